using System.Runtime.InteropServices;
using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Tweening;

/// <summary>Value tweens and delayed calls. Created anywhere on the main thread; all advance in phase 9, in creation
/// order (see <see cref="Tween"/> for the timing rule). Default ease <see cref="Ease.OutQuad"/>.</summary>
public static class Tweens
{
    private static readonly List<Tween> Active = new();
    private static readonly Dictionary<int, Tween> ById = new();
    private static int _lastId;

    /// <summary>Tweens still active.</summary>
    public static int Count => Active.Count(t => t.IsActive);

    /// <summary>Calls <paramref name="action"/> on the first frame on which <paramref name="seconds"/> have passed.</summary>
    public static Tween DelayedCall(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(new Tween(++_lastId, seconds, null)).OnComplete(action);
    }

    public static Tween To(Func<float> getter, Action<float> setter, float end, float seconds)
    {
        return Add(new Tween(++_lastId, seconds, new FloatTweener(getter, setter, end)));
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float seconds)
    {
        return Add(new Tween(++_lastId, seconds, new Vector2Tweener(getter, setter, end)));
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float seconds)
    {
        return Add(new Tween(++_lastId, seconds, new Vector3Tweener(getter, setter, end)));
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float seconds)
    {
        return Add(new Tween(++_lastId, seconds, new ColorTweener(getter, setter, end)));
    }

    /// <summary>Rotation tween (spherical interpolation from the start rotation).</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float seconds)
    {
        return Add(new Tween(++_lastId, seconds, new QuaternionTweener(getter, setter, end)));
    }

    /// <summary>Kills one tween by id; true when it was active.</summary>
    public static bool Kill(int id, bool complete = false)
    {
        if (!ById.TryGetValue(id, out var t) || !t.IsActive) return false;
        t.Kill(complete);
        return true;
    }

    public static bool IsActive(int id) => ById.TryGetValue(id, out var t) && t.IsActive;

    /// <summary>Kills every tween aimed at <paramref name="target"/> (for a game object, also those aimed at its
    /// components); returns how many.</summary>
    public static int KillTarget(object target, bool complete = false)
    {
        var n = 0;
        foreach (var t in Active.ToArray())
        {
            if (!t.IsActive || !Aims(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    private static bool Aims(object? tweenTarget, object target) =>
        tweenTarget is not null && (ReferenceEquals(tweenTarget, target) ||
                                    (target is GameObject go && tweenTarget is Component c && c.gameObject == go));

    /// <summary>Kills every tween owned by <paramref name="owner"/>; returns how many.</summary>
    public static int KillOwnedBy(Component owner)
    {
        var n = 0;
        foreach (var t in Active.ToArray())
        {
            if (!t.IsActive || t.Owner != owner) continue;
            t.Kill();
            n++;
        }
        return n;
    }

    public static void KillAll()
    {
        foreach (var t in Active.ToArray()) t.Kill();
    }

    private static Tween Add(Tween t)
    {
        Active.Add(t);
        ById[t.Id] = t;
        return t;
    }

    /// <summary>Phase 9. Tweens created during this pass start in it with no time elapsed.</summary>
    internal static void Advance()
    {
        var n = Active.Count;
        _ended = false;
        var from = 0;
        while (from < n)
        {
            try
            {
                AdvanceFrom(from, n);
                break;
            }
            catch (Exception e)
            {
                // _cursor is the tween that threw; the pass goes on after it.
                Engine.Report(e);
                _ended |= !Active[_cursor].IsActive;
                from = _cursor + 1;
            }
        }
        // Every listed tween is seen above, so the list is swept only in a frame in which one ended.
        if (!_ended) return;
        Active.RemoveAll(t =>
        {
            if (t.IsActive) return false;
            ById.Remove(t.Id);
            return true;
        });
    }

    private static int _cursor;
    private static bool _ended;

    /// <summary>Advances the tweens listed at <paramref name="from"/> up to <paramref name="n"/>, noting in
    /// <see cref="_ended"/> whether one ended. It has no exception handler, so the loop keeps its locals in registers; a
    /// throw leaves the index in <see cref="_cursor"/>.</summary>
    private static void AdvanceFrom(int from, int n)
    {
        // Tweens created during the pass are appended after n; none is removed until the pass is over.
        var active = CollectionsMarshal.AsSpan(Active)[from..n];
        for (var i = 0; i < active.Length; i++)
        {
            var t = active[i];
            if (!t.IsActive)
            {
                _ended = true;
                continue;
            }
            if (t.IsDead)
            {
                t.Kill();
                _ended = true;
                continue;
            }
            _cursor = from + i;
            t.Advance();
            if (!t.IsActive) _ended = true;
        }
    }

    internal static void Reset()
    {
        Active.Clear();
        ById.Clear();
        _lastId = 0;
    }
}

/// <summary>Tween shortcuts on transforms; each targets the transform.</summary>
public static class TransformTweens
{
    public static Tween DOScale(this Transform t, Vector3 end, float seconds) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, end, seconds).SetTarget(t);

    public static Tween DOScale(this Transform t, float end, float seconds) => t.DOScale(new Vector3(end), seconds);

    public static Tween DOMove(this Transform t, Vector3 end, float seconds) =>
        Tweens.To(() => t.position, v => t.position = v, end, seconds).SetTarget(t);

    public static Tween DOLocalMove(this Transform t, Vector3 end, float seconds) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, end, seconds).SetTarget(t);

    /// <summary>To a world rotation given as Euler angles (shortest way).</summary>
    public static Tween DORotate(this Transform t, Vector3 endEuler, float seconds) =>
        Tweens.To(() => t.rotation, q => t.rotation = q, Quaternion.Euler(endEuler), seconds).SetTarget(t);

    public static Tween DOLocalRotate(this Transform t, Vector3 endEuler, float seconds) =>
        Tweens.To(() => t.localRotation, q => t.localRotation = q, Quaternion.Euler(endEuler), seconds).SetTarget(t);
}
