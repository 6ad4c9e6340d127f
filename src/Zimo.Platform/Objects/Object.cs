using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zimo.Platform.Scenes;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Objects;

/// <summary>Base of everything that lives in a scene: game objects and their components.
/// Every object gets a creation id (<see cref="GetInstanceID"/>), which orders everything the engine walks.</summary>
public abstract class Object
{
    private static readonly List<Object> DestroyQueue = new();
    private static readonly List<(Object Target, double Due)> TimedDestroys = new();

    private string _name;
    internal readonly int InstanceId;
    internal bool DestroyRequested;

    private protected Object(string name)
    {
        _name = name;
        InstanceId = ++Engine.LastInstanceId;
    }

    /// <summary>The object's name; a component shares its game object's name.</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (at the end of the frame of its <see cref="Destroy"/>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The creation id: unique within a world, increasing in creation order.</summary>
    public int GetInstanceID() => InstanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] Object? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a game object (with its children) or a component at the end of the frame (phase 11); with a
    /// delay, at the end of the first frame on which that many scaled seconds have passed. Until then it keeps working.
    /// Destroying a game object calls OnDisable on its enabled behaviours, then OnDestroy on every awoken one, parents
    /// before children, components in order; its coroutines stop and tweens owned by or aimed at it die.</summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyRequested) return;
        if (obj is Transform)
        {
            Debug.LogError($"Destroying a Transform is not allowed; destroy its game object \"{obj.name}\" instead.");
            return;
        }
        if (delay > 0f)
        {
            TimedDestroys.Add((obj, Engine.ScaledClock + delay));
            return;
        }
        obj.DestroyRequested = true;
        DestroyQueue.Add(obj);
    }

    /// <summary>Destroys at once, with the same callbacks as <see cref="Destroy"/>. For builders and tests; game code
    /// uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case Transform:
                Debug.LogError($"Destroying a Transform is not allowed; destroy its game object \"{obj.name}\" instead.");
                break;
            case GameObject go:
                go.DestroyNow();
                break;
            case Component c:
                c.gameObject.DestroyComponentNow(c);
                break;
        }
    }

    /// <summary>Moves a root game object (or the root object of a component) to the persistent "DontDestroyOnLoad"
    /// scene, so no scene unload removes it. A non-root object logs a warning and stays where it is.</summary>
    public static void DontDestroyOnLoad(Object obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null || go.IsDestroyed) return;
        if (go.transform.parent is not null)
        {
            Debug.LogWarning($"DontDestroyOnLoad only works for root objects; \"{go.name}\" has a parent.");
            return;
        }
        go.MoveToScene(SceneManager.Persistent);
    }

    /// <summary>Builds a copy from a template factory. The whole build is one batch: Awake and OnEnable of every component
    /// it added run, in creation order, after the factory returns and the copy is parented (local values kept),
    /// and before this returns.</summary>
    public static GameObject Instantiate(Func<GameObject> factory, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(factory);
        using (Engine.Batch())
        {
            var go = factory();
            if (parent is not null) go.transform.SetParent(parent, false);
            return go;
        }
    }

    /// <summary>As <see cref="Instantiate(Func{GameObject}, Transform?)"/>, then places the copy at a world position and rotation.</summary>
    public static GameObject Instantiate(Func<GameObject> factory, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(factory);
        using (Engine.Batch())
        {
            var go = factory();
            if (parent is not null) go.transform.SetParent(parent, false);
            go.transform.SetPositionAndRotation(position, rotation);
            return go;
        }
    }

    /// <summary>As <see cref="Instantiate(Func{GameObject}, Transform?)"/> for a factory that returns a component of the copy.</summary>
    public static T Instantiate<T>(Func<T> factory, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(factory);
        using (Engine.Batch())
        {
            var c = factory();
            if (parent is not null) c.transform.SetParent(parent, false);
            return c;
        }
    }

    /// <summary>The first component of a type over every loaded scene (then the persistent one), roots in order,
    /// depth first; only on active objects unless asked.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in SceneManager.AllRootsInOrder())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of a type, in the order of <see cref="FindObjectOfType{T}"/>.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in SceneManager.AllRootsInOrder()) root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Phase 11: due delayed destroys join the queue, then the queue runs in request order (a destroy
    /// requested by an OnDestroy runs in the same pass).</summary>
    internal static void RunDestroyQueue()
    {
        if (TimedDestroys.Count > 0)
        {
            var now = Engine.ScaledClock + Coroutines.Epsilon;
            for (var i = 0; i < TimedDestroys.Count; i++)
            {
                if (TimedDestroys[i].Due > now) continue;
                Destroy(TimedDestroys[i].Target);
                TimedDestroys.RemoveAt(i--);
            }
        }
        for (var i = 0; i < DestroyQueue.Count; i++) DestroyImmediate(DestroyQueue[i]);
        DestroyQueue.Clear();
    }

    internal static void ResetDestroyQueue()
    {
        DestroyQueue.Clear();
        TimedDestroys.Clear();
    }
}
