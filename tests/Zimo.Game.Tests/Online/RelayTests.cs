using System.Numerics;
using Zimo.Battle;
using Zimo.Online;
using Zimo.TestKit;
using static Zimo.Online.BattleActionPack;

namespace Zimo.Game.Tests.Online;

public class RelayTests
{
    /// <summary>Two protocols synchronised and given their round start, with an instant pipe.</summary>
    private static LinkPair Started(Scenario run, float delay = 0f)
    {
        var pair = new LinkPair(delay);
        pair.Match(numberA: 1, numberB: 2);
        run.RunUntil(() => pair.BattleA.StartTime is not null && pair.BattleB.StartTime is not null, 60 * 12, "round start");
        Assert.True(pair.A.isHost);
        return pair;
    }

    [Fact]
    public void Actions_replay_at_their_stamp_past_at_once_future_later_and_beyond_2_s_capped()
    {
        using var run = new Scenario();
        var pair = Started(run);
        var copy = pair.BattleB.OpponentFighter!;
        var now = pair.A.GetTimeStampOpponent();

        pair.A.SendBattleActionData(ActionName.ActionPunch, now - 0.1, 0, 0);
        pair.A.SendBattleActionData(ActionName.ActionJump, now + 0.25, 0, 0);
        pair.A.SendBattleActionData(ActionName.ActionKick, now + 5.0, 0, 0);
        run.Step(1);
        var punch = Assert.Single(copy.Replays);
        Assert.Equal((int)ActionName.ActionPunch, punch.Id);
        Assert.InRange(punch.Age, 0.1f, 0.1f + 2 / 60f);
        Assert.Equal(2, pair.B.dicDelayActionTweenIDs.Count);

        run.Advance(0.2f);
        Assert.Single(copy.Replays);
        run.Advance(0.1f);
        Assert.Equal(2, copy.Replays.Count);
        Assert.Equal((int)ActionName.ActionJump, copy.Replays[1].Id);
        Assert.InRange(copy.Replays[1].Age, 0f, 0.05f);

        // a stamp 5 s ahead is held 2 s only
        run.Advance(1.6f);
        Assert.Equal(2, copy.Replays.Count);
        run.Advance(0.2f);
        Assert.Equal(3, copy.Replays.Count);
        Assert.Equal((int)ActionName.ActionKick, copy.Replays[2].Id);
        Assert.Empty(pair.B.dicDelayActionTweenIDs);
    }

#if DEBUG
    [Fact]
    public void The_debug_punch_and_kick_replay_on_the_copy_after_a_short_random_delay()
    {
        using var run = new Scenario();
        var pair = Started(run);
        var copy = pair.BattleB.OpponentFighter!;
        var now = pair.B.GetTimeStampOpponent();
        pair.B.DebugReplayAction(ActionName.ActionPunch, now - 0.05, 0.15f, 0.4f);
        pair.B.DebugReplayAction(ActionName.ActionKick, now - 0.05, 0.15f, 0.4f);
        run.Advance(0.14f);
        Assert.Empty(copy.Replays);
        run.Advance(0.3f);
        Assert.Equal([(int)ActionName.ActionPunch, (int)ActionName.ActionKick], copy.Replays.Select(r => r.Id).Order());
        Assert.All(copy.Replays, r => Assert.InRange(r.Age, 0.05f + 0.14f, 0.05f + 0.42f));
    }
#endif

    [Fact]
    public void A_hit_cancels_every_pending_replay_even_two_received_together()
    {
        using var run = new Scenario();
        var pair = Started(run);
        var copy = pair.BattleB.OpponentFighter!;
        var now = pair.A.GetTimeStampOpponent();
        pair.A.SendBattleActionData(ActionName.ActionShot, now + 0.5, 0, 3);
        pair.A.SendBattleActionData(ActionName.ActionFlagSpeedFast, now + 0.5, 0, 0);
        run.Step(1);
        Assert.Equal(2, pair.B.dicDelayActionTweenIDs.Count);

        pair.A.SendBattleActionData(ActionName.ActionDamage, now, 0, 0);
        run.Advance(1f);
        Assert.Equal([(int)ActionName.ActionDamage], copy.Replays.Select(r => r.Id));
        Assert.Empty(pair.B.dicDelayActionTweenIDs);
    }

    [Fact]
    public void Pending_replays_end_with_a_new_ready_and_unknown_action_ids_do_nothing()
    {
        using var run = new Scenario();
        var pair = Started(run);
        var copy = pair.BattleB.OpponentFighter!;
        pair.A.SendBattleActionData(ActionName.ActionRoll, pair.A.GetTimeStampOpponent() + 0.5, 0, 0);
        pair.A.SendBattleActionData((ActionName)21, pair.A.GetTimeStampOpponent(), 0, 0);
        pair.A.SendBattleActionData((ActionName)0, pair.A.GetTimeStampOpponent(), 0, 0);
        run.Step(1);
        pair.B.SetReady();
        run.Advance(1f);
        Assert.Empty(copy.Replays);
    }

    [Fact]
    public void Balls_hp_and_sp_reach_the_opponents_copy_and_the_bars()
    {
        using var run = new Scenario();
        var pair = Started(run);
        var copy = pair.BattleB.OpponentFighter!;
        var stamp = pair.A.GetTimeStampOpponent();
        pair.A.SendBattleBallData(stamp, 4, -1.5f, 2.25f, 0.75f, 3.5f);
        // receiver's view: 1 its own ball, 2 the sender's
        pair.A.SendBallStateChange(1, 7, 0, 2, 4, 10);
        pair.A.SendBallStateChange(0, 1, 1, 3, 1, 1);
        pair.A.SendBattleSPPack(-5, 250);
        pair.A.SendBattleHPPack(30, 70);
        run.Step(1);
        Assert.Equal(["Ball:4", "BallState:4:10", "SetSP:100"], copy.Calls);
        // placed where the sender shot it, at its speed and stamp
        Assert.Equal([(stamp, 4, new Vector3(-1.5f, 2.25f, 0.75f), 3.5f)], copy.Balls);
        Assert.Equal(["BallState:7:0"], pair.OwnB.Calls);
        Assert.Contains("DrawSP:False:-5:100", pair.BattleB.Calls);
        Assert.Contains("DrawHP:False:30:70", pair.BattleB.Calls);
        Assert.DoesNotContain("RoundEndForKO:False", pair.BattleB.Calls);

        pair.A.SendBattleHPPack(70, 0);
        run.Step(1);
        Assert.Contains("StopBattle", pair.OwnB.Calls);
        Assert.Contains("Dead:True", copy.Calls);
        Assert.Contains("RoundEndForKO:False", pair.BattleB.Calls);
    }

    [Theory]
    [InlineData(0.5f, 3, 0.2f)]
    [InlineData(0.5f, 3, 0.25f)]
    public void A_full_tie_at_time_up_goes_to_the_same_side_on_both_devices(float hp, int shots, float sp)
    {
        using var run = new Scenario();
        var pair = Started(run);
        for (var i = 0; i < 30; i++)
        {
            // the guest sends first, or the host does, or the host's values reach the guest before it sends (a guest
            // whose frames are slow reads the host's packet early in the frame in which its own time runs out): the
            // guest's own send must not clear the host's number, or the two devices award the round to different
            // sides, one ends the match and the other, waiting for a round that never comes, voids it by keep-alive
            switch (i % 3)
            {
                case 0: pair.B.SendBattleTimeUp(hp, shots, sp); pair.A.SendBattleTimeUp(hp, shots, sp); break;
                case 1: pair.A.SendBattleTimeUp(hp, shots, sp); pair.B.SendBattleTimeUp(hp, shots, sp); break;
                default: pair.A.SendBattleTimeUp(hp, shots, sp); run.Step(1); pair.B.SendBattleTimeUp(hp, shots, sp); break;
            }
            run.Step(1);
            Assert.True(pair.A.isOpponentTimeUpReceived && pair.B.isOpponentTimeUpReceived);
            Assert.InRange(pair.A.randomJudgeNumber, 1, 1000);
            Assert.Equal(pair.A.randomJudgeNumber, pair.B.randomJudgeNumber);
            var hostWins = BattleController.JudgeTimeUp(hp, shots, sp, hp, shots, sp, (pair.A.randomJudgeNumber, true));
            var guestWins = BattleController.JudgeTimeUp(hp, shots, sp, hp, shots, sp, (pair.B.randomJudgeNumber, false));
            Assert.NotEqual(hostWins, guestWins);
        }
    }

    [Fact]
    public void The_tie_break_number_is_cleared_when_a_round_is_scheduled()
    {
        using var run = new Scenario();
        var pair = Started(run);
        pair.A.SendBattleTimeUp(1, 0, 0);
        run.Step(1);
        Assert.NotEqual(0, pair.B.randomJudgeNumber);
        pair.A.ReDoTimeSyncForNextRound();
        pair.B.ReDoTimeSyncForNextRound();
        pair.BattleB.StartTime = null;
        run.RunUntil(() => pair.BattleB.StartTime is not null, 60 * 10, "second start");
        Assert.Equal(0, pair.B.randomJudgeNumber);
        Assert.False(pair.B.isOpponentTimeUpReceived);
    }

    [Fact]
    public void A_cut_link_ends_in_error_9_on_both_devices_between_8_and_16_s()
    {
        using var run = new Scenario();
        var pair = Started(run, delay: 0.1f);
        pair.A.StartCheckNetAtFixedIntervals();
        pair.B.StartCheckNetAtFixedIntervals();
        run.Advance(30f);
        Assert.Null(pair.BattleA.Error);
        Assert.Null(pair.BattleB.Error);
        Assert.True(pair.PipeA.SentOf<BattleNetCheckPack>().Count() >= 4);

        pair.PipeA.Cut = true;
        var cutAt = run.Frame;
        run.RunUntil(() => pair.BattleA.Error is not null && pair.BattleB.Error is not null, 60 * 20, "both void");
        var seconds = (run.Frame - cutAt) / 60f;
        Assert.InRange(seconds, 8f, 16.1f);
        foreach (var (p, b) in new[] { (pair.A, pair.BattleA), (pair.B, pair.BattleB) })
        {
            Assert.Equal(9, p.errorType);
            Assert.Equal(9, b.Error!.Value.Type);
            Assert.Single(b.Calls, "SaveVictoryOrDefeatNet:-1");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Before_the_election_every_keep_alive_probe_is_echoed_unchanged(int value)
    {
        using var run = new Scenario();
        var pair = new LinkPair();
        pair.A.BeginSearch(false);
        pair.A.CheckMatchState();
        pair.PipeB.Cut = true;
        pair.A.Receive(new BattleNetCheckPack(value).getBytes());
        Assert.Equal(value, Assert.Single(pair.PipeA.SentOf<BattleNetCheckPack>()).iHost);
        Assert.False(pair.A.isDataRecivedCheckNet);
    }

    [Theory]
    [InlineData("en", 1, "The match was canceled.", null, 1)]
    [InlineData("ja", 1, "対戦は取り消されました。", null, 1)]
    [InlineData("en", 2, "Your opponent has disconnected. You win.", 1, 2)]
    [InlineData("ja", 2, "対戦相手との接続が切れました。あなたの勝ちです。", 1, 2)]
    [InlineData("en", 3, "Illegal data was detected. You lose.", 0, 3)]
    [InlineData("ja", 3, "不正なデータが検出されました。あなたの負けです。", 0, 3)]
    [InlineData("en", 9, "A network error occurred and both connections were lost. The match was canceled.", -1, 9)]
    [InlineData("ja", 9, "ネットワークエラーが発生し、双方の接続が切れました。対戦は取り消されました。", -1, 9)]
    public void Error_codes_record_and_show_by_the_table(string language, int code, string? message, int? result, int type)
    {
        using var lang = Language.Use(language);
        using var run = new Scenario();
        var pair = Started(run);
        pair.B.isInvitationMatch = true; // no rating text: the message stands alone
        // a claim of illegal data stands when our data is in fact illegal: XP spent that no level accounts for
        if (code == 3) pair.OwnB.NetStatus = new Zimo.Core.CharacterStatus(0, 0, null, null) { TotalExp = 5, TotalUsedExp = 1 };
        pair.A.SendDataNet(new BattleErrorPack(code).getBytes());
        run.Step(1);
        Assert.Equal(code, pair.B.errorType);
        if (message is null) Assert.Null(pair.BattleB.Error);
        else Assert.Equal((message, type), pair.BattleB.Error);
        var saves = pair.BattleB.Calls.Where(c => c.StartsWith("SaveVictoryOrDefeatNet")).ToArray();
        Assert.Equal(result is null ? [] : ["SaveVictoryOrDefeatNet:" + result], saves);

        // the link is closed from now on
        pair.A.SendBattleActionData(ActionName.ActionPunch, pair.A.GetTimeStampOpponent(), 0, 0);
        run.Step(1);
        Assert.Empty(pair.BattleB.OpponentFighter!.Replays);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(int.MaxValue)]
    public void Error_codes_from_the_peer_outside_the_table_are_ignored(int code)
    {
        using var run = new Scenario();
        var pair = Started(run);
        pair.A.SendDataNet(new BattleErrorPack(code).getBytes());
        run.Step(1);
        Assert.Equal(0, pair.B.errorType);
        Assert.Null(pair.BattleB.Error);
        pair.A.SendBattleActionData(ActionName.ActionPunch, pair.A.GetTimeStampOpponent(), 0, 0);
        run.Step(1);
        Assert.Single(pair.BattleB.OpponentFighter!.Replays);
    }

    [Fact]
    public void The_rating_text_follows_english_directly_and_japanese_on_a_new_line()
    {
        Assert.Equal("RATE: +12.3  →  1512.3", BattleProtocol.FormatRate(12.34f, 1512.34f, jp: false));
        Assert.Equal("RATE: 0.0  →  1500.0", BattleProtocol.FormatRate(0f, 1500f, jp: false));
        Assert.Equal("RATE: -16.0  →  1484.0", BattleProtocol.FormatRate(-16f, 1484f, jp: false));
        Assert.Equal("\n レート: +12.3  →  1512.3", BattleProtocol.FormatRate(12.34f, 1512.34f, jp: true));
    }

    [Fact]
    public void A_pause_after_the_opponent_is_known_loses_and_the_peer_wins()
    {
        using var run = new Scenario();
        var pair = Started(run);
        pair.B.isInvitationMatch = pair.A.isInvitationMatch = true;
        pair.A.OnApplicationPaused();
        run.Step(1);
        Assert.Equal(5, pair.A.errorType);
        Assert.True(pair.A.isPausedDuringMatch);
        Assert.Equal(("Communication was interrupted as the App paused. You lose.", 2), pair.BattleA.Error);
        Assert.Single(pair.BattleA.Calls, "SaveVictoryOrDefeatNet:0");
        Assert.Single(pair.BattleB.Calls, "SaveVictoryOrDefeatNet:1");
        Assert.Equal(2, pair.BattleB.Error!.Value.Type);

        // a second pause changes nothing
        pair.A.OnApplicationPaused();
        Assert.Single(pair.BattleA.Calls, "SaveVictoryOrDefeatNet:0");
    }

    [Fact]
    public void A_pause_before_the_opponent_is_known_records_nothing()
    {
        using var run = new Scenario();
        var pair = new LinkPair();
        pair.PipeA.Cut = pair.PipeB.Cut = true;
        pair.Match();
        run.Advance(0.5f);
        pair.A.OnApplicationPaused();
        Assert.Equal(9, pair.A.errorType);
        Assert.Equal(("Communication error.", 0), pair.BattleA.Error);
        Assert.DoesNotContain(pair.BattleA.Calls, c => c.StartsWith("SaveVictoryOrDefeatNet"));
        Assert.Empty(pair.PipeA.SentOf<BattleErrorPack>());
    }

    [Fact]
    public void After_a_ranked_match_a_rematch_request_is_not_taken_after_an_unranked_one_it_is()
    {
        using var run = new Scenario();
        var pair = Started(run);
        pair.B.ExitMatch();
        pair.A.SendDataNet(new RematchRequestPack().getBytes());
        run.Step(1);
        Assert.DoesNotContain("ShowRematchMessage", pair.BattleB.Calls);

        pair.B.isInvitationMatch = true;
        pair.B.ExitMatch();
        pair.A.SendDataNet(new RematchRequestPack().getBytes());
        run.Step(1);
        Assert.Contains("ShowRematchMessage", pair.BattleB.Calls);
    }

    [Fact]
    public void Both_asking_for_a_rematch_accept_and_send_their_profiles_1_s_later()
    {
        using var run = new Scenario();
        var pair = Started(run, delay: 0.05f);
        pair.A.isInvitationMatch = pair.B.isInvitationMatch = true;
        pair.A.ExitMatch();
        pair.B.ExitMatch();
        var profilesA = pair.PipeA.SentOf<PlayerDecisionPack>().Count();
        var profilesB = pair.PipeB.SentOf<PlayerDecisionPack>().Count();
        pair.A.StartReMatch();
        pair.B.StartReMatch();
        run.Advance(1.2f);
        Assert.True(pair.A.isMatched && pair.B.isMatched);
        Assert.True(pair.PipeA.SentOf<PlayerDecisionPack>().Count() > profilesA);
        Assert.True(pair.PipeB.SentOf<PlayerDecisionPack>().Count() > profilesB);
        Assert.True(pair.A.isInvitationMatch);
    }
}
