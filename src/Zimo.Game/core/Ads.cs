using Zimo.Platform;
using Zimo.Platform.Objects;

namespace Zimo.Core;

/// <summary>
/// The advertising service on the application object. The ad networks are not connected yet: set-up is recorded and
/// logged, no banner or interstitial ever shows and no video is ever ready.
/// </summary>
public partial class Ads : Behaviour
{
    /// <summary>Banner and interstitial set-up has run.</summary>
    public bool initializedAd;
    /// <summary>Rewarded-video set-up has run.</summary>
    public bool initializedAdReward;
    /// <summary>Rewarded videos are switched off in the settings.</summary>
    public bool isAdsRewardFree;
    /// <summary>An interstitial is up.</summary>
    public bool isShownInste;

    /// <summary>Sets up the banner and interstitial networks, once per run.</summary>
    public virtual void InitializeAd()
    {
        if (initializedAd) return;
        initializedAd = true;
        Debug.Log("Ads: banner and interstitial networks are not available in this build.");
    }

    /// <summary>Sets up the rewarded-video networks, once per run, when the setting is on.</summary>
    public virtual void InitializeAdReward()
    {
        if (initializedAdReward) return;
        isAdsRewardFree = DataManager.Instance?.AdsRewardOn == false;
        if (isAdsRewardFree) return;
        initializedAdReward = true;
        Debug.Log("Ads: rewarded-video networks are not available in this build.");
    }

    /// <summary>The rewarded-ads setting changed.</summary>
    public virtual void UpdateRewardAdsFlag(bool isOn)
    {
        isAdsRewardFree = !isOn;
        if (isOn) InitializeAdReward();
    }

    /// <summary>Hides every banner.</summary>
    public virtual void HideAdAll()
    {
    }

    /// <summary>A rewarded video can be played now; never, while no network is connected.</summary>
    public virtual bool IsMovieRewardReady() => false;
}
