using System.Collections;
using System.Globalization;
using System.Numerics;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.Net;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Online;

/// <summary>
/// The room-service lobby "LobiPhoton". It connects the game's one room-service client (to the chosen region, or to
/// the service's own choice when none is chosen), shows the region, round-trip time and players online in a ticker
/// that runs every second while connected, and offers random and friend matches (both move to "Battle"), a change of
/// stage, character and region, the level-up dialog and the way back to the title. It listens to two of the client's
/// callbacks: master server reached, and disconnected. The match buttons stay off until the master is reached.
/// </summary>
public sealed class LobiPhotonController : LobbyController, IRoomCallbacks
{
    public const string SceneName = "LobiPhoton";
    public const string gameVersion = RoomService.gameVersion;
    public const float TickSeconds = 1f;
    public const int PingEveryTicks = 6;
    public const float OffButtonAlpha = 0.5f;

    public const string ConnectErrorEn = "Could not connect to the server. Please confirm the network environment, please try again after a while.";
    public const string ConnectErrorJa = "サーバーに接続できませんでした。ネットワーク環境をご確認の上、しばらくしてから再度お試しください。";
    public const string BackToTitleEn = "Back to Title";
    public const string BackToTitleJa = "タイトルに戻る";

    public RectTransform rectLevelUp = null!;
    public CanvasGroup canvGpButtonStartRandomMatch = null!;
    public CanvasGroup canvGpButtonStartFriendMatch = null!;
    public CanvasGroup canvGpChangeRegionButton = null!;
    public Text textRegionName = null!;
    public Text textRegionPing = null!;
    public Text textRegionPlayers = null!;
    public RoomPasswordDialog roomPasswordDialog = null!;
    public SelectRegionDialog selectRegionDialog = null!;

    public bool isConnectedMasterServer;
    public bool isCheckMasterConnected;
    public int cntCheckPing = 99;
    public string sCaptRegion = "";
    public string sCaptPing = "";
    public string sCaptPlayers = "";
    public int idTweenDelayedCallRegionInfo;
    public int idTweenScalingLevelUpButton;
    public string regionCodeTmp = "";
    public bool isRegionChanged;
    public Scene? sceneLevelUp => _opener?.DialogScene;

    private RoomClient _client = null!;
    private DialogSceneOpener _opener = null!;
    // A match, a screen change or the level-up dialog has been started from here: further clicks are ignored.
    private bool _leaving;

    private static DataManager? Data => DataManager.Instance;
    private static AppManager? App => AppManager.Instance;
    private static SoundManager? Sound => SoundManager.Instance;

    /// <summary>The client this lobby drives (the game's one room-service client).</summary>
    public RoomClient Client => _client;

    protected override void Start()
    {
        AppManager.currentGamePhase = AppManager.GamePhase.Lobi;
        DataManager.currentGameMode = DataManager.GameMode.MPlayPhoton;
        _opener = new DialogSceneOpener(graphicRaycaster, canvGpsHideAtUIOverlay);
        _client = RoomService.Client;
        _client.AddCallbackTarget(this);

        sCaptRegion = MenuWidgets.L("Region : ", "接続地域 : ");
        sCaptPing = MenuWidgets.L("RTT : ", "往復時間 : ");
        sCaptPlayers = MenuWidgets.L("Players : ", "接続人数 : ");
        isConnectedMasterServer = _client.IsConnected;
        SetRegionText();
        if (!isConnectedMasterServer) Connect(_client, Data?.regionCode ?? "");
        _client.SendRate = 10;
        _client.SerializationRate = 10;

        OnOffButtonCanvGp(canvGpButtonStartRandomMatch, false);
        OnOffButtonCanvGp(canvGpButtonStartFriendMatch, false);
        DrawCharStatusArea();
        StartCoroutine(SelectedCharacterView.ShowStage());
        if (Data is { } data)
        {
            MenuModels.Create(data.SelectedCharacter, data.SelectedCharVariation, tfCharBase);
            textRecord.supportRichText = false;
            textRecord.text = data.GetFormatedPlayerRecord();
        }
        Sound?.PlayBGMTitle();
        if (App is { } app && app.ads.IsHitCupEndInterstitialDisplay()) app.ads.RequestAdsInsteLoad();
    }

    /// <summary>Connects <paramref name="client"/> as the lobby does: with an empty region code the service chooses
    /// the region; otherwise the named region. Game version "1" in both cases.</summary>
    public static void Connect(RoomClient client, string regionCode)
    {
        if (string.IsNullOrEmpty(regionCode))
        {
            client.ConnectUsingSettings();
            client.GameVersion = gameVersion;
        }
        else
        {
            client.GameVersion = gameVersion;
            client.AppId = client.Settings.AppId;
            client.ConnectToRegion(regionCode);
        }
    }

    protected override void Update()
    {
        if (isConnectedMasterServer && !isCheckMasterConnected)
        {
            isCheckMasterConnected = true;
            OnOffButtonCanvGp(canvGpButtonStartRandomMatch, true);
            OnOffButtonCanvGp(canvGpButtonStartFriendMatch, true);
            SetRegionText();
        }
    }

    protected override void OnDestroy()
    {
        Tweens.Kill(idTweenScalingLevelUpButton);
        Tweens.Kill(idTweenDelayedCallRegionInfo);
        idTweenDelayedCallRegionInfo = 0;
        _client?.RemoveCallbackTarget(this);
    }

    /// <summary>Off: alpha 0.5 and not interactable; on: alpha 1 and interactable.</summary>
    public static void OnOffButtonCanvGp(CanvasGroup group, bool on)
    {
        group.alpha = on ? 1f : OffButtonAlpha;
        group.interactable = on;
        group.blocksRaycasts = on;
    }

    /// <summary>The status panel, the XP and the level-up pulse (only while a level can be raised).</summary>
    public void DrawCharStatusArea() =>
        idTweenScalingLevelUpButton = SelectedCharacterView.DrawStatus(charInfoArea, xpArea, rectLevelUp, idTweenScalingLevelUpButton, this);

    // The ticker.

    /// <summary>One tick: the region, the round-trip time (on the first tick and every sixth after it) and the players
    /// online, then the next tick in 1 s. Not connected: every line shows "---" and the ticker stops. The pending tick
    /// is always cancelled first, so there is never more than one chain.</summary>
    public void SetRegionText()
    {
        Tweens.Kill(idTweenDelayedCallRegionInfo);
        idTweenDelayedCallRegionInfo = 0;
        if (_client is not { } client || !isConnectedMasterServer)
        {
            OnOffButtonCanvGp(canvGpChangeRegionButton, false);
            textRegionName.text = sCaptRegion + "---";
            textRegionPing.text = sCaptPing + "---";
            textRegionPlayers.text = sCaptPlayers + "---";
            return;
        }
        OnOffButtonCanvGp(canvGpChangeRegionButton, true);
        TickCount++;
        var code = client.CloudRegion;
        var names = AppManager.IsJP ? Data?.regionCodeMapJP : Data?.regionCodeMapEN;
        textRegionName.text = sCaptRegion + (names is not null && names.TryGetValue(code, out var name) ? name : code);
        cntCheckPing++;
        if (cntCheckPing >= PingEveryTicks)
        {
            cntCheckPing = 0;
            textRegionPing.text = sCaptPing + client.RoundTripTime.ToString(CultureInfo.InvariantCulture) + "ms";
        }
        textRegionPlayers.text = sCaptPlayers + client.PlayersOnline.ToString(CultureInfo.InvariantCulture);
        idTweenDelayedCallRegionInfo = Tweens.DelayedCall(TickSeconds, SetRegionText).SetOwner(this).Id;
    }

    /// <summary>Ticks drawn while connected since the lobby started.</summary>
    public int TickCount { get; private set; }

    /// <summary>Whether a ticker tick is pending.</summary>
    public bool IsTickerRunning => idTweenDelayedCallRegionInfo != 0 && Tweens.IsActive(idTweenDelayedCallRegionInfo);

    // The client's callbacks.

    void IRoomCallbacks.OnConnectedToMaster() => isConnectedMasterServer = true;

    void IRoomCallbacks.OnDisconnected(DisconnectCause cause) => OnDisconnected(cause);

    /// <summary>Disconnected: the player's own disconnect reloads the lobby after a region change and otherwise moves
    /// to the title; any other cause shows the connection popup, whose button moves to the title.</summary>
    public void OnDisconnected(DisconnectCause cause)
    {
        isConnectedMasterServer = false;
        isCheckMasterConnected = false;
        OnOffButtonCanvGp(canvGpButtonStartRandomMatch, false);
        OnOffButtonCanvGp(canvGpButtonStartFriendMatch, false);
        if (!_leaving && App is { } app)
        {
            if (cause == DisconnectCause.DisconnectByClientLogic)
            {
                _leaving = true;
                app.MoveScene(isRegionChanged ? SceneName : TitleController.SceneName, SceneName, true, null);
            }
            else
            {
                app.ShowCommonMessageDialog(MenuWidgets.L(ConnectErrorEn, ConnectErrorJa), MenuWidgets.L(BackToTitleEn, BackToTitleJa), true, "", () =>
                {
                    if (_leaving || !Exists(this)) return;
                    _leaving = true;
                    AppManager.Instance?.MoveScene(TitleController.SceneName, SceneName, true, null);
                });
            }
        }
        SetRegionText();
    }

    // Buttons.

    private bool Busy => _leaving || App is not { } app || app.IsMovingScene || !graphicRaycaster.enabled || sceneLevelUp is not null;

    private static bool AnyPopupShown(params LobbyPopup[] popups)
    {
        foreach (var p in popups) if (p.IsShown) return true;
        return false;
    }

    private bool PopupOpen => AnyPopupShown(selectBattleSceneDialog, roomPasswordDialog, selectRegionDialog);

    public void OnClickBackToTitle()
    {
        if (Busy || PopupOpen) return;
        if (_client.IsConnected) _client.Disconnect();
        Sound?.PlaySE(SoundManager.SEID.NoNo);
        App?.ads.HideAdAll();
    }

    /// <summary>Round time 99 s, two round wins; a game-centre link left over is destroyed.</summary>
    public static void SetBattleSetting()
    {
        DataManager.initialBattleTimeSec = 99;
        DataManager.battleMatchPoint = 2;
        if (BattleLinks.GameCenter is Component gc && Exists(gc)) Destroy(gc.gameObject);
    }

    public void OnClickRandomMatch()
    {
        if (Busy || PopupOpen || !isConnectedMasterServer) return;
        _leaving = true;
        SetBattleSetting();
        DataManager.gameCenterMatchingMode = 0;
        App!.MoveScene("Battle", SceneName, true, null);
        Sound?.PlaySE(SoundManager.SEID.Decision);
        App.ads.HideAdAll();
    }

    public void OnClickFriendMatch()
    {
        if (Busy || PopupOpen || !isConnectedMasterServer) return;
        Sound?.PlaySE(SoundManager.SEID.ButtonOn);
        roomPasswordDialog.gameObject.SetActive(true);
        roomPasswordDialog.SetDialogValuesAndShow(CallbackOKRoomPasswordDialog, null, null, null, null, CallbackHideRoomPasswordDialog);
        App?.ads.HideAdAll();
    }

    public void CallbackOKRoomPasswordDialog()
    {
        if (_leaving || !isConnectedMasterServer || App is not { } app || app.IsMovingScene) return;
        _leaving = true;
        SetBattleSetting();
        DataManager.gameCenterMatchingMode = 1;
        app.MoveScene("Battle", SceneName, true, null);
        Sound?.PlaySE(SoundManager.SEID.Decision);
    }

    public void CallbackHideRoomPasswordDialog() => roomPasswordDialog.gameObject.SetActive(false);

    protected override bool StageButtonBlocked => Busy || PopupOpen;

    public void OnClickChangeCharacterButton()
    {
        if (Busy || PopupOpen) return;
        _leaving = true;
        DataManager.sceneNameOfCharacterSelectBack = SceneName;
        App!.MoveScene("SelectCharacter", SceneName, true, null);
        Sound?.PlaySE(SoundManager.SEID.ButtonOn);
        App.ads.HideAdAll();
    }

    public void OnClickChangeRegionButton()
    {
        if (Busy || PopupOpen || !_client.IsConnected) return;
        Sound?.PlaySE(SoundManager.SEID.ButtonOn);
        isRegionChanged = false;
        regionCodeTmp = Data?.regionCode ?? "";
        selectRegionDialog.gameObject.SetActive(true);
        selectRegionDialog.SetDialogValuesAndShow(null, null, null, null, CallbackHideStartChangeRegionDialog, CallbackHideChangeRegionDialog);
        App?.ads.HideAdAll();
    }

    /// <summary>The picker starts hiding: a region other than the one chosen before and the one in use disconnects,
    /// and the disconnect reloads the lobby on the new region.</summary>
    public void CallbackHideStartChangeRegionDialog()
    {
        var code = Data?.regionCode ?? "";
        if (code == regionCodeTmp || (_client.IsConnected && code == _client.CloudRegion)) return;
        isRegionChanged = true;
        if (_client.IsConnected) _client.Disconnect();
    }

    public void CallbackHideChangeRegionDialog() => selectRegionDialog.gameObject.SetActive(false);

    public void CallbackVersionConfirmJumpStore() => App?.JumpToStoreThisApp();

    public void OnClickLevelUp()
    {
        if (Busy || PopupOpen || Data is not { } data) return;
        App?.ads.HideAdAll();
        var status = data.GetSelectedCharStatus();
        _opener.Open<LevelUpController>(SceneNames.LevelUp,
            (c, shown, startHidden, hidden) => c.ShowLevelUpWindow(status, shown, startHidden, hidden),
            onStartHidden: CallbackLevelUpWindowStartHidden, onHidden: CallbackLevelUpWindowHidden);
    }

    public void CallbackLevelUpWindowShown() { }

    public void CallbackLevelUpWindowStartHidden() => DrawCharStatusArea();

    public void CallbackLevelUpWindowHidden() { }
}
