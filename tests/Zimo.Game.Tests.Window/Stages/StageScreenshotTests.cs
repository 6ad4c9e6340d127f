/*
 * Runs the game once per stage as a separate process that saves a screenshot, then examines all
 * the pictures together. The first check looks for areas the stage leaves black, the second
 * compares every pair of stages. The processes run in parallel, so each has its own picture name
 * and data folder under one random folder, which Dispose deletes.
 */
using System.Diagnostics;
using Zimo.Game.Tests.Desktop;
using Zimo.Labs;
using Zimo.Platform.Services;
using Zimo.Scenes;

namespace Zimo.Game.Tests.Stages;

/// <summary>Draws every stage in the real window, with the two fighters of the stage lab.</summary>
public sealed class StageScreenshotTests : IDisposable
{
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(3);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zimo-stages-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private PngImage Shoot(int stage)
    {
        var shot = Path.Combine(_dir, $"stage{stage}.png");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Zimo.dll"), "--scene", StageLab.SceneName + stage, "--frames", "12", "--screenshot", shot })
            info.ArgumentList.Add(a);
        // A data folder for each stage keeps games running at the same time from sharing saved
        // files.
        info.Environment[DataFolders.DataDirVariable] = Path.Combine(_dir, $"data{stage}");
        using var p = Process.Start(info)!;
        // Both streams are read while the process runs, because a child blocks once a redirected
        // pipe that nobody drains is full, and would then never exit.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(HangGuard))
        {
            p.Kill(true);
            Assert.Fail($"stage {stage} did not exit");
        }
        Assert.True(p.ExitCode == 0, err.Result);
        return PngImage.Load(shot);
    }

    [DisplayFact]
    public void Every_stage_fills_the_window_and_looks_like_no_other()
    {
        // AsOrdered keeps shots[n] the picture of stage n, which the failure messages rely on.
        var shots = Enumerable.Range(0, WorldScenes.Count).AsParallel().AsOrdered().WithDegreeOfParallelism(8).Select(Shoot).ToArray();

        for (var n = 0; n < shots.Length; n++)
        {
            var png = shots[n];
            // Every second pixel both ways is sampled, a quarter of the picture, and fewer than
            // one sample in 200 may be black. At 1280x720 that is 230400 samples and a limit of
            // 1152.
            var empty = 0;
            for (var y = 0; y < png.Height; y += 2)
                for (var x = 0; x < png.Width; x += 2)
                    if (png[x, y] is { R: <= 2, G: <= 2, B: <= 2 }) empty++;
            // The lab's camera clears to black: black shows wherever the stage leaves the view empty.
            Assert.True(empty < png.Width * png.Height / 4 / 200, $"stage {n}: {empty} empty pixels");
        }
        // Each pair is compared once, on a grid of 8 pixels that assumes equal picture sizes.
        // Pixels (10, 20, 30) and (40, 20, 60) add 60 to the sum and 3 to the count, a mean of 20,
        // which is just too alike to pass.
        for (var a = 0; a < shots.Length; a++)
            for (var b = a + 1; b < shots.Length; b++)
            {
                double sum = 0;
                var count = 0;
                for (var y = 0; y < shots[a].Height; y += 8)
                    for (var x = 0; x < shots[a].Width; x += 8)
                    {
                        var (p, q) = (shots[a][x, y], shots[b][x, y]);
                        sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                        count += 3;
                    }
                Assert.True(sum / count > 20, $"stages {a} and {b} differ by only {sum / count:0.0} per channel");
            }
    }
}
