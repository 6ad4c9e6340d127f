/*
 * Builds the backdrop of stage 7 in three roots: the space outside, the window frame, and the deck
 * of the arena. Depth does the framing, since the space pieces stand at Z 48 and beyond, the frame
 * at 12, and the floor in front of it. Satellite and Console build one group each from a position,
 * and Build assembles the shuttle itself. The star field comes from a fixed seed, so it is the
 * same each time the stage is built. Twinkling, turning and drifting are left to the attached
 * components.
 */
using System.Numerics;
using Zimo.Assets;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Scenes;

/// <summary>Stage 7, a space station deck: metal plates with glowing strips, consoles with blinking lights, a great
/// window frame looking out on a ringed planet, a moon, twinkling stars, a turning satellite and a passing shuttle.</summary>
internal static class World7Station
{
    /// <summary>
    /// Depth of the window frame. The sill, header, struts and upper hull are placed from it and
    /// the deck is stretched to meet it, so the frame can be moved by this value alone.
    /// </summary>
    private const float FrameZ = 12f;

    public static void Build(StageKit k, Transform environment)
    {
        var p = k.Palette;
        k.Sky(environment, bands: 6);

        var space = k.Root("Space");
        var rng = 3;
        for (var i = 0; i < 40; i++)
        {
            // A linear congruential step that relies on int multiplication wrapping on overflow;
            // in a checked context it would throw. The value may turn negative, but the masks
            // below still give results from zero upwards. They read separate bits (16 to 19, 20 to
            // 25, 26 to 27), so X, Y and size do not share any.
            rng = rng * 1103515245 + 12345;
            // The step of 5.1 spreads the stars evenly and the random part adds 0 to 6. For the
            // first star the bits give 3, 21 and 1, so it lands at (-98.8, -6.9) with size 0.39.
            var x = -100 + i * 5.1f + ((rng >> 16) & 15) * 0.4f;
            var y = -30 + ((rng >> 20) & 63) * 1.1f;
            var size = 0.25f + ((rng >> 26) & 3) * 0.14f;
            var star = k.Flat(space, "Star", ShapeKind.Box, new Vector3(x, y, 108), new Vector3(size, size, 0.1f), Color.Lerp(Color.white, p.Glow, (i % 3) * 0.3f));
            // Limits the twinkle to each third star, 14 of the 40. These are the pure white ones,
            // since their tint factor is also 0.
            if (i % 3 == 0) star.gameObject.AddComponent<Glow>().Set(new Color(0.5f, 0.5f, 0.6f), 0f, 1f, 1.4f + (i % 4) * 0.5f, i * 0.11f);
        }
        var planet = SetPieces.Planet(k, space, new Vector3(-30, 15, 94), 14, p.Far, Color.Lerp(p.Far, Color.white, 0.35f), new Color(0.8f, 0.7f, 0.52f));
        // At 3 degrees a second a full turn takes two minutes.
        planet.gameObject.AddComponent<Spin>().DegreesPerSecond = new Vector3(0, 3, 0);
        k.Ball(space, "Moon", new Vector3(44, 30, 96), new Vector3(7), new Color(0.7f, 0.68f, 0.66f));
        Satellite(k, space, new Vector3(22, 12, 48), p);
        var shuttle = k.Group(space, "Shuttle", new Vector3(-80, 26, 70));
        k.Shape(shuttle, "Body", ShapeKind.Capsule, Vector3.Zero, new Vector3(0.9f, 4f, 0.9f), new Color(0.85f, 0.86f, 0.9f), new Vector3(0, 0, 90));
        k.Box(shuttle, "Wing", new Vector3(-0.4f, 0, 0), new Vector3(1.6f, 0.1f, 2.6f), new Color(0.6f, 0.62f, 0.7f));
        k.Flat(shuttle, "Engine", ShapeKind.Sphere, new Vector3(-2.1f, 0, 0), new Vector3(0.8f, 0.6f, 0.6f), p.Glow)
            .gameObject.AddComponent<Glow>().Set(p.Glow * new Color(0.5f, 0.5f, 0.5f), 0.3f, 1f, 0.4f);
        k.Emitter(shuttle, "Exhaust", new Vector3(-2.3f, 0, 0), new Vector3(0, -90, 0), new Vector3(0.3f, 0.3f, 1), 22, (0.9f, 1.4f), (0.4f, 0.9f), (0.25f, 0.45f),
            p.Glow, p.Trim, angle: 10, max: 40);
        // The Drift sits on the group and carries body, wing, engine and exhaust along. It moves
        // towards positive X, which is why the engine and exhaust are at negative X.
        shuttle.gameObject.AddComponent<Drift>().Set(new Vector3(4.5f, 0, 0), -90, 90);

        var hull = k.Root("Window Frame");
        var metal = p.Mid;
        k.Box(hull, "Sill", new Vector3(0, 0.6f, FrameZ), new Vector3(120, 1.2f, 1.6f), metal);
        var sillLight = k.Flat(hull, "Sill Light", ShapeKind.Box, new Vector3(0, 1.0f, FrameZ - 0.82f), new Vector3(120, 0.12f, 0.04f), p.Trim);
        sillLight.gameObject.AddComponent<Glow>().Set(p.Trim * new Color(0.4f, 0.4f, 0.4f), 0.2f, 1f, 3f);
        k.Box(hull, "Header", new Vector3(0, 15.5f, FrameZ), new Vector3(120, 3f, 1.6f), metal);
        // Spans Y 17 to 73, starting where the header ends, so no sky shows above the window.
        k.Box(hull, "Upper Hull", new Vector3(0, 45, FrameZ + 1), new Vector3(120, 56, 1), Color.Lerp(metal, Color.black, 0.4f));
        foreach (var x in new[] { -33f, -11f, 11f, 33f })
        {
            k.Box(hull, "Strut", new Vector3(x, 8, FrameZ - 0.2f), new Vector3(1.4f, 15, 1.4f), metal);
            // The sign of x mirrors both the offset and the tilt about the middle. A strut at x 0
            // would get a sign of 0 and an upright brace inside itself.
            k.Box(hull, "Brace", new Vector3(x + Math.Sign(x) * 2.2f, 12.6f, FrameZ - 0.1f), new Vector3(0.6f, 6, 0.6f), metal, new Vector3(0, 0, Math.Sign(x) * 45));
        }

        var floor = k.Root("Arena Floor");
        k.FloorSlab(floor, p.Floor);
        // The extra 1 in depth makes the deck run 0.5 under the floor's far edge and 0.5 past the
        // frame's centre line, so no gap opens at either end. Its top is level with 0.
        k.Box(floor, "Deck", new Vector3(0, -0.3f, (StageKit.FloorFarZ + FrameZ) / 2), new Vector3(120, 0.6f, FrameZ - StageKit.FloorFarZ + 1), p.FloorAlt);
        for (var i = -3; i <= 3; i++)
            k.FloorMark(floor, "Plate Seam", i * 5f, -1.5f, 0.06f, 17f, p.FloorAlt, 0.006f);
        var strips = new ShapeRenderer[2];
        strips[0] = k.Flat(floor, "Strip", ShapeKind.Box, new Vector3(0, 0.01f, -2.4f), new Vector3(StageKit.FloorHalfWidth * 2, 0.02f, 0.14f), p.Trim);
        strips[1] = k.Flat(floor, "Strip", ShapeKind.Box, new Vector3(0, 0.01f, 2.6f), new Vector3(StageKit.FloorHalfWidth * 2, 0.02f, 0.14f), p.Trim);
        // A single Glow serves both strips through Targets, which keeps their pulse in step.
        floor.gameObject.AddComponent<Glow>().Set(p.Trim * new Color(0.3f, 0.3f, 0.3f), 0f, 1f, 2.2f).Targets = strips;
        k.Emitter(floor, "Motes", new Vector3(0, 0.05f, 2.6f), new Vector3(-90, 0, 0), new Vector3(16, 0.2f, 1), 9, (2f, 3f), (0.3f, 0.6f), (0.05f, 0.08f),
            p.Glow, p.Trim, angle: 6, prewarm: 20, travel: new Vector3(0, 1.5f, 0), max: 40);
        Console(k, floor, new Vector3(-10.5f, 0, 6f), p, 0);
        Console(k, floor, new Vector3(10.5f, 0, 6f), p, 0.5f);
    }

    private static void Satellite(StageKit k, Transform parent, Vector3 position, StagePalette p)
    {
        var g = k.Group(parent, "Satellite", position, new Vector3(10, 0, 15));
        k.Post(g, "Body", Vector3.Zero, new Vector3(1.6f, 3.4f, 1.6f), new Color(0.78f, 0.72f, 0.55f));
        k.Box(g, "Panel", new Vector3(-3.2f, 0, 0), new Vector3(4.2f, 1.6f, 0.08f), new Color(0.18f, 0.3f, 0.62f));
        k.Box(g, "Panel", new Vector3(3.2f, 0, 0), new Vector3(4.2f, 1.6f, 0.08f), new Color(0.18f, 0.3f, 0.62f));
        k.Flat(g, "Beacon", ShapeKind.Sphere, new Vector3(0, 1.9f, 0), new Vector3(0.35f), p.Accent)
            .gameObject.AddComponent<Glow>().Set(p.Accent * new Color(0.6f, 0.6f, 0.6f), 0f, 1f, 1.2f, blink: true);
        // Turns the whole group once in 20 seconds, on top of the tilt given at its creation.
        g.gameObject.AddComponent<Spin>().DegreesPerSecond = new Vector3(0, 18, 0);
    }

    private static void Console(StageKit k, Transform parent, Vector3 position, StagePalette p, float phase)
    {
        // The sign of X turns the left console by 10 degrees and the right one by -10, so the pair
        // is mirrored; a console at X 0 would face straight ahead.
        var g = k.Group(parent, "Console", position, new Vector3(0, Math.Sign(position.X) * -10, 0));
        k.Box(g, "Desk", new Vector3(0, 0.55f, 0), new Vector3(3.6f, 1.1f, 1.4f), p.Mid);
        k.Box(g, "Panel", new Vector3(0, 1.25f, 0.2f), new Vector3(3.6f, 0.2f, 1.2f), Color.Lerp(p.Mid, Color.black, 0.3f), new Vector3(-25, 0, 0));
        var lights = new[] { p.Trim, p.Accent, p.Glow, new Color(0.5f, 1f, 0.5f) };
        // The bound must match the length of lights. Each light has its own period (0.7, 0.93,
        // 1.16, 1.39) and a shifted phase, so the row blinks unevenly, and the -25 degree tilt is
        // that of the panel beneath.
        for (var i = 0; i < 4; i++)
            k.Flat(g, "Light", ShapeKind.Box, new Vector3(-1.2f + i * 0.8f, 1.38f, 0.05f), new Vector3(0.3f, 0.06f, 0.2f), lights[i], new Vector3(-25, 0, 0))
                .gameObject.AddComponent<Glow>().Set(lights[i] * new Color(0.6f, 0.6f, 0.6f), 0f, 1f, 0.7f + i * 0.23f, phase + i * 0.2f, blink: true);
        k.Lamp(g, "Screen", ShapeKind.Box, new Vector3(0, 2.2f, 0.5f), new Vector3(2.4f, 1.3f, 0.08f), new Color(0.08f, 0.2f, 0.3f), p.Trim * new Color(0.25f, 0.25f, 0.25f));
    }
}
