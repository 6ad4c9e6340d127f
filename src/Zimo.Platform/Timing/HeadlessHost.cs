using System.Diagnostics;
using Zimo.Platform.Input;
using Zimo.Platform.Rendering;

namespace Zimo.Platform.Timing;

/// <summary>Settings of a <see cref="HeadlessHost"/>.</summary>
public sealed record HeadlessHostOptions
{
    /// <summary>Real seconds per frame.</summary>
    public float FrameStep { get; init; } = 1f / 60f;
    public int Seed { get; init; }
    /// <summary>Start of the local clock, which then runs with unscaled game time; null keeps the system clock.</summary>
    public DateTime? LocalClockStart { get; init; } = new DateTime(2025, 1, 1, 12, 0, 0, DateTimeKind.Local);
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Sleeps so that frame n ends no earlier than n steps of real time after the first frame began (for runs
    /// against a real server); a slow frame is made up by the next ones, as the window's stepper does.</summary>
    public bool PaceToRealTime { get; init; }
    public IInputDevice? Input { get; init; }
}

/// <summary>Runs the engine without a window at a fixed frame step. Creating one resets the whole engine
/// (<see cref="Engine.Reset"/>), seeds <see cref="Random"/>, injects the local clock and the headless render backend.
/// One host at a time per process.</summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Stopwatch _pace = new();
    private long _pacedFrames;

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        Options = options ?? new HeadlessHostOptions();
        if (!(Options.FrameStep > 0)) throw new ArgumentOutOfRangeException(nameof(options), "Frame step must be positive.");
        Engine.Reset();
        Random.InitState(Options.Seed);
        if (Options.LocalClockStart is { } start) LocalClock.UseFrameClock(start);
        Renderer = new HeadlessRenderBackend(Options.Width, Options.Height);
        Engine.RenderBackend = Renderer;
        Engine.InputDevice = Options.Input;
        Screen.width = Options.Width;
        Screen.height = Options.Height;
    }

    public HeadlessHostOptions Options { get; }
    public HeadlessRenderBackend Renderer { get; }
    public float FrameStep => Options.FrameStep;

    /// <summary>Runs one frame of <see cref="FrameStep"/> (or <paramref name="dt"/>).</summary>
    public void Tick(float? dt = null)
    {
        if (Options.PaceToRealTime && !_pace.IsRunning) _pace.Start();
        EngineLoop.Tick(dt ?? Options.FrameStep);
        if (!Options.PaceToRealTime) return;
        _pacedFrames++;
        var due = TimeSpan.FromSeconds(_pacedFrames * (double)(dt ?? Options.FrameStep));
        var wait = due - _pace.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    public void RunFrames(int frames, float? dt = null)
    {
        for (var i = 0; i < frames; i++) Tick(dt);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame) or
    /// <paramref name="maxFrames"/> have run; true when it held. Stops early on <see cref="Application.quitRequested"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Application.quitRequested) return false;
            Tick();
        }
        return condition();
    }

    public void Dispose() => Engine.Reset();
}
