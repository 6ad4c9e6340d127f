using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>
/// One entry of the character list: the thumbnail (a near-black silhouette for a character not yet met), the owned mark
/// (twice the size for the chosen fighter), the lock icon and the frame of the looked-at entry. A click reports the
/// pair with its shown and locked flags.
/// </summary>
public sealed class CharTypeSelectButton : Behaviour
{
    public static readonly Color SilhouetteColor = new(0.05f, 0.05f, 0.05f, 1f);

    public Sprite? spriteNormalBG;
    public Sprite? spriteSelectedBG;
    public Image buttonImage = null!;
    public Image imageChar = null!;
    public GameObject objSelected = null!;
    public RectTransform rectImageCheck = null!;
    public GameObject objImageLock = null!;

    public int charType;
    public int charVariation;
    public bool isSelected;
    public bool isUsed;
    public bool isView;
    public bool isLocked;
    public bool isOwned;
    public Sprite? spriteChar;
    public Action<int, int, bool, bool>? callbackOnClick;
    private bool _isStarted;

    protected override void Start()
    {
        _isStarted = true;
        if (spriteChar is not null) Draw();
    }

    public void SetValues(int type, int variation, bool selected, bool used, bool shown, bool locked, bool owned, Sprite? thumbnail,
        Action<int, int, bool, bool>? callback)
    {
        charType = type;
        charVariation = variation;
        isSelected = selected;
        isUsed = used;
        isView = shown;
        isLocked = locked;
        isOwned = owned;
        spriteChar = thumbnail;
        callbackOnClick = callback;
        if (_isStarted) Draw();
    }

    private void Draw()
    {
        imageChar.sprite = spriteChar;
        rectImageCheck.gameObject.SetActive(isOwned);
        if (isOwned) rectImageCheck.localScale = new Vector3(isUsed ? 2f : 1f, isUsed ? 2f : 1f, 1f);
        objImageLock.SetActive(isLocked);
        imageChar.color = isView ? Color.white : SilhouetteColor;
        objSelected.SetActive(isSelected);
        buttonImage.sprite = isSelected ? spriteSelectedBG : spriteNormalBG;
    }

    public void OnClick()
    {
        Debug.Log($"CharTypeSelectButton {charType}-{charVariation}");
        callbackOnClick?.Invoke(charType, charVariation, isView, isLocked);
    }
}
