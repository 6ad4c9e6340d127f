/*
 * Checks how DataManager's settings are loaded and kept: the values a first start reads, what a
 * later start finds, how unusual stored values are treated, and which key each setter writes.
 * Start builds the app on this instance's temporary folder, so two starts in one test act as
 * closing and reopening the game, and its callback can fill the store beforehand. xUnit creates a
 * new instance for each test case, so cases do not see each other's files. The tests run one step
 * after Start before they read the data.
 */
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Services;

namespace Zimo.Game.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private AppFixture Start(Action<PrefsStore>? stored = null) => new(_folder.Path, storedPrefs: stored);

    [Fact]
    public void First_start_reads_every_default_and_stores_the_count_the_date_the_password_and_the_version()
    {
        using var app = Start();
        app.Step();
        var d = app.Data;

        Assert.Equal(("", 1, 0.5f, 0.5f, true), (d.UserID, d.PlayCnt, d.SEVolume, d.BGMVolume, d.AdsRewardOn));
        Assert.Equal((0, 0, 1, false), (d.BannerCount, d.InsteCount, d.RewardChkCount, d.HasVideoRwd));
        Assert.Equal((false, "", true), (d.AdsHelpShown, d.PlayerName, d.IsUseGameCenterName));
        Assert.Equal((0, 0, 3, 0, 5, 0), (d.SelectedCharacter, d.SelectedCharVariation, d.SelectedWorld, d.SelectedRoundNumIndex, d.SkipReadyHelp, d.FrameRateFlag));
        Assert.Equal((true, 0, 1, 1, 0), (d.IsGestureInput, d.GestureLineMode, d.GestureAreaPos, d.GestureAreaBG, d.GestureBtnOrder));
        Assert.False(d.isShowInfoV1_2);
        Assert.Equal("World3", d.GetSelectedWorldSceneName());

        // A missing key would give -1, so these checks prove that the values were stored and not
        // just defaulted in memory.
        Assert.Equal(1, Prefs.GetInt("KeyPlayCnt", -1));
        Assert.Equal(20260314, Prefs.GetInt("KeyStoreReview", -1));
        Assert.Equal(20260314, d.StoreReviewYMD);
        Assert.Matches("^[0-9a-f]{32}$", Prefs.GetString("KeyPDataWP"));
        Assert.Equal(d.PDataWP, Prefs.GetString("KeyPDataWP"));
        Assert.Equal("1.2", Prefs.GetString("KeyVesrsion"));
        Assert.Equal((60, 1), (Application.targetFrameRate, QualitySettings.vSyncCount));
        // The player database came up with the same password.
        Assert.Equal(1500f, d.playerData.rateNet);
        Assert.True(d.IsOwnedCharacter(0, 0));
    }

    [Fact]
    public void Second_start_keeps_the_password_and_the_records_and_counts_two()
    {
        string password;
        // The block disposes the first app before the second one opens the same folder.
        using (var first = Start())
        {
            first.Step();
            password = first.Data.PDataWP;
            first.Data.playerData.coins = 777;
            first.Data.SavePlayerData();
            first.Clock.Advance(TimeSpan.FromDays(3));
        }
        using var second = Start();
        second.Step();
        Assert.Equal(password, second.Data.PDataWP);
        Assert.Equal(2, second.Data.PlayCnt);
        Assert.Equal(777, second.Data.playerData.coins);
        Assert.Equal(20260314, second.Data.StoreReviewYMD);
    }

    [Fact]
    public void Stored_values_are_read_back_and_a_frame_rate_flag_of_one_still_gives_60()
    {
        // These values are in place before the app starts, so they take the normal loading path.
        // The frame rate flag is not read back as stored: 1 loads as 0, which gives 60 frames and
        // a sync count of 1.
        using var app = Start(p =>
        {
            p.SetInt("KeyFrameRateFlag", 1);
            p.SetInt("KeySelectedWorld", 6);
            p.SetInt("KeyUseGCName", 0);
            p.SetInt("KeyAdsRewardOn", 2);
            p.SetFloat("KeyBGMVolume", 0.25f);
        });
        app.Step();
        Assert.Equal((0, 60, 1), (app.Data.FrameRateFlag, Application.targetFrameRate, QualitySettings.vSyncCount));
        Assert.Equal(6, app.Data.SelectedWorld);
        Assert.False(app.Data.IsUseGameCenterName);
        Assert.False(app.Data.AdsRewardOn, "a truth is true only when the stored integer is 1");
        Assert.Equal(0.25f, app.Data.BGMVolume);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    [InlineData(int.MaxValue)]
    public void A_stored_stage_outside_0_to_7_reads_as_3_and_such_a_stage_is_never_stored(int stored)
    {
        // The same bad number is tried by both ways in, first from the store and then through the
        // setter, and SelectedWorld must be 3 each time. The 7 at the end shows that the upper
        // bound is included.
        using var app = Start(p => p.SetInt("KeySelectedWorld", stored));
        app.Step();
        Assert.Equal(3, app.Data.SelectedWorld);

        app.Data.SetAndSaveKeySelectedWorld(stored);
        Assert.Equal(3, app.Data.SelectedWorld);
        app.Data.SetAndSaveKeySelectedWorld(7);
        Assert.Equal(("World7", 7), (app.Data.GetSelectedWorldSceneName(), Prefs.GetInt("KeySelectedWorld")));
    }

    [Fact]
    public void A_player_with_a_user_id_starting_this_version_first_sees_the_update_notice()
    {
        // A stored user ID marks someone who has played before. In the first-start test the ID is
        // empty and the notice stays off.
        using var app = Start(p => p.SetString("KeyUserID", "42"));
        app.Step();
        Assert.True(app.Data.isShowInfoV1_2);
    }

    /// <summary>
    /// One row per key: the setter call, the kind of getter that reads it back, and the expected
    /// value. The rows run in order on one app, so counters move on from their first-start values:
    /// KeyBannerCount goes 0 to 1, KeyRewardChkCount 1 to 0. A setter that writes two keys has two
    /// rows. Give new rows a value that differs from the first-start one, or a setter that does
    /// nothing would pass.
    /// </summary>
    private static readonly (string Key, Action<DataManager> Set, string Kind, object Value)[] Setters =
    {
        ("KeySEVolume", d => d.SetAndSaveSEVolume(0.8f), "float", 0.8f),
        ("KeyBGMVolume", d => d.SetAndSaveBGMVolume(0f), "float", 0f),
        ("KeyAdsRewardOn", d => d.SetAdsReward(false), "int", 0),
        ("KeyBannerCount", d => d.CountUpBannerCount(), "int", 1),
        ("KeyInsteCount", d => d.CountUpInterstitialCount(), "int", 1),
        ("KeyRewardChkCount", d => d.CountDownRewardCheckCountForDobuleCount(), "int", 0),
        ("KeyHasVideoReward", d => d.SaveHasVideoRewardFlag(), "int", 1),
        ("KeyAdsHelp", d => d.SaveAdsHelpShown(), "int", 1),
        ("KeyPlayerName", d => d.SetAndSaveKeyPlayerName("Ann", false), "string", "Ann"),
        ("KeyUseGCName", d => d.SetAndSaveKeyPlayerName("Ann", false), "int", 0),
        ("KeySelectedChar", d => d.SetAndSaveKeySelectedCharacter(4, 2), "int", 4),
        ("KeySelectedCharVariation", d => d.SetAndSaveKeySelectedCharacter(4, 2), "int", 2),
        ("KeySelectedRoundNum", d => d.SetAndSaveKeySelectedRoundNumIndex(1), "int", 1),
        ("KeyFrameRateFlag", d => d.SetFrameRateFlag(1), "int", 1),
        ("KeyUserID", d => d.SetUserID("12345"), "string", "12345"),
        ("KeyStoreReview", d => d.SetAndSaveKeyStoreReview(20260328), "int", 20260328),
        ("KeyGestureInput", d => d.SetAndSaveKeyGestureInput(false), "int", 0),
        ("KeyGestureLine", d => d.SetAndSaveKeyGestureLine(2), "int", 2),
        ("KeyGestureAreaPos", d => d.SetAndSaveKeyGestureAreaPos(0), "int", 0),
        ("KeyGestureAreaBG", d => d.SetAndSaveKeyGestureAreaBG(0), "int", 0),
        ("KeyGesButtonOrder", d => d.SetAndSaveKeyGestureButtonOrder(2), "int", 2),
    };

    [Fact]
    public void Each_setter_writes_its_key_to_disk_by_the_end_of_the_frame()
    {
        using var app = Start();
        app.Step();
        var wrong = new List<string>();
        foreach (var (key, set, kind, value) in Setters)
        {
            set(app.Data);
            app.Step();
            // Read the file itself, as the next start would.
            var store = new PrefsStore(_folder.Path);
            // The arms have no common type because of the string arm, so each result is boxed as
            // its own type. With float and int arms alone, the int would turn into a float, and
            // Equals would fail on the int rows because a boxed 0 does not equal a boxed 0f.
            object stored = kind switch
            {
                "float" => store.GetFloat(key, -1f),
                "string" => store.GetString(key, "?"),
                _ => store.GetInt(key, -1),
            };
            // Failures are collected so that one run names all the bad keys. A stored value of -1
            // or "?" in the message means the key was absent.
            if (!Equals(value, stored)) wrong.Add($"{key}: {stored}, expected {value}");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void Frame_rate_flag_switches_to_30_with_every_second_refresh()
    {
        using var app = Start();
        app.Step();
        // A sync count of 2 shows a frame on every second refresh: at 60 Hz that is 60 / 2 = 30,
        // in step with the target rate.
        app.Data.SetFrameRateFlag(1);
        Assert.Equal((30, 2), (Application.targetFrameRate, QualitySettings.vSyncCount));
        app.Data.SetFrameRateFlag(0);
        Assert.Equal((60, 1), (Application.targetFrameRate, QualitySettings.vSyncCount));
    }

    [Fact]
    public void Ready_help_counts_down_to_zero_and_then_stores_nothing()
    {
        using var app = Start();
        app.Step();
        var seen = new List<int>();
        // The counter starts at 5, so five calls bring it to 0 and two more check that it stops
        // there instead of reaching -1.
        for (var i = 0; i < 7; i++)
        {
            app.Data.SetAndSaveKeySkipReadyHelp(false);
            seen.Add(Prefs.GetInt("KeySkipReadyHelp", -1));
        }
        Assert.Equal(new[] { 4, 3, 2, 1, 0, 0, 0 }, seen);

        // 99 is written past the data manager, so a write at zero, even of another 0, would
        // replace it and be noticed.
        Prefs.SetInt("KeySkipReadyHelp", 99);
        app.Data.SetAndSaveKeySkipReadyHelp(true);
        Assert.Equal(99, Prefs.GetInt("KeySkipReadyHelp"));
    }

    [Fact]
    public void Ready_help_ends_at_once_on_the_end_flag()
    {
        using var app = Start();
        app.Step();
        // One call without the end flag would give 4; with it the counter drops from 5 to 0, and
        // the 0 is stored.
        app.Data.SetAndSaveKeySkipReadyHelp(true);
        Assert.Equal((0, 0), (app.Data.SkipReadyHelp, Prefs.GetInt("KeySkipReadyHelp", -1)));
    }

    [Fact]
    public void Rewarded_ads_setting_is_passed_to_the_advertising_service()
    {
        using var app = Start();
        app.Step();
        // The service's flag is the inverse of this setting: turning rewarded ads off makes
        // isAdsRewardFree true.
        app.Data.SetAdsReward(false);
        Assert.True(app.Ads.isAdsRewardFree);
        app.Data.SetAdsReward(true);
        Assert.False(app.Ads.isAdsRewardFree);
        Assert.Contains(app.Ads.Calls, c => c.Call == nameof(Ads.InitializeAdReward));
    }

    [Fact]
    public void A_second_data_manager_destroys_its_own_object()
    {
        using var app = Start();
        app.Step();
        var first = DataManager.Instance;
        // Instance is already taken when this component is added. It must be gone after one step,
        // with the first manager still in place and its play count still 1.
        var extra = new Platform.Objects.GameObject("DataManager 2").AddComponent<DataManager>();
        app.Step();
        Assert.Same(first, DataManager.Instance);
        Assert.True(extra.IsDestroyed);
        Assert.Equal(1, app.Data.PlayCnt);
    }
}
