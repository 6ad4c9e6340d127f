using System.Globalization;
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>
/// One stat row of the level-up dialog: the gain per level, Minus, the XP price of the next level (or the MAX mark) and
/// Plus. Plus is enabled only below the maximum and while the remaining XP pays the price; a disabled button is drawn
/// at half alpha and takes no input.
/// </summary>
public sealed class LvUpPlusMinusXP : Behaviour
{
    public const float DisableButtonAlpha = 0.5f;

    public CanvasGroup canvGpMinus = null!;
    public CanvasGroup canvGpPlus = null!;
    public Text textXPRequired = null!;
    public Text textXPRequiredCapt = null!;
    public Text textMAX = null!;
    public Text textVal = null!;

    public bool isStarted;
    public string sValPlus = "";
    public int xpRequired;
    public int xpRemaining;
    public bool isMinusEnable;
    /// <summary>0 below the maximum, 1 the level is at its maximum, 2 the value is.</summary>
    public int flagMax;
    public Action? callbackMinusClicked;
    public Action<int>? callbackPlusClicked;

    protected override void Start()
    {
        isStarted = true;
        if (callbackMinusClicked is not null) Draw();
    }

    public void SetValues(string valPlus, int required, int remaining, bool minusEnable, int maxFlag, Action? minus, Action<int>? plus)
    {
        sValPlus = valPlus ?? "";
        xpRequired = required;
        xpRemaining = remaining;
        isMinusEnable = minusEnable;
        flagMax = maxFlag;
        callbackMinusClicked = minus;
        callbackPlusClicked = plus;
        if (isStarted) Draw();
    }

    public bool IsPlusEnabled => canvGpPlus.interactable;
    public bool IsMinusEnabled => canvGpMinus.interactable;

    public void Draw()
    {
        Enable(canvGpMinus, isMinusEnable);
        if (flagMax == 0)
        {
            textXPRequired.gameObject.SetActive(true);
            textXPRequiredCapt.gameObject.SetActive(true);
            textMAX.gameObject.SetActive(false);
            Enable(canvGpPlus, xpRemaining >= xpRequired);
        }
        else
        {
            textXPRequired.gameObject.SetActive(false);
            textXPRequiredCapt.gameObject.SetActive(false);
            textMAX.gameObject.SetActive(true);
            textMAX.text = MaxText(flagMax, AppManager.IsJP);
            Enable(canvGpPlus, false);
        }
        textVal.text = sValPlus;
        textXPRequired.text = PriceText(xpRequired);
    }

    /// <summary>The price written "#,0" followed by " XP".</summary>
    public static string PriceText(int xp) => xp.ToString("#,0", CultureInfo.InvariantCulture) + " XP";

    public static string MaxText(int flagMax, bool japanese) => flagMax == 1
        ? japanese ? "Lv\n最大" : "Lv\nMAX"
        : japanese ? "値\n最大" : "Value\nMAX";

    public void OnClickMinus()
    {
        if (!canvGpMinus.interactable) return;
        callbackMinusClicked?.Invoke();
    }

    public void OnClickPlus()
    {
        if (!canvGpPlus.interactable) return;
        callbackPlusClicked?.Invoke(xpRequired);
    }

    /// <summary>A disabled button is drawn at half alpha with its icon greyed, so it reads as off on any panel.</summary>
    internal static void Enable(CanvasGroup group, bool on)
    {
        group.alpha = on ? 1f : DisableButtonAlpha;
        group.interactable = on;
        group.blocksRaycasts = on;
        if (group.transform.Find("Icon")?.gameObject.GetComponent<Image>() is { } icon) icon.color = on ? Zimo.Platform.Color.white : MenuWidgets.Grey;
    }
}
