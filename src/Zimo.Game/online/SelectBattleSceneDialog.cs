using Zimo.Core;
using Zimo.Platform.Objects;

namespace Zimo.Online;

/// <summary>
/// The stage picker: one thumbnail per stage scene in the fixed order 3, 2, 1, 6, 4, 7, 5, 0. A press saves that stage
/// as the selected one at once and moves the selected mark; OK keeps it, Cancel saves the stage of the opening again.
/// </summary>
public sealed class SelectBattleSceneDialog : LobbyPopup
{
    public Transform tfListContent = null!;
    /// <summary>Builds one stage button under the given parent.</summary>
    public Func<Transform, BattleSceneSelectButton> buttonTemplate = null!;

    public readonly int[] listBattleSceneNumbers = { 3, 2, 1, 6, 4, 7, 5, 0 };
    public readonly List<BattleSceneSelectButton> listBtns = new();
    public int initSceneNumber;

    public override void SetDialogValuesAndShow(Action? callbackOKClicked, Action? callbackCancelClicked, Action? callbackShowStart,
        Action? callbackShowEnd, Action? callbackHideStart, Action? callbackHideEnd)
    {
        initSceneNumber = DataManager.Instance?.SelectedWorld ?? DataManager.DefaultSelectedWorld;
        base.SetDialogValuesAndShow(callbackOKClicked, callbackCancelClicked, callbackShowStart, callbackShowEnd, callbackHideStart, callbackHideEnd);
    }

    protected override void OnShow()
    {
        for (var i = tfListContent.childCount - 1; i >= 0; i--) Object.Destroy(tfListContent.GetChild(i).gameObject);
        listBtns.Clear();
        foreach (var number in listBattleSceneNumbers)
        {
            var button = buttonTemplate(tfListContent);
            button.gameObject.name = "BattleScene" + number;
            button.SetValues(number, DataManager.Instance?.GetWorldSceneThumbSprite(number), CallbackOnClickBattleSceneSelectButton);
            listBtns.Add(button);
        }
    }

    /// <summary>A stage button was pressed: saved at once, every selected mark redrawn.</summary>
    public void CallbackOnClickBattleSceneSelectButton(int sceneNumber)
    {
        DataManager.Instance?.SetAndSaveKeySelectedWorld(sceneNumber);
        foreach (var b in listBtns) b.Draw();
    }

    public void OnClickOK()
    {
        if (!IsShown) return;
        callbackOKClicked?.Invoke();
        Hide();
        SoundManager.Instance?.PlaySE(SoundManager.SEID.Decision);
    }

    public void OnClickCancel()
    {
        if (!IsShown) return;
        DataManager.Instance?.SetAndSaveKeySelectedWorld(initSceneNumber);
        callbackCancelClicked?.Invoke();
        Hide();
        SoundManager.Instance?.PlaySE(SoundManager.SEID.NoNo);
    }
}
