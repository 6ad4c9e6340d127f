/*
 * Players sign in, are paired into matches of two by queue or invitation, and exchange packets
 * through this service. Each client message reaches OnMessage on the base class's loop thread,
 * which reads the operation byte and hands the same reader to the handler; the collections need no
 * locks because handlers, OnTick and OnSessionEnded run on that thread. A session is signed in by
 * GrantSignIn, then is either in the waiting queue, in one match, or in neither, and LeaveCurrent
 * clears the old place before a new one is taken. Every way out, whether a request, a kick or a
 * time-out, goes through LeaveMatch or EndDeclined, which keep matches, invitations and the other
 * player in step.
 */
using LiteNetLib;
using Zimo.Platform.Net;
using Zimo.Server.Hosting;

namespace Zimo.Server.Match;

/// <summary>The game-centre match stand-in: sign-in by local player id and alias, automatic matches of two,
/// invitations, leave, and raw packets relayed reliably to the other players of the sender's match. A
/// player's identity is the session it signed in on; nothing a client says about another player is used
/// beyond looking that player up.</summary>
public sealed class MatchServer : UdpService
{
    /// <summary>
    /// Invite and EndDeclined rely on this being two: an inviter's match has one invitation, so one
    /// refusal is enough to end it.
    /// </summary>
    private const int PlayersPerMatch = 2;

    /// <summary>
    /// Holds an id from GrantSignIn until its session ends. Ids compare ordinally, so "Ann" and
    /// "ann" are two players.
    /// </summary>
    private readonly Dictionary<string, MatchSession> _byPlayerId = new(StringComparer.Ordinal);
    private readonly List<MatchSession> _signedIn = new();
    /// <summary>
    /// Sessions looking for an automatic match, oldest first. Between messages it holds at most
    /// one, since the second to arrive completes a pair.
    /// </summary>
    private readonly List<MatchSession> _waiting = new();
    private readonly Dictionary<int, Match> _matches = new();
    private readonly Dictionary<int, InvitationRecord> _invitations = new();
    private readonly List<PendingSignIn> _pendingSignIns = new();
    /// <summary>
    /// Serves twice: how long an id's holder must be silent to lose it, and how long a rival
    /// sign-in waits before it is refused.
    /// </summary>
    private readonly double _staleSessionSeconds;
    /// <summary>
    /// Raised before use, so the first id is 1. OnStopped leaves both counters alone, so a
    /// restarted instance does not hand out old ids again.
    /// </summary>
    private int _nextMatchId;
    private int _nextInvitationId;

    /// <summary>
    /// The assignment inside the base call replaces a null argument, so the body below reads the
    /// same options object.
    /// </summary>
    public MatchServer(MatchServerOptions? options = null)
        : base("match", (options ??= new MatchServerOptions()).BindAddress, options.Port, NetLimits.MatchConnectionKey, options.MaxClients)
    {
        SignInDeadlineSeconds = options.SignInDeadlineSeconds;
        _staleSessionSeconds = options.StaleSessionSeconds;
        MaxClientsPerAddress = options.MaxClientsPerAddress;
        LimitLoopback = options.LimitLoopback;
    }

    private sealed class MatchSession(int id, LiteNetPeer peer) : Session(id, peer)
    {
        /// <summary>
        /// Null until the sign-in is granted. It stays set when the session ends, because
        /// OnSessionEnded and LeaveMatch still need the name.
        /// </summary>
        public MatchPlayer? Player;
        /// <summary>
        /// Must agree with that match's Players list; code that changes one changes the other.
        /// </summary>
        public Match? Match;
    }

    private sealed class Match
    {
        public int Id;
        public readonly List<MatchSession> Players = new();
        /// <summary>
        /// Set when the second player is in and not cleared when one leaves, so a match once full
        /// takes no new player. An inviter alone has Expected 2 - 1 = 1; after the join it is 0,
        /// and it stays 0 if a player then leaves.
        /// </summary>
        public bool Filled;
        public int Expected => Filled ? 0 : Math.Max(0, PlayersPerMatch - Players.Count);
        public MatchInfo Info() => new(Id, Players.Select(p => p.Player!).ToList(), Expected);
    }

    private sealed record PendingSignIn(MatchSession Session, string Id, string Alias, double RequestedAt);

    /// <summary>
    /// The match is kept by id and may be gone when the answer comes, so handlers look it up again.
    /// </summary>
    private sealed record InvitationRecord(int Id, int MatchId, MatchSession Sender, string TargetId);

    /// <summary>Aliases signed in now, in sign-in order (inspection for tests).</summary>
    public IReadOnlyList<MatchPlayer> SignedInPlayers() => Invoke(() => _signedIn.Select(s => s.Player!).ToList());

    /// <summary>
    /// Makes the casts to MatchSession in OnMessage and OnSessionEnded valid.
    /// </summary>
    protected override Session CreateSession(int id, LiteNetPeer peer) => new MatchSession(id, peer);

    /// <summary>
    /// Stop calls this after joining the loop thread, so nothing else is handling messages while
    /// the collections are emptied.
    /// </summary>
    protected override void OnStopped()
    {
        _byPlayerId.Clear();
        _signedIn.Clear();
        _waiting.Clear();
        _matches.Clear();
        _invitations.Clear();
        _pendingSignIns.Clear();
    }

    protected override void OnSessionEnded(Session session, DisconnectCause cause)
    {
        var s = (MatchSession)session;
        _waiting.Remove(s);
        // Runs while the player is still registered. It withdraws the invitation this player sent;
        // the ones it received are handled below.
        LeaveMatch(s);
        if (s.Player != null)
        {
            _byPlayerId.Remove(s.Player.PlayerId);
            _signedIn.Remove(s);
            // an invited player who is gone can no longer answer: its inviters' searches end as on a decline
            foreach (var inv in _invitations.Values.Where(i => i.TargetId == s.Player.PlayerId).OrderBy(i => i.Id).ToList())
                EndDeclined(inv, s.Player);
        }
    }

    protected override void OnMessage(Session session, ReadOnlySpan<byte> message)
    {
        var s = (MatchSession)session;
        var r = new WireReader(message);
        var op = (MatchOp)r.U8();
        // Until the sign-in is granted only SignIn is accepted, so a client whose sign-in is still
        // waiting is closed if it sends anything else.
        if (s.Player == null && op != MatchOp.SignIn)
        {
            Kick(s, DisconnectCause.ProtocolViolation);
            return;
        }
        // Each case finishes reading its message before changing any state, so a malformed one
        // that throws costs the sender its connection without a half-done change first.
        switch (op)
        {
            case MatchOp.SignIn: SignIn(s, ref r); break;
            case MatchOp.ListPlayers:
            {
                r.End();
                // The count goes out as one byte, so the limit must stay at 255 or below.
                var others = _signedIn.Where(p => p != s).Take(NetLimits.MaxListedPlayers).ToList();
                var w = new WireWriter(16 + others.Count * 24).U8((byte)MatchOp.PlayerList).U8((byte)others.Count);
                foreach (var p in others) MatchWire.WritePlayer(w, p.Player!);
                Send(s, w);
                break;
            }
            case MatchOp.FindMatch:
            {
                int min = r.U8(), max = r.U8();
                r.Str(NetLimits.MaxTextBytes);
                r.End();
                if (!CheckSize(s, min, max)) break;
                // Also takes the session out of the queue, so asking twice cannot pair a player
                // with itself.
                LeaveCurrent(s);
                _waiting.Add(s);
                if (_waiting.Count >= PlayersPerMatch)
                {
                    var match = NewMatch();
                    for (var i = 0; i < PlayersPerMatch; i++)
                    {
                        var p = _waiting[0];
                        _waiting.RemoveAt(0);
                        p.Match = match;
                        match.Players.Add(p);
                    }
                    // Set before Started builds the message, so both players are told that nobody
                    // more is expected.
                    match.Filled = true;
                    var started = Started(match);
                    foreach (var p in match.Players) Send(p, started);
                }
                break;
            }
            case MatchOp.Invite: Invite(s, ref r); break;
            case MatchOp.JoinInvitation: JoinInvitation(s, ref r); break;
            case MatchOp.DeclineInvitation: DeclineInvitation(s, ref r); break;
            case MatchOp.CancelSearch:
                r.End();
                _waiting.Remove(s);
                // A cancel that arrives after the match has filled does not break it up; only
                // LeaveMatch does that.
                if (s.Match is { Filled: false }) LeaveMatch(s);
                break;
            case MatchOp.LeaveMatch:
                r.End();
                _waiting.Remove(s);
                LeaveMatch(s);
                break;
            case MatchOp.Send:
            {
                var reliable = r.Bool();
                var data = r.Bytes(NetLimits.MaxEventBytes);
                r.End();
                if (s.Match == null)
                {
                    Send(s, new WireWriter(32).U8((byte)MatchOp.SendError).Str("not in a match"));
                    break;
                }
                var w = new WireWriter(data.Length + 48).U8((byte)MatchOp.Data);
                // The sender's name comes from its session, not from the message. In a match with
                // no other player the packet goes to nobody and no error is sent.
                MatchWire.WritePlayer(w, s.Player!);
                var msg = w.Bytes(data).ToArray();
                foreach (var p in s.Match.Players)
                    if (p != s) Send(p, msg, reliable);
                break;
            }
            // The base class catches this and closes the client for a protocol violation.
            default: throw new WireFormatException("unknown operation");
        }
    }

    private void SignIn(MatchSession s, ref WireReader r)
    {
        var id = r.Str(NetLimits.MaxTextBytes).Trim();
        var alias = r.Str(NetLimits.MaxTextBytes).Trim();
        r.End();
        if (s.Player != null) { Kick(s, DisconnectCause.ProtocolViolation); return; }
        string? error = null;
        if (id.Length == 0 || alias.Length == 0) error = "player id and alias are required";
        else if (!RoomWire.IsText(id) || !RoomWire.IsText(alias)) error = "player id or alias too long";
        else if (_pendingSignIns.Exists(p => p.Session == s)) error = "a sign-in is already waiting";
        if (error != null)
        {
            RefuseSignIn(s, error);
            return;
        }
        if (_byPlayerId.ContainsKey(id))
        {
            // the holder may be a copy that was killed and whose connection has not timed out yet: decided in OnTick
            _pendingSignIns.Add(new PendingSignIn(s, id, alias, Now));
            // Decides at once when the holder is already silent long enough; otherwise the entry
            // waits for OnTick.
            DecidePendingSignIns();
            return;
        }
        GrantSignIn(s, id, alias);
    }

    /// <summary>
    /// The session stays open and may try again until the sign-in deadline. The fields must keep
    /// the order GrantSignIn writes.
    /// </summary>
    private void RefuseSignIn(MatchSession s, string error) =>
        Send(s, new WireWriter(64).U8((byte)MatchOp.SignInResult).Bool(false).I32(s.Id).Str("").Str("").Str(error));

    protected override void OnTick() => DecidePendingSignIns();

    /// <summary>A sign-in whose id is held waits: it takes the id over once the holder has been silent for
    /// <see cref="MatchServerOptions.StaleSessionSeconds"/> (that session ends as if it had timed out) or has gone, and
    /// is refused once it has itself waited that long with the holder still heard from.</summary>
    private void DecidePendingSignIns()
    {
        for (var i = 0; i < _pendingSignIns.Count; i++)
        {
            var p = _pendingSignIns[i];
            // With a limit of 3 seconds and a request at 10: a holder last heard from at 8 loses
            // the id at 11, while one that keeps sending holds it and the request is refused at
            // 13. Entries are tried in arrival order, so the first of two rivals gets a freed id.
            bool done;
            if (!p.Session.IsOpen) done = true;
            else if (!_byPlayerId.TryGetValue(p.Id, out var holder))
            {
                GrantSignIn(p.Session, p.Id, p.Alias);
                done = true;
            }
            else if (holder.Peer.TimeSinceLastPacket >= _staleSessionSeconds * 1000)
            {
                // Kick runs OnSessionEnded before it returns, so the id is free when the grant
                // below registers it.
                Kick(holder, DisconnectCause.ClientTimeout);
                GrantSignIn(p.Session, p.Id, p.Alias);
                done = true;
            }
            else if (Now - p.RequestedAt >= _staleSessionSeconds)
            {
                RefuseSignIn(p.Session, "this player is already signed in");
                done = true;
            }
            else done = false;
            // Stepping back keeps the entry that slides into this place from being skipped.
            if (done) _pendingSignIns.RemoveAt(i--);
        }
    }

    /// <summary>
    /// The id must be free: overwriting a holder would let that holder's later end remove the new
    /// player's entry.
    /// </summary>
    private void GrantSignIn(MatchSession s, string id, string alias)
    {
        s.Player = new MatchPlayer(id, alias);
        // Stops the sign-in deadline, which keeps running while a sign-in waits for a held id.
        MarkSignedIn(s);
        _byPlayerId[id] = s;
        _signedIn.Add(s);
        Send(s, new WireWriter(64).U8((byte)MatchOp.SignInResult).Bool(true).I32(s.Id).Str(id).Str(alias).Str(""));
    }

    /// <summary>
    /// On false the client has already been answered, so callers just return. They ask before
    /// LeaveCurrent, so a refused request leaves the current search or match untouched.
    /// </summary>
    private bool CheckSize(MatchSession s, int min, int max)
    {
        if (min == PlayersPerMatch && max == PlayersPerMatch) return true;
        Failed(s, "only matches of two players are supported");
        return false;
    }

    private void Failed(MatchSession s, string message) =>
        Send(s, new WireWriter(48).U8((byte)MatchOp.MatchFailed).Str(message));

    /// <summary>
    /// The match starts empty, and the caller must add a player at once, since a match is removed
    /// only when its players leave or are declined.
    /// </summary>
    private Match NewMatch()
    {
        var m = new Match { Id = ++_nextMatchId };
        _matches[m.Id] = m;
        return m;
    }

    private static byte[] Started(Match m)
    {
        var w = new WireWriter(64).U8((byte)MatchOp.MatchStarted);
        MatchWire.WriteMatch(w, m.Info());
        return w.ToArray();
    }

    private void Invite(MatchSession s, ref WireReader r)
    {
        var targetId = r.Str(NetLimits.MaxTextBytes);
        int min = r.U8(), max = r.U8();
        var text = r.Str(NetLimits.MaxTextBytes);
        r.End();
        if (!CheckSize(s, min, max)) return;
        if (!_byPlayerId.TryGetValue(targetId, out var target) || target == s)
        {
            Failed(s, "that player is not available");
            return;
        }
        // Drops any earlier invitation of this player too, so an inviter has at most one open.
        LeaveCurrent(s);
        var match = NewMatch();
        match.Players.Add(s);
        s.Match = match;
        var inv = new InvitationRecord(++_nextInvitationId, match.Id, s, targetId);
        _invitations[inv.Id] = inv;
        // The inviter gets its match at once with one player still expected; the join is told
        // later as PlayerState.
        Send(s, Started(match));
        var w = new WireWriter(96).U8((byte)MatchOp.InvitationReceived).I32(inv.Id);
        MatchWire.WritePlayer(w, s.Player!);
        Send(target, w.Str(text));
    }

    private void JoinInvitation(MatchSession s, ref WireReader r)
    {
        var id = r.I32();
        r.End();
        if (!_invitations.TryGetValue(id, out var inv) || inv.TargetId != s.Player!.PlayerId)
        {
            Failed(s, "the invitation is not valid");
            return;
        }
        // Spent whatever follows, so a late answer to a departed inviter cannot be repeated.
        _invitations.Remove(id);
        if (!_matches.TryGetValue(inv.MatchId, out var match) || match.Filled || !match.Players.Contains(inv.Sender))
        {
            Failed(s, "the inviting player has left");
            return;
        }
        // If two players invited each other, accepting one dissolves the accepter's own match and
        // withdraws its invitation.
        LeaveCurrent(s);
        match.Players.Add(s);
        s.Match = match;
        if (match.Players.Count >= PlayersPerMatch) match.Filled = true;
        Send(s, Started(match));
        var w = new WireWriter(96).U8((byte)MatchOp.PlayerState);
        MatchWire.WriteMatch(w, match.Info());
        MatchWire.WritePlayer(w, s.Player);
        var msg = w.U8((byte)PlayerConnectionState.Connected).ToArray();
        foreach (var p in match.Players)
            if (p != s) Send(p, msg);
    }

    /// <summary>Drops the open invitations to <paramref name="matchId"/>; each invited player still signed in is told,
    /// so its prompt and any invitation it holds go away.</summary>
    private void WithdrawInvitations(int matchId)
    {
        // Copied to a list because the loop removes from the dictionary.
        foreach (var inv in _invitations.Values.Where(i => i.MatchId == matchId).OrderBy(i => i.Id).ToList())
        {
            _invitations.Remove(inv.Id);
            if (_byPlayerId.TryGetValue(inv.TargetId, out var target))
                Send(target, new WireWriter(8).U8((byte)MatchOp.InvitationWithdrawn).I32(inv.Id));
        }
    }

    private void DeclineInvitation(MatchSession s, ref WireReader r)
    {
        var id = r.I32();
        r.End();
        // only the invited player can decline; anything else is ignored (it may already be withdrawn)
        if (!_invitations.TryGetValue(id, out var inv) || inv.TargetId != s.Player!.PlayerId) return;
        EndDeclined(inv, s.Player);
    }

    /// <summary>The invitation is spent unanswered: a match of two cannot fill without its one invitee, so the
    /// inviter's match is dissolved and the inviter told.</summary>
    private void EndDeclined(InvitationRecord inv, MatchPlayer invitee)
    {
        _invitations.Remove(inv.Id);
        // Nothing more to do if the match has gone, which makes this harmless for an invitation
        // whose inviter already left.
        if (!_matches.TryGetValue(inv.MatchId, out var match) || match.Filled || !match.Players.Contains(inv.Sender)) return;
        var w = new WireWriter(96).U8((byte)MatchOp.InvitationDeclined).I32(match.Id);
        MatchWire.WritePlayer(w, invitee);
        var msg = w.ToArray();
        foreach (var p in match.Players.ToList())
        {
            // Cleared directly rather than through LeaveMatch, so the inviter hears only of the
            // decline.
            p.Match = null;
            Send(p, msg);
        }
        match.Players.Clear();
        _matches.Remove(match.Id);
        WithdrawInvitations(match.Id);
    }

    private void LeaveCurrent(MatchSession s)
    {
        _waiting.Remove(s);
        LeaveMatch(s);
    }

    private void LeaveMatch(MatchSession s)
    {
        var match = s.Match;
        if (match == null) return;
        s.Match = null;
        match.Players.Remove(s);
        // An unfilled match is only its inviter's, so its leaving voids the invitation.
        if (match.Players.Count == 0 || !match.Filled) WithdrawInvitations(match.Id);
        if (match.Players.Count == 0)
        {
            _matches.Remove(match.Id);
            return;
        }
        // When B leaves a full match with A, A gets a match listing only A, none expected, and B
        // as disconnected. A stays in it until it leaves as well.
        var w = new WireWriter(96).U8((byte)MatchOp.PlayerState);
        MatchWire.WriteMatch(w, match.Info());
        MatchWire.WritePlayer(w, s.Player!);
        var msg = w.U8((byte)PlayerConnectionState.Disconnected).ToArray();
        foreach (var p in match.Players) Send(p, msg);
    }
}
