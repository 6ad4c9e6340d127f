using System.Diagnostics;
using Zimo.Platform;
using Zimo.Platform.Raylib;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;
using Zimo.Scenes;

namespace Zimo.App;

public static class Program
{
    public const int ExitFailure = 1, ExitUsage = 2, ExitProfileInUse = 3;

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
        using var profileLock = folders.TryLock();
        if (profileLock == null)
        {
            Console.Error.WriteLine($"Profile \"{folders.Profile}\" is in use by another running copy of Zimo ({folders.Writable}).");
            return ExitProfileInUse;
        }

        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            _interrupted = true;
        };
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
        finally
        {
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
        Engine.InputDevice = window.Input;
        Platform.Audio.AudioSystem.SetBackend(Platform.Raylib.Audio.RaylibAudioBackend.Create());
        Platform.Random.InitState(Environment.TickCount);
        GameStartup.Boot(folders, scene, window.Fonts.HasJapanese, hostServices: true);

        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        int fps = -2, vsync = -1;
        var frame = 0;
        for (; Running(options, frame); frame++)
        {
            if (Application.targetFrameRate != fps) window.SetTargetFps((fps = Application.targetFrameRate) > 0 ? fps : window.Options.TargetFps);
            if (QualitySettings.vSyncCount != vsync) window.SetVSync((vsync = QualitySettings.vSyncCount) > 0);
            if (options.Screenshot != null && options.Frames == frame + 1) window.RequestScreenshot(options.Screenshot);
            var now = clock.Elapsed;
            var delta = frame == 0 ? 1f / 60f : (float)(now - last).TotalSeconds;
            last = now;
            EngineLoop.Tick(delta);
        }
        if (options.Screenshot != null && options.Frames == null)
        {
            // Closed by the user: draw one more frame to save it.
            window.RequestScreenshot(options.Screenshot);
            EngineLoop.Tick((float)(clock.Elapsed - last).TotalSeconds);
        }
        if (options.Screenshot != null && window.Renderer.LastScreenshotSaved != true)
        {
            Console.Error.WriteLine($"The screenshot could not be saved to {options.Screenshot}.");
            return ExitFailure;
        }
        return 0;
    }
}
