using System.Globalization;
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>
/// The buy, select or in-use area of character select. The chosen fighter shows the in-use mark; another owned
/// character the select button; a character not owned its price in coins or gems with the purchase button, which is
/// half transparent and refuses input while the character is locked (then the unlock message shows).
/// </summary>
public sealed class SelectOrBuyButton : Behaviour
{
    public const float LockedAlpha = 0.5f;

    public GameObject objButtonPurchase = null!;
    public GameObject objButtonSelect = null!;
    public GameObject objSelected = null!;
    public GameObject objTypeCoin = null!;
    public GameObject objTypeGem = null!;
    public GameObject objCaptOwned = null!;
    public GameObject objCaptPurchase = null!;
    public Text textPriceCoin = null!;
    public Text textPriceGem = null!;
    public CanvasGroup canvGpButtonPurchase = null!;
    public Text textUnlockMessage = null!;

    public CharBaseStatusData? charBaseStatusData;
    public bool isOwned;
    public bool isUsed;
    public bool isLocked;
    public bool isStarted;

    protected override void Start()
    {
        isStarted = true;
        if (charBaseStatusData is not null) Draw();
    }

    public void SetValues(CharBaseStatusData? baseData, bool owned, bool used, bool locked)
    {
        charBaseStatusData = baseData;
        isOwned = owned;
        isUsed = used;
        isLocked = locked;
        if (isStarted) Draw();
    }

    /// <summary>What the area offers: 0 the in-use mark, 1 select, 2 purchase, 3 purchase refused (locked).</summary>
    public static int StateOf(bool owned, bool used, bool locked) => used ? 0 : owned ? 1 : locked ? 3 : 2;

    private void Draw()
    {
        var state = StateOf(isOwned, isUsed, isLocked);
        objButtonPurchase.SetActive(state >= 2);
        objButtonSelect.SetActive(state == 1);
        objSelected.SetActive(state == 0);
        objCaptOwned.SetActive(state == 1);
        objCaptPurchase.SetActive(state == 2);
        textUnlockMessage.gameObject.SetActive(state == 3);
        if (state < 2) return;
        var gem = (charBaseStatusData?.priceFlag ?? 0) != 0;
        objTypeCoin.SetActive(!gem);
        objTypeGem.SetActive(gem);
        var price = (charBaseStatusData?.price ?? 0).ToString("#,0", CultureInfo.InvariantCulture);
        textPriceCoin.text = price;
        textPriceGem.text = price;
        canvGpButtonPurchase.alpha = state == 3 ? LockedAlpha : 1f;
        canvGpButtonPurchase.interactable = state == 2;
        canvGpButtonPurchase.blocksRaycasts = state == 2;
    }
}
