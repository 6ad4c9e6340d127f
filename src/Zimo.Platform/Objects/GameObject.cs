using System.Reflection;
using Zimo.Platform.Scenes;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Objects;

/// <summary>An object in a scene: a name, tag, layer, active flag, a <see cref="Transform"/> and components in the
/// order they were added. A new object goes to the scene being built (during a scene builder) or else the active scene.</summary>
public sealed class GameObject : Object
{
    private static readonly Dictionary<(Type, string), MethodInfo[]> MessageCache = new();

    internal readonly List<Component> Components = new();
    internal Scene? RootScene;
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    public GameObject(string name = "New Game Object") : base(name)
    {
        transform = (Transform)Attach(new Transform(this));
        RootScene = SceneManager.SceneForNewObject();
        RootScene.Roots.Add(this);
    }

    /// <summary>Creates the object and adds the given component types in order.</summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    public Transform transform { get; }

    /// <summary>"Untagged" unless set. Any text is a valid tag.</summary>
    public string tag
    {
        get => _tag;
        set => _tag = value ?? "Untagged";
    }

    /// <summary>Layer index 0..31 (see <see cref="LayerMask"/>).</summary>
    public int layer { get; set; }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>The scene of the root of this object's hierarchy.</summary>
    public Scene scene => transform.root.gameObject.RootScene ?? Scene.Invalid;

    public bool CompareTag(string t) => _tag == t;

    /// <summary>Sets the active flag. When that changes activeInHierarchy, the subtree's behaviours get (in depth-first
    /// order) Awake if never awoken and OnEnable, or OnDisable; coroutines of behaviours that become inactive stop.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        transform.MarkUiChanged();
        RefreshHierarchy();
    }

    /// <summary>Re-evaluates every behaviour in the subtree after a change of activeInHierarchy (activation, parenting).</summary>
    internal void RefreshHierarchy()
    {
        // The scratch list is lent to one call at a time: a callback that switches objects takes a new one.
        var list = _spareRefresh ?? new List<Behaviour>();
        _spareRefresh = null;
        try
        {
            CollectInChildren(list, true);
            foreach (var b in list)
            {
                if (b.IsDestroyed) continue;
                if (!b.gameObject.activeInHierarchy) b.StopAllCoroutines();
                b.TryWake();
                b.Refresh();
            }
        }
        finally
        {
            list.Clear();
            _spareRefresh = list;
        }
    }

    private static List<Behaviour>? _spareRefresh;

    /// <summary>Adds a component. Outside a batch, on an active object, its Awake and OnEnable run before this returns;
    /// inside a batch (a scene builder, <c>Instantiate</c>, <see cref="Engine.Batch"/>) they wait for the batch to close.
    /// Its Start runs before its first Update, in the frame phase after it joins the update list.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var previous = Component.Constructing;
        Component.Constructing = this;
        T c;
        try { c = new T(); }
        finally { Component.Constructing = previous; }
        return (T)Attach(c);
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        var previous = Component.Constructing;
        Component.Constructing = this;
        Component c;
        try { c = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        finally { Component.Constructing = previous; }
        return Attach(c);
    }

    private Component Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed \"{name}\".");
        if (c is Transform && Components.Count > 0) throw new InvalidOperationException("An object has exactly one Transform.");
        Components.Add(c);
        if (Components.Count > 1) transform.MarkUiChanged();
        c.OnAttached();
        if (c is Behaviour b)
        {
            Behaviours.Add(b);
            if (Engine.BatchDepth > 0)
            {
                b.Pending = true;
                Engine.PendingAwake.Add(b);
            }
            else b.TryWake();
        }
        return c;
    }

    /// <summary>The first component assignable to T (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends the components assignable to T to <paramref name="into"/>, in component order (the allocation-free
    /// form of <see cref="GetComponents{T}"/>).</summary>
    internal void CollectComponents<T>(List<T> into) where T : class
    {
        foreach (var c in Components)
            if (c is T t) into.Add(t);
    }

    /// <summary>This object first, then its descendants depth first in sibling order; inactive objects are skipped
    /// unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeSelf) return null;
        var own = go.GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in go.transform.Children)
        {
            var found = FindInChildren<T>(child.gameObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>In the order of <see cref="GetComponentInChildren{T}"/>.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || activeInHierarchy) CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in Components)
            if (c is T t) list.Add(t);
        // Collecting runs no callbacks, so the children cannot change under the loop.
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object, then its ancestors nearest first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Calls a method by name, with no parameter or one that accepts <paramref name="arg"/>, on every component
    /// of this object that declares one, in component order. Used only for text-event callbacks. An inactive object
    /// receives nothing; no receiver at all logs an error.</summary>
    public void SendMessage(string methodName, object? arg = null)
    {
        if (!activeInHierarchy) return;
        var received = false;
        foreach (var c in Components.ToArray())
        {
            foreach (var m in FindMessageMethods(c.GetType(), methodName))
            {
                var ps = m.GetParameters();
                if (ps.Length == 1 && arg is not null && !ps[0].ParameterType.IsInstanceOfType(arg)) continue;
                if (ps.Length == 1 && arg is null && ps[0].ParameterType.IsValueType) continue;
                received = true;
                try { m.Invoke(c, ps.Length == 0 ? null : new[] { arg }); }
                catch (TargetInvocationException e) { Engine.Report(e.InnerException ?? e); }
                break;
            }
        }
        if (!received) Debug.LogError($"SendMessage {methodName} has no receiver on \"{name}\".");
    }

    private static MethodInfo[] FindMessageMethods(Type type, string methodName)
    {
        if (MessageCache.TryGetValue((type, methodName), out var cached)) return cached;
        var list = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == methodName && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) list.Add(m);
        // Most-derived first, fewer parameters first, so an override wins over its base declaration.
        var result = list.OrderBy(m => m.GetParameters().Length).ToArray();
        MessageCache[(type, methodName)] = result;
        return result;
    }

    /// <summary>The first active object with this name (or "a/b/c" path from a root), over loaded scenes in order.</summary>
    public static GameObject? Find(string name)
    {
        var path = name.Split('/');
        foreach (var root in SceneManager.AllRootsInOrder())
        {
            if (path.Length > 1)
            {
                if (root.name != path[0]) continue;
                var t = root.transform.Find(string.Join('/', path, 1, path.Length - 1));
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
                continue;
            }
            var found = FindByName(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go._activeSelf) return null;
        if (go.name == name) return go;
        foreach (var child in go.transform.Children)
        {
            var found = FindByName(child.gameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first active object with the tag, in the order of <see cref="Find"/>.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        var all = FindGameObjectsWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<Transform>();
        foreach (var root in SceneManager.AllRootsInOrder()) root.CollectInChildren(list, false);
        return list.Where(t => t.gameObject._tag == tag).Select(t => t.gameObject).ToArray();
    }

    internal void MoveToScene(Scene target)
    {
        var root = transform.root.gameObject;
        if (root.RootScene == target) return;
        root.RootScene?.Roots.Remove(root);
        root.RootScene = target;
        target.Roots.Add(root);
    }

    // Scratch lists of DestroyNow, lent to one call at a time: an OnDestroy that destroys at once takes new ones.
    private static List<GameObject>? _spareObjects;
    private static List<Behaviour>? _spareBehaviours;

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        var objects = _spareObjects ?? new List<GameObject>();
        var behaviours = _spareBehaviours ?? new List<Behaviour>();
        _spareObjects = null;
        _spareBehaviours = null;
        try { DestroyNow(objects, behaviours); }
        finally
        {
            objects.Clear();
            behaviours.Clear();
            _spareObjects = objects;
            _spareBehaviours = behaviours;
        }
    }

    private void DestroyNow(List<GameObject> objects, List<Behaviour> behaviours)
    {
        CollectObjects(this, objects);
        foreach (var go in objects)
            foreach (var c in go.Components)
                if (c is Behaviour b) behaviours.Add(b);
        foreach (var b in behaviours) b.Destroying = true;
        if (behaviours.Count > 0) Behaviours.NoteDestroyed();
        foreach (var b in behaviours)
        {
            b.StopAllCoroutines();
            b.Refresh();
        }
        foreach (var b in behaviours)
        {
            if (!b.Awoken) continue;
            try { b.CallOnDestroy(); }
            catch (Exception e) { Engine.Report(e); }
        }
        transform.DetachFromParent();
        foreach (var go in objects)
        {
            foreach (var c in go.Components)
            {
                c.IsDestroyed = true;
                c.OnDetached();
            }
            go.IsDestroyed = true;
        }
    }

    private static void CollectObjects(GameObject go, List<GameObject> list)
    {
        list.Add(go);
        foreach (var child in go.transform.Children) CollectObjects(child.gameObject, list);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || !Components.Contains(c)) return;
        if (c is Behaviour b)
        {
            b.Destroying = true;
            Behaviours.NoteDestroyed();
            b.StopAllCoroutines();
            b.Refresh();
            if (b.Awoken) Engine.Call(b.CallOnDestroy);
        }
        Components.Remove(c);
        transform.MarkUiChanged();
        c.IsDestroyed = true;
        c.OnDetached();
    }
}
