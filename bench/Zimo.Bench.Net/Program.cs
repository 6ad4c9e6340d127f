using System.Buffers.Binary;
using System.Diagnostics;
using Zimo.Platform.Net;
using Zimo.Server.Rooms;

namespace Zimo.Bench.Net;

/// <summary>Room-service load: rooms of two clients, each client raising events to its partner (20 a second by
/// default: the busiest second of a CPU-played online round with SP mode, whose drain is reported every fourth
/// frame; such a round averages about 6), in growing steps. Reports per step the delivery ratio, the relay latency and the share of one
/// core the server's loop thread used (its processor time), and the largest step the single loop thread sustained. The server runs in a
/// child process of its own (this program with <c>--serve</c>), so the load generator's threads and
/// collections are not charged to it.</summary>
public static class Program
{
    /// <summary>Events each client raises per second (<c>--events-per-second</c>).</summary>
    private static int EventsPerSecond = 20;

    /// <summary>Bytes of each event's content: the size of a battle action packet (the game's packets average 17).</summary>
    private const int EventBytes = 24;

    public static int Main(string[] args)
    {
        var maxRooms = 1600;
        var stepSeconds = 4.0;
        var warmupSeconds = 1.0;
        var serve = false;
        var onlyRooms = 0;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--serve") serve = true;
            else if (i + 1 < args.Length && args[i] == "--max-rooms") maxRooms = int.Parse(args[++i]);
            else if (i + 1 < args.Length && args[i] == "--rooms") onlyRooms = int.Parse(args[++i]);
            else if (i + 1 < args.Length && args[i] == "--events-per-second") EventsPerSecond = int.Parse(args[++i]);
            else if (i + 1 < args.Length && args[i] == "--step-seconds") stepSeconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (i + 1 < args.Length && args[i] == "--warmup-seconds") warmupSeconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        }
        Zimo.Platform.Debug.Enabled = false;
        if (onlyRooms > 0) maxRooms = onlyRooms;
        if (serve) return Serve(maxRooms);

        using var server = new ServerProcess(maxRooms);
        Console.WriteLine($"room service load test: 2 clients per room, {EventsPerSecond} events/s per client, {stepSeconds:F0} s per step after {warmupSeconds:F1} s unmeasured");
        Console.WriteLine("rooms  clients  sent/s   delivered  p50 ms  p99 ms  server core  server KB/s  gen0  wait ms/s");
        var clients = new List<Member>();
        var sustained = 0;
        try
        {
            // --rooms N measures that one load; otherwise steps grow until one fails.
            for (var rooms = onlyRooms > 0 ? onlyRooms : 25; rooms <= maxRooms; rooms = rooms * 3 / 2)
            {
                Grow(server, clients, rooms);
                // The same load unmeasured first: the joins' backlog drains and both sides' code reaches its optimised tier.
                if (warmupSeconds > 0) RunStep(server, clients, warmupSeconds);
                var r = RunStep(server, clients, stepSeconds);
                Console.WriteLine($"{rooms,5}  {clients.Count,7}  {r.SentPerSecond,7:F0}  {r.Delivered,8:P1}  {r.P50,6:F1}  {r.P99,6:F1}  {r.Busy,10:P0}  {r.AllocatedKBPerSecond,10:F1}  {r.Gen0,4}  {r.WaitMsPerSecond,10:F0}");
                var ok = r.Delivered >= 0.99 && r.P99 < 50 && r.Busy < 0.9;
                if (!ok) break;
                sustained = rooms;
            }
        }
        finally
        {
            foreach (var m in clients) m.Client.Dispose();
        }
        Console.WriteLine($"sustained on one server core: {sustained} rooms ({2 * sustained} clients, {2 * sustained * EventsPerSecond} events/s relayed)");
        return 0;
    }

    /// <summary>The server side: starts the room service, prints its port, then answers each "busy" line on
    /// standard input with the processor seconds its loop thread used so far, the bytes the process allocated and
    /// its gen-0 collections and the loop thread's wait for a core; ends at end of input.</summary>
    private static int Serve(int maxRooms)
    {
        using var allocs = Environment.GetEnvironmentVariable("ZIMO_BENCH_ALLOCS") != null ? new ServerAllocs() : null;
        var server = new RoomServer(new RoomServerOptions { Port = 0, MaxClients = 2 * maxRooms + 16 });
        server.Start();
        Console.WriteLine($"port {server.Port}");
        while (Console.ReadLine() is { } line)
            if (line == "busy") Console.WriteLine($"busy {LoopThreadCpuSeconds(server).ToString("R", System.Globalization.CultureInfo.InvariantCulture)} {GC.GetTotalAllocatedBytes()} {GC.CollectionCount(0)} {LoopThreadWaitNanoseconds(server)}");
        server.Stop();
        allocs?.Print();
        return 0;
    }

    /// <summary>Nanoseconds the loop thread spent runnable but waiting for a core (the kernel's schedstat); 0 where
    /// that is not available.</summary>
    private static long LoopThreadWaitNanoseconds(RoomServer server)
    {
        try
        {
            foreach (var task in Directory.GetDirectories("/proc/self/task"))
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).Trim() != server.Name) continue;
                // Time on a core, time waiting on a run queue, time slices run.
                return long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[1]);
            }
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>Processor time of the service's loop thread (the thread named after the service), read from the
    /// kernel's per-thread accounting; its busy wall time where that is not available.</summary>
    private static double LoopThreadCpuSeconds(RoomServer server)
    {
        try
        {
            foreach (var task in Directory.GetDirectories("/proc/self/task"))
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).Trim() != server.Name) continue;
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // utime and stime are fields 14 and 15 of the line, in clock ticks (100 per second on Linux).
                return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
            }
        }
        catch (IOException) { }
        return server.BusyTime.TotalSeconds;
    }

    /// <summary>The room service in a child process, talked to over its standard input and output.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;

        public ServerProcess(int maxRooms)
        {
            var self = Environment.ProcessPath!;
            var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Run as "dotnet Zimo.Bench.Net.dll" when started that way.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(Program).Assembly.Location);
            info.ArgumentList.Add("--serve");
            info.ArgumentList.Add("--max-rooms");
            info.ArgumentList.Add(maxRooms.ToString(System.Globalization.CultureInfo.InvariantCulture));
            _process = Process.Start(info)!;
            var first = _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server process ended");
            Port = int.Parse(first["port ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        }

        public int Port { get; }

        /// <summary>The loop thread's processor time, the bytes the server process allocated, its gen-0 collections and the loop thread's wait for a core.</summary>
        public (TimeSpan Busy, long Allocated, int Gen0, long WaitNs) Usage()
        {
            _process.StandardInput.WriteLine("busy");
            var line = _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server process ended");
            var f = line.Split(' ');
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            return (TimeSpan.FromSeconds(double.Parse(f[1], inv)), long.Parse(f[2], inv), int.Parse(f[3], inv), long.Parse(f[4], inv));
        }

        public void Dispose()
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(10000)) _process.Kill();
            _process.Dispose();
        }
    }

    private sealed class Member : IRoomCallbacks
    {
        public readonly RoomClient Client;
        public long Received;
        public readonly List<double> Latencies = new();

        public Member(int port)
        {
            // Polled: the client's socket is read only when it is serviced, by the few worker threads, so the
            // server's sends do not wake a receive thread per client (on a network that wake-up is on the device).
            Client = new RoomClient(new RoomClientSettings { NameServerPort = port }, polled: true);
            Client.AddCallbackTarget(this);
        }

        public void OnEvent(RoomEvent e)
        {
            Received++;
            var sent = BinaryPrimitives.ReadDoubleLittleEndian(e.Content);
            Latencies.Add((Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency - sent) * 1000);
        }
    }

    private static void Grow(ServerProcess server, List<Member> clients, int rooms)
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

    private readonly record struct StepResult(double SentPerSecond, double Delivered, double P50, double P99, double Busy, double AllocatedKBPerSecond, int Gen0, double WaitMsPerSecond);

    /// <summary>Threads the load generator drives its clients on (each owns a share of them and services them in
    /// turn: a polled client reads its socket and sends only when serviced).</summary>
    private static readonly int Workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    private static StepResult RunStep(ServerProcess server, List<Member> clients, double seconds)
    {
        foreach (var m in clients) { m.Received = 0; m.Latencies.Clear(); }
        var usage0 = server.Usage();
        var sw = Stopwatch.StartNew();
        var sentBy = new long[Workers];
        var threads = Enumerable.Range(0, Workers).Select(w => new Thread(() =>
        {
            var mine = clients.Where((_, i) => i % Workers == w).ToList();
            var payload = new byte[EventBytes];
            // Each client on its own phase, as devices are: the server sees a steady stream, not one burst per period.
            var phase = mine.Select((_, i) => (i * 0.618034 % 1.0) / EventsPerSecond).ToArray();
            var raised = new int[mine.Count];
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                var elapsed = sw.Elapsed.TotalSeconds;
                for (var i = 0; i < mine.Count; i++)
                {
                    var due = (int)((elapsed + phase[i]) * EventsPerSecond);
                    for (; raised[i] < due; raised[i]++)
                    {
                        BinaryPrimitives.WriteDoubleLittleEndian(payload, Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
                        if (mine[i].Client.RaiseEvent(0, payload)) sentBy[w]++;
                    }
                }
                foreach (var m in mine) m.Client.Service();
                Thread.Sleep(1);
            }
            // Let the last events land before counting.
            var drain = Stopwatch.StartNew();
            while (drain.Elapsed.TotalSeconds < 0.5) { foreach (var m in mine) m.Client.Service(); Thread.Sleep(5); }
        })).ToList();
        foreach (var t in threads) t.Start();
        while (sw.Elapsed.TotalSeconds < seconds) Thread.Sleep(10);
        var usage = server.Usage();
        var wall = sw.Elapsed.TotalSeconds;
        var busy = (usage.Busy - usage0.Busy).TotalSeconds / wall;
        var elapsed = seconds;
        foreach (var t in threads) t.Join();
        var sent = sentBy.Sum();
        var received = clients.Sum(m => m.Received);
        var lat = clients.SelectMany(m => m.Latencies).OrderBy(x => x).ToList();
        double Pct(double p) => lat.Count == 0 ? double.NaN : lat[Math.Min(lat.Count - 1, (int)(p * lat.Count))];
        return new StepResult(sent / elapsed, sent == 0 ? 0 : received / (double)sent, Pct(0.5), Pct(0.99), busy,
            (usage.Allocated - usage0.Allocated) / 1024.0 / wall, usage.Gen0 - usage0.Gen0, (usage.WaitNs - usage0.WaitNs) / 1e6 / wall);
    }
}
