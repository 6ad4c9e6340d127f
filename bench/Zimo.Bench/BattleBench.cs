/*
 * Plays one CPU-driven cup match at each of eight levels and prints a row of frame times and
 * allocations for each. Every level gets its own headless host and temporary data folder, boots to
 * the title scene, has its match settings written to DataManager and then moves to the battle
 * scene. Once a BattleController with mapped sides is found, HeadlessCupBattle plays the match
 * through a step delegate. That delegate ticks the host and gathers the figures that are reduced
 * to a mean, a 99th percentile and a per-frame average at the end.
 */
using System.Diagnostics;
using Zimo.App;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;
using Zimo.Scenes;
using Zimo.TestKit;

namespace Zimo.Bench;

/// <summary>
/// A whole cup match, CPU against CPU (both sides with the level's tuning for the same character), at each cup level,
/// headless: the engine's CPU time per frame and the bytes allocated per steady frame (frames while a round runs,
/// after its first second).
/// </summary>
public static class BattleBench
{
    public static void Run()
    {
        Console.WriteLine($"{"cup match CPU against CPU",-30}{"frames",8}{"ms/frame",10}{"p99 ms",9}{"steady B/frame",16}{"alloc frames",14}{"winner",9}");
        for (var level = 0; level < 8; level++) Once(level);
    }

    private static void Once(int level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zimo-bench-battle-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The seed depends only on the level, 7 for level 0 up to 14 for level 7, so a level
            // starts from the same seed on each run.
            using var host = new HeadlessHost(new HeadlessHostOptions { Seed = 7 + level, LocalClockStart = null });
            GameStartup.Boot(new DataFolders(Path.Combine(AppContext.BaseDirectory, "data"), dir, DataFolders.DefaultProfile), GameScenes.First, japaneseFont: false);
            var frames = 0;
            while (SceneManager.GetActiveScene().name != "Title" && frames++ < 600) host.Tick();
            for (var i = 0; i < 30; i++) host.Tick();

            DataManager.currentGameMode = DataManager.GameMode.SPlay;
            DataManager.initialBattleTimeSec = 99;
            DataManager.battleMatchPoint = 2;
            DataManager.singlePlayLevel = level;
            DataManager.cpuCharacterIndex = DataManager.Instance!.SelectedCharacter;
            DataManager.cpuCharacterVariation = DataManager.Instance.SelectedCharVariation;
            DataManager.flagPlayerSide = 1;
            AppManager.Instance!.MoveScene(SceneNames.Battle, "Title", true, null);
            BattleController? battle = null;
            // The pattern also matches null, so ticking goes on both while no controller exists
            // and while one exists with its sides still unmapped, for at most 600 frames.
            for (var i = 0; i < 600 && battle is not { IsSidesMapped: true }; i++)
            {
                host.Tick();
                battle = Zimo.Platform.Objects.Object.FindObjectOfType<BattleController>();
            }
            if (battle is null)
            {
                Console.WriteLine($"level {level}: the battle did not start");
                return;
            }

            var type = (int)battle.charCtrlPlayer!.charType;
            // Both sides load this one file, picked by level and the player's character type:
            // level 3 with type 2 reads cpu_3_2_0.bytes.
            var tuning = Path.Combine(AppContext.BaseDirectory, "data", "ai", $"cpu_{level}_{type}_0.bytes");

            var times = new List<double>(20000);
            long steadyBytes = 0;
            int steadyFrames = 0, allocFrames = 0;
            var runningFor = 0;
            var clock = new Stopwatch();
            // The byte counter is read outside the stopwatch, and before times.Add, so neither its
            // cost nor the list's growth lands in the figures. It counts this thread's allocations
            // only.
            var step = () =>
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                host.Tick();
                clock.Stop();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                times.Add(clock.Elapsed.TotalMilliseconds);
                // Counts consecutive running frames and drops to 0 whenever the round is not
                // running, so each round's first 60 frames are left out and the 61st is the first
                // to count as steady.
                runningFor = battle.isBattleStarted ? runningFor + 1 : 0;
                if (runningFor > 60)
                {
                    steadyFrames++;
                    steadyBytes += bytes;
                    if (bytes > 0) allocFrames++;
                }
            };
            var driven = new HeadlessCupBattle(battle, step);
            driven.DrivePlayerByCpu(BinaryUtil<AIParams>.Deserialize(tuning));
            driven.SetOpponentTuning(BinaryUtil<AIParams>.Deserialize(tuning));
            var ended = driven.PlayToMatchEnd(60 * 400);
            times.Sort();
            var mean = times.Count == 0 ? 0 : times.Average();
            // Relies on the sort above. With 5,000 frames it reads index 4,950, and the factor
            // below 1 keeps the index inside the list.
            var p99 = times.Count == 0 ? 0 : times[(int)(times.Count * 0.99)];
            var perFrame = steadyFrames == 0 ? 0 : steadyBytes / (double)steadyFrames;
            var winner = !ended ? "none" : driven.PlayerWon == true ? "left" : "right";
            Console.WriteLine($"{$"level {level}",-30}{times.Count,8}{mean,10:F3}{p99,9:F3}{perFrame,16:F0}{$"{allocFrames}/{steadyFrames}",14}{winner,9}");
            PlatformServices.Shutdown();
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
