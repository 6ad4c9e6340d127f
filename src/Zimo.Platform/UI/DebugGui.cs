using System.Numerics;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;

namespace Zimo.Platform.UI;

/// <summary>
/// An immediate-mode UI for development scenes. Call the controls every frame from Update (phase 6); each reads the
/// frame's mouse from the device snapshot and records what to draw, which is drawn in phase 12 over every canvas and the
/// focus frame, in call order. Rectangles are window pixels, origin top left. A control
/// is known by its place in the frame's call order, so call the same controls in the same order each frame.
/// A button reports true in the frame the mouse is released over it after being pressed on it; a slider follows the
/// mouse while pressed on it; a scroll view scrolls with the wheel over it and clips its controls.
/// </summary>
public static class DebugGui
{
    private readonly record struct Command(Rect Rect, Color Color, string? Text, float Size, TextAnchor Align, Rect? Clip, Font? Font);

    private static readonly List<Command> Commands = new();
    private static readonly Stack<(Rect Clip, Vector2 Offset)> Views = new();
    private static int _frame = -1, _nextId, _hot;
    private static Vector2 _areaCursor;
    private static Rect _area;

    public static float fontSize { get; set; } = 20f;
    /// <summary>The font of the controls' texts from the next control on; null for the default pair (Latin, and CJK for
    /// Japanese characters). A font made from a system font draws every character with it.</summary>
    public static Font? font { get; set; }
    public static Color textColor { get; set; } = Color.white;
    public static Color controlColor { get; set; } = new(0.25f, 0.27f, 0.32f, 0.92f);
    public static Color hoverColor { get; set; } = new(0.33f, 0.36f, 0.43f, 0.95f);
    public static Color activeColor { get; set; } = new(0.2f, 0.45f, 0.8f, 1f);
    /// <summary>Height of one row of the automatic layout (see <see cref="BeginArea"/>).</summary>
    public static float rowHeight { get; set; } = 36f;

    internal static void Reset()
    {
        Commands.Clear();
        Views.Clear();
        _frame = -1;
        _hot = 0;
        font = null;
        fontSize = 20f;
    }

    public static void Label(Rect rect, string text, TextAnchor align = TextAnchor.MiddleLeft)
    {
        BeginControl();
        AddText(Place(rect), text, align);
    }

    public static bool Button(Rect rect, string text)
    {
        var id = BeginControl();
        var r = Place(rect);
        var (over, pressed, released) = Mouse(r);
        if (pressed && over) _hot = id;
        var clicked = released && _hot == id && over;
        if (released && _hot == id) _hot = 0;
        AddBox(r, _hot == id ? activeColor : over ? hoverColor : controlColor);
        AddText(r, text, TextAnchor.MiddleCenter);
        return clicked;
    }

    public static float HorizontalSlider(Rect rect, float value, float min, float max)
    {
        var id = BeginControl();
        var r = Place(rect);
        var (over, pressed, released) = Mouse(r);
        var input = Engine.Input;
        if (pressed && over) _hot = id;
        if (_hot == id && r.width > 0)
        {
            var t = Math.Clamp((input.MousePosition.X - r.x) / r.width, 0f, 1f);
            value = float.Lerp(min, max, t);
            if (released || !input.MouseDown) _hot = 0;
        }
        var n = max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        AddBox(new Rect(r.x, r.y + r.height / 2 - 3, r.width, 6), controlColor);
        AddBox(new Rect(r.x, r.y + r.height / 2 - 3, r.width * n, 6), activeColor);
        AddBox(new Rect(r.x + r.width * n - 8, r.y + 2, 16, r.height - 4), _hot == id ? activeColor : over ? Color.white : new Color(0.85f, 0.85f, 0.9f));
        return value;
    }

    /// <summary>Starts a clipped view of <paramref name="content"/> (its own coordinates from 0, 0) scrolled by
    /// <paramref name="scroll"/>; returns the new scroll position. Close with <see cref="EndScrollView"/>.</summary>
    public static Vector2 BeginScrollView(Rect view, Vector2 scroll, Rect content)
    {
        BeginControl();
        var r = Place(view);
        var (over, _, _) = Mouse(r);
        var maxY = MathF.Max(0, content.height - r.height);
        var maxX = MathF.Max(0, content.width - r.width);
        if (over) scroll.Y -= Engine.Input.MouseWheel * rowHeight * 2;
        scroll = new Vector2(Math.Clamp(scroll.X, 0, maxX), Math.Clamp(scroll.Y, 0, maxY));
        AddBox(r, new Color(0, 0, 0, 0.35f));
        if (maxY > 0)
        {
            var barH = MathF.Max(20, r.height * r.height / content.height);
            AddBox(new Rect(r.xMax - 6, r.y + (r.height - barH) * scroll.Y / maxY, 4, barH), new Color(1, 1, 1, 0.5f));
        }
        var clip = Views.Count > 0 ? Intersect(Views.Peek().Clip, r) : r;
        Views.Push((clip, new Vector2(r.x, r.y) - scroll));
        return scroll;
    }

    public static void EndScrollView()
    {
        if (Views.Count > 0) Views.Pop();
    }

    /// <summary>Starts an area whose Layout* controls stack downwards, one row each.</summary>
    public static void BeginArea(Rect area)
    {
        BeginControl();
        _area = area;
        _areaCursor = new Vector2(area.x, area.y);
    }

    public static void LayoutLabel(string text) => Label(NextRow(), text);
    public static bool LayoutButton(string text) => Button(NextRow(), text);
    public static float LayoutSlider(float value, float min, float max) => HorizontalSlider(NextRow(), value, min, max);

    private static Rect NextRow()
    {
        var r = new Rect(_areaCursor.X, _areaCursor.Y, _area.width, rowHeight);
        _areaCursor.Y += rowHeight + 6;
        return r;
    }

    private static int BeginControl()
    {
        if (_frame != Time.frameCount)
        {
            _frame = Time.frameCount;
            _nextId = 0;
            Commands.Clear();
            Views.Clear();
        }
        return ++_nextId;
    }

    private static Rect Place(Rect r)
    {
        if (Views.Count == 0) return r;
        var o = Views.Peek().Offset;
        return new Rect(r.x + o.X, r.y + o.Y, r.width, r.height);
    }

    private static (bool Over, bool Pressed, bool Released) Mouse(Rect r)
    {
        var input = Engine.Input;
        var p = input.MousePosition;
        var over = r.Contains(p) && (Views.Count == 0 || Views.Peek().Clip.Contains(p));
        return (over, input.MousePressed, input.MouseReleased);
    }

    private static void AddBox(Rect r, Color c) => Commands.Add(new Command(r, c, null, 0, TextAnchor.UpperLeft, Views.Count > 0 ? Views.Peek().Clip : null, null));

    private static void AddText(Rect r, string text, TextAnchor align) =>
        Commands.Add(new Command(r, textColor, text, fontSize, align, Views.Count > 0 ? Views.Peek().Clip : null, font));

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        return new Rect(x0, y0, MathF.Max(0, MathF.Min(a.xMax, b.xMax) - x0), MathF.Max(0, MathF.Min(a.yMax, b.yMax) - y0));
    }

    internal static void Draw(DrawList list)
    {
        if (_frame != Time.frameCount) return;
        foreach (var c in Commands)
        {
            if (c.Text is null)
            {
                list.Ui.Add(new UiItem { Kind = UiItemKind.Quad, Rect = c.Rect, Color = c.Color, Uv = new Rect(0, 0, 1, 1), Clip = c.Clip, ScaleX = 1 });
                continue;
            }
            var japanese = c.Font?.SystemName is null && (c.Font?.IsJapanese == true || Font.ContainsCjk(c.Text));
            var size = c.Font?.SystemName is { } family ? Font.Measurer.Measure(c.Text, c.Size, family) : Font.Measurer.Measure(c.Text, c.Size, false, japanese);
            var h = c.Size * TextLayout.LineFactor;
            var col = (int)c.Align % 3;
            var x = col switch { 0 => c.Rect.x + 6, 1 => c.Rect.x + (c.Rect.width - size.X) / 2, _ => c.Rect.xMax - size.X - 6 };
            var y = c.Rect.y + (c.Rect.height - h) / 2;
            list.Ui.Add(new UiItem
            {
                Kind = UiItemKind.Text, Rect = new Rect(x, y, size.X, h), Color = c.Color, Text = c.Text, FontSize = c.Size,
                Japanese = japanese, ScaleX = 1, Clip = c.Clip, FontName = c.Font?.SystemName,
            });
        }
    }
}
