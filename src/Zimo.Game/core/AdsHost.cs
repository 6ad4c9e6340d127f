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
