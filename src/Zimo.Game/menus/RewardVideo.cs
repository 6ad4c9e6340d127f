using Zimo.Core;

namespace Zimo.Menus;

/// <summary>The start of a rewarded video, as every menu's video button does it.</summary>
internal static class RewardVideo
{
    /// <summary>With a video ready: the button sound, the music faded out, <paramref name="starting"/>, then the video,
    /// whose end calls <paramref name="ended"/> with whether it was watched to the end; returns true. Without one: the
    /// cancel sound and the not-ready message; returns false.</summary>
    public static bool TryPlay(AppManager app, Action<bool> ended, Action? starting = null)
    {
        if (!app.ads.IsMovieRewardReady())
        {
            SoundManager.Instance?.PlaySE(SoundManager.SEID.CancelBack);
            app.ads.ShowNotReadyVideoMessage();
            return false;
        }
        SoundManager.Instance?.PlaySE(SoundManager.SEID.ButtonOn);
        SoundManager.Instance?.FadeOutBGMForAds();
        starting?.Invoke();
        app.ads.PlayMovieReward(ended);
        return true;
    }
}
