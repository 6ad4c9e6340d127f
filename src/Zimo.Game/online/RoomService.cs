using Zimo.Platform.Net;
using Zimo.Platform.Services;

namespace Zimo.Online;

/// <summary>The game's one room-service client, made on first use from the deployment settings and kept
/// for the run (the lobby connects it, the battle's link matches with it, leaving the lobby for the title
/// disconnects it). The engine services it every frame; an engine reset disposes it.</summary>
public static class RoomService
{
    /// <summary>The game version under which the lobby connects; rooms are grouped by it.</summary>
    public const string gameVersion = "1";

    private static readonly ServiceClient<RoomClient> Holder;

    static RoomService() => Holder = new ServiceClient<RoomClient>(() =>
    {
        var settings = Settings.Current;
        return new RoomClient(new RoomClientSettings
        {
            NameServerHost = settings.Get(SettingKeys.RoomServiceHost),
            NameServerPort = settings.Get(SettingKeys.RoomServicePort),
            AppId = settings.Get(SettingKeys.RoomServiceAppId).Reveal(),
        });
    });

    /// <summary>The client; created (and registered for servicing) on the first call, main thread.</summary>
    public static RoomClient Client => Holder.Get();

    /// <summary>Whether the client exists and is connected, without creating it.</summary>
    public static bool IsConnected => Holder.Current is { IsConnected: true };

    /// <summary>Replaces the client (tests give one aimed at their own server); the old one is disposed.</summary>
    public static void Use(RoomClient client) => Holder.Use(client);
}
