/*
 * Checks curve evaluation between, at and beyond the keys, and how added keys are ordered, with
 * expected values worked out by hand from the cubic Hermite form.
 */
using Zimo.Platform.Animation;

namespace Zimo.Platform.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]        // clamped before the first key
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)] // flat-ended Hermite: 3s² - 2s³
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]         // clamped after the last key
    public void EaseInOutIsAHermiteWithFlatEnds(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void TangentsShapeTheSegment_AndAnInfiniteOneMakesAStep()
    {
        Assert.Equal(3f, AnimationCurve.Linear(0, 2, 2, 4).Evaluate(1), 5);
        // out slope 4 over a unit segment from 0 to 1 overshoots near the start: h10 term adds 4 * 0.25 * 0.5625.
        var steep = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1));
        // With s = 0.25 the h10 term is s³ - 2s² + s = 0.140625; times the slope 4 it adds 0.5625
        // to 0.15625, giving 0.71875.
        Assert.Equal(0.15625f + 4f * (0.015625f - 0.125f + 0.25f), steep.Evaluate(0.25f), 5);
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        // An infinite out tangent holds the first key's value up to the next key's time, where the
        // value jumps.
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1));
    }

    [Fact]
    public void KeysStaySorted_AndAKeyAtAnExistingTimeReplacesIt()
    {
        var c = new AnimationCurve(new Keyframe(1, 10), new Keyframe(0, 0));
        c.AddKey(0.5f, 3);
        // Time 1 already has a key of value 10, so 20 takes its place and the curve keeps three
        // keys.
        c.AddKey(1, 20);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, c.keys.Select(k => k.time));
        Assert.Equal(20f, c.Evaluate(1));
    }

    [Fact]
    public void SmoothTangentsPassThroughTheKeysWithoutCorners()
    {
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 0)).SmoothTangents();
        Assert.Equal(1f, c.Evaluate(1), 5);
        // The neighbours are both 0, so the slope at the peak comes out as 0.
        Assert.Equal(0f, c[1].inTangent);
        Assert.Equal(c.Evaluate(0.999f), c.Evaluate(1.001f), 3);
    }
}
