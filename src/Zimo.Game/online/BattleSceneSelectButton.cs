using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Online;

/// <summary>One stage of the stage picker: its thumbnail, and a selected mark shown exactly when its stage is the
/// selected one. A click passes the stage number to the picker.</summary>
public sealed class BattleSceneSelectButton : Behaviour
{
    public Image imgButton = null!;
    public GameObject objSelected = null!;

    public int sceneNumber;
    public Sprite? sprite;
    public Action<int>? callbackOnClick;
    public bool isStarted;

    /// <summary>Sets the button's stage, thumbnail and click callback; draws at once when started.</summary>
    public void SetValues(int sceneNumber, Sprite? sprite, Action<int>? callbackOnClick)
    {
        this.sceneNumber = sceneNumber;
        this.sprite = sprite;
        this.callbackOnClick = callbackOnClick;
        if (isStarted) Draw();
    }

    protected override void Start()
    {
        isStarted = true;
        if (sprite is not null) Draw();
    }

    /// <summary>The thumbnail, and the selected mark against <c>DataManager.SelectedWorld</c>.</summary>
    public void Draw()
    {
        imgButton.sprite = sprite;
        objSelected.SetActive(DataManager.Instance is { } data && data.SelectedWorld == sceneNumber);
    }

    public void OnClick()
    {
        Debug.Log("BattleSceneSelectButton: " + sceneNumber);
        callbackOnClick?.Invoke(sceneNumber);
        SoundManager.Instance?.PlaySE(SoundManager.SEID.Switch);
    }
}
