using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Tweening;

/// <summary>A running value tween or delayed call. Handles are never pooled or reused: a handle of a finished or killed
/// tween stays inactive for good, and its <see cref="Id"/> is never given to another tween.
/// <para>Its value is computed each frame (phase 9) from the time elapsed on its clock (scaled, or unscaled after
/// <see cref="SetUnscaled"/>) since the frame it was created: nothing happens during the delay; the start value is read
/// when the delay is over; it completes on the first frame on which elapsed time reaches delay + duration × loops.</para></summary>
public sealed class Tween
{
    private readonly Tweener? _value;
    // The value side again when it is a float tween (most are), so the per-frame call needs no virtual dispatch.
    private readonly FloatTweener? _float;
    private double _createdClock;
    private bool _captured;
    private Action? _onUpdate, _onComplete;

    internal Tween(int id, float duration, Tweener? value)
    {
        Id = id;
        Duration = MathF.Max(0f, duration);
        _value = value;
        _float = value as FloatTweener;
        _createdClock = Engine.ScaledClock;
    }

    public int Id { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsUnscaled { get; private set; }
    public Component? Owner { get; private set; }
    public object? Target { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;
    /// <summary>True once it ran to its end (not when killed without completing).</summary>
    public bool IsComplete { get; private set; }

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0f, seconds);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary><paramref name="loops"/> cycles in all; -1 loops without end (and never completes).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    /// <summary>Moves the tween to the unscaled clock (or back), keeping the time it has already run.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (unscaled == IsUnscaled) return this;
        var elapsed = Now() - _createdClock;
        IsUnscaled = unscaled;
        _createdClock = Now() - elapsed;
        return this;
    }

    /// <summary>Called in phase 9 after each new value is set (also on the final one).</summary>
    public Tween OnUpdate(Action action)
    {
        _onUpdate += action;
        return this;
    }

    /// <summary>Called once when the tween completes, whether or not its target is active.</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>The tween dies with this component: it is killed (without completing) once the component is destroyed,
    /// and by <see cref="Tweens.KillOwnedBy"/>.</summary>
    public Tween SetOwner(Component owner)
    {
        Owner = owner;
        return this;
    }

    /// <summary>The object <see cref="Tweens.KillTarget"/> finds it by. A destroyed engine object as target kills it too.</summary>
    public Tween SetTarget(object target)
    {
        Target = target;
        _targetObject = target as Objects.Object;
        return this;
    }

    // The target when it is an engine object, typed once so the per-frame check needs no cast.
    private Objects.Object? _targetObject;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && Loops >= 0)
        {
            Finish();
            return;
        }
        IsActive = false;
    }

    private double Now() => IsUnscaled ? Engine.UnscaledClock : Engine.ScaledClock;

    internal bool IsDead =>
        (Owner is not null && Owner.IsDestroyed) || (_targetObject is not null && _targetObject.IsDestroyed);

    // Inlined into the tween pass's loop, which runs it for every tween every frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void Advance()
    {
        var elapsed = Now() - _createdClock - Delay;
        if (elapsed < -Coroutines.Epsilon) return;
        if (!_captured)
        {
            _captured = true;
            _value?.Capture();
        }
        if (Loops > 0 && elapsed >= (double)Duration * Loops - Coroutines.Epsilon)
        {
            Finish();
            return;
        }
        if (Duration > 0f)
        {
            // elapsed is at least -Epsilon here; a negative one counts as 0.
            var cycles = (elapsed > 0.0 ? elapsed : 0.0) / Duration;
            var whole = Math.Floor(cycles);
            var p = (float)(cycles - whole);
            if (LoopType == LoopType.Yoyo && ((long)whole & 1) == 1) p = 1f - p;
            var eased = Easing.Evaluate(Ease, p);
            if (_float is not null) _float.Apply(eased);
            else _value?.Apply(eased);
        }
        _onUpdate?.Invoke();
    }

    private void Finish()
    {
        if (!_captured)
        {
            _captured = true;
            _value?.Capture();
        }
        IsActive = false;
        IsComplete = true;
        var endsBackwards = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        if (endsBackwards) _value?.Apply(0f);
        else _value?.ApplyEnd();
        _onUpdate?.Invoke();
        _onComplete?.Invoke();
    }
}

/// <summary>The value side of a tween: reads the start value once, then sets start + (end − start) × eased progress,
/// and on the last step the end value itself (the formula at 1 can be a float step off it).</summary>
internal abstract class Tweener
{
    public abstract void Capture();
    public abstract void Apply(float eased);
    public abstract void ApplyEnd();
}

internal sealed class FloatTweener(Func<float> getter, Action<float> setter, float end) : Tweener
{
    private float _start;
    public override void Capture() => _start = getter();
    public override void Apply(float e) => setter(_start + (end - _start) * e);
    public override void ApplyEnd() => setter(end);
}

internal sealed class Vector2Tweener(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 end) : Tweener
{
    private System.Numerics.Vector2 _start;
    public override void Capture() => _start = getter();
    public override void Apply(float e) => setter(_start + (end - _start) * e);
    public override void ApplyEnd() => setter(end);
}

internal sealed class Vector3Tweener(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 end) : Tweener
{
    private System.Numerics.Vector3 _start;
    public override void Capture() => _start = getter();
    public override void Apply(float e) => setter(_start + (end - _start) * e);
    public override void ApplyEnd() => setter(end);
}

internal sealed class ColorTweener(Func<Color> getter, Action<Color> setter, Color end) : Tweener
{
    private Color _start;
    public override void Capture() => _start = getter();
    public override void Apply(float e) => setter(new Color(
        _start.r + (end.r - _start.r) * e, _start.g + (end.g - _start.g) * e,
        _start.b + (end.b - _start.b) * e, _start.a + (end.a - _start.a) * e));
    public override void ApplyEnd() => setter(end);
}

/// <summary>Spherical interpolation from the start rotation.</summary>
internal sealed class QuaternionTweener(Func<System.Numerics.Quaternion> getter, Action<System.Numerics.Quaternion> setter, System.Numerics.Quaternion end) : Tweener
{
    private System.Numerics.Quaternion _start = System.Numerics.Quaternion.Identity;
    public override void Capture() => _start = getter();
    public override void Apply(float e) => setter(System.Numerics.Quaternion.Slerp(_start, end, e));
    public override void ApplyEnd() => setter(end);
}
