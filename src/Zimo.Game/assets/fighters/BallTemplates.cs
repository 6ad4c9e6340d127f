using System.Numerics;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Animation;
using Zimo.Platform.Audio;
using Zimo.Platform.Objects;
using Zimo.Platform.Physics;
using Zimo.Platform.Rendering;

namespace Zimo.Assets;

/// <summary>The three ball kinds: normal (also thrown as the U shot), big and SP.</summary>
public enum BallKind { Normal, Big, SP }

/// <summary>The energy-ball templates of each character type and colour variation: a glowing core in the variation's
/// colours with a halo, a flight trail and a blast, the flight sound and the blast sound of the type's family, and
/// the flight curves. Base cancel powers: normal 1, big 2, SP 6 (their SP costs are 1, 4 and 36).</summary>
public static class BallTemplates
{
    public static int BaseCancelPower(BallKind kind) => kind switch { BallKind.Normal => 1, BallKind.Big => 2, _ => 6 };

    /// <summary>Radius of the ball's core and trigger.</summary>
    public static float Radius(BallKind kind) => kind switch { BallKind.Normal => 0.2f, BallKind.Big => 0.32f, _ => 0.46f };

    private static readonly Dictionary<(int, int, BallKind), ZimoBallTemplate> Cache = new();

    static BallTemplates() => Platform.Timing.Engine.Resetting += Cache.Clear;

    public static ZimoBallTemplate Get(int type, int variation, BallKind kind)
    {
        if (Cache.TryGetValue((type, variation, kind), out var t)) return t;
        var sounds = FighterSounds.ForCharacter(type);
        var blast = kind == BallKind.Normal ? sounds.Blast : sounds.BigBlast;
        t = new ZimoBallTemplate($"{kind}Ball{type}_{variation}", BaseCancelPower(kind), blast, () => Build(type, variation, kind));
        Cache[(type, variation, kind)] = t;
        return t;
    }

    /// <summary>The ball's core colour: the variation's accent (or top) made bright.</summary>
    public static Color CoreColor(int type, int variation, BallKind kind)
    {
        var colors = FighterModels.Materials(type, variation);
        var c = kind == BallKind.SP ? colors[(int)PuppetSlot.Top] : colors[(int)PuppetSlot.Accent];
        var max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        if (max < 0.05f) c = new Color(0.5f, 0.8f, 1f);
        else c = new Color(c.r / max, c.g / max, c.b / max);
        var lift = kind == BallKind.Normal ? 0.35f : 0.2f;
        return new Color(c.r + (1 - c.r) * lift, c.g + (1 - c.g) * lift, c.b + (1 - c.b) * lift);
    }

    private static GameObject Build(int type, int variation, BallKind kind)
    {
        var sounds = FighterSounds.ForCharacter(type);
        var r = Radius(kind);
        var color = CoreColor(type, variation, kind);
        var go = new GameObject("Ball") { tag = ZimoBall.TagLive };
        var ball = go.AddComponent<ZimoBall>();
        ball.baseCancelPower = BaseCancelPower(kind);
        ball.curveX = BallCurves.StraightX();
        ball.curveY = BallCurves.StraightY();
        ball.curveUShotX = BallCurves.UShotX();
        ball.curveUShotY = BallCurves.UShotY();
        ball.speedMultiInCurve = 1f;
        ball.audioClipBlast = kind == BallKind.Normal ? sounds.Blast : sounds.BigBlast;
        var collider = go.AddComponent<SphereCollider>();
        collider.radius = r;

        var core = Shape(go.transform, "Core", ShapeKind.Sphere, new Vector3(r * 1.7f), color, color);
        Shape(core.transform, "Heart", ShapeKind.Sphere, new Vector3(0.55f), Color.white, Color.white);
        var halo = Shape(go.transform, "Halo", ShapeKind.Sphere, new Vector3(r * 2.6f), color.WithAlpha(0.3f), color.WithAlpha(0.3f));
        if (kind == BallKind.SP)
        {
            var ring = Shape(go.transform, "Ring", ShapeKind.Cylinder, new Vector3(r * 3f, 0.03f, r * 3f), color.WithAlpha(0.6f), color);
            ring.gameObject.AddComponent<Rotator>().eulersPerSecond = new Vector3(160, 0, 220);
        }

        var trail = new GameObject("Trail");
        trail.transform.SetParent(go.transform, false);
        var ps = trail.AddComponent<ParticleSystem>();
        ps.main.loop = true;
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(0.2f, 0.4f);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(0.1f, 0.5f);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(r * 0.8f, r * 1.6f);
        ps.main.startColor = new ParticleSystem.MinMaxGradient(color.WithAlpha(0.9f), Color.white.WithAlpha(0.6f));
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.maxParticles = 60;
        ps.emission.rateOverTime = kind == BallKind.Normal ? 40 : 60;
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = r * 0.6f;

        var blastGo = Blast(color, r, kind);
        blastGo.transform.SetParent(go.transform, false);
        blastGo.SetActive(false);
        ball.psForDestroy = blastGo;
        ball.psDelAtHitBodys = [core.gameObject, halo.gameObject, trail];

        var source = go.AddComponent<AudioSource>();
        source.clip = kind == BallKind.Normal ? sounds.BallFlight : sounds.BigBallFlight;
        source.loop = true;
        source.playOnAwake = false;
        ball.audioSourceShot = source;
        return go;
    }

    /// <summary>The blast of a spent ball: one burst of sparks in the ball's colours that plays as soon as it is active.
    /// The ball carries one, inactive, and plays it where it is extinguished.</summary>
    public static GameObject Blast(int type, int variation, BallKind kind) => Blast(CoreColor(type, variation, kind), Radius(kind), kind);

    private static GameObject Blast(Color color, float r, BallKind kind)
    {
        var blastGo = new GameObject("Blast");
        var blastPs = blastGo.AddComponent<ParticleSystem>();
        blastPs.main.loop = false;
        blastPs.main.playOnAwake = true;
        blastPs.main.duration = 0.3f;
        blastPs.main.startLifetime = new ParticleSystem.MinMaxCurve(0.25f, 0.5f);
        blastPs.main.startSpeed = new ParticleSystem.MinMaxCurve(2f, 5f);
        blastPs.main.startSize = new ParticleSystem.MinMaxCurve(r * 0.6f, r * 1.3f);
        blastPs.main.startColor = new ParticleSystem.MinMaxGradient(color, Color.white);
        blastPs.main.simulationSpace = ParticleSystemSimulationSpace.World;
        blastPs.emission.rateOverTime = 0;
        blastPs.emission.SetBursts([new ParticleSystem.Burst(0f, kind == BallKind.Normal ? 18 : 30)]);
        blastPs.shape.shapeType = ParticleSystemShapeType.Sphere;
        blastPs.shape.radius = r;
        return blastGo;
    }

    private static ShapeRenderer Shape(Transform parent, string name, ShapeKind kind, Vector3 scale, Color color, Color emission)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localScale = scale;
        var s = go.AddComponent<ShapeRenderer>();
        s.kind = kind;
        s.color = color;
        s.emission = emission;
        s.unlit = true;
        return s;
    }
}

/// <summary>The flight curves: u (flight time over the nominal flight time) to the fraction of the flight length
/// covered, and to the height offset.</summary>
public static class BallCurves
{
    /// <summary>Straight: even speed, reaching the end at u = 1.</summary>
    public static AnimationCurve StraightX() => new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));

    /// <summary>Straight: no height change.</summary>
    public static AnimationCurve StraightY() => new(new Keyframe(0, 0), new Keyframe(1, 0));

    /// <summary>U shot: slow at the top of the arc, faster as it comes down.</summary>
    public static AnimationCurve UShotX() => new(new Keyframe(0, 0, 0.7f, 0.7f), new Keyframe(0.55f, 0.4f, 0.75f, 0.75f), new Keyframe(1.2f, 1, 1.1f, 1.1f));

    /// <summary>U shot: rises 2.6 above the hand, then falls to the floor beyond the middle.</summary>
    public static AnimationCurve UShotY() => new(new Keyframe(0, 0, 7f, 7f), new Keyframe(0.5f, 2.6f, 0, 0), new Keyframe(1.2f, -1.3f, -6f, -6f));
}
