using Xunit;
using Zimo.Platform.Timing;

namespace Zimo.TestKit;

/// <summary>A headless run for a test: a fresh engine, a fixed frame step, a seed, a scripted input timeline, and verbs
/// counted in frames. After every frame it fails the test on an exception from game code unless
/// <see cref="AllowExceptions"/>.</summary>
public sealed class Scenario : IDisposable
{
    private int _seenExceptions;

    public Scenario(int seed = 1, float frameStep = 1f / 60f, bool paceToRealTime = false)
    {
        Input = new ScriptedInput();
        Host = new HeadlessHost(new HeadlessHostOptions
        {
            Seed = seed,
            FrameStep = frameStep,
            Input = Input,
            PaceToRealTime = paceToRealTime,
        });
    }

    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; }
    public bool AllowExceptions { get; set; }

    /// <summary>The frame last run (0 before the first).</summary>
    public int Frame => Time.frameCount;

    public Scenario Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Tick();
        return this;
    }

    /// <summary>Runs the whole frames that cover <paramref name="seconds"/> of real time.</summary>
    public Scenario Advance(float seconds) => Step(FramesFor(seconds));

    /// <summary>Frames needed for <paramref name="seconds"/> at this scenario's step (rounded up, tolerant of float steps).</summary>
    public int FramesFor(float seconds) => (int)Math.Ceiling(seconds / Host.FrameStep - 1e-3);

    /// <summary>Runs until <paramref name="condition"/> holds (checked before each frame); fails with
    /// <paramref name="description"/> after <paramref name="maxFrames"/> frames. Returns the frames it took.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string description)
    {
        for (var i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            if (i == maxFrames) break;
            Tick();
        }
        Assert.Fail($"Not reached within {maxFrames} frames (at frame {Frame}): {description}");
        return maxFrames;
    }

    /// <summary>Presses a key in <paramref name="inFrames"/> frames from now (1 = the next frame) for
    /// <paramref name="frames"/> frames.</summary>
    public Scenario PressKey(Platform.Input.Key key, int inFrames = 1, int frames = 1)
    {
        Input.Key(key, Frame + inFrames, frames);
        return this;
    }

    public Scenario PressButton(Platform.Input.GamepadButton button, int inFrames = 1, int frames = 1)
    {
        Input.Button(button, Frame + inFrames, frames);
        return this;
    }

    /// <summary>Whether a clip named <paramref name="clip"/> was asked to play (on any source, one-shots included), from frame
    /// <paramref name="sinceFrame"/> on.</summary>
    public bool PlayedSound(string clip, int sinceFrame = 0) => Platform.Audio.AudioSystem.Events.Played(clip, sinceFrame);

    /// <summary>The world's state hash (see <see cref="StateHash"/>).</summary>
    public ulong Hash(Action<Action<object?>>? extra = null) => StateHash.Compute(extra);

    private void Tick()
    {
        Host.Tick();
        if (AllowExceptions || Engine.Exceptions.Count == _seenExceptions) return;
        var e = Engine.Exceptions[_seenExceptions];
        _seenExceptions = Engine.Exceptions.Count;
        throw new Xunit.Sdk.XunitException($"Game code threw in frame {Frame}: {e}");
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>The replay check: the same script with the same seed and inputs must give the same final state.</summary>
public static class Replay
{
    /// <summary>Runs <paramref name="script"/> twice on fresh scenarios and fails when the final hashes differ;
    /// returns the hash.</summary>
    public static ulong AssertDeterministic(Action<Scenario> script, int seed = 1, Action<Action<object?>>? extra = null)
    {
        ulong Run()
        {
            using var s = new Scenario(seed);
            script(s);
            return s.Hash(extra);
        }

        var first = Run();
        var second = Run();
        Assert.True(first == second, $"Replay differs: {first:x16} then {second:x16}");
        return first;
    }
}
