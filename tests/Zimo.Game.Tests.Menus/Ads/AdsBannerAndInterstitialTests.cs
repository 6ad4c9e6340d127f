/*
 * Checks how the ads service sets its networks up, picks pause banners and interstitials, and
 * reacts when they open and close. The tests drive it through AdsTest: Orders writes the network
 * order, an initialize call starts the set-up, and advancing the scenario gives the simulated
 * loads time to finish. Results are read from AdBanner and AdScreen, which hold what is on view,
 * and from the counters of the fake host. Fill, order and consent have to be scripted before the
 * call that uses them.
 */
using Zimo.Platform.Services;
using Zimo.Platform.Services.Ads;

namespace Zimo.Game.Tests.Advertising;

public class AdsSetUpTests : AdsTest
{
    /// <summary>
    /// Flags 0 and 1 give personalized requests, flag 2 non-personalized ones. Networks 7 and 9 get
    /// the same decision the other way round and as text, so flag 2 pairs true with "false".
    /// </summary>
    [Theory]
    [InlineData(0, false, "true")]
    [InlineData(1, false, "true")]
    [InlineData(2, true, "false")]
    public void Every_request_and_consent_setting_carries_the_flag_s_marks(int flag, bool nonPersonalized, string consent)
    {
        // Set before the three calls below, because they build the requests and pass on the
        // consent that the asserts read.
        Host.ConsentFlag = flag;
        Orders("6", "6");
        Ads.InitializeAd();
        Ads.InitializeAdReward();
        Ads.RequestAdsInsteLoad();

        Assert.Equal(nonPersonalized, Ads.bannerViewRect6!.LastRequest!.IsNonPersonalized);
        Assert.Equal(nonPersonalized, Ads.inste6!.LastRequest!.IsNonPersonalized);
        Assert.Equal(nonPersonalized, Network6RewardedVideo.Instance.LastRequest!.IsNonPersonalized);
        Assert.All(new[] { Ads.bannerViewRect6.LastRequest, Ads.inste6.LastRequest }, r =>
        {
            Assert.Equal(new[] { "game" }, r.Keywords);
            Assert.Equal(new[] { Settings.Current.Get(SettingKeys.Ads6TestDeviceId) }, r.TestDevices);
        });
        Assert.Equal(consent, Network7.UserConsent);
        Assert.Equal(consent, Network9.MetaData("gdpr")!.Get("consent"));
    }

    /// <summary>
    /// The service object exists from its first use here, but until InitializeAd runs, its calls
    /// load and show nothing and leave both counters at 0.
    /// </summary>
    [Fact]
    public void Nothing_works_before_set_up_and_set_up_runs_once()
    {
        Orders("2,3,6", "6");
        Assert.False(Ads.bannerRect2!.gameObject.activeSelf);
        Ads.HideAdAll();
        Ads.ShowAdsPause();
        Ads.RequestAdsInsteLoad();
        Ads.ShowAdsInterstitial();
        S.Advance(2f);
        Assert.Empty(AdBanner.All);
        Assert.Null(AdScreen.Current);
        Assert.Equal((0, 0), (Host.BannerCount, Host.InsteCount));
        Assert.False(Ads.IsHitCupEndInterstitialDisplay());

        // A second set-up would raise the banner count of 2 checked below. Network 3 is in the
        // order but adds no banner yet, since its rectangle is made by the first pause that picks
        // it.
        Ads.InitializeAd();
        Ads.InitializeAd();
        Assert.True(Ads.bannerRect2.gameObject.activeSelf);
        Assert.True(Ads.initializedNetwork6);
        S.Advance(1f);
        // network 2's banner and network 6's banner view, both loaded and hidden
        Assert.Equal(2, AdBanner.All.Count);
        Assert.Empty(AdBanner.Visible);
    }
}

public class PauseBannerTests : AdsTest
{
    /// <summary>
    /// The expected index is the count's remainder by three, kept non-negative. Counts 3, 4 and 5
    /// give 0, 1 and 2. For -1 the C# remainder is -1, which wraps to 2 (network 6); for
    /// int.MinValue it is -2, which wraps to 1 (network 3).
    /// </summary>
    [Theory]
    [InlineData(3, "2")]
    [InlineData(4, "3")]
    [InlineData(5, "6")]
    [InlineData(-1, "6")]
    [InlineData(int.MinValue, "3")]
    public void The_rect_order_is_walked_by_the_banner_count(int count, string shown)
    {
        Orders("2,3,6", "6");
        Host.BannerCount = count;
        Ads.InitializeAd();
        S.Advance(1f);
        Ads.ShowAdsPause();
        Assert.Equal(shown, Assert.Single(AdBanner.Visible).NetworkCode);
        Assert.Equal(unchecked(count + 1), Host.BannerCount);
    }

    [Fact]
    public void The_rectangle_of_network_3_is_made_once_and_then_shown_again_by_its_view_id()
    {
        Orders("3", "6");
        Ads.InitializeAd();
        S.Advance(1f);
        Ads.ShowAdsPause();
        // The id outlives HideAdAll, so the second pause has to show the same panel again and not
        // make another.
        var id = Ads.viewIDPauseRect3;
        Assert.NotEqual(0, id);
        Ads.HideAdAll();
        Assert.Empty(AdBanner.Visible);
        Ads.ShowAdsPause();
        Assert.Equal(id, Ads.viewIDPauseRect3);
        Assert.Same(Network3.ViewPanel(id), Assert.Single(AdBanner.Visible));
    }

    [Fact]
    public void Outside_the_pause_phase_banners_are_only_hidden()
    {
        Orders("6", "6");
        Ads.InitializeAd();
        S.Advance(1f);
        Ads.ShowAdsPause();
        Assert.Single(AdBanner.Visible);
        // Outside the pause phase the same call takes the banner down without picking a new one,
        // so the count stays at the 1 left by the first show.
        Host.IsPausePhase = false;
        Ads.ShowAdsPause();
        Assert.Empty(AdBanner.Visible);
        Assert.Equal(1, Host.BannerCount);
    }
}

public class InterstitialTests : AdsTest
{
    /// <summary>Makes the networks in <paramref name="ready"/> hold a loaded interstitial.</summary>
    private void Ready(string ready)
    {
        OnlyFill(ready);
        Ads.InitializeAd();
        // The order holds one code at a time so that a preload reaches each listed network. An
        // empty list skips the loop and leaves nothing filled. The order ends at the last code, so
        // a test that needs another one sets it afterwards.
        foreach (var code in ready.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Orders("6", code);
            Ads.RequestAdsInsteLoad();
        }
        S.Advance(1f);
    }

    /// <summary>
    /// The rows trace these fallbacks: 2 tries 2, 6, 9; 6 tries 6, 9; 7 tries 7, 6, 9; and 9 tries
    /// 9, 6. Networks 2 and 7 are not used as a fallback for another code, so code 6 with 2 and 7
    /// ready shows nothing. An empty or unknown code still reaches 6 or 9.
    /// </summary>
    [Theory]
    [InlineData("2", "2,6,9", "2")]
    [InlineData("2", "6,9", "6")]
    [InlineData("2", "9", "9")]
    [InlineData("2", "7", null)]
    [InlineData("6", "2,6,9", "6")]
    [InlineData("6", "2,9", "9")]
    [InlineData("6", "2,7", null)]
    [InlineData("7", "2,6,7,9", "7")]
    [InlineData("7", "2,6,9", "6")]
    [InlineData("7", "2,9", "9")]
    [InlineData("9", "6,9", "9")]
    [InlineData("9", "2,6", "6")]
    [InlineData("9", "2,7", null)]
    [InlineData("9", "", null)]
    [InlineData("", "6,9", "6")]
    [InlineData("x", "2,9", "9")]
    public void The_first_ready_network_of_the_code_s_fallback_shows_and_the_count_always_rises(string code, string ready, string? shown)
    {
        Ready(ready);
        Orders("6", code);
        Host.InsteCount = 7;
        Ads.ShowAdsInterstitial();
        // One frame short of the delay nothing may be shown or counted. The next frame does both,
        // and the count goes from 7 to 8 even in the rows where no network is ready.
        S.Step(S.FramesFor(Zimo.Core.Ads.InterstitialDelaySec) - 1);
        Assert.Null(AdScreen.Current);
        Assert.Equal(7, Host.InsteCount);
        S.Step();
        Assert.Equal(shown, AdScreen.Current?.NetworkCode);
        Assert.Equal(8, Host.InsteCount);
        Assert.True(Ads.isShownInste);
    }

    [Fact]
    public void A_show_starts_the_interval_and_nothing_shown_does_not()
    {
        var clock = new ManualClock(new DateTime(2025, 3, 1, 12, 0, 0));
        // Replaced before the first use of Ads, so that the service works with this clock from its
        // creation.
        Device.Clock = clock;
        OnlyFill("");
        Orders("6", "9");
        Ads.InitializeAd();
        Assert.True(Ads.IsHitCupEndInterstitialDisplay());
        // No network fills, so this show finds nothing and the end time stays at the current time,
        // with no interval added.
        Ads.ShowInterstitialNow();
        Assert.Equal(clock.Now, Ads.DtInsteEndTime);

        Simulate("9");
        // Long enough for network 9 to retry its failed load by itself and for the one-second load
        // to finish.
        S.Advance(Network9.RetrySeconds + 2f);
        Ads.ShowInterstitialNow();
        Assert.NotNull(AdScreen.Current);
        // The fixture sets an interval of 3 minutes, or 180 seconds: at 179 the display is still
        // refused, at 180 it is allowed.
        clock.Advance(TimeSpan.FromSeconds(179));
        Assert.False(Ads.IsHitCupEndInterstitialDisplay());
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(Ads.IsHitCupEndInterstitialDisplay());

        // An interval of 0 turns the cup-end display off; it does not mean that there is no wait.
        Config.insteIntervalMinuteCupEnd = 0;
        Assert.False(Ads.IsHitCupEndInterstitialDisplay());
    }

    [Fact]
    public void Closing_network_6_and_network_2_interstitials_fades_the_music_back_and_clears_the_shown_mark()
    {
        Ready("2,6");
        Orders("6", "2,6");
        Ads.ShowInterstitialNow();
        Assert.Equal("2", Screen().NetworkCode);
        Assert.Equal(1, Host.FadeOuts);
        WatchToEnd();
        Screen().Close();
        S.Step();
        Assert.Null(Ads.insteVideoAd2);
        Assert.Equal((1, 1, false), (Host.FadeIns, Host.AdsHelps, Ads.isShownInste));

        // Network 2 gave up its interstitial on closing, so network 6 is the one left to show.
        Ads.ShowInterstitialNow();
        Assert.Equal("6", Screen().NetworkCode);
        // Network 6 is given a frame before its fade-out is checked, whereas network 2's was
        // already counted when the show call returned.
        S.Step();
        Assert.Equal(2, Host.FadeOuts);
        WatchToEnd();
        Screen().Close();
        S.Step();
        Assert.Equal((2, 2, false, true), (Host.FadeIns, Host.AdsHelps, Ads.isShownInste, Ads.isInste6Closed));
    }

    /// <summary>
    /// Before a close, a preload keeps the interstitial already held. After it, a preload makes a
    /// new one, even when the one held has had its second to load.
    /// </summary>
    [Fact]
    public void After_a_network_6_close_every_preload_replaces_the_held_interstitial()
    {
        Ready("6");
        var first = Ads.inste6;
        Ads.RequestAdsInsteLoad();
        Assert.Same(first, Ads.inste6);
        Ads.ShowInterstitialNow();
        WatchToEnd();
        Screen().Close();
        S.Step();

        Ads.RequestAdsInsteLoad();
        var second = Ads.inste6;
        Assert.NotSame(first, second);
        S.Advance(1f);
        Ads.RequestAdsInsteLoad();
        Assert.NotSame(second, Ads.inste6);
    }

    /// <summary>
    /// Unlike networks 2 and 6, network 9 fades no music and leaves isShownInste set on closing;
    /// the next preload clears it.
    /// </summary>
    [Fact]
    public void A_network_9_interstitial_calls_the_ads_help_when_skipped_and_leaves_music_and_shown_mark()
    {
        Ready("9");
        Orders("6", "9");
        Ads.ShowInterstitialNow();
        Screen().Skip();
        S.Step();
        Assert.Equal((0, 0, 1, true), (Host.FadeOuts, Host.FadeIns, Host.AdsHelps, Ads.isShownInste));
        Ads.RequestAdsInsteLoad();
        Assert.False(Ads.isShownInste);
    }
}

public class Network7EventTests : AdsTest
{
    /// <summary>
    /// Events arrive as text. When one text names both the display and the hiding of an
    /// interstitial, the display wins and the hiding is ignored. An approved reward marks success
    /// without reporting; the report comes with HIDDENREWARDED. An empty text changes nothing.
    /// </summary>
    [Theory]
    [InlineData("DISPLAYEDINTER", 1, 0, 0, true, false, 0)]
    [InlineData("HIDDENINTER", 0, 1, 1, false, false, 0)]
    [InlineData("DISPLAYEDINTER HIDDENINTER", 1, 0, 0, true, false, 0)]
    [InlineData("LOADEDINTER", 0, 0, 0, true, false, 0)]
    [InlineData("LOADINTERFAILED", 0, 0, 0, true, false, 0)]
    [InlineData("REWARDAPPROVEDINFO:1:reward", 0, 0, 0, true, true, 0)]
    [InlineData("LOADEDREWARDED", 0, 0, 0, true, false, 0)]
    [InlineData("LOADREWARDEDFAILED", 0, 0, 0, true, false, 0)]
    [InlineData("HIDDENREWARDED", 0, 0, 0, true, false, 1)]
    [InlineData("DISPLAYEDREWARDED", 0, 0, 0, true, false, 0)]
    [InlineData("", 0, 0, 0, true, false, 0)]
    public void Each_text_event_does_its_part(string text, int fadeOuts, int fadeIns, int helps, bool stillShown, bool success, int ends)
    {
        Ads.InitializeAdReward();
        // Set by hand so that a row can show whether its event clears the mark; HIDDENINTER is the
        // one that does.
        Ads.isShownInste = true;
        var reported = 0;
        Ads.CallbackMovieRewardEnd = _ => reported++;

        Ads.onNetwork7EventReceived(text);

        Assert.Equal((fadeOuts, fadeIns, helps), (Host.FadeOuts, Host.FadeIns, Host.AdsHelps));
        Assert.Equal(stillShown, Ads.isShownInste);
        Assert.Equal(success, Ads.isPlaySuccess);
        Assert.Equal(ends, reported);
    }
}
