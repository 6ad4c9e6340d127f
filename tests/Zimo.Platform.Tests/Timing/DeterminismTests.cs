/*
 * Checks that a run depends only on its seed, its scripted input and its frame count. Small tests
 * pin random ranges, the string hash, scripted keys and RunUntil, while the replay tests pass a
 * whole scenario to Replay.AssertDeterministic and compare or provoke its result.
 */
using System.Numerics;
using Zimo.Platform.Animation;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;
using Zimo.TestKit;

namespace Zimo.Platform.Tests.Timing;

public class DeterminismTests : EngineTest
{
    [Fact]
    public void RandomIsDeterministicUnderASeed_AndRangesHoldTheirBounds()
    {
        Random.InitState(42);
        var first = Enumerable.Range(0, 50).Select(_ => Random.Range(0, 10)).ToArray();
        Random.InitState(42);
        var second = Enumerable.Range(0, 50).Select(_ => Random.Range(0, 10)).ToArray();
        Assert.Equal(first, second);
        Assert.All(first, v => Assert.InRange(v, 0, 9));
        // The upper bound is exclusive, so ten values exist; with 2000 draws the chance of missing
        // one is practically nil.
        Assert.Equal(10, Enumerable.Range(0, 2000).Select(_ => Random.Range(0, 10)).Distinct().Count());
        // An empty range returns its lower bound.
        Assert.Equal(5, Random.Range(5, 5));
        Assert.All(Enumerable.Range(0, 500).Select(_ => Random.Range(-1f, 1f)), v => Assert.InRange(v, -1f, 1f));
        Assert.Equal(int.MinValue, Random.Range(int.MinValue, int.MinValue + 1));
    }

    /// <summary>
    /// The hashes have their top bit set, so they fit an int only as negative numbers, hence
    /// unchecked.
    /// </summary>
    [Theory]
    [InlineData("", unchecked((int)0x811C9DC5))]
    [InlineData("a", unchecked((int)0xE40C292C))]
    [InlineData("foobar", unchecked((int)0xBF9CF968))]
    public void StringToHash_IsFnv1a32OverUtf8(string text, int expected)
    {
        Assert.Equal(expected, Animator.StringToHash(text));
    }

    /// <summary>
    /// Draws from the shared Random every frame, so the result also depends on the order in which
    /// the objects update.
    /// </summary>
    private sealed class Wanderer : Behaviour
    {
        protected override void Update()
        {
            transform.localPosition += new Vector3(Random.Range(-1f, 1f), 0, Random.Range(-1f, 1f)) * Time.deltaTime;
            if (Engine.Input.KeysPressed.Contains(Key.Space)) transform.localScale *= 2f;
        }
    }

    private static void Wander(Scenario s)
    {
        for (var i = 0; i < 20; i++)
        {
            var go = new GameObject("w" + i);
            go.AddComponent<Wanderer>();
            go.transform.DOScale(Random.Range(1f, 2f), 1f).SetLoops(-1, LoopType.Yoyo);
        }
        // Frame 30 lies well inside the 120 frames stepped, so the key press affects the final
        // state.
        s.PressKey(Key.Space, inFrames: 30);
        s.Step(120);
    }

    [Fact]
    public void SameSeedAndInputs_GiveTheSameFinalState()
    {
        var a = Replay.AssertDeterministic(Wander, seed: 7);
        var b = Replay.AssertDeterministic(Wander, seed: 8);
        // Guards against a result that ignores the seed and would make the two checks above
        // meaningless.
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void TheReplayCheck_CatchesAWallClockRead()
    {
        var e = Assert.Throws<Xunit.Sdk.TrueException>(() => Replay.AssertDeterministic(s =>
        {
            // The timestamp differs between runs. Its remainder below 100000 is exact as a float,
            // so even one tick of difference survives.
            new GameObject("t").transform.localPosition = new Vector3(System.Diagnostics.Stopwatch.GetTimestamp() % 100000, 0, 0);
            s.Step(2);
        }));
        Assert.Contains("Replay differs", e.Message);
    }

    [Fact]
    public void ScriptedInput_PressesHoldsAndReleasesByFrame()
    {
        // Held in frames 2, 3 and 4: pressed only in 2, released in 5.
        S.Input.Key(Key.A, atFrame: 2, frames: 3);
        var seen = new List<string>();
        for (var f = 1; f <= 6; f++)
        {
            S.Step();
            var i = Engine.Input;
            seen.Add($"{(i.KeysDown.Contains(Key.A) ? "D" : "-")}{(i.KeysPressed.Contains(Key.A) ? "P" : "-")}{(i.KeysReleased.Contains(Key.A) ? "R" : "-")}");
        }
        Assert.Equal(new[] { "---", "DP-", "D--", "D--", "--R", "---" }, seen);
    }

    [Fact]
    public void RunUntil_FailsWithItsDescription()
    {
        var e = Assert.ThrowsAny<Exception>(() => S.RunUntil(() => false, 5, "the title appears"));
        Assert.Contains("the title appears", e.Message);
        Assert.Equal(5, S.Frame);
        // The failed wait used up 5 frames, so 3 more reach frame 8; RunUntil returns the frames
        // it took.
        Assert.Equal(3, S.RunUntil(() => Time.frameCount == 8, 10, "frame 8"));
    }
}
