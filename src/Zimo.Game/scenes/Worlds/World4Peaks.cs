/*
 * Creates the snow stage in one pass, from the mountains through pond, firs, cabin and snowman to
 * the snowfall and the arena floor. Colours of distant pieces go through the kit's Hazed with
 * their depth, and the farther peaks also get snow tinted toward the horizon. Cabin and Snowman
 * lay out their parts inside a turned group, so their coordinates are local. The only lasting
 * motion set up here comes from the Glow on the window, the Bob on the smoke puffs and the snow
 * emitter.
 */
using System.Numerics;
using Zimo.Assets;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Scenes;

/// <summary>Stage 4, a snowfield among frozen peaks: a frozen pond, snowy firs, a cabin with a warm window and a
/// smoking chimney, a snowman, drifting mist and white mountains.</summary>
internal static class World4Peaks
{
    public static void Build(StageKit k, Transform environment)
    {
        var p = k.Palette;
        k.Sky(environment);
        k.FarGround(environment, p.Ground);

        var peaks = k.Root("Peaks");
        var snow = Color.white;
        // Used for the three peaks near Z 100. The two at 64 and 58 take plain white, so snow as
        // well as rock separates the near range from the far one.
        var snowHaze = Color.Lerp(snow, p.Horizon, 0.3f);
        SetPieces.Mountain(k, peaks, new Vector3(-48, 0, 100), 66, 30, k.Hazed(p.Far, 100), snowHaze, 0.36f);
        SetPieces.Mountain(k, peaks, new Vector3(-6, 0, 104), 62, 37, k.Hazed(Color.Lerp(p.Far, Color.black, 0.1f), 104), snowHaze, 0.38f);
        SetPieces.Mountain(k, peaks, new Vector3(42, 0, 98), 72, 28, k.Hazed(p.Far, 98), snowHaze, 0.34f);
        SetPieces.Mountain(k, peaks, new Vector3(-26, 0, 64), 44, 15, k.Hazed(Color.Lerp(p.Far, p.Mid, 0.3f), 64), snow, 0.3f);
        SetPieces.Mountain(k, peaks, new Vector3(28, 0, 58), 40, 12, k.Hazed(Color.Lerp(p.Far, p.Mid, 0.3f), 58), snow, 0.32f);

        var pond = k.Root("Pond");
        // The top face lies at Y 0 (-0.02 + 0.02), level with the ground. The glint's top reaches
        // 0.005, just enough to show above the ice.
        k.Lamp(pond, "Ice", ShapeKind.Cylinder, new Vector3(-2, -0.02f, 22), new Vector3(34, 0.04f, 12), p.FloorAlt, new Color(0.08f, 0.12f, 0.16f));
        k.Post(pond, "Ice Glint", new Vector3(4, -0.005f, 21), new Vector3(10, 0.02f, 2.2f), Color.Lerp(p.FloorAlt, Color.white, 0.6f));

        var firs = k.Root("Firs");
        var spots = new (Vector3 Pos, float H)[]
        {
            (new(-15.5f, 0, 8.5f), 6.5f), (new(-24, 0, 17), 9f), (new(-31, 0, 27), 10f), (new(15.5f, 0, 11), 7.5f), (new(26, 0, 24), 10f), (new(20, 0, 32), 6f),
        };
        // Foliage is hazed by each tree's own Z, so moving a fir also changes its tint; trunk and
        // snow colours stay the same for the whole row.
        for (var i = 0; i < spots.Length; i++)
            SetPieces.Pine(k, firs, spots[i].Pos, spots[i].H, k.Hazed(p.Mid, spots[i].Pos.Z), new Color(0.36f, 0.26f, 0.2f), snow);

        Cabin(k, k.Root("Cabin"), new Vector3(-13.5f, 0, 24), p);
        Snowman(k, k.Root("Snowman"), new Vector3(-10.5f, 0, 5.2f), p);

        // Flakes start at Y 11 and travel 11 down, which ends at the floor. The 90 degree pitch
        // turns forward to straight down and has to agree with that vector.
        k.Emitter(k.Root("Snowfall"), "Snow", new Vector3(0, 11, 9), new Vector3(90, 0, 0), new Vector3(22, 10, 1), 14, (9, 11), (0.8f, 1.3f), (0.14f, 0.24f),
            Color.white, new Color(0.9f, 0.94f, 1f), additive: false, angle: 14, prewarm: 110, travel: new Vector3(0, -11, 0));

        var floor = k.Root("Arena Floor");
        k.FloorSlab(floor, p.Floor);
        k.FloorMark(floor, "Trodden Snow", 0, 0, StageKit.FloorHalfWidth * 2, 3.2f, Color.Lerp(p.Floor, p.FloorAlt, 0.55f), 0.006f);
    }

    private static void Cabin(StageKit k, Transform parent, Vector3 position, StagePalette p)
    {
        var g = k.Group(parent, "Cabin", position, new Vector3(0, 18, 0));
        var logs = new Color(0.48f, 0.32f, 0.22f);
        k.Box(g, "Walls", new Vector3(0, 1.6f, 0), new Vector3(6, 3.2f, 4.5f), logs);
        k.Peak(g, "Gable", new Vector3(0, 3.2f, 0), 6f, 1.4f, 4.4f, logs);
        // The two slabs tilt 25 degrees in opposite directions and rise toward the middle. Each
        // reaches about 1.77 sideways from its centre at 1.55, so they cross at the ridge and
        // overhang the walls by about 0.3.
        k.Box(g, "Roof", new Vector3(-1.55f, 4.05f, 0), new Vector3(3.9f, 0.3f, 5.2f), Color.white, new Vector3(0, 0, 25));
        k.Box(g, "Roof", new Vector3(1.55f, 4.05f, 0), new Vector3(3.9f, 0.3f, 5.2f), Color.white, new Vector3(0, 0, -25));
        k.Box(g, "Chimney", new Vector3(1.8f, 4.6f, 1f), new Vector3(0.7f, 2f, 0.7f), new Color(0.5f, 0.48f, 0.46f));
        // The wall's front face is at Z -2.25. A pane 0.05 thick centred at -2.27 stands out by
        // 0.045, enough to be seen; the door uses the same depth.
        var window = k.Lamp(g, "Window", ShapeKind.Box, new Vector3(-1.2f, 1.7f, -2.27f), new Vector3(1.3f, 1.1f, 0.05f), new Color(1f, 0.8f, 0.45f), p.Glow * new Color(0.55f, 0.45f, 0.3f));
        window.gameObject.AddComponent<Glow>().Set(new Color(0.7f, 0.5f, 0.25f), 0.6f, 1f, 1.3f);
        k.Box(g, "Door", new Vector3(1.2f, 1.1f, -2.27f), new Vector3(1.1f, 2.2f, 0.05f), Color.Lerp(logs, Color.black, 0.35f));
        for (var i = 0; i < 3; i++)
        {
            // The puffs start above the chimney's top at 5.6, and each is 1.1 higher and 0.35
            // wider than the last, like smoke spreading as it rises.
            var puff = k.Ball(g, "Smoke", new Vector3(1.8f, 6.2f + i * 1.1f, 1f), new Vector3(0.9f + i * 0.35f), new Color(0.82f, 0.84f, 0.88f));
            // Phases of 0, 0.33 and 0.66 put the three puffs about a third of a cycle apart, so
            // they do not move as one block.
            puff.gameObject.AddComponent<Bob>().Set(offset: new Vector3(0.5f, 0.45f, 0), period: 3.4f, phase: i * 0.33f);
        }
    }

    private static void Snowman(StageKit k, Transform parent, Vector3 position, StagePalette p)
    {
        var g = k.Group(parent, "Snowman", position, new Vector3(0, 20, 0));
        // The balls overlap: the base reaches Y 1.3 while the body starts at 1.05, and the head
        // starts at 1.95, below the body's top at 2.05. They use the floor colour, so the figure
        // matches the snow around it.
        k.Ball(g, "Base", new Vector3(0, 0.6f, 0), new Vector3(1.4f), p.Floor);
        k.Ball(g, "Body", new Vector3(0, 1.55f, 0), new Vector3(1.0f), p.Floor);
        k.Ball(g, "Head", new Vector3(0, 2.3f, 0), new Vector3(0.7f), p.Floor);
        // The 90 degree pitch lays the capsule along Z. It runs from -0.245 to -0.595, so its root
        // is buried in the head, whose radius is 0.35.
        k.Shape(g, "Nose", ShapeKind.Capsule, new Vector3(0, 2.3f, -0.42f), new Vector3(0.1f, 0.35f, 0.1f), new Color(1f, 0.5f, 0.1f), new Vector3(90, 0, 0));
        k.Post(g, "Hat", new Vector3(0, 2.75f, 0), new Vector3(0.5f, 0.45f, 0.5f), new Color(0.15f, 0.15f, 0.2f));
        // Covers Y 1.9 to 2.06, which hides the joint between body and head.
        k.Box(g, "Scarf", new Vector3(0, 1.98f, 0), new Vector3(0.75f, 0.16f, 0.75f), new Color(0.85f, 0.2f, 0.25f));
    }
}
