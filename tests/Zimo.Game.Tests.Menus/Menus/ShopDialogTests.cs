/*
 * Checks the shop dialog: its server check on opening, the XP booster tab, the video reward, the
 * exchanges between coins and gems, and the guide link. Open shows the shop on a chosen tab and
 * waits until it takes input, and Rows then reads the items built under a tab's content. The web,
 * video and popup services of the fixture are fakes, so a test decides when a server reply
 * arrives, how a video ends and which popup button is pressed. Time comes from the fixture's
 * clock, which the booster tests move by hand. Save data, clock and video state are normally set
 * before Open, because the tabs are built from them.
 */
using System.Diagnostics;
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Menus;

public sealed class ShopDialogTests : IDisposable
{
    private readonly AppFixture _app = new();

    public ShopDialogTests() => _app.RunToTitle();

    public void Dispose() => _app.Dispose();

    private DataManager Data => _app.Data;

    /// <summary>
    /// Tab 1 holds the boosters and tab 2 the exchanges. The enabled raycaster marks the point
    /// where the shop accepts clicks, which comes later than the controller's existence.
    /// </summary>
    private ShopDialogController Open(int tab = 1)
    {
        _app.App.ShowShopDialog(tab, null, null, null);
        _app.Scenario.RunUntil(() => Platform.Objects.Object.FindObjectOfType<ShopDialogController>() is { graphicRaycaster.enabled: true }, 60, "the shop is shown");
        return Platform.Objects.Object.FindObjectOfType<ShopDialogController>()!;
    }

    private bool ShopLoaded => SceneManager.GetSceneByName("Shop").isLoaded;

    /// <summary>
    /// Reads the direct children in display order. OfType drops children without the component, and
    /// destroyed rows are left out so that a rebuilt tab is not counted twice. Inactive rows stay
    /// in the result, so callers must filter them if they want only what is visible.
    /// </summary>
    private static List<T> Rows<T>(Transform content) where T : Component =>
        Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i).GetComponent<T>()).OfType<T>().Where(c => !c.IsDestroyed).ToList();

    /// <summary>
    /// The code may be a number or a string, and its fraction is cut off: 0.6 counts as 0 and
    /// passes, where rounding would give 1. A missing code, an empty body, HTML or an array is a
    /// failure. So is a good reply when there is no user id to show.
    /// </summary>
    [Theory]
    [InlineData("{\"errcd\":0}", "123", true)]
    [InlineData("{\"errcd\":\"0\"}", "123", true)]
    [InlineData("{\"errcd\":0.6}", "123", true)]
    [InlineData("{\"errcd\":1}", "123", false)]
    [InlineData("{\"errcd\":-1.5}", "123", false)]
    [InlineData("{}", "123", false)]
    [InlineData("", "123", false)]
    [InlineData("<html>busy</html>", "123", false)]
    [InlineData("[0]", "123", false)]
    [InlineData("{\"errcd\":0}", "", false)]
    public void The_alive_reply_shows_the_user_id_or_closes_the_shop_with_a_server_error(string reply, string userId, bool ok)
    {
        if (userId != "") Data.SetUserID(userId);
        var shop = Open();
        Assert.Equal("", shop.textUserID.text);
        // Opening the shop sends exactly one check. The fake keeps its callback, so the test can
        // look at the waiting state, with the id still blank, before it answers.
        var check = Assert.Single(_app.Web.AliveChecks);
        var coins = Data.playerData.coins;

        check!(reply);
        if (ok)
        {
            Assert.Equal(userId, shop.textUserID.text);
            Assert.Empty(_app.Popups.Shown);
            // Steps as long as the failing case is allowed for closing, to show that a good reply
            // does not close the shop later.
            _app.Step(60);
            Assert.True(ShopLoaded);
            return;
        }
        Assert.Equal("", shop.textUserID.text);
        var popup = Assert.Single(_app.Popups.Shown);
        Assert.Equal(("", "Server Error"), (popup.Title, popup.Message));
        _app.Scenario.RunUntil(() => !ShopLoaded, 60, "the shop closes");
        Assert.Equal(coins, Data.playerData.coins);
    }

    [Fact]
    public void A_reply_arriving_after_the_shop_has_gone_is_ignored()
    {
        Data.SetUserID("7");
        var shop = Open();
        shop.OnClickClose();
        _app.Scenario.RunUntil(() => !ShopLoaded, 60, "closed");
        // An empty reply would raise the server error if it were handled, so the missing popup
        // shows that the late callback was dropped.
        _app.Web.AliveChecks[0]!("");
        Assert.Empty(_app.Popups.Shown);
    }

    [Fact]
    public void Without_a_user_id_the_shop_asks_for_one()
    {
        Open();
        // Asks for at least one request and not exactly one, so repeated requests are allowed.
        Assert.True(_app.Web.UserIdRequests.Count >= 1);
    }

    /// <summary>
    /// Every span carries 59 extra seconds, which are cut off and not rounded up: 2 hours 5 minutes
    /// 59 seconds reads 02:05. Days are not folded into a larger unit, so 40 days stay 40D.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 5, "(1D 02:05)")]
    [InlineData(0, 0, 0, "(0D 00:00)")]
    [InlineData(2, 23, 59, "(2D 23:59)")]
    [InlineData(40, 0, 1, "(40D 00:01)")]
    public void The_time_left_reads_whole_days_then_hours_and_minutes(int days, int hours, int minutes, string text) =>
        Assert.Equal(text, OwnedBoosterItem.PeriodText(new TimeSpan(days, hours, minutes, 59)));

    [Fact]
    public void Japanese_texts_use_their_own_units()
    {
        using var _ = Language.Use("ja");
        Assert.Equal("(1日 02:05)", OwnedBoosterItem.PeriodText(new TimeSpan(1, 2, 5, 0)));
        Assert.Equal("6倍", OwnedBoosterItem.RateText(6));
        Assert.Equal("100,000 コイン  →  1 ジェム", ShopDialogController.CoinToGemMessage(100000, 1));
    }

    /// <summary>
    /// The rates multiply and do not add: 2, 3 and 5 together give 30X, not 10X. With no booster
    /// the text is None and the arrow is hidden.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "None", false)]
    [InlineData(new[] { 2 }, "2X", true)]
    [InlineData(new[] { 2, 3 }, "6X", true)]
    [InlineData(new[] { 2, 3, 5 }, "30X", true)]
    public void The_total_rate_line_multiplies_the_active_boosters(int[] rates, string text, bool arrow)
    {
        foreach (var rate in rates) Data.SetXPBoosterHour(rate, 2);
        var shop = Open();
        Assert.Equal(text, shop.textTotalXPBoosterRate.text);
        Assert.Equal(arrow, shop.objArrowTotalXPBoosterRate.activeSelf);
        var rows = Rows<OwnedBoosterItem>(shop.contentOwnedBooster);
        // A row exists for each of the three rates whether or not its booster is running; the
        // inactive ones are only switched off. The next assert filters on that.
        Assert.Equal(new[] { 2, 3, 5 }, rows.Select(r => r.rateX));
        Assert.Equal(rates, rows.Where(r => r.gameObject.activeSelf).Select(r => r.rateX));
        Assert.Equal(4, shop.textTotalXPBoosterRate.transform.parent!.GetSiblingIndex());
    }

    [Fact]
    public void A_booster_ending_while_shown_switches_its_row_off_and_redraws_the_total()
    {
        Data.SetXPBoosterHour(3, 1);
        // The booster lasts 60 minutes, so this leaves 59 seconds. The period then reads zero
        // minutes while the booster still counts.
        _app.Clock.Advance(TimeSpan.FromMinutes(60) - TimeSpan.FromSeconds(59));
        var shop = Open();
        var row = Rows<OwnedBoosterItem>(shop.contentOwnedBooster).Single(r => r.rateX == 3);
        Assert.Equal("(0D 00:00)", row.textPeriod.text);
        Assert.Equal("3X", shop.textTotalXPBoosterRate.text);
        // Moves the clock to the exact end, and the booster must already be over at that moment.
        // The steps after it give the open shop time to notice without being reopened.
        _app.Clock.Advance(TimeSpan.FromSeconds(59));
        _app.Step(61);
        Assert.False(row.gameObject.activeSelf);
        Assert.Equal("None", shop.textTotalXPBoosterRate.text);
        Assert.False(shop.objArrowTotalXPBoosterRate.activeSelf);
    }

    /// <summary>
    /// All three conditions must hold, and each failing row breaks just one of them: videos off, a
    /// 2X booster already running, or no video ready.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, true, false)]
    [InlineData(true, false, false, false)]
    public void The_video_offer_needs_videos_on_no_2x_booster_and_a_ready_video(bool adsOn, bool has2X, bool ready, bool offered)
    {
        Data.SetAdsReward(adsOn);
        if (has2X) Data.SetXPBoosterHour(2, 1);
        _app.Ads.VideoReady = ready;
        var shop = Open();
        var offers = Rows<ShopItemBooster>(shop.contentBooster);
        Assert.Equal(offered ? 1 : 0, offers.Count);
        if (!offered) return;
        Assert.Equal(("rwd", "XP Booster 2X", "effective period: 1 hour", "Watch Video"),
            (offers[0].pid, offers[0].textItemName.text, offers[0].textSub.text, offers[0].textPrice.text));
    }

    /// <summary>The video offer's caption fits beside the button's icon in both languages.</summary>
    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void The_video_offers_caption_fits_its_button(string language)
    {
        using var _ = Language.Use(language);
        _app.Ads.VideoReady = true;
        var shop = Open();
        _app.Step(2);
        var caption = Rows<ShopItemBooster>(shop.contentBooster).Single().textPrice;
        // Computes the text's preferred width explicitly, so the comparison below does not depend
        // on when the layout last ran.
        caption.CalculateLayoutInputHorizontal();
        Assert.True(caption.preferredWidth <= caption.rectTransform.rect.width,
            $"\"{caption.text}\" needs {caption.preferredWidth:F0} of {caption.rectTransform.rect.width:F0}");
    }

    [Fact]
    public void A_watched_video_adds_an_hour_of_2x_and_the_rebuilt_tab_drops_the_offer()
    {
        _app.Ads.VideoReady = true;
        var shop = Open();
        // Pressed twice on purpose: the flag set by the first press must keep the second from
        // starting another video.
        _app.Scenario.ClickUi("ShopItemBooster/Card/Price");
        _app.Scenario.ClickUi("ShopItemBooster/Card/Price");
        Assert.Equal(1, _app.Ads.VideosPlayed);
        Assert.True(shop.isRewardButtonClicked);

        // True means that the video was watched to the end. This releases the flag and grants the
        // booster, and the now active 2X removes the offer when the tab is rebuilt.
        _app.Ads.EndVideo(true);
        Assert.False(shop.isRewardButtonClicked);
        Assert.True(Data.HaveXPBooster2X());
        data_has_one_hour();
        _app.Step(2);
        Assert.Empty(Rows<ShopItemBooster>(shop.contentBooster));
        Assert.True(Rows<OwnedBoosterItem>(shop.contentOwnedBooster).Single(r => r.rateX == 2).gameObject.activeSelf);
        Assert.Equal("2X", shop.textTotalXPBoosterRate.text);

        void data_has_one_hour()
        {
            Data.GetBoosterLimitDateTimes(out var bst2X, out _, out _);
            // No time passes on the hand-moved clock between grant and check, so the limit can be
            // compared exactly with one hour from now.
            Assert.Equal(_app.Clock.Now.AddHours(1), bst2X);
        }
    }

    [Fact]
    public void A_video_closed_early_grants_nothing_and_a_missing_video_shows_the_not_ready_message()
    {
        _app.Ads.VideoReady = true;
        var shop = Open();
        shop.OnClickVideoReward();
        // False means closed early: the booster is withheld, but the flag is released so that the
        // offer can be tried again.
        _app.Ads.EndVideo(false);
        Assert.False(Data.HaveXPBooster2X());
        Assert.False(shop.isRewardButtonClicked);

        _app.Ads.VideoReady = false;
        shop.OnClickVideoReward();
        // Still one video in total, so the second press started none and led only to the message.
        Assert.Equal(1, _app.Ads.VideosPlayed);
        Assert.Equal(Ads.NotReadyVideoMessageEn, _app.Popups.Shown[^1].Message);
        Assert.False(shop.isRewardButtonClicked);
    }

    [Theory]
    [InlineData(100000, 1, "100,000 Coins  →  1 Gem")]
    [InlineData(450000, 5, "450,000 Coins  →  5 Gems")]
    [InlineData(1500000, 20, "1,500,000 Coins  →  20 Gems")]
    public void The_coin_to_gem_confirmation_uses_the_singular_for_one_gem(int coins, int gems, string text) =>
        Assert.Equal(text, ShopDialogController.CoinToGemMessage(coins, gems));

    /// <summary>
    /// The cheapest exchange costs 2 gems, so 1 is just too few and 2 is just enough. The next one
    /// costs 18 and stays disabled in both rows.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_gem_price_button_can_be_pressed_only_with_the_gems(int gems, bool interactable)
    {
        Data.AddGemFree(gems);
        var shop = Open(2);
        var rows = Rows<ShopItemGemToCoin>(shop.contentExchange);
        Assert.Equal(new[] { (0, 5000, 2), (1, 50000, 18), (2, 500000, 160) }, rows.Select(r => (r.exIndex, r.numOfCoins, r.priceGem)));
        Assert.Equal(interactable, rows[0].btnPrice.interactable);
        Assert.False(rows[1].btnPrice.interactable);
        Assert.Equal(("5,000", "2"), (rows[0].textNumOfCoins.text, rows[0].textPriceGem.text));
    }

    [Fact]
    public void Exchanges_confirm_then_pay_and_receive_and_a_price_no_longer_payable_does_nothing()
    {
        Data.AddGemFree(20);
        Data.AddCoin(100000);
        var shop = Open(2);
        shop.OnClickGemToCoin(1);
        var confirm = _app.Popups.Shown[^1];
        Assert.Equal("18 Gems  →  50,000 Coins", confirm.Message);
        // Button 1 confirms. 20 gems less 18 leave 2, and 100,000 coins plus 50,000 make 150,000.
        _app.Popups.Press(1);
        Assert.Equal((2L, 150000), (Data.TotalGems, Data.playerData.coins));
        _app.Step(2);
        Assert.False(Rows<ShopItemGemToCoin>(shop.contentExchange)[1].btnPrice.interactable, "the rows are rebuilt");

        shop.OnClickCoinToGem(0);
        Assert.Equal("100,000 Coins  →  1 Gem", _app.Popups.Shown[^1].Message);
        // Spends coins while the confirmation is open, leaving 90,000 of the 100,000 needed. The
        // price has to be checked again on confirming, and then neither balance may change.
        Data.UseCoin(60000);
        _app.Popups.Press(1);
        Assert.Equal((2L, 90000), (Data.TotalGems, Data.playerData.coins));

        // Brings the coins to exactly 100,000, which must be enough: the exchange leaves 0 coins
        // and 3 gems.
        Data.AddCoin(10000);
        shop.OnClickCoinToGem(0);
        _app.Popups.Press(1);
        Assert.Equal((3L, 0), (Data.TotalGems, Data.playerData.coins));
        // Two free gems were left before, so the gem received in exchange is added to the free
        // ones.
        Assert.Equal(1, Data.playerData.gemsfree - 2);

        // There are three offers in each direction, so -1 and 3 lie just outside the list and must
        // not even open a confirmation.
        var shown = _app.Popups.Shown.Count;
        shop.OnClickGemToCoin(-1);
        shop.OnClickCoinToGem(3);
        Assert.Equal(shown, _app.Popups.Shown.Count);
    }

    [Theory]
    [InlineData("https://example.com/guide", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("guide.html", false)]
    public void The_guide_opens_only_web_addresses(string url, bool opened)
    {
        var launched = new List<string>();
        UrlOpener.UseLauncher(start =>
        {
            launched.Add(start.ArgumentList[0]);
            return true;
        });
        try
        {
            var shop = Open();
            // Set after the shop has opened, so the address has to be read at the moment of the
            // click.
            _app.App.webConfig.shopGuideURL = url;
            _app.Scenario.ClickUi("Guide");
            Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), launched);
        }
        finally
        {
            UrlOpener.UseLauncher(null);
        }
    }

    [Fact]
    public void The_tab_buttons_switch_the_content_and_dim_the_other_tab()
    {
        var shop = Open(2);
        Assert.Equal((false, true), (shop.objTabContetns[0].activeSelf, shop.objTabContetns[1].activeSelf));
        // The chosen tab's button is fully opaque and the other one is dimmed to 0.65.
        Assert.Equal((0.65f, 1f), (shop.canvGpTabButtons[0].alpha, shop.canvGpTabButtons[1].alpha));
        _app.Scenario.ClickUi("Tab 1");
        Assert.Equal(1, shop.tabIndex);
        Assert.Equal((true, false), (shop.objTabContetns[0].activeSelf, shop.objTabContetns[1].activeSelf));
        Assert.Equal((1f, 0.65f), (shop.canvGpTabButtons[0].alpha, shop.canvGpTabButtons[1].alpha));
    }

    [Fact]
    public void An_exchange_killed_after_any_of_its_writes_restarts_with_all_of_it_or_none()
    {
        Data.AddGemFree(20);
        Data.SavePlayerData();
        var shop = Open(2);
        shop.OnClickGemToCoin(1);
        // Begins after the confirmation is shown and before it is accepted, so only the writes of
        // the exchange are cut off one by one.
        using var sweep = new StoreCrashSweep(Data);
        _app.Popups.Press(1);
        Assert.Equal((2L, 50000), (Data.TotalGems, Data.playerData.coins));
        var (_, after) = sweep.AssertEveryKillLeavesAWholeState();
        // The gem log entry must be part of the finished state, so it is stored or lost together
        // with the two balances.
        Assert.Contains("gem log 4 ", after);
    }
}
