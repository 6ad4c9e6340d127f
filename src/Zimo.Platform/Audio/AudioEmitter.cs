namespace Zimo.Platform.Audio;

/// <summary>The playing core of an audio source, independent of game objects: one main clip (<see cref="clip"/>, played by
/// <see cref="Play()"/>) plus any number of overlapping one-shots. Main-thread only. Rules:
/// <list type="bullet">
/// <item><see cref="Play()"/> restarts the main clip from <see cref="time"/> 0 (or from a time set while stopped); one-shots keep playing.</item>
/// <item><see cref="Stop"/> ends the main clip and every one-shot; <see cref="Pause"/> holds them all (a pending delay too)
/// and <see cref="UnPause"/> resumes exactly what <see cref="Pause"/> held; after a stop it does nothing. A play request
/// on a paused emitter resumes what was held as well.</item>
/// <item><see cref="isPlaying"/> is true from the play request (also while a delay counts down) until the end, while any
/// one-shot sounds, and false while paused.</item>
/// <item><see cref="volume"/>, <see cref="pitch"/>, <see cref="mute"/> and <see cref="loop"/> act on sounding voices at the
/// next mix; assigning a different <see cref="clip"/> stops the main clip.</item>
/// </list></summary>
public sealed class AudioEmitter
{
    private readonly AudioMixer _mixer;
    private readonly List<AudioVoice> _oneShots = new();
    private AudioVoice? _main;
    private AudioClip? _clip;
    private float _volume = 1, _pitch = 1;
    private double _startPosition;
    private bool _paused;

    public AudioEmitter(AudioMixer mixer, string name = "")
    {
        _mixer = mixer;
        Name = name;
    }

    /// <summary>Shown in the mixer's log as the source of its voices.</summary>
    public string Name { get; set; }

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            if (_main != null && !_main.Finished) _mixer.Stop(_main);
            _main = null;
            _startPosition = 0;
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float volume { get => _volume; set => _volume = Math.Clamp(value, 0, 1); }

    /// <summary>Playback rate, 0..3 (1 is the clip's own speed and pitch).</summary>
    public float pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0, 3); }

    public bool loop { get; set; }
    public bool mute { get; set; }

    /// <summary>A play request is pending or sounding, or a one-shot sounds; false while paused.</summary>
    public bool isPlaying
    {
        get
        {
            if (_paused) return false;
            if (_main != null && !_main.Finished) return true;
            foreach (var v in _oneShots) if (!v.Finished) return true;
            return false;
        }
    }

    /// <summary>Whether <see cref="Pause"/> holds sounds that <see cref="UnPause"/> would resume.</summary>
    public bool isPaused => _paused;

    /// <summary>Main clip position in seconds of the clip (0 when stopped). Setting it seeks; set while stopped, the next
    /// <see cref="Play()"/> starts there.</summary>
    public float time
    {
        get => (float)(timeSamplesExact / (_clip?.frequency ?? AudioClip.ReferenceRate));
        set => timeSamples = (int)Math.Round(value * (_clip?.frequency ?? AudioClip.ReferenceRate));
    }

    /// <summary>Main clip position in frames of the clip.</summary>
    public int timeSamples
    {
        get => (int)timeSamplesExact;
        set
        {
            var len = _clip?.samples ?? 0;
            var p = Math.Clamp(value, 0, Math.Max(0, len - 1));
            if (_main != null && !_main.Finished) _main.Position = p;
            else _startPosition = p;
        }
    }

    private double timeSamplesExact => _main != null && !_main.Finished ? _main.Position : _startPosition;

    /// <summary>Plays the main clip now (next mix).</summary>
    public void Play() => Play(0UL);

    /// <summary>Plays the main clip after <paramref name="delay"/> samples at 44100 Hz, whatever the clip's own rate.</summary>
    public void Play(ulong delay)
    {
        if (_clip == null) return;
        if (_main != null && !_main.Finished) _mixer.Stop(_main);
        _main = _mixer.Start(this, _clip, 1, false, (long)Math.Min(delay, long.MaxValue), _startPosition);
        _startPosition = 0;
        if (_paused) Resume();
    }

    /// <summary>Plays the main clip after <paramref name="seconds"/> (rounded to whole samples at 44100 Hz).</summary>
    public void PlayDelayed(float seconds) => Play((ulong)Math.Max(0, Math.Round(seconds * (double)AudioClip.ReferenceRate)));

    /// <summary>Plays <paramref name="oneShot"/> once over whatever this emitter is playing, at volume × <paramref name="volumeScale"/>.
    /// Calls in the same frame overlap; nothing is cut off.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1)
    {
        if (oneShot == null) return;
        _oneShots.RemoveAll(v => v.Finished);
        if (_paused) Resume();
        _oneShots.Add(_mixer.Start(this, oneShot, Math.Max(0, volumeScale), true, 0));
    }

    /// <summary>Ends the main clip and every one-shot now; time goes back to 0.</summary>
    public void Stop()
    {
        _paused = false;
        if (_main != null && !_main.Finished) _mixer.Stop(_main);
        _main = null;
        _startPosition = 0;
        foreach (var v in _oneShots) _mixer.Stop(v);
        _oneShots.Clear();
    }

    /// <summary>Holds everything that plays (delays included); nothing when nothing plays.</summary>
    public void Pause()
    {
        if (_paused || !isPlaying) return;
        _paused = true;
        ForEachLive(v =>
        {
            v.Paused = true;
            _mixer.Log(AudioEventKind.Pause, v);
        });
    }

    /// <summary>Resumes what <see cref="Pause"/> held; nothing otherwise.</summary>
    public void UnPause()
    {
        if (_paused) Resume();
    }

    private void Resume()
    {
        _paused = false;
        ForEachLive(v =>
        {
            if (!v.Paused) return;
            v.Paused = false;
            _mixer.Log(AudioEventKind.UnPause, v);
        });
    }

    private void ForEachLive(Action<AudioVoice> a)
    {
        if (_main != null && !_main.Finished) a(_main);
        foreach (var v in _oneShots) if (!v.Finished) a(v);
    }
}
