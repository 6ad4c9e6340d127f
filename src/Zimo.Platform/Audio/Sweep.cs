namespace Zimo.Platform.Audio;

/// <summary>A value over time in seconds, used for pitches (Hz) and filter cut-offs (Hz). Immutable; combinators return new sweeps.</summary>
public sealed class Sweep
{
    private readonly Func<double, double> _f;
    private readonly double _constant = double.NaN;

    private Sweep(Func<double, double> f) => _f = f;

    private Sweep(double constant)
    {
        _constant = constant;
        _f = _ => constant;
    }

    public double At(double t) => _f(t);

    /// <summary>True when the value never changes (oscillators then skip evaluating it).</summary>
    public bool IsConstant => !double.IsNaN(_constant);

    internal double ConstantValue => _constant;

    public static implicit operator Sweep(double constant) => Const(constant);

    public static Sweep Const(double v) => new(v);

    public static Sweep From(Func<double, double> f) => new(f);

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>, then holds.</summary>
    public static Sweep Exp(double from, double to, double seconds) =>
        new(t => t >= seconds ? to : t <= 0 ? from : from * Math.Pow(to / from, t / seconds));

    /// <summary>Linear glide, then holds.</summary>
    public static Sweep Lin(double from, double to, double seconds) =>
        new(t => t >= seconds ? to : t <= 0 ? from : from + (to - from) * t / seconds);

    /// <summary>Holds <paramref name="from"/> for <paramref name="delay"/> seconds, then glides exponentially.</summary>
    public static Sweep ExpAfter(double from, double to, double delay, double seconds) =>
        new(t => t <= delay ? from : t >= delay + seconds ? to : from * Math.Pow(to / from, (t - delay) / seconds));

    /// <summary>Piecewise exponential through (time, value) points; holds the first and last values outside.</summary>
    public static Sweep Points(params (double t, double v)[] points)
    {
        if (points.Length == 0) throw new ArgumentException("no points");
        var p = points.ToArray();
        return new(t =>
        {
            if (t <= p[0].t) return p[0].v;
            for (var i = 1; i < p.Length; i++)
            {
                if (t > p[i].t) continue;
                var u = (t - p[i - 1].t) / Math.Max(1e-9, p[i].t - p[i - 1].t);
                var a = p[i - 1].v; var b = p[i].v;
                return a > 0 && b > 0 ? a * Math.Pow(b / a, u) : a + (b - a) * u;
            }
            return p[^1].v;
        });
    }

    /// <summary>Adds a sine vibrato of <paramref name="cents"/> depth that fades in after <paramref name="delay"/> seconds.</summary>
    public Sweep Vibrato(double rateHz, double cents, double delay = 0, double fadeIn = 0.1)
    {
        var f = _f;
        return new(t =>
        {
            var depth = t <= delay ? 0 : Math.Min(1, (t - delay) / Math.Max(1e-6, fadeIn));
            return f(t) * Math.Pow(2, depth * cents / 1200 * Math.Sin(2 * Math.PI * rateHz * t));
        });
    }

    public Sweep Times(double k)
    {
        if (IsConstant) return new(_constant * k);
        var f = _f;
        return new(t => f(t) * k);
    }

    /// <summary>Transposes by semitones.</summary>
    public Sweep Semitones(double n) => Times(Math.Pow(2, n / 12));

    public static double MidiToHz(double note) => 440 * Math.Pow(2, (note - 69) / 12);
}
