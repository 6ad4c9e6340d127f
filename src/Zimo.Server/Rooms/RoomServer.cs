/*
 * Keeps the rooms and their members in memory and answers the clients' room messages. OnMessage
 * reads the operation byte and passes the rest to one handler, which reads its message to the end
 * before it acts. Authenticate fixes a session's app and region, and together with the game
 * version these select the Scope in which rooms are searched and created. Create and JoinRandom
 * both end in Join, while Leave and a lost connection both end in LeaveRoom, so membership changes
 * in those two methods only. The state has no locks: it belongs to the loop thread, and public
 * methods that touch it go through Invoke.
 */
using System.Net;
using LiteNetLib;
using Zimo.Platform.Net;
using Zimo.Server.Hosting;

namespace Zimo.Server.Rooms;

/// <summary>The real-time room service: name server (region list, pings), master (rooms of a lobby per app
/// id, region and game version), room event relay and the service clock. Runs on its own loop thread.</summary>
public sealed partial class RoomServer : UdpService
{
    private readonly RoomServerOptions _options;
    /// <summary>
    /// Rooms grouped by app id, region and game version under the key ScopeOf builds; clients in
    /// different scopes cannot meet.
    /// </summary>
    private readonly Dictionary<string, Scope> _scopes = new();
    /// <summary>
    /// Signed-in sessions per app and region, over all game versions; raised in Authenticate and
    /// lowered in OnSessionEnded.
    /// </summary>
    private readonly Dictionary<(string App, string Region), int> _online = new();
    private long _nextRoomId;
    /// <summary>Reused for the messages sent most often (relayed events, clock replies); sends copy it only for a delayed client.</summary>
    private readonly WireWriter _relay = new(NetLimits.MaxEventBytes + 16);
    private double _nextStats;
    /// <summary>
    /// Number of random joins to collect before answering; 0 means that each is answered as it
    /// comes.
    /// </summary>
    private int _joinsToHold;
    private readonly List<(RoomSession Session, byte[] Message)> _heldJoins = new();

    /// <summary>
    /// Base arguments are evaluated from left to right, so the first one replaces null options
    /// before the later ones read them.
    /// </summary>
    public RoomServer(RoomServerOptions? options = null)
        : base("rooms", (options ??= new RoomServerOptions()).BindAddress, options.Port, NetLimits.RoomConnectionKey, options.MaxClients)
    {
        _options = options;
        SignInDeadlineSeconds = options.SignInDeadlineSeconds;
        MaxClientsPerAddress = options.MaxClientsPerAddress;
        LimitLoopback = options.LimitLoopback;
        PassMilliseconds = options.PassMilliseconds;
    }

    public RoomServerOptions Options => _options;

    /// <summary>Rooms alive now, in creation order (inspection for tests; runs on the loop thread).</summary>
    public IReadOnlyList<RoomSnapshot> ListRooms() => Invoke(() =>
        _scopes.Values.SelectMany(s => s.Rooms).OrderBy(r => r.Id)
            .Select(r => new RoomSnapshot(r.Name, r.Lobby, r.Members.Count, r.MaxPlayers, r.IsOpen, r.IsVisible))
            .ToList());

    /// <summary>Test hook: the next <paramref name="count"/> random joins are held until the last of them arrives, then
    /// answered in arrival order in that pass, as if they had come in the same moment (copies that must search in step).
    /// A held join of a client that goes is dropped.</summary>
    public void AnswerNextRandomJoinsTogether(int count) => Invoke(() =>
    {
        // Joins still held from an earlier call are dropped without an answer; a count of 0 or
        // less turns holding off.
        _heldJoins.Clear();
        _joinsToHold = Math.Max(0, count);
    });

    public sealed record RoomSnapshot(string Name, TypedLobby Lobby, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible);

    /// <summary>
    /// The same rooms twice: a list in creation order for the random search and an index by name.
    /// Create and LeaveRoom must change both together.
    /// </summary>
    private sealed class Scope
    {
        public readonly List<Room> Rooms = new();
        public readonly Dictionary<string, Room> ByName = new(StringComparer.Ordinal);
    }

    private sealed class Room
    {
        public long Id;
        public string Name = "";
        /// <summary>
        /// True when the client gave the name; such a room is skipped by random joins and can be
        /// reached by its name only.
        /// </summary>
        public bool NameChosen;
        public TypedLobby Lobby = TypedLobby.Default;
        public int MaxPlayers;
        public bool IsOpen;
        public bool IsVisible;
        /// <summary>
        /// Sorted by ordinal key, so the properties are enumerated in the same order each time they
        /// are sent.
        /// </summary>
        public readonly SortedDictionary<string, int> Props = new(StringComparer.Ordinal);
        public readonly List<string> Listed = new();
        public readonly List<RoomSession> Members = new();
        /// <summary>
        /// Only ever rises, so a number is not given out twice in one room: if actor 2 leaves a
        /// room of 1 and 2, the next to enter is actor 3.
        /// </summary>
        public int NextActor = 1;
        public Scope Scope = null!;

        /// <summary>
        /// Gives a filter the value of "C" + index. The room must both list the key and have a
        /// value for it; a property that is set but not listed reads as null, and so does a listed
        /// key without a value.
        /// </summary>
        public int? ListedValue(int keyIndex)
        {
            var key = "C" + keyIndex;
            return Listed.Contains(key) && Props.TryGetValue(key, out var v) ? v : null;
        }
    }

    private sealed class RoomSession(int id, LiteNetPeer peer) : Session(id, peer)
    {
        public string? AppId;
        public string? Region;
        public Room? Room;
        public int Actor;
        /// <summary>
        /// The online count this client was last told; -1 is a value no real count takes.
        /// </summary>
        public int SentOnline = -1;
    }

    protected override Session CreateSession(int id, LiteNetPeer peer) => new RoomSession(id, peer);

    protected override void OnSessionEnded(Session session, DisconnectCause cause)
    {
        var s = (RoomSession)session;
        // A held join must go with its session, or HoldJoin would later put a closed connection
        // into a room.
        if (_heldJoins.Count > 0) _heldJoins.RemoveAll(h => h.Session == s);
        LeaveRoom(s);
        // Region is set only by a successful Authenticate, so a session that never got that far
        // was not counted and must not be subtracted.
        if (s.AppId != null && s.Region != null) _online[(s.AppId, s.Region)]--;
    }

    protected override void OnStopped()
    {
        _scopes.Clear();
        _online.Clear();
    }

    private RegionConfig? FindRegion(string code) =>
        _options.Regions.FirstOrDefault(r => string.Equals(r.Code, code, StringComparison.Ordinal));

    protected override void OnMessage(Session session, ReadOnlySpan<byte> message)
    {
        var s = (RoomSession)session;
        var r = new WireReader(message);
        var op = (RoomOp)r.U8();
        // Before authentication a client may only ask for regions, authenticate or read the clock.
        // The room handlers rely on this, since ScopeOf builds its key from AppId and Region.
        if (s.AppId == null && op is not (RoomOp.GetRegions or RoomOp.Authenticate or RoomOp.TimeRequest))
        {
            Kick(s, DisconnectCause.ProtocolViolation);
            return;
        }
        switch (op)
        {
            case RoomOp.GetRegions: GetRegions(s, ref r); break;
            case RoomOp.Authenticate: Authenticate(s, ref r); break;
            case RoomOp.TimeRequest:
            {
                var clientTime = r.F64();
                r.End();
                // The client's own time is sent back beside the server's, so the client can work
                // out the round trip without remembering its request.
                Send(s, _relay.Clear().U8((byte)RoomOp.TimeReply).F64(clientTime).F64(Now).Written, reliable: false);
                break;
            }
            // Must stand before the plain JoinRandom case, which would otherwise take the message
            // first.
            case RoomOp.JoinRandom when _joinsToHold > 0: HoldJoin(s, message); break;
            case RoomOp.JoinRandom: JoinRandom(s, ref r); break;
            case RoomOp.CreateRoom: Create(s, ref r, joinIfExists: false); break;
            case RoomOp.JoinOrCreate: Create(s, ref r, joinIfExists: true); break;
            case RoomOp.Leave:
                r.End();
                if (s.Room == null) { Fail(s, RoomOp.Leave, RoomErrorCode.InvalidOperation, "not in a room"); break; }
                LeaveRoom(s);
                Send(s, new WireWriter(1).U8((byte)RoomOp.Left));
                break;
            case RoomOp.SetRoomFlags: SetFlags(s, ref r); break;
            case RoomOp.SetProperties: SetProperties(s, ref r); break;
            case RoomOp.RaiseEvent: Relay(s, ref r); break;
            default: throw new WireFormatException("unknown operation");
        }
    }

    private void GetRegions(RoomSession s, ref WireReader r)
    {
        var app = r.Str(NetLimits.MaxTextBytes);
        r.End();
        if (!_options.AppIds.Contains(app)) { Kick(s, DisconnectCause.InvalidAuthentication); return; }
        // Asking for regions with a known app id counts as signing in, but AppId stays null, so
        // room operations are still refused until Authenticate.
        MarkSignedIn(s);
        var w = new WireWriter(128).U8((byte)RoomOp.RegionList).Str(_options.DefaultRegion);
        // The list is cut before its length is written, so the count byte agrees with the entries
        // that follow. A region without its own host or port is given this server's public host
        // and bound port.
        var regions = _options.Regions.Take(NetLimits.MaxRegions).ToList();
        w.U8((byte)regions.Count);
        foreach (var g in regions) w.Str(g.Code).Str(g.Host ?? _options.PublicHost).I32(g.Port ?? Port).Bool(g.Enabled);
        Send(s, w);
    }

    private void Authenticate(RoomSession s, ref WireReader r)
    {
        var app = r.Str(NetLimits.MaxTextBytes);
        var code = r.Str(NetLimits.MaxTextBytes);
        r.End();
        // A session authenticates once; a second time would count it twice in _online and could
        // change its scope while it is in a room.
        if (s.AppId != null) { Kick(s, DisconnectCause.ProtocolViolation); return; }
        if (!_options.AppIds.Contains(app)) { Kick(s, DisconnectCause.InvalidAuthentication); return; }
        if (code.Length == 0) code = _options.DefaultRegion;
        var region = FindRegion(code);
        // A disabled region is refused just like an unknown one, although GetRegions still lists
        // it with its flag.
        if (region is not { Enabled: true }) { Kick(s, DisconnectCause.InvalidRegion); return; }
        s.AppId = app;
        MarkSignedIn(s);
        s.Region = region.Code;
        // Milliseconds become seconds: a region with a one-way delay of 40 gives 0.04.
        s.BaseDelay = region.OneWayDelayMs / 1000.0;
        // Counted before SendStats, so the first number the client gets includes itself.
        _online[(app, region.Code)] = _online.GetValueOrDefault((app, region.Code)) + 1;
        Send(s, new WireWriter(32).U8((byte)RoomOp.Authenticated).I32(s.Id).Str(region.Code).F64(Now));
        SendStats(s);
    }

    private void SendStats(RoomSession s)
    {
        var n = _online.GetValueOrDefault((s.AppId!, s.Region!));
        s.SentOnline = n;
        Send(s, new WireWriter(8).U8((byte)RoomOp.Stats).I32(n));
    }

    protected override void OnTick()
    {
        // Limits the statistics to about one round a second, and a round sends only to clients
        // whose count differs from the one they were last told.
        if (Now < _nextStats) return;
        _nextStats = Now + 1.0;
        foreach (var s in AllSessions())
            if (s.AppId != null && _online.GetValueOrDefault((s.AppId, s.Region!)) != s.SentOnline)
                SendStats(s);
    }

    private IEnumerable<RoomSession> AllSessions() => Sessions.Cast<RoomSession>();

    /// <summary>
    /// Answers pings from addresses without a session. The nonce and the client's time go back
    /// unchanged, so the sender can match the reply and measure it; an unknown or disabled region
    /// gets no reply.
    /// </summary>
    protected override void OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> message)
    {
        var r = new WireReader(message);
        if ((RoomOp)r.U8() != RoomOp.Ping) return;
        var code = r.Str(NetLimits.MaxTextBytes);
        var nonce = r.I32();
        var clientTime = r.F64();
        r.End();
        var region = FindRegion(code);
        if (region is not { Enabled: true }) return;
        var reply = new WireWriter(32).U8((byte)RoomOp.Pong).Str(region.Code).I32(nonce).F64(clientTime).ToArray();
        // The simulated delay covers both directions at once: 40 ms one way holds the reply back
        // for 0.08 s.
        SendUnconnected(from, reply, 2 * region.OneWayDelayMs / 1000.0);
    }

    private Scope ScopeOf(RoomSession s, string gameVersion)
    {
        // The newline separators keep neighbouring parts from running together, so "a" with "bc"
        // and "ab" with "c" give different keys.
        var key = s.AppId + "\n" + s.Region + "\n" + gameVersion;
        if (!_scopes.TryGetValue(key, out var scope)) _scopes[key] = scope = new Scope();
        return scope;
    }

    private void Fail(RoomSession s, RoomOp op, short code, string message) =>
        Send(s, new WireWriter(32).U8((byte)RoomOp.OperationFailed).U8((byte)op).I16(code).Str(message));

    private void HoldJoin(RoomSession s, ReadOnlySpan<byte> message)
    {
        // The span is valid only during this call, so the bytes are copied to outlast it.
        _heldJoins.Add((s, message.ToArray()));
        if (_heldJoins.Count < _joinsToHold) return;
        // Holding ends and the list is emptied before any answer is sent; the loop walks a copy,
        // since a session that ends meanwhile edits _heldJoins.
        _joinsToHold = 0;
        var held = _heldJoins.ToArray();
        _heldJoins.Clear();
        foreach (var (session, bytes) in held)
        {
            var r = new WireReader(bytes);
            // Skips the operation byte, which OnMessage has read from its own reader but which is
            // still in the copied bytes.
            r.U8();
            // Caught for each join, so a malformed one ends its own sender's connection and the
            // joins after it are still answered.
            try { JoinRandom(session, ref r); }
            catch (WireFormatException) { Kick(session, DisconnectCause.ProtocolViolation); }
        }
    }

    private void JoinRandom(RoomSession s, ref WireReader r)
    {
        var version = r.Str(NetLimits.MaxTextBytes);
        var lobby = RoomWire.ReadLobby(ref r);
        var filterText = r.Str(NetLimits.MaxFilterBytes);
        int expectedMax = r.U8();
        r.End();
        if (s.Room != null) { Fail(s, RoomOp.JoinRandom, RoomErrorCode.InvalidOperation, "already in a room"); return; }
        LobbyFilter filter = LobbyFilter.All;
        // A blank filter counts as none in any kind of lobby; only real filter text demands an SQL
        // lobby.
        if (filterText.Trim().Length > 0)
        {
            if (lobby.Kind != LobbyKind.Sql) { Fail(s, RoomOp.JoinRandom, RoomErrorCode.InvalidFilter, "a filter needs an SQL lobby"); return; }
            if (!LobbyFilter.TryParse(filterText, out filter, out var error))
            {
                Fail(s, RoomOp.JoinRandom, RoomErrorCode.InvalidFilter, "invalid filter: " + error);
                return;
            }
        }
        var scope = ScopeOf(s, version);
        // Rooms are tried in creation order and the first that fits is taken, so the oldest rooms
        // fill up first.
        foreach (var room in scope.Rooms)
        {
            if (room.Lobby != lobby || room.NameChosen || !room.IsOpen || !room.IsVisible) continue;
            if (room.Members.Count >= room.MaxPlayers) continue;
            // The wanted size must equal the room's limit exactly; 0 accepts any size.
            if (expectedMax != 0 && room.MaxPlayers != expectedMax) continue;
            if (!filter.Matches(room.ListedValue)) continue;
            // A lone silent member may already be gone, and joining would leave the newcomer
            // waiting with nobody. A room with two or more members is never passed over for this.
            if (IsStale(room)) continue;
            Join(s, room, created: false);
            return;
        }
        Fail(s, RoomOp.JoinRandom, RoomErrorCode.NoRandomMatchFound, "no match found");
    }

    /// <summary>A room whose only member has been silent for <see cref="RoomServerOptions.StaleMemberSeconds"/>.</summary>
    private bool IsStale(Room room) =>
        room.Members.Count == 1 && room.Members[0].Peer.TimeSinceLastPacket >= _options.StaleMemberSeconds * 1000;

    private void Create(RoomSession s, ref WireReader r, bool joinIfExists)
    {
        var op = joinIfExists ? RoomOp.JoinOrCreate : RoomOp.CreateRoom;
        var version = r.Str(NetLimits.MaxTextBytes);
        var name = r.Str(NetLimits.MaxTextBytes);
        var lobby = RoomWire.ReadLobby(ref r);
        var options = RoomWire.ReadOptions(ref r);
        r.End();
        CheckOptions(options);
        if (s.Room != null) { Fail(s, op, RoomErrorCode.InvalidOperation, "already in a room"); return; }
        if (joinIfExists && name.Length == 0) { Fail(s, op, RoomErrorCode.InvalidArguments, "a room name is needed"); return; }
        var scope = ScopeOf(s, version);
        // Names are unique within a scope, whatever the lobby. When the room exists, the lobby and
        // options of this request are ignored and the client joins it as it stands.
        if (name.Length > 0 && scope.ByName.TryGetValue(name, out var existing))
        {
            if (!joinIfExists) { Fail(s, op, RoomErrorCode.GameIdAlreadyExists, "a room of that name exists"); return; }
            if (!existing.IsOpen) { Fail(s, op, RoomErrorCode.GameClosed, "room closed"); return; }
            if (existing.Members.Count >= existing.MaxPlayers) { Fail(s, op, RoomErrorCode.GameFull, "room full"); return; }
            Join(s, existing, created: false);
            return;
        }
        // A request for 0 players means the server's limit, and larger requests are cut down to
        // that limit.
        var max = options.MaxPlayers == 0 ? NetLimits.MaxPlayersPerRoom : Math.Min((int)options.MaxPlayers, NetLimits.MaxPlayersPerRoom);
        var room = new Room
        {
            Id = ++_nextRoomId,
            Name = name.Length > 0 ? name : "room-" + Guid.NewGuid().ToString("N")[..12],
            NameChosen = name.Length > 0,
            Lobby = lobby,
            MaxPlayers = max,
            IsOpen = options.IsOpen,
            IsVisible = options.IsVisible,
            Scope = scope,
        };
        foreach (var (k, v) in options.CustomRoomProperties) room.Props[k] = v;
        // Repeated keys are listed once. A key may be listed before it has a value; ListedValue
        // gives null until one is set.
        foreach (var k in options.CustomRoomPropertiesForLobby)
            if (!room.Listed.Contains(k)) room.Listed.Add(k);
        scope.Rooms.Add(room);
        scope.ByName[room.Name] = room;
        Join(s, room, created: true);
    }

    /// <summary>
    /// Does no checks of its own: callers make sure that the session is in no room and that the
    /// room has a free place.
    /// </summary>
    private void Join(RoomSession s, Room room, bool created)
    {
        s.Room = room;
        s.Actor = room.NextActor++;
        // Added before the reply is written, so the newcomer's actor list and the count sent to
        // the others both include it.
        room.Members.Add(s);
        var w = new WireWriter(128).U8((byte)RoomOp.Joined).Bool(created).Str(room.Name);
        RoomWire.WriteLobby(w, room.Lobby);
        w.U8((byte)room.MaxPlayers).Bool(room.IsOpen).Bool(room.IsVisible);
        RoomWire.WriteProperties(w, room.Props);
        w.U8((byte)room.Listed.Count);
        foreach (var k in room.Listed) w.Str(k);
        w.I32(s.Actor).U8((byte)room.Members.Count);
        foreach (var m in room.Members) w.I32(m.Actor);
        Send(s, w);
        var entered = new WireWriter(8).U8((byte)RoomOp.PlayerEntered).I32(s.Actor).U8((byte)room.Members.Count).ToArray();
        foreach (var m in room.Members)
            if (m != s) Send(m, entered);
    }

    /// <summary>
    /// Does nothing for a session without a room, so OnSessionEnded can call it in every case.
    /// </summary>
    private void LeaveRoom(RoomSession s)
    {
        var room = s.Room;
        if (room == null) return;
        s.Room = null;
        room.Members.Remove(s);
        // The last member takes the room with it: it leaves both the list and the index, which
        // frees its name for a new room.
        if (room.Members.Count == 0)
        {
            room.Scope.Rooms.Remove(room);
            room.Scope.ByName.Remove(room.Name);
            return;
        }
        // Actor is not cleared with Room, so it can still tell the others who left; the count is
        // the one after leaving.
        var left = new WireWriter(8).U8((byte)RoomOp.PlayerLeft).I32(s.Actor).U8((byte)room.Members.Count).ToArray();
        foreach (var m in room.Members) Send(m, left);
    }

    private void SetFlags(RoomSession s, ref WireReader r)
    {
        var mask = r.U8();
        var open = r.Bool();
        var visible = r.Bool();
        r.End();
        var room = s.Room;
        // Without a room the request is dropped with no reply, unlike Leave, which answers with an
        // error.
        if (room == null) return;
        // The mask says which values apply: 1 is open, 2 is visible, 3 is both. With mask 2 the
        // open value is read but ignored.
        if ((mask & 1) != 0) room.IsOpen = open;
        if ((mask & 2) != 0) room.IsVisible = visible;
        var msg = new WireWriter(4).U8((byte)RoomOp.RoomFlags).Bool(room.IsOpen).Bool(room.IsVisible).ToArray();
        // The sender gets the message too, and it carries both flags as they now stand, not only
        // the changed one.
        foreach (var m in room.Members) Send(m, msg);
    }

    private void SetProperties(RoomSession s, ref WireReader r)
    {
        var props = RoomWire.ReadProperties(ref r);
        r.End();
        // Checked before the room is looked up and before anything is stored, so one bad key
        // stores none of them and counts as a violation even outside a room.
        CheckProperties(props);
        var room = s.Room;
        if (room == null) return;
        foreach (var (k, v) in props)
        {
            // A full room still takes new values for keys it has, while new keys are skipped
            // silently; the whole set is sent afterwards, so members see what was kept.
            if (!room.Props.ContainsKey(k) && room.Props.Count >= NetLimits.MaxProperties) continue;
            room.Props[k] = v;
        }
        var w = new WireWriter(64).U8((byte)RoomOp.Properties);
        RoomWire.WriteProperties(w, room.Props);
        var msg = w.ToArray();
        foreach (var m in room.Members) Send(m, msg);
    }

    private void Relay(RoomSession s, ref WireReader r)
    {
        var code = r.U8();
        var reliable = r.Bool();
        var content = r.Block(NetLimits.MaxEventBytes);
        r.End();
        var room = s.Room;
        if (room == null) return;
        // The actor number is the session's own, not one read from the message. The bytes lie in
        // the shared writer, so nothing may clear _relay until the loop has sent them all.
        var msg = _relay.Clear().U8((byte)RoomOp.Event).U8(code).I32(s.Actor).Bytes(content).Written;
        // The sender does not get its own event back, and its choice of reliable or unreliable
        // delivery holds for every receiver.
        foreach (var m in room.Members)
            if (m != s) Send(m, msg, reliable);
    }
}
