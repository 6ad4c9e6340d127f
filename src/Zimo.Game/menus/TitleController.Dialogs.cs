/*
 * Opens the settings and gift dialogs through the shared opener and refreshes the title's widgets
 * as each begins to hide.
 */
using Zimo.Core;

namespace Zimo.Menus;

/// <summary>The settings and gift dialogs of the title.</summary>
public sealed partial class TitleController
{
    private void OpenSettings() =>
        _opener.Open<SettingDialogController>(SceneNames.Settings, (c, shown, startHidden, hidden) => c.ShowSettingWindow(shown, startHidden, hidden),
            onStartHidden: () => areaCoinAndGem.ReDraw(),
            phaseBack: AppManager.GamePhase.Title);

    private void OpenGift() =>
        _opener.Open<GiftDialogController>(SceneNames.Gift, (c, shown, startHidden, hidden) => c.ShowGiftWindow(shown, startHidden, hidden),
            onStartHidden: () =>
            {
                // Status, counters and gift button are all redrawn, whereas closing the settings
                // redraws only the counters.
                DrawStatusArea();
                areaCoinAndGem.ReDraw();
                giftButton.SetGiftButton();
            },
            phaseBack: AppManager.GamePhase.Title);
}
