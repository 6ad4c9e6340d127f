using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Services;
using Zimo.Platform.Services.Ads;
using Zimo.Platform.Tweening;

namespace Zimo.Core;

/// <summary>
/// The advertising service on the application object: sets up ad networks 2, 3, 6, 7 and 9 with the consent marks,
/// shows the pause screen's rectangle banner and the interstitials in the configured orders by the saved counters,
/// limits interstitials by the configured interval, and plays rewarded videos (the rewarded half is in
/// Ads.Reward.cs). Everything runs on the main thread; the networks' events arrive there.
/// </summary>
public partial class Ads : Behaviour
{
    public const string KeyOrderRect = "RECT";
    public const string KeyOrderInste = "INSTE";
    public const float InterstitialDelaySec = 0.4f;

    public bool initializedAd;
    /// <summary>Network 2's banner component; its object is switched off on creation and on at set-up.</summary>
    public Network2Banner? bannerRect2;
    public bool initializedNetwork6;
    public Network6BannerView? bannerViewRect6;
    public Network6Interstitial? inste6;
    /// <summary>A network 6 interstitial has closed in this run; never cleared.</summary>
    public bool isInste6Closed;
    /// <summary>Earliest local time of the next interstitial; the moment of creation at first.</summary>
    public DateTime DtInsteEndTime = Device.Clock.Now;
    /// <summary>An interstitial is up (set by a show, cleared when it closes and at each preload).</summary>
    public bool isShownInste;
    public bool initializedNetwork7;
    public bool isInitNetwork9;
    public string skipVideoPlacementID9 = Network9.VideoPlacement;
    public int viewIDPauseRect3;
    public Network2InterstitialVideo? insteVideoAd2;

    // Network identifiers: deployment settings, read when the component is created.
    private readonly string _apiKey2 = Settings.Current.Get(SettingKeys.Ads2ApiKey).Reveal();
    private readonly string _rectSpot2 = Settings.Current.Get(SettingKeys.Ads2RectSpotId);
    private readonly string _insteSpot2 = Settings.Current.Get(SettingKeys.Ads2InterstitialSpotId);
    private readonly string _rewardSpot2 = Settings.Current.Get(SettingKeys.Ads2RewardedSpotId);
    private readonly string _publisher3 = Settings.Current.Get(SettingKeys.Ads3PublisherId);
    private readonly string _media3 = Settings.Current.Get(SettingKeys.Ads3MediaId);
    private readonly string _rectSpot3 = Settings.Current.Get(SettingKeys.Ads3RectSpotId);
    private readonly string _appId6 = Settings.Current.Get(SettingKeys.Ads6AppId).Reveal();
    private readonly string _rectUnit6 = Settings.Current.Get(SettingKeys.Ads6RectUnitId);
    private readonly string _insteUnit6 = Settings.Current.Get(SettingKeys.Ads6InterstitialUnitId);
    private readonly string _rewardUnit6 = Settings.Current.Get(SettingKeys.Ads6RewardedUnitId);
    private readonly string _testDevice6 = Settings.Current.Get(SettingKeys.Ads6TestDeviceId);
    private readonly string _sdkKey7 = Settings.Current.Get(SettingKeys.Ads7SdkKey).Reveal();
    private readonly string _gameId9 = Settings.Current.Get(SettingKeys.Ads9GameId).Reveal();

    private IAdsHost? _host;

    /// <summary>What the service reads and calls; the application's managers unless a test gives another.</summary>
    public IAdsHost Host
    {
        get => _host ??= CreateDefaultHost(this);
        set => _host = value;
    }

    private static IAdsHost CreateDefaultHost(Ads ads) => new AppAdsHost(ads);

    protected override void Awake()
    {
        HouseAds.Use(AdsPromotions.All);
        if (bannerRect2 is null)
        {
            var go = new GameObject("bannerRect2");
            go.SetActive(false);
            go.transform.SetParent(transform, false);
            bannerRect2 = go.AddComponent<Network2Banner>();
            bannerRect2.spotId = _rectSpot2;
            bannerRect2.apiKey = _apiKey2;
        }
        bannerRect2.gameObject.SetActive(false);
    }

    /// <summary>Sets up networks 2, 6, 3, 7 and 9 for banners and interstitials; does nothing after the first time.</summary>
    public virtual void InitializeAd()
    {
        if (initializedAd) return;

        bannerRect2?.gameObject.SetActive(true);

        Network6.Initialize(_appId6);
        var request = BuildRequest6();
        bannerViewRect6 = new Network6BannerView(_rectUnit6, Network6AdSize.MediumRectangle, Network6AdPosition.BottomLeft);
        bannerViewRect6.OnAdLoaded += HandleBannerViewRect6Loaded;
        bannerViewRect6.LoadAd(request);
        bannerViewRect6.Hide();
        initializedNetwork6 = true;

        Network3.RegisterSpotInline(_publisher3, _media3, _rectSpot3);
        Network3.StartBySpotId(_rectSpot3);
        Network3.SetEventReceiver(gameObject.name);

        InitializeNetwork7();
        InitializeNetwork9();
        initializedAd = true;
    }

    /// <summary>A network 6 request: keyword "game", "npa" = "1" while the consent flag is above 1, the test device.</summary>
    internal Network6Request BuildRequest6()
    {
        var builder = new Network6Request.Builder().AddKeyword("game");
        if (Host.ConsentFlag > 1) builder.AddExtra("npa", "1");
        return builder.AddTestDevice(_testDevice6).Build();
    }

    private void HandleBannerViewRect6Loaded(object? sender, EventArgs e)
    {
        if (sender is Network6BannerView view) view.Hide();
    }

    /// <summary>Network 7: key, initialisation, this object as receiver, consent, a rewarded video; once per run.</summary>
    public void InitializeNetwork7()
    {
        if (initializedNetwork7) return;
        Network7.SetSdkKey(_sdkKey7);
        Network7.Initialize();
        Network7.SetEventReceiver(gameObject.name);
        SetUserConsentNetwork7();
        Network7.LoadRewardedVideo();
        initializedNetwork7 = true;
    }

    private void SetUserConsentNetwork7() => Network7.SetUserConsent(Host.ConsentFlag > 1 ? "false" : "true");

    /// <summary>Network 9: the "gdpr" consent metadata and initialisation; once per run.</summary>
    public void InitializeNetwork9()
    {
        if (isInitNetwork9) return;
        var meta = new Network9MetaData("gdpr");
        meta.Set("consent", Host.ConsentFlag < 2 ? "true" : "false");
        Network9.SetMetaData(meta);
        Network9.Initialize(_gameId9);
        isInitNetwork9 = true;
    }

    /// <summary>The pause screen's banner: hides every banner, then, in the pause phase, shows the one the "RECT"
    /// order names at the banner counter and raises the counter.</summary>
    public void ShowAdsPause()
    {
        if (!initializedAd) return;
        HideAdAll();
        if (!Host.IsPausePhase) return;
        var order = Order(KeyOrderRect);
        if (order.Count == 0) return;
        switch (order[OrderIndex(Host.BannerCount, order.Count)])
        {
            case "2":
                bannerRect2?.Show();
                break;
            case "3":
                ShowPauseRect3();
                break;
            default:
                if (initializedNetwork6) bannerViewRect6?.Show();
                break;
        }
        Host.CountUpBannerCount();
    }

    private void ShowPauseRect3()
    {
        if (viewIDPauseRect3 != 0)
        {
            Network3.SetViewVisible(viewIDPauseRect3, true);
            return;
        }
        viewIDPauseRect3 = Network3.ShowBySpotIdForRect(_rectSpot3, Network3Align.Left, Network3Align.Bottom, !Host.IsTablet);
    }

    /// <summary>Hides network 2's banner, network 6's banner view and network 3's rectangle; nothing before set-up.</summary>
    public virtual void HideAdAll()
    {
        if (!initializedAd) return;
        bannerRect2?.Hide();
        if (initializedNetwork6) bannerViewRect6?.Hide();
        if (viewIDPauseRect3 != 0) Network3.SetViewVisible(viewIDPauseRect3, false);
    }

    public void HideNetwork6Banner()
    {
        if (initializedNetwork6) bannerViewRect6?.Hide();
    }

    public void ShowNetwork6Banner()
    {
        if (initializedNetwork6) bannerViewRect6?.Show();
    }

    /// <summary>An interstitial is allowed now: network 6 is set up, the configured interval is not 0 and the local
    /// time has reached <see cref="DtInsteEndTime"/>.</summary>
    public virtual bool IsHitCupEndInterstitialDisplay() =>
        initializedNetwork6 && (Host.Config?.insteIntervalMinuteCupEnd ?? 0) != 0 && Device.Clock.Now >= DtInsteEndTime;

    /// <summary>Preloads the interstitial the "INSTE" order names at the interstitial counter.</summary>
    public virtual void RequestAdsInsteLoad()
    {
        if (!initializedAd) return;
        var order = Order(KeyOrderInste);
        if (order.Count == 0) return;
        switch (order[OrderIndex(Host.InsteCount, order.Count)])
        {
            case "2":
                PreloadInterstitial2();
                break;
            case "7":
                SetUserConsentNetwork7();
                Network7.LoadInterstitial();
                break;
            case "9":
                break;
            default:
                PreloadInterstitial6();
                break;
        }
        isShownInste = false;
    }

    private void PreloadInterstitial2()
    {
        if (insteVideoAd2 is { IsLoaded: true }) return;
        insteVideoAd2?.Release();
        var video = new Network2InterstitialVideo(_insteSpot2, _apiKey2);
        video.AdClosed += (_, _) =>
        {
            video.Release();
            Host.FadeInBGMForAds();
            Host.ShowAdsHelp();
            isShownInste = false;
            if (insteVideoAd2 == video) insteVideoAd2 = null;
        };
        insteVideoAd2 = video;
        video.Load();
    }

    private void PreloadInterstitial6()
    {
        // Once one has closed in this run, every preload replaces the held interstitial with a fresh load.
        if (!isInste6Closed && inste6 is not null && inste6.IsLoaded()) return;
        if (inste6 is not null)
        {
            Unhook6(inste6);
            inste6.Destroy();
            inste6 = null;
        }
        inste6 = new Network6Interstitial(_insteUnit6);
        inste6.OnAdOpening += HandleInste6Opening;
        inste6.OnAdClosed += HandleInste6Closed;
        inste6.LoadAd(BuildRequest6());
    }

    private void Unhook6(Network6Interstitial ad)
    {
        ad.OnAdOpening -= HandleInste6Opening;
        ad.OnAdClosed -= HandleInste6Closed;
    }

    private void HandleInste6Opening(object? sender, EventArgs e) => Host.FadeOutBGMForAds();

    private void HandleInste6Closed(object? sender, EventArgs e)
    {
        isInste6Closed = true;
        Host.FadeInBGMForAds();
        Host.ShowAdsHelp();
        isShownInste = false;
    }

    /// <summary>Shows the next interstitial 0.4 s from now (scaled time), when set up.</summary>
    public void ShowAdsInterstitial()
    {
        if (!initializedAd) return;
        Tweens.DelayedCall(InterstitialDelaySec, ShowInterstitialNow).SetOwner(this);
    }

    /// <summary>The networks an interstitial is tried on, in order, for the code the "INSTE" order names.</summary>
    internal static string[] InterstitialFallback(string code) => code switch
    {
        "2" => ["2", "6", "9"],
        "7" => ["7", "6", "9"],
        "9" => ["9", "6"],
        _ => ["6", "9"],
    };

    internal void ShowInterstitialNow()
    {
        var order = Order(KeyOrderInste);
        if (order.Count == 0) return;
        var code = order[OrderIndex(Host.InsteCount, order.Count)];
        // With network 7 named but not set up, no network is tried.
        if (code != "7" || initializedNetwork7)
        {
            foreach (var network in InterstitialFallback(code))
            {
                if (!TryShowInterstitial(network)) continue;
                DtInsteEndTime = Device.Clock.Now.AddMinutes(Host.Config?.insteIntervalMinuteCupEnd ?? 0);
                break;
            }
        }
        isShownInste = true;
        Host.CountUpInterstitialCount();
    }

    private bool TryShowInterstitial(string network)
    {
        switch (network)
        {
            case "2":
                if (insteVideoAd2 is not { IsLoaded: true }) return false;
                insteVideoAd2.Show();
                Host.FadeOutBGMForAds();
                return true;
            case "6":
                if (inste6 is null || !inste6.IsLoaded()) return false;
                inste6.Show();
                return true;
            case "7":
                if (!Network7.IsInterstitialReady()) return false;
                Network7.ShowInterstitial();
                return true;
            case "9":
                if (!Network9.IsReady(skipVideoPlacementID9)) return false;
                Network9.Show(skipVideoPlacementID9, HandleInterstitialResult9);
                return true;
        }
        return false;
    }

    private void HandleInterstitialResult9(Network9ShowResult result)
    {
        if (result == Network9ShowResult.Failed) Debug.LogWarning("Ad network 9: the interstitial failed.");
        else Host.ShowAdsHelp();
    }

    /// <summary>Network 7's text events (interstitial first, then rewarded), delivered by message.</summary>
    public void onNetwork7EventReceived(string text)
    {
        text ??= "";
        if (text.Contains("DISPLAYEDINTER")) Host.FadeOutBGMForAds();
        else if (text.Contains("HIDDENINTER"))
        {
            Host.FadeInBGMForAds();
            Host.ShowAdsHelp();
            isShownInste = false;
        }
        else if (text.Contains("LOADEDINTER") || text == "LOADINTERFAILED") { }
        else if (text.Contains("REWARDAPPROVEDINFO")) isPlaySuccess = true;
        else if (text.Contains("LOADEDREWARDED") || text.Contains("LOADREWARDEDFAILED")) { }
        else if (text.Contains("HIDDENREWARDED"))
        {
            ReportMovieRewardEnd();
            SetUserConsentNetwork7();
            Network7.LoadRewardedVideo();
        }
    }

    // Network 3's spot events: received and ignored.
    public void onNetwork3SpotReady(string spotId) { }
    public void onNetwork3SpotShown(string spotId) { }
    public void onNetwork3SpotClicked(string spotId) { }
    public void onNetwork3SpotClosed(string spotId) { }
    public void onNetwork3SpotFailed(string spotId) { }

    private List<string> Order(string key) => Host.Config?.GetAdOrderArray(key) ?? [WebConfig.DefaultAdnetworkID];

    /// <summary>The order position of a saved counter: the counter modulo the order's length, never negative (a
    /// damaged counter read from storage still picks a position).</summary>
    internal static int OrderIndex(int counter, int length) => (int)(((long)counter % length + length) % length);
}
