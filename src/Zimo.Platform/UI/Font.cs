using System.Numerics;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;

namespace Zimo.Platform.UI;

/// <summary>A font choice. <see cref="Default"/> draws Japanese characters (kana, ideographs, full-width forms) with the
/// CJK font and everything else with the Latin font, splitting a line into runs where the script changes;
/// <see cref="Japanese"/> draws every character with the CJK font. A font made from a system font's name asks the
/// backend for that font.</summary>
public sealed class Font
{
    private Font(string name, bool japanese, string? systemName)
    {
        this.name = name;
        IsJapanese = japanese;
        SystemName = systemName;
    }

    public static Font Default { get; } = new("Sans", false, null);
    public static Font Japanese { get; } = new("Sans JP", true, null);

    public string name { get; }
    public bool IsJapanese { get; }
    /// <summary>The system font asked for, or null for the built-in pair.</summary>
    public string? SystemName { get; }

    /// <summary>Set by the window backend: the names of the installed fonts.</summary>
    public static Func<string[]>? InstalledFontNames { get; set; }

    public static string[] GetOSInstalledFontNames() => InstalledFontNames?.Invoke() ?? [];

    /// <summary>A font drawn from the named system font (the size is a hint; texts keep their own sizes).</summary>
    public static Font CreateDynamicFontFromOSFont(string fontName, int size)
    {
        ArgumentException.ThrowIfNullOrEmpty(fontName);
        return new Font(fontName, false, fontName);
    }

    /// <summary>The measurer layout uses: the render backend's when it measures, else the headless one.</summary>
    public static ITextMeasurer Measurer => Engine.RenderBackend as ITextMeasurer ?? HeadlessTextMeasurer.Instance;

    /// <summary>True for characters the CJK font draws (kana, CJK ideographs and symbols, full-width forms).</summary>
    public static bool IsCjk(char c) =>
        c is >= '\u3000' and <= '\u30FF' or >= '\u3400' and <= '\u4DBF' or >= '\u4E00' and <= '\u9FFF'
            or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF' or >= '\u31F0' and <= '\u31FF';

    public static bool ContainsCjk(string s)
    {
        foreach (var c in s)
            if (IsCjk(c)) return true;
        return false;
    }
}

/// <summary>The deterministic measurer used without a window: per-character advances from fixed classes, line height
/// 1.15 × size. Bold is 5 % wider.</summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public static readonly HeadlessTextMeasurer Instance = new();

    public Vector2 Measure(string text, float fontSize, bool bold, bool japanese)
    {
        var w = 0f;
        foreach (var c in text) w += Advance(c);
        if (bold) w *= 1.05f;
        return new Vector2(w * fontSize, fontSize * 1.15f);
    }

    private static float Advance(char c)
    {
        if (Font.IsCjk(c)) return 1f;
        if (char.IsLowSurrogate(c)) return 0f;
        if (char.IsHighSurrogate(c)) return 1f;
        return c switch
        {
            ' ' => 0.3f,
            'i' or 'j' or 'l' or 'I' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.3f,
            'm' or 'w' or 'M' or 'W' => 0.85f,
            >= 'A' and <= 'Z' => 0.65f,
            >= '0' and <= '9' => 0.55f,
            _ => 0.5f,
        };
    }
}
