namespace Zimo.Platform.Audio;

public enum Wave { Sine, Triangle, Saw, Square, Pulse }

public enum NoiseColor { White, Pink, Brown }

/// <summary>Oscillators and noise at the reference rate, mono. Saw, square and pulse are band-limited (PolyBLEP), so high
/// notes and fast sweeps do not alias into whistles.</summary>
public static class Osc
{
    /// <summary>A tone of <paramref name="seconds"/> following <paramref name="freq"/> (Hz over time). <paramref name="duty"/>
    /// is the pulse width of <see cref="Wave.Pulse"/>; <paramref name="phase"/> the start phase in cycles.</summary>
    public static float[] Tone(Wave wave, double seconds, Sweep freq, double duty = 0.5, double phase = 0)
    {
        var n = Dsp.Samples(seconds);
        var y = new float[n];
        var ph = phase - Math.Floor(phase);
        if (wave == Wave.Square) duty = 0.5;
        var rate = new ControlRate(freq);
        for (var i = 0; i < n; i++)
        {
            var dt = Math.Clamp(rate.Next(i) / Dsp.Rate, 0, 0.49);
            y[i] = (float)Sample(wave, ph, dt, duty);
            ph += dt;
            if (ph >= 1) ph -= 1;
        }
        return y;
    }

    /// <summary>Several detuned saws spread over ±<paramref name="detuneCents"/> with seeded phases (a "supersaw" pad or lead).</summary>
    public static float[] Supersaw(double seconds, Sweep freq, int voices = 5, double detuneCents = 18, ulong seed = 1)
    {
        var rng = new SynthRandom(seed);
        var n = Dsp.Samples(seconds);
        var y = new float[n];
        for (var v = 0; v < voices; v++)
        {
            var cents = voices == 1 ? 0 : detuneCents * (2.0 * v / (voices - 1) - 1);
            var t = Tone(Wave.Saw, seconds, freq.Times(Math.Pow(2, cents / 1200)), phase: rng.NextDouble());
            var g = (float)(1.0 / Math.Sqrt(voices));
            for (var i = 0; i < n; i++) y[i] += t[i] * g;
        }
        return y;
    }

    /// <summary>Two-operator FM: a sine carrier at <paramref name="freq"/> modulated by a sine at ratio × freq, with the
    /// modulation index following <paramref name="index"/> over time (bells, metal, electric pianos).</summary>
    public static float[] Fm(double seconds, Sweep freq, double ratio, Sweep index)
    {
        var n = Dsp.Samples(seconds);
        var y = new float[n];
        double pc = 0, pm = 0;
        var fr = new ControlRate(freq);
        var ir = new ControlRate(index);
        for (var i = 0; i < n; i++)
        {
            var f = fr.Next(i);
            y[i] = (float)Math.Sin(2 * Math.PI * pc + ir.Next(i) * Math.Sin(2 * Math.PI * pm));
            pc += f / Dsp.Rate; pc -= Math.Floor(pc);
            pm += f * ratio / Dsp.Rate; pm -= Math.Floor(pm);
        }
        return y;
    }

    /// <summary>Seeded noise: white, pink (-3 dB/octave) or brown (-6 dB/octave), scaled to about the same peak.</summary>
    public static float[] Noise(double seconds, ulong seed, NoiseColor color = NoiseColor.White)
    {
        var n = Dsp.Samples(seconds);
        var rng = new SynthRandom(seed);
        var y = new float[n];
        double b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0, br = 0;
        for (var i = 0; i < n; i++)
        {
            double w = rng.NextSigned();
            switch (color)
            {
                case NoiseColor.White:
                    y[i] = (float)w;
                    break;
                case NoiseColor.Pink:
                    // Paul Kellet's refined pink filter
                    b0 = 0.99886 * b0 + w * 0.0555179; b1 = 0.99332 * b1 + w * 0.0750759;
                    b2 = 0.96900 * b2 + w * 0.1538520; b3 = 0.86650 * b3 + w * 0.3104856;
                    b4 = 0.55000 * b4 + w * 0.5329522; b5 = -0.7616 * b5 - w * 0.0168980;
                    y[i] = (float)((b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362) * 0.11);
                    b6 = w * 0.115926;
                    break;
                default:
                    br = (br + 0.02 * w) / 1.02;
                    y[i] = (float)(br * 3.5);
                    break;
            }
        }
        return y;
    }

    /// <summary>Evaluates a sweep every few samples and interpolates in between: sweeps change slowly, delegates are not free.</summary>
    private struct ControlRate(Sweep sweep)
    {
        private const int Step = 8;
        private double _a = double.NaN, _b;

        public double Next(int i)
        {
            if (sweep.IsConstant) return sweep.ConstantValue;
            var k = i % Step;
            if (k == 0 || double.IsNaN(_a))
            {
                _a = sweep.At((i - k) / (double)Dsp.Rate);
                _b = sweep.At((i - k + Step) / (double)Dsp.Rate);
            }
            return _a + (_b - _a) * k / Step;
        }
    }

    internal static double Sample(Wave wave, double ph, double dt, double duty)
    {
        switch (wave)
        {
            case Wave.Sine: return Math.Sin(2 * Math.PI * ph);
            case Wave.Triangle: return 1 - 4 * Math.Abs(ph - 0.5);
            case Wave.Saw: return 2 * ph - 1 - PolyBlep(ph, dt);
            default:
                var v = ph < duty ? 1.0 : -1.0;
                v += PolyBlep(ph, dt);
                var p2 = ph + 1 - duty;
                v -= PolyBlep(p2 - Math.Floor(p2), dt);
                return v;
        }
    }

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}
