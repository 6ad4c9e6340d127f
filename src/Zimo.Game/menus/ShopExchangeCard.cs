/*
 * Builds the shared visual card for an exchange row and puts the row component on its root. The
 * caller names the component type and the two icons, and supplies a callback that stores the
 * created texts and button in the component's own fields, so the layout needs no knowledge of
 * them.
 */
using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>The card both exchange rows are drawn on: the received currency's icon and amount above a price button
/// with the paid currency's icon.</summary>
internal static class ShopExchangeCard
{
    public static GameObject Build<T>(string name, string receivedIcon, string priceIcon, Action<T, Text, Text, Button> bind) where T : Component, new()
    {
        var root = new GameObject(name);
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(400, 300);
        var card = DialogStyle.Card(rt, "Card");
        card.rectTransform.Stretch();
        // Coins get a warm yellow disc; other icon names, such as "gem", get pale blue.
        var glow = Ui.CreateImage(card, "Glow", "circle", receivedIcon == "coin" ? Color.FromBytes(255, 236, 170) : Color.FromBytes(200, 236, 255));
        glow.raycastTarget = false;
        glow.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(112, 112));
        DialogStyle.Icon(glow, "Icon", receivedIcon, new Vector2(0.5f), Vector2.Zero, 84);
        var amount = DialogStyle.Label(card, "Amount", "", 46, DialogStyle.Ink, TextAnchor.MiddleCenter, true);
        amount.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -128), new Vector2(380, 56));
        var button = DialogStyle.Button(card, "Price", "", null, DialogStyle.Primary, 36);
        button.GetRectTransform()!.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(330, 76));
        var price = button.GetComponentInChildren<Text>()!;
        // The price icon takes 16 + 46 = 62 units from the left, so starting the text at 70 leaves
        // a gap of 8.
        price.rectTransform.offsetMin = new Vector2(70, 8);
        price.alignment = TextAnchor.MiddleLeft;
        price.supportRichText = false;
        DialogStyle.Icon(button, "PriceIcon", priceIcon, new Vector2(0, 0.5f), new Vector2(16, 0), 46);
        // Runs last because bind needs the finished widgets.
        bind(root.AddComponent<T>(), amount, price, button);
        return root;
    }
}
