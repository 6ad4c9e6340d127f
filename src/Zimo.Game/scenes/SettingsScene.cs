/*
 * Builds the options dialog in code: a popup window with one scrolling column of titled sections,
 * ending in an ad panel. Build creates the dialog and its controller together, then adds rows from
 * top to bottom, so the order of calls is the order on screen. Row makes the labelled card that
 * the segment, button and volume rows start from, and each puts its control at the right. Controls
 * the controller works with later are stored in its fields, while the volume rows carry components
 * of their own.
 */
using System.Numerics;
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;
using static Zimo.Menus.DialogStyle;

namespace Zimo.Scenes;

/// <summary>The "Settings" dialog scene's builder (<see cref="SettingDialogController"/> is its controller).</summary>
public static class SettingsScene
{
    public const string Name = SceneNames.Settings;

    /// <summary>
    /// A row is split into label and control: 1220 - 720 - 70 leaves 430 for the label. Widening
    /// the controls narrows the labels by as much.
    /// </summary>
    private const float RowWidth = 1220f;
    private const float ControlWidth = 720f;

    /// <summary>Builds the "Settings" dialog scene.</summary>
    public static SettingDialogController Build()
    {
        var (s, window) = CreatePopupDialog<SettingDialogController>("SettingsCanvas", L("OPTIONS", "オプション"), new Vector2(1360, 980));
        CloseButton(window, s.OnClickClose);

        var scroll = Ui.CreateScrollView(window, "SettingList", WindowColor, 18);
        scroll.GetRectTransform()!.Stretch();
        scroll.GetRectTransform()!.offsetMin = new Vector2(24, 24);
        // The 124 at the top keeps the list clear of the title and close button; with 24 on the
        // other sides, the 1360 by 980 window leaves 1312 by 832.
        scroll.GetRectTransform()!.offsetMax = new Vector2(-24, -124);
        // Needs CreateScrollView to have put a VerticalLayoutGroup on the content; without one the
        // next line throws.
        var column = scroll.content!.GetComponent<VerticalLayoutGroup>()!;
        column.padding = new RectOffset(36, 36, 12, 24);
        column.childControlWidth = true;
        column.childControlHeight = true;
        column.childForceExpandWidth = true;
        s.scrollRect = scroll;
        s.contentSizeFitter = scroll.content.GetComponent<ContentSizeFitter>()!;
        var list = scroll.content;

        Section(list, L("Controls", "操作"));
        s.segController = SegmentRow(list, "Controller", L("Control type", "操作方法"), [L("Buttons", "ボタン"), L("Gestures", "ジェスチャー")]);
        // Collects the four rows that belong to gesture control, so the controller can treat them
        // as one group. The control type row stays out, as it is the one that picks between
        // buttons and gestures.
        var gestureRows = new List<GameObject>();
        s.segGestureLine = SegmentRow(list, "GestureLine", L("Stroke colour", "線の色"), [L("By speed", "速さで変える"), L("Single", "単色")], gestureRows);
        s.segGestureAreaPos = SegmentRow(list, "GestureAreaPos", L("Drawing area", "描画エリアの位置"), [L("Corners", "画面の端"), L("Standard", "標準")], gestureRows);
        s.segGestureAreaBG = SegmentRow(list, "GestureAreaBG", L("Area background", "エリアの背景"), [L("Hidden", "なし"), L("Shown", "あり")], gestureRows);
        var orders = new string[6];
        orders[0] = L("Default", "標準");
        // The segment index is also the number passed to Letters; index 0 has the caption for the
        // default order instead.
        for (var i = 1; i < orders.Length; i++) orders[i] = GestureButtonOrder.Letters(i);
        s.segGestureBtnOrder = SegmentRow(list, "GestureBtnOrder", L("Button order", "ボタンの並び"), orders, gestureRows, 28,
            L("J: JUMP (Space) · G: GUARD (↓)\nF: FAST (Shift)", "J: ジャンプ（Space）\nG: ガード（↓）\nF: ファスト（Shift）"));
        // Copied to an array here, so a gesture row added further down would be missing from the
        // group.
        s.rowsGestureSetting = gestureRows.ToArray();

        Section(list, L("Sound", "サウンド"));
        VolumeRow<BGMSettingButton>(list, "BGM", L("Music", "BGM"), "music");
        VolumeRow<SESettingButton>(list, "SE", L("Sound effects", "効果音"), "speaker");

        Section(list, L("Ads and gifts", "広告とギフト"));
        s.segRewardedAds = SegmentRow(list, "RewardedAds", L("Reward videos", "動画リワード"), [L("Off", "オフ"), L("On", "オン")]);
        var consent = Row(list, "AdsConsent", L("Ad personalisation", "広告のパーソナライズ"));
        RowButton(consent, "BtnAds", L("Ask Again", "再設定する"), s.OnClickAds, Primary);
        // Holds the whole row, not just the button, so hiding it takes the label away too.
        s.objBtnAds = consent.gameObject;

        var code = Row(list, "YoyakuArea", L("Gift code", "特典コード"));
        var field = Ui.CreateInputField(code, "InputGiftID", L("Enter your code", "コードを入力"), 34);
        // The offset of -260 is the button's margin of 24, its width of 220 and a gap of 16.
        field.GetRectTransform()!.Place(new Vector2(1, 0.5f), new Vector2(-260, 0), new Vector2(440, 80));
        field.characterLimit = 32;
        // Typed angle brackets stay visible as text instead of acting as markup.
        field.textComponent!.supportRichText = false;
        s.inputGiftID = field;
        var enter = Button(code, "BtnGiftCode", L("Enter", "入力"), s.OnClickGiftCode, Accent, 34);
        enter.GetRectTransform()!.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(220, 84));
        s.objYoyakuArea = code.gameObject;

        Section(list, L("Other", "その他"));
        var tutorial = Row(list, "Tutorial", L("Tutorial", "チュートリアル"));
        RowButton(tutorial, "BtnTutorial", L("Play", "プレイする"), s.OnClickTutorial, Positive);
        var links = Row(list, "Links", L("Links", "リンク"));
        var linkRow = Ui.CreateRect("LinkButtons", links).Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(ControlWidth, 84));
        var h = linkRow.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 16;
        // The group sizes the three buttons itself: 720 less two gaps of 16 gives each about 229.
        h.childControlWidth = h.childControlHeight = true;
        h.childForceExpandWidth = h.childForceExpandHeight = true;
        Button(linkRow, "BtnHelp", L("Help", "ヘルプ"), s.OnClickHelp, Quiet, 32);
        Button(linkRow, "BtnMoreApps", L("More Apps", "他のアプリ"), s.OnClickMoreApps, Quiet, 32);
        Button(linkRow, "BtnHomepage", L("Homepage", "ホームページ"), s.OnClickHomepage, Quiet, 32);

        s.nativeAdView = NativeAdPanel(list);
        return s;
    }

    private static void Section(RectTransform list, string title)
    {
        var t = Label(list, "Section " + title, title, 34, Muted, TextAnchor.LowerLeft, true);
        t.gameObject.AddComponent<LayoutElement>().preferredHeight = 56;
    }

    /// <summary>
    /// Returns the card so that callers can add a control to it. The label object must keep the
    /// name "Label", because SegmentRow looks it up by that name.
    /// </summary>
    private static Image Row(RectTransform list, string name, string label, float height = 112)
    {
        var row = Card(list, name);
        var le = row.gameObject.AddComponent<LayoutElement>();
        le.preferredHeight = height;
        le.preferredWidth = RowWidth;
        var text = Label(row, "Label", label, 36, Ink);
        text.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(RowWidth - ControlWidth - 70, 60));
        return row;
    }

    private static Button RowButton(Image row, string name, string caption, Action onClick, Color color)
    {
        var b = Button(row, name, caption, onClick, color, 34);
        b.GetRectTransform()!.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(320, 84));
        return b;
    }

    /// <summary>
    /// Adds a labelled row with a segment control. A note makes the row taller and moves the label
    /// up; a group, if given, receives the row's object, so that label, note and control are shown
    /// or hidden together.
    /// </summary>
    private static SegmentController SegmentRow(RectTransform list, string name, string label, string[] captions,
        List<GameObject>? group = null, int fontSize = 32, string? note = null)
    {
        // A note of one or more lines goes under the label, 30 a line.
        var lines = note?.Split('\n').Length ?? 0;
        // Two note lines give 102 + 60 = 162, one gives 132, and no note keeps the usual 112.
        var height = note is null ? 112 : 102 + 30 * lines;
        var row = Row(list, name + "Row", label, height);
        if (note is not null)
        {
            var t = row.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
            // Measured from the row's middle: at a height of 162 the label sits at 81 - 48 = 33
            // and the note's top at 3. The note is 70 high, so it ends at -67, with 14 left above
            // the row's edge at -81.
            var labelY = height / 2f - 48;
            t.rectTransform.anchoredPosition = new Vector2(32, labelY);
            var n = Label(row, "Note", note, 26, Muted, TextAnchor.UpperLeft);
            n.rectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(RowWidth - ControlWidth - 60, 30 * lines + 10));
            // With the pivot at the top, further lines extend the note downward, away from the
            // label.
            n.rectTransform.pivot = new Vector2(0, 1);
            n.rectTransform.anchoredPosition = new Vector2(32, labelY - 30);
            // Long lines run on instead of wrapping, since the row height counts only the line
            // breaks in the note.
            n.horizontalOverflow = HorizontalWrapMode.Overflow;
        }
        var seg = SegmentController.Create(row, "Seg" + name, captions, new Vector2(ControlWidth, 84), fontSize);
        seg.GetRectTransform()!.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(ControlWidth, 84));
        group?.Add(row.gameObject);
        return seg;
    }

    /// <summary>
    /// Both icons share one spot, and T receives them as separate objects to show the one that
    /// fits. The slider is 600 wide, which leaves 120 of the control width for the icon.
    /// </summary>
    private static void VolumeRow<T>(RectTransform list, string name, string label, string icon) where T : VolumeSettingRow, new()
    {
        var row = Row(list, name + "Row", label);
        var on = Icon(row, "IconOn", icon, new Vector2(1, 0.5f), new Vector2(-ControlWidth - 24 + 64, 0), 64, Primary);
        // The speaker has a separate picture for off; another icon is reused and differs only in
        // colour.
        var off = Icon(row, "IconOff", icon == "speaker" ? "speaker_off" : icon, new Vector2(1, 0.5f), new Vector2(-ControlWidth - 24 + 64, 0), 64, Quiet);
        var slider = Ui.CreateSlider(row, "Slider" + name, 0, 1, 0.5f, Accent);
        slider.GetRectTransform()!.Place(new Vector2(1, 0.5f), new Vector2(-32, 0), new Vector2(ControlWidth - 120, 56));
        // T gets its slider and icons after AddComponent returns, so it cannot use them during
        // that call.
        var c = row.gameObject.AddComponent<T>();
        (c.slider, c.imageOn, c.imageOff) = (slider, on.gameObject, off.gameObject);
    }

    /// <summary>
    /// Makes an empty frame for an ad: the title and PR texts are blank and the image has no
    /// texture yet, with the view holding the references needed to fill them.
    /// </summary>
    private static NativeAdView NativeAdPanel(RectTransform list)
    {
        var panel = Card(list, "NativeAd", CardShade);
        var le = panel.gameObject.AddComponent<LayoutElement>();
        le.preferredHeight = 220;
        le.preferredWidth = RowWidth;
        var view = panel.gameObject.AddComponent<NativeAdView>();
        // The picture is 172 high in a panel of 220, which leaves 24 above and below, the same as
        // its left margin. The title starts at 352, 28 to the right of the picture.
        var image = Ui.CreateRect("AdImage", panel).Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(300, 172));
        view.AdImage = image.gameObject.AddComponent<RawImage>();
        view.AdTitle = Label(panel, "AdTitle", "", 34, Ink, TextAnchor.UpperLeft, true);
        view.AdTitle.rectTransform.Place(new Vector2(0, 1), new Vector2(352, -30), new Vector2(RowWidth - 420, 140));
        view.textPR = Label(panel, "TextPR", "", 26, Muted, TextAnchor.UpperRight, true);
        view.textPR.rectTransform.Place(new Vector2(1, 1), new Vector2(-24, -18), new Vector2(160, 40));
        return view;
    }
}
