/*
 * Builds the level-up dialog as one canvas holding a dimming backdrop and a window, and fills the
 * fields of the controller placed on that canvas. The controller is created first because the
 * buttons made later bind to its methods. Widgets sit at fixed offsets: the left column stacks
 * status, XP and the cap raise, the right column stacks stat rows and speed steppers, and both
 * derive their heights from one row height. Small helpers build the repeated rows and buttons,
 * returning the component or group that the caller stores. The backdrop and window are left
 * inactive at the end.
 */
using System.Numerics;
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;
using static Zimo.Menus.MenuWidgets;

namespace Zimo.Scenes;

/// <summary>The level-up dialog "LevelUp": the status panel of the copy on the left with a Plus/Minus row beside each
/// stat, the XP panel, the ball-speed steppers, the XP-cap raise, and Cancel and OK.</summary>
public static class LevelUpScene
{
    public const string Name = LevelUpController.SceneName;
    /// <summary>
    /// Shared by the status panel on the left and the Plus/Minus rows on the right, which keeps
    /// each pair level. The XP panel, steppers and cap raise are placed from it too, so one unit
    /// more moves all of them down by seven.
    /// </summary>
    private const float RowHeight = 56f;
    private const float WindowWidth = 1760f, WindowHeight = 1020f;

    public static void Build()
    {
        var canvas = Ui.CreateCanvas("LevelUpCanvas", 10);
        canvas.gameObject.AddComponent<CanvasScreenAutoFix>();
        var c = canvas.gameObject.AddComponent<LevelUpController>();
        // Relies on the canvas helper having added a raycaster; the null-forgiving mark only
        // silences the compiler, so without one the field would stay null.
        c.graphicRaycaster = canvas.GetComponent<GraphicRaycaster>()!;

        var bg = Ui.CreateImage(canvas, "BG", "white", new Color(0.01f, 0.02f, 0.06f, 0.72f));
        bg.rectTransform.Stretch();
        c.canvGpBG = bg.gameObject.AddComponent<CanvasGroup>();

        var window = Panel(canvas, "Window", new Vector2(0.5f), Vector2.Zero, new Vector2(WindowWidth, WindowHeight), WindowColor);
        c.rectWindow = window.rectTransform;
        var content = Ui.CreateRect("Content", window).Stretch();
        // The group covers what is parented to the content, not the window's own panel or the coin
        // and gem bar, which hangs on the window. A widget that should follow this group must
        // therefore go under the content.
        c.canvGpsHideAtUIOverlay.Add(content.gameObject.AddComponent<CanvasGroup>());

        var header = Label(content, "Header", L("LEVEL UP", "レベルアップ"), 60, Gold, TextAnchor.MiddleLeft, true);
        header.rectTransform.Place(new Vector2(0, 1), new Vector2(180, -26), new Vector2(700, 90));
        var thumbFrame = Ui.CreateImage(content, "ThumbFrame", "circle", new Color(1, 1, 1, 0.12f));
        thumbFrame.rectTransform.Place(new Vector2(0, 1), new Vector2(40, -14), new Vector2(116, 116));
        thumbFrame.raycastTarget = false;
        c.imgThumb = Ui.CreateImage(thumbFrame, "Thumb", null, Color.white);
        c.imgThumb.rectTransform.Stretch(4);
        c.imgThumb.raycastTarget = false;

        c.areaCoinAndGem = CoinAndGem(window, new Vector2(1, 1), new Vector2(-36, -28), () => OpenShop(c), () => OpenShop(c));
        c.areaCoinAndGem.GetRectTransform()!.pivot = new Vector2(1, 1);

        // Left: the copy's status, its XP.
        c.charInfoArea = StatusPanel(content, "CharacterInfoArea", new Vector2(0, 1), new Vector2(40, -140), 800, RowHeight);
        // Steps down from the status panel's top at -140 by 508 (96 + 7 * 56 + 20) and a gap of
        // 16, giving -664. The 96 is the space above the first stat, used again for the rows on
        // the right.
        var xpY = -140 - (96 + RowHeight * 7 + 20) - 16;
        c.xpArea = XPPanel(content, "XPArea", new Vector2(0, 1), new Vector2(40, xpY), 800);

        // Right of each stat: Minus, price, Plus.
        var rows = new LvUpPlusMinusXP[7];
        // Row i starts at -236 - 56 * i, so row 0 is at -236 and row 6 at -572. The index also
        // decides the stat through the assignment that follows, so its order must match the status
        // panel's lines from top to bottom.
        for (var i = 0; i < rows.Length; i++)
            rows[i] = StatRow(content, "LvUp" + i, new Vector2(880, -140 - 96 - i * RowHeight));
        (c.lvUpPlusMinusXP_HP, c.lvUpPlusMinusXP_SAtk, c.lvUpPlusMinusXP_LAtk, c.lvUpPlusMinusXP_Def, c.lvUpPlusMinusXP_SPInc,
            c.lvUpPlusMinusXP_SSpd, c.lvUpPlusMinusXP_LSpd) = (rows[0], rows[1], rows[2], rows[3], rows[4], rows[5], rows[6]);
        var rowsCaption = Label(content, "RowsCaption", L("Spend XP to raise a stat", "XPを使ってステータスを上げる"), 28, Muted, TextAnchor.MiddleLeft);
        rowsCaption.rectTransform.Place(new Vector2(0, 1), new Vector2(900, -160), new Vector2(780, 60));

        // Speed steppers under the rows.
        var speeds = Panel(content, "SpeedArea", new Vector2(0, 1), new Vector2(880, -140 - 96 - 7 * RowHeight - 16), new Vector2(840, 200),
            new Color(1, 1, 1, 0.05f));
        var speedsCaption = Label(speeds, "SpeedCaption", L("Ball speeds (slow / fast)", "弾の速さ（遅い／速い）"), 28, Muted, TextAnchor.MiddleLeft);
        speedsCaption.rectTransform.Place(new Vector2(0, 1), new Vector2(24, -8), new Vector2(760, 48));
        // The two steppers are 72 apart, exactly the row height set in the stepper helper, so they
        // touch without overlapping.
        c.speedAdjustS = Stepper(speeds, "SpeedAdjustS", L("S.SPD", "小弾速"), new Vector2(0, -50));
        c.speedAdjustL = Stepper(speeds, "SpeedAdjustL", L("L.SPD", "大弾速"), new Vector2(0, -122));

        // The XP-cap raise, under the steppers.
        LimitBreak(content, c, new Vector2(40, xpY - 132 - 16));

        var cancel = Button(content, "CancelButton", L("Cancel", "キャンセル"), Grey, c.OnClickCancel, new Vector2(1, 0), new Vector2(-420, 30), new Vector2(360, 104), 42);
        // With the pivot at the bottom right corner, the offset gives the button's right edge. OK
        // spans 400 to 40 from the right and Cancel 780 to 420, which leaves 20 between them.
        cancel.GetRectTransform()!.pivot = new Vector2(1, 0);
        var ok = Button(content, "OKButton", "OK", Green, c.OnClickOK, new Vector2(1, 0), new Vector2(-40, 30), new Vector2(360, 104), 46);
        ok.GetRectTransform()!.pivot = new Vector2(1, 0);

        // Only the two children are switched off. The canvas stays active, and with it the
        // controller, which can then show them.
        bg.gameObject.SetActive(false);
        window.gameObject.SetActive(false);
    }

    /// <summary>
    /// Both buttons of the coin and gem bar come here. The shop receives three of the controller's
    /// methods as callbacks; when there is no app manager instance, the click does nothing.
    /// </summary>
    private static void OpenShop(LevelUpController c) =>
        AppManager.Instance?.ShowShopDialog(2, c.SetUIRaycasterOnOff, c.ShowOrHideObjectsAtUIOverlay, c.CallbackShopDialogStartHidden);

    /// <summary>
    /// Creates the row's component first, because the Minus and Plus buttons bind to its own click
    /// methods. Gain, price and MAX start as empty text, so nothing but the captions and buttons
    /// shows until values are written.
    /// </summary>
    private static LvUpPlusMinusXP StatRow(RectTransform parent, string name, Vector2 at)
    {
        var row = Ui.CreateRect(name, parent).Place(new Vector2(0, 1), at, new Vector2(800, RowHeight));
        var r = row.gameObject.AddComponent<LvUpPlusMinusXP>();
        var gainCap = Label(row, "GainCaption", "+", 30, Muted, TextAnchor.MiddleRight, true);
        gainCap.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(40, RowHeight));
        r.textVal = Label(row, "Gain", "", 30, BarPlus, TextAnchor.MiddleLeft, true);
        r.textVal.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(42, 0), new Vector2(110, RowHeight));
        r.canvGpMinus = StepButton(row, "MinusButton", "minus", Red, r.OnClickMinus, new Vector2(170, 0));
        r.textXPRequiredCapt = Label(row, "PriceCaption", L("NEXT", "次"), 22, Muted, TextAnchor.MiddleLeft, true);
        r.textXPRequiredCapt.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(80, RowHeight));
        r.textXPRequired = Label(row, "Price", "", 32, Ink, TextAnchor.MiddleRight, true);
        r.textXPRequired.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(370, 0), new Vector2(250, RowHeight));
        r.textMAX = Label(row, "Max", "", 24, Gold, TextAnchor.MiddleCenter, true);
        // Starts at the same offset as the price caption and stretches over the price, so the MAX
        // text and the price pair cannot be read at the same time.
        r.textMAX.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(320, RowHeight));
        r.textMAX.lineSpacing = 0.85f;
        r.canvGpPlus = StepButton(row, "PlusButton", "plus", Green, r.OnClickPlus, new Vector2(640, 0));
        return r;
    }

    /// <summary>
    /// Widens the icon button to 110 and returns a canvas group, through which the caller can fade
    /// or block the whole button, icon included.
    /// </summary>
    private static CanvasGroup StepButton(RectTransform row, string name, string icon, Color color, Action onClick, Vector2 at)
    {
        var b = IconButton(row, name, icon, color, onClick, new Vector2(0, 0.5f), at, RowHeight - 8);
        b.GetRectTransform()!.pivot = new Vector2(0, 0.5f);
        b.GetRectTransform()!.sizeDelta = new Vector2(110, RowHeight - 8);
        return b.gameObject.AddComponent<CanvasGroup>();
    }

    /// <summary>
    /// Builds one line with two Minus/Plus pairs, slow at 150 and 244, fast at 370 and 464. Each
    /// button is 84 wide, so 10 remains between the two of a pair.
    /// </summary>
    private static SpeedAdjustPlusMinus Stepper(Image panel, string name, string caption, Vector2 at)
    {
        var row = Ui.CreateRect(name, panel).Place(new Vector2(0, 1), at, new Vector2(800, 72));
        var s = row.gameObject.AddComponent<SpeedAdjustPlusMinus>();
        var cap = Label(row, "Caption", caption, 28, Ink, TextAnchor.MiddleLeft, true);
        cap.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(120, 72));
        s.canvGpSMinus = StepSmall(row, "SlowMinus", "minus", s.OnClickSMinus, 150);
        s.canvGpSPlus = StepSmall(row, "SlowPlus", "plus", s.OnClickSPlus, 244);
        // Each mark takes the same x and width as its button, which centres MIN under Minus and
        // MAX under Plus; keep the numbers in step.
        s.objSMIN = Mark(row, "SlowMin", "MIN", 150);
        s.objSMAX = Mark(row, "SlowMax", "MAX", 244);
        s.canvGpFMinus = StepSmall(row, "FastMinus", "minus", s.OnClickFMinus, 370);
        s.canvGpFPlus = StepSmall(row, "FastPlus", "plus", s.OnClickFPlus, 464);
        s.objFMIN = Mark(row, "FastMin", "MIN", 370);
        s.objFMAX = Mark(row, "FastMax", "MAX", 464);
        s.textRnage = Label(row, "Range", "± 0", 34, Gold, TextAnchor.MiddleRight, true);
        s.textRnage.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(200, 72));
        s.textRnage.rectTransform.pivot = new Vector2(1, 0.5f);
        return s;
    }

    private static CanvasGroup StepSmall(RectTransform row, string name, string icon, Action onClick, float x)
    {
        var b = IconButton(row, name, icon, Blue, onClick, new Vector2(0, 0.5f), new Vector2(x, 0), 60);
        b.GetRectTransform()!.pivot = new Vector2(0, 0.5f);
        b.GetRectTransform()!.sizeDelta = new Vector2(84, 60);
        return b.gameObject.AddComponent<CanvasGroup>();
    }

    /// <summary>
    /// Centred on the lower edge of the 72-high row (36 below its middle) and returned inactive, so
    /// a limit mark shows only once something activates it.
    /// </summary>
    private static GameObject Mark(RectTransform row, string name, string text, float x)
    {
        var mark = Label(row, name, text, 18, Gold, TextAnchor.MiddleCenter, true);
        mark.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(x, -36), new Vector2(84, 22));
        mark.rectTransform.pivot = new Vector2(0, 0.5f);
        mark.gameObject.SetActive(false);
        return mark.gameObject;
    }

    /// <summary>
    /// Takes the controller as a parameter because it fills several of its fields, and is placed
    /// 148 below the XP panel's offset: 132 for that panel and a gap of 16, so at -812.
    /// </summary>
    private static void LimitBreak(RectTransform parent, LevelUpController c, Vector2 at)
    {
        var area = Panel(parent, "LimitBreakArea", new Vector2(0, 1), at, new Vector2(800, 116), new Color(0.5f, 0.3f, 0.9f, 0.16f));
        c.canvasGpLimitBreakArea = area.gameObject.AddComponent<CanvasGroup>();
        c.textLimitBkIncXP = Label(area, "LimitBreakIncXP", "", 32, Ink, TextAnchor.MiddleLeft, true);
        c.textLimitBkIncXP.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(24, 14), new Vector2(420, 50));
        var b = Button(area, "LimitBreakButton", "", Violet, c.OnClickLimitBreak, new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(300, 92), 34);
        b.GetRectTransform()!.pivot = new Vector2(1, 0.5f);
        var text = b.GetComponentInChildren<Text>()!;
        text.text = L("LIMIT BREAK", "限界突破");
        // Lifts the caption's lower edge by 40, leaving the bottom of the button for the gem icon
        // and its count.
        text.rectTransform.offsetMin = new Vector2(8, 40);
        var gem = Ui.CreateImage(b, "GemIcon", "gem");
        gem.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(-46, 6), new Vector2(40, 40));
        gem.raycastTarget = false;
        c.textLimitBkGem = Label(b, "LimitBreakGem", "", 32, Ink, TextAnchor.MiddleLeft, true);
        c.textLimitBkGem.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(-20, 6), new Vector2(140, 40));
        c.textLimitBkGem.rectTransform.pivot = new Vector2(0, 0);
        // The raise count sits outside the area so it stays when the area is transparent.
        c.textLB = Label(parent, "LimitBreakCount", "", 28, Gold, TextAnchor.MiddleLeft, true);
        // Being a child of the parent, it repeats the area's offset and adds its own: (40, -812)
        // becomes (64, -890), which is still within the area's height of 116. Moving the area
        // through the parameter moves both.
        c.textLB.rectTransform.Place(new Vector2(0, 1), at + new Vector2(24, -78), new Vector2(300, 40));
    }
}
