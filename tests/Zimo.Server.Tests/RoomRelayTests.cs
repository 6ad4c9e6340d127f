using Zimo.Platform.Net;

namespace Zimo.Server.Tests;

public class RoomRelayTests : IDisposable
{
    private readonly NetFixture _net = new();

    public void Dispose() => _net.Dispose();

    private (RoomClient A, RoomRecorder ALog, RoomClient B, RoomRecorder BLog) Pair(NetFixture? net = null)
    {
        net ??= _net;
        var a = net.ConnectedRoom(out var aLog);
        var b = net.ConnectedRoom(out var bLog);
        a.JoinOrCreateRoom("pair", new RoomOptions { MaxPlayers = 2 });
        Pump.Until(() => a.InRoom, 300, a);
        b.JoinOrCreateRoom("pair", new RoomOptions { MaxPlayers = 2 });
        Pump.Until(() => b.InRoom && aLog.Has("Entered:2"), 300, a, b);
        return (a, aLog, b, bLog);
    }

    [Fact]
    public void Events_arrive_in_order_under_latency_and_loss_and_are_never_echoed()
    {
        var (a, aLog, b, bLog) = Pair();
        Assert.True(_net.Rooms.Hooks.SetLatency(a.SessionId, 150, 20));
        Assert.True(_net.Rooms.Hooks.SetLatency(b.SessionId, 150, 20));
        a.Faults.LossPercent = 5;
        b.Faults.LossPercent = 5;

        const int count = 120;
        for (var i = 0; i < count; i++)
        {
            a.RaiseEvent(0, BitConverter.GetBytes(i));
            if (i % 2 == 0) b.RaiseEvent(7, [(byte)i, 1, 2]);
        }
        Pump.Until(() => bLog.Events.Count == count && aLog.Events.Count == count / 2, 1500, a, b);

        Assert.Equal(Enumerable.Range(0, count), bLog.Events.Select(e => BitConverter.ToInt32(e.Content)));
        Assert.All(bLog.Events, e => Assert.Equal((0, a.LocalPlayer!.ActorNumber), (e.Code, e.Sender)));
        Assert.Equal(Enumerable.Range(0, count / 2).Select(i => (byte)(2 * i)), aLog.Events.Select(e => e.Content[0]));
        Assert.All(aLog.Events, e => Assert.Equal((7, b.LocalPlayer!.ActorNumber), (e.Code, e.Sender)));
        Pump.Frames(20, a, b);
        Assert.Equal(count, bLog.Events.Count);
        Assert.Equal(count / 2, aLog.Events.Count);
        // The added latency shows in the measured round trip (150 ms each way).
        Pump.Until(() => a.RoundTripTime >= 250, 800, a, b);
    }

    /// <summary>Both members raise a burst in one frame, so many events of each share a pass (and a datagram);
    /// the relay builds each in one reused buffer, so every event must arrive with its own bytes.</summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(20, 0)]
    [InlineData(20, 40)]
    public void Bursts_of_events_of_every_size_arrive_whole_in_each_sender_s_order(int passMs, int latencyMs)
    {
        using var net = new NetFixture(o => o.Rooms!.PassMilliseconds = passMs);
        var (a, aLog, b, bLog) = Pair(net);
        Assert.True(net.Rooms.Hooks.SetLatency(b.SessionId, latencyMs));
        static byte[] Content(int sender, int i) =>
            Enumerable.Range(0, i * 97 % (NetLimits.MaxEventBytes + 1)).Select(k => (byte)(sender * 31 + i + k)).ToArray();

        const int count = 40;
        for (var i = 0; i < count; i++)
        {
            Assert.True(a.RaiseEvent(1, Content(1, i)));
            Assert.True(b.RaiseEvent(2, Content(2, i)));
        }
        Pump.Until(() => bLog.Events.Count == count && aLog.Events.Count == count, 600, a, b);
        Pump.Frames(10, a, b);

        Assert.Equal(Enumerable.Range(0, count).Select(i => Content(1, i)), bLog.Events.Select(e => e.Content));
        Assert.Equal(Enumerable.Range(0, count).Select(i => Content(2, i)), aLog.Events.Select(e => e.Content));
        Assert.All(aLog.Events, e => Assert.Equal(2, e.Code));
    }

    [Fact]
    public void Server_clock_agrees_between_two_clients_and_never_goes_back()
    {
        var (a, _, b, _) = Pair();
        // A few seconds of exchanges, so each client keeps a short-round-trip sample even on a loaded machine.
        Pump.Frames(240, a, b);
        // Both clients add their offset to one local clock, so B's reading taken between two readings of A tells how
        // far apart the offsets are however long the thread was held up between the readings.
        var apart = 0.0;
        double lastA = 0, lastB = 0;
        for (var i = 0; i < 200; i++)
        {
            var ta = a.ServerTime;
            var tb = b.ServerTime;
            var ta2 = a.ServerTime;
            Assert.InRange(ta, 1.0, 3600);
            Assert.True(ta >= lastA && ta2 >= ta && tb >= lastB, "server time went back");
            lastA = ta2;
            lastB = tb;
            apart = Math.Max(apart, Math.Max(tb - ta2, ta - tb));
            a.Service();
            b.Service();
            if (i % 10 == 0) Thread.Sleep(NetFixture.FrameMs);
        }
        Assert.True(apart < 0.002, $"clocks differ by {apart * 1000:F2} ms");
        // The server's reading lands somewhere between the two client readings around it; the hop to the
        // server's loop thread and back is not clock error, so the bound applies outside that bracket.
        var before = a.ServerTime;
        var server = _net.Rooms.Invoke(() => _net.Rooms.Now);
        var after = a.ServerTime;
        Assert.InRange(server, before - 0.005, after + 0.005);
    }

    [Fact]
    public void Room_flags_and_properties_reach_both_members()
    {
        var (a, _, b, _) = Pair();
        a.CurrentRoom!.IsVisible = false;
        b.CurrentRoom!.SetCustomProperties(new Dictionary<string, int> { ["C0"] = 42 });
        Pump.Until(() => !b.CurrentRoom.IsVisible && a.CurrentRoom.CustomProperties.GetValueOrDefault("C0") == 42, 300, a, b);
        Assert.True(a.CurrentRoom.IsOpen);
        Assert.Equal(2, a.CurrentRoom.MaxPlayers);
    }

    [Fact]
    public void An_event_raised_outside_a_room_goes_nowhere()
    {
        var (a, aLog, b, bLog) = Pair();
        var outsider = _net.ConnectedRoom(out _);
        Assert.False(outsider.RaiseEvent(0, [1]));
        b.LeaveRoom();
        Pump.Until(() => bLog.Count("ConnectedToMaster") == 2 && aLog.Has("PlayerLeft:1"), 300, a, b);
        Assert.False(b.RaiseEvent(0, [2]));
        a.RaiseEvent(0, [3]);
        Pump.Frames(20, a, b, outsider);
        Assert.Empty(aLog.Events);
        Assert.Empty(bLog.Events);
        Assert.Throws<ArgumentException>(() => a.RaiseEvent(0, new byte[NetLimits.MaxEventBytes + 1]));
    }
}
