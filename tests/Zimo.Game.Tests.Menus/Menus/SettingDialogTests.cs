/*
 * Checks the settings dialog opened over the title: its saved choices, volume sliders, consent
 * button, gift code, web links, tutorial start and closing. Each test sets the preferences or web
 * configuration first and then calls Open, because the controls take their starting state when the
 * dialog opens. Open records the dialog's callbacks in a shared list, which serves both as the
 * signal that the dialog is ready and as the record of the closing order. Rows near the bottom
 * must be scrolled into view before they are clicked. Tests that replace the static link launcher
 * or the settings put them back in a finally block.
 */
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Menus;

public sealed class SettingDialogTests : IDisposable
{
    private readonly AppFixture _app = new();
    /// <summary>
    /// Names of the dialog callbacks in the order they ran. Open waits for "shown", and the closing
    /// test compares the whole list.
    /// </summary>
    private readonly List<string> _hooks = new();

    public SettingDialogTests() => _app.RunToTitle();

    public void Dispose() => _app.Dispose();

    private DataManager Data => _app.Data;

    private SettingDialogController Open()
    {
        // The opener hands in its own start-hidden and hidden actions, and the lambdas pass the
        // dialog's events on to them before noting the name. The closing test relies on this, as
        // it expects the Settings scene to be unloaded afterwards.
        new DialogSceneOpener(null).Open<SettingDialogController>("Settings", (d, shown, startHidden, hidden) =>
            d.ShowSettingWindow(() => _hooks.Add("shown"), () => { startHidden(); _hooks.Add("start-hidden"); }, () => { hidden(); _hooks.Add("hidden"); }));
        _app.Scenario.RunUntil(() => _hooks.Contains("shown"), 60, "the settings are shown");
        return Platform.Objects.Object.FindObjectOfType<SettingDialogController>()!;
    }

    // The lower rows lie below the list's view until it is scrolled.
    private void ScrollToBottom(SettingDialogController s)
    {
        // On a vertical scroll rect 0 is the bottom and 1 the top. The stepped frame lets the
        // content move before a click is aimed at it.
        s.scrollRect.verticalNormalizedPosition = 0f;
        _app.Step();
    }

    /// <summary>
    /// The saved values are a mix of 0, 1 and 4, so a control left on one common default would not
    /// match the expected list.
    /// </summary>
    [Fact]
    public void Each_control_starts_on_its_saved_value_and_a_click_plays_switch_and_stores_it()
    {
        Data.SetAdsReward(false);
        Data.SetAndSaveKeyGestureInput(true);
        Data.SetAndSaveKeyGestureLine(1);
        Data.SetAndSaveKeyGestureAreaPos(0);
        Data.SetAndSaveKeyGestureAreaBG(0);
        Data.SetAndSaveKeyGestureButtonOrder(4);
        var s = Open();
        // Both arrays follow the same order: rewarded ads, controller, line, area position, area
        // background and button order.
        Assert.Equal(new[] { 0, 1, 1, 0, 0, 4 }, new[] { s.segRewardedAds, s.segController, s.segGestureLine, s.segGestureAreaPos, s.segGestureAreaBG, s.segGestureBtnOrder }.Select(x => x.selectedIndex));
        Assert.Equal(AppManager.GamePhase.Settings, AppManager.currentGamePhase);

        // Each name is a segment followed by the option to click, and each click picks a value
        // other than the saved one, so the check cannot pass without a change.
        foreach (var (segment, check) in new (string, Func<bool>)[]
                 {
                     ("SegGestureLine 0", () => Data.GestureLineMode == 0),
                     ("SegGestureAreaPos 1", () => Data.GestureAreaPos == 1),
                     ("SegGestureAreaBG 1", () => Data.GestureAreaBG == 1),
                     ("SegGestureBtnOrder 2", () => Data.GestureBtnOrder == 2),
                     ("SegRewardedAds 1", () => Data.AdsRewardOn),
                 })
        {
            // Taken before the click, so the sound check accepts only a Switch played from this
            // frame on and not one left over from the previous row.
            var frame = _app.Scenario.Frame;
            if (segment.StartsWith("SegRewardedAds", StringComparison.Ordinal)) ScrollToBottom(s);
            _app.Scenario.ClickUi(segment);
            Assert.True(check(), segment);
            Assert.True(_app.Scenario.PlayedSound("Switch", frame), segment);
        }
        // A new store over the same folder reads what was saved, not what the running app
        // remembers. The default of -1 would give away a key that was never written.
        var prefs = new PrefsStore(_app.Folder);
        Assert.Equal(2, prefs.GetInt(DataManager.KeyGesButtonOrder, -1));
    }

    /// <summary>
    /// Segment 0 turns gesture input off and segment 1 turns it on. No frame is stepped by the test
    /// between click and check, so the rows must follow within the click itself.
    /// </summary>
    [Fact]
    public void The_control_segment_hides_and_shows_the_gesture_rows_at_once()
    {
        Data.SetAndSaveKeyGestureInput(true);
        var s = Open();
        Assert.All(s.rowsGestureSetting, r => Assert.True(r.activeSelf));
        _app.Scenario.ClickUi("SegController 0");
        Assert.False(Data.IsGestureInput);
        Assert.All(s.rowsGestureSetting, r => Assert.False(r.activeSelf));
        _app.Scenario.ClickUi("SegController 1");
        Assert.True(Data.IsGestureInput);
        Assert.All(s.rowsGestureSetting, r => Assert.True(r.activeSelf));
    }

    [Fact]
    public void The_music_slider_applies_and_saves_at_once_and_starts_the_title_music_only_above_0()
    {
        var s = Open();
        var bgm = Platform.Objects.Object.FindObjectOfType<BGMSettingButton>()!;
        var se = Platform.Objects.Object.FindObjectOfType<SESettingButton>()!;
        var music = SoundManager.Instance!.audioSourceBGMTitle;
        // Stopped first, so that music playing later can only have been started by the slider.
        music.Stop();

        // Zero counts as off: the title music stays stopped and the off icon replaces the on icon.
        bgm.slider.value = 0f;
        Assert.False(music.isPlaying);
        Assert.Equal((0f, true, false), (Data.BGMVolume, bgm.imageOff.activeSelf, bgm.imageOn.activeSelf));
        bgm.slider.value = 0.6f;
        Assert.True(music.isPlaying);
        Assert.Equal((0.6f, 0.6f, true), (Data.BGMVolume, music.volume, bgm.imageOn.activeSelf));

        se.slider.value = 0f;
        Assert.Equal((0f, 0f, true), (Data.SEVolume, SoundManager.Instance.audioSourceSE.volume, se.imageOff.activeSelf));
        // One frame passes before the effect volume is read through a new store, where -1 would
        // mean that the key is missing.
        _app.Step();
        Assert.Equal(0f, new PrefsStore(_app.Folder).GetFloat(DataManager.KeySEVolume, -1f));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(9, false)]
    public void The_consent_button_shows_only_for_the_consent_flags_1_and_2(int flag, bool shown)
    {
        // Set before opening, because the button is checked as soon as the dialog is shown. Only 1
        // and 2 show it; an unknown value such as 9 hides it like 0 does.
        _app.App.flagEEA = flag;
        var s = Open();
        Assert.Equal(shown, s.objBtnAds.activeSelf);
    }

    /// <summary>
    /// The ways a submitted code can end: gems granted, an error popup, nothing at all for an empty
    /// entry, or the entry wiped silently because the gift area is hidden. It is public because a
    /// public test method takes it as a parameter.
    /// </summary>
    public enum Outcome { Granted, Refused, Ignored, Cleared }

    /// <summary>
    /// The code must match exactly: lower case or a trailing space is refused. The area is hidden
    /// when no code is configured, when the gift is 0 gems, or when this record has already earned
    /// it.
    /// </summary>
    [Theory]
    [InlineData("ZIMO2024", 50, false, "ZIMO2024", true, Outcome.Granted)]
    [InlineData("ZIMO2024", 50, false, "zimo2024", true, Outcome.Refused)]
    [InlineData("ZIMO2024", 50, false, "ZIMO2024 ", true, Outcome.Refused)]
    [InlineData("ZIMO2024", 50, false, "", true, Outcome.Ignored)]
    [InlineData("", 50, false, "ZIMO2024", false, Outcome.Cleared)]
    [InlineData("ZIMO2024", 0, false, "ZIMO2024", false, Outcome.Cleared)]
    [InlineData("ZIMO2024", 50, true, "ZIMO2024", false, Outcome.Cleared)]
    public void A_gift_code_grants_the_configured_gems_once_per_record(string code, int gems, bool earned, string typed, bool areaShown, Outcome outcome)
    {
        _app.App.webConfig.yoyakuCode = code;
        _app.App.webConfig.yoyakuValue = gems;
        if (earned) Data.SetYoyakuEarned();
        var s = Open();
        Assert.Equal(areaShown, s.objYoyakuArea.activeSelf);
        var before = Data.TotalGems;
        ScrollToBottom(s);
        // The input starts locked, and this button opens it for typing. With the area hidden there
        // is nothing to press, so the field must still be locked.
        if (areaShown) _app.Scenario.ClickUi("BtnGiftCode");
        Assert.Equal(areaShown, s.inputGiftID.interactable);
        s.inputGiftID.text = typed;
        // Calls the end-of-edit handler directly, even for a hidden area, so the handler's own
        // checks are tested and not just the visibility.
        s.OnEndEditGiftID(typed);

        switch (outcome)
        {
            case Outcome.Granted:
                Assert.Equal(before + gems, Data.TotalGems);
                Assert.True(Data.IsYoyakuEarned());
                Assert.False(s.inputGiftID.interactable, "the field locks after a grant");
                Assert.Equal(("", "You have earned 50 Gems!"), (_app.Popups.Shown[^1].Title, _app.Popups.Shown[^1].Message));
                // Submits the same code again while the popup is still open. The total must stay
                // at the first grant, for example 50 gems and not 100.
                s.OnEndEditGiftID(typed);
                Assert.Equal(before + gems, Data.TotalGems);
                // The area disappears only after the popup has been answered.
                _app.Popups.Press(0);
                Assert.False(s.objYoyakuArea.activeSelf);
                break;
            case Outcome.Refused:
                Assert.Equal(("", "error", "OK"), (_app.Popups.Shown[^1].Title, _app.Popups.Shown[^1].Message, _app.Popups.Shown[^1].Buttons[0]));
                _app.Popups.Press(0);
                Assert.Equal("", s.inputGiftID.text);
                Assert.True(s.objYoyakuArea.activeSelf);
                break;
            case Outcome.Ignored:
                Assert.Empty(_app.Popups.Shown);
                break;
            case Outcome.Cleared:
                Assert.Equal("", s.inputGiftID.text);
                Assert.Empty(_app.Popups.Shown);
                Assert.False(s.objYoyakuArea.activeSelf);
                break;
        }
        if (outcome != Outcome.Granted) Assert.Equal(before, Data.TotalGems);
        // A record that had earned the gift before keeps its mark, and otherwise only a grant sets
        // it.
        Assert.Equal(earned || outcome == Outcome.Granted, Data.IsYoyakuEarned());
    }

    [Fact]
    public void The_japanese_grant_message_has_its_ideographic_space()
    {
        // Switches the language for the length of the test; disposing it at the end keeps the
        // choice from reaching other tests.
        using var _ = Language.Use("ja");
        _app.App.webConfig.yoyakuCode = "C";
        _app.App.webConfig.yoyakuValue = 5;
        var s = Open();
        s.OnEndEditGiftID("C");
        Assert.Equal("特典のジェム 5個\u3000獲得しました！", _app.Popups.Shown[^1].Message);
    }

    [Theory]
    [InlineData("BtnHelp", "en", "https://example.com/zimo/en/help")]
    [InlineData("BtnHelp", "ja", "https://example.com/zimo/ja/help")]
    [InlineData("BtnMoreApps", "en", "https://example.com/zimo/apps")]
    [InlineData("BtnHomepage", "en", "https://example.com/zimo/en/")]
    [InlineData("BtnHomepage", "ja", "https://example.com/zimo/ja/")]
    public void The_links_open_their_addresses(string button, string language, string url)
    {
        using var _ = Language.Use(language);
        var launched = new List<string>();
        // Captures the first launch argument instead of starting a browser, and returns true to
        // report success.
        UrlOpener.UseLauncher(start => { launched.Add(start.ArgumentList[0]); return true; });
        try
        {
            ScrollToBottom(Open());
            _app.Scenario.ClickUi(button);
            Assert.Equal(new[] { url }, launched);
            Assert.True(_app.Scenario.PlayedSound("ButtonOn"));
        }
        finally
        {
            // The launcher is static, so it has to be reset even when an assert fails, or later
            // tests would still use this one.
            UrlOpener.UseLauncher(null);
        }
    }

    [Fact]
    public void A_link_set_to_something_other_than_a_web_address_is_not_opened()
    {
        // Kept so that the finally block can restore it, since the current settings are shared by
        // the whole process. The two replacements are a script address and a local program path,
        // and neither may reach the launcher.
        var previous = Settings.Current;
        Settings.Use(previous.With(SettingKeys.HelpUrlEn, "javascript:alert(1)").With(SettingKeys.HomepageUrlEn, "/usr/bin/xterm"));
        var launched = 0;
        UrlOpener.UseLauncher(_ => { launched++; return true; });
        try
        {
            ScrollToBottom(Open());
            _app.Scenario.ClickUi("BtnHelp");
            _app.Scenario.ClickUi("BtnHomepage");
            Assert.Equal(0, launched);
        }
        finally
        {
            UrlOpener.UseLauncher(null);
            Settings.Use(previous);
        }
    }

    [Fact]
    public void The_tutorial_sets_up_its_battle_and_leaves_the_title_and_the_settings()
    {
        ScrollToBottom(Open());
        _app.Scenario.ClickUi("BtnTutorial");
        // The click itself must set up the battle, before the scene changes: 999 seconds, 2 match
        // points, level 100 and the computer's character (1, 0).
        Assert.Equal((DataManager.GameMode.Tuto, 999, 2, 100, 1, 0), (DataManager.currentGameMode, DataManager.initialBattleTimeSec,
            DataManager.battleMatchPoint, DataManager.singlePlayLevel, DataManager.cpuCharacterIndex, DataManager.cpuCharacterVariation));
        Assert.Null(DataManager.cpuCharStatus);
        Assert.True(DataManager.isTutorialBackSetting);
        Assert.Equal(0, Data.SelectedWorld);
        // Waits for the end of the move as well as for the battle, because the title and the
        // settings must both be gone by then.
        _app.Scenario.RunUntil(() => SceneManager.GetSceneByName("Battle").isLoaded && !_app.App.IsMovingScene, 200, "in the battle");
        Assert.False(SceneManager.GetSceneByName("Settings").isLoaded);
        Assert.False(SceneManager.GetSceneByName("Title").isLoaded);
    }

    [Fact]
    public void Close_plays_nono_and_runs_the_hooks()
    {
        Open();
        _app.Scenario.ClickUi("Close");
        Assert.True(_app.Scenario.PlayedSound("NoNo"));
        _app.Scenario.RunUntil(() => _hooks.Contains("hidden"), 60, "closed");
        // The order matters as much as the presence: start-hidden comes when closing begins,
        // hidden once it is done, and none of them runs twice.
        Assert.Equal(new[] { "shown", "start-hidden", "hidden" }, _hooks);
        Assert.False(SceneManager.GetSceneByName("Settings").isLoaded);
    }

    /// <summary>
    /// Stored values 1 to 5 each name an order, for example 4 gives "F J G". Zero and values
    /// outside the range, such as 7 and -1, give no letters.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "J F G")]
    [InlineData(2, "G J F")]
    [InlineData(3, "G F J")]
    [InlineData(4, "F J G")]
    [InlineData(5, "F G J")]
    [InlineData(7, "")]
    [InlineData(-1, "")]
    public void The_button_order_maps_each_stored_value_and_unknown_ones_keep_the_layout(int stored, string letters)
    {
        Assert.Equal(letters, GestureButtonOrder.Letters(stored));
        // The two methods have to agree: Of returns null exactly when Letters is empty, which
        // means the layout is left as it is.
        Assert.Equal(letters == "", GestureButtonOrder.Of(stored) is null);
    }
}
