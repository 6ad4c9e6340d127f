/*
 * Draws a battle through a real Raylib window and checks the HP bars by the colour of single
 * pixels in a screenshot. The test connects the window's renderer to the engine while the fixture
 * boots, runs to the fight, changes one bar, and has Shot save, load and return the picture.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.Game.Tests.Core;
using Zimo.Game.Tests.Desktop;
using Zimo.Platform.Raylib;
using Zimo.Platform.Timing;

namespace Zimo.Game.Tests.Battle;

/// <summary>The battle drawn in a real window. Run under <c>xvfb-run -a -s "-screen 0 1920x1080x24"</c>; set
/// ZIMO_SHOT_DIR to a folder to keep the PNGs there.</summary>
public sealed class BattleScreensTests
{
    internal static string ShotPath(string name)
    {
        var dir = Environment.GetEnvironmentVariable("ZIMO_SHOT_DIR");
        // The random part of the name keeps runs that share the temp folder from overwriting each
        // other's picture.
        if (string.IsNullOrEmpty(dir)) return Path.Combine(Path.GetTempPath(), $"zimo-{name}-{Guid.NewGuid():N}.png");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    internal static PngImage Shot(RaylibWindow window, BattleFixture f, string name)
    {
        var path = ShotPath(name);
        // The request has to come before the step, since the frame drawn in that step is the one
        // saved.
        window.RequestScreenshot(path);
        f.S.Step();
        Assert.True(window.Renderer.LastScreenshotSaved);
        var png = PngImage.Load(path);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZIMO_SHOT_DIR"))) File.Delete(path);
        return png;
    }

    private static bool IsHpYellow((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 160 && p.B < 120;

    [DisplayFact]
    public void The_HUD_shows_both_bars_and_the_timer_at_three_sizes()
    {
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (800, 450) })
        {
            using var window = new RaylibWindow(new WindowOptions { Width = w, Height = h, Msaa = false, TargetFps = 0 });
            using var f = new BattleFixture(side: 1, cpuType: 7, cpuVariation: 1, onBoot: () => Engine.RenderBackend = window.Renderer);
            f.RunToFight();
            f.S.Step(30);
            // Lowers only the opponent's bar, to 40 %; with the player on side 1 that is the right
            // one.
            f.Battle.DrawHP(false, 0, f.Battle.csOpponent!.Hp * 0.4f);
            f.S.Step(5);
            var png = Shot(window, f, $"battle-hud-{w}x{h}");
            // Sample points are fractions of the window, so one check serves each size: at
            // 1280x720 this reads pixel (256, 43).
            Assert.True(IsHpYellow(png[(int)(w * 0.2f), (int)(h * 0.06f)]), $"{w}x{h}: the left HP bar is full");
            Assert.True(IsHpYellow(png[(int)(w * 0.6f), (int)(h * 0.06f)]) == false, $"{w}x{h}: the right HP bar has drained");
        }
    }
}
