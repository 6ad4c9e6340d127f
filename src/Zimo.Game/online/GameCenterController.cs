using System.Globalization;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Net;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;

namespace Zimo.Online;

/// <summary>
/// The battle link over the platform's game-centre match. One persistent object, created by the game-centre
/// lobby when missing and kept across scene loads (a rematch keeps its state); the battle binds it in game
/// mode <c>MPlayGC</c>. It signs the player in with the saved user id and player name, finds a two-player
/// match (automatic, through the match-making screen or from an accepted invitation) and speaks the shared
/// <see cref="BattleProtocol"/> with single-width times against each device's own level clock. Events of
/// <see cref="GameCenterService.Client"/> arrive on the main thread.
/// </summary>
public sealed class GameCenterController : BattleLink, IBattleTransport
{
    public const int PlayersPerMatch = 2;
    public const string InvitationText = "Come play with me!";
    public const string ObjectName = "GameCenterController";

    /// <summary>The live link; set when the component is created, cleared when it is destroyed.</summary>
    public static GameCenterController? Instance { get; private set; }

    static GameCenterController() => Engine.Resetting += () => Instance = null;

    private MatchClient? _client;
    private BattleProtocol? _protocol;
    private bool _subscribed;
    private bool _pingPending;

    /// <summary>The match client this link uses.</summary>
    public MatchClient Client => _client ?? throw new InvalidOperationException("the link was not created");

    public override BattleProtocol Protocol => _protocol ?? throw new InvalidOperationException("the link was not created");

    public override BattleLinkKind Kind => BattleLinkKind.GameCenter;

    /// <summary>The player is signed in to the game centre.</summary>
    public bool IsGameCenterAuthed { get; private set; }

    /// <summary>The last invitation the player accepted in the platform, until a match is started from it.</summary>
    public Invitation? inviteTmp;

    /// <summary>The link of this run, created on its own persistent object when missing (the lobby's start).</summary>
    public static GameCenterController EnsureInstance()
    {
        if (Instance is { } live && Object.Exists(live)) return live;
        return new GameObject(ObjectName).AddComponent<GameCenterController>();
    }

    /// <summary>Removes the link at once (a room-service match is starting): its slot is cleared now, the object at
    /// the end of the frame.</summary>
    public static void DestroyInstance()
    {
        if (Instance is not { } live) return;
        live.Release();
        Destroy(live.gameObject);
    }

    protected override void Awake()
    {
        if (Instance is { } other && Object.Exists(other) && other != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        _client = GameCenterService.Client;
        _protocol = new BattleProtocol(this, this);
        _protocol.Received += OnBattlePack;
        BattleLinks.GameCenter = this;
        IsGameCenterAuthed = _client.IsAuthenticated;
        _client.SignInCompleted += OnSignIn;
        _client.Disconnected += OnDisconnected;
        SignIn();
    }

    /// <summary>A sign-in is under way.</summary>
    public bool IsSigningIn => _client is { IsSigningIn: true };

    /// <summary>Starts a sign-in with the saved user id and player name unless signed in or signing in already
    /// (the lobby calls it again after a refused sign-in or a lost connection). False when none was started.</summary>
    public bool SignIn()
    {
        if (_client is not { } client || IsGameCenterAuthed || client.IsSigningIn) return false;
        var data = DataManager.Instance;
        var id = data?.UserID ?? "";
        // a player who has not named themselves yet signs in under their user id
        var alias = data is { PlayerName.Length: > 0 } ? data.PlayerName : id;
        return client.Authenticate(id, alias);
    }

    protected override void Start()
    {
        if (Instance != this || _client is null) return;
        _client.PlayerStateChanged += OnPlayerStateChanged;
        _client.MatchStarted += OnMatchStarted;
        _client.MatchFailed += OnMatchFailed;
        _client.DataReceived += OnDataReceived;
        _client.DataSendError += OnDataSendError;
        _client.ActivityResult += OnActivityResult;
        _client.InvitationAccepted += OnInvitationAccepted;
        _client.InvitationWithdrawn += OnInvitationWithdrawn;
        _client.InviteeDeclined += OnInviteeDeclined;
        _subscribed = true;
        Protocol.InitParameters();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Release();
    }

    private void Release()
    {
        if (_client is { } c)
        {
            c.SignInCompleted -= OnSignIn;
            c.Disconnected -= OnDisconnected;
            if (_subscribed)
            {
                c.PlayerStateChanged -= OnPlayerStateChanged;
                c.MatchStarted -= OnMatchStarted;
                c.MatchFailed -= OnMatchFailed;
                c.DataReceived -= OnDataReceived;
                c.DataSendError -= OnDataSendError;
                c.ActivityResult -= OnActivityResult;
                c.InvitationAccepted -= OnInvitationAccepted;
                c.InvitationWithdrawn -= OnInvitationWithdrawn;
                c.InviteeDeclined -= OnInviteeDeclined;
            }
        }
        _subscribed = false;
        if (_protocol is not null) _protocol.Received -= OnBattlePack;
        if (ReferenceEquals(BattleLinks.GameCenter, this)) BattleLinks.GameCenter = null;
        if (Instance == this) Instance = null;
    }

    // Sign-in.

    private void OnSignIn(bool success, MatchPlayer? player, string error)
    {
        if (success && player is not null)
        {
            Debug.Log("game centre: signed in as " + player.PlayerId + " (" + player.Alias + ")");
            IsGameCenterAuthed = true;
        }
        else Debug.Log("game centre: sign-in failed (" + error + ")");
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        IsGameCenterAuthed = false;
        Debug.Log("game centre: disconnected (" + cause + ")");
        // only the lobby signs in again, so a search left running here would never meet anyone
        EndSearchWithoutSignIn();
    }

    private void EndSearchWithoutSignIn()
    {
        if (Client.IsAuthenticated) return;
        if (Protocol.EndSearchOnLostConnection()) Debug.Log("game centre: the search ended without a connection to the service");
    }

    // A search asked while signed out (the connection went during the move to the battle) cannot reach the service:
    // it ends once the battle has shown its matching panel.
    private void EndSearchLaterIfSignedOut()
    {
        if (!Client.IsAuthenticated) Tweens.DelayedCall(0f, EndSearchWithoutSignIn).SetOwner(this);
    }

    // Matching.

    /// <summary>Matching mode 0: an automatic match of exactly two players.</summary>
    public override void StartFindMatch()
    {
        if (!Client.FindMatch(PlayersPerMatch, PlayersPerMatch, "")) Debug.LogWarning("game centre: the match search could not be asked");
        Protocol.BeginSearch(invitation: false);
        AppManager.currentGamePhase = AppManager.GamePhase.PvPSearching;
        EndSearchLaterIfSignedOut();
    }

    /// <summary>Matching mode 1: the platform's match-making screen for exactly two players.</summary>
    public override void StartFindMatchWithNativeUI()
    {
        if (Client.ShowMatchmakingScreen(PlayersPerMatch, PlayersPerMatch, InvitationText) is null)
            Debug.LogWarning("game centre: the match-making screen could not be opened");
        Protocol.BeginSearch(invitation: false);
        EndSearchLaterIfSignedOut();
    }

    /// <summary>Matching mode 2: the match of the held invitation, unranked; the invitation is used up.</summary>
    public override void StartMatchWithInvite()
    {
        if (inviteTmp is not { } invitation || !Client.StartMatchWithInvitation(invitation))
            Debug.LogWarning("game centre: no invitation to start a match from");
        Protocol.BeginSearch(invitation: true);
        inviteTmp = null;
        EndSearchLaterIfSignedOut();
    }

    /// <summary>Matching mode 3: asks the peer for an unranked rematch.</summary>
    public override void StartReMatch()
    {
        base.StartReMatch();
        EndSearchLaterIfSignedOut();
    }

    /// <summary>An accepted invitation is held.</summary>
    public bool IsInvited() => inviteTmp is not null;

    /// <summary>The inviting player's alias, or the empty text when no invitation is held.</summary>
    public string GetInvitationSendarPlayerName() => inviteTmp?.Sender.Alias ?? "";

    /// <summary>Leaves the match and cancels the platform's search (the battle's exit button); the callback runs at once.</summary>
    public override void CancelMatching(Action? callbackExitRoomEnd)
    {
        DisconnectMatch();
        Client.CancelMatchSearch();
        callbackExitRoomEnd?.Invoke();
    }

    /// <summary>Leaves the current match; the peer sees this player disconnect.</summary>
    public void DisconnectMatch() => Client.LeaveMatch();

    private void OnInvitationAccepted(Zimo.Platform.Net.MatchType type, Invitation invitation)
    {
        Debug.Log("game centre: invitation " + invitation.InvitationId.ToString(CultureInfo.InvariantCulture) + " accepted");
        inviteTmp = invitation;
    }

    // The inviter gave up before the invitation was used: it can no longer start a match.
    private void OnInvitationWithdrawn(int invitationId)
    {
        if (inviteTmp?.InvitationId != invitationId) return;
        Debug.Log("game centre: invitation " + invitationId.ToString(CultureInfo.InvariantCulture) + " withdrawn");
        inviteTmp = null;
    }

    private void OnPlayerStateChanged(MatchInfo match, MatchPlayer player, PlayerConnectionState state)
    {
        if (state == PlayerConnectionState.Disconnected)
        {
            Debug.Log("game centre: " + player.PlayerId + " disconnected");
            return;
        }
        CheckMatchState(match);
    }

    private void OnMatchStarted(MatchInfo match) => CheckMatchState(match);

    private void OnMatchFailed(string error) => Debug.Log("game centre: match failed (" + error + ")");

    private void OnDataSendError(string error) => Debug.Log("game centre: send failed (" + error + ")");

    /// <summary>The platform's screen closed. Cancel on the match-making screen ends the search: the battle that waits
    /// for it goes back to the lobby as its exit button does.</summary>
    private void OnActivityResult(ActivityResultCode result)
    {
        Debug.Log("game centre: activity result " + result);
        if (result == ActivityResultCode.Canceled && Protocol.HasBattle && !Protocol.isMatched && Protocol.battleCtrl is BattleController battle)
            battle.OnClickExitButton();
    }

    /// <summary>The player invited from the match-making screen declined: the waiting battle says so, and its exit
    /// button leads back.</summary>
    private void OnInviteeDeclined(MatchPlayer invitee)
    {
        Debug.Log("game centre: " + invitee.PlayerId + " declined the invitation");
        if (!Protocol.HasBattle || Protocol.isMatched || Protocol.errorType > 0) return;
        Protocol.errorType = 1;
        Protocol.battleCtrl!.ShowErrorMessage(DeclinedMessage(AppManager.IsJP), 1);
    }

    public static string DeclinedMessage(bool jp) => jp ? "招待が断られました。" : "The invitation was declined.";

    /// <summary>A match report: once no player is expected any more the match is found and the profile goes out 1 s
    /// later (once per match). An invitation's match that still waits for its invitee is not found yet.</summary>
    public void CheckMatchState(MatchInfo? match)
    {
        if (match is null || !Protocol.HasBattle || match.ExpectedPlayerCount > 0) return;
        Protocol.CheckMatchState();
    }

    // Receiving.

    private void OnDataReceived(MatchPlayer sender, byte[] data)
    {
        if (!IsOtherPlayer(sender)) return;
        Protocol.Receive(data);
    }

    private bool IsOtherPlayer(MatchPlayer sender)
    {
        if (_client?.CurrentMatch is not { } match || _client.LocalPlayer is not { } local || sender.PlayerId == local.PlayerId) return false;
        var players = match.Players;
        for (var i = 0; i < players.Count; i++)
            if (players[i].PlayerId == sender.PlayerId) return true;
        return false;
    }

    private void OnBattlePack(BasePack pack)
    {
        if (pack is TimeSyncPingTestPack ping) OnPingTest(ping);
    }

    // Debug round-trip test.

    /// <summary>Sends a round-trip probe; its answer shows the half round trip in a popup.</summary>
    public void PingTest()
    {
        _pingPending = true;
        SendDataNet(new TimeSyncPingTestPack(Time.timeSinceLevelLoad, 0).getBytes());
    }

    private void OnPingTest(TimeSyncPingTestPack p)
    {
        var now = Time.timeSinceLevelLoad;
        if (p.yourtime <= 0)
        {
            SendDataNet(new TimeSyncPingTestPack(p.mytime, now).getBytes());
            return;
        }
        // an answer counts only while our own probe is out
        if (!_pingPending) return;
        _pingPending = false;
        var lag = (now - p.mytime) * 0.5f;
        AppManager.Instance?.ShowCommonMessageDialog("time lag:" + lag.ToString(CultureInfo.InvariantCulture), false, "");
    }

    // Transport.

    TimeWidth IBattleTransport.Width => TimeWidth.Single;
    bool IBattleTransport.HasSharedClock => false;

    /// <summary>The level clock: seconds since the current scene was loaded.</summary>
    public double Now => Time.timeSinceLevelLoad;

    bool IBattleTransport.Send(byte[] data) => _client is { CurrentMatch: not null } c && c.SendToAll(data, reliable: true);

    int IBattleTransport.CompareTieBreak()
    {
        if (_client?.CurrentMatch is not { } match || _client.LocalPlayer is not { } local) return 0;
        foreach (var p in match.Players)
            if (p.PlayerId != local.PlayerId) return Math.Sign(string.CompareOrdinal(local.PlayerId, p.PlayerId));
        return 0;
    }
}
