using Zimo.Platform.Net;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;

namespace Zimo.Online;

/// <summary>The game's one room-service client, made on first use from the deployment settings and kept
/// for the run (the lobby connects it, the battle's link matches with it, leaving the lobby for the title
/// disconnects it). The engine services it every frame; an engine reset disposes it.</summary>
public static class RoomService
{
    /// <summary>The game version under which the lobby connects; rooms are grouped by it.</summary>
    public const string gameVersion = "1";

    private static RoomClient? _client;

    static RoomService() => Engine.Resetting += Reset;

    /// <summary>The client; created (and registered for servicing) on the first call, main thread.</summary>
    public static RoomClient Client
    {
        get
        {
            if (_client is not null) return _client;
            var settings = Settings.Current;
            _client = new RoomClient(new RoomClientSettings
            {
                NameServerHost = settings.Get(SettingKeys.RoomServiceHost),
                NameServerPort = settings.Get(SettingKeys.RoomServicePort),
                AppId = settings.Get(SettingKeys.RoomServiceAppId).Reveal(),
            });
            NetServiceRegistry.Register(_client);
            return _client;
        }
    }

    /// <summary>Whether the client exists and is connected, without creating it.</summary>
    public static bool IsConnected => _client is { IsConnected: true };

    /// <summary>Replaces the client (tests give one aimed at their own server); the old one is disposed.</summary>
    public static void Use(RoomClient client)
    {
        if (ReferenceEquals(client, _client)) return;
        Reset();
        _client = client;
        NetServiceRegistry.Register(client);
    }

    private static void Reset()
    {
        _client?.Dispose();
        _client = null;
    }
}
