using System.Globalization;
using System.Text;

namespace Zimo.Platform.UI;

/// <summary>A run of text with one style; null size or colour means the text's own.</summary>
public readonly record struct TextRun(string Text, float? Size, Color? Color, bool Bold, bool Italic);

/// <summary>
/// Rich-text markup: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;size=N&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;</c> or
/// <c>&lt;color=name&gt;</c>, each closed by its end tag, nested properly; <c>&lt;noparse&gt;…&lt;/noparse&gt;</c> shows its
/// content literally. Tag names are lower case. A '&lt;' that does not begin a valid tag is literal text. A text whose
/// tags do not nest (an end tag that does not close the innermost open tag, a tag left open, nesting deeper than
/// <see cref="MaxDepth"/>) is shown as plain text, markup included.
/// </summary>
public static class RichText
{
    public const int MaxDepth = 32;
    /// <summary>Sizes in markup are clamped to this range.</summary>
    public const float MinSize = 1f, MaxSize = 500f;

    private const string NoParseOpen = "<noparse>", NoParseClose = "</noparse>";

    private static readonly Dictionary<string, Color> Named = new()
    {
        ["aqua"] = Hex(0x00FFFF), ["cyan"] = Hex(0x00FFFF), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000FF),
        ["brown"] = Hex(0xA52A2A), ["darkblue"] = Hex(0x0000A0), ["fuchsia"] = Hex(0xFF00FF), ["magenta"] = Hex(0xFF00FF),
        ["green"] = Hex(0x008000), ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xADD8E6),
        ["lime"] = Hex(0x00FF00), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xFF0000), ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xFFFFFF), ["yellow"] = Hex(0xFFFF00),
    };

    private static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> NamedBySpan =
        Named.GetAlternateLookup<ReadOnlySpan<char>>();

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private readonly record struct Open(string Name, float? Size, Color? Color);

    /// <summary>The runs of <paramref name="text"/>; with <paramref name="richText"/> off, one literal run.</summary>
    public static List<TextRun> Parse(string? text, bool richText = true)
    {
        var runs = new List<TextRun>();
        ParseInto(text, richText, runs);
        return runs;
    }

    /// <summary>As <see cref="Parse"/>, into <paramref name="runs"/> (cleared first). A text without markup is its own
    /// one run; run texts come from <see cref="TextStrings"/>, so a text parsed before allocates nothing.</summary>
    internal static void ParseInto(string? text, bool richText, List<TextRun> runs)
    {
        text ??= "";
        runs.Clear();
        if (!richText || text.IndexOf('<') < 0 || !TryParse(text, runs))
        {
            runs.Clear();
            runs.Add(new TextRun(text, null, null, false, false));
        }
    }

    /// <summary>The visible characters: markup removed where it parses, the whole text when it does not.</summary>
    public static string ToPlain(string? text, bool richText = true)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, richText)) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>Makes untrusted text show literally inside rich text (player names, peer data).</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? "";
        // Inside noparse only its own end tag is special; split that one across two noparse blocks.
        return NoParseOpen + text.Replace(NoParseClose, "</nopa" + NoParseClose + NoParseOpen + "rse>", StringComparison.Ordinal) + NoParseClose;
    }

    // Scratch of the parse (one at a time, on the thread that lays out).
    private static readonly List<Open> Stack = new();
    private static char[] _chars = new char[64];
    private static int _charCount;

    private static void Append(char c)
    {
        if (_charCount == _chars.Length) Array.Resize(ref _chars, _chars.Length * 2);
        _chars[_charCount++] = c;
    }

    private static void Append(ReadOnlySpan<char> s)
    {
        foreach (var c in s) Append(c);
    }

    private static bool TryParse(string text, List<TextRun> runs)
    {
        var stack = Stack;
        stack.Clear();
        _charCount = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<')
            {
                Append(text[i++]);
                continue;
            }
            if (string.CompareOrdinal(text, i, NoParseOpen, 0, NoParseOpen.Length) == 0)
            {
                var end = text.IndexOf(NoParseClose, i + NoParseOpen.Length, StringComparison.Ordinal);
                if (end < 0) return false;
                Append(text.AsSpan(i + NoParseOpen.Length, end - i - NoParseOpen.Length));
                i = end + NoParseClose.Length;
                continue;
            }
            if (!TryTag(text, i, out var name, out var closing, out var size, out var color, out var next))
            {
                Append(text[i++]);
                continue;
            }
            Flush(runs, stack);
            if (closing)
            {
                if (stack.Count == 0 || stack[^1].Name != name) return false;
                stack.RemoveAt(stack.Count - 1);
            }
            else
            {
                if (stack.Count >= MaxDepth) return false;
                stack.Add(new Open(name, size, color));
            }
            i = next;
        }
        if (stack.Count > 0) return false;
        Flush(runs, stack);
        if (runs.Count == 0) runs.Add(new TextRun("", null, null, false, false));
        return true;
    }

    private static void Flush(List<TextRun> runs, List<Open> stack)
    {
        if (_charCount == 0) return;
        float? size = null;
        Color? color = null;
        bool bold = false, italic = false;
        foreach (var o in stack)
        {
            switch (o.Name)
            {
                case "b": bold = true; break;
                case "i": italic = true; break;
                case "size": size = o.Size; break;
                case "color": color = o.Color; break;
            }
        }
        runs.Add(new TextRun(TextStrings.Get(_chars.AsSpan(0, _charCount)), size, color, bold, italic));
        _charCount = 0;
    }

    /// <summary>The tag name as one of the literal names, or null.</summary>
    private static string? TagName(ReadOnlySpan<char> n) => n switch
    {
        "b" => "b",
        "i" => "i",
        "size" => "size",
        "color" => "color",
        _ => null,
    };

    private static bool TryTag(string s, int at, out string name, out bool closing, out float? size, out Color? color, out int next)
    {
        name = "";
        size = null;
        color = null;
        next = at;
        closing = false;
        var end = s.IndexOf('>', at + 1);
        if (end < 0) return false;
        var body = s.AsSpan(at + 1, end - at - 1);
        closing = body.Length > 0 && body[0] == '/';
        if (closing)
        {
            if (TagName(body[1..]) is not { } n) return false;
            name = n;
            next = end + 1;
            return true;
        }
        var eq = body.IndexOf('=');
        var tagName = TagName(eq < 0 ? body : body[..eq]);
        var value = eq < 0 ? default : body[(eq + 1)..].Trim("\"'");
        switch (tagName)
        {
            case "b" or "i" when eq < 0:
                break;
            case "size" when eq > 0:
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) return false;
                size = Math.Clamp(v, MinSize, MaxSize);
                break;
            case "color" when eq > 0:
                if (value.StartsWith('#'))
                {
                    if (!Color.TryParseHtml(TextStrings.Get(value), out var c)) return false;
                    color = c;
                }
                else if (NamedBySpan.TryGetValue(value, out var c)) color = c;
                else return false;
                break;
            default:
                return false;
        }
        name = tagName!;
        next = end + 1;
        return true;
    }
}

/// <summary>Strings of laid-out text shared by content: a span seen before gives back the same string. Bounded (emptied
/// past <see cref="Capacity"/> entries); main thread only.</summary>
internal static class TextStrings
{
    private const int Capacity = 4096;
    private static readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> BySpan =
        Strings.GetAlternateLookup<ReadOnlySpan<char>>();

    public static string Get(ReadOnlySpan<char> chars)
    {
        if (chars.Length == 0) return "";
        if (BySpan.TryGetValue(chars, out var s)) return s;
        if (Strings.Count >= Capacity) Strings.Clear();
        s = new string(chars);
        Strings[s] = s;
        return s;
    }
}
