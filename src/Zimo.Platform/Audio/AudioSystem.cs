namespace Zimo.Platform.Audio;

/// <summary>The process-wide mixer and its backend. The frame loop calls <see cref="Tick"/> once per frame, late in the
/// frame (after LateUpdate, before drawing), with the frame's unscaled delta: sound is not slowed by the time scale.
/// Sounds requested during a frame therefore start in that frame's tick; a delay of d samples at a fixed 1/60 s step starts
/// sounding in the tick of the frame d / 735 frames later (rounded down).</summary>
public static class AudioSystem
{
    public static AudioMixer Mixer { get; } = new();

    public static IAudioBackend Backend { get; private set; } = new NullAudioBackend();

    /// <summary>The log of the global mixer.</summary>
    public static AudioEventLog Events => Mixer.Events;

    /// <summary>Installs the backend (the app at start-up, before the first frame); the old one is disposed.</summary>
    public static void SetBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, Backend)) return;
        Backend.Dispose();
        Backend = backend;
    }

    /// <summary>Advances the mixer through the backend. Once per frame, main thread.</summary>
    public static void Tick(float unscaledDelta) => Backend.Update(Mixer, unscaledDelta);

    /// <summary>Back to a silent null backend and an empty mixer (test resets).</summary>
    public static void Reset()
    {
        SetBackend(new NullAudioBackend());
        Mixer.Reset();
    }
}
