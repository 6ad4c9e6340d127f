/*
 * Tests how two devices agree on a battle: who hosts, how the lag and clock difference are
 * measured, when a round starts, and what silence, errors and bad packets do. The election and the
 * means are called directly. The other tests join two protocols through a LinkPair, whose pipes
 * log what was sent and whose fake battles record what they were told. They create the Scenario
 * first, since its clock drives the pair, then call Match, let frames pass and read the logs. Some
 * also hand packets straight to Receive, past the pipe.
 */
using Zimo.Core;
using Zimo.Online;
using Zimo.Platform;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Online;

public class BattleProtocolTests
{
    [Theory]
    [InlineData(5, 1f, 9, 0.5f, 1, true)]      // smaller number hosts, whatever the times
    [InlineData(9, 0.5f, 5, 1f, -1, false)]
    [InlineData(7, 1f, 7, 2f, 1, true)]        // equal numbers: the earlier search start hosts
    [InlineData(7, 2f, 7, 1f, -1, false)]
    [InlineData(7, 1f, 7, 1f, -1, true)]       // a full tie: the lower transport id hosts
    [InlineData(7, 1f, 7, 1f, 1, false)]
    [InlineData(0, 0f, 2147483646, 0f, 1, true)]
    public void Host_election(int ownNumber, float ownTime, int peerNumber, float peerTime, int tieBreak, bool host)
    {
        Assert.Equal(host, BattleProtocol.ElectHost(ownNumber, ownTime, peerNumber, peerTime, tieBreak));
        // The same match seen from the other device: the arguments swap, the tie break changes
        // sign, and the answer must flip, so exactly one side hosts.
        Assert.Equal(!host, BattleProtocol.ElectHost(peerNumber, peerTime, ownNumber, ownTime, -tieBreak));
    }

    [Fact]
    public void The_lag_drops_the_slowest_and_the_fastest_sample()
    {
        double[] samples = { 0.05, 0.06, 0.04, 0.05, 0.30, 0.05, 0.06, 0.05, 0.05, 0.05 };
        // 0.30 and 0.04 are dropped; the other eight add up to 0.42, and 0.42 / 8 = 0.0525.
        Assert.Equal(0.0525, BattleProtocol.TrimmedMean(samples), 12);
        // extremes come from the samples themselves, so samples below 0 (a clock step) still drop the right two
        Assert.Equal(-0.02, BattleProtocol.TrimmedMean([-0.01, -0.02, -0.03, -0.02, -0.02]), 12);
        // The plain mean drops nothing: (0.05 + 0.055) / 2 = 0.0525.
        Assert.Equal(0.0525, BattleProtocol.Mean([0.05, 0.055]), 12);
    }

    [Fact]
    public void Two_devices_elect_one_host_measure_the_lag_and_start_together()
    {
        using var run = new Scenario();
        // Three frames at 60 a second, so a packet takes 0.05 s each way.
        var pair = new LinkPair(delay: 3 / 60f);
        pair.Match(numberA: 5, numberB: 9);
        run.RunUntil(() => pair.BattleA.StartTime is not null && pair.BattleB.StartTime is not null, 60 * 12, "both given the round start");

        Assert.True(pair.A.isHost);
        Assert.False(pair.B.isHost);
        // The host's fighter is on the left on both devices: its own on A, the opponent's on B.
        Assert.Equal((true, false), (pair.OwnA.Left, pair.BattleA.OpponentFighter!.Left));
        Assert.Equal((false, true), (pair.OwnB.Left, pair.BattleB.OpponentFighter!.Left));
        Assert.Equal(1, pair.BattleA.OpponentFighter.DelayReloads);

        // ten probes, ten answers; the lag is the pipe's delay
        Assert.Equal(10, pair.PipeA.SentOf<TimeSyncPack>().Count());
        Assert.Equal(10, pair.PipeB.SentOf<TimeSyncPack>().Count());
        Assert.Equal(3 / 60.0, pair.A.netTimeLag, 4);
        // Compared without a tolerance: both sides must hold the very same lag, not two close
        // measurements.
        Assert.Equal(pair.A.netTimeLag, pair.B.netTimeLag);
        Assert.True(pair.A.IsTimeSyncEnd && pair.B.IsTimeSyncEnd);

        // one start, 2 s after the host's decision, the same on both
        var start = Assert.Single(pair.PipeA.SentOf<BattleStartTimePack>()).time;
        var decidedAt = pair.PipeA.Sent.Single(s => s.Pack is BattleStartTimePack).At;
        Assert.Equal(decidedAt + 2.0, start, 4);
        Assert.Equal(start, pair.BattleA.StartTime);
        Assert.Equal(start, pair.BattleB.StartTime);
        // The guest's part in the start is a single notice; the start time comes from the host
        // alone.
        Assert.Single(pair.PipeB.SentOf<NoticePcak>());
        Assert.Empty(pair.PipeB.SentOf<BattleStartTimePack>());
        Assert.False(pair.A.isWaitingReMatch);

        // the sides are mapped on both, the matching panel shows found once
        foreach (var b in new[] { pair.BattleA, pair.BattleB })
        {
            Assert.Single(b.Calls, "CreatedMatch");
            Assert.Single(b.Calls, "SetPlayerIsLeftOrRight");
            Assert.Single(b.Calls, "SetBattleStartTime");
        }
    }

    [Fact]
    public void The_host_waits_for_its_stage_before_probing()
    {
        using var run = new Scenario();
        var pair = new LinkPair();
        // 180 frames are 3 s. The checks below bracket the first probe: none after 3.5 s, exactly
        // one after 4.1 s.
        pair.BattleA.StageFrames = 180;
        pair.Match(numberA: 1, numberB: 2);
        run.Advance(3.5f);
        Assert.Empty(pair.PipeA.SentOf<TimeSyncPack>());
        run.Advance(0.6f);
        Assert.Single(pair.PipeA.SentOf<TimeSyncPack>());
    }

    [Fact]
    public void The_next_round_is_measured_again_by_the_host()
    {
        using var run = new Scenario();
        var pair = new LinkPair(delay: 2 / 60f);
        pair.Match();
        run.RunUntil(() => pair.BattleB.StartTime is not null, 60 * 12, "first start");
        // Cleared so that the wait below sees the second start and not the one left from the first
        // round.
        pair.BattleA.StartTime = pair.BattleB.StartTime = null;

        // The guest's call alone must not start a measurement: the host's count stays at 10 until
        // the host calls too, and then grows by ten to 20.
        pair.B.ReDoTimeSyncForNextRound();
        run.Step(2);
        Assert.Equal(10, pair.PipeA.SentOf<TimeSyncPack>().Count());
        pair.A.ReDoTimeSyncForNextRound();
        run.RunUntil(() => pair.BattleB.StartTime is not null, 60 * 8, "second start");
        Assert.Equal(20, pair.PipeA.SentOf<TimeSyncPack>().Count());
        Assert.Equal(pair.BattleA.StartTime, pair.BattleB.StartTime);
        Assert.True(pair.A.IsTimeSyncEnd);
    }

    [Fact]
    public void The_start_waits_for_both_ready_in_either_order()
    {
        using var run = new Scenario();
        var pair = new LinkPair(delay: 1 / 60f);
        // With automatic ready off, the test sends both notices itself, here the host's first.
        pair.BattleA.AutoReady = pair.BattleB.AutoReady = false;
        pair.Match();
        run.RunUntil(() => pair.BattleA.Lag is not null && pair.BattleB.Lag is not null, 60 * 12, "both given the lag");

        pair.A.SendReadyOK();
        // A second is far longer than the one-frame delay, so a start still missing is waiting for
        // the guest's notice and not for a packet on its way.
        run.Advance(1f);
        Assert.Null(pair.BattleA.StartTime);
        pair.B.SendReadyOK();
        run.RunUntil(() => pair.BattleB.StartTime is not null, 30, "start after the guest's notice");
        Assert.Equal(pair.BattleA.StartTime, pair.BattleB.StartTime);
    }

    [Fact]
    public void Profile_is_resent_at_3_and_6_s_and_the_match_is_canceled_at_10_s()
    {
        using var run = new Scenario();
        var pair = new LinkPair();
        // A cut pipe delivers nothing but still logs what is sent, so the resends can be counted.
        pair.PipeA.Cut = true;
        pair.PipeB.Cut = true;
        pair.Match();
        run.RunUntil(() => pair.PipeA.SentOf<PlayerDecisionPack>().Any(), 120, "first profile");
        var first = pair.PipeA.Sent[0].At;
        Assert.Equal(1.0, first, 2);

        // Times count from the first profile, which goes out 1 s into the match: there is no error
        // at 9.9 s, and by 10.1 s the error is there, with sends at 0, 3 and 6 s.
        run.Advance(9.9f);
        Assert.Null(pair.BattleA.Error);
        run.Advance(0.2f);
        var times = pair.PipeA.Sent.Where(s => s.Pack is PlayerDecisionPack).Select(s => s.At - first).ToArray();
        Assert.Equal(3, times.Length);
        Assert.Equal(3.0, times[1], 1);
        Assert.Equal(6.0, times[2], 1);
        Assert.Equal(("The match was canceled.", 1), pair.BattleA.Error);
        Assert.Equal(1, pair.A.errorType);
        // A canceled match must not be saved as a win or a loss.
        Assert.DoesNotContain(pair.BattleA.Calls, c => c.StartsWith("SaveVictoryOrDefeatNet"));

        // a late profile is dropped
        pair.A.Receive(new PlayerDecisionPack(1f, 1, false, new PlayerInfo()).getBytes());
        Assert.Null(pair.BattleA.Opponent);
        run.Advance(5f);
        // Five more seconds bring no fourth profile, so the time-out has ended the resends too.
        Assert.Equal(3, pair.PipeA.SentOf<PlayerDecisionPack>().Count());
    }

    [Fact]
    public void A_link_that_goes_back_to_searching_at_the_profile_time_out_cancels_nothing()
    {
        using var run = new Scenario();
        var pair = new LinkPair();
        pair.PipeA.Cut = pair.PipeB.Cut = true;
        var asked = 0;
        // Each pass has its own p, so each callback resumes the protocol it was set on. Returning
        // true tells the protocol that the silence was dealt with, and no error follows.
        foreach (var p in new[] { pair.A, pair.B })
            p.ResumeSearchOnSilentPeer = () =>
            {
                asked++;
                p.ResumeSearch();
                return true;
            };
        pair.Match();
        // 1 s before the first profile plus the 10 s time-out make 11 s; the other 0.2 s is
        // margin.
        run.Advance(11.2f);
        Assert.Equal(2, asked);
        Assert.Null(pair.BattleA.Error);
        Assert.Equal(0, pair.A.errorType);
        Assert.False(pair.A.isMatched);
        Assert.True(pair.A.isWaitingReMatch);
        Assert.Equal("ResumeSearching", pair.BattleA.Calls[^1]);

        // found again: the profile goes out once more
        pair.PipeA.Cut = pair.PipeB.Cut = false;
        pair.A.CheckMatchState();
        pair.B.CheckMatchState();
        run.RunUntil(() => pair.A.isOpponentDecided && pair.B.isOpponentDecided, 120, "the profiles exchanged");
        // One call for the first match and one for the match found again.
        Assert.Equal(2, pair.BattleA.Calls.Count(c => c == "CreatedMatch"));
    }

    [Fact]
    public void An_arrived_profile_stops_the_resends()
    {
        using var run = new Scenario();
        // Half a second each way is well inside the 3 s before a resend, and the 12 s below run
        // past both resend times and the time-out.
        var pair = new LinkPair(delay: 0.5f);
        pair.Match();
        run.Advance(12f);
        Assert.Single(pair.PipeA.SentOf<PlayerDecisionPack>());
        Assert.Equal(0, pair.A.errorType);
    }

    [Fact]
    public void Prefixes_and_unknown_ids_change_nothing()
    {
        using var run = new Scenario();
        var pair = new LinkPair();
        pair.Match();
        var profile = new PlayerDecisionPack(0.5f, 3, true, new PlayerInfo { playerName = "Peer", worldIndex = 2 }).getBytes();
        // Feeds each cut of the packet from empty to one byte short. None may throw or leave part
        // of the profile behind, as the checks below show.
        for (var n = 0; n < profile.Length; n++) pair.A.Receive(profile.AsSpan(0, n));
        // The id is the first four bytes, lowest byte first, so this is a packet with id 7 and no
        // body.
        pair.A.Receive(new byte[] { 7, 0, 0, 0 });
        pair.A.Receive(new TimeSyncPingTestPack(1f, 0f).getBytes());
        Assert.False(pair.A.isOpponentDecided);
        Assert.False(pair.A.isInvitationMatch);
        Assert.Null(pair.BattleA.Opponent);
        // No frame has run since Match, so a packet in this log could only be a reply to the input
        // above.
        Assert.Empty(pair.PipeA.Sent);

        pair.A.Receive(profile);
        Assert.True(pair.A.isOpponentDecided);
        Assert.True(pair.A.isInvitationMatch);
        Assert.Equal("Peer", pair.BattleA.Opponent!.playerName);
        // The first whole profile wins; a second one must not replace the opponent.
        pair.A.Receive(new PlayerDecisionPack(0.5f, 3, false, new PlayerInfo { playerName = "Other" }).getBytes());
        Assert.Equal("Peer", pair.BattleA.Opponent.playerName);
    }

    /// <summary>
    /// A clock moved by hand. With a frequency of 1 a timestamp is a whole second, so adding 59 to
    /// Seconds lets 59 s pass without waiting.
    /// </summary>
    private sealed class ManualTime : TimeProvider
    {
        public long Seconds = 1000;
        public override long TimestampFrequency => 1;
        public override long GetTimestamp() => Seconds;
    }

    [Fact]
    public void A_peer_that_floods_unknown_and_unreadable_packets_is_told_about_once_a_minute_with_a_count()
    {
        using var run = new Scenario();
        var pair = new LinkPair();
        pair.Match();
        var time = new ManualTime();
        pair.A.ReportTime = time;
        Debug.ClearEntries();
        // Counts both kinds of line together, because unknown ids and unreadable packets share one
        // limit.
        static int Lines() => Debug.Entries.Count(e => e.Message.StartsWith("Got pack wit id: ") || e.Message.StartsWith("battle link: dropped a packet"));
        var profile = new PlayerDecisionPack(0.5f, 3, true, new PlayerInfo { playerName = "Peer" }).getBytes();
        for (var i = 0; i < 1000; i++)
        {
            pair.A.Receive(new byte[] { 57, 0, 0, 0 });
            // Six bytes hold the four-byte id and two bytes of the body, so the id is known but
            // the profile can't be read.
            pair.A.Receive(profile.AsSpan(0, 6));
        }
        // 2000 packets gave one line, for the first of them, and the other 1999 were only counted.
        Assert.Equal(1, Lines());
        Assert.Equal("Got pack wit id: 57", Debug.Entries.Last().Message);

        // At 59 s the limit still holds, and this packet brings the dropped count to 1999 + 1 =
        // 2000. One second later the next bad packet is reported and carries that count.
        time.Seconds += 59;
        pair.A.Receive(new byte[] { 57, 0, 0, 0 });
        Assert.Equal(1, Lines());
        time.Seconds += 1;
        pair.A.Receive(profile.AsSpan(0, 6));
        Assert.Equal(2, Lines());
        Assert.EndsWith(" (and 2000 more dropped packets since the last such line)", Debug.Entries.Last().Message);
        Assert.StartsWith("battle link: dropped a packet", Debug.Entries.Last().Message);
        // a known packet after them is still handled
        pair.A.Receive(profile);
        Assert.True(pair.A.isOpponentDecided);
    }

    [Fact]
    public void Role_packets_from_the_wrong_side_are_ignored()
    {
        using var run = new Scenario();
        var pair = new LinkPair();
        pair.Match(numberA: 1, numberB: 2);
        // The packets below are judged by role, so both sides must have settled theirs first: A,
        // with the smaller number, hosts.
        run.RunUntil(() => pair.B.isOpponentDecided && pair.A.isOpponentDecided, 200, "decided");

        // the guest takes no ready notice and no clock answer; the host no probe and no start time
        pair.B.Receive(new NoticePcak(4).getBytes());
        pair.B.Receive(new TimeSyncPack(1.0, 2.0).getBytes());
        pair.A.Receive(new BattleStartTimePack(99.0).getBytes());
        // No frame runs between this count and its check, so it could grow only if A answered one
        // of the packets handed to it.
        var sentByHost = pair.PipeA.Sent.Count;
        pair.A.Receive(new TimeSyncPack(1.0, 0.0).getBytes());
        pair.A.Receive(new LagNoticePack(0.1, 0f).getBytes());
        Assert.Empty(pair.B.listNetDelayTimes);
        Assert.Null(pair.BattleA.StartTime);
        Assert.Null(pair.BattleA.Lag);
        Assert.Equal(sentByHost, pair.PipeA.Sent.Count);
        Assert.Empty(pair.PipeB.SentOf<BattleStartTimePack>());
    }

    [Fact]
    public void A_peer_error_code_of_0_or_below_is_ignored()
    {
        using var run = new Scenario();
        var pair = new LinkPair();
        pair.Match();
        // Had either of these two been taken as an error, errorType would no longer be 0; code 1
        // is the first that counts.
        pair.A.Receive(new BattleErrorPack(-1).getBytes());
        pair.A.Receive(new BattleErrorPack(0).getBytes());
        Assert.Equal(0, pair.A.errorType);
        pair.A.Receive(new BattleErrorPack(1).getBytes());
        Assert.Equal(1, pair.A.errorType);
        Assert.Equal(1, pair.BattleA.Error!.Value.Type);
    }

    [Fact]
    public void Level_clocks_measure_the_difference_and_start_one_lag_after_the_host_s_instant()
    {
        using var run = new Scenario();
        // Without a shared clock each device reads its own: A is 100 s ahead of the engine and B
        // 40 s, so A's difference is 40 - 100 = -60 and B's is +60.
        var pair = new LinkPair(delay: 3 / 60f, sharedClock: false);
        pair.PipeA.ClockOffset = 100;
        pair.PipeB.ClockOffset = 40;
        pair.Match(numberA: 1, numberB: 2);
        run.RunUntil(() => pair.BattleA.StartTime is not null && pair.BattleB.StartTime is not null, 60 * 12, "both given the round start");

        Assert.Equal(0.05, pair.A.netTimeLag, 4);
        Assert.Equal(-60.0, pair.A.diffTime, 3);
        Assert.Equal(60.0, pair.B.diffTime, 3);
        var hostStart = pair.BattleA.StartTime!.Value;
        // The same moment on B's clock, which runs 60 s behind A's.
        Assert.Equal(hostStart - 60.0, pair.BattleB.StartTime!.Value, 3);
        // The log keeps engine time, so 100 is added to read it on A's clock. The start then lies
        // 2 s plus one lag of 0.05 s later.
        var decidedAt = pair.PipeA.Sent.Single(s => s.Pack is BattleStartTimePack).At + 100;
        Assert.Equal(decidedAt + 2.0 + 0.05, hostStart, 3);
    }
}
