/*
 * Shows the UI widgets side by side so that their look and behaviour can be checked by hand. Build
 * makes the canvas, puts this component on it, fills a header and three columns, and creates the
 * status line and gift dialog last. Widget handlers report through Say, which writes to that
 * status line, so no handler may run before Build has finished. The columns are vertical layout
 * groups that take each child's height from the LayoutElement set by Row or Caption. Update draws
 * the debug UI anew each frame over an empty rectangle that Lists reserves.
 */
using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Services;
using Zimo.Platform.UI;

namespace Zimo.Labs;

/// <summary>A development scene with every UI widget, sprite, fill kind, rich-text tag, an English and a Japanese text,
/// both native popups and the debug UI. Open it with <c>--scene WidgetGallery</c>.</summary>
public sealed class WidgetGallery : Behaviour
{
    public const string SceneName = "WidgetGallery";

    private static readonly Color Ink = Color.FromBytes(236, 238, 244);
    private static readonly Color Muted = Color.FromBytes(150, 158, 176);
    private static readonly Color PanelColor = Color.FromBytes(38, 43, 56);

    /// <summary>
    /// Filled by Build and Lists rather than by a constructor, so the component works only when
    /// made through Build.
    /// </summary>
    private Text _status = null!;
    private RectTransform _debugArea = null!;
    /// <summary>
    /// The debug UI keeps no values of its own here: each frame passes these in and stores what
    /// comes back.
    /// </summary>
    private float _debugValue = 0.5f;
    private Vector2 _debugScroll;
    private int _debugClicks;
    private Menus.YoyakuGiftDialog _yoyaku = null!;

    /// <summary>What the last widget did, as shown in the status line.</summary>
    public string Status => _status.text;

    public static void Build()
    {
        var canvas = Ui.CreateCanvas("Gallery Canvas");
        // Fits the width in a window narrower than 16:9, as the game's screens do.
        canvas.gameObject.AddComponent<Zimo.Core.CanvasScreenAutoFix>();
        var bg = Ui.CreateImage(canvas, "Backdrop", null, Color.FromBytes(22, 25, 33));
        bg.rectTransform.Stretch();
        // The backdrop covers the whole canvas and must not take pointer input.
        bg.raycastTarget = false;

        // Added before the columns because the handlers made in Controls and Lists capture this
        // instance.
        var gallery = canvas.gameObject.AddComponent<WidgetGallery>();
        Header(canvas);
        // The columns leave gaps of 20: 40 + 620 = 660, then 680 + 640 = 1320, then 1340 + 540 =
        // 1880. Changing one width means moving the columns to its right.
        gallery.Controls(Column(canvas, "Controls", 40, 620));
        Graphics(Column(canvas, "Graphics", 680, 640));
        gallery.Lists(Column(canvas, "Lists", 1340, 540));
        var status = Ui.CreateText(canvas, "Status", "Ready.", 30, Muted, TextAnchor.MiddleLeft);
        status.rectTransform.Place(new Vector2(0, 0), new Vector2(48, 16), new Vector2(1200, 48));
        // Say can show what the user typed in the name field, so tags such as <b> must appear as
        // plain characters.
        status.supportRichText = false;
        // Handlers read this field and the next when they run, not when they are created, so
        // setting them after the columns is early enough.
        gallery._status = status;
        gallery._yoyaku = Menus.YoyakuGiftDialog.Create(canvas);
    }

    private static void Header(Canvas canvas)
    {
        var title = Ui.CreateText(canvas, "Title", "Widget Gallery", 60, Ink, TextAnchor.MiddleLeft);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(48, -20), new Vector2(700, 80));
        var jp = Ui.CreateText(canvas, "Japanese", "日本語のテキスト：ボタン、スライダー、入力欄。", 40, Color.FromBytes(255, 214, 120), TextAnchor.MiddleLeft);
        jp.rectTransform.Place(new Vector2(0, 1), new Vector2(560, -24), new Vector2(900, 72));
        // Keeps the sample on one line even where it is wider than its 900 units.
        jp.horizontalOverflow = HorizontalWrapMode.Overflow;

        var bar = Ui.CreateRect("Coin Bar", canvas).Place(new Vector2(1, 1), new Vector2(-48, -28), new Vector2(420, 64));
        var h = bar.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 10;
        // Without this the group would share out spare width and pull the icons away from their
        // counts.
        h.childForceExpandWidth = false;
        h.childAlignment = TextAnchor.MiddleRight;
        foreach (var (icon, count) in new[] { ("coin", "12,345"), ("gem", "678") })
        {
            var i = Ui.CreateImage(bar, icon, icon);
            var le = i.gameObject.AddComponent<LayoutElement>();
            le.preferredWidth = le.preferredHeight = 56;
            var t = Ui.CreateText(bar, $"{icon} count", count, 36, Ink, TextAnchor.MiddleLeft);
            // Estimates the width from the number of characters: "12,345" gives 6 * 22 + 16 = 148
            // and "678" gives 82. With two icons of 56 and three gaps of 10 that makes 372, inside
            // the 420 of the bar; longer counts need a wider bar.
            t.gameObject.AddComponent<LayoutElement>().preferredWidth = count.Length * 22 + 16;
        }
    }

    private static RectTransform Column(Canvas canvas, string name, float x, float width)
    {
        var panel = Ui.CreateImage(canvas, name, "panel", PanelColor);
        panel.rectTransform.anchorMin = new Vector2(0, 0);
        panel.rectTransform.anchorMax = new Vector2(0, 1);
        panel.rectTransform.pivot = new Vector2(0, 1);
        // The anchors span the full height, so -200 means 200 less than the canvas. With the top
        // edge moved down 120 below, 80 stay free at the bottom for the status line.
        panel.rectTransform.sizeDelta = new Vector2(width, -200);
        panel.rectTransform.anchoredPosition = new Vector2(x, -120);
        var v = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(32, 32, 28, 28);
        v.spacing = 12;
        // Children keep their preferred heights and spare space stays at the bottom, rather than
        // being spread among the rows.
        v.childForceExpandHeight = false;
        v.childControlHeight = true;
        return panel.rectTransform;
    }

    private static Text Caption(RectTransform parent, string text)
    {
        var t = Ui.CreateText(parent, text, text, 30, Muted, TextAnchor.LowerLeft);
        t.gameObject.AddComponent<LayoutElement>().preferredHeight = 36;
        return t;
    }

    /// <summary>
    /// Sets the height a layout group gives the component. An existing LayoutElement is reused, so
    /// a widget never gets a second one from here, and the component is returned so that creating
    /// and sizing can be chained.
    /// </summary>
    private static T Row<T>(T c, float height) where T : Component
    {
        var le = c.gameObject.GetComponent<LayoutElement>() ?? c.gameObject.AddComponent<LayoutElement>();
        le.preferredHeight = height;
        return c;
    }

    /// <summary>
    /// A row of fixed height in a column, whose children sit side by side, centred vertically and
    /// not stretched to the row.
    /// </summary>
    private static RectTransform HRow(RectTransform parent, string name, float height, float spacing = 16)
    {
        var row = Row(Ui.CreateRect(name, parent), height);
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = spacing;
        h.childForceExpandHeight = false;
        h.childAlignment = TextAnchor.MiddleLeft;
        return row;
    }

    private void Controls(RectTransform col)
    {
        Caption(col, "Buttons");
        var buttons = HRow(col, "Button Row", 90);
        Ui.CreateButton(buttons, "Play Button", "Play", () => Say("Play clicked"));
        var off = Ui.CreateButton(buttons, "Disabled Button", "Disabled", () => Say("Disabled clicked"), Color.FromBytes(120, 128, 140));
        // The handler stays attached, so a click that got through would show up in the status
        // line.
        off.interactable = false;

        Caption(col, "Toggles");
        var toggles = HRow(col, "Toggle Row", 60);
        var sound = Ui.CreateToggle(toggles, "Sound Toggle", "Sound", true, labelColor: Ink);
        // Attached after the toggle has its starting value, so only later changes are reported.
        sound.onValueChanged.AddListener(on => Say($"Sound {(on ? "on" : "off")}"));
        var vib = Ui.CreateToggle(toggles, "Vibration Toggle", "Vibration", false, labelColor: Ink);
        vib.onValueChanged.AddListener(on => Say($"Vibration {(on ? "on" : "off")}"));

        Caption(col, "Sliders");
        var volumeRow = HRow(col, "Volume Row", 56);
        var volume = Ui.CreateSlider(volumeRow, "Volume Slider", 0, 1, 0.65f);
        // Row has made sure that the LayoutElement exists. The width goes on it too, because the
        // horizontal group sizes the slider from it.
        Row(volume, 48).gameObject.GetComponent<LayoutElement>()!.preferredWidth = 400;
        // Written by hand to match the starting value of 0.65, since the listener below runs only
        // on a change.
        var volumeText = Ui.CreateText(volumeRow, "Volume Value", "65 %", 32, Ink, TextAnchor.MiddleRight);
        volume.onValueChanged.AddListener(v => volumeText.text = $"{MathF.Round(v * 100)} %");

        var convertRow = HRow(col, "Convert Row", 56);
        var left = Ui.CreateText(convertRow, "Convert Left", "0", 32, Ink, TextAnchor.MiddleRight);
        var convert = Ui.CreateSlider(convertRow, "Convert Slider", -100, 100, 0, Color.FromBytes(240, 160, 60));
        // Keeps the value on whole steps, so the labels, which show no decimals, match it exactly.
        convert.wholeNumbers = true;
        Row(convert, 48).gameObject.GetComponent<LayoutElement>()!.preferredWidth = 360;
        var right = Ui.CreateText(convertRow, "Convert Right", "0", 32, Ink, TextAnchor.MiddleLeft);
        // The two labels mirror each other: at 30 the left one reads -30 and the right one 30.
        convert.onValueChanged.AddListener(v =>
        {
            left.text = (-v).ToString("0");
            right.text = v.ToString("0");
        });

        Caption(col, "Text fields");
        var name = Row(Ui.CreateInputField(col, "Name Field", "Your name (20 characters)"), 76);
        name.characterLimit = 20;
        // Reports once when editing ends, not at each key.
        name.onEndEdit.AddListener(s => Say($"Name: \"{s}\""));
        var ro = Row(Ui.CreateInputField(col, "Read-only Field"), 76);
        ro.text = "Read-only text";
        ro.readOnly = true;

        Caption(col, "Popups");
        var popups = HRow(col, "Popup Row", 90);
        Ui.CreateButton(popups, "Message Button", "Message", () =>
            NativePopups.ShowMessage("Notice", "A message popup with one button.", "OK", () => Say("Message closed")),
            Color.FromBytes(90, 170, 110));
        // Each answer has its own callback, so the status line tells which button closed the
        // popup.
        Ui.CreateButton(popups, "Confirm Button", "Confirm", () =>
            NativePopups.ShowConfirm("", "Spend 100 coins on this?", "Cancel", () => Say("Confirm: Cancel"), "OK", () => Say("Confirm: OK")),
            Color.FromBytes(230, 140, 60));
        // The lambda looks the dialog up at the click. Passing the method directly would bind the
        // field now, while it is still null, because Build creates the dialog after this column.
        Ui.CreateButton(popups, "Gift Code Button", "Gift Code", () => _yoyaku.SetRewardItemAndShowDialog(), Color.FromBytes(150, 110, 220));
    }

    private static void Graphics(RectTransform col)
    {
        Caption(col, "Filled images");
        var fills = HRow(col, "Fill Row", 140, 24);
        FillSample(fills, "Horizontal Fill", Image.FillMethod.Horizontal, 0.7f, Color.FromBytes(90, 200, 120), new Vector2(200, 40), "pill");
        FillSample(fills, "Vertical Fill", Image.FillMethod.Vertical, 0.4f, Color.FromBytes(80, 160, 250), new Vector2(40, 140), "pill");
        // The origin is passed as a plain int because its meaning depends on the fill method,
        // hence the cast from the enum for full circles.
        FillSample(fills, "Radial Fill", Image.FillMethod.Radial360, 0.7f, Color.FromBytes(250, 200, 70), new Vector2(140, 140), "circle", (int)Image.Origin360.Top);
        FillSample(fills, "Half Fill", Image.FillMethod.Radial180, 0.5f, Color.FromBytes(240, 110, 110), new Vector2(140, 140), "ring");

        Caption(col, "Nine-sliced panels");
        var panels = HRow(col, "Panel Row", 120, 20);
        // The same "panel" sprite comes in two sizes, to show that the corners keep their shape
        // while the middle stretches.
        foreach (var (w, h, sprite, c) in new[] { (100f, 60f, "panel", Color.FromBytes(70, 80, 110)), (240f, 110f, "panel", Color.FromBytes(200, 90, 120)),
                     (140f, 110f, "panel_outline", Color.FromBytes(120, 220, 200)), (160f, 72f, "button", Color.FromBytes(240, 190, 80)) })
        {
            // The holder carries the size for the layout group, and the image just stretches to
            // fill it.
            var holder = Ui.CreateRect($"Panel {w}x{h}", panels);
            var le = holder.gameObject.AddComponent<LayoutElement>();
            le.preferredWidth = w;
            le.preferredHeight = h;
            Ui.CreateImage(holder, "Image", sprite, c).rectTransform.Stretch();
        }

        Caption(col, "Sprites");
        var grid = Row(Ui.CreateRect("Sprite Grid", col), 140);
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(64, 64);
        g.spacing = new Vector2(12, 12);
        foreach (var name in new[] { "coin", "gem", "lock", "star", "star_gold", "badge", "gear", "check", "cross", "plus",
                     "arrow_left", "arrow_right", "arrow_up", "arrow_down", "chevron_right", "circle", "knob", "minus" })
        {
            // Only "star" and "check" are tinted; white leaves the other sprites in their own
            // colours.
            var img = Ui.CreateImage(grid, name, name, name is "star" or "check" ? Color.FromBytes(120, 220, 140) : Color.white);
            // Drawn whole rather than in nine slices, so that keeping the aspect ratio applies.
            img.type = Image.Type.Simple;
            img.preserveAspect = true;
        }

        Caption(col, "Rich text");
        var rich = Ui.CreateText(col, "Rich Text", "Ryu  <size=26>Red</size>  <color=#FFB020>Lv 7</color>   <b>bold</b>  <color=#60D0FF>blue</color>  " +
                                                    "Def 40<size=24> %</size>", 38, Ink, TextAnchor.MiddleLeft);
        Row(rich, 56);
        var para = Ui.CreateText(col, "Paragraph", "Long texts wrap at word boundaries and Japanese wraps between " +
                                                   "characters: 日本語の文章は文字の間で折り返します。", 28, Ink, TextAnchor.UpperLeft);
        Row(para, 120);
    }

    /// <summary>
    /// Stacks two images of one sprite in a holder of the given size: the grey back shows the full
    /// shape, and the coloured fill, created later and so drawn over it, covers only the given
    /// share from 0 to 1.
    /// </summary>
    private static void FillSample(RectTransform row, string name, Image.FillMethod method, float amount, Color color, Vector2 size, string sprite, int origin = 0)
    {
        var holder = Ui.CreateRect(name, row);
        var le = holder.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = size.X;
        le.preferredHeight = size.Y;
        var back = Ui.CreateImage(holder, "Back", sprite, Color.FromBytes(60, 66, 82));
        back.rectTransform.Stretch();
        // The pill is sliced so that its round ends are not distorted at sizes such as 200 by 40.
        back.type = sprite == "pill" ? Image.Type.Sliced : Image.Type.Simple;
        var fill = Ui.CreateImage(holder, "Fill", sprite, color);
        fill.rectTransform.Stretch();
        // The method, origin and amount below take effect only with this type.
        fill.type = Image.Type.Filled;
        fill.fillMethod = method;
        fill.fillOrigin = origin;
        fill.fillAmount = amount;
    }

    private void Lists(RectTransform col)
    {
        Caption(col, "Scroll view");
        // The 24 items of 72 come to at least 1728 units in a view of 300, so there is always
        // something to scroll.
        var scroll = Row(Ui.CreateScrollView(col, "Item List", Color.FromBytes(28, 31, 40)), 300);
        for (var i = 1; i <= 24; i++)
        {
            // The click handler needs a copy, as the loop variable would read 25 by then. The name
            // and caption are built at once and can use it directly.
            var n = i;
            var b = Ui.CreateButton(scroll.content!, $"Item {i}", $"Item {i}  ·  アイテム {i}", () => Say($"Item {n} clicked"),
                i % 2 == 0 ? Color.FromBytes(64, 72, 92) : Color.FromBytes(74, 84, 108), 30);
            Row(b, 72);
        }

        var aligned = Row(Ui.CreateImage(col, "Alignment Box", "panel_outline", Color.FromBytes(90, 100, 130)), 120);
        foreach (var (anchor, label) in new[] { (TextAnchor.UpperLeft, "upper left"), (TextAnchor.MiddleCenter, "middle centre"), (TextAnchor.LowerRight, "lower right") })
        {
            var t = Ui.CreateText(aligned, label, label, 28, Ink, anchor);
            // All three texts cover the whole box less a margin of 14, so only their anchors keep
            // them apart.
            t.rectTransform.Stretch(14);
        }

        Caption(col, "Debug UI");
        // Left empty: it reserves room in the column, and Update draws over its place on the
        // screen.
        _debugArea = Row(Ui.CreateRect("Debug Area", col), 250);
    }

    private void Say(string what) => _status.text = what;

    /// <summary>The debug UI works in window pixels; it follows the canvas scale so it fits its area.</summary>
    protected override void Update()
    {
        // Read anew each frame, so the debug UI follows the layout and a resized window.
        var area = _debugArea.GetScreenRect();
        var scale = GetComponent<Canvas>()!.scaleFactor;
        DebugGui.fontSize = MathF.Round(24 * scale);
        DebugGui.rowHeight = MathF.Round(40 * scale);
        // The step from one line to the next: at scale 1 a row of 40 and a gap of 6 make 46.
        var row = DebugGui.rowHeight + 6;
        DebugGui.BeginArea(new Rect(area.x, area.y, area.width, area.height));
        DebugGui.LayoutLabel($"Debug UI  ·  {_debugValue:0.00}");
        _debugValue = DebugGui.LayoutSlider(_debugValue, 0, 1);
        var half = (area.width - 8) / 2;
        // The label and the slider take the first two lines, so this starts two steps down. Its
        // rectangle is in window pixels, hence the area's own x and y. The caption is built before
        // the count goes up, so a click shows in the next frame.
        if (DebugGui.Button(new Rect(area.x, area.y + 2 * row, half, DebugGui.rowHeight), $"Debug button ({_debugClicks})")) _debugClicks++;
        var list = new Rect(area.x + half + 8, area.y + 2 * row, half, area.height - 2 * row);
        var itemH = DebugGui.rowHeight - 4;
        // At scale 1 an item is 36 high with a gap of 4, so the content is 400 high in a list of
        // 250 - 92 = 158. Inside it, rectangles count from the content's own corner, which is why
        // the buttons start at 0.
        _debugScroll = DebugGui.BeginScrollView(list, _debugScroll, new Rect(0, 0, half, 10 * (itemH + 4)));
        for (var i = 0; i < 10; i++)
            if (DebugGui.Button(new Rect(0, i * (itemH + 4), half - 10, itemH), $"Effect {i + 1}")) Say($"Debug list: Effect {i + 1}");
        DebugGui.EndScrollView();
    }
}
