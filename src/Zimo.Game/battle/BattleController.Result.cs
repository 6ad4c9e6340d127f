using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;
using Zimo.Menus;
using Zimo.Scenes;

namespace Zimo.Battle;

/// <summary>The match end: recording the result, the YOU WIN / YOU LOSE banner, XP, coins and the rating in the result
/// panel, and the ways out (Next, Back, Rematch, the cup dialog over the battle).</summary>
public partial class BattleController
{
    /// <summary>The result panel's component (the scene sets it).</summary>
    public AreaEarnXPCoin? areaEarnXPCoin;

    /// <summary>The overlay groups hidden while the cup dialog is over the battle (HUD, controls).</summary>
    public CanvasGroup[] canvGpOverlay = Array.Empty<CanvasGroup>();

    private bool _isResultSaved;
    private bool _isLeaving;

    /// <summary>The match's result has been written (once per match: the deciding mark, an error or a quit).</summary>
    public bool IsResultSaved => _isResultSaved;

    /// <summary>Next, Back or Rematch has been taken: the buttons do nothing more.</summary>
    public bool IsLeaving => _isLeaving;

    private static bool IsRankedNet => DataManager.currentGameMode is DataManager.GameMode.MPlayGC or DataManager.GameMode.MPlayPhoton;

    /// <summary>The deciding victory mark is about to be shown: the result is recorded by the battle's kind.</summary>
    protected void RecordMatchResult(bool isPlayerWin)
    {
        var flag = playerWin == DataManager.battleMatchPoint ? 1 : 0;
        if (IsCPUBattle)
        {
            if (DataManager.currentGameMode == DataManager.GameMode.SPlay) SaveVictoryOrDefeatCup(flag);
        }
        else if (Link is { } link && !link.isInvitationMatch && errorType == 0)
            SaveVictoryOrDefeatNet(flag);
    }

    /// <summary>Records a ranked online result (1 win, 0 loss, other an error). Nothing in an unranked battle, without
    /// a link, or once this match's result is written. The rating changes only for a win or a loss against a known
    /// opponent whose rating is a finite number.</summary>
    public void SaveVictoryOrDefeatNet(int flag)
    {
        if (Link is not { } link || link.isInvitationMatch || _isResultSaved) return;
        var data = DataManager.Instance;
        if (data is null || csPlayer is null) return;
        _isResultSaved = true;
        var status = csPlayer;
        data.AddNetVictoryOrDefeat(flag, status);
        if (flag is 0 or 1 && csOpponent is not null && opponentPlayerInfo is { } peer && float.IsFinite(peer.rateNet))
            data.CalcAndSetRateNetBattle(flag, status.GetTotalLv(), csOpponent.GetTotalLv(), peer.rateNet);
        data.StoreTogether("online result", () =>
        {
            data.SavePlayerData();
            data.SaveCharStatus(status);
        });
    }

    /// <summary>Records a cup result (1 win, 0 loss), as one action: a win lifts the purchase lock of the beaten CPU
    /// character, and a win of the level's last stage stores the level's victory (prize, clear, next level's unlock),
    /// which the stage map then shows. Once per match.</summary>
    public void SaveVictoryOrDefeatCup(int flag)
    {
        if (_isResultSaved || DataManager.Instance is not { } data || csPlayer is null) return;
        _isResultSaved = true;
        var status = csPlayer;
        data.AddCupVictoryOrDefeat(flag, status);
        var levelWon = flag == 1 && DataManager.currentGameMode == DataManager.GameMode.SPlay && data.IsLastCupStage();
        data.StoreTogether("cup result", () =>
        {
            if (flag == 1) data.UnlockCharLock(DataManager.cpuCharacterIndex, DataManager.cpuCharacterVariation);
            if (levelWon) data.StoreCupVictory(DataManager.singlePlayLevel);
            data.SavePlayerData();
            data.SaveCharStatus(status);
        });
    }

    /// <summary>The end sequence after the deciding victory mark: the link is told, then YOU WIN or YOU LOSE, then the
    /// rewards and the buttons.</summary>
    public void ShouWinOrLose(bool isPlayerWin)
    {
        onMatchEnd?.Invoke(isPlayerWin);
        inputManager?.HidePlayControls();
        Link?.ExitMatch();
        After(1.5f, () =>
        {
            isLostMatch = !isPlayerWin;
            if (isPlayerWin)
            {
                objYouWin.SetActive(true);
                var t = objYouWin.transform;
                Tweens.KillTarget(t);
                t.localScale = new Vector3(1f, 0f, 0f);
                t.DOScale(1f, 0.3f).SetOwner(this).OnComplete(ShowExitButtonWithDelay);
                SoundManager.Instance?.PlaySE(SoundManager.SEID.YouWin);
            }
            else
            {
                objYouLose.SetActive(true);
                var rt = objYouLose.GetComponent<RectTransform>();
                if (objYouLose.GetComponent<CanvasGroup>() is { } g)
                {
                    g.alpha = 0f;
                    g.DOFade(1f, 0.8f).SetOwner(this);
                }
                if (rt is not null)
                {
                    var home = rt.anchoredPosition;
                    rt.anchoredPosition = home + new Vector2(0, rt.sizeDelta.Y);
                    Tweens.To(() => rt.anchoredPosition.Y, v => rt.anchoredPosition = new Vector2(home.X, v), home.Y, 1f).SetOwner(this)
                        .OnComplete(ShowExitButtonWithDelay);
                }
                else After(1f, ShowExitButtonWithDelay);
                SoundManager.Instance?.PlaySE(SoundManager.SEID.YouLose);
            }
        });
    }

    private void ShowExitButtonWithDelay()
    {
        var mode = DataManager.currentGameMode;
        if (mode is DataManager.GameMode.MPlayGC or DataManager.GameMode.MPlayPhoton)
        {
            After(0.7f, () =>
            {
                ShowEarnXPinPvP(!isLostMatch);
                After(0.5f, () =>
                {
                    btnExit.SetActive(true);
                    if (mode == DataManager.GameMode.MPlayGC && Link is { isInvitationMatch: true }) btnRematch.SetActive(true);
                });
            });
        }
        else if (IsCPUBattle)
            After(1f, () => ShowNextBackButtonAndEarnXPCoin(objYouWin.activeSelf));
    }

    /// <summary>The cup's XP and coins: shown in the result panel, the XP (times the booster factor) added to the
    /// selected character, the coins only for a win; then Next (win) or Back (loss).</summary>
    public void ShowNextBackButtonAndEarnXPCoin(bool win)
    {
        objAreaEarnXPCoin.SetActive(true);
        if (DataManager.Instance is { } data)
        {
            var baseXp = csOpponent?.GetCharBaseStatusData()?.earnXP ?? 0;
            var xp = data.GetWinXpZimoCup(baseXp, DataManager.singlePlayLevel, csOpponent?.GetTotalLv() ?? 0, win);
            var coins = data.GetWinBonusCoinInZimoCup(DataManager.singlePlayLevel, data.cupProgressStage / 10);
            var factor = data.GetXPBoosterTotalRate();
            areaEarnXPCoin?.Init(xp, coins, true, win, factor, false, 0f, 0f);
            data.StoreTogether("cup rewards", () =>
            {
                var status = data.GetSelectedCharStatus();
                status.PlusEXP(xp * factor);
                data.SaveCharStatus(status);
                if (win)
                {
                    data.AddCoin(coins);
                    data.SavePlayerData();
                }
            });
        }
        After(0.5f, () => (win ? btnNext : btnBack).SetActive(true));
    }

    /// <summary>The online XP (times the booster factor) and, in a ranked battle, the rating change.</summary>
    public void ShowEarnXPinPvP(bool win)
    {
        objAreaEarnXPCoin.SetActive(true);
        if (DataManager.Instance is not { } data) return;
        var baseXp = csOpponent?.GetCharBaseStatusData()?.earnXP ?? 0;
        var xp = data.GetWinXpPvP(baseXp, csOpponent?.GetTotalLv() ?? 0, win);
        var factor = data.GetXPBoosterTotalRate();
        if (Link is { isInvitationMatch: true } || Link is null)
            areaEarnXPCoin?.Init(xp, 0, true, false, factor, false, 0f, 0f);
        else
        {
            data.SetRateIncDecAndCurrent(out var incDec, out var current);
            areaEarnXPCoin?.Init(xp, 0, true, false, factor, true, incDec, current);
        }
        var status = data.GetSelectedCharStatus();
        status.PlusEXP(xp * factor);
        data.SaveCharStatus(status);
    }

    /// <summary>Next after a cup win: the stage waits for its map animation and the cup dialog opens over the battle.
    /// One-shot.</summary>
    public void OnClickNextButton()
    {
        if (_isLeaving) return;
        _isLeaving = true;
        btnNext.SetActive(false);
        // A stage already waiting for its map animation is not advanced twice (Next again after a failed dialog).
        if (DataManager.Instance is { } data && data.cupProgressStage % 10 == 0) data.cupProgressStage += 5;
        DataManager.cpuCharStatus = null;
        ShowZimoCupSelect();
        SoundManager.Instance?.PlaySE(SoundManager.SEID.ButtonOn);
    }

    /// <summary>Back: to character select from the try-out; the tutorial's end; after a cup loss the cup dialog.
    /// One-shot.</summary>
    public void OnClickBackButton()
    {
        if (_isLeaving) return;
        _isLeaving = true;
        btnBack.SetActive(false);
        switch (DataManager.currentGameMode)
        {
            case DataManager.GameMode.Tryout:
                AppManager.Instance?.MoveScene(SceneNames.SelectCharacter, SceneNames.Battle, true, null);
                SoundManager.Instance?.StopBattleBGM();
                SoundManager.Instance?.PlaySE(SoundManager.SEID.CancelBack);
                break;
            case DataManager.GameMode.Tuto:
                EndTutorial();
                if (DataManager.isTutorialBackSetting) AppManager.Instance?.MoveScene(SceneNames.Title, SceneNames.Battle, true, null);
                else ShowZimoCupSelect();
                SoundManager.Instance?.PlaySE(SoundManager.SEID.ButtonOn);
                break;
            default:
                ShowZimoCupSelect();
                if (DataManager.currentGameMode == DataManager.GameMode.SPlay) ShowInterstitialIfAllowed();
                SoundManager.Instance?.PlaySE(SoundManager.SEID.CancelBack);
                break;
        }
    }

    /// <summary>The tutorial is over: marked finished and saved, the cup back at level 0, the fighters and the CPU stopped.</summary>
    private void EndTutorial()
    {
        if (DataManager.Instance is { } data)
        {
            data.SetEndTutorial();
            data.SavePlayerData();
        }
        DataManager.singlePlayLevel = 0;
        isBattleStarted = false;
        charCtrlPlayer?.StopBattle();
        charCtrlOpponent?.StopBattle();
        cpuAI?.SetWaitingBattleStart(true);
    }

    /// <summary>Rematch after an unranked game-centre battle: a new battle starts the rematch. One-shot.</summary>
    public void OnClickReMatch()
    {
        if (_isLeaving) return;
        _isLeaving = true;
        btnRematch.SetActive(false);
        DataManager.gameCenterMatchingMode = 3;
        AppManager.Instance?.MoveScene(SceneNames.Battle, SceneNames.Battle, true, null);
        SoundManager.Instance?.StopBattleBGM();
        SoundManager.Instance?.PlaySE(SoundManager.SEID.ButtonOn);
    }

    private static void ShowInterstitialIfAllowed()
    {
        if (AppManager.Instance?.ads is { } ads && ads.IsHitCupEndInterstitialDisplay()) ads.ShowAdsInterstitial();
    }

    /// <summary>Opens the cup dialog over the battle on its stage map (with the lost state); the battle's input goes off
    /// and its overlay fades away.</summary>
    public void ShowZimoCupSelect()
    {
        if (GetComponent<GraphicRaycaster>() is { } raycaster) raycaster.enabled = false;
        DataManager.isReadyVsCPUBattleStart = false;
        AppManager.LoadSceneAdditive(SceneNames.ZimoCupSelect, scene =>
        {
            sceneZimoCupSelect = scene;
            ZimoCupSelectController? controller = null;
            foreach (var root in scene.GetRootGameObjects())
                if (root.GetComponentInChildren<ZimoCupSelectController>() is { } c)
                {
                    controller = c;
                    break;
                }
            if (controller is null)
            {
                Debug.LogError("ShowZimoCupSelect: the cup dialog has no ZimoCupSelectController.");
                RestoreAfterMissingCupDialog(scene);
                return;
            }
            var status = DataManager.Instance?.GetSelectedCharStatus() ?? csPlayer ?? new CharacterStatus(0, 0, null, null);
            controller.ShowZimoCupSelectWindow(status, null, OnCupDialogStartHidden, null, 1, isLostMatch);
        });
        ShowOrHideObjectsAtUIOverlay(false);
        tfSpawnOpponent.gameObject.SetActive(false);
    }

    /// <summary>The cup dialog could not be opened: its scene goes again and the battle takes input with its overlay,
    /// its opponent and the way out (Next after a cup win, Back otherwise) back, so the player is not left stuck.</summary>
    private void RestoreAfterMissingCupDialog(Scene scene)
    {
        if (IsDestroyed) return;
        if (scene.isLoaded) SceneManager.UnloadSceneAsync(scene);
        sceneZimoCupSelect = Scene.Invalid;
        if (GetComponent<GraphicRaycaster>() is { } raycaster) raycaster.enabled = true;
        ShowOrHideObjectsAtUIOverlay(true);
        tfSpawnOpponent.gameObject.SetActive(true);
        _isLeaving = false;
        var cupWin = !isLostMatch && DataManager.currentGameMode == DataManager.GameMode.SPlay;
        (cupWin ? btnNext : btnBack).SetActive(true);
    }

    private void OnCupDialogStartHidden()
    {
        if (DataManager.isReadyVsCPUBattleStart)
            AppManager.Instance?.MoveScene(SceneNames.Battle, SceneNames.Battle, true, null);
        else
        {
            AppManager.Instance?.MoveScene(SceneNames.Title, SceneNames.Battle, true, null);
            ShowInterstitialIfAllowed();
        }
        if (sceneZimoCupSelect.isLoaded) SceneManager.UnloadSceneAsync(sceneZimoCupSelect);
        sceneZimoCupSelect = Scene.Invalid;
        SoundManager.Instance?.StopBattleBGM();
    }

    /// <summary>Fades the overlay groups in (activated first) or out (deactivated at the end) over 0.4 s.</summary>
    public void ShowOrHideObjectsAtUIOverlay(bool show)
    {
        foreach (var g in canvGpOverlay)
        {
            if (g is null) continue;
            var group = g;
            Tweens.KillTarget(group);
            if (show) group.gameObject.SetActive(true);
            var fade = group.DOFade(show ? 1f : 0f, 0.4f).SetOwner(this);
            if (!show) fade.OnComplete(() => group.gameObject.SetActive(false));
        }
    }
}
