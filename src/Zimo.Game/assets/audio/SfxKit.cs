using Zimo.Platform.Audio;

namespace Zimo.Assets;

/// <summary>Building blocks shared by the interface effects and the fighters' sounds (mono, reference rate).</summary>
internal static class SfxKit
{
    /// <summary>A tone with a pitch glide and a percussive shape.</summary>
    public static float[] Blip(Wave wave, double from, double to, double seconds, double glide = -1, double attack = 0.002, double duty = 0.5)
    {
        var y = Osc.Tone(wave, seconds, Sweep.Exp(from, to, glide < 0 ? seconds : glide), duty);
        return Envelope.Perc(attack, seconds).Apply(y);
    }

    /// <summary>A held tone with short edges (for buzzers and stabs).</summary>
    public static float[] Held(Wave wave, Sweep freq, double seconds, double edge = 0.006, double duty = 0.5) =>
        Envelope.Gate(seconds, edge).Apply(Osc.Tone(wave, seconds, freq, duty));

    /// <summary>Band-passed noise sweeping from <paramref name="from"/> to <paramref name="to"/> Hz under a rise-and-fall hump.</summary>
    public static float[] Whoosh(double seconds, double from, double to, ulong seed, double q = 1.5, double peakAt = 0.4, NoiseColor color = NoiseColor.White)
    {
        var y = Filter.BandPass(Osc.Noise(seconds, seed, color), Sweep.Exp(from, to, seconds), q);
        return Envelope.Points((0, 0), (seconds * peakAt, 1), (seconds, 0)).Apply(y);
    }

    /// <summary>A low body thump: a falling sine with a little low-passed noise.</summary>
    public static float[] Thud(double from, double to, double seconds, ulong seed, float noise = 0.3f)
    {
        var y = Envelope.Perc(0.001, seconds).Apply(Osc.Tone(Wave.Sine, seconds, Sweep.Exp(from, to, seconds * 0.4)));
        var n = Envelope.Perc(0.0005, seconds * 0.35).Apply(Filter.LowPass(Osc.Noise(seconds, seed), from * 6));
        Dsp.AddInto(y, n, 0, noise);
        return y;
    }

    /// <summary>A sharp transient: high-passed noise of a few milliseconds.</summary>
    public static float[] Snap(double seconds, double cutoff, ulong seed) =>
        Envelope.Perc(0.0003, seconds).Apply(Filter.HighPass(Osc.Noise(seconds + 0.005, seed), cutoff));

    /// <summary>A struck metal ring (FM with an inharmonic ratio).</summary>
    public static float[] Clang(double hz, double seconds, double ratio = 2.76, double index = 4) =>
        Envelope.Perc(0.0005, seconds).Apply(Osc.Fm(seconds, hz, ratio, Sweep.Exp(index, 0.3, seconds)));

    /// <summary>Random bright pings over <paramref name="seconds"/> (glitter on top of chimes).</summary>
    public static float[] Sparkle(double seconds, int count, double lowHz, double highHz, ulong seed)
    {
        var rng = new SynthRandom(seed);
        var y = new float[Dsp.Samples(seconds + 0.25)];
        for (var i = 0; i < count; i++)
        {
            var at = rng.NextDouble() * seconds;
            var hz = lowHz * Math.Pow(highHz / lowHz, rng.NextDouble());
            var ping = Envelope.Perc(0.001, 0.2).Apply(Osc.Fm(0.22, hz, 2.01, Sweep.Exp(1.5, 0.2, 0.2)));
            Dsp.AddInto(y, ping, Dsp.Samples(at), (float)(0.3 + 0.4 * rng.NextDouble()));
        }
        return y;
    }

    /// <summary>A vowel-like voice ("ah"/"ugh"): a buzzing source through formant band-passes, pitch following <paramref name="pitch"/>.</summary>
    public static float[] Voice(Sweep pitch, double seconds, (double hz, float gain)[] formants, ulong seed, float breath = 0.15f)
    {
        var src = Osc.Tone(Wave.Saw, seconds, pitch);
        Dsp.AddInto(src, Osc.Noise(seconds, seed), 0, breath);
        var y = new float[src.Length];
        foreach (var (hz, g) in formants) Dsp.AddInto(y, Filter.BandPass((float[])src.Clone(), hz, 5), 0, g);
        return y;
    }

    public static readonly (double, float)[] VowelA = [(750, 1f), (1200, 0.55f), (2600, 0.2f)];
    public static readonly (double, float)[] VowelU = [(350, 1f), (650, 0.5f), (2400, 0.1f)];
    public static readonly (double, float)[] VowelO = [(500, 1f), (900, 0.5f), (2500, 0.12f)];

    /// <summary>Notes of an instrument placed in time: (start seconds, note name or names joined by '+', gate seconds, velocity).</summary>
    public static float[] Phrase(Instrument inst, params (double at, string notes, double gate, float vel)[] notes)
    {
        var layers = new List<Layer>();
        foreach (var (at, names, gate, vel) in notes)
            foreach (var name in names.Split('+'))
                layers.Add(new Layer(inst.Render(Sweep.MidiToHz(Music.Midi(name)), gate, vel), at));
        return Dsp.Mix(layers.ToArray());
    }

    /// <summary>Common finish for one-shot effects: DC removed, silent tail trimmed, loudness set under a peak limit (a
    /// transient that would keep the clip quiet is rounded off by up to 6 dB of soft clipping), edges faded so the clip
    /// starts and ends at zero.</summary>
    public static float[] Finish(float[] x, double loudnessDb, double maxPeak = 0.95)
    {
        Dsp.DcBlock(x);
        x = Dsp.TrimTail(x, -66);
        var peak = Dsp.Peak(x);
        if (peak <= 0) return x;
        var g = Math.Pow(10, (loudnessDb - Dsp.LoudnessDb(x)) / 20);
        var limit = maxPeak / peak;
        if (g <= limit) Dsp.Gain(x, g);
        else
        {
            Dsp.Gain(x, Math.Min(g, limit * 2));
            Dsp.SoftClip(x, 0.5);
            Dsp.NormalizePeak(x, Math.Min(maxPeak, Dsp.Peak(x)));
        }
        var edge = Math.Min(x.Length / 4, Dsp.Samples(0.0015));
        for (var i = 0; i < edge; i++) x[i] *= (float)i / edge;
        Dsp.FadeOut(x, Math.Min(0.006, x.Length / 4.0 / Dsp.Rate));
        return x;
    }

    /// <summary>Common finish for looping effects: a seamless loop of <paramref name="seconds"/> cut from a longer render.</summary>
    public static float[] FinishLoop(float[] render, double seconds, double loudnessDb, double crossfade = 0.25)
    {
        Dsp.DcBlock(render);
        var loop = Dsp.MakeLoop(render, Dsp.Samples(seconds), Dsp.Samples(crossfade));
        return Dsp.NormalizeLoudness(loop, 1, loudnessDb, 0.9);
    }
}
