/*
 * Builds the shop popup as a tree of UI objects and hands the controller the references it works
 * with. Build opens the window first, because CreatePopupDialog also yields the controller that
 * the later steps fill in. It then makes a button and a content area per tab, stores them in
 * parallel arrays, and passes the first two areas to the booster and exchange builders. Those
 * builders assign containers to the controller but put no offers in them.
 */
using System.Numerics;
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;
using static Zimo.Menus.DialogStyle;

namespace Zimo.Scenes;

/// <summary>The "Shop" dialog scene's builder (<see cref="ShopDialogController"/> is its controller).</summary>
public static class ShopScene
{
    public const string Name = SceneNames.Shop;

    /// <summary>Builds the "Shop" dialog scene.</summary>
    public static void Build()
    {
        var (shop, window) = CreatePopupDialog<ShopDialogController>("ShopCanvas", L("SHOP", "ショップ"), new Vector2(1640, 960));
        CloseButton(window, shop.OnClickClose);
        shop.areaCoinAndGem = CoinAndGemBar(window, new Vector2(-130, -25));

        // The number of captions sizes both arrays, while the tab builders below read areas 0 and
        // 1 directly. Dropping a caption would make the second read fail; a third caption would
        // give a working button with an empty area.
        var tabs = new[] { L("XP Boosters", "XPブースター"), L("Exchange", "両替") };
        shop.canvGpTabButtons = new CanvasGroup[tabs.Length];
        shop.objTabContetns = new GameObject[tabs.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            // A fresh variable per pass is needed because the click lambda captures it. The loop's
            // own i is shared, so capturing that would leave both buttons passing the value from
            // after the loop. The controller therefore receives tab numbers 1 and 2, while the
            // arrays are indexed 0 and 1.
            var index = i + 1;
            var tab = Button(window, $"Tab {index}", tabs[i], () => shop.OnClickTabButton(index), Accent, 36);
            tab.GetRectTransform()!.Place(new Vector2(0, 1), new Vector2(48 + i * 400, -132), new Vector2(380, 84));
            shop.canvGpTabButtons[i] = tab.gameObject.AddComponent<CanvasGroup>();
            var content = Ui.CreateRect($"Tab Content {index}", window);
            // The area is anchored to the whole window and inset from its edges: 48 at each side,
            // 120 at the bottom for the ID and guide row, 236 at the top for the header and tabs.
            // A 1640 by 960 window leaves 1544 by 604.
            content.anchorMin = new Vector2(0, 0);
            content.anchorMax = new Vector2(1, 1);
            content.offsetMin = new Vector2(48, 120);
            content.offsetMax = new Vector2(-48, -236);
            shop.objTabContetns[i] = content.gameObject;
        }
        BuildBoosterTab(shop, shop.objTabContetns[0].GetComponent<RectTransform>()!);
        BuildExchangeTab(shop, shop.objTabContetns[1].GetComponent<RectTransform>()!);

        var idCaption = Label(window, "UserIDCaption", L("User ID", "ユーザーID"), 30, Muted);
        idCaption.rectTransform.Place(new Vector2(0, 0), new Vector2(52, 40), new Vector2(200, 48));
        shop.textUserID = Label(window, "UserID", "", 34, Ink, bold: true);
        shop.textUserID.rectTransform.Place(new Vector2(0, 0), new Vector2(250, 40), new Vector2(500, 48));
        var guide = Button(window, "Guide", L("Shop Guide", "ショップガイド"), shop.OnClickGuide, Quiet, 32);
        guide.GetRectTransform()!.Place(new Vector2(1, 0), new Vector2(-48, 28), new Vector2(320, 76));
    }

    private static void BuildBoosterTab(ShopDialogController shop, RectTransform tab)
    {
        // The two cards split the tab at its middle and each stays 20 short of it, which gives a
        // gap of 40. In a tab 1544 wide, each card is 772 - 20 = 752 wide.
        var offers = Card(tab, "Offers", CardShade);
        offers.rectTransform.anchorMin = new Vector2(0, 0);
        offers.rectTransform.anchorMax = new Vector2(0.5f, 1);
        offers.rectTransform.offsetMin = Vector2.Zero;
        offers.rectTransform.offsetMax = new Vector2(-20, 0);
        Label(offers, "OffersTitle", L("Get XP Boosters", "XPブースターを入手"), 38, Ink, bold: true)
            .rectTransform.Place(new Vector2(0, 1), new Vector2(32, -20), new Vector2(600, 60));
        // The list starts 96 below the card's top to leave room for the title, which is placed
        // outside the column and so takes no part in its layout.
        var list = Column(offers, "ContentBooster", new Vector2(24, -96), 16);
        shop.contentBooster = list.transform;
        var note = Label(offers, "OffersNote", L("Boosters multiply the XP your character earns in battles.\nActive boosters stack: 2X and 3X give 6X.",
            "ブースターはバトルで得られるXPを増やします。\n効果は重なります：2倍と3倍で6倍。"), 28, Muted, TextAnchor.LowerLeft);
        // Stretch comes before the two offsets so that they have the last word on the margins. The
        // top margin of 300 reserves space for the offers, and the lower-left alignment keeps the
        // text at the bottom of what remains.
        note.rectTransform.Stretch();
        note.rectTransform.offsetMin = new Vector2(32, 28);
        note.rectTransform.offsetMax = new Vector2(-32, -300);

        var owned = Card(tab, "Owned", CardShade);
        owned.rectTransform.anchorMin = new Vector2(0.5f, 0);
        owned.rectTransform.anchorMax = new Vector2(1, 1);
        owned.rectTransform.offsetMin = new Vector2(20, 0);
        owned.rectTransform.offsetMax = Vector2.Zero;
        // Unlike the offers list, this column holds its own title and total row. A vertical group
        // stacks children in sibling order, so a row added later falls below the total unless its
        // sibling index is changed.
        var ownedList = Column(owned, "ContentOwnedBooster", new Vector2(24, -20), 14);
        shop.contentOwnedBooster = ownedList.transform;
        var title = Label(ownedList, "OwnedTitle", L("Active XP Boosters", "有効なXPブースター"), 38, Ink, bold: true);
        // The column controls its children's heights, so a fixed height has to be requested
        // through a layout element; setting the rect's size would be overruled.
        title.gameObject.AddComponent<LayoutElement>().preferredHeight = 60;

        // A bare rect has no content to derive a height from, so the layout element supplies 100.
        // The parts inside are placed by hand because this row has no layout group.
        var total = Ui.CreateRect("TotalRate", ownedList);
        total.gameObject.AddComponent<LayoutElement>().preferredHeight = 100;
        var line = Ui.CreateImage(total, "Line", "white", Muted.WithAlpha(0.5f));
        line.raycastTarget = false;
        line.rectTransform.anchorMin = new Vector2(0, 1);
        line.rectTransform.anchorMax = new Vector2(1, 1);
        // With the anchors spanning the full width, a width delta of 0 means exactly as wide as
        // the row, and 3 is the thickness.
        line.rectTransform.sizeDelta = new Vector2(0, 3);
        line.rectTransform.anchoredPosition = new Vector2(0, -8);
        Label(total, "TotalCaption", L("Total XP rate", "XP合計倍率"), 36, Ink).rectTransform.Place(new Vector2(0, 0.5f), new Vector2(8, -6), new Vector2(380, 60));
        var arrow = Icon(total, "Arrow", "arrow_up", new Vector2(1, 0.5f), new Vector2(-200, -6), 48, Positive);
        shop.objArrowTotalXPBoosterRate = arrow.gameObject;
        shop.textTotalXPBoosterRate = Label(total, "TotalRate", "", 48, Accent, TextAnchor.MiddleRight, true);
        shop.textTotalXPBoosterRate.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-12, -6), new Vector2(180, 70));
    }

    private static void BuildExchangeTab(ShopDialogController shop, RectTransform tab)
    {
        var grid = Ui.CreateRect("ContentExchange", tab).Stretch();
        // Keeps a strip of 130 free at the left for the row marks, which are 110 wide.
        grid.offsetMin = new Vector2(130, 0);
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        // Three cells of 420 and two gaps of 36 take 1332 of the 1414 left beside the marks, and
        // the centred alignment shares out the rest. Changing the cell height or the spacing also
        // moves the rows away from the marks below.
        layout.cellSize = new Vector2(420, 290);
        layout.spacing = new Vector2(36, 24);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = 3;
        layout.childAlignment = TextAnchor.UpperCenter;
        shop.contentExchange = grid.transform;
        // The last argument is the centre of a grid row. Row one spans 0 to -290, centre -145; row
        // two starts after the gap of 24 at -314, centre -459. The controller's cells must follow
        // the same order: three gem-to-coin offers, then the coin-to-gem ones.
        RowMark(tab, "GemToCoinMark", "gem", "coin", -145);
        RowMark(tab, "CoinToGemMark", "coin", "gem", -459);
    }

    // A "paid → received" mark at the left of an exchange row.
    private static void RowMark(RectTransform tab, string name, string from, string to, float y)
    {
        // Adding half the mark's height of 200 turns the row centre into a top edge: -145 becomes
        // -45, and the mark then reaches down to -245.
        var mark = Ui.CreateRect(name, tab).Place(new Vector2(0, 1), new Vector2(0, y + 100), new Vector2(110, 200));
        Icon(mark, "From", from, new Vector2(0.5f, 1), Vector2.Zero, 70);
        Icon(mark, "Arrow", "arrow_down", new Vector2(0.5f, 0.5f), Vector2.Zero, 44, Muted);
        Icon(mark, "To", to, new Vector2(0.5f, 0), Vector2.Zero, 70);
    }

    /// <summary>
    /// Makes a list that hangs from the parent's top edge and takes its height from its rows. The X
    /// of topLeft serves as the margin on both sides, and its Y is negative to move down.
    /// </summary>
    private static RectTransform Column(Component parent, string name, Vector2 topLeft, float spacing)
    {
        var list = Ui.CreateRect(name, parent);
        list.anchorMin = new Vector2(0, 1);
        list.anchorMax = new Vector2(1, 1);
        // The pivot sits on the top edge so that the list grows downwards when the size fitter
        // changes its height; a centred pivot would push the first rows up.
        list.pivot = new Vector2(0.5f, 1);
        list.offsetMin = new Vector2(topLeft.X, 0);
        list.offsetMax = new Vector2(-topLeft.X, 0);
        list.anchoredPosition = new Vector2(0, topLeft.Y);
        var v = list.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = spacing;
        v.childForceExpandHeight = false;
        v.childControlHeight = true;
        v.childControlWidth = true;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return list;
    }

    /// <summary>The coin and gem counters on a dark pill in the header, right-aligned at <paramref name="topRight"/>.</summary>
    internal static AreaCoinAndGem CoinAndGemBar(Image window, Vector2 topRight)
    {
        var bar = Ui.CreateImage(window, "CoinAndGem", "pill", new Color(0f, 0f, 0f, 0.28f));
        // Keeps the pill from catching clicks, as it is only a backdrop.
        bar.raycastTarget = false;
        bar.rectTransform.Place(new Vector2(1, 1), topRight, new Vector2(620, 64));
        Icon(bar, "CoinIcon", "coin", new Vector2(0, 0.5f), new Vector2(12, 0), 50);
        var coin = Label(bar, "Coins", "0", 36, Color.white, TextAnchor.MiddleLeft, true);
        // Inside the 620 wide bar the coin text covers 70 to 320, the gem icon starts at 330 and
        // the gem text covers 388 to 608. A wider counter means moving everything to its right.
        coin.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(250, 56));
        Icon(bar, "GemIcon", "gem", new Vector2(0, 0.5f), new Vector2(330, 0), 50);
        var gem = Label(bar, "Gems", "0", 36, Color.white, TextAnchor.MiddleLeft, true);
        gem.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(388, 0), new Vector2(220, 56));
        var area = bar.gameObject.AddComponent<AreaCoinAndGem>();
        area.textCoin = coin;
        area.textGem = gem;
        return area;
    }
}
