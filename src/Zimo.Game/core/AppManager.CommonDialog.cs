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
    /// switched off before <paramref name="callbackHideEnd"/> runs.
    /// </summary>
    public void ShowCommonDialog(string sTitle, string sMsg, string sAction, bool hasTitle, bool hasAction, bool hasOK,
        bool hasCancel, bool hasClose, Action? callbackOK, Action? callbackCancel, Action? callbackClose, Action? callbackAction,
        Action? callbackShowStart, Action? callbackShowEnd, Action? callbackHideStart, Action? callbackHideEnd)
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
