using Zimo.Platform.Timing;

namespace Zimo.Platform.Audio;

/// <summary>The process-wide mixer and its backend. <see cref="Tick"/> runs once per frame, called by
/// <see cref="EngineLoop.Tick"/> at the end of phase 8 (after Update, coroutines and the animators' state behaviours; before tweens and LateUpdate), with the
/// frame's unscaled delta: sound is not slowed by the time scale. Sounds requested in Update, coroutines or state
/// behaviours start in the same frame's tick; those requested from tweens, delayed calls or LateUpdate in the next
/// frame's. A delay of d samples at a fixed 1/60 s step starts sounding d / 735 frames (rounded down) after the tick that
/// took the request. <see cref="Engine.Reset"/> empties the mixer (voices, log, clock) and keeps the backend.</summary>
public static class AudioSystem
{
    /// <summary>The mixer every audio source plays through.</summary>
    public static AudioMixer Mixer { get; } = new();

    /// <summary>The null backend until the app installs a device backend.</summary>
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

    /// <summary>Closes the backend (the app at exit) and goes on with the null backend.</summary>
    public static void Shutdown() => SetBackend(new NullAudioBackend());

    /// <summary>Empties the mixer (test resets); the backend stays.</summary>
    public static void Reset() => Mixer.Reset();
}
