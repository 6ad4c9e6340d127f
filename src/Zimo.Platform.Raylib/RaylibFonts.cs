using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zimo.Platform.Raylib;

/// <summary>The fonts the renderer draws and measures with: a Latin regular, a Latin bold (if the system has one)
/// and a Japanese font (if the system has one). Each font holds only the code points seen so far and is rebuilt
/// at most once per frame when new ones arrive; the UI can preload its texts with <see cref="AddText"/>.
/// Main thread only, after the window is open.</summary>
public sealed class RaylibFonts : IDisposable
{
    /// <summary>Pixel size the glyph atlases are rasterised at; drawing scales from it with mipmapped filtering.</summary>
    public const int BaseSize = 64;
    /// <summary>Extra pixels between glyphs; the same for drawing and measuring.</summary>
    public const float Spacing = 0f;

    /// <summary>How far an overstruck (fake bold) copy is shifted right, in pixels.</summary>
    internal static float FakeBoldOffset(float fontSize) => MathF.Max(1f, fontSize / 24f);

    private readonly DynamicFont _regular;
    private readonly DynamicFont? _bold;
    private readonly DynamicFont? _japanese;

    public RaylibFonts(string? latinPath = null, string? boldPath = null, string? japanesePath = null)
    {
        latinPath ??= SystemFonts.Latin;
        boldPath ??= SystemFonts.LatinBold;
        japanesePath ??= SystemFonts.Japanese;
        _regular = new DynamicFont(latinPath);
        if (boldPath != null && boldPath != latinPath) _bold = new DynamicFont(boldPath);
        if (japanesePath != null) _japanese = new DynamicFont(japanesePath);
        else Debug.LogWarning("No Japanese font found (fontconfig: sans:lang=ja); the device reports English so the game shows its English texts.");
        // Printable ASCII and Latin-1 up front: nearly every text needs only these.
        var basic = new List<int>();
        for (var c = 32; c < 127; c++) basic.Add(c);
        for (var c = 160; c < 256; c++) basic.Add(c);
        _regular.Add(basic);
        _bold?.Add(basic);
        _japanese?.Add(basic);
    }

    /// <summary>True when a Japanese font was found; without one, Japanese texts fall back to the Latin font.</summary>
    public bool HasJapanese => _japanese != null;
    public bool HasBold => _bold != null;
    public string? JapanesePath => _japanese?.Path;

    /// <summary>Registers the code points of <paramref name="text"/> with the font it will be drawn in.
    /// Cheap when they are known already; a new one rebuilds that font before the next draw.</summary>
    public void AddText(string text, bool bold = false, bool japanese = false) => Select(bold, japanese).Add(text);

    /// <summary>True when the Latin font is bold-less and bold has to be drawn by overstriking.</summary>
    internal bool NeedsFakeBold(bool bold, bool japanese) => bold && (japanese ? _japanese != null : _bold == null);

    /// <summary>The raylib font for a text, rebuilt first if code points were added.</summary>
    internal Font Get(bool bold, bool japanese) => Select(bold, japanese).Get();

    private DynamicFont Select(bool bold, bool japanese)
    {
        if (japanese && _japanese != null) return _japanese;
        if (bold && _bold != null) return _bold;
        return _regular;
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold?.Dispose();
        _japanese?.Dispose();
    }

    private sealed class DynamicFont : IDisposable
    {
        private readonly SortedSet<int> _codepoints = new();
        private Font _font;
        private bool _loaded, _owned, _dirty = true, _failed;

        public DynamicFont(string? path) => Path = path;

        public string? Path { get; }

        public void Add(IEnumerable<int> codepoints)
        {
            foreach (var c in codepoints)
                if (_codepoints.Add(c)) _dirty = true;
        }

        public void Add(string text)
        {
            for (var i = 0; i < text.Length; i++)
            {
                int c = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    c = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }
                if (c >= 32 && _codepoints.Add(c)) _dirty = true;
            }
        }

        public Font Get()
        {
            if (!_dirty && _loaded) return _font;
            Reload();
            return _font;
        }

        private void Reload()
        {
            _dirty = false;
            if (Path == null || _failed)
            {
                if (!_loaded) { _font = RL.GetFontDefault(); _loaded = true; }
                return;
            }
            var points = _codepoints.ToArray();
            var font = RL.LoadFontEx(Path, BaseSize, points, points.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                Debug.LogWarning($"Font could not be loaded: {Path}");
                _failed = true;
                if (!_loaded) { _font = RL.GetFontDefault(); _loaded = true; }
                return;
            }
            RL.GenTextureMipmaps(ref font.Texture);
            RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Unload();
            _font = font;
            _loaded = _owned = true;
        }

        private void Unload()
        {
            if (_owned) RL.UnloadFont(_font);
            _loaded = _owned = false;
        }

        public void Dispose() => Unload();
    }
}
