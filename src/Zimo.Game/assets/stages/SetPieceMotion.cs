using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;

namespace Zimo.Assets;

/// <summary>Moves its object steadily in local space on scaled time; along X it wraps from <see cref="MaxX"/> back to
/// <see cref="MinX"/> (and the other way), so clouds and traffic pass for ever.</summary>
public sealed class Drift : Behaviour
{
    public Vector3 Velocity;
    public float MinX = -80f, MaxX = 80f;

    public Drift Set(Vector3 velocity, float minX = -80f, float maxX = 80f)
    {
        Velocity = velocity;
        MinX = minX;
        MaxX = maxX;
        return this;
    }

    protected override void Update()
    {
        var p = transform.localPosition + Velocity * Time.deltaTime;
        var span = MaxX - MinX;
        if (span > 0)
        {
            if (p.X > MaxX) p.X -= span;
            else if (p.X < MinX) p.X += span;
        }
        transform.localPosition = p;
    }
}

/// <summary>A sine sway around the pose its object had when it started: position by up to <see cref="Offset"/>,
/// rotation by up to <see cref="Swing"/> degrees, one cycle per <see cref="Period"/> seconds of scaled time, starting
/// <see cref="Phase"/> (0..1) into the cycle.</summary>
public sealed class Bob : Behaviour
{
    public Vector3 Offset;
    public Vector3 Swing;
    public float Period = 4f;
    public float Phase;
    private Vector3 _basePosition;
    private Quaternion _baseRotation;
    private float _t;

    public Bob Set(Vector3 offset = default, Vector3 swing = default, float period = 4f, float phase = 0f)
    {
        Offset = offset;
        Swing = swing;
        Period = period;
        Phase = phase;
        return this;
    }

    protected override void Start()
    {
        _basePosition = transform.localPosition;
        _baseRotation = transform.localRotation;
        _t = Phase * Period;
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        var s = MathF.Sin(_t / Period * MathF.Tau);
        transform.localPosition = _basePosition + Offset * s;
        if (Swing != Vector3.Zero) transform.localRotation = _baseRotation * Quaternion.Euler(Swing * s);
    }
}

/// <summary>Turns its object about its local axes at a steady rate of scaled time.</summary>
public sealed class Spin : Behaviour
{
    public Vector3 DegreesPerSecond;

    protected override void Update() =>
        transform.localRotation *= Quaternion.Euler(DegreesPerSecond * Time.deltaTime);
}

/// <summary>Pulses the emission of its object's shape (and of any in <see cref="Targets"/>) between <see cref="Min"/>
/// and <see cref="Max"/> times <see cref="Color"/>, one cycle per <see cref="Period"/> seconds of scaled time; with
/// <see cref="Blink"/> it switches between the two instead of easing.</summary>
public sealed class Glow : Behaviour
{
    public Color Color = Color.white;
    public float Min = 0.3f, Max = 1f;
    public float Period = 2f;
    public float Phase;
    public bool Blink;
    public ShapeRenderer[]? Targets;
    private float _t;

    public Glow Set(Color color, float min, float max, float period, float phase = 0f, bool blink = false)
    {
        Color = color;
        Min = min;
        Max = max;
        Period = period;
        Phase = phase;
        Blink = blink;
        return this;
    }

    protected override void Start()
    {
        Targets ??= GetComponent<ShapeRenderer>() is { } own ? [own] : [];
        _t = Phase * Period;
        Apply();
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        Apply();
    }

    /// <summary>The emission strength at the current point of the cycle.</summary>
    public float Level
    {
        get
        {
            var s = MathF.Sin(_t / Period * MathF.Tau);
            var u = Blink ? (s >= 0 ? 1f : 0f) : 0.5f + 0.5f * s;
            return Min + (Max - Min) * u;
        }
    }

    private void Apply()
    {
        var k = Level;
        var c = new Color(Color.r * k, Color.g * k, Color.b * k, 1f);
        foreach (var r in Targets!)
            if (Exists(r)) r.emission = c;
    }
}

/// <summary>Starts a world-space particle system on its object as if it had been running: when it starts it emits
/// <see cref="Count"/> particles from points spread evenly along <see cref="Travel"/> from the emitter (the way its
/// stream goes in one life), so falling snow or drifting sand fills the view at once instead of trickling in.</summary>
public sealed class Prewarm : Behaviour
{
    public int Count;
    public Vector3 Travel;

    public Prewarm Set(int count, Vector3 travel)
    {
        Count = count;
        Travel = travel;
        return this;
    }

    protected override void Start()
    {
        if (GetComponent<ParticleSystem>() is not { } ps || ps.main.simulationSpace != ParticleSystemSimulationSpace.World) return;
        var home = transform.position;
        for (var i = 0; i < Count; i++)
        {
            transform.position = home + Travel * ((i + 0.5f) / Count);
            ps.Emit(1);
        }
        transform.position = home;
    }
}
