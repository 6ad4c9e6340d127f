/*
 * Checks the pause of a battle by pressing keys and calling button handlers on a BattleFixture,
 * then stepping frames. RunToFight brings a round to the point where pausing is allowed. The phase
 * and time scale change in the frame of the key press, while isPauseShown and the closing of the
 * panel are checked only after a further wait. Tests that need certain controls or a shorter round
 * set them in the fixture's setup callback.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform.Input;
using Zimo.Platform.Timing;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle;

/// <summary>The pause screen of CPU battles: opened and closed once per press of Escape, the round standing still,
/// music and aura paused and resumed, quitting a cup battle counting one loss.</summary>
public sealed class PauseTests
{
    [Fact]
    public void Pause_is_ignored_before_a_round_runs_and_in_the_try_out()
    {
        // RunToFight is not called here, so both the click and Escape arrive before a round is
        // running.
        using (var fx = new BattleFixture())
        {
            fx.Battle.OnClickPause();
            fx.S.PressKey(Key.Escape).Step(40);
            Assert.False(fx.Battle.objPausePanel.activeSelf);
            Assert.Equal(AppManager.GamePhase.Battle, AppManager.currentGamePhase);
            Assert.Equal(1f, Time.timeScale);
        }
        using (var fx = new BattleFixture(mode: DataManager.GameMode.Tryout))
        {
            fx.S.Step(30);
            fx.Battle.OnClickPause();
            fx.S.PressKey(Key.Escape).Step(40);
            Assert.False(fx.Battle.objPausePanel.activeSelf);
        }
    }

    [Fact]
    public void Escape_pauses_and_resumes_once_per_press_holding_the_timer_music_aura_and_play_input()
    {
        using var fx = new BattleFixture();
        fx.RunToFight();
        fx.S.Advance(1.5f);
        var p = fx.Player;
        // The aura plays in SP mode, so the gauge is filled and the mode switched on to give the
        // pause a sound to stop.
        p.currentSP = 100;
        p.SetSPMode(true);
        fx.S.Step(2);
        Assert.True(p.audioSourceAura!.isPlaying);
        var music = fx.App.App.GetWorldAudioSource();

        // A single step is enough: phase, time scale, panel and aura must all change in the frame
        // that sees the key.
        fx.S.PressKey(Key.Escape).Step(1);
        Assert.Equal(AppManager.GamePhase.Pause, AppManager.currentGamePhase);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(fx.Battle.objPausePanel.activeSelf);
        Assert.False(p.audioSourceAura.isPlaying);
        fx.S.Advance(1.2f);
        Assert.True(fx.Battle.isPauseShown);
        // The world may have no music source, so this passes on null as well as on a paused
        // source.
        Assert.False(music is { isPlaying: true });
        var clock = Time.timeSinceLevelLoad;
        var x = p.transform.position.X;
        // Right is held for 30 frames while paused. The level clock and the fighter's X must stay
        // exactly equal, which shows that both time and play input are held.
        fx.S.PressKey(Key.Right, frames: 30).Step(31);
        Assert.Equal(clock, Time.timeSinceLevelLoad);
        Assert.Equal(x, p.transform.position.X);
        Assert.True(fx.Battle.isBattleStarted);

        fx.S.PressKey(Key.Escape).Step(1);
        Assert.Equal(AppManager.GamePhase.Battle, AppManager.currentGamePhase);
        Assert.Equal(1f, Time.timeScale);
        fx.S.Advance(1.2f);
        Assert.False(fx.Battle.objPausePanel.activeSelf);
        Assert.False(fx.Battle.isPauseShown);
        Assert.True(p.audioSourceAura.isPlaying);
        if (music is not null) Assert.True(music.isPlaying);
        // The clock has moved past the value read during the pause, so the round really runs
        // again.
        Assert.True(Time.timeSinceLevelLoad > clock);
    }

    [Fact]
    public void Quitting_a_cup_battle_counts_one_loss_and_opens_the_stage_map_with_the_lost_state()
    {
        using var fx = new BattleFixture();
        fx.RunToFight();
        var data = DataManager.Instance!;
        fx.S.PressKey(Key.Escape).Step(40);
        Assert.True(fx.Battle.isPauseShown);
        fx.Battle.OnClickQuitBattle();
        // A second quit and a late resume must change nothing: the battle stays lost and is
        // counted once.
        fx.Battle.OnClickQuitBattle();
        fx.Battle.OnClickResume();
        Assert.Equal(1f, Time.timeScale);
        Assert.True(fx.Battle.isLostMatch);
        Assert.False(fx.Battle.isBattleStarted);
        Assert.Equal((1, 1), (data.playerData.battlesCup, data.playerData.lossesCup));
        fx.S.RunUntil(() => Zimo.Platform.Objects.Object.FindObjectOfType<Zimo.Menus.ZimoCupSelectController>() is not null, 120, "the cup dialog has opened");
        // Further frames run after the dialog opens, so that a late second save would show up in
        // the count below.
        fx.S.Step(40);
        Assert.False(fx.Battle.objPausePanel.activeSelf);
        Assert.False(fx.Battle.btnPause.activeSelf);
        Assert.Equal(1, data.playerData.battlesCup);
    }

    [Fact]
    public void During_a_round_the_arrows_and_the_pad_play_the_fighter_and_leave_the_focus_alone()
    {
        // Gesture input is turned off, so the keys below play the fighter in the other control
        // scheme.
        using var fx = new BattleFixture(() => DataManager.Instance!.SetAndSaveKeyGestureInput(false));
        fx.RunToFight();
        var s = fx.S;
        // Keys, pad and stick all give directions here, the same inputs that would move the UI
        // focus if play did not keep them.
        s.PressKey(Key.Down, 1, 3).PressKey(Key.Right, 3, 4).PressKey(Key.Up, 8).Step(30);
        s.PressButton(GamepadButton.DpadDown).Step(3).PressButton(GamepadButton.DpadRight).Step(3);
        s.Input.Stick(new System.Numerics.Vector2(1, 0), s.Frame + 1, 4);
        s.Step(5);
        // A second of frames lets the earlier moves finish before the kick is asked for.
        s.Step(60);
        s.PressButton(GamepadButton.South);
        var kicked = false;
        // The kick may start a few frames after the press, so the state is polled for up to 20
        // frames and the loop stops at the first hit.
        for (var i = 0; i < 20 && !kicked; i++)
        {
            s.Step();
            kicked = fx.Player.IsStateKicking();
        }
        Assert.True(kicked, "gamepad A kicks");
        s.Step(60);
        Assert.Null(Zimo.Platform.UI.FocusNavigator.Focused);
        Assert.False(fx.Battle.objPausePanel.activeSelf);

        // Paused, the same keys drive the pause panel's buttons.
        s.PressKey(Key.Escape).Step(40);
        // The focus was null during play, so a focused object inside the pause panel shows that
        // navigation is back.
        s.PressKey(Key.Down).Step(2);
        Assert.NotNull(Zimo.Platform.UI.FocusNavigator.Focused);
        Assert.True(Zimo.Platform.UI.FocusNavigator.Focused!.transform.IsChildOf(fx.Battle.objPausePanel.transform));
    }

    /// <summary>In the gesture scheme the pause lets the guard go (the controls wait); a Guard still held when the round
    /// resumes guards again, and letting it go then stands the fighter up.</summary>
    [Fact]
    public void A_guard_held_through_pause_and_resume_guards_again_in_the_gesture_scheme()
    {
        using var fx = new BattleFixture(() => DataManager.Instance!.SetAndSaveKeyGestureInput(true));
        fx.RunToFight();
        var s = fx.S;
        var p = fx.Player;
        // The key is held for 200 frames. The steps of 10, 40 and 3 reach frame 53 with it still
        // down, and the final 160 pass its release.
        s.PressKey(Key.Down, 1, 200).Step(10);
        Assert.True(p.IsCrouching());
        s.PressKey(Key.Escape).Step(40);
        Assert.True(fx.Battle.isPauseShown);
        Assert.False(p.IsCrouching());
        s.PressKey(Key.Escape).Step(3);
        Assert.Equal(AppManager.GamePhase.Battle, AppManager.currentGamePhase);
        Assert.True(p.IsCrouching());
        s.Step(160);
        Assert.False(p.IsCrouching());
    }

    /// <summary>A pause asked for in the very frame a round ends (a click on the pause button as the knock-out lands;
    /// Escape on the timer's last frame) gives way to the round end: the next round starts unpaused with the CPU.</summary>
    [Theory]
    [InlineData("ko")]
    [InlineData("time-up")]
    public void A_pause_in_the_frame_the_round_ends_gives_way_and_the_next_round_runs(string end)
    {
        // Rounds last 4 s, which keeps the time-up row short and sets the timer value checked at
        // the end.
        using var fx = new BattleFixture(() => DataManager.initialBattleTimeSec = 4);
        fx.RunToFight();
        var b = fx.Battle;
        if (end == "ko")
        {
            fx.S.Advance(1f);
            // The pause and the knock-out are called with no step between them, so both fall in
            // the same frame.
            b.OnClickPause();
            fx.Opponent!.charStatus!.Hp = 1;
            fx.Opponent.currentHP = 1;
            fx.Opponent.OnHitBall(1, 1, null);
        }
        else
        {
            var step = 1f / 60f;
            // Stops when one more step of 1/60 s would bring the round to 4 s; the small margin
            // absorbs float rounding. Escape then lands on the frame in which the time runs out.
            fx.S.RunUntil(() => Time.timeSinceLevelLoad + step - (float)b.battleStartTime >= 4f - 0.00001f, 400, "the timer's last frame is next");
            fx.S.PressKey(Key.Escape).Step(1);
            Assert.True(b.IsRoundEnding);
        }
        fx.S.Step(1);
        Assert.False(b.objPausePanel.activeSelf);
        Assert.Equal(AppManager.GamePhase.Battle, AppManager.currentGamePhase);
        fx.S.RunUntil(() => b.isBattleStarted, 1200, "the second round has started");
        // The sum is used because either side may take the round; what matters is that exactly one
        // win was counted.
        Assert.Equal(1, b.playerWin + b.opponentWin);
        Assert.True(b.cpuAI!.enabled);
        Assert.Equal(1f, Time.timeScale);
        fx.S.Advance(1.6f);
        // After 1.6 s of a 4 s round 2.4 s are left, shown rounded up as 3, so the timer is
        // running and not frozen by the dropped pause.
        Assert.Equal("3", b.textTimer.text);
    }

    [Fact]
    public void Once_the_match_is_decided_the_arrows_reach_the_result_buttons_again()
    {
        // At match point 1 the single knock-out decides the match and leads straight to the result
        // buttons.
        using var fx = new BattleFixture(matchPoint: 1);
        fx.RunToFight();
        fx.Opponent!.charStatus!.Hp = 1;
        fx.Opponent.currentHP = 1;
        fx.Opponent.OnHitBall(1, 1, null);
        fx.S.RunUntil(() => fx.Battle.btnNext.activeSelf, 1200, "the result's Next button shows");
        fx.S.Step(30);
        // Unlike during a round, the arrows must now move the UI focus, and it ends on Next with
        // its frame drawn.
        fx.S.PressKey(Key.Down).Step(2).PressKey(Key.Left).Step(2);
        Assert.Equal("Next", Zimo.Platform.UI.FocusNavigator.Focused?.name);
        Assert.True(Zimo.Platform.UI.FocusNavigator.FrameVisible);
    }
}
