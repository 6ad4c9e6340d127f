/*
 * Checks how EmbeddedServer chooses between hosting the web API at a loopback address, leaving it
 * to a copy that already answers there, and giving up with one logged line. Tests start from a
 * free port or occupy one themselves, with a silent listener, an outgoing connection or a foreign
 * HTTP server. TryHostAsync then returns the server or null, AliveAsync asks whether a copy
 * answers, and Told picks out the logged errors. The log is shared by the process, so lines are
 * told apart by port or database path.
 */
using System.Net;
using System.Net.Sockets;
using Zimo.Platform;
using Zimo.Platform.Services;
using Zimo.Server.Web;

namespace Zimo.Server.Tests.Web;

public sealed class EmbeddedServerTests
{
    /// <summary>
    /// Passed to EmbeddedServer as the longest time a start may wait for another copy to answer.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    // A guard against a hung start only.
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    private static Uri FreeLoopbackAddress()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // Read while the listener is active, since after Stop it would report port 0. The port is
        // then free for the server under test.
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return new Uri($"http://127.0.0.1:{port}/zimo/api/");
    }

    /// <summary>The error lines logged about the loopback address with this port.</summary>
    private static List<string> Told(int port) =>
        Debug.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains($"127.0.0.1:{port}")).Select(e => e.Message).ToList();

    /// <summary>
    /// Alive means a successful status and errcd 0 for a correctly signed form, so a foreign server
    /// does not count. A refused connection gives false, while a timeout is not caught and fails
    /// the test.
    /// </summary>
    private static async Task<bool> AliveAsync(Uri api)
    {
        using var http = new HttpClient();
        try
        {
            using var reply = await http.PostAsync(new Uri(api, "checkalive.php"), new FormUrlEncodedContent(ApiClient.Signed()));
            return reply.IsSuccessStatusCode && (await reply.Content.ReadAsStringAsync()).Contains("\"errcd\":0");
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    [Fact]
    public async Task Copies_starting_together_share_one_server()
    {
        var api = FreeLoopbackAddress();
        // Task.Run puts the four starts on pool threads, so that their probes and binds can
        // overlap.
        var starts = Enumerable.Range(0, 4).Select(_ => Task.Run(() => EmbeddedServer.TryHostAsync(api, ApiClient.Options(), Limit))).ToArray();
        var hosted = (await Task.WhenAll(starts)).Where(s => s != null).ToList();

        Assert.Single(hosted);
        Assert.True(await AliveAsync(api));
        // the copies that lost the bind found the winner answering: nothing to tell
        Assert.Empty(Told(api.Port));

        // a later copy finds it answering and hosts nothing
        Assert.Null(await EmbeddedServer.TryHostAsync(api, ApiClient.Options(), Limit));

        await hosted[0]!.StopAsync();
        // With the winner stopped nothing answers any more, so none of the other starts left a
        // server behind.
        Assert.False(await AliveAsync(api));
    }

    [Fact]
    public async Task The_entry_from_settings_hosts_at_the_game_server_address_and_keeps_the_server()
    {
        var api = FreeLoopbackAddress();
        var settings = Settings.Defaults()
            .With(SettingKeys.GameServerUrl, new Uri(api, "/").ToString())
            .With(SettingKeys.WebApiCheckHead, new Secret(ApiClient.Head))
            .With(SettingKeys.WebApiCheckTail, new Secret(ApiClient.Tail));
        Assert.True(EmbeddedServer.EnsureRunning(settings, Limit, ":memory:"));
        Assert.NotNull(EmbeddedServer.Hosted);
        Assert.True(await AliveAsync(api));
        // Hosted is static, so a server left in it would outlive this test.
        await EmbeddedServer.StopAsync();
        Assert.Null(EmbeddedServer.Hosted);
        Assert.False(await AliveAsync(api));
    }

    /// <summary>
    /// Two kinds of damage: a file without SQLite's header text, and one that starts with that text
    /// but holds no readable page.
    /// </summary>
    [Theory]
    [InlineData("not a database, whatever its name says")]
    [InlineData("SQLite format 3\0 and then no page SQLite can read")]
    public async Task A_damaged_database_is_set_aside_and_told_in_one_line_and_the_copy_hosts_on_a_fresh_one(string content)
    {
        var dir = Directory.CreateTempSubdirectory("zimo-webdb-");
        try
        {
            var database = Path.Combine(dir.FullName, "web.db");
            // The padding makes the file longer than SQLite's 100-byte header, so the second case
            // is not merely a header cut short.
            File.WriteAllText(database, content + new string('~', 4096));
            var api = FreeLoopbackAddress();

            var server = await EmbeddedServer.TryHostAsync(api, ApiClient.Options() with { DatabasePath = database }, Limit);

            Assert.NotNull(server);
            // The server stops at the end of this block, before the folder is deleted; on Windows
            // an open database file would block the deletion.
            await using (server)
            {
                Assert.True(await AliveAsync(api));
                var kept = Assert.Single(Directory.GetFiles(dir.FullName, "web.db.damaged-*"));
                Assert.StartsWith(content, File.ReadAllText(kept));
                var line = Assert.Single(Debug.Entries, e => e.Message.Contains(database));
                // A warning and not an error, because the copy still hosts the web API.
                Assert.Equal(LogLevel.Warning, line.Level);
                Assert.Contains($"kept as {kept}", line.Message);
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public async Task A_taken_port_that_never_answers_is_not_hosted_and_is_told_in_one_line_when_the_wait_runs_out()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // The listener never accepts. The system still completes the connection, so a probe gets
        // through but no reply ever comes.
        silent.Start();
        var api = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/zimo/api/");
        // Here the limit has to run out for the test to end, so it is kept short.
        Assert.Null(await EmbeddedServer.TryHostAsync(api, ApiClient.Options(), TimeSpan.FromSeconds(1.5)));
        var line = Assert.Single(Told(api.Port));
        Assert.Contains($"web API cannot listen on tcp 127.0.0.1:{api.Port}: address already in use (another program holds the port)", line);
    }

    [Fact]
    public async Task A_port_held_by_an_outgoing_connection_is_told_in_one_line_without_waiting_for_an_answer()
    {
        // The system picks the local port of an outgoing connection from the range it also lends to listeners.
        using var peer = new TcpListener(IPAddress.Loopback, 0);
        peer.Start();
        using var outgoing = new TcpClient();
        outgoing.Connect((IPEndPoint)peer.LocalEndpoint);
        var port = ((IPEndPoint)outgoing.Client.LocalEndPoint!).Port;
        var api = new Uri($"http://127.0.0.1:{port}/zimo/api/");

        // nothing listens there, so no copy can be on its way to answering: the start gives up long before its limit
        var start = EmbeddedServer.TryHostAsync(api, ApiClient.Options(), TimeSpan.FromHours(1));
        Assert.Null(await start.WaitAsync(HangGuard));

        var line = Assert.Single(Told(port));
        Assert.StartsWith($"The embedded web API cannot listen on tcp 127.0.0.1:{port}: address already in use (another program holds the port)", line);
        // The failed bind must not disturb the connection that holds the port.
        Assert.True(outgoing.Connected);
    }

    /// <summary>
    /// Neither status 200 nor a JSON body is enough to pass for a copy: the last case has both but
    /// no errcd.
    /// </summary>
    [Theory]
    [InlineData(501, "text/html", "<html><body><h1>Error response</h1><p>Unsupported method ('POST')</p></body></html>")]
    [InlineData(200, "text/plain", "hello")]
    [InlineData(200, "application/json", "{\"ok\":true}")]
    public async Task Another_http_server_at_the_port_is_told_in_one_line_and_not_taken_for_a_copy(int status, string type, string body)
    {
        var api = FreeLoopbackAddress();
        using var other = new HttpListener();
        other.Prefixes.Add($"http://127.0.0.1:{api.Port}/");
        other.Start();
        _ = Task.Run(async () =>
        {
            // Answers in a loop because a start may probe more than once. Disposing the listener
            // makes GetContextAsync throw, which ends the task.
            while (other.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await other.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                ctx.Response.StatusCode = status;
                ctx.Response.ContentType = type;
                var bytes = System.Text.Encoding.UTF8.GetBytes(body);
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });

        Assert.Null(await EmbeddedServer.TryHostAsync(api, ApiClient.Options(), Limit).WaitAsync(HangGuard));
        var line = Assert.Single(Told(api.Port));
        // The expected text stops after the status, leaving open what the line says next about the
        // other server.
        Assert.StartsWith($"The embedded web API cannot listen on tcp 127.0.0.1:{api.Port}: another program answers there (HTTP {status}", line);
        Assert.EndsWith("; the game goes on without it.", line);
    }

    [Fact]
    public async Task A_reply_whose_body_does_not_end_is_read_in_part_and_told_as_another_program()
    {
        var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var api = new Uri($"http://127.0.0.1:{((IPEndPoint)other.LocalEndpoint).Port}/zimo/api/");
        using var stop = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            var chunk = new byte[64 * 1024];
            while (!stop.IsCancellationRequested)
            {
                // After a client hangs up, the loop accepts the next one, so a later probe meets
                // the same endless reply.
                using var c = await other.AcceptTcpClientAsync(stop.Token);
                var s = c.GetStream();
                await s.ReadAsync(new byte[4096], stop.Token);
                // There is neither a length nor chunked encoding, so by HTTP's rules the body
                // lasts until the connection closes, which this server never does by itself.
                await s.WriteAsync("HTTP/1.1 200 OK\r\nServer: endless\r\nContent-Type: application/json\r\n\r\n"u8.ToArray(), stop.Token);
                // Writes until the client drops the connection, which surfaces as an IOException.
                // A reader that wanted the whole body would never finish.
                try { while (true) await s.WriteAsync(chunk, stop.Token); }
                catch (IOException) { }
            }
        });
        try
        {
            Assert.Null(await EmbeddedServer.TryHostAsync(api, ApiClient.Options(), Limit).WaitAsync(HangGuard));
        }
        finally
        {
            // Cancelling ends an accept or write that is still pending in the background task.
            stop.Cancel();
            other.Stop();
        }
        // The name "endless" comes from the Server header sent above.
        Assert.StartsWith($"The embedded web API cannot listen on tcp 127.0.0.1:{api.Port}: another program answers there (HTTP 200 from endless)",
            Assert.Single(Told(api.Port)));
    }

    [Fact]
    public async Task A_port_freed_while_waiting_for_a_copy_is_hosted_at_the_end_and_nothing_is_told()
    {
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var api = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/zimo/api/");
        var start = EmbeddedServer.TryHostAsync(api, ApiClient.Options(), Limit);
        // the first probe comes before the bind, the second after it failed: the wait for a copy has begun
        using (await silent.AcceptTcpClientAsync().WaitAsync(HangGuard)) { }
        // The listener stops while the second connection is still open, so the start is in its
        // wait when the port becomes free.
        using (await silent.AcceptTcpClientAsync().WaitAsync(HangGuard)) silent.Stop();

        var server = await start.WaitAsync(HangGuard);
        Assert.NotNull(server);
        try
        {
            Assert.True(await AliveAsync(api));
        }
        finally
        {
            // Stopped even when the check fails, so that the port is given back.
            await server.StopAsync();
        }
        Assert.Empty(Told(api.Port));
    }

    /// <summary>
    /// The refused cases are a remote address, https on loopback and a remote host name. The
    /// accepted ones show that the whole 127.x.x.x range and IPv6 loopback count too, not just
    /// 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("http://192.0.2.10:29740/zimo/api/", false)]
    [InlineData("https://127.0.0.1:29740/zimo/api/", false)]
    [InlineData("http://example.com/zimo/api/", false)]
    [InlineData("http://localhost:29740/zimo/api/", true)]
    [InlineData("http://127.0.0.2:29740/zimo/api/", true)]
    [InlineData("http://[::1]:29740/zimo/api/", true)]
    public void Only_plain_http_loopback_addresses_are_hosted(string address, bool loopback)
    {
        Assert.Equal(loopback, EmbeddedServer.TryLoopbackEndPoint(new Uri(address), out var endPoint));
        // The end point is only looked at when the method returned true.
        if (loopback) Assert.Equal(29740, endPoint.Port);
    }
}
