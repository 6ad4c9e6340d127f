/*
 * Plays whole rounds in a BattleFixture and checks the schedule, the knock-out slow motion, the
 * scoring and the online time-up. Tests usually run to the fight, weaken a fighter, land a hit and
 * then advance the scenario past the slow motion before reading playerWin and opponentWin.
 * Time.timeScale is global, so the knock-out tests also check that it returns to 1. The online
 * test swaps in a fake link, whose recorded calls stand for what the peer would receive.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform.Audio;
using Zimo.Platform.Timing;

namespace Zimo.Game.Tests.Battle;

public sealed class RoundTests
{
    /// <summary>
    /// Lowers both the status HP and the current HP to 1, so that a single hit of power 1 knocks
    /// the fighter out.
    /// </summary>
    private static void Weak(CharacterBaseCtrl f)
    {
        f.charStatus!.Hp = 1;
        f.currentHP = 1;
    }

    [Fact]
    public void ACPURound_AnnouncesFightsAndTimesOnSchedule()
    {
        using var f = new BattleFixture();
        var b = f.Battle;
        f.S.RunUntil(() => b.textRound.gameObject.activeSelf, 400, "the round is announced");
        var t0 = f.S.Frame;
        Assert.Equal("ROUND 1", b.textRound.text);
        int? fight = null, act = null, timer = null, hidden = null;
        for (var i = 0; i < 200 && (fight is null || act is null || timer is null || hidden is null); i++)
        {
            f.S.Step();
            // Frames are counted from the announcement. At 60 frames a second the expected 78, 93
            // and 120 are 1.3, 1.55 and 2 seconds.
            var t = f.S.Frame - t0;
            if (fight is null && b.objFight.activeSelf) fight = t;
            if (act is null && b.isBattleStarted) act = t;
            // Counts only once the fight sign has been seen, so a moment before it appears can't
            // pass for the end of the announcement.
            if (hidden is null && fight is not null && !b.objFight.activeSelf && !b.textRound.gameObject.activeSelf) hidden = t;
            // The start time lies ahead of the moment the fighters may act: they are released near
            // frame 93, but the clock only begins to run near frame 120.
            if (timer is null && b.isBattleStarted && Time.timeSinceLevelLoad - (float)b.battleStartTime > 0) timer = t;
        }
        Assert.InRange(fight!.Value, 78 - 1, 78 + 1);
        Assert.InRange(act!.Value, 93 - 1, 93 + 1);
        Assert.InRange(timer!.Value, 120 - 1, 120 + 1);
        Assert.InRange(hidden!.Value, 120 - 1, 120 + 1);
        Assert.True(f.S.PlayedSound(SoundManager.Instance!.audioClipSEs[(int)SoundManager.SEID.Round1].name, t0 - 1));
        Assert.True(f.S.PlayedSound(SoundManager.Instance.audioClipSEs[(int)SoundManager.SEID.Fight].name, t0));
        Assert.Equal("99", b.textTimer.text);
    }

    [Fact]
    public void AKnockOut_SlowsTimeFor3point5UnscaledSeconds_ThenJudgesTheRound()
    {
        using var f = new BattleFixture();
        f.RunToFight();
        Weak(f.Opponent!);
        f.Opponent!.OnHitBall(1, 1, null);
        // The fight stops within the hit itself, before any frame passes; the time scale is read
        // one step later.
        Assert.False(f.Battle.isBattleStarted);
        f.S.Step();
        Assert.Equal(0.01f, Time.timeScale);
        // Advance has to count unscaled time here, as 1.9 scaled seconds at 0.01 would last over
        // three minutes. The checks bracket the stages: 1.9 s is still at 0.01, 2.1 s is at 0.1,
        // and 3.6 s is back at 1 with the win counted.
        f.S.Advance(1.9f);
        Assert.Equal(0.01f, Time.timeScale);
        Assert.True(f.Battle.objKO.activeSelf);
        f.S.Advance(0.2f);
        Assert.Equal(0.1f, Time.timeScale);
        Assert.False(f.Battle.objKO.activeSelf);
        Assert.Equal(0, f.Battle.playerWin);
        f.S.Advance(1.5f);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, f.Battle.playerWin);
    }

    [Fact]
    public void AKnockOutIsAcceptedOncePerSide_AndAKnockedOutFighterTakesNoMoreHits()
    {
        using var f = new BattleFixture();
        f.RunToFight();
        var o = f.Opponent!;
        Weak(o);
        o.OnHitBall(1, 1, null);
        o.OnHitBall(1, 1, null);
        // The opponent is already down, so a second report with another time must not overwrite
        // the first, which the double knock-out rule compares.
        f.Battle.RoundEndForKO(false, 999f);
        Assert.NotEqual(999f, f.Battle.opponentKOTime);
        f.S.Advance(6f);
        Assert.Equal((1, 0), (f.Battle.playerWin, f.Battle.opponentWin));
        // Once the round has been judged, a late knock-out must neither record a time nor start
        // the slow motion again.
        f.Battle.RoundEndForKO(true, 5f);
        Assert.Equal(0f, f.Battle.playerKOTime);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ADoubleKnockOut_GivesTheRoundToWhoeverWentDownLast_AndIsJudgedOnce()
    {
        using var f = new BattleFixture(side: 2);
        f.RunToFight();
        Weak(f.Player);
        Weak(f.Opponent!);
        f.Player.OnHitBall(1, 1, null);
        // One frame between the hits gives the two falls different times; without it the tie rule
        // would decide instead of the order.
        f.S.Step();
        f.Opponent!.OnHitBall(1, 1, null);
        Assert.True(f.Battle.playerKOTime > 0 && f.Battle.opponentKOTime > f.Battle.playerKOTime);
        f.S.Advance(4f);
        Assert.Equal((0, 1), (f.Battle.playerWin, f.Battle.opponentWin));
        // The further wait would expose a second judgement, one for each knock-out, as an extra
        // win.
        f.S.Advance(5f);
        Assert.Equal((0, 1), (f.Battle.playerWin, f.Battle.opponentWin));
    }

    [Fact]
    public void LeavingDuringTheSlowMotion_RestoresTheTimeScale_AndCancelsTheBattlesCalls()
    {
        using var f = new BattleFixture();
        f.RunToFight();
        Weak(f.Opponent!);
        f.Opponent!.OnHitBall(1, 1, null);
        f.S.Step();
        Assert.Equal(0.01f, Time.timeScale);
        var battle = f.Battle;
        f.App.App.MoveScene("Title", "Battle", false, null);
        f.S.RunUntil(() => battle.IsDestroyed, 200, "the battle is left");
        Assert.Equal(1f, Time.timeScale);
        // KillOwnedBy returns how many tweens it ended, so 0 shows that leaving the battle had
        // already cancelled them. The 4 seconds that follow outlast the 3.5 second slow motion and
        // would reveal a leftover call changing the scale.
        Assert.Equal(0, Zimo.Platform.Tweening.Tweens.KillOwnedBy(battle));
        f.S.Advance(4f);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void AGuardedHit_PlaysTheGuardAndTheBlast()
    {
        using var f = new BattleFixture();
        f.RunToFight();
        var p = f.Player;
        p.Crouch();
        // The guard is tested from the crouching state itself, so the hit waits until the animator
        // has arrived there.
        f.S.RunUntil(() => p.animeCtrl.GetCurrentAnimatorStateInfo(0).shortNameHash == StMachineBehav.H.Crouching, 60, "crouching");
        var since = f.S.Frame;
        var blast = f.Opponent!.GetAudioClipBlast()!;
        p.OnHitBall(1, 1, blast);
        f.S.Step();
        Assert.True(f.S.PlayedSound(p.audioClipGuard!.name, since));
        Assert.True(f.S.PlayedSound(blast.name, since));
        Assert.False(p.IsDown());
    }
}

/// <summary>
/// Covers the two other ways into a round: the start button, and a start time agreed over the link.
/// </summary>
public sealed class StartAndOnlineRoundTests
{
    [Fact]
    public void TheStartNowButton_SchedulesTheRoundAtOnce_AndEndsItsHint()
    {
        using var f = new BattleFixture();
        // Read before the click, because the click sets SkipReadyHelp to 0.
        var hint = DataManager.Instance!.SkipReadyHelp;
        Assert.True(f.Battle.btnStartNow.activeSelf);
        Assert.Equal(hint > 0, f.Battle.objStartNowHint.activeSelf);
        f.S.Step();
        f.Battle.OnClickBattleStartImmediately();
        Assert.False(f.Battle.btnStartNow.activeSelf);
        Assert.False(f.Battle.HudPlayer.PlayerMark.gameObject.activeSelf);
        Assert.True(f.Battle.textRound.gameObject.activeSelf);
        Assert.Equal(0, DataManager.Instance.SkipReadyHelp);
        var frames = f.S.RunUntil(() => f.Battle.isBattleStarted, 200, "the round starts");
        // The same delay of about 93 frames as in a round that starts by itself, so the button
        // only skips the wait before the announcement.
        Assert.InRange(frames, 92, 95);
        // Long enough for a second start, had the automatic one stayed scheduled, to show up as a
        // higher round number.
        f.S.Advance(3.5f);
        Assert.Equal(1, f.Battle.GetRoundNumber());
    }

    [Fact]
    public void AnOnlineTimeUp_SendsThePlayersValues_AndTheOpponentsStayAtTheirDefaultsUntilTheyArrive()
    {
        var link = new Zimo.TestKit.FakeBattleLink();
        using var f = new BattleFixture(mode: DataManager.GameMode.MPlayPhoton, setup: () =>
        {
            // The link must be in place before the fixture builds the battle, hence the setup
            // callback.
            link.Install();
            DataManager.initialBattleTimeSec = 3;
        });
        f.S.Step(2);
        f.Battle.SetOpponentCharacterByNet(new PlayerInfo { charType = 2, charVariation = 0, worldIndex = 1, playerName = "P" });
        f.Player.SetPlayerPosition(true);
        f.Battle.charCtrlOpponent!.SetPlayerPosition(false);
        f.Battle.SetPlayerIsLeftOrRight();
        Assert.Equal(1, DataManager.Instance!.SelectedWorld);
        f.Battle.SetBattleStartTime(link.GetBattleClock() + 2);
        f.S.RunUntil(() => link.Named("SendBattleTimeUp").Count > 0, 400, "time is up");
        Assert.Equal("SendBattleTimeUp(1, 0, " + (f.Battle.playerSPRate).ToString("0.####", System.Globalization.CultureInfo.InvariantCulture) + ")", link.Named("SendBattleTimeUp")[0]);
        // The peer sent nothing, so its values stay at 0 HP and -1 shots. The player's full HP
        // beats that 0, which is why the round below goes to the player.
        Assert.Equal((0f, -1), (f.Battle.opponentHpRate, f.Battle.opponentCntShot));
        Assert.False(f.Battle.charCtrlOpponent.isInBattle);
        f.S.Advance(2f);
        Assert.Equal((1, 0), (f.Battle.playerWin, f.Battle.opponentWin));
        Assert.Contains("ReDoTimeSyncForNextRound()", link.Calls);
    }
}
