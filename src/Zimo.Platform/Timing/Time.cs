namespace Zimo.Platform.Timing;

/// <summary>Frame clocks. Set by the frame loop at the start of each frame (phase 1); read anywhere on the main thread.
/// The engine keeps its clocks in double precision; these are float views of them.</summary>
public static class Time
{
    /// <summary>Longest step a frame takes: a longer delta (a hitch, a debugger stop) counts as this. The window and
    /// the headless host step by exactly 1/60 s (<see cref="FixedFrameStepper"/>), so only a host that passes real
    /// deltas meets the cap.</summary>
    public const float MaximumDeltaTime = 0.1f;

    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of the last frame (unscaled × <see cref="timeScale"/>); 0 at time scale 0.</summary>
    public static float deltaTime { get; internal set; }
    /// <summary>Seconds of the last frame's step, unaffected by <see cref="timeScale"/>: 1/60 in the window and headless
    /// (frames a slow window catches up on count the same step), a passed real delta capped at 0.1 s otherwise.</summary>
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public static float time => (float)Engine.ScaledClock;
    /// <summary>Unscaled seconds since start.</summary>
    public static float unscaledTime => (float)Engine.UnscaledClock;
    /// <summary>Unscaled seconds since start (the same clock as <see cref="unscaledTime"/>).</summary>
    public static float realtimeSinceStartup => (float)Engine.UnscaledClock;
    /// <summary>Frames started since start (the first frame is 1).</summary>
    public static int frameCount { get; internal set; }
    /// <summary>Global time scale; 0 pauses scaled time. Takes effect from the next frame's phase 1. Negative values are refused.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be 0 or more.");
            _timeScale = value;
        }
    }
    /// <summary>Scaled seconds since the last activation of a screen scene (see <c>SceneRegistry</c>); 0 in that frame.</summary>
    public static float timeSinceLevelLoad => (float)(Engine.ScaledClock - Engine.LevelStartClock);

    /// <summary>Phase 1.</summary>
    internal static void Advance(float realDelta)
    {
        if (!(realDelta > 0)) realDelta = 0;
        unscaledDeltaTime = MathF.Min(realDelta, MaximumDeltaTime);
        deltaTime = unscaledDeltaTime * _timeScale;
        Engine.UnscaledClock += unscaledDeltaTime;
        Engine.ScaledClock += deltaTime;
        frameCount++;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = 0;
        frameCount = 0;
        _timeScale = 1f;
    }
}
