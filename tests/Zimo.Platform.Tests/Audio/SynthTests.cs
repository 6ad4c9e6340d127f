/*
 * Checks the sound building blocks by measuring what they produce: oscillators, sweeps, noise,
 * envelopes, filters, effects, levelling, looping, speed change and the WAV writer. Most
 * measurements are of numbers with a known answer, such as cycles counted in one second, RMS
 * against that of a full sine, or the sample where an echo must land. Lengths and positions assume
 * 44100 samples per second. Crossings and MaxStep are the shared measuring helpers, and the
 * sequencer tests use MaxStep too.
 */
using System.Buffers.Binary;
using Zimo.Platform.Audio;

namespace Zimo.Platform.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Counts upward passes through zero, one per cycle for these waves, so over one second the
    /// count is the frequency in Hz. A cycle cut off at either end can shift it by one, hence the
    /// ranges in the tests.
    /// </summary>
    private static int Crossings(float[] x)
    {
        var n = 0;
        for (var i = 1; i < x.Length; i++) if (x[i - 1] < 0 && x[i] >= 0) n++;
        return n;
    }

    [Theory]
    [InlineData(Wave.Sine)]
    [InlineData(Wave.Triangle)]
    [InlineData(Wave.Saw)]
    [InlineData(Wave.Square)]
    [InlineData(Wave.Pulse)]
    public void OscillatorsRunAtTheirFrequencyWithinFullScale(Wave wave)
    {
        var x = Osc.Tone(wave, 1, 440, duty: 0.25);
        Assert.Equal(44100, x.Length);
        Assert.InRange(Crossings(x), 438, 442);
        Assert.InRange(Dsp.Peak(x), 0.9f, 1.3f);
    }

    [Fact]
    public void SweepsMoveThePitch()
    {
        var up = Osc.Tone(Wave.Sine, 1, Sweep.Exp(200, 800, 1));
        // The first 4410 samples are 0.1 s, in which the pitch climbs from 200 to about 230 Hz, or
        // some 21 cycles. The last 0.1 s runs from about 696 to 800 Hz, some 75 cycles.
        Assert.InRange(Crossings(up[..4410]), 19, 23);
        Assert.InRange(Crossings(up[^4410..]), 74, 82);
        var vib = Sweep.Const(440).Vibrato(6, 100, fadeIn: 0);
        // At 6 Hz a quarter cycle takes 1/24 s, so this is the top of the swing. A depth of 100
        // cents is one semitone, a factor of about 1.0595.
        Assert.InRange(vib.At(1 / 24.0), 440 * 1.05, 440 * 1.06);
    }

    [Fact]
    public void NoiseIsSeeded()
    {
        Assert.Equal(Osc.Noise(0.1, 7), Osc.Noise(0.1, 7));
        Assert.NotEqual(Osc.Noise(0.1, 7), Osc.Noise(0.1, 8));
        foreach (var c in Enum.GetValues<NoiseColor>())
            Assert.InRange(Dsp.Rms(Osc.Noise(1, 3, c)), 0.05, 0.7);
    }

    [Fact]
    public void EnvelopesHaveTheirShapes()
    {
        var adsr = Envelope.Adsr(0.1, 0.1, 0.5, 0.2, 0.5);
        // The release starts when the gate ends, so the length is 0.5 + 0.2. The points below are
        // halfway up the attack, its top, the sustain level, the end of the release and a time
        // past it.
        Assert.Equal(0.7, adsr.Length, 6);
        Assert.Equal(0.5, adsr.At(0.05), 6);
        Assert.Equal(1, adsr.At(0.1), 6);
        Assert.Equal(0.5, adsr.At(0.3), 6);
        Assert.Equal(0, adsr.At(0.7), 6);
        Assert.Equal(0, adsr.At(1), 6);
        var perc = Envelope.Perc(0.01, 0.5);
        // The decay ends at 0.01 + 0.5 s at a thousandth of full level, which is -60 dB.
        Assert.Equal(0.001, perc.At(0.51), 4);
        // a key released during the attack falls from where it was
        Assert.Equal(0.5, Envelope.Adsr(0.2, 0.1, 1, 0.1, 0.1).At(0.1), 6);
    }

    [Theory]
    [InlineData(FilterMode.LowPass, 100, 8000)]
    [InlineData(FilterMode.HighPass, 8000, 100)]
    [InlineData(FilterMode.BandPass, 1000, 8000)]
    [InlineData(FilterMode.Notch, 8000, 1000)]
    public void FiltersPassAndStop(FilterMode mode, double passHz, double stopHz)
    {
        // The first 0.1 s is left out so that the filter's start-up does not count. A full-scale
        // sine has an RMS of the square root of 0.5, so dividing by it makes 1 mean unchanged.
        double Through(double hz) => Dsp.Rms(Filter.Run(Osc.Tone(Wave.Sine, 0.5, hz), mode, 1000, 2)[4410..]) / Math.Sqrt(0.5);
        Assert.InRange(Through(passHz), 0.85, 1.2);
        Assert.True(Through(stopHz) < 0.1, $"{stopHz} Hz leaks {Through(stopHz):F3}");
    }

    [Fact]
    public void TailEffectsLengthenAndKeepTheDrySignal()
    {
        var click = new float[100];
        click[0] = 1;
        var echo = Fx.Echo(click, 0.1, 0.5, 0.5, 0.5);
        // Half a second of tail adds 22050 samples. The 0.1 s delay puts the repeats at 4410 and
        // 8820, each half as loud as the one before.
        Assert.Equal(100 + 22050, echo.Length);
        Assert.Equal(1, echo[0]);
        Assert.Equal(0.5f, echo[4410], 4);
        Assert.Equal(0.25f, echo[8820], 4);
        var rvb = Fx.Reverb(click, 0.8, 0.3, 0.5, 1);
        Assert.Equal(1, rvb[0]);
        // The input is just 100 samples long, so whatever sounds in this window comes from the
        // reverb.
        Assert.True(Dsp.Rms(rvb[2000..20000]) > 1e-4);
    }

    [Fact]
    public void LoudnessNormalisingStopsAtThePeakLimit()
    {
        var quiet = Dsp.Gain(Osc.Tone(Wave.Sine, 1, 300), 0.01);
        Dsp.NormalizeLoudness(quiet, 1, -12);
        Assert.Equal(-12, Dsp.LoudnessDb(quiet), 1);

        // One small spike in a second of silence has a very low loudness, so the peak limit stops
        // the gain first: 0.01 is raised 90 times to 0.9, well short of -12 dB.
        var spiky = new float[44100];
        spiky[100] = 0.01f;
        Dsp.NormalizeLoudness(spiky, 1, -12, 0.9);
        Assert.Equal(0.9f, Dsp.Peak(spiky), 4);
    }

    [Fact]
    public void MakeLoopJoinsWithoutAStep()
    {
        // 97.3 cycles do not fit evenly into the one-second loop, so a plain cut would meet its
        // start at another phase. The render is 52920 samples long, which leaves material beyond
        // the 44100 kept.
        var render = Osc.Tone(Wave.Saw, 1.2, 97.3);
        var loop = Dsp.MakeLoop(render, 44100, 2000);
        var step = Math.Abs(loop[^1] - loop[0]);
        var typical = MaxStep(loop);
        Assert.True(step <= typical * 1.01, $"join {step} vs {typical}");
    }

    /// <summary>
    /// Finds the largest jump between neighbouring samples of the same channel by comparing values
    /// that lie channels apart in interleaved data. Input with no more than one frame gives 0.
    /// </summary>
    internal static float MaxStep(ReadOnlySpan<float> x, int channels = 1)
    {
        var m = 0f;
        for (var i = channels; i < x.Length; i++) m = Math.Max(m, Math.Abs(x[i] - x[i - channels]));
        return m;
    }

    [Fact]
    public void VarispeedChangesLengthAndPitchTogether()
    {
        var x = Osc.Tone(Wave.Sine, 1, 200);
        var y = Dsp.Varispeed(x, 2);
        Assert.InRange(y.Length, 22049, 22051);
        // Double speed keeps all 200 cycles but fits them into half the samples, so the unchanged
        // count shows the pitch went up an octave.
        Assert.InRange(Crossings(y), 198, 202);
    }

    [Fact]
    public void WavWriterWritesPcmHeaderAndClampedSamples()
    {
        var ms = new MemoryStream();
        WavWriter.Write(ms, [0f, 0.5f, -2f, 1f], 2, 44100);
        var b = ms.ToArray();
        // A 44-byte header and four 16-bit samples make 52 bytes. The RIFF size at offset 4 leaves
        // out its own first 8 bytes, giving 44, and the data size at 40 is 8.
        Assert.Equal(52, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(44, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        // Samples start at offset 44, so 46 holds 0.5, scaled by 32767 and rounded, and 48 holds
        // -2, which is clamped to -1 before scaling.
        Assert.Equal(16384, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(46)));
        Assert.Equal(-32767, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(48)));
    }
}
