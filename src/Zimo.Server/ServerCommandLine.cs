using System.Globalization;
using System.Net;
using Zimo.Platform.Services;
using Zimo.Server.Hosting;
using Zimo.Server.Web;

namespace Zimo.Server;

/// <summary>The server's command line over the game's settings: the ports start from the settings the game reads
/// (so one set of ZIMO_* variables moves both) and the options given win over them.</summary>
public sealed class ServerCommandLine
{
    public const string Usage = "usage: Zimo.Server [--bind ADDRESS] [--rooms-port N] [--match-port N] [--public-host HOST] [--web-port N] [--no-web] [--sign-in-deadline SECONDS] [--max-per-address N]";

    public const string Help = Usage + """

          --bind ADDRESS            address of the room and match services (127.0.0.1)
          --rooms-port N            UDP port of the room service (ZIMO_ROOM_SERVICE_PORT, else 29741)
          --match-port N            UDP port of the match service (ZIMO_MATCH_SERVICE_PORT, else 29742)
          --public-host HOST        host the room service's region list names (127.0.0.1)
          --web-port N              TCP port of the web API (the port of ZIMO_GAME_SERVER_URL, else 29740)
          --no-web                  leave the web API out
          --sign-in-deadline SECONDS  time a connection has to sign in (5)
          --max-per-address N       connections one address may hold at once, loopback exempt (16)
          -h, --help                show this text
        The ports come from the variables the game reads, so one set of them moves the game and this server;
        an option given here wins over its variable. Exit codes: 0 stopped by SIGTERM or Ctrl+C, 2 a bad option
        or setting, 3 a port that cannot be taken (most often another copy of the game or of the server holds it),
        4 a web database that cannot be opened (a damaged one is kept under a name of its own and a fresh one started).
        """;

    public ServerHostOptions Host { get; } = new();
    /// <summary>The web API's options; null with --no-web.</summary>
    public WebApiOptions? Web { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>Reads <paramref name="args"/> over <paramref name="settings"/>. Throws <see cref="ArgumentException"/>
    /// or <see cref="FormatException"/> with a one-line message for a bad option or setting.</summary>
    public static ServerCommandLine Parse(IReadOnlyList<string> args, Settings settings)
    {
        var line = new ServerCommandLine();
        var rooms = line.Host.Rooms!;
        var match = line.Host.Match!;
        rooms.Port = settings.Get(SettingKeys.RoomServicePort);
        match.Port = settings.Get(SettingKeys.MatchServicePort);
        // The game's clients present the configured app id.
        var appId = settings.Get(SettingKeys.RoomServiceAppId).Reveal();
        if (!rooms.AppIds.Contains(appId)) rooms.AppIds.Add(appId);
        WebApiOptions web;
        try { web = WebApiOptions.FromSettings(settings); }
        catch (UriFormatException) { throw new FormatException($"{SettingKeys.GameServerUrl.EnvironmentName} is not an address: {settings.Get(SettingKeys.GameServerUrl)}"); }
        var withWeb = true;
        bool roomsGiven = false, matchGiven = false;

        for (var i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--bind":
                    var address = IPAddress.Parse(Next());
                    rooms.BindAddress = address;
                    match.BindAddress = address;
                    break;
                case "--rooms-port": rooms.Port = ParsePort(Next()); roomsGiven = true; break;
                case "--match-port": match.Port = ParsePort(Next()); matchGiven = true; break;
                case "--public-host": rooms.PublicHost = Next(); break;
                case "--web-port": web = web with { Port = ParsePort(Next()) }; break;
                case "--no-web": withWeb = false; break;
                case "--sign-in-deadline":
                    rooms.SignInDeadlineSeconds = match.SignInDeadlineSeconds = double.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--max-per-address":
                    rooms.MaxClientsPerAddress = match.MaxClientsPerAddress = int.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "-h" or "--help": line.ShowHelp = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (!roomsGiven) CheckSettingPort(settings, SettingKeys.RoomServicePort, rooms.Port);
        if (!matchGiven) CheckSettingPort(settings, SettingKeys.MatchServicePort, match.Port);
        if (match.Port == rooms.Port && match.Port != 0)
            throw new FormatException($"the match service's port {match.Port} is the room service's own: give the two services different ports (--rooms-port and --match-port, or {SettingKeys.RoomServicePort.EnvironmentName} and {SettingKeys.MatchServicePort.EnvironmentName})");
        line.Web = withWeb ? web : null;
        return line;
    }

    private static int ParsePort(string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535 ? p : throw new FormatException($"bad port {s}");

    /// <summary>A port variable that is no number is refused too: the settings fall back to the default port, which
    /// is most often another copy's.</summary>
    private static void CheckSettingPort(Settings settings, Setting<int> setting, int port)
    {
        if (settings.UnreadableEnvironmentText(setting) is { } text)
            throw new FormatException($"bad port {text} in {setting.EnvironmentName} ({setting.Name})");
        if (BadPortSetting(setting, port) is { } bad) throw new FormatException(bad);
    }

    /// <summary>"bad port 70000 in ZIMO_ROOM_SERVICE_PORT (roomService.port)" for a port setting outside 1 to 65535 (0 would
    /// bind a port no client is told of), or null. The game checks the ports it hosts on with it too.</summary>
    public static string? BadPortSetting(Setting<int> setting, int port) =>
        port is < 1 or > 65535 ? $"bad port {port} in {setting.EnvironmentName} ({setting.Name})" : null;
}
