/*
 * Checks two ways of moving network traffic without the transport's own threads. The first test
 * fills a socket from two senders and drains it through BatchReceiver, whose reads pass each
 * datagram to a ServiceManager and on to a listener that records it. The second runs two polled
 * room clients against a real room service and shows that their traffic moves only while they are
 * pumped. Both compare what arrived with numbered payloads, so a lost or reordered message shows
 * up.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Zimo.Platform.Net;
using Zimo.Server.Hosting;

namespace Zimo.Server.Tests;

public class BatchReceiveTests
{
    /// <summary>
    /// Records only unconnected messages, with the sender's port to tell the two senders apart. The
    /// list has no lock: the managers run in manual mode and the callback runs inside Receive, on
    /// the test's thread.
    /// </summary>
    private sealed class Collector : ILiteNetEventListener
    {
        public readonly List<(int Port, byte[] Data)> Unconnected = new();
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
            Unconnected.Add((remoteEndPoint.Port, reader.GetRemainingBytes()));
        public void OnPeerConnected(LiteNetPeer peer) { }
        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) { }
        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }

    /// <summary>More datagrams than one batch, from two senders, of sizes up to the largest the transport reads:
    /// each reaches the transport whole, with its sender, in each sender's order; a read stops at its bound and
    /// the next read takes the rest.</summary>
    [Fact]
    public void Batched_reads_hand_every_datagram_to_the_transport_whole_and_in_order()
    {
        // Elsewhere than on Linux the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var collector = new Collector();
        var manager = new ServiceManager(collector, new FaultLayer()) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        // Port 0 lets the system pick a free port, which LocalPort gives afterwards.
        Assert.True(manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0));
        // Asks for 4 MiB, because all 300 datagrams have to wait in the socket before the first
        // read; with too small a buffer the system would drop some and the totals would fall
        // short.
        manager.Socket!.ReceiveBufferSize = 4 << 20;
        var errors = new List<Exception>();
        using var receiver = BatchReceiver.TryCreate(manager, manager.Socket, errors.Add, new BadDatagrams("test"));
        Assert.NotNull(receiver);
        var a = new LiteNetManager(new Collector()) { IPv6Enabled = false };
        var b = new LiteNetManager(new Collector()) { IPv6Enabled = false };
        Assert.True(a.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0));
        Assert.True(b.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0));
        var to = new IPEndPoint(IPAddress.Loopback, manager.LocalPort);
        const int each = 150;
        // Every seventh payload, from 0 on, has 1300 bytes; the others have 1 to 40. The bytes
        // count up from sender * 100 + i and wrap at 256, so sender 1 with i = 3 gives 103, 104,
        // 105, 106. A datagram that is cut, mixed up or credited to the wrong sender then differs
        // from what is expected.
        static byte[] Payload(int sender, int i) =>
            [.. Enumerable.Range(0, i % 7 == 0 ? 1300 : 1 + i % 40).Select(k => (byte)(sender * 100 + i + k))];
        for (var i = 0; i < each; i++)
        {
            Assert.True(a.SendUnconnectedMessage(Payload(1, i), to));
            Assert.True(b.SendUnconnectedMessage(Payload(2, i), to));
        }
        Thread.Sleep(50);

        // With 300 waiting, the bound and not an empty socket must end this read. The listener's
        // count right after it shows that the datagrams were handed over before Receive returned.
        Assert.Equal(100, receiver!.Receive(100));
        Assert.Equal(100, collector.Unconnected.Count);
        var total = 100;
        // Gives late datagrams up to 50 reads to arrive, so a loss ends in a failed total and not
        // in an endless loop.
        for (var tries = 0; total < 2 * each && tries < 50; tries++)
        {
            total += receiver.Receive(1000);
            Thread.Sleep(5);
        }
        Assert.Equal(2 * each, total);
        // A read of an empty socket returns 0 at once and does not wait.
        Assert.Equal(0, receiver.Receive(1000));
        Assert.Empty(errors);
        var ports = new[] { a.LocalPort, b.LocalPort };
        // Order is checked for each sender alone, since nothing fixes how the two streams
        // interleave.
        for (var s = 0; s < 2; s++)
        {
            var got = collector.Unconnected.Where(u => u.Port == ports[s]).Select(u => u.Data).ToList();
            Assert.Equal(each, got.Count);
            for (var i = 0; i < each; i++) Assert.Equal(Payload(s + 1, i), got[i]);
        }
        manager.Stop();
        a.Stop();
        b.Stop();
    }

    /// <summary>A polled client has no transport threads: what it raises leaves only when it is serviced; serviced
    /// in turn, two of them connect, meet in a room and relay events in order.</summary>
    [Fact]
    public void Polled_clients_move_only_when_serviced_and_relay_in_order()
    {
        using var net = new NetFixture();
        using var a = new RoomClient(new RoomClientSettings { NameServerPort = net.Rooms.Port }, polled: true);
        using var b = new RoomClient(new RoomClientSettings { NameServerPort = net.Rooms.Port }, polled: true);
        var bLog = new RoomRecorder(b);
        b.AddCallbackTarget(bLog);
        Assert.True(a.ConnectUsingSettings());
        Assert.True(b.ConnectUsingSettings());
        // Both clients are passed to Pump because neither makes progress by itself.
        Pump.Until(() => a.State == ClientState.ConnectedToMaster && b.State == ClientState.ConnectedToMaster, 600, a, b);
        a.JoinOrCreateRoom("polled", new RoomOptions { MaxPlayers = 2 });
        Pump.Until(() => a.InRoom, 300, a, b);
        b.JoinOrCreateRoom("polled", new RoomOptions { MaxPlayers = 2 });
        Pump.Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, 300, a, b);

        // True means only that the event was accepted; it stays in the client until the next
        // service call.
        for (var i = 0; i < 40; i++) Assert.True(a.RaiseEvent(3, BitConverter.GetBytes(i)));
        // Only the receiver is pumped, so an event arriving now would mean that something other
        // than servicing had sent it.
        Pump.Frames(15, b);
        Assert.Empty(bLog.Events);
        Pump.Until(() => bLog.Events.Count == 40, 300, a, b);
        Assert.Equal(Enumerable.Range(0, 40), bLog.Events.Select(e => BitConverter.ToInt32(e.Content)));
    }
}
