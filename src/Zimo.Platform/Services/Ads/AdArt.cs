using Zimo.Platform.UI;

namespace Zimo.Platform.Services.Ads;

/// <summary>Code-drawn artwork of a promotion: a diagonal two-tone field in its accent colour with a bright disc,
/// 16:9, made once per promotion. Main thread.</summary>
public static class AdArt
{
    public const int Width = 192, Height = 108;

    private static readonly Dictionary<AdCreative, Texture2D> Cache = new();

    public static Texture2D For(AdCreative creative)
    {
        if (Cache.TryGetValue(creative, out var cached)) return cached;
        var t = new Texture2D(Width, Height) { name = "ad:" + creative.Title };
        var a = creative.Accent;
        var dark = new Color(a.r * 0.45f, a.g * 0.45f, a.b * 0.45f, 1f);
        var light = Color.Lerp(a, Color.white, 0.75f);
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var band = ((x + y) / 18) % 2 == 0;
            var c = band ? a : Color.Lerp(a, dark, 0.5f);
            var dx = x - Width * 0.72f;
            var dy = y - Height * 0.5f;
            if (dx * dx + dy * dy < 30f * 30f) c = light;
            t.SetPixel(x, y, c.WithAlpha(1f));
        }
        t.Apply();
        Cache[creative] = t;
        return t;
    }
}
