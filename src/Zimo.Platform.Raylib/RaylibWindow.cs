using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zimo.Platform.Raylib;

/// <summary>Settings for <see cref="RaylibWindow"/>, read once when the window opens.</summary>
public sealed class WindowOptions
{
    /// <summary>Window size in pixels; null (both) opens at <see cref="RaylibWindow.FitSize"/> of the monitor's work area.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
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
        // Asked here too, and the connection kept, so that the server cannot reset between windows (see X11Display).
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !X11Display.Hold())
            throw new WindowUnavailableException("The X display could not be reached.");
        RaylibLog.Install();
        SystemFonts.LookUpInBackground();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (Options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        var fit = Options.Width is null || Options.Height is null;
        // A fitted window opens hidden until it has its size, so it never flashes at the wrong one.
        if (fit) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Options.Width ?? DefaultWidth, Options.Height ?? DefaultHeight, Options.Title);
        if (!RL.IsWindowReady()) throw new WindowUnavailableException("The window could not be opened (no display or no OpenGL 3.3).");
        _open = true;
        if (fit) FitToMonitor();
        // Escape is a game key (pause), not a way out.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 180);
        SetTargetFps(Options.TargetFps);

        Fonts = new RaylibFonts();
        Renderer = new RaylibRenderBackend(Fonts);
        MouseButtonEvents.Install();
        Input = new RaylibInputDevice(ToggleFullscreen);
        TextMeasurer = new RaylibTextMeasurer(Fonts);
        UI.Font.InstalledFontNames = SystemFonts.InstalledFamilies;
    }

    /// <summary>Size used when the monitor cannot be read.</summary>
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    /// <summary>Largest size a fitted window opens at.</summary>
    public const int MaxFitWidth = 1920, MaxFitHeight = 1080;
    /// <summary>Room left under a window manager's work area for the window's title bar and frame.</summary>
    public const int FrameAllowance = 48;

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

    /// <summary>The largest 16:9 size, at most <see cref="MaxFitWidth"/> × <see cref="MaxFitHeight"/>, that fits into
    /// <paramref name="width"/> × <paramref name="height"/> pixels (whole pixels, exact 16:9).</summary>
    public static (int Width, int Height) FitSize(int width, int height)
    {
        var units = Math.Min(Math.Min(width / 16, height / 9), MaxFitWidth / 16);
        if (units <= 0) return (DefaultWidth, DefaultHeight);
        return (units * 16, units * 9);
    }

    private void FitToMonitor()
    {
        var monitor = RL.GetCurrentMonitor();
        var mw = RL.GetMonitorWidth(monitor);
        var mh = RL.GetMonitorHeight(monitor);
        var origin = RL.GetMonitorPosition(monitor);
        var area = (X: (int)origin.X, Y: (int)origin.Y, W: mw, H: mh);
        if (X11WorkArea.Read() is { } work)
        {
            // The work area spans every monitor; keep the part on this one, less the window's frame.
            var x0 = Math.Max(area.X, work.X);
            var y0 = Math.Max(area.Y, work.Y);
            var x1 = Math.Min(area.X + area.W, work.X + work.Width);
            var y1 = Math.Min(area.Y + area.H, work.Y + work.Height);
            if (x1 > x0 && y1 - y0 > FrameAllowance) area = (x0, y0, x1 - x0, y1 - y0 - FrameAllowance);
        }
        var (w, h) = area.W > 0 && area.H > 0 ? FitSize(area.W, area.H) : (DefaultWidth, DefaultHeight);
        RL.SetWindowSize(w, h);
        RL.SetWindowPosition(area.X + Math.Max(0, (area.W - w) / 2), area.Y + Math.Max(0, (area.H - h) / 2));
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Resizes the window's drawing area to <paramref name="width"/> × <paramref name="height"/> pixels (as the
    /// user dragging its frame would); the engine reads the new size at the start of the next frame.</summary>
    public void SetSize(int width, int height) => RL.SetWindowSize(Math.Max(1, width), Math.Max(1, height));

    /// <summary>True while the window covers its monitor (see <see cref="ToggleFullscreen"/>).</summary>
    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches between the window and a borderless window covering its monitor (restoring the window's size
    /// and place on the way back). The input device calls it for Alt+Enter and F11.</summary>
    public void ToggleFullscreen() => RL.ToggleBorderlessWindowed();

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
        UI.Font.InstalledFontNames = null;
        Renderer.Dispose();
        Fonts.Dispose();
        RL.CloseWindow();
        _open = false;
    }
}

/// <summary>The window cannot be opened on this machine.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
