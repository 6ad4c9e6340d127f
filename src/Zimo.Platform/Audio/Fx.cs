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

    /// <summary>Seconds of a loop's end run through a looped effect before the kept pass: long enough for reverb and echo
    /// tails to die away by 60 dB, so the state entering the start matches the state leaving the end.</summary>
    public const double LoopPreRoll = 4;

    /// <summary>Stereo reverb of a loop, in place: the end of the loop runs through first (see <see cref="LoopPreRoll"/>),
    /// then the whole loop, so the tail of the end rings on into the start. <paramref name="send"/> is the (mono) signal fed
    /// into the reverb.</summary>
    public static void ReverbLooped(float[] left, float[] right, float[] send, double room, double damp, double wet)
    {
        var r = new Reverberator(room, damp);
        var n = send.Length;
        for (var i = Math.Max(0, n - Dsp.Samples(LoopPreRoll)); i < n; i++) r.Process(send[i], out _, out _);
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
        var pre = Math.Min(n, Dsp.Samples(LoopPreRoll));
        for (var k = -pre; k < n; k++)
        {
            var i = (k + n) % n;
            var j = (i - d + n) % n;
            var na = (float)(send[i] + b[j] * feedback);
            var nb = (float)(a[j] * feedback);
            a[i] = na;
            b[i] = nb;
            if (k >= 0)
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

        private readonly float[][] _comb = new float[16][];
        private readonly int[] _combPos = new int[16];
        private readonly float[] _combStore = new float[16];
        private readonly float[][] _ap = new float[8][];
        private readonly int[] _apPos = new int[8];
        private readonly float _feedback, _damp;

        public Reverberator(double room, double damp)
        {
            _feedback = (float)(0.7 + 0.28 * Math.Clamp(room, 0, 1));
            _damp = (float)(0.4 * Math.Clamp(damp, 0, 1));
            for (var i = 0; i < 8; i++)
            {
                _comb[i] = new float[CombTuning[i]];
                _comb[i + 8] = new float[CombTuning[i] + Spread];
            }
            for (var i = 0; i < 4; i++)
            {
                _ap[i] = new float[AllpassTuning[i]];
                _ap[i + 4] = new float[AllpassTuning[i] + Spread];
            }
        }

        public void Process(float input, out double left, out double right)
        {
            var x = input * 0.015f;
            left = Channel(x, 0) * 3;
            right = Channel(x, 1) * 3;
        }

        private float Channel(float x, int ch)
        {
            float sum = 0;
            for (var c = ch * 8; c < ch * 8 + 8; c++)
            {
                var buf = _comb[c];
                var p = _combPos[c];
                var o = buf[p];
                var st = o * (1 - _damp) + _combStore[c] * _damp;
                _combStore[c] = st;
                buf[p] = x + st * _feedback;
                _combPos[c] = p + 1 == buf.Length ? 0 : p + 1;
                sum += o;
            }
            for (var a = ch * 4; a < ch * 4 + 4; a++)
            {
                var buf = _ap[a];
                var p = _apPos[a];
                var b = buf[p];
                buf[p] = sum + b * 0.5f;
                _apPos[a] = p + 1 == buf.Length ? 0 : p + 1;
                sum = b - sum;
            }
            return sum;
        }
    }
}
