using System.Diagnostics;
using System.Runtime.InteropServices;
using Zimo.Labs;
using Zimo.Platform;
using Zimo.Platform.Input;
using Zimo.Platform.Raylib;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;
using Zimo.Scenes;

namespace Zimo.App;

public static class Program
{
    public const int ExitFailure = 1, ExitUsage = 2, ExitProfileInUse = 3, ExitDataUnusable = 4, ExitScriptFailed = 5;

    private static volatile bool _interrupted;

    public static int Main(string[] args)
    {
        // a console nobody reads (a paused pipe) drops lines rather than stopping the thread that writes them
        QueuedWriter.InstallConsole();
        if (!AppOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return ExitUsage;
        }
        if (options.TraceStartup) StartupTrace.Start();
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        InputScript? script = null;
        if (options.InputScript is { } scriptPath)
        {
            try { script = InputScript.Load(scriptPath); }
            catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine(e is InputScriptException ? e.Message : $"The input script {scriptPath} cannot be read: {e.Message}");
                return ExitUsage;
            }
        }

        DataFolders folders;
        try { folders = DataFolders.Resolve(options.Profile); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitUsage;
        }
        ProfileLock? profileLock;
        try
        {
            profileLock = folders.TryLock();
            // the preferences decide whether the saved progress can be read at all: an unusable place ends the start
            // here, before any window opens
            PrefsStore.CheckPlaces(folders.Writable);
        }
        catch (StorageUnusableException e)
        {
            return EndStart(StartupNotice.DataUnusable(e), ExitDataUnusable, options);
        }
        using var heldLock = profileLock;
        if (profileLock == null) return EndStart(StartupNotice.ProfileInUse(folders.Profile, folders.Writable), ExitProfileInUse, options);
        StartupTrace.Mark("profile folder locked");
        StartJitProfile(Path.Combine(folders.Writable, "cache"));
        Zimo.Core.StartupWarmUp.Start();
        Zimo.Assets.AudioLibrary.UseRenderCache(Path.Combine(folders.Writable, "cache", "audio"));
        StartupTrace.Mark("audio cache named");
        // Ctrl+C, Ctrl+\ and SIGTERM end the frame loop, so the run shuts down as on a quit (the console's own handler
        // would set up the terminal first, which costs start-up time).
        void Interrupt(PosixSignalContext context)
        {
            context.Cancel = true;
            _interrupted = true;
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Interrupt);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);
        if (options.LogFile)
        {
            var logPath = Path.Combine(folders.Writable, DevelopmentLog.FileName);
            try { DevelopmentLog.Start(logPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return EndStart(StartupNotice.LogFileUnwritable(logPath, e.Message), ExitDataUnusable, options);
            }
        }
        PlayerNotices.ToStandardError = options.Headless;
        var scene = options.Scene ?? GameScenes.First;
        AnimatorLab.StartState = options.State;
        try
        {
            return options.Headless ? RunHeadless(options, folders, scene, script) : RunWindowed(options, folders, scene, script);
        }
        catch (UnknownSceneException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitUsage;
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"{e.Message} Run with --headless to play without a window.");
            return ExitFailure;
        }
        catch (StorageUnusableException e)
        {
            // headless runs end here; RunWindowed tells it in the game's window
            return EndStart(StartupNotice.DataUnusable(e), ExitDataUnusable, options);
        }
        finally
        {
            DevelopmentLog.Stop();
            // The stand-in services stop while the preferences are written and the web calls end.
            var services = Task.Run(EmbeddedServices.Stop);
            PlatformServices.Shutdown();
            Platform.Audio.AudioSystem.Shutdown();
            services.GetAwaiter().GetResult();
            StartupTrace.Mark("shut down");
        }
    }

    /// <summary>Ends a start that cannot go on: the English reason on standard error and, started from the desktop
    /// (there is no terminal to read), the reason in a window, in <paramref name="open"/> when the game's window is open
    /// already. Returns <paramref name="exitCode"/>.</summary>
    private static int EndStart(PlayerNotice reason, int exitCode, AppOptions options, RaylibWindow? open = null)
    {
        Console.Error.WriteLine(reason.English);
        if (!options.Headless) NoticeWindow.Show(reason, options.Frames, options.Screenshot, open);
        return exitCode;
    }

    /// <summary>The runtime keeps a list of the methods it compiled during a run in <paramref name="folder"/> and, at the
    /// next start, compiles them on a worker thread ahead of their first call. Early in Main, once the profile is
    /// locked (one copy writes the list).</summary>
    private static void StartJitProfile(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool Running(AppOptions options, int frame, InputScriptDevice? script) =>
        !_interrupted && !Application.quitRequested && script?.Failure == null && (options.Frames is not { } n || frame < n);

    /// <summary>0, or when the input script failed, its reason on standard error and <see cref="ExitScriptFailed"/>.</summary>
    private static int ScriptResult(InputScriptDevice? script)
    {
        if (script?.Failure is not { } failure) return 0;
        Console.Error.WriteLine("Input script failed: " + failure);
        return ExitScriptFailed;
    }

    private static int RunHeadless(AppOptions options, DataFolders folders, string scene, InputScript? script)
    {
        var device = script == null ? null : new InputScriptDevice(script);
        using var host = new HeadlessHost(HeadlessHostOptionsFor(options, device, StartupSeed.ClockReading()));
        // Nothing is drawn headless, so no font is looked up (fontconfig is a process start): the system language decides.
        GameStartup.Boot(folders, scene, japaneseFont: true, hostServices: true);
        var trace = new FrameTrace();
        for (var frame = 0; Running(options, frame, device); frame++)
        {
            host.Tick();
            trace.After(frame + 1);
        }
        return ScriptResult(device);
    }

    /// <summary>The headless host of a run: paced to real time unless --fast, on the system's local clock, seeded from
    /// the start-up clock reading <paramref name="clockReading"/> (<see cref="StartupSeed"/>).</summary>
    public static HeadlessHostOptions HeadlessHostOptionsFor(AppOptions options, IInputDevice? input, long clockReading) => new()
    {
        PaceToRealTime = !options.Fast,
        Seed = StartupSeed.Draw(clockReading),
        LocalClockStart = null,
        Input = input,
    };

    private static int RunWindowed(AppOptions options, DataFolders folders, string scene, InputScript? script)
    {
        using var window = new RaylibWindow();
        try
        {
            return RunInWindow(window, options, folders, scene, script);
        }
        catch (StorageUnusableException e)
        {
            // The services fail before any scene loads: the notice has the game's window, the only one, to itself.
            return EndStart(StartupNotice.DataUnusable(e), ExitDataUnusable, options, window);
        }
    }

    private static int RunInWindow(RaylibWindow window, AppOptions options, DataFolders folders, string scene, InputScript? script)
    {
        StartupTrace.Mark("window open");
        Engine.RenderBackend = window.Renderer;
        Platform.Audio.AudioSystem.SetBackend(Platform.Raylib.Audio.RaylibAudioBackend.Create());
        Platform.Random.InitState(StartupSeed.Draw(StartupSeed.ClockReading()));
        GameStartup.Boot(folders, scene, window.Fonts.HasJapanese, hostServices: true);

        // The stepper paces the loop to the engine's 1/60 s grid; raylib's own frame wait would fight it.
        window.SetTargetFps(0);
        var device = script == null ? null : new InputScriptDevice(script, window.Input);
        var stepper = new FixedFrameStepper(device ?? (IInputDevice)window.Input);
        Engine.InputDevice = stepper.Input;
        var clock = Stopwatch.StartNew();
        var trace = new FrameTrace();
        var vsync = -1;
        var frames = 0;
        while (Running(options, frames, device))
        {
            stepper.FramesPerDraw = FixedFrameStepper.FramesPerDrawFor(Application.targetFrameRate);
            if (QualitySettings.vSyncCount != vsync) window.SetVSync((vsync = QualitySettings.vSyncCount) > 0);
            var now = clock.Elapsed.TotalSeconds;
            var due = stepper.FramesDue(now);
            if (due == 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(stepper.SecondsUntilDue(now)));
                continue;
            }
            if (options.Frames is { } n) due = Math.Min(due, n - frames);
            stepper.Run(due);
            frames += due;
            trace.After(frames);
        }
        // However the run ended (its frames, the script's quit or failure, the window closed, a signal), the frame
        // saved is the last one drawn (a run stopped before its first frame draws that one).
        if (options.Screenshot != null && window.Renderer.FramesRendered == 0) stepper.Run(1);
        var saved = options.Screenshot == null || window.Renderer.SaveLastFrame(options.Screenshot);
        var result = ScriptResult(device);
        if (saved) return result;
        Console.Error.WriteLine($"The screenshot could not be saved to {options.Screenshot}.");
        return result == 0 ? ExitFailure : result;
    }

    /// <summary>The trace's frame steps: the first frame, and the first with "Title" active.</summary>
    private struct FrameTrace
    {
        private bool _first, _title;

        public void After(int frames)
        {
            if (!StartupTrace.On || _title) return;
            if (!_first)
            {
                _first = true;
                StartupTrace.Mark("first frame");
            }
            if (Platform.Scenes.SceneManager.GetActiveScene().name != Zimo.Core.SceneNames.Title) return;
            _title = true;
            StartupTrace.Mark($"first frame with the title active (frame {frames})");
        }
    }
}
