/*
 * Checks which network plays a rewarded video, what the caller is told about it, and how the next
 * video is loaded. Tests script which networks fill, set the rewards up, let the loads finish and
 * then play, collecting the callback's answers in a list. The first play of a run ignores the
 * weighted pick, so tests about the pick use PickAlways to spend it. The last class measures when
 * network 6 retries its failed loads.
 */
using Zimo.Platform;
using Zimo.Platform.Services.Ads;
using Zimo.Platform.Timing;

namespace Zimo.Game.Tests.Advertising;

public class RewardedVideoTests : AdsTest
{
    private readonly List<bool> _calls = new();

    /// <summary>
    /// The fill rates come first because InitializeAdReward starts the loads; the second after it
    /// lets them finish.
    /// </summary>
    private void SetUp(string ready)
    {
        OnlyFill(ready);
        Ads.InitializeAdReward();
        S.Advance(1f);
    }

    /// <summary>
    /// Each picked code has its own order of fallbacks: with 2 missing, 6 goes on to 2 but 9 goes
    /// to 6. A code that is empty or has no rewarded video, such as 3, still finds a ready network.
    /// </summary>
    [Theory]
    [InlineData("2", "2,6,7,9", "2")]
    [InlineData("2", "7,9", "7")]
    [InlineData("7", "2,6,7,9", "7")]
    [InlineData("7", "2,6", "2")]
    [InlineData("7", "9", "9")]
    [InlineData("9", "2,6,7,9", "9")]
    [InlineData("9", "6,7", "6")]
    [InlineData("9", "7", "7")]
    [InlineData("6", "2,6,7,9", "6")]
    [InlineData("6", "2,7,9", "2")]
    [InlineData("", "7,9", "7")]
    [InlineData("3", "9", "9")]
    public void The_picked_code_s_order_plays_the_first_ready_network(string picked, string ready, string played)
    {
        SetUp(ready);
        PickAlways(picked);
        Assert.True(Ads.IsMovieRewardReady());
        Ads.PlayMovieReward(_calls.Add);
        Assert.Equal(played, Screen().NetworkCode);
    }

    [Fact]
    public void No_network_ready_answers_false_at_once()
    {
        SetUp("");
        Assert.False(Ads.IsMovieRewardReady());
        Ads.PlayMovieReward(_calls.Add);
        // No frame is stepped between the play and this check, so the false answer has to come
        // from within the call itself.
        Assert.Equal(new[] { false }, _calls);
        Assert.Null(AdScreen.Current);
    }

    private sealed class FixedDraw(uint word) : IRandomSource
    {
        public uint NextUInt() => word;
    }

    [Fact]
    public void The_first_play_of_the_run_goes_to_the_first_fill_network_whatever_the_draw()
    {
        SetUp("2,6,7,9");
        // The weights add up to 100: draws 0 to 49 pick network 6, 50 to 79 network 9 and 80 to 99
        // network 2. The first play still goes to 6, and the second follows the draw to 2.
        Config.ReadRewardRates("6:50,9:30,2:20");
        Zimo.Platform.Random.SetSource(new FixedDraw(uint.MaxValue)); // every draw is 99 of 100: network 2
        Ads.PlayMovieReward(_calls.Add);
        Assert.Equal("6", Screen().NetworkCode);
        Assert.False(Ads.isVideoRewardFirstFill);
        Screen().Skip();
        S.Advance(1f);

        Ads.PlayMovieReward(_calls.Add);
        Assert.Equal("2", Screen().NetworkCode);
    }

    /// <summary>
    /// Network 9 answers twice for a watched video, false and then true, so a caller may not take
    /// its first answer as final. The others answer once.
    /// </summary>
    [Theory]
    [InlineData("2", true, new[] { true })]
    [InlineData("2", false, new[] { false })]
    [InlineData("6", true, new[] { true })]
    [InlineData("6", false, new[] { false })]
    [InlineData("7", true, new[] { true })]
    [InlineData("7", false, new[] { false })]
    [InlineData("9", true, new[] { false, true })]
    [InlineData("9", false, new[] { false })]
    public void Each_network_calls_back_as_the_rewarded_pattern_expects(string network, bool watch, bool[] expected)
    {
        SetUp(network);
        PickAlways(network);
        Ads.PlayMovieReward(_calls.Add);
        Assert.Equal(network, Screen().NetworkCode);
        if (watch)
        {
            WatchToEnd();
            Screen().Close();
        }
        else
        {
            S.Advance(3f);
            Screen().Skip();
        }
        S.Step(2);
        Assert.Equal(expected, _calls);

        // every network has its next video ready a load later
        S.Advance(1f);
        Assert.True(Ads.IsMovieRewardReady());
    }

    [Fact]
    public void A_network_7_video_that_closes_sets_the_consent_again_and_loads_the_next_one()
    {
        SetUp("7");
        PickAlways("7");
        Ads.PlayMovieReward(_calls.Add);
        // Changed while the video is on view, so the "false" below can only come from consent
        // being set again at the close.
        Host.ConsentFlag = 2;
        Screen().Skip();
        S.Step(2);
        Assert.Equal("false", Network7.UserConsent);
        Assert.False(Network7.IsRewardedVideoReady());
        S.Advance(1f);
        Assert.True(Network7.IsRewardedVideoReady());
    }

    [Fact]
    public void With_the_setting_off_nothing_is_ready_and_a_play_answers_false_at_once()
    {
        Host.AdsRewardOn = false;
        Ads.InitializeAdReward();
        Assert.False(Ads.initializedAdReward);
        Assert.True(Ads.isAdsRewardFree);

        Host.AdsRewardOn = true;
        // Turning the setting on does the set-up that was skipped above, and the loaded video
        // saves the reward flag once.
        Ads.UpdateRewardAdsFlag(true);
        S.Advance(1f);
        Assert.True(Ads.IsMovieRewardReady());
        Assert.Equal(1, Host.HasVideoRwdSaves);

        // A video is loaded by now, yet with the setting off it no longer counts as ready, and a
        // play answers false without keeping the callback.
        Host.AdsRewardOn = false;
        Ads.UpdateRewardAdsFlag(false);
        Assert.False(Ads.IsMovieRewardReady());
        Ads.PlayMovieReward(_calls.Add);
        Assert.Equal(new[] { false }, _calls);
        Assert.Null(AdScreen.Current);
        Assert.Null(Ads.CallbackMovieRewardEnd);
    }

    [Theory]
    [InlineData(false, Zimo.Core.Ads.NotReadyVideoMessageEn)]
    [InlineData(true, Zimo.Core.Ads.NotReadyVideoMessageJa)]
    public void The_not_ready_message_follows_the_language(bool japanese, string message)
    {
        Host.IsJapanese = japanese;
        Ads.ShowNotReadyVideoMessage();
        Assert.Equal(new[] { message }, Host.Messages);
    }
}

/// <summary>
/// Frames of 0.1 s keep the long runs short: 600 simulated seconds take about 6,000 frames instead
/// of 36,000.
/// </summary>
public class Network6ReloadTests() : AdsTest(frameStep: 0.1f)
{
    /// <summary>Seconds (to 0.1 s) at which network 6 loads started, over <paramref name="seconds"/>; the internet
    /// becomes reachable at <paramref name="onlineAt"/>.</summary>
    private List<double> LoadTimes(float seconds, float onlineAt)
    {
        Simulate("6", fill: 0f);
        Host.IsInternetReachable = onlineAt <= 0;
        Ads.InitializeAdReward();
        var times = new List<double>();
        var seen = 0;
        while (Time.unscaledTime < seconds)
        {
            if (Time.unscaledTime >= onlineAt) Host.IsInternetReachable = true;
            // LoadCount may have risen since the last frame, and each new load is noted at the
            // current time. Rounding removes the drift of the added frame times.
            for (; seen < Network6RewardedVideo.Instance.LoadCount; seen++) times.Add(Math.Round(Time.unscaledTime, 1));
            S.Step();
        }
        return times;
    }

    [Fact]
    public void Load_failures_reload_after_60_s_checks_three_times_at_most()
    {
        // A load fails after 1 s and the check follows 60 s later, so loads start at 0, 61, 122
        // and 183. The fourth failure gets no reload, although the run goes on to 600.
        Assert.Equal(new double[] { 0, 61, 122, 183 }, LoadTimes(600, 0));
        Assert.Equal(3, Ads.cntErrorReloadReward6);
    }

    [Fact]
    public void While_offline_the_checks_wait_and_the_first_reload_follows_the_first_check_online()
    {
        // The load at 0 fails at 1, and checks follow at 61, 121, 181, 241 and 301. The last is
        // the first one online, and the waiting checks use up none of the three reloads.
        Assert.Equal(new double[] { 0, 301, 362, 423 }, LoadTimes(700, 300));
    }
}
