using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Rendering;

namespace Zimo.Assets;

/// <summary>The skies of the skybox test, drawn in code: a clear day with its sun, a starry night with a moon, and a
/// sunset on the horizon. Each is made on first use and kept until the engine resets.</summary>
public static class SkyCubemaps
{
    /// <summary>Pixels along each face's edge.</summary>
    public const int FaceSize = 256;

    public static readonly string[] Names = ["Day", "Night", "Sunset"];

    private static readonly Cubemap?[] Cache = new Cubemap?[3];

    static SkyCubemaps() => Platform.Timing.Engine.Resetting += () => Array.Clear(Cache);

    /// <summary>The skies in <see cref="Names"/> order.</summary>
    public static Cubemap[] All() => [Get(0), Get(1), Get(2)];

    public static Cubemap Get(int index) => Cache[index] ??= Cubemap.FromDirections(FaceSize, index switch
    {
        0 => Day,
        1 => Night,
        _ => Sunset,
    }, Names[index]);

    private static readonly Vector3 DaySun = Vector3.Normalize(new Vector3(0.35f, 0.55f, 0.75f));
    private static readonly Vector3 Moon = Vector3.Normalize(new Vector3(-0.4f, 0.45f, 0.8f));
    private static readonly Vector3 SetSun = Vector3.Normalize(new Vector3(0.15f, 0.04f, 1f));

    internal static Color Day(Vector3 d)
    {
        var up = d.Y;
        var sky = up >= 0
            ? Color.Lerp(new Color(0.72f, 0.85f, 0.97f), new Color(0.18f, 0.42f, 0.86f), MathF.Pow(up, 0.6f))
            : Color.Lerp(new Color(0.55f, 0.62f, 0.58f), new Color(0.28f, 0.36f, 0.3f), MathF.Min(1, -up * 3));
        var sun = Vector3.Dot(d, DaySun);
        sky = Add(sky, new Color(1f, 0.95f, 0.8f), Glow(sun, 0.9995f, 0.96f, 0.35f));
        return Clouds(d, sky);
    }

    internal static Color Night(Vector3 d)
    {
        var up = d.Y;
        var sky = up >= 0
            ? Color.Lerp(new Color(0.07f, 0.1f, 0.22f), new Color(0.01f, 0.02f, 0.07f), MathF.Pow(up, 0.5f))
            : Color.Lerp(new Color(0.05f, 0.06f, 0.1f), new Color(0.02f, 0.02f, 0.04f), MathF.Min(1, -up * 3));
        if (up > -0.05f) sky = Add(sky, Color.white, Stars(d) * MathF.Min(1, (up + 0.05f) * 6));
        sky = Add(sky, new Color(0.92f, 0.94f, 1f), Glow(Vector3.Dot(d, Moon), 0.9993f, 0.985f, 0.18f));
        return sky;
    }

    internal static Color Sunset(Vector3 d)
    {
        var up = d.Y;
        var toSun = MathF.Max(0, Vector3.Dot(Vector3.Normalize(new Vector3(d.X, 0, d.Z) + new Vector3(0, 1e-4f, 0)), Vector3.Normalize(new Vector3(SetSun.X, 0, SetSun.Z))));
        Color sky;
        if (up >= 0)
        {
            var low = Color.Lerp(new Color(0.85f, 0.42f, 0.3f), new Color(1f, 0.62f, 0.25f), toSun * toSun);
            var high = new Color(0.2f, 0.14f, 0.38f);
            sky = Color.Lerp(low, high, MathF.Pow(up, 0.45f));
        }
        else sky = Color.Lerp(new Color(0.3f, 0.16f, 0.2f), new Color(0.1f, 0.06f, 0.1f), MathF.Min(1, -up * 4));
        sky = Add(sky, new Color(1f, 0.85f, 0.5f), Glow(Vector3.Dot(d, SetSun), 0.9990f, 0.95f, 0.5f));
        if (up > 0.15f) sky = Add(sky, Color.white, Stars(d) * MathF.Min(1, (up - 0.15f) * 2) * 0.6f);
        return sky;
    }

    /// <summary>A disc (cosine above <paramref name="disc"/>) at full strength and a halo fading out to
    /// <paramref name="halo"/>, at most <paramref name="haloStrength"/>.</summary>
    private static float Glow(float cos, float disc, float halo, float haloStrength)
    {
        if (cos >= disc) return 1f;
        if (cos <= halo) return 0f;
        var t = (cos - halo) / (disc - halo);
        return t * t * t * haloStrength;
    }

    /// <summary>Soft round stars: each cell of a grid over the directions may hold one, of its own brightness.</summary>
    private static float Stars(Vector3 d)
    {
        const float cells = 70f;
        var p = d * cells;
        var cell = new Vector3(MathF.Floor(p.X), MathF.Floor(p.Y), MathF.Floor(p.Z));
        var h = Hash(cell);
        if (h % 100 >= 9) return 0f;
        var centre = cell + new Vector3((h >> 8 & 255) / 255f, (h >> 16 & 255) / 255f, (h >> 24 & 255) / 255f) * 0.6f + new Vector3(0.2f);
        var dist = (p - centre).Length();
        var size = 0.09f + (h >> 4 & 15) / 15f * 0.1f;
        return MathF.Max(0, 1 - dist / size);
    }

    /// <summary>Bands of thin cloud above the horizon.</summary>
    private static Color Clouds(Vector3 d, Color sky)
    {
        if (d.Y <= 0.02f) return sky;
        var u = d.X / (d.Y + 0.3f);
        var v = d.Z / (d.Y + 0.3f);
        var n = MathF.Sin(u * 2.1f + MathF.Sin(v * 1.3f) * 1.7f) * MathF.Sin(v * 1.7f + MathF.Sin(u * 0.9f) * 2.3f);
        var amount = Math.Clamp((n - 0.35f) * 2.2f, 0, 1) * MathF.Min(1, d.Y * 4) * 0.75f;
        return Color.Lerp(sky, new Color(0.97f, 0.98f, 1f), amount);
    }

    private static Color Add(Color a, Color b, float t) => new(a.r + b.r * t, a.g + b.g * t, a.b + b.b * t, 1f);

    private static uint Hash(Vector3 cell)
    {
        unchecked
        {
            var h = (uint)(int)cell.X * 73856093u ^ (uint)(int)cell.Y * 19349663u ^ (uint)(int)cell.Z * 83492791u;
            h ^= h >> 13;
            h *= 0x5bd1e995u;
            h ^= h >> 15;
            return h;
        }
    }
}
