using System.Numerics;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Game.Tests.Desktop;
using Zimo.Platform.Input;
using Zimo.Platform.Raylib;
using Zimo.Platform.Timing;

namespace Zimo.Game.Tests.Battle;

/// <summary>The controls drawn in a real window at 1280x720: a round fought on the keyboard with the on-screen joystick
/// and buttons shown, and the gesture scheme with a stroke being drawn. Run under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>; set ZIMO_SHOT_DIR to keep the PNGs.</summary>
public sealed class ControlsScreensTests
{
    private static float Luma((byte R, byte G, byte B, byte A) p) => 0.3f * p.R + 0.59f * p.G + 0.11f * p.B;

    [DisplayFact]
    public void A_round_fought_on_the_keyboard_with_the_on_screen_controls()
    {
        using var window = new RaylibWindow(new WindowOptions { Width = 1280, Height = 720, Msaa = false, TargetFps = 0 });
        using var f = new BattleFixture(() => DataManager.Instance!.SetAndSaveKeyGestureInput(false), side: 1, cpuType: 3,
            onBoot: () => Engine.RenderBackend = new PictureFrames(window.Renderer));
        f.RunToFight();
        var s = f.S;
        var p = f.Player;
        void Idle() => s.RunUntil(() => p.animeCtrl.GetCurrentAnimatorStateInfo(0).IsName("Idle") && !p.animeCtrl.IsInTransition(0)
            && !p.IsCrouching(), 300, "the fighter is back in Idle");
        s.PressKey(Key.L, 2);                                                          // the shot key
        s.Step(20);
        var first = BattleScreensTests.Shot(window, f, "controls-keys-1-shot");
        Idle();
        s.PressKey(Key.Down, 1, 3).PressKey(Key.Right, 3, 4).PressKey(Key.J, 6);        // ↓ ↘ → + J: a big shot
        s.Step(24);
        BattleScreensTests.Shot(window, f, "controls-keys-2-big");
        Idle();
        s.PressKey(Key.Space, 1);                                                      // jump
        s.Step(20);
        Assert.True(p.IsJumping());
        BattleScreensTests.Shot(window, f, "controls-keys-3-jump");
        Idle();
        s.PressKey(Key.Down, 1, 40);                                                   // guard while held
        s.Step(20);
        Assert.True(p.IsCrouching());
        BattleScreensTests.Shot(window, f, "controls-keys-4-guard");
        Assert.True(p.isBigBall || p.cntShot >= 2, "the big-shot command was taken");
        Assert.True(f.Player.cntShot >= 2, $"the keyboard fired {f.Player.cntShot} shots");
        // The joystick's knob (lower left) and the punch button (lower right) are lighter than the stage behind them.
        var joystick = first[(int)(1280 * 0.05f + 0.5f * 320 * 2 / 3f), 720 - (int)(720 * 0.09f + 160 * 2 / 3f)];
        var punch = first[1280 - (int)((330 + 95) * 2 / 3f), 720 - (int)((120 + 95) * 2 / 3f)];
        Assert.True(Luma(joystick) > 60 && Luma(punch) > 60, $"joystick {joystick}, punch button {punch}");
    }

    [DisplayFact]
    public void The_gesture_scheme_draws_the_stroke_and_fires_on_release()
    {
        using var window = new RaylibWindow(new WindowOptions { Width = 1280, Height = 720, Msaa = false, TargetFps = 0 });
        using var f = new BattleFixture(() => DataManager.Instance!.SetAndSaveKeyGestureInput(true), side: 1, cpuType: 3,
            onBoot: () => Engine.RenderBackend = new PictureFrames(window.Renderer));
        f.RunToFight();
        var s = f.S;
        var start = s.Frame + 1;
        for (var i = 0; i < 24; i++) s.Input.Mouse(new Vector2(760 + i * 18, 480), start + i);
        s.Step(20);
        var drawing = BattleScreensTests.Shot(window, f, "controls-gesture-1-drawing");
        s.Step(10);
        BattleScreensTests.Shot(window, f, "controls-gesture-2-released");
        var line = drawing[760 + 10 * 18, 480];
        Assert.True(Luma(line) > 180, $"the stroke is drawn: {line}");
        Assert.Equal(1, f.Player.cntShot); // the straight stroke is type 0's small shot
    }
}
