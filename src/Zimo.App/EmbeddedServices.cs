using System.Net;
using System.Net.Sockets;
using Zimo.Platform.Net;
using Zimo.Platform.Services;
using Zimo.Server;
using Zimo.Server.Hosting;
using Zimo.Server.Match;
using Zimo.Server.Rooms;
using Zimo.Server.Web;

namespace Zimo.App;

/// <summary>
/// The stand-in services hosted in the game's own process: the web API when the game-server address is on loopback and
/// no copy's web API answers there, and the room and match services when their hosts are on loopback and their ports are free
/// (a taken port where the service answers means another copy serves it; one where nothing answers is told in one line,
/// <see cref="ListenFailure"/>). Started once before "BaseScene" loads; stopped at exit.
/// </summary>
public static class EmbeddedServices
{
    private static readonly List<ServerHost> Hosts = new();
    private static readonly object Gate = new();

    /// <summary>How long a service that holds a port has to answer a connect before the port counts as another
    /// program's: a copy that has bound the port answers within milliseconds (its first pass reads the request), but a
    /// copy still starting on a busy machine can take seconds to reach that pass. It runs on a worker, so no frame waits.</summary>
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(3);

    /// <summary>The room and match services this process hosts, in start order (a copy: they start on a worker).</summary>
    public static IReadOnlyList<ServerHost> Hosted
    {
        get { lock (Gate) return Hosts.ToArray(); }
    }

    private static Task? _starting;

    /// <summary><see cref="Start"/> on worker threads, so the first frames need not wait for the servers; web requests
    /// made meanwhile are sent once the web API's part is done (<see cref="Web.HoldRequestsUntil"/>). <see cref="Stop"/>
    /// waits for it all.</summary>
    public static Task StartInBackground(Settings settings)
    {
        var (web, all) = Begin(settings);
        Web.HoldRequestsUntil(web);
        return all;
    }

    /// <summary>Starts the web API beside the room and match services (a web port that is slow to answer holds
    /// back neither) and waits for both.</summary>
    public static void Start(Settings settings) => Begin(settings).All.GetAwaiter().GetResult();

    private static (Task Web, Task All) Begin(Settings settings)
    {
        var web = Task.Run(() => StartWebApi(settings));
        var online = Task.Run(() => StartOnlineServices(settings));
        var all = Task.WhenAll(web, online);
        _starting = all;
        return (web, all);
    }

    private static void StartWebApi(Settings settings)
    {
        try
        {
            EmbeddedServer.EnsureRunning(settings, TimeSpan.FromSeconds(5));
        }
        catch (Exception e)
        {
            // a database that cannot be opened, a bad address: the game plays on as with a server it cannot reach
            Tell($"The embedded web API could not start: {e.Message}");
        }
    }

    private static void StartOnlineServices(Settings settings)
    {
        var elsewhere = new List<string>();
        var roomPort = settings.Get(SettingKeys.RoomServicePort);
        var roomIp = LoopbackAddress(settings.Get(SettingKeys.RoomServiceHost));
        if (roomIp != null && HostablePort("room service", SettingKeys.RoomServicePort, roomPort))
            TryHost(elsewhere, new ServerHostOptions
            {
                Match = null,
                Rooms = new RoomServerOptions
                {
                    BindAddress = roomIp,
                    Port = roomPort,
                    PublicHost = roomIp.ToString(),
                    AppIds = [settings.Get(SettingKeys.RoomServiceAppId).Reveal()],
                },
            });
        var matchPort = settings.Get(SettingKeys.MatchServicePort);
        if (LoopbackAddress(settings.Get(SettingKeys.MatchServiceHost)) is { } matchIp
            && HostablePort("match service", SettingKeys.MatchServicePort, matchPort))
        {
            if (matchIp.Equals(roomIp) && matchPort == roomPort)
                ListenFailure.Tell("match service", $"udp {new IPEndPoint(matchIp, matchPort)}",
                    $"{(Hosted.Any(h => h.Rooms != null) ? "the game's own room service holds the port" : "it is the room service's port")} ({SettingKeys.MatchServicePort.EnvironmentName} is the same as {SettingKeys.RoomServicePort.EnvironmentName})");
            else
                TryHost(elsewhere, new ServerHostOptions
                {
                    Rooms = null,
                    Match = new MatchServerOptions { BindAddress = matchIp, Port = matchPort },
                });
        }
        // expected when another copy of the game or the stand-in server runs: it serves them
        if (elsewhere.Count > 0) Platform.Debug.Log($"Ports in use: the {string.Join(" and ", elsewhere)} already running on them will be used.");
    }

    /// <summary>False, told in one line, for a port setting the stand-in server refuses too.</summary>
    private static bool HostablePort(string service, Setting<int> setting, int port)
    {
        if (ServerCommandLine.BadPortSetting(setting, port) is not { } bad) return true;
        Tell($"The embedded {service} is not hosted: {bad}; the game goes on without it.");
        return false;
    }

    /// <summary>One line in the log and on standard error, whatever the log switch says.</summary>
    private static void Tell(string line) => Platform.Debug.Tell(Platform.LogLevel.Error, line);

    public static void Stop()
    {
        try { _starting?.Wait(); }
        catch (AggregateException) { }
        _starting = null;
        lock (Gate)
        {
            foreach (var host in Hosts) host.Dispose();
            Hosts.Clear();
        }
        EmbeddedServer.StopAsync().GetAwaiter().GetResult();
    }

    /// <summary>Starts the one service of <paramref name="options"/>. A taken port where that service answers is another
    /// copy's (named in <paramref name="elsewhere"/>); any other failure to listen, or to start, is told in one line.</summary>
    private static void TryHost(List<string> elsewhere, ServerHostOptions options)
    {
        var host = new ServerHost(options);
        var (service, at, key) = options.Rooms is { } rooms
            ? ("room service", new IPEndPoint(rooms.BindAddress, rooms.Port), NetLimits.RoomConnectionKey)
            : ("match service", new IPEndPoint(options.Match!.BindAddress, options.Match.Port), NetLimits.MatchConnectionKey);
        try
        {
            host.Start();
            lock (Gate) Hosts.Add(host);
        }
        catch (SocketException e)
        {
            host.Dispose();
            if (e.SocketErrorCode == SocketError.AddressAlreadyInUse && ServiceProbe.Answers(at, key, AnswerWait)) elsewhere.Add(service);
            else ListenFailure.Tell(service, $"udp {at}", e);
        }
        catch (Exception e)
        {
            host.Dispose();
            ListenFailure.Tell(service, $"udp {at}", e.Message.TrimEnd('.'));
        }
    }

    /// <summary>The IPv4 loopback address a host name or address stands for, or null when it is not a loopback host.</summary>
    internal static IPAddress? LoopbackAddress(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip) && ip.AddressFamily == AddressFamily.InterNetwork ? ip : null;
    }
}
