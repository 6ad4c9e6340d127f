namespace Zimo.Platform.Audio;

/// <summary>An amplitude shape over time in seconds, 0 outside [0, <see cref="Length"/>]. Immutable.</summary>
public sealed class Envelope
{
    private readonly Func<double, double> _f;

    private Envelope(double length, Func<double, double> f)
    {
        Length = length;
        _f = f;
    }

    /// <summary>Seconds until the envelope is silent for good.</summary>
    public double Length { get; }

    public double At(double t) => t < 0 || t > Length ? 0 : _f(t);

    /// <summary>Attack, decay to <paramref name="sustain"/>, hold while the key is down for <paramref name="gate"/> seconds
    /// (counted from the start), then release. Segments are linear in amplitude except the release, which is exponential-like.</summary>
    public static Envelope Adsr(double attack, double decay, double sustain, double release, double gate)
    {
        attack = Math.Max(attack, 1e-4);
        decay = Math.Max(decay, 1e-4);
        release = Math.Max(release, 1e-4);
        double Held(double t) =>
            t < attack ? t / attack :
            t < attack + decay ? 1 - (1 - sustain) * ((t - attack) / decay) :
            sustain;
        var gateLevel = Held(gate);
        return new(gate + release, t =>
        {
            if (t <= gate) return Held(t);
            var u = (t - gate) / release;
            return gateLevel * (1 - u) * (1 - u);
        });
    }

    /// <summary>A percussive shape: linear attack, then exponential decay reaching -60 dB after <paramref name="decay"/> seconds.</summary>
    public static Envelope Perc(double attack, double decay)
    {
        attack = Math.Max(attack, 1e-4);
        var k = Math.Log(1000) / decay;
        return new(attack + decay, t => t < attack ? t / attack : Math.Exp(-k * (t - attack)));
    }

    /// <summary>Straight lines through (time, level) points; the last point's time is the length.</summary>
    public static Envelope Points(params (double t, double v)[] points)
    {
        if (points.Length == 0) throw new ArgumentException("no points");
        var p = points.ToArray();
        return new(p[^1].t, t =>
        {
            if (t <= p[0].t) return p[0].t <= 0 ? p[0].v : p[0].v * t / p[0].t;
            for (var i = 1; i < p.Length; i++)
                if (t <= p[i].t)
                    return p[i - 1].v + (p[i].v - p[i - 1].v) * (t - p[i - 1].t) / Math.Max(1e-9, p[i].t - p[i - 1].t);
            return p[^1].v;
        });
    }

    /// <summary>Level 1 for the whole length, with short linear edges against clicks.</summary>
    public static Envelope Gate(double length, double edge = 0.004) =>
        Points((0, 0), (edge, 1), (Math.Max(edge, length - edge), 1), (length, 0));

    /// <summary>Multiplies <paramref name="x"/> (mono, reference rate) in place, from sample <paramref name="offset"/>; samples past the end go silent.</summary>
    public float[] Apply(float[] x, int offset = 0)
    {
        for (var i = offset; i < x.Length; i++) x[i] *= (float)At((i - offset) / (double)Dsp.Rate);
        return x;
    }
}
