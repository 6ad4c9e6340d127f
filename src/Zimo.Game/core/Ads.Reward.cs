using System.Collections;
using Zimo.Platform;
using Zimo.Platform.Services.Ads;
using Zimo.Platform.Timing;

namespace Zimo.Core;

/// <summary>Rewarded videos: set-up of networks 6, 2, 7 and 9, readiness, the first-fill and weighted pick with fixed
/// fallback orders, and the end report to the caller's callback.</summary>
public partial class Ads
{
    public const string NotReadyVideoMessageEn = "The video is out of stock. Please wait for a while and try again.";
    public const string NotReadyVideoMessageJa = "動画の在庫がありません。しばらく待ってから再度お試しください。";
    public const int MaxErrorReloadReward6 = 3;
    public const float ErrorReloadWaitSec = 60f;

    public bool initializedAdReward;
    /// <summary>True while the rewarded-ads setting is off.</summary>
    public bool isAdsRewardFree;
    public Network6RewardedVideo? rewardedVideo6;
    public bool rewardedHandlersSet6;
    /// <summary>Reloads made after network 6 load failures in this run.</summary>
    public int cntErrorReloadReward6;
    public Network2RewardedVideo? rewardedVideoAd2;
    public string rewardedPlacementID9 = Network9.RewardedVideoPlacement;
    /// <summary>The callback of the last <see cref="PlayMovieReward"/>; not cleared after it is called.</summary>
    public Action<bool>? CallbackMovieRewardEnd;
    /// <summary>The current video has been watched to the end.</summary>
    public bool isPlaySuccess;
    public bool isVideoRewardFirstFill = true;

    /// <summary>On this platform the simulated ad networks are always there, so a video is tried wherever a phone
    /// build would try one.</summary>
    public static bool AdNetworksPresent => true;

    /// <summary>Sets up the rewarded networks once, when the rewarded-ads setting is on.</summary>
    public virtual void InitializeAdReward()
    {
        if (initializedAdReward) return;
        isAdsRewardFree = !Host.AdsRewardOn;
        if (isAdsRewardFree) return;

        rewardedVideo6 = Network6RewardedVideo.Instance;
        if (!rewardedHandlersSet6)
        {
            rewardedVideo6.OnAdLoaded += (_, _) => Host.SaveHasVideoRewardFlag();
            rewardedVideo6.OnAdRewarded += (_, _) => isPlaySuccess = true;
            rewardedVideo6.OnAdClosed += (_, _) =>
            {
                ReportMovieRewardEnd();
                LoadRewardedVideo6();
            };
            rewardedVideo6.OnAdFailedToLoad += (_, _) => StartCoroutine(ReloadRewardedVideo6());
            rewardedHandlersSet6 = true;
        }
        LoadRewardedVideo6();

        rewardedVideoAd2 = new Network2RewardedVideo(_rewardSpot2, _apiKey2);
        rewardedVideoAd2.AdRewarded += (_, _) => isPlaySuccess = true;
        rewardedVideoAd2.AdClosed += (sender, _) =>
        {
            ReportMovieRewardEnd();
            (sender as Network2RewardedVideo)?.Load();
        };
        rewardedVideoAd2.Load();

        InitializeNetwork7();
        InitializeNetwork9();
        initializedAdReward = true;
    }

    private void LoadRewardedVideo6() => rewardedVideo6?.LoadAd(BuildRequest6(), _rewardUnit6);

    /// <summary>After a network 6 load failure: every 60 s of game time, once the internet is reachable, one reload;
    /// at most three in the run.</summary>
    private IEnumerator ReloadRewardedVideo6()
    {
        while (cntErrorReloadReward6 < MaxErrorReloadReward6)
        {
            yield return new WaitForSeconds(ErrorReloadWaitSec);
            if (!Host.IsInternetReachable) continue;
            cntErrorReloadReward6++;
            LoadRewardedVideo6();
            yield break;
        }
    }

    /// <summary>The rewarded-ads setting changed.</summary>
    public virtual void UpdateRewardAdsFlag(bool isOn)
    {
        isAdsRewardFree = !isOn;
        if (isOn) InitializeAdReward();
    }

    /// <summary>A video can be played now: the setting is on, the networks are set up and one has a video ready.</summary>
    public virtual bool IsMovieRewardReady()
    {
        if (isAdsRewardFree || !initializedAdReward) return false;
        return IsRewardReady("2") || IsRewardReady("6") || IsRewardReady("7") || IsRewardReady("9");
    }

    /// <summary>The networks a video is tried on, in order, for the picked code.</summary>
    internal static string[] RewardFallback(string code) => code switch
    {
        "2" => ["2", "6", "7", "9"],
        "7" => ["7", "2", "6", "9"],
        "9" => ["9", "2", "6", "7"],
        _ => ["6", "2", "7", "9"],
    };

    /// <summary>Plays one video. <paramref name="callback"/> gets whether it was watched to the end: once, at the close,
    /// for networks 2, 6 and 7; for network 9 false as soon as it starts and true again only when it was watched to
    /// the end; false at once when the setting is off or no network is ready.</summary>
    public virtual void PlayMovieReward(Action<bool>? callback)
    {
        if (isAdsRewardFree)
        {
            callback?.Invoke(false);
            return;
        }
        CallbackMovieRewardEnd = callback;
        isPlaySuccess = false;
        if (!AdNetworksPresent)
        {
            callback?.Invoke(false);
            return;
        }
        string code;
        if (isVideoRewardFirstFill)
        {
            code = Host.Config?.GetFirstFillRewardAdnetworkNumber() ?? "";
            isVideoRewardFirstFill = false;
        }
        else
        {
            code = Host.Config?.GetRewardAdnetworkNumber() ?? "";
        }
        foreach (var network in RewardFallback(code))
        {
            if (!IsRewardReady(network)) continue;
            PlayReward(network, callback);
            return;
        }
        callback?.Invoke(false);
    }

    private bool IsRewardReady(string network) => network switch
    {
        "2" => rewardedVideoAd2 is { IsLoaded: true },
        "6" => rewardedVideo6 is not null && rewardedVideo6.IsLoaded(),
        "7" => Network7.IsRewardedVideoReady(),
        "9" => Network9.IsReady(rewardedPlacementID9),
        _ => false,
    };

    private void PlayReward(string network, Action<bool>? callback)
    {
        switch (network)
        {
            case "2":
                rewardedVideoAd2!.Show();
                break;
            case "6":
                rewardedVideo6!.Show();
                break;
            case "7":
                Network7.ShowRewardedVideo();
                break;
            case "9":
                Network9.Show(rewardedPlacementID9, HandleRewardResult9);
                callback?.Invoke(false);
                break;
        }
    }

    private void HandleRewardResult9(Network9ShowResult result)
    {
        if (result == Network9ShowResult.Finished)
        {
            isPlaySuccess = true;
            ReportMovieRewardEnd();
        }
        else
        {
            Debug.Log($"Ad network 9: rewarded video {result}.");
        }
    }

    private void ReportMovieRewardEnd() => CallbackMovieRewardEnd?.Invoke(isPlaySuccess);

    /// <summary>The out-of-stock message popup (no title).</summary>
    public void ShowNotReadyVideoMessage() => Host.ShowMessage(Host.IsJapanese ? NotReadyVideoMessageJa : NotReadyVideoMessageEn);

    /// <summary>A stand-in video that nothing starts: after 1 s of real time it counts as watched and ends 0.5 s later.</summary>
    public IEnumerator DebugRewardButton()
    {
        yield return new WaitForSecondsRealtime(1f);
        isPlaySuccess = true;
        StartCoroutine(DebugRewardEnd());
    }

    public IEnumerator DebugRewardEnd()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        ReportMovieRewardEnd();
    }
}
