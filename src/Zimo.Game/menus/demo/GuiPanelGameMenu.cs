/*
 * Awake passes the four button references through null checks, then makes the options button
 * non-interactive.
 */
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>A demo game menu: resume, options (not interactive), help and exit.</summary>
public sealed class GuiPanelGameMenu : Behaviour
{
    public Button? _btnResume;
    public Button? _btnOptions;
    public Button? _btnHelp;
    public Button? _btnExitGame;

    protected override void Awake()
    {
        ToolDataIntegrity.CheckNotNull(_btnResume, () => name + " _btnResume");
        ToolDataIntegrity.CheckNotNull(_btnOptions, () => name + " _btnOptions");
        ToolDataIntegrity.CheckNotNull(_btnHelp, () => name + " _btnHelp");
        ToolDataIntegrity.CheckNotNull(_btnExitGame, () => name + " _btnExitGame");
        // Tested again here so that an unassigned button is skipped instead of throwing, should
        // the check above return.
        if (_btnOptions is not null) _btnOptions.interactable = false;
    }
}
