/*
 * Checks how the end of a connection is reported, to the client that lost it and to its partner in
 * the room. The server-backed tests connect clients through a fixture, then cut the link with a
 * server hook, shut the server down, disconnect on purpose or present bad settings. The connect
 * time-out test needs no server, only a socket that stays silent. The recorders' logs then show
 * which cause arrived, and in several tests how often, and IsOwnRequest separates a client's own
 * disconnect from the rest.
 */
using System.Net;
using System.Net.Sockets;
using Zimo.Platform.Net;

namespace Zimo.Server.Tests;

// Each class below holds one slow case, so xunit runs them side by side.

public class RoomBlackHoleTests : IDisposable
{
    private readonly NetFixture _net = new();
    public void Dispose() => _net.Dispose();

    [Fact]
    public void Black_holed_client_and_its_room_partner_both_learn_of_it_within_about_ten_seconds()
    {
        var a = _net.ConnectedRoom(out var aLog);
        var b = _net.ConnectedRoom(out var bLog);
        a.JoinOrCreateRoom("bh");
        Pump.Until(() => a.InRoom, 300, a);
        b.JoinOrCreateRoom("bh");
        Pump.Until(() => b.InRoom && aLog.Has("Entered:2"), 300, a, b);

        // The hook picks the client by session id and returns true when it took effect, so a wrong
        // id fails here and not as a puzzling wait below.
        Assert.True(_net.Rooms.Hooks.BlackHole(a.SessionId));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The 1 matches the players remaining, not the actor who left: the matchmaking tests see
        // the same entry when the second member leaves.
        Pump.Until(() => aLog.Disconnect != null && bLog.Has("PlayerLeft:1"), 1300, a, b);
        Assert.Equal(DisconnectCause.ClientTimeout, aLog.Disconnect);
        Assert.False(aLog.Disconnect!.Value.IsOwnRequest());
        Assert.False(a.IsConnected);
        Assert.True(b.InRoom);
        // on the wall clock, as the time-out is: a busy machine stretches the frames, and can only make it later
        Assert.InRange(watch.ElapsedMilliseconds, 5_000, 20_000);
    }
}

public class RoomConnectTimeoutTests
{
    [Fact]
    public void A_connect_that_never_completes_reports_a_non_own_disconnect_within_about_ten_seconds()
    {
        // A bound socket that never answers.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // Binding to port 0 lets the system choose a free port, which has to be read back before
        // the client can be aimed at it.
        var port = ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        using var c = new RoomClient(new RoomClientSettings { NameServerPort = port });
        var log = new RoomRecorder(c);
        c.AddCallbackTarget(log);
        Assert.True(c.ConnectUsingSettings());
        Assert.False(c.ConnectUsingSettings(), "a second connect while connecting is refused");
        Pump.Until(() => log.Disconnect != null, 1300, c);
        Assert.False(log.Disconnect!.Value.IsOwnRequest());
        // Compares the whole log, so the refused second connect must leave no entry and the
        // time-out must be reported exactly once.
        Assert.Equal(["Disconnected:" + log.Disconnect], log.Log);
        Assert.Equal(ClientState.Disconnected, c.State);
    }
}

public class RoomConnectRaceTests : IDisposable
{
    private readonly NetFixture _net = new();
    public void Dispose() => _net.Dispose();

    [Fact]
    public void A_connect_answered_before_its_caller_runs_on_still_reaches_the_master()
    {
        // The caller is held up after the transport has sent the request, long enough for the answer to arrive first.
        var c = _net.Room(out var log);
        c.StallConnectForTest = () => Thread.Sleep(300);
        Assert.True(c.ConnectUsingSettings());
        // Waiting for a server time as well shows that the connection carries on working after the
        // early answer, not just that the callback fired.
        Pump.Until(() => log.Has("ConnectedToMaster") && c.ServerTime > 0, 600, c);
        Assert.DoesNotContain(log.Log, e => e.StartsWith("Disconnected", StringComparison.Ordinal));
    }
}

public class RoomHardDropTests : IDisposable
{
    private readonly NetFixture _net = new();
    public void Dispose() => _net.Dispose();

    [Fact]
    public void A_hard_dropped_client_times_out_while_its_partner_hears_at_once()
    {
        var a = _net.ConnectedRoom(out var aLog);
        var b = _net.ConnectedRoom(out var bLog);
        a.JoinOrCreateRoom("hd");
        Pump.Until(() => a.InRoom, 300, a);
        b.JoinOrCreateRoom("hd");
        Pump.Until(() => b.InRoom && aLog.Has("Entered:2"), 300, a, b);

        Assert.True(_net.Rooms.Hooks.HardDrop(a.SessionId));
        // The partner gets a much smaller limit than the dropped client below (100 against 1300),
        // which is what separates hearing at once from waiting for a time-out.
        Pump.Until(() => bLog.Has("PlayerLeft:1"), 100, b);
        Pump.Until(() => aLog.Disconnect != null, 1300, a);
        Assert.Equal(DisconnectCause.ClientTimeout, aLog.Disconnect);
    }
}

public class RoomDisconnectCauseTests : IDisposable
{
    private readonly NetFixture _net = new();
    public void Dispose() => _net.Dispose();

    [Fact]
    public void Own_disconnect_is_told_apart_and_a_client_can_connect_again()
    {
        var a = _net.ConnectedRoom(out var log);
        a.JoinOrCreateRoom("x");
        Pump.Until(() => a.InRoom, 300, a);
        a.Disconnect();
        // Checked before any pumping: the state changes within the Disconnect call itself, while
        // the callback is waited for below.
        Assert.False(a.IsConnected);
        Pump.Until(() => log.Disconnect != null, 100, a);
        Assert.True(log.Disconnect!.Value.IsOwnRequest());
        Assert.Equal(1, log.Count("Disconnected:DisconnectByClientLogic"));
        // The server must have let go of the room before the client connects again, so the second
        // session starts with nothing left from the first.
        Pump.Until(() => _net.Rooms.ListRooms().Count == 0, 300, a);

        Assert.True(a.ConnectUsingSettings());
        // The log still holds the entry from the first connect, so the second success shows as a
        // count of 2.
        Pump.Until(() => log.Count("ConnectedToMaster") == 2, 600, a);
        // A few more frames give a late, repeated disconnect from the old session the chance to
        // show up before the count is checked again.
        Pump.Frames(10, a);
        Assert.Equal(1, log.Count("Disconnected:DisconnectByClientLogic"));
    }

    [Fact]
    public void Shutdown_reaches_every_client_as_a_server_cause()
    {
        var a = _net.ConnectedRoom(out var aLog);
        var b = _net.ConnectedRoom(out var bLog);
        _net.Rooms.Hooks.Shutdown();
        Pump.Until(() => aLog.Disconnect != null && bLog.Disconnect != null, 300, a, b);
        Assert.Equal(DisconnectCause.ServerShutdown, aLog.Disconnect);
        Assert.Equal(DisconnectCause.ServerShutdown, bLog.Disconnect);
    }

    [Theory]
    [InlineData("wrong-app", "", DisconnectCause.InvalidAuthentication)]
    [InlineData(RoomClientSettings.DefaultAppId, "mars", DisconnectCause.InvalidRegion)]
    public void Refused_connects_report_their_cause(string appId, string region, DisconnectCause expected)
    {
        var c = _net.Room(out var log, appId);
        // The call returns true even for a connect that will be refused, because the refusal comes
        // from the server later, as a disconnect with a cause.
        Assert.True(region.Length == 0 ? c.ConnectUsingSettings() : c.ConnectToRegion(region));
        Pump.Until(() => log.Disconnect != null, 600, c);
        Assert.Equal(expected, log.Disconnect);
        Assert.DoesNotContain("ConnectedToMaster", log.Log);
    }
}
