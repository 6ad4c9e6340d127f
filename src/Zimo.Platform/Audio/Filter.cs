namespace Zimo.Platform.Audio;

public enum FilterMode { LowPass, HighPass, BandPass, Notch }

/// <summary>Resonant filters (a trapezoidal state-variable filter, stable under fast cut-off sweeps). All work in place on
/// mono buffers at the reference rate and return the buffer.</summary>
public static class Filter
{
    public static float[] LowPass(float[] x, Sweep cutoff, double q = 0.707) => Run(x, FilterMode.LowPass, cutoff, q);
    public static float[] HighPass(float[] x, Sweep cutoff, double q = 0.707) => Run(x, FilterMode.HighPass, cutoff, q);
    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public static float[] BandPass(float[] x, Sweep centre, double q = 1) => Run(x, FilterMode.BandPass, centre, q);
    public static float[] Notch(float[] x, Sweep centre, double q = 1) => Run(x, FilterMode.Notch, centre, q);

    public static float[] Run(float[] x, FilterMode mode, Sweep cutoff, double q)
    {
        var s = new Svf(mode, q);
        for (var i = 0; i < x.Length; i++)
        {
            if ((i & 7) == 0) s.SetCutoff(cutoff.At(i / (double)Dsp.Rate));
            x[i] = s.Process(x[i]);
        }
        return x;
    }

    /// <summary>Runs the filter over a loop twice and keeps the second pass, so the filter state at the end joins the start.</summary>
    public static float[] RunLooped(float[] x, FilterMode mode, double cutoff, double q)
    {
        var s = new Svf(mode, q);
        s.SetCutoff(cutoff);
        for (var i = 0; i < x.Length; i++) s.Process(x[i]);
        for (var i = 0; i < x.Length; i++) x[i] = s.Process(x[i]);
        return x;
    }

    /// <summary>The filter as a per-sample processor that keeps its own state.</summary>
    public sealed class Svf
    {
        private readonly FilterMode _mode;
        private readonly double _k;
        private double _a1, _a2, _a3, _ic1, _ic2;

        public Svf(FilterMode mode, double q)
        {
            _mode = mode;
            _k = 1 / Math.Max(0.05, q);
            SetCutoff(1000);
        }

        public void SetCutoff(double hz)
        {
            var g = Math.Tan(Math.PI * Math.Clamp(hz, 10, Dsp.Rate * 0.49) / Dsp.Rate);
            _a1 = 1 / (1 + g * (g + _k));
            _a2 = g * _a1;
            _a3 = g * _a2;
        }

        public float Process(float v0)
        {
            var v3 = v0 - _ic2;
            var v1 = _a1 * _ic1 + _a2 * v3;
            var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
            _ic1 = 2 * v1 - _ic1;
            _ic2 = 2 * v2 - _ic2;
            return _mode switch
            {
                FilterMode.LowPass => (float)v2,
                FilterMode.HighPass => (float)(v0 - _k * v1 - v2),
                FilterMode.BandPass => (float)(_k * v1),
                _ => (float)(v0 - _k * v1),
            };
        }
    }
}
