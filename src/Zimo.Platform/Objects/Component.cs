namespace Zimo.Platform.Objects;

/// <summary>A part of a game object. Created only through <see cref="GameObject.AddComponent{T}"/>; the game object is
/// already set when the component's constructor body runs.</summary>
public abstract class Component : Object
{
    [ThreadStatic] internal static GameObject? Constructing;

    protected Component() : base("")
    {
        gameObject = Constructing ?? throw new InvalidOperationException(
            $"{GetType().Name} must be created with GameObject.AddComponent, not with new.");
        Constructing = null;
        transform = gameObject.transform;
    }

    /// <summary>The constructor of an object's <see cref="Objects.Transform"/>, its first component.</summary>
    private protected Component(GameObject owner) : base("")
    {
        gameObject = owner;
        transform = (Transform)this;
    }

    public GameObject gameObject { get; }
    /// <summary>The object's transform (kept here: the hot paths read it every frame).</summary>
    public Transform transform { get; }

    public override string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public void SendMessage(string methodName, object? arg = null) => gameObject.SendMessage(methodName, arg);

    /// <summary>Engine components register themselves here (called once, when added, before any Awake).</summary>
    internal virtual void OnAttached() { }
    /// <summary>Called once when the component is destroyed, after its OnDestroy.</summary>
    internal virtual void OnDetached() { }
}

/// <summary>Runs a behaviour's per-frame callbacks before (negative) or after (positive) the default order 0; equal
/// orders run in creation order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
