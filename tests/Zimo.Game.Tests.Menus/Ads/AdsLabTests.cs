/*
 * Opens the ads lab scene and checks through its on-screen log and status texts that a video earns
 * a reward when watched to the end, and none when skipped.
 */
using Zimo.Labs;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services.Ads;
using Zimo.Scenes;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Advertising;

public class AdsLabTests : AdsTest
{
    /// <summary>
    /// The scene has to be registered before it can be loaded. The lab starts a video by itself, so
    /// each test begins with one already playing.
    /// </summary>
    private void Open()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(AdsLab.SceneName);
        S.RunUntil(() => AdScreen.Current is not null, 60 * 5, "the lab plays its first video");
    }

    [Fact]
    public void A_video_watched_to_the_end_is_rewarded()
    {
        Open();
        WatchToEnd();
        S.Step();
        S.ClickUi("AdClose").Step();
        Assert.Contains("video callback: watched to the end", UiDriver.FindText("LabLog").text);
        Assert.Contains("Rewards earned: 1", UiDriver.FindText("LabStatus").text);
    }

    [Fact]
    public void A_skipped_video_is_not_rewarded_and_the_next_one_can_be_started()
    {
        Open();
        S.Advance(2f);
        S.ClickUi("AdSkip").Step();
        Assert.Contains("video callback: not watched", UiDriver.FindText("LabLog").text);
        Assert.Contains("Rewards earned: 0", UiDriver.FindText("LabStatus").text);

        // The next video has to load first; clicking before the status says so would leave nothing
        // to play.
        S.RunUntil(() => UiDriver.FindText("LabStatus").text.StartsWith("Rewarded video ready: yes"), 120, "a video is ready again");
        S.ClickUi("WatchVideo");
        Assert.NotNull(AdScreen.Current);
    }
}
