/*
 * Checks tween values, completion frames and lifetimes by stepping the engine in 1/60 s frames and
 * comparing local variables or transforms with numbers worked out by hand. A tween is built from a
 * getter, a setter, an end value and a duration, or through a DO method on a transform, and is
 * then configured by chained calls before the first step. Since 0.5 s is 30 frames, most expected
 * frames are multiples of 30. Values on the way are compared with a tolerance, end values mostly
 * exactly, because the last step has to land on the end itself.
 */
using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;

namespace Zimo.Platform.Tests.Tweening;

public class TweenTests : EngineTest
{
    /// <summary>
    /// The values follow from the usual formulas. OutBounce at 0.2 is 7.5625 × 0.2² = 0.3025;
    /// InBack at 0.5 dips below 0, and OutBack mirrors it as 1 − (−0.0876975) = 1.0876975. Results
    /// outside 0 to 1 are therefore valid and must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    public void EasesMatchTheirStandardCurves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        // Every listed ease also has to start at 0 and end at 1, whatever it does between.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void ValueComesFromElapsedTime_StartIsReadAfterTheDelay_AndEndIsExact()
    {
        var v = 0f;
        var completedAt = -1;
        // The timeline is 30 frames of delay, then 60 frames of tween, so completion falls in
        // frame 90.
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnComplete(() => completedAt = Time.frameCount);
        S.Step(15);
        v = 4f; // changed during the delay: the tween starts from here
        S.Step(15 + 30);
        // 60 frames have passed, 30 of them after the delay, so the linear tween is halfway: 4 +
        // (10 − 4) × 0.5 = 7. A start value read at creation would give 5.
        Assert.Equal(7f, v, 3);
        // Stops at frame 89, one short of the end, to show that completion is not early.
        S.Step(29);
        Assert.Equal(-1, completedAt);
        S.Step();
        Assert.Equal(10f, v);
        Assert.Equal(90, completedAt);
    }

    [Fact]
    public void DefaultEaseIsOutQuad()
    {
        var v = 0f;
        Tweens.To(() => v, x => v = x, 1f, 1f);
        S.Step(30);
        // Halfway through, OutQuad gives 1 − 0.5² = 0.75, where a linear ease would give 0.5.
        Assert.Equal(0.75f, v, 3);
    }

    [Fact]
    public void EndlessYoyo_GoesBackAndForthAndNeverCompletes()
    {
        var v = 0f;
        // A loop count of -1 means endless. One cycle is 30 frames, so the samples below, 15
        // frames apart, fall on the middle and the end of each pass.
        var t = Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        var seen = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            S.Step(15);
            // Rounded so that the samples can be compared as a plain array in spite of float
            // noise.
            seen.Add(MathF.Round(v, 3));
        }
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f }, seen);
        // A long jump across many cycles must not complete the tween either.
        S.Advance(100f);
        Assert.True(t.IsActive);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    public void FiniteLoops_CompleteAfterAllCyclesAtTheRightEnd(LoopType type, int loops, float end)
    {
        var v = 0f;
        var done = 0;
        Tweens.To(() => v, x => v = x, 1f, 0.5f).SetLoops(loops, type).OnComplete(() => done = Time.frameCount);
        // Runs 5 frames past the expected end, so a late or repeated completion would show up as
        // another frame number in done.
        S.Step(30 * loops + 5);
        Assert.Equal(30 * loops, done);
        // A yoyo runs back on every second cycle, so 2 loops end at the start value 0 and 3 loops
        // at 1. Restart ends at 1.
        Assert.Equal(end, v);
    }

    [Fact]
    public void KillById_StopsExactlyOne_AndIdsAreNeverReused()
    {
        var a = 0f;
        var b = 0f;
        var ta = Tweens.To(() => a, x => a = x, 1f, 1f);
        var tb = Tweens.To(() => b, x => b = x, 1f, 1f);
        S.Step(10);
        Assert.True(Tweens.Kill(ta.Id));
        // A second kill with the same id returns false, because that tween is already gone.
        Assert.False(Tweens.Kill(ta.Id));
        var frozen = a;
        // 60 more frames take the other tween past its end, so one check shows the killed value
        // frozen and the next shows its neighbour unaffected.
        S.Step(60);
        Assert.Equal(frozen, a);
        Assert.Equal(1f, b);
        Assert.False(ta.IsActive);
        var tc = Tweens.DelayedCall(1f, () => { });
        // Both earlier tweens are finished, yet the new id is larger than theirs. An id kept from
        // a dead tween can therefore never hit a newer one.
        Assert.True(tc.Id > tb.Id);
        Assert.False(Tweens.Kill(ta.Id));
        Assert.True(Tweens.IsActive(tc.Id));
    }

    [Fact]
    public void CompletionRunsWhenTheTargetIsInactive()
    {
        var go = new GameObject("panel");
        var completed = false;
        go.transform.DOScale(2f, 0.5f).OnComplete(() => completed = true);
        // Switched off before the first step, so the whole tween runs on an inactive object and
        // must still set the scale and call back.
        go.SetActive(false);
        S.Step(30);
        Assert.True(completed);
        Assert.Equal(new Vector3(2f), go.transform.localScale);
    }

    [Fact]
    public void TweensAndDelayedCallsOfADestroyedOwnerOrTargetDie()
    {
        var owner = new GameObject("owner").AddComponent<Probe>();
        var target = new GameObject("target");
        var fired = new List<string>();
        var v = 0f;
        // An owner ties a tween or call to the life of a component. The DOMove below has no owner
        // and depends on its target instead, and the free call has neither, so it serves as the
        // control.
        Tweens.DelayedCall(0.5f, () => fired.Add("owned call")).SetOwner(owner);
        Tweens.To(() => v, x => v = x, 1f, 0.5f).SetOwner(owner).OnComplete(() => fired.Add("owned tween"));
        target.transform.DOMove(Vector3.One, 0.5f).OnComplete(() => fired.Add("target tween"));
        Tweens.DelayedCall(0.5f, () => fired.Add("free call"));
        // Frame 10 lies well before the 30 frames that 0.5 s takes, so nothing has fired when the
        // objects are destroyed.
        S.Step(10);
        Object.Destroy(owner.gameObject);
        Object.Destroy(target);
        S.Step(30);
        Assert.Equal(new[] { "free call" }, fired);
    }

    [Fact]
    public void KillTargetAndKillOwnedBy_KillOnlyTheirOwn()
    {
        var go = new GameObject("x");
        var other = new GameObject("y");
        var owner = go.AddComponent<Probe>();
        go.transform.DOScale(2f, 1f);
        go.transform.DOLocalMove(Vector3.One, 1f);
        other.transform.DOScale(2f, 1f);
        Tweens.DelayedCall(1f, () => { }).SetOwner(owner);
        // Counts the two tweens on the transform of go. The delayed call is owned by a component
        // of the same object but does not target it, so it is left for KillOwnedBy.
        Assert.Equal(2, Tweens.KillTarget(go));
        Assert.Equal(1, Tweens.KillOwnedBy(owner));
        S.Step();
        // What remains is the scale tween of the other object.
        Assert.Equal(1, Tweens.Count);
    }

    [Fact]
    public void UnscaledTweenIgnoresTimeScale_AndKillWithCompleteJumpsToTheEnd()
    {
        var v = 0f;
        Time.timeScale = 0f;
        Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        S.Step(30);
        Assert.Equal(0.5f, v, 3);
        var w = 0f;
        var done = false;
        // This tween is scaled while the time scale is 0 and no step follows, so w can reach 5
        // only through the completing kill, which also has to run OnComplete.
        var t = Tweens.To(() => w, x => w = x, 5f, 1f).OnComplete(() => done = true);
        t.Kill(complete: true);
        Assert.Equal(5f, w);
        Assert.True(done);
    }

    [Fact]
    public void VectorColourAndRotationTweens_Interpolate()
    {
        var go = new GameObject("x");
        var c = Color.black;
        go.transform.DOLocalMove(new Vector3(2, 4, 6), 1f).SetEase(Ease.Linear);
        go.transform.DOLocalRotate(new Vector3(0, 90, 0), 1f).SetEase(Ease.Linear);
        Tweens.To(() => c, x => c = x, Color.white, 1f).SetEase(Ease.Linear);
        S.Step(30);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.localPosition);
        // Half of the 90 degree turn, and likewise half of each position component and of the way
        // from black to white.
        Assert.Equal(45f, go.transform.localEulerAngles.Y, 2);
        Assert.Equal(0.5f, c.g, 3);
    }

    /// <summary>start + (end − start) × 1 can miss the end by a float step (1 to 1/6 gives 0.16666669): the last step
    /// sets the end value itself, whether the tween runs out or is completed by a kill.</summary>
    [Theory]
    [InlineData("float", false)]
    [InlineData("float", true)]
    [InlineData("vector2", false)]
    [InlineData("vector3", false)]
    [InlineData("vector3", true)]
    [InlineData("colour", false)]
    [InlineData("rotation", false)]
    public void Every_tween_kind_ends_exactly_on_its_end_value(string kind, bool killToComplete)
    {
        const float from = 1f, to = 1f / 6f;
        // Guards the choice of numbers: if this sum came out exact, the cases below would pass
        // even without the end value being set directly.
        Assert.NotEqual(to, from + (to - from) * 1f);
        var f = from;
        var v2 = new Vector2(from, 3f);
        var v3 = new Vector3(from, 3f, -7f);
        var c = new Color(from, 0.9f, 0.3f, from);
        var q = Quaternion.Euler(10, 20, 30);
        var qEnd = Quaternion.Euler(0, 77.7f, 0);
        // In the vector and colour cases the first component uses the awkward pair and the others
        // have ends of their own, so each component must land exactly.
        var t = kind switch
        {
            "float" => Tweens.To(() => f, x => f = x, to, 0.5f),
            "vector2" => Tweens.To(() => v2, x => v2 = x, new Vector2(to, 1f / 3f), 0.5f),
            "vector3" => Tweens.To(() => v3, x => v3 = x, new Vector3(to, 1f / 3f, 0.1f), 0.5f),
            "colour" => Tweens.To(() => c, x => c = x, new Color(to, 0.1f, 0.7f, 1f / 3f), 0.5f),
            _ => Tweens.To(() => q, x => q = x, qEnd, 0.5f),
        };
        t.SetEase(Ease.Linear);
        // 10 of the 30 frames: a completing kill then has to jump from the middle, while the other
        // cases run the remaining 20 frames to the natural end.
        S.Step(10);
        if (killToComplete) t.Kill(complete: true);
        else S.Step(20);
        Assert.True(t.IsComplete);
        // Compared without a tolerance, since an approximate match would hide the float step this
        // test is about.
        switch (kind)
        {
            case "float": Assert.Equal(to, f); break;
            case "vector2": Assert.Equal(new Vector2(to, 1f / 3f), v2); break;
            case "vector3": Assert.Equal(new Vector3(to, 1f / 3f, 0.1f), v3); break;
            case "colour": Assert.Equal(new Color(to, 0.1f, 0.7f, 1f / 3f), c); break;
            default: Assert.Equal(qEnd, q); break;
        }
    }
}
