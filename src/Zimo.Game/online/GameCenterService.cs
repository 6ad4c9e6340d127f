using Zimo.Platform.Net;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;

namespace Zimo.Online;

/// <summary>The game's one game-centre match client, made on first use from the deployment settings and kept
/// for the run (the game-centre link signs in with it and matches over it). The engine services it every
/// frame; an engine reset disposes it.</summary>
public static class GameCenterService
{
    private static MatchClient? _client;

    static GameCenterService() => Engine.Resetting += Reset;

    /// <summary>The client; created (and registered for servicing) on the first call, main thread.</summary>
    public static MatchClient Client
    {
        get
        {
            if (_client is not null) return _client;
            var settings = Settings.Current;
            _client = new MatchClient(new MatchClientSettings
            {
                Host = settings.Get(SettingKeys.MatchServiceHost),
                Port = settings.Get(SettingKeys.MatchServicePort),
            });
            NetServiceRegistry.Register(_client);
            return _client;
        }
    }

    /// <summary>Replaces the client (tests give one aimed at their own server); the old one is disposed.</summary>
    public static void Use(MatchClient client)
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
