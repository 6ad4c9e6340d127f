namespace Zimo.Platform.Tweening;

/// <summary>The standard easing curves (Penner's); each maps 0 to 0 and 1 to 1.</summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, InBack, OutBack, OutBounce, InOutSine }

public enum LoopType
{
    /// <summary>Each cycle runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Cycles alternate forwards and backwards (the backward cycle is the forward one played in reverse).</summary>
    Yoyo,
}

public static class Easing
{
    private const float Back = 1.70158f;

    /// <summary>The eased progress for a linear progress <paramref name="t"/> in 0..1.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (-2f * t + 2f) * (-2f * t + 2f) / 2f;
            case Ease.OutCubic:
            {
                var u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack:
            {
                var u = t - 1f;
                return 1f + (Back + 1f) * u * u * u + Back * u * u;
            }
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, null);
        }
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
