using System.Diagnostics;
using Zimo.App;
using Zimo.Assets;
using Zimo.Platform.Audio;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;
using Zimo.Scenes;

namespace Zimo.Bench;

/// <summary>Steady frames of real scenes, headless: time per frame, bytes allocated per frame and gen-0 collections over
/// the measured frames, and how many measured frames allocated at all. The engine bench scene is the one of
/// <see cref="EngineFrameBench"/>. Battle frames are not all steady: the CPU's shots create balls and effects.
/// Frames are measured once the audio a boot renders on worker threads (the library's warm-up, a tune the scene asked
/// for) is done, so they do not share the cores with it.</summary>
public static class SceneFrameBench
{
    // Warm-up frames: long enough for the just-in-time compiler's later tiers and the boot's background work to settle;
    // the battle's shorter, so its 99 s round still runs through the measured frames.
    private const int Warmup = 6000, BattleWarmup = 1200, Frames = 3000, Rounds = 5;

    public static void Run()
    {
        Console.WriteLine($"{"scene",-12}{"us/frame min / median",22}{"B/frame",10}{"gen0",6}{"alloc frames",14}   ({Frames} frames after {Warmup} ({BattleWarmup} for the battle), {Rounds} rounds)");
        Report("engine", () => EngineFrameBench.BuildScene(), Warmup);
        Report("StageLab3", () => Boot("StageLab3"), Warmup);
        Report("Title", () => Boot("Title", until: "Title"), Warmup);
        Report("Battle", BootBattle, BattleWarmup);
    }

    /// <summary>A cup battle (level 1, best of three) from the title, measured once the round runs: both fighters,
    /// the CPU opponent moving and shooting, the player standing, the HUD and the stage.</summary>
    private static IDisposable BootBattle()
    {
        var booted = Boot("Title", until: "Title");
        DataManager.currentGameMode = DataManager.GameMode.SPlay;
        DataManager.initialBattleTimeSec = 99;
        DataManager.battleMatchPoint = 2;
        DataManager.singlePlayLevel = 0;
        DataManager.cpuCharacterIndex = 1;
        DataManager.cpuCharacterVariation = 0;
        DataManager.flagPlayerSide = 1;
        AppManager.Instance!.MoveScene("Battle", "Title", true, null);
        for (var i = 0; i < 900; i++)
        {
            if (Zimo.Platform.Objects.Object.FindObjectOfType<BattleController>() is { isBattleStarted: true }) return booted;
            EngineLoop.Tick(1f / 60f);
        }
        throw new InvalidOperationException("the battle's round did not start");
    }

    private static void Report(string name, Func<IDisposable> setUp, int warmup)
    {
        var us = new List<double>();
        var bytes = new List<double>();
        var gen0 = new List<int>();
        var allocFrames = new List<int>();
        for (var r = 0; r < Rounds; r++)
        {
            var m = Measure(setUp, warmup);
            us.Add(m.Us);
            bytes.Add(m.Bytes);
            gen0.Add(m.Gen0);
            allocFrames.Add(m.AllocFrames);
        }
        us.Sort();
        bytes.Sort();
        gen0.Sort();
        allocFrames.Sort();
        Console.WriteLine($"{name,-12}{$"{us[0]:F1} / {us[Rounds / 2]:F1}",22}{bytes[Rounds / 2],10:F0}{gen0[Rounds / 2],6}{allocFrames[Rounds / 2],14}");
    }

    private readonly record struct Figures(double Us, double Bytes, int Gen0, int AllocFrames);

    private static Figures Measure(Func<IDisposable> setUp, int warmup)
    {
        using var scene = setUp();
        for (var i = 0; i < warmup; i++) EngineLoop.Tick(1f / 60f);
        WaitForAudioRenders();
        var gen0 = GC.CollectionCount(0);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var allocFrames = 0;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
        {
            var at = GC.GetAllocatedBytesForCurrentThread();
            EngineLoop.Tick(1f / 60f);
            if (GC.GetAllocatedBytesForCurrentThread() != at) allocFrames++;
        }
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return new Figures(sw.Elapsed.TotalMicroseconds / Frames, allocated / (double)Frames, GC.CollectionCount(0) - gen0, allocFrames);
    }

    private static void WaitForAudioRenders()
    {
        AudioLibrary.WarmUp().Wait();
        // A clip asked for while it renders waits for that render.
        foreach (var c in AudioLibrary.All())
            if (c.Clip.loadState == AudioDataLoadState.Loading) c.Clip.LoadAudioData();
    }

    private sealed class Booted(string dir, HeadlessHost host) : IDisposable
    {
        public void Dispose()
        {
            PlatformServices.Shutdown();
            host.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    internal static IDisposable BootFor(string scene) => scene switch
    {
        "Title" => Boot("Title", until: "Title"),
        "Battle" => BootBattle(),
        _ => Boot(scene),
    };

    private static IDisposable Boot(string scene, string? until = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zimo-bench-scene-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost();
        Zimo.Platform.Debug.Enabled = false;
        GameStartup.Boot(new DataFolders(Path.Combine(AppContext.BaseDirectory, "data"), dir, DataFolders.DefaultProfile), scene, japaneseFont: false);
        if (until != null && !host.RunUntil(() => SceneManager.GetActiveScene().name == until, 600))
            throw new InvalidOperationException($"\"{until}\" did not become active");
        return new Booted(dir, host);
    }
}
