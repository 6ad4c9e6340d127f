namespace Zimo.Platform.Net;

/// <summary>Message codes of the room service. Each message is one code byte followed by its fields.</summary>
public enum RoomOp : byte
{
    // client to server
    GetRegions = 1,
    Authenticate = 2,
    TimeRequest = 3,
    JoinRandom = 4,
    CreateRoom = 5,
    JoinOrCreate = 6,
    Leave = 7,
    SetRoomFlags = 8,
    SetProperties = 9,
    RaiseEvent = 10,

    // server to client
    RegionList = 64,
    Authenticated = 65,
    TimeReply = 66,
    Stats = 67,
    Joined = 68,
    OperationFailed = 69,
    Left = 70,
    PlayerEntered = 71,
    PlayerLeft = 72,
    RoomFlags = 73,
    Properties = 74,
    Event = 75,

    // unconnected
    Ping = 100,
    Pong = 101,
}

/// <summary>Which kind of lobby a room is listed in. Only an SQL lobby takes a filter text.</summary>
public enum LobbyKind : byte { Default = 0, Sql = 2 }

/// <summary>A lobby by name and kind; the unnamed default-kind lobby is <see cref="Default"/>.</summary>
public sealed record TypedLobby(string Name, LobbyKind Kind)
{
    public static readonly TypedLobby Default = new("", LobbyKind.Default);
}

/// <summary>Operation the server refused, with the codes it reports.</summary>
public static class RoomErrorCode
{
    public const short InvalidOperation = -2;
    public const short NoRandomMatchFound = 32760;
    public const short GameFull = 32765;
    public const short GameClosed = 32764;
    public const short GameDoesNotExist = 32758;
    public const short GameIdAlreadyExists = 32766;
    public const short InvalidFilter = 32757;
    public const short InvalidArguments = 32755;
}

/// <summary>Options of a new room.</summary>
public sealed class RoomOptions
{
    public byte MaxPlayers { get; set; } = 2;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    /// <summary>Integer properties of the room; keys up to 16 bytes.</summary>
    public Dictionary<string, int> CustomRoomProperties { get; set; } = new();
    /// <summary>Property keys the lobby may filter on (for random join in an SQL lobby).</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}

/// <summary>One region of the room service as the name server lists it.</summary>
public sealed record RegionInfo(string Code, string Host, int Port, bool Enabled);

/// <summary>A region's round-trip time measured by <c>PingAll</c>, in milliseconds (the minimum of several echoes).</summary>
public sealed record RegionPing(string Code, int PingMs);

/// <summary>Encoders of the room messages' composite fields, shared by the client and the server.</summary>
public static class RoomWire
{
    public static void WriteProperties(WireWriter w, IEnumerable<KeyValuePair<string, int>> props)
    {
        var list = props.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
        if (list.Count > NetLimits.MaxProperties) throw new ArgumentException("too many room properties");
        w.U8((byte)list.Count);
        foreach (var (k, v) in list) w.Str(CheckKey(k)).I32(v);
    }

    public static List<KeyValuePair<string, int>> ReadProperties(ref WireReader r)
    {
        var n = r.Count(NetLimits.MaxProperties);
        var list = new List<KeyValuePair<string, int>>(n);
        for (var i = 0; i < n; i++)
        {
            var key = r.Str(NetLimits.MaxKeyBytes);
            // a key given twice has no one value: the whole message is malformed
            foreach (var (k, _) in list)
                if (k == key) throw new WireFormatException("property key repeated");
            list.Add(new(key, r.I32()));
        }
        return list;
    }

    public static void WriteOptions(WireWriter w, RoomOptions o)
    {
        w.U8(o.MaxPlayers).Bool(o.IsOpen).Bool(o.IsVisible);
        WriteProperties(w, o.CustomRoomProperties);
        if (o.CustomRoomPropertiesForLobby.Length > NetLimits.MaxListedKeys) throw new ArgumentException("too many listed keys");
        w.U8((byte)o.CustomRoomPropertiesForLobby.Length);
        foreach (var k in o.CustomRoomPropertiesForLobby) w.Str(CheckKey(k));
    }

    public static RoomOptions ReadOptions(ref WireReader r)
    {
        var o = new RoomOptions { MaxPlayers = r.U8(), IsOpen = r.Bool(), IsVisible = r.Bool() };
        foreach (var (k, v) in ReadProperties(ref r)) o.CustomRoomProperties[k] = v;
        var n = r.Count(NetLimits.MaxListedKeys);
        o.CustomRoomPropertiesForLobby = new string[n];
        for (var i = 0; i < n; i++) o.CustomRoomPropertiesForLobby[i] = r.Str(NetLimits.MaxKeyBytes);
        return o;
    }

    public static void WriteLobby(WireWriter w, TypedLobby lobby) => w.Str(CheckText(lobby.Name)).U8((byte)lobby.Kind);

    public static TypedLobby ReadLobby(ref WireReader r)
    {
        var name = r.Str(NetLimits.MaxTextBytes);
        var kind = r.U8() switch
        {
            0 => LobbyKind.Default,
            2 => LobbyKind.Sql,
            _ => throw new WireFormatException("unknown lobby kind"),
        };
        return new TypedLobby(name, kind);
    }

    /// <summary>True when the key fits its byte bound.</summary>
    public static bool IsKey(string k) => System.Text.Encoding.UTF8.GetByteCount(k) <= NetLimits.MaxKeyBytes;

    /// <summary>True when the text fits its byte bound.</summary>
    public static bool IsText(string s) => System.Text.Encoding.UTF8.GetByteCount(s) <= NetLimits.MaxTextBytes;

    public static string CheckKey(string k) =>
        System.Text.Encoding.UTF8.GetByteCount(k) <= NetLimits.MaxKeyBytes ? k : throw new ArgumentException("property key too long");

    public static string CheckText(string s) =>
        System.Text.Encoding.UTF8.GetByteCount(s) <= NetLimits.MaxTextBytes ? s : throw new ArgumentException("text too long");
}
