using Zimo.Platform.Timing;

namespace Zimo.Platform.Animation;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>Receives the pose of the animator on its object: called once per animator update, after the animator has
/// written its transform channels and pose channels (phase 8).</summary>
public interface IPoseReceiver
{
    void ApplyPose(Animator animator);
}

/// <summary>Plays an <see cref="AnimatorController"/> on its object (one layer, index 0; -1 means that layer too).
/// <para>Every frame in phase 8 each enabled animator on an active object advances by the scaled frame time
/// (<see cref="AnimatorUpdateMode.UnscaledTime"/>: the unscaled one) times <see cref="speed"/>, in creation order. One
/// update does, in this order: (1) on the first update, enter the default state (or the state of a pending
/// <c>Play</c>/<c>CrossFadeInFixedTime</c>) and go to step 5; (2) advance the
/// current and next playbacks and the running transition; (3) complete the transition whose duration has passed: the
/// next playback becomes current and the old one exits; (4) apply the pending play or cross-fade request, if any, and
/// skip step 5's evaluation; otherwise evaluate transitions: without a running transition the any-state ones, then the
/// current state's, in order; during one, the any-state ones and then those its interruption source allows, never one
/// to the state already being entered; the first that holds is taken and consumes the triggers it tests; (5) update
/// callbacks for the current then the next state; (6) evaluate the clips and write the channels, then tell
/// <see cref="IPoseReceiver"/> components.</para>
/// <para>A playback started in an update does not advance in that update: right after a cross-fade with offset o
/// seconds into a state of length L (clip length / speed), the next state's normalized time is o / L and the blend
/// weight 0; each later update adds Δt / L and Δt / duration to the weight. A transition of duration 0 switches at
/// once: the old state exits, then the new one enters. Interrupting a running transition freezes the blended pose as
/// the new source, makes the interrupted destination exit at once and keeps the old current state as current (it exits
/// when the new transition completes).</para>
/// <para>Exit time: on a non-looping state the condition holds once the normalized time is at least the exit time; on a
/// looping state it holds on the update in which the normalized time passes the exit time (for an exit time below 1,
/// its fraction in any loop).</para>
/// <para>Channels: every channel any clip of the controller animates is written on every update, from the clip of the
/// current state (and blended linearly with the next one's by the transition weight); a state whose clip lacks a
/// channel gives it the rest value (the transform's value when first bound, 0 for pose channels).</para>
/// <para>Parameters keep their values until set; a trigger stays set until a transition that tests it is taken or it is
/// reset. Unknown parameters and states, and wrong parameter types, log a warning and change nothing.</para></summary>
public partial class Animator
{
    private AnimatorController? _controller;
    private float[] _floats = [];
    private int[] _ints = [];
    private bool[] _bools = [];
    private Dictionary<int, int> _paramIndex = new();
    private StateMachineBehaviour[][] _behaviours = [];
    private Playback? _current, _next;
    private double _elapsed, _duration;
    private AnimatorStateTransition? _running;
    private float[]? _frozen;
    private PendingRequest? _pending;
    private long _serial;
    private AnimatorChannels? _channels;
    // Filled and emptied by each pose, so receivers added or removed in between are seen.
    private readonly List<IPoseReceiver> _poseReceivers = new();

    // Playbacks that left (after their exit) are kept for the next transition, so changing state allocates nothing.
    private readonly Stack<Playback> _sparePlaybacks = new();
    // The frozen pose of an interrupted transition, kept for the next interruption.
    private float[]? _frozenBuffer;

    private sealed class Playback
    {
        public AnimatorState State = null!;
        public long Serial;
        public double Time, Previous;

        public Playback Start(AnimatorState state, double time, long serial)
        {
            State = state;
            Serial = serial;
            Time = Previous = time;
            return this;
        }
    }

    private sealed record PendingRequest(AnimatorState State, double Duration, double OffsetSeconds, bool Normalized);

    /// <summary>The controller played. Setting it (even to the same one) starts afresh: parameters take their
    /// defaults, each state gets new behaviour instances, and the next update enters the default state. No exit is
    /// called for the state that was playing.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set => Bind(value);
    }

    /// <summary>Factor on the animator's clock (states, transitions).</summary>
    public float speed { get; set; } = 1f;

    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    public int layerCount => _controller is null ? 0 : 1;

    public AnimatorControllerParameter[] parameters => _controller?.parameters.ToArray() ?? [];

    public int parameterCount => _controller?.parameters.Count ?? 0;

    internal override void OnAttached() => AnimatorSystem.Add(this);
    internal override void OnDetached() => AnimatorSystem.Remove(this);

    private void Bind(AnimatorController? controller)
    {
        _controller = controller;
        _current = _next = null;
        _running = null;
        _frozen = null;
        _pending = null;
        _elapsed = _duration = 0;
        _paramIndex = new Dictionary<int, int>();
        if (controller is null)
        {
            _floats = [];
            _ints = [];
            _bools = [];
            _behaviours = [];
            _channels = null;
            return;
        }
        var ps = controller.parameters;
        _floats = new float[ps.Count];
        _ints = new int[ps.Count];
        _bools = new bool[ps.Count];
        for (var i = 0; i < ps.Count; i++)
        {
            _paramIndex[ps[i].nameHash] = i;
            _floats[i] = ps[i].defaultFloat;
            _ints[i] = ps[i].defaultInt;
            _bools[i] = ps[i].type == AnimatorControllerParameterType.Bool && ps[i].defaultBool;
        }
        _behaviours = new StateMachineBehaviour[controller.states.Count][];
        foreach (var s in controller.states)
            _behaviours[s.Index] = s.BehaviourFactories.Select(f => f()).ToArray();
        _channels = new AnimatorChannels(this, controller);
    }

    // ---- parameters ----

    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name);
    public void SetTrigger(int id) => SetTrigger(id, null);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name), name);
    public void ResetTrigger(int id) => ResetTrigger(id, null);
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);

    /// <summary>A bool's value, or whether a trigger is set; false for an unknown parameter.</summary>
    public bool GetBool(string name) => GetBool(StringToHash(name), name);
    public bool GetBool(int id) => GetBool(id, null);
    public float GetFloat(string name) => GetFloat(StringToHash(name), name);
    public float GetFloat(int id) => GetFloat(id, null);
    public int GetInteger(string name) => GetInteger(StringToHash(name), name);
    public int GetInteger(int id) => GetInteger(id, null);

    private void SetTrigger(int id, string? name)
    {
        if (Find(id, name, AnimatorControllerParameterType.Trigger) is { } i) _bools[i] = true;
    }

    private void ResetTrigger(int id, string? name)
    {
        if (Find(id, name, AnimatorControllerParameterType.Trigger) is { } i) _bools[i] = false;
    }

    private void SetBool(int id, bool value, string? name)
    {
        if (Find(id, name, AnimatorControllerParameterType.Bool) is { } i) _bools[i] = value;
    }

    private void SetFloat(int id, float value, string? name)
    {
        if (Find(id, name, AnimatorControllerParameterType.Float) is { } i) _floats[i] = value;
    }

    private void SetInteger(int id, int value, string? name)
    {
        if (Find(id, name, AnimatorControllerParameterType.Int) is { } i) _ints[i] = value;
    }

    private bool GetBool(int id, string? name) =>
        Find(id, name, AnimatorControllerParameterType.Bool, AnimatorControllerParameterType.Trigger) is { } i && _bools[i];

    private float GetFloat(int id, string? name) =>
        Find(id, name, AnimatorControllerParameterType.Float) is { } i ? _floats[i] : 0f;

    private int GetInteger(int id, string? name) =>
        Find(id, name, AnimatorControllerParameterType.Int) is { } i ? _ints[i] : 0;

    private int? Find(int id, string? name, AnimatorControllerParameterType type, AnimatorControllerParameterType? alsoType = null)
    {
        if (_controller is null || !_paramIndex.TryGetValue(id, out var i))
        {
            Debug.LogWarning($"Animator \"{this.name}\": parameter '{name ?? id.ToString()}' does not exist.");
            return null;
        }
        var actual = _controller.parameters[i].type;
        if (actual != type && actual != alsoType)
        {
            Debug.LogWarning($"Animator \"{this.name}\": parameter '{_controller.parameters[i].name}' is a {actual}, not a {type}.");
            return null;
        }
        return i;
    }

    // ---- state queries ----

    /// <summary>The current playback; the default value before the first update or without a controller.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        return _current is null ? default : StateInfo(_current);
    }

    /// <summary>The playback being blended in during a transition; the default value otherwise.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        return _next is null ? default : StateInfo(_next);
    }

    public bool IsInTransition(int layerIndex)
    {
        CheckLayer(layerIndex);
        return _next is not null;
    }

    /// <summary>The running transition's progress; the default value when none runs.</summary>
    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        if (_next is null) return default;
        return new AnimatorTransitionInfo((float)Math.Clamp(_elapsed / _duration, 0, 1), (float)_duration, _running is { sourceState: null });
    }

    /// <summary>The value a clip last wrote to a pose channel; 0 for a channel no clip of the controller animates.</summary>
    public float GetPose(string channel) => _channels?.GetPose(channel) ?? 0f;

    /// <summary>The first behaviour of type T, in state order.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        foreach (var list in _behaviours)
            foreach (var b in list)
                if (b is T t) return t;
        return null;
    }

    public T[] GetBehaviours<T>() where T : StateMachineBehaviour =>
        _behaviours.SelectMany(l => l).OfType<T>().ToArray();

    private static void CheckLayer(int layerIndex)
    {
        if (layerIndex is not (0 or -1)) throw new ArgumentOutOfRangeException(nameof(layerIndex), layerIndex, "An animator has one layer, index 0.");
    }

    private AnimatorStateInfo StateInfo(Playback p)
    {
        var len = StateLength(p.State);
        return new AnimatorStateInfo(p.State, (float)p.Time, len, p.State.speed, speed);
    }

    private static float StateLength(AnimatorState s) =>
        s.speed == 0 ? float.PositiveInfinity : s.ClipLength / MathF.Abs(s.speed);

    // ---- requests ----

    /// <summary>Cross-fades from what plays now to <paramref name="stateName"/> over <paramref name="fixedTransitionDuration"/>
    /// seconds, the destination starting <paramref name="fixedTimeOffset"/> seconds (of its length) in. Takes effect at
    /// the next animator update, where it interrupts a running transition; a later request before that update replaces
    /// it. Duration 0 switches at once.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        Request(StringToHash(stateName), stateName, fixedTransitionDuration, fixedTimeOffset, false, layer);

    public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        Request(stateHashName, null, fixedTransitionDuration, fixedTimeOffset, false, layer);

    /// <summary>Switches to a state at the next animator update, at <paramref name="normalizedTime"/>, without blending.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) =>
        Request(StringToHash(stateName), stateName, 0f, normalizedTime, true, layer);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f) =>
        Request(stateNameHash, null, 0f, normalizedTime, true, layer);

    private void Request(int hash, string? name, float duration, float offset, bool normalized, int layer)
    {
        CheckLayer(layer);
        var state = _controller?.FindState(hash);
        if (state is null)
        {
            Debug.LogWarning($"Animator \"{this.name}\": state '{name ?? hash.ToString()}' could not be found.");
            return;
        }
        _pending = new PendingRequest(state, Math.Max(0f, duration), offset, normalized);
    }

    // ---- the update ----

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds (before <see cref="speed"/>), as phase 8
    /// does each frame; see the class comment for the order of one update.</summary>
    public void Update(float deltaTime)
    {
        if (_controller is null || _channels is null) return;
        if (_current is null)
        {
            if (_pending is { } first)
            {
                _pending = null;
                _current = NewPlayback(first.State, StartTime(first));
            }
            else if (_controller.defaultState is { } d) _current = NewPlayback(d, 0);
            else return;
            Enter(_current);
        }
        else
        {
            var dt = (double)deltaTime * speed;
            Advance(_current, dt);
            if (_next is not null)
            {
                Advance(_next, dt);
                _elapsed += dt;
                if (_elapsed >= _duration - Coroutines.Epsilon) Complete();
            }
            if (_pending is { } req)
            {
                _pending = null;
                Begin(req.State, req.Duration, StartTime(req), null);
            }
            else if (Evaluate() is { } t)
            {
                Consume(t);
                Begin(t.destinationState, t.duration, t.offset, t);
            }
        }
        if (_current is not null) CallUpdate(_current);
        if (_next is not null) CallUpdate(_next);
        Pose();
    }

    private double StartTime(PendingRequest r)
    {
        if (r.Normalized) return r.OffsetSeconds;
        var len = StateLength(r.State);
        return float.IsInfinity(len) ? 0 : r.OffsetSeconds / len;
    }

    private Playback NewPlayback(AnimatorState s, double time) =>
        (_sparePlaybacks.TryPop(out var p) ? p : new Playback()).Start(s, time, ++_serial);

    private void Recycle(Playback p)
    {
        if (_sparePlaybacks.Count < 4) _sparePlaybacks.Push(p);
    }

    private static void Advance(Playback p, double dt)
    {
        p.Previous = p.Time;
        p.Time += dt * p.State.speed / p.State.ClipLength;
    }

    private void Complete()
    {
        var old = _current!;
        _current = _next;
        _next = null;
        _running = null;
        _frozen = null;
        Exit(old);
        Recycle(old);
    }

    /// <summary>Starts a transition or a cross-fade (interrupting a running one), or switches at once for duration 0.</summary>
    private void Begin(AnimatorState destination, double duration, double startTime, AnimatorStateTransition? transition)
    {
        if (_next is not null)
        {
            // Interrupted: the pose reached so far is the new source; the abandoned destination leaves now.
            _frozen = _channels!.CopyLastValues(ref _frozenBuffer);
            var abandoned = _next;
            _next = null;
            Exit(abandoned);
            Recycle(abandoned);
        }
        if (duration <= 0)
        {
            var old = _current;
            _running = null;
            _frozen = null;
            if (old is not null)
            {
                Exit(old);
                Recycle(old);
            }
            _current = NewPlayback(destination, startTime);
            Enter(_current);
            return;
        }
        _next = NewPlayback(destination, startTime);
        _running = transition;
        _elapsed = 0;
        _duration = duration;
        Enter(_next);
    }

    private AnimatorStateTransition? Evaluate()
    {
        var current = _current!;
        foreach (var t in _controller!.AnyStateTransitions)
        {
            if (_next is not null && t.destinationState == _next.State) continue;
            if (_next is null && !t.canTransitionToSelf && t.destinationState == current.State) continue;
            if (Holds(t, null)) return t;
        }
        if (_next is null) return First(current.State.Transitions, current);
        var source = _running?.interruptionSource ?? TransitionInterruptionSource.None;
        return source switch
        {
            TransitionInterruptionSource.Source => First(current.State.Transitions, current),
            TransitionInterruptionSource.Destination => First(_next.State.Transitions, _next),
            TransitionInterruptionSource.SourceThenDestination =>
                First(current.State.Transitions, current) ?? First(_next.State.Transitions, _next),
            TransitionInterruptionSource.DestinationThenSource =>
                First(_next.State.Transitions, _next) ?? First(current.State.Transitions, current),
            _ => null,
        };
    }

    private AnimatorStateTransition? First(List<AnimatorStateTransition> list, Playback from)
    {
        foreach (var t in list)
        {
            if (_next is not null && t.destinationState == _next.State) continue;
            if (Holds(t, from)) return t;
        }
        return null;
    }

    private bool Holds(AnimatorStateTransition t, Playback? from)
    {
        if (t.hasExitTime && from is not null && !ExitTimeReached(t.exitTime, from)) return false;
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        return true;
    }

    private static bool ExitTimeReached(float exitTime, Playback p)
    {
        if (!p.State.loop) return p.Time >= exitTime - 1e-6;
        if (exitTime >= 1f) return p.Previous < exitTime && p.Time >= exitTime - 1e-6;
        var k = Math.Floor(p.Time - exitTime + 1e-6);
        return k >= 0 && k + exitTime > p.Previous;
    }

    private bool Holds(in AnimatorCondition c)
    {
        if (!_paramIndex.TryGetValue(c.ParameterHash, out var i)) return false;
        var type = _controller!.parameters[i].type;
        return c.mode switch
        {
            AnimatorConditionMode.If => _bools[i],
            AnimatorConditionMode.IfNot => !_bools[i],
            AnimatorConditionMode.Greater => type == AnimatorControllerParameterType.Int ? _ints[i] > c.threshold : _floats[i] > c.threshold,
            AnimatorConditionMode.Less => type == AnimatorControllerParameterType.Int ? _ints[i] < c.threshold : _floats[i] < c.threshold,
            AnimatorConditionMode.Equals => _ints[i] == (int)c.threshold,
            AnimatorConditionMode.NotEqual => _ints[i] != (int)c.threshold,
            _ => false,
        };
    }

    private void Consume(AnimatorStateTransition t)
    {
        foreach (var c in t.Conditions)
            if (_paramIndex.TryGetValue(c.ParameterHash, out var i) && _controller!.parameters[i].type == AnimatorControllerParameterType.Trigger)
                _bools[i] = false;
    }

    private void Enter(Playback p)
    {
        var info = StateInfo(p);
        foreach (var b in _behaviours[p.State.Index])
        {
            try { b.OnStateEnter(this, info, 0); }
            catch (Exception e) { Engine.Report(e); }
        }
    }

    private void CallUpdate(Playback p)
    {
        var info = StateInfo(p);
        foreach (var b in _behaviours[p.State.Index])
        {
            try { b.OnStateUpdate(this, info, 0); }
            catch (Exception e) { Engine.Report(e); }
        }
    }

    private void Exit(Playback p)
    {
        var info = StateInfo(p);
        foreach (var b in _behaviours[p.State.Index])
        {
            try { b.OnStateExit(this, info, 0); }
            catch (Exception e) { Engine.Report(e); }
        }
    }

    private void Pose()
    {
        // A behaviour may have swapped the controller or destroyed us during the callbacks.
        if (_channels is null || _current is null || IsDestroyed) return;
        var weight = _next is null ? 0f : (float)Math.Clamp(_elapsed / _duration, 0, 1);
        _channels.Evaluate(_current.State, Sample(_current), _frozen, _next?.State, _next is null ? 0 : Sample(_next), weight);
        gameObject.CollectComponents(_poseReceivers);
        try
        {
            foreach (var r in _poseReceivers)
            {
                try { r.ApplyPose(this); }
                catch (Exception e) { Engine.Report(e); }
            }
        }
        finally
        {
            _poseReceivers.Clear();
        }
    }

    /// <summary>Clip time in seconds of a playback: wrapped on a looping state, clamped on others.</summary>
    private static float Sample(Playback p)
    {
        var len = p.State.ClipLength;
        var t = p.Time;
        if (p.State.loop) t -= Math.Floor(t);
        else t = Math.Clamp(t, 0, 1);
        return (float)(t * len);
    }
}
