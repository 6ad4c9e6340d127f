using System.Numerics;
using System.Reflection;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Physics;

/// <summary>What a raycast hit: the collider, the point on its surface, the surface normal and the distance from the
/// ray's origin.</summary>
public readonly struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Collider collider { get; } = collider;
    public Vector3 point { get; } = point;
    public Vector3 normal { get; } = normal;
    public float distance { get; } = distance;
    public Transform transform => collider.transform;
}

/// <summary>Scene queries over the live colliders (see <see cref="Collider"/>).</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    /// <summary>The nearest collider the ray enters within <paramref name="maxDistance"/>, among colliders whose
    /// object's layer is in <paramref name="layerMask"/>; a ray that starts inside a collider does not hit that one.
    /// Equal distances go to the collider created first. Reads the transforms as they are now.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        var found = false;
        foreach (var c in PhysicsSystem.Registered)
        {
            if (!c.Live || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.GetWorldShape().Raycast(ray.origin, ray.direction) is not { } hit) continue;
            if (hit.Distance > maxDistance || (found && hit.Distance >= hitInfo.distance)) continue;
            hitInfo = new RaycastHit(c, ray.GetPoint(hit.Distance), hit.Normal, hit.Distance);
            found = true;
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);
}

/// <summary>The overlap pass of phase 5. Live colliders are taken in creation order and their world shapes read once;
/// then every pair (earlier collider first) is tested. A pair that starts overlapping gets OnTriggerEnter, one that
/// stops gets OnTriggerExit: first the earlier collider's side (called with the other collider), then the later one's.
/// Each side's handlers are the enabled behaviours of the collider's own object, then those of its nearest ancestor that
/// has any (the way a rigid body's owner receives its child colliders' contacts).
/// <para>A collider switched off (disabled, deactivated) by a handler during the pass reports nothing more in that
/// pass, not even the rest of the pair being delivered. A contact whose collider is no longer live ends without an exit
/// event, so switching a collider back on while it overlaps reports a new enter.</para></summary>
internal static class PhysicsSystem
{
    private static readonly List<Collider> All = new();
    private static HashSet<long> _contacts = new();
    private static HashSet<long> _spare = new();
    private static readonly Dictionary<Type, (bool Enter, bool Exit)> Handlers = new();

    public static void Reset()
    {
        All.Clear();
        _contacts.Clear();
    }

    public static IReadOnlyList<Collider> Registered => All;
    public static void Add(Collider c) => All.Add(c);
    public static void Remove(Collider c) => All.Remove(c);

    private static long Key(Collider a, Collider b) => ((long)a.InstanceId << 32) | (uint)b.InstanceId;

    // The pass's working lists, kept between frames.
    private static readonly List<Collider> Live = new();
    private static WorldShape[] _shapes = [];

    /// <summary>Phase 5, called by <see cref="EngineLoop.Tick"/>.</summary>
    internal static void Pass()
    {
        var live = Live;
        live.Clear();
        foreach (var c in All)
            if (c.Live) live.Add(c);
        if (_shapes.Length < live.Count) _shapes = new WorldShape[Math.Max(live.Count, _shapes.Length * 2)];
        var shapes = _shapes;
        for (var i = 0; i < live.Count; i++) shapes[i] = live[i].GetWorldShape();
        var next = _spare;
        next.Clear();
        for (var i = 0; i < live.Count; i++)
        {
            for (var j = i + 1; j < live.Count; j++)
            {
                var a = live[i];
                var b = live[j];
                if (!a.Live) break;
                if (!b.Live) continue;
                var key = Key(a, b);
                var was = _contacts.Contains(key);
                var now = WorldShape.Overlap(shapes[i], shapes[j]);
                if (now && was) next.Add(key);
                else if (now)
                {
                    next.Add(key);
                    Deliver(a, b, true);
                    if (!a.Live || !b.Live) next.Remove(key);
                }
                else if (was) Deliver(a, b, false);
            }
        }
        _spare = _contacts;
        _contacts = next;
        Array.Clear(shapes, 0, live.Count);
        live.Clear();
    }

    private static void Deliver(Collider a, Collider b, bool enter)
    {
        Send(a, b, enter);
        if (a.Live && b.Live) Send(b, a, enter);
    }

    /// <summary>Calls the handlers of <paramref name="self"/>'s side with <paramref name="other"/>.</summary>
    private static void Send(Collider self, Collider other, bool enter)
    {
        if (!SendTo(self.gameObject, self, other, enter)) return;
        for (var t = self.transform.parent; t is not null; t = t.parent)
        {
            if (!self.Live || !other.Live) return;
            if (HasHandlers(t.gameObject, enter))
            {
                SendTo(t.gameObject, self, other, enter);
                return;
            }
        }
    }

    /// <summary>Delivers to one object's handlers; false once either collider is no longer live.</summary>
    private static bool SendTo(GameObject go, Collider self, Collider other, bool enter)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (!self.Live || !other.Live) return false;
            if (c is not Behaviour b || !b.isActiveAndEnabled || !Handles(b.GetType(), enter)) continue;
            if (enter) Engine.Call(() => b.CallOnTriggerEnter(other));
            else Engine.Call(() => b.CallOnTriggerExit(other));
        }
        return self.Live && other.Live;
    }

    private static bool HasHandlers(GameObject go, bool enter)
    {
        foreach (var c in go.Components)
            if (c is Behaviour b && b.isActiveAndEnabled && Handles(b.GetType(), enter)) return true;
        return false;
    }

    private static bool Handles(Type type, bool enter)
    {
        if (!Handlers.TryGetValue(type, out var h))
        {
            h = (Declares(type, "OnTriggerEnter"), Declares(type, "OnTriggerExit"));
            Handlers[type] = h;
        }
        return enter ? h.Enter : h.Exit;
    }

    private static bool Declares(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Collider)])?.DeclaringType != typeof(Behaviour);
}
