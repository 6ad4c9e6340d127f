using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Assets;

/// <summary>Low-poly set pieces shared by the stages. Each returns the piece's root, placed with its base at
/// <c>position</c>; motion components are added by the caller where a stage wants them.</summary>
public static class SetPieces
{
    /// <summary>A puffy cloud of four flattened spheres, about <paramref name="size"/> wide.</summary>
    public static Transform Cloud(StageKit k, Transform parent, Vector3 position, float size, Color color)
    {
        var g = k.Group(parent, "Cloud", position);
        var glow = new Color(color.r * 0.25f, color.g * 0.25f, color.b * 0.25f);
        k.Lamp(g, "Puff", ShapeKind.Sphere, new Vector3(0, 0.12f * size, 0), new Vector3(0.5f, 0.34f, 0.3f) * size, color, glow);
        k.Lamp(g, "Puff", ShapeKind.Sphere, new Vector3(-0.26f * size, 0, 0), new Vector3(0.42f, 0.26f, 0.26f) * size, color, glow);
        k.Lamp(g, "Puff", ShapeKind.Sphere, new Vector3(0.27f * size, 0.02f * size, 0), new Vector3(0.4f, 0.24f, 0.24f) * size, color, glow);
        k.Lamp(g, "Puff", ShapeKind.Sphere, new Vector3(0.08f * size, -0.04f * size, -0.04f * size), new Vector3(0.7f, 0.16f, 0.3f) * size, color, glow);
        return g;
    }

    /// <summary>A round-topped tree: a trunk and two leaf balls.</summary>
    public static Transform Tree(StageKit k, Transform parent, Vector3 position, float height, Color leaves, Color trunk)
    {
        var g = k.Group(parent, "Tree", position);
        k.Post(g, "Trunk", new Vector3(0, height * 0.3f, 0), new Vector3(0.14f, 0.6f, 0.14f) * height, trunk);
        k.Ball(g, "Crown", new Vector3(0, height * 0.68f, 0), new Vector3(0.62f, 0.56f, 0.62f) * height, leaves);
        k.Ball(g, "Crown", new Vector3(height * 0.14f, height * 0.86f, -height * 0.05f), new Vector3(0.4f, 0.36f, 0.4f) * height,
            Color.Lerp(leaves, Color.white, 0.12f));
        return g;
    }

    /// <summary>A fir: a trunk under three stacked pointed tiers.</summary>
    public static Transform Pine(StageKit k, Transform parent, Vector3 position, float height, Color needles, Color trunk, Color? snow = null)
    {
        var g = k.Group(parent, "Pine", position);
        k.Post(g, "Trunk", new Vector3(0, height * 0.1f, 0), new Vector3(0.1f, 0.24f, 0.1f) * height, trunk);
        for (var i = 0; i < 3; i++)
        {
            var w = height * (0.62f - i * 0.15f);
            var tier = k.Peak(g, "Tier", new Vector3(0, height * (0.18f + i * 0.24f), 0), w, height * (0.42f - i * 0.06f), w, needles, yaw: 45);
            if (snow is { } s && i == 2) Cap(k, tier, 0.45f, 1.08f, s);
        }
        return g;
    }

    /// <summary>A mountain of <paramref name="width"/> by <paramref name="height"/> with an optional cap of
    /// <paramref name="capFraction"/> of its height.</summary>
    public static Transform Mountain(StageKit k, Transform parent, Vector3 position, float width, float height, Color rock, Color? cap = null, float capFraction = 0.3f)
    {
        var g = k.Peak(parent, "Mountain", position, width, height, MathF.Min(width * 0.12f, 6f), rock);
        if (cap is { } c)
        {
            Cap(k, g, capFraction, 1.1f, c);
        }
        return g;
    }

    /// <summary>A cap over the tip of a peak: <paramref name="fraction"/> of its size, grown a little so its faces
    /// stand just outside the peak's instead of fighting them for depth.</summary>
    private static void Cap(StageKit k, Transform peak, float fraction, float depth, Color color)
    {
        const float u = StageKit.PeakUnit, grow = 0.015f;
        k.Peak(peak, "Cap", new Vector3(0, u * (1 + grow - fraction), 0), (fraction + grow) * 2 * u, fraction * u, depth, color);
    }

    /// <summary>A soft hill: a flattened sphere half sunk into the ground.</summary>
    public static Transform Hill(StageKit k, Transform parent, Vector3 position, float width, float height, Color color) =>
        k.Ball(parent, "Hill", position, new Vector3(width, height * 2, width * 0.6f), color).transform;

    /// <summary>A palm: a leaning trunk of four segments, a crown of drooping fronds and two coconuts. The crown is
    /// returned separately so a stage can make it sway.</summary>
    public static (Transform Palm, Transform Crown) Palm(StageKit k, Transform parent, Vector3 position, float height, float lean, Color trunk, Color fronds)
    {
        var g = k.Group(parent, "Palm", position);
        var top = Vector3.Zero;
        var seg = height / 4f;
        for (var i = 0; i < 4; i++)
        {
            var angle = lean * (i + 1) / 4f;
            var dir = new Vector3(MathF.Sin(angle * MathF.PI / 180f), MathF.Cos(angle * MathF.PI / 180f), 0);
            var mid = top + dir * seg / 2;
            k.Post(g, "Trunk", mid, new Vector3(0.26f - i * 0.03f, seg * 1.05f, 0.26f - i * 0.03f), Color.Lerp(trunk, Color.black, i * 0.05f),
                new Vector3(0, 0, -angle));
            top += dir * seg;
        }
        var crown = k.Group(g, "Crown", top);
        for (var i = 0; i < 6; i++)
        {
            var yaw = i * 60f + 15f;
            var frond = k.Group(crown, "Frond", Vector3.Zero, new Vector3(0, yaw, 0));
            k.Shape(frond, "Leaf", ShapeKind.Capsule, new Vector3(0.7f, -0.12f, 0), new Vector3(0.3f, 1.7f, 0.08f), fronds, new Vector3(0, 0, 68));
        }
        k.Ball(crown, "Coconut", new Vector3(0.12f, -0.18f, -0.1f), new Vector3(0.2f), Color.Lerp(trunk, Color.black, 0.3f));
        k.Ball(crown, "Coconut", new Vector3(-0.1f, -0.2f, -0.08f), new Vector3(0.2f), Color.Lerp(trunk, Color.black, 0.3f));
        return (g, crown);
    }

    /// <summary>A column on a plinth with a capital; a broken one ends in a slanted top.</summary>
    public static Transform Pillar(StageKit k, Transform parent, Vector3 position, float height, Color stone, bool broken = false)
    {
        var g = k.Group(parent, "Pillar", position);
        var shade = Color.Lerp(stone, Color.black, 0.12f);
        k.Box(g, "Plinth", new Vector3(0, 0.15f, 0), new Vector3(1.1f, 0.3f, 1.1f), shade);
        var shaft = broken ? height * 0.6f : height - 0.6f;
        k.Post(g, "Shaft", new Vector3(0, 0.3f + shaft / 2, 0), new Vector3(0.72f, shaft, 0.72f), stone);
        if (broken)
            k.Box(g, "Break", new Vector3(0.05f, 0.3f + shaft, 0), new Vector3(0.62f, 0.3f, 0.62f), stone, new Vector3(0, 20, 18));
        else
            k.Box(g, "Capital", new Vector3(0, height - 0.15f, 0), new Vector3(1.0f, 0.3f, 1.0f), shade);
        return g;
    }

    /// <summary>A paper lantern on a cord hanging from <paramref name="position"/>; it glows in
    /// <paramref name="glow"/>. Returns the swinging part (pivot at the cord's top).</summary>
    public static Transform Lantern(StageKit k, Transform parent, Vector3 position, float cord, Color paper, Color glow, Color cap)
    {
        var g = k.Group(parent, "Lantern", position);
        k.Post(g, "Cord", new Vector3(0, -cord / 2, 0), new Vector3(0.03f, cord, 0.03f), cap);
        k.Lamp(g, "Paper", ShapeKind.Sphere, new Vector3(0, -cord - 0.4f, 0), new Vector3(0.62f, 0.8f, 0.62f), paper, glow);
        k.Post(g, "Top", new Vector3(0, -cord - 0.02f, 0), new Vector3(0.36f, 0.1f, 0.36f), cap);
        k.Post(g, "Bottom", new Vector3(0, -cord - 0.8f, 0), new Vector3(0.3f, 0.08f, 0.3f), cap);
        return g;
    }

    public const int MaxLitPanes = 8;

    /// <summary>A tower block with up to <paramref name="floors"/> rows of lit panes on its front, spread over the top
    /// <paramref name="windowBand"/> of its height (all of it by default); rows count down from the top; some rows and panes stay dark, and at most
    /// <see cref="MaxLitPanes"/> are lit.</summary>
    public static Transform Building(StageKit k, Transform parent, Vector3 position, Vector3 size, Color wall, Color window, int floors, int seed, float windowBand = 0)
    {
        var g = k.Group(parent, "Building", position);
        k.Box(g, "Block", new Vector3(0, size.Y / 2, 0), size, wall);
        var rows = Math.Max(1, floors);
        var band = windowBand > 0 ? MathF.Min(windowBand, size.Y) : size.Y;
        var pitch = band / (rows + 1);
        var rng = seed;
        var total = 0;
        for (var r = 0; r < rows && total < MaxLitPanes; r++)
        {
            rng = rng * 1103515245 + 12345;
            // Some rows are dark; lit rows keep a pane or two off.
            if (((rng >> 16) & 3) == 0) continue;
            var y = size.Y - pitch * (r + 1);
            var panes = Math.Max(2, (int)(size.X / 1.6f));
            var paneW = size.X / panes;
            var lit = 0;
            for (var p = 0; p < panes; p++)
            {
                rng = rng * 1103515245 + 12345;
                if (((rng >> 16) & 7) < 2) continue;
                k.Flat(g, "Window", ShapeKind.Box, new Vector3(-size.X / 2 + paneW * (p + 0.5f), y, -size.Z / 2 - 0.02f),
                    new Vector3(paneW * 0.7f, pitch * 0.45f, 0.04f), Color.Lerp(window, Color.white, ((rng >> 18) & 3) * 0.08f));
                total++;
                if (++lit >= 4 || total >= MaxLitPanes) break;
            }
        }
        return g;
    }

    /// <summary>A planet with an optional tilted ring.</summary>
    public static Transform Planet(StageKit k, Transform parent, Vector3 position, float radius, Color surface, Color band, Color? ring)
    {
        var g = k.Group(parent, "Planet", position, new Vector3(0, 0, 18));
        k.Ball(g, "Globe", Vector3.Zero, new Vector3(radius * 2), surface);
        k.Ball(g, "Band", Vector3.Zero, new Vector3(radius * 2.01f, radius * 0.5f, radius * 2.01f), band);
        if (ring is { } r)
        {
            var tilt = k.Group(g, "Ring", Vector3.Zero, new Vector3(-32, 0, 0));
            // Enough thin segments of one colour that the ring reads as a smooth band, not a polygon.
            const int segments = 40;
            var ringRadius = radius * 1.75f;
            var length = ringRadius * MathF.Tau / segments * 1.06f;
            for (var i = 0; i < segments; i++)
            {
                var a = i * 360f / segments;
                var rad = a * MathF.PI / 180f;
                k.Box(tilt, "Segment", new Vector3(MathF.Cos(rad), 0, MathF.Sin(rad)) * ringRadius, new Vector3(radius * 0.38f, 0.04f, length),
                    r, new Vector3(0, -a, 0));
            }
        }
        return g;
    }
}
