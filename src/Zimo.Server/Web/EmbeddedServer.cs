using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zimo.Platform.Services;
using Zimo.Server.Hosting;

namespace Zimo.Server.Web;

/// <summary>
/// The game's own copy of the web API: hosted in the game's process when the game-server address is on
/// loopback and nothing answers there. Called once at start-up, before the first scene loads; waits in real time.
/// </summary>
public static class EmbeddedServer
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(750);
    private static readonly TimeSpan ProbeInterval = TimeSpan.FromMilliseconds(100);
    private const int RefusalsForNobody = 2;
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
    /// A port it cannot bind where nothing answers also means false, told in one line (<see cref="ListenFailure"/>).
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

        if (await AnswersAsync(http, serverAddress, options, ProbeTimeout)) return null;

        var server = new WebApiServer(options with { BindAddress = endPoint.Address.ToString(), Port = endPoint.Port });
        try
        {
            await server.StartAsync();
        }
        catch (Exception e) when (ListenFailure.SocketErrorOf(e) is { } cause)
        {
            // a copy that bound the port first answers there soon; anything else holding it is told once
            if (cause.SocketErrorCode != SocketError.AddressAlreadyInUse
                || !await WaitForAnswerAsync(http, serverAddress, options, timeout - clock.Elapsed))
                ListenFailure.Tell("web API", $"tcp {endPoint}", cause);
            return null;
        }

        await WaitForAnswerAsync(http, serverAddress, options, timeout - clock.Elapsed);
        return server;
    }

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

    /// <summary>Probes until an answer (true) or the end of <paramref name="limit"/> (false); also false once connections
    /// have been refused <see cref="RefusalsForNobody"/> times in a row, a probe interval apart: nothing listens there, so no
    /// copy is about to answer (a copy listens as soon as it has bound).</summary>
    private static async Task<bool> WaitForAnswerAsync(HttpClient http, Uri address, WebApiOptions options, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        var refusals = 0;
        while (true)
        {
            var left = limit - clock.Elapsed;
            if (left <= TimeSpan.Zero) return false;
            switch (await ProbeAsync(http, address, options, left < ProbeTimeout ? left : ProbeTimeout))
            {
                case Probe.Answered: return true;
                case Probe.Refused: if (++refusals >= RefusalsForNobody) return false; break;
                default: refusals = 0; break;
            }
            await Task.Delay(ProbeInterval);
        }
    }

    private enum Probe { Answered, Refused, Silent }

    private static async Task<bool> AnswersAsync(HttpClient http, Uri address, WebApiOptions options, TimeSpan timeout) =>
        await ProbeAsync(http, address, options, timeout) == Probe.Answered;

    /// <summary>Any HTTP reply to an alive check counts: something is serving there. A refused connection means nothing
    /// listens at the address.</summary>
    private static async Task<Probe> ProbeAsync(HttpClient http, Uri address, WebApiOptions options, TimeSpan timeout)
    {
        var rand = Guid.NewGuid().ToString("D");
        var form = new FormUrlEncodedContent([
            new("rand", rand),
            new("ck", RequestCheck.Compute(options.HashHead, [rand], options.HashTail)),
        ]);
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var reply = await http.PostAsync(new Uri(address, "checkalive.php"), form, cts.Token);
            return Probe.Answered;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or SocketException)
        {
            return ListenFailure.SocketErrorOf(e)?.SocketErrorCode == SocketError.ConnectionRefused ? Probe.Refused : Probe.Silent;
        }
    }
}
