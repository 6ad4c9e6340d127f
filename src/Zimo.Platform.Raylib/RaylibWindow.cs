using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zimo.Platform.Raylib;

/// <summary>Settings for <see cref="RaylibWindow"/>, read once when the window opens.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Zimo";
    public int TargetFps { get; init; } = 60;
    public bool VSync { get; init; }
    /// <summary>4x multisampling; cheap on a GPU, costly under a software rasteriser.</summary>
    public bool Msaa { get; init; } = true;
}

/// <summary>The native window and the backends bound to its GL context: renderer, input device and text measurer.
/// One per process. Open it on the main thread before the first frame; every member is main-thread only.
/// Input events are pumped by the renderer at the end of each frame (raylib polls them in EndDrawing), so the
/// input device reads, at the start of a frame, what arrived during the previous one.</summary>
public sealed class RaylibWindow : IDisposable
{
    private static bool _open;
    private bool _disposed;

    public RaylibWindow(WindowOptions? options = null)
    {
        if (_open) throw new InvalidOperationException("Only one window per process.");
        Options = options ?? new WindowOptions();
        // raylib crashes rather than fails when GLFW finds no display, so ask first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException("There is no display (DISPLAY is not set).");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (Options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!RL.IsWindowReady()) throw new WindowUnavailableException("The window could not be opened (no display or no OpenGL 3.3).");
        _open = true;
        // Escape is a game key (pause), not a way out.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 180);
        SetTargetFps(Options.TargetFps);

        Fonts = new RaylibFonts();
        Renderer = new RaylibRenderBackend(Fonts);
        Input = new RaylibInputDevice();
        TextMeasurer = new RaylibTextMeasurer(Fonts);
    }

    public WindowOptions Options { get; }
    public RaylibFonts Fonts { get; }
    public RaylibRenderBackend Renderer { get; }
    public RaylibInputDevice Input { get; }
    public RaylibTextMeasurer TextMeasurer { get; }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    /// <summary>True once the user asked to close the window (close button or window manager). Read after a frame.</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    public bool IsMinimized => RL.IsWindowMinimized();

    /// <summary>Frame-rate cap enforced at the end of each rendered frame; 0 for none.</summary>
    public void SetTargetFps(int fps) => RL.SetTargetFPS(Math.Max(0, fps));

    /// <summary>Waits for the display's refresh when presenting a frame (on top of the frame-rate cap).</summary>
    public void SetVSync(bool on)
    {
        if (on) RL.SetWindowState(ConfigFlags.VSyncHint);
        else RL.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>Saves the next rendered frame to <paramref name="path"/> (PNG by extension), read back before the
    /// buffers swap. The folder is created if needed. See <see cref="RaylibRenderBackend.LastScreenshotSaved"/>.</summary>
    public void RequestScreenshot(string path) => Renderer.RequestScreenshot(path);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Renderer.Dispose();
        Fonts.Dispose();
        RL.CloseWindow();
        _open = false;
    }
}

/// <summary>The window cannot be opened on this machine.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
