namespace Zimo.Core;

/// <summary>The application object's in-game common dialog.</summary>
public partial class AppManager
{
    /// <summary>The application object's own common dialog (on its canvas, under the fade overlay).</summary>
    public CommonDialog commonDialog = null!;

    /// <summary>The caller's hide-end callback of the dialog shown now.</summary>
    public Action? callbackCommonDialogHideEnd;

    /// <summary>
    /// Switches the common dialog on and shows it with these values and callbacks; when it has hidden, its object is
    /// switched off before <paramref name="callbackHideEnd"/> runs. Callers name what they set: every part and
    /// callback is off (false, null) unless given.
    /// </summary>
    public void ShowCommonDialog(string sTitle, string sMsg, string sAction = "", bool hasTitle = false, bool hasAction = false,
        bool hasOK = false, bool hasCancel = false, bool hasClose = false, Action? callbackOK = null, Action? callbackCancel = null,
        Action? callbackClose = null, Action? callbackAction = null, Action? callbackShowStart = null, Action? callbackShowEnd = null,
        Action? callbackHideStart = null, Action? callbackHideEnd = null)
    {
        callbackCommonDialogHideEnd = callbackHideEnd;
        commonDialog.gameObject.SetActive(true);
        commonDialog.SetCommonDialogValuesAndShow(sTitle, sMsg, sAction, hasTitle, hasAction, hasOK, hasCancel, hasClose,
            callbackOK, callbackCancel, callbackClose, callbackAction, callbackShowStart, callbackShowEnd, callbackHideStart,
            CommonDialogHideEnd);
    }

    private void CommonDialogHideEnd()
    {
        commonDialog.gameObject.SetActive(false);
        callbackCommonDialogHideEnd?.Invoke();
    }
}
