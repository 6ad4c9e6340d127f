using System.Collections;
using System.Globalization;
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Online;

/// <summary>
/// The screen of "LobiGameCenter": automatic match, the match-making screen and an accepted invitation, each
/// behind the app-version check; character select, level-up and the way back to the title. It creates the
/// game-centre link when missing and reads its sign-in and invitation every frame.
/// </summary>
public sealed class LobiGameCenterController : LobbyController
{
    public const string SceneName = SceneNames.LobiGameCenter;

    public RectTransform? rectLevelUp;
    public CanvasGroup? canvGpButtonStartRandomMatch;
    public CanvasGroup? canvGpButtonStartFriendMatch;
    public CanvasGroup? canvGpButtonAcceptInvitation;
    public Text? textSignIn;

    public bool flagCheckGameCenterAuthed;
    public bool flagCheckAcceptedInvitation;
    public int idTweenScalingLevelUpButton;

    public const float SignInRetryFirstSeconds = 1f, SignInRetryMaxSeconds = 32f;

    private float _signInWait = SignInRetryFirstSeconds;
    // when the next sign-in is tried; below 0 while none is planned
    private float _signInRetryAt = -1f;
    private DialogSceneOpener? _opener;
    // the common dialog shows the invitation confirmation
    private bool _confirmShown;
    private GameObject? _model;

    private static AppManager? App => AppManager.Instance;
    private static SoundManager? Sound => SoundManager.Instance;
    private bool Busy => App is not { } app || app.IsMovingScene || _opener?.DialogScene is not null || app.commonDialog.gameObject.activeSelf
        || selectBattleSceneDialog is { IsShown: true };

    protected override void Start()
    {
        AppManager.currentGamePhase = AppManager.GamePhase.Lobi;
        DataManager.currentGameMode = DataManager.GameMode.MPlayGC;
        // a sign-in that was refused or lost earlier is tried again now
        GameCenterController.EnsureInstance().SignIn();
        SetButton(canvGpButtonAcceptInvitation, false);
        SetButton(canvGpButtonStartRandomMatch, false);
        SetButton(canvGpButtonStartFriendMatch, false);
        _opener = new DialogSceneOpener(graphicRaycaster, canvGpsHideAtUIOverlay);
        DrawInformation();
        StartCoroutine(StageBackdrop());
        Sound?.PlayBGMTitle();
        if (App is { } app && app.ads.IsHitCupEndInterstitialDisplay()) app.ads.RequestAdsInsteLoad();
    }

    protected override void Update()
    {
        if (GameCenterController.Instance is not { } link) return;
        if (link.IsGameCenterAuthed)
        {
            _signInWait = SignInRetryFirstSeconds;
            _signInRetryAt = -1f;
            if (!flagCheckGameCenterAuthed)
            {
                flagCheckGameCenterAuthed = true;
                SetButton(canvGpButtonStartRandomMatch, true);
                SetButton(canvGpButtonStartFriendMatch, true);
                if (textSignIn is not null) textSignIn.text = MenuWidgets.L("Signed in", "サインイン済み");
            }
        }
        else
        {
            if (flagCheckGameCenterAuthed)
            {
                // the sign-in was lost: no match can start until it is back
                flagCheckGameCenterAuthed = false;
                SetButton(canvGpButtonStartRandomMatch, false);
                SetButton(canvGpButtonStartFriendMatch, false);
                if (textSignIn is not null) textSignIn.text = MenuWidgets.L("Signing in...", "サインイン中...");
            }
            RetrySignIn(link);
        }
        if (!flagCheckAcceptedInvitation && link.IsInvited())
        {
            flagCheckAcceptedInvitation = true;
            SetButton(canvGpButtonAcceptInvitation, true);
            ShowAcceptInvitationConfirm();
        }
        else if (flagCheckAcceptedInvitation && !link.IsInvited()) InvitationWithdrawn();
    }

    /// <summary>While not signed in and no sign-in is under way: the next one after a wait that starts at 1 s and
    /// doubles up to 32 s (game time), for as long as the lobby is open.</summary>
    private void RetrySignIn(GameCenterController link)
    {
        if (link.IsSigningIn) return;
        var now = Time.time;
        if (_signInRetryAt < 0f)
        {
            _signInRetryAt = now + _signInWait;
            _signInWait = Math.Min(_signInWait * 2f, SignInRetryMaxSeconds);
            return;
        }
        if (now < _signInRetryAt) return;
        _signInRetryAt = -1f;
        link.SignIn();
    }

    // The held invitation went away (its inviter cancelled): the button goes off, an open confirmation closes, and
    // the next invitation opens the confirmation by itself again.
    private void InvitationWithdrawn()
    {
        flagCheckAcceptedInvitation = false;
        SetButton(canvGpButtonAcceptInvitation, false);
        if (_confirmShown && App is { } app) app.commonDialog.Dismiss();
    }

    /// <summary>Alpha 1 and interactable, or alpha 0.5 and not.</summary>
    public static void SetButton(CanvasGroup? group, bool on)
    {
        if (group is null) return;
        group.alpha = on ? 1f : 0.5f;
        group.interactable = on;
        group.blocksRaycasts = on;
    }

    private void DrawInformation()
    {
        if (DataManager.Instance is not { } data) return;
        if (charInfoArea is not null && xpArea is not null && rectLevelUp is not null)
            idTweenScalingLevelUpButton = SelectedCharacterView.DrawStatus(charInfoArea, xpArea, rectLevelUp, idTweenScalingLevelUpButton, this);
        else charInfoArea?.SetCharacterInfo(data.GetSelectedCharStatus());
        if (tfCharBase is not null)
        {
            if (_model is not null) Destroy(_model);
            _model = MenuModels.Create(data.SelectedCharacter, data.SelectedCharVariation, tfCharBase);
        }
        if (textRecord is not null)
        {
            textRecord.supportRichText = false;
            textRecord.text = data.GetFormatedPlayerRecord();
        }
    }

    protected override void OnDestroy()
    {
        Tweens.Kill(idTweenScalingLevelUpButton);
        idTweenScalingLevelUpButton = 0;
    }

    private IEnumerator StageBackdrop()
    {
        yield return null;
        if (App is not { } app || DataManager.Instance is not { } data) yield break;
        if (app.IsWorldSceneExist())
        {
            app.SetActiveWorldScene();
            yield break;
        }
        AppManager.LoadSceneAdditive(data.GetSelectedWorldSceneName(), scene => SceneManager.SetActiveScene(scene));
    }

    // Invitation.

    /// <summary>The invitation button: reopens the confirmation of the held invitation.</summary>
    public void OnClickInvitationButton()
    {
        if (Busy) return;
        Sound?.PlaySE(SoundManager.SEID.ButtonOn);
        App?.ads.HideAdAll();
        ShowAcceptInvitationConfirm();
    }

    /// <summary>Asks whether to take up the held invitation; nothing when none is held.</summary>
    public void ShowAcceptInvitationConfirm()
    {
        if (GameCenterController.Instance is not { } link || !link.IsInvited() || App is not { } app) return;
        var message = string.Format(CultureInfo.InvariantCulture,
            MenuWidgets.L("Do you accept the challenge from {0}", "{0} から挑戦状が届きました！ 受けて立ちますか？"), link.GetInvitationSendarPlayerName());
        // the alias is the peer's own text: never read as markup
        app.commonDialog.textMessage.supportRichText = false;
        _confirmShown = true;
        app.ShowCommonDialog("", message, hasTitle: true, hasOK: true, hasCancel: true,
            callbackOK: AcceptInvitation, callbackCancel: AcceptInvitationCancel, callbackHideEnd: CallbackHideCommonDialog);
    }

    private void CallbackHideCommonDialog()
    {
        _confirmShown = false;
        if (App is { } app) app.commonDialog.textMessage.supportRichText = true;
    }

    /// <summary>OK of the invitation confirmation: an unranked match from the invitation.</summary>
    public void AcceptInvitation()
    {
        if (!IsVersionCheckOK() || GameCenterController.Instance is not { } link || !link.IsInvited()) return;
        StartMatch(2);
    }

    /// <summary>Cancel of the invitation confirmation: the invitation stays held.</summary>
    public void AcceptInvitationCancel() => Sound?.PlaySE(SoundManager.SEID.NoNo);

    // Matches.

    public void OnClickRandomMatch()
    {
        if (Busy || !IsVersionCheckOK()) return;
        StartMatch(0);
    }

    public void OnClickFriendMatch()
    {
        if (Busy || !IsVersionCheckOK()) return;
        StartMatch(1);
    }

    private void StartMatch(int matchingMode)
    {
        if (App is not { } app || app.IsMovingScene) return;
        DataManager.initialBattleTimeSec = 99;
        DataManager.battleMatchPoint = 2;
        DataManager.gameCenterMatchingMode = matchingMode;
        app.MoveScene(SceneNames.Battle, SceneName, true, null);
        Sound?.PlaySE(SoundManager.SEID.Decision);
        app.ads.HideAdAll();
    }

    // Other screens.

    public void OnClickBackToTitle()
    {
        if (Busy) return;
        App!.MoveScene(SceneNames.Title, SceneName, true, null);
        Sound?.PlaySE(SoundManager.SEID.NoNo);
        App.ads.HideAdAll();
    }

    public void OnClickChangeCharacterButton()
    {
        if (Busy) return;
        DataManager.sceneNameOfCharacterSelectBack = SceneName;
        App!.MoveScene(SceneNames.SelectCharacter, SceneName, true, null);
        Sound?.PlaySE(SoundManager.SEID.ButtonOn);
        App.ads.HideAdAll();
    }

    protected override bool StageButtonBlocked => Busy || selectBattleSceneDialog is null;

    public void OnClickLevelUp()
    {
        if (Busy || _opener is null || DataManager.Instance is not { } data) return;
        Sound?.PlaySE(SoundManager.SEID.ButtonOn);
        App!.ads.HideAdAll();
        var status = data.GetSelectedCharStatus();
        _opener.Open<LevelUpController>(LevelUpController.SceneName,
            (c, shown, startHidden, hidden) => c.ShowLevelUpWindow(status, shown, startHidden, hidden),
            onStartHidden: DrawInformation, phaseBack: AppManager.GamePhase.Lobi);
    }

    // Version check.

    /// <summary>Whether play may go on: the app version is at least the remote minimum; otherwise the update popup
    /// (or, with a version missing, the check-failed message) is shown.</summary>
    public static bool IsVersionCheckOK()
    {
        var app = App;
        var appVersion = app?.AppVersion ?? "";
        var minVersion = app?.webConfig?.versionMinPVP ?? "";
        switch (CheckVersion(appVersion, minVersion))
        {
            case VersionCheck.OK:
                return true;
            case VersionCheck.TooOld:
                var message = MenuWidgets.L(
                    "In order to play, you need to update the App. If the latest version has not yet been uploaded to the store, please check back after a while." +
                    "¥nCurrent Version:{0} ¥nMinimum Required Version:{1}",
                    "対戦するにはアプリを最新にする必要があります。最新バージョンがまだストアにアップされていない場合は、しばらく時間を置いてから再度ご確認ください。" +
                    "¥n現在のバーション:{0} ¥n必要なバージョン:{1}");
                app?.ShowCommonConfirmDialog(string.Format(CultureInfo.InvariantCulture, message, FormatVersion(appVersion), FormatVersion(minVersion)),
                    MenuWidgets.L("Close", "閉じる"), MenuWidgets.L("Go Store", "ストアへ"), null, CallbackVersionConfirmJumpStore);
                return false;
            default:
                app?.ShowCommonMessageDialog(MenuWidgets.L(
                    "Version check failed. Please check the communication environment and restart the App. (If you still get an error, there is a possibility of a server error. Please try again after a while.)",
                    "バージョンの確認に失敗しました。通信環境を確認してアプリを再起動してください。（それでもエラーになる場合はサーバーエラーの可能性があります。しばらく時間を置いてから再度お試しください。）"),
                    false, "");
                return false;
        }
    }

    public static void CallbackVersionConfirmJumpStore() => App?.JumpToStoreThisApp();

    public enum VersionCheck { OK, TooOld, Missing }

    /// <summary>The check on the two texts: missing when either is empty; too old when the minimum ranks above the app
    /// version or either text is not a version.</summary>
    public static VersionCheck CheckVersion(string appVersion, string minVersion)
    {
        if (string.IsNullOrEmpty(appVersion) || string.IsNullOrEmpty(minVersion)) return VersionCheck.Missing;
        if (!TryParseVersion(appVersion, out var app) || !TryParseVersion(minVersion, out var min)) return VersionCheck.TooOld;
        return CompareVersions(min, app) <= 0 ? VersionCheck.OK : VersionCheck.TooOld;
    }

    /// <summary>Two to four dot-separated non-negative integers; missing parts are -1 (below 0).</summary>
    public static bool TryParseVersion(string text, out int[] parts)
    {
        parts = [-1, -1, -1, -1];
        var pieces = text.Trim().Split('.');
        if (pieces.Length is < 2 or > 4) return false;
        for (var i = 0; i < pieces.Length; i++)
            if (!int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i])) return false;
        return true;
    }

    /// <summary>Part by part: major, minor, build, revision.</summary>
    public static int CompareVersions(int[] a, int[] b)
    {
        for (var i = 0; i < 4; i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return 0;
    }

    /// <summary>The parsed parts joined by dots; an unparsable text as it is.</summary>
    public static string FormatVersion(string text)
    {
        if (!TryParseVersion(text, out var parts)) return text;
        var shown = parts[0].ToString(CultureInfo.InvariantCulture);
        for (var i = 1; i < 4 && parts[i] >= 0; i++) shown += "." + parts[i].ToString(CultureInfo.InvariantCulture);
        return shown;
    }
}
