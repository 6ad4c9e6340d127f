namespace Zimo.Platform.Audio;

/// <summary>A buffer placed in a mix at <see cref="At"/> seconds with a gain.</summary>
public readonly record struct Layer(float[] Samples, double At = 0, float Gain = 1);

/// <summary>Buffer helpers for building sounds: mixing, gains, fades, loops, measurement and normalising. Buffers are mono
/// at the reference rate unless a method takes a channel count (then interleaved).</summary>
public static class Dsp
{
    public const int Rate = AudioClip.ReferenceRate;

    public static int Samples(double seconds) => Math.Max(0, (int)Math.Round(seconds * Rate));

    public static float[] Silence(double seconds) => new float[Samples(seconds)];

    public static float[] Gain(float[] x, double g)
    {
        for (var i = 0; i < x.Length; i++) x[i] = (float)(x[i] * g);
        return x;
    }

    /// <summary>Adds <paramref name="src"/> × gain into <paramref name="dest"/> from sample <paramref name="offset"/>; what falls past the end is dropped.</summary>
    public static void AddInto(float[] dest, float[] src, int offset, float gain = 1)
    {
        var start = Math.Max(0, -offset);
        var end = Math.Min(src.Length, dest.Length - offset);
        for (var i = start; i < end; i++) dest[offset + i] += src[i] * gain;
    }

    /// <summary>Adds circularly: what falls past the end wraps to the start (for loops).</summary>
    public static void AddWrapped(float[] dest, float[] src, int offset, float gain = 1)
    {
        var n = dest.Length;
        if (n == 0) return;
        var p = ((offset % n) + n) % n;
        for (var i = 0; i < src.Length; i++)
        {
            dest[p] += src[i] * gain;
            if (++p == n) p = 0;
        }
    }

    /// <summary>A new buffer long enough for every layer.</summary>
    public static float[] Mix(params Layer[] layers)
    {
        var n = 0;
        foreach (var l in layers) n = Math.Max(n, Samples(l.At) + l.Samples.Length);
        var y = new float[n];
        foreach (var l in layers) AddInto(y, l.Samples, Samples(l.At), l.Gain);
        return y;
    }

    public static float[] Concat(params float[][] parts)
    {
        var y = new float[parts.Sum(p => p.Length)];
        var o = 0;
        foreach (var p in parts) { p.CopyTo(y, o); o += p.Length; }
        return y;
    }

    public static float[] FadeIn(float[] x, double seconds)
    {
        var n = Math.Min(x.Length, Samples(seconds));
        for (var i = 0; i < n; i++) x[i] *= (float)i / n;
        return x;
    }

    public static float[] FadeOut(float[] x, double seconds)
    {
        var n = Math.Min(x.Length, Samples(seconds));
        for (var i = 0; i < n; i++) x[x.Length - 1 - i] *= (float)i / n;
        return x;
    }

    /// <summary>Plays the buffer at <paramref name="ratio"/> times the speed (pitch and length change together).</summary>
    public static float[] Varispeed(float[] x, double ratio)
    {
        if (ratio <= 0) throw new ArgumentOutOfRangeException(nameof(ratio));
        var n = (int)Math.Floor((x.Length - 1) / ratio) + 1;
        if (x.Length == 0) return [];
        var y = new float[n];
        for (var i = 0; i < n; i++)
        {
            var p = i * ratio;
            var j = (int)p;
            var f = (float)(p - j);
            y[i] = j + 1 < x.Length ? x[j] + (x[j + 1] - x[j]) * f : x[j];
        }
        return y;
    }

    /// <summary>Removes DC offset and sub-sonic rumble (a gentle high-pass at 20 Hz).</summary>
    public static float[] DcBlock(float[] x)
    {
        double px = 0, py = 0;
        const double r = 0.9972; // about 20 Hz at 44.1 kHz
        for (var i = 0; i < x.Length; i++)
        {
            var y = x[i] - px + r * py;
            px = x[i];
            py = y;
            x[i] = (float)y;
        }
        return x;
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        var p = 0f;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        if (x.Length == 0) return 0;
        double s = 0;
        foreach (var v in x) s += v * (double)v;
        return Math.Sqrt(s / x.Length);
    }

    public static double ToDb(double amplitude) => amplitude <= 1e-10 ? -200 : 20 * Math.Log10(amplitude);

    /// <summary>Loudness as the RMS (dBFS) of the loudest window of <paramref name="window"/> seconds (the whole clip when
    /// shorter), all channels together. Used to balance effects and tunes against each other.</summary>
    public static double LoudnessDb(ReadOnlySpan<float> interleaved, int channels = 1, double window = 0.4)
    {
        var frames = interleaved.Length / channels;
        if (frames == 0) return -200;
        var w = Math.Min(frames, Math.Max(1, Samples(window)));
        var hop = Math.Max(1, w / 4);
        double best = 0;
        var acc = new double[frames + 1];
        for (var i = 0; i < frames; i++)
        {
            double e = 0;
            for (var c = 0; c < channels; c++) { var v = interleaved[i * channels + c]; e += v * (double)v; }
            acc[i + 1] = acc[i] + e / channels;
        }
        for (var s = 0; s + w <= frames; s += hop) best = Math.Max(best, acc[s + w] - acc[s]);
        best = Math.Max(best, acc[frames] - acc[frames - w]);
        return ToDb(Math.Sqrt(best / w));
    }

    public static float[] NormalizePeak(float[] x, double peak)
    {
        var p = Peak(x);
        return p <= 0 ? x : Gain(x, peak / p);
    }

    /// <summary>Scales so that <see cref="LoudnessDb"/> reaches <paramref name="targetDb"/>, but never past a peak of
    /// <paramref name="maxPeak"/>.</summary>
    public static float[] NormalizeLoudness(float[] x, int channels, double targetDb, double maxPeak = 0.95)
    {
        var p = Peak(x);
        if (p <= 0) return x;
        var g = Math.Pow(10, (targetDb - LoudnessDb(x, channels)) / 20);
        return Gain(x, Math.Min(g, maxPeak / p));
    }

    /// <summary>Soft saturation that keeps quiet material unchanged and rounds peaks towards ±1.</summary>
    public static float[] SoftClip(float[] x, double knee = 0.6)
    {
        for (var i = 0; i < x.Length; i++)
        {
            var a = Math.Abs(x[i]);
            if (a <= knee) continue;
            var over = (a - knee) / (1 - knee);
            x[i] = (float)(Math.Sign(x[i]) * (knee + (1 - knee) * Math.Tanh(over)));
        }
        return x;
    }

    public static float[] Interleave(float[] left, float[] right)
    {
        var n = Math.Max(left.Length, right.Length);
        var y = new float[n * 2];
        for (var i = 0; i < n; i++)
        {
            y[2 * i] = i < left.Length ? left[i] : 0;
            y[2 * i + 1] = i < right.Length ? right[i] : 0;
        }
        return y;
    }

    /// <summary>Makes a seamless loop of <paramref name="loopSamples"/> from a longer render: the material after the loop
    /// point is cross-faded (equal power) over the start, so the last sample leads into the first as it did in the render.</summary>
    public static float[] MakeLoop(float[] x, int loopSamples, int crossfadeSamples)
    {
        if (x.Length < loopSamples + crossfadeSamples) throw new ArgumentException("render is shorter than loop + cross-fade");
        var y = new float[loopSamples];
        Array.Copy(x, y, loopSamples);
        for (var i = 0; i < crossfadeSamples; i++)
        {
            var u = (i + 0.5) / crossfadeSamples;
            y[i] = (float)(x[i] * Math.Sin(u * Math.PI / 2) + x[loopSamples + i] * Math.Cos(u * Math.PI / 2));
        }
        return y;
    }

    /// <summary>Cuts the silent tail below <paramref name="thresholdDb"/> (keeping a short fade), so clips end when the sound does.</summary>
    public static float[] TrimTail(float[] x, double thresholdDb = -70)
    {
        var th = (float)Math.Pow(10, thresholdDb / 20);
        var end = x.Length;
        while (end > 0 && Math.Abs(x[end - 1]) < th) end--;
        if (end == x.Length) return x;
        var y = new float[Math.Min(x.Length, end + Samples(0.005))];
        Array.Copy(x, y, y.Length);
        return FadeOut(y, 0.005);
    }
}
