namespace Zimo.Platform.Timing;

/// <summary>Frame clocks. Set by the frame loop at the start of each frame (phase 1); read anywhere on the main thread.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the last frame (unscaled × <see cref="timeScale"/>); 0 at time scale 0.</summary>
    public static float deltaTime { get; internal set; }
    /// <summary>Real seconds of the last frame, capped at 0.1 s.</summary>
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public static float time { get; internal set; }
    /// <summary>Unscaled seconds since start.</summary>
    public static float unscaledTime { get; internal set; }
    /// <summary>Frames started since start (the first frame is 1).</summary>
    public static int frameCount { get; internal set; }
    /// <summary>Global time scale; 0 pauses scaled time.</summary>
    public static float timeScale { get; set; } = 1f;
    /// <summary>Scaled seconds since the last activation of a screen scene.</summary>
    public static float timeSinceLevelLoad { get; internal set; }
}
