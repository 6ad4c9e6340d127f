using System.Numerics;

namespace Zimo.Platform.Input.Gestures;

/// <summary>Stroke normalisation shared by patterns and drawn strokes: resample to <see cref="Resolution"/> points evenly
/// spaced along the path, move the centroid to the origin, and scale uniformly so the larger side of the bounding box
/// is 1. No rotation: direction and orientation stay part of the shape. Uniform scaling keeps a straight stroke
/// straight (a per-axis scale would blow up its thin side).</summary>
internal static class Stroke
{
    public const int Resolution = 64;

    public static float Extent(IReadOnlyList<Vector2> points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return MathF.Max(max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The normalised stroke, or null when it has fewer than two points or no extent.</summary>
    public static Vector2[]? Normalize(IReadOnlyList<Vector2> points)
    {
        if (points.Count < 2) return null;
        var extent = Extent(points);
        if (!(extent > 0) || !float.IsFinite(extent)) return null;
        var r = Resample(points, Resolution);
        var centroid = Vector2.Zero;
        foreach (var p in r) centroid += p;
        centroid /= r.Length;
        for (var i = 0; i < r.Length; i++) r[i] = (r[i] - centroid) / extent;
        return r;
    }

    private static Vector2[] Resample(IReadOnlyList<Vector2> points, int n)
    {
        var length = 0.0;
        for (var i = 1; i < points.Count; i++) length += Vector2.Distance(points[i - 1], points[i]);
        var step = length / (n - 1);
        var result = new Vector2[n];
        result[0] = points[0];
        var count = 1;
        var carried = 0.0;
        var prev = points[0];
        for (var i = 1; i < points.Count && count < n - 1; i++)
        {
            var next = points[i];
            double seg = Vector2.Distance(prev, next);
            while (seg > 0 && carried + seg >= step && count < n - 1)
            {
                var t = (float)((step - carried) / seg);
                prev = Vector2.Lerp(prev, next, t);
                result[count++] = prev;
                seg = Vector2.Distance(prev, next);
                carried = 0;
            }
            carried += seg;
            prev = next;
        }
        while (count < n) result[count++] = points[^1];
        return result;
    }

    public static float MeanDistance(Vector2[] a, Vector2[] b)
    {
        var sum = 0f;
        for (var i = 0; i < a.Length; i++) sum += Vector2.Distance(a[i], b[i]);
        return sum / a.Length;
    }
}
