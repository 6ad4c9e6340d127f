using System.Globalization;
using System.Numerics;
using System.Text;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>
/// The gift window of the "Gift" dialog scene: six closed boxes over a shuffle of the prizes; the player opens one and
/// receives its prize (coins, gems, XP for the selected character or an hour of an XP booster). The first pick starts
/// the next four-hour wait; a rewarded video then allows one more pick.
/// </summary>
public partial class GiftDialogController : PopupWindow
{
    public const int NumOfBoxes = 6;
    /// <summary>Prize indexes: 0 and 1 gems, 2 and 3 coins, 4 and 5 XP, 6 the 2X booster, 7 the 3X booster.</summary>
    public const int NumOfPrizes = 8;
    public const float CounterAnimeDelay = 1.4f;
    public const float BackButtonDelay = 1.5f;

    /// <summary>Per prize index: (x minimum, y maximum) amount.</summary>
    public Vector2Int[] rateAmountMinMaxs =
    {
        new(2, 5), new(5, 10), new(500, 2000), new(3000, 10000), new(300, 1000), new(1500, 4000), new(2, 2), new(3, 3),
    };
    /// <summary>Per prize index: the amount step (0 always gives the minimum).</summary>
    public int[] rateAmountSteps = { 1, 5, 500, 1000, 100, 500, 0, 0 };
    /// <summary>Per prize index: the prize object template.</summary>
    public Func<GameObject>[] giftContentTemplates =
    {
        GiftContent.Template(GiftContent.GiftType.Gem), GiftContent.Template(GiftContent.GiftType.Gem),
        GiftContent.Template(GiftContent.GiftType.Coin), GiftContent.Template(GiftContent.GiftType.Coin),
        GiftContent.Template(GiftContent.GiftType.XP), GiftContent.Template(GiftContent.GiftType.XP),
        GiftContent.Template(GiftContent.GiftType.XPBooster, "2X"), GiftContent.Template(GiftContent.GiftType.XPBooster, "3X"),
    };

    public AreaCoinAndGem areaCoinAndGem = null!;
    public GameObject objBtnBack = null!;
    public GameObject objMessage = null!;
    public Func<GameObject> templateTreBox = TreBox.Template;
    public Transform tfBoxArea = null!;
    public CanvasGroup canvGpBoxArea = null!;
    public GameObject objBtnVideo = null!;
    public Text textPrizeListButton = null!;

    public readonly List<int> listAmount = new();
    public int[] boxIndexes = Array.Empty<int>();
    public bool isClickLocked;
    public int cntChoice;
    public bool isRewardButtonClicked;
    public int idTweenCounter;
    public int idTweenBack;

    private bool _isShowing;

    private static DataManager? Data => DataManager.Instance;
    private static AppManager? App => AppManager.Instance;
    private static void PlaySE(SoundManager.SEID id) => SoundManager.Instance?.PlaySE(id);

    /// <summary>The prize tables could be made (the editor tables agree); without them no box is offered.</summary>
    public bool HasPrizeTables => boxIndexes.Length > 0;

    protected override void Start()
    {
        isStarted = true;
        ShowWindow();
    }

    protected override void OnDestroy()
    {
        Tweens.Kill(idTweenCounter);
        Tweens.Kill(idTweenBack);
    }

    /// <summary>Stores the opener's hooks and shows the window (when the component has started, else when it starts).</summary>
    public void ShowGiftWindow(Action? callbackShown, Action? callbackStartHidden, Action? callbackHidden)
    {
        SetWindowCallbacks(callbackShown, callbackStartHidden, callbackHidden);
        if (isStarted) ShowWindow();
    }

    private void ShowWindow()
    {
        // It shows itself when it starts; a show asked for before that runs then, and only once.
        if (_isShowing) return;
        _isShowing = true;
        AppManager.currentGamePhase = AppManager.GamePhase.Gift;
        ResetWindowForShow();
        areaCoinAndGem.gameObject.SetActive(false);
        objBtnBack.SetActive(false);
        objBtnVideo.SetActive(false);
        AnimateWindowIn().OnComplete(() =>
        {
            graphicRaycaster.enabled = true;
            callbackWindowShown?.Invoke();
            areaCoinAndGem.gameObject.SetActive(true);
            areaCoinAndGem.ReDraw();
        });
        MakePrizeTables();
        for (var b = 0; b < NumOfBoxes && HasPrizeTables; b++)
        {
            var box = Instantiate(templateTreBox, tfBoxArea);
            box.name = "TreBox " + b.ToString(CultureInfo.InvariantCulture);
            box.GetComponent<TreBox>()!.InitValue(b, CallbackOnClickTreBox, this);
        }
        canvGpBoxArea.blocksRaycasts = HasPrizeTables;
        objMessage.SetActive(HasPrizeTables);
    }

    // Prize tables.

    /// <summary>
    /// Draws an amount for every prize index and shuffles the candidates (indexes 0 to 5, 6 without a running 2X booster,
    /// 7 without a running 3X booster) into <see cref="boxIndexes"/>. Editor tables that do not all have one row per
    /// prize index make nothing: the error is logged and no box is offered.
    /// </summary>
    public void MakePrizeTables()
    {
        listAmount.Clear();
        boxIndexes = Array.Empty<int>();
        if (rateAmountMinMaxs.Length != NumOfPrizes || rateAmountSteps.Length != NumOfPrizes || giftContentTemplates.Length != NumOfPrizes)
        {
            Debug.LogError("error");
            return;
        }
        for (var i = 0; i < NumOfPrizes; i++)
        {
            var min = rateAmountMinMaxs[i].x;
            var step = rateAmountSteps[i];
            var n = step == 0 ? 0 : (rateAmountMinMaxs[i].y - min) / step;
            var amount = min + step * Platform.Random.Range(0, n + 1);
            if (i is 4 or 5) amount = ScaleXP(amount, Data is { } d ? d.CheckLevelCleared : _ => true);
            listAmount.Add(amount);
        }
        var candidates = new List<int> { 0, 1, 2, 3, 4, 5 };
        if (Data?.HaveXPBooster2X() != true) candidates.Add(6);
        if (Data?.HaveXPBooster3X() != true) candidates.Add(7);
        var shuffled = candidates.ToArray();
        DataManager.ShuffleArray(shuffled);
        boxIndexes = shuffled;
    }

    /// <summary>XP scaled down for a newer player: × 0.1 without cup level 0 cleared, × 0.2 without level 1, × 0.4
    /// without level 2, × 0.5 without level 3, each a single-precision product truncated before the next.</summary>
    public static int ScaleXP(int amount, Func<int, bool> isLevelCleared)
    {
        if (!isLevelCleared(0)) amount = (int)(amount * 0.1f);
        if (!isLevelCleared(1)) amount = (int)(amount * 0.2f);
        if (!isLevelCleared(2)) amount = (int)(amount * 0.4f);
        if (!isLevelCleared(3)) amount = (int)(amount * 0.5f);
        return amount;
    }

    // Picks.

    /// <summary>A box was opened: its prize appears in <paramref name="tfContent"/> and is granted.</summary>
    public void CallbackOnClickTreBox(int boxNumber, Transform tfContent)
    {
        if (isClickLocked || boxNumber < 0 || boxNumber >= boxIndexes.Length || Data is not { } data) return;
        PlaySE(SoundManager.SEID.GetItem);
        isClickLocked = true;
        cntChoice++;
        canvGpBoxArea.blocksRaycasts = false;
        objMessage.SetActive(false);

        var k = boxIndexes[boxNumber];
        var amount = listAmount[k];
        var content = Instantiate(giftContentTemplates[k], tfContent).GetComponent<GiftContent>()!;
        content.SetAmount(amount);
        var t = content.transform;
        t.localScale = Vector3.Zero;
        t.DOScale(2f, 0.7f).SetDelay(0.3f).SetEase(Ease.OutQuad).SetOwner(this)
            .OnComplete(() => t.DOScale(1f, 0.4f).SetOwner(this));

        var isFirst = cntChoice == 1;
        // The prize and the next gift time are stored as one action, so a box is never opened twice in one wait.
        data.StoreTogether("gift box", () =>
        {
            switch (content.giftType)
            {
                case GiftContent.GiftType.Coin:
                    data.AddCoin(amount);
                    idTweenCounter = Tweens.DelayedCall(CounterAnimeDelay, areaCoinAndGem.PlusCoinWithAnime).SetOwner(this).Id;
                    break;
                case GiftContent.GiftType.Gem:
                    data.AddGemFree(amount);
                    idTweenCounter = Tweens.DelayedCall(CounterAnimeDelay, areaCoinAndGem.PlusGemWithAnime).SetOwner(this).Id;
                    break;
                case GiftContent.GiftType.XP:
                    var status = data.GetSelectedCharStatus();
                    status.PlusEXP(amount);
                    data.SaveCharStatus(status);
                    break;
                case GiftContent.GiftType.XPBooster:
                    data.SetXPBoosterHour(amount, 1);
                    break;
            }
            if (isFirst) data.SetGiftTime();
            data.SavePlayerData();
        });

        idTweenBack = Tweens.DelayedCall(BackButtonDelay, () =>
        {
            objBtnBack.SetActive(true);
            if (isFirst && data.HasVideoRwd && data.AdsRewardOn && App?.ads.IsMovieRewardReady() == true) objBtnVideo.SetActive(true);
        }).SetOwner(this).Id;
    }

    /// <summary>The video button: after a video watched to the end one more box may be opened.</summary>
    public void OnClickVideoReward()
    {
        if (isRewardButtonClicked || App is not { } app) return;
        isRewardButtonClicked = true;
        if (!RewardVideo.TryPlay(app, CallbackMovieRewardEnd)) isRewardButtonClicked = false;
    }

    private void CallbackMovieRewardEnd(bool watched)
    {
        if (watched && Exists(this))
        {
            isClickLocked = false;
            canvGpBoxArea.blocksRaycasts = true;
            objMessage.SetActive(true);
            objBtnVideo.SetActive(false);
            objBtnBack.SetActive(false);
        }
        isRewardButtonClicked = false;
        SoundManager.Instance?.FadeInBGMForAds();
    }

    /// <summary>The label of a prize in the prize list.</summary>
    public static string PrizeLabel(int prizeIndex) => prizeIndex switch
    {
        0 or 1 => DialogStyle.L("Gem : ", "ジェム : "),
        2 or 3 => DialogStyle.L("Coin : ", "コイン : "),
        4 or 5 => "XP : ",
        6 => DialogStyle.L("XP Booster 2X (1 Hour)", "XP ブースター 2倍 (1時間)"),
        _ => DialogStyle.L("XP Booster 3X (1 Hour)", "XP ブースター 3倍 (1時間)"),
    };

    /// <summary>The prizes in the six boxes, in prize-index order, one a line (amounts for the currency and XP prizes).</summary>
    public string PrizeListText()
    {
        var sb = new StringBuilder();
        for (var k = 0; k < NumOfPrizes; k++)
        {
            var inBox = false;
            for (var b = 0; b < NumOfBoxes && b < boxIndexes.Length; b++) inBox |= boxIndexes[b] == k;
            if (!inBox) continue;
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(PrizeLabel(k));
            if (k <= 5) sb.Append(listAmount[k].ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>The prize-list button: the prizes on offer in the common message popup.</summary>
    public void OnClickPrizeList()
    {
        PlaySE(SoundManager.SEID.Switch);
        App?.ShowCommonMessageDialog(PrizeListText(), false, textPrizeListButton.text);
    }

    // Closing.

    /// <summary>The back and close buttons.</summary>
    public void OnClickClose()
    {
        if (isHiding) return;
        AnimateWindowOut();
        PlaySE(SoundManager.SEID.NoNo);
    }
}
