namespace Zimo.Core;

/// <summary>What the advertising service reads from the rest of the application and calls on it: the consent flag and
/// the game phase of the application object, its tablet and language switches, the remote configuration, the saved
/// counters and flags of the data manager, the music fades of the sound manager, the ads-help step and the message
/// popup. Read at each use, on the main thread.</summary>
public interface IAdsHost
{
    /// <summary>The consent flag (0 or 1 personalised, 2 and above not).</summary>
    int ConsentFlag { get; }

    /// <summary>The game phase is the pause screen's.</summary>
    bool IsPausePhase { get; }

    bool IsTablet { get; }
    bool IsJapanese { get; }

    /// <summary>The remote configuration (ad orders, interval, reward-network weights), or null when none is there.</summary>
    WebConfig? Config { get; }

    /// <summary>The saved banner and interstitial counters, as stored (any integer).</summary>
    int BannerCount { get; }
    int InsteCount { get; }
    void CountUpBannerCount();
    void CountUpInterstitialCount();

    /// <summary>The rewarded-ads setting.</summary>
    bool AdsRewardOn { get; }
    void SaveHasVideoRewardFlag();

    void FadeOutBGMForAds();
    void FadeInBGMForAds();

    /// <summary>Saves the ads-help flag once, when the phase is the title's.</summary>
    void ShowAdsHelp();

    /// <summary>The platform message popup with no title.</summary>
    void ShowMessage(string message);

    bool IsInternetReachable { get; }
}

/// <summary>The application's managers as the advertising service sees them: the application object
/// (<see cref="AppManager"/>), the data manager and the sound manager, each read through its live instance. The
/// configuration is the <see cref="WebConfig"/> beside the service on the application object.</summary>
public sealed class AppAdsHost(Ads ads) : IAdsHost
{
    private static AppManager? App => AppManager.Instance;
    private static DataManager? Data => DataManager.Instance;

    public int ConsentFlag => App?.flagEEA ?? 0;
    public bool IsPausePhase => AppManager.currentGamePhase == AppManager.GamePhase.Pause;
    public bool IsTablet => App?.IsIPad ?? false;
    public bool IsJapanese => AppManager.IsJP;
    public WebConfig? Config => ads.GetComponent<WebConfig>() ?? App?.webConfig;
    public int BannerCount => Data?.BannerCount ?? 0;
    public int InsteCount => Data?.InsteCount ?? 0;
    public void CountUpBannerCount() => Data?.CountUpBannerCount();
    public void CountUpInterstitialCount() => Data?.CountUpInterstitialCount();
    public bool AdsRewardOn => Data?.AdsRewardOn ?? true;
    public void SaveHasVideoRewardFlag() => Data?.SaveHasVideoRewardFlag();
    public void FadeOutBGMForAds() => SoundManager.Instance?.FadeOutBGMForAds();
    public void FadeInBGMForAds() => SoundManager.Instance?.FadeInBGMForAds();
    public void ShowAdsHelp() => App?.ShowAdsHelp();
    public void ShowMessage(string message) => App?.ShowCommonMessageDialog(message, false, "");
    public bool IsInternetReachable => (App?.CheckNetwork() ?? (int)Platform.Services.Device.InternetReachability) != 0;
}
