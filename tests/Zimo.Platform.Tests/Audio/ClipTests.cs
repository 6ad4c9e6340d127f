/*
 * Checks when lazy clips run their generator, how a wrong length is reported, and how sample data
 * is counted and copied. Lengths and offsets are in samples per channel, while the arrays hold
 * interleaved values.
 */
using Zimo.Platform.Audio;

namespace Zimo.Platform.Tests.Audio;

public class ClipTests
{
    [Fact]
    public void LazyClipRendersOnceEvenWhenAskedFromManyThreads()
    {
        var calls = 0;
        // No length is declared, so reading samples forces the render. The sleep keeps it running
        // long enough for other threads to ask meanwhile.
        var clip = AudioClip.CreateLazy("lazy", 1, 44100, () => { Interlocked.Increment(ref calls); Thread.Sleep(20); return new float[441]; });
        Parallel.For(0, 8, _ => Assert.Equal(441, clip.samples));
        Assert.Equal(1, calls);
        Assert.Equal(0.01f, clip.length, 5);
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
    }

    [Fact]
    public void AGeneratorThatBreaksItsDeclaredLengthFails()
    {
        // Declares 4 samples of 2 channels, or 8 values, but the generator returns 10. The
        // declared length is still reported, and loading returns false instead of throwing.
        var clip = AudioClip.CreateLazy("bad", 2, 44100, () => new float[10], lengthSamples: 4);
        Assert.Equal(4, clip.samples);
        Assert.False(clip.LoadAudioData());
        Assert.Equal(AudioDataLoadState.Failed, clip.loadState);
        Assert.Contains(Debug.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'bad'"));
    }

    [Fact]
    public void DataCopiesInAndOut()
    {
        var src = new[] { 0.1f, 0.2f, 0.3f, 0.4f };
        var clip = AudioClip.FromSamples("s", src, channels: 2);
        src[0] = 9;
        Assert.Equal(2, clip.samples);
        var back = new float[2];
        // Offset 1 skips one stereo pair, so reading begins at the third value.
        Assert.True(clip.GetData(back, 1));
        Assert.Equal([0.3f, 0.4f], back);
        Assert.True(clip.SetData([1f, 1f], 0));
        // Just one pair is left after offset 1, so three values don't fit and the write is
        // refused.
        Assert.False(clip.SetData([1f, 1f, 1f], 1));
        Assert.Equal(1f, clip.Samples[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 1, 3, 44100));
    }
}
