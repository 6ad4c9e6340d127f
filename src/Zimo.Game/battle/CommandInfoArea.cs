using Zimo.Core;
using Zimo.Platform.Input.Widgets;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>The move list: a fighter's four special moves in the control scheme in use (button notation or drawn
/// gesture patterns), with a charge hint for charge fighters.</summary>
public sealed class CommandInfoArea : Behaviour
{
    public GameObject? objChargeInfo;
    public Text? textSAtk, textLAtk, textUAtk, textDodge;
    public GameObject? objContentCommand, objContentGesture;
    public GesturePatternView? gesturePtnDrawSAtk, gesturePtnDrawLAtk, gesturePtnDrawUAtk, gesturePtnDrawDodge;
    public CharacterBaseCtrl? charBaseCtrl;
    public bool isStarted;

    /// <summary>Looks up a gesture pattern by name for the drawers (set by the gesture controls; none draws nothing).</summary>
    public static Func<string, Zimo.Platform.Input.Gestures.GesturePattern?>? PatternLookup;

    public void SetValues(CharacterBaseCtrl fighter)
    {
        charBaseCtrl = fighter;
        if (isStarted) Draw();
    }

    protected override void Start()
    {
        isStarted = true;
        foreach (var t in new[] { textSAtk, textLAtk, textUAtk, textDodge })
            if (t is not null) t.text = "";
        objChargeInfo?.SetActive(false);
        if (charBaseCtrl is not null) Draw();
    }

    private void Draw()
    {
        if (charBaseCtrl is not { } f) return;
        var gesture = DataManager.Instance?.IsGestureInput ?? false;
        objContentGesture?.SetActive(gesture);
        objContentCommand?.SetActive(!gesture);
        if (gesture)
        {
            Redraw(gesturePtnDrawSAtk, f.ptnSAtk);
            Redraw(gesturePtnDrawLAtk, f.ptnLAtk);
            Redraw(gesturePtnDrawUAtk, f.ptnUAtk);
            Redraw(gesturePtnDrawDodge, f.ptnDodge);
            return;
        }
        if (textSAtk is not null) textSAtk.text = Localised(f.strCommandSAtk);
        if (textLAtk is not null) textLAtk.text = Localised(f.strCommandLAtk);
        if (textUAtk is not null) textUAtk.text = Localised(f.strCommandUAtk);
        if (textDodge is not null) textDodge.text = Localised(f.strCommandDodge);
        objChargeInfo?.SetActive(f.timeForChargingShot > 0);
    }

    /// <summary>A command text in the device's language: the notation's one word, "or", reads "または" on a Japanese device.</summary>
    public static string Localised(string command) => AppManager.IsJP ? command.Replace("(or ", "(または ", StringComparison.Ordinal) : command;

    private static void Redraw(GesturePatternView? view, string pattern)
    {
        if (view is null) return;
        if (PatternLookup?.Invoke(pattern) is { } p) view.Pattern = p;
        view.enabled = false;
        view.enabled = true;
    }
}
