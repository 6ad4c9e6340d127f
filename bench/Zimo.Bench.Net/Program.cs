using System.Buffers.Binary;
using System.Diagnostics;
using Zimo.Platform.Net;
using Zimo.Server.Rooms;

namespace Zimo.Bench.Net;

/// <summary>Room-service load: rooms of two clients, each client raising 60 events per second to its
/// partner, in growing steps. Reports per step the delivery ratio, the relay latency and the share of one
/// core the server loop used, and the largest step the single loop thread sustained.</summary>
public static class Program
{
    private const int EventsPerSecond = 60;

    public static int Main(string[] args)
    {
        var maxRooms = 800;
        var stepSeconds = 4.0;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--max-rooms") maxRooms = int.Parse(args[i + 1]);
            else if (args[i] == "--step-seconds") stepSeconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        Zimo.Platform.Debug.Enabled = false;

        var server = new RoomServer(new RoomServerOptions { Port = 0, MaxClients = 2 * maxRooms + 16 });
        server.Start();
        Console.WriteLine($"room service load test: 2 clients per room, {EventsPerSecond} events/s per client, {stepSeconds:F0} s per step");
        Console.WriteLine("rooms  clients  sent/s   delivered  p50 ms  p99 ms  server core");
        var clients = new List<Member>();
        var sustained = 0;
        try
        {
            for (var rooms = 25; rooms <= maxRooms; rooms = rooms * 3 / 2)
            {
                Grow(server, clients, rooms);
                var r = RunStep(server, clients, stepSeconds);
                Console.WriteLine($"{rooms,5}  {clients.Count,7}  {r.SentPerSecond,7:F0}  {r.Delivered,8:P1}  {r.P50,6:F1}  {r.P99,6:F1}  {r.Busy,10:P0}");
                var ok = r.Delivered >= 0.99 && r.P99 < 100 && r.Busy < 0.9;
                if (!ok) break;
                sustained = rooms;
            }
        }
        finally
        {
            foreach (var m in clients) m.Client.Dispose();
            server.Stop();
        }
        Console.WriteLine($"sustained on one server core: {sustained} rooms ({2 * sustained} clients, {2 * sustained * EventsPerSecond} events/s relayed)");
        return 0;
    }

    private sealed class Member : IRoomCallbacks
    {
        public readonly RoomClient Client;
        public long Received;
        public readonly List<double> Latencies = new();

        public Member(int port)
        {
            Client = new RoomClient(new RoomClientSettings { NameServerPort = port });
            Client.AddCallbackTarget(this);
        }

        public void OnEvent(RoomEvent e)
        {
            Received++;
            var sent = BinaryPrimitives.ReadDoubleLittleEndian(e.Content);
            Latencies.Add((Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency - sent) * 1000);
        }
    }

    private static void Grow(RoomServer server, List<Member> clients, int rooms)
    {
        var added = new List<Member>();
        while (clients.Count + added.Count < 2 * rooms)
        {
            var m = new Member(server.Port);
            m.Client.ConnectUsingSettings();
            added.Add(m);
        }
        Until(() => added.All(m => m.Client.State == ClientState.ConnectedToMaster), added, 30);
        for (var i = 0; i < added.Count; i++)
            added[i].Client.JoinOrCreateRoom($"load-{clients.Count + i - (i % 2)}", new RoomOptions { MaxPlayers = 2 });
        Until(() => added.All(m => m.Client.InRoom && m.Client.CurrentRoom!.PlayerCount == 2), added, 30);
        clients.AddRange(added);
    }

    private static void Until(Func<bool> condition, List<Member> members, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            foreach (var m in members) m.Client.Service();
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("clients did not get ready");
            Thread.Sleep(5);
        }
    }

    private readonly record struct StepResult(double SentPerSecond, double Delivered, double P50, double P99, double Busy);

    private static StepResult RunStep(RoomServer server, List<Member> clients, double seconds)
    {
        foreach (var m in clients) { m.Received = 0; m.Latencies.Clear(); }
        var payload = new byte[24];
        long sent = 0;
        var busy0 = server.BusyTime;
        var sw = Stopwatch.StartNew();
        var frame = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            var due = (int)(sw.Elapsed.TotalSeconds * EventsPerSecond);
            for (; frame < due; frame++)
            {
                foreach (var m in clients)
                {
                    BinaryPrimitives.WriteDoubleLittleEndian(payload, Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
                    if (m.Client.RaiseEvent(0, payload)) sent++;
                }
            }
            foreach (var m in clients) m.Client.Service();
            Thread.Sleep(1);
        }
        var elapsed = sw.Elapsed.TotalSeconds;
        var busy = (server.BusyTime - busy0).TotalSeconds / elapsed;
        // Let the last events land before counting.
        var drain = Stopwatch.StartNew();
        while (drain.Elapsed.TotalSeconds < 0.5) { foreach (var m in clients) m.Client.Service(); Thread.Sleep(5); }
        var received = clients.Sum(m => m.Received);
        var lat = clients.SelectMany(m => m.Latencies).OrderBy(x => x).ToList();
        double Pct(double p) => lat.Count == 0 ? double.NaN : lat[Math.Min(lat.Count - 1, (int)(p * lat.Count))];
        return new StepResult(sent / elapsed, sent == 0 ? 0 : received / (double)sent, Pct(0.5), Pct(0.99), busy);
    }
}
