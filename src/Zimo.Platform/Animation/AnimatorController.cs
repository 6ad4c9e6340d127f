namespace Zimo.Platform.Animation;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>A parameter of a controller with its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.type = type;
    }

    public string name { get; }
    public int nameHash { get; }
    public AnimatorControllerParameterType type { get; }
    public float defaultFloat { get; set; }
    public int defaultInt { get; set; }
    public bool defaultBool { get; set; }
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If = 1,
    /// <summary>A bool is false.</summary>
    IfNot = 2,
    Greater = 3,
    Less = 4,
    /// <summary>An int equals the threshold.</summary>
    Equals = 6,
    NotEqual = 7,
}

/// <summary>One test of a transition on one parameter.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold)
{
    /// <summary>The parameter's name hash, computed once.</summary>
    internal int ParameterHash { get; } = Animator.StringToHash(parameter);
}

/// <summary>Which transitions may interrupt a running transition (besides the any-state ones, which always may):
/// those of its source state, of its destination state, or both in the given order.</summary>
public enum TransitionInterruptionSource { None, Source, Destination, SourceThenDestination, DestinationThenSource }

/// <summary>A transition to <see cref="destinationState"/>, from a state or from any state. It is taken on an animator
/// update when every condition holds and, with <see cref="hasExitTime"/>, the source's normalized time has reached
/// <see cref="exitTime"/> (see <see cref="Animator"/> for the exact rule). It blends over <see cref="duration"/> seconds
/// and starts the destination at the normalized time <see cref="offset"/>.</summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorStateTransition(AnimatorState? source, AnimatorState destination)
    {
        sourceState = source;
        destinationState = destination;
    }

    /// <summary>Null for an any-state transition.</summary>
    public AnimatorState? sourceState { get; }
    public AnimatorState destinationState { get; }
    public IReadOnlyList<AnimatorCondition> conditions => _conditions;
    internal List<AnimatorCondition> Conditions => _conditions;
    public bool hasExitTime { get; set; }
    /// <summary>Normalized time of the source state; above 1 on a looping state it counts whole loops.</summary>
    public float exitTime { get; set; } = 1f;
    /// <summary>Blend length in seconds (fixed, on the animator's clock); 0 switches at once.</summary>
    public float duration { get; set; }
    /// <summary>Normalized time at which the destination starts.</summary>
    public float offset { get; set; }
    public TransitionInterruptionSource interruptionSource { get; set; }
    /// <summary>Any-state transitions only: whether it may start while its destination is already the current state.</summary>
    public bool canTransitionToSelf { get; set; } = true;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    /// <summary>Fluent set-up: exit time (normalized) and fixed duration in seconds.</summary>
    public AnimatorStateTransition WithExitTime(float normalizedExitTime)
    {
        hasExitTime = true;
        exitTime = normalizedExitTime;
        return this;
    }

    public AnimatorStateTransition WithDuration(float seconds, float destinationOffset = 0f)
    {
        duration = seconds;
        offset = destinationOffset;
        return this;
    }

    public override string ToString() => $"{sourceState?.name ?? "Any State"} -> {destinationState.name}";
}

/// <summary>A state of a controller: a clip played at <see cref="speed"/>, looping or not, with its outgoing
/// transitions (tested in the order added) and the state behaviours each animator instantiates for it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = new();
    private readonly List<Func<StateMachineBehaviour>> _behaviours = new();

    internal AnimatorState(string name, AnimationClip? motion, int index)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        fullPathHash = Animator.StringToHash(AnimatorController.BaseLayerName + "." + name);
        this.motion = motion;
        Index = index;
    }

    internal int Index { get; }
    public string name { get; }
    /// <summary>Hash of the short name (<see cref="AnimatorStateInfo.shortNameHash"/>).</summary>
    public int nameHash { get; }
    /// <summary>Hash of "Base Layer.Name".</summary>
    public int fullPathHash { get; }
    /// <summary>The clip; null plays an empty 1 s state.</summary>
    public AnimationClip? motion { get; set; }
    /// <summary>Playback speed factor; the state's length is the clip length divided by it.</summary>
    public float speed { get; set; } = 1f;
    /// <summary>A looping state wraps its clip; its normalized time keeps growing (1.5 is halfway through the second loop).</summary>
    public bool loop { get; set; }
    public IReadOnlyList<AnimatorStateTransition> transitions => _transitions;
    internal List<AnimatorStateTransition> Transitions => _transitions;
    internal IReadOnlyList<Func<StateMachineBehaviour>> BehaviourFactories => _behaviours;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(this, destination);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Adds a behaviour type to the state; every animator that uses the controller creates its own instance
    /// (then runs <paramref name="setup"/> on it, where a builder sets the behaviour's fields).</summary>
    public AnimatorState AddStateMachineBehaviour<T>(Action<T>? setup = null) where T : StateMachineBehaviour, new()
    {
        _behaviours.Add(() =>
        {
            var b = new T();
            setup?.Invoke(b);
            return b;
        });
        return this;
    }

    /// <summary>Adds a behaviour made by <paramref name="factory"/>, called once per animator.</summary>
    public AnimatorState AddStateMachineBehaviour(Func<StateMachineBehaviour> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        _behaviours.Add(factory);
        return this;
    }

    internal float ClipLength => motion?.PlayLength ?? 1f;

    public override string ToString() => $"AnimatorState {name}";
}

/// <summary>An animator's state machine as data: parameters, states (one layer, "Base Layer"), any-state transitions
/// and the default state (the first state added unless set). Shared by every animator that plays it; changing it
/// while animators use it is not supported.</summary>
public sealed class AnimatorController
{
    public const string BaseLayerName = "Base Layer";

    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateTransition> _anyState = new();
    private AnimatorState? _defaultState;

    public AnimatorController(string name = "") => this.name = name ?? "";

    public string name { get; set; }
    public IReadOnlyList<AnimatorControllerParameter> parameters => _parameters;
    public IReadOnlyList<AnimatorState> states => _states;
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => _anyState;
    internal List<AnimatorStateTransition> AnyStateTransitions => _anyState;

    public AnimatorState? defaultState
    {
        get => _defaultState;
        set
        {
            if (value is not null && !_states.Contains(value)) throw new ArgumentException("The default state must belong to this controller.", nameof(value));
            _defaultState = value;
        }
    }

    /// <summary>Adds a parameter; a name may be used once.</summary>
    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parameters.Exists(p => p.name == name)) throw new ArgumentException($"Parameter \"{name}\" already exists.", nameof(name));
        var p = new AnimatorControllerParameter(name, type);
        _parameters.Add(p);
        return p;
    }

    /// <summary>Adds a state; a name may be used once.</summary>
    public AnimatorState AddState(string name, AnimationClip? motion = null, bool loop = false, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_states.Exists(s => s.name == name)) throw new ArgumentException($"State \"{name}\" already exists.", nameof(name));
        var s = new AnimatorState(name, motion, _states.Count) { loop = loop, speed = speed };
        _states.Add(s);
        _defaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(null, destination);
        _anyState.Add(t);
        return t;
    }

    /// <summary>The state with this short name or "Base Layer.Name" path; null if none.</summary>
    public AnimatorState? FindState(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return FindState(Animator.StringToHash(name));
    }

    /// <summary>The state whose short-name or full-path hash is <paramref name="hash"/>; null if none.</summary>
    public AnimatorState? FindState(int hash)
    {
        foreach (var s in _states)
            if (s.nameHash == hash || s.fullPathHash == hash) return s;
        return null;
    }

    public override string ToString() => $"AnimatorController {name}";
}
