/*
 * Finds the first drawn shape that a ray meets, using exact geometry instead of a renderer. First
 * carries the ray into each shape's local space, Local picks the test for the shape's kind, and
 * Slab, Sphere and Cylinder solve for t, with null meaning a miss. The direction is never
 * normalised on the way, so a t found in local space also holds for the world ray and hits on
 * different shapes compare directly.
 */
using System.Numerics;
using Zimo.Platform.Rendering;

namespace Zimo.Game.Tests.Stages;

/// <summary>Casts rays against the shapes a scene draws, using each shape's unit geometry (see <see cref="ShapeKind"/>)
/// under its world matrix, so a test can ask what a camera would see without a renderer.</summary>
internal static class ShapeRaycast
{
    /// <summary>The nearest hit along <paramref name="origin"/> + t·<paramref name="direction"/> for t in (0, maxT], or null.</summary>
    public static (float T, ShapeRenderer Shape)? First(IEnumerable<ShapeRenderer> shapes, Vector3 origin, Vector3 direction, float maxT = float.MaxValue)
    {
        (float, ShapeRenderer)? best = null;
        foreach (var s in shapes)
        {
            // A matrix without an inverse, such as one with a zero scale, cannot carry the ray
            // over, so the shape is skipped.
            if (!Matrix4x4.Invert(s.transform.localToWorldMatrix, out var inv)) continue;
            var o = Vector3.Transform(origin, inv);
            // Keeps the scaled length. For a box scaled by 2 and a ray from y = 5 straight down,
            // the local ray starts at 2.5 and moves by -0.5, so t = (0.5 - 2.5) / -0.5 = 4, which
            // is world height 1, the top of the box.
            var d = Vector3.TransformNormal(direction, inv);
            var t = Local(s.kind, o, d);
            // The small lower limit drops a surface the ray starts on; a null t fails the test
            // too.
            if (t is > 1e-5f && t <= maxT && (best is null || t < best.Value.Item1)) best = (t.Value, s);
        }
        return best;
    }

    private static float? Local(ShapeKind kind, Vector3 o, Vector3 d) => kind switch
    {
        ShapeKind.Box => Slab(o, d, new Vector3(-0.5f), new Vector3(0.5f)),
        ShapeKind.Sphere => Sphere(o, d, Vector3.Zero, 0.5f),
        ShapeKind.Cylinder => Cylinder(o, d, 1f),
        ShapeKind.Capsule => Min(Cylinder(o, d, 0.5f), Min(Sphere(o, d, new Vector3(0, 0.5f, 0), 0.5f), Sphere(o, d, new Vector3(0, -0.5f, 0), 0.5f))),
        _ => Slab(o, d, new Vector3(-5f, -1e-4f, -5f), new Vector3(5f, 1e-4f, 5f)),
    };

    private static float? Min(float? a, float? b) => a is null ? b : b is null ? a : MathF.Min(a.Value, b.Value);

    private static float? Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
    {
        float t0 = float.NegativeInfinity, t1 = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            // Parallel to this pair of faces: the ray misses if it starts outside them, otherwise
            // this axis sets no limit.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return null;
                continue;
            }
            float a = (lo - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return null;
        }
        // A start inside the box has a negative entry, so the exit is returned; a box wholly
        // behind gives null.
        return t0 > 0 ? t0 : t1 > 0 ? t1 : null;
    }

    private static float? Sphere(Vector3 o, Vector3 d, Vector3 c, float r)
    {
        var oc = o - c;
        // Since b is half the usual linear term, the roots are (-b ± sq) / a. From z = -2 along +Z
        // with r = 0.5: a = 1, b = -2, k = 3.75, so t is 1.5 or 2.5.
        float a = Vector3.Dot(d, d), b = Vector3.Dot(oc, d), k = Vector3.Dot(oc, oc) - r * r;
        var disc = b * b - a * k;
        if (disc < 0 || a < 1e-12f) return null;
        var sq = MathF.Sqrt(disc);
        float t0 = (-b - sq) / a, t1 = (-b + sq) / a;
        return t0 > 0 ? t0 : t1 > 0 ? t1 : null;
    }

    /// <summary>A capped cylinder of radius 0.5 about Y from -<paramref name="halfHeight"/> to +<paramref name="halfHeight"/>.</summary>
    private static float? Cylinder(Vector3 o, Vector3 d, float halfHeight)
    {
        float? best = null;
        float a = d.X * d.X + d.Z * d.Z, b = o.X * d.X + o.Z * d.Z, k = o.X * o.X + o.Z * o.Z - 0.25f;
        if (a > 1e-12f)
        {
            var disc = b * b - a * k;
            if (disc >= 0)
            {
                var sq = MathF.Sqrt(disc);
                // Both roots are tried, as the nearer may lie beyond an end while the farther is
                // on the side.
                foreach (var t in new[] { (-b - sq) / a, (-b + sq) / a })
                    if (t > 0 && MathF.Abs(o.Y + t * d.Y) <= halfHeight) best = Min(best, t);
            }
        }
        if (MathF.Abs(d.Y) > 1e-12f)
            foreach (var y in new[] { -halfHeight, halfHeight })
            {
                var t = (y - o.Y) / d.Y;
                float x = o.X + t * d.X, z = o.Z + t * d.Z;
                if (t > 0 && x * x + z * z <= 0.25f) best = Min(best, t);
            }
        return best;
    }
}
