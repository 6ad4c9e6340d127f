/*
 * Builds the hall in one pass from fixed coordinates: Build asks the kit for named roots, fills
 * them with shapes coloured from the stage palette, and attaches Bob and Glow components that
 * carry the motion and light afterwards. Dummy, Drum and Rack each open a group at a given spot
 * and lay out their shapes in that group's local space, so a prop moves or turns as one piece.
 * Larger Z lies deeper in the hall, and details are pulled toward smaller Z to show in front of
 * what they decorate. The class holds no state beyond the wall depth constant.
 */
using System.Numerics;
using Zimo.Assets;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Scenes;

/// <summary>Stage 0, the training hall: a tatami mat on a plank floor, a backlit paper wall with a scroll, practice
/// dummies, a drum and swinging lanterns.</summary>
internal static class World0Dojo
{
    /// <summary>
    /// Reference depth for the back wall: the paper sits slightly behind it, while posts, lintel,
    /// beam and scroll are offset in front of it. Changing it shifts the wall as a unit, but the
    /// props and lanterns have their own fixed Z and would stay put.
    /// </summary>
    private const float WallZ = 12f;

    public static void Build(StageKit k, Transform environment)
    {
        var p = k.Palette;
        var darkWood = p.Far;
        var wood = p.Mid;

        // The hall's floor runs back to the wall; the back of the hall is the paper wall, not a sky.
        k.FarGround(environment, p.Ground);
        var wall = k.Root("Back Wall");
        // Spans Y 9 to 41 (25 plus or minus 16), starting exactly where the paper ends (5.1 + 3.9
        // = 9). The lintel, from 9 to 9.7, hides that seam.
        k.Box(wall, "Upper Wall", new Vector3(0, 25, WallZ + 0.6f), new Vector3(110, 32, 1), Color.Lerp(darkWood, p.Horizon, 0.25f));
        k.Box(wall, "Wainscot", new Vector3(0, 0.6f, WallZ), new Vector3(110, 1.3f, 0.5f), darkWood);
        var paper = k.Lamp(wall, "Paper", ShapeKind.Box, new Vector3(0, 5.1f, WallZ + 0.3f), new Vector3(110, 7.8f, 0.2f), p.Sky[0],
            Scale(p.Sky[2], 0.12f));
        // Daylight through the paper comes and goes a little, as clouds pass outside.
        paper.gameObject.AddComponent<Glow>().Set(Scale(p.Sky[2], 0.16f), 0.6f, 1f, 11f);
        foreach (var y in new[] { 2.4f, 4.8f, 7.2f })
            k.Box(wall, "Rail", new Vector3(0, y, WallZ), new Vector3(110, 0.14f, 0.2f), darkWood);
        k.Box(wall, "Lintel", new Vector3(0, 9.35f, WallZ - 0.1f), new Vector3(110, 0.7f, 0.6f), darkWood);
        foreach (var x in new[] { -25f, -15f, -5f, 5f, 15f, 25f })
            k.Box(wall, "Post", new Vector3(x, 5f, WallZ - 0.3f), new Vector3(0.7f, 10f, 0.7f), darkWood);
        // Posts stand 10 apart, so bay centres fall on multiples of 10. Two muntins at 2.5 either
        // side split a bay into panes 2.5, 5 and 2.5 wide; bay 1, between the posts at 5 and 15,
        // gets them at 7.5 and 12.5.
        for (var bay = -2; bay <= 2; bay++)
            foreach (var dx in new[] { -2.5f, 2.5f })
                k.Box(wall, "Muntin", new Vector3(bay * 10f + dx, 5.1f, WallZ), new Vector3(0.12f, 7.8f, 0.2f), darkWood);
        k.Box(wall, "Beam", new Vector3(0, 10.4f, WallZ - 4f), new Vector3(110, 0.7f, 0.7f), darkWood);

        // The scroll in the middle bay.
        var scroll = k.Group(wall, "Scroll", new Vector3(0, 5.6f, WallZ - 0.45f));
        k.Box(scroll, "Sheet", Vector3.Zero, new Vector3(2.4f, 4.4f, 0.06f), new Color(0.93f, 0.9f, 0.82f));
        k.Box(scroll, "Rod", new Vector3(0, 2.25f, 0), new Vector3(2.8f, 0.16f, 0.16f), darkWood);
        k.Box(scroll, "Rod", new Vector3(0, -2.25f, 0), new Vector3(2.8f, 0.16f, 0.16f), darkWood);
        // The 90 degree turn about X points the thin cylinder's flat end at the arena, making it a
        // disc.
        k.Post(scroll, "Mark", new Vector3(0, 0.35f, -0.05f), new Vector3(1.6f, 0.04f, 1.6f), p.Accent, new Vector3(90, 0, 0));
        // Turns the disc into a ring 0.3 wide by covering its middle. It works only while this
        // colour equals the sheet's and this disc stays in front of the mark: its face is at -0.09
        // against -0.07.
        k.Post(scroll, "Mark Hole", new Vector3(0, 0.35f, -0.07f), new Vector3(1.0f, 0.04f, 1.0f), new Color(0.93f, 0.9f, 0.82f), new Vector3(90, 0, 0));
        // Swinging the group rather than the sheet keeps the rods and the ring attached to it.
        scroll.gameObject.AddComponent<Bob>().Set(swing: new Vector3(0, 0, 0.8f), period: 7f);

        // The floor: planks and the mat the fighters stand on.
        var floor = k.Root("Arena Floor");
        k.FloorSlab(floor, p.Floor);
        // Strips 1.5 wide at a pitch of 3 leave equal gaps where the slab shows, so eleven marks
        // read as alternating planks.
        for (var i = -5; i <= 5; i++)
            k.FloorMark(floor, "Plank", i * 3f + 0.75f, (StageKit.FloorNearZ + StageKit.FloorFarZ) / 2, 1.5f, StageKit.FloorFarZ - StageKit.FloorNearZ, p.FloorAlt, 0.004f);
        // The last argument grows with each layer (0.004, 0.02, 0.03, 0.034), so plank, border,
        // mat and line stack in that order; equal heights would make overlapping surfaces flicker.
        // The border is 0.6 larger than the mat both ways, which leaves a 0.3 trim around it.
        k.FloorMark(floor, "Mat Border", 0, 0.1f, 19.6f, 4.6f, p.Trim, 0.02f);
        k.FloorMark(floor, "Mat", 0, 0.1f, 19f, 4.0f, new Color(0.74f, 0.72f, 0.5f), 0.03f);
        k.FloorMark(floor, "Mat Line", 0, 0.1f, 0.12f, 4.0f, p.Accent, 0.034f);

        var props = k.Root("Set Pieces");
        Dummy(k, props, new Vector3(-11.5f, 0, 8.5f), wood, darkWood, 15);
        Dummy(k, props, new Vector3(12f, 0, 9f), wood, darkWood, -20);
        Drum(k, props, new Vector3(-15.5f, 0, 10f), p.Accent, wood, darkWood);
        Rack(k, props, new Vector3(15.5f, 0, 10.6f), wood, darkWood);

        var air = k.Root("Air");
        k.Emitter(air, "Dust Motes", new Vector3(0, 4.2f, 8f), Vector3.Zero, new Vector3(16, 3.5f, 3), 7, (6, 9), (0.05f, 0.16f), (0.05f, 0.1f),
            new Color(1f, 0.9f, 0.7f, 0.55f), new Color(1f, 0.8f, 0.55f, 0.35f), shape: ParticleSystemShapeType.Sphere, prewarm: 45);

        var lanterns = k.Root("Lanterns");
        var xs = new[] { -9f, -3.2f, 3.2f, 9f };
        for (var i = 0; i < xs.Length; i++)
        {
            var l = SetPieces.Lantern(k, lanterns, new Vector3(xs[i], 10.1f, 8.5f), 3.1f, new Color(0.95f, 0.55f, 0.3f), Scale(p.Glow, 0.45f), darkWood);
            // Period and phase both depend on the index (3.6, 4.0, 4.4 and 4.8), so the four
            // lanterns do not swing in step.
            l.gameObject.AddComponent<Bob>().Set(swing: new Vector3(0, 0, 3.5f), period: 3.6f + i * 0.4f, phase: i * 0.27f);
            var glow = l.gameObject.AddComponent<Glow>();
            glow.Set(Scale(p.Glow, 0.5f), 0.7f, 1f, 2.8f + i * 0.3f, i * 0.3f);
            // Relies on the lantern having a child called "Paper" that carries a ShapeRenderer.
            // The null-forgiving marks check nothing at run time, so renaming that child would
            // break the build of this stage here.
            glow.Targets = [l.Find("Paper")!.GetComponent<ShapeRenderer>()!];
        }
    }

    /// <summary>
    /// Dims the three colour channels by one factor and leaves the source alpha behind. Nothing is
    /// clamped; the callers here use factors from 0.12 to 0.5.
    /// </summary>
    private static Color Scale(Color c, float k) => new(c.r * k, c.g * k, c.b * k);

    private static void Dummy(StageKit k, Transform parent, Vector3 position, Color wood, Color dark, float yaw)
    {
        var g = k.Group(parent, "Dummy", position, new Vector3(0, yaw, 0));
        k.Box(g, "Base", new Vector3(0, 0.15f, 0), new Vector3(1.2f, 0.3f, 1.2f), dark);
        // The body runs from Y 0.2 to 2.8: its foot is sunk 0.1 into the base, and the 0.6 wide
        // head centred at 3.1 rests exactly on its top.
        k.Post(g, "Body", new Vector3(0, 1.5f, 0), new Vector3(0.55f, 2.6f, 0.55f), wood);
        // Posts are upright by default, so a 90 degree roll lays the arm along X. At 1.7 long it
        // passes through the 0.55 wide body and sticks out about 0.57 on each side.
        k.Post(g, "Arm", new Vector3(0, 2.0f, -0.1f), new Vector3(0.16f, 1.7f, 0.16f), dark, new Vector3(0, 0, 90));
        k.Post(g, "Arm", new Vector3(0, 1.3f, -0.1f), new Vector3(0.16f, 1.3f, 0.16f), dark, new Vector3(0, 0, 90));
        k.Ball(g, "Head", new Vector3(0, 3.1f, 0), new Vector3(0.6f), wood);
    }

    private static void Drum(StageKit k, Transform parent, Vector3 position, Color skinRim, Color wood, Color dark)
    {
        var g = k.Group(parent, "Drum", position, new Vector3(0, -20, 0));
        k.Box(g, "Stand", new Vector3(-0.9f, 0.9f, 0), new Vector3(0.2f, 1.8f, 0.3f), dark);
        k.Box(g, "Stand", new Vector3(0.9f, 0.9f, 0), new Vector3(0.2f, 1.8f, 0.3f), dark);
        k.Post(g, "Body", new Vector3(0, 1.9f, 0), new Vector3(2.2f, 1.6f, 2.2f), skinRim, new Vector3(90, 0, 0));
        // Slightly longer but narrower than the body, so it pokes out 0.05 at the front and 0.01
        // at the back. A 0.15 rim of the body's colour stays visible around it.
        k.Post(g, "Skin", new Vector3(0, 1.9f, -0.02f), new Vector3(1.9f, 1.66f, 1.9f), new Color(0.92f, 0.86f, 0.7f), new Vector3(90, 0, 0));
        k.Post(g, "Stick", new Vector3(1.3f, 1.0f, -0.8f), new Vector3(0.1f, 1.4f, 0.1f), wood, new Vector3(0, 0, 30));
    }

    private static void Rack(StageKit k, Transform parent, Vector3 position, Color wood, Color dark)
    {
        var g = k.Group(parent, "Rack", position, new Vector3(0, 15, 0));
        k.Box(g, "Frame", new Vector3(0, 0.2f, 0), new Vector3(3f, 0.3f, 0.6f), dark);
        k.Box(g, "Frame", new Vector3(0, 2.6f, 0.2f), new Vector3(3f, 0.2f, 0.3f), dark);
        // The staffs stand at X -1.1, -0.38, 0.34 and 1.06, inside the 3 wide frame. A fifth at
        // 1.78 would fall outside it.
        for (var i = 0; i < 4; i++)
            k.Post(g, "Staff", new Vector3(-1.1f + i * 0.72f, 1.6f, 0.1f), new Vector3(0.1f, 3.2f, 0.1f), wood, new Vector3(-6, 0, 0));
    }
}
