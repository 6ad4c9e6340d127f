/*
 * Holds one prize and builds the object that shows it. Template returns a factory rather than an
 * object: each call makes a new root with its icon and kind, while the amount stays 0 and its text
 * empty until SetAmount runs. The gift dialog instantiates the template of the opened box, calls
 * SetAmount, then reads giftType to decide what to grant.
 */
using System.Globalization;
using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>A prize of the gift box: its kind (from its template) and amount; the amount text, when there is one,
/// shows it with thousands separators.</summary>
public sealed class GiftContent : Behaviour
{
    public enum GiftType
    {
        Coin = 0,
        Gem = 1,
        XP = 2,
        XPBooster = 3,
    }

    public GiftType giftType;
    /// <summary>
    /// For a booster this is the rate, 2 or 3 in the gift dialog's table, not a quantity.
    /// </summary>
    public int amount;
    /// <summary>
    /// Null for a booster, which gets no amount line; SetAmount then only stores the number.
    /// </summary>
    public Text? textAmount;

    public void SetAmount(int amount)
    {
        this.amount = amount;
        // The format keeps a digit for zero: 10000 shows as "10,000" and 0 as "0", whatever the
        // device's culture.
        if (textAmount is not null) textAmount.text = amount.ToString("#,0", CultureInfo.InvariantCulture);
    }

    /// <summary>A prize template: an icon with the amount below it (a booster shows its rate on a badge instead).</summary>
    public static Func<GameObject> Template(GiftType type, string label = "") => () =>
    {
        var root = new GameObject($"GiftContent {type}");
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(130, 130);
        var content = root.AddComponent<GiftContent>();
        content.giftType = type;
        switch (type)
        {
            case GiftType.Coin:
            case GiftType.Gem:
                DialogStyle.Icon(rt, "Icon", type == GiftType.Coin ? "coin" : "gem", new Vector2(0.5f), new Vector2(0, 14), 104);
                break;
            case GiftType.XP:
                var orb = DialogStyle.Icon(rt, "Icon", "circle", new Vector2(0.5f), new Vector2(0, 14), 100, DialogStyle.Positive);
                DialogStyle.Label(orb, "XP", "XP", 44, Color.white, TextAnchor.MiddleCenter, true).rectTransform.Stretch();
                break;
            // Only this branch uses the label; the other kinds ignore it.
            default:
                var badge = DialogStyle.Icon(rt, "Icon", "star_gold", new Vector2(0.5f), new Vector2(0, 8), 124);
                DialogStyle.Label(badge, "Rate", label, 34, DialogStyle.Ink, TextAnchor.MiddleCenter, true).rectTransform.Stretch();
                break;
        }
        if (type != GiftType.XPBooster)
        {
            var back = Ui.CreateImage(rt, "AmountBack", "pill", new Color(0.1f, 0.12f, 0.2f, 0.85f));
            back.raycastTarget = false;
            back.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, -30), new Vector2(150, 44));
            var text = DialogStyle.Label(back, "Amount", "", 32, Color.white, TextAnchor.MiddleCenter, true);
            text.rectTransform.Stretch();
            // Lets a long amount run past the 150-wide pill instead of wrapping.
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            content.textAmount = text;
        }
        return root;
    };
}
