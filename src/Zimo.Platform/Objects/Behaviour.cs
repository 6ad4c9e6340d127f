using System.Collections;
using System.Reflection;
using System.Runtime.InteropServices;
using Zimo.Platform.Physics;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Objects;

/// <summary>A component with an enabled flag, the lifecycle callbacks and coroutines.
/// <para>Lifecycle: <see cref="Awake"/> once, when the object is first active (a batch defers it to the batch's end);
/// <see cref="OnEnable"/> after Awake and whenever it becomes enabled and active again; <see cref="Start"/> once, in the
/// first frame's phase 6 after it joined the update list, before its first <see cref="Update"/>, and only while enabled
/// (a behaviour disabled before its first frame starts when it is enabled); <see cref="Update"/> in phase 6 and
/// <see cref="LateUpdate"/> in phase 10, in execution order; <see cref="OnDisable"/> when it stops being enabled and
/// active, and before <see cref="OnDestroy"/>, which runs once, at destruction, for awoken behaviours.</para></summary>
public class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Pending, Awoken, EnabledDelivered, Started, Destroying;
    // Started and enabled-and-active: what the update loops test, kept as one flag.
    internal bool Ticking;
    internal readonly TypeInfo Info;
    internal List<Coroutine>? Routines;

    public Behaviour() => Info = TypeInfo.Of(GetType());

    /// <summary>Switching it calls OnEnable/OnDisable (when the object is active and awoken). Coroutines keep running.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            gameObject.transform.MarkUiChanged();
            Refresh();
        }
    }

    /// <summary>Enabled, active in the hierarchy, awoken and not being destroyed.</summary>
    public bool isActiveAndEnabled => EnabledDelivered;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Phase 2, when the application is paused (true) or resumed (false); to enabled, active behaviours in execution order.</summary>
    protected virtual void OnApplicationPause(bool pause) { }
    /// <summary>Phase 5, from the physics overlap pass.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    // The engine calls the protected callbacks through these, so overrides read `protected override` in every assembly.
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool pause) => OnApplicationPause(pause);
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);

    internal void TryWake()
    {
        if (Awoken || Pending || Destroying || IsDestroyed || !gameObject.activeInHierarchy) return;
        Awoken = true;
        try { Awake(); }
        catch (Exception e) { Engine.Report(e); }
        Refresh();
    }

    /// <summary>Delivers OnEnable or OnDisable when the enabled-and-active state differs from what was last delivered.</summary>
    internal void Refresh()
    {
        var want = Awoken && _enabled && !Destroying && !IsDestroyed && gameObject.activeInHierarchy;
        if (want == EnabledDelivered) return;
        EnabledDelivered = want;
        Ticking = want && Started;
        try
        {
            if (want) OnEnable();
            else OnDisable();
        }
        catch (Exception e) { Engine.Report(e); }
    }

    /// <summary>Starts a coroutine owned by this behaviour. It runs at once up to its first yield, then resumes in phase 7
    /// (phase 10 after <see cref="WaitForEndOfFrame"/>). It stops when the behaviour is destroyed or its object becomes
    /// inactive, not when the behaviour is disabled. On an inactive object it logs an error and does not run.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(this, routine);
        if (Destroying || IsDestroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because \"{name}\" is inactive or destroyed.");
            co.Finish();
            return co;
        }
        (Routines ??= new List<Coroutine>()).Add(co);
        Coroutines.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops the coroutine that was started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator routine)
    {
        if (Routines is null) return;
        foreach (var co in Routines.ToArray())
            if (co.Root == routine) co.Stop();
    }

    public void StopAllCoroutines()
    {
        if (Routines is null || Routines.Count == 0) return;
        foreach (var co in Routines.ToArray()) co.Stop();
        Routines.Clear();
    }

    /// <summary>Per-type facts read once: execution order and which per-frame callbacks are overridden.</summary>
    internal sealed class TypeInfo
    {
        private static readonly Dictionary<Type, TypeInfo> Cache = new();
        public int Order;
        public bool HasUpdate, HasLateUpdate;

        public static TypeInfo Of(Type type)
        {
            if (Cache.TryGetValue(type, out var info)) return info;
            info = new TypeInfo
            {
                Order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
                HasUpdate = Overrides(type, nameof(Update)),
                HasLateUpdate = Overrides(type, nameof(LateUpdate)),
            };
            Cache[type] = info;
            return info;
        }

        private static bool Overrides(Type type, string method) =>
            type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>The update lists: every behaviour in (execution order, creation id) order, and the subsets that have not
/// started, that override Update and that override LateUpdate. Behaviours added during a frame join them at the next
/// merge point (the start of phase 6 and of phase 10); destroyed ones leave them there. The lists are rebuilt only when
/// something was added or destroyed since the last merge.</summary>
internal static class Behaviours
{
    private static readonly List<Behaviour> Sorted = new();
    private static readonly List<Behaviour> ToStart = new();
    private static readonly List<Behaviour> Updating = new();
    private static readonly List<Behaviour> LateUpdating = new();
    private static readonly List<Behaviour> Added = new();
    private static bool _destroyed;

    public static void Add(Behaviour b) => Added.Add(b);

    /// <summary>Called when a behaviour is destroyed, so the next merge drops it.</summary>
    public static void NoteDestroyed() => _destroyed = true;

    public static List<Behaviour> Merge()
    {
        if (Added.Count > 0)
        {
            foreach (var b in Added)
            {
                if (b.IsDestroyed) continue;
                Insert(Sorted, b);
                if (!b.Started) Insert(ToStart, b);
                if (b.Info.HasUpdate) Insert(Updating, b);
                if (b.Info.HasLateUpdate) Insert(LateUpdating, b);
            }
            Added.Clear();
        }
        if (_destroyed)
        {
            _destroyed = false;
            Sorted.RemoveAll(b => b.IsDestroyed);
            ToStart.RemoveAll(b => b.IsDestroyed);
            Updating.RemoveAll(b => b.IsDestroyed);
            LateUpdating.RemoveAll(b => b.IsDestroyed);
        }
        return Sorted;
    }

    private static void Insert(List<Behaviour> list, Behaviour b)
    {
        var i = list.BinarySearch(b, OrderComparer.Instance);
        list.Insert(i < 0 ? ~i : i, b);
    }

    public static void Reset()
    {
        Sorted.Clear();
        ToStart.Clear();
        Updating.Clear();
        LateUpdating.Clear();
        Added.Clear();
        _destroyed = false;
    }

    /// <summary>Phase 6: Start for each enabled behaviour that has not started, then Update for the started ones.</summary>
    public static void RunStartAndUpdate()
    {
        Merge();
        var n = ToStart.Count;
        var started = false;
        for (var i = 0; i < n; i++)
        {
            var b = ToStart[i];
            if (b.Started || !b.EnabledDelivered) continue;
            b.Started = started = true;
            b.Ticking = true;
            try { b.CallStart(); }
            catch (Exception e) { Engine.Report(e); }
        }
        if (started) ToStart.RemoveAll(b => b.Started);
        Run(Updating, late: false);
    }

    /// <summary>Phase 10.</summary>
    public static void RunLateUpdate()
    {
        Merge();
        Run(LateUpdating, late: true);
    }

    // The behaviour being called by Run. The loop itself has no exception handler, so its locals stay in registers; a
    // throwing callback is reported here and the walk goes on after it.
    private static int _cursor;

    private static void Run(List<Behaviour> list, bool late)
    {
        var n = list.Count;
        var outer = _cursor;
        _cursor = 0;
        try
        {
            while (_cursor < n)
            {
                try
                {
                    if (late) LateUpdateFrom(list, n);
                    else UpdateFrom(list, n);
                    return;
                }
                catch (Exception e)
                {
                    Engine.Report(e);
                    _cursor++;
                }
            }
        }
        finally
        {
            _cursor = outer;
        }
    }

    private static void UpdateFrom(List<Behaviour> list, int n)
    {
        // The lists change only at merge points, never during the walk.
        var from = _cursor;
        var items = CollectionsMarshal.AsSpan(list)[from..n];
        for (var i = 0; i < items.Length; i++)
        {
            var b = items[i];
            if (!b.Ticking) continue;
            _cursor = from + i;
            b.CallUpdate();
        }
    }

    private static void LateUpdateFrom(List<Behaviour> list, int n)
    {
        // The lists change only at merge points, never during the walk.
        var from = _cursor;
        var items = CollectionsMarshal.AsSpan(list)[from..n];
        for (var i = 0; i < items.Length; i++)
        {
            var b = items[i];
            if (!b.Ticking) continue;
            _cursor = from + i;
            b.CallLateUpdate();
        }
    }

    public static void DeliverPause(bool paused)
    {
        foreach (var b in Merge().ToArray())
            if (b.EnabledDelivered) Engine.Call(() => b.CallOnApplicationPause(paused));
    }

    private sealed class OrderComparer : IComparer<Behaviour>
    {
        public static readonly OrderComparer Instance = new();
        public int Compare(Behaviour? x, Behaviour? y)
        {
            var c = x!.Info.Order.CompareTo(y!.Info.Order);
            return c != 0 ? c : x.InstanceId.CompareTo(y.InstanceId);
        }
    }
}
