using System.Numerics;
using Zimo.Platform;

namespace Zimo.Assets;

/// <summary>The colours and light of one stage, shared by its scene and its thumbnail. <c>Sky</c> is the backdrop
/// gradient from the horizon up to the zenith (two or more stops); <c>Ground</c> the land, sea or hall floor beyond the
/// arena; <c>Floor</c>, <c>FloorAlt</c> and <c>Trim</c> the arena floor's two tones and its marks; <c>Far</c> distant
/// silhouettes and <c>Mid</c> nearer set pieces; <c>Accent</c> the signature colour and <c>Glow</c> its lights. The
/// directional light has colour <c>Sun</c>, rotation <c>SunEuler</c> (degrees; it shines along its +Z) and strength
/// <c>SunIntensity</c>; <c>Ambient</c> is the scene-wide ambient light and <c>Haze</c> (0..1) how far distant pieces fade
/// towards the horizon colour.</summary>
public sealed record StagePalette(
    int Stage,
    string Place,
    Color[] Sky,
    Color Ground,
    Color Floor,
    Color FloorAlt,
    Color Trim,
    Color Far,
    Color Mid,
    Color Accent,
    Color Glow,
    Color Sun,
    Vector3 SunEuler,
    float SunIntensity,
    Color Ambient,
    float Haze)
{
    public Color Horizon => Sky[0];
    public Color Zenith => Sky[^1];

    /// <summary>The sky gradient at <paramref name="t"/> (0 horizon, 1 zenith), linear between evenly spaced stops.</summary>
    public Color SkyAt(float t)
    {
        t = Math.Clamp(t, 0f, 1f) * (Sky.Length - 1);
        var i = Math.Min((int)t, Sky.Length - 2);
        return Color.Lerp(Sky[i], Sky[i + 1], t - i);
    }

    /// <summary><paramref name="c"/> faded towards the horizon for a piece at <paramref name="distance"/> (0..1 of the
    /// way to the sky).</summary>
    public Color Hazed(Color c, float distance) => Color.Lerp(c, Horizon, Math.Clamp(distance, 0f, 1f) * Haze);
}

/// <summary>The eight stage palettes by stage number. Stage 0 is the training hall of the tutorial and the try-out.</summary>
public static class StagePalettes
{
    public const int Count = 8;

    private static Color Hex(string html) => Color.TryParseHtml(html, out var c) ? c : throw new ArgumentException(html);

    private static readonly StagePalette[] All =
    [
        new(0, "Training dojo",
            [Hex("#d9c8a4"), Hex("#efe3c6"), Hex("#f4ead2")],
            Ground: Hex("#6b4a30"), Floor: Hex("#c8995f"), FloorAlt: Hex("#b5864f"), Trim: Hex("#5a3a24"),
            Far: Hex("#4a2f1e"), Mid: Hex("#7a5234"), Accent: Hex("#b8322a"), Glow: Hex("#ffb45c"),
            Sun: new Color(1f, 0.93f, 0.82f), SunEuler: new Vector3(38, 12, 0), SunIntensity: 0.9f,
            Ambient: new Color(0.46f, 0.4f, 0.34f), Haze: 0.15f),
        new(1, "Sunny meadow",
            [Hex("#d8eeff"), Hex("#9fd0f7"), Hex("#5fa6ec"), Hex("#3f86dc")],
            Ground: Hex("#6cb04a"), Floor: Hex("#79c25a"), FloorAlt: Hex("#a9875a"), Trim: Hex("#4f8f36"),
            Far: Hex("#6f97c4"), Mid: Hex("#4f9140"), Accent: Hex("#ffffff"), Glow: Hex("#ffe36b"),
            Sun: new Color(1f, 0.97f, 0.9f), SunEuler: new Vector3(50, -20, 0), SunIntensity: 0.88f,
            Ambient: new Color(0.42f, 0.47f, 0.55f), Haze: 0.35f),
        new(2, "Desert ruins",
            [Hex("#f4dfb2"), Hex("#dfe0cc"), Hex("#a9cbe0"), Hex("#74aed6")],
            Ground: Hex("#d8b073"), Floor: Hex("#dcb47a"), FloorAlt: Hex("#c69c62"), Trim: Hex("#9d7140"),
            Far: Hex("#d9a86c"), Mid: Hex("#c98f55"), Accent: Hex("#3f8fa0"), Glow: Hex("#fff4c8"),
            Sun: new Color(1f, 0.9f, 0.74f), SunEuler: new Vector3(55, 30, 0), SunIntensity: 0.85f,
            Ambient: new Color(0.5f, 0.43f, 0.37f), Haze: 0.5f),
        new(3, "Night city rooftop",
            [Hex("#4a2f6a"), Hex("#26204a"), Hex("#121333"), Hex("#080a1c")],
            Ground: Hex("#12122a"), Floor: Hex("#4c505e"), FloorAlt: Hex("#3c3f4c"), Trim: Hex("#e8c53a"),
            Far: Hex("#1c1e38"), Mid: Hex("#272a45"), Accent: Hex("#ff3ea5"), Glow: Hex("#3ee6ff"),
            Sun: new Color(0.62f, 0.7f, 1f), SunEuler: new Vector3(35, -25, 0), SunIntensity: 0.95f,
            Ambient: new Color(0.24f, 0.23f, 0.36f), Haze: 0.35f),
        new(4, "Frozen peaks",
            [Hex("#f0f7fc"), Hex("#c3dff2"), Hex("#86b5e0"), Hex("#5b92cf")],
            Ground: Hex("#d6e4ef"), Floor: Hex("#e4edf5"), FloorAlt: Hex("#bcd2e4"), Trim: Hex("#7fa3c4"),
            Far: Hex("#5f7aa0"), Mid: Hex("#2f5a4e"), Accent: Hex("#ffffff"), Glow: Hex("#ffeed0"),
            Sun: new Color(0.95f, 0.97f, 1f), SunEuler: new Vector3(32, -40, 0), SunIntensity: 0.72f,
            Ambient: new Color(0.42f, 0.48f, 0.6f), Haze: 0.35f),
        new(5, "Volcano fortress",
            [Hex("#7a2412"), Hex("#3a120d"), Hex("#1c0a09"), Hex("#0e0506")],
            Ground: Hex("#1f1514"), Floor: Hex("#3d3230"), FloorAlt: Hex("#2c2422"), Trim: Hex("#ff5a1a"),
            Far: Hex("#2c1612"), Mid: Hex("#3e2a25"), Accent: Hex("#ff7a1a"), Glow: Hex("#ffb347"),
            Sun: new Color(1f, 0.58f, 0.34f), SunEuler: new Vector3(30, 35, 0), SunIntensity: 1f,
            Ambient: new Color(0.36f, 0.21f, 0.19f), Haze: 0.3f),
        new(6, "Tropical shore at sunset",
            [Hex("#ffb65c"), Hex("#ff8a78"), Hex("#b45a98"), Hex("#4a2d78"), Hex("#2a1d56")],
            Ground: Hex("#3b5896"), Floor: Hex("#f2c892"), FloorAlt: Hex("#deae7c"), Trim: Hex("#c88a5c"),
            Far: Hex("#5e3b72"), Mid: Hex("#2f7a4c"), Accent: Hex("#ffd36b"), Glow: Hex("#fff0a8"),
            Sun: new Color(1f, 0.76f, 0.56f), SunEuler: new Vector3(16, -58, 0), SunIntensity: 1f,
            Ambient: new Color(0.5f, 0.38f, 0.46f), Haze: 0.4f),
        new(7, "Space station",
            [Hex("#101230"), Hex("#090a20"), Hex("#040410")],
            Ground: Hex("#1a1f2b"), Floor: Hex("#5c6676"), FloorAlt: Hex("#48505e"), Trim: Hex("#36d6ff"),
            Far: Hex("#3d7fd6"), Mid: Hex("#2c3444"), Accent: Hex("#ff4a4a"), Glow: Hex("#7ff6ff"),
            Sun: new Color(0.92f, 0.95f, 1f), SunEuler: new Vector3(25, -50, 0), SunIntensity: 1f,
            Ambient: new Color(0.26f, 0.29f, 0.4f), Haze: 0.1f),
    ];

    /// <summary>The palette of stage <paramref name="stage"/> (0..7).</summary>
    public static StagePalette Get(int stage) =>
        stage is >= 0 and < Count ? All[stage] : throw new ArgumentOutOfRangeException(nameof(stage), stage, "Stages are numbered 0 to 7.");
}
