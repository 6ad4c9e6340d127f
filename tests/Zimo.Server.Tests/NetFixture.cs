/*
 * Gives the network tests a running server, clients for it, a bounded way to wait and a record of
 * room callbacks. NetFixture starts the host in its constructor and owns the clients it creates.
 * Nothing happens on a client until it is serviced, so tests hand it to Pump, which calls Service
 * once per frame and checks a condition. RoomRecorder turns the callbacks into texts that such
 * conditions can look for.
 */
using Zimo.Platform.Net;
using Zimo.Server.Hosting;

namespace Zimo.Server.Tests;

/// <summary>An in-process server on free loopback ports and the clients a test makes against it; all are
/// disposed with the fixture.</summary>
public sealed class NetFixture : IDisposable
{
    /// <summary>Length of one pumped frame; waits are bounded in frames of this length.</summary>
    public const int FrameMs = 10;

    private readonly List<IDisposable> _owned = new();

    /// <summary>
    /// The two callbacks act at different moments: configure changes the options before the host is
    /// built from them, and beforeStart receives the built host before it starts.
    /// </summary>
    public NetFixture(Action<ServerHostOptions>? configure = null, Action<ServerHost>? beforeStart = null)
    {
        var options = ServerHostOptions.ForTests();
        configure?.Invoke(options);
        Host = new ServerHost(options);
        beforeStart?.Invoke(Host);
        Host.Start();
    }

    public ServerHost Host { get; }
    /// <summary>
    /// Relies on the host running a room server; with options that leave it out this would be null.
    /// </summary>
    public Rooms.RoomServer Rooms => Host.Rooms!;
    public Match.MatchServer Match => Host.Match!;

    /// <summary>
    /// Returns an unconnected client, with the recorder attached early enough to see the first
    /// callback.
    /// </summary>
    public RoomClient Room(out RoomRecorder recorder, string appId = RoomClientSettings.DefaultAppId)
    {
        var c = new RoomClient(new RoomClientSettings { NameServerPort = Rooms.Port, AppId = appId });
        recorder = new RoomRecorder(c);
        c.AddCallbackTarget(recorder);
        _owned.Add(c);
        return c;
    }

    public RoomClient ConnectedRoom(out RoomRecorder recorder, string region = "")
    {
        var c = Room(out recorder);
        // An empty region connects by the settings, any other text goes to that region directly.
        Assert.True(region.Length == 0 ? c.ConnectUsingSettings() : c.ConnectToRegion(region));
        // A lambda cannot capture an out parameter, hence the local copy.
        var r = recorder;
        Pump.Until(() => r.Has("ConnectedToMaster"), 600, c);
        return c;
    }

    public MatchClient MatchClient()
    {
        var c = new MatchClient(new MatchClientSettings { Port = Match.Port });
        _owned.Add(c);
        return c;
    }

    public void Dispose()
    {
        // Clients go before the host, so they are not left talking to a stopped server.
        foreach (var c in _owned) c.Dispose();
        Host.Dispose();
    }
}

public static class Pump
{
    /// <summary>Services the clients once per frame until the condition holds; fails after maxFrames.</summary>
    public static int Until(Func<bool> condition, int maxFrames, params IServicedClient[] clients)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            foreach (var c in clients) c.Service();
            // Returns the zero-based frame: 0 means one round of servicing was enough, and 5 means
            // five sleeps, about 50 ms.
            if (condition()) return frame;
            Thread.Sleep(NetFixture.FrameMs);
        }
        Assert.Fail($"condition not met within {maxFrames} frames");
        // Not reached, as Assert.Fail throws, but C# requires a return value here.
        return maxFrames;
    }

    /// <summary>Services the clients for a number of frames (to show that something does not happen).</summary>
    public static void Frames(int frames, params IServicedClient[] clients)
    {
        for (var frame = 0; frame < frames; frame++)
        {
            foreach (var c in clients) c.Service();
            Thread.Sleep(NetFixture.FrameMs);
        }
    }
}

/// <summary>Records a room client's callbacks as short texts, in dispatch order.</summary>
public sealed class RoomRecorder(RoomClient client) : IRoomCallbacks
{
    /// <summary>
    /// Has compares whole entries, so a wait must include the suffix, as in "JoinedRoom:2".
    /// </summary>
    public readonly List<string> Log = new();
    public readonly List<RoomEvent> Events = new();
    public readonly List<ClientState> States = new();
    public IReadOnlyList<RegionInfo>? Regions;
    public DisconnectCause? Disconnect;

    public bool Has(string entry) => Log.Contains(entry);
    public int Count(string entry) => Log.Count(e => e == entry);

    /// <summary>
    /// Keeps only the state entered, so the one the client began in is not listed.
    /// </summary>
    public void OnStateChanged(ClientState previous, ClientState current) => States.Add(current);
    public void OnRegionListReceived(IReadOnlyList<RegionInfo> regions) { Regions = regions; Log.Add("RegionList"); }
    public void OnConnectedToMaster() => Log.Add("ConnectedToMaster");
    public void OnDisconnected(DisconnectCause cause) { Disconnect = cause; Log.Add("Disconnected:" + cause); }
    public void OnCreatedRoom() => Log.Add("CreatedRoom");
    public void OnCreateRoomFailed(short returnCode, string message) => Log.Add("CreateRoomFailed:" + returnCode);
    /// <summary>
    /// The count is read during the callback and shows the room at that moment; it needs
    /// CurrentRoom to be set by then.
    /// </summary>
    public void OnJoinedRoom() => Log.Add("JoinedRoom:" + client.CurrentRoom!.PlayerCount);
    public void OnJoinRandomFailed(short returnCode, string message) => Log.Add("JoinRandomFailed:" + returnCode);
    public void OnJoinRoomFailed(short returnCode, string message) => Log.Add("JoinRoomFailed:" + returnCode);
    public void OnLeftRoom() => Log.Add("LeftRoom");
    public void OnPlayerEnteredRoom(RoomPlayer newPlayer) => Log.Add("Entered:" + client.CurrentRoom!.PlayerCount);
    public void OnPlayerLeftRoom(RoomPlayer otherPlayer) => Log.Add("PlayerLeft:" + client.CurrentRoom!.PlayerCount);
    /// <summary>
    /// Kept apart from Log, so the order between events and other callbacks is not recorded.
    /// </summary>
    public void OnEvent(RoomEvent roomEvent) => Events.Add(roomEvent);
}
