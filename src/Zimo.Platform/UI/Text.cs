using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Platform.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A label. Lines break at '\n' and, with <see cref="HorizontalWrapMode.Wrap"/>, where the next word would pass the
/// rectangle's width (after spaces and between Japanese characters, never before closing punctuation; a word longer
/// than a line breaks between characters). With <see cref="VerticalWrapMode.Truncate"/> lines below the rectangle are
/// dropped, but the first line always shows. Line height is 1.15 × the largest size on the line, times
/// <see cref="lineSpacing"/> between lines. Rich text (see <see cref="RichText"/>) applies while
/// <see cref="supportRichText"/> is on; turn it off for any text that shows a player's name or peer data. The
/// horizontal scale of the glyphs is the object's x scale relative to its y scale.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    /// <summary>Sizes are clamped to this range when drawn and measured.</summary>
    public const int MaxFontSize = 500;

    private string _text = "";
    private int _fontSize = 14;
    private Font _font = Font.Default;
    private FontStyle _fontStyle;
    private bool _rich = true;
    private float _lineSpacing = 1f;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    // Laid-out lines without wrapping and at the last wrap width, rebuilt in place when stale.
    private readonly TextLayout _free = new(), _wrapped = new();
    private bool _freeValid, _wrappedValid;
    private static readonly List<TextRun> Runs = new();
    private float _preferredWidth, _preferredHeight;

    public Text()
    {
        color = new Color(50f / 255, 50f / 255, 50f / 255, 1f);
    }

    public string text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    public int fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Clamp(value, 0, MaxFontSize));
    }

    public Font font
    {
        get => _font;
        set => Set(ref _font, value ?? Font.Default);
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public bool supportRichText
    {
        get => _rich;
        set => Set(ref _rich, value);
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _hOverflow;
        set => Set(ref _hOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _vOverflow;
        set => Set(ref _vOverflow, value);
    }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The characters shown (markup removed when rich text applies and parses).</summary>
    public string visibleText => RichText.ToPlain(_text, _rich);

    public float minWidth => 0;
    public float minHeight => 0;
    /// <summary>The widest line without wrapping.</summary>
    public float preferredWidth => _preferredWidth;
    /// <summary>The height of the lines at the rectangle's current width (wrapping as set), untruncated.</summary>
    public float preferredHeight => _preferredHeight;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    public void CalculateLayoutInputHorizontal() => _preferredWidth = Layout(null).Width;

    public void CalculateLayoutInputVertical() =>
        _preferredHeight = Layout(_hOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : null).Height;

    /// <summary>The lines for a width limit (null: no wrapping), cached until something changes.</summary>
    internal TextLayout Layout(float? wrapWidth)
    {
        var measurer = Font.Measurer;
        var c = wrapWidth is null ? _free : _wrapped;
        var valid = wrapWidth is null ? _freeValid : _wrappedValid;
        if (valid && c.WrapWidth == wrapWidth && ReferenceEquals(c.Measurer, measurer)) return c;
        RichText.ParseInto(_text, _rich, Runs);
        TextLayout.Build(c, Runs, _fontSize, _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
            _font.IsJapanese, _lineSpacing, wrapWidth, measurer);
        Runs.Clear();
        if (wrapWidth is null) _freeValid = true;
        else _wrappedValid = true;
        return c;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _freeValid = _wrappedValid = false;
        SetLayoutDirty();
    }

    private float[] _placeX = [], _placeTop = [];

    /// <summary>The laid-out lines as drawn in the current rectangle: the layout, how many lines show, and each shown
    /// line's left x and top y in local space (arrays of at least that many entries, reused by the next call).</summary>
    internal (TextLayout Layout, int Shown, float[] X, float[] Top) Placement()
    {
        var r = rectTransform.rect;
        var layout = Layout(_hOverflow == HorizontalWrapMode.Wrap ? r.width : null);
        var lines = layout.Lines;
        var shown = lines.Count;
        if (_vOverflow == VerticalWrapMode.Truncate)
        {
            shown = 0;
            foreach (var line in lines)
            {
                if (shown > 0 && line.Bottom > r.height + 0.5f) break;
                shown++;
            }
        }
        var height = shown == 0 ? 0 : lines[shown - 1].Bottom;
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => r.yMax,
            1 => r.yMax - (r.height - height) / 2,
            _ => r.yMin + height,
        };
        if (_placeX.Length < shown)
        {
            _placeX = new float[shown];
            _placeTop = new float[shown];
        }
        var xs = _placeX;
        var tops = _placeTop;
        for (var li = 0; li < shown; li++)
        {
            var line = lines[li];
            xs[li] = col switch
            {
                0 => r.xMin,
                1 => r.xMin + (r.width - line.Width) / 2,
                _ => r.xMax - line.Width,
            };
            tops[li] = top - line.Top;
        }
        return (layout, shown, xs, tops);
    }

    /// <summary>Where a caret before character <paramref name="index"/> of the shown text stands: local x, the line's top
    /// y and its height.</summary>
    internal (float X, float Top, float Height) CaretAt(int index)
    {
        var (layout, shown, xs, tops) = Placement();
        if (shown == 0)
        {
            var r = rectTransform.rect;
            return (r.xMin, r.yMax, _fontSize * TextLayout.LineFactor);
        }
        var li = 0;
        for (var i = 0; i < shown; i++)
            if (layout.Lines[i].Stops[0].Source <= index) li = i;
        var line = layout.Lines[li];
        var x = line.Stops[^1].X;
        foreach (var (source, sx) in line.Stops)
        {
            if (source < index) continue;
            x = sx;
            break;
        }
        return (xs[li] + x, tops[li], line.Size * TextLayout.LineFactor);
    }

    /// <summary>The character index nearest to a local point (for carets placed by the pointer).</summary>
    internal int IndexAt(System.Numerics.Vector2 local)
    {
        var (layout, shown, xs, tops) = Placement();
        if (shown == 0) return 0;
        var li = shown - 1;
        for (var i = 0; i < shown; i++)
        {
            if (local.Y < tops[i] - layout.Lines[i].Size * TextLayout.LineFactor) continue;
            li = i;
            break;
        }
        var line = layout.Lines[li];
        var best = line.Stops[0].Source;
        var bestD = float.MaxValue;
        foreach (var (source, sx) in line.Stops)
        {
            var d = MathF.Abs(xs[li] + sx - local.X);
            if (d >= bestD) continue;
            bestD = d;
            best = source;
        }
        return best;
    }

    internal override void Emit(UiEmitter e)
    {
        if (_text.Length == 0 || _fontSize <= 0) return;
        var (layout, shown, xs, tops) = Placement();
        var baseColor = color;
        var fontName = _font.SystemName;
        for (var li = 0; li < shown; li++)
        {
            var line = layout.Lines[li];
            foreach (var seg in line.Segments)
            {
                var boxH = seg.Size * TextLayout.LineFactor;
                var y = tops[li] - (line.Size - seg.Size) * TextLayout.AscentFraction - boxH;
                var segColor = seg.Color is { } sc ? sc : baseColor;
                e.Text(new Rect(xs[li] + seg.X, y, seg.Width, boxH), seg.Text, seg.Size, seg.Bold, seg.Japanese, fontName,
                    DrawColor(segColor, e.GroupAlpha));
            }
        }
    }
}

/// <summary>Lines of styled segments in text space: x from the line's start, line tops measured down from the first
/// line's top.</summary>
internal sealed class TextLayout
{
    public const float LineFactor = 1.15f;
    public const float AscentFraction = 0.9f;

    public readonly record struct Segment(string Text, float X, float Width, float Size, bool Bold, Color? Color, bool Japanese);

    public sealed class Line
    {
        public readonly List<Segment> Segments = new();
        /// <summary>Caret stops: a character index of the source text and the x before it; the last is the line's end.</summary>
        public readonly List<(int Source, float X)> Stops = new();
        public float Width, Size, Top, Bottom;
    }

    public readonly List<Line> Lines = new();
    public float? WrapWidth;
    public ITextMeasurer Measurer = null!;
    public bool Japanese;
    public float Width, Height;
    public int SourceLength;
    private readonly List<Line> _spareLines = new();

    /// <summary>One character (or surrogate pair) of run <see cref="Style"/>, at <see cref="Offset"/> in its text.</summary>
    private readonly record struct Cluster(int Style, int Offset, int Length, char First, float Width, bool Space, bool Cjk, int Source, bool CjkFont)
    {
        public bool NewLine => First == '\n';
    }

    private const string NoBreakBefore = "、。，．・：；？！ー」』）〕］｝〉》】ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ…‥,.!?)]}%";
    private const string NoBreakAfter = "「『（〔［｛〈《【([{";

    // Scratch of Build (one build at a time, on the thread that lays out).
    private static readonly List<(float Size, bool Bold, Color? Color)> Styles = new();
    private static readonly List<Cluster> Clusters = new();
    private static readonly List<(int Start, int End)> LineRanges = new();
    private static char[] _chars = new char[64];

    public static TextLayout Build(List<TextRun> runs, int fontSize, bool boldAll, bool japanese, float lineSpacing, float? wrapWidth, ITextMeasurer measurer)
    {
        var layout = new TextLayout();
        Build(layout, runs, fontSize, boldAll, japanese, lineSpacing, wrapWidth, measurer);
        return layout;
    }

    /// <summary>Lays <paramref name="runs"/> out into <paramref name="layout"/>, reusing its lines; segment texts are a
    /// run's own string when they cover it, else shared ones (<see cref="TextStrings"/>).</summary>
    public static void Build(TextLayout layout, List<TextRun> runs, int fontSize, bool boldAll, bool japanese, float lineSpacing, float? wrapWidth, ITextMeasurer measurer)
    {
        foreach (var old in layout.Lines)
        {
            old.Segments.Clear();
            old.Stops.Clear();
            layout._spareLines.Add(old);
        }
        layout.Lines.Clear();
        layout.WrapWidth = wrapWidth;
        layout.Measurer = measurer;
        layout.Japanese = japanese;
        layout.Width = layout.Height = 0;
        var styles = Styles;
        var clusters = Clusters;
        var lines = LineRanges;
        styles.Clear();
        clusters.Clear();
        lines.Clear();
        var sourceBase = 0;
        foreach (var run in runs)
        {
            var size = Math.Clamp(run.Size ?? fontSize, 0f, Text.MaxFontSize);
            var bold = boldAll || run.Bold;
            styles.Add((size, bold, run.Color));
            var style = styles.Count - 1;
            var s = run.Text;
            for (var i = 0; i < s.Length; i++)
            {
                var ch = s[i];
                if (ch == '\r') continue;
                if (ch == '\n')
                {
                    clusters.Add(new Cluster(style, i, 1, '\n', 0, false, false, sourceBase + i, false));
                    continue;
                }
                var len = char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
                var cjk = Font.IsCjk(ch);
                var cjkFont = japanese || cjk;
                clusters.Add(new Cluster(style, i, len, ch, CharWidth(measurer, s, i, len, size, bold, cjkFont), ch == ' ', cjk, sourceBase + i, cjkFont));
                i += len - 1;
            }
            sourceBase += s.Length;
        }
        layout.SourceLength = sourceBase;

        var start = 0;
        var x = 0f;
        var lastBreak = -1; // a line may end after this cluster
        for (var i = 0; i < clusters.Count; i++)
        {
            var c = clusters[i];
            if (c.NewLine)
            {
                lines.Add((start, i));
                start = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            if (i > start && CanBreakBefore(clusters, i)) lastBreak = i - 1;
            if (wrapWidth is { } limit && !c.Space && x + c.Width > limit + 0.01f && i > start)
            {
                var cut = lastBreak >= start ? lastBreak + 1 : i;
                lines.Add((start, cut));
                start = cut;
                x = 0;
                lastBreak = -1;
                for (var k = start; k < i; k++)
                {
                    x += clusters[k].Width;
                    if (k + 1 > start && CanBreakBefore(clusters, k + 1)) lastBreak = k;
                }
            }
            x += c.Width;
        }
        lines.Add((start, clusters.Count));

        var top = 0f;
        for (var li = 0; li < lines.Count; li++)
        {
            var (s0, e0) = lines[li];
            Line line;
            if (layout._spareLines.Count > 0)
            {
                line = layout._spareLines[^1];
                layout._spareLines.RemoveAt(layout._spareLines.Count - 1);
            }
            else line = new Line();
            var end = e0;
            while (end > s0 && clusters[end - 1].Space) end--; // trailing spaces do not count
            var lineSize = 0f;
            for (var k = s0; k < e0; k++) lineSize = MathF.Max(lineSize, styles[clusters[k].Style].Size);
            if (e0 == s0) lineSize = s0 < clusters.Count ? styles[clusters[s0].Style].Size : (styles.Count > 0 ? styles[^1].Size : fontSize);
            var segLength = 0;
            var segX = 0f;
            var segW = 0f;
            var segStyle = -1;
            var segCjk = false;
            var lx = 0f;
            for (var k = s0; k < end; k++)
            {
                var c = clusters[k];
                if ((c.Style != segStyle || c.CjkFont != segCjk) && segLength > 0)
                {
                    AddSegment(line, runs[segStyle].Text, segLength, segX, segW, styles[segStyle], segCjk);
                    segLength = 0;
                }
                if (segLength == 0)
                {
                    segX = lx;
                    segW = 0;
                    segStyle = c.Style;
                    segCjk = c.CjkFont;
                }
                var text = runs[c.Style].Text;
                if (segLength + c.Length > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, segLength + c.Length));
                text.CopyTo(c.Offset, _chars, segLength, c.Length);
                segLength += c.Length;
                segW += c.Width;
                lx += c.Width;
            }
            if (segLength > 0) AddSegment(line, runs[segStyle].Text, segLength, segX, segW, styles[segStyle], segCjk);
            var sx = 0f;
            for (var k = s0; k < e0; k++)
            {
                line.Stops.Add((clusters[k].Source, sx));
                sx += clusters[k].Width;
            }
            var endSource = e0 > s0 ? clusters[e0 - 1].Source + clusters[e0 - 1].Length
                : s0 < clusters.Count ? clusters[s0].Source : sourceBase;
            line.Stops.Add((endSource, sx));
            line.Width = lx;
            line.Size = lineSize;
            line.Top = top;
            line.Bottom = top + lineSize * LineFactor;
            top += lineSize * LineFactor * (li + 1 < lines.Count ? lineSpacing : 1f);
            layout.Lines.Add(line);
            layout.Width = MathF.Max(layout.Width, lx);
        }
        layout.Height = layout.Lines.Count == 0 ? 0 : layout.Lines[^1].Bottom;
        if (clusters.Count == 0) layout.Height = 0;
        styles.Clear();
        clusters.Clear();
        lines.Clear();
    }

    /// <summary>Adds the segment held in the scratch characters: the run's own string when it is the whole run.</summary>
    private static void AddSegment(Line line, string runText, int length, float x, float width, (float Size, bool Bold, Color? Color) st, bool cjk)
    {
        var chars = _chars.AsSpan(0, length);
        var text = chars.SequenceEqual(runText) ? runText : TextStrings.Get(chars);
        line.Segments.Add(new Segment(text, x, width, st.Size, st.Bold, st.Color, cjk));
    }

    /// <summary>Whether a line may end before cluster <paramref name="i"/>: after a space, or next to a Japanese
    /// character unless the punctuation rules forbid it. Spaces themselves hang at the line's end.</summary>
    private static bool CanBreakBefore(List<Cluster> clusters, int i)
    {
        if (i <= 0 || i >= clusters.Count) return false;
        var prev = clusters[i - 1];
        var cur = clusters[i];
        if (cur.Space || prev.NewLine || cur.NewLine) return false;
        if (prev.Space) return true;
        if (!prev.Cjk && !cur.Cjk) return false;
        return NoBreakBefore.IndexOf(cur.First) < 0 && NoBreakAfter.IndexOf(prev.First) < 0;
    }

    // Advances by measurer, code point, size, bold and CJK font.
    private static readonly Dictionary<(ITextMeasurer, int, float, bool, bool), float> Widths = new();

    private static float CharWidth(ITextMeasurer m, string s, int at, int length, float size, bool bold, bool japanese)
    {
        var key = (m, length == 2 ? char.ConvertToUtf32(s[at], s[at + 1]) : s[at], size, bold, japanese);
        if (Widths.TryGetValue(key, out var w)) return w;
        if (Widths.Count > 20000) Widths.Clear();
        w = m.Measure(s.Substring(at, length), size, bold, japanese).X;
        Widths[key] = w;
        return w;
    }
}
