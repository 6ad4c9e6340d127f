/*
 * Builds the backdrop of stage 6 from the kit's palette, far to near: sky pieces, sea, arena
 * floor, then the beach with its palms and torches. Build puts sky and ground under the
 * environment root it receives and the rest under new roots, while Boat and Torch each assemble
 * one group at a given place. The water parts share a level near -0.3 and are layered by small
 * height differences, so their Y values depend on one another. Once built, the scene moves only
 * through the attached components and emitters.
 */
using System.Numerics;
using Zimo.Assets;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Scenes;

/// <summary>Stage 6, a tropical shore at sunset: a sand beach with tiki torches, leaning palms, a rolling sea with the
/// sun's glitter, a bobbing sailboat, islands on the horizon and pink clouds.</summary>
internal static class World6Shore
{
    public static void Build(StageKit k, Transform environment)
    {
        var p = k.Palette;
        k.Sky(environment);
        k.FarGround(environment, p.Ground, -0.3f);

        var sky = k.Root("Sky Pieces");
        var sunColour = new Color(1f, 0.88f, 0.5f);
        // The halo stands one unit behind the sun (106 against 105) and is 22 wide to the sun's
        // 14, which leaves a ring of 4 showing around it.
        k.Flat(sky, "Sun Halo", ShapeKind.Sphere, new Vector3(22, 4.5f, 106), new Vector3(22, 22, 1), Color.Lerp(p.Horizon, sunColour, 0.35f));
        k.Flat(sky, "Sun", ShapeKind.Sphere, new Vector3(22, 4.5f, 105), new Vector3(14, 14, 1), sunColour);
        var clouds = new (Vector3 Pos, float Size)[] { (new(-40, 22, 94), 18), (new(6, 30, 98), 22), (new(52, 18, 90), 14) };
        for (var i = 0; i < clouds.Length; i++)
        {
            // Takes the second sky colour, and the swells below take the third, so the palette
            // must hold at least three.
            var c = SetPieces.Cloud(k, sky, clouds[i].Pos, clouds[i].Size, Color.Lerp(p.Sky[1], Color.white, 0.35f));
            c.gameObject.AddComponent<Drift>().Set(new Vector3(0.6f + 0.2f * i, 0, 0), -95, 95);
        }

        var sea = k.Root("Sea");
        foreach (var (x, z, w, h) in new[] { (-52f, 96f, 40f, 5f), (-24f, 100f, 22f, 3f), (58f, 94f, 30f, 4f) })
            SetPieces.Hill(k, sea, new Vector3(x, -0.3f, z), w, h, k.Hazed(p.Far, z));
        for (var i = 0; i < 6; i++)
        {
            // Squaring i widens the gaps with distance: 10, 12.2, 18.8, 29.8, 45.2 and 65.
            var z = 10f + i * i * 2.2f;
            var wave = k.Box(sea, "Swell", new Vector3(0, -0.28f, z), new Vector3(StageKit.FarHalfWidth * 2, 0.06f, 0.6f + i * 0.5f),
                k.Hazed(Color.Lerp(p.Ground, p.Sky[2], 0.4f), z));
            // The swells share one period and differ by 0.17 in phase, so the motion passes from
            // one to the next instead of lifting the whole sea at once.
            wave.gameObject.AddComponent<Bob>().Set(offset: new Vector3(0, 0.06f, 0.5f), period: 3.4f, phase: i * 0.17f);
        }
        var glitter = new ShapeRenderer[7];
        for (var i = 0; i < glitter.Length; i++)
        {
            var z = 24f + i * 11f;
            // 22 * z / 105 keeps the pieces on the line from the origin to the sun at (22, 105): z
            // 24 gives X 5, z 90 about 18.9, and odd pieces step 1.5 aside. If the sun moves, both
            // numbers must follow. Y -0.24 keeps the glitter above the resting swells.
            glitter[i] = k.Flat(sea, "Glitter", ShapeKind.Box, new Vector3(22 * z / 105f + (i % 2) * 1.5f, -0.24f, z), new Vector3(2.5f + i * 1.2f, 0.04f, 0.5f + i * 0.3f), Color.Lerp(sunColour, p.Ground, 0.25f));
            glitter[i].gameObject.AddComponent<Glow>().Set(new Color(0.3f, 0.25f, 0.1f), 0f, 1f, 1.3f + (i % 3) * 0.4f, i * 0.3f);
        }
        Boat(k, sea, new Vector3(-6, -0.3f, 58), p);

        var floor = k.Root("Arena Floor");
        k.FloorSlab(floor, p.Floor);
        k.FloorMark(floor, "Wet Sand", 0, StageKit.FloorFarZ - 1.1f, StageKit.FloorHalfWidth * 2, 2.2f, p.FloorAlt, 0.006f);
        // The near side starts exactly at the floor's far edge and the top rests at -0.01, just
        // under the sand. At the full Bob offset the foam has come 0.35 inland and its top is at
        // 0.04, so it washes over the wet sand. It shares the swells' period of 3.4.
        var foam = k.Box(floor, "Foam", new Vector3(0, -0.12f, StageKit.FloorFarZ + 0.35f), new Vector3(StageKit.FloorHalfWidth * 2 + 40, 0.22f, 0.7f), new Color(0.95f, 0.9f, 0.92f));
        foam.gameObject.AddComponent<Bob>().Set(offset: new Vector3(0, 0.05f, -0.35f), period: 3.4f);
        var shells = new[] { (-6.5f, -4f), (2.5f, -6.5f), (8f, -3.2f), (-12f, -7f), (13.5f, 3.5f) };
        for (var i = 0; i < shells.Length; i++)
            k.Ball(floor, "Shell", new Vector3(shells[i].Item1, 0.04f, shells[i].Item2), new Vector3(0.3f, 0.12f, 0.26f), i % 2 == 0 ? new Color(1f, 0.75f, 0.72f) : Color.white);

        var beach = k.Root("Beach");
        var trunk = new Color(0.55f, 0.38f, 0.26f);
        foreach (var (x, z, h, lean, phase) in new[] { (-10.5f, 5f, 6.2f, 16f, 0f), (-16f, 10f, 7.5f, -9f, 0.4f), (11.5f, 6.5f, 6.6f, -20f, 0.7f), (20f, 14f, 8f, 8f, 0.2f) })
        {
            // Only the crown is kept from the result, because the Bob belongs on it alone: the
            // leaves sway while the trunk stands still.
            var (_, crown) = SetPieces.Palm(k, beach, new Vector3(x, 0, z), h, lean, trunk, p.Mid);
            crown.gameObject.AddComponent<Bob>().Set(swing: new Vector3(4, 0, 5), period: 4.2f, phase: phase);
        }
        k.Emitter(beach, "Fireflies", new Vector3(-15, 2.2f, 9), Vector3.Zero, new Vector3(6, 1.6f, 3), 3, (3.5f, 5f), (0.1f, 0.3f), (0.1f, 0.16f),
            new Color(0.9f, 1f, 0.5f), new Color(1f, 0.85f, 0.4f), shape: ParticleSystemShapeType.Sphere, prewarm: 12);
        k.Emitter(beach, "Fireflies", new Vector3(17, 2.6f, 12), Vector3.Zero, new Vector3(6, 1.6f, 3), 3, (3.5f, 5f), (0.1f, 0.3f), (0.1f, 0.16f),
            new Color(0.9f, 1f, 0.5f), new Color(1f, 0.85f, 0.4f), shape: ParticleSystemShapeType.Sphere, prewarm: 12);
        Torch(k, beach, new Vector3(-8.8f, 0, 3.6f), p, 0);
        Torch(k, beach, new Vector3(8.8f, 0, 3.6f), p, 0.4f);
    }

    private static void Boat(StageKit k, Transform parent, Vector3 position, StagePalette p)
    {
        var g = k.Group(parent, "Boat", position);
        // The hull, mast and sail are tinted for the boat's own depth, so a boat placed elsewhere
        // gets the fitting haze without further changes.
        var tone = k.Hazed(new Color(0.55f, 0.3f, 0.25f), position.Z);
        k.Box(g, "Hull", new Vector3(0, 0.4f, 0), new Vector3(5, 0.9f, 1.6f), tone);
        k.Box(g, "Mast", new Vector3(0.2f, 3.6f, 0), new Vector3(0.16f, 5.6f, 0.16f), tone);
        k.Peak(g, "Sail", new Vector3(0.35f, 1.2f, 0), 3.4f, 5.6f, 0.06f, k.Hazed(new Color(1f, 0.93f, 0.85f), position.Z));
        // Sits on the group, so hull, mast and sail rock as one piece.
        g.gameObject.AddComponent<Bob>().Set(offset: new Vector3(0, 0.18f, 0), swing: new Vector3(0, 0, 3), period: 3.8f);
    }

    private static void Torch(StageKit k, Transform parent, Vector3 position, StagePalette p, float phase)
    {
        var g = k.Group(parent, "Torch", position);
        k.Post(g, "Pole", new Vector3(0, 1.1f, 0), new Vector3(0.16f, 2.2f, 0.16f), new Color(0.45f, 0.3f, 0.2f));
        k.Post(g, "Cup", new Vector3(0, 2.3f, 0), new Vector3(0.34f, 0.3f, 0.34f), new Color(0.35f, 0.22f, 0.15f));
        var flame = k.Lamp(g, "Flame", ShapeKind.Sphere, new Vector3(0, 2.7f, 0), new Vector3(0.4f, 0.62f, 0.4f), p.Accent, p.Accent * new Color(0.7f, 0.5f, 0.3f));
        k.Emitter(g, "Sparks", new Vector3(0, 2.9f, 0), new Vector3(-90, 0, 0), new Vector3(0.12f, 0.12f, 1), 7, (0.7f, 1.1f), (0.8f, 1.6f), (0.05f, 0.08f),
            p.Glow, p.Accent, angle: 22, prewarm: 6, travel: new Vector3(0, 1.2f, 0), max: 20);
        // Glow and Bob get the same phase, and Build passes 0 and 0.4, so the two torches do not
        // flicker in step. The sparks belong to the group and do not swing with the flame.
        flame.gameObject.AddComponent<Glow>().Set(p.Accent * new Color(0.8f, 0.55f, 0.3f), 0.6f, 1f, 0.35f, phase);
        flame.gameObject.AddComponent<Bob>().Set(swing: new Vector3(0, 0, 8), period: 0.5f, phase: phase);
    }
}
