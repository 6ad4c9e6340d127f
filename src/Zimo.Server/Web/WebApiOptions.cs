using Zimo.Platform.Services;

namespace Zimo.Server.Web;

/// <summary>Settings of one <see cref="WebApiServer"/>; read once by <see cref="WebApiServer.StartAsync"/>.</summary>
public sealed record WebApiOptions
{
    public const int DefaultPort = 29740;

    /// <summary>Address to listen on; "localhost" means the IPv4 loopback.</summary>
    public string BindAddress { get; init; } = "127.0.0.1";

    /// <summary>TCP port; 0 takes a free one (see <see cref="WebApiServer.BaseAddress"/> after start).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>SQLite file of the server's records; ":memory:" keeps them for the server's life only.</summary>
    public string DatabasePath { get; init; } = DefaultDatabasePath();

    /// <summary>Folder of the remote configuration files, served under "/adorder/"; read on every request, so edits show at once.</summary>
    public string ConfigFolder { get; init; } = DefaultConfigFolder();

    /// <summary>Fixed leading text of the request check, shared with the game.</summary>
    public required string HashHead { get; init; }

    /// <summary>Fixed trailing text of the request check, shared with the game.</summary>
    public required string HashTail { get; init; }

    /// <summary>Longest accepted field value, in characters.</summary>
    public int MaxFieldLength { get; init; } = 256;

    /// <summary>Accepted "rand" values remembered to refuse replays: at most this many (the oldest forgotten first)...</summary>
    public int ReplayMemory { get; init; } = 200_000;

    /// <summary>...and each for this long.</summary>
    public TimeSpan ReplayWindow { get; init; } = TimeSpan.FromDays(1);

    /// <summary>Clock of the replay memory (tests move it).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Longest accepted request body, in bytes.</summary>
    public int MaxBodyBytes { get; init; } = 8 * 1024;

    /// <summary>The game-server address of the settings with "zimo/api/" after it: where the game sends its requests.</summary>
    public static Uri ApiAddressOf(Settings settings)
    {
        var root = settings.Get(SettingKeys.GameServerUrl);
        return new Uri(root.TrimEnd('/') + WebApiServer.ApiPath);
    }

    /// <summary>Options for the server the settings point at: its loopback address and port, and the check texts;
    /// the database and configuration folder at their defaults.</summary>
    public static WebApiOptions FromSettings(Settings settings)
    {
        var api = ApiAddressOf(settings);
        return new WebApiOptions
        {
            BindAddress = EmbeddedServer.TryLoopbackEndPoint(api, out var endPoint) ? endPoint.Address.ToString() : "127.0.0.1",
            Port = api.Port,
            HashHead = settings.Get(SettingKeys.WebApiCheckHead).Reveal(),
            HashTail = settings.Get(SettingKeys.WebApiCheckTail).Reveal(),
        };
    }

    /// <summary>The configuration files shipped beside the server's assembly.</summary>
    public static string DefaultConfigFolder() => Path.Combine(AppContext.BaseDirectory, "Config", "adorder");

    /// <summary>$XDG_DATA_HOME/zimo/server/web.db (~/.local/share when unset): one database for every profile on the machine.</summary>
    public static string DefaultDatabasePath()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "zimo", "server", "web.db");
    }
}
