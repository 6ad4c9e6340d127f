/*
 * Runs the battle lab scene frame by frame under a Scenario, once through key presses and once by
 * direct calls that draw to a real window. Both tests enter through Open, which loads the scene
 * and hands back its BattleLab; fighters are then fetched by side, 0 or 1. The drawing test sends
 * its pictures through Shot, which needs the window's renderer already set as the engine's
 * backend.
 */
using Zimo.Battle;
using Zimo.Game.Tests.Desktop;
using Zimo.Labs;
using Zimo.Platform.Input;
using Zimo.Platform.Raylib;
using Zimo.Platform.Scenes;
using Zimo.Platform.Timing;
using Zimo.Scenes;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle;

public sealed class BattleLabTests
{
    private static BattleLab Open(Scenario s)
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(BattleLab.SceneName);
        // The lab is looked up only after these frames, so the scene load has time to take effect.
        s.Step(3);
        return Zimo.Platform.Objects.Object.FindObjectOfType<BattleLab>()!;
    }

    [Fact]
    public void Keys_MakeTheSelectedFightersRequests_AndChangeItsCharacter()
    {
        using var s = new Scenario();
        var lab = Open(s);
        var left = lab.FighterOn(0)!;
        s.PressKey(Key.J).Step();
        Assert.True(left.IsJumping());
        s.PressKey(Key.Tab).Step();
        Assert.Equal(1, lab.SelectedSide);
        // Tab has moved the selection to side 1, so this and the later keys act on that fighter.
        s.PressKey(Key.C).Step();
        Assert.True(lab.FighterOn(1)!.IsCrouching());
        s.PressKey(Key.Up).Step(2);
        Assert.Equal(8, (int)lab.FighterOn(1)!.charType);
        Assert.False(lab.FighterOn(1)!.isPosLeft);
        s.PressKey(Key.Right).Step();
        Assert.Equal(1, lab.FighterOn(1)!.charVariation);
    }

    /// <summary>
    /// Hold is the least normalizedTime within State at which the move is frozen for its picture:
    /// 0.36 stops the punch a little over a third through.
    /// </summary>
    private static readonly (string Name, Action<CharacterBaseCtrl> Request, string State, float Hold)[] Poses =
    [
        ("jump", f => f.Jump(), "Jumping", 0.4f),
        ("crouch", f => f.Crouch(), "Crouching", 0.3f),
        ("punch", f => f.SetPunchTrigger(), "Punching", 0.36f),
        ("kick", f => f.SetKickTrigger(), "Kicking", 0.34f),
        ("roll", f => f.Roll(), "Rolling", 0.3f),
        ("down", f => f.MoveDownAnimeState(), "Down", 0.6f),
    ];

    [DisplayFact]
    public void EveryTypeOnBothSides_AndEveryMove_Draw()
    {
        using var s = new Scenario();
        using var window = new RaylibWindow(new WindowOptions { Width = 1280, Height = 720, Msaa = false, TargetFps = 0 });
        Engine.RenderBackend = new PictureFrames(window.Renderer);
        var lab = Open(s);
        s.Step(30);
        for (var t = 0; t < 12; t++)
        {
            // The remainder keeps the variation below the type's count; on the other side, type 11
            // wraps round to 0.
            lab.Show(0, t, t % Zimo.Assets.FighterModels.VariationCount(t));
            lab.Show(1, (t + 1) % 12, 0);
            s.Step(20);
            Shot(window, s, $"lab-types-{t:00}");
        }
        lab.Show(0, 3, 0);
        lab.Show(1, 10, 1);
        s.Step(5);
        foreach (var (name, request, state, hold) in Poses)
        {
            foreach (var side in new[] { 0, 1 })
            {
                request(lab.FighterOn(side)!);
            }
            // Only side 0 is polled; side 1 got the same request just before.
            s.RunUntil(() => lab.FighterOn(0)!.animeCtrl.GetCurrentAnimatorStateInfo(0).IsName(state) &&
                             lab.FighterOn(0)!.animeCtrl.GetCurrentAnimatorStateInfo(0).normalizedTime >= hold, 300, name + " reaches its pose");
            // Zero speed holds the pose through the frames stepped here and inside Shot.
            lab.FighterOn(0)!.animeCtrl.speed = lab.FighterOn(1)!.animeCtrl.speed = 0;
            s.Step(2);
            Shot(window, s, $"lab-pose-{name}");
            // Speed must be back before the 150 frames below, which let the move play out ahead of
            // the next request.
            lab.FighterOn(0)!.animeCtrl.speed = lab.FighterOn(1)!.animeCtrl.speed = 1;
            foreach (var side in new[] { 0, 1 }) lab.FighterOn(side)!.CrouchOff();
            s.Step(150);
        }
    }

    private static void Shot(RaylibWindow window, Scenario s, string name)
    {
        var path = BattleScreensTests.ShotPath(name);
        window.RequestScreenshot(path);
        // The request is served by the next frame, so the result is read only after this step.
        s.Step();
        Assert.True(window.Renderer.LastScreenshotSaved);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZIMO_SHOT_DIR"))) File.Delete(path);
    }
}
