using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Zimo.Platform.Net;

/// <summary>A client's one connection over LiteNetLib (reliable ordered channel). The transport runs on its
/// own threads; everything it reports is queued with its arrival time and taken out on the main thread by
/// the owning client's Service call. Each Connect starts a new generation: reports of older connections
/// are dropped. A polled link has no threads of its own: <see cref="Pump"/> reads its socket and sends what
/// is queued, on the caller's thread (a load generator driving thousands of clients from a few threads).</summary>
internal sealed class NetLink : ILiteNetEventListener, IDisposable
{
    internal enum Kind { Connected, Disconnected, Data, Unconnected }

    internal readonly record struct Inbound(Kind Kind, int Generation, byte[]? Data, DisconnectCause Cause, IPEndPoint? From, double At);

    private sealed class PeerState(int generation)
    {
        public readonly int Generation = generation;
        public volatile bool Connected;
    }

    private readonly string _key;
    private readonly bool _polled;
    private double _pumpedAt = Clock;
    private bool _sentSinceUpdate;
    /// <summary>Seconds between the transport's updates when nothing is sent (its threads' period).</summary>
    private const double UpdatePeriod = 0.015;
    private readonly ConcurrentQueue<Inbound> _inbox = new();
    private readonly object _gate = new();
    private LiteNetManager? _manager;
    private LiteNetPeer? _peer;
    private volatile int _generation;
    /// <summary>The state of the peer the latest Connect made. The transport's threads may report that peer before
    /// Connect has tagged it with its state; an untagged peer can only be that one (this link accepts no peers).</summary>
    private volatile PeerState? _connecting;

    private double _budget = NetLimits.MessagesPerSecond;
    private double _budgetAt = Clock;

    public NetLink(string connectionKey, bool polled = false)
    {
        _key = connectionKey;
        _polled = polled;
        NetLog.Install();
    }

    /// <summary>Monotonic seconds, the clock of every time the link reports.</summary>
    public static double Clock => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public FaultLayer Faults { get; } = new();

    /// <summary>Runs on the transport thread for each received message; returns true when it consumed it
    /// (the clock replies, whose arrival time matters to the millisecond).</summary>
    public Func<byte[], double, bool>? Intercept { get; set; }

    /// <summary>Test hook: rewrites each received message before anything else sees it.</summary>
    public Func<byte[], byte[]>? Tamper { get; set; }

    /// <summary>Test hook: runs after the transport has started a connect and before the peer is tagged (a main thread
    /// held up at that moment).</summary>
    internal Action? BeforePeerTagged { get; set; }

    public int Generation => _generation;
    public string Host { get; private set; } = "";
    public int Port { get; private set; }

    private LiteNetManager Manager()
    {
        if (_manager != null) return _manager;
        _manager = new LiteNetManager(this, new InboundCheck(Faults))
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = NetLimits.DisconnectTimeoutMs,
            UnconnectedMessagesEnabled = true,
            IPv6Enabled = false,
        };
        if (_polled) _manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6None, 0);
        else _manager.Start();
        return _manager;
    }

    /// <summary>Polled links only: reads what the socket holds (its reports are queued as the threads would
    /// queue them), then runs the transport's timers and sends what is queued.</summary>
    public void Pump()
    {
        if (!_polled) return;
        lock (_gate)
        {
            var m = _manager;
            if (m == null) return;
            m.PollEvents();
            // As the transport's own thread does: an update when something was sent, else every 15 ms.
            var now = Clock;
            if (!_sentSinceUpdate && now - _pumpedAt < UpdatePeriod) return;
            _sentSinceUpdate = false;
            m.ManualUpdate((float)((now - _pumpedAt) * 1000));
            _pumpedAt = now;
        }
    }

    /// <summary>Drops any current connection silently and connects anew.</summary>
    public void Connect(string host, int port)
    {
        lock (_gate)
        {
            DropPeer();
            var gen = ++_generation;
            Host = host;
            Port = port;
            LiteNetPeer? peer = null;
            var state = new PeerState(gen);
            _connecting = state;
            try
            {
                var address = Resolve(host);
                if (address != null) peer = Manager().Connect(new IPEndPoint(address, port), _key);
            }
            catch (SocketException) { }
            if (peer == null)
            {
                _inbox.Enqueue(new Inbound(Kind.Disconnected, gen, null, DisconnectCause.ExceptionOnConnect, null, Clock));
                return;
            }
            BeforePeerTagged?.Invoke();
            peer.Tag = state;
            _peer = peer;
        }
    }

    internal static IPAddress? Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var a)) return a;
        try { return Dns.GetHostAddresses(host).FirstOrDefault(x => x.AddressFamily == AddressFamily.InterNetwork); }
        catch (SocketException) { return null; }
    }

    private void DropPeer()
    {
        var p = _peer;
        _peer = null;
        _generation++;
        p?.Disconnect();
    }

    /// <summary>Closes the connection politely; its own report is not queued (the client reports its own request).</summary>
    public void Disconnect()
    {
        lock (_gate) DropPeer();
        _sentSinceUpdate = true;
        _manager?.TriggerUpdate();
    }

    /// <summary>Test hook: the socket vanishes without a word; the server only notices by its time-out.</summary>
    public void HardDrop()
    {
        lock (_gate)
        {
            _peer = null;
            _generation++;
            _manager?.Stop(false);
            _manager = null;
        }
    }

    public bool IsConnected => _peer is { ConnectionState: ConnectionState.Connected };

    /// <summary>Sends one message; false when not connected or when it would exceed the client's message
    /// budget (<see cref="NetLimits.MessagesPerSecond"/> with a burst of the same, half the burst the
    /// server allows, so jitter on the way cannot push an accepted message over the server's rate).</summary>
    public bool Send(byte[] data, bool reliable)
    {
        var p = _peer;
        if (p is not { ConnectionState: ConnectionState.Connected }) return false;
        var now = Clock;
        _budget = Math.Min(NetLimits.MessagesPerSecond, _budget + (now - _budgetAt) * NetLimits.MessagesPerSecond);
        _budgetAt = now;
        if (_budget < 1) return false;
        _budget -= 1;
        p.Send(data, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        _sentSinceUpdate = true;
        _manager?.TriggerUpdate();
        return true;
    }

    public void SendUnconnected(byte[] data, IPEndPoint to) => Manager().SendUnconnectedMessage(data, to);

    public bool TryDequeue(out Inbound item) => _inbox.TryDequeue(out item);

    public void Dispose()
    {
        lock (_gate)
        {
            DropPeer();
            _manager?.Stop(true);
            _manager = null;
        }
    }

    private PeerState? StateOf(LiteNetPeer peer) => peer.Tag as PeerState ?? _connecting;

    private int GenerationOf(LiteNetPeer peer) => StateOf(peer)?.Generation ?? -1;

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        if (StateOf(peer) is { } st) st.Connected = true;
        _inbox.Enqueue(new Inbound(Kind.Connected, GenerationOf(peer), null, DisconnectCause.None, null, Clock));
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        var wasConnected = StateOf(peer) is { Connected: true };
        byte? sent = info.AdditionalData is { AvailableBytes: > 0 } d ? d.GetByte() : null;
        var cause = info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClientLogic,
            DisconnectReason.RemoteConnectionClose => sent is { } b && Enum.IsDefined((DisconnectCause)b) ? (DisconnectCause)b : DisconnectCause.DisconnectByServer,
            DisconnectReason.Timeout => wasConnected ? DisconnectCause.ClientTimeout : DisconnectCause.ExceptionOnConnect,
            DisconnectReason.ConnectionRejected => sent == (byte)DisconnectCause.MaxCcuReached ? DisconnectCause.MaxCcuReached : DisconnectCause.ExceptionOnConnect,
            _ => wasConnected ? DisconnectCause.DisconnectByServer : DisconnectCause.ExceptionOnConnect,
        };
        _inbox.Enqueue(new Inbound(Kind.Disconnected, GenerationOf(peer), null, cause, null, Clock));
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        var at = Clock;
        var data = reader.GetRemainingBytes();
        if (Tamper is { } tamper) data = tamper(data);
        var gen = GenerationOf(peer);
        if (gen != _generation || data.Length == 0) return;
        if (Intercept?.Invoke(data, at) == true) return;
        _inbox.Enqueue(new Inbound(Kind.Data, gen, data, DisconnectCause.None, null, at));
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        var at = Clock;
        if (messageType != UnconnectedMessageType.BasicMessage || reader.AvailableBytes > 256) return;
        _inbox.Enqueue(new Inbound(Kind.Unconnected, _generation, reader.GetRemainingBytes(), DisconnectCause.None, remoteEndPoint, at));
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}

/// <summary>A network client that dispatches its callbacks only from <see cref="Service"/>.</summary>
public interface IServicedClient
{
    /// <summary>Takes what arrived since the last call, updates the client's state and dispatches its
    /// callbacks, in arrival order, on the calling (main) thread; also runs the client's timers
    /// (connect time-out, clock sync, pings) on real time. Call once per frame.</summary>
    void Service();
}

/// <summary>Clients the engine loop services every frame: the frame loop calls <see cref="ServiceAll"/> in
/// its main-thread phase (with the main-thread queue). The game registers its long-lived clients here;
/// short-lived ones (the region picker's) are serviced by hand and never registered.</summary>
public static class NetServiceRegistry
{
    private static readonly List<IServicedClient> Clients = new();

    /// <summary>Adds a client (once); main thread.</summary>
    public static void Register(IServicedClient client)
    {
        if (!Clients.Contains(client)) Clients.Add(client);
    }

    public static void Unregister(IServicedClient client) => Clients.Remove(client);

    /// <summary>Forgets every client; called by the engine's reset between test runs.</summary>
    internal static void Clear() => Clients.Clear();

    /// <summary>Services every registered client in registration order; main thread, once per frame.</summary>
    public static void ServiceAll()
    {
        // A copy, so a callback may register or unregister clients; taken while in use, so a nested call gets its own.
        var snapshot = _snapshot ?? new List<IServicedClient>();
        _snapshot = null;
        snapshot.AddRange(Clients);
        try
        {
            foreach (var c in snapshot)
            {
                try { c.Service(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            snapshot.Clear();
            _snapshot = snapshot;
        }
    }

    private static List<IServicedClient>? _snapshot;
}

/// <summary>A client's packet layer: a merged packet from the other side whose parts do not fit it is dropped before
/// the transport reads it (<see cref="MergedPacket.IsWhole"/>); then the test faults.</summary>
internal sealed class InboundCheck(FaultLayer faults) : LiteNetLib.Layers.PacketLayerBase(0)
{
    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (!MergedPacket.IsWhole(data.AsSpan(0, length))) { length = 0; return; }
        faults.ProcessInboundPacket(ref endPoint, ref data, ref length);
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) =>
        faults.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);
}
