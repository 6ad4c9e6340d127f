using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>
/// The player-name field. At rest it only shows the saved name (not interactive); the edit button opens it for typing.
/// When editing ends with a different text, the first 20 UTF-16 units (never half a character) are saved and the
/// game-centre name is no longer used; in every case the field rests again on the next frame. The name is drawn
/// without rich text.
/// </summary>
public sealed class PlayerNameEdit : Behaviour
{
    public InputField inputPlayerName = null!;
    public GameObject? objAreaRestore;
    public int tweenID;

    protected override void Start()
    {
        if (inputPlayerName.textComponent is { } t) t.supportRichText = false;
        inputPlayerName.onEndEdit.AddListener(OnEndEdit);
        inputPlayerName.text = DataManager.Instance?.PlayerName ?? "";
        Rest();
    }

    protected override void OnDestroy()
    {
        if (tweenID > 0) Tweens.Kill(tweenID);
    }

    /// <summary>The edit button: the field takes typing.</summary>
    public void OnClickEdit()
    {
        inputPlayerName.interactable = true;
        inputPlayerName.Select();
        inputPlayerName.ActivateInputField();
    }

    /// <summary>The restore button.</summary>
    public void OnClickRestore()
    {
        Debug.Log("OnClickRestore");
        Rest();
    }

    private void OnEndEdit(string text)
    {
        if (DataManager.Instance is { } data && text != data.PlayerName)
        {
            var name = DataManager.PlayerNameSub(text);
            data.SetAndSaveKeyPlayerName(name, false);
            inputPlayerName.text = name;
        }
        if (tweenID > 0) Tweens.Kill(tweenID);
        tweenID = Tweens.DelayedCall(0f, Rest).SetOwner(this).Id;
    }

    private void Rest()
    {
        tweenID = 0;
        inputPlayerName.interactable = false;
        if (objAreaRestore is not null) objAreaRestore.SetActive(DataManager.Instance is { IsUseGameCenterName: false });
    }
}
