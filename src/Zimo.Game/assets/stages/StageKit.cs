using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Assets;

/// <summary>Shape helpers for building a stage from its palette. Sizes are full extents in local units for every kind
/// (a cylinder or capsule of size (1, 2, 1) is the unit one); rotations are Euler degrees.</summary>
public sealed class StageKit
{
    /// <summary>Distance of the sky wall behind the fighters.</summary>
    public const float SkyZ = 110f;
    /// <summary>Extent of the far ground and the sky wall to each side and below, enough for any camera in front of
    /// the arena looking along +Z with up to a 70° vertical field and a 21:9 window.</summary>
    public const float FarHalfWidth = 320f;
    public const float SkyBottom = -90f, SkyTop = 220f;
    /// <summary>Where the sky gradient reaches its last stop, on the sky wall.</summary>
    public const float GradientTop = 64f;
    /// <summary>The arena floor slab: top at y = 0, this wide, from <see cref="FloorNearZ"/> to <see cref="FloorFarZ"/>.</summary>
    public const float FloorHalfWidth = 16f, FloorNearZ = -10f, FloorFarZ = 7f;

    /// <summary>Half the diagonal of a unit box: the tip height of a peak in its own units.</summary>
    public const float PeakUnit = 0.70710677f;

    public StageKit(StagePalette palette) => Palette = palette;

    public StagePalette Palette { get; }

    /// <summary>A new root object of the scene being built (roots keep creation order).</summary>
    public Transform Root(string name) => new GameObject(name).transform;

    public Transform Group(Transform parent, string name, Vector3 position, Vector3? euler = null, Vector3? scale = null)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = position;
        if (euler is { } e) t.localRotation = Quaternion.Euler(e);
        if (scale is { } s) t.localScale = s;
        return t;
    }

    public ShapeRenderer Shape(Transform parent, string name, ShapeKind kind, Vector3 position, Vector3 size, Color color, Vector3? euler = null)
    {
        var t = Group(parent, name, position, euler);
        t.localScale = kind is ShapeKind.Cylinder or ShapeKind.Capsule ? new Vector3(size.X, size.Y / 2f, size.Z)
            : kind == ShapeKind.Plane ? size / 10f
            : size;
        var r = t.gameObject.AddComponent<ShapeRenderer>();
        r.kind = kind;
        r.color = color;
        return r;
    }

    public ShapeRenderer Box(Transform parent, string name, Vector3 position, Vector3 size, Color color, Vector3? euler = null) =>
        Shape(parent, name, ShapeKind.Box, position, size, color, euler);

    public ShapeRenderer Ball(Transform parent, string name, Vector3 position, Vector3 size, Color color, Vector3? euler = null) =>
        Shape(parent, name, ShapeKind.Sphere, position, size, color, euler);

    public ShapeRenderer Post(Transform parent, string name, Vector3 position, Vector3 size, Color color, Vector3? euler = null) =>
        Shape(parent, name, ShapeKind.Cylinder, position, size, color, euler);

    /// <summary>An unlit shape: it shows its colour as is (sky, distant lights, stars).</summary>
    public ShapeRenderer Flat(Transform parent, string name, ShapeKind kind, Vector3 position, Vector3 size, Color color, Vector3? euler = null)
    {
        var r = Shape(parent, name, kind, position, size, color, euler);
        r.unlit = true;
        return r;
    }

    /// <summary>A lit shape that also glows in <paramref name="glow"/>.</summary>
    public ShapeRenderer Lamp(Transform parent, string name, ShapeKind kind, Vector3 position, Vector3 size, Color color, Color glow, Vector3? euler = null)
    {
        var r = Shape(parent, name, kind, position, size, color, euler);
        r.emission = glow;
        return r;
    }

    /// <summary>A peak seen from the front: a box turned 45° about Z, its lower half below <paramref name="basePosition"/>.
    /// <paramref name="width"/> at the base, <paramref name="height"/> from base to tip. In the returned group's own
    /// units the tip is at y = <see cref="PeakUnit"/> and the base half-width is <see cref="PeakUnit"/>.</summary>
    public Transform Peak(Transform parent, string name, Vector3 basePosition, float width, float height, float depth, Color color, float yaw = 0)
    {
        const float half = PeakUnit;
        var g = Group(parent, name, basePosition, new Vector3(0, yaw, 0), new Vector3(width / 2f / half, height / half, depth));
        Box(g, "Body", Vector3.Zero, Vector3.One, color, new Vector3(0, 0, 45));
        return g;
    }

    /// <summary><paramref name="c"/> faded with the distance of depth <paramref name="z"/> (see <see cref="StagePalette.Hazed"/>).</summary>
    public Color Hazed(Color c, float z) => Palette.Hazed(c, (z - 3f) / (SkyZ - 3f));

    /// <summary>The directional light and the ambient colour. The scene's first light lights the frame.</summary>
    public Light Lighting(Transform root)
    {
        var sun = Group(root, "Sun", new Vector3(0, 30, -20), Palette.SunEuler);
        var light = sun.gameObject.AddComponent<Light>();
        light.color = Palette.Sun;
        light.intensity = Palette.SunIntensity;
        RenderSettings.ambientLight = Palette.Ambient;
        return light;
    }

    /// <summary>The sky wall: unlit horizontal bands, each graded smoothly between the palette's sky colours at its
    /// edges, from the horizon (y = 0) to <see cref="GradientTop"/>; the horizon colour below and the zenith colour
    /// above, wide and tall enough to fill any arena view.</summary>
    public Transform Sky(Transform root, int bands = 14)
    {
        var sky = Group(root, "Sky", new Vector3(0, 0, SkyZ));
        var width = FarHalfWidth * 2;
        Flat(sky, "Below", ShapeKind.Box, new Vector3(0, (SkyBottom + 0) / 2, 0), new Vector3(width, -SkyBottom, 1), Palette.Horizon);
        for (var i = 0; i < bands; i++)
        {
            // Narrower bands near the horizon, where skies change most.
            float y0 = GradientTop * Curve(i / (float)bands), y1 = GradientTop * Curve((i + 1) / (float)bands);
            var band = Flat(sky, $"Band {i}", ShapeKind.Box, new Vector3(0, (y0 + y1) / 2, 0), new Vector3(width, y1 - y0 + 0.02f, 1), Palette.SkyAt(i / (float)bands));
            band.topColor = Palette.SkyAt((i + 1) / (float)bands);
        }
        Flat(sky, "Above", ShapeKind.Box, new Vector3(0, (GradientTop + SkyTop) / 2, 0), new Vector3(width, SkyTop - GradientTop, 1), Palette.Zenith);
        return sky;

        static float Curve(float u) => u * u * 0.35f + u * 0.65f;
    }

    /// <summary>The ground from behind the arena floor to the sky wall, its top just below the floor.</summary>
    public ShapeRenderer FarGround(Transform root, Color color, float topY = -0.04f)
    {
        var depth = SkyZ - FloorFarZ + 1;
        return Box(root, "Far Ground", new Vector3(0, topY - 0.5f, FloorFarZ - 1 + depth / 2), new Vector3(FarHalfWidth * 2, 1, depth), color);
    }

    /// <summary>The arena floor slab (top at y = 0) in the floor colour.</summary>
    public ShapeRenderer FloorSlab(Transform root, Color color, float thickness = 0.6f) =>
        Box(root, "Floor", new Vector3(0, -thickness / 2, (FloorNearZ + FloorFarZ) / 2),
            new Vector3(FloorHalfWidth * 2, thickness, FloorFarZ - FloorNearZ), color);

    /// <summary>A looping world-space particle emitter. Its shape (a cone of radius 1 along the object's +Z, or a sphere
    /// of radius 1) is stretched by <paramref name="spread"/>, so one emitter can cover a strip or a volume; particles
    /// keep their world place once emitted. With <paramref name="prewarm"/> it starts as if it had been running: that
    /// many particles are laid along <paramref name="travel"/> (the way the stream goes in one life) at the start.</summary>
    public ParticleSystem Emitter(Transform parent, string name, Vector3 position, Vector3 euler, Vector3 spread, float rate,
        (float Min, float Max) life, (float Min, float Max) speed, (float Min, float Max) size, Color from, Color to,
        bool additive = true, ParticleSystemShapeType shape = ParticleSystemShapeType.Cone, float angle = 0f, float gravity = 0f,
        int prewarm = 0, Vector3 travel = default, int max = 200)
    {
        var t = Group(parent, name, position, euler, spread);
        var ps = t.gameObject.AddComponent<ParticleSystem>();
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        // The spread stretches the shape only: sizes are in world units.
        ps.main.scalingMode = ParticleSystemScalingMode.Shape;
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(life.Min, life.Max);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(speed.Min, speed.Max);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(size.Min, size.Max);
        ps.main.startColor = new ParticleSystem.MinMaxGradient(from, to);
        ps.main.gravityModifier = gravity;
        ps.main.maxParticles = max;
        ps.emission.rateOverTime = rate;
        ps.shape.shapeType = shape;
        ps.shape.radius = 1f;
        ps.shape.angle = angle;
        ps.additive = additive;
        ps.randomSeed = (uint)(Palette.Stage * 7919 + name.Length * 31 + (int)(position.X * 13) + 1);
        if (prewarm > 0) t.gameObject.AddComponent<Prewarm>().Set(prewarm, travel);
        return ps;
    }

    /// <summary>A thin mark lying on the floor (stripes, tiles, paint): a flat plane <paramref name="lift"/> above y = 0.
    /// Flat, so no sliver of a side face (thinner than a pixel) breaks its edge into dots.</summary>
    public ShapeRenderer FloorMark(Transform parent, string name, float x, float z, float width, float depth, Color color, float lift = 0.008f) =>
        Shape(parent, name, ShapeKind.Plane, new Vector3(x, lift, z), new Vector3(width, 10f, depth), color);
}
