using System.Globalization;
using System.Text.RegularExpressions;

namespace Zimo.Platform.UI;

/// <summary>The first whole number in a text, with what stands before and after it, so the number can be rewritten
/// (counted up) in the same style: digits grouped by commas stay grouped.</summary>
internal readonly partial record struct NumberText(string Prefix, long Value, bool Grouped, string Suffix)
{
    [GeneratedRegex(@"\d{1,3}(?:,\d{3})+(?!\d)|\d+")]
    private static partial Regex Number();

    public static bool TryParse(string? text, out NumberText parsed)
    {
        parsed = default;
        if (string.IsNullOrEmpty(text)) return false;
        var m = Number().Match(text);
        if (!m.Success) return false;
        var grouped = m.Value.Contains(',');
        if (!long.TryParse(m.Value.Replace(",", ""), NumberStyles.None, CultureInfo.InvariantCulture, out var value)) return false;
        parsed = new NumberText(text[..m.Index], value, grouped, text[(m.Index + m.Length)..]);
        return true;
    }

    /// <summary>The text with <paramref name="value"/> in place of the number.</summary>
    public string With(long value) =>
        Prefix + value.ToString(Grouped ? "#,0" : "0", CultureInfo.InvariantCulture) + Suffix;
}
