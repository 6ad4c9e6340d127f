/*
 * Sends malformed UDP datagrams at the room and match services, and at a signed-in client, and
 * checks that each side drops them, keeps serving, and says little about it. The service tests
 * start a fixture, send 40 copies of one bad datagram, sign in a real client, then compare the
 * drop counter and the log. Two further groups drive the limits on log lines with a hand-moved
 * clock, without waiting out real minutes. Console.Error, Debug.Entries and NetLog.Suppressed are
 * shared by the process, so a test clears or records them before it starts its fixture.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Zimo.Platform;
using Zimo.Platform.Net;
using Zimo.Server.Hosting;

namespace Zimo.Server.Tests;

/// <summary>
/// With parallel runs off, no other test writes to the shared console or log while these read them.
/// ConsoleTests joins the same collection for the same reason.
/// </summary>
[CollectionDefinition(nameof(BadDatagramTests), DisableParallelization = true)]
public sealed class BadDatagramCollection;

/// <summary>Datagrams that are not the transport's packets, from a plain socket (alone: it reads standard error and
/// the process-wide log).</summary>
[Collection(nameof(BadDatagramTests))]
public sealed class BadDatagramTests
{
    private const int Copies = 40;

    /// <summary>
    /// A clock that moves only when a test changes Seconds. With a frequency of 1 a timestamp is a
    /// whole second, so adding 60 to Seconds is exactly one minute to whoever measures elapsed time
    /// by it.
    /// </summary>
    private sealed class ManualTime : TimeProvider
    {
        public long Seconds;
        public override long TimestampFrequency => 1;
        public override long GetTimestamp() => Interlocked.Read(ref Seconds);
    }

    /// <summary>
    /// The fixed seed makes the same bytes on every run, so a failing random case can be repeated.
    /// </summary>
    private static byte[] Noise(int size, int seed)
    {
        var data = new byte[size];
        new System.Random(seed).NextBytes(data);
        return data;
    }

    private static byte[] Datagram(string kind) => kind switch
    {
        "empty" => [],
        "one byte" => [0xFF],
        // a connect request's first byte and nothing of the rest of its header
        "header only" => [0x06],
        // a connect request's whole header (protocol, time, peer, a 16-byte address to follow) and 4 bytes of the address
        "request cut short" => [0x06, 13, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8, 0, 0, 0, 0, 16, 2, 0, 0x59, 0xB1],
        "random 9" => Noise(9, 9),
        "random 200" => Noise(200, 200),
        "random 1432" => Noise(1432, 1432),
        "random 3000" => Noise(3000, 3000),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Kinds that can never be read as a packet, so their drop count is known exactly. Random bytes
    /// may happen to resemble a packet, so those cases check only the log and that the service goes
    /// on.
    /// </summary>
    private static bool NoPacket(string kind) => kind is "empty" or "one byte" or "header only" or "request cut short";

    /// <summary>
    /// Crosses two services, two ways of reading the socket and eight kinds: 32 cases.
    /// </summary>
    public static TheoryData<string, bool, string> Cases()
    {
        var cases = new TheoryData<string, bool, string>();
        foreach (var service in new[] { "rooms", "match" })
            foreach (var batched in new[] { true, false })
                foreach (var kind in new[] { "empty", "one byte", "header only", "request cut short", "random 9", "random 200", "random 1432", "random 3000" })
                    cases.Add(service, batched, kind);
        return cases;
    }

    /// <summary>
    /// Counts only the service's own report lines, by prefix and by the word "datagram", so other
    /// lines of the same service do not disturb the count.
    /// </summary>
    private static int Lines(string service) => Debug.Entries.Count(e => e.Message.StartsWith($"[{service}] ") && e.Message.Contains("datagram"));

    /// <summary>A new client of the service signs in.</summary>
    private static void SignIn(NetFixture net, string service)
    {
        if (service == "rooms")
        {
            net.ConnectedRoom(out _);
            return;
        }
        var c = net.MatchClient();
        Assert.True(c.Authenticate("p-a", "Alice"));
        Pump.Until(() => c.IsAuthenticated, 300, c);
    }

    /// <summary>
    /// One socket sends all copies, so they share a source port. The port is chosen by the system
    /// and is new for each call.
    /// </summary>
    private static void Send(int port, byte[] data, int copies)
    {
        using var udp = new UdpClient(AddressFamily.InterNetwork);
        var to = new IPEndPoint(IPAddress.Loopback, port);
        for (var i = 0; i < copies; i++) udp.Send(data, data.Length, to);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_datagram_that_is_no_packet_is_dropped_counted_and_told_once_and_the_service_goes_on(string service, bool batched, string kind)
    {
        // Other threads may write to standard error while the test runs, hence the synchronized
        // wrapper. Anything caught here fails the test at the end.
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(TextWriter.Synchronized(error));
        Debug.ClearEntries();
        // The counter runs for the whole process, so only its change during this test means
        // anything.
        var held = NetLog.Suppressed;
        try
        {
            // The way of reading is set in beforeStart because the services must have it before
            // they open their sockets and begin to receive.
            using var net = new NetFixture(beforeStart: host =>
            {
                host.Rooms!.BatchedReceive = batched;
                host.Match!.BatchedReceive = batched;
            });
            UdpService udp = service == "rooms" ? net.Rooms : net.Match;
            Send(udp.Port, Datagram(kind), Copies);

            // a real client is served after them (the socket reads in order)
            SignIn(net, service);

            // the transport's own reads drop an empty datagram before its packet layer, uncounted
            if (NoPacket(kind) && (batched || kind != "empty")) Assert.Equal(Copies, udp.BadDatagramCount);
            // The count can rise before its line is written, so the line is waited for. The 20
            // frames after it give a wrongly repeated line time to appear.
            if (udp.BadDatagramCount > 0) Pump.Until(() => Lines(service) == 1, 300);
            Pump.Frames(20);
        }
        finally
        {
            // The fixture is declared inside the try block, so it is disposed before this runs and
            // errors during its shutdown are still caught in the writer.
            Console.SetError(previous);
        }

        Assert.Equal("", error.ToString());
        Assert.DoesNotContain(Debug.Entries, e => e.Level != LogLevel.Info);
        // nor a line held back by the network log's rate limit
        Assert.Equal(held, NetLog.Suppressed);
        Assert.InRange(Lines(service), 0, 1);
    }

    /// <summary>
    /// Looks the packet kind up by name in the library's own enum, so the bytes sent follow the
    /// library's numbering. If the library renames the type or a member, this throws instead of
    /// sending a wrong kind.
    /// </summary>
    private static byte Kind(string name) =>
        Convert.ToByte(Enum.Parse(typeof(LiteNetManager).Assembly.GetType("LiteNetLib.PacketProperty")!, name));

    /// <summary>A datagram of a connected peer (its connection number in the first byte); a merged packet's parts
    /// each follow their size (two bytes, little-endian).</summary>
    private static byte[] PeerDatagram(string kind, byte connection, int copy)
    {
        // The connection argument already sits in its bit position, so it is only OR-ed onto the
        // kind. Without the right bits the datagram would not pass for one of this connection.
        var merged = (byte)(Kind("Merged") | connection);
        var ping = new byte[1428];
        ping[0] = (byte)(Kind("Ping") | connection);
        // Sizes are low byte first: 0x94, 0x05 is 0x0594 = 1428, the whole ping. 0x00, 0x04 claims
        // 1024 bytes where 3 follow. In the lying merge the outer size 6 is true, but the inner
        // part claims 255 bytes with 3 left. The plain random kind varies its length from 1 to
        // 1400: copy 0 gives 1 byte, copy 37 gives 1370, and copy 38 wraps round to 7.
        return kind switch
        {
            // a whole 1,428-byte ping, then one byte where the next part's size would start
            "merged, a byte after its last part" => [merged, 0x94, 0x05, .. ping, 0x00],
            "merged, a part past the end" => [merged, 0x00, 0x04, ping[0], 1, 0],
            "merged, a size cut short" => [merged, 0x05],
            "merged, an empty part" => [merged, 0x00, 0x00, ping[0], 1, 0],
            "merged, a lying merge inside" => [merged, 0x06, 0x00, merged, 0xFF, 0x00, ping[0], 1, 0],
            "random, merged" => [merged, .. Noise(300, copy)],
            "random" => Noise(1 + copy * 37 % 1400, copy),
            _ => throw new ArgumentException(kind),
        };
    }

    /// <summary>
    /// Two services, two ways of reading and seven kinds: 28 cases.
    /// </summary>
    public static TheoryData<string, bool, string> PeerCases()
    {
        var cases = new TheoryData<string, bool, string>();
        foreach (var service in new[] { "rooms", "match" })
            foreach (var batched in new[] { true, false })
                foreach (var kind in new[] { "merged, a byte after its last part", "merged, a part past the end", "merged, a size cut short",
                             "merged, an empty part", "merged, a lying merge inside", "random, merged", "random" })
                    cases.Add(service, batched, kind);
        return cases;
    }

    [Theory]
    [MemberData(nameof(PeerCases))]
    public void A_connected_peers_datagram_that_lies_is_dropped_counted_and_told_once_and_the_service_goes_on(string service, bool batched, string kind)
    {
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(TextWriter.Synchronized(error));
        Debug.ClearEntries();
        var held = NetLog.Suppressed;
        // Declared outside the try block because the count has to be read while the service is
        // alive but is checked after the fixture is gone.
        long dropped;
        try
        {
            using var net = new NetFixture(beforeStart: host =>
            {
                host.Rooms!.BatchedReceive = batched;
                host.Match!.BatchedReceive = batched;
            });
            UdpService udp = service == "rooms" ? net.Rooms : net.Match;
            // This peer completes only the transport's connect and never signs in, so the bad
            // datagrams reach the service from a known connection without a session's sign-in.
            using var peer = new RawPeer(udp.Port, service == "rooms" ? NetLimits.RoomConnectionKey : NetLimits.MatchConnectionKey);
            Pump.Until(() => peer.Connected, 300);
            // The copy number seeds the random kinds, so those 40 datagrams differ from each
            // other, while the merged kinds are the same each time.
            for (var i = 0; i < Copies; i++) peer.SendDatagram(PeerDatagram(kind, peer.ConnectionBits, i));

            SignIn(net, service);

            Pump.Frames(20);
            dropped = udp.BadDatagramCount;
            if (dropped > 0) Pump.Until(() => Lines(service) == 1, 300);
        }
        finally
        {
            Console.SetError(previous);
        }

        Assert.Equal("", error.ToString());
        Assert.DoesNotContain(Debug.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal(held, NetLog.Suppressed);
        Assert.InRange(Lines(service), 0, 1);
        // A kind starting with "merged" is malformed in every copy, so all 40 must be counted.
        // "random, merged" does not match this prefix, since its noise has no certain outcome.
        if (kind.StartsWith("merged")) Assert.Equal(Copies, dropped);
    }

    /// <summary>
    /// Two services and three kinds of lying merge: 6 cases.
    /// </summary>
    public static TheoryData<string, string> ClientCases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var service in new[] { "rooms", "match" })
            foreach (var kind in new[] { "merged, a byte after its last part", "merged, a part past the end", "merged, a lying merge inside" })
                cases.Add(service, kind);
        return cases;
    }

    /// <summary>The same lies from the service's own address to a signed-in client.</summary>
    [Theory]
    [MemberData(nameof(ClientCases))]
    public void A_client_drops_a_merged_packet_of_its_service_that_lies_and_stays_signed_in(string service, string kind)
    {
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(TextWriter.Synchronized(error));
        Debug.ClearEntries();
        try
        {
            using var net = new NetFixture();
            UdpService udp = service == "rooms" ? net.Rooms : net.Match;
            // The two services have different client types, so the test keeps the common interface
            // for pumping and a delegate that asks whether the client is still signed in.
            IServicedClient client;
            Func<bool> signedIn;
            if (service == "rooms")
            {
                var room = net.ConnectedRoom(out _);
                (client, signedIn) = (room, () => room.IsConnectedAndReady);
            }
            else
            {
                var match = net.MatchClient();
                Assert.True(match.Authenticate("p-a", "Alice"));
                Pump.Until(() => match.IsAuthenticated, 300, match);
                (client, signedIn) = (match, () => match.IsAuthenticated);
            }
            // The datagrams must leave from the service's own socket, or the client would see an
            // unknown sender and the merged packet would not be read as its peer's. The manager is
            // private, so it is fetched by field name; renaming the field breaks the test here.
            var manager = (ServiceManager)typeof(UdpService).GetField("_manager", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(udp)!;
            // Relies on the only client of this new fixture holding session 1.
            var peer = udp.Invoke(() => udp.FindSession(1)!.Peer);
            // The connection number belongs in the top three bits of the first byte, so it is
            // shifted by 5: number 1 becomes 0x20, number 2 becomes 0x40.
            var bits = (byte)(Convert.ToByte(typeof(LiteNetPeer).GetField("_connectNum", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(peer)) << 5);
            for (var i = 0; i < Copies; i++) manager.Socket!.SendTo(PeerDatagram(kind, bits, i), peer);
            Pump.Frames(30, client);
            Assert.True(signedIn());
        }
        finally
        {
            Console.SetError(previous);
        }

        Assert.Equal("", error.ToString());
        // The level alone is not enough here: NetLog lowers some receive-thread exceptions to
        // Info, so the text is searched too, and a lie that made the library throw still fails the
        // test.
        Assert.DoesNotContain(Debug.Entries, e => e.Message.Contains("SocketReceiveThread") || e.Level != LogLevel.Info);
    }

    [Fact]
    public void Bad_datagrams_are_told_at_most_once_a_minute_with_the_count_since_the_last_line()
    {
        Debug.ClearEntries();
        var time = new ManualTime { Seconds = 1000 };
        using var net = new NetFixture(beforeStart: host => host.Rooms!.ReportTime = time);
        // The transport's own reads leave empty datagrams uncounted, so these five reach the
        // counter only through batched reads.
        Send(net.Rooms.Port, [], 5);
        Pump.Until(() => Lines("rooms") == 1, 300);
        Assert.Contains("[rooms] 5 datagrams dropped that are not packets of this service (the latest from 127.0.0.1:", Debug.Entries.Last().Message);

        Send(net.Rooms.Port, [0xFF], 7);
        // All seven must be counted before the clock moves, or the second line could go out with a
        // smaller number.
        Pump.Until(() => net.Rooms.BadDatagramCount == 12, 300);
        // At 59 seconds the seven stay untold; one second more makes the full minute and lets the
        // second line out. That line gives 7 since the last one and 12 in total.
        time.Seconds += 59;
        Pump.Frames(20);
        Assert.Equal(1, Lines("rooms"));

        time.Seconds += 1;
        Pump.Until(() => Lines("rooms") == 2, 300);
        Assert.Contains("[rooms] 7 datagrams dropped", Debug.Entries.Last().Message);
        Assert.EndsWith("; 12 since the start)", Debug.Entries.Last().Message);
        Pump.Frames(20);
        Assert.Equal(2, Lines("rooms"));
    }

    /// <summary>
    /// NetLog receives every message here as an Error and decides by its text. For a receive-thread
    /// error the exception type decides: ArgumentException and IndexOutOfRangeException become
    /// Info, while OutOfMemoryException and text without an exception type stay errors.
    /// </summary>
    [Theory]
    [InlineData("[NM] DataReceived: bad!", LogLevel.Info)]
    [InlineData("[MTU] Broken packet. RMTU 1, EMTU 2, PSIZE 3", LogLevel.Info)]
    // a connected peer's fragment with a bad part or total, and a packet kind a peer does not send
    [InlineData("FragmentPart 1 >= FragmentsTotal 1", LogLevel.Info)]
    [InlineData("Fragment metadata mismatch", LogLevel.Info)]
    [InlineData("Fragment 3 missing during reassembly", LogLevel.Info)]
    [InlineData("Fragment error size: 1500 > fragment.RawData.Length: 1400", LogLevel.Info)]
    [InlineData("Error! Unexpected packet type: Empty", LogLevel.Info)]
    // an exception out of the library's reading of one datagram
    [InlineData("[NM] SocketReceiveThread error: System.ArgumentException: Destination array is not long enough\n   at LiteNetLib.X()", LogLevel.Info)]
    [InlineData("[NM] SocketReceiveThread error: System.IndexOutOfRangeException: Index was outside the bounds of the array.", LogLevel.Info)]
    [InlineData("[NM] SocketReceiveThread error: System.OutOfMemoryException: none left", LogLevel.Error)]
    [InlineData("[NM] SocketReceiveThread error: disk on fire", LogLevel.Error)]
    public void The_network_librarys_word_on_a_malformed_datagram_is_info_and_its_own_errors_stay_errors(string message, LogLevel level)
    {
        Debug.ClearEntries();
        new NetLog().WriteNet(NetLogLevel.Error, message);
        Assert.Equal(level, Assert.Single(Debug.Entries).Level);
    }

    [Fact]
    public void The_network_librarys_words_on_malformed_datagrams_are_told_at_most_once_a_minute_with_a_count()
    {
        Debug.ClearEntries();
        var time = new ManualTime { Seconds = 1000 };
        var log = new NetLog { ReportTime = time };
        // a connected peer that sends nothing but fragments past their total, or a kind no peer sends
        for (var i = 0; i < 500; i++) log.WriteNet(NetLogLevel.Error, "FragmentPart 1 >= FragmentsTotal 1");
        log.WriteNet(NetLogLevel.Error, "Error! Unexpected packet type: Empty");
        Assert.Equal("network: FragmentPart 1 >= FragmentsTotal 1", Assert.Single(Debug.Entries).Message);

        time.Seconds += 59;
        log.WriteNet(NetLogLevel.Error, "Invalid FragmentsTotal: 0");
        Assert.Single(Debug.Entries);
        time.Seconds += 1;
        log.WriteNet(NetLogLevel.Error, "Invalid FragmentsTotal: 0");
        Assert.Equal(2, Debug.Entries.Count);
        Assert.Equal("network: Invalid FragmentsTotal: 0 (and 501 more on malformed datagrams since the last such line)", Debug.Entries.Last().Message);
        Assert.All(Debug.Entries, e => Assert.Equal(LogLevel.Info, e.Level));
        // the library's other words keep their own limit
        log.WriteNet(NetLogLevel.Error, "[NM] SocketReceiveThread error: disk on fire");
        Assert.Equal(LogLevel.Error, Debug.Entries.Last().Level);
    }
}
