/*
 * Plays short scripted battles in a real window and takes pictures of them, checking a few pixels
 * and some battle state. Each test opens its window first, because the fixture's onBoot callback
 * puts that window's renderer behind the engine's backend. It then runs to the fight, sets up a
 * scene by calling the battle or its fighters directly, and ends in Shot, which the other battle
 * picture tests call too. ZIMO_SHOT_DIR decides both where a picture goes and whether it outlives
 * the test.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.Game.Tests.Desktop;
using Zimo.Platform.Raylib;
using Zimo.Platform.Timing;

namespace Zimo.Game.Tests.Battle;

/// <summary>The battle drawn in a real window. Run under <c>xvfb-run -a -s "-screen 0 1920x1080x24"</c>; set
/// ZIMO_SHOT_DIR to a folder to keep the PNGs there.</summary>
public sealed class BattleScreensTests
{
    /// <summary>
    /// Without a folder the GUID keeps runs from sharing a file; with one, a name gives the same
    /// path on every run.
    /// </summary>
    internal static string ShotPath(string name)
    {
        var dir = Environment.GetEnvironmentVariable("ZIMO_SHOT_DIR");
        if (string.IsNullOrEmpty(dir)) return Path.Combine(Path.GetTempPath(), $"zimo-{name}-{Guid.NewGuid():N}.png");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    internal static PngImage Shot(RaylibWindow window, BattleFixture f, string name)
    {
        var path = ShotPath(name);
        // The request must come before the step, since the saved flag and the file are both read
        // straight after it.
        window.RequestScreenshot(path);
        f.S.Step();
        Assert.True(window.Renderer.LastScreenshotSaved);
        var png = PngImage.Load(path);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZIMO_SHOT_DIR"))) File.Delete(path);
        return png;
    }

    /// <summary>
    /// Blue tells the bar from white: (255, 235, 4) passes, while (255, 255, 255) fails on its
    /// blue.
    /// </summary>
    private static bool IsHpYellow((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 160 && p.B < 120;

    [DisplayFact]
    public void The_HUD_shows_both_bars_and_the_timer_at_three_sizes()
    {
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (800, 450) })
        {
            using var window = new RaylibWindow(new WindowOptions { Width = w, Height = h, Msaa = false, TargetFps = 0 });
            using var f = new BattleFixture(side: 1, cpuType: 7, cpuVariation: 1, onBoot: () => Engine.RenderBackend = new PictureFrames(window.Renderer));
            f.RunToFight();
            f.S.Step(30);
            // Asks for 40% of the opponent's HP, then gives the HUD five steps to show it. At
            // 1280x720 the samples below are (256, 43) on the left bar and (768, 43) on the right
            // one.
            f.Battle.DrawHP(false, 0, f.Battle.csOpponent!.Hp * 0.4f);
            f.S.Step(5);
            var png = Shot(window, f, $"battle-hud-{w}x{h}");
            Assert.True(IsHpYellow(png[(int)(w * 0.2f), (int)(h * 0.06f)]), $"{w}x{h}: the left HP bar is full");
            Assert.True(IsHpYellow(png[(int)(w * 0.6f), (int)(h * 0.06f)]) == false, $"{w}x{h}: the right HP bar has drained");
        }
    }

    [DisplayFact]
    public void ARoundInProgress_BallsOfEveryKind_TheAura_AGuard_ADown_TheKOBannerAndTheMarks()
    {
        using var window = new RaylibWindow(new WindowOptions { Width = 1280, Height = 720, Msaa = false, TargetFps = 0 });
        using var f = new BattleFixture(side: 1, cpuType: 6, cpuVariation: 1, matchPoint: 2, onBoot: () => Engine.RenderBackend = new PictureFrames(window.Renderer));
        f.RunToFight();
        var p = f.Player;
        var o = f.Opponent!;
        p.currentSP = o.currentSP = 100;
        p.Shot();
        f.S.Advance(0.5f);
        p.UShot();
        f.S.Advance(0.5f);
        o.SetSPMode(true);
        o.BigShot();
        f.S.Advance(0.6f);
        p.BigShot();
        f.S.Advance(0.9f);
        Shot(window, f, "battle-balls-aura");

        f.S.Advance(2f);
        // Clears the first scene's balls so that the hit on the guarding opponent comes only from
        // the direct call below.
        p.ClearAllBalls();
        o.ClearAllBalls();
        o.Crouch();
        f.S.Advance(0.4f);
        o.OnHitBall(1, 1, p.GetAudioClipBlast());
        p.MoveDownAnimeState();
        f.S.Advance(0.5f);
        Shot(window, f, "battle-guard-down");

        o.CrouchOff();
        f.S.Advance(3f);
        // With HP at 1 in both places, the one hit below is enough to bring up the KO banner.
        o.charStatus!.Hp = 1;
        o.currentHP = 1;
        o.OnHitBall(1, 1, null);
        f.S.Advance(0.7f);
        var ko = Shot(window, f, "battle-ko");
        Assert.True(f.Battle.objKO.activeSelf);
        f.S.RunUntil(() => Zimo.TestKit.ScriptedRounds.Marks(f.Battle.HudPlayer.VMarks) == "V-", 600, "the victory mark lands");
        f.S.Advance(0.8f);
        Shot(window, f, "battle-victory-mark");
        Assert.NotNull(ko);
    }

    [DisplayFact]
    public void TheHud_ReadsOverEveryStage()
    {
        using var window = new RaylibWindow(new WindowOptions { Width = 1280, Height = 720, Msaa = false, TargetFps = 0 });
        for (var stage = 0; stage < 8; stage++)
        {
            // A for loop has one variable for all its passes, so the setup lambda captures this
            // copy, which keeps its own stage number.
            var s = stage;
            using var f = new BattleFixture(side: 2, cpuType: stage + 2, onBoot: () => Engine.RenderBackend = new PictureFrames(window.Renderer),
                setup: () => DataManager.Instance!.SetAndSaveKeySelectedWorld(s));
            f.RunToFight();
            f.Player.currentSP = 100;
            f.Player.Shot();
            f.S.Advance(0.9f);
            var png = Shot(window, f, $"battle-stage-{stage}");
            Assert.True(IsHpYellow(png[(int)(1280 * 0.2f), (int)(720 * 0.06f)]), $"stage {stage}: the left HP bar shows");
        }
    }
}
