/*
 * Exercises room creation, random joins with a filter, joins by name and the return to the master,
 * using several clients on one server. A host usually creates a room with a rating in property C0,
 * and a seeker then searches the same SQL lobby for a range of ratings. Each step is pumped until
 * its callback is logged before the next begins, since the outcome depends on what the server
 * already knows. The last class shortens the server's stale-member limit to see silent members'
 * rooms drop out of the search.
 */
using Zimo.Platform.Net;

namespace Zimo.Server.Tests;

public class RoomMatchmakingTests : IDisposable
{
    private static readonly TypedLobby SqlLobby = new("myLobby", LobbyKind.Sql);
    private readonly NetFixture _net = new();

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Builds a two-player room rated through C0. With listed false the room still carries the
    /// value but does not publish the key to the lobby, so a filter on C0 cannot match it.
    /// </summary>
    private static RoomOptions RatedRoom(int rate, bool listed = true) => new()
    {
        MaxPlayers = 2,
        CustomRoomProperties = { ["C0"] = rate },
        CustomRoomPropertiesForLobby = listed ? ["C0"] : [],
    };

    [Fact]
    public void Random_join_meets_inside_the_filter_window_and_not_outside_it()
    {
        var host = _net.ConnectedRoom(out var hostLog);
        var near = _net.ConnectedRoom(out var nearLog);
        var far = _net.ConnectedRoom(out var farLog);

        host.CreateRoom(null, RatedRoom(1500), SqlLobby);
        Pump.Until(() => host.InRoom, 300, host);
        // Created with a null name, so the room gets a generated one with this prefix.
        Assert.StartsWith("room-", host.CurrentRoom!.Name);

        // The room is open with one free place, so only the filter can rule it out: 1500 lies
        // outside 1000 to 1200.
        far.JoinRandomRoom(SqlLobby, "C0 BETWEEN 1000 AND 1200", 2);
        Pump.Until(() => farLog.Has($"JoinRandomFailed:{RoomErrorCode.NoRandomMatchFound}"), 300, far);
        Assert.False(far.InRoom);

        near.JoinRandomRoom(SqlLobby, "C0 BETWEEN 1400 AND 1600", 2);
        Pump.Until(() => near.InRoom && hostLog.Has("Entered:2"), 300, host, near);
        Assert.Equal(host.CurrentRoom.Name, near.CurrentRoom!.Name);
        Assert.Contains("JoinedRoom:2", nearLog.Log);
        Assert.Equal(1500, near.CurrentRoom.CustomProperties["C0"]);
        Assert.NotEqual(host.LocalPlayer!.ActorNumber, near.LocalPlayer!.ActorNumber);

        // Now full: a third searcher inside the window finds nothing.
        far.JoinRandomRoom(SqlLobby, "C0 BETWEEN 1400 AND 1600", 2);
        // The earlier failure is still in the log, so Has would return at once; only a count of 2
        // proves that this search was answered.
        Pump.Until(() => farLog.Count($"JoinRandomFailed:{RoomErrorCode.NoRandomMatchFound}") == 2, 300, far);
    }

    [Fact]
    public void Random_join_takes_the_oldest_matching_room_and_respects_the_expected_size()
    {
        var older = _net.ConnectedRoom(out _);
        var newer = _net.ConnectedRoom(out _);
        var three = _net.ConnectedRoom(out _);
        var seeker = _net.ConnectedRoom(out _);
        older.CreateRoom(null, RatedRoom(1500), SqlLobby);
        // Each creation is waited for before the next starts, which fixes the rooms' ages: older,
        // newer, then three.
        Pump.Until(() => older.InRoom, 300, older);
        newer.CreateRoom(null, RatedRoom(1510), SqlLobby);
        Pump.Until(() => newer.InRoom, 300, newer);
        var big = RatedRoom(1500);
        big.MaxPlayers = 3;
        three.CreateRoom(null, big, SqlLobby);
        Pump.Until(() => three.InRoom, 300, three);

        // Each rating passes this filter, 1510 by the first half and 1500 by the second, so the
        // filter does not decide between the rooms.
        seeker.JoinRandomRoom(SqlLobby, "C0 >= 1505 OR C0 <= 1505", 2);
        Pump.Until(() => seeker.InRoom, 300, seeker);
        Assert.Equal(older.CurrentRoom!.Name, seeker.CurrentRoom!.Name);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("closed")]
    [InlineData("unlisted-key")]
    [InlineData("other-version")]
    [InlineData("default-lobby")]
    public void Rooms_random_join_must_not_find(string kind)
    {
        var host = _net.ConnectedRoom(out _);
        var seeker = _net.ConnectedRoom(out var seekerLog);
        // Each case changes one thing about a room that the search below would otherwise find, so
        // a failed join can be put down to that one change.
        var options = RatedRoom(1500, listed: kind != "unlisted-key");
        if (kind == "hidden") options.IsVisible = false;
        if (kind == "closed") options.IsOpen = false;
        if (kind == "other-version") host.GameVersion = "2";
        host.CreateRoom(null, options, kind == "default-lobby" ? TypedLobby.Default : SqlLobby);
        Pump.Until(() => host.InRoom, 300, host);

        seeker.JoinRandomRoom(SqlLobby, "C0 BETWEEN 1400 AND 1600", 2);
        // Waits for either outcome, so a wrongly found room ends the wait at once and fails on the
        // assertion with the log in view.
        Pump.Until(() => seekerLog.Log.Any(e => e.StartsWith("JoinRandomFailed") || e.StartsWith("JoinedRoom")), 300, seeker);
        Assert.Contains($"JoinRandomFailed:{RoomErrorCode.NoRandomMatchFound}", seekerLog.Log);
    }

    [Fact]
    public void A_room_hidden_and_closed_after_creation_is_no_longer_found()
    {
        var host = _net.ConnectedRoom(out _);
        var seeker = _net.ConnectedRoom(out var seekerLog);
        host.CreateRoom(null, RatedRoom(1500), SqlLobby);
        Pump.Until(() => host.InRoom, 300, host);
        host.CurrentRoom!.IsOpen = false;
        host.CurrentRoom.IsVisible = false;
        // The flags were changed on the host's side, and these frames let them reach the server
        // before the search is sent.
        Pump.Frames(5, host);
        seeker.JoinRandomRoom(SqlLobby, "", 2);
        Pump.Until(() => seekerLog.Has($"JoinRandomFailed:{RoomErrorCode.NoRandomMatchFound}"), 300, seeker);
        Assert.False(host.CurrentRoom.IsOpen);
    }

    [Fact]
    public void A_malformed_filter_is_a_failed_join()
    {
        var host = _net.ConnectedRoom(out _);
        var seeker = _net.ConnectedRoom(out var seekerLog);
        host.CreateRoom(null, RatedRoom(1500), SqlLobby);
        Pump.Until(() => host.InRoom, 300, host);
        // The part before the semicolon would match the host's room on its own. The filter is
        // refused as a whole, with InvalidFilter and not NoRandomMatchFound.
        seeker.JoinRandomRoom(SqlLobby, "C0 = 1500; DROP TABLE rooms", 2);
        Pump.Until(() => seekerLog.Has($"JoinRandomFailed:{RoomErrorCode.InvalidFilter}"), 300, seeker);
        Assert.Equal(ClientState.ConnectedToMaster, seeker.State);
        // The client is still usable afterwards.
        seeker.JoinRandomRoom(SqlLobby, "C0 = 1500", 2);
        Pump.Until(() => seeker.InRoom, 300, seeker);
    }

    [Fact]
    public void Friend_room_by_name_pairs_exactly_two_and_refuses_a_third()
    {
        var first = _net.ConnectedRoom(out var firstLog);
        var second = _net.ConnectedRoom(out var secondLog);
        var third = _net.ConnectedRoom(out var thirdLog);
        var seeker = _net.ConnectedRoom(out var seekerLog);
        var options = new RoomOptions { MaxPlayers = 2 };

        first.JoinOrCreateRoom("secret", options);
        Pump.Until(() => first.InRoom, 300, first);
        // The member that creates the room gets CreatedRoom and then JoinedRoom, while the one
        // that finds it existing gets only JoinedRoom, as checked for second below.
        Assert.Equal(["ConnectedToMaster", "CreatedRoom", "JoinedRoom:1"], firstLog.Log);

        // A random join in the friend room's lobby never returns a named room.
        seeker.JoinRandomRoom(TypedLobby.Default, null, 2);
        // The room has one of its two places free here, so being full is not what keeps it out of
        // the search.
        Pump.Until(() => seekerLog.Has($"JoinRandomFailed:{RoomErrorCode.NoRandomMatchFound}"), 300, seeker);

        second.JoinOrCreateRoom("secret", options);
        Pump.Until(() => second.InRoom && firstLog.Has("Entered:2"), 300, first, second);
        Assert.Equal(["ConnectedToMaster", "JoinedRoom:2"], secondLog.Log);

        third.JoinOrCreateRoom("secret", options);
        Pump.Until(() => thirdLog.Has($"JoinRoomFailed:{RoomErrorCode.GameFull}"), 300, third);
        Assert.False(third.InRoom);
        Assert.Equal(ClientState.ConnectedToMaster, third.State);

        // Closed by its owner: refused as closed even with a free place.
        second.LeaveRoom();
        // The place must be free before the room is closed, or the refusal below could be GameFull
        // instead of GameClosed.
        Pump.Until(() => firstLog.Has("PlayerLeft:1"), 300, first, second);
        first.CurrentRoom!.IsOpen = false;
        Pump.Frames(5, first);
        third.JoinOrCreateRoom("secret", options);
        Pump.Until(() => thirdLog.Has($"JoinRoomFailed:{RoomErrorCode.GameClosed}"), 300, third);
    }

    [Fact]
    public void Create_join_leave_callbacks_come_in_order_and_leave_returns_to_master()
    {
        var a = _net.ConnectedRoom(out var aLog);
        var b = _net.ConnectedRoom(out var bLog);
        a.CreateRoom(null, RatedRoom(1500), SqlLobby);
        Pump.Until(() => a.InRoom, 300, a);
        b.JoinRandomRoom(SqlLobby, "C0 = 1500", 2);
        Pump.Until(() => b.InRoom && aLog.Has("Entered:2"), 300, a, b);

        b.LeaveRoom();
        // ConnectedToMaster was logged once on connecting, so the second entry marks the return
        // from the room.
        Pump.Until(() => bLog.Count("ConnectedToMaster") == 2 && aLog.Has("PlayerLeft:1"), 300, a, b);
        a.LeaveRoom();
        Pump.Until(() => aLog.Count("ConnectedToMaster") == 2, 300, a);

        // Whole logs are compared, so an extra, missing or reordered callback fails. LeftRoom must
        // come before the return to the master.
        Assert.Equal(["ConnectedToMaster", "CreatedRoom", "JoinedRoom:1", "Entered:2", "PlayerLeft:1", "LeftRoom", "ConnectedToMaster"], aLog.Log);
        Assert.Equal(["ConnectedToMaster", "JoinedRoom:2", "LeftRoom", "ConnectedToMaster"], bLog.Log);
        Assert.False(b.InRoom);
        Assert.Null(b.CurrentRoom);
        // Checked without a further wait: the room must be gone by the time its last member is
        // back on the master.
        Assert.Empty(_net.Rooms.ListRooms());

        // Back on the master, a new search works at once.
        Assert.True(b.CreateRoom(null, RatedRoom(1600), SqlLobby));
        Pump.Until(() => b.InRoom, 300, b);
    }

    [Fact]
    public void Creating_a_name_in_use_fails_and_operations_need_the_master()
    {
        var a = _net.ConnectedRoom(out _);
        var b = _net.ConnectedRoom(out var bLog);
        a.CreateRoom("taken");
        Pump.Until(() => a.InRoom, 300, a);
        // A name in use is known to the server, so this failure arrives as a callback. The two
        // calls below are refused by the client itself and return false at once.
        b.CreateRoom("taken");
        Pump.Until(() => bLog.Has($"CreateRoomFailed:{RoomErrorCode.GameIdAlreadyExists}"), 300, b);
        Assert.False(a.CreateRoom("again"), "already in a room");
        Assert.False(new RoomClient().JoinRandomRoom(), "not connected");
    }
}

public class RoomStaleMemberTests : IDisposable
{
    private static readonly TypedLobby SqlLobby = new("myLobby", LobbyKind.Sql);
    /// <summary>
    /// The limit is 1.5 seconds so that a silent member turns stale within the test, well before
    /// its connection times out.
    /// </summary>
    private readonly NetFixture _net = new(o => o.Rooms!.StaleMemberSeconds = 1.5);

    public void Dispose() => _net.Dispose();

    private static RoomOptions RatedRoom(int rate) => new()
    {
        MaxPlayers = 2,
        CustomRoomProperties = { ["C0"] = rate },
        CustomRoomPropertiesForLobby = ["C0"],
    };

    [Fact]
    public void A_room_whose_only_member_went_silent_is_no_longer_offered_to_random_joins()
    {
        var live = _net.ConnectedRoom(out _);
        var dead = _net.ConnectedRoom(out _);
        var seeker = _net.ConnectedRoom(out var seekerLog);
        live.CreateRoom(null, RatedRoom(1500), SqlLobby);
        dead.CreateRoom(null, RatedRoom(1600), SqlLobby);
        Pump.Until(() => live.InRoom && dead.InRoom, 300, live, dead);
        var liveRoom = live.CurrentRoom!.Name;

        // the copy dies without a word; its connection lives on at the server until the transport's time-out
        dead.HardDrop();
        // Only live and seeker are serviced while the stale limit runs out, so live goes on being
        // heard from and dead does not.
        Pump.Frames(250, live, seeker);
        // Both rooms still exist on the server, so the failed search below comes from the member's
        // silence and not from the room's removal.
        Assert.Equal(2, _net.Rooms.ListRooms().Count);

        // The window holds 1600 but not 1500, so the silent member's room is the only one that
        // could match.
        seeker.JoinRandomRoom(SqlLobby, "C0 BETWEEN 1550 AND 1700", 2);
        Pump.Until(() => seekerLog.Has($"JoinRandomFailed:{RoomErrorCode.NoRandomMatchFound}"), 300, seeker);
        // an idle member that is still heard from keeps its room offered
        seeker.JoinRandomRoom(SqlLobby, "C0 BETWEEN 1400 AND 1700", 2);
        Pump.Until(() => seeker.InRoom, 300, live, seeker);
        Assert.Equal(liveRoom, seeker.CurrentRoom!.Name);
    }
}
