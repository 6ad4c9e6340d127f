namespace Zimo.Platform.Audio;

/// <summary>Where the mixer's output goes. <see cref="AudioSystem.Tick"/> calls <see cref="Update"/> once per frame on the
/// main thread, after the frame's components have made their play requests; the backend moves the mixer on by exactly
/// the frames it consumes (state only, or rendered into a device stream).</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>True when sound reaches a device.</summary>
    bool IsAudible { get; }

    /// <summary>Moves <paramref name="mixer"/> on for a frame that lasted <paramref name="realDelta"/> real seconds.</summary>
    void Update(AudioMixer mixer, float realDelta);
}

/// <summary>No device: the mixer runs in state-only mode, advanced by the frame's real delta (at a fixed step of 1/60 s,
/// exactly 735 frames per engine frame), so voices start, end and report as they would with sound.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private double _carry;

    public string Name => "null";
    public bool IsAudible => false;

    public void Update(AudioMixer mixer, float realDelta)
    {
        var want = Math.Max(0, realDelta) * (double)AudioMixer.Rate + _carry;
        var frames = (int)Math.Floor(want + 1e-6);
        _carry = Math.Max(0, want - frames);
        mixer.Advance(frames);
    }

    public void Dispose() { }
}
