using System.Diagnostics;

namespace Zimo.Platform.Raylib;

/// <summary>Finds font files through fontconfig (<c>fc-match</c>). Each look-up runs once per process, on first use.</summary>
public static class SystemFonts
{
    // Latin asks for English explicitly: under a Japanese locale plain "sans" answers with a CJK face whose Latin
    // letters are fixed-width.
    private static readonly Lazy<string?> LatinFile = new(() => FindLatin(bold: false));
    private static readonly Lazy<string?> BoldFile = new(() => FindLatin(bold: true));
    private static readonly Lazy<string?> JapaneseFile = new(() => FindJapanese());

    /// <summary>A regular sans-serif font file, or null (the renderer then uses raylib's built-in font).</summary>
    public static string? Latin => LatinFile.Value;
    /// <summary>A bold sans-serif font file, or null.</summary>
    public static string? LatinBold => BoldFile.Value;
    /// <summary>A proportional font file that covers Japanese (a fixed-width one when the system has no other), or null
    /// when the system has none.</summary>
    public static string? Japanese => JapaneseFile.Value;

    /// <summary>The Latin face fontconfig prefers; <paramref name="locale"/> (a LANG value) stands in for the
    /// process's own.</summary>
    internal static string? FindLatin(bool bold, string? locale = null) => Match(bold ? "sans:bold:lang=en" : "sans:lang=en", null, locale);

    /// <summary>The Japanese face fontconfig prefers, or a proportional one when that is fixed-width.</summary>
    internal static string? FindJapanese(string? locale = null)
    {
        var best = Match("sans:lang=ja", "ja", locale);
        if (best == null || Run("fc-match", "sans:lang=ja", "%{spacing}", locale) is not { } spacing || spacing.Trim().Length == 0) return best;
        return Proportional(Run("fc-list", ":lang=ja", "%{file}\t%{spacing}\t%{family}\t%{style}\n", locale)) ?? best;
    }

    /// <summary>Whether fontconfig lists <paramref name="file"/>'s first face as fixed-width (mono or dual width).</summary>
    internal static bool IsFixedWidth(string file) => Run("fc-query", file, "%{spacing}", null) is { } s && s.Trim().Length > 0;

    /// <summary>From fc-list lines (file, spacing, family, style), the regular proportional face, gothic (sans) designs
    /// first, then by file name.</summary>
    internal static string? Proportional(string? listing)
    {
        if (listing == null) return null;
        string? best = null;
        var bestRank = int.MaxValue;
        foreach (var line in listing.Split('\n'))
        {
            var f = line.Split('\t');
            if (f.Length < 4 || f[1].Trim().Length > 0 || !File.Exists(f[0])) continue;
            var style = f[3];
            if (!(style.Contains("Regular", StringComparison.OrdinalIgnoreCase) || style.Contains("Book", StringComparison.OrdinalIgnoreCase) || style.Length == 0)) continue;
            var family = f[2];
            var serif = family.Contains("Mincho", StringComparison.OrdinalIgnoreCase) || family.Contains("Serif", StringComparison.OrdinalIgnoreCase)
                || family.Contains("明朝", StringComparison.Ordinal);
            var rank = serif ? 1 : 0;
            if (rank < bestRank || (rank == bestRank && string.CompareOrdinal(f[0], best) < 0))
            {
                best = f[0];
                bestRank = rank;
            }
        }
        return best;
    }

    /// <summary>The family names of the installed fonts (the first name of each face), each once, in ordinal order;
    /// empty without fontconfig. Runs fc-list on every call.</summary>
    public static string[] InstalledFamilies() => Families(Run("fc-list", ":", "%{family}\n", null));

    /// <summary>From fc-list lines of comma-separated family names, each face's first name, each once, sorted.</summary>
    internal static string[] Families(string? listing)
    {
        if (listing == null) return [];
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var line in listing.Split('\n'))
        {
            var first = line.Split(',')[0].Trim();
            if (first.Length > 0) names.Add(first);
        }
        return [.. names];
    }

    /// <summary>The font file of the installed family <paramref name="family"/> (its regular face where it has one), or
    /// null when fontconfig has no family of that name.</summary>
    public static string? FileOfFamily(string family)
    {
        if (string.IsNullOrWhiteSpace(family)) return null;
        if (Run("fc-match", EscapePattern(family), "%{file}\n%{family}\n", null) is not { } output) return null;
        var lines = output.Split('\n');
        var file = lines[0].Trim();
        // fc-match answers every name with some face: take it only when it is of the family asked for.
        if (file.Length == 0 || !File.Exists(file) || lines.Length < 2) return null;
        foreach (var name in lines[1].Split(','))
            if (string.Equals(name.Trim(), family, StringComparison.OrdinalIgnoreCase)) return file;
        return null;
    }

    /// <summary>A family name as a fontconfig pattern: the pattern's own marks ('-', ':', ',', '\\') escaped.</summary>
    internal static string EscapePattern(string family)
    {
        var sb = new System.Text.StringBuilder(family.Length + 4);
        foreach (var c in family)
        {
            if (c is '\\' or '-' or ':' or ',') sb.Append('\\');
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static string? Run(string tool, string pattern, string format, string? locale)
    {
        try
        {
            var info = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add(format);
            info.ArgumentList.Add(pattern);
            if (locale != null) info.Environment["LANG"] = info.Environment["LC_ALL"] = locale;
            using var p = Process.Start(info);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig
        }
    }

    /// <summary>Asks fontconfig for the best match of <paramref name="pattern"/>. fc-match always answers with
    /// something, so when <paramref name="language"/> is given the match must also list that language.</summary>
    public static string? Match(string pattern, string? language) => Match(pattern, language, null);

    private static string? Match(string pattern, string? language, string? locale)
    {
        if (Run("fc-match", pattern, "%{file}\n%{lang}\n", locale) is not { } output) return null;
        var lines = output.Split('\n');
        var file = lines[0].Trim();
        if (file.Length == 0 || !File.Exists(file)) return null;
        if (language != null && (lines.Length < 2 || !lines[1].Split('|').Contains(language))) return null;
        return file;
    }
}
