using System.Globalization;
using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Menus;

// The stage-map page: battle start, round choice, tutorial start, the victory prize, continues and withdrawing.
public partial class ZimoCupSelectController
{
    public SegmentController segRounds = null!;
    public CanvasGroup canvGpRounds = null!;
    public GameObject objBtnContinue = null!;
    public GameObject objBtnContinueVideo = null!;
    public GameObject objEarnedCoinArea = null!;
    public Image imgEarnedCoinIcon = null!;
    public Text textEarnedCoin = null!;
    public GameObject objBtn3XPrize = null!;
    public Text textRewardedCoin = null!;
    /// <summary>Groups faded out while the shop is open over this dialog.</summary>
    public List<CanvasGroup> canvGpsHideAtUIOverlay = new();

    /// <summary>The victory prize paid in this opening (0 before the victory).</summary>
    public int victoryPrize;

    /// <summary>Seconds a text effect of the prize texts plays before it reports its end.</summary>
    public const float TextEffectSeconds = 0.8f;

    private ZimoCupStageMap CurrentMap => stageMaps[selectedLevelIndex];

    /// <summary>Sets up the selected level's map from the drawn opponents.</summary>
    public void ChangeStageMap()
    {
        AppManager.currentGamePhase = AppManager.GamePhase.CupStage;
        for (var i = 0; i < stageMaps.Length; i++) stageMaps[i].gameObject.SetActive(i == selectedLevelIndex);
        if (Data is not { } data) return;
        var thumbs = new Sprite?[data.listCupChars.Count];
        for (var i = 0; i < thumbs.Length; i++)
        {
            var c = data.listCupChars[i];
            Debug.Log($"listCupChars:{c.x}-{c.y}");
            thumbs[i] = data.GetCharThumbSprite(c.x, c.y);
        }
        CurrentMap.Init(thumbs, LevelName(selectedLevelIndex));
        PlaceNativeAdForLevel(selectedLevelIndex);
    }

    private void OpenOnStageMap()
    {
        objBtnBack.SetActive(false);
        selectedLevelIndex = Math.Clamp(DataManager.singlePlayLevel, 0, NumOfLevels - 1);
        pageLevelList.gameObject.SetActive(false);
        pageStageMap.gameObject.SetActive(true);
        ChangeStageMap();
        var finalWon = CurrentMap.IsVictoryCheckBeforeStageMapEntryAnimation();
        if (finalWon) HideNativeAd();
        CurrentMap.DoStageMapEntryAnimation(CallbackStageMapEntryAnimationEnd, isLost);
        ShowBattleStartWaiting();
        var progress = Data?.cupProgressStage ?? 0;
        if ((isLost && progress > 9) || finalWon) canvGpBattleStart.gameObject.SetActive(false);
        if (App is { } app && app.ads.IsHitCupEndInterstitialDisplay()) app.ads.RequestAdsInsteLoad();
    }

    private void ShowBattleStartWaiting()
    {
        canvGpBattleStart.gameObject.SetActive(true);
        canvGpBattleStart.interactable = false;
        canvGpBattleStart.alpha = 0.5f;
    }

    private void ChangeToStageMap()
    {
        objBtnBack.SetActive(false);
        areaCoinAndGem.gameObject.SetActive(false);
        page = 1;
        ChangeStageMap();
        var list = pageLevelList.transform;
        list.DOScale(new Vector3(1f, 0f, 1f), 0.3f).SetOwner(this).OnComplete(() =>
        {
            pageLevelList.gameObject.SetActive(false);
            pageStageMap.gameObject.SetActive(true);
            pageStageMap.localScale = new Vector3(1f, 0f, 1f);
            pageStageMap.transform.DOScale(1f, 0.3f).SetOwner(this).OnComplete(() =>
            {
                CurrentMap.DoStageMapEntryAnimation(CallbackStageMapEntryAnimationEnd, isLost);
                ShowBattleStartWaiting();
                objBtnBack.SetActive(true);
                ShowRoundSeg();
            });
        });
    }

    private void ChangeToLevelList()
    {
        objBtnBack.SetActive(false);
        areaCoinAndGem.gameObject.SetActive(false);
        canvGpBattleStart.gameObject.SetActive(false);
        HideMapParts();
        page = 0;
        DrawLevelList();
        pageStageMap.transform.DOScale(new Vector3(1f, 0f, 1f), 0.3f).SetOwner(this).OnComplete(() =>
        {
            pageStageMap.gameObject.SetActive(false);
            pageLevelList.gameObject.SetActive(true);
            pageLevelList.localScale = new Vector3(1f, 0f, 1f);
            pageLevelList.transform.DOScale(1f, 0.3f).SetOwner(this).OnComplete(() => objBtnBack.SetActive(true));
        });
        if (isVictoryDisped) Sound?.PlayBGMZimoCup();
        HideNativeAd();
    }

    /// <summary>The end of the map's entry animation: the prize after the final stage, the continue offer after a lost
    /// later stage, otherwise the battle-start button.</summary>
    public void CallbackStageMapEntryAnimationEnd(bool isVictory)
    {
        if (Data is not { } data) return;
        if (isVictory)
        {
            isVictoryDisped = true;
            canvGpBattleStart.gameObject.SetActive(false);
            tfForTutorial.SetActive(false);
            areaCoinAndGem.gameObject.SetActive(true);
            HideNativeAd();
            // Normally the last battle stored the victory; otherwise it is paid now.
            if (data.TakeStoredCupVictory(selectedLevelIndex) is not { } prize)
            {
                prize = data.PayCupVictory(selectedLevelIndex);
                data.SavePlayerData();
            }
            victoryPrize = prize;
            textEarnedCoin.text = prize.ToString("#,0", CultureInfo.InvariantCulture);
            objEarnedCoinArea.SetActive(true);
            imgEarnedCoinIcon.transform.localScale = Vector3.Zero;
            imgEarnedCoinIcon.transform.DOScale(1f, 0.3f).SetEase(Ease.OutBack).SetOwner(this);
            PlayTextEffect(textEarnedCoin, () =>
            {
                areaCoinAndGem.PlusCoinWithAnime();
                Offer3XPrize();
            });
            objBtnBack.SetActive(true);
            return;
        }
        if (initPage == 1 && isLost && data.cupProgressStage > 9)
        {
            objBtnBack.SetActive(true);
            objBtnContinue.SetActive(true);
            objBtnContinueVideo.SetActive(CanOfferVideoContinue());
            areaCoinAndGem.gameObject.SetActive(true);
            canvGpBattleStart.gameObject.SetActive(false);
            tfForTutorial.SetActive(false);
            HideNativeAd();
            return;
        }
        areaCoinAndGem.gameObject.SetActive(false);
        canvGpBattleStart.gameObject.SetActive(true);
        canvGpBattleStart.interactable = true;
        canvGpBattleStart.alpha = 1f;
        // The keyboard and pad focus moves on to BATTLE! from Back, which it fell to while BATTLE! was waiting.
        if (FocusNavigator.Focused is not { } focused || FocusNavigator.IsCancelName(focused.name))
            EventSystem.current.SetSelectedGameObject(btnBattleStart.gameObject);
        objBtnBack.SetActive(true);
        tfForTutorial.SetActive(data.IsShowTutorial());
    }

    // Text effects of the prize texts: a pop in, then the end is reported.
    private void PlayTextEffect(Text text, Action onEnd)
    {
        text.transform.localScale = new Vector3(0.2f);
        text.transform.DOScale(1f, 0.5f).SetEase(Ease.OutBack).SetOwner(this);
        Tweens.DelayedCall(TextEffectSeconds, onEnd).SetOwner(this);
    }

    private bool VideoRewardEnabled => Data is { HasVideoRwd: true, AdsRewardOn: true } && App?.ads.IsMovieRewardReady() == true;

    private bool CanOfferVideoContinue() => VideoRewardEnabled && DataManager.countVideoRewardContinue < 6;

    private void Offer3XPrize()
    {
        if (selectedLevelIndex > 2 && VideoRewardEnabled) objBtn3XPrize.SetActive(true);
    }

    /// <summary>The round choice: free on the first stage of a cleared level, two rounds greyed out on an uncleared one.</summary>
    public void ShowRoundSeg()
    {
        if (Data is not { } data) return;
        if (data.IsShowTutorial())
        {
            canvGpRounds.gameObject.SetActive(false);
            return;
        }
        if (data.CheckLevelCleared(selectedLevelIndex))
        {
            segRounds.SetSelectedItem(data.SelectedRoundNumIndex);
            if (data.cupProgressStage <= 9)
            {
                canvGpRounds.alpha = 1f;
                canvGpRounds.blocksRaycasts = true;
                canvGpRounds.gameObject.SetActive(true);
            }
            else canvGpRounds.gameObject.SetActive(false);
            return;
        }
        segRounds.SetSelectedItem(1);
        canvGpRounds.alpha = 0.5f;
        canvGpRounds.blocksRaycasts = false;
        canvGpRounds.gameObject.SetActive(true);
    }

    /// <summary>The round segment's callback: 0 one round win, 1 two; saved at once.</summary>
    public void CallbackSegRoundSelected(int n)
    {
        PlaySE(SoundManager.SEID.Switch);
        Data?.SetAndSaveKeySelectedRoundNumIndex(n);
    }

    /// <summary>Whether a battle start would be taken now: the map is not animating and no start was taken.</summary>
    public bool CanStartBattle => Data is { } data && data.cupProgressStage % 10 == 0 && !isBatleStartClicked
                                  && data.cupProgressStage / 10 < data.listCupChars.Count;

    /// <summary>The battle-start button: fills the battle set-up settings for the run's stage and closes.</summary>
    public void OnClickBattleStart()
    {
        if (Data is not { } data) return;
        if (data.cupProgressStage % 10 != 0)
        {
            Debug.Log("Stage Map Animating...");
            return;
        }
        if (isBatleStartClicked) return;
        var stage = data.cupProgressStage / 10;
        if (stage >= data.listCupChars.Count)
        {
            Debug.LogError($"No opponent for stage {stage}");
            return;
        }
        isBatleStartClicked = true;
        var opponent = data.listCupChars[stage];
        DataManager.initialBattleTimeSec = 99;
        if (data.cupProgressStage == 0)
            DataManager.battleMatchPoint = data.CheckLevelCleared(selectedLevelIndex) && segRounds.selectedIndex == 0 ? 1 : 2;
        DataManager.singlePlayLevel = selectedLevelIndex;
        DataManager.cpuCharacterIndex = opponent.x;
        DataManager.cpuCharacterVariation = opponent.y;
        DataManager.currentGameMode = DataManager.GameMode.SPlay;
        DataManager.isReadyVsCPUBattleStart = true;
        if (CurrentMap.decidedWorldIndex > 0) data.SetAndSaveKeySelectedWorld(CurrentMap.decidedWorldIndex);
        data.StoreTogether("cup battle start", () =>
        {
            data.UnlockCharView(opponent.x, opponent.y);
            data.SavePlayerData();
        });
        HideZimoCupSelectWindow();
        PlaySE(SoundManager.SEID.Decision);
    }

    /// <summary>The tutorial button of the map: sets up the tutorial battle (the cup dialog reopens after it) and closes.</summary>
    public void OnClickStartTutorial()
    {
        if (isBatleStartClicked || Data is not { } data) return;
        isBatleStartClicked = true;
        TutorialBattle.Set(data, backToSettings: false);
        DataManager.isReadyVsCPUBattleStart = true;
        HideZimoCupSelectWindow();
        PlaySE(SoundManager.SEID.Decision);
    }

    /// <summary>Continue for one gem: the same stage against the same opponent. Nothing is spent unless the battle can
    /// start (a second click, or a click while the map animates, spends nothing). When the spend cannot be stored the
    /// gem is given back (nothing of it was kept) and the battle goes ahead.</summary>
    public void OnClickContinue()
    {
        if (Data is not { } data || !CanStartBattle) return;
        if (!data.IsEnoughCoinOrGem(1, 1, false, DataManager.GemReasonCupContinue))
        {
            ShowNotEnoughAndRecomeGoStore(1);
            return;
        }
        // The gem and the battle start it buys are stored as one action.
        var stored = data.StoreSpending("cup continue", () =>
        {
            data.IsEnoughCoinOrGem(1, 1, true, DataManager.GemReasonCupContinue);
            OnClickBattleStart();
        });
        if (stored)
        {
            areaCoinAndGem.MinusGemWithAnime();
            return;
        }
        Debug.LogError("The continue's gem could not be stored; it was given back.");
        areaCoinAndGem.ReDraw();
    }

    /// <summary>Continue for a video watched to the end (at most six a run).</summary>
    public void OnClickContinueVideoReward()
    {
        if (isRewardButtonClicked || App is not { } app) return;
        isRewardButtonClicked = true;
        if (!RewardVideo.TryPlay(app, ContinueVideoEnded)) isRewardButtonClicked = false;
    }

    private void ContinueVideoEnded(bool watched)
    {
        if (!Exists(this)) return;
        if (watched && CanStartBattle)
        {
            DataManager.countVideoRewardContinue++;
            OnClickBattleStart();
            return;
        }
        Sound?.FadeInBGMForAds();
        isRewardButtonClicked = false;
    }

    /// <summary>The triple-prize button: after a video watched to the end, twice the prize more.</summary>
    public void OnClick3XPrizeVideoReward()
    {
        if (isRewardButtonClicked || App is not { } app) return;
        isRewardButtonClicked = true;
        if (!RewardVideo.TryPlay(app, PrizeVideoEnded, starting: () => objBtn3XPrize.SetActive(false))) isRewardButtonClicked = false;
    }

    private void PrizeVideoEnded(bool watched)
    {
        if (!Exists(this)) return;
        if (watched && Data is { } data)
        {
            var more = victoryPrize * 2;
            textRewardedCoin.text = "+ " + more.ToString("#,0", CultureInfo.InvariantCulture);
            textRewardedCoin.gameObject.SetActive(true);
            PlayTextEffect(textRewardedCoin, areaCoinAndGem.PlusCoinWithAnime);
            data.AddCoin(more);
            data.SavePlayerData();
        }
        Sound?.FadeInBGMForAds();
        isRewardButtonClicked = false;
    }

    /// <summary>The not-enough dialog for gems (1) or coins (0), leading to the shop's exchange tab.</summary>
    public void ShowNotEnoughAndRecomeGoStore(int priceFlag)
    {
        if (App is not { } app) return;
        var gems = priceFlag == 1;
        var title = gems ? L("Not Enough Gems", "ジェムが足りません") : L("Not Enough Coins", "コインが足りません");
        var msg = gems ? L("\nDo you want to buy more gems?", "\nジェムを購入しますか？") : L("\nDo you want to buy more coins?", "\nコインを購入しますか？");
        PlaySE(SoundManager.SEID.CancelBack);
        app.ShowCommonDialog(title, msg, L("Enter Shop", "ショップへ"), hasTitle: true, hasAction: true, hasClose: true,
            callbackClose: () => PlaySE(SoundManager.SEID.NoNo), callbackAction: () => OpenShop());
    }

    private static string L(string en, string ja) => DialogStyle.L(en, ja);

    /// <summary>The gem counter's button.</summary>
    public void OnClickGem() => OpenShop();

    /// <summary>The coin counter's button.</summary>
    public void OnClickCoin() => OpenShop();

    private void OpenShop()
    {
        PlaySE(SoundManager.SEID.ButtonOn);
        App?.ShowShopDialog(2, on => graphicRaycaster.enabled = on,
            show => Core.DialogSceneOpener.FadeOverlayGroups(canvGpsHideAtUIOverlay, show, this),
            () =>
            {
                areaCoinAndGem.ReDraw();
                AppManager.currentGamePhase = AppManager.GamePhase.CupStage;
                PlaySE(SoundManager.SEID.NoNo);
            });
    }

    private void OnClickBackOnStageMap()
    {
        if (initPage == 0) ChangeToLevelList();
        else if (isVictoryDisped || (Data?.cupProgressStage ?? 0) < 10)
        {
            initPage = 0;
            ChangeToLevelList();
        }
        else ShowWithdrawConfirm();
        PlaySE(SoundManager.SEID.CancelBack);
    }

    private void ShowWithdrawConfirm()
    {
        App?.ShowCommonDialog("", L("Are you sure you want to withdraw in the middle stage of the tournament?", "大会の途中で棄権しますか？"),
            hasOK: true, hasCancel: true,
            callbackOK: () =>
            {
                initPage = 0;
                ChangeToLevelList();
                PlaySE(SoundManager.SEID.ButtonOn);
                if (App is { } app && app.ads.IsHitCupEndInterstitialDisplay()) app.ads.ShowAdsInterstitial();
            },
            callbackCancel: () => PlaySE(SoundManager.SEID.NoNo));
    }
}
