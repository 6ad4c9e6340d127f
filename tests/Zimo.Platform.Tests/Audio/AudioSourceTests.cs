/*
 * Checks audio sources inside the running engine, where a Cue on the same object issues requests
 * from Update on a chosen frame. The tests then step past that frame and read the source's state,
 * the mixer's voices or the logged events. A frame is 1/60 s, or 735 samples at 44100 Hz, which is
 * where the expected positions and start frames come from.
 */
using Zimo.Platform.Audio;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Tests.Audio;

/// <summary>Runs an action in Update on chosen frames.</summary>
public class Cue : Behaviour
{
    /// <summary>
    /// Keyed by frame number, with one action for each: assigning a frame again replaces its
    /// action.
    /// </summary>
    public readonly Dictionary<int, Action> At = new();
    protected override void Update()
    {
        if (At.TryGetValue(Time.frameCount, out var a)) a();
    }
}

public class AudioSourceTests : EngineTest
{
    private static readonly AudioClip Beep = AudioClip.FromSamples("beep", Osc.Tone(Wave.Sine, 0.5, 660));
    /// <summary>
    /// At 2 s, or 120 frames, this outlasts the longest run below, so position checks don't meet
    /// the clip's end.
    /// </summary>
    private static readonly AudioClip Music = AudioClip.FromSamples("music", Osc.Tone(Wave.Sine, 2, 220));

    private static (AudioSource src, Cue cue) Source(string name = "src", AudioClip? clip = null, bool playOnAwake = false)
    {
        var go = new GameObject(name);
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = playOnAwake;
        src.clip = clip;
        return (src, go.AddComponent<Cue>());
    }

    /// <summary>
    /// Matches by clip name, so clips told apart in one test need different names.
    /// </summary>
    private static List<AudioEvent> Events(AudioEventKind kind, string clip) =>
        AudioSystem.Events.Entries.Where(e => e.Kind == kind && e.Clip == clip).ToList();

    [Fact]
    public void OneShotTwiceInOneFrameOverlaps()
    {
        var (src, cue) = Source();
        src.volume = 0.5f;
        cue.At[3] = () => { src.PlayOneShot(Beep); src.PlayOneShot(Beep, 0.5f); };
        S.Step(3);
        Assert.Equal([3, 3], Events(AudioEventKind.Start, "beep").Select(e => e.Frame));
        // The source's volume multiplies each shot's own scale: 0.5 * 1 and 0.5 * 0.5.
        Assert.Equal([0.5f, 0.25f], Events(AudioEventKind.Play, "beep").Select(e => e.Volume));
        Assert.Equal(2, AudioSystem.Mixer.Voices.Count);
        Assert.True(S.PlayedSound("beep", sinceFrame: 3));
        Assert.False(S.PlayedSound("beep", sinceFrame: 4));
    }

    [Theory]
    [InlineData(0UL, 0)]
    [InlineData(25000UL, 34)]
    [InlineData(44100UL, 60)]
    public void DelayedPlayStartsOnTheRightFrame(ulong delay, int frames)
    {
        var (src, cue) = Source(clip: Music);
        cue.At[5] = () => src.Play(delay);
        S.Step(5);
        // A source counts as playing while its delay is still running.
        Assert.True(src.isPlaying);
        S.Step(80);
        // Whole frames of delay are added to the frame of the request: 25000 / 735 is just over
        // 34, so the start falls in frame 5 + 34 = 39.
        Assert.Equal([5 + frames], Events(AudioEventKind.Start, "music").Select(e => e.Frame));
    }

    [Fact]
    public void PlayDelayedAndPauseHoldTheCountdown()
    {
        var (src, cue) = Source(clip: Music);
        cue.At[1] = () => src.PlayDelayed(0.5f);
        cue.At[11] = src.Pause;
        cue.At[41] = src.UnPause;
        S.Step(80);
        // Requested in frame 1 with 30 frames to wait. Ten pass before the pause at 11, the 30
        // frames up to 41 don't count, and the last 20 lead to frame 61.
        Assert.Equal([1 + 30 + 30], Events(AudioEventKind.Start, "music").Select(e => e.Frame));
    }

    [Fact]
    public void PauseUnPauseAndStop()
    {
        var (src, cue) = Source(clip: Music);
        cue.At[1] = src.Play;
        cue.At[11] = src.Pause;
        cue.At[31] = src.UnPause;
        cue.At[41] = src.Stop;
        // Comes after Stop, so there is nothing left to resume and the source must stay silent at
        // time 0.
        cue.At[42] = src.UnPause;
        S.Step(10);
        // Play in frame 1 counts that frame as well, so frames 1 to 10 give ten frames of sound.
        Assert.Equal(10 * 735, src.timeSamples);
        S.Step(20);
        Assert.False(src.isPlaying);
        Assert.Equal(10 * 735, src.timeSamples);
        S.Step(10);
        Assert.True(src.isPlaying);
        Assert.Equal(20 * 735, src.timeSamples);
        S.Step(5);
        Assert.False(src.isPlaying);
        Assert.Equal(0, src.time);
    }

    [Fact]
    public void SoundIgnoresTheTimeScale()
    {
        var (src, cue) = Source(clip: Music);
        cue.At[1] = src.Play;
        S.Step(1);
        Time.timeScale = 0;
        S.Step(30);
        // One frame at normal speed and 30 with time stopped all advance the clip.
        Assert.Equal(31 * 735, src.timeSamples);
    }

    [Fact]
    public void PlayOnAwakeFollowsActivationAndDisablingStops()
    {
        GameObject go;
        AudioSource src;
        // The clip is assigned after AddComponent, so start-up must wait for the end of the batch
        // for play on awake to find it.
        using (Engine.Batch())
        {
            go = new GameObject("stage");
            src = go.AddComponent<AudioSource>();
            src.clip = Music;
            src.loop = true;
        }
        Assert.True(src.isPlaying);
        S.Step(2);
        go.SetActive(false);
        Assert.False(src.isPlaying);
        go.SetActive(true);
        Assert.True(src.isPlaying);
        // One Play from the first activation and one from the second: reactivating starts the clip
        // anew.
        Assert.Equal(2, Events(AudioEventKind.Play, "music").Count);
        src.enabled = false;
        Assert.False(src.isPlaying);
        src.enabled = true;
        Object.Destroy(go);
        // The step lets the destruction take effect before the voices are counted.
        S.Step(1);
        Assert.Empty(AudioSystem.Mixer.Voices);
    }

    [Fact]
    public void ADisabledSourceRefusesToPlay()
    {
        var (src, _) = Source(clip: Beep);
        src.enabled = false;
        src.Play();
        src.PlayOneShot(Beep);
        Assert.False(src.isPlaying);
        Assert.Empty(AudioSystem.Mixer.Voices);
        // The refusal is reported as a warning and doesn't throw.
        Assert.Contains(Debug.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("disabled audio source"));
    }

    [Fact]
    public void EngineResetEmptiesTheMixer()
    {
        var (src, _) = Source(clip: Music);
        src.Play();
        S.Step(1);
        // Reset must clear the voices, the event log and the clock alike, since these are reached
        // statically and would otherwise carry over into the next test.
        Engine.Reset();
        Assert.Empty(AudioSystem.Mixer.Voices);
        Assert.Empty(AudioSystem.Events.Entries);
        Assert.Equal(0, AudioSystem.Mixer.Clock);
    }
}
