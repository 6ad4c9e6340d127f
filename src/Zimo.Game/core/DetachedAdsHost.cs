namespace Zimo.Core;

/// <summary>The host of an advertising service outside the application: consent 0, never the pause phase, no
/// configuration, counters kept in memory, the rewarded setting on, no music, and popups only logged.</summary>
public sealed class DetachedAdsHost : IAdsHost
{
    public int ConsentFlag { get; set; }
    public bool IsPausePhase { get; set; }
    public bool IsTablet { get; set; }
    public bool IsJapanese { get; set; }
    public WebConfig? Config { get; set; }
    public int BannerCount { get; set; }
    public int InsteCount { get; set; }
    public void CountUpBannerCount() => BannerCount++;
    public void CountUpInterstitialCount() => InsteCount++;
    public bool AdsRewardOn { get; set; } = true;
    public bool HasVideoRwd { get; private set; }
    public void SaveHasVideoRewardFlag() => HasVideoRwd = true;
    public void FadeOutBGMForAds() { }
    public void FadeInBGMForAds() { }
    public void ShowAdsHelp() { }
    public void ShowMessage(string message) => Platform.Debug.Log(message);
    public bool IsInternetReachable => true;
}
