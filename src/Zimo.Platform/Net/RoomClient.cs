using System.Net;

namespace Zimo.Platform.Net;

/// <summary>Where a <see cref="RoomClient"/> connects and as what app. The game fills it from its settings.</summary>
public sealed class RoomClientSettings
{
    public const string DefaultAppId = "zimo-realtime";
    public const int DefaultPort = 29741;

    public string NameServerHost { get; set; } = "127.0.0.1";
    public int NameServerPort { get; set; } = DefaultPort;
    public string AppId { get; set; } = DefaultAppId;
    /// <summary>Region for <see cref="RoomClient.ConnectUsingSettings"/>; empty lets the service choose.</summary>
    public string FixedRegion { get; set; } = "";
}

/// <summary>Client of the real-time room service. Connects through the name server (region list) to the
/// master of a region, where it creates, joins and leaves rooms and raises events to the other players of
/// its room. All callbacks are dispatched by <see cref="Service"/> on the main thread (see
/// <see cref="IRoomCallbacks"/>); the engine services registered clients every frame
/// (<see cref="NetServiceRegistry"/>), and a second instance can be serviced by hand.</summary>
public sealed class RoomClient : IServicedClient, IDisposable
{
    private const double TimeSyncPeriod = 1.0;
    private const int TimeSamples = 8;
    private const int PingRounds = 5;
    private const double PingRoundSpacing = 0.05;
    private const double PingWait = 2.0;
    /// <summary>Ping reported for a region that answered no echo.</summary>
    public const int NoPing = 9999;

    private enum Phase { None, NameServer, Master }

    private readonly NetLink _link;
    private readonly List<IRoomCallbacks> _targets = new();
    private readonly object _clockGate = new();
    private readonly (double Rtt, double Offset)[] _samples = new (double, double)[TimeSamples];
    private int _sampleCount;
    private int _sampleNext;
    private double _offset;
    private double _lastServerTime;
    private double _rttAverage;

    private Phase _phase;
    private bool _masterWanted;
    private string _wantedRegion = "";
    private double _connectStarted;
    private bool _connectPending;
    private bool _ownDisconnectPending;
    private double _nextTimeRequest;
    private int _quickRequests;
    private PingJob? _ping;
    private RoomOp _pendingOp;
    private int _leavesToSwallow;

    public RoomClient(RoomClientSettings? settings = null) : this(settings, polled: false) { }

    /// <summary>A polled client reads and sends only in <see cref="Service"/>, with no transport threads (load
    /// generators); the game's clients are threaded, so messages leave as soon as they are raised.</summary>
    internal RoomClient(RoomClientSettings? settings, bool polled)
    {
        _link = new NetLink(NetLimits.RoomConnectionKey, polled);
        Settings = settings ?? new RoomClientSettings();
        AppId = Settings.AppId;
        _link.Intercept = InterceptClockReply;
    }

    public RoomClientSettings Settings { get; }

    /// <summary>The app id sent when connecting; defaults to the settings' app id.</summary>
    public string AppId { get; set; }

    /// <summary>Rooms are grouped by the game version in force at each join or create request; may be set
    /// before or after connecting.</summary>
    public string GameVersion { get; set; } = "1";

    /// <summary>Accepted and kept; messages go out as soon as they are raised.</summary>
    public int SendRate { get; set; } = 30;
    /// <summary>Accepted and kept; messages go out as soon as they are raised.</summary>
    public int SerializationRate { get; set; } = 10;

    public ClientState State { get; private set; } = ClientState.Disconnected;

    /// <summary>Connected to a server and not on the way out (name server, master or a room).</summary>
    public bool IsConnected => State is ClientState.ConnectedToNameServer or ClientState.ConnectingToMaster
        or ClientState.ConnectedToMaster or ClientState.Joining or ClientState.Joined or ClientState.Leaving;

    /// <summary>On the master server and free to join or create.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.Joined;

    public bool InRoom => State == ClientState.Joined && CurrentRoom != null;
    public Room? CurrentRoom { get; private set; }
    public RoomPlayer? LocalPlayer { get; private set; }

    /// <summary>Code of the region the client is connected to (empty before the master is reached).</summary>
    public string CloudRegion { get; private set; } = "";

    /// <summary>Regions of the last name-server list, in the service's order.</summary>
    public IReadOnlyList<RegionInfo> RegionList { get; private set; } = [];

    /// <summary>Players connected to the client's region (of its app id).</summary>
    public int PlayersOnline { get; private set; }

    /// <summary>Session id the server gave this client (the handle of the server's test hooks).</summary>
    public int SessionId { get; private set; }

    /// <summary>Smoothed round-trip time to the master in milliseconds (0 before the first measurement).</summary>
    public int RoundTripTime { get { lock (_clockGate) return (int)Math.Round(_rttAverage * 1000); } }

    /// <summary>The service's shared clock in seconds: positive, small, never going back, the same for every
    /// client of the service within a millisecond or two; 0 before the master is reached. Any thread.</summary>
    public double ServerTime
    {
        get
        {
            lock (_clockGate)
            {
                if (_sampleCount == 0) return 0;
                var t = NetLink.Clock + _offset;
                if (t < _lastServerTime) t = _lastServerTime;
                _lastServerTime = t;
                return t;
            }
        }
    }

    /// <summary>Test hooks: datagram loss and black-hole on this client's socket.</summary>
    public FaultLayer Faults => _link.Faults;

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => _targets.Remove(target);

    /// <summary>Connects to the master of <see cref="RoomClientSettings.FixedRegion"/>, or of the region the
    /// service chooses when that is empty. False when not disconnected.</summary>
    public bool ConnectUsingSettings() => StartConnect(master: true, Settings.FixedRegion);

    /// <summary>Connects to the master of a named region. False when not disconnected.</summary>
    public bool ConnectToRegion(string regionCode) => StartConnect(master: true, regionCode ?? "");

    /// <summary>Connects to the name server only, for its region list (<see cref="IRoomCallbacks.OnRegionListReceived"/>)
    /// and <see cref="PingAll"/>. False when not disconnected.</summary>
    public bool ConnectToNameServer() => StartConnect(master: false, "");

    private bool StartConnect(bool master, string region)
    {
        if (State != ClientState.Disconnected) return false;
        _masterWanted = master;
        _wantedRegion = region;
        _phase = Phase.NameServer;
        _connectStarted = NetLink.Clock;
        _connectPending = true;
        _ownDisconnectPending = false;
        ResetClock();
        SetState(ClientState.ConnectingToNameServer);
        _link.Connect(Settings.NameServerHost, Settings.NameServerPort);
        return true;
    }

    /// <summary>Disconnects; <see cref="IRoomCallbacks.OnDisconnected"/> follows at the next service with
    /// <see cref="DisconnectCause.DisconnectByClientLogic"/>.</summary>
    public void Disconnect()
    {
        if (State is ClientState.Disconnected or ClientState.Disconnecting) return;
        _link.Disconnect();
        _connectPending = false;
        _ownDisconnectPending = true;
        SetState(ClientState.Disconnecting);
    }

    /// <summary>Test hook: the client's socket vanishes without notice; the client goes quiet (no callback),
    /// and the server notices only by its heartbeat time-out.</summary>
    public void HardDrop()
    {
        _link.HardDrop();
        _connectPending = false;
        _ownDisconnectPending = false;
        CurrentRoom = null;
        State = ClientState.Disconnected;
    }

    public bool JoinRandomRoom(TypedLobby? lobby = null, string? sqlLobbyFilter = null, byte expectedMaxPlayers = 0)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        var w = new WireWriter(64).U8((byte)RoomOp.JoinRandom).Str(RoomWire.CheckText(GameVersion));
        RoomWire.WriteLobby(w, lobby ?? TypedLobby.Default);
        var filter = sqlLobbyFilter ?? "";
        if (System.Text.Encoding.UTF8.GetByteCount(filter) > NetLimits.MaxFilterBytes) throw new ArgumentException("filter too long");
        w.Str(filter).U8(expectedMaxPlayers);
        return SendOp(w);
    }

    /// <summary>Creates a room; a null or empty name lets the service name it. Success gives
    /// <see cref="IRoomCallbacks.OnCreatedRoom"/> then <see cref="IRoomCallbacks.OnJoinedRoom"/>.</summary>
    public bool CreateRoom(string? roomName, RoomOptions? options = null, TypedLobby? lobby = null) =>
        Create(RoomOp.CreateRoom, roomName ?? "", options, lobby);

    /// <summary>Joins the named room, creating it with the options when it does not exist. A full or closed
    /// room gives <see cref="IRoomCallbacks.OnJoinRoomFailed"/>.</summary>
    public bool JoinOrCreateRoom(string roomName, RoomOptions? options = null, TypedLobby? lobby = null)
    {
        if (string.IsNullOrEmpty(roomName)) throw new ArgumentException("a room name is needed", nameof(roomName));
        return Create(RoomOp.JoinOrCreate, roomName, options, lobby);
    }

    private bool Create(RoomOp op, string name, RoomOptions? options, TypedLobby? lobby)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        var w = new WireWriter(96).U8((byte)op).Str(RoomWire.CheckText(GameVersion)).Str(RoomWire.CheckText(name));
        RoomWire.WriteLobby(w, lobby ?? TypedLobby.Default);
        RoomWire.WriteOptions(w, options ?? new RoomOptions());
        return SendOp(w);
    }

    private bool SendOp(WireWriter w)
    {
        if (!_link.Send(w.ToArray(), true)) return false;
        _pendingOp = (RoomOp)w.Written[0];
        SetState(ClientState.Joining);
        return true;
    }

    /// <summary>Leaves the current room: <see cref="IRoomCallbacks.OnLeftRoom"/>, then
    /// <see cref="IRoomCallbacks.OnConnectedToMaster"/> once back on the master.</summary>
    public bool LeaveRoom()
    {
        if (State != ClientState.Joined) return false;
        if (!_link.Send([(byte)RoomOp.Leave], true)) return false;
        SetState(ClientState.Leaving);
        return true;
    }

    /// <summary>Raises an event to the other players of the room (never back to the sender). False when not
    /// in a room or over the client's message rate (<see cref="NetLimits.MessagesPerSecond"/>): an event
    /// that returned true is on its way, one that returned false was not sent.</summary>
    public bool RaiseEvent(byte eventCode, byte[] content, bool reliable = true)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.Length > NetLimits.MaxEventBytes) throw new ArgumentException($"event content over {NetLimits.MaxEventBytes} bytes");
        if (!InRoom) return false;
        var w = new WireWriter(content.Length + 12).U8((byte)RoomOp.RaiseEvent).U8(eventCode).Bool(reliable).Bytes(content);
        return _link.Send(w.ToArray(), reliable);
    }

    internal void SendRoomFlags(byte mask, bool open, bool visible)
    {
        if (InRoom) _link.Send(new WireWriter(4).U8((byte)RoomOp.SetRoomFlags).U8(mask).Bool(open).Bool(visible).ToArray(), true);
    }

    internal void SendProperties(IReadOnlyDictionary<string, int> props)
    {
        if (!InRoom) return;
        var w = new WireWriter(64).U8((byte)RoomOp.SetProperties);
        RoomWire.WriteProperties(w, props);
        _link.Send(w.ToArray(), true);
    }

    /// <summary>Pings every enabled region of <see cref="RegionList"/> several times and calls back (from a
    /// later <see cref="Service"/>) with each region's minimum round trip, in the list's order; a region
    /// that never answers gets <see cref="NoPing"/>. False without a region list or while a ping runs.</summary>
    public bool PingAll(Action<IReadOnlyList<RegionPing>> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        if (_ping != null || RegionList.Count == 0) return false;
        _ping = new PingJob(this, RegionList.Where(r => r.Enabled).ToList(), onDone);
        return true;
    }

    public void Service()
    {
        _link.Pump();
        while (_link.TryDequeue(out var m))
        {
            if (m.Kind == NetLink.Kind.Unconnected) { _ping?.OnPong(m.Data!, m.At); continue; }
            if (m.Generation != _link.Generation) continue;
            switch (m.Kind)
            {
                case NetLink.Kind.Connected: OnLinkConnected(); break;
                case NetLink.Kind.Disconnected: Fail(m.Cause); break;
                case NetLink.Kind.Data:
                    try { Handle(m.Data!); }
                    catch (WireFormatException e) { OnUnreadable(e); }
                    break;
            }
        }
        var now = NetLink.Clock;
        if (_ownDisconnectPending)
        {
            _ownDisconnectPending = false;
            Finish(DisconnectCause.DisconnectByClientLogic);
        }
        if (_connectPending && now - _connectStarted > NetLimits.ConnectTimeoutSeconds)
        {
            _link.Disconnect();
            Fail(DisconnectCause.ConnectTimeout);
        }
        if (SessionId != 0 && IsConnected && now >= _nextTimeRequest) SendTimeRequest(now);
        _ping?.Poll(now);
    }

    /// <summary>A message that cannot be read ends what waits for it with that operation's failure: a
    /// join or create fails (after leaving any room the server may have put us in, so a retry starts
    /// clean), a connect ends with a protocol violation. Nothing is left waiting without a callback.</summary>
    private void OnUnreadable(WireFormatException e)
    {
        Debug.LogWarning("room service: bad message: " + e.Message);
        switch (State)
        {
            case ClientState.Joining:
            {
                if (_link.Send([(byte)RoomOp.Leave], true)) _leavesToSwallow++;
                SetState(ClientState.ConnectedToMaster);
                const short code = RoomErrorCode.InvalidOperation;
                var message = "unreadable reply: " + e.Message;
                switch (_pendingOp)
                {
                    case RoomOp.JoinRandom: Dispatch(t => t.OnJoinRandomFailed(code, message)); break;
                    case RoomOp.CreateRoom: Dispatch(t => t.OnCreateRoomFailed(code, message)); break;
                    default: Dispatch(t => t.OnJoinRoomFailed(code, message)); break;
                }
                break;
            }
            case ClientState.ConnectingToNameServer or ClientState.ConnectedToNameServer or ClientState.ConnectingToMaster:
                _link.Disconnect();
                Fail(DisconnectCause.ProtocolViolation);
                break;
        }
    }

    /// <summary>Fuzz hook: handles one message as if it had arrived in the given state; false when it was unreadable.</summary>
    internal bool FeedForFuzz(ClientState state, byte[] data)
    {
        State = state;
        try
        {
            Handle(data);
            return true;
        }
        catch (WireFormatException e)
        {
            OnUnreadable(e);
            return false;
        }
    }

    /// <summary>Test hook: rewrites each message as it arrives (on the transport thread); null leaves them alone.</summary>
    internal Func<byte[], byte[]>? TamperForTest { get => _link.Tamper; set => _link.Tamper = value; }

    /// <summary>Test hook: runs on the caller's thread in each connect, after the transport has started it.</summary>
    internal Action? StallConnectForTest { get => _link.BeforePeerTagged; set => _link.BeforePeerTagged = value; }

    private void OnLinkConnected()
    {
        if (_phase == Phase.NameServer)
        {
            if (State == ClientState.ConnectingToNameServer) SetState(ClientState.ConnectedToNameServer);
            _link.Send(new WireWriter(32).U8((byte)RoomOp.GetRegions).Str(RoomWire.CheckText(AppId)).ToArray(), true);
        }
        else if (_phase == Phase.Master) SendAuthenticate();
    }

    private void SendAuthenticate() =>
        _link.Send(new WireWriter(48).U8((byte)RoomOp.Authenticate).Str(RoomWire.CheckText(AppId)).Str(RoomWire.CheckText(CloudRegion)).ToArray(), true);

    private void Fail(DisconnectCause cause)
    {
        if (State == ClientState.Disconnected) return;
        if (_ownDisconnectPending) return;
        Finish(cause);
    }

    private void Finish(DisconnectCause cause)
    {
        _connectPending = false;
        _leavesToSwallow = 0;
        _phase = Phase.None;
        CurrentRoom = null;
        LocalPlayer = null;
        SessionId = 0;
        SetState(ClientState.Disconnected);
        Dispatch(t => t.OnDisconnected(cause));
    }

    private void Handle(byte[] data)
    {
        var r = new WireReader(data);
        switch ((RoomOp)r.U8())
        {
            case RoomOp.RegionList: OnRegionList(ref r); break;
            case RoomOp.Authenticated:
            {
                var id = r.I32();
                var region = r.Str(NetLimits.MaxTextBytes);
                r.F64();
                SessionId = id;
                CloudRegion = region;
                _connectPending = false;
                _quickRequests = 4;
                SendTimeRequest(NetLink.Clock);
                SetState(ClientState.ConnectedToMaster);
                Dispatch(t => t.OnConnectedToMaster());
                break;
            }
            case RoomOp.Stats: PlayersOnline = r.I32(); break;
            case RoomOp.Joined: OnJoined(ref r); break;
            case RoomOp.OperationFailed:
            {
                var op = (RoomOp)r.U8();
                var code = r.I16();
                var message = r.Str(256);
                if (op == RoomOp.Leave)
                {
                    if (_leavesToSwallow > 0) _leavesToSwallow--;
                    break;
                }
                if (State == ClientState.Joining) SetState(ClientState.ConnectedToMaster);
                switch (op)
                {
                    case RoomOp.JoinRandom: Dispatch(t => t.OnJoinRandomFailed(code, message)); break;
                    case RoomOp.CreateRoom: Dispatch(t => t.OnCreateRoomFailed(code, message)); break;
                    default: Dispatch(t => t.OnJoinRoomFailed(code, message)); break;
                }
                break;
            }
            case RoomOp.Left:
                if (_leavesToSwallow > 0) { _leavesToSwallow--; break; }
                CurrentRoom = null;
                LocalPlayer = null;
                SetState(ClientState.ConnectedToMaster);
                Dispatch(t => t.OnLeftRoom());
                Dispatch(t => t.OnConnectedToMaster());
                break;
            case RoomOp.PlayerEntered:
            {
                var actor = r.I32();
                r.U8();
                if (CurrentRoom == null || State != ClientState.Joined) break;
                var p = new RoomPlayer(actor, false);
                CurrentRoom.Add(p);
                Dispatch(t => t.OnPlayerEnteredRoom(p));
                break;
            }
            case RoomOp.PlayerLeft:
            {
                var actor = r.I32();
                r.U8();
                if (CurrentRoom == null || State != ClientState.Joined) break;
                var p = CurrentRoom.Remove(actor);
                if (p != null) Dispatch(t => t.OnPlayerLeftRoom(p));
                break;
            }
            case RoomOp.RoomFlags:
                CurrentRoom?.SetFlags(r.Bool(), r.Bool());
                break;
            case RoomOp.Properties:
            {
                var props = RoomWire.ReadProperties(ref r);
                if (CurrentRoom != null) CurrentRoom.CustomProperties = props.ToDictionary(p => p.Key, p => p.Value);
                break;
            }
            case RoomOp.Event:
            {
                var code = r.U8();
                var sender = r.I32();
                var content = r.Bytes(NetLimits.MaxEventBytes);
                if (State != ClientState.Joined) break;
                var e = new RoomEvent(code, content, sender);
                Dispatch(t => t.OnEvent(e));
                break;
            }
        }
    }

    private void OnRegionList(ref WireReader r)
    {
        var defaultCode = r.Str(NetLimits.MaxTextBytes);
        var n = r.Count(NetLimits.MaxRegions);
        var list = new List<RegionInfo>(n);
        for (var i = 0; i < n; i++)
            list.Add(new RegionInfo(r.Str(NetLimits.MaxTextBytes), r.Str(255), r.I32(), r.Bool()));
        RegionList = list;
        if (!_masterWanted)
        {
            _connectPending = false;
            Dispatch(t => t.OnRegionListReceived(list));
            return;
        }
        var code = _wantedRegion.Length > 0 ? _wantedRegion : defaultCode;
        var region = list.Find(x => x.Code == code);
        if (region is not { Enabled: true })
        {
            _link.Disconnect();
            Fail(DisconnectCause.InvalidRegion);
            return;
        }
        CloudRegion = region.Code;
        _phase = Phase.Master;
        SetState(ClientState.ConnectingToMaster);
        if (region.Host == _link.Host && region.Port == _link.Port) SendAuthenticate();
        else _link.Connect(region.Host, region.Port);
    }

    private void OnJoined(ref WireReader r)
    {
        var created = r.Bool();
        var room = new Room(this)
        {
            Name = r.Str(NetLimits.MaxTextBytes),
            Lobby = RoomWire.ReadLobby(ref r),
            MaxPlayers = r.U8(),
        };
        room.SetFlags(r.Bool(), r.Bool());
        room.CustomProperties = RoomWire.ReadProperties(ref r).ToDictionary(p => p.Key, p => p.Value);
        var listed = new string[r.Count(NetLimits.MaxListedKeys)];
        for (var i = 0; i < listed.Length; i++) listed[i] = r.Str(NetLimits.MaxKeyBytes);
        room.PropertiesListedInLobby = listed;
        var own = r.I32();
        var n = r.Count(NetLimits.MaxPlayersPerRoom);
        for (var i = 0; i < n; i++)
        {
            var actor = r.I32();
            room.Add(new RoomPlayer(actor, actor == own));
        }
        CurrentRoom = room;
        LocalPlayer = room.Players.FirstOrDefault(p => p.IsLocal);
        SetState(ClientState.Joined);
        if (created) Dispatch(t => t.OnCreatedRoom());
        Dispatch(t => t.OnJoinedRoom());
    }

    private void SetState(ClientState next)
    {
        var prev = State;
        if (prev == next) return;
        State = next;
        Dispatch(t => t.OnStateChanged(prev, next));
    }

    private void Dispatch(Action<IRoomCallbacks> call)
    {
        foreach (var t in _targets.ToArray())
        {
            if (!_targets.Contains(t)) continue;
            try { call(t); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void ResetClock()
    {
        lock (_clockGate)
        {
            _sampleCount = 0;
            _sampleNext = 0;
            _rttAverage = 0;
        }
    }

    private void SendTimeRequest(double now)
    {
        _link.Send(new WireWriter(12).U8((byte)RoomOp.TimeRequest).F64(now).ToArray(), false);
        if (_quickRequests > 0) { _quickRequests--; _nextTimeRequest = now + 0.05; }
        else _nextTimeRequest = now + TimeSyncPeriod;
    }

    private bool InterceptClockReply(byte[] data, double at)
    {
        if (data[0] != (byte)RoomOp.TimeReply) return false;
        try
        {
            var r = new WireReader(data);
            r.U8();
            var sent = r.F64();
            var server = r.F64();
            r.End();
            var rtt = at - sent;
            if (rtt < 0 || rtt > 30) return true;
            lock (_clockGate)
            {
                _samples[_sampleNext] = (rtt, server + rtt / 2 - at);
                _sampleNext = (_sampleNext + 1) % TimeSamples;
                _sampleCount = Math.Min(_sampleCount + 1, TimeSamples);
                var best = _samples[0];
                for (var i = 1; i < _sampleCount; i++)
                    if (_samples[i].Rtt < best.Rtt) best = _samples[i];
                _offset = best.Offset;
                _rttAverage = _rttAverage == 0 ? rtt : (_rttAverage + rtt) / 2;
            }
        }
        catch (WireFormatException) { }
        return true;
    }

    public void Dispose()
    {
        _link.Dispose();
        NetServiceRegistry.Unregister(this);
    }

    private sealed class PingJob
    {
        private readonly RoomClient _client;
        private readonly List<RegionInfo> _regions;
        private readonly Action<IReadOnlyList<RegionPing>> _onDone;
        private readonly Dictionary<int, (string Region, double Sent)> _outstanding = new();
        private readonly Dictionary<string, double> _best = new();
        private readonly Dictionary<string, IPEndPoint?> _endPoints = new();
        private int _round;
        private double _nextRound;
        private double _deadline = double.MaxValue;
        private int _nonce = System.Random.Shared.Next();

        public PingJob(RoomClient client, List<RegionInfo> regions, Action<IReadOnlyList<RegionPing>> onDone)
        {
            _client = client;
            _regions = regions;
            _onDone = onDone;
            foreach (var r in regions)
            {
                var a = NetLink.Resolve(r.Host);
                _endPoints[r.Code] = a == null ? null : new IPEndPoint(a, r.Port);
            }
        }

        public void OnPong(byte[] data, double at)
        {
            try
            {
                var r = new WireReader(data);
                if ((RoomOp)r.U8() != RoomOp.Pong) return;
                var code = r.Str(NetLimits.MaxTextBytes);
                var nonce = r.I32();
                r.F64();
                if (!_outstanding.Remove(nonce, out var o) || o.Region != code) return;
                var rtt = at - o.Sent;
                if (!_best.TryGetValue(code, out var b) || rtt < b) _best[code] = rtt;
            }
            catch (WireFormatException) { }
        }

        public void Poll(double now)
        {
            if (_round < PingRounds && now >= _nextRound)
            {
                foreach (var region in _regions)
                {
                    if (_endPoints[region.Code] is not { } ep) continue;
                    var nonce = ++_nonce;
                    var t = NetLink.Clock;
                    _outstanding[nonce] = (region.Code, t);
                    _client._link.SendUnconnected(new WireWriter(32).U8((byte)RoomOp.Ping).Str(region.Code).I32(nonce).F64(t).ToArray(), ep);
                }
                _round++;
                _nextRound = now + PingRoundSpacing;
                if (_round == PingRounds) _deadline = now + PingWait;
            }
            var allAnswered = _round == PingRounds && _outstanding.Count == 0;
            if (!allAnswered && now < _deadline) return;
            var result = _regions
                .Select(r => new RegionPing(r.Code, _best.TryGetValue(r.Code, out var s) ? (int)Math.Round(s * 1000) : NoPing))
                .ToList();
            _client._ping = null;
            try { _onDone(result); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
