/*
 * Builds the character select screen in code and hands the finished pieces to a
 * SelectCharacterController. Build is the entry point; it adds the controller to the canvas before
 * the panels, because the buttons bind its click handlers as they are made. The private helpers
 * each make one piece and return what Build or another helper must wire up. Pieces that exclude
 * each other, such as the buy and select buttons, share one spot and are handed over as separate
 * references, with no state chosen here. List buttons are made later, on demand, through a
 * delegate given to the controller.
 */
using System.Numerics;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.Input.Widgets;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.UI;
using static Zimo.Menus.MenuWidgets;

namespace Zimo.Scenes;

/// <summary>Character select "SelectCharacter": the looked-at character on the stage in the middle, its status and XP
/// on the left, its move list and the buy/select area on the right, and the list of every character along the bottom.</summary>
public static class SelectCharacterScene
{
    /// <summary>
    /// Shares the controller's constant, so the scene and its controller cannot drift to different
    /// names.
    /// </summary>
    public const string Name = SelectCharacterController.SceneName;
    /// <summary>
    /// Width and height of a list button. It has to stay within the 160 that the list leaves for
    /// its row: 196 of panel height less a margin of 18 at top and bottom.
    /// </summary>
    public const float ListButtonSize = 150f;

    public static readonly Vector3 CharacterPosition = new(0.1f, 0f, 0f);
    /// <summary>
    /// From a height of 1.75 down to the target's 1.05 over 7.6 of depth, the camera looks about 5
    /// degrees downward; moving one point without the other changes that tilt.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 1.75f, -7.6f);
    public static readonly Vector3 CameraTarget = new(0f, 1.05f, 0f);

    /// <summary>
    /// Returns nothing, since the controller on the canvas holds the references afterwards. Sibling
    /// order under the canvas is also drawing order, so a block moved up or down here can end up
    /// behind or in front of another.
    /// </summary>
    public static void Build()
    {
        ScreenParts.MainCamera(CameraPosition, CameraTarget);
        var charBase = ScreenParts.CharacterBase(CharacterPosition);

        var canvas = Ui.CreateCanvas("Canvas");
        canvas.gameObject.AddComponent<CanvasScreenAutoFix>();
        // The fields are filled only after AddComponent returns, so controller code that runs
        // during that call would find them unset.
        var c = canvas.gameObject.AddComponent<SelectCharacterController>();
        // Relies on CreateCanvas having put a GraphicRaycaster on the canvas; the null-forgiving
        // mark checks nothing, so a missing one would be stored as null.
        c.graphicRaycaster = canvas.GetComponent<GraphicRaycaster>()!;
        c.tfCharBase = charBase;

        var top = Ui.CreateRect("TopBar", canvas).Stretch();
        // The top bar, info area, action area and character list each get a CanvasGroup and join
        // this list, so they can be faded or blocked as whole regions. The panel for unmet
        // characters stays out of it.
        c.canvGpsHideAtUIOverlay.Add(top.gameObject.AddComponent<CanvasGroup>());
        BackButton(top, c.OnClickBack);
        PageHeader(top, L("SELECT CHARACTER", "キャラクター選択"), 780);
        c.areaCoinAndGem = CoinAndGem(top, new Vector2(1, 1), new Vector2(-36, -34), c.OnClickCoinOrGem, c.OnClickCoinOrGem);
        c.areaCoinAndGem.GetRectTransform()!.pivot = new Vector2(1, 1);

        // Left: status and XP.
        var left = Ui.CreateRect("InfoArea", canvas).Place(new Vector2(0, 1), new Vector2(36, -150), new Vector2(620, 700));
        c.canvGpsHideAtUIOverlay.Add(left.gameObject.AddComponent<CanvasGroup>());
        c.charInfoArea = StatusPanel(left, "CharacterInfoArea", new Vector2(0, 1), Vector2.Zero, 620, 56);
        // Places the XP panels below the status panel: 96 + 7 × 56 + 20 makes 508, and a gap of 16
        // gives -524. The 56 repeats the last argument of StatusPanel above, so change both
        // together.
        var xpY = -(96 + 56 * 7 + 20) - 16f;
        c.xpAreaAllotment = XPPanel(left, "XPAreaAllotment", new Vector2(0, 1), new Vector2(0, xpY), 620);
        // Takes the same spot as the allotment panel, so the two overlap if both are shown.
        c.xpAreaMax = MaxXPPanel(left, new Vector2(0, xpY));
        // The info and action areas go into hideNoViewObjs, but the top bar and character list do
        // not, so hiding these objects leaves the back button and the list in reach.
        c.hideNoViewObjs.Add(left.gameObject);

        // Right: move list, buy or select, try-out and level-up.
        var right = Ui.CreateRect("ActionArea", canvas).Place(new Vector2(1, 1), new Vector2(-36, -150), new Vector2(620, 700));
        // With the pivot in the top right corner, the offset of -36 and -150 is measured from the
        // area's own corner and mirrors the margins of the left area.
        right.pivot = new Vector2(1, 1);
        c.canvGpsHideAtUIOverlay.Add(right.gameObject.AddComponent<CanvasGroup>());
        // The 700 of height is used from the top: 320 for the moves, a gap of 20, 220 for buy or
        // select, then 40 free above the 100 high buttons at the bottom.
        c.commandInfoArea = MoveList(right);
        c.selectOrBuyButton = SelectOrBuy(right, c);
        // Two buttons of 300 in a width of 620 leave 20 between them; each gets its pivot in its
        // own bottom corner so that it sits flush with the area's edge.
        var tryout = Button(right, "TryoutButton", L("TRY OUT", "お試し"), Color.FromBytes(24, 150, 160), c.OnClickTryout, new Vector2(0, 0), new Vector2(0, 0), new Vector2(300, 100), 36);
        tryout.GetRectTransform()!.pivot = new Vector2(0, 0);
        var levelUp = Button(right, "LevelUpButton", L("LEVEL UP", "レベルアップ"), Green, c.OnClickLevelUp, new Vector2(1, 0), new Vector2(0, 0), new Vector2(300, 100), 36);
        levelUp.GetRectTransform()!.pivot = new Vector2(1, 0);
        c.objLevelUpButton = levelUp.gameObject;
        c.hideNoViewObjs.Add(right.gameObject);

        // A character not met yet.
        var unknown = Ui.CreateRect("Unidentified", canvas).Place(new Vector2(0.5f), new Vector2(0, 60), new Vector2(600, 520));
        var q = Label(unknown, "Mark", "?", 360, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleCenter, true);
        q.rectTransform.Stretch();
        var note = Label(unknown, "Note", L("Not met yet", "まだ出会っていません"), 44, Ink, TextAnchor.MiddleCenter, true);
        note.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, -20), new Vector2(700, 70));
        // Lies outside the info and action areas, so it can be shown while those two are hidden.
        c.objUnidentified = unknown.gameObject;
        // Starts hidden, and the reference stored above is what lets the controller switch it on.
        unknown.gameObject.SetActive(false);

        // Bottom: every character.
        var list = CharacterList(canvas);
        c.canvGpsHideAtUIOverlay.Add(list.gameObject.AddComponent<CanvasGroup>());
        c.tfCharactersContent = list.content!.transform;
        // Stored, not run here: each call makes a fresh button, and the captured controller ties
        // it to this canvas.
        c.listButtonTemplate = () => ListButton(c);
    }

    /// <summary>
    /// Sets textMax alone on its XPArea, so code that works with this area can count on no other
    /// reference from here.
    /// </summary>
    private static XPArea MaxXPPanel(RectTransform left, Vector2 at)
    {
        var panel = Panel(left, "XPAreaMax", new Vector2(0, 1), at, new Vector2(620, 100));
        var area = panel.gameObject.AddComponent<XPArea>();
        var cap = Label(panel, "Caption", L("MAX XP", "XP上限"), 32, Gold, TextAnchor.MiddleLeft, true);
        cap.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(240, 70));
        var max = Label(panel, "XPMax", "0", 44, Ink, TextAnchor.MiddleRight, true);
        max.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(340, 70));
        max.rectTransform.pivot = new Vector2(1, 0.5f);
        area.textMax = max;
        return area;
    }

    /// <summary>
    /// Makes the same four moves twice, as command texts in rows and as gesture drawings in
    /// columns, in two containers that both fill the panel. The area gets each container as its own
    /// object, so one can be shown without the other.
    /// </summary>
    private static CommandInfoArea MoveList(RectTransform right)
    {
        var panel = Panel(right, "CommandInfoArea", new Vector2(0, 1), Vector2.Zero, new Vector2(620, 320));
        var area = panel.gameObject.AddComponent<CommandInfoArea>();
        var cap = Label(panel, "Caption", L("MOVES", "技"), 34, Gold, TextAnchor.MiddleLeft, true);
        cap.rectTransform.Place(new Vector2(0, 1), new Vector2(28, -10), new Vector2(300, 56));
        var charge = Label(panel, "ChargeInfo", L("Hold to charge", "長押しでチャージ"), 24, Muted, TextAnchor.MiddleRight);
        charge.rectTransform.Place(new Vector2(1, 1), new Vector2(-28, -10), new Vector2(300, 56));
        charge.rectTransform.pivot = new Vector2(1, 1);
        // The charge hint hangs on the panel itself, so switching between the two containers
        // leaves it alone.
        area.objChargeInfo = charge.gameObject;

        (string En, string Ja)[] names = [("Shot", "ショット"), ("Big shot", "大ショット"), ("U shot", "Uショット"), ("Roll", "回避")];
        var command = Ui.CreateRect("Command", panel).Stretch();
        var gesture = Ui.CreateRect("Gesture", panel).Stretch();
        // Indexes follow the names array: 0 shot, 1 big shot, 2 U shot, 3 roll. The tuple
        // assignments after the loop depend on that order; reordering one side alone would put
        // commands under the wrong names.
        var texts = new Text[4];
        var views = new GesturePatternView[4];
        for (var i = 0; i < 4; i++)
        {
            // Rows start at -78, -136, -194 and -252; the last is 52 high, ends at -304 and so
            // fits the panel's 320.
            var y = -78 - i * 58f;
            var n = Label(command, "Name" + i, L(names[i].En, names[i].Ja), 28, Muted, TextAnchor.MiddleLeft, true);
            n.rectTransform.Place(new Vector2(0, 1), new Vector2(28, y), new Vector2(220, 52));
            texts[i] = Label(command, "Command" + i, "", 30, Ink, TextAnchor.MiddleLeft, true);
            texts[i].rectTransform.Place(new Vector2(0, 1), new Vector2(250, y), new Vector2(350, 52));
            // Command strings print literally, so an angle bracket in one is not taken for markup.
            texts[i].supportRichText = false;

            // Columns are 146 apart: the last caption starts at 18 + 438 = 456 and ends at 596 of
            // 620. The 124 wide frame starts 8 further in, which centres it under the 140 wide
            // caption.
            var col = i * 146f;
            var g = Label(gesture, "GestureName" + i, L(names[i].En, names[i].Ja), 22, Muted, TextAnchor.MiddleCenter, true);
            g.rectTransform.Place(new Vector2(0, 1), new Vector2(18 + col, -74), new Vector2(140, 40));
            var frame = Ui.CreateImage(gesture, "GestureFrame" + i, "rounded", new Color(1, 1, 1, 0.08f));
            frame.rectTransform.Place(new Vector2(0, 1), new Vector2(26 + col, -118), new Vector2(124, 124));
            frame.raycastTarget = false;
            var viewRect = Ui.CreateRect("GestureView" + i, frame).Stretch(10);
            views[i] = viewRect.gameObject.AddComponent<GesturePatternView>();
            views[i].color = Ink;
            views[i].raycastTarget = false;
        }
        (area.textSAtk, area.textLAtk, area.textUAtk, area.textDodge) = (texts[0], texts[1], texts[2], texts[3]);
        (area.gesturePtnDrawSAtk, area.gesturePtnDrawLAtk, area.gesturePtnDrawUAtk, area.gesturePtnDrawDodge) = (views[0], views[1], views[2], views[3]);
        area.objContentCommand = command.gameObject;
        area.objContentGesture = gesture.gameObject;
        return area;
    }

    /// <summary>
    /// Puts the buy button, the select button and the in-use mark on the same 560 by 120 spot, and
    /// three captions on one line above them. The component receives each separately, so that it
    /// can show the ones that fit the state.
    /// </summary>
    private static SelectOrBuyButton SelectOrBuy(RectTransform right, SelectCharacterController c)
    {
        var panel = Panel(right, "SelectOrBuy", new Vector2(0, 1), new Vector2(0, -340), new Vector2(620, 220));
        var s = panel.gameObject.AddComponent<SelectOrBuyButton>();

        var purchase = Button(panel, "PurchaseButton", "", Orange, c.OnClickPurchase, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(560, 120), 44);
        purchase.GetRectTransform()!.pivot = new Vector2(0.5f, 0);
        s.objButtonPurchase = purchase.gameObject;
        // One group on the button lets caption and price be dimmed or blocked together with it.
        s.canvGpButtonPurchase = purchase.gameObject.AddComponent<CanvasGroup>();
        // Fetched before Price adds texts of its own below the button, so the search cannot return
        // a price instead of the caption.
        var buyText = purchase.GetComponentInChildren<Text>()!;
        buyText.text = L("BUY", "購入");
        buyText.alignment = TextAnchor.MiddleLeft;
        // The caption starts 40 from the left; the price, 330 wide with 30 free on the right,
        // begins at 200 of the 560.
        buyText.rectTransform.offsetMin = new Vector2(40, 0);
        (s.objTypeCoin, s.textPriceCoin) = Price(purchase, "Coin", "coin");
        (s.objTypeGem, s.textPriceGem) = Price(purchase, "Gem", "gem");

        var select = Button(panel, "SelectButton", L("SELECT", "決定"), Green, c.OnClickSelect, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(560, 120), 48);
        select.GetRectTransform()!.pivot = new Vector2(0.5f, 0);
        s.objButtonSelect = select.gameObject;

        var inUse = Ui.CreateImage(panel, "SelectedMark", "pill", new Color(1, 0.8f, 0.25f, 0.18f));
        inUse.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(560, 120));
        inUse.rectTransform.pivot = new Vector2(0.5f, 0);
        // The mark is a later sibling on the same spot as both buttons and would otherwise catch
        // taps meant for them.
        inUse.raycastTarget = false;
        var inUseText = Label(inUse, "Text", L("IN USE", "使用中"), 48, Gold, TextAnchor.MiddleCenter, true);
        inUseText.rectTransform.Stretch();
        s.objSelected = inUse.gameObject;

        s.objCaptOwned = Caption(panel, "CaptOwned", L("You own this character.", "所持しているキャラクターです。"), Ink);
        s.objCaptPurchase = Caption(panel, "CaptPurchase", L("Buy this character?", "このキャラクターを購入しますか？"), Ink);
        s.textUnlockMessage = Caption(panel, "UnlockMessage", L("Beat it in the ZIMO CUP to unlock it.", "ジモカップで倒すと購入できます。"), Gold)
            .GetComponent<Text>()!;
        return s;
    }

    private static GameObject Caption(Image panel, string name, string text, Color color)
    {
        var t = Label(panel, name, text, 28, color, TextAnchor.MiddleCenter, true);
        t.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(580, 60));
        return t.gameObject;
    }

    /// <summary>
    /// Returns the root beside the amount's Text, so a currency can be shown or hidden with its
    /// icon while the number is set on its own. Coin and gem prices land on the same spot.
    /// </summary>
    private static (GameObject, Text) Price(Button purchase, string name, string icon)
    {
        var root = Ui.CreateRect(name + "Price", purchase).Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(330, 90));
        root.pivot = new Vector2(1, 0.5f);
        var img = Ui.CreateImage(root, "Icon", icon);
        img.rectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(72, 72));
        img.raycastTarget = false;
        var text = Label(root, "Price", "", 46, Ink, TextAnchor.MiddleRight, true);
        text.rectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(250, 80));
        text.rectTransform.pivot = new Vector2(1, 0.5f);
        return (root.gameObject, text);
    }

    private static ScrollRect CharacterList(Canvas canvas)
    {
        var bg = Ui.CreateImage(canvas, "CharacterList", "panel", PanelColor);
        bg.rectTransform.anchorMin = new Vector2(0, 0);
        bg.rectTransform.anchorMax = new Vector2(1, 0);
        bg.rectTransform.pivot = new Vector2(0.5f, 0);
        // The anchors span the canvas width, so -72 means a margin of 36 on each side at any
        // width, while the height is a fixed 196.
        bg.rectTransform.sizeDelta = new Vector2(-72, 196);
        bg.rectTransform.anchoredPosition = new Vector2(0, 24);
        var viewport = Ui.CreateRect("Viewport", bg).Stretch(18);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Ui.CreateRect("Content", viewport);
        content.anchorMin = new Vector2(0, 0);
        // Pinned to the viewport's left edge and stretched to its height; with the pivot on the
        // left too, the content grows to the right as buttons are added.
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 14;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        row.childControlWidth = false;
        row.childControlHeight = false;
        row.childAlignment = TextAnchor.MiddleLeft;
        // The width follows the buttons: ten of 150 with nine gaps of 14 make 1626. Without the
        // fitter the content would stay 0 wide and leave nothing to scroll.
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = bg.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        return scroll;
    }

    /// <summary>The list button template: background, thumbnail, owned mark, lock and selection frame.</summary>
    private static GameObject ListButton(SelectCharacterController c)
    {
        // Created under the canvas, not in the row, so the button must be moved under the list
        // content before the layout there places it.
        var bg = Ui.CreateImage(c, "CharTypeSelectButton", "menu_slot");
        bg.rectTransform.sizeDelta = new Vector2(ListButtonSize);
        bg.gameObject.AddComponent<LayoutElement>().preferredWidth = ListButtonSize;
        var b = bg.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        var thumb = Ui.CreateImage(bg, "Thumb", null);
        thumb.rectTransform.Stretch(10);
        // The thumbnail, frame, check and lock let pointers through, so presses land on the
        // background, which is the button's target graphic.
        thumb.raycastTarget = false;
        var frame = Ui.CreateImage(bg, "SelectedFrame", "panel_outline", Gold);
        frame.rectTransform.Stretch(-4);
        frame.raycastTarget = false;
        var check = Ui.CreateImage(bg, "Owned", "check", Green);
        check.rectTransform.Place(new Vector2(1, 0), new Vector2(-6, 6), new Vector2(34, 34));
        check.rectTransform.pivot = new Vector2(1, 0);
        check.raycastTarget = false;
        var lockIcon = Ui.CreateImage(bg, "Lock", "lock");
        lockIcon.rectTransform.Place(new Vector2(0, 1), new Vector2(6, -6), new Vector2(44, 44));
        lockIcon.rectTransform.pivot = new Vector2(0, 1);
        lockIcon.raycastTarget = false;
        var button = bg.gameObject.AddComponent<CharTypeSelectButton>();
        button.spriteNormalBG = SpriteAtlas.GetSprite("menu_slot");
        button.spriteSelectedBG = SpriteAtlas.GetSprite("menu_slot_selected");
        button.buttonImage = bg;
        button.imageChar = thumb;
        button.objSelected = frame.gameObject;
        button.rectImageCheck = check.rectTransform;
        button.objImageLock = lockIcon.gameObject;
        // Has to follow the adding of CharTypeSelectButton, because the click is passed on to that
        // component's OnClick.
        b.onClick.AddListener(button.OnClick);
        return bg.gameObject;
    }
}
