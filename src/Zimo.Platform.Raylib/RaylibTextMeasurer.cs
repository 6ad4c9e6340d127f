/*
 * Computes the size of a string in a font chosen by flags or by name; both ways pass the text to
 * the shared RaylibFonts before fetching the font from it.
 */
using System.Numerics;
using Zimo.Platform.Rendering;
using RL = Raylib_cs.Raylib;

namespace Zimo.Platform.Raylib;

/// <summary>Measures text with the same fonts, spacing and bold rule the renderer draws with.
/// Main thread only, while the window is open.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly RaylibFonts _fonts;

    public RaylibTextMeasurer(RaylibFonts fonts) => _fonts = fonts;

    public Vector2 Measure(string text, float fontSize, bool bold, bool japanese)
    {
        // Empty text keeps its line height: size 20 gives (0, 20), size -3 gives (0, 0).
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, Math.Max(0, fontSize));
        _fonts.AddText(text, bold, japanese);
        var size = RL.MeasureTextEx(_fonts.Get(bold, japanese), text, fontSize, RaylibFonts.Spacing);
        // Added once per call, not per character, and to the width only.
        if (_fonts.NeedsFakeBold(bold, japanese)) size.X += RaylibFonts.FakeBoldOffset(fontSize);
        return size;
    }

    public Vector2 Measure(string text, float fontSize, string fontName)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, Math.Max(0, fontSize));
        // Either failure falls back to the flag overload, neither bold nor Japanese.
        if (!_fonts.AddText(text, fontName) || _fonts.GetNamedForMeasuring(fontName) is not { } font) return Measure(text, fontSize, false, false);
        return RL.MeasureTextEx(font, text, fontSize, RaylibFonts.Spacing);
    }
}
