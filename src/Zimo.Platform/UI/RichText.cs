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

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private readonly record struct Open(string Name, float? Size, Color? Color);

    /// <summary>The runs of <paramref name="text"/>; with <paramref name="richText"/> off, one literal run.</summary>
    public static List<TextRun> Parse(string? text, bool richText = true)
    {
        text ??= "";
        if (!richText || text.IndexOf('<') < 0) return [new TextRun(text, null, null, false, false)];
        return TryParse(text) ?? [new TextRun(text, null, null, false, false)];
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

    private static List<TextRun>? TryParse(string text)
    {
        var runs = new List<TextRun>();
        var stack = new List<Open>();
        var sb = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<')
            {
                sb.Append(text[i++]);
                continue;
            }
            if (string.CompareOrdinal(text, i, NoParseOpen, 0, NoParseOpen.Length) == 0)
            {
                var end = text.IndexOf(NoParseClose, i + NoParseOpen.Length, StringComparison.Ordinal);
                if (end < 0) return null;
                sb.Append(text, i + NoParseOpen.Length, end - i - NoParseOpen.Length);
                i = end + NoParseClose.Length;
                continue;
            }
            if (!TryTag(text, i, out var name, out var closing, out var size, out var color, out var next))
            {
                sb.Append(text[i++]);
                continue;
            }
            Flush(runs, sb, stack);
            if (closing)
            {
                if (stack.Count == 0 || stack[^1].Name != name) return null;
                stack.RemoveAt(stack.Count - 1);
            }
            else
            {
                if (stack.Count >= MaxDepth) return null;
                stack.Add(new Open(name, size, color));
            }
            i = next;
        }
        if (stack.Count > 0) return null;
        Flush(runs, sb, stack);
        if (runs.Count == 0) runs.Add(new TextRun("", null, null, false, false));
        return runs;
    }

    private static void Flush(List<TextRun> runs, StringBuilder sb, List<Open> stack)
    {
        if (sb.Length == 0) return;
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
        runs.Add(new TextRun(sb.ToString(), size, color, bold, italic));
        sb.Clear();
    }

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
            var n = body[1..].ToString();
            if (n is not ("b" or "i" or "size" or "color")) return false;
            name = n;
            next = end + 1;
            return true;
        }
        var eq = body.IndexOf('=');
        var tagName = (eq < 0 ? body : body[..eq]).ToString();
        var value = eq < 0 ? "" : body[(eq + 1)..].ToString().Trim('"', '\'');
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
                    if (!Color.TryParseHtml(value, out var c)) return false;
                    color = c;
                }
                else if (Named.TryGetValue(value, out var c)) color = c;
                else return false;
                break;
            default:
                return false;
        }
        name = tagName;
        next = end + 1;
        return true;
    }
}
