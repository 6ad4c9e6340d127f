namespace Zimo.Platform.Net;

/// <summary>Message codes of the game-centre match service.</summary>
public enum MatchOp : byte
{
    // client to server
    SignIn = 1,
    ListPlayers = 2,
    FindMatch = 3,
    Invite = 4,
    JoinInvitation = 5,
    CancelSearch = 6,
    LeaveMatch = 7,
    Send = 8,
    DeclineInvitation = 9,

    // server to client
    SignInResult = 64,
    PlayerList = 65,
    MatchStarted = 66,
    MatchFailed = 67,
    PlayerState = 68,
    InvitationReceived = 69,
    Data = 70,
    SendError = 71,
    /// <summary>An invitation to this player was withdrawn before it was used (its inviter cancelled, left or went).</summary>
    InvitationWithdrawn = 72,
    /// <summary>The player invited to this player's match declined; the match is dissolved.</summary>
    InvitationDeclined = 73,
}

/// <summary>A signed-in player of the match service: the local player id it signed in with and its alias.</summary>
public sealed record MatchPlayer(string PlayerId, string Alias);

/// <summary>Connection state of a match player as reported by <c>PlayerStateChanged</c>.</summary>
public enum PlayerConnectionState : byte { Connected = 1, Disconnected = 2 }

/// <summary>A match as one client sees it: its players (in joining order) and how many more it expects.</summary>
public sealed record MatchInfo(int MatchId, IReadOnlyList<MatchPlayer> Players, int ExpectedPlayerCount);

/// <summary>An invitation to a match, from <see cref="Sender"/>.</summary>
public sealed record Invitation(int InvitationId, MatchPlayer Sender, string Message);

/// <summary>The only match type of this service.</summary>
public enum MatchType : byte { RealTime = 0 }

/// <summary>Encoders of the match messages' composite fields, shared by the client and the server.</summary>
public static class MatchWire
{
    public static void WritePlayer(WireWriter w, MatchPlayer p) => w.Str(p.PlayerId).Str(p.Alias);

    public static MatchPlayer ReadPlayer(ref WireReader r) =>
        new(r.Str(NetLimits.MaxTextBytes), r.Str(NetLimits.MaxTextBytes));

    /// <summary>Reads one player entry whole; null when its id or alias is unreadable (the caller skips it).</summary>
    public static MatchPlayer? TryReadPlayer(ref WireReader r)
    {
        var idOk = r.TryStr(NetLimits.MaxTextBytes, out var id);
        var aliasOk = r.TryStr(NetLimits.MaxTextBytes, out var alias);
        return idOk && aliasOk ? new MatchPlayer(id, alias) : null;
    }

    public static void WriteMatch(WireWriter w, MatchInfo m)
    {
        w.I32(m.MatchId).U8((byte)m.ExpectedPlayerCount).U8((byte)m.Players.Count);
        foreach (var p in m.Players) WritePlayer(w, p);
    }

    public static MatchInfo ReadMatch(ref WireReader r)
    {
        var id = r.I32();
        int expecting = r.U8();
        var n = r.Count(NetLimits.MaxPlayersPerRoom);
        var players = new MatchPlayer[n];
        for (var i = 0; i < n; i++) players[i] = ReadPlayer(ref r);
        return new MatchInfo(id, players, expecting);
    }
}
