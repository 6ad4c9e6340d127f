/*
 * Runs room clients against a test server that offers three enabled regions with different delays
 * and one disabled region. The first test stops at the name server to read the region list and
 * ping it, and the others connect through to a region or are refused by it. Callbacks land in a
 * recorder, and the pump services the clients passed to it until a condition holds. Expected times
 * are twice a region's configured delay, plus up to BusyMs.
 */
using Zimo.Platform.Net;
using Zimo.Server.Rooms;

namespace Zimo.Server.Tests;

public class RegionTests : IDisposable
{
    /// <summary>What a busy machine may add to a loopback round trip (the server's and the client's threads wait to
    /// run); the regions' delays are floors that a load only adds to.</summary>
    private const int BusyMs = 300;

    /// <summary>
    /// The second argument is a one-way delay in milliseconds, so the tests expect floors of 2 x 60
    /// = 120 for eu, 2 x 25 = 50 for kr and 0 for jp. Changing a delay here means changing the
    /// ranges below.
    /// </summary>
    private readonly NetFixture _net = new(o => o.Rooms!.Regions =
    [
        new RegionConfig("jp"),
        new RegionConfig("eu", 60),
        new RegionConfig("kr", 25),
        new RegionConfig("off", Enabled: false),
    ]);

    public void Dispose() => _net.Dispose();

    [Fact]
    public void Name_server_lists_regions_and_ping_all_gives_the_minimum_round_trip_of_enabled_ones()
    {
        var c = _net.Room(out var log);
        Assert.True(c.ConnectToNameServer());
        Pump.Until(() => log.Regions != null, 300, c);
        Assert.Equal([ClientState.ConnectingToNameServer, ClientState.ConnectedToNameServer], log.States);
        Assert.Equal(["jp", "eu", "kr", "off"], log.Regions!.Select(r => r.Code));
        Assert.False(log.Regions![3].Enabled);
        Assert.DoesNotContain("ConnectedToMaster", log.Log);

        IReadOnlyList<RegionPing>? pings = null;
        Assert.True(c.PingAll(p => pings = p));
        // Called before anything is pumped, so the first ping-all is still pending and this one
        // must return false.
        Assert.False(c.PingAll(_ => { }), "one ping-all at a time");
        Pump.Until(() => pings != null, 500, c);
        Assert.Equal(["jp", "eu", "kr"], pings!.Select(p => p.Code));
        Assert.InRange(pings![0].PingMs, 0, BusyMs);
        Assert.InRange(pings[1].PingMs, 120, 120 + BusyMs);
        Assert.InRange(pings[2].PingMs, 50, 50 + BusyMs);
    }

    [Fact]
    public void Connecting_to_a_region_applies_its_delay_and_counts_its_players()
    {
        var auto = _net.ConnectedRoom(out _);
        Assert.Equal("jp", auto.CloudRegion);
        var eu1 = _net.ConnectedRoom(out _, "eu");
        var eu2 = _net.ConnectedRoom(out _, "eu");
        Assert.Equal("eu", eu1.CloudRegion);
        // Three clients are online, yet each must see its own region's count: two in eu, one in
        // jp.
        Pump.Until(() => eu1.PlayersOnline == 2 && eu2.PlayersOnline == 2 && auto.PlayersOnline == 1, 300, auto, eu1, eu2);
        Pump.Until(() => eu1.RoundTripTime >= 120, 500, eu1);
        Assert.InRange(eu1.RoundTripTime, 120, 120 + BusyMs);
        Assert.InRange(auto.RoundTripTime, 0, BusyMs);

        // Rooms are per region: a jp client does not find an eu room.
        var sql = new TypedLobby("myLobby", LobbyKind.Sql);
        eu1.CreateRoom(null, new RoomOptions(), sql);
        Pump.Until(() => eu1.InRoom, 300, eu1);
        var seen = false;
        var log = new RoomRecorder(auto);
        auto.AddCallbackTarget(log);
        auto.JoinRandomRoom(sql);
        Pump.Until(() => seen = log.Has($"JoinRandomFailed:{RoomErrorCode.NoRandomMatchFound}"), 300, auto);
        Assert.True(seen);

        // The count has to fall as well as rise: eu goes from 2 to 1.
        eu2.Disconnect();
        Pump.Until(() => eu1.PlayersOnline == 1, 300, eu1, eu2);
    }

    [Fact]
    public void A_disabled_region_cannot_be_joined()
    {
        var c = _net.Room(out var log);
        // The refusal is read from the disconnect callback, not from the return value.
        c.ConnectToRegion("off");
        Pump.Until(() => log.Disconnect != null, 300, c);
        Assert.Equal(DisconnectCause.InvalidRegion, log.Disconnect);
    }
}
