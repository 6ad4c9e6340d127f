/*
 * Lays out the outdoor stage from far to near: sky discs and clouds, mountains and hills, trees,
 * then the arena floor, petals and fence. Build passes depth to the kit's Hazed for the colours of
 * distant land, and hands moving parts to Drift, Bob and Spin components. Windmill builds its
 * sails under a hub group so that one Spin turns them together. Flower positions come from a small
 * generator with a fixed seed, so each build gives the same meadow.
 */
using System.Numerics;
using Zimo.Assets;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Scenes;

/// <summary>Stage 1, a meadow at noon: a dirt path through the grass, a fence, round trees, rolling hills with a
/// windmill, blue mountains and drifting clouds.</summary>
internal static class World1Meadow
{
    public static void Build(StageKit k, Transform environment)
    {
        var p = k.Palette;
        k.Sky(environment);
        k.FarGround(environment, p.Ground);

        var sky = k.Root("Sky Pieces");
        // The halo sits one unit behind the sun and is 13 across against 8.5, so a rim of 2.25
        // shows around it. Swapping the depths would cover the sun.
        k.Flat(sky, "Sun Halo", ShapeKind.Sphere, new Vector3(-50, 25, 106), new Vector3(13, 13, 1), Color.Lerp(p.SkyAt(0.45f), Color.white, 0.45f));
        k.Flat(sky, "Sun", ShapeKind.Sphere, new Vector3(-50, 25, 105), new Vector3(8.5f, 8.5f, 1), new Color(1f, 0.98f, 0.82f));
        var clouds = new (Vector3 Pos, float Size)[]
        {
            (new(-30, 24, 92), 16), (new(8, 29, 96), 20), (new(40, 21, 88), 13), (new(-62, 18, 94), 14), (new(70, 27, 98), 18),
        };
        for (var i = 0; i < clouds.Length; i++)
        {
            var c = SetPieces.Cloud(k, sky, clouds[i].Pos, clouds[i].Size, Color.white);
            // The remainder gives speeds of 0.9, 1.15 and 1.4, so neighbouring clouds in the list
            // slide past one another. The two X limits lie outside the starting positions, which
            // run from -62 to 70.
            c.gameObject.AddComponent<Drift>().Set(new Vector3(0.9f + 0.25f * (i % 3), 0, 0), -95, 95);
        }

        var land = k.Root("Land");
        // These three ranges pass Hazed a distance of 60 to 70 although they stand at Z 100 to
        // 104; the hills below pass their real Z.
        SetPieces.Mountain(k, land, new Vector3(-40, 0, 102), 70, 24, k.Hazed(p.Far, 70));
        SetPieces.Mountain(k, land, new Vector3(12, 0, 104), 80, 30, k.Hazed(p.Far, 60), Color.Lerp(Color.white, p.Far, 0.15f), 0.22f);
        SetPieces.Mountain(k, land, new Vector3(62, 0, 100), 60, 20, k.Hazed(p.Far, 70));
        SetPieces.Hill(k, land, new Vector3(-34, 0, 66), 70, 11, k.Hazed(p.Mid, 66));
        SetPieces.Hill(k, land, new Vector3(28, 0, 58), 64, 9, k.Hazed(Color.Lerp(p.Mid, p.Glow, 0.15f), 58));
        SetPieces.Hill(k, land, new Vector3(-6, 0, 44), 46, 5, k.Hazed(Color.Lerp(p.Mid, p.Ground, 0.5f), 44));
        SetPieces.Hill(k, land, new Vector3(54, 0, 40), 40, 7, k.Hazed(p.Mid, 40));
        // Stands on the second hill, which is centred at X 28, Z 58 with a height of 9. The base
        // at 7.6 is sunk below the crest, and the haze distance matches the hill's, so move or
        // recolour the two together.
        Windmill(k, land, new Vector3(27, 7.6f, 58), k.Hazed(new Color(0.93f, 0.9f, 0.84f), 58), k.Hazed(new Color(0.65f, 0.3f, 0.24f), 58));

        var trees = k.Root("Trees");
        var spots = new (Vector3 Pos, float Height)[] { (new(-13.5f, 0, 12), 6.2f), (new(-20, 0, 19), 7.5f), (new(15, 0, 14), 6.8f), (new(23, 0, 24), 8f), (new(-30, 0, 30), 8f) };
        for (var i = 0; i < spots.Length; i++)
        {
            // The foliage blend runs from the trim colour at index 0 to 80 percent of the mid
            // colour at index 4. A sixth tree would reach 100 percent.
            var tree = SetPieces.Tree(k, trees, spots[i].Pos, spots[i].Height, k.Hazed(Color.Lerp(p.Trim, p.Mid, i * 0.2f), spots[i].Pos.Z), new Color(0.45f, 0.32f, 0.2f));
            tree.gameObject.AddComponent<Bob>().Set(swing: new Vector3(0, 0, 1.2f), period: 5f + i * 0.7f, phase: i * 0.31f);
        }

        var floor = k.Root("Arena Floor");
        k.FloorSlab(floor, p.Floor);
        k.FloorMark(floor, "Path", 0, 0, StageKit.FloorHalfWidth * 2, 3.4f, p.FloorAlt, 0.01f);
        // Each edge strip covers Z 1.625 to 1.875 on its side and so overlaps the path, which ends
        // at 1.7. It lies 0.002 higher so that it wins where they overlap.
        k.FloorMark(floor, "Path Edge", 0, 1.75f, StageKit.FloorHalfWidth * 2, 0.25f, Color.Lerp(p.FloorAlt, p.Floor, 0.5f), 0.012f);
        k.FloorMark(floor, "Path Edge", 0, -1.75f, StageKit.FloorHalfWidth * 2, 0.25f, Color.Lerp(p.FloorAlt, p.Floor, 0.5f), 0.012f);
        for (var i = 0; i < 3; i++)
            k.FloorMark(floor, "Mown Stripe", 0, -3.4f - i * 2.4f, StageKit.FloorHalfWidth * 2, 1.2f, Color.Lerp(p.Floor, p.Trim, 0.35f), 0.006f);
        var flowerColors = new[] { Color.white, p.Glow, new Color(1f, 0.55f, 0.75f), new Color(0.7f, 0.6f, 1f) };
        var rng = 7;
        for (var i = 0; i < 16; i++)
        {
            // A linear congruential step that counts on int overflow wrapping round, so it must
            // not run in a checked context. The shifts and masks below give 0 to 7 even when the
            // value is negative.
            rng = rng * 1103515245 + 12345;
            var x = -15f + i * 2f + ((rng >> 16) & 7) * 0.12f;
            // Even flowers land beyond the path at Z 3.2 to 5.65, odd ones before it at -3.4 to
            // -6.55, so both rows stay clear of the path and the fence. For index 0 the two draws
            // are 4 and 6, giving X -14.52 and Z 5.3.
            var z = (i % 2 == 0 ? 3.2f : -3.4f) - ((rng >> 20) & 7) * (i % 2 == 0 ? -0.35f : 0.45f);
            // With four colours and sides chosen by parity, the far row gets only the first and
            // third colour and the near row only the second and fourth.
            k.Ball(floor, "Flower", new Vector3(x, 0.12f, z), new Vector3(0.28f, 0.18f, 0.28f), flowerColors[i % flowerColors.Length]);
        }

        k.Emitter(k.Root("Air"), "Petals", new Vector3(0, 2.6f, 10f), Vector3.Zero, new Vector3(18, 2.2f, 4), 6, (5, 8), (0.2f, 0.5f), (0.09f, 0.14f),
            new Color(1f, 1f, 0.95f), new Color(1f, 0.7f, 0.85f), additive: false, shape: ParticleSystemShapeType.Sphere, gravity: -0.005f, prewarm: 35);

        var fence = k.Root("Fence");
        var wood = new Color(0.62f, 0.46f, 0.3f);
        // Nine posts from X -14 to 14. The 28.4 long rails reach 14.2, just past the outer faces
        // of the end posts, so a change of spacing or count needs a new rail length.
        for (var i = 0; i <= 8; i++)
            k.Box(fence, "Post", new Vector3(-14 + i * 3.5f, 0.55f, 6.4f), new Vector3(0.22f, 1.1f, 0.22f), wood);
        k.Box(fence, "Rail", new Vector3(0, 0.85f, 6.3f), new Vector3(28.4f, 0.14f, 0.1f), wood);
        k.Box(fence, "Rail", new Vector3(0, 0.45f, 6.3f), new Vector3(28.4f, 0.14f, 0.1f), wood);
        k.Ball(fence, "Bush", new Vector3(-9, 0.4f, 7.4f), new Vector3(2.6f, 1.6f, 1.6f), p.Trim);
        k.Ball(fence, "Bush", new Vector3(10.5f, 0.5f, 7.6f), new Vector3(3.2f, 1.9f, 1.8f), Color.Lerp(p.Trim, p.Mid, 0.5f));
    }

    private static void Windmill(StageKit k, Transform parent, Vector3 basePosition, Color wall, Color roof)
    {
        var g = k.Group(parent, "Windmill", basePosition);
        k.Post(g, "Tower", new Vector3(0, 3.5f, 0), new Vector3(3.2f, 7f, 3.2f), wall);
        k.Ball(g, "Cap", new Vector3(0, 7.2f, 0), new Vector3(3.6f, 2.6f, 3.6f), roof);
        // The hub is 2 in front of the tower's axis, clear of the tower's radius of 1.6 and the
        // cap's 1.8, so the turning sails do not cut through them.
        var hub = k.Group(g, "Hub", new Vector3(0, 6.6f, -2f));
        k.Ball(hub, "Axle", Vector3.Zero, new Vector3(0.6f), roof);
        for (var i = 0; i < 4; i++)
        {
            // Turning the arm about the hub lets the sail below use one local offset for all four
            // directions. A sail 4.6 long centred 2.6 out spans 0.3 to 4.9 from the hub.
            var arm = k.Group(hub, "Arm", Vector3.Zero, new Vector3(0, 0, i * 90f));
            // A flat sail facing the arena: a thin box's side faces are slivers that break its edges into dots.
            k.Shape(arm, "Sail", ShapeKind.Plane, new Vector3(0, 2.6f, 0), new Vector3(1.1f, 10f, 4.6f), wall, new Vector3(-90, 0, 0));
        }
        // 28 degrees a second is one turn in about 13 seconds.
        hub.gameObject.AddComponent<Spin>().DegreesPerSecond = new Vector3(0, 0, 28);
    }
}
