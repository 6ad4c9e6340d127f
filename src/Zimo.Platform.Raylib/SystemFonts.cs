using System.Diagnostics;

namespace Zimo.Platform.Raylib;

/// <summary>Finds font files through fontconfig (<c>fc-match</c>). Each look-up runs once per process, on first use.</summary>
public static class SystemFonts
{
    private static readonly Lazy<string?> LatinFile = new(() => Match("sans", null));
    private static readonly Lazy<string?> BoldFile = new(() => Match("sans:bold", null));
    private static readonly Lazy<string?> JapaneseFile = new(() => Match("sans:lang=ja", "ja"));

    /// <summary>A regular sans-serif font file, or null (the renderer then uses raylib's built-in font).</summary>
    public static string? Latin => LatinFile.Value;
    /// <summary>A bold sans-serif font file, or null.</summary>
    public static string? LatinBold => BoldFile.Value;
    /// <summary>A font file that covers Japanese, or null when the system has none.</summary>
    public static string? Japanese => JapaneseFile.Value;

    /// <summary>Asks fontconfig for the best match of <paramref name="pattern"/>. fc-match always answers with
    /// something, so when <paramref name="language"/> is given the match must also list that language.</summary>
    public static string? Match(string pattern, string? language)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}\n%{lang}\n");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) return null;
            var lines = output.Split('\n');
            var file = lines[0].Trim();
            if (file.Length == 0 || !File.Exists(file)) return null;
            if (language != null && (lines.Length < 2 || !lines[1].Split('|').Contains(language))) return null;
            return file;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig
        }
    }
}
