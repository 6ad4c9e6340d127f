/*
 * Sets a rooftop arena at Y 0 above streets at StreetY, so the towers are sized from the street up
 * and only their upper parts reach the roof's level. Build works from the sky inward: stars and
 * plane, a hazed skyline, nearer towers with a sign and a mast, then the helipad, railing and roof
 * pieces. Star and skyline layouts come from fixed seeds and repeat on each build. Neon, Vent and
 * Tank build their props in local space, while Glow, Drift and Spin components carry the movement.
 * The sign and the mast are placed by hand on particular towers.
 */
using System.Numerics;
using Zimo.Assets;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Scenes;

/// <summary>Stage 3, a rooftop at night: a helipad on concrete behind a railing, towers with lit windows and a neon
/// sign, a far skyline under the moon and stars, a blinking mast and a passing plane.</summary>
internal static class World3City
{
    /// <summary>The streets far below the roof.</summary>
    private const float StreetY = -40f;

    public static void Build(StageKit k, Transform environment)
    {
        var p = k.Palette;
        k.Sky(environment);
        k.FarGround(environment, p.Ground, StreetY);

        var sky = k.Root("Sky Pieces");
        k.Flat(sky, "Moon Halo", ShapeKind.Sphere, new Vector3(-42, 29, 106), new Vector3(11, 11, 1), Color.Lerp(p.SkyAt(0.5f), new Color(0.95f, 0.94f, 0.85f), 0.18f));
        k.Flat(sky, "Moon", ShapeKind.Sphere, new Vector3(-42, 29, 105), new Vector3(6, 6, 1), new Color(0.95f, 0.94f, 0.85f));
        var rng = 11;
        for (var i = 0; i < 20; i++)
        {
            // Wraps on int overflow by design, so it needs an unchecked context. The masks below
            // keep the draws in range (0 to 15 and 0 to 31) even when the value is negative.
            rng = rng * 1103515245 + 12345;
            // Jitter is at most 4.5, less than the 8.6 step, so the stars stay in order from left
            // to right and cannot pile up.
            var x = -85 + i * 8.6f + ((rng >> 16) & 15) * 0.3f;
            var y = 14 + ((rng >> 20) & 31) * 0.9f;
            var star = k.Flat(sky, "Star", ShapeKind.Box, new Vector3(x, y, 108), new Vector3(0.28f, 0.28f, 0.1f) * (1 + (i % 3) * 0.4f), new Color(0.85f, 0.88f, 1f));
            // Stars 0, 4, 8, 12 and 16 twinkle. Their remainders by 5 are 0, 4, 3, 2 and 1, so
            // each gets a different fourth argument, from 1.7 to 3.3.
            if (i % 4 == 0) star.gameObject.AddComponent<Glow>().Set(new Color(0.4f, 0.4f, 0.5f), 0f, 1f, 1.7f + (i % 5) * 0.4f, i * 0.13f);
        }
        var plane = k.Group(sky, "Plane", new Vector3(-70, 24, 80));
        k.Box(plane, "Body", Vector3.Zero, new Vector3(1.4f, 0.2f, 0.3f), new Color(0.2f, 0.2f, 0.28f));
        k.Flat(plane, "Beacon", ShapeKind.Box, new Vector3(0.8f, 0, 0), new Vector3(0.3f, 0.3f, 0.3f), new Color(1f, 0.25f, 0.25f))
            .gameObject.AddComponent<Glow>().Set(new Color(0.8f, 0.2f, 0.2f), 0f, 1f, 1.1f, blink: true);
        plane.gameObject.AddComponent<Drift>().Set(new Vector3(3.2f, 0, 0), -90, 90);

        var skyline = k.Root("Skyline");
        // Reseeding separates the skyline from the stars: changing the star count leaves these
        // towers as they are.
        rng = 5;
        for (var i = 0; i < 14; i++)
        {
            rng = rng * 1103515245 + 12345;
            // Width, height and offset read separate bits of one draw. For index 0 they are 7, 11
            // and 1, giving width 14, top 11.1 and X -95.4.
            var w = 7 + ((rng >> 16) & 7);
            var top = ((rng >> 19) & 15) * 1.1f - 1;
            var x = -96 + i * 14f + ((rng >> 23) & 7) * 0.6f;
            var z = 88 + (i % 3) * 5;
            // A box is placed by its centre, so the midpoint and the full height stretch it from
            // street to top. With top 11.1 the centre is -14.45 and the height 51.1.
            k.Box(skyline, "Tower", new Vector3(x, (StreetY + top) / 2, z), new Vector3(w, top - StreetY, 6), k.Hazed(p.Far, z));
            if (i % 2 == 0)
                k.Flat(skyline, "Lights", ShapeKind.Box, new Vector3(x, top - 3, z - 3.1f), new Vector3(w * 0.6f, 0.5f, 0.1f), k.Hazed(new Color(0.9f, 0.7f, 0.45f), z));
        }

        var towers = k.Root("Towers");
        var window = new Color(1f, 0.82f, 0.5f);
        var mids = new (float X, float Z, float W, float Top, int Floors)[]
        {
            (-38, 52, 12, 13, 6), (-22, 40, 9, 3, 4), (-9, 58, 11, 7, 5), (8, 46, 10, 1, 3), (36, 54, 13, 15, 7), (18, 40, 10, 4, 4), (-54, 44, 10, 2, 3),
        };
        for (var i = 0; i < mids.Length; i++)
        {
            var (x, z, w, top, floors) = mids[i];
            // Here the position is the foot of the tower and the height is measured up from the
            // street. Windows are hazed for half the real distance (26 for a tower at 52), so they
            // differ from the wall in haze as well as colour.
            SetPieces.Building(k, towers, new Vector3(x, StreetY, z), new Vector3(w, top - StreetY, 8), k.Hazed(p.Mid, z), k.Hazed(window, z * 0.5f), floors, 17 + i * 7, 16);
        }
        // Stands on the second tower, whose roof is at Y 3 around X -22, Z 40. The legs end at 5.6
        // - 2.9 = 2.7, slightly inside the roof. Moving that tower means moving the sign.
        Neon(k, towers, new Vector3(-22, 5.6f, 38), p.Accent, p.Glow);
        // The base matches the fifth tower: X 36, Z 54, top 15. These numbers are repeated and not
        // read from the table.
        var mast = k.Group(towers, "Mast", new Vector3(36, 15, 54));
        k.Post(mast, "Pole", new Vector3(0, 4, 0), new Vector3(0.3f, 8, 0.3f), k.Hazed(p.Mid, 54));
        k.Flat(mast, "Beacon", ShapeKind.Sphere, new Vector3(0, 8.2f, 0), new Vector3(0.8f), new Color(1f, 0.2f, 0.2f))
            .gameObject.AddComponent<Glow>().Set(new Color(0.8f, 0.1f, 0.1f), 0f, 1f, 1.6f, blink: true);

        var floor = k.Root("Arena Floor");
        k.FloorSlab(floor, p.Floor);
        for (var i = -2; i <= 2; i++)
            k.FloorMark(floor, "Slab Joint", i * 6f, -1.5f, 0.06f, 17f, p.FloorAlt, 0.006f);
        // A wide disc with a smaller one on top makes the ring. The pad's top at 0.024 is above
        // this one's at 0.016, leaving a 0.35 band visible, and the letter's strokes go above both
        // at 0.03.
        k.Post(floor, "Pad Ring", new Vector3(0, 0.008f, 0.6f), new Vector3(7.4f, 0.016f, 7.4f), p.Trim);
        k.Post(floor, "Pad", new Vector3(0, 0.012f, 0.6f), new Vector3(6.7f, 0.024f, 6.7f), p.FloorAlt);
        k.FloorMark(floor, "H", -1.1f, 0.6f, 0.45f, 3.4f, p.Trim, 0.03f);
        k.FloorMark(floor, "H", 1.1f, 0.6f, 0.45f, 3.4f, p.Trim, 0.03f);
        k.FloorMark(floor, "H", 0, 0.6f, 2.2f, 0.4f, p.Trim, 0.03f);
        k.Box(floor, "Parapet", new Vector3(0, 0.25f, 6.75f), new Vector3(StageKit.FloorHalfWidth * 2, 0.5f, 0.5f), p.FloorAlt);
        var rail = new Color(0.55f, 0.58f, 0.65f);
        // Seven posts from X -15 to 15. They start at Y 0.45, just inside the parapet's top at
        // 0.5, and end at 1.55, the centre of the top rail.
        for (var i = 0; i <= 6; i++)
            k.Box(floor, "Rail Post", new Vector3(-15 + i * 5, 1.0f, 6.75f), new Vector3(0.12f, 1.1f, 0.12f), rail);
        k.Box(floor, "Rail", new Vector3(0, 1.55f, 6.75f), new Vector3(StageKit.FloorHalfWidth * 2, 0.1f, 0.1f), rail);
        k.Box(floor, "Rail", new Vector3(0, 1.05f, 6.75f), new Vector3(StageKit.FloorHalfWidth * 2, 0.06f, 0.06f), rail);

        var roof = k.Root("Roof Pieces");
        Vent(k, roof, new Vector3(-10.5f, 0, 5f), p);
        Tank(k, roof, new Vector3(13.5f, 0, 9f), p);
    }

    private static void Neon(StageKit k, Transform parent, Vector3 centre, Color frame, Color letters)
    {
        var g = k.Group(parent, "Neon Sign", centre);
        var dark = new Color(0.08f, 0.06f, 0.1f);
        k.Box(g, "Board", Vector3.Zero, new Vector3(8, 3.2f, 0.2f), dark);
        k.Box(g, "Leg", new Vector3(-2.5f, -2.2f, 0.2f), new Vector3(0.25f, 1.4f, 0.25f), dark);
        k.Box(g, "Leg", new Vector3(2.5f, -2.2f, 0.2f), new Vector3(0.25f, 1.4f, 0.25f), dark);
        // Multiplying two colours works channel by channel, so this dims the frame colour by a
        // tenth.
        var f = frame * new Color(0.9f, 0.9f, 0.9f);
        var parts = new[]
        {
            k.Flat(g, "Frame", ShapeKind.Box, new Vector3(0, 1.45f, -0.15f), new Vector3(7.6f, 0.18f, 0.1f), f),
            k.Flat(g, "Frame", ShapeKind.Box, new Vector3(0, -1.45f, -0.15f), new Vector3(7.6f, 0.18f, 0.1f), f),
            k.Flat(g, "Frame", ShapeKind.Box, new Vector3(-3.7f, 0, -0.15f), new Vector3(0.18f, 3f, 0.1f), f),
            k.Flat(g, "Frame", ShapeKind.Box, new Vector3(3.7f, 0, -0.15f), new Vector3(0.18f, 3f, 0.1f), f),
        };
        // Set returns the Glow, which allows Targets to be assigned in the same statement. The
        // component sits on the sign's group, so the four bars it drives are listed explicitly.
        g.gameObject.AddComponent<Glow>().Set(frame * new Color(0.5f, 0.5f, 0.5f), 0.2f, 1f, 2.4f).Targets = parts;
        var text = new ShapeRenderer[4];
        for (var i = 0; i < text.Length; i++)
            text[i] = k.Flat(g, "Letter", ShapeKind.Box, new Vector3(-2.4f + i * 1.6f, 0, -0.15f), new Vector3(0.9f, 1.7f, 0.1f), letters * new Color(0.8f, 0.8f, 0.8f));
        // This group holds only a second Glow, since the letters blink while the frame does not.
        // The letters are children of the sign itself and are tied to the component through
        // Targets alone.
        var blink = k.Group(g, "Letters", Vector3.Zero).gameObject.AddComponent<Glow>();
        blink.Set(letters * new Color(0.4f, 0.4f, 0.4f), 0f, 1f, 3.2f, blink: true);
        blink.Targets = text;
    }

    private static void Vent(StageKit k, Transform parent, Vector3 position, StagePalette p)
    {
        var g = k.Group(parent, "Vent", position, new Vector3(0, 12, 0));
        var metal = new Color(0.6f, 0.63f, 0.68f);
        k.Box(g, "Housing", new Vector3(0, 0.7f, 0), new Vector3(2.6f, 1.4f, 1.8f), metal);
        k.Post(g, "Grille", new Vector3(0, 1.42f, 0), new Vector3(1.5f, 0.04f, 1.5f), p.FloorAlt);
        // The -90 degree pitch turns forward to straight up, in line with the travel vector. The
        // outlet is near a corner of the housing, outside the grille's radius of 0.75, so the
        // steam does not rise through the fan.
        k.Emitter(g, "Steam", new Vector3(0.9f, 1.5f, 0.6f), new Vector3(-90, 0, 0), new Vector3(0.25f, 0.25f, 1), 6, (2.2f, 3f), (0.7f, 1.1f), (0.45f, 0.8f),
            new Color(0.72f, 0.74f, 0.82f, 0.4f), new Color(0.6f, 0.62f, 0.72f, 0.25f), additive: false, angle: 12, prewarm: 14, travel: new Vector3(0, 2.6f, 0));
        // Housing, grille and fan are stacked by hundredths: tops at 1.4 and 1.44, then blades
        // from 1.445. Lowering the fan would sink it into the grille.
        var fan = k.Group(g, "Fan", new Vector3(0, 1.46f, 0));
        k.Box(fan, "Blade", Vector3.Zero, new Vector3(1.3f, 0.03f, 0.2f), Color.Lerp(metal, Color.black, 0.4f));
        k.Box(fan, "Blade", Vector3.Zero, new Vector3(0.2f, 0.03f, 1.3f), Color.Lerp(metal, Color.black, 0.4f));
        fan.gameObject.AddComponent<Spin>().DegreesPerSecond = new Vector3(0, 220, 0);
    }

    private static void Tank(StageKit k, Transform parent, Vector3 position, StagePalette p)
    {
        var g = k.Group(parent, "Water Tank", position);
        var wood = new Color(0.45f, 0.34f, 0.28f);
        foreach (var (x, z) in new[] { (-1.1f, -1.1f), (1.1f, -1.1f), (-1.1f, 1.1f), (1.1f, 1.1f) })
            k.Box(g, "Leg", new Vector3(x, 1.2f, z), new Vector3(0.18f, 2.4f, 0.18f), p.FloorAlt);
        // Stacked without gaps: the legs end at 2.4, the tank spans 2.4 to 5.6 and the roof starts
        // at 5.6. A new leg height has to be carried through to the other two.
        k.Post(g, "Tank", new Vector3(0, 4f, 0), new Vector3(3.2f, 3.2f, 3.2f), wood);
        k.Peak(g, "Roof", new Vector3(0, 5.6f, 0), 3.4f, 1.2f, 3.4f, Color.Lerp(wood, p.FloorAlt, 0.5f), yaw: 45);
    }
}
