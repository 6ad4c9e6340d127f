using System.Numerics;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform.Input;
using Zimo.Platform.Scenes;
using Zimo.Platform.UI;
using Zimo.TestKit;
using Object = Zimo.Platform.Objects.Object;

namespace Zimo.Game.Tests.Battle;

/// <summary>The try-out: its target's states, shots and ball choice, and Back to character select.</summary>
public sealed class TryoutTests
{
    [Theory]
    // frame % 3, isSP, incBig, incU → kind (0 normal, 1 big, 2 SP), U shot
    [InlineData(0, true, true, true, 2, false)]
    [InlineData(1, true, true, true, 1, false)]
    [InlineData(2, true, true, true, 0, false)]
    [InlineData(0, false, true, true, 1, false)]
    [InlineData(1, false, true, true, 0, true)]
    [InlineData(2, false, true, true, 0, false)]
    [InlineData(0, false, false, true, 0, false)]
    [InlineData(1, false, false, true, 0, true)]
    [InlineData(1, false, true, false, 0, false)]
    [InlineData(0, true, false, true, 0, false)]
    [InlineData(1, true, false, true, 0, true)]
    public void The_ball_follows_the_frame_number(int frame, bool isSP, bool incBig, bool incU, int kind, bool isU) =>
        Assert.Equal((kind, isU), TestShooter.ChooseBall(frame + 300, isSP, incBig, incU));

    private static int Balls(TestShooter s)
    {
        var n = 0;
        foreach (var b in Object.FindObjectsOfType<ZimoBall>())
            if (b.pNumber == 2 && !b.isDestroied) n++;
        return n;
    }

    [Fact]
    public void A_fresh_target_moves_without_shooting_and_taps_cycle_it_through_its_states()
    {
        using var fx = new BattleFixture(mode: DataManager.GameMode.Tryout);
        fx.S.Step(2);
        var s = Object.FindObjectOfType<TestShooter>()!;
        Assert.True(fx.Battle.objTryoutTarget.activeSelf);
        Assert.True(fx.Battle.btnBack.activeSelf);
        Assert.Null(fx.Opponent);
        var y0 = s.transform.localPosition.Y;
        fx.S.Advance(2.5f);
        Assert.NotEqual(y0, s.transform.localPosition.Y);
        Assert.Equal(0, Balls(s));

        s.ChangeState();
        Assert.Equal(1, s.state);
        Assert.False(s.objMessageAttack!.activeSelf);
        Assert.Equal(s.matAttack, s.rendererShooter!.color);
        s.timesum = 0;
        s.timeInterval = 2f;
        fx.S.Advance(1.9f);
        Assert.Equal(0, Balls(s));
        fx.S.Advance(0.2f);
        Assert.Equal(1, Balls(s));
        Assert.InRange(s.timeInterval, s.rangeDelay.X, s.rangeDelay.Y);

        s.ChangeState();
        var y = s.transform.localPosition.Y;
        fx.S.Advance(0.5f);
        Assert.Equal(y, s.transform.localPosition.Y);
        s.ChangeState();
        Assert.Equal(0, s.state);
        Assert.Equal(s.matStop, s.rendererShooter.color);
    }

    /// <summary>Played as a player does: Space jumps, a shot (L, or a straight stroke in the drawing area) meets the
    /// target, Down guards while held; the arrows and the pad are the fighter's, so the focus on Back neither shows nor
    /// moves nor clicks.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_fighter_jumps_shoots_the_target_and_guards_by_keyboard_and_by_gesture_without_moving_the_focus(bool gesture)
    {
        using var fx = new BattleFixture(() =>
        {
            DataManager.tryoutCharacterIndex = 0;
            DataManager.tryoutCharacterVariation = 0;
            DataManager.Instance!.SetAndSaveKeyGestureInput(gesture);
        }, mode: DataManager.GameMode.Tryout);
        var s = fx.S;
        var p = fx.Player;
        s.Advance(0.02f);
        EventSystem.current.SetSelectedGameObject(fx.Battle.btnBack);
        void Idle() => s.RunUntil(() => p.animeCtrl.GetCurrentAnimatorStateInfo(0).IsName("Idle") && !p.animeCtrl.IsInTransition(0)
            && !p.IsCrouching(), 300, "the fighter is back in Idle");

        s.PressKey(Key.Space).Step(10);
        Assert.True(p.IsJumping());
        Assert.True(FocusNavigator.IsPlayInputTaken);
        Idle();

        void Shoot()
        {
            if (!gesture)
            {
                s.PressKey(Key.L).Step(4);
                return;
            }
            Canvas.ForceUpdateCanvases();
            var area = fx.Battle.inputManager!.objAreaGesture!.GetRectTransform()!.GetScreenRect();
            var start = s.Frame + 1;
            for (var i = 0; i < 24; i++) s.Input.Mouse(new Vector2(area.xMin + area.width * (0.15f + 0.7f * i / 23f), area.center.Y), start + i);
            s.Step(26);
        }
        // The target moves up and down: like a player, shoot again a moment later until a ball meets it.
        var target = Object.FindObjectOfType<TestShooter>()!;
        var hit = false;
        for (var shot = 1; shot <= 4 && !hit; shot++)
        {
            Shoot();
            Assert.Equal(shot, p.cntShot);
            ZimoBall? ball = null;
            s.RunUntil(() => (ball = Object.FindObjectsOfType<ZimoBall>().FirstOrDefault(b => b.pNumber == 1 && b.seqNumber == shot)) is not null,
                120, "the ball is thrown");
            s.RunUntil(() => ball!.isDestroied || ball.dist >= ball.distMax, 600, "the ball has ended its flight");
            hit = ball!.isDestroied && MathF.Abs(ball.transform.position.X - target.transform.position.X) < 1f;
            Idle();
            s.Advance(1f);
        }
        Assert.True(hit, "a shot met the target");
        // A press of the mouse outside any button lets the focus go, as everywhere; the keys below must not move it.
        if (gesture) EventSystem.current.SetSelectedGameObject(fx.Battle.btnBack);
        else Assert.Same(fx.Battle.btnBack, FocusNavigator.Focused);

        s.PressKey(Key.Down, 1, 30).Step(10);
        Assert.True(p.IsCrouching());
        s.PressKey(Key.Left, 1, 3).PressKey(Key.Up, 5, 3).PressKey(Key.Right, 9, 3).Step(14);
        // The pad's A and B are the fighter's too: neither presses the focused Back nor takes it as the way back.
        s.PressButton(GamepadButton.South, 1, 2).PressButton(GamepadButton.East, 30, 2).Step(40);
        Assert.Same(fx.Battle.btnBack, FocusNavigator.Focused);
        Assert.False(FocusNavigator.FrameVisible);
        Assert.False(fx.Battle.IsLeaving);
    }

    [Fact]
    public void Back_leaves_the_try_out_for_character_select()
    {
        using var fx = new BattleFixture(mode: DataManager.GameMode.Tryout);
        fx.S.Step(2);
        fx.Battle.OnClickBackButton();
        fx.S.RunUntil(() => SceneManager.GetSceneByName(SceneNames.SelectCharacter).isLoaded && !SceneManager.GetSceneByName(SceneNames.Battle).isLoaded,
            600, "character select is open");
    }

    /// <summary>The longest command texts fit their rows in the try-out's and the pause screen's move lists, in the
    /// device's language.</summary>
    [Theory]
    [InlineData("en", "(or ")]
    [InlineData("ja", "(または ")]
    public void The_move_lists_show_the_whole_command_texts(string language, string or)
    {
        Language? device = null;
        using var fx = new BattleFixture(() =>
        {
            device = Language.Use(language);
            DataManager.Instance!.SetAndSaveKeyGestureInput(false);
        }, mode: DataManager.GameMode.Tryout);
        using var _ = device;
        fx.S.Step(30);
        var b = fx.Battle;
        b.objPausePanel.SetActive(true);
        b.commandInfoAreaPause!.SetValues(fx.Player);
        fx.S.Step(2);
        foreach (var list in new[] { b.commandInfoAreaTryout!, b.commandInfoAreaPause })
        foreach (var text in new[] { list.textSAtk!, list.textLAtk!, list.textUAtk!, list.textDodge! })
        {
            Assert.NotEqual("", text.text);
            if (text != list.textDodge) Assert.Contains(or, text.text);
            Assert.True(text.preferredWidth <= text.rectTransform.rect.width,
                $"{list.name}: \"{text.text}\" needs {text.preferredWidth:F0} of {text.rectTransform.rect.width:F0}");
        }
    }
}
