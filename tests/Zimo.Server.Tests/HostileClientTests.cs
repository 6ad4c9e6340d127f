/*
 * Plays a misbehaving client against the room and match services, and spoiled replies against the
 * real clients, and checks that the harm stays with the one concerned. Raw peers send hand-built
 * messages through WireWriter, while TamperForTest and FeedForFuzz alter or inject what a real
 * client receives. Most tests then let an ordinary client work with the same service to show that
 * it still serves. The last tests cover limits on connections, a port already in use and the
 * amount the network library may log.
 */
using System.Net.Sockets;
using LiteNetLib;
using Zimo.Platform.Net;

namespace Zimo.Server.Tests;

/// <summary>Forged and malformed traffic from one client must not harm the others, and seats go to players.</summary>
public class HostileClientTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each starts with its
    /// own services. The field can be reassigned because some tests replace the fixture with one
    /// that has other options.
    /// </summary>
    private NetFixture _net = new();

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// The byte 0xFF occurs nowhere in valid UTF-8, so no decoder can accept this as text.
    /// </summary>
    private static readonly byte[] Bad16 = Enumerable.Repeat((byte)0xFF, 16).ToArray();

    /// <summary>A text field holding raw bytes (not necessarily UTF-8).</summary>
    private static WireWriter Raw(WireWriter w, byte[] bytes)
    {
        // The length goes first in two bytes, low byte first: 16 bytes give 0x10, 0x00. The field
        // is thus well formed and only its content is bad, so the receiver has to reject the text
        // itself.
        w.U8((byte)bytes.Length).U8((byte)(bytes.Length >> 8));
        foreach (var b in bytes) w.U8(b);
        return w;
    }

    /// <summary>
    /// Connects and signs in, and returns once two messages have arrived. The "property set later"
    /// case builds on that number when it waits for a third. The caller disposes the peer.
    /// </summary>
    private RawPeer AuthenticatedRoomPeer()
    {
        var raw = new RawPeer(_net.Rooms.Port, NetLimits.RoomConnectionKey);
        Pump.Until(() => raw.Connected, 300);
        raw.Send(new WireWriter().U8((byte)RoomOp.Authenticate).Str(RoomClientSettings.DefaultAppId).Str("").ToArray());
        Pump.Until(() => raw.Received >= 2, 300);
        return raw;
    }

    /// <summary>
    /// Writes a request with one property and one listed key. A null argument puts the valid key
    /// "C0" in that place, so a test can spoil one of the two and leave the rest correct. All calls
    /// append to the same writer.
    /// </summary>
    private static WireWriter CreateRoom(string name, byte[]? propKey, byte[]? listedKey)
    {
        var w = new WireWriter().U8((byte)RoomOp.CreateRoom).Str("1").Str(name).Str("").U8(0).U8(2).Bool(true).Bool(true);
        if (propKey == null) w.U8(1).Str("C0").I32(1);
        else Raw(w.U8(1), propKey).I32(1);
        if (listedKey == null) w.U8(1).Str("C0");
        else Raw(w.U8(1), listedKey);
        return w;
    }

    public static TheoryData<string> HostileRooms() => ["property key", "listed key", "property set later"];

    [Theory]
    [MemberData(nameof(HostileRooms))]
    public void A_key_that_is_not_utf8_ends_its_sender_and_later_joiners_get_in(string what)
    {
        using var raw = AuthenticatedRoomPeer();
        raw.Send((what switch
        {
            "property key" => CreateRoom("trap", Bad16, null),
            "listed key" => CreateRoom("trap", null, Bad16),
            _ => CreateRoom("trap", null, null),
        }).ToArray());
        if (what == "property set later")
        {
            // The room must exist before the bad key is sent, so that this case tests a change to
            // a live room and not a failed creation.
            Pump.Until(() => raw.Received >= 3, 300);
            raw.Send(Raw(new WireWriter().U8((byte)RoomOp.SetProperties).U8(1), Bad16).I32(7).ToArray());
        }
        // Cause stays negative until the peer is disconnected, so this waits for the end of the
        // connection whatever its reason; the next check then names the reason.
        Pump.Until(() => raw.Cause >= 0, 300);
        Assert.Equal((int)DisconnectCause.ProtocolViolation, raw.Cause);

        var joiner = _net.ConnectedRoom(out var log);
        // Joining or creating works whether or not the room outlived its creator. Either way the
        // joiner must get in and must find no unreadable key among the properties.
        Assert.True(joiner.JoinOrCreateRoom("trap"));
        Pump.Until(() => log.Log.Any(e => e.StartsWith("JoinedRoom")), 300, joiner);
        Assert.Null(log.Disconnect);
        Assert.All(joiner.CurrentRoom!.CustomProperties.Keys, k => Assert.True(RoomWire.IsKey(k)));
    }

    public static TheoryData<string> Operations() => ["JoinOrCreate", "Create"];

    [Theory]
    [MemberData(nameof(Operations))]
    public void An_unreadable_join_reply_fails_the_operation_and_a_retry_works(string op)
    {
        var c = _net.ConnectedRoom(out var log);
        var spoiled = 0;
        c.TamperForTest = data =>
        {
            // The order of the two conditions matters: the flag is taken only by a Joined message,
            // so other messages do not use it up. The first Joined reply loses its last byte and
            // can no longer be read to its end; later ones pass untouched, which lets the retry
            // work.
            if (data[0] != (byte)RoomOp.Joined || Interlocked.Exchange(ref spoiled, 1) == 1) return data;
            return data[..^1];
        };
        bool Start() => op == "Create" ? c.CreateRoom("r1", new RoomOptions()) : c.JoinOrCreateRoom("r1");
        Assert.True(Start());
        var failure = op == "Create" ? "CreateRoomFailed:-2" : "JoinRoomFailed:-2";
        Pump.Until(() => log.Has(failure), 300, c);
        // Only the operation fails: the client is back where it can ask again, with its connection
        // kept.
        Assert.Equal(ClientState.ConnectedToMaster, c.State);

        // the server let go of the room it had put us in, so the same request now succeeds
        Pump.Until(() => _net.Rooms.ListRooms().Count == 0, 300, c);
        Assert.True(Start());
        Pump.Until(() => log.Has("JoinedRoom:1"), 300, c);
        Assert.True(c.InRoom);
        // The client was never in a room from the caller's point of view before the retry, so the
        // failed attempt must not be reported as leaving one.
        Assert.DoesNotContain("LeftRoom", log.Log);
    }

    [Fact]
    public void A_join_reply_with_a_repeated_property_key_fails_the_join_instead_of_throwing()
    {
        // No server takes part: the reply is fed straight to a client put in the Joining state.
        using var c = new RoomClient();
        var log = new RoomRecorder(c);
        c.AddCallbackTarget(log);
        // The reply announces two properties and names both "C1", with values 1 and 2. Adding the
        // second to a dictionary could throw, and the test wants an ordinary failed join instead.
        var joined = new WireWriter().U8((byte)RoomOp.Joined).Bool(false).Str("r").Str("").U8(0).U8(2).Bool(true).Bool(true)
            .U8(2).Str("C1").I32(1).Str("C1").I32(2).U8(0).I32(1).U8(1).I32(1).ToArray();
        Assert.False(c.FeedForFuzz(ClientState.Joining, joined));
        Assert.Equal(["JoinRoomFailed:-2"], log.Log);
        Assert.Equal(ClientState.ConnectedToMaster, c.State);
        Assert.Null(c.CurrentRoom);
    }

    [Fact]
    public void An_alias_that_is_not_utf8_is_refused_and_a_bad_list_entry_is_skipped()
    {
        using var raw = new RawPeer(_net.Match.Port, NetLimits.MatchConnectionKey);
        Pump.Until(() => raw.Connected, 300);
        // In UTF-8 the byte 0xC3 opens a two-byte character and must be followed by a continuation
        // byte, so a run of them is never valid.
        raw.Send(Raw(new WireWriter().U8((byte)MatchOp.SignIn).Str("evil"), Enumerable.Repeat((byte)0xC3, 64).ToArray()).ToArray());
        Pump.Until(() => raw.Cause >= 0, 300);
        Assert.Equal((int)DisconnectCause.ProtocolViolation, raw.Cause);

        var clients = new List<MatchClient>();
        foreach (var name in new[] { "Ann", "Ben", "Cid" })
        {
            var c = _net.MatchClient();
            Assert.True(c.Authenticate("p-" + name, name));
            Pump.Until(() => c.IsAuthenticated, 300, c);
            clients.Add(c);
        }
        // a list entry this client cannot read (from another service build, say) is skipped, not the list
        clients[0].TamperForTest = data =>
        {
            if (data[0] != (byte)MatchOp.PlayerList) return data;
            var w = new WireWriter().U8(data[0]).U8((byte)(data[1] + 1)).Str("p-odd");
            Raw(w, Enumerable.Repeat((byte)0xFF, 8).ToArray());
            foreach (var b in data.AsSpan(2)) w.U8(b);
            return w.ToArray();
        };
        var screen = clients[0].ShowMatchmakingScreen(2, 2, "")!;
        Pump.Until(() => !screen.IsLoading, 300, clients.ToArray());
        Assert.Equal(["Ben", "Cid"], screen.Players.Select(p => p.Alias));
    }

    [Theory]
    [InlineData("rooms")]
    [InlineData("match")]
    public void A_connection_that_never_signs_in_is_closed_at_the_deadline(string service)
    {
        // The deadline runs on the service's own clock, so the waits here are bounded generously: on a busy machine
        // a connect or a sign-in can take seconds, and the player's sign-in must still beat its own deadline.
        const double deadline = 2;
        // The old fixture is disposed before its replacement is made, and the new one goes into
        // the field so that Dispose cleans it up as well.
        _net.Dispose();
        _net = new NetFixture(o =>
        {
            o.Rooms!.SignInDeadlineSeconds = deadline;
            o.Match!.SignInDeadlineSeconds = deadline;
        });
        var port = service == "rooms" ? _net.Rooms.Port : _net.Match.Port;
        using var idle = new RawPeer(port, service == "rooms" ? NetLimits.RoomConnectionKey : NetLimits.MatchConnectionKey);
        Pump.Until(() => idle.Connected, 1500);
        IServicedClient player;
        if (service == "rooms") player = _net.ConnectedRoom(out _);
        else
        {
            var m = _net.MatchClient();
            m.Authenticate("p-1", "One");
            Pump.Until(() => m.IsAuthenticated, 1500, m);
            player = m;
        }
        // Started after the sign-in, so deadline + 0.5 = 2.5 seconds on this watch is surely later
        // than the player's own deadline, which began at its connection.
        var signedIn = System.Diagnostics.Stopwatch.StartNew();
        // The player is pumped during the wait, so that it is not lost for want of service while
        // the idle peer runs out of time.
        Pump.Until(() => idle.Cause >= 0, 1500, player);
        Assert.Equal((int)DisconnectCause.InvalidAuthentication, idle.Cause);
        // past the player's own deadline: a signed-in connection is not closed
        while (signedIn.Elapsed.TotalSeconds < deadline + 0.5) Pump.Frames(10, player);
        Assert.True(service == "rooms" ? ((RoomClient)player).IsConnectedAndReady : ((MatchClient)player).IsAuthenticated);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_address_holds_a_bounded_number_of_connections_unless_loopback_is_exempt(bool limitLoopback)
    {
        _net.Dispose();
        _net = new NetFixture(o =>
        {
            o.Rooms!.MaxClientsPerAddress = 2;
            o.Rooms.LimitLoopback = limitLoopback;
        });
        var peers = new List<RawPeer>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                var p = new RawPeer(_net.Rooms.Port, NetLimits.RoomConnectionKey);
                peers.Add(p);
                // A refused peer never becomes connected, so either outcome ends the wait.
                Pump.Until(() => p.Connected || p.Cause >= 0, 300);
            }
            Assert.True(peers[0].Connected && peers[1].Connected);
            // With loopback exempt the third peer gets in as well, and there is no refusal left to
            // check.
            if (!limitLoopback) { Assert.True(peers[2].Connected); return; }
            Assert.False(peers[2].Connected);
            Assert.Equal((int)DisconnectCause.MaxCcuReached, peers[2].Cause);

            // a seat given back can be taken again
            peers[0].Dispose();
            // The service must have let go of the first session before the next attempt, or that
            // attempt would still count as a third connection. The peer is disposed again in the
            // finally block, so its Dispose has to allow a second call.
            Pump.Until(() => _net.Rooms.SessionCount == 1, 1200);
            var again = new RawPeer(_net.Rooms.Port, NetLimits.RoomConnectionKey);
            peers.Add(again);
            Pump.Until(() => again.Connected, 300);
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }

    [Fact]
    public void A_port_in_use_is_an_exception_to_the_caller_and_no_library_stack_trace()
    {
        // Entries are shared by the process, so the test compares counts before and after and does
        // not expect an empty log.
        var before = Zimo.Platform.Debug.Entries.Count(e => e.Message.StartsWith("network:"));
        var second = new Rooms.RoomServer(new Rooms.RoomServerOptions { Port = _net.Rooms.Port });
        Assert.Throws<SocketException>(second.Start);
        Assert.False(second.IsRunning);
        Assert.Equal(before, Zimo.Platform.Debug.Entries.Count(e => e.Message.StartsWith("network:")));

        // Only the first line of a message with several lines is kept, which keeps the library's
        // stack traces out of the log.
        new NetLog().WriteNet(NetLogLevel.Error, "first line\n   at Some.Stack.Frame()");
        Assert.Contains(Zimo.Platform.Debug.Entries, e => e.Message == "network: first line");
    }

    [Fact]
    public void Network_library_messages_are_rate_limited()
    {
        var logger = new NetLog();
        var before = Zimo.Platform.Debug.Entries.Count(e => e.Message.StartsWith("network: flood"));
        var suppressed = NetLog.Suppressed;
        for (var i = 0; i < 10_000; i++) logger.WriteNet(NetLogLevel.Error, "flood {0}", i);
        var shown = Zimo.Platform.Debug.Entries.Count(e => e.Message.StartsWith("network: flood")) - before;
        // A few lines beyond the burst are allowed, and at least one must be shown. The check
        // below is the other half: what was not shown has to appear in the suppressed count, so
        // nothing vanishes untold.
        Assert.InRange(shown, 1, NetLog.Burst + 5);
        Assert.True(NetLog.Suppressed - suppressed >= 10_000 - NetLog.Burst - 5);
    }
}
