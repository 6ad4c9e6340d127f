/*
 * Checks what the player sees and can press while a simulated video or banner is up. LoadedVideo
 * returns a video that is ready to show and writes its events, in order, to the caller's list.
 * After a show or a finished countdown the tests step once more, so that the overlay's objects
 * match the state of the ad before they are looked up by name.
 */
using Zimo.Platform.Objects;
using Zimo.Platform.Services.Ads;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Platform.Tests.Ads;

public class AdOverlayTests : AdsTest
{
    private sealed class Counter : Behaviour, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    private Network2RewardedVideo LoadedVideo(List<string> events)
    {
        // Handlers are added before Load, and the 1 s advance covers the default delay, so the
        // returned video can be shown at once.
        var video = new Network2RewardedVideo("spot", "key");
        video.AdRewarded += (_, _) => events.Add("rewarded");
        video.AdClosed += (_, _) => events.Add("closed");
        video.Load();
        S.Advance(1f);
        return video;
    }

    [Fact]
    public void The_house_panel_covers_the_game_and_its_skip_button_ends_the_video_unwatched()
    {
        var game = Ui.CreateImage(Ui.CreateCanvas("Game"), "GameButton", "white");
        game.rectTransform.Stretch();
        var gameClicks = game.gameObject.AddComponent<Counter>();
        var events = new List<string>();
        LoadedVideo(events).Show();
        S.Step();

        Assert.NotNull(AdOverlay.ScreenPanel);
        Assert.Null(GameObject.Find("AdClose"));
        // The stretched game image lies under the button as well, so its click count of zero shows
        // that the panel takes the press.
        S.ClickUi("AdSkip");
        Assert.Equal(new[] { "closed" }, events);
        Assert.Null(AdOverlay.ScreenPanel);
        Assert.Equal(0, gameClicks.Clicks);
    }

    [Fact]
    public void After_the_countdown_only_the_close_button_is_there_and_closing_follows_the_reward()
    {
        var events = new List<string>();
        LoadedVideo(events).Show();
        WatchToEnd();
        S.Step();
        Assert.Null(GameObject.Find("AdSkip"));
        Assert.Null(GameObject.Find("AdCountdown"));
        S.ClickUi("AdClose");
        Assert.Equal(new[] { "rewarded", "closed" }, events);
    }

    /// <summary>Escape is the close button of a finished video; while the video runs it skips nothing.</summary>
    [Fact]
    public void Escape_closes_a_finished_video_and_leaves_a_running_one()
    {
        var events = new List<string>();
        LoadedVideo(events).Show();
        // Half a second in, the countdown is still running, so Escape must change nothing.
        S.Step(30);
        S.PressKey(Zimo.Platform.Input.Key.Escape).Step(2);
        Assert.Empty(events);
        Assert.NotNull(AdOverlay.ScreenPanel);

        WatchToEnd();
        S.Step();
        S.PressKey(Zimo.Platform.Input.Key.Escape).Step(2);
        Assert.Equal(new[] { "rewarded", "closed" }, events);
        Assert.Null(AdOverlay.ScreenPanel);
    }

    [Fact]
    public void A_visible_banner_is_drawn_at_its_corner_and_takes_clicks()
    {
        var view = new Network6BannerView("unit", Network6AdSize.MediumRectangle, Network6AdPosition.BottomLeft);
        var clicks = 0;
        view.Panel.Clicked += () => clicks++;
        view.LoadAd(new Network6Request.Builder().Build());
        S.Advance(1f);
        var panel = UiDriver.FindUi("AdBanner6");
        var centre = UiDriver.ScreenCentre(panel);
        // Screen y grows downwards, so the bottom left corner means a small x and a large y.
        Assert.True(centre.X < Zimo.Platform.Rendering.Screen.width / 2f && centre.Y > Zimo.Platform.Rendering.Screen.height / 2f);
        S.ClickUi("AdBanner6");
        Assert.Equal(1, clicks);

        view.Hide();
        S.Step();
        Assert.Null(GameObject.Find("AdBanner6"));
    }
}
