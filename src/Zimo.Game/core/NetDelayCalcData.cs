namespace Zimo.Core;

/// <summary>Replay timing of one fighter action in an online battle.</summary>
public sealed class NetDelayCalcData
{
    public enum NetActionName
    {
        NetActionNone = 0,
        NetActionJump = 1,
        NetActionShot = 2,
        NetActionShotInAir = 3,
        NetActionRoll = 4,
        NetActionRollInAir = 5,
        NetActionPunch = 6,
        NetActionKick = 7,
        NetActionDamage = 8,
        NetActionDown = 9,
    }

    /// <summary>Seconds of the cross-fade into the action's state when replayed without delay.</summary>
    public float transitionDuration;
    /// <summary>Normalised point in the state (0 start, 1 end) where a replay without delay starts.</summary>
    public float transitionOffset;
    /// <summary>Seconds of the state's animation.</summary>
    public float distStateLength;
    /// <summary>Playback speed factor of the state.</summary>
    public float distStateSpeed;

    public NetDelayCalcData()
    {
    }

    public NetDelayCalcData(float transitionDuration, float transitionOffset, float distStateLength, float distStateSpeed)
    {
        this.transitionDuration = transitionDuration;
        this.transitionOffset = transitionOffset;
        this.distStateLength = distStateLength;
        this.distStateSpeed = distStateSpeed;
    }
}
