namespace Zimo.Platform.Audio;

public enum AudioEventKind
{
    /// <summary>A play was requested (<see cref="AudioEvent.Delay"/> frames ahead).</summary>
    Play,
    /// <summary>The first sample of a voice was mixed.</summary>
    Start,
    /// <summary>A voice that does not loop reached the end of its clip.</summary>
    End,
    Stop,
    Pause,
    UnPause,
}

/// <summary>One entry of the mixer's log. <see cref="Frame"/> is <c>Time.frameCount</c> when it happened, <see cref="Clock"/>
/// the mixer's sample clock; <see cref="Volume"/> the voice's volume at that moment (source volume × one-shot scale).</summary>
public readonly record struct AudioEvent(int Frame, long Clock, AudioEventKind Kind, string Clip, string Source, float Volume, bool OneShot, long Delay);

/// <summary>What the mixer did, oldest first, bounded to <see cref="Capacity"/> entries. Tests assert on it; it is kept
/// whichever backend runs.</summary>
public sealed class AudioEventLog
{
    private readonly List<AudioEvent> _entries = new();

    public int Capacity { get; set; } = 10000;

    public IReadOnlyList<AudioEvent> Entries => _entries;

    public void Clear() => _entries.Clear();

    /// <summary>Play requests of the clip named <paramref name="clip"/>, oldest first.</summary>
    public IEnumerable<AudioEvent> Plays(string clip) => _entries.Where(e => e.Kind == AudioEventKind.Play && e.Clip == clip);

    /// <summary>Whether the clip was requested to play, optionally only from frame <paramref name="sinceFrame"/> on.</summary>
    public bool Played(string clip, int sinceFrame = 0) => Plays(clip).Any(e => e.Frame >= sinceFrame);

    internal void Add(AudioEvent e)
    {
        _entries.Add(e);
        if (_entries.Count > Capacity) _entries.RemoveRange(0, _entries.Count - Capacity);
    }
}
