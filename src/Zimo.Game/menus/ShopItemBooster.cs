/*
 * Shows one booster offer in the shop and reports a press of its price button. Template builds the
 * widgets and wires them into the component, SetValues stores the offer, and Draw writes it into
 * the texts. SetValues may come before or after Start: an early call only stores the values, and
 * Start draws them.
 */
using System.Globalization;
using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>A booster offer of the shop: name, effective period and a price button; the click passes the product id.
/// The rewarded-video offer ("rwd") lasts one hour and is paid by watching a video.</summary>
public sealed class ShopItemBooster : Behaviour
{
    /// <summary>
    /// Product id that switches Draw to the one-hour, watch-a-video wording.
    /// </summary>
    public const string RewardedVideoPid = "rwd";

    public Text textItemName = null!;
    public Text textSub = null!;
    public Text textPrice = null!;
    public Button btnPrice = null!;

    public string pid = "";
    public string itemName = "";
    /// <summary>
    /// Not used for the rewarded-video offer, whose period text is fixed.
    /// </summary>
    public int effectiveDays;
    public string priceStr = "";
    public Action<string>? callbackOnClick;
    public bool isStarted;

    protected override void Start()
    {
        // Set before drawing so that later SetValues calls redraw at once.
        isStarted = true;
        btnPrice.onClick.AddListener(OnClick);
        Draw();
    }

    public void SetValues(string pid, string itemName, int effectiveDays, string priceStr, Action<string>? callbackOnClick)
    {
        this.pid = pid;
        this.itemName = itemName;
        this.effectiveDays = effectiveDays;
        this.priceStr = priceStr;
        this.callbackOnClick = callbackOnClick;
        // Before Start the values are only kept; Start makes the first draw.
        if (isStarted) Draw();
    }

    private void Draw()
    {
        textItemName.text = itemName;
        if (pid == RewardedVideoPid)
        {
            // effectiveDays and priceStr are ignored here, so what the caller passes for them has
            // no effect on this offer's texts.
            textSub.text = DialogStyle.L("effective period: 1 hour", "効果有効期間: 1時間");
            textPrice.text = DialogStyle.L("Watch Video", "動画を見る");
        }
        else
        {
            var days = effectiveDays.ToString(CultureInfo.InvariantCulture);
            textSub.text = DialogStyle.L($"effective period: {days} days", $"効果有効期間: {days}日");
            textPrice.text = priceStr;
        }
    }

    /// <summary>
    /// Passes the pid current at the time of the click, so a row refilled by SetValues reports its
    /// new offer without a new listener. With a null callback the click does nothing.
    /// </summary>
    public void OnClick() => callbackOnClick?.Invoke(pid);

    /// <summary>The row template: a card with a booster badge, the name and period on the left, the price button on the right.</summary>
    public static GameObject Template()
    {
        var root = new GameObject("ShopItemBooster");
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(800, 150);
        // Repeats the height of sizeDelta for a parent layout group, which reads the preferred
        // height; change both together.
        root.AddComponent<LayoutElement>().preferredHeight = 150;
        var card = DialogStyle.Card(rt, "Card");
        card.rectTransform.Stretch();
        var badge = Ui.CreateImage(card, "Badge", "circle", DialogStyle.Accent);
        badge.raycastTarget = false;
        badge.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(96, 96));
        // The rate is fixed when the card is built; Draw leaves it alone.
        var x2 = DialogStyle.Label(badge, "Rate", OwnedBoosterItem.RateText(2), 34, Color.white, TextAnchor.MiddleCenter, true);
        x2.rectTransform.Stretch();
        var item = root.AddComponent<ShopItemBooster>();
        item.textItemName = DialogStyle.Label(card, "ItemName", "", 32, DialogStyle.Ink, bold: true);
        item.textItemName.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(132, 24), new Vector2(290, 48));
        item.textItemName.horizontalOverflow = HorizontalWrapMode.Overflow;
        item.textSub = DialogStyle.Label(card, "Sub", "", 24, DialogStyle.Muted);
        item.textSub.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(132, -26), new Vector2(290, 40));
        item.textSub.horizontalOverflow = HorizontalWrapMode.Overflow;
        item.btnPrice = DialogStyle.Button(card, "Price", "", null, DialogStyle.Positive, 30);
        item.btnPrice.GetRectTransform()!.Place(new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(264, 88));
        var caption = item.btnPrice.GetComponentInChildren<Text>()!;
        // Keeps the caption clear of the icon, which takes 14 + 46 = 60 units from the left.
        caption.rectTransform.offsetMin = new Vector2(62, 8);
        caption.rectTransform.offsetMax = new Vector2(-6, -8);
        caption.horizontalOverflow = HorizontalWrapMode.Overflow;
        DialogStyle.Icon(item.btnPrice, "VideoIcon", "video", new Vector2(0, 0.5f), new Vector2(14, 0), 46);
        // The button's own caption doubles as the price text, so Draw changes the button's wording
        // through it.
        item.textPrice = caption;
        return root;
    }
}
