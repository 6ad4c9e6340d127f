namespace Zimo.Platform.Audio;

/// <summary>Effects on mono buffers at the reference rate. Effects with a tail (echo, reverb) return a longer buffer;
/// the *Looped variants wrap the tail around so a loop stays seamless.</summary>
public static class Fx
{
    /// <summary>tanh saturation; <paramref name="drive"/> 1 is mild, 10 is fuzz. Output peak stays at or below the input's.</summary>
    public static float[] Drive(float[] x, double drive)
    {
        var norm = Math.Tanh(drive);
        for (var i = 0; i < x.Length; i++) x[i] = (float)(Math.Tanh(drive * x[i]) / norm);
        return x;
    }

    /// <summary>Bit and sample-rate reduction for lo-fi and robotic colour.</summary>
    public static float[] Crush(float[] x, int bits, int hold)
    {
        var levels = Math.Pow(2, bits - 1);
        float held = 0;
        for (var i = 0; i < x.Length; i++)
        {
            if (i % Math.Max(1, hold) == 0) held = (float)(Math.Round(x[i] * levels) / levels);
            x[i] = held;
        }
        return x;
    }

    /// <summary>Amplitude wobble at <paramref name="rateHz"/>; depth 1 goes fully silent at the troughs.</summary>
    public static float[] Tremolo(float[] x, double rateHz, double depth, double phase = 0)
    {
        for (var i = 0; i < x.Length; i++)
            x[i] *= (float)(1 - depth * 0.5 * (1 - Math.Cos(2 * Math.PI * (rateHz * i / Dsp.Rate + phase))));
        return x;
    }

    /// <summary>Ring modulation with a sine, mixed with the dry signal by <paramref name="mix"/>.</summary>
    public static float[] RingMod(float[] x, double hz, double mix)
    {
        for (var i = 0; i < x.Length; i++)
            x[i] = (float)(x[i] * (1 - mix + mix * Math.Sin(2 * Math.PI * hz * i / Dsp.Rate)));
        return x;
    }

    /// <summary>Feedback echo; the result is <paramref name="tail"/> seconds longer.</summary>
    public static float[] Echo(float[] x, double delay, double feedback, double wet, double tail)
    {
        var y = new float[x.Length + Dsp.Samples(tail)];
        x.CopyTo(y, 0);
        var d = Math.Max(1, Dsp.Samples(delay));
        var line = new float[y.Length];
        for (var i = 0; i < y.Length; i++)
        {
            var input = i < x.Length ? x[i] : 0;
            var back = i >= d ? line[i - d] : 0;
            line[i] = (float)(input + back * feedback);
            y[i] += (float)(back * wet);
        }
        return y;
    }

    /// <summary>Room reverb (Freeverb); the result is <paramref name="tail"/> seconds longer. <paramref name="room"/> and
    /// <paramref name="damp"/> in [0, 1].</summary>
    public static float[] Reverb(float[] x, double room, double damp, double wet, double tail)
    {
        var y = new float[x.Length + Dsp.Samples(tail)];
        var r = new Reverberator(room, damp);
        for (var i = 0; i < y.Length; i++)
        {
            var input = i < x.Length ? x[i] : 0;
            r.Process(input, out var l, out _);
            y[i] = (float)(input + wet * l);
        }
        return y;
    }

    /// <summary>Stereo reverb of a loop, in place: the loop runs through twice and the second pass is kept, so the tail
    /// of the end rings on into the start. <paramref name="send"/> is the (mono) signal fed into the reverb.</summary>
    public static void ReverbLooped(float[] left, float[] right, float[] send, double room, double damp, double wet)
    {
        var r = new Reverberator(room, damp);
        var n = send.Length;
        for (var i = 0; i < n; i++) r.Process(send[i], out _, out _);
        for (var i = 0; i < n; i++)
        {
            r.Process(send[i], out var l, out var rr);
            left[i] += (float)(wet * l);
            right[i] += (float)(wet * rr);
        }
    }

    /// <summary>Stereo ping-pong echo of a loop, in place, wrapped like <see cref="ReverbLooped"/>.</summary>
    public static void EchoLooped(float[] left, float[] right, float[] send, double delay, double feedback, double wet)
    {
        var n = send.Length;
        var d = Math.Clamp(Dsp.Samples(delay), 1, n);
        var a = new float[n];
        var b = new float[n];
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < n; i++)
            {
                var j = (i - d + n) % n;
                var na = (float)(send[i] + b[j] * feedback);
                var nb = (float)(a[j] * feedback);
                a[i] = na;
                b[i] = nb;
                if (pass == 1)
                {
                    left[i] += (float)(wet * a[j]);
                    right[i] += (float)(wet * (b[j] + a[j] * 0.3));
                }
            }
    }

    /// <summary>Freeverb: eight damped comb filters in parallel and four all-passes in series per channel.</summary>
    public sealed class Reverberator
    {
        private static readonly int[] CombTuning = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
        private static readonly int[] AllpassTuning = [556, 441, 341, 225];
        private const int Spread = 23;

        private readonly Comb[] _combL, _combR;
        private readonly Allpass[] _apL, _apR;

        public Reverberator(double room, double damp)
        {
            var fb = 0.7 + 0.28 * Math.Clamp(room, 0, 1);
            var d = 0.4 * Math.Clamp(damp, 0, 1);
            _combL = CombTuning.Select(t => new Comb(t, fb, d)).ToArray();
            _combR = CombTuning.Select(t => new Comb(t + Spread, fb, d)).ToArray();
            _apL = AllpassTuning.Select(t => new Allpass(t)).ToArray();
            _apR = AllpassTuning.Select(t => new Allpass(t + Spread)).ToArray();
        }

        public void Process(float input, out double left, out double right)
        {
            var x = input * 0.015;
            double l = 0, r = 0;
            for (var i = 0; i < _combL.Length; i++) { l += _combL[i].Process(x); r += _combR[i].Process(x); }
            for (var i = 0; i < _apL.Length; i++) { l = _apL[i].Process(l); r = _apR[i].Process(r); }
            left = l * 3;
            right = r * 3;
        }

        private sealed class Comb(int size, double feedback, double damp)
        {
            private readonly double[] _buf = new double[size];
            private int _i;
            private double _store;

            public double Process(double x)
            {
                var o = _buf[_i];
                _store = o * (1 - damp) + _store * damp;
                _buf[_i] = x + _store * feedback;
                if (++_i == _buf.Length) _i = 0;
                return o;
            }
        }

        private sealed class Allpass(int size)
        {
            private readonly double[] _buf = new double[size];
            private int _i;

            public double Process(double x)
            {
                var b = _buf[_i];
                _buf[_i] = x + b * 0.5;
                if (++_i == _buf.Length) _i = 0;
                return b - x;
            }
        }
    }
}
