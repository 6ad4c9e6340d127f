using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zimo.Platform.Raylib;

/// <summary>The fonts the renderer draws and measures with: a Latin regular, a Latin bold (if the system has one)
/// and a Japanese font (if the system has one). Each face holds only the code points seen so far, rasterised at the
/// pixel sizes in use: a draw picks the smallest size of <see cref="Sizes"/> that is at least as large as the text
/// (so glyphs are scaled down by less than a fifth, never up, below the largest size), and a size's atlas is built
/// on first use, rebuilt when new code points arrive and unloaded after <see cref="IdleFrames"/> drawn frames unused.
/// Measuring uses the <see cref="BaseSize"/> atlas at every size, so layout does not depend on which atlases exist.
/// The UI can preload its texts with <see cref="AddText(string, bool, bool)"/>. Main thread only, after the window is open.</summary>
public sealed class RaylibFonts : IDisposable
{
    /// <summary>Pixel size of the atlas texts are measured with.</summary>
    public const int BaseSize = 64;
    /// <summary>Extra pixels between glyphs; the same for drawing and measuring.</summary>
    public const float Spacing = 0f;
    /// <summary>Drawn frames after which an unused size's atlas is unloaded.</summary>
    public const int IdleFrames = 600;
    /// <summary>Atlases built per drawn frame at most (a text growing in a tween would otherwise build one a frame);
    /// past it a draw uses the nearest size already built.</summary>
    public const int BuildsPerFrame = 2;

    /// <summary>Whether <see cref="BuildsPerFrame"/> applies. A window that draws only the frames it takes pictures
    /// of builds every atlas a picture needs at once, as the frames before it would have.</summary>
    internal bool BuildBudget { get; set; } = true;

    /// <summary>The pixel sizes glyphs are rasterised at: each about 1.19 times the one before (four per octave).</summary>
    public static readonly int[] Sizes = [8, 10, 11, 13, 16, 19, 23, 27, 32, 38, 45, 54, 64, 76, 91, 108, 128, 152, 181, 215];

    /// <summary>How far an overstruck (fake bold) copy is shifted right, in pixels.</summary>
    internal static float FakeBoldOffset(float fontSize) => MathF.Max(1f, fontSize / 24f);

    /// <summary>The atlas size a text of <paramref name="pixels"/> is drawn from: the smallest of <see cref="Sizes"/> at
    /// least that large, the largest beyond them.</summary>
    public static int SizeFor(float pixels)
    {
        foreach (var size in Sizes)
            if (size >= pixels - 0.01f) return size;
        return Sizes[^1];
    }

    private readonly DynamicFont _regular;
    private readonly DynamicFont? _bold;
    private readonly DynamicFont? _japanese;
    // Installed families asked for by name (a debug screen's font choice); null where the system has none of that name.
    private readonly Dictionary<string, DynamicFont?> _named = new(StringComparer.Ordinal);
    private readonly List<int> _basic = new();
    private int _frame, _builds;

    public RaylibFonts(string? latinPath = null, string? boldPath = null, string? japanesePath = null)
    {
        latinPath ??= SystemFonts.Latin;
        boldPath ??= SystemFonts.LatinBold;
        japanesePath ??= SystemFonts.Japanese;
        _regular = new DynamicFont(this, latinPath);
        if (boldPath != null && boldPath != latinPath) _bold = new DynamicFont(this, boldPath);
        if (japanesePath != null) _japanese = new DynamicFont(this, japanesePath);
        else Debug.LogWarning("No Japanese font found (fontconfig: sans:lang=ja); the device reports English so the game shows its English texts.");
        // Printable ASCII and Latin-1 up front: nearly every text needs only these.
        var basic = _basic;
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
    public string? LatinPath => _regular.Path;

    /// <summary>Atlases loaded now, over all faces and sizes.</summary>
    public int LoadedAtlases => _regular.Loaded + (_bold?.Loaded ?? 0) + (_japanese?.Loaded ?? 0);

    /// <summary>Registers the code points of <paramref name="text"/> with the font it will be drawn in.
    /// Cheap when they are known already; a new one rebuilds that font's atlases before their next use.</summary>
    public void AddText(string text, bool bold = false, bool japanese = false) => Select(bold, japanese).Add(text);

    /// <summary>Registers the code points of <paramref name="text"/> with the installed family <paramref name="family"/>;
    /// false when the system has no family of that name (the text is then drawn in the default fonts).</summary>
    public bool AddText(string text, string family)
    {
        if (Named(family) is not { } face) return false;
        face.Add(text);
        return true;
    }

    /// <summary>The raylib font of the installed family to draw a text of <paramref name="pixels"/> with, or null when
    /// the system has no family of that name.</summary>
    internal Font? GetNamedForDrawing(string family, float pixels) => Named(family)?.Get(SizeFor(pixels), force: false);

    /// <summary>The <see cref="BaseSize"/> atlas of the installed family, which its texts are measured with, or null.</summary>
    internal Font? GetNamedForMeasuring(string family) => Named(family)?.Get(BaseSize, force: true);

    private DynamicFont? Named(string family)
    {
        if (_named.TryGetValue(family, out var face)) return face;
        var path = SystemFonts.FileOfFamily(family);
        if (path == null) Debug.LogWarning($"No installed font family named \"{family}\"; its texts are drawn in the default font.");
        else
        {
            face = new DynamicFont(this, path);
            face.Add(_basic);
        }
        _named[family] = face;
        return face;
    }

    /// <summary>True when the Latin font is bold-less and bold has to be drawn by overstriking.</summary>
    internal bool NeedsFakeBold(bool bold, bool japanese) => bold && (japanese ? _japanese != null : _bold == null);

    /// <summary>The raylib font texts are measured with (the <see cref="BaseSize"/> atlas), rebuilt first if code
    /// points were added.</summary>
    internal Font Get(bool bold, bool japanese) => Select(bold, japanese).Get(BaseSize, force: true);

    /// <summary>The raylib font to draw a text of <paramref name="pixels"/> with (see <see cref="SizeFor"/>).</summary>
    internal Font GetForDrawing(bool bold, bool japanese, float pixels) => Select(bold, japanese).Get(SizeFor(pixels), force: false);

    /// <summary>Called by the renderer once per drawn frame, before its first text: counts the frame for the idle
    /// rule and the build budget, and unloads idle atlases now and then.</summary>
    internal void BeginFrame()
    {
        _frame++;
        _builds = 0;
        if (_frame % 60 != 0) return;
        _regular.EvictIdle();
        _bold?.EvictIdle();
        _japanese?.EvictIdle();
        foreach (var face in _named.Values) face?.EvictIdle();
    }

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
        foreach (var face in _named.Values) face?.Dispose();
        _named.Clear();
    }

    private sealed class Atlas
    {
        public Font Font;
        public int Version = -1;
        public int LastUsed;
        public bool Owned;
    }

    private sealed class DynamicFont(RaylibFonts owner, string? path) : IDisposable
    {
        private readonly SortedSet<int> _codepoints = new();
        private readonly Dictionary<int, Atlas> _atlases = new();
        private readonly List<int> _evict = new();
        private int[] _points = [];
        private int _version, _pointsVersion = -1;
        private bool _failed;

        public string? Path { get; } = path;

        public int Loaded
        {
            get
            {
                var n = 0;
                foreach (var a in _atlases.Values)
                    if (a.Owned) n++;
                return n;
            }
        }

        public void Add(IEnumerable<int> codepoints)
        {
            foreach (var c in codepoints)
                if (_codepoints.Add(c)) _version++;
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
                if (c >= 32 && _codepoints.Add(c)) _version++;
            }
        }

        /// <summary>The atlas at <paramref name="size"/>, built or rebuilt as needed; unless <paramref name="force"/>,
        /// past the frame's build budget the nearest current atlas of another size stands in.</summary>
        public Font Get(int size, bool force)
        {
            if (Path == null || _failed) return RL.GetFontDefault();
            if (!_atlases.TryGetValue(size, out var atlas)) _atlases[size] = atlas = new Atlas();
            atlas.LastUsed = owner._frame;
            if (atlas.Version == _version && atlas.Owned) return atlas.Font;
            if (!force && owner.BuildBudget && owner._builds >= BuildsPerFrame && Nearest(size) is { } stand) return stand.Font;
            owner._builds++;
            Build(atlas, size);
            return atlas.Owned ? atlas.Font : RL.GetFontDefault();
        }

        private Atlas? Nearest(int size)
        {
            Atlas? best = null;
            var bestDistance = int.MaxValue;
            foreach (var (s, a) in _atlases)
            {
                if (!a.Owned || a.Version != _version) continue;
                var d = Math.Abs(s - size);
                if (d < bestDistance || (d == bestDistance && s > size))
                {
                    best = a;
                    bestDistance = d;
                }
            }
            if (best != null) best.LastUsed = owner._frame;
            return best;
        }

        private void Build(Atlas atlas, int size)
        {
            if (_pointsVersion != _version)
            {
                _points = _codepoints.ToArray();
                _pointsVersion = _version;
            }
            var font = RL.LoadFontEx(Path!, size, _points, _points.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                Debug.LogWarning($"Font could not be loaded: {Path}");
                _failed = true;
                return;
            }
            // Mipmaps keep text drawn below its atlas size (a scaled-down widget) smooth rather than sparkly.
            RL.GenTextureMipmaps(ref font.Texture);
            RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            if (atlas.Owned) RL.UnloadFont(atlas.Font);
            atlas.Font = font;
            atlas.Owned = true;
            atlas.Version = _version;
        }

        public void EvictIdle()
        {
            _evict.Clear();
            foreach (var (size, a) in _atlases)
                if (size != BaseSize && owner._frame - a.LastUsed > IdleFrames) _evict.Add(size);
            foreach (var size in _evict)
            {
                if (_atlases[size].Owned) RL.UnloadFont(_atlases[size].Font);
                _atlases.Remove(size);
            }
        }

        public void Dispose()
        {
            foreach (var a in _atlases.Values)
                if (a.Owned) RL.UnloadFont(a.Font);
            _atlases.Clear();
        }
    }
}
