using Zimo.Core;
using Zimo.Platform.Net;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Online;

/// <summary>
/// The room-service lobby's stand-in on the "LobiPhoton" placeholder screen: it connects the game's one
/// room-service client as the lobby does (the player's region or the service's choice, game version "1",
/// 10 messages per second), shows the connection, and starts a random match (99 s rounds, 2 round wins,
/// matching mode 0) once the client has reached the master server.
/// </summary>
public sealed class LobiPhotonPlaceholder : Behaviour
{
    public Text? textStatus;
    private RoomClient? _client;

    protected override void Start()
    {
        DataManager.currentGameMode = DataManager.GameMode.MPlayPhoton;
        _client = RoomService.Client;
        if (!_client.IsConnected)
        {
            var region = DataManager.Instance?.regionCode ?? "";
            _client.GameVersion = RoomService.gameVersion;
            if (region.Length == 0) _client.ConnectUsingSettings();
            else _client.ConnectToRegion(region);
        }
        _client.SendRate = 10;
        _client.SerializationRate = 10;
    }

    /// <summary>On the master server and free to match.</summary>
    public bool IsConnectedMasterServer => _client is { State: ClientState.ConnectedToMaster };

    protected override void Update()
    {
        if (textStatus is null || _client is null) return;
        var connected = IsConnectedMasterServer;
        if (connected == _shownConnected && _client.CloudRegion == _shownRegion) return;
        _shownConnected = connected;
        _shownRegion = _client.CloudRegion;
        textStatus.text = connected ? "Region : " + _shownRegion : "Region : ---";
    }

    private bool? _shownConnected;
    private string _shownRegion = "";

    /// <summary>The Battle button: ignored until the client is on the master server.</summary>
    public void OnClickRandomMatch()
    {
        if (!IsConnectedMasterServer || AppManager.Instance is not { } app || app.IsMovingScene) return;
        DataManager.initialBattleTimeSec = 99;
        DataManager.battleMatchPoint = 2;
        DataManager.gameCenterMatchingMode = 0;
        app.MoveScene("Battle", "LobiPhoton", true, null);
        SoundManager.Instance?.PlaySE(SoundManager.SEID.Decision);
    }
}
