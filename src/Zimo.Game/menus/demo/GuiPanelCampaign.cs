/*
 * Awake passes the panel's references through null checks, then turns off the later buttons of the
 * second episode's list.
 */
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>A demo campaign panel: the second half of the second episode's buttons is not interactive.</summary>
public sealed class GuiPanelCampaign : Behaviour
{
    public Button? _btnBack;
    public UiButtonList? _episode1;
    public UiButtonList? _episode2;

    protected override void Awake()
    {
        ToolDataIntegrity.CheckNotNull(_btnBack, () => name + " _btnBack");
        ToolDataIntegrity.CheckNotNull(_episode1, () => name + " _episode1");
        ToolDataIntegrity.CheckNotNull(_episode2, () => name + " _episode2");
        if (_episode2 is null) return;
        // The cast truncates, so 5 buttons give a start of 2 and disable indexes 2, 3 and 4; an
        // empty list skips the loop.
        for (var i = (int)(_episode2.Length * 0.5f); i < _episode2.Length; i++)
            if (_episode2.GetButton(i) is { } b) b.interactable = false;
    }
}
