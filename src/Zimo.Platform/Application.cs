using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Platform;

/// <summary>Application state: frame-rate requests, pause and focus, and the quit request.</summary>
public static class Application
{
    private static bool _pauseHook;

    /// <summary>Frames per second the host aims for; -1 for the host's default. Read by the window host each frame.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>True while paused (window minimised, or <see cref="SetPausedForTest"/>). Changes are taken in phase 2,
    /// then OnApplicationPause(bool) goes to every enabled, active behaviour in execution order.</summary>
    public static bool isPaused { get; private set; }

    /// <summary>Whether the window has focus (phase 2). Losing focus is not a pause.</summary>
    public static bool isFocused { get; private set; } = true;

    /// <summary>Set by <see cref="Quit"/> or a close request of the window; the host ends its loop after the frame.</summary>
    public static bool quitRequested { get; private set; }

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit() => quitRequested = true;

    /// <summary>Test hook standing in for minimising the window; takes effect in phase 2 of the next frame.</summary>
    public static void SetPausedForTest(bool paused) => _pauseHook = paused;

    /// <summary>Phase 2: applies the device snapshot's window state.</summary>
    internal static void ApplyWindowState(Input.DeviceSnapshot snapshot)
    {
        isFocused = snapshot.Focused;
        if (snapshot.CloseRequested) quitRequested = true;
        var paused = snapshot.Minimized || _pauseHook;
        if (paused == isPaused) return;
        isPaused = paused;
        Behaviours.DeliverPause(paused);
    }

    internal static void Reset()
    {
        targetFrameRate = -1;
        QualitySettings.vSyncCount = 1;
        isPaused = false;
        isFocused = true;
        quitRequested = false;
        _pauseHook = false;
    }
}

/// <summary>Display settings the window host applies.</summary>
public static class QualitySettings
{
    /// <summary>0 = no vertical sync, 1 = every refresh, 2 = every second refresh. Read by the window host each frame.</summary>
    public static int vSyncCount { get; set; } = 1;
}
