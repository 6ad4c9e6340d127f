using Zimo.Platform.Net;
using Zimo.Platform.Services;

namespace Zimo.Online;

/// <summary>The game's one game-centre match client, made on first use from the deployment settings and kept
/// for the run (the game-centre link signs in with it and matches over it). The engine services it every
/// frame; an engine reset disposes it.</summary>
public static class GameCenterService
{
    private static readonly ServiceClient<MatchClient> Holder;

    static GameCenterService() => Holder = new ServiceClient<MatchClient>(() =>
    {
        var settings = Settings.Current;
        return new MatchClient(new MatchClientSettings
        {
            Host = settings.Get(SettingKeys.MatchServiceHost),
            Port = settings.Get(SettingKeys.MatchServicePort),
        });
    });

    /// <summary>The client; created (and registered for servicing) on the first call, main thread.</summary>
    public static MatchClient Client => Holder.Get();

    /// <summary>Replaces the client (tests give one aimed at their own server); the old one is disposed.</summary>
    public static void Use(MatchClient client) => Holder.Use(client);
}
