using Zimo.Platform.Timing;

namespace Zimo.Platform.Audio;

/// <summary>One sounding clip in the mixer. Owned by the mixer; emitters hold references to their own voices.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(int id, AudioEmitter? owner, AudioClip clip, float gain, bool oneShot, long delay)
    {
        Id = id;
        Owner = owner;
        Clip = clip;
        Gain = gain;
        OneShot = oneShot;
        DelayRemaining = delay;
    }

    /// <summary>Creation order; voices mix and report in this order.</summary>
    public int Id { get; }
    public AudioEmitter? Owner { get; }
    public AudioClip Clip { get; }
    /// <summary>Own gain on top of the owner's volume (the one-shot volume scale).</summary>
    public float Gain { get; }
    public bool OneShot { get; }
    /// <summary>Position in frames of the clip.</summary>
    public double Position { get; internal set; }
    /// <summary>Output frames still to wait before the first sample.</summary>
    public long DelayRemaining { get; internal set; }
    /// <summary>Held by its emitter's pause.</summary>
    public bool Paused { get; internal set; }
    /// <summary>Ended, stopped or failed; the mixer drops it at the end of its tick.</summary>
    public bool Finished { get; internal set; }
    /// <summary>Its first sample has been mixed (its delay is over).</summary>
    public bool Started { get; internal set; }

    /// <summary>Loops when not a one-shot and its owner loops.</summary>
    internal bool Loop => !OneShot && Owner != null && Owner.loop;

    internal float LastGain = -1;
    internal int FadeLeft;

    internal float TargetGain(float master)
    {
        if (Owner == null) return master * Gain;
        return Owner.mute ? 0 : master * Owner.volume * Gain;
    }

    internal double Rate => (Owner?.pitch ?? 1f) * Clip.frequency / (double)AudioMixer.Rate;
}

/// <summary>The software mixer: voices of clips with gain, pitch, loop, start delay (in output frames at 44100 Hz), pause
/// and stop, mixed into interleaved stereo float. It runs on the main thread only. Its clock moves only through
/// <see cref="Advance"/> (state only, the null backend) or <see cref="Render"/> (the sound backends), both called by the
/// backend from <see cref="AudioSystem.Tick"/> once per frame, after the frame's components have requested their sounds.</summary>
public sealed class AudioMixer
{
    public const int Rate = AudioClip.ReferenceRate;
    public const int OutputChannels = 2;
    private const int StopFadeFrames = 256;

    private readonly List<AudioVoice> _voices = new();
    private readonly List<AudioVoice> _fading = new();
    private int _nextId = 1;

    /// <summary>Output frames advanced since start.</summary>
    public long Clock { get; private set; }

    /// <summary>Gain on everything (the listener's volume).</summary>
    public float MasterVolume { get; set; } = 1;

    /// <summary>When true the mixer is silent and no voice advances (the listener's pause).</summary>
    public bool Paused { get; set; }

    public AudioEventLog Events { get; } = new();

    /// <summary>Voices not yet finished, in creation order.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Starts a voice. <paramref name="delay"/> is in output frames. Called by emitters; logs a Play event.</summary>
    internal AudioVoice Start(AudioEmitter? owner, AudioClip clip, float gain, bool oneShot, long delay, double position = 0)
    {
        var v = new AudioVoice(_nextId++, owner, clip, gain, oneShot, Math.Max(0, delay)) { Position = position };
        _voices.Add(v);
        Log(AudioEventKind.Play, v);
        return v;
    }

    /// <summary>Plays a clip on no source (volume × <see cref="MasterVolume"/>); for tools and tests.</summary>
    public AudioVoice PlayClip(AudioClip clip, float volume = 1) => Start(null, clip, volume, true, 0);

    internal void Stop(AudioVoice v)
    {
        if (v.Finished) return;
        v.Finished = true;
        Log(AudioEventKind.Stop, v);
        _voices.Remove(v);
        if (v.Started && !v.Paused && v.DelayRemaining == 0) { v.FadeLeft = StopFadeFrames; _fading.Add(v); }
    }

    internal void Log(AudioEventKind kind, AudioVoice v) =>
        Events.Add(new AudioEvent(Time.frameCount, Clock, kind, v.Clip.name, v.Owner?.Name ?? "", v.TargetGain(1), v.OneShot, v.DelayRemaining));

    /// <summary>Moves every voice <paramref name="frames"/> output frames on without producing sound.</summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        _fading.Clear();
        if (!Paused)
            foreach (var v in _voices)
            {
                if (v.Paused) continue;
                var left = (long)frames;
                if (v.DelayRemaining > 0)
                {
                    var skip = Math.Min(v.DelayRemaining, left);
                    v.DelayRemaining -= skip;
                    left -= skip;
                }
                if (left == 0) continue;
                if (v.Clip.loadState == AudioDataLoadState.Failed || (!v.Clip.LengthKnown && !v.Clip.LoadAudioData()))
                {
                    End(v);
                    continue;
                }
                MarkStarted(v);
                var len = v.Clip.samples;
                var pos = v.Position + left * v.Rate;
                if (pos >= len)
                {
                    if (v.Loop && len > 0) pos %= len;
                    else End(v);
                }
                v.Position = pos;
            }
        Clock += frames;
        Sweep();
    }

    /// <summary>Mixes the next <paramref name="frames"/> frames into <paramref name="output"/> (interleaved stereo, overwritten)
    /// and advances every voice by as much.</summary>
    public void Render(Span<float> output, int frames)
    {
        if (output.Length < frames * OutputChannels) throw new ArgumentException("output is too short");
        output[..(frames * OutputChannels)].Clear();
        if (Paused)
        {
            Clock += frames;
            return;
        }
        foreach (var v in _voices)
            if (!v.Paused) Mix(v, output, frames, fadeOut: false);
        foreach (var v in _fading) Mix(v, output, frames, fadeOut: true);
        _fading.RemoveAll(v => v.FadeLeft <= 0);
        for (var i = 0; i < frames * OutputChannels; i++)
        {
            var x = output[i];
            var a = Math.Abs(x);
            if (a > 0.8f) output[i] = Math.Sign(x) * (0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f));
        }
        Clock += frames;
        Sweep();
    }

    private void Mix(AudioVoice v, Span<float> output, int frames, bool fadeOut)
    {
        if (v.Clip.loadInBackground && v.Clip.loadState is AudioDataLoadState.Unloaded or AudioDataLoadState.Loading)
        {
            if (v.Clip.loadState == AudioDataLoadState.Unloaded) _ = v.Clip.LoadAudioDataAsync();
            return;
        }
        if (!v.Clip.LoadAudioData())
        {
            End(v);
            return;
        }
        var i = 0;
        if (v.DelayRemaining > 0)
        {
            var skip = (int)Math.Min(v.DelayRemaining, frames);
            v.DelayRemaining -= skip;
            i = skip;
            if (i == frames) return;
        }
        MarkStarted(v);
        var data = v.Clip.Data;
        var ch = v.Clip.channels;
        var len = v.Clip.samples;
        if (len == 0) { End(v); return; }
        var rate = v.Rate;
        var target = v.TargetGain(MasterVolume);
        var g0 = v.LastGain < 0 ? target : v.LastGain;
        var pos = v.Position;
        var loop = v.Loop;
        var span = frames - i;
        for (var k = 0; i < frames; i++, k++)
        {
            var g = g0 + (target - g0) * ((k + 1f) / span);
            if (fadeOut)
            {
                if (v.FadeLeft <= 0) break;
                g *= v.FadeLeft-- / (float)StopFadeFrames;
            }
            var j = (int)pos;
            var f = (float)(pos - j);
            var j1 = j + 1;
            if (j1 >= len) j1 = loop ? 0 : j;
            float l, r;
            if (ch == 1)
            {
                l = data[j] + (data[j1] - data[j]) * f;
                r = l;
            }
            else
            {
                l = data[2 * j] + (data[2 * j1] - data[2 * j]) * f;
                r = data[2 * j + 1] + (data[2 * j1 + 1] - data[2 * j + 1]) * f;
            }
            output[2 * i] += l * g;
            output[2 * i + 1] += r * g;
            pos += rate;
            if (pos >= len)
            {
                if (loop) pos %= len;
                else
                {
                    if (!fadeOut) End(v);
                    else v.FadeLeft = 0;
                    break;
                }
            }
        }
        v.Position = pos;
        v.LastGain = target;
    }

    private void MarkStarted(AudioVoice v)
    {
        if (v.Started) return;
        v.Started = true;
        Log(AudioEventKind.Start, v);
    }

    private void End(AudioVoice v)
    {
        if (v.Finished) return;
        v.Finished = true;
        Log(AudioEventKind.End, v);
    }

    private void Sweep() => _voices.RemoveAll(v => v.Finished);

    /// <summary>Drops every voice and entry and sets the clock to 0 (test resets).</summary>
    public void Reset()
    {
        foreach (var v in _voices) v.Finished = true;
        _voices.Clear();
        _fading.Clear();
        Events.Clear();
        Clock = 0;
        MasterVolume = 1;
        Paused = false;
    }
}
