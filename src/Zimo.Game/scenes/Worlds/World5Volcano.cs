/*
 * Builds the backdrop of stage 5 when WorldScenes calls Build with a kit that holds the palette
 * and an environment root that already has its lighting. Build hangs the sky and far ground on
 * that root, then makes roots of its own for the volcano, the moat, the fortress and the arena
 * floor. Volcano, Tower and Brazier each gather their parts under one group, so the positions
 * inside them are relative to the place they are given. Nothing is kept between calls: later
 * movement comes from the Glow and Bob components and the emitters attached here.
 */
using System.Numerics;
using Zimo.Assets;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Scenes;

/// <summary>Stage 5, a volcano fortress: a cracked basalt platform over a glowing lava moat, braziers, a battlemented
/// wall with two towers, and a smoking volcano with lava streaks under a red sky.</summary>
internal static class World5Volcano
{
    /// <summary>
    /// Depth of the fortress wall's front face. The moat's far edge, the merlons and the towers are
    /// worked out from it, so changing it moves them together and the lava still reaches the stone.
    /// </summary>
    private const float WallZ = 24f;

    public static void Build(StageKit k, Transform environment)
    {
        var p = k.Palette;
        k.Sky(environment);
        k.FarGround(environment, p.Ground);

        var land = k.Root("Volcano");
        Volcano(k, land, new Vector3(14, 0, 100), p);
        SetPieces.Mountain(k, land, new Vector3(-50, 0, 96), 70, 16, k.Hazed(p.Far, 96));
        SetPieces.Mountain(k, land, new Vector3(62, 0, 92), 50, 12, k.Hazed(p.Far, 92));

        var lava = k.Root("Lava Moat");
        var glow = p.Accent * new Color(0.75f, 0.75f, 0.75f);
        // Centre and depth both come from FloorFarZ and WallZ, so the lava fills the gap between
        // floor and wall. Its top lies at -0.32 + 0.3 = -0.02, a hair below floor level.
        var moat = k.Lamp(lava, "Lava", ShapeKind.Box, new Vector3(0, -0.32f, (StageKit.FloorFarZ + WallZ) / 2), new Vector3(140, 0.6f, WallZ - StageKit.FloorFarZ), p.Accent, glow);
        moat.gameObject.AddComponent<Glow>().Set(glow, 0.6f, 1f, 3.1f);
        for (var i = 0; i < 5; i++)
        {
            // The remainder staggers the bubbles over three depths (9.5, 11.9, 14.3, then 9.5
            // again) while X climbs by 8.3, which avoids a straight row. Period and phase grow
            // with i too, so they do not rise in step.
            var bubble = k.Lamp(lava, "Bubble", ShapeKind.Sphere, new Vector3(-16 + i * 8.3f, -0.05f, 9.5f + (i % 3) * 2.4f), new Vector3(1.1f, 0.6f, 1.1f), p.Glow, p.Glow * new Color(0.6f, 0.6f, 0.6f));
            bubble.gameObject.AddComponent<Bob>().Set(offset: new Vector3(0, 0.3f, 0), period: 1.6f + i * 0.35f, phase: i * 0.21f);
        }

        k.Emitter(lava, "Embers", new Vector3(0, 0, (StageKit.FloorFarZ + WallZ) / 2), new Vector3(-90, 0, 0), new Vector3(24, 7, 1), 24, (2.5f, 4f), (1f, 2.4f), (0.08f, 0.16f),
            p.Glow, p.Accent, angle: 18, gravity: -0.02f, prewarm: 50, travel: new Vector3(0, 6, 0));

        var fort = k.Root("Fortress");
        var stone = p.Mid;
        k.Box(fort, "Wall", new Vector3(0, 1.5f, WallZ + 1), new Vector3(140, 3, 2), stone);
        // Blocks 2 wide at a spacing of 4 leave equal gaps from X -40 to 40. Their underside is at
        // 3.4 - 0.4 = 3, the top of the wall.
        for (var i = 0; i < 21; i++)
            k.Box(fort, "Merlon", new Vector3(-40 + i * 4, 3.4f, WallZ + 0.4f), new Vector3(2, 0.8f, 0.8f), stone);
        Tower(k, fort, new Vector3(-19, 0, WallZ - 1.5f), stone, p.Glow);
        Tower(k, fort, new Vector3(19, 0, WallZ - 1.5f), stone, p.Glow);

        var floor = k.Root("Arena Floor");
        k.FloorSlab(floor, p.Floor);
        // The top comes to -0.4 + 0.45 = 0.05, so the slab's far side ends in a low lip above the
        // lava.
        k.Box(floor, "Edge", new Vector3(0, -0.4f, StageKit.FloorFarZ - 0.2f), new Vector3(StageKit.FloorHalfWidth * 2, 0.9f, 0.5f), p.FloorAlt);
        var cracks = new (float X, float Z, float Len, float Yaw)[]
        {
            (-6, -3.5f, 4.5f, 25), (-2.5f, -5.8f, 3f, -40), (7, -2.5f, 5f, -15), (10.5f, -6, 3.5f, 50), (-11, 3.2f, 4f, 70), (1.5f, 3.6f, 3f, 10),
        };
        var crackGlow = p.Trim * new Color(0.7f, 0.7f, 0.7f);
        var crackParts = new ShapeRenderer[cracks.Length];
        for (var i = 0; i < cracks.Length; i++)
        {
            var (x, z, len, yaw) = cracks[i];
            crackParts[i] = k.Lamp(floor, "Crack", ShapeKind.Box, new Vector3(x, 0.004f, z), new Vector3(len, 0.008f, 0.12f), p.Trim, crackGlow, new Vector3(0, yaw, 0));
        }
        // One Glow on the floor root drives the cracks through Targets, so they pulse as one. It
        // takes the same colour the lamps were created with.
        floor.gameObject.AddComponent<Glow>().Set(crackGlow, 0.35f, 1f, 2.3f).Targets = crackParts;
        Brazier(k, floor, new Vector3(-9, 0, 4.5f), p, 0);
        Brazier(k, floor, new Vector3(9, 0, 4.5f), p, 0.5f);
    }

    private static void Volcano(StageKit k, Transform parent, Vector3 basePosition, StagePalette p)
    {
        const float height = 22, top = 10, slope = 34, depth = 8;
        var rock = k.Hazed(p.Far, basePosition.Z);
        var g = k.Group(parent, "Volcano", basePosition);
        k.Box(g, "Cone", new Vector3(0, height / 2, 0), new Vector3(top, height, depth), rock);
        // Each peak is centred on an edge of the cone's top and is twice the slope wide. Its outer
        // half becomes the flank, from X 5 at the rim to 5 + 34 = 39 at the foot, and its inner
        // half disappears among the other rock.
        k.Peak(g, "Slope", new Vector3(-top / 2, 0, 0), slope * 2, height, depth, rock);
        k.Peak(g, "Slope", new Vector3(top / 2, 0, 0), slope * 2, height, depth, rock);
        var crater = k.Lamp(g, "Crater", ShapeKind.Sphere, new Vector3(0, height, -0.5f), new Vector3(top * 0.9f, 2.2f, depth * 0.8f), p.Glow, p.Accent);
        crater.gameObject.AddComponent<Glow>().Set(p.Accent, 0.6f, 1f, 2.6f);
        // Streaks run down the front face parallel to the flanks, starting just under the rim.
        var flank = MathF.Atan2(height, slope);
        foreach (var (side, inset, len) in new[] { (-1f, 1.2f, 13f), (1f, 1.6f, 17f), (1f, 4.2f, 9f) })
        {
            // Half the depth plus 0.06 puts the 0.1 thick streak just in front of the rock face,
            // which would otherwise hide it.
            var start = new Vector3(side * (top / 2 - inset), height - 1.4f, -depth / 2 - 0.06f);
            // With 22 / 34 the flank is about 32.9 degrees, so on the right dir is about (0.84,
            // -0.54). The 17 long streak then runs from (3.4, 20.6) to about (17.7, 11.4).
            var dir = new Vector3(side * MathF.Cos(flank), -MathF.Sin(flank), 0);
            // A box is placed by its middle, hence half the length along dir. The turn needs
            // degrees and the opposite sign of side, so that the box lies along dir on both
            // flanks.
            k.Lamp(g, "Lava Streak", ShapeKind.Box, start + dir * len / 2, new Vector3(len, 0.55f, 0.1f), p.Accent,
                p.Accent * new Color(0.7f, 0.7f, 0.7f), new Vector3(0, 0, -side * flank * 180f / MathF.PI));
        }
        k.Emitter(g, "Smoke", new Vector3(0, height + 0.5f, 0), new Vector3(-90, 0, 0), new Vector3(2.5f, 1.5f, 1), 1.4f, (8, 10), (1.6f, 2.4f), (4f, 7f),
            new Color(0.38f, 0.32f, 0.32f, 0.5f), new Color(0.26f, 0.2f, 0.2f, 0.4f), additive: false, angle: 12, prewarm: 12, travel: new Vector3(0, 20, 0), max: 20);
    }

    private static void Tower(StageKit k, Transform parent, Vector3 position, Color stone, Color light)
    {
        var g = k.Group(parent, "Tower", position);
        k.Post(g, "Body", new Vector3(0, 4, 0), new Vector3(4f, 8, 4f), Color.Lerp(stone, Color.black, 0.1f));
        for (var i = 0; i < 4; i++)
        {
            // The angles 45, 135, 225 and 315 set the merlons on the diagonals, the first at about
            // (1.06, -1.06). The box is turned by the same angle, so changing one means changing
            // both.
            var a = (i * 90f + 45f) * MathF.PI / 180f;
            k.Box(g, "Merlon", new Vector3(MathF.Sin(a) * 1.5f, 8.5f, -MathF.Cos(a) * 1.5f), new Vector3(1.1f, 1, 1.1f), stone, new Vector3(0, i * 90f + 45f, 0));
        }
        var slit = k.Flat(g, "Window", ShapeKind.Box, new Vector3(0, 5.2f, -2.02f), new Vector3(0.45f, 1.4f, 0.05f), light);
        slit.gameObject.AddComponent<Glow>().Set(light * new Color(0.5f, 0.3f, 0.2f), 0f, 1f, 0.9f);
    }

    private static void Brazier(StageKit k, Transform parent, Vector3 position, StagePalette p, float phase)
    {
        var g = k.Group(parent, "Brazier", position);
        k.Box(g, "Pedestal", new Vector3(0, 0.7f, 0), new Vector3(0.8f, 1.4f, 0.8f), p.FloorAlt);
        k.Post(g, "Bowl", new Vector3(0, 1.55f, 0), new Vector3(1.3f, 0.35f, 1.3f), new Color(0.22f, 0.2f, 0.2f));
        // Flame and core get a group of their own so that one Bob sways both. The sparks hang on
        // the brazier's group instead, and their source stays still.
        var fire = k.Group(g, "Fire", new Vector3(0, 1.8f, 0));
        var outer = k.Lamp(fire, "Flame", ShapeKind.Sphere, new Vector3(0, 0.3f, 0), new Vector3(0.9f, 1.1f, 0.9f), p.Accent, p.Accent * new Color(0.8f, 0.8f, 0.8f));
        var inner = k.Lamp(fire, "Core", ShapeKind.Sphere, new Vector3(0, 0.2f, -0.15f), new Vector3(0.5f, 0.6f, 0.5f), p.Glow, p.Glow * new Color(0.8f, 0.8f, 0.8f));
        k.Emitter(g, "Sparks", new Vector3(0, 2.1f, 0), new Vector3(-90, 0, 0), new Vector3(0.3f, 0.3f, 1), 10, (0.8f, 1.3f), (1f, 2f), (0.06f, 0.1f),
            p.Glow, p.Accent, angle: 20, prewarm: 8, travel: new Vector3(0, 1.5f, 0), max: 30);
        fire.gameObject.AddComponent<Bob>().Set(offset: new Vector3(0, 0.06f, 0), swing: new Vector3(0, 0, 7), period: 0.45f, phase: phase);
        fire.gameObject.AddComponent<Glow>().Set(p.Accent, 0.55f, 1f, 0.3f, phase).Targets = [outer, inner];
    }
}
