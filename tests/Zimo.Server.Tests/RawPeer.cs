using System.Net;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Zimo.Server.Tests;

/// <summary>A bare transport peer that sends whatever bytes a test gives it, as messages or as whole datagrams from
/// its socket: whether it connected, the disconnect cause byte (0 when none came, -1 while connected) and how many
/// messages it received.</summary>
internal sealed class RawPeer : ILiteNetEventListener, IDisposable
{
    private sealed class Manager(ILiteNetEventListener listener) : LiteNetManager(listener)
    {
        public Socket Socket => _udpSocketv4;
    }

    private readonly Manager _manager;
    private readonly LiteNetPeer _peer;
    public volatile bool Connected;
    public volatile int Cause = -1;
    public volatile int Received;

    public RawPeer(int port, string key)
    {
        _manager = new Manager(this) { UnsyncedEvents = true, IPv6Enabled = false };
        _manager.Start();
        _peer = _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), key);
    }

    public void Send(byte[] data) { _peer.Send(data, DeliveryMethod.ReliableOrdered); _manager.TriggerUpdate(); }

    /// <summary>The connection number the transport puts in every packet's first byte (bits 5 and 6).</summary>
    public byte ConnectionBits =>
        (byte)(Convert.ToByte(typeof(LiteNetPeer).GetField("_connectNum", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(_peer)) << 5);

    /// <summary>Sends bytes as one datagram from the peer's own address, around its transport.</summary>
    public void SendDatagram(byte[] datagram) => _manager.Socket.SendTo(datagram, _peer);

    public void OnPeerConnected(LiteNetPeer peer) => Connected = true;
    public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info) =>
        Cause = info.AdditionalData is { AvailableBytes: > 0 } d ? d.GetByte() : 0;
    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) => Received++;
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
    public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
    public void Dispose() => _manager.Stop();
}
