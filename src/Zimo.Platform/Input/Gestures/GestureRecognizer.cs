using System.Numerics;

namespace Zimo.Platform.Input.Gestures;

/// <summary>The outcome of matching one stroke: the best pattern at or above the threshold, or the empty result.</summary>
public readonly record struct GestureResult(GesturePattern? Pattern, float Score)
{
    public static readonly GestureResult Empty = new(null, 0);
    public bool IsEmpty => Pattern is null;
    /// <summary>The matched pattern's id, or null for the empty result.</summary>
    public string? Id => Pattern?.Id;
}

/// <summary>A unistroke recogniser over an ordered pattern list. A stroke and each pattern are normalised the same way
/// (resampled, centred, scaled uniformly; never rotated) and compared point by point; the score is
/// 1 − mean distance / (half the diagonal of the unit square), so 1 is a perfect match. The best score wins (the earlier
/// pattern on a tie); below <see cref="Threshold"/> the result is empty. Called on the main thread, when a stroke ends.</summary>
public sealed class GestureRecognizer
{
    public const float DefaultThreshold = 0.8f;
    private static readonly float HalfDiagonal = 0.5f * MathF.Sqrt(2f);

    /// <summary>The patterns, in match order; callers empty and refill it freely.</summary>
    public List<GesturePattern> Patterns { get; } = new();

    /// <summary>Lowest score that still counts as a match (0 to 1).</summary>
    public float Threshold { get; set; } = DefaultThreshold;

    /// <summary>Matches <paramref name="stroke"/> (points in drawing order, y down). Fewer than two points or a stroke
    /// without extent gives the empty result.</summary>
    public GestureResult Recognize(IReadOnlyList<Vector2> stroke)
    {
        var best = Best(stroke);
        return best.Pattern is not null && best.Score >= Threshold ? best : GestureResult.Empty;
    }

    /// <summary>The best pattern and its score whatever the threshold (for tuning and tests).</summary>
    public GestureResult Best(IReadOnlyList<Vector2> stroke)
    {
        ArgumentNullException.ThrowIfNull(stroke);
        var normalized = Stroke.Normalize(stroke);
        if (normalized is null) return GestureResult.Empty;
        var best = GestureResult.Empty;
        foreach (var p in Patterns)
        {
            var score = Score(normalized, p.Normalized);
            if (best.Pattern is null || score > best.Score) best = new GestureResult(p, score);
        }
        return best;
    }

    /// <summary>The score of a stroke against one pattern.</summary>
    public static float Score(IReadOnlyList<Vector2> stroke, GesturePattern pattern)
    {
        var normalized = Stroke.Normalize(stroke);
        return normalized is null ? 0 : Score(normalized, pattern.Normalized);
    }

    private static float Score(Vector2[] stroke, Vector2[] pattern) => 1f - Stroke.MeanDistance(stroke, pattern) / HalfDiagonal;
}
