using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Zimo.Platform.Services;
using Zimo.Server.Hosting;

namespace Zimo.Server.Web;

/// <summary>
/// The game's own copy of the web API: hosted in the game's process when the game-server address is on
/// loopback and no copy's web API answers there. Called once at start-up, before the first scene loads; waits in real time.
/// </summary>
public static class EmbeddedServer
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(750);
    private static readonly TimeSpan ProbeInterval = TimeSpan.FromMilliseconds(100);
    private const int RefusalsForNobody = 2;
    /// <summary>Bytes of an alive check's reply a probe reads at most: the web API's is a few dozen; a longer body is
    /// another program's, and is not read to its end.</summary>
    private const int AliveBodyBytes = 16 * 1024;
    private static readonly object Gate = new();

    /// <summary>The server this process hosts through <see cref="EnsureRunning(Uri, WebApiOptions, TimeSpan)"/>, if any.</summary>
    public static WebApiServer? Hosted { get; private set; }

    /// <summary>
    /// <see cref="EnsureRunning(Uri, WebApiOptions, TimeSpan)"/> for the game-server address and check texts of
    /// <paramref name="settings"/>: false at once when that address is not on loopback. The records go to
    /// <paramref name="databasePath"/>, or to <see cref="WebApiOptions.DefaultDatabasePath"/> when it is null.
    /// </summary>
    public static bool EnsureRunning(Settings settings, TimeSpan timeout, string? databasePath = null)
    {
        var options = WebApiOptions.FromSettings(settings);
        if (databasePath != null) options = options with { DatabasePath = databasePath };
        return EnsureRunning(WebApiOptions.ApiAddressOf(settings), options, timeout);
    }

    /// <summary>
    /// Makes sure a web API answers at <paramref name="serverAddress"/> (the "…/zimo/api/" address): when it is on loopback and
    /// silent, binds its host and port and waits until the new server answers. Returns whether this process now hosts it
    /// (kept in <see cref="Hosted"/>). A lost bind race, or any other copy that answers, means false: requests go to that copy.
    /// A port held where no copy answers by the end of the wait is bound once more (its holder may have let it go); when
    /// that fails too, or another HTTP server answers there, it also means false, told in one line (<see cref="ListenFailure"/>).
    /// </summary>
    public static bool EnsureRunning(Uri serverAddress, WebApiOptions options, TimeSpan timeout)
    {
        var server = Task.Run(() => TryHostAsync(serverAddress, options, timeout)).GetAwaiter().GetResult();
        if (server == null) return false;
        lock (Gate)
        {
            if (Hosted == null)
            {
                Hosted = server;
                return true;
            }
        }
        server.StopAsync().GetAwaiter().GetResult();
        return false;
    }

    /// <summary>Stops the hosted server (at exit); other copies of the game then see failed requests.</summary>
    public static async Task StopAsync()
    {
        WebApiServer? server;
        lock (Gate)
        {
            server = Hosted;
            Hosted = null;
        }
        if (server != null) await server.StopAsync();
    }

    /// <summary>The work of <see cref="EnsureRunning(Uri, WebApiOptions, TimeSpan)"/>; the caller owns the returned server.</summary>
    public static async Task<WebApiServer?> TryHostAsync(Uri serverAddress, WebApiOptions options, TimeSpan timeout)
    {
        if (!TryLoopbackEndPoint(serverAddress, out var endPoint)) return null;
        if (!serverAddress.AbsolutePath.EndsWith('/')) serverAddress = new Uri(serverAddress + "/");
        var clock = Stopwatch.StartNew();
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var at = $"tcp {endPoint}";

        var first = await ProbeAsync(http, serverAddress, options, ProbeTimeout);
        if (first.Outcome == Probe.Ours) return null;
        if (first.Outcome == Probe.Foreign)
        {
            TellForeign(at, first.What);
            return null;
        }

        var server = await TryBindAsync(options with { BindAddress = endPoint.Address.ToString(), Port = endPoint.Port });
        if (server.Cause is { } cause)
        {
            if (cause.SocketErrorCode != SocketError.AddressAlreadyInUse)
            {
                ListenFailure.Tell("web API", at, cause);
                return null;
            }
            // a copy that bound the port first answers there soon; when none does, the holder may have let it go
            var wait = await WaitForAnswerAsync(http, serverAddress, options, timeout - clock.Elapsed);
            if (wait.Outcome == Probe.Ours) return null;
            if (wait.Outcome == Probe.Foreign)
            {
                TellForeign(at, wait.What);
                return null;
            }
            server = await TryBindAsync(options with { BindAddress = endPoint.Address.ToString(), Port = endPoint.Port });
            if (server.Cause is { } again)
            {
                ListenFailure.Tell("web API", at, again);
                return null;
            }
        }

        await WaitForAnswerAsync(http, serverAddress, options, timeout - clock.Elapsed);
        return server.Server;
    }

    /// <summary>A started server, or the socket error that kept it from binding (other failures are thrown).</summary>
    private static async Task<(WebApiServer? Server, SocketException? Cause)> TryBindAsync(WebApiOptions options)
    {
        var server = new WebApiServer(options);
        try
        {
            await server.StartAsync();
            if (server.SetAside is { } damaged) Platform.Debug.Tell(Platform.LogLevel.Warning, damaged.Line);
            return (server, null);
        }
        catch (Exception e) when (ListenFailure.SocketErrorOf(e) is { } cause)
        {
            return (null, cause);
        }
    }

    private static void TellForeign(string at, string what) =>
        ListenFailure.Tell("web API", at, $"another program answers there ({what}), not the game's web API");

    /// <summary>True for http addresses on "localhost" or a loopback IP; the end point to bind for them.</summary>
    public static bool TryLoopbackEndPoint(Uri address, out IPEndPoint endPoint)
    {
        endPoint = new IPEndPoint(IPAddress.Loopback, 0);
        if (!address.IsAbsoluteUri || address.Scheme != Uri.UriSchemeHttp) return false;
        IPAddress ip;
        if (address.IsLoopback && address.HostNameType == UriHostNameType.Dns) ip = IPAddress.Loopback;
        else if (IPAddress.TryParse(address.DnsSafeHost, out var parsed) && IPAddress.IsLoopback(parsed)) ip = parsed;
        else return false;
        endPoint = new IPEndPoint(ip, address.Port);
        return true;
    }

    /// <summary>Probes until an answer (<see cref="Probe.Ours"/> or <see cref="Probe.Foreign"/>) or the end of
    /// <paramref name="limit"/>; also ends once connections have been refused <see cref="RefusalsForNobody"/> times in a
    /// row, a probe interval apart: nothing listens there, so no copy is about to answer (a copy listens as soon as it has bound).</summary>
    private static async Task<(Probe Outcome, string What)> WaitForAnswerAsync(HttpClient http, Uri address, WebApiOptions options, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        var refusals = 0;
        while (true)
        {
            var left = limit - clock.Elapsed;
            if (left <= TimeSpan.Zero) return (Probe.Silent, "");
            var probe = await ProbeAsync(http, address, options, left < ProbeTimeout ? left : ProbeTimeout);
            switch (probe.Outcome)
            {
                case Probe.Ours or Probe.Foreign: return probe;
                case Probe.Refused: if (++refusals >= RefusalsForNobody) return probe; break;
                default: refusals = 0; break;
            }
            await Task.Delay(ProbeInterval);
        }
    }

    /// <summary>What answered an alive check: the game's web API (<see cref="Ours"/>), another HTTP server
    /// (<see cref="Foreign"/>), nothing listening (<see cref="Refused"/>), or no answer in time.</summary>
    private enum Probe { Ours, Foreign, Refused, Silent }

    /// <summary>Only the alive check's JSON object with its numeric "errcd" is ours (whatever the code: a copy with other
    /// check texts is still a copy). Any other HTTP reply is another program's, described in What. A refused connection
    /// means nothing listens at the address.</summary>
    private static async Task<(Probe Outcome, string What)> ProbeAsync(HttpClient http, Uri address, WebApiOptions options, TimeSpan timeout)
    {
        var rand = Guid.NewGuid().ToString("D");
        var form = new FormUrlEncodedContent([
            new("rand", rand),
            new("ck", RequestCheck.Compute(options.HashHead, [rand], options.HashTail)),
        ]);
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(address, "checkalive.php")) { Content = form };
            using var reply = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            var body = await ReadBoundedAsync(reply, cts.Token);
            return body != null && IsAliveJson(body) ? (Probe.Ours, "") : (Probe.Foreign, Describe(reply));
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or SocketException or IOException)
        {
            return (ListenFailure.SocketErrorOf(e)?.SocketErrorCode == SocketError.ConnectionRefused ? Probe.Refused : Probe.Silent, "");
        }
    }

    /// <summary>The reply's body, or null when it runs past <see cref="AliveBodyBytes"/>.</summary>
    private static async Task<byte[]?> ReadBoundedAsync(HttpResponseMessage reply, CancellationToken cancel)
    {
        if (reply.Content.Headers.ContentLength > AliveBodyBytes) return null;
        await using var stream = await reply.Content.ReadAsStreamAsync(cancel);
        var body = new byte[AliveBodyBytes + 1];
        var read = 0;
        while (read < body.Length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read), cancel);
            if (n == 0) return body[..read];
            read += n;
        }
        return null;
    }

    private static bool IsAliveJson(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("errcd", out var errcd) && errcd.ValueKind == JsonValueKind.Number;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>"HTTP 501 from SimpleHTTP/0.6 Python/3.12.3": the status and, when it names itself, the server.</summary>
    private static string Describe(HttpResponseMessage reply)
    {
        var what = $"HTTP {(int)reply.StatusCode}";
        var server = reply.Headers.Server.ToString();
        if (server.Length > 60) server = server[..60] + "...";
        return server.Length > 0 ? $"{what} from {server}" : what;
    }
}
