/*
 * Drives the running game through an AppFixture and checks how the title, the lobby and the dialog
 * scenes hand input and game phase to one another. Each test builds its own fixture and brings it
 * to the title, then clicks buttons by name or calls the app or the opener directly. Fixed step
 * counts pin what must hold at a moment; RunUntil waits for an outcome within a limit. The phase
 * is read from static state in AppManager.
 */
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;
using Zimo.Scenes;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Core;

public sealed class DialogProtocolTests
{
    private static bool Loaded(string name) => SceneManager.GetSceneByName(name).isLoaded;

    /// <summary>The controller a dialog scene is opened for; the empty scene below has none.</summary>
    private sealed class ProbeDialog : Behaviour { }

    /// <summary>
    /// Single throws unless exactly one TitleController is found, so read this only while the title
    /// is up.
    /// </summary>
    private static Zimo.Menus.TitleController Title => Platform.Objects.Object.FindObjectsOfType<Zimo.Menus.TitleController>().Single();

    [Fact]
    public void A_dialog_over_the_title_takes_its_input_and_gives_back_input_and_phase_when_it_has_hidden()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        var title = Title;
        var raycaster = title.graphicRaycaster;
        var menu = title.canvGpsHideAtUIOverlay[0];

        app.Scenario.ClickUi("LevelUpButton");
        // Checked before the wait for the dialog scene: input must go off with the click, not with
        // the scene's arrival.
        Assert.False(raycaster.enabled);
        Assert.True(app.Scenario.PlayedSound("ButtonOn"));
        app.Scenario.RunUntil(() => Loaded("LevelUp"), 10, "the dialog scene loads");
        Assert.Equal(AppManager.GamePhase.LevelUp, AppManager.currentGamePhase);
        app.Step(25);
        Assert.False(menu.gameObject.activeSelf, "the overlay groups fade out over 0.4 s and go off");

        app.Step(20);
        app.Scenario.ClickUi("CancelButton");
        // Closing has an order: the overlay groups are active again while the dialog is still
        // hiding and input is still off. Input and phase are checked as restored once the scene is
        // unloaded.
        Assert.True(menu.gameObject.activeSelf, "start-hidden brings the overlay groups back");
        Assert.False(raycaster.enabled);
        app.Scenario.RunUntil(() => !Loaded("LevelUp"), 60, "the dialog scene is unloaded once hidden");
        Assert.True(raycaster.enabled);
        Assert.Equal(AppManager.GamePhase.Title, AppManager.currentGamePhase);
        app.Step(30);
        Assert.Equal(1f, menu.alpha);
    }

    [Fact]
    public void A_dialog_opened_from_a_lobby_leaves_the_phase_it_had_while_open()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        app.App.MoveScene("LobiPhoton", "Title", false, null);
        app.Scenario.RunUntil(() => !app.App.IsMovingScene, 60, "in the lobby");
        Assert.Equal(AppManager.GamePhase.Lobi, AppManager.currentGamePhase);
        app.Scenario.ClickUi("LevelUpButton");
        app.Step(50);
        app.Scenario.ClickUi("CancelButton");
        app.Scenario.RunUntil(() => !Loaded("LevelUp"), 60, "closed");
        // Over the title the same dialog gives the phase back; here it stays LevelUp after closing
        // and only the input returns. Code in the lobby cannot count on reading Lobi after a
        // dialog.
        Assert.Equal(AppManager.GamePhase.LevelUp, AppManager.currentGamePhase);
        Assert.True(Platform.Objects.Object.FindObjectOfType<Zimo.Online.LobiPhotonController>()!.graphicRaycaster.enabled);
    }

    [Fact]
    public void A_cup_battle_set_up_in_the_cup_dialog_moves_the_title_to_the_battle()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        app.Scenario.ClickUi("CupButton");
        app.Step(50);
        Assert.Equal(AppManager.GamePhase.CupLevel, AppManager.currentGamePhase);
        app.Data.SetEndTutorial();
        app.Scenario.ClickUi("LevelButton");
        app.Step(150);
        app.Scenario.ClickUi("BattleStart");
        app.Scenario.RunUntil(() => Loaded("Battle") && !app.App.IsMovingScene, 200, "the battle is up");
        Assert.False(Loaded("Title"));
        Assert.False(Loaded("ZimoCupSelect"));
        Assert.Equal(AppManager.GamePhase.Battle, AppManager.currentGamePhase);
        // The set-up made in the dialog reaches the battle through static members of DataManager.
        Assert.True(DataManager.isReadyVsCPUBattleStart);
        Assert.Equal((DataManager.GameMode.SPlay, 99), (DataManager.currentGameMode, DataManager.initialBattleTimeSec));
    }

    [Fact]
    public void A_dialog_scene_without_its_controller_shows_nothing_gives_the_input_back_and_is_unloaded()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        SceneRegistry.Register("EmptyDialog", () => _ = new GameObject("Nothing"));
        var raycaster = Title.graphicRaycaster;
        var opener = new DialogSceneOpener(raycaster);
        var shown = false;
        // Open returns true because the scene is registered. The missing controller shows only in
        // the steps that follow, whereas the unregistered name at the end is refused at once with
        // false.
        Assert.True(opener.Open<ProbeDialog>("EmptyDialog", (_, _, _, _) => shown = true));
        Assert.False(raycaster.enabled);
        app.Step(3);
        Assert.False(shown);
        Assert.True(raycaster.enabled, "the title is never left without input");
        Assert.False(Loaded("EmptyDialog"));
        Assert.Null(opener.DialogScene);
        Assert.Contains(Debug.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("has no ProbeDialog"));

        Assert.False(new DialogSceneOpener(raycaster).Open<ProbeDialog>("NoSuchDialog", (_, _, _, _) => { }));
    }

    [Fact]
    public void Until_the_consent_answer_the_title_ignores_its_online_character_and_cup_buttons()
    {
        // The scripted consent gives no answer, and flagEEA still reads 9 when the title is up.
        using var app = new AppFixture(consent: new ScriptedConsent(ScriptedConsent.Step.Never));
        app.RunToTitle();
        Assert.Equal(9, app.App.flagEEA);
        app.Scenario.ClickUi("CupButton");
        app.Scenario.ClickUi("OnlineButton");
        app.Scenario.ClickUi("CharacterButton");
        app.Step(40);
        Assert.False(Loaded("ZimoCupSelect") || Loaded("LobiPhoton") || Loaded("SelectCharacter"));
        // Settings still opens, so the title's input as a whole is not switched off.
        app.Scenario.ClickUi("SettingsButton");
        app.Step(3);
        Assert.True(Loaded("Settings"));
    }

    [Fact]
    public void Every_screen_and_dialog_is_reachable_from_the_title()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        // The order matters, as each click starts on the screen the previous one ended on.
        // BackButton has two targets: character selection entered from the title returns to Title,
        // and entered from the lobby it returns to LobiPhoton.
        foreach (var (button, screen) in new[] { ("CharacterButton", "SelectCharacter"), ("BackButton", "Title"), ("OnlineButton", "LobiPhoton"), ("CharacterButton", "SelectCharacter"), ("BackButton", "LobiPhoton") })
        {
            app.Scenario.ClickUi(button);
            app.Scenario.RunUntil(() => Loaded(screen) && !app.App.IsMovingScene, 200, screen + " is up");
        }
        // No screen of the title flow leads to the game-centre lobby; its Back button leads to the title.
        app.App.MoveScene("LobiGameCenter", "LobiPhoton", true, null);
        app.Scenario.RunUntil(() => Loaded("LobiGameCenter") && !app.App.IsMovingScene, 200, "LobiGameCenter is up");
        app.Scenario.ClickUi("Back");
        app.Scenario.RunUntil(() => Loaded("Title") && !app.App.IsMovingScene, 200, "Title is up");
        foreach (var (button, dialog, close) in new[] { ("LevelUpButton", "LevelUp", "CancelButton"), ("SettingsButton", "Settings", "Close"), ("CupButton", "ZimoCupSelect", "Back") })
        {
            app.Scenario.ClickUi(button);
            app.Scenario.RunUntil(() => Loaded(dialog), 10, dialog + " opens");
            app.Step(40);
            app.Scenario.ClickUi(close);
            app.Scenario.RunUntil(() => !Loaded(dialog), 60, dialog + " closes");
        }
        // Exceptions are gathered here, so a screen that came up but threw on the way still fails
        // the test.
        Assert.Empty(Engine.Exceptions);
    }
}
