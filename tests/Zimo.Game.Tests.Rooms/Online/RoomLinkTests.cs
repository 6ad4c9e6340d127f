using Zimo.Core;
using Zimo.Online;
using Zimo.Platform.Net;
using Zimo.Platform.Objects;
using Zimo.Server.Hosting;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Online;

/// <summary>The room-service link's state machine, driven through the client's callbacks without a service.</summary>
public class RoomLinkStateTests
{
    private static (RoomEnd End, IRoomCallbacks Callbacks) Offline(int rate = 1500)
    {
        var end = new RoomEnd("offline", port: 1, rate: rate);
        return (end, end.Link);
    }

    [Fact]
    public void The_rating_window_widens_by_100_after_each_unanswered_own_room()
    {
        using var run = new Scenario();
        var (end, callbacks) = Offline(1500);
        using var _ = end;
        end.Link.StartFindMatch();
        Assert.Equal("C0 BETWEEN 1400 AND 1600", end.Link.RateFilter);
        Assert.Equal(AppManager.GamePhase.PvPSearching, AppManager.currentGamePhase);
        Assert.False(end.P.isInvitationMatch);
        Assert.True(end.P.isWaitingReMatch);

        foreach (var expected in new[] { "C0 BETWEEN 1300 AND 1700", "C0 BETWEEN 1200 AND 1800", "C0 BETWEEN 1100 AND 1900" })
        {
            callbacks.OnJoinRandomFailed(RoomErrorCode.NoRandomMatchFound, "");
            callbacks.OnCreatedRoom();
            Assert.NotEqual(0, end.Link.idTweenDelayWaiting);
            run.Advance(10f);
            Assert.Equal(0, end.Link.idTweenDelayWaiting);
            callbacks.OnLeftRoom();
            callbacks.OnConnectedToMaster();
            Assert.Equal(expected, end.Link.RateFilter);
        }
    }

    [Fact]
    public void A_low_rating_sends_a_negative_lower_bound()
    {
        using var run = new Scenario();
        var (end, _) = Offline(40);
        using var __ = end;
        Assert.Equal("C0 BETWEEN -60 AND 140", end.Link.RateFilter);
    }

    [Fact]
    public void A_friend_match_neither_gives_up_nor_searches_again()
    {
        using var run = new Scenario();
        var (end, callbacks) = Offline();
        using var _ = end;
        end.Link.StartFriendMatch("pw");
        Assert.True(end.P.isInvitationMatch);
        callbacks.OnCreatedRoom();
        Assert.Equal(0, end.Link.idTweenDelayWaiting);
        callbacks.OnConnectedToMaster();
        Assert.Equal("C0 BETWEEN 1400 AND 1600", end.Link.RateFilter);
    }

    [Fact]
    public void Cancel_before_the_join_drops_the_pending_join_and_calls_back_at_once()
    {
        using var run = new Scenario();
        var (end, callbacks) = Offline();
        using var _ = end;
        end.Link.StartFindMatch();
        var calls = 0;
        end.Link.CancelMatching(() => calls++);
        Assert.Equal(1, calls);
        Assert.Equal(0, end.Link.idTweenDelayJoinRoom);
        run.Advance(2f);
        // a later return to the master starts nothing, and the callback never runs twice
        callbacks.OnConnectedToMaster();
        callbacks.OnLeftRoom();
        Assert.Equal(1, calls);
        Assert.Equal("C0 BETWEEN 1400 AND 1600", end.Link.RateFilter);
    }

    [Fact]
    public void Cancel_drops_the_pending_give_up()
    {
        using var run = new Scenario();
        var (end, callbacks) = Offline();
        using var _ = end;
        end.Link.StartFindMatch();
        callbacks.OnCreatedRoom();
        var give = end.Link.idTweenDelayWaiting;
        Assert.True(Zimo.Platform.Tweening.Tweens.IsActive(give));
        end.Link.CancelMatching(null);
        Assert.False(Zimo.Platform.Tweening.Tweens.IsActive(give));
    }
}

/// <summary>Two devices over the real loopback stand-in, each with its own client, paced to real time.</summary>
public sealed class RoomLinkLoopbackTests : IDisposable
{
    private readonly ServerHost _server = new(ServerHostOptions.ForTests());
    private readonly List<RoomEnd> _ends = new();
    private readonly Scenario _run;

    public RoomLinkLoopbackTests()
    {
        _server.Start();
        _run = new Scenario(paceToRealTime: true);
    }

    public void Dispose()
    {
        foreach (var e in _ends) e.Dispose();
        _run.Dispose();
        _server.Dispose();
    }

    private RoomEnd Connected(string name, int rate = 1500)
    {
        var end = new RoomEnd(name, _server.Rooms!.Port, rate);
        _ends.Add(end);
        Assert.True(end.Client.ConnectUsingSettings());
        _run.RunUntil(() => end.Client.State == ClientState.ConnectedToMaster && end.Client.ServerTime > 0, 600, name + " on the master");
        return end;
    }

    private void RunToStart(RoomEnd a, RoomEnd b, int maxSeconds) =>
        _run.RunUntil(() => a.Battle.StartTime is not null && b.Battle.StartTime is not null, 60 * maxSeconds, "both given the round start");

    [Fact]
    public void Two_random_searchers_meet_elect_one_host_and_agree_on_the_round_start()
    {
        var a = Connected("A");
        var b = Connected("B");
        a.Link.StartFindMatch();
        _run.RunUntil(() => a.Client.InRoom, RoomEnd.SearchCycleFrames, "A's own room");
        b.Link.StartFindMatch();
        RunToStart(a, b, 20);

        Assert.NotEqual(a.P.isHost, b.P.isHost);
        var host = a.P.isHost ? a : b;
        Assert.True(host.Own.Left);
        Assert.False((a.P.isHost ? b : a).Own.Left);
        Assert.Equal(a.Battle.StartTime!.Value, b.Battle.StartTime!.Value);
        // the start is the host's shared clock at its decision + 2 s
        Assert.InRange(host.Battle.StartTime!.Value - host.Client.ServerTime, 1.0, 2.0);
        // no added latency: under the latency dialog's threshold, with room for what a busy machine's frames add
        Assert.InRange(a.P.netTimeLag, -0.02, 0.149);
        // both read the shared clock alike, so the same start is the same instant (B read between two readings of
        // A, so a thread held up between the readings does not count)
        var (before, readB, after) = (a.Client.ServerTime, b.Client.ServerTime, a.Client.ServerTime);
        Assert.InRange(readB, before - 0.005, after + 0.005);
        Assert.False(a.Client.CurrentRoom!.IsOpen);
        Assert.False(a.Client.CurrentRoom.IsVisible);
        Assert.False(a.P.isInvitationMatch || b.P.isInvitationMatch);
    }

    [Fact]
    public void Two_players_with_one_room_password_meet_in_an_unlisted_room()
    {
        var a = Connected("A");
        var b = Connected("B");
        var c = Connected("C");
        a.Link.StartFriendMatch("secret words");
        _run.RunUntil(() => a.Client.InRoom, RoomEnd.SearchCycleFrames, "A's friend room");
        Assert.False(a.Client.CurrentRoom!.IsVisible);
        var snapshot = _server.Rooms!.ListRooms().Single();
        Assert.False(snapshot.IsVisible);

        // a random searcher does not find it
        c.Link.StartFindMatch();
        _run.RunUntil(() => c.Client.InRoom, RoomEnd.SearchCycleFrames, "C's own room");
        Assert.NotEqual(a.Client.CurrentRoom.Name, c.Client.CurrentRoom?.Name);

        b.Link.StartFriendMatch("secret words");
        RunToStart(a, b, 20);
        Assert.True(a.P.isInvitationMatch && b.P.isInvitationMatch);
        Assert.Equal(a.Battle.StartTime, b.Battle.StartTime);
        Assert.DoesNotContain(Zimo.Platform.Debug.Entries, e => e.Message.Contains("secret words"));
    }

    [Theory]
    [InlineData(100, 5, 0.17, 0.40)]
    [InlineData(200, 0, 0.37, 0.60)]
    public void The_lag_measured_over_a_slow_link_is_the_travel_time_between_the_devices(int oneWayMs, int lossPercent, double low, double high)
    {
        var a = Connected("A");
        var b = Connected("B");
        foreach (var e in new[] { a, b })
        {
            Assert.True(_server.Rooms!.Hooks.SetLatency(e.Client.SessionId, oneWayMs));
            Assert.True(_server.Rooms.Hooks.SetLoss(e.Client.SessionId, lossPercent));
            e.Battle.AutoReady = false;
        }
        _run.Advance(1.5f);
        a.Link.StartFindMatch();
        _run.RunUntil(() => a.Client.InRoom, RoomEnd.SearchCycleFrames, "A's own room");
        b.Link.StartFindMatch();
        _run.RunUntil(() => a.Battle.Lag is not null && b.Battle.Lag is not null, 60 * 25, "both given the lag");

        // a retransmitted sample (loss) stretches the mean's tail; the typical sample is the travel time, and the upper
        // bounds leave a busy machine 200 ms over it (its slow frames are part of the lag the devices see)
        var host = a.P.isHost ? a.P : b.P;
        var median = host.listNetDelayTimes.Order().ElementAt(5);
        Assert.InRange(median, low, high);
        Assert.InRange(a.Battle.Lag!.Value, low, high + (lossPercent > 0 ? 0.15 : 0));
        Assert.Equal(a.Battle.Lag, b.Battle.Lag);
        Assert.Null(a.Battle.StartTime);

        // Ready pressed on both at the latency dialog
        a.P.SendReadyOK();
        b.P.SendReadyOK();
        RunToStart(a, b, 5);
        Assert.Equal(a.Battle.StartTime, b.Battle.StartTime);
        Assert.True(a.Battle.StartTime > a.Client.ServerTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_room_that_lands_while_leaving_is_left_at_once(bool ownRoom)
    {
        var a = Connected("A");
        a.P.BeginSearch(false);
        if (ownRoom)
        {
            a.Link.CreateRoomC0Filter();
        }
        else
        {
            var b = Connected("B");
            b.Link.CreateRoomC0Filter();
            _run.RunUntil(() => b.Client.InRoom, 120, "B's room");
            a.Link.JoinRandomRoom();
        }
        Assert.Equal(ClientState.Joining, a.Client.State);
        var calls = 0;
        a.Link.CancelMatching(() => calls++);
        _run.RunUntil(() => calls == 1, 120, "left after the room landed");
        _run.Advance(0.5f);
        Assert.Equal(1, calls);
        Assert.Equal(ClientState.ConnectedToMaster, a.Client.State);
        Assert.False(a.P.isMatched);
        Assert.Equal(ownRoom ? 0 : 1, _server.Rooms!.ListRooms().Count);
    }

    [Fact]
    public void Two_searchers_starting_in_the_same_frame_meet_before_any_give_up()
    {
        var a = Connected("A");
        var b = Connected("B");
        a.Link.StartFindMatch();
        b.Link.StartFindMatch();
        // the first joins, 1 s in, both find nothing; the second ones come at different random times
        // (a give-up would only come 10 s after an own room, and would widen the filter)
        _run.RunUntil(() => a.P.isMatched && b.P.isMatched, RoomEnd.SearchCycleFrames, "both matched within one join cycle");
        Assert.Equal(a.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);
        Assert.Single(_server.Rooms!.ListRooms());
        Assert.Equal("C0 BETWEEN 1400 AND 1600", a.Link.RateFilter);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_connection_that_ends_while_joining_or_leaving_still_calls_the_exit_back_once(bool serverGone)
    {
        var a = Connected("A");
        a.P.BeginSearch(false);
        a.Link.CreateRoomC0Filter();
        Assert.Equal(ClientState.Joining, a.Client.State);
        var calls = 0;
        a.Link.CancelMatching(() => calls++);
        if (serverGone) _server.Rooms!.Hooks.Shutdown();
        else a.Client.Disconnect();
        _run.RunUntil(() => calls == 1, 120, "the exit called back");
        _run.Advance(0.5f);
        Assert.Equal(1, calls);
        Assert.Equal(ClientState.Disconnected, a.Client.State);
    }

    [Theory]
    [InlineData(ClientState.Joined)]
    [InlineData(ClientState.Joining)]
    [InlineData(ClientState.Leaving)]
    public void A_leave_the_service_does_not_answer_is_done_locally_within_half_a_second(ClientState state)
    {
        var a = Connected("A");
        a.P.BeginSearch(false);
        a.Link.CreateRoomC0Filter();
        if (state != ClientState.Joining) _run.RunUntil(() => a.Client.InRoom, 120, "own room");
        var disconnects = new List<DisconnectCause>();
        a.Client.AddCallbackTarget(new DisconnectSpy(disconnects));
        // from here nothing reaches the service and nothing comes back (a stopped service, as far as A can tell)
        a.Client.Faults.BlackHole = true;
        if (state == ClientState.Leaving) Assert.True(a.Client.LeaveRoom());
        Assert.Equal(state, a.Client.State);
        var calls = 0;
        a.Link.CancelMatching(() => calls++);
        var frames = _run.RunUntil(() => calls == 1, 60 * 12, "the exit called back");
        Assert.InRange(frames, 1, _run.FramesFor(RoomBattleLink.LeaveAnswerSeconds) + 1);

        // the connection is closed as the client's own; nothing of it comes back later, even once the service answers
        _run.Step(2);
        Assert.Equal(ClientState.Disconnected, a.Client.State);
        Assert.Equal(new[] { DisconnectCause.DisconnectByClientLogic }, disconnects);
        a.Client.Faults.BlackHole = false;
        _run.Advance(1.5f);
        Assert.Equal(1, calls);
        Assert.Equal(ClientState.Disconnected, a.Client.State);
        Assert.Single(disconnects);
        Assert.False(a.P.isMatched);
    }

    [Fact]
    public void A_leave_that_cannot_be_sent_closes_the_connection_instead_of_staying_in_the_room()
    {
        var a = Connected("A");
        a.P.BeginSearch(false);
        a.Link.CreateRoomC0Filter();
        _run.RunUntil(() => a.Client.InRoom, 120, "own room");
        // a burst of events uses up the client's message budget for this frame
        while (a.Client.RaiseEvent(0, [1])) { }
        var calls = 0;
        a.Link.CancelMatching(() => calls++);
        Assert.Equal(1, calls);
        _run.Step(1);
        Assert.Equal(ClientState.Disconnected, a.Client.State);
    }

    private sealed class DisconnectSpy(List<DisconnectCause> causes) : IRoomCallbacks
    {
        public void OnDisconnected(DisconnectCause cause) => causes.Add(cause);
    }

    [Fact]
    public void A_random_match_whose_peer_never_speaks_goes_back_to_searching()
    {
        var a = Connected("A");
        var b = Connected("B");
        b.P.BeginSearch(false);
        b.Link.CreateRoomC0Filter();
        _run.RunUntil(() => b.Client.InRoom, 120, "B's room");
        // B's copy stops answering: its link is gone, its connection stays
        b.Link.Dispose();
        a.Link.StartFindMatch();
        _run.RunUntil(() => a.P.isMatched, RoomEnd.SearchCycleFrames, "A in B's room");
        var dead = a.Client.CurrentRoom!.Name;

        // what the profile time-out asks of the link
        Assert.True(a.P.ResumeSearchOnSilentPeer!());
        Assert.False(a.P.isMatched);
        Assert.Contains("ResumeSearching", a.Battle.Calls);
        _run.RunUntil(() => a.Client.InRoom && a.Client.CurrentRoom!.Name != dead, RoomEnd.SearchCycleFrames, "an own room");
        Assert.Equal("C0 BETWEEN 1300 AND 1700", a.Link.RateFilter);
        Assert.Equal(0, a.P.errorType);
        Assert.Null(a.Battle.Error);
    }

    [Theory]
    [InlineData(false, "told")]    // the service says it shuts down
    [InlineData(false, "silent")]  // the service's copy died: nothing more comes back until the heartbeat time-out
    [InlineData(true, "silent")]
    [InlineData(false, "before")]  // gone before the first join is asked (during the move to the battle)
    [InlineData(true, "before")]
    public void A_search_whose_service_connection_is_lost_ends_as_a_communication_error(bool friend, string loss)
    {
        var a = Connected("A");
        void Search()
        {
            if (friend) a.Link.StartFriendMatch("pw");
            else a.Link.StartFindMatch();
        }
        if (loss == "before")
        {
            _server.Rooms!.Hooks.Shutdown();
            _run.RunUntil(() => a.Client.State == ClientState.Disconnected, 120, "A disconnected");
            Search();
        }
        else
        {
            Search();
            _run.RunUntil(() => a.Client.InRoom, RoomEnd.SearchCycleFrames, "A waiting in its room");
            if (loss == "told") _server.Rooms!.Hooks.Shutdown();
            else a.Client.Faults.BlackHole = true;
        }
        // bounded by the heartbeat time-out, with room for a busy machine
        _run.RunUntil(() => a.Battle.Error is not null, _run.FramesFor(NetLimits.DisconnectTimeoutMs / 1000f + 10), "the search ended");
        Assert.Equal(("Communication error.", 9), a.Battle.Error);
        Assert.Equal(9, a.P.errorType);
        // nothing is recorded, and no join of the search comes after it
        _run.Advance(2f);
        Assert.Single(a.Battle.Calls, c => c == "ShowErrorMessage");
        Assert.DoesNotContain(a.Battle.Calls, c => c.StartsWith("SaveVictoryOrDefeatNet", StringComparison.Ordinal));
        Assert.False(a.P.isMatched);
    }

    [Fact]
    public void A_friend_room_whose_peer_never_speaks_is_canceled()
    {
        var a = Connected("A");
        a.Link.StartFriendMatch("pw");
        _run.RunUntil(() => a.Client.InRoom, 120, "the friend room");
        Assert.False(a.P.ResumeSearchOnSilentPeer!());
        Assert.True(a.Client.InRoom);
    }

    [Fact]
    public void An_unanswered_own_room_is_given_up_after_10_s_and_the_search_goes_on_wider()
    {
        var a = Connected("A", rate: 1500);
        a.Link.StartFindMatch();
        _run.RunUntil(() => a.Client.InRoom, RoomEnd.SearchCycleFrames, "own room");
        var first = a.Client.CurrentRoom!.Name;
        Assert.Equal(1500, a.Client.CurrentRoom.CustomProperties["C0"]);
        Assert.Equal(new[] { "C0" }, a.Client.CurrentRoom.PropertiesListedInLobby);
        // the give-up is timed on the engine's clock, to the frame; what follows it goes over the network
        _run.Advance(9.5f);
        Assert.Equal(first, a.Client.CurrentRoom?.Name);
        Assert.NotEqual(0, a.Link.idTweenDelayWaiting);
        _run.RunUntil(() => a.Link.idTweenDelayWaiting == 0, _run.FramesFor(0.5f) + 2, "the give-up at 10 s");
        _run.RunUntil(() => a.Client.InRoom && a.Client.CurrentRoom!.Name != first, RoomEnd.SearchCycleFrames, "a new own room");
        Assert.Equal("C0 BETWEEN 1300 AND 1700", a.Link.RateFilter);
        Assert.Single(_server.Rooms!.ListRooms());
        Assert.False(a.P.isMatched);
    }
}
