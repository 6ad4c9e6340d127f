/*
 * Drives emitters on a mixer of their own, without the engine, and checks voices, positions,
 * logged events and rendered samples. Requests take effect as the mixer's clock moves, which
 * happens in two ways: Advance updates state alone, and Render also fills a buffer with
 * interleaved stereo. Tests of timing use Frames, while tests of gain, fading and silence render
 * and look at the values.
 */
using Zimo.Platform.Audio;

namespace Zimo.Platform.Tests.Audio;

/// <summary>Emitter and mixer semantics, counted in frames of 1/60 s (735 mixer frames each), on a private mixer.</summary>
public class MixerTests
{
    private const int FrameSamples = 735;
    /// <summary>
    /// The test framework creates a new instance for each test, so every test starts with no
    /// voices, no events and the clock at 0.
    /// </summary>
    private readonly AudioMixer _mixer = new();

    private static AudioClip Tone(string name, double seconds, double hz = 440) =>
        AudioClip.FromSamples(name, Osc.Tone(Wave.Sine, seconds, hz));

    private AudioEmitter Emitter(AudioClip? clip = null) => new(_mixer, "src") { clip = clip };

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _mixer.Advance(FrameSamples);
    }

    /// <summary>Frame index (0 = the frame of the request) in which each Start happened.</summary>
    private List<long> StartFrames(string clip) =>
        _mixer.Events.Entries.Where(e => e.Kind == AudioEventKind.Start && e.Clip == clip).Select(e => e.Clock / FrameSamples).ToList();

    [Fact]
    public void OneShotTwiceInOneFrameOverlaps()
    {
        // A constant signal makes the expected mix easy to work out, and 4000 samples outlast the
        // one frame rendered.
        var clip = AudioClip.FromSamples("blip", Enumerable.Repeat(0.25f, 4000).ToArray());
        var e = Emitter();
        e.PlayOneShot(clip);
        e.PlayOneShot(clip, 0.5f);

        var out1 = new float[FrameSamples * 2];
        _mixer.Render(out1, FrameSamples);

        Assert.Equal(2, _mixer.Voices.Count);
        Assert.Equal([0L, 0L], StartFrames("blip"));
        Assert.Equal(0.25f * 1.5f, out1[100], 4);
        // Neighbouring values are the left and right of one sample, so a mono clip must sound
        // equally in both.
        Assert.Equal(out1[100], out1[101]);
        Assert.True(e.isPlaying);
    }

    [Fact]
    public void OneShotsDoNotDisturbTheMainClip()
    {
        var music = Tone("music", 1);
        var fx = Tone("fx", 0.05);
        var e = Emitter(music);
        e.Play();
        Frames(10);
        e.PlayOneShot(fx);
        // The effect lasts 2205 samples, or three frames, so it ends well within these ten while
        // the music plays on.
        Frames(10);
        Assert.True(e.isPlaying);
        Assert.Equal(20 * FrameSamples, e.timeSamples);
        Assert.Single(_mixer.Events.Entries, x => x.Kind == AudioEventKind.End && x.Clip == "fx");
    }

    [Theory]
    [InlineData(0UL, 0L)]
    [InlineData(734UL, 0L)]
    [InlineData(735UL, 1L)]
    [InlineData(25000UL, 34L)]
    [InlineData(44100UL, 60L)]
    public void DelayedPlayStartsOnTheRightFrame(ulong delay, long frame)
    {
        var e = Emitter(Tone("t", 2));
        e.Play(delay);
        Assert.True(e.isPlaying);
        Frames(70);
        Assert.Equal([frame], StartFrames("t"));
        // The start is exact to the sample, not rounded to a frame: a delay of 25000 leaves 51450
        // - 25000 = 26450 samples played.
        Assert.Equal(70 * FrameSamples - (long)delay, e.timeSamples);
    }

    [Fact]
    public void PlayDelayedCountsSecondsAtTheReferenceRate()
    {
        var e = Emitter(Tone("t", 0.2));
        e.PlayDelayed(0.5f);
        Frames(40);
        // 0.5 s at 44100 Hz is 22050 samples, or 30 frames.
        Assert.Equal([30L], StartFrames("t"));
    }

    [Fact]
    public void PauseHoldsPositionAndUnPauseResumesIt()
    {
        var e = Emitter(Tone("t", 2));
        e.Play();
        Frames(10);
        e.Pause();
        Assert.False(e.isPlaying);
        Frames(30);
        Assert.Equal(10 * FrameSamples, e.timeSamples);
        e.UnPause();
        Assert.True(e.isPlaying);
        Frames(5);
        Assert.Equal(15 * FrameSamples, e.timeSamples);
    }

    [Fact]
    public void PauseHoldsAPendingDelay()
    {
        var e = Emitter(Tone("t", 1));
        e.Play(10 * FrameSamples);
        Frames(5);
        e.Pause();
        Frames(50);
        e.UnPause();
        Frames(10);
        // Five of the ten frames pass before the pause and 50 during it, so the remaining five
        // begin at frame 55.
        Assert.Equal([55L + 5], StartFrames("t"));
    }

    [Fact]
    public void UnPauseAfterStopOrWithoutPauseDoesNothing()
    {
        var e = Emitter(Tone("t", 1));
        e.UnPause();
        Assert.False(e.isPlaying);
        Assert.Empty(_mixer.Voices);

        e.Play();
        Frames(3);
        e.Pause();
        e.Stop();
        e.UnPause();
        Frames(3);
        Assert.False(e.isPlaying);
        Assert.Empty(_mixer.Voices);
        Assert.Equal(0, e.time);
        // A call that resumes nothing must leave no trace in the log either.
        Assert.DoesNotContain(_mixer.Events.Entries, x => x.Kind == AudioEventKind.UnPause);
    }

    [Fact]
    public void StopEndsTheMainClipAndEveryOneShot()
    {
        var e = Emitter(Tone("music", 5));
        e.loop = true;
        e.Play();
        e.PlayOneShot(Tone("fx", 1));
        e.PlayOneShot(Tone("fx", 1));
        Frames(2);
        e.Stop();
        Assert.False(e.isPlaying);
        Assert.Empty(_mixer.Voices);
        // One event for the main clip and one for each of the two shots.
        Assert.Equal(3, _mixer.Events.Entries.Count(x => x.Kind == AudioEventKind.Stop));
    }

    [Fact]
    public void PauseAlsoHoldsOneShots()
    {
        var e = Emitter();
        e.PlayOneShot(Tone("fx", 0.5));
        Frames(2);
        e.Pause();
        // The shot has 28 of its 30 frames left, so it would end during these 100 if the pause
        // didn't hold it.
        Frames(100);
        Assert.False(e.isPlaying);
        Assert.Single(_mixer.Voices);
        e.UnPause();
        Frames(100);
        Assert.False(e.isPlaying);
        Assert.Empty(_mixer.Voices);
    }

    [Fact]
    public void NonLoopingEndsAndLoopingWraps()
    {
        var once = Emitter(Tone("once", 0.5));
        var looped = Emitter(Tone("looped", 0.5));
        looped.loop = true;
        once.Play();
        looped.Play();
        Frames(31);
        Assert.False(once.isPlaying);
        Assert.Equal(0, once.time);
        Assert.True(looped.isPlaying);
        // The clip is 22050 samples, or 30 frames, so after 31 frames the looped one is 735
        // samples into its second pass.
        Assert.Equal(31 * FrameSamples - 22050, looped.timeSamples);
        // Clearing loop while playing lets the current pass finish: 29 frames remain, and 30 are
        // run.
        looped.loop = false;
        Frames(30);
        Assert.False(looped.isPlaying);
    }

    [Fact]
    public void PitchScalesTheRate()
    {
        var e = Emitter(Tone("t", 1));
        e.pitch = 2;
        e.Play();
        Frames(29);
        Assert.True(e.isPlaying);
        // At double rate 29 frames cover 42630 of the 44100 samples, and two more go past the end.
        Assert.Equal(2 * 29 * FrameSamples, e.timeSamples);
        Frames(2);
        Assert.False(e.isPlaying);
    }

    [Fact]
    public void PlayRestartsAndTimeSetWhileStoppedIsWherePlayStarts()
    {
        var e = Emitter(Tone("t", 2));
        e.Play();
        Frames(20);
        e.Play();
        Assert.Equal(0, e.timeSamples);
        // Playing again rewinds the main voice and doesn't add a second one.
        Assert.Single(_mixer.Voices);

        e.Stop();
        e.time = 1.5f;
        e.Play();
        Frames(1);
        // The position set while stopped survives until Play: 1.5 s is 66150 samples, plus the one
        // frame played.
        Assert.Equal(66150 + FrameSamples, e.timeSamples);
    }

    [Fact]
    public void AssigningAnotherClipStopsTheMainClip()
    {
        var e = Emitter(Tone("a", 1));
        e.Play();
        Frames(1);
        e.clip = Tone("b", 1);
        Assert.False(e.isPlaying);
        e.Play();
        Assert.Equal("b", _mixer.Voices.Single().Clip.name);
    }

    [Fact]
    public void VolumeAndMuteApplyToSoundingVoices()
    {
        var clip = AudioClip.FromSamples("dc", Enumerable.Repeat(0.5f, 44100).ToArray());
        var e = Emitter(clip);
        e.Play();
        var buf = new float[FrameSamples * 2];
        _mixer.Render(buf, FrameSamples);
        Assert.Equal(0.5f, buf[^1], 4);
        e.volume = 0.5f;
        _mixer.Render(buf, FrameSamples);
        Assert.True(buf[0] > 0.25f && buf[0] < 0.5f, "gain ramps within the frame instead of jumping");
        // The ramp must be complete by the frame's last sample.
        Assert.Equal(0.25f, buf[^1], 4);
        e.mute = true;
        _mixer.Render(buf, FrameSamples);
        Assert.Equal(0f, buf[^1], 4);
    }

    [Fact]
    public void StoppingFadesTheOutputInsteadOfCuttingIt()
    {
        var clip = AudioClip.FromSamples("dc", Enumerable.Repeat(0.5f, 44100).ToArray());
        var e = Emitter(clip);
        e.Play();
        var buf = new float[FrameSamples * 2];
        _mixer.Render(buf, FrameSamples);
        e.Stop();
        _mixer.Render(buf, FrameSamples);
        // The emitter has already stopped, yet the output starts near its old level and reaches
        // exactly 0 within the frame, which avoids a click.
        Assert.InRange(buf[0], 0.45f, 0.5f);
        Assert.Equal(0f, buf[^1]);
    }

    [Fact]
    public void LoudMixesAreLimitedBelowFullScale()
    {
        var clip = AudioClip.FromSamples("loud", Enumerable.Repeat(0.9f, 2000).ToArray());
        // Played on the mixer directly, with no emitter. Four clips at 0.9 would add up to 3.6
        // without limiting.
        for (var i = 0; i < 4; i++) _mixer.PlayClip(clip);
        var buf = new float[FrameSamples * 2];
        _mixer.Render(buf, FrameSamples);
        Assert.InRange(Dsp.Peak(buf), 0.9f, 1f);
    }

    [Fact]
    public void NullBackendAdvancesByTheFramesRealDelta()
    {
        var backend = new NullAudioBackend();
        // 1 / 60f isn't exact, so rounding must not build up over 600 updates: the clock has to
        // land on 441000 precisely.
        for (var i = 0; i < 600; i++) backend.Update(_mixer, 1 / 60f);
        Assert.Equal(600 * FrameSamples, _mixer.Clock);
    }

    [Fact]
    public void StateOnlyMixingNeedsNoRenderOfADeclaredLength()
    {
        var renders = 0;
        var tune = AudioClip.CreateLazy("tune", 2, 44100, () => { renders++; return new float[2 * 44100]; }, lengthSamples: 44100);
        var e = Emitter(tune);
        e.Play();
        // The declared length is 60 frames, so Advance can end the voice at the right time without
        // ever calling the generator.
        Frames(61);
        Assert.False(e.isPlaying);
        Assert.Equal(0, renders);
    }

    [Fact]
    public async Task BackgroundLoadedClipsStartLateInsteadOfStalling()
    {
        var gate = new ManualResetEventSlim();
        // The gate keeps the generator blocked, so the first render is sure to happen before the
        // clip has loaded.
        var tune = AudioClip.CreateLazy("tune", 1, 44100, () => { gate.Wait(); return Enumerable.Repeat(0.5f, 44100).ToArray(); }, lengthSamples: 44100);
        tune.loadInBackground = true;
        var e = Emitter(tune);
        e.Play();
        var buf = new float[FrameSamples * 2];
        _mixer.Render(buf, FrameSamples);
        Assert.Equal(0f, Dsp.Peak(buf));
        // The position waits along with the sound, so once loaded the clip starts from its first
        // sample and loses nothing.
        Assert.Equal(0, e.timeSamples);
        gate.Set();
        Assert.True(await tune.LoadAudioDataAsync());
        _mixer.Render(buf, FrameSamples);
        Assert.Equal(0.5f, buf[0], 4);
        Assert.Equal(FrameSamples, e.timeSamples);
    }

    [Fact]
    public void AClipThatFailsToRenderEndsItsVoice()
    {
        var bad = AudioClip.CreateLazy("bad", 1, 44100, () => throw new InvalidOperationException("boom"));
        var e = Emitter(bad);
        e.Play();
        var buf = new float[FrameSamples * 2];
        _mixer.Render(buf, FrameSamples);
        Assert.False(e.isPlaying);
        Assert.Contains(_mixer.Events.Entries, x => x.Kind == AudioEventKind.End && x.Clip == "bad");
        // The failure must also hold on a second try, this time through Advance: the voice ends
        // again instead of hanging or throwing.
        e.Play();
        Frames(1);
        Assert.False(e.isPlaying);
    }
}
