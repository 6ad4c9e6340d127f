/*
 * Opens each of three dialogs over the title, then checks that Tab moves the focus into it and
 * Escape closes it.
 */
using Zimo.Core;
using Zimo.Game.Tests.Core;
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
        var hidden = false;
        switch (dialog)
        {
            // No callback is passed here, so hidden stays false and only the unloaded scene shows
            // that the shop closed.
            case "Shop": app.App.ShowShopDialog(1, null, null, null); break;
            // The opener's own handler c runs first, so its clean-up still happens, then the flag
            // is set.
            case "Gift": opener.Open<GiftDialogController>(dialog, (d, a, b, c) => d.ShowGiftWindow(a, b, () => { c(); hidden = true; })); break;
            default: opener.Open<SettingDialogController>(dialog, (d, a, b, c) => d.ShowSettingWindow(a, b, () => { c(); hidden = true; })); break;
        }
        app.Step(60);
        app.Scenario.PressKey(Key.Tab).Step(2);
        var focused = FocusNavigator.Focused;
        Assert.NotNull(focused);
        // Focus left on the title behind the dialog would fail here.
        Assert.Equal(dialog, focused!.scene.name);

        app.Scenario.PressKey(Key.Escape).Step(2);
        app.Scenario.RunUntil(() => !SceneManager.GetSceneByName(dialog).isLoaded || hidden, 60, dialog + " closes");
    }
}
