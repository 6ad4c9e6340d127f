/*
 * Runs the advertising service inside the booted application, with the web and data managers
 * replaced by fakes. Boot prepares a saved counter in a temporary folder, starts the game and
 * waits until the ads are set up; each test then acts through AppManager.Instance and checks the
 * screen, the data manager or the saved file. The application and the settings are shared static
 * state, so Dispose has to shut them down and restore them after each test.
 */
using Zimo.App;
using Zimo.Core;
using Zimo.Platform.Services;
using Zimo.Platform.Services.Ads;
using Zimo.Scenes;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Advertising;

/// <summary>The real start-up with the real advertising service (the configuration download and the web API faked).</summary>
public sealed class AdsInAppTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zimo-ads-").FullName;
    private readonly Settings _settings = Settings.Current;
    private Scenario? _s;

    /// <summary>
    /// The counter is saved before the start-up so that the game finds it as if left by an earlier
    /// run. The manager types also have to be in place before GameStartup.Boot, which creates the
    /// managers from them.
    /// </summary>
    private Scenario Boot(int storedBannerCount = 0)
    {
        _s = new Scenario();
        var store = new PrefsStore(_folder);
        store.SetInt(DataManager.KeyBannerCount, storedBannerCount);
        store.Save();
        BaseScene.Types = new BaseScene.ManagerTypes(typeof(FakeWebConfig), typeof(Zimo.Core.Ads), typeof(FakeWebRequest), typeof(FakeDataManager));
        GameStartup.Boot(new DataFolders(Path.Combine(AppContext.BaseDirectory, "data"), _folder, DataFolders.DefaultProfile), GameScenes.First, japaneseFont: false);
        AppManager.Instance!.nativeServices = Popups;
        Config.adOrderDictionary["RECT"] = ["2", "3", "6"];
        Config.adOrderDictionary["INSTE"] = ["6"];
        Config.insteIntervalMinuteCupEnd = 3;
        // Set-up takes place over the frames after Boot, so the tests may not use the ads until
        // both marks are set. The extra second afterwards is for the loads.
        _s.RunUntil(() => Ads.initializedAd && Ads.initializedAdReward, 120, "the ads are set up once consent and configuration are known");
        _s.Advance(1f);
        return _s;
    }

    private FakeNativeServices Popups { get; } = new();
    private static Zimo.Core.Ads Ads => AppManager.Instance!.ads;
    private static WebConfig Config => AppManager.Instance!.webConfig;

    [Fact]
    public void Start_up_sets_the_networks_up_and_a_loaded_network_6_video_marks_the_video_reward()
    {
        Boot();
        Assert.True(Ads.IsMovieRewardReady());
        Assert.True(DataManager.Instance!.HasVideoRwd);
        Assert.Equal("true", Network7.UserConsent);
    }

    /// <summary>
    /// With three networks in the order, 4 leaves remainder 1, so network 3 shows and 5 is saved.
    /// For -7 the remainder -1 wraps to 2, so network 6 shows and -6 is saved.
    /// </summary>
    [Theory]
    [InlineData(4, "3", 5)]
    [InlineData(-7, "6", -6)]
    public void The_pause_banner_follows_the_saved_counter_and_saves_the_next(int stored, string shown, int next)
    {
        var s = Boot(stored);
        // Without the pause phase, ShowAdsPause would only hide banners.
        AppManager.currentGamePhase = AppManager.GamePhase.Pause;
        Ads.ShowAdsPause();
        Assert.Equal(shown, Assert.Single(AdBanner.Visible).NetworkCode);
        s.Step();
        // A new store reads the folder again, which proves that the counter was written to disk
        // and not just changed in memory.
        Assert.Equal(next, new PrefsStore(_folder).GetInt(DataManager.KeyBannerCount));
    }

    [Fact]
    public void An_interstitial_closed_over_the_title_saves_the_ads_help_flag_once()
    {
        var s = Boot();
        s.RunUntil(() => AppManager.currentGamePhase == AppManager.GamePhase.Title, 200, "the title is up");
        Assert.True(Ads.IsHitCupEndInterstitialDisplay());
        Ads.RequestAdsInsteLoad();
        s.Advance(1f);
        Ads.ShowAdsInterstitial();
        // Half a second carries the show past its built-in delay.
        s.Advance(0.5f);
        Assert.Equal("6", AdScreen.Current?.NetworkCode);
        // The show has started the three-minute interval, so the check that passed before it now
        // fails.
        Assert.False(Ads.IsHitCupEndInterstitialDisplay());
        s.RunUntil(() => AdScreen.Current!.CanClose, 60 * 10, "the interstitial can be closed");
        s.ClickUi("AdClose").Step();
        Assert.True(DataManager.Instance!.AdsHelpShown);
        Assert.False(Ads.isShownInste);
        Assert.Equal(1, DataManager.Instance.InsteCount);
    }

    [Fact]
    public void The_not_ready_message_is_the_platform_popup_without_a_title()
    {
        Boot();
        Ads.ShowNotReadyVideoMessage();
        var (title, message, _, _) = Assert.Single(Popups.Shown);
        Assert.Equal(("", Zimo.Core.Ads.NotReadyVideoMessageEn), (title, message));
    }

    /// <summary>
    /// The folder is deleted last, after the scenario and the services that were started on it have
    /// ended.
    /// </summary>
    public void Dispose()
    {
        _s?.Dispose();
        PlatformServices.Shutdown();
        Settings.Use(_settings);
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }
}
