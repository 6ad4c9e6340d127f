/*
 * Drives dialogs and the way into a cup battle with key presses alone, checking where the focus
 * lands after them. Both tests start at the title with their own AppFixture and read the focus
 * from FocusNavigator. Two steps follow a key press before the focus or the scene is looked at.
 */
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform.Input;
using Zimo.Platform.Scenes;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Menus;

public sealed class DialogKeyboardTests
{
    [Theory]
    [InlineData("Shop")]
    [InlineData("Gift")]
    [InlineData("Settings")]
    public void Tab_focuses_the_dialog_and_escape_closes_it(string dialog)
    {
        using var app = new AppFixture();
        app.RunToTitle();
        var opener = new DialogSceneOpener(null);
        // Set by the Gift and Settings callbacks once the dialog reports itself hidden. They call
        // the opener's own callback c first, so its handling still runs.
        var hidden = false;
        switch (dialog)
        {
            case "Shop": app.App.ShowShopDialog(1, null, null, null); break;
            case "Gift": opener.Open<GiftDialogController>(dialog, (d, a, b, c) => d.ShowGiftWindow(a, b, () => { c(); hidden = true; })); break;
            default: opener.Open<SettingDialogController>(dialog, (d, a, b, c) => d.ShowSettingWindow(a, b, () => { c(); hidden = true; })); break;
        }
        app.Step(60);
        app.Scenario.PressKey(Key.Tab).Step(2);
        var focused = FocusNavigator.Focused;
        Assert.NotNull(focused);
        Assert.Equal(dialog, focused!.scene.name);

        app.Scenario.PressKey(Key.Escape).Step(2);
        // The shop was opened without callbacks, so for it just the unloading of its scene can end
        // this wait. The other two may also end it through the flag.
        app.Scenario.RunUntil(() => !SceneManager.GetSceneByName(dialog).isLoaded || hidden, 60, dialog + " closes");
    }

    /// <summary>Enter alone starts a cup battle from the title: the cup dialog focuses its first level rather than its
    /// Back button, and the stage map hands the focus to BATTLE! once it takes clicks.</summary>
    [Fact]
    public void Enter_alone_goes_from_the_cup_button_to_a_battle()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        var s = app.Scenario;
        void Press(Key key)
        {
            s.PressKey(key);
            s.Step(2);
        }
        Press(Key.Tab);
        // Tabs on until the cup button has the focus, whatever the order of the title's buttons.
        // The guard stops after 30 more presses, so a button that cannot be reached fails the test
        // further down instead of hanging it.
        for (var guard = 0; FocusNavigator.Focused?.name != "CupButton" && guard < 30; guard++) Press(Key.Tab);
        Press(Key.Enter);
        s.RunUntil(() => FocusNavigator.Focused is { } f && f.scene.name == "ZimoCupSelect", 120, "the cup dialog took the focus");
        Assert.Equal("LevelButton", FocusNavigator.Focused!.name);
        Press(Key.Enter);
        var cup = Platform.Objects.Object.FindObjectOfType<ZimoCupSelectController>()!;
        // The focus moves to BATTLE! when the button starts to take clicks, so the focus is
        // checked after this wait and two more steps.
        s.RunUntil(() => cup.canvGpBattleStart.interactable && cup.canvGpBattleStart.gameObject.activeInHierarchy, 300, "BATTLE! takes clicks");
        s.Step(2);
        Assert.Equal("BattleStart", FocusNavigator.Focused?.name);
        Press(Key.Enter);
        Assert.True(DataManager.isReadyVsCPUBattleStart);
    }
}
