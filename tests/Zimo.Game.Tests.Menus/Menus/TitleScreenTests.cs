using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.Platform.UI;
using Zimo.TestKit;
using Object = Zimo.Platform.Objects.Object;

namespace Zimo.Game.Tests.Menus;

public sealed class TitleScreenTests : IDisposable
{
    private readonly AppFixture _app = new();

    public void Dispose() => _app.Dispose();

    private static TitleController Title => Object.FindObjectOfType<TitleController>()!;
    private static bool Loaded(string name) => SceneManager.GetSceneByName(name).isLoaded;

    private void BackToTitle()
    {
        _app.App.MoveScene("Title", "Title", false, null);
        _app.Scenario.RunUntil(() => Loaded("Title") && !_app.App.IsMovingScene, 200, "the title is up again");
    }

    [Fact]
    public void A_new_player_sees_the_tutorial_arrow_and_no_gift_button_until_a_battle()
    {
        _app.RunToTitle();
        Assert.True(Title.objTutoArrow.activeSelf);
        Assert.False(Title.giftButton.gameObject.activeSelf);
        _app.Data.playerData.battlesCup = 1;
        BackToTitle();
        Assert.False(Title.objTutoArrow.activeSelf);
        Assert.True(Title.giftButton.gameObject.activeSelf);
    }

    [Fact]
    public void The_level_up_button_pulses_only_while_a_stat_can_be_raised_and_stops_once_the_xp_is_spent()
    {
        _app.RunToTitle();
        Assert.False(Title.IsLevelUpPulsing);
        var s = _app.Data.GetSelectedCharStatus();
        s.PlusEXP(60);
        _app.Data.SaveCharStatus(s);
        Title.DrawStatusArea();
        Assert.True(Title.IsLevelUpPulsing);

        _app.Scenario.ClickUi("LevelUpButton");
        _app.Scenario.RunUntil(() => Object.FindObjectOfType<LevelUpController>() is { graphicRaycaster.enabled: true }, 90, "shown");
        Object.FindObjectOfType<LevelUpController>()!.lvUpPlusMinusXP_HP.OnClickPlus();
        _app.Scenario.ClickUi("OKButton");
        Assert.False(Title.IsLevelUpPulsing, "the start-hidden redraw stops the pulse at once");
        Assert.Equal("10", Title.xpArea.textRemaining!.text);
    }

    [Fact]
    public void The_gift_button_counts_down_tells_the_wait_and_opens_the_gift_window_when_due()
    {
        _app.Data.SetEndTutorial();
        _app.Data.SetGiftTime();
        _app.RunToTitle();
        var gift = Title.giftButton;
        _app.Step(10);
        Assert.False(gift.canOpen);
        Assert.Equal("4:00:00", gift.textTime.text);
        _app.Clock.Advance(TimeSpan.FromMinutes(54) + TimeSpan.FromSeconds(51));
        _app.Step(10);
        Assert.Equal("3:05:09", gift.textTime.text);

        _app.Scenario.ClickUi("GiftButton");
        Assert.Single(_app.Popups.Shown);
        Assert.False(Loaded("Gift"));

        _app.Clock.Advance(TimeSpan.FromHours(4));
        _app.Step(10);
        Assert.True(gift.canOpen);
        Assert.False(gift.objTime.activeSelf);
        _app.Scenario.ClickUi("GiftButton");
        _app.Scenario.RunUntil(() => Loaded("Gift"), 10, "the gift window opens");
        Assert.True(_app.Scenario.PlayedSound("ButtonOn"));
    }

    [Fact]
    public void Closing_the_cup_dialog_without_a_battle_restarts_the_title_music()
    {
        _app.RunToTitle();
        var music = SoundManager.Instance!.audioSourceBGMTitle;
        _app.Step(60);
        Assert.True(music.isPlaying);
        _app.Scenario.ClickUi("CupButton");
        _app.Scenario.RunUntil(() => Loaded("ZimoCupSelect"), 10, "cup opens");
        _app.Step(60);
        Assert.False(music.isPlaying);
        _app.Scenario.ClickUi("Back");
        _app.Scenario.RunUntil(() => !Loaded("ZimoCupSelect"), 60, "cup closes");
        _app.Step(60);
        Assert.True(music.isPlaying);
        Assert.Equal(AppManager.GamePhase.Title, AppManager.currentGamePhase);
    }

    [Fact]
    public void The_shop_and_coin_buttons_open_their_tabs_and_the_title_gets_its_input_back()
    {
        _app.RunToTitle();
        _app.Scenario.ClickUi("ShopButton");
        _app.Scenario.RunUntil(() => Object.FindObjectOfType<ShopDialogController>() is { graphicRaycaster.enabled: true }, 90, "the shop is shown");
        Assert.Equal(1, Object.FindObjectOfType<ShopDialogController>()!.tabIndex);
        Assert.False(Title.graphicRaycaster.enabled);
        Object.FindObjectOfType<ShopDialogController>()!.OnClickClose();
        _app.Scenario.RunUntil(() => !Loaded("Shop"), 90, "closed");
        Assert.True(Title.graphicRaycaster.enabled);
        Assert.Equal(AppManager.GamePhase.Title, AppManager.currentGamePhase);
        _app.Scenario.ClickUi("CoinButton");
        _app.Scenario.RunUntil(() => Object.FindObjectOfType<ShopDialogController>() is { graphicRaycaster.enabled: true }, 90, "the shop is shown");
        Assert.Equal(2, Object.FindObjectOfType<ShopDialogController>()!.tabIndex);
    }

    [Theory]
    [InlineData("Player-X", "Player-X", false)]
    [InlineData("<color=#FF0000>Red</color> name with many letters", "<color=#FF0000>Red</", false)]
    [InlineData("a🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂", "a🙂🙂🙂🙂🙂🙂🙂🙂🙂", false)]
    public void An_edited_name_is_cut_to_twenty_units_at_a_character_boundary_and_drawn_without_rich_text(string typed, string saved, bool gameCenter)
    {
        _app.RunToTitle();
        var edit = Object.FindObjectOfType<PlayerNameEdit>()!;
        Assert.False(edit.inputPlayerName.textComponent!.supportRichText);
        Assert.False(edit.inputPlayerName.interactable);
        edit.OnClickEdit();
        Assert.True(edit.inputPlayerName.interactable);
        edit.inputPlayerName.text = typed;
        edit.inputPlayerName.onEndEdit.Invoke(typed);
        _app.Step(2);
        Assert.Equal(saved, _app.Data.PlayerName);
        Assert.Equal(gameCenter, _app.Data.IsUseGameCenterName);
        Assert.False(edit.inputPlayerName.interactable);
    }

    [Fact]
    public void A_name_equal_to_the_saved_one_is_not_saved_again()
    {
        _app.Data.SetAndSaveKeyPlayerName("Kept", true);
        _app.RunToTitle();
        var edit = Object.FindObjectOfType<PlayerNameEdit>()!;
        Assert.Equal("Kept", edit.inputPlayerName.text);
        Prefs.Save();
        Assert.False(Prefs.Store.IsDirty);
        edit.inputPlayerName.onEndEdit.Invoke("Kept");
        Assert.True(_app.Data.IsUseGameCenterName);
        Assert.Equal("Kept", _app.Data.PlayerName);
        // Nothing was written: the preferences have no set since the last save.
        Assert.False(Prefs.Store.IsDirty);
    }

#if DEBUG
    [Theory]
    [InlineData("1,2", true)]
    [InlineData(" 11 , 1 ", true)]
    [InlineData("12,0", false)]
    [InlineData("0,5", false)]
    [InlineData("a,b", false)]
    [InlineData("1", false)]
    [InlineData("1,2,3", false)]
    public void The_debug_character_change_takes_only_pairs_of_the_selection_list(string text, bool accepted)
    {
        _app.RunToTitle();
        Assert.Equal(accepted, Title.OnClickChangeChar(text));
        Assert.Equal(accepted, (_app.Data.SelectedCharacter, _app.Data.SelectedCharVariation) != (0, 0));
    }
#endif

    [Fact]
    public void The_logo_and_tagline_are_outlined_and_the_logo_clears_the_dojo_walls_red_mark()
    {
        using var app = new AppFixture(storedPrefs: p => p.SetInt("KeySelectedWorld", 0));
        app.RunToTitle();
        app.Step(30);
        Assert.True(SceneManager.GetSceneByName("World0").isLoaded);
        foreach (var name in new[] { "LogoText", "Tagline" })
        {
            var text = GameObject.Find(name)!;
            var outline = text.GetComponentsInChildren<Text>().Where(t => t.name == name + "Outline").ToList();
            Assert.True(outline.Count > 0, $"{name} has an outline");
            Assert.All(outline, o => Assert.True(o.color.a > 0.8f && o.color.r + o.color.g + o.color.b < 0.5f, $"{name}: a dark outline"));
            Assert.Equal(text.GetComponent<Text>()!.text, outline[0].text);
        }

        // The mark's disc, projected by the title's camera, against the logo's rectangle (both in window pixels, y down).
        var mark = GameObject.Find("Mark")!.transform;
        var camera = Platform.Rendering.Camera.main!;
        var radius = mark.lossyScale.X / 2;
        var centre = camera.WorldToScreenPoint(mark.position);
        var edge = camera.WorldToScreenPoint(mark.position + new System.Numerics.Vector3(radius, 0, 0));
        var r = Math.Abs(edge.X - centre.X);
        var markTop = Platform.Rendering.Screen.height - centre.Y - r;
        var markBottom = Platform.Rendering.Screen.height - centre.Y + r;
        var logo = GameObject.Find("LogoText")!.GetRectTransform()!.GetScreenRect();
        Assert.True(markBottom < logo.yMin || markTop > logo.yMax || centre.X + r < logo.xMin || centre.X - r > logo.xMax,
            $"the logo {logo} overlaps the mark at ({centre.X}, {Platform.Rendering.Screen.height - centre.Y}) r {r}");
    }
}
