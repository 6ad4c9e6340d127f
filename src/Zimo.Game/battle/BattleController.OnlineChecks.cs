using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;

namespace Zimo.Battle;

/// <summary>What an online battle sees before and around its rounds: the matching panel, the opponent-found and
/// synchronising texts, the 20 s way out, the exit button, the error panel, the rematch message and the matching
/// panel's native ad.</summary>
public partial class BattleController
{
    /// <summary>Seconds after the match was found (or Ready pressed) until the exit button is offered when no round runs.</summary>
    public const float SyncEndTimeoutSec = 20f;

    private bool _isNativeAdHidden;
    private bool _isExiting;

    /// <summary>The native ad of the matching panel is hidden for the rest of this battle.</summary>
    public bool IsNativeAdHidden => _isNativeAdHidden;

    /// <summary>The link found an opponent (once): the matching panel shows it and the native ad goes for good.</summary>
    public void CreatedMatch()
    {
        btnExit.SetActive(false);
        objTextMatching.SetActive(false);
        objTextOpponentFound.SetActive(true);
        objTextSyncing.SetActive(false);
        textRoomPassword.gameObject.SetActive(false);
        isNetMatched = true;
        AppManager.currentGamePhase = AppManager.GamePhase.Battle;
        HideNativeAd();
        if (DataManager.Instance is { } data) data.pvpBattlesToday++;
    }

    /// <summary>The match found fell through before the opponent's profile came (the link searches again): the
    /// matching panel shows the search with its exit button, and the match no longer counts as found.</summary>
    public void ResumeSearching()
    {
        Tweens.Kill(idTweenSyncEnd);
        isNetMatched = false;
        objMatchingPanel.SetActive(true);
        objTextMatching.SetActive(true);
        objTextOpponentFound.SetActive(false);
        objTextSyncing.SetActive(false);
        btnExit.SetActive(true);
        AppManager.currentGamePhase = AppManager.GamePhase.PvPSearching;
        if (DataManager.Instance is { pvpBattlesToday: > 0 } data) data.pvpBattlesToday--;
    }

    /// <summary>Offers the exit button 20 s from now (scaled level time) when no round runs by then; a new call
    /// replaces the pending one, and scheduling a round cancels it.</summary>
    public void CheckDelaySyncEnd()
    {
        Tweens.Kill(idTweenSyncEnd);
        idTweenSyncEnd = After(SyncEndTimeoutSec, () =>
        {
            if (!isBattleStarted && !btnExit.activeSelf) btnExit.SetActive(true);
        }).Id;
    }

    public void ShowSyncingMessage()
    {
        objTextOpponentFound.SetActive(false);
        objTextSyncing.SetActive(true);
    }

    /// <summary>A step of the link's clock synchronisation (logged only).</summary>
    public void ShowSyncingCount(int count) => Debug.Log("Syncing: " + count.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void ShowRematchMessage() => objRematchMessage.SetActive(true);

    /// <summary>Shows the error panel with <paramref name="message"/> (popping in, then the exit button); the round
    /// stops at once, the player's body colliders go, and no knock-out or time-up is processed from now on.</summary>
    public void ShowErrorMessage(string message, int type)
    {
        errorType = type;
        isBattleStarted = false;
        inputManager?.SetWaitingBattleStart(true);
        charCtrlPlayer?.StopBattle();
        charCtrlPlayer?.OnOffColliders(false);
        if (objLatencyDialog.activeSelf) objLatencyDialog.SetActive(false);
        if (objMatchingPanel.activeSelf) objMatchingPanel.SetActive(false);
        textErrorMessage.text = message;
        var t = objErrorPanel.transform;
        Tweens.KillTarget(t);
        t.localScale = Vector3.Zero;
        objErrorPanel.SetActive(true);
        t.DOScale(1f, 0.35f).SetEase(Ease.OutBack).SetOwner(this).OnComplete(() => btnExit.SetActive(true));
    }

    /// <summary>The exit button: leaves the match (telling the peer it is cancelled when the latency dialog was up
    /// after a match was found) and returns to the lobby. One-shot.</summary>
    public void OnClickExitButton()
    {
        if (_isExiting) return;
        _isExiting = true;
        var mode = DataManager.currentGameMode;
        var link = Link;
        link?.ExitMatch();
        if (isNetMatched && objLatencyDialog.activeSelf) link?.SendBattleError(1);
        var lobby = mode == DataManager.GameMode.MPlayGC ? SceneNames.LobiGameCenter : SceneNames.LobiPhoton;
        void Leave()
        {
            AppManager.Instance?.MoveScene(lobby, SceneNames.Battle, true, null);
            SoundManager.Instance?.StopBattleBGM();
            SoundManager.Instance?.PlaySE(SoundManager.SEID.NoNo);
            if (DataManager.Instance is { pvpBattlesToday: > 1 }) ShowInterstitialIfAllowed();
        }
        if (link is null) Leave();
        else if (mode == DataManager.GameMode.MPlayGC)
        {
            link.CancelMatching(null);
            Leave();
        }
        else link.CancelMatching(Leave);
    }

    // ---- the matching panel's native ad (Japanese devices, online battles) ----

    /// <summary>Shows the native ad of the matching panel: never on a non-Japanese device, never once hidden for this
    /// battle; only a loaded view is shown.</summary>
    protected void PrepareNativeAd()
    {
        if (!AppManager.IsJP || _isNativeAdHidden || objNativeAdView.activeSelf) return;
        // No native-ad network runs on the desktop: the view holds no loaded ad, so nothing is shown.
    }

    /// <summary>A tap on the native ad.</summary>
    public void OnClickNativeAd() => HideNativeAd();

    private void HideNativeAd()
    {
        _isNativeAdHidden = true;
        Tweens.Kill(idTweenNativeAd);
        if (objNativeAdView.activeSelf) objNativeAdView.SetActive(false);
    }

#if DEBUG
    // ---- debug operations of the battle screen (development builds only) ----

    public void OnClickTestShowError(string message) => ShowErrorMessage(message, 0);

    public void OnClickDummyCountDownTest() => SetBattleStartTime(Time.timeSinceLevelLoad + DataManager.countDownSecForNet);

    public void OnClickDummyShowVictoryMarkTest()
    {
        if (playerWin > DataManager.battleMatchPoint || opponentWin > DataManager.battleMatchPoint) return;
        var opponentRound = Platform.Random.Range(0, 100) >= 50;
        if (opponentRound) opponentWin++;
        else playerWin++;
        ShowVictoryMark(!opponentRound);
    }

    public void OnClickYouWinOrLose(int lose)
    {
        objYouWin.SetActive(false);
        objYouLose.SetActive(false);
        ShouWinOrLose(lose == 0);
    }

    /// <summary>The game-centre link's round-trip probe (its answer shows the lag in a popup).</summary>
    public void OnClickPingTest() => (BattleLinks.GameCenter as Online.GameCenterController)?.PingTest();
#endif
}
