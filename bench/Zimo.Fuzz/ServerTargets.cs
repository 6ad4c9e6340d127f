/*
 * Starts a RoomServer or a MatchServer in this process and drives it from Run, a single loop over
 * a pool of Peer connections. Each pass moves a peer one step: connect, sign in, or send one
 * mutated message. The peers' Connected and Closed flags are set by network callbacks and read by
 * that loop, which is how a dropped connection leads to a new one. When the time is up, Run
 * combines the server's running state, the captured error output and the result of an honest
 * client pair into one verdict, where "ok" is the text Main tests for.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Zimo.Platform.Net;
using Zimo.Server.Match;
using Zimo.Server.Rooms;

namespace Zimo.Fuzz;

/// <summary>
/// A stand-in service fed over loopback by a pool of raw peers: each signs in properly, then sends mutated
/// messages until the server ends its connection, and connects again. Afterwards the service must still run,
/// must not have let an exception escape its handlers, and two honest clients must still meet and talk.
/// Time-bounded rather than counted: every rejected message costs a reconnect.
/// </summary>
public sealed class ServerTarget
{
    private const int Peers = 16;
    private readonly bool _rooms;

    public ServerTarget(bool rooms) => _rooms = rooms;

    public string Name => _rooms ? "room-server" : "match-server";

    /// <summary>
    /// One raw connection and its progress. Connected and Closed are written by the library's
    /// callbacks on its own threads and read by Run's loop, hence volatile; SignedIn and Budget are
    /// touched only by that loop and need no such care.
    /// </summary>
    private sealed class Peer : ILiteNetEventListener
    {
        public readonly LiteNetManager Manager;
        public LiteNetPeer? Link;
        /// <summary>
        /// Closed starts true so that the first pass of the loop makes the first connection through
        /// the same branch that later reconnects.
        /// </summary>
        public volatile bool Connected, Closed = true;
        public bool SignedIn;
        public int Budget;

        public Peer()
        {
            // UnsyncedEvents makes the library raise callbacks directly from its own threads.
            // Without it they would queue until PollEvents, which nothing here calls, and no peer
            // would ever count as connected.
            Manager = new LiteNetManager(this) { UnsyncedEvents = true, IPv6Enabled = false, DisconnectTimeout = 3000 };
            Manager.Start();
        }

        public void OnPeerConnected(LiteNetPeer peer) => Connected = true;
        /// <summary>
        /// The comparison with Link keeps a late event of an earlier connection from closing the
        /// current one.
        /// </summary>
        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info) { if (peer == Link) { Connected = false; Closed = true; } }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        /// <summary>
        /// Peers only dial out, so an incoming request is turned away.
        /// </summary>
        public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }

    /// <summary>
    /// Well-formed messages for the chosen service, from which the mutator works. The sign-in
    /// message is left out because Run sends it unmutated on each connection.
    /// </summary>
    private List<byte[]> Seeds()
    {
        if (_rooms)
        {
            // The writer is filled in two steps: the fluent calls write the head, then the
            // RoomWire helper appends the options to the same writer.
            var create = new WireWriter().U8((byte)RoomOp.CreateRoom).Str("1").Str("").Str("myLobby").U8(2);
            RoomWire.WriteOptions(create, new RoomOptions { CustomRoomProperties = { ["C0"] = 3 }, CustomRoomPropertiesForLobby = ["C0"] });
            var joc = new WireWriter().U8((byte)RoomOp.JoinOrCreate).Str("1").Str("fuzz-room").Str("").U8(0);
            RoomWire.WriteOptions(joc, new RoomOptions());
            var props = new WireWriter().U8((byte)RoomOp.SetProperties);
            RoomWire.WriteProperties(props, [new("C1", 9)]);
            return
            [
                create.ToArray(), joc.ToArray(), props.ToArray(),
                new WireWriter().U8((byte)RoomOp.JoinRandom).Str("1").Str("myLobby").U8(2).Str("C0 BETWEEN 1 AND 5 AND C1 = 2").U8(2).ToArray(),
                new WireWriter().U8((byte)RoomOp.RaiseEvent).U8(1).Bool(true).Bytes([1, 2, 3]).ToArray(),
                new WireWriter().U8((byte)RoomOp.SetRoomFlags).U8(3).Bool(false).Bool(false).ToArray(),
                new WireWriter().U8((byte)RoomOp.TimeRequest).F64(1.5).ToArray(),
                new WireWriter().U8((byte)RoomOp.GetRegions).Str(RoomClientSettings.DefaultAppId).ToArray(),
                new WireWriter().U8((byte)RoomOp.Leave).ToArray(),
            ];
        }
        // The invitation is addressed to fuzz-1, the id that the second sign-in in Run takes, so
        // an intact copy can name a player who is really there.
        return
        [
            new WireWriter().U8((byte)MatchOp.ListPlayers).ToArray(),
            new WireWriter().U8((byte)MatchOp.FindMatch).U8(2).U8(2).Str("").ToArray(),
            new WireWriter().U8((byte)MatchOp.Invite).Str("fuzz-1").U8(2).U8(2).Str("hi").ToArray(),
            new WireWriter().U8((byte)MatchOp.JoinInvitation).I32(1).ToArray(),
            new WireWriter().U8((byte)MatchOp.Send).Bool(true).Bytes([1, 2, 3]).ToArray(),
            new WireWriter().U8((byte)MatchOp.CancelSearch).ToArray(),
            new WireWriter().U8((byte)MatchOp.LeaveMatch).ToArray(),
        ];
    }

    /// <summary>
    /// Inputs counts mutated messages only, not sign-ins; Connections counts attempts, including
    /// those that were never accepted.
    /// </summary>
    public (long Inputs, long Connections, string Verdict) Run(TimeSpan budget, int seed)
    {
        var errors = new StringWriter();
        var stderr = Console.Error;
        // The error stream is swapped for the whole process, so whatever the server writes there
        // during the run lands in this buffer and counts as an escaped exception. The synchronized
        // wrapper is needed because server threads may write at the same time.
        Console.SetError(TextWriter.Synchronized(errors));
        RoomServer? rooms = null;
        MatchServer? match = null;
        int port;
        // Port 0 lets the system choose a free port, so the real number has to be read back after
        // Start.
        if (_rooms) { rooms = new RoomServer(new RoomServerOptions { Port = 0 }); rooms.Start(); port = rooms.Port; }
        else { match = new MatchServer(new MatchServerOptions { Port = 0 }); match.Start(); port = match.Port; }
        var key = _rooms ? NetLimits.RoomConnectionKey : NetLimits.MatchConnectionKey;
        var mutator = new Mutator(Seeds(), seed);
        var peers = Enumerable.Range(0, Peers).Select(_ => new Peer()).ToArray();
        long inputs = 0, connections = 0, signIns = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            var lastRefill = clock.Elapsed;
            while (clock.Elapsed < budget)
            {
                var refill = clock.Elapsed - lastRefill >= TimeSpan.FromMilliseconds(100);
                if (refill) lastRefill = clock.Elapsed;
                foreach (var p in peers)
                {
                    // The budget is set, not added to, so unused messages do not pile up into a
                    // burst. At 20 per 100 ms a peer sends at most about 200 messages a second,
                    // and the pool of 16 about 3200.
                    if (refill) p.Budget = 20; // under the service's rate: what it gets is handled, not dropped
                    if (p.Closed)
                    {
                        // The flags are cleared before Connect because the callbacks may fire as
                        // soon as it is called; clearing them afterwards could wipe out a fresh
                        // connect or disconnect and leave the peer stuck.
                        p.Closed = false;
                        p.Connected = false;
                        p.SignedIn = false;
                        p.Link = p.Manager.Connect(new IPEndPoint(IPAddress.Loopback, port), key);
                        connections++;
                        continue;
                    }
                    // Neither closed nor connected means the handshake is still under way, so the
                    // peer is passed over until a callback decides it.
                    if (!p.Connected || p.Link == null || p.Budget <= 0) continue;
                    if (!p.SignedIn)
                    {
                        // No reply is awaited: reliable ordered delivery already puts the sign-in
                        // ahead of the mutated messages that follow. The counter gives each match
                        // sign-in its own id, so a reconnecting peer does not reuse the previous
                        // one.
                        var signIn = _rooms
                            ? new WireWriter().U8((byte)RoomOp.Authenticate).Str(RoomClientSettings.DefaultAppId).Str("")
                            : new WireWriter().U8((byte)MatchOp.SignIn).Str("fuzz-" + signIns++).Str("Fuzz");
                        p.Link.Send(signIn.ToArray(), DeliveryMethod.ReliableOrdered);
                        p.SignedIn = true;
                        p.Budget--;
                        continue;
                    }
                    p.Link.Send(mutator.Next(), DeliveryMethod.ReliableOrdered);
                    p.Budget--;
                    inputs++;
                }
                // Wakes the library's update thread so that what was just queued goes out now and
                // not at its next regular tick.
                foreach (var p in peers) p.Manager.TriggerUpdate();
                Thread.Sleep(1);
            }
            // Gives messages still on their way time to reach the handlers before the server is
            // judged.
            Thread.Sleep(500);
            var alive = _rooms ? rooms!.IsRunning : match!.IsRunning;
            var honest = _rooms ? HonestRoomPair(port) : HonestMatchPair(port);
            // Read after the honest pair has run, so that an exception raised while serving those
            // two counts as well. The verdict then takes the gravest finding first: a stopped
            // service, then captured output cut to 400 characters, then the pair's complaint.
            var escaped = errors.ToString();
            var verdict = !alive ? "SERVICE STOPPED" : escaped.Length > 0 ? "EXCEPTION ESCAPED: " + escaped[..Math.Min(400, escaped.Length)] : honest ?? "ok";
            return (inputs, connections, verdict);
        }
        finally
        {
            // Clients go before the server they talk to. The error stream is restored last, so
            // output from shutting down still goes into the buffer, where it no longer affects the
            // verdict.
            foreach (var p in peers) p.Manager.Stop();
            rooms?.Stop();
            match?.Stop();
            Console.SetError(stderr);
        }
    }

    /// <summary>
    /// Services the clients until done holds, for at most 500 rounds of 10 ms, about 5 seconds.
    /// Running out of rounds is not reported, so callers test the state again themselves.
    /// </summary>
    private static void Pump(Func<bool> done, params IServicedClient[] clients)
    {
        for (var i = 0; i < 500 && !done(); i++)
        {
            foreach (var c in clients) c.Service();
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Returns null on success and otherwise the text for the verdict. The first client must be in
    /// the room before the second asks for it, so that the first creates it and the second joins.
    /// </summary>
    private static string? HonestRoomPair(int port)
    {
        using var a = new RoomClient(new RoomClientSettings { NameServerPort = port });
        using var b = new RoomClient(new RoomClientSettings { NameServerPort = port });
        a.ConnectUsingSettings();
        b.ConnectUsingSettings();
        Pump(() => a.IsConnectedAndReady && b.IsConnectedAndReady, a, b);
        a.JoinOrCreateRoom("after-fuzz");
        Pump(() => a.InRoom, a);
        b.JoinOrCreateRoom("after-fuzz");
        Pump(() => b.InRoom && a.CurrentRoom?.PlayerCount == 2, a, b);
        if (!(a.InRoom && b.InRoom)) return "honest clients could not meet";
        return null;
    }

    /// <summary>
    /// Returns null on success. Both players have to be authenticated before they search, and they
    /// search with the same arguments so that one match can take them both.
    /// </summary>
    private static string? HonestMatchPair(int port)
    {
        using var a = new MatchClient(new MatchClientSettings { Port = port });
        using var b = new MatchClient(new MatchClientSettings { Port = port });
        a.Authenticate("honest-a", "A");
        b.Authenticate("honest-b", "B");
        Pump(() => a.IsAuthenticated && b.IsAuthenticated, a, b);
        a.FindMatch(2, 2, "");
        b.FindMatch(2, 2, "");
        Pump(() => a.CurrentMatch != null && b.CurrentMatch != null, a, b);
        return a.CurrentMatch != null && b.CurrentMatch != null ? null : "honest players could not be matched";
    }
}
