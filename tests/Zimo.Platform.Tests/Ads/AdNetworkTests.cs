/*
 * Drives simulated ad networks through a headless run and checks when their loads, screens and
 * events take effect. Simulate scripts fill, show failure and load delay for one network code, and
 * S steps the frames. Loads, shows and closes are requests whose events arrive on a later step, so
 * a step has to lie between the call and the check. RewardedUnderTest puts four networks behind
 * one set of counters, so that one theory can run the same outcomes against them.
 */
using Zimo.Platform.Objects;
using Zimo.Platform.Services.Ads;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Tests.Ads;

public class AdSimulatorTests : AdsTest
{
    [Fact]
    public void A_load_fills_on_the_frame_its_delay_is_reached_even_at_time_scale_zero()
    {
        Time.timeScale = 0;
        var video = new Network2InterstitialVideo("spot", "key");
        var loaded = 0;
        video.AdLoaded += (_, _) => loaded++;
        video.Load();
        // The load delay runs on unscaled time. The default of 1 s is 60 steps of 1/60 s, so 59
        // steps reach 0.983 s and the next one fills.
        S.Step(59);
        Assert.False(video.IsLoaded);
        S.Step();
        Assert.True(video.IsLoaded);
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void Fill_is_read_from_the_settings_at_each_load()
    {
        Simulate("2", fill: 0f, delay: 0.5f);
        var video = new Network2RewardedVideo("spot", "key");
        var failed = 0;
        video.AdFailedToLoad += (_, _) => failed++;
        video.Load();
        S.Advance(0.5f);
        Assert.Equal(1, failed);
        Assert.False(video.IsLoaded);

        // The same video object loads again under new settings, so the rate must be looked up at
        // Load and not kept from construction.
        Simulate("2", fill: 1f, delay: 0.5f);
        video.Load();
        S.Advance(0.5f);
        Assert.True(video.IsLoaded);
    }

    [Fact]
    public void Part_fill_rates_follow_the_seeded_draws()
    {
        static int Fills(int seed)
        {
            AdSimulator.Seed(seed);
            var n = 0;
            for (var i = 0; i < 200; i++) n += AdSimulator.Fills("6") ? 1 : 0;
            return n;
        }
        Simulate("6", fill: 0.25f);
        var first = Fills(5);
        Assert.Equal(first, Fills(5));
        // A rate of 0.25 over 200 draws gives 50 on average with a standard deviation near 6, so
        // this range leaves about three deviations each way. The fixed seed keeps the count from
        // varying between runs.
        Assert.InRange(first, 30, 70);
    }
}

public class AdScreenTests : AdsTest
{
    [Fact]
    public void The_countdown_runs_on_unscaled_time_and_close_waits_for_its_end()
    {
        Simulate("6", delay: 0f);
        var ad = new Network6Interstitial("unit");
        var closed = 0;
        ad.OnAdClosed += (_, _) => closed++;
        ad.LoadAd(new Network6Request.Builder().Build());
        S.Step();
        Time.timeScale = 0;
        ad.Show();
        var screen = Assert.IsType<AdScreen>(AdScreen.Current);
        Assert.Equal(AdScreenKind.Interstitial, screen.Kind);
        Assert.False(screen.CanSkip);
        S.Advance(1f);
        Assert.Equal(4, screen.SecondsLeft);
        // Closing during the countdown is ignored: the same screen stays current, and no close
        // event results from it.
        screen.Close();
        Assert.Same(screen, AdScreen.Current);

        WatchToEnd();
        Assert.Equal(0, screen.SecondsLeft);
        screen.Close();
        Assert.Null(AdScreen.Current);
        // Close clears AdScreen.Current at once, while OnAdClosed waits for the next step, so
        // handlers run when the screen is already gone.
        Assert.Equal(0, closed);
        S.Step();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_second_show_while_one_is_up_fails_and_closes()
    {
        Simulate("6", delay: 0f);
        var first = new Network6Interstitial("a");
        var second = new Network6Interstitial("b");
        var events = new List<string>();
        second.OnAdFailedToShow += (_, _) => events.Add("failed");
        second.OnAdClosed += (_, _) => events.Add("closed");
        first.LoadAd(new Network6Request.Builder().Build());
        second.LoadAd(new Network6Request.Builder().Build());
        S.Step();
        first.Show();
        // This show is refused because a screen is up, yet it raises closed after failed, so a
        // caller that waits for the close event alone still gets it.
        second.Show();
        S.Step();
        Assert.Equal(new[] { "failed", "closed" }, events);
        Assert.Equal("6", AdScreen.Current?.NetworkCode);
    }
}

/// <summary>One network's rewarded video behind a common face, counting its events.</summary>
public abstract class RewardedUnderTest
{
    /// <summary>
    /// Changed by event handlers or callbacks, except for network 7, whose counts move when Sync
    /// runs. Read them after a step and a Sync.
    /// </summary>
    public int Rewarded, Closed, Failed;
    public abstract void Load();
    public abstract bool Ready { get; }
    public abstract void Show();

    /// <summary>
    /// Codes other than 2, 6 and 7 fall through to network 9, so a new network needs its own arm
    /// before it can join the theory.
    /// </summary>
    public static RewardedUnderTest For(string code) => code switch
    {
        "2" => new Of2(),
        "6" => new Of6(),
        "7" => new Of7(),
        _ => new Of9(),
    };

    private sealed class Of2 : RewardedUnderTest
    {
        private readonly Network2RewardedVideo _v = new("spot", "key");
        public Of2()
        {
            _v.AdRewarded += (_, _) => Rewarded++;
            _v.AdClosed += (_, _) => Closed++;
            _v.AdFailedToPlay += (_, _) => Failed++;
        }
        public override void Load() => _v.Load();
        public override bool Ready => _v.IsLoaded;
        public override void Show() => _v.Show();
    }

    private sealed class Of6 : RewardedUnderTest
    {
        public Of6()
        {
            var v = Network6RewardedVideo.Instance;
            v.OnAdRewarded += (_, _) => Rewarded++;
            v.OnAdClosed += (_, _) => Closed++;
            v.OnAdFailedToShow += (_, _) => Failed++;
        }
        public override void Load() => Network6RewardedVideo.Instance.LoadAd(new Network6Request.Builder().Build(), "unit");
        public override bool Ready => Network6RewardedVideo.Instance.IsLoaded();
        public override void Show() => Network6RewardedVideo.Instance.Show();
    }

    private sealed class Of7 : RewardedUnderTest
    {
        /// <summary>
        /// Index of the first entry in SentEvents not yet counted. It is kept between calls, so a
        /// repeated Count adds nothing for entries already read.
        /// </summary>
        private int _seen;
        public Of7()
        {
            Network7.SetSdkKey("key");
            Network7.Initialize();
        }
        public override void Load() => Network7.LoadRewardedVideo();
        public override bool Ready => Network7.IsRewardedVideoReady();
        public override void Show() => Network7.ShowRewardedVideo();
        public void Count()
        {
            for (; _seen < Network7.SentEvents.Count; _seen++)
            {
                var e = Network7.SentEvents[_seen];
                // The reward text carries further fields, as in REWARDAPPROVEDINFO:1:reward, so it
                // is matched by a part of it; the other two texts are compared whole.
                if (e.Contains("REWARDAPPROVEDINFO")) Rewarded++;
                else if (e == "HIDDENREWARDED") Closed++;
                else if (e == "DISPLAYREWARDEDFAILED") Failed++;
            }
        }
    }

    private sealed class Of9 : RewardedUnderTest
    {
        public Of9() => Network9.Initialize("game");
        /// <summary>
        /// Empty because Initialize already starts the placements loading; callers then wait on
        /// Ready.
        /// </summary>
        public override void Load() { }
        public override bool Ready => Network9.IsReady(Network9.RewardedVideoPlacement);
        public override void Show() => Network9.Show(Network9.RewardedVideoPlacement, r =>
        {
            // A single callback ends the show whatever its result, so each result counts as a
            // close. Finished adds a reward, Failed adds a failure, and Skipped adds nothing more.
            Closed++;
            if (r == Network9ShowResult.Finished) Rewarded++;
            if (r == Network9ShowResult.Failed) Failed++;
        });
    }

    public void Sync()
    {
        if (this is Of7 o) o.Count();
    }
}

public class RewardedVideoTests : AdsTest
{
    public enum Outcome { Watched, Skipped, ShowFails }

    /// <summary>
    /// The last three values are the expected rewarded, closed and failed counts. They are the same
    /// for the four networks, and a show that fails still counts one close.
    /// </summary>
    [Theory]
    [InlineData("2", Outcome.Watched, 1, 1, 0)]
    [InlineData("2", Outcome.Skipped, 0, 1, 0)]
    [InlineData("2", Outcome.ShowFails, 0, 1, 1)]
    [InlineData("6", Outcome.Watched, 1, 1, 0)]
    [InlineData("6", Outcome.Skipped, 0, 1, 0)]
    [InlineData("6", Outcome.ShowFails, 0, 1, 1)]
    [InlineData("7", Outcome.Watched, 1, 1, 0)]
    [InlineData("7", Outcome.Skipped, 0, 1, 0)]
    [InlineData("7", Outcome.ShowFails, 0, 1, 1)]
    [InlineData("9", Outcome.Watched, 1, 1, 0)]
    [InlineData("9", Outcome.Skipped, 0, 1, 0)]
    [InlineData("9", Outcome.ShowFails, 0, 1, 1)]
    public void Each_network_reports_a_reward_only_when_watched_and_always_one_close(string code, Outcome outcome, int rewarded, int closed, int failed)
    {
        // A failure rate of 1 makes the show fail while the fill rate stays at 1, so the video
        // still loads first.
        Simulate(code, failure: outcome == Outcome.ShowFails ? 1f : 0f);
        var ad = RewardedUnderTest.For(code);
        ad.Load();
        S.RunUntil(() => ad.Ready, 120, $"network {code}'s video loads");
        ad.Show();
        if (outcome == Outcome.Watched)
        {
            WatchToEnd();
            AdScreen.Current!.Close();
        }
        else if (outcome == Outcome.Skipped)
        {
            // Two seconds in, the countdown is still running, so the skip earns no reward. A
            // failed show takes neither branch, having no screen to act on.
            S.Advance(2f);
            AdScreen.Current!.Skip();
        }
        // The events come on later steps, and Sync must follow them to read network 7's texts. Two
        // steps are also far short of the 60 that network 9 needs to load again, so Ready is still
        // false below.
        S.Step(2);
        ad.Sync();
        Assert.Null(AdScreen.Current);
        Assert.Equal((rewarded, closed, failed), (ad.Rewarded, ad.Closed, ad.Failed));
        Assert.False(ad.Ready);
    }
}

public class Network7Tests : AdsTest
{
    private AdEventReceiver Receiver()
    {
        // The network finds its receiver by object name, so this name and the one given to
        // SetEventReceiver must match.
        var r = new GameObject("AppObject").AddComponent<AdEventReceiver>();
        Network7.SetEventReceiver("AppObject");
        return r;
    }

    [Fact]
    public void Text_events_reach_the_named_receiver_in_order()
    {
        var r = Receiver();
        Network7.LoadInterstitial();
        S.Step();
        Network7.SetSdkKey("key");
        Network7.Initialize();
        Network7.LoadInterstitial();
        Network7.LoadRewardedVideo();
        S.Advance(1f);
        Network7.ShowInterstitial();
        WatchToEnd();
        AdScreen.Current!.Close();
        S.Step();
        Network7.ShowRewardedVideo();
        WatchToEnd();
        AdScreen.Current!.Close();
        S.Step();
        Assert.Equal(new[]
        {
            "LOADINTERFAILED", "LOADEDINTER", "LOADEDREWARDED", "DISPLAYEDINTER", "HIDDENINTER",
            "DISPLAYEDREWARDED", "REWARDAPPROVEDINFO:1:reward", "HIDDENREWARDED",
        }, r.Received);
    }

    [Fact]
    public void A_load_that_does_not_fill_sends_its_failure_text()
    {
        var r = Receiver();
        Simulate("7", fill: 0f);
        Network7.SetSdkKey("key");
        Network7.Initialize();
        Network7.LoadRewardedVideo();
        S.Advance(1f);
        Assert.Equal(new[] { "LOADREWARDEDFAILED" }, r.Received);
        Assert.False(Network7.IsRewardedVideoReady());
    }
}

public class Network9Tests : AdsTest
{
    [Fact]
    public void Placements_load_after_initialising_and_again_after_each_show()
    {
        Assert.False(Network9.IsReady(Network9.VideoPlacement));
        Network9.Initialize("game");
        S.Advance(1f);
        Assert.True(Network9.IsReady(Network9.VideoPlacement));
        Assert.True(Network9.IsReady(Network9.RewardedVideoPlacement));

        var results = new List<Network9ShowResult>();
        Network9.Show(Network9.VideoPlacement, results.Add);
        Assert.True(AdScreen.Current!.CanSkip);
        AdScreen.Current.Skip();
        S.Step();
        Assert.Equal(new[] { Network9ShowResult.Skipped }, results);
        // Showing uses up the placement, which then loads again by itself: one step later it is
        // not ready, and a further second is enough to fill it.
        Assert.False(Network9.IsReady(Network9.VideoPlacement));
        S.Advance(1f);
        Assert.True(Network9.IsReady(Network9.VideoPlacement));

        Network9.Show("noSuchPlacement", results.Add);
        S.Step();
        Assert.Equal(Network9ShowResult.Failed, results[^1]);
    }

    [Fact]
    public void A_placement_that_does_not_fill_tries_again_after_the_retry_wait()
    {
        Simulate("9", fill: 0f);
        Network9.Initialize("game");
        S.Advance(1f);
        Simulate("9", fill: 1f);
        // The first load fails at 1 s. The retry starts after RetrySeconds more and then needs its
        // own 1 s load, so the placement is not ready at the end of the wait but is one second
        // later. The new fill rate counts because it is set before the retry.
        S.Advance(Network9.RetrySeconds);
        Assert.False(Network9.IsReady(Network9.RewardedVideoPlacement));
        S.Advance(1f);
        Assert.True(Network9.IsReady(Network9.RewardedVideoPlacement));
    }
}

public class Network3Tests : AdsTest
{
    [Fact]
    public void A_rectangle_shows_only_once_its_spot_is_ready_and_a_failed_spot_loads_again_when_shown()
    {
        var r = new GameObject("AppObject").AddComponent<AdEventReceiver>();
        Network3.SetEventReceiver("AppObject");
        Network3.RegisterSpotInline("p", "m", "rect");
        Simulate("3", fill: 0f);
        Network3.StartBySpotId("rect");
        Assert.Equal(0, Network3.ShowBySpotIdForRect("rect", Network3Align.Left, Network3Align.Bottom, true));
        S.Advance(1f);
        Simulate("3", fill: 1f);
        // The spot has failed by now. This call still returns 0, but it starts a new load, which
        // the restored fill rate lets succeed one second later.
        Assert.Equal(0, Network3.ShowBySpotIdForRect("rect", Network3Align.Left, Network3Align.Bottom, true));
        S.Advance(1f);

        var id = Network3.ShowBySpotIdForRect("rect", Network3Align.Left, Network3Align.Bottom, true);
        Assert.Equal(1, id);
        var panel = Network3.ViewPanel(id)!;
        Assert.True(panel.IsVisible);
        Assert.Equal(AdBannerCorner.BottomLeft, panel.Corner);
        Network3.SetViewVisible(id, false);
        Assert.Empty(AdBanner.Visible);
        S.Step();
        // The receiver puts its own prefix before the network's text, so the failure arrived as
        // "rect:No fill". The two calls that returned 0 sent no shown message.
        Assert.Equal(new[] { "failed rect:No fill", "ready rect", "shown rect" }, r.Received);
    }

    [Fact]
    public void Native_data_arrives_for_a_filled_native_spot_only()
    {
        Network3.RegisterSpotNative("p", "m", "native");
        Network3NativeAd[]? ads = null;
        Network3.GetNativeAdData("native", a => ads = a);
        S.Advance(1f);
        var ad = Assert.Single(ads!);
        Assert.Equal("native", ad.SpotId);
        Assert.False(string.IsNullOrEmpty(ad.Title));

        Simulate("3", fill: 0f);
        // Cleared so that the array from the first request cannot pass for an answer to the
        // second.
        ads = null;
        Network3.GetNativeAdData("native", a => ads = a);
        S.Advance(1f);
        Assert.Null(ads);
    }
}

public class Network6Tests : AdsTest
{
    [Fact]
    public void A_banner_view_is_drawn_once_loaded_until_hidden_and_its_loaded_event_names_it()
    {
        var view = new Network6BannerView("unit", Network6AdSize.MediumRectangle, Network6AdPosition.BottomLeft);
        object? sender = null;
        view.OnAdLoaded += (s, _) => sender = s;
        view.LoadAd(new Network6Request.Builder().AddKeyword("game").Build());
        Assert.Empty(AdBanner.Visible);
        S.Advance(1f);
        Assert.Same(view, sender);
        Assert.Same(view.Panel, Assert.Single(AdBanner.Visible));
        view.Hide();
        Assert.Empty(AdBanner.Visible);
        view.Show();
        // Destroyed while shown and then checked against All, because a banner missing from
        // Visible could merely be hidden.
        view.Destroy();
        Assert.Empty(AdBanner.All);
    }

    [Fact]
    public void An_interstitial_loads_once_and_cannot_load_again_after_its_show()
    {
        Simulate("6", delay: 0f);
        var ad = new Network6Interstitial("unit");
        var loads = 0;
        ad.OnAdLoaded += (_, _) => loads++;
        ad.LoadAd(new Network6Request.Builder().Build());
        // A load while one is pending is ignored, and so is the load after Show: the count stays
        // at 1 and the ad does not become loaded again.
        ad.LoadAd(new Network6Request.Builder().Build());
        S.Step();
        ad.Show();
        ad.LoadAd(new Network6Request.Builder().Build());
        S.Step();
        Assert.Equal(1, loads);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void A_request_keeps_its_marks()
    {
        var request = new Network6Request.Builder().AddKeyword("game").AddExtra("npa", "1").AddTestDevice("dev").Build();
        Assert.True(request.IsNonPersonalized);
        Assert.Equal(new[] { "game" }, request.Keywords);
        Assert.Equal(new[] { "dev" }, request.TestDevices);
        Assert.False(new Network6Request.Builder().Build().IsNonPersonalized);
    }
}
