namespace Zimo.Platform.Animation;

/// <summary>Code attached to a controller state. Each animator has its own instance per state (made when its controller
/// is assigned), so fields are per animator and state. Called from the animator's update (phase 8):
/// <see cref="OnStateEnter"/> when a transition into the state starts (at an instant switch, after the old state's
/// exit); <see cref="OnStateUpdate"/> once per update for the current state and, during a transition, then for the next
/// one, after that update's enters and exits; <see cref="OnStateExit"/> when the transition out of the state completes,
/// when a transition into it is interrupted, or at an instant switch away from it. Each call carries the information
/// of its own playback, so a state transitioning to itself reports the old and the new playback separately.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>A snapshot of one state playback on a layer. The default value (no state) has every hash 0.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float length, float speed, float speedMultiplier)
    {
        shortNameHash = state.nameHash;
        fullPathHash = state.fullPathHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.speedMultiplier = speedMultiplier;
        loop = state.loop;
    }

    public int shortNameHash { get; }
    public int fullPathHash { get; }
    /// <summary>Time in state lengths since the playback started (its offset included): 0.5 is halfway through the
    /// first pass; it goes on past 1, on looping and non-looping states alike.</summary>
    public float normalizedTime { get; }
    /// <summary>Seconds of one pass: clip length divided by the state's speed (0 for no state).</summary>
    public float length { get; }
    /// <summary>The state's speed factor.</summary>
    public float speed { get; }
    /// <summary>The animator's speed.</summary>
    public float speedMultiplier { get; }
    public bool loop { get; }

    /// <summary>True for the state's short name or its "Base Layer.Name" path.</summary>
    public bool IsName(string name)
    {
        var h = Animator.StringToHash(name);
        return (h == shortNameHash || h == fullPathHash) && fullPathHash != 0;
    }

    public override string ToString() => $"AnimatorStateInfo(hash {shortNameHash}, t {normalizedTime:0.###})";
}

/// <summary>Progress of a running transition or cross-fade: <see cref="normalizedTime"/> is the blend weight (elapsed
/// over duration), <see cref="duration"/> in seconds, <see cref="anyState"/> for a transition from any state.</summary>
public readonly record struct AnimatorTransitionInfo(float normalizedTime, float duration, bool anyState);
