/*
 * Drives the pause screen with key presses and direct button calls on a running BattleFixture,
 * then reads the game phase, the time scale, the panel and the audio sources. Phase and time scale
 * are expected to change on the first step after a press, while the panel needs further frames to
 * finish opening or closing, so the tests step once for the former and advance longer for the
 * latter.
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
        // Each fixture has its own block so that the first is disposed before the second boots;
        // the game phase and the time scale are static and shared by both.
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
        // Fills the SP and enters SP mode so that the aura sound is playing; otherwise the pause
        // would have nothing to silence.
        p.currentSP = 100;
        p.SetSPMode(true);
        fx.S.Step(2);
        Assert.True(p.audioSourceAura!.isPlaying);
        var music = fx.App.App.GetWorldAudioSource();

        fx.S.PressKey(Key.Escape).Step(1);
        Assert.Equal(AppManager.GamePhase.Pause, AppManager.currentGamePhase);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(fx.Battle.objPausePanel.activeSelf);
        Assert.False(p.audioSourceAura.isPlaying);
        // The panel has to finish opening while the time scale is 0, so its animation cannot rely
        // on scaled time.
        fx.S.Advance(1.2f);
        Assert.True(fx.Battle.isPauseShown);
        // The pattern also passes when there is no world audio source, matching the null check
        // after the resume.
        Assert.False(music is { isPlaying: true });
        var clock = Time.timeSinceLevelLoad;
        var x = p.transform.position.X;
        // Holds Right for 30 frames and steps one more to cover the release. Clock and position
        // are then compared exactly, since even a tiny drift would mean the round still runs.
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
        // The second quit and the resume stand for hasty extra clicks: after the first quit they
        // must neither count another loss nor bring the round back.
        fx.Battle.OnClickQuitBattle();
        fx.Battle.OnClickQuitBattle();
        fx.Battle.OnClickResume();
        Assert.Equal(1f, Time.timeScale);
        Assert.True(fx.Battle.isLostMatch);
        Assert.False(fx.Battle.isBattleStarted);
        Assert.Equal((1, 1), (data.playerData.battlesCup, data.playerData.lossesCup));
        fx.S.RunUntil(() => Zimo.Platform.Objects.Object.FindObjectOfType<Zimo.Menus.ZimoCupSelectController>() is not null, 120, "the cup dialog has opened");
        fx.S.Step(40);
        Assert.False(fx.Battle.objPausePanel.activeSelf);
        Assert.False(fx.Battle.btnPause.activeSelf);
        // Counted again once the cup dialog is open, because the change of screen must not record
        // the battle a second time.
        Assert.Equal(1, data.playerData.battlesCup);
    }
}
