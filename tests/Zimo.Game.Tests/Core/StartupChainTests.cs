/*
 * Follows the application from creation through the consent answer, the configuration download,
 * the setting up of ads, and the user id or login log. AppFixture replaces the outside services
 * with fakes that record the time of each call, and scripts decide when they answer and whether a
 * download succeeds. Ads wait for two things, a loaded configuration and a known consent flag. The
 * user id exchange runs beside that chain and is answered by hand in the tests. Times are game
 * seconds, at 60 frames a second unless a test chooses another frame step.
 */
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Services;

namespace Zimo.Game.Tests.Core;

public sealed class StartupChainTests
{
    private static ScriptedConsent ConsentAfter(string answer, int frames) => new(new ScriptedConsent.Step(answer, frames));

    [Fact]
    public void Creation_switches_the_log_off_and_starts_in_the_launch_phase_with_the_devices_version()
    {
        using var app = new AppFixture();
        Assert.False(Debug.Enabled);
        Assert.Equal(AppManager.GamePhase.Launch, AppManager.currentGamePhase);
        Assert.Equal(Device.AppVersion, app.App.AppVersion);
        // 9 stands for a consent not yet known. After one step the fixture's own answer has
        // arrived and the flag is 0.
        Assert.Equal((9, 1f), (app.App.flagEEA, app.App.retryWebConfigDelaySec));
        app.Step();
        Assert.Equal(0, app.App.flagEEA);
    }

    [Fact]
    public void Configuration_retries_wait_1_2_4_up_to_256_then_300_seconds_and_never_reset()
    {
        // Larger frames shorten the long run of waits. The price is precision, which is why a wait
        // may be up to 0.11 s too long below.
        using var app = new AppFixture(frameStep: 0.1f);
        app.ConfigScript.Outcomes.Clear();
        // One entry serves all thirteen downloads, so the last outcome of the script repeats.
        app.ConfigScript.Outcomes.Add(false);
        app.Step();
        app.Scenario.RunUntil(() => app.Config.Calls.Count >= 13, 20000, "thirteen downloads");

        // Pairs each failure with the download after it, so the time a download takes is not
        // counted as waiting. Thirteen downloads give twelve waits.
        var waits = app.Config.Calls.Skip(1).Zip(app.Config.Failures, (call, failed) => call - failed).ToArray();
        // The wait doubles after each failure; 512 would follow 256 but is held at 300.
        var expected = new[] { 1f, 2, 4, 8, 16, 32, 64, 128, 256, 300, 300, 300 };
        Assert.Equal(expected.Length, waits.Length);
        for (var i = 0; i < expected.Length; i++) Assert.InRange(waits[i], expected[i] - 0.01f, expected[i] + 0.11f);
        Assert.Empty(app.Ads.Calls);
        Assert.Equal(300f, app.App.retryWebConfigDelaySec);
    }

    [Fact]
    public void Three_failures_then_a_success_set_up_the_ads_once_after_the_success()
    {
        using var app = new AppFixture();
        app.ConfigScript.Outcomes.Clear();
        app.ConfigScript.Outcomes.AddRange(new[] { false, false, false, true });
        app.Scenario.RunUntil(() => app.Config.loaded, 60 * 20, "the fourth download succeeds");
        // Half a minute more, so that a further download or a second setup of the ads would show
        // up in the recorded calls.
        app.Step(60 * 30);

        // Downloads start about 1, 3 and 7 s after the first failure (each download takes 0.5 s here).
        var first = app.Config.Failures[0];
        var starts = app.Config.Calls.Skip(1).Select(t => t - first).ToArray();
        Assert.Equal(3, starts.Length);
        // Counted with the 0.5 s of each failed download, the starts fall at 1, then 1 + 0.5 + 2 =
        // 3.5, then 3.5 + 0.5 + 4 = 8 s. The upper limits leave room for a frame or two.
        Assert.InRange(starts[0], 0.99f, 1.02f);
        Assert.InRange(starts[1], 1f + 0.5f + 2f - 0.01f, 1f + 0.5f + 2f + 0.02f);
        Assert.InRange(starts[2], 1f + 0.5f + 2f + 0.5f + 4f - 0.01f, 1f + 0.5f + 2f + 0.5f + 4f + 0.03f);
        Assert.Equal(new[] { nameof(Ads.InitializeAd), nameof(Ads.InitializeAdReward) }, app.Ads.Calls.Select(c => c.Call));
        Assert.True(app.Ads.Calls[0].At > app.Config.Calls[^1]);
    }

    /// <summary>
    /// Each row holds the answer, whether rewarded ads are switched on in the preferences, and the
    /// setups expected in order. An answer that is no number, such as "yes", counts as 0 and sets
    /// up both kinds. 4 allows rewarded ads alone, and those still need the preference; 3, 5 and 8
    /// allow none.
    /// </summary>
    public static TheoryData<string, bool, string[]> ConsentAnswers => new()
    {
        { "0", true, new[] { nameof(Ads.InitializeAd), nameof(Ads.InitializeAdReward) } },
        { "2", true, new[] { nameof(Ads.InitializeAd), nameof(Ads.InitializeAdReward) } },
        { "yes", true, new[] { nameof(Ads.InitializeAd), nameof(Ads.InitializeAdReward) } },
        { "4", true, new[] { nameof(Ads.InitializeAdReward) } },
        { "4", false, Array.Empty<string>() },
        { "3", true, Array.Empty<string>() },
        { "5", true, Array.Empty<string>() },
        { "8", true, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(ConsentAnswers))]
    public void The_consent_answer_decides_what_is_set_up(string answer, bool rewardedOn, string[] expected)
    {
        using var app = new AppFixture(consent: ConsentAfter(answer, 3), storedPrefs: p => p.SetInt("KeyAdsRewardOn", rewardedOn ? 1 : 0));
        app.Step(60 * 5);
        Assert.Equal(expected, app.Ads.Calls.Select(c => c.Call));
        Assert.Equal(int.TryParse(answer, out var n) ? n : 0, app.App.flagEEA);
    }

    [Fact]
    public void While_the_consent_is_unknown_the_flag_reads_9_and_the_step_repeats_each_second_until_it_arrives()
    {
        using var app = new AppFixture(consent: ConsentAfter("1", 60 * 4));
        app.Step(60 * 3);
        Assert.Equal(9, app.App.flagEEA);
        Assert.Empty(app.Ads.Calls);
        // The configuration is loaded by now, so the repeated check waits for the consent without
        // downloading again.
        Assert.Single(app.Config.Calls);

        app.Step(60 * 3);
        Assert.Equal(1, app.App.flagEEA);
        // Single fails if the two setups fall in different frames, so both must come from the same
        // check.
        var at = app.Ads.Calls.Select(c => c.At).Distinct().Single();
        // The configuration was there after 0.5 s; the check runs 1.5, 2.5, 3.5, 4.5 s after the start: the first one after the answer sets up.
        Assert.InRange(at, 4.49f, 4.52f);
        Assert.Equal(2, app.Ads.Calls.Count);
    }

    [Fact]
    public void A_consent_recheck_during_failing_downloads_keeps_one_retry_chain()
    {
        using var app = new AppFixture();
        app.ConfigScript.Outcomes.Clear();
        app.ConfigScript.Outcomes.Add(false);
        void RecheckAnswerAt(float seconds)
        {
            // The small margin keeps a rounding error in the summed frame times from delaying the
            // answer by a frame.
            app.Scenario.RunUntil(() => Platform.Timing.Time.time >= seconds - 0.001f, 60 * 60, $"{seconds} s");
            // Sets the state of a recheck by hand and calls the callback directly, so the answer
            // comes at an exact time.
            app.App.isReCheckEEA = true;
            app.App.CallbackCheckEEA("2");
        }

        // Failures at 0.52 and 2.02 s; a retry is pending for 4.02 s when the first answer comes.
        RecheckAnswerAt(3f);
        // It replaces that retry: 4 s on, at 7 s. Its failure at 7.5 s schedules 8 s on; the second answer replaces that too.
        RecheckAnswerAt(10f);
        app.Scenario.RunUntil(() => Platform.Timing.Time.time >= 125f, 60 * 130, "125 s");

        var calls = app.Config.Calls;
        Assert.Equal(6, calls.Count);
        // Each answer takes the next doubled wait: 3 + 4 = 7, and 10 + 16 = 26. After that,
        // failures at 26.5 and 59 s add 32 and 64, which gives 58.5 and 123. A replaced retry that
        // still ran would appear as an extra call, for instance at 4.02 s.
        Assert.Equal(new[] { 1.52f, 7f, 26f, 58.5f, 123f }, calls.Skip(1).Select(t => MathF.Round(t * 100) / 100).ToArray());
        Assert.Equal(0, app.Config.CallsWhileLoading);
        Assert.Empty(app.Ads.Calls);
    }

    [Fact]
    public void A_recheck_answer_sets_up_only_what_the_new_flag_allows()
    {
        // The first answer allows rewarded ads alone; the second, for the recheck, comes after 10
        // frames and allows both.
        var consent = new ScriptedConsent(new ScriptedConsent.Step("4", 1), new ScriptedConsent.Step("1", 10));
        using var app = new AppFixture(consent: consent);
        app.Step(60 * 2);
        Assert.Equal(new[] { nameof(Ads.InitializeAdReward) }, app.Ads.Calls.Select(c => c.Call));
        app.App.ReCheckEEA();
        Assert.True(app.App.isReCheckEEA);
        app.Step(20);
        Assert.False(app.App.isReCheckEEA);
        // The list holds the calls from the start, so the first entry belongs to the first answer.
        // The recheck sets up both kinds, rewarded ads included, although these were set up
        // before.
        Assert.Equal(new[] { nameof(Ads.InitializeAdReward), nameof(Ads.InitializeAd), nameof(Ads.InitializeAdReward) }, app.Ads.Calls.Select(c => c.Call));
    }

    [Fact]
    public void New_install_gets_its_user_id_and_the_default_name_and_sends_no_login_log()
    {
        using var app = new AppFixture();
        app.Step();
        Assert.Single(app.Web.UserIdRequests);
        app.Web.AnswerUserID("{\"errcd\":0,\"userid\":\"12345\"}");
        app.Step();

        Assert.Equal("12345", app.Data.UserID);
        // The default name is the id in base 36, padded with zeros to six places: 12345 = 9 x 1296
        // + 18 x 36 + 33, which gives 9IX.
        Assert.Equal("User-0009IX", app.Data.PlayerName);
        Assert.False(app.Data.IsUseGameCenterName);
        // The default of -1 tells a stored 0 from a key that was not written.
        Assert.Equal(("12345", "User-0009IX", 0), (Prefs.GetString("KeyUserID"), Prefs.GetString("KeyPlayerName"), Prefs.GetInt("KeyUseGCName", -1)));
        Assert.Empty(app.Web.LoginLogs);
        Assert.Equal(0, app.Data.GemLogResends);
    }

    /// <summary>
    /// A good reply needs errcd present and 0, and a userid that is a whole number above zero. The
    /// long row of nines is too large for a 64-bit integer and must fail like the others, without
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("busy")]
    [InlineData("[1]")]
    [InlineData("{\"errcd\":1,\"userid\":\"5\"}")]
    [InlineData("{\"userid\":\"5\"}")]
    [InlineData("{\"errcd\":0}")]
    [InlineData("{\"errcd\":0,\"userid\":\"\"}")]
    [InlineData("{\"errcd\":0,\"userid\":\"0\"}")]
    [InlineData("{\"errcd\":0,\"userid\":\"-3\"}")]
    [InlineData("{\"errcd\":0,\"userid\":\"12a\"}")]
    [InlineData("{\"errcd\":0,\"userid\":\"99999999999999999999\"}")]
    [InlineData("{\"errcd\":0,\"userid\":null}")]
    public void A_user_id_reply_without_a_positive_id_is_a_failure(string reply)
    {
        using var app = new AppFixture();
        app.Step();
        app.Web.AnswerUserID(reply);
        app.Step();
        Assert.Equal(("", ""), (app.Data.UserID, app.Data.PlayerName));
        Assert.False(Prefs.HasKey("KeyUserID") && Prefs.GetString("KeyUserID") != "");

        // The player may ask again (the shop does), and a good answer then counts.
        app.App.CreateUserIDorSendLoginLog();
        // A failed reply must end the request in flight, or this call would be swallowed. The id
        // may also come as a bare number, as the next reply shows.
        Assert.Equal(2, app.Web.UserIdRequests.Count);
        app.Web.AnswerUserID("{\"errcd\":0,\"userid\":36}");
        Assert.Equal(("36", "User-000010"), (app.Data.UserID, app.Data.PlayerName));
    }

    [Fact]
    public void A_second_user_id_request_while_one_is_in_flight_makes_no_second_id()
    {
        using var app = new AppFixture();
        app.Step();
        // The step has already sent the first request, so these two calls find it unanswered and
        // must add none.
        app.App.CreateUserIDorSendLoginLog();
        app.App.CreateUserIDorSendLoginLog();
        Assert.Single(app.Web.UserIdRequests);

        app.Web.UserIdRequests[0]!("{\"errcd\":0,\"userid\":\"7\"}");
        // A late second reply (from any earlier request) does not replace the stored id.
        app.App.CallbackCreateUserID("{\"errcd\":0,\"userid\":\"8\"}");
        Assert.Equal(("7", "User-000007"), (app.Data.UserID, app.Data.PlayerName));
    }

    [Fact]
    public void With_a_stored_user_id_the_login_log_goes_out_once_with_the_record_and_the_gem_logs_are_resent()
    {
        using var app = new AppFixture(storedPrefs: p => p.SetString("KeyUserID", "77"));
        app.Step();
        Assert.Empty(app.Web.UserIdRequests);
        Assert.Equal(new[] { ("77", 0, 0, 0, 0, 0) }, app.Web.LoginLogs);
        Assert.Equal(1, app.Data.GemLogResends);
        Assert.True(app.App.isLoginLogSent);

        // Changes the record first, so a second log could not be excused as equal to the first;
        // once sent, the log is not sent again.
        app.Data.playerData.coins = 5;
        app.App.SendLoginLog();
        Assert.Single(app.Web.LoginLogs);
    }

    [Fact]
    public void The_ios_system_check_reply_gives_tablet_scale_and_version()
    {
        using var app = new AppFixture();
        var a = app.App;
        // Two characters leave no room for a version, and the tablet flag stays off.
        a.CallbackNativeSystemCheck("12");
        Assert.False(a.IsIPad);
        // The reply is read by position: "1" for a tablet, "2" for the scale, and the rest,
        // "1.4.0", as the version.
        a.CallbackNativeSystemCheck("121.4.0");
        Assert.Equal((true, 2, "1.4.0"), (a.IsIPad, a.ScreenScale, a.AppVersion));
        // The first character still counts and clears the tablet flag, but with no digit in second
        // place the scale and the version keep their earlier values.
        a.CallbackNativeSystemCheck("0x9.9");
        Assert.Equal((false, 2, "1.4.0"), (a.IsIPad, a.ScreenScale, a.AppVersion));
    }

    [Fact]
    public void A_second_application_object_destroys_itself()
    {
        using var app = new AppFixture();
        app.Step();
        var first = AppManager.Instance;
        var second = new Platform.Objects.GameObject("AppManager 2");
        // The companions are added before AppManager, so they are on the object when it is
        // created.
        second.AddComponent<FakeWebConfig>();
        second.AddComponent<FakeAds>();
        second.AddComponent<FakeWebRequest>();
        second.AddComponent<AppManager>();
        app.Step(2);
        Assert.Same(first, AppManager.Instance);
        Assert.True(second.IsDestroyed);
        // The duplicate must not begin a startup chain of its own, which would show as a second
        // download.
        Assert.Single(app.Config.Calls);
    }
}
