/*
 * Times repeated boots of the game within one process, each on a new headless host but all sharing
 * one data folder. The first run is reported apart from the median of the later ones, as it also
 * pays for one-time work such as just-in-time compilation.
 */
using System.Diagnostics;
using Zimo.App;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;
using Zimo.Scenes;

namespace Zimo.Bench;

/// <summary>In-process start-up of the headless app, from an empty engine to the first frame drawn with "Title" active.</summary>
public static class StartupBench
{
    private const int WarmRuns = 10;

    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zimo-bench-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = Once(dir, out var frames);
            var warm = new double[WarmRuns];
            for (var i = 0; i < WarmRuns; i++) warm[i] = Once(dir, out _);
            // Sorting puts the median at index 5 of 10, the upper of the two middle values.
            Array.Sort(warm);
            Console.WriteLine($"{"start-up to the first Title frame, first run in process:",-66}{first,8:F1} ms ({frames} frames)");
            Console.WriteLine($"{$"start-up to the first Title frame, median of {WarmRuns} more:",-66}{warm[WarmRuns / 2],8:F1} ms");
            Console.WriteLine($"{"first run / warm median:",-66}{first / warm[WarmRuns / 2],8:F2}");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private static double Once(string dir, out int frames)
    {
        var clock = Stopwatch.StartNew();
        using var host = new HeadlessHost(new HeadlessHostOptions { LocalClockStart = null });
        GameStartup.Boot(new DataFolders(Path.Combine(AppContext.BaseDirectory, "data"), dir, DataFolders.DefaultProfile), GameScenes.First, japaneseFont: false);
        frames = 0;
        // Ticks at least once, so the frame count is never 0, and gives up waiting for the title
        // after 600 frames.
        do
        {
            host.Tick();
            frames++;
        } while (SceneManager.GetActiveScene().name != "Title" && frames < 600);
        // Read before the shutdown, which keeps teardown out of the result.
        var ms = clock.Elapsed.TotalMilliseconds;
        PlatformServices.Shutdown();
        return ms;
    }
}
