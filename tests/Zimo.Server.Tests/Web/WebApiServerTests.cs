/*
 * Tests the web API over real HTTP: users, logs and cup clears, refused forms, broken connections,
 * binding and restarts. Each test has its own server on a free port with an in-memory database,
 * and most requests go through ApiClient. Bodies that an HTTP client would not send are written to
 * a raw socket by RawCheckAliveAsync, and CheckAliveLinesAsync then waits for the log lines they
 * cause. That log is shared by the process, so those tests count the existing lines before they
 * send anything.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Zimo.Server.Web;

namespace Zimo.Server.Tests.Web;

public sealed class WebApiServerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no rows carry over from one test
    /// to the next.
    /// </summary>
    private readonly WebApiServer _server = new(ApiClient.Options());
    private ApiClient _client = null!;

    public async Task InitializeAsync()
    {
        await _server.StartAsync();
        _client = new ApiClient(_server);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.StopAsync();
    }

    private static int Errcd(JsonElement reply) => reply.GetProperty("errcd").GetInt32();

    [Fact]
    public async Task Users_logs_and_cup_clears_round_trip()
    {
        var a = await _client.NewUserAsync();
        var b = await _client.NewUserAsync();
        // User ids travel as strings but have to be positive whole numbers.
        Assert.True(long.Parse(a) > 0);
        Assert.NotEqual(a, b);

        Assert.Equal(0, Errcd(await _client.PostAsync("loginlog.php",
            ("diu", a), ("battlescup", "3"), ("battlesnet", "0"), ("coins", "1200"), ("gemsf", "5"), ("gemsp", "-1"))));

        // the game resends a row whose reply it lost: both replies echo it, one row is kept
        for (var i = 0; i < 2; i++)
        {
            // Each round is signed with a fresh rand, so the second is not refused as a replay. It
            // is recognised as the same row by its content.
            var gem = await _client.PostAsync("gemlog.php", ("diu", a), ("k", "2"), ("ti", "638700000000000000"), ("ap", "0"), ("af", "3"));
            Assert.Equal(0, Errcd(gem));
            Assert.Equal(2, gem.GetProperty("kind").GetInt32());
            // The tick comes back as a string. At about 6.4e17 it exceeds 2^53, beyond which a
            // reader that keeps numbers as doubles loses digits.
            Assert.Equal("638700000000000000", gem.GetProperty("tick").GetString());
        }
        Assert.Equal(1, _server.Store.CountRows("gem_log"));

        // A user counts once per level: level 5 is cleared twice by one user and once by the
        // other, which gives 2, and level 7 gives 1.
        foreach (var (uid, lv) in new[] { (a, "5"), (a, "5"), (b, "5"), (b, "7") })
            Assert.Equal(0, Errcd(await _client.PostAsync("cupclear.php", ("diu", uid), ("lv", lv))));

        var counts = await _client.PostAsync("getcupcleared.php");
        Assert.Equal(0, Errcd(counts));
        // The two lists are parallel: the count at an index belongs to the level at the same
        // index.
        Assert.Equal([5, 7], counts.GetProperty("list_lv").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal([2, 1], counts.GetProperty("list_cnt").EnumerateArray().Select(e => e.GetInt32()));

        Assert.Equal(0, Errcd(await _client.PostAsync("checkalive.php")));
    }

    [Fact]
    public async Task Cleared_counts_are_empty_arrays_before_any_clear()
    {
        var counts = await _client.PostAsync("getcupcleared.php");
        // GetProperty throws if the list is missing and GetArrayLength if it is null, so the reply
        // has to hold real arrays.
        Assert.Equal(0, counts.GetProperty("list_lv").GetArrayLength());
        Assert.Equal(0, counts.GetProperty("list_cnt").GetArrayLength());
    }

    [Fact]
    public async Task Cleared_counts_are_right_after_a_restart_on_the_same_file_and_keep_counting()
    {
        // Only the path is made here. The server has to create the folder along with its database.
        var dir = Path.Combine(Path.GetTempPath(), "zimo-api-" + Guid.NewGuid().ToString("N"));
        // An in-memory database would vanish with the first server, so this test needs a file.
        var options = ApiClient.Options() with { DatabasePath = Path.Combine(dir, "api.db") };
        // "level=count ..." as the reply pairs them
        async Task<string> ClearedAsync(ApiClient client)
        {
            var r = await client.PostAsync("getcupcleared.php");
            Assert.Equal(0, Errcd(r));
            return string.Join(" ", r.GetProperty("list_lv").EnumerateArray().Zip(r.GetProperty("list_cnt").EnumerateArray(),
                (lv, n) => $"{lv.GetInt32()}={n.GetInt32()}"));
        }
        try
        {
            string a, b;
            // The block disposes the first server before the second one opens the same file.
            await using (var first = new WebApiServer(options))
            {
                await first.StartAsync();
                using var client = new ApiClient(first);
                (a, b) = (await client.NewUserAsync(), await client.NewUserAsync());
                // The repeated clear of level 0 by the same user adds nothing, so level 0 stands
                // at 2 and level 3 at 1.
                foreach (var (uid, lv) in new[] { (a, "0"), (a, "0"), (b, "0"), (a, "3") })
                    Assert.Equal(0, Errcd(await client.PostAsync("cupclear.php", ("diu", uid), ("lv", lv))));
                Assert.Equal("0=2 3=1", await ClearedAsync(client));
            }

            await using var second = new WebApiServer(options);
            await second.StartAsync();
            using var again = new ApiClient(second);
            Assert.Equal("0=2 3=1", await ClearedAsync(again));
            // The first clear repeats one made before the restart, so level 0 stays at 2, which
            // shows that the server still knows who cleared what. Level 3 rises to 2 and level 7
            // appears with 1.
            foreach (var (uid, lv) in new[] { (b, "0"), (b, "3"), (a, "7") })
                Assert.Equal(0, Errcd(await again.PostAsync("cupclear.php", ("diu", uid), ("lv", lv))));
            Assert.Equal("0=2 3=2 7=1", await ClearedAsync(again));
        }
        finally
        {
            // The folder may not exist if the first server failed early. The second server is
            // disposed at the end of the try block, before this line runs.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    // "file|key=value|...": "@" is a fresh guid, "@uid" a known user id, a bare "ck" appends the right check
    public static TheoryData<string, string, int> BadForms => new()
    {
        { "forged check", "checkalive.php|rand=@|ck=0123456789abcdef0123456789abcdef", 1 },
        { "check over keys", "cupclear.php|diu=@uid|lv=5|rand=@|ck=#keys", 1 },
        { "check upper-case", "checkalive.php|rand=@|ck=#upper", 1 },
        { "check missing", "checkalive.php|rand=@", 2 },
        { "field missing", "newuid.php|os=x|lang_jp=0|rand=@|ck", 2 },
        { "rand missing", "cupclear.php|diu=@uid|lv=5|ck", 2 },
        { "fields out of order", "newuid.php|dvname=x|os=x|lang_jp=0|rand=@|ck", 3 },
        { "extra field", "checkalive.php|x=1|rand=@|ck", 3 },
        { "repeated field", "cupclear.php|diu=@uid|lv=5|lv=5|rand=@|ck", 3 },
        { "flag not 0 or 1", "newuid.php|os=x|dvname=x|lang_jp=2|rand=@|ck", 3 },
        { "user id not a number", "loginlog.php|diu=abc|battlescup=0|battlesnet=0|coins=0|gemsf=0|gemsp=0|rand=@|ck", 3 },
        { "count overflows", "loginlog.php|diu=@uid|battlescup=0|battlesnet=0|coins=99999999999|gemsf=0|gemsp=0|rand=@|ck", 3 },
        { "negative level", "cupclear.php|diu=@uid|lv=-1|rand=@|ck", 3 },
        { "tick not a number", "gemlog.php|diu=@uid|k=0|ti=12ab|ap=0|af=1|rand=@|ck", 3 },
        { "rand not a guid", "checkalive.php|rand=12345|ck", 3 },
        { "oversized field", "newuid.php|os=" + new string('x', 257) + "|dvname=x|lang_jp=0|rand=@|ck", 4 },
        { "oversized body", "checkalive.php|pad=" + new string('x', 9000) + "|rand=@|ck", 4 },
        { "unknown user", "cupclear.php|diu=999999|lv=5|rand=@|ck", 5 },
    };

    /// <summary>
    /// The expected codes follow the kind of fault: 1 for a wrong check, 2 for a missing field, 3
    /// for a malformed, extra or misplaced one, 4 for too much data and 5 for an unknown user.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task Bad_requests_get_a_non_zero_errcd(string name, string form, int errcd)
    {
        // The name only labels the case in the test results.
        _ = name;
        var uid = await _client.NewUserAsync();
        var parts = form.Split('|');
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var part in parts[1..])
        {
            // Splits at the first '=' only. A part without one has a length of 1 and is the bare
            // "ck".
            var kv = part.Split('=', 2);
            // A bare "ck" signs the values collected so far, so it has to come last. In
            // "checkalive.php|x=1|rand=@|ck" the check is correct, and the refusal is therefore
            // due to the extra field. "#keys" signs the field names instead of the values.
            var value = kv.Length == 1 ? ApiClient.Sign(fields.Select(f => f.Value)) : kv[1] switch
            {
                "@" => Guid.NewGuid().ToString("D"),
                "@uid" => uid,
                "#keys" => ApiClient.Sign(fields.Select(f => f.Key)),
                "#upper" => ApiClient.Sign(fields.Select(f => f.Value)).ToUpperInvariant(),
                var v => v,
            };
            fields.Add(new(kv[0], value));
        }

        var reply = await _client.PostRawAsync(parts[0], new FormUrlEncodedContent(fields));
        Assert.Equal(errcd, Errcd(reply));
        // A refusal holds errcd alone, with no partial result beside it.
        Assert.Single(reply.EnumerateObject());
    }

    /// <summary>
    /// A wrong content type, escaped bytes that are not valid UTF-8, and an empty body.
    /// </summary>
    [Theory]
    [InlineData("text/plain", "rand=x")]
    [InlineData("application/x-www-form-urlencoded", "rand=%FF%FE&ck=1")]
    [InlineData("application/x-www-form-urlencoded", "")]
    public async Task Unreadable_bodies_are_refused(string type, string body)
    {
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        content.Headers.ContentType = new(type);
        var reply = await _client.PostRawAsync("checkalive.php", content);
        // Any refusal will do here; what matters is that the server still replies with JSON and a
        // success status, which PostRawAsync insists on.
        Assert.NotEqual(0, Errcd(reply));
    }

    /// <summary>
    /// How the client ends its side. HalfClosed stops sending but can still read, Closed and Reset
    /// give up the whole socket, and StaysOpen leaves it as it is.
    /// </summary>
    public enum ClientEnd { HalfClosed, Closed, Reset, StaysOpen }

    private static bool CheckAliveLine(Zimo.Platform.LogEntry e) => e.Message.StartsWith("web api checkalive.php", StringComparison.Ordinal);

    /// <summary>The server's log lines about checkalive past the first <paramref name="seen"/>, once there is one (ten seconds at most).</summary>
    private static async Task<List<Zimo.Platform.LogEntry>> CheckAliveLinesAsync(int seen)
    {
        // The line may be logged after the client is done, so this polls: 200 rounds of 50 ms make
        // the ten seconds.
        for (var i = 0; i < 200; i++)
        {
            var lines = Zimo.Platform.Debug.Entries.Where(CheckAliveLine).Skip(seen).ToList();
            if (lines.Count > 0) return lines;
            await Task.Delay(50);
        }
        return [];
    }

    /// <summary>Posts raw bytes to checkalive over a socket of its own, optionally waits, then ends its side as told;
    /// returns what the server sent back before it closed or dropped the connection (empty when the socket was closed here).</summary>
    private async Task<string> RawCheckAliveAsync(string headers, string body, int pauseMs, ClientEnd end)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, _server.BaseAddress.Port);
        // Each header passed in brings its own line end. The "\r\n" after them forms the empty
        // line that separates headers from body.
        await socket.SendAsync(Encoding.ASCII.GetBytes($"POST {WebApiServer.ApiPath}checkalive.php HTTP/1.1\r\nHost: 127.0.0.1\r\n"
            + $"Content-Type: application/x-www-form-urlencoded\r\n{headers}\r\n{body}"));
        if (pauseMs > 0) await Task.Delay(pauseMs); // the server is waiting for the rest of the body by then
        switch (end)
        {
            case ClientEnd.Closed:
                socket.Close();
                return "";
            case ClientEnd.Reset:
                // Lingering for zero seconds makes Close send a reset instead of an orderly end of
                // the connection.
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
                return "";
            case ClientEnd.HalfClosed:
                // Tells the server that no more bytes will come, while the reply can still be read
                // below.
                socket.Shutdown(SocketShutdown.Send);
                break;
        }
        // If the server neither answers nor closes within ten seconds, the receive is cancelled.
        // That exception is not caught, so the test fails instead of hanging.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var reply = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            // A read of 0 bytes means that the server has closed its side, so the whole reply has
            // arrived.
            int n;
            while ((n = await socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token)) > 0) reply.Write(buffer, 0, n);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            // the server dropped the connection rather than closing it
        }
        return Encoding.ASCII.GetString(reply.ToArray());
    }

    /// <summary>
    /// Cuts from the first '{' to the last '}', which drops the status line, the headers and any
    /// chunk sizes around the JSON. A reply without braces makes it throw, so a caller that may get
    /// none has to check first.
    /// </summary>
    private static string ReplyJson(string reply) => reply[reply.IndexOf('{')..(reply.LastIndexOf('}') + 1)];

    [Theory]
    [InlineData(ClientEnd.HalfClosed, 0)]
    [InlineData(ClientEnd.HalfClosed, 300)]
    [InlineData(ClientEnd.Closed, 300)]
    [InlineData(ClientEnd.Reset, 300)]
    public async Task A_body_cut_short_by_a_client_gone_logs_no_error_and_the_server_keeps_serving(ClientEnd end, int pauseMs)
    {
        // Counted before the request, so that lines left by earlier tests are skipped.
        var seen = Zimo.Platform.Debug.Entries.Count(CheckAliveLine);
        // The header promises 100 bytes but only 10 are sent, so the server is left waiting for 90
        // that never come.
        var reply = await RawCheckAliveAsync("Content-Length: 100\r\n", "rand=12345", pauseMs, end);

        var lines = await CheckAliveLinesAsync(seen);
        // A client that goes away is an ordinary event: it is noted at Info level and must not
        // show up as an error.
        Assert.Contains(lines, e => e.Level == Zimo.Platform.LogLevel.Info);
        Assert.DoesNotContain(lines, e => e.Level == Zimo.Platform.LogLevel.Error);
        // the server answers a cut body as bad input; whether the answer still leaves depends on the connection
        if (reply.Contains('{')) Assert.Equal("{\"errcd\":3}", ReplyJson(reply));
        // A complete request afterwards shows that the broken one did no lasting harm.
        Assert.Equal(0, Errcd(await _client.PostAsync("checkalive.php")));
    }

    [Fact]
    public async Task A_body_whose_framing_breaks_gets_errcd_3_and_no_error_line()
    {
        var seen = Zimo.Platform.Debug.Entries.Count(CheckAliveLine);
        // a chunk size that is not hexadecimal, while the client stays to read the answer
        var reply = await RawCheckAliveAsync("Transfer-Encoding: chunked\r\n", "a\r\nrand=12345\r\nzz\r\n", 0, ClientEnd.StaysOpen);

        // Even this refusal is sent with HTTP status 200; only errcd tells it from a success.
        Assert.StartsWith("HTTP/1.1 200", reply);
        Assert.Equal("{\"errcd\":3}", ReplyJson(reply));
        var lines = await CheckAliveLinesAsync(seen);
        Assert.DoesNotContain(lines, e => e.Level == Zimo.Platform.LogLevel.Error);
    }

    [Fact]
    public async Task Taken_port_fails_to_bind_creates_no_database_and_leaves_the_first_server_serving()
    {
        var dir = Directory.CreateTempSubdirectory("zimo-taken-");
        try
        {
            var database = Path.Combine(dir.FullName, "web.db");
            var second = new WebApiServer(ApiClient.Options() with { Port = _server.BaseAddress.Port, DatabasePath = database });
            // ThrowsAnyAsync also accepts types derived from IOException.
            await Assert.ThrowsAnyAsync<IOException>(() => second.StartAsync());
            Assert.False(second.IsRunning);
            // The folder stays empty, so the port has to be bound before the database is opened.
            // Otherwise a start that fails would leave a file behind.
            Assert.Empty(dir.GetFileSystemInfos());
            Assert.Equal(0, Errcd(await _client.PostAsync("checkalive.php")));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public async Task Serves_on_the_ipv6_loopback_too()
    {
        // Without IPv6 support there is nothing to test, so the test passes at once.
        if (!Socket.OSSupportsIPv6) return;
        await using var v6 = new WebApiServer(ApiClient.Options() with { BindAddress = "::1" });
        try
        {
            await v6.StartAsync();
        }
        catch (IOException)
        {
            return; // no IPv6 loopback on this machine
        }
        // Uri keeps the brackets around an IPv6 host.
        Assert.Equal("[::1]", v6.BaseAddress.Host);
        using var client = new ApiClient(v6);
        Assert.Equal(0, Errcd(await client.PostAsync("checkalive.php")));
    }

    [Fact]
    public async Task Only_the_six_files_answer()
    {
        using var http = new HttpClient();
        // The form is signed correctly, so the 404 is due to the file name alone.
        using var reply = await http.PostAsync(new Uri(_server.ApiAddress, "other.php"), new FormUrlEncodedContent(ApiClient.Signed()));
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }
}
