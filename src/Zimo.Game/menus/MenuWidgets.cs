/*
 * Builds the widgets that the menu screens share, from a common palette and a few small builders.
 * Panel, Label, Button and IconButton are the base; CoinAndGem, XPPanel and StatusPanel combine
 * them, add the component that will show the values, and store the created texts and bars in its
 * fields. The caller gets that component back and feeds it, as the widgets start out with
 * placeholder texts and empty bars. Captions are picked by L while building, so they keep the
 * language of that moment.
 */
using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>The menus' look and the builders of their shared widgets (status panel, XP panel, counters), so every
/// screen and dialog that shows them draws them alike.</summary>
public static class MenuWidgets
{
    public static readonly Color Ink = Color.FromBytes(240, 243, 250);
    public static readonly Color Muted = Color.FromBytes(160, 172, 196);
    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.15f, 0.84f);
    public static readonly Color PanelEdge = new(1f, 1f, 1f, 0.14f);
    public static readonly Color WindowColor = Color.FromBytes(24, 30, 48);
    public static readonly Color Gold = Color.FromBytes(255, 206, 64);
    public static readonly Color Blue = Color.FromBytes(52, 120, 230);
    public static readonly Color Green = Color.FromBytes(46, 168, 92);
    public static readonly Color Orange = Color.FromBytes(238, 140, 36);
    public static readonly Color Red = Color.FromBytes(214, 64, 64);
    /// <summary>
    /// Also the tint LvUpPlusMinusXP.Enable gives the icon of a disabled button.
    /// </summary>
    public static readonly Color Grey = Color.FromBytes(92, 100, 120);
    public static readonly Color Violet = Color.FromBytes(132, 84, 214);
    public static readonly Color BarTrack = new(1f, 1f, 1f, 0.1f);
    public static readonly Color BarBase = Color.FromBytes(110, 168, 255);
    public static readonly Color BarPlus = Color.FromBytes(255, 200, 60);
    public static readonly Color BarMinus = Color.FromBytes(236, 84, 84);

    /// <summary>The English or the Japanese text, by the device language.</summary>
    public static string L(string english, string japanese) => AppManager.IsJP ? japanese : english;

    /// <summary>A dark rounded panel with a faint edge.</summary>
    public static Image Panel(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        // A null colour means the translucent default, which a parameter default could not name
        // because it is not a compile-time constant.
        var panel = Ui.CreateImage(parent, name, "panel", color ?? PanelColor);
        panel.rectTransform.Place(anchor, position, size);
        var edge = Ui.CreateImage(panel, "Edge", "panel_outline", PanelEdge);
        edge.rectTransform.Stretch();
        // The decoration takes no clicks, so it cannot get in the way of what lies on or under the
        // panel; the other raycastTarget lines here serve the same end.
        edge.raycastTarget = false;
        return panel;
    }

    public static Text Label(Component parent, string name, string text, int size, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false)
    {
        var t = Ui.CreateText(parent, name, text, size, color ?? Ink, align);
        if (bold) t.fontStyle = FontStyle.Bold;
        return t;
    }

    /// <summary>A screen's gold page title at the top left, beside the back button, in the title logo's dark outline so
    /// it reads over every stage.</summary>
    public static Text PageHeader(Component parent, string text, float width)
    {
        var header = Scenes.BattleScene.Outlined(parent, "Header", text, 56, Gold, 5, TextAnchor.MiddleLeft);
        header.fontStyle = FontStyle.Bold;
        // Starts at x = 300, clear of BackButton, which begins at 36 and is 230 wide, ending at
        // 266.
        header.rectTransform.Place(new Vector2(0, 1), new Vector2(300, -26), new Vector2(width, 96));
        return header;
    }

    /// <summary>A coloured button with a bold caption and a soft shadow; the caption is the child "Text".</summary>
    public static Button Button(Component parent, string name, string caption, Color color, Action onClick, Vector2 anchor, Vector2 position, Vector2 size, int fontSize = 40)
    {
        // Created before the button so that it is drawn behind it. It is a sibling and not a
        // child, so hiding the button would leave it on screen without the FollowActive below. It
        // is 36 larger than the button each way and sits 6 lower.
        var shadow = Ui.CreateImage(parent, name + " Shadow", "shadow", new Color(0, 0, 0, 0.55f));
        shadow.rectTransform.Place(anchor, position + new Vector2(0, -6), size + new Vector2(36, 36));
        shadow.raycastTarget = false;
        var b = Ui.CreateButton(parent, name, caption, onClick, color, fontSize);
        b.GetRectTransform()!.Place(anchor, position, size);
        // Relies on Ui.CreateButton having made a Text child for the caption; BackButton finds the
        // caption the same way.
        var text = b.GetComponentInChildren<Text>()!;
        text.fontStyle = FontStyle.Bold;
        // The shadow follows the button on and off.
        b.gameObject.AddComponent<FollowActive>().follower = shadow.gameObject;
        return b;
    }

    /// <summary>The screens' "BackButton" at the top left: grey, "BACK" after the back arrow.</summary>
    public static Button BackButton(Component parent, Action onClick)
    {
        var back = Button(parent, "BackButton", L("BACK", "戻る"), Grey, onClick, new Vector2(0, 1), new Vector2(36, -28), new Vector2(230, 92), 38);
        // Moves the caption's left edge to 70 to make room for the arrow, which spans 20 to 72.
        back.GetComponentInChildren<Text>()!.rectTransform.offsetMin = new Vector2(70, 0);
        var icon = Ui.CreateImage(back, "Icon", "menu_back");
        icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(52, 52));
        icon.raycastTarget = false;
        return back;
    }

    /// <summary>A square icon button (a white sprite on a coloured button).</summary>
    public static Button IconButton(Component parent, string name, string sprite, Color color, Action onClick, Vector2 anchor, Vector2 position, float size)
    {
        var b = Ui.CreateButton(parent, name, "", onClick, color);
        b.GetRectTransform()!.Place(anchor, position, new Vector2(size));
        // The child has to be called "Icon": LvUpPlusMinusXP.Enable looks it up by that name to
        // grey it when a button is off.
        var icon = Ui.CreateImage(b, "Icon", sprite, Color.white);
        // A margin of a fifth on each side: a button of 58 gets a margin of 11.6 and an icon of
        // 34.8.
        icon.rectTransform.Stretch(size * 0.2f);
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        return b;
    }

    /// <summary>The coin and gem counters, each a pill with its icon, its count and a "+" button that opens the shop's
    /// exchange tab (buttons "CoinButton" and "GemButton").</summary>
    public static AreaCoinAndGem CoinAndGem(Component parent, Vector2 anchor, Vector2 position, Action onCoin, Action onGem)
    {
        // The width of 760 is two pills of 370 with a gap of 20, which is why the gem pill starts
        // at 390.
        var root = Ui.CreateRect("AreaCoinAndGem", parent).Place(anchor, position, new Vector2(760, 84));
        var area = root.gameObject.AddComponent<AreaCoinAndGem>();
        area.textCoin = Counter(root, "Coin", "coin", new Vector2(0, 0), onCoin);
        area.textGem = Counter(root, "Gem", "gem", new Vector2(390, 0), onGem);
        return area;
    }

    /// <summary>
    /// Builds one pill and returns its count text, which the caller stores in AreaCoinAndGem.
    /// Within the 370 pixels the text runs from 86 to 282 and the plus button from 304 to 362, so a
    /// wider count has 22 pixels before it meets the button.
    /// </summary>
    private static Text Counter(RectTransform root, string name, string icon, Vector2 at, Action onPlus)
    {
        var pill = Ui.CreateImage(root, name + "Counter", "pill", PanelColor);
        pill.rectTransform.Place(new Vector2(0, 0.5f), at, new Vector2(370, 72));
        pill.raycastTarget = false;
        var img = Ui.CreateImage(pill, name + "Icon", icon);
        img.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(-6, 0), new Vector2(84, 84));
        img.raycastTarget = false;
        var text = Label(pill, name + "Text", "0", 40, Ink, TextAnchor.MiddleRight, true);
        text.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(86, 0), new Vector2(196, 60));
        // The count is plain text, so no markup is interpreted in it.
        text.supportRichText = false;
        var plus = IconButton(pill, name + "Button", "plus", Green, onPlus, new Vector2(1, 0.5f), new Vector2(-8, 0), 58);
        // Pivot on the right edge, so the offset of -8 is the gap between the button and the end
        // of the pill.
        plus.GetRectTransform()!.pivot = new Vector2(1, 0.5f);
        return text;
    }

    /// <summary>An XP panel: the XP that can be spent, and the total against the cap.</summary>
    public static XPArea XPPanel(Component parent, string name, Vector2 anchor, Vector2 position, float width)
    {
        // The lower line is split at the middle: the total ends 6 pixels short of it and the cap
        // begins on it. At a width of 600 the total runs from 124 to 294 and the MAX caption
        // starts at 300. The width must be above 260, or the total's box, width / 2 - 130, has no
        // room left.
        var panel = Panel(parent, name, anchor, position, new Vector2(width, 132));
        var area = panel.gameObject.AddComponent<XPArea>();
        var caption = Label(panel, "XPCaption", "XP", 34, Gold, TextAnchor.MiddleLeft, true);
        caption.rectTransform.Place(new Vector2(0, 1), new Vector2(28, -12), new Vector2(80, 56));
        var remaining = Label(panel, "XPRemaining", "0", 48, Ink, TextAnchor.MiddleLeft, true);
        remaining.rectTransform.Place(new Vector2(0, 1), new Vector2(100, -8), new Vector2(width - 130, 62));
        var totalCap = Label(panel, "XPTotalCaption", L("TOTAL", "合計"), 24, Muted, TextAnchor.MiddleLeft, true);
        totalCap.rectTransform.Place(new Vector2(0, 0), new Vector2(28, 12), new Vector2(100, 44));
        var total = Label(panel, "XPTotal", "0", 28, Ink, TextAnchor.MiddleLeft, true);
        total.rectTransform.Place(new Vector2(0, 0), new Vector2(124, 12), new Vector2(width * 0.5f - 130, 44));
        var maxCap = Label(panel, "XPMaxCaption", L("MAX", "上限"), 24, Muted, TextAnchor.MiddleLeft, true);
        maxCap.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(90, 44));
        // With the pivot at the lower left, x = 0 is the caption's left edge on the panel's
        // middle, and the value at x = 90 starts just where the 90-wide caption ends.
        maxCap.rectTransform.pivot = new Vector2(0, 0);
        var max = Label(panel, "XPMax", "0", 28, Ink, TextAnchor.MiddleLeft, true);
        max.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(90, 12), new Vector2(width * 0.5f - 110, 44));
        max.rectTransform.pivot = new Vector2(0, 0);
        area.textRemaining = remaining;
        area.textTotal = total;
        area.textMax = max;
        return area;
    }

    /// <summary>
    /// The order is fixed: StatusPanel builds its rows by this index, assigns rows[0] to rows[6] to
    /// the fields in the same order, and treats index 5 and up as speeds. Moving an entry means
    /// changing those places as well.
    /// </summary>
    private static readonly (string En, string Ja)[] StatCaptions =
    [
        ("HP", "体力"), ("S.ATK", "小攻撃"), ("L.ATK", "大攻撃"), ("DEF", "防御"), ("SP", "SP"), ("S.SPD", "小弾速"), ("L.SPD", "大弾速"),
    ];

    /// <summary>The status panel: the name label, then HP, small attack, large attack, defence, SP gain and the two ball
    /// speeds, each with its value, its bar against the base value and its level.</summary>
    public static CharacterInfoArea StatusPanel(Component parent, string name, Vector2 anchor, Vector2 position, float width, float rowHeight = 62f)
    {
        // A head of 96 for the name, seven rows and 20 at the foot: with the default row height,
        // 96 + 434 + 20 = 550.
        var height = 96 + rowHeight * 7 + 20;
        var panel = Panel(parent, name, anchor, position, new Vector2(width, height));
        var area = panel.gameObject.AddComponent<CharacterInfoArea>();
        var labelText = Label(panel, "CharName", "", 44, Ink, TextAnchor.MiddleLeft, true);
        labelText.rectTransform.Place(new Vector2(0, 1), new Vector2(28, -14), new Vector2(width - 56, 72));
        // A long name runs on to the right instead of wrapping into the first row.
        labelText.horizontalOverflow = HorizontalWrapMode.Overflow;
        var label = panel.gameObject.AddComponent<CharTypeNameAndLv>();
        label.textNameAndLv = labelText;
        label.sizeVariation = 30;
        label.colorLv = Gold;

        // Row i hangs at -96 - i * rowHeight, so with 62 the last one starts at -468. Object names
        // come from the English caption without dots, such as "ParamSATK", and so stay the same in
        // both languages.
        var rows = new StatusParam[7];
        for (var i = 0; i < rows.Length; i++)
            rows[i] = StatusRow(panel, "Param" + StatCaptions[i].En.Replace(".", ""), L(StatCaptions[i].En, StatCaptions[i].Ja),
                new Vector2(0, -96 - i * rowHeight), width, rowHeight, twoSpeeds: i >= 5);
        area.paramLife = rows[0];
        area.paramSAtk = rows[1];
        area.paramLAtk = rows[2];
        area.paramDef = rows[3];
        area.paramSPInc = rows[4];
        area.paramSSpd = rows[5];
        area.paramLSpd = rows[6];
        area.charTypeNameAndLv = label;
        return area;
    }

    /// <summary>
    /// Lays out one stat line from left to right: caption, value, bar, level. A speed row shows a
    /// slow and a fast value, so it gets a smaller font and two thin bars in place of one.
    /// </summary>
    private static StatusParam StatusRow(Image panel, string name, string caption, Vector2 at, float width, float height, bool twoSpeeds)
    {
        var row = Ui.CreateRect(name, panel).Place(new Vector2(0, 1), at, new Vector2(width, height));
        var cap = Label(row, "Caption", caption, 28, Muted, TextAnchor.MiddleLeft, true);
        cap.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(130, height));
        var value = Label(row, "Value", "", twoSpeeds ? 22 : 32, Ink, TextAnchor.MiddleRight, true);
        value.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(116, height));
        value.lineSpacing = 0.9f;
        var barX = 290f;
        // The bar takes what is left after 290 on the left and 120 for the level on the right: 490
        // at a width of 900. The row has to be wider than 410 for any bar to remain.
        var barW = width - barX - 120;
        var p = row.gameObject.AddComponent<StatusParam>();
        p.percentMarkSize = 22;
        p.xMarkSize = 22;
        p.colorMinus = BarMinus;
        p.textValue = value;
        // Bars 16 high at +9 and -9 leave a gap of 2 between them. In the other rows imgBarPlus2
        // and imgBarBase2 are not assigned here.
        if (twoSpeeds)
        {
            (p.imgBarPlus, p.imgBarBase) = Bar(row, "Slow", barX, 9, barW, 16);
            (p.imgBarPlus2, p.imgBarBase2) = Bar(row, "Fast", barX, -9, barW, 16);
        }
        else (p.imgBarPlus, p.imgBarBase) = Bar(row, "Bar", barX, 0, barW, 24);
        var lv = Label(row, "Level", "Lv 0", 28, Gold, TextAnchor.MiddleRight, true);
        lv.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(100, height));
        p.textPlus = lv;
        return p;
    }

    /// <summary>
    /// Returns the two fills of one track in the order Plus, Base, which the tuple assignments in
    /// StatusRow depend on.
    /// </summary>
    private static (Image Plus, Image Base) Bar(RectTransform row, string name, float x, float y, float width, float height)
    {
        var track = Ui.CreateImage(row, name + "Track", "pill", BarTrack);
        track.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(x, y), new Vector2(width, height));
        track.raycastTarget = false;
        // Both fills cover the whole track and are cut horizontally by fillAmount, so a value is
        // shown by setting a share from 0 to 1, not by resizing. They start empty.
        Image Fill(string n, Color c)
        {
            var img = Ui.CreateImage(track, n, "pill", c);
            img.rectTransform.Stretch();
            img.type = Image.Type.Filled;
            img.fillMethod = Image.FillMethod.Horizontal;
            img.fillOrigin = 0;
            img.fillAmount = 0;
            img.raycastTarget = false;
            return img;
        }
        // Plus is created first and therefore lies beneath Base, so only the part reaching beyond
        // Base is seen: with Base at 0.5 and Plus at 0.7, the stretch from 0.5 to 0.7 shows in the
        // Plus colour. Swapping the two lines would hide Base behind Plus.
        var plus = Fill(name + "Plus", BarPlus);
        var under = Fill(name + "Base", BarBase);
        return (plus, under);
    }
}
