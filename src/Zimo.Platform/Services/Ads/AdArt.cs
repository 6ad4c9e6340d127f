using Zimo.Platform.UI;

namespace Zimo.Platform.Services.Ads;

/// <summary>Code-drawn artwork of a promotion: a diagonal two-tone field in its accent colour with a bright disc and a
/// ring, 16:9, made once per promotion. Main thread.</summary>
public static class AdArt
{
    public const int Width = 320, Height = 180;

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
            var band = ((x + y) / 30) % 2 == 0;
            var c = band ? a : Color.Lerp(a, dark, 0.5f);
            var d = MathF.Sqrt(Sq(x + 0.5f - Width * 0.7f) + Sq(y + 0.5f - Height * 0.5f));
            c = Color.Lerp(c, Color.white, Coverage(MathF.Abs(d - 70f) - 4f) * 0.8f);
            c = Color.Lerp(c, light, Coverage(d - 50f));
            t.SetPixel(x, y, c.WithAlpha(1f));
        }
        t.Apply();
        Cache[creative] = t;
        return t;
    }

    private static float Sq(float v) => v * v;

    // Share of a pixel inside a shape, from its signed distance to the edge (negative inside).
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);
}
