using Zimo.Platform.Objects;

namespace Zimo.Platform.Audio;

/// <summary>Plays clips from a game object through <see cref="AudioSystem.Mixer"/>. Semantics are those of
/// <see cref="AudioEmitter"/>, plus the component rules:
/// <list type="bullet">
/// <item>With <see cref="playOnAwake"/> (the default) and a clip, it plays each time it becomes enabled and active
/// (OnEnable) — for objects built in a batch or scene, after the builder has set the clip.</item>
/// <item>Play requests on a source that is not enabled and active log a warning and do nothing.</item>
/// <item>Disabling it, deactivating its object or destroying it stops everything it plays.</item>
/// </list>
/// Requests made during a frame are mixed from that frame's audio tick on (see <see cref="AudioSystem"/>).</summary>
public class AudioSource : Behaviour
{
    private readonly AudioEmitter _emitter = new(AudioSystem.Mixer);

    public AudioClip? clip { get => _emitter.clip; set => _emitter.clip = value; }
    /// <summary>0..1; acts on sounding clips at the next mix, one-shots included.</summary>
    public float volume { get => _emitter.volume; set => _emitter.volume = value; }
    /// <summary>Playback rate 0..3.</summary>
    public float pitch { get => _emitter.pitch; set => _emitter.pitch = value; }
    /// <summary>Loops the main clip; changing it while playing takes effect at the clip's end.</summary>
    public bool loop { get => _emitter.loop; set => _emitter.loop = value; }
    public bool mute { get => _emitter.mute; set => _emitter.mute = value; }
    /// <summary>Play the clip whenever the source becomes enabled and active.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>True from a play request (a pending delay included) until the clip ends, while a one-shot sounds; false while paused.</summary>
    public bool isPlaying => _emitter.isPlaying;
    /// <summary>Main clip position in seconds; setting it seeks (or sets where the next Play starts).</summary>
    public float time { get => _emitter.time; set => _emitter.time = value; }
    /// <summary>Main clip position in frames of the clip.</summary>
    public int timeSamples { get => _emitter.timeSamples; set => _emitter.timeSamples = value; }

    /// <summary>Plays the clip from its start (or from a time set while stopped), restarting it if it plays; one-shots go on.</summary>
    public void Play()
    {
        if (CanPlay()) _emitter.Play();
    }

    /// <summary>Plays after <paramref name="delay"/> samples at 44100 Hz.</summary>
    public void Play(ulong delay)
    {
        if (CanPlay()) _emitter.Play(delay);
    }

    /// <summary>Plays after <paramref name="seconds"/> of real time (whole samples at 44100 Hz); the time scale does not apply.</summary>
    public void PlayDelayed(float seconds)
    {
        if (CanPlay()) _emitter.PlayDelayed(seconds);
    }

    /// <summary>Plays <paramref name="oneShot"/> once at volume × <paramref name="volumeScale"/>, overlapping anything playing.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1)
    {
        if (CanPlay()) _emitter.PlayOneShot(oneShot, volumeScale);
    }

    /// <summary>Ends the clip and every one-shot of this source at once (a 6 ms fade in the output).</summary>
    public void Stop() => _emitter.Stop();
    /// <summary>Holds the clip, its pending delay and its one-shots where they are; nothing when nothing plays.</summary>
    public void Pause() => _emitter.Pause();
    /// <summary>Resumes what <see cref="Pause"/> held; nothing after a stop.</summary>
    public void UnPause() => _emitter.UnPause();

    protected override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected override void OnDisable() => _emitter.Stop();

    protected override void OnDestroy() => _emitter.Stop();

    private bool CanPlay()
    {
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"Can not play a disabled audio source (\"{name}\")");
            return false;
        }
        _emitter.Name = name;
        return true;
    }
}
