using System.Globalization;
using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Services;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>
/// The shop of the "Shop" dialog scene, opened over any screen by <see cref="AppManager.ShowShopDialog"/>: the boosters
/// tab (1) with the rewarded-video XP booster and the active boosters, the exchange tab (2) with the gem and coin
/// exchanges, and the player's user id once the game server has answered that it is alive.
/// </summary>
public partial class ShopDialogController : PopupWindow
{
    public const int TabBoosters = 1;
    public const int TabExchange = 2;
    /// <summary>Rates of the active-booster rows, in order.</summary>
    public static readonly int[] BoosterRates = { 2, 3, 5 };

    /// <summary>Tab buttons and content panels; entry i belongs to tab index i + 1.</summary>
    public CanvasGroup[] canvGpTabButtons = Array.Empty<CanvasGroup>();
    public GameObject[] objTabContetns = Array.Empty<GameObject>();
    public Func<GameObject> templateBoosterItem = ShopItemBooster.Template;
    public Transform contentBooster = null!;
    public Func<GameObject> templateOwnedBoosterItem = OwnedBoosterItem.Template;
    public Transform contentOwnedBooster = null!;
    public GameObject objArrowTotalXPBoosterRate = null!;
    public Text textTotalXPBoosterRate = null!;
    public Func<GameObject> templateGemToCoin = ShopItemGemToCoin.Template;
    public Func<GameObject> templateCoinToGem = ShopItemCoinToGem.Template;
    public Transform contentExchange = null!;
    public AreaCoinAndGem areaCoinAndGem = null!;
    public Text textUserID = null!;

    public int tabIndex = TabBoosters;
    /// <summary>(gems paid, coins received) per row.</summary>
    public readonly int[,] exTableGemToCoin = { { 2, 5000 }, { 18, 50000 }, { 160, 500000 } };
    /// <summary>(coins paid, gems received) per row.</summary>
    public readonly int[,] exTableCoinToGem = { { 100000, 1 }, { 450000, 5 }, { 1500000, 20 } };
    public bool isRewardButtonClicked;

    private bool _isShowRequested;

    private static DataManager? Data => DataManager.Instance;
    private static AppManager? App => AppManager.Instance;
    private static void PlaySE(SoundManager.SEID id) => SoundManager.Instance?.PlaySE(id);

    protected override void Start()
    {
        isStarted = true;
        if (_isShowRequested) ShowWindow();
    }

    /// <summary>Stores the tab and the opener's hooks and shows the window (when the component has started, else when it starts).</summary>
    public void ShowShopWindow(int tabIndex, Action? shown, Action? startHidden, Action? hidden)
    {
        Debug.Log($"ShowShopWindow tab {tabIndex}");
        this.tabIndex = tabIndex;
        SetWindowCallbacks(shown, startHidden, hidden);
        _isShowRequested = true;
        if (isStarted) ShowWindow();
    }

    private void ShowWindow()
    {
        _isShowRequested = false;
        AppManager.currentGamePhase = AppManager.GamePhase.Shop;
        ResetWindowForShow();
        AnimateWindowIn().OnComplete(OnWindowShown);

        areaCoinAndGem.gameObject.SetActive(false);
        UpdateBoosterTab();
        UpdateOwnedBoosterList();
        UpdateExchangeItems();
        if (Data is { UserID: "" }) App?.CreateUserIDorSendLoginLog();
        DrawTabs();
    }

    private void OnWindowShown()
    {
        graphicRaycaster.enabled = true;
        areaCoinAndGem.gameObject.SetActive(true);
        areaCoinAndGem.ReDraw();
        callbackWindowShown?.Invoke();
        App?.CheckAliveServer(CallbackCheckAliveServer);
    }

    // Tabs.

    /// <summary>A tab button: shows the tab of <paramref name="index"/>.</summary>
    public void OnClickTabButton(int index)
    {
        tabIndex = index;
        DrawTabs();
    }

    private void DrawTabs()
    {
        for (var i = 0; i < canvGpTabButtons.Length; i++) canvGpTabButtons[i].alpha = i + 1 == tabIndex ? 1f : 0.65f;
        for (var i = 0; i < objTabContetns.Length; i++) objTabContetns[i].SetActive(i + 1 == tabIndex);
    }

    // Server-alive check.

    /// <summary>The alive reply: anything but a JSON object with "errcd" 0, or no user id stored, shows "Server Error" and closes the shop.</summary>
    public void CallbackCheckAliveServer(string text)
    {
        if (!Exists(textUserID)) return;
        if (string.IsNullOrEmpty(text))
        {
            Debug.Log("wwwtext length zero");
            ShowServerError();
            return;
        }
        var errcd = JsonReply.TryParse(text, out var reply) ? reply.GetInt("errcd", -1) : -1;
        if (errcd != 0)
        {
            Debug.Log("Sever Error Code :" + errcd.ToString(CultureInfo.InvariantCulture));
            ShowServerError();
            return;
        }
        if (Data is not { } data || data.UserID == "")
        {
            Debug.Log("No UserID error");
            ShowServerError();
            return;
        }
        textUserID.text = data.UserID;
    }

    private void ShowServerError()
    {
        App?.ShowCommonMessageDialog(DialogStyle.L("Server Error", "サーバーエラーが発生しています。"), false, "");
        HideWindow();
    }

    // Boosters.

    /// <summary>Rebuilds the offers: the rewarded-video 2X booster when videos are on, no 2X booster runs and a video is ready.</summary>
    public void UpdateBoosterTab()
    {
        DestroyChildren<ShopItemBooster>(contentBooster);
        if (Data is not { } data || App is not { } app) return;
        if (!data.AdsRewardOn || data.HaveXPBooster2X() || !app.ads.IsMovieRewardReady()) return;
        var item = Instantiate(templateBoosterItem, contentBooster).GetComponent<ShopItemBooster>()!;
        item.SetValues(ShopItemBooster.RewardedVideoPid, DialogStyle.L("XP Booster 2X", "XP ブースター ２倍"), 0, "", OnClickBoosterItem);
    }

    /// <summary>An offer's click with its product id.</summary>
    public void OnClickBoosterItem(string pid)
    {
        if (pid == ShopItemBooster.RewardedVideoPid) OnClickVideoReward();
    }

    /// <summary>The rewarded-video offer: one hour of the 2X booster for a video watched to the end.</summary>
    public void OnClickVideoReward()
    {
        Debug.Log("OnClickVideoReward");
        if (isRewardButtonClicked || App is not { } app) return;
        isRewardButtonClicked = true;
        if (!RewardVideo.TryPlay(app, CallbackMovieRewardEnd)) isRewardButtonClicked = false;
    }

    private void CallbackMovieRewardEnd(bool watched)
    {
        if (watched && Data is { } data && Exists(this))
        {
            data.SetXPBoosterHour(2, 1);
            data.SavePlayerData();
            UpdateBoosterTab();
            UpdateOwnedBoosterList();
        }
        isRewardButtonClicked = false;
        SoundManager.Instance?.FadeInBGMForAds();
    }

    /// <summary>Rebuilds the active-booster rows (2X, 3X, 5X; ended ones switch themselves off) and the total rate line.</summary>
    public void UpdateOwnedBoosterList()
    {
        DestroyChildren<OwnedBoosterItem>(contentOwnedBooster);
        if (Data is not { } data) return;
        data.GetBoosterLimitDateTimes(out var bst2X, out var bst3X, out var bst5X);
        var limits = new[] { bst2X, bst3X, bst5X };
        for (var i = 0; i < BoosterRates.Length; i++)
        {
            var row = Instantiate(templateOwnedBoosterItem, contentOwnedBooster).GetComponent<OwnedBoosterItem>()!;
            row.SetValues(BoosterRates[i], limits[i], CallbackOverLimit);
        }
        DrawTotalXPBoosterRate();
        // The destroyed rows leave at the end of the frame; the line goes below the new ones after that.
        Tweens.DelayedCall(0.01f, () =>
        {
            if (Exists(objArrowTotalXPBoosterRate)) TotalRateLine.SetSiblingIndex(BoosterRates.Length + 1);
        }).SetOwner(this);
    }

    private Transform TotalRateLine => textTotalXPBoosterRate.transform.parent!;

    private void CallbackOverLimit()
    {
        Debug.Log("Booster over limit");
        DrawTotalXPBoosterRate();
    }

    private void DrawTotalXPBoosterRate()
    {
        var rate = Data?.GetXPBoosterTotalRate() ?? 1;
        var on = rate >= 2;
        objArrowTotalXPBoosterRate.SetActive(on);
        textTotalXPBoosterRate.text = on ? OwnedBoosterItem.RateText(rate) : DialogStyle.L("None", "なし");
    }

    // Exchange.

    /// <summary>Rebuilds the three gem-to-coin rows, then the three coin-to-gem rows.</summary>
    public void UpdateExchangeItems()
    {
        DestroyChildren<ShopItemGemToCoin>(contentExchange);
        DestroyChildren<ShopItemCoinToGem>(contentExchange);
        for (var i = 0; i < exTableGemToCoin.GetLength(0); i++)
            Instantiate(templateGemToCoin, contentExchange).GetComponent<ShopItemGemToCoin>()!
                .SetValues(i, exTableGemToCoin[i, 1], exTableGemToCoin[i, 0], OnClickGemToCoin);
        for (var i = 0; i < exTableCoinToGem.GetLength(0); i++)
            Instantiate(templateCoinToGem, contentExchange).GetComponent<ShopItemCoinToGem>()!
                .SetValues(i, exTableCoinToGem[i, 1], exTableCoinToGem[i, 0], OnClickCoinToGem);
    }

    /// <summary>The confirmation text of a gem-to-coin row.</summary>
    public static string GemToCoinMessage(int gems, int coins) => string.Format(CultureInfo.InvariantCulture,
        DialogStyle.L("{0} Gems  →  {1:#,0} Coins", "{0} ジェム  →  {1:#,0} コイン"), gems, coins);

    /// <summary>The confirmation text of a coin-to-gem row ("Gem" for a single gem).</summary>
    public static string CoinToGemMessage(int coins, int gems)
    {
        var format = DialogStyle.L("{0:#,0} Coins  →  {1} Gems", "{0:#,0} コイン  →  {1} ジェム");
        if (gems == 1) format = format.Replace("Gems", "Gem", StringComparison.Ordinal);
        return string.Format(CultureInfo.InvariantCulture, format, coins, gems);
    }

    public void OnClickGemToCoin(int index)
    {
        if (index < 0 || index >= exTableGemToCoin.GetLength(0)) return;
        Debug.Log($"OnClickGemToCoin {index}");
        App?.ShowCommonConfirmDialog(GemToCoinMessage(exTableGemToCoin[index, 0], exTableGemToCoin[index, 1]), index, ExchangeGemToCoin, null);
    }

    public void OnClickCoinToGem(int index)
    {
        if (index < 0 || index >= exTableCoinToGem.GetLength(0)) return;
        Debug.Log($"OnClickCoinToGem {index}");
        App?.ShowCommonConfirmDialog(CoinToGemMessage(exTableCoinToGem[index, 0], exTableCoinToGem[index, 1]), index, ExchangeCoinToGem, null);
    }

    private void ExchangeGemToCoin(int index)
    {
        if (Data is not { } data || !Exists(this)) return;
        if (!data.IsEnoughCoinOrGem(1, exTableGemToCoin[index, 0], false, DataManager.GemReasonExchange)) return;
        var stored = data.StoreSpending("exchange", () =>
        {
            data.IsEnoughCoinOrGem(1, exTableGemToCoin[index, 0], true, DataManager.GemReasonExchange);
            data.AddCoin(exTableGemToCoin[index, 1]);
            data.SavePlayerData();
        });
        if (!stored)
        {
            Debug.LogError("The exchange could not be stored; nothing was exchanged.");
            return;
        }
        areaCoinAndGem.MinusGemWithAnime();
        areaCoinAndGem.PlusCoinWithAnime();
        UpdateExchangeItems();
    }

    private void ExchangeCoinToGem(int index)
    {
        if (Data is not { } data || !Exists(this)) return;
        if (!data.IsEnoughCoinOrGem(0, exTableCoinToGem[index, 0], true, DataManager.GemReasonExchange)) return;
        data.AddGemFree(exTableCoinToGem[index, 1]);
        areaCoinAndGem.PlusGemWithAnime();
        areaCoinAndGem.MinusCoinWithAnime();
        data.SavePlayerData();
        UpdateExchangeItems();
    }

    /// <summary>Opens the shop guide address of the remote configuration (http or https only).</summary>
    public void OnClickGuide()
    {
        UrlOpener.Open(App?.webConfig.shopGuideURL);
    }

    // Closing.

    /// <summary>The close button.</summary>
    public void OnClickClose()
    {
        Debug.Log("ShopDialog Close");
        HideWindow();
    }

    /// <summary>Input off, the start-hidden hook, the window scales away and the background fades; then the hidden hook.</summary>
    public void HideWindow()
    {
        if (isHiding) return;
        AnimateWindowOut();
    }

    private static void DestroyChildren<T>(Transform parent) where T : Component
    {
        for (var i = parent.childCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            if (child.GetComponent<T>() is not null) Destroy(child.gameObject);
        }
    }
}
