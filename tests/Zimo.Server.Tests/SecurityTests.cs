/*
 * Checks what the servers do with peers that break the protocol or send too much. The first three
 * tests use a raw peer, which can send bytes the real client would not, and read the result from
 * its Connected flag and Cause value. The last uses two real clients in one room and compares what
 * the sender was allowed to raise with what its partner received.
 */
using Zimo.Platform.Net;

namespace Zimo.Server.Tests;

public class SecurityTests : IDisposable
{
    private readonly NetFixture _net = new();

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Each row breaks one rule. The trailing-bytes row is a region request with one byte too many,
    /// and the oversized row is a single byte over the limit. xunit builds a new test instance for
    /// each row, so one row's violation cannot affect the next.
    /// </summary>
    public static TheoryData<string, byte[]> Violations() => new()
    {
        { "room op before authenticating", [(byte)RoomOp.JoinRandom, 0, 0] },
        { "unknown op", [200] },
        { "truncated authenticate", [(byte)RoomOp.Authenticate, 5, 0, (byte)'z'] },
        { "trailing bytes", new WireWriter().U8((byte)RoomOp.GetRegions).Str(RoomClientSettings.DefaultAppId).U8(1).ToArray() },
        { "oversized message", new byte[NetLimits.MaxMessageBytes + 1] },
    };

    [Theory]
    [MemberData(nameof(Violations))]
    public void Malformed_or_out_of_turn_messages_end_the_connection(string what, byte[] message)
    {
        using var raw = new RawPeer(_net.Rooms.Port, NetLimits.RoomConnectionKey);
        Pump.Until(() => raw.Connected, 300);
        raw.Send(message);
        // Cause stays at -1 while the peer is connected, so any value from 0 up means that the
        // connection has ended.
        Pump.Until(() => raw.Cause >= 0, 300);
        Assert.True((byte)DisconnectCause.ProtocolViolation == raw.Cause, what);
    }

    [Fact]
    public void A_wrong_connection_key_is_refused()
    {
        using var raw = new RawPeer(_net.Rooms.Port, "not-the-key");
        Pump.Until(() => raw.Cause >= 0, 800);
        // The peer ended with a cause but never counted as connected, so it was turned away during
        // the handshake.
        Assert.False(raw.Connected);
    }

    [Fact]
    public void Match_ops_before_sign_in_end_the_connection()
    {
        using var raw = new RawPeer(_net.Match.Port, NetLimits.MatchConnectionKey);
        Pump.Until(() => raw.Connected, 300);
        // The key is right and the message is built with the normal writer; what ends the
        // connection is that no sign-in came first.
        raw.Send(new WireWriter().U8((byte)MatchOp.Send).Bool(true).Bytes([1, 2]).ToArray());
        Pump.Until(() => raw.Cause >= 0, 300);
        Assert.Equal((int)DisconnectCause.ProtocolViolation, raw.Cause);
    }

    [Fact]
    public void A_client_flooding_events_is_cut_to_its_rate_and_stays_connected()
    {
        var a = _net.ConnectedRoom(out var aLog);
        var b = _net.ConnectedRoom(out var bLog);
        a.JoinOrCreateRoom("flood");
        Pump.Until(() => a.InRoom, 300, a);
        b.JoinOrCreateRoom("flood");
        Pump.Until(() => b.InRoom && aLog.Has("Entered:2"), 300, a, b);

        // the client refuses what its rate does not allow (false), and everything it accepted arrives
        var accepted = new List<int>();
        // Nothing is pumped inside the loop, so the 3000 calls come as one burst and the return
        // value tells which of them the rate let through.
        for (var i = 0; i < 3000; i++)
            if (a.RaiseEvent(0, BitConverter.GetBytes(i))) accepted.Add(i);
        Pump.Frames(100, a, b);
        // The bounds are loose, from half to twice the per-second limit, because the number
        // accepted depends on how long the loop takes.
        Assert.InRange(accepted.Count, NetLimits.MessagesPerSecond / 2, 2 * NetLimits.MessagesPerSecond);
        Assert.Equal(accepted, bLog.Events.Select(e => BitConverter.ToInt32(e.Content)));
        // What got through kept its order.
        var seq = bLog.Events.Select(e => BitConverter.ToInt32(e.Content)).ToList();
        Assert.Equal(seq.OrderBy(x => x), seq);
        Assert.True(a.InRoom);
        Assert.Null(aLog.Disconnect);
    }
}
