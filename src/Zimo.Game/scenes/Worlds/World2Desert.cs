/*
 * Assembles the ruins stage in a single call: sky and bird, pyramids and dunes, ruins, blown sand
 * and the tiled court. Nested groups do much of the work, since a component on a parent moves its
 * children: the bird circles because its parent spins, and the banner swings from its group's
 * origin. Pyramid and Cactus turn a few sizes into kit shapes. The court's seams and cracked tiles
 * share one 2.5 grid whose numbers are written out by hand, so they have to be changed together.
 */
using System.Numerics;
using Zimo.Assets;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Scenes;

/// <summary>Stage 2, desert ruins in the midday heat: a tiled sandstone court among broken columns, an arch, dunes,
/// two pyramids in the haze, a circling bird and drifting dust.</summary>
internal static class World2Desert
{
    public static void Build(StageKit k, Transform environment)
    {
        var p = k.Palette;
        k.Sky(environment);
        k.FarGround(environment, p.Ground);

        var sky = k.Root("Sky Pieces");
        k.Flat(sky, "Sun Halo", ShapeKind.Sphere, new Vector3(48, 27, 106), new Vector3(12, 12, 1), Color.Lerp(p.SkyAt(0.5f), Color.white, 0.55f));
        k.Flat(sky, "Sun", ShapeKind.Sphere, new Vector3(48, 27, 105), new Vector3(6.5f, 6.5f, 1), p.Glow);
        var orbit = k.Group(sky, "Bird Orbit", new Vector3(-6, 17, 42));
        // The offset of 9 from the orbit's centre is the radius of the circle. Local X follows
        // that radius, so the wings stay square to the line of flight.
        var bird = k.Group(orbit, "Bird", new Vector3(9, 0, 0), new Vector3(0, 0, 0));
        var dark = new Color(0.25f, 0.18f, 0.14f);
        // The opposite rolls lower the outer tips and raise the inner ends, which meet over the
        // middle as a shallow ridge.
        k.Box(bird, "Wing", new Vector3(-0.55f, 0.12f, 0), new Vector3(1.2f, 0.08f, 0.35f), dark, new Vector3(0, 0, 14));
        k.Box(bird, "Wing", new Vector3(0.55f, 0.12f, 0), new Vector3(1.2f, 0.08f, 0.35f), dark, new Vector3(0, 0, -14));
        // 14 degrees a second makes a lap of about 26 seconds. The bird's own Bob sits on the
        // child, so its rise and roll add to this circling.
        orbit.gameObject.AddComponent<Spin>().DegreesPerSecond = new Vector3(0, 14, 0);
        bird.gameObject.AddComponent<Bob>().Set(offset: new Vector3(0, 0.5f, 0), swing: new Vector3(0, 0, 6), period: 3f);

        var land = k.Root("Land");
        Pyramid(k, land, new Vector3(-40, 0, 98), 34, 21, k.Hazed(p.Far, 104));
        Pyramid(k, land, new Vector3(-16, 0, 102), 20, 12, k.Hazed(p.Far, 108));
        var dunes = new (Vector3 Pos, float W, float H)[]
        {
            (new(30, 0, 84), 80, 10), (new(-60, 0, 70), 70, 8), (new(-8, 0, 62), 60, 6), (new(48, 0, 46), 50, 6), (new(-36, 0, 40), 44, 4),
        };
        // Dunes beyond Z 60 take a stronger tint of the glow colour (0.2 against 0.05) before haze
        // is applied. The first three in the list qualify; those at 46 and 40 do not.
        foreach (var (pos, w, h) in dunes)
            SetPieces.Hill(k, land, pos, w, h, k.Hazed(Color.Lerp(p.Ground, p.Glow, pos.Z > 60 ? 0.2f : 0.05f), pos.Z));

        var ruins = k.Root("Ruins");
        var stone = p.Mid;
        SetPieces.Pillar(k, ruins, new Vector3(-14, 0, 11), 7, stone);
        SetPieces.Pillar(k, ruins, new Vector3(-10.2f, 0, 11), 7, stone);
        // Centred between the pillars at -14 and -10.2. Its underside at 6.8 is lower than their
        // height of 7, so stone and pillar overlap instead of leaving a gap.
        k.Box(ruins, "Lintel", new Vector3(-12.1f, 7.25f, 11), new Vector3(5.6f, 0.9f, 1.2f), Color.Lerp(stone, Color.black, 0.08f));
        // The group's origin is the hanging edge: level with the lintel's underside and 0.1 in
        // front of its face. The banner is 3.2 tall and centred 1.6 below, so it swings from its
        // top and not about its middle.
        var cloth = k.Group(ruins, "Cloth", new Vector3(-12.1f, 6.8f, 10.3f));
        k.Box(cloth, "Banner", new Vector3(0, -1.6f, 0), new Vector3(1.5f, 3.2f, 0.05f), p.Accent);
        k.Box(cloth, "Stripe", new Vector3(0, -2.6f, -0.03f), new Vector3(1.5f, 0.3f, 0.02f), p.Glow);
        cloth.gameObject.AddComponent<Bob>().Set(swing: new Vector3(6, 0, 2), period: 2.6f);
        SetPieces.Pillar(k, ruins, new Vector3(10.5f, 0, 10.5f), 7, stone, broken: true);
        SetPieces.Pillar(k, ruins, new Vector3(14.5f, 0, 11.5f), 7, stone);
        SetPieces.Pillar(k, ruins, new Vector3(-21, 0, 17), 8, k.Hazed(stone, 17), broken: true);
        // Everything in the arch is placed relative to this group, where local Z is 0. The haze
        // distance is therefore given as 26 by hand and must follow if the arch moves.
        var arch = k.Group(ruins, "Arch", new Vector3(0, 0, 26));
        var archStone = k.Hazed(stone, 26);
        SetPieces.Pillar(k, arch, new Vector3(-5.5f, 0, 0), 9, archStone);
        SetPieces.Pillar(k, arch, new Vector3(5.5f, 0, 0), 9, archStone);
        k.Box(arch, "Lintel", new Vector3(0, 9.4f, 0), new Vector3(13.5f, 1.3f, 1.4f), Color.Lerp(archStone, Color.black, 0.08f));
        // Rests exactly on the lintel, whose top is at 9.4 + 0.65 = 10.05. The shift to -1.5
        // leaves more of the right side bare, for a broken outline.
        k.Box(arch, "Lintel Top", new Vector3(-1.5f, 10.4f, 0), new Vector3(8f, 0.7f, 1.2f), archStone);
        var blocks = new (Vector3 Pos, Vector3 Size, Vector3 Euler)[]
        {
            (new(-7.5f, 0.35f, 8.2f), new(1.6f, 0.7f, 1.1f), new(0, 20, 0)),
            (new(-6.4f, 0.3f, 9.4f), new(1.1f, 0.6f, 0.9f), new(0, -35, 8)),
            (new(7.8f, 0.4f, 8.6f), new(1.8f, 0.8f, 1.2f), new(0, -12, -6)),
            (new(12.5f, 0.36f, 9.2f), new(0.72f, 0.72f, 2.6f), new(0, 70, 90)),
        };
        foreach (var (pos, size, euler) in blocks)
            k.Box(ruins, "Block", pos, size, Color.Lerp(stone, p.Ground, 0.3f), euler);
        Cactus(k, ruins, new Vector3(-17.5f, 0, 9.5f), 3.2f);
        Cactus(k, ruins, new Vector3(19, 0, 14), 4f);

        // The 90 degree yaw turns forward to +X, the same way as the travel vector; change one and
        // the other has to follow.
        k.Emitter(k.Root("Wind"), "Blown Sand", new Vector3(-34, 0.9f, 10f), new Vector3(0, 90, 0), new Vector3(7, 1.2f, 1), 12, (7, 10), (5f, 8f), (0.1f, 0.18f),
            new Color(1f, 0.97f, 0.88f, 0.85f), new Color(0.95f, 0.88f, 0.7f, 0.7f), additive: false, angle: 4, prewarm: 70, travel: new Vector3(56, 0, 0));

        var floor = k.Root("Arena Floor");
        k.FloorSlab(floor, p.Ground);
        k.FloorMark(floor, "Court", 0, -0.5f, 26f, 10f, p.Floor, 0.01f);
        var seam = Color.Lerp(p.Floor, p.Trim, 0.55f);
        for (var i = 0; i <= 10; i++)
            k.FloorMark(floor, "Seam", -12.5f + i * 2.5f, -0.5f, 0.08f, 10f, seam, 0.014f);
        foreach (var z in new[] { -3f, -0.5f, 2f })
            k.FloorMark(floor, "Seam", 0, z, 26f, 0.08f, seam, 0.014f);
        // Centred on a grid cell: X 5 to 7.5 and Z -0.5 to 2 give 6.25 and 0.75. The size is one
        // cell less a seam's width (2.5 - 0.08), and the height lies between court and seams.
        k.FloorMark(floor, "Cracked Tile", 6.25f, 0.75f, 2.42f, 2.42f, p.FloorAlt, 0.012f);
        k.FloorMark(floor, "Cracked Tile", -8.75f, -1.75f, 2.42f, 2.42f, p.FloorAlt, 0.012f);
        k.FloorMark(floor, "Cracked Tile", 1.25f, -4.25f, 2.42f, 2.42f, p.FloorAlt, 0.012f);
    }

    /// <summary>
    /// The footprint is a square turned 45 degrees, so its diagonal faces the arena. Sides of 0.75
    /// times the width bring that diagonal to about 1.06 times it: 34 gives sides of 25.5 and a
    /// diagonal near 36.
    /// </summary>
    private static void Pyramid(StageKit k, Transform parent, Vector3 basePosition, float width, float height, Color color) =>
        k.Peak(parent, "Pyramid", basePosition, width * 0.75f, height, width * 0.75f, color, yaw: 45);

    private static void Cactus(StageKit k, Transform parent, Vector3 position, float height)
    {
        var green = new Color(0.36f, 0.55f, 0.3f);
        var g = k.Group(parent, "Cactus", position);
        k.Shape(g, "Stem", ShapeKind.Capsule, new Vector3(0, height / 2, 0), new Vector3(0.6f, height, 0.6f), green);
        k.Shape(g, "Elbow", ShapeKind.Capsule, new Vector3(-0.4f, height * 0.42f, 0), new Vector3(0.34f, 0.9f, 0.34f), green, new Vector3(0, 0, 90));
        // Half of the arm's length is added to the elbow's height, so the arm starts at the elbow
        // and grows upward. At height 3.2 it runs from about 1.34 to 2.43. Sideways offsets are
        // fixed, so a taller cactus is not wider.
        k.Shape(g, "Arm", ShapeKind.Capsule, new Vector3(-0.7f, height * 0.42f + height * 0.17f, 0), new Vector3(0.34f, height * 0.34f, 0.34f), green);
        k.Shape(g, "Elbow", ShapeKind.Capsule, new Vector3(0.38f, height * 0.6f, 0), new Vector3(0.3f, 0.8f, 0.3f), green, new Vector3(0, 0, 90));
        k.Shape(g, "Arm", ShapeKind.Capsule, new Vector3(0.66f, height * 0.6f + height * 0.12f, 0), new Vector3(0.3f, height * 0.24f, 0.3f), green);
    }
}
