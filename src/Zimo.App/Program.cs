using System.Diagnostics;
using Zimo.Platform;
using Zimo.Platform.Raylib;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;
using Zimo.Scenes;

namespace Zimo.App;

public static class Program
{
    public const int ExitFailure = 1, ExitUsage = 2, ExitProfileInUse = 3, ExitDataUnusable = 4;

    private static volatile bool _interrupted;

    public static int Main(string[] args)
    {
        if (!AppOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppOptions.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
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
            foreach (var name in new[] { PrefsStore.StoreFileName, PrefsStore.KeyFileName })
            {
                var path = Path.Combine(folders.Writable, name);
                if (Directory.Exists(path)) throw new StorageUnusableException(path, "is a folder where the preferences file belongs");
            }
        }
        catch (StorageUnusableException e)
        {
            Console.Error.WriteLine($"Zimo cannot use its data folder: {e.Message.TrimEnd('.')}.");
            return ExitDataUnusable;
        }
        using var heldLock = profileLock;
        if (profileLock == null)
        {
            Console.Error.WriteLine($"Profile \"{folders.Profile}\" is in use by another running copy of Zimo ({folders.Writable}).");
            return ExitProfileInUse;
        }

        Zimo.Assets.AudioLibrary.UseRenderCache(Path.Combine(folders.Writable, "cache", "audio"));
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            _interrupted = true;
        };
        if (options.LogFile)
        {
            var logPath = Path.Combine(folders.Writable, DevelopmentLog.FileName);
            try { DevelopmentLog.Start(logPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The log file {logPath} cannot be written: {e.Message}");
                return ExitDataUnusable;
            }
        }
        PlayerNotices.ToStandardError = options.Headless;
        var scene = options.Scene ?? GameScenes.First;
        AnimatorLab.StartState = options.State;
        try
        {
            return options.Headless ? RunHeadless(options, folders, scene) : RunWindowed(options, folders, scene);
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
            Console.Error.WriteLine($"Zimo cannot use its data folder: {e.Message.TrimEnd('.')}.");
            return ExitDataUnusable;
        }
        finally
        {
            DevelopmentLog.Stop();
            PlatformServices.Shutdown();
            Platform.Audio.AudioSystem.Shutdown();
            EmbeddedServices.Stop();
        }
    }

    private static bool Running(AppOptions options, int frame) =>
        !_interrupted && !Application.quitRequested && (options.Frames is not { } n || frame < n);

    private static int RunHeadless(AppOptions options, DataFolders folders, string scene)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            PaceToRealTime = !options.Fast,
            Seed = Environment.TickCount,
            LocalClockStart = null,
        });
        // Nothing is drawn headless, so no font is looked up (fontconfig is a process start): the system language decides.
        GameStartup.Boot(folders, scene, japaneseFont: true, hostServices: true);
        for (var frame = 0; Running(options, frame); frame++) host.Tick();
        return 0;
    }

    private static int RunWindowed(AppOptions options, DataFolders folders, string scene)
    {
        using var window = new RaylibWindow();
        Engine.RenderBackend = window.Renderer;
        Platform.Audio.AudioSystem.SetBackend(Platform.Raylib.Audio.RaylibAudioBackend.Create());
        Platform.Random.InitState(Environment.TickCount);
        GameStartup.Boot(folders, scene, window.Fonts.HasJapanese, hostServices: true);

        // The stepper paces the loop to the engine's 1/60 s grid; raylib's own frame wait would fight it.
        window.SetTargetFps(0);
        var stepper = new FixedFrameStepper(window.Input);
        Engine.InputDevice = stepper.Input;
        var clock = Stopwatch.StartNew();
        var vsync = -1;
        var frames = 0;
        while (Running(options, frames))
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
            if (options.Screenshot != null && options.Frames == frames + due) window.RequestScreenshot(options.Screenshot);
            stepper.Run(due);
            frames += due;
        }
        if (options.Screenshot != null && options.Frames == null)
        {
            // Closed by the user: draw one more frame to save it.
            window.RequestScreenshot(options.Screenshot);
            stepper.Run(1);
        }
        if (options.Screenshot != null && window.Renderer.LastScreenshotSaved != true)
        {
            Console.Error.WriteLine($"The screenshot could not be saved to {options.Screenshot}.");
            return ExitFailure;
        }
        return 0;
    }
}
