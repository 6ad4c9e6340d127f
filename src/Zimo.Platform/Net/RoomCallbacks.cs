namespace Zimo.Platform.Net;

/// <summary>States of a <see cref="RoomClient"/>.</summary>
public enum ClientState
{
    Disconnected,
    ConnectingToNameServer,
    ConnectedToNameServer,
    ConnectingToMaster,
    ConnectedToMaster,
    Joining,
    Joined,
    Leaving,
    Disconnecting,
}

/// <summary>A player of the current room, by the actor number the server gave it.</summary>
public sealed record RoomPlayer(int ActorNumber, bool IsLocal);

/// <summary>An event raised by another player of the room: its code, its content and the sender's actor number.</summary>
public readonly record struct RoomEvent(byte Code, byte[] Content, int Sender);

/// <summary>Callback target of a <see cref="RoomClient"/>. Every method has an empty default, so a target
/// implements only what it uses. All are called from <see cref="RoomClient.Service"/> on the main thread,
/// in the order the server's replies arrived, to targets in the order they were added. Orders kept:
/// create = <see cref="OnCreatedRoom"/> then <see cref="OnJoinedRoom"/>; leave = <see cref="OnLeftRoom"/>
/// then <see cref="OnConnectedToMaster"/> again; player entered/left after the room's count changed.</summary>
public interface IRoomCallbacks
{
    void OnStateChanged(ClientState previous, ClientState current) { }
    void OnRegionListReceived(IReadOnlyList<RegionInfo> regions) { }
    void OnConnectedToMaster() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(short returnCode, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRandomFailed(short returnCode, string message) { }
    void OnJoinRoomFailed(short returnCode, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(RoomPlayer newPlayer) { }
    void OnPlayerLeftRoom(RoomPlayer otherPlayer) { }
    void OnEvent(RoomEvent roomEvent) { }
}

/// <summary>The room the client is in, as the server last reported it.</summary>
public sealed class Room
{
    private readonly RoomClient _client;
    private readonly List<RoomPlayer> _players = new();
    private bool _isOpen;
    private bool _isVisible;

    internal Room(RoomClient client) => _client = client;

    public string Name { get; internal set; } = "";
    public TypedLobby Lobby { get; internal set; } = TypedLobby.Default;
    public int MaxPlayers { get; internal set; }
    public int PlayerCount => _players.Count;
    public IReadOnlyList<RoomPlayer> Players => _players;
    public IReadOnlyDictionary<string, int> CustomProperties { get; internal set; } = new Dictionary<string, int>();
    public IReadOnlyList<string> PropertiesListedInLobby { get; internal set; } = [];

    /// <summary>Whether others may join. Setting it tells the server (only for the client's own room).</summary>
    public bool IsOpen
    {
        get => _isOpen;
        set { _isOpen = value; _client.SendRoomFlags(1, value, _isVisible); }
    }

    /// <summary>Whether random join may find the room. Setting it tells the server.</summary>
    public bool IsVisible
    {
        get => _isVisible;
        set { _isVisible = value; _client.SendRoomFlags(2, _isOpen, value); }
    }

    /// <summary>Sets or replaces integer properties of the room.</summary>
    public void SetCustomProperties(IReadOnlyDictionary<string, int> properties) => _client.SendProperties(properties);

    internal void SetFlags(bool open, bool visible) { _isOpen = open; _isVisible = visible; }
    internal void Add(RoomPlayer p) { if (_players.All(x => x.ActorNumber != p.ActorNumber)) _players.Add(p); }
    internal RoomPlayer? Remove(int actor)
    {
        var p = _players.Find(x => x.ActorNumber == actor);
        if (p != null) _players.Remove(p);
        return p;
    }
}
