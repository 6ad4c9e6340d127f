using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Rendering;

public enum ParticleSystemSimulationSpace { Local, World }

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>Which scale a particle's drawn size follows: the whole hierarchy's, the system's own transform's (the
/// default), or none (Shape: the scale only stretches where particles start).</summary>
public enum ParticleSystemScalingMode { Hierarchy, Local, Shape }

/// <summary>Where new particles start and which way they fly, in the system's local space: a cone opening along +Z
/// from a disc of <c>radius</c>, a sphere or the +Z half of one.</summary>
public enum ParticleSystemShapeType { Sphere, Hemisphere, Cone }

/// <summary>Emits and simulates particles, drawn as camera-facing billboards (additive unless switched off) in the
/// object's layer.
/// <para>Simulation runs in phase 8 after the animators (so emitters follow posed transforms) on the scaled clock
/// (unless <see cref="MainModule.useUnscaledTime"/>). Per frame, while playing: the system time advances; bursts whose
/// time falls in the frame's slice of the cycle [previous, now) emit (a burst at 0 fires on the first frame after
/// <see cref="Play"/>); the rate accumulates and emits whole particles; a non-looping system stops emitting at its
/// duration. Then every particle ages, dies at its lifetime, gains gravity (<c>gravityModifier</c> × 9.81 down in world
/// space) and moves. Start values are drawn from the system's own random sequence (seeded by <see cref="randomSeed"/>),
/// so particles never disturb the game's random numbers.</para>
/// <para>Enabling a system with <see cref="MainModule.playOnAwake"/> plays it; disabling it (or its object) stops and
/// clears it.</para></summary>
public sealed class ParticleSystem : Behaviour
{
    private static readonly List<ParticleSystem> All = new();

    private readonly List<Particle> _particles = new();
    private double _time;
    private float _emitCarry;
    private bool _playing, _emitting;
    private uint _rng;

    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size;
        public Color Color;
    }

    public ParticleSystem()
    {
        main = new MainModule();
        emission = new EmissionModule();
        shape = new ShapeModule();
        randomSeed = 0;
    }

    public MainModule main { get; }
    public EmissionModule emission { get; }
    public ShapeModule shape { get; }

    /// <summary>Seed of this system's random sequence; 0 derives one from the creation id. Setting it restarts the sequence.</summary>
    public uint randomSeed
    {
        get => _seed;
        set
        {
            _seed = value;
            _rng = value != 0 ? value : (uint)InstanceId * 2654435761u | 1u;
        }
    }

    private uint _seed;

    /// <summary>Draw with additive blending (the default) or alpha blending.</summary>
    public bool additive { get; set; } = true;
    /// <summary>Fade each particle's alpha linearly to 0 over its life.</summary>
    public bool fadeOut { get; set; } = true;

    /// <summary>Playing: emitting, or (non-looping) finished emitting with particles still alive.</summary>
    public bool isPlaying => _playing;
    public bool isEmitting => _playing && _emitting;
    public bool isStopped => !_playing && _particles.Count == 0;
    public int particleCount => _particles.Count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => (float)_time;

    /// <summary>Starts (or resumes) emitting from the start of a cycle; with children, every system below too.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
        {
            if (ps._playing && ps._emitting) continue;
            ps._playing = ps._emitting = true;
            ps._time = 0;
            ps._emitCarry = 0;
        }
    }

    /// <summary>Stops emitting; live particles finish their lives unless the behaviour clears them. With children
    /// (the default), every system below stops too.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Targets(withChildren))
        {
            ps._playing = ps._emitting = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps._particles.Clear();
        }
    }

    /// <summary>Removes every live particle (emission goes on if playing).</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren)) ps._particles.Clear();
    }

    /// <summary>Whether this system (and, with children, any below) still has particles or is emitting.</summary>
    public bool IsAlive(bool withChildren = true) => Targets(withChildren).Any(ps => ps._emitting || ps._particles.Count > 0);

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) Spawn();
    }

    private IEnumerable<ParticleSystem> Targets(bool withChildren) =>
        withChildren ? gameObject.GetComponentsInChildren<ParticleSystem>(true) : [this];

    protected override void OnEnable()
    {
        if (main.playOnAwake) Play(false);
    }

    protected override void OnDisable() => Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);

    internal override void OnAttached() => All.Add(this);

    internal override void OnDetached() => All.Remove(this);
    internal static List<ParticleSystem> Registered => All;
    internal static void ClearRegistry() => All.Clear();

    internal void Simulate(float dt)
    {
        if (_emitting)
        {
            var duration = Math.Max(1e-3, main.duration);
            var from = _time;
            var to = _time + dt;
            var emitting = (double)dt;
            EmitBursts(from, Math.Min(to, duration));
            if (to >= duration && main.loop)
            {
                while (to >= duration)
                {
                    to -= duration;
                    EmitBursts(0, Math.Min(to, duration));
                }
            }
            else if (to >= duration)
            {
                _emitting = false;
                emitting = duration - from;
                to = duration;
            }
            _time = to;
            if (emission.enabled && emission.rateOverTime.constant > 0)
            {
                _emitCarry += emission.rateOverTime.constant * (float)emitting;
                var n = (int)_emitCarry;
                _emitCarry -= n;
                for (var i = 0; i < n; i++) Spawn();
            }
        }
        var gravity = new Vector3(0, -9.81f * main.gravityModifier, 0);
        var localGravity = main.simulationSpace == ParticleSystemSimulationSpace.Local ? transform.InverseTransformDirection(gravity) : gravity;
        for (var i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles.RemoveAt(i--);
                continue;
            }
            p.Velocity += localGravity * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (!_emitting && _particles.Count == 0) _playing = false;
    }

    /// <summary>Bursts at cycle times in [from, to).</summary>
    private void EmitBursts(double from, double to)
    {
        if (!emission.enabled) return;
        foreach (var b in emission.GetBursts())
        {
            if (b.time >= to) break;
            if (b.time < from) continue;
            for (var k = 0; k < b.count; k++) Spawn();
        }
    }

    private void Spawn()
    {
        if (_particles.Count >= main.maxParticles) return;
        var (pos, dir) = ShapePoint();
        var speed = main.startSpeed.Evaluate(Next());
        var p = new Particle
        {
            Position = pos,
            Velocity = dir * speed,
            Lifetime = MathF.Max(1e-3f, main.startLifetime.Evaluate(Next())),
            Size = main.startSize.Evaluate(Next()),
            Color = main.startColor.Evaluate(Next()),
        };
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            p.Position = transform.TransformPoint(p.Position);
            p.Velocity = transform.TransformDirection(p.Velocity);
        }
        _particles.Add(p);
    }

    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        if (!shape.enabled) return (Vector3.Zero, Vector3.UnitZ);
        switch (shape.shapeType)
        {
            case ParticleSystemShapeType.Cone:
            {
                var a = Next() * MathF.Tau;
                var r = MathF.Sqrt(Next());
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                var tilt = MathF.Tan(Math.Clamp(shape.angle, 0f, 89f) * MathF.PI / 180f);
                return (disc * shape.radius, Vector3.Normalize(Vector3.UnitZ + disc * tilt));
            }
            default:
            {
                var z = Next() * 2f - 1f;
                if (shape.shapeType == ParticleSystemShapeType.Hemisphere) z = MathF.Abs(z);
                var a = Next() * MathF.Tau;
                var s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                var d = new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
                return (d * shape.radius * Next(), d);
            }
        }
    }

    private float Next()
    {
        // xorshift32
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777215f);
    }

    /// <summary>The factor on start sizes: the largest axis of the scale <see cref="MainModule.scalingMode"/> names.</summary>
    internal float SizeScale()
    {
        var s = main.scalingMode switch
        {
            ParticleSystemScalingMode.Hierarchy => transform.lossyScale,
            ParticleSystemScalingMode.Local => transform.localScale,
            _ => Vector3.One,
        };
        s = Vector3.Abs(s);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    internal void AddBillboards(DrawList list)
    {
        var local = main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var m = local ? transform.localToWorldMatrix : Matrix4x4.Identity;
        var scale = SizeScale();
        foreach (var p in _particles)
        {
            var c = p.Color;
            if (fadeOut) c = new Color(c.r, c.g, c.b, c.a * (1f - p.Age / p.Lifetime));
            var world = local ? Vector3.Transform(p.Position, m) : p.Position;
            list.Billboards.Add(new BillboardItem
            {
                Position = DrawListBuilder.FlipPoint(world),
                Size = p.Size * scale,
                Color = c,
                Additive = additive,
                Layer = gameObject.layer,
            });
        }
    }

    /// <summary>A value given as a constant or as a range drawn uniformly.</summary>
    public struct MinMaxCurve
    {
        public MinMaxCurve(float constant) => constantMin = constantMax = constant;

        public MinMaxCurve(float min, float max)
        {
            constantMin = min;
            constantMax = max;
        }

        public float constantMin { get; set; }
        public float constantMax { get; set; }
        public float constant
        {
            readonly get => constantMax;
            set => constantMin = constantMax = value;
        }

        public readonly float Evaluate(float random01) => constantMin + (constantMax - constantMin) * random01;
        public static implicit operator MinMaxCurve(float constant) => new(constant);
    }

    /// <summary>A colour given as a constant or as a random blend between two colours.</summary>
    public struct MinMaxGradient
    {
        public MinMaxGradient(Color color) => colorMin = colorMax = color;

        public MinMaxGradient(Color min, Color max)
        {
            colorMin = min;
            colorMax = max;
        }

        public Color colorMin { get; set; }
        public Color colorMax { get; set; }
        public Color color
        {
            readonly get => colorMax;
            set => colorMin = colorMax = value;
        }

        public readonly Color Evaluate(float random01) => Color.Lerp(colorMin, colorMax, random01);
        public static implicit operator MinMaxGradient(Color color) => new(color);
    }

    /// <summary><see cref="count"/> particles at <see cref="time"/> seconds into each cycle.</summary>
    public readonly record struct Burst(float time, int count);

    public sealed class MainModule
    {
        /// <summary>Seconds of one cycle.</summary>
        public float duration { get; set; } = 5f;
        public bool loop { get; set; } = true;
        public MinMaxCurve startLifetime { get; set; } = 5f;
        public MinMaxCurve startSpeed { get; set; } = 5f;
        /// <summary>Diameter in world units at a scale of 1 (see <see cref="scalingMode"/>).</summary>
        public MinMaxCurve startSize { get; set; } = 1f;
        /// <summary>The scale drawn sizes follow, at the time they are drawn; the transform's scale stretches the shape
        /// (and, in local simulation space, the particles' paths) in every mode.</summary>
        public ParticleSystemScalingMode scalingMode { get; set; } = ParticleSystemScalingMode.Local;
        public MinMaxGradient startColor { get; set; } = Color.white;
        public float gravityModifier { get; set; }
        /// <summary>Local: particles move with the system's transform; World: they stay where they were emitted.</summary>
        public ParticleSystemSimulationSpace simulationSpace { get; set; }
        public int maxParticles { get; set; } = 1000;
        public bool playOnAwake { get; set; } = true;
        public bool useUnscaledTime { get; set; }
    }

    public sealed class EmissionModule
    {
        private Burst[] _bursts = [];

        public bool enabled { get; set; } = true;
        /// <summary>Particles per second while emitting.</summary>
        public MinMaxCurve rateOverTime { get; set; } = 10f;
        public int burstCount => _bursts.Length;

        public void SetBursts(Burst[] bursts) => _bursts = bursts.OrderBy(b => b.time).ToArray();
        public Burst[] GetBursts() => _bursts;
    }

    public sealed class ShapeModule
    {
        public bool enabled { get; set; } = true;
        public ParticleSystemShapeType shapeType { get; set; } = ParticleSystemShapeType.Cone;
        /// <summary>Cone half-angle in degrees.</summary>
        public float angle { get; set; } = 25f;
        public float radius { get; set; } = 1f;
    }
}

/// <summary>The particle systems' frame steps, called by <see cref="EngineLoop.Tick"/>: simulation after the animators
/// in phase 8, billboards in phase 12.</summary>
internal static class ParticleSystems
{
    // A copy of the registry, so a system may create or destroy systems while they simulate.
    private static readonly List<ParticleSystem> Snapshot = new();

    public static void Simulate()
    {
        Snapshot.AddRange(ParticleSystem.Registered);
        try
        {
            foreach (var ps in Snapshot)
            {
                if (ps.IsDestroyed || !ps.isActiveAndEnabled) continue;
                try { ps.Simulate(ps.main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime); }
                catch (Exception e) { Engine.Report(e); }
            }
        }
        finally
        {
            Snapshot.Clear();
        }
    }

    public static void Draw(DrawList list)
    {
        foreach (var ps in ParticleSystem.Registered)
            if (ps.isActiveAndEnabled && ps.particleCount > 0) ps.AddBillboards(list);
    }
}
