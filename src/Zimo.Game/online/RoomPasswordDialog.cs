using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Online;

/// <summary>
/// The friend-match password popup. The field rests in display mode showing <c>DataManager.roomPassword</c>; the edit
/// button opens it for typing; when editing ends the text, trimmed of white space at both ends, is stored and shown,
/// and on the next tween tick the field rests again. OK is enabled exactly when the stored password has 3 to 10
/// characters. The password is never logged.
/// </summary>
public sealed class RoomPasswordDialog : LobbyPopup
{
    public const int MinLength = 3;
    public const int MaxLength = 10;
    public const float DisabledAlpha = 0.4f;

    public InputField inputField = null!;
    public CanvasGroup canvGpOKButton = null!;

    private int _idTweenRest;

    protected override void Start()
    {
        inputField.onEndEdit.AddListener(OnEndEditing);
        if (inputField.textComponent is { } t) t.supportRichText = false;
        base.Start();
    }

    /// <summary>Whether a password may be confirmed: 3 to 10 characters once trimmed.</summary>
    public static bool IsValidPassword(string? password)
    {
        var n = (password ?? "").Trim().Length;
        return n is >= MinLength and <= MaxLength;
    }

    protected override void OnShow()
    {
        inputField.SetTextWithoutNotify(DataManager.Instance?.roomPassword ?? "");
        inputField.interactable = false;
        SetOKButton();
    }

    public void OnClickEditButton()
    {
        inputField.interactable = true;
        inputField.Select();
        inputField.ActivateInputField();
    }

    /// <summary>The field's end of editing: the trimmed text is the password.</summary>
    public void OnEndEditing(string text)
    {
        var password = (text ?? "").Trim();
        if (DataManager.Instance is { } data) data.roomPassword = password;
        inputField.SetTextWithoutNotify(password);
        Tweens.Kill(_idTweenRest);
        _idTweenRest = Tweens.DelayedCall(0f, () =>
        {
            _idTweenRest = 0;
            inputField.interactable = false;
            SetOKButton();
        }).SetOwner(this).Id;
    }

    /// <summary>OK on (alpha 1, interactable) exactly for a valid stored password, else off at alpha 0.4.</summary>
    public void SetOKButton()
    {
        var on = IsValidPassword(DataManager.Instance?.roomPassword);
        canvGpOKButton.alpha = on ? 1f : DisabledAlpha;
        canvGpOKButton.interactable = on;
        canvGpOKButton.blocksRaycasts = on;
    }

    public void OnClickOK()
    {
        if (!IsShown || !IsValidPassword(DataManager.Instance?.roomPassword)) return;
        callbackOKClicked?.Invoke();
        Hide();
        SoundManager.Instance?.PlaySE(SoundManager.SEID.Decision);
    }

    public void OnClickCancel()
    {
        if (!IsShown) return;
        callbackCancelClicked?.Invoke();
        Hide();
        SoundManager.Instance?.PlaySE(SoundManager.SEID.NoNo);
    }
}
