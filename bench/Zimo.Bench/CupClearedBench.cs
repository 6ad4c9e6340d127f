/*
 * Measures whether the time of a getcupcleared request grows with the number of stored clears. For
 * each size it writes a SQLite file directly, then starts a web server on that file and keeps it
 * running. After one unrecorded round per server, timed rounds go to the servers in turn, each
 * giving an average time per request. The report shows each size's median and compares the largest
 * with the smallest, both by medians and round by round.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Zimo.Server.Web;

namespace Zimo.Bench;

/// <summary>The stand-in web API's getcupcleared over loopback, on a database of 1,000 and one of 1,000,000 stored
/// cup clears: time per request at each size and their ratio. Rounds alternate between the two servers, so both see
/// the same machine.</summary>
public static class CupClearedBench
{
    /// <summary>
    /// The server options and the request check both take this head and tail, so the two sides hash
    /// with the same pair.
    /// </summary>
    private const string Head = "bench-head";
    private const string Tail = "bench-tail";
    private const int Rounds = 9;
    /// <summary>
    /// Ordered smallest first, because the ratios divide the last entry by the first. The servers
    /// and perRequest lists use the same indexes.
    /// </summary>
    private static readonly int[] Sizes = [1_000, 1_000_000];

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task RunAsync()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zimo-bench-cupcleared-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var servers = new List<WebApiServer>();
        try
        {
            foreach (var size in Sizes)
            {
                var path = Path.Combine(dir, $"web-{size}.db");
                var fill = Stopwatch.StartNew();
                Fill(path, size);
                fill.Stop();
                // Port 0 asks the system for a free port, so requests take their address from the
                // started server's ApiAddress.
                var server = new WebApiServer(new WebApiOptions { Port = 0, DatabasePath = path, HashHead = Head, HashTail = Tail });
                var start = Stopwatch.StartNew();
                await server.StartAsync();
                start.Stop();
                servers.Add(server);
                Console.WriteLine($"{$"{size:N0} clears: filled in",-52}{fill.Elapsed.TotalMilliseconds,10:F0} ms; "
                    + $"first start on the file {start.Elapsed.TotalMilliseconds:F0} ms");
            }

            using var http = new HttpClient();
            var perRequest = Sizes.Select(_ => new List<double>()).ToArray();
            for (var i = 0; i < Sizes.Length; i++) await RoundAsync(http, servers[i]); // warm-up
            for (var round = 0; round < Rounds; round++)
                for (var i = 0; i < Sizes.Length; i++) perRequest[i].Add(await RoundAsync(http, servers[i]));

            var medians = perRequest.Select(Median).ToArray();
            for (var i = 0; i < Sizes.Length; i++)
                Console.WriteLine($"{$"getcupcleared at {Sizes[i]:N0} clears, ms per request",-52}{medians[i],10:F3} "
                    + $"(min {perRequest[i].Min():F3}, max {perRequest[i].Max():F3}, {Rounds} rounds)");
            // Divides results of the same round, so a slowdown that covers a whole round largely
            // cancels out: 3 ms against 2 ms gives 1.5, and so does 6 against 4.
            var pairs = Enumerable.Range(0, Rounds).Select(r => perRequest[^1][r] / perRequest[0][r]).ToList();
            Console.WriteLine($"{$"{Sizes[^1]:N0} ÷ {Sizes[0]:N0}",-52}{medians[^1] / medians[0],10:F2}x "
                + $"(median of round pairs {Median(pairs):F2}x; goal ≤ 3x)");
        }
        finally
        {
            // Servers go first, since a database file still held open can make the directory's
            // deletion fail.
            foreach (var server in servers) await server.DisposeAsync();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A file as the store lays out its clears, <paramref name="clears"/> rows of them written in one
    /// transaction: eight levels, each cleared by clears / 8 players.</summary>
    private static void Fill(string path, int clears)
    {
        // Without pooling, disposing the connection really closes the file instead of leaving a
        // handle in the pool while the server uses it.
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var tx = db.BeginTransaction();
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            CREATE TABLE cup_clear (
                uid INTEGER NOT NULL, lv INTEGER NOT NULL, at TEXT NOT NULL,
                PRIMARY KEY (uid, lv));
            """;
        cmd.ExecuteNonQuery();
        cmd.CommandText = "INSERT INTO cup_clear (uid, lv, at) VALUES (:uid, :lv, :at);";
        var uid = cmd.Parameters.Add(":uid", SqliteType.Integer);
        var lv = cmd.Parameters.Add(":lv", SqliteType.Integer);
        cmd.Parameters.AddWithValue(":at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        cmd.Prepare();
        for (var i = 0; i < clears; i++)
        {
            // Rows 0 to 7 are player 1 at levels 0 to 7 and row 8 starts player 2, so no (uid, lv)
            // pair repeats and the primary key holds. 1,000 clears make 125 players.
            uid.Value = i / 8 + 1;
            lv.Value = i % 8;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>Requests one after another for at least half a second and five requests; the time of one.</summary>
    private static async Task<double> RoundAsync(HttpClient http, WebApiServer server)
    {
        var uri = new Uri(server.ApiAddress, "getcupcleared.php");
        var clock = Stopwatch.StartNew();
        var n = 0;
        // Stops only when both limits are met: at 2 ms a request that is about 250 requests, at
        // 200 ms it is five requests over a full second. The time includes building the form and
        // reading the body.
        do
        {
            var rand = Guid.NewGuid().ToString("D");
            using var form = new FormUrlEncodedContent([new("rand", rand), new("ck", RequestCheck.Compute(Head, [rand], Tail))]);
            using var reply = await http.PostAsync(uri, form);
            var body = await reply.Content.ReadAsStringAsync();
            if (!body.Contains("\"errcd\":0", StringComparison.Ordinal)) throw new InvalidOperationException("getcupcleared: " + body);
            n++;
        } while (n < 5 || clock.ElapsedMilliseconds < 500);
        return clock.Elapsed.TotalMilliseconds / n;
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, because the caller still needs its lists in round order to pair them. Nine
        // values give index 4, the middle one.
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
