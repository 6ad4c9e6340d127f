using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;
using Zimo.Platform.Net;

namespace Zimo.Server.Hosting;

/// <summary>Base of the UDP services: one LiteNetLib manager in manual mode driven by one loop thread, so
/// every handler of a service runs on that thread, one at a time (operations are atomic). Adds per-client
/// one-way delay (regions and test hooks, order kept), datagram faults, message size and rate bounds,
/// and a monotonic service clock.</summary>
public abstract partial class UdpService : IServerPart, ILiteNetEventListener
{
    private readonly IPAddress _bind;
    private readonly int _requestedPort;
    private readonly string _connectionKey;
    private readonly int _maxClients;
    private readonly ConcurrentQueue<Action> _commands = new();
    private readonly PriorityQueue<Action, (double Due, long Seq)> _scheduled = new();
    private readonly Dictionary<LiteNetPeer, Session> _sessions = new();
    private readonly List<Session> _ordered = new();
    private readonly Stopwatch _clock = new();
    private readonly FaultLayer _faults = new();
    private readonly BadDatagrams _bad;
    private ServiceManager? _manager;
    private BatchReceiver? _receiver;
    private Thread? _thread;
    private volatile bool _running;
    private long _seq;
    private int _nextSessionId;
    private int _eventsThisPass;
    private long _busyTicks;
    private long _loopStartTicks;

    /// <summary>Datagrams one pass reads from the socket at most.</summary>
    internal const int MaxDatagramsPerPass = 4096;

    /// <summary>Milliseconds between walks of every peer's timers (pings, time-outs, resends): the period the
    /// transport's own update thread uses. Between walks a pass flushes only the peers it sent to or received from.</summary>
    internal const double TimerWalkMs = 15;

    /// <summary>Packets the transport keeps for reuse.</summary>
    private const int PacketPoolSize = 16384;

    /// <summary>Receive buffer asked of the socket (the system caps it), so a pass held off by a busy machine
    /// finds the datagrams that came meanwhile rather than losing them to a full queue.</summary>
    private const int ReceiveBufferBytes = 8 << 20;

    /// <summary>The transport's update of one peer: <c>Update(0)</c> sends its queued messages and
    /// acknowledgements (and any resend that is due) without advancing its timers. Null when the transport has
    /// no such method; then every pass walks every peer.</summary>
    private static readonly Action<LiteNetPeer, float>? FlushPeer =
        typeof(LiteNetPeer).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(float)])
            ?.CreateDelegate<Action<LiteNetPeer, float>>();

    private readonly List<Session> _toFlush = new();

    protected UdpService(string name, IPAddress bind, int port, string connectionKey, int maxClients)
    {
        Name = name;
        _bind = bind;
        _requestedPort = port;
        _connectionKey = connectionKey;
        _maxClients = maxClients;
        Hooks = new ServiceHooks(this);
        _bad = new BadDatagrams(name);
    }

    public string Name { get; }

    /// <summary>The bound port; valid after <see cref="Start"/> (a requested port of 0 picks a free one).</summary>
    public int Port { get; private set; }

    public bool IsRunning => _running;

    /// <summary>Test hooks; each call runs on the loop thread and returns when it has taken effect.</summary>
    public ServiceHooks Hooks { get; }

    /// <summary>Service clock in seconds: starts at 1 when the service starts, never goes back.</summary>
    public double Now => 1.0 + _clock.Elapsed.TotalSeconds;

    /// <summary>Share of wall time the loop thread spent working (not idle) since start, 0 to 1.</summary>
    public double BusyFraction
    {
        get
        {
            var total = Stopwatch.GetTimestamp() - Interlocked.Read(ref _loopStartTicks);
            return total <= 0 ? 0 : Math.Min(1.0, Interlocked.Read(ref _busyTicks) / (double)total);
        }
    }

    /// <summary>Total time the loop thread spent working since start (benchmarks take differences).</summary>
    public TimeSpan BusyTime => TimeSpan.FromSeconds(Interlocked.Read(ref _busyTicks) / (double)Stopwatch.Frequency);

    /// <summary>Datagrams dropped since start for not being packets (a client's fault): counted, and told in one info
    /// line at most once a minute on <see cref="ReportTime"/>.</summary>
    public long BadDatagramCount => _bad.Total;

    /// <summary>The clock of the bad-datagram line's minute (tests set another).</summary>
    internal TimeProvider ReportTime { get; set; } = TimeProvider.System;

    /// <summary>Reads the socket many datagrams per call where the system allows (set before <see cref="Start"/>;
    /// tests clear it to take the transport's own reads).</summary>
    internal bool BatchedReceive { get; set; } = true;

    /// <summary>Clients connected now (read on the loop thread, or approximately elsewhere).</summary>
    public int SessionCount => _sessions.Count;

    public void Start()
    {
        if (_running) throw new InvalidOperationException($"{Name} already started");
        var layer = new ServiceLayer(_faults, _bad);
        _manager = new ServiceManager(this, layer)
        {
            DisconnectTimeout = NetLimits.DisconnectTimeoutMs,
            UnconnectedMessagesEnabled = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            // Sends go straight to the socket with each peer's cached address (no endpoint built per datagram).
            UseNativeSockets = true,
            // A pass reads up to this many datagrams (the library's default of 256 capped the service at 64,000
            // datagrams a second with 4 ms passes: the socket's queue filled and dropped); the bound keeps a flood
            // from holding off the pass's sends and timers.
            MaxPacketPerManualReceive = MaxDatagramsPerPass,
            // Packets in flight (reliable windows, merged sends, acknowledgements) go back to the pool when done;
            // beyond its size they are dropped and new ones allocated (the library's 1,000 fell short of 2,000 peers).
            PacketPoolSize = PacketPoolSize,
        };
        NetLog.Install();
        bool started;
        NetLog.QuietOnThisThread = true;
        try { started = _manager.StartInManualMode(_bind, IPAddress.IPv6None, _requestedPort); }
        finally { NetLog.QuietOnThisThread = false; }
        if (!started)
        {
            _manager = null;
            throw BindError();
        }
        Port = _manager.LocalPort;
        try { if (_manager.Socket is { } socket && socket.ReceiveBufferSize < ReceiveBufferBytes) socket.ReceiveBufferSize = ReceiveBufferBytes; }
        catch (SocketException) { }
        if (BatchedReceive) _receiver = BatchReceiver.TryCreate(_manager, _manager.Socket, null, _bad);
        // the batched reads check each datagram before the transport sees it
        layer.CheckInbound = _receiver == null;
        _clock.Restart();
        _running = true;
        _thread = new Thread(Loop) { IsBackground = true, Name = Name };
        _thread.Start();
    }

    /// <summary>The transport tells only that its bind failed; a plain socket's bind gives the reason.</summary>
    private SocketException BindError()
    {
        try
        {
            using var probe = new Socket(_bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(_bind, _requestedPort));
        }
        catch (SocketException e)
        {
            return e;
        }
        return new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _thread?.Join();
        _thread = null;
        _receiver?.Dispose();
        _receiver = null;
        _manager?.DisconnectAll([(byte)DisconnectCause.ServerShutdown]);
        _manager?.ManualUpdate(0);
        _manager?.Stop(true);
        _manager = null;
        _sessions.Clear();
        _ordered.Clear();
        _toFlush.Clear();
        _perAddress.Clear();
        _scheduled.Clear();
        while (_commands.TryDequeue(out _)) { }
        OnStopped();
    }

    /// <summary>Runs an action on the loop thread and waits for it (test hooks, inspection).</summary>
    public void Invoke(Action action)
    {
        if (Thread.CurrentThread == _thread) { action(); return; }
        if (!_running) { action(); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        _commands.Enqueue(() =>
        {
            try { action(); } catch (Exception e) { error = e; }
            finally { done.Set(); }
        });
        if (!done.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException($"{Name} loop did not answer");
        if (error != null) throw new InvalidOperationException("hook failed", error);
    }

    public T Invoke<T>(Func<T> func)
    {
        T result = default!;
        Invoke(() => { result = func(); });
        return result;
    }

    /// <summary>Milliseconds from the start of one loop pass to the start of the next while the loop keeps up; a
    /// pass that overruns starts the next at once. Set before <see cref="Start"/>. Longer passes put more of a
    /// client's messages and acknowledgements into one datagram and walk the peers' timers less often, at the cost
    /// of up to this much wait in the socket before a message is read. At least 1.</summary>
    public int PassMilliseconds { get => _passMs; set => _passMs = Math.Max(1, value); }
    private int _passMs = 1;

    /// <summary>One pass: the socket is read and the received events, commands, due actions and the tick run; then
    /// each peer the pass sent to or received reliable messages from is flushed (several messages and
    /// acknowledgements to one peer sharing a datagram), and every <see cref="TimerWalkMs"/> the manager's update
    /// walks every peer instead (timers, pings, resends). A pass shorter than <see cref="PassMilliseconds"/> sleeps
    /// the rest (at least a millisecond), so a busy loop collects that much traffic per datagram. Each message keeps
    /// its delivery method and per-peer order.</summary>
    private void Loop()
    {
        var last = _clock.Elapsed.TotalMilliseconds;
        Interlocked.Exchange(ref _loopStartTicks, Stopwatch.GetTimestamp());
        var nextTick = Now;
        var ticksPerMs = Stopwatch.Frequency / 1000.0;
        while (_running)
        {
            var t0 = Stopwatch.GetTimestamp();
            _eventsThisPass = 0;
            if (_receiver != null) _receiver.Receive(MaxDatagramsPerPass);
            else _manager!.PollEvents();
            while (_commands.TryDequeue(out var c)) { c(); _eventsThisPass++; }
            RunDue();
            if (Now >= nextTick)
            {
                nextTick = Now + 0.1;
                Guard(EnforceSignInDeadline);
                Guard(OnTick);
                _bad.Tell(ReportTime.GetTimestamp() / (double)ReportTime.TimestampFrequency);
            }
            var nowMs = _clock.Elapsed.TotalMilliseconds;
            int flushed;
            if (FlushPeer == null || nowMs - last >= TimerWalkMs)
            {
                // The walk flushes every peer listed so far; a send its callbacks make waits for the next pass.
                flushed = _toFlush.Count;
                _manager!.ManualUpdate((float)(nowMs - last));
                last = nowMs;
            }
            else
            {
                // Update(0) on a peer: its queue and acknowledgements leave now; its timers wait for the next walk.
                // A callback may list more peers meanwhile; they are flushed too.
                for (var i = 0; i < _toFlush.Count; i++) FlushPeer(_toFlush[i].Peer, 0);
                flushed = _toFlush.Count;
            }
            for (var i = 0; i < flushed; i++) _toFlush[i].FlushQueued = false;
            _toFlush.RemoveRange(0, flushed);
            var t1 = Stopwatch.GetTimestamp();
            Interlocked.Add(ref _busyTicks, t1 - t0);
            var restMs = PassMilliseconds - (t1 - t0) / ticksPerMs;
            if (restMs > 0) Thread.Sleep(Math.Max(1, (int)restMs));
        }
    }

    private void RunDue()
    {
        var now = Now;
        while (_scheduled.TryPeek(out _, out var key) && key.Due <= now)
        {
            var a = _scheduled.Dequeue();
            _eventsThisPass++;
            Guard(a);
        }
    }

    /// <summary>Has the peer flushed at the end of this pass.</summary>
    private void QueueFlush(Session s)
    {
        if (s.FlushQueued) return;
        s.FlushQueued = true;
        _toFlush.Add(s);
    }

    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Console.Error.WriteLine($"[{Name}] {e}"); }
    }

    /// <summary>Runs an action on the loop thread after a delay in seconds (0 runs it in this pass's order).</summary>
    protected void Schedule(double delaySeconds, Action action) =>
        _scheduled.Enqueue(action, (Now + Math.Max(0, delaySeconds), _seq++));

    private double NextDue(Session s, ref double last)
    {
        var d = s.BaseDelay + s.AddedLatency;
        if (s.Jitter > 0) d += (Random.Shared.NextDouble() * 2 - 1) * s.Jitter;
        var due = Math.Max(Now + Math.Max(0, d), last);
        last = due;
        return due;
    }

    /// <summary>Sends one message to a client, after the client's one-way delay when it has one.</summary>
    protected void Send(Session s, WireWriter message, bool reliable = true) => Send(s, message.ToArray(), reliable);

    /// <summary>Sends one message held in a buffer the caller reuses (copied only when the client has a delay).</summary>
    protected void Send(Session s, ReadOnlySpan<byte> data, bool reliable = true)
    {
        if (!s.IsOpen) return;
        if (s.Delayed) { Send(s, data.ToArray(), reliable); return; }
        s.Peer.Send(data, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        QueueFlush(s);
    }

    protected void Send(Session s, byte[] data, bool reliable = true)
    {
        if (!s.IsOpen) return;
        var method = reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
        if (!s.Delayed) { s.Peer.Send(data, method); QueueFlush(s); return; }
        SendLater(s, data, method);
    }

    // The delayed paths are methods of their own: a lambda's captures are allocated on entry to the method that
    // holds it, which in Send or the receive handler would be every message.
    private void SendLater(Session s, byte[] data, DeliveryMethod method)
    {
        var due = NextDue(s, ref s.LastOutboundDue);
        _scheduled.Enqueue(() =>
        {
            if (!s.IsOpen) return;
            s.Peer.Send(data, method);
            QueueFlush(s);
        }, (due, _seq++));
    }

    /// <summary>Sends an unconnected datagram (pings) after a delay in seconds.</summary>
    protected void SendUnconnected(IPEndPoint to, byte[] data, double delaySeconds)
    {
        if (delaySeconds <= 0) { _manager!.SendUnconnectedMessage(data, to); return; }
        Schedule(delaySeconds, () => _manager?.SendUnconnectedMessage(data, to));
    }

    /// <summary>Closes a client's connection, telling it why; its session ends at once.</summary>
    protected void Kick(Session s, DisconnectCause cause)
    {
        if (!s.IsOpen) return;
        _manager!.DisconnectPeer(s.Peer, [(byte)cause]);
        EndSession(s, cause);
    }

    private void EndSession(Session s, DisconnectCause cause)
    {
        if (!s.IsOpen) return;
        s.IsOpen = false;
        Released(s);
        _receiver?.Untrack(s.Peer, s.Peer);
        _sessions.Remove(s.Peer);
        _ordered.Remove(s);
        Guard(() => OnSessionEnded(s, cause));
    }

    // Hook implementations, on the loop thread.
    internal Session? FindSession(int id) => _ordered.Find(s => s.Id == id);

    /// <summary>Connected clients in connection order (loop thread only).</summary>
    protected IReadOnlyList<Session> Sessions => _ordered;

    internal void SetLatency(Session s, double seconds, double jitterSeconds) { s.AddedLatency = seconds; s.Jitter = jitterSeconds; }

    internal void SetFaults(Session s, int lossPercent, bool blackHole) => _faults.SetEndpoint(s.Peer, lossPercent, blackHole);

    private double _everyLatency;
    private int _everyLoss;

    internal void SetEveryClient(double latencySeconds, int lossPercent)
    {
        _everyLatency = latencySeconds;
        _everyLoss = lossPercent;
        foreach (var s in _ordered) ApplyEveryClient(s);
    }

    private void ApplyEveryClient(Session s)
    {
        SetLatency(s, _everyLatency, 0);
        SetFaults(s, _everyLoss, false);
    }

    internal void HardDrop(Session s)
    {
        _faults.SetEndpoint(s.Peer, 0, false);
        _manager!.DisconnectPeerForce(s.Peer);
        EndSession(s, DisconnectCause.ClientTimeout);
    }

    /// <summary>Creates the service's session object for a newly connected client.</summary>
    protected virtual Session CreateSession(int id, LiteNetPeer peer) => new(id, peer);

    protected abstract void OnMessage(Session session, ReadOnlySpan<byte> message);
    protected virtual void OnSessionStarted(Session session) { }
    protected abstract void OnSessionEnded(Session session, DisconnectCause cause);
    protected virtual void OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> message) { }
    protected virtual void OnTick() { }
    protected virtual void OnStopped() { }

    private void Receive(Session s, ReadOnlySpan<byte> data)
    {
        if (!s.IsOpen) return;
        if (data.Length > NetLimits.MaxMessageBytes) { Kick(s, DisconnectCause.ProtocolViolation); return; }
        var now = Now;
        s.Tokens = Math.Min(2.0 * NetLimits.MessagesPerSecond, s.Tokens + (now - s.TokensAt) * NetLimits.MessagesPerSecond);
        s.TokensAt = now;
        if (s.Tokens < 1) { OnOverRate(s); return; }
        s.Tokens -= 1;
        try { OnMessage(s, data); }
        catch (WireFormatException) { Kick(s, DisconnectCause.ProtocolViolation); }
        catch (ArgumentException) { Kick(s, DisconnectCause.ProtocolViolation); }
        catch (Exception e)
        {
            // the service's own fault, told whole; the client goes, so one client tells it once
            Kick(s, DisconnectCause.ProtocolViolation);
            Console.Error.WriteLine($"[{Name}] {e}");
        }
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        _eventsThisPass++;
        if (_sessions.Count >= _maxClients || !AdmitsAddress(request.RemoteEndPoint)) { request.Reject([(byte)DisconnectCause.MaxCcuReached]); return; }
        request.AcceptIfKey(_connectionKey);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        _eventsThisPass++;
        var s = CreateSession(++_nextSessionId, peer);
        s.TokensAt = Now;
        _sessions[peer] = s;
        _ordered.Add(s);
        _receiver?.Track(peer);
        Admitted(s);
        if (_everyLatency > 0 || _everyLoss > 0) ApplyEveryClient(s);
        Guard(() => OnSessionStarted(s));
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        _eventsThisPass++;
        if (!_sessions.TryGetValue(peer, out var s)) return;
        var cause = info.Reason switch
        {
            DisconnectReason.RemoteConnectionClose => DisconnectCause.DisconnectByClientLogic,
            DisconnectReason.Timeout => DisconnectCause.ClientTimeout,
            _ => DisconnectCause.DisconnectByServer,
        };
        EndSession(s, cause);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        _eventsThisPass++;
        if (!_sessions.TryGetValue(peer, out var s)) return;
        if (!s.Delayed) { Receive(s, reader.GetRemainingBytesSpan()); return; }
        ReceiveLater(s, reader.GetRemainingBytes());
    }

    private void ReceiveLater(Session s, byte[] data)
    {
        var due = NextDue(s, ref s.LastInboundDue);
        _scheduled.Enqueue(() => Receive(s, data), (due, _seq++));
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        _eventsThisPass++;
        if (messageType != UnconnectedMessageType.BasicMessage || reader.AvailableBytes > 256) return;
        var data = reader.GetRemainingBytes();
        try { OnUnconnected(remoteEndPoint, data); }
        catch (WireFormatException) { }
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
        if (!_sessions.ContainsKey(peer)) return;
        _receiver?.Untrack(peer, previousAddress);
        _receiver?.Track(peer);
    }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}

/// <summary>Per-client failure hooks of a service, addressed by the session id the client was given.
/// Each call runs on the service's loop thread and has taken effect when it returns; an unknown id is
/// ignored (returns false).</summary>
public sealed class ServiceHooks
{
    private readonly UdpService _service;
    internal ServiceHooks(UdpService service) => _service = service;

    /// <summary>Adds one-way latency (each direction) with uniform jitter of ± <paramref name="jitterMs"/>; order is kept.</summary>
    public bool SetLatency(int sessionId, int latencyMs, int jitterMs = 0) =>
        With(sessionId, s => _service.SetLatency(s, latencyMs / 1000.0, jitterMs / 1000.0));

    /// <summary>Loses datagrams to and from the client with this chance in percent.</summary>
    public bool SetLoss(int sessionId, int lossPercent) => With(sessionId, s => _service.SetFaults(s, lossPercent, false));

    /// <summary>One-way latency (each direction, no jitter) and datagram loss for every client: those connected now and
    /// every later one (a test whose clients are other processes, so their session ids are not known).</summary>
    public void SetEveryClient(int latencyMs, int lossPercent) =>
        _service.Invoke(() => _service.SetEveryClient(latencyMs / 1000.0, Math.Clamp(lossPercent, 0, 100)));

    /// <summary>Drops every datagram to and from the client: the connection looks up until both sides' heartbeat time-out.</summary>
    public bool BlackHole(int sessionId) => With(sessionId, s => _service.SetFaults(s, 0, true));

    /// <summary>Forgets the client at once without telling it (its side times out).</summary>
    public bool HardDrop(int sessionId) => With(sessionId, s => _service.HardDrop(s));

    /// <summary>Stops the whole service; every client is told the server shut down.</summary>
    public void Shutdown() => _service.Stop();

    private bool With(int id, Action<Session> action) => _service.Invoke(() =>
    {
        var s = _service.FindSession(id);
        if (s == null) return false;
        action(s);
        return true;
    });
}

/// <summary>The service's transport, exposing its socket (for the receive buffer size).</summary>
internal sealed class ServiceManager(ILiteNetEventListener listener, LiteNetLib.Layers.PacketLayerBase layer) : LiteNetManager(listener, layer)
{
    public Socket? Socket => _udpSocketv4;
}
