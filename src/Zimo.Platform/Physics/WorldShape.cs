/*
 * Turns a collider's volume into an immutable world-space value and answers two questions about
 * it: whether two volumes overlap, and where a ray enters one. Callers build a value through one
 * of the three factory methods, and the constructor adds a bounding sphere. Overlap rejects
 * distant pairs by those spheres, then chooses an exact test by the pair of types, either a
 * distance against radii or separating axes for two boxes. Raycast solves spheres and boxes
 * directly and treats a capsule as two spheres and an open cylinder. All the work is pure
 * calculation with no shared state.
 */
using System.Numerics;

namespace Zimo.Platform.Physics;

/// <summary>
/// The order of the values matters: Overlap swaps its arguments so that the lower type comes first,
/// and its switch lists just those ascending pairs.
/// </summary>
internal enum ShapeType { Sphere, Box, Capsule }

/// <summary>A collider's volume in world space: a sphere (A, Radius), an oriented box (A, Rotation, Half) or a capsule
/// (segment A–B, Radius). Touching counts as overlapping.</summary>
internal readonly struct WorldShape
{
    public readonly ShapeType Type;
    /// <summary>
    /// B equals A for a sphere and a box, and Half is zero except for a box, where it holds half
    /// the edge lengths along the box's own axes.
    /// </summary>
    public readonly Vector3 A, B, Half;
    public readonly Quaternion Rotation;
    public readonly float Radius;
    /// <summary>Centre and radius of a sphere that holds the shape (a cheap first test).</summary>
    public readonly Vector3 BoundCenter;
    public readonly float BoundRadius;

    /// <summary>
    /// The bounding sphere must hold the whole shape, or Overlap would reject real contacts. A box
    /// uses its half diagonal, so Half (1, 2, 2) gives 3; a capsule uses half its segment plus the
    /// radius, so a segment of 1 with radius 0.5 gives 1.
    /// </summary>
    private WorldShape(ShapeType type, Vector3 a, Vector3 b, Quaternion rotation, Vector3 half, float radius)
    {
        Type = type;
        A = a;
        B = b;
        Rotation = rotation;
        Half = half;
        Radius = radius;
        switch (type)
        {
            case ShapeType.Sphere:
                BoundCenter = a;
                BoundRadius = radius;
                break;
            case ShapeType.Box:
                BoundCenter = a;
                BoundRadius = half.Length();
                break;
            default:
                BoundCenter = (a + b) * 0.5f;
                BoundRadius = (b - a).Length() * 0.5f + radius;
                break;
        }
    }

    public static WorldShape Sphere(Vector3 center, float radius) => new(ShapeType.Sphere, center, center, Quaternion.Identity, default, radius);
    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half) => new(ShapeType.Box, center, center, rotation, half, 0);
    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius) => new(ShapeType.Capsule, a, b, Quaternion.Identity, default, radius);

    public static bool Overlap(in WorldShape p, in WorldShape q)
    {
        var reach = p.BoundRadius + q.BoundRadius;
        if (Vector3.DistanceSquared(p.BoundCenter, q.BoundCenter) > reach * reach) return false;
        // Swapping recurses once at most, since the types are then in ascending order. The last
        // arm of the switch is therefore left with capsule against capsule.
        if (p.Type > q.Type) return Overlap(q, p);
        return (p.Type, q.Type) switch
        {
            (ShapeType.Sphere, ShapeType.Sphere) => Within(p.A, q.A, p.Radius + q.Radius),
            (ShapeType.Sphere, ShapeType.Box) => q.DistanceToBox(p.A) <= p.Radius,
            (ShapeType.Sphere, ShapeType.Capsule) => Within(p.A, ClosestOnSegment(q.A, q.B, p.A), p.Radius + q.Radius),
            (ShapeType.Box, ShapeType.Box) => BoxesOverlap(p, q),
            (ShapeType.Box, ShapeType.Capsule) => p.SegmentDistanceToBox(q.A, q.B) <= q.Radius,
            _ => SegmentDistance(p.A, p.B, q.A, q.B) <= p.Radius + q.Radius,
        };
    }

    /// <summary>
    /// Compares squares to avoid a root; d must not be negative, because squaring loses its sign.
    /// </summary>
    private static bool Within(Vector3 a, Vector3 b, float d) => Vector3.DistanceSquared(a, b) <= d * d;

    /// <summary>
    /// Moves a world point into the box's frame, where the box is centred on the origin and aligned
    /// with the axes. Rotation and translation keep lengths, so distances measured there hold in
    /// world space.
    /// </summary>
    private Vector3 ToBox(Vector3 world) => Vector3.Transform(world - A, Quaternion.Inverse(Rotation));

    private float DistanceToBox(Vector3 world)
    {
        var p = ToBox(world);
        // Axes on which the point lies within the box count as zero, so a point inside has
        // distance 0. With Half (1, 1, 1), the point (4, 0.5, -5) leaves (3, 0, 4), a distance of
        // 5.
        var d = Vector3.Max(Vector3.Abs(p) - Half, Vector3.Zero);
        return d.Length();
    }

    /// <summary>Distance from a segment to the box: the distance to a box is convex along a line, so a ternary search
    /// over the segment finds its minimum.</summary>
    private float SegmentDistanceToBox(Vector3 a, Vector3 b)
    {
        var pa = ToBox(a);
        var pb = ToBox(b);
        float lo = 0, hi = 1;
        // Each round keeps two thirds of the interval, so 40 rounds narrow it to about a
        // ten-millionth of the segment.
        for (var i = 0; i < 40; i++)
        {
            var m1 = lo + (hi - lo) / 3f;
            var m2 = hi - (hi - lo) / 3f;
            if (LocalDistance(Vector3.Lerp(pa, pb, m1)) <= LocalDistance(Vector3.Lerp(pa, pb, m2))) hi = m2;
            else lo = m1;
        }
        return LocalDistance(Vector3.Lerp(pa, pb, (lo + hi) * 0.5f));
    }

    private float LocalDistance(Vector3 p) => Vector3.Max(Vector3.Abs(p) - Half, Vector3.Zero).Length();

    /// <summary>
    /// Separating axis test: two boxes are apart exactly when their projections are disjoint on one
    /// of 15 axes, the three face normals of each and the nine cross products of their edges.
    /// </summary>
    private static bool BoxesOverlap(in WorldShape p, in WorldShape q)
    {
        Span<Vector3> ap = [Vector3.Transform(Vector3.UnitX, p.Rotation), Vector3.Transform(Vector3.UnitY, p.Rotation), Vector3.Transform(Vector3.UnitZ, p.Rotation)];
        Span<Vector3> aq = [Vector3.Transform(Vector3.UnitX, q.Rotation), Vector3.Transform(Vector3.UnitY, q.Rotation), Vector3.Transform(Vector3.UnitZ, q.Rotation)];
        var t = q.A - p.A;
        for (var i = 0; i < 3; i++)
        {
            if (Separated(ap[i], t, p, q, ap, aq)) return false;
            if (Separated(aq[i], t, p, q, ap, aq)) return false;
        }
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ap[i], aq[j]);
                if (axis.LengthSquared() < 1e-10f) continue; // parallel edges: covered by the face axes
                if (Separated(axis, t, p, q, ap, aq)) return false;
            }
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 t, in WorldShape p, in WorldShape q, ReadOnlySpan<Vector3> ap, ReadOnlySpan<Vector3> aq)
    {
        // Each box's projected half-width is compared with the projected centre distance. The axis
        // need not be unit length, as it scales both sides alike. The small slack keeps touching
        // boxes overlapping: half-widths of 0.5 and centres 1 apart are not separated.
        var rp = p.Half.X * MathF.Abs(Vector3.Dot(ap[0], axis)) + p.Half.Y * MathF.Abs(Vector3.Dot(ap[1], axis)) + p.Half.Z * MathF.Abs(Vector3.Dot(ap[2], axis));
        var rq = q.Half.X * MathF.Abs(Vector3.Dot(aq[0], axis)) + q.Half.Y * MathF.Abs(Vector3.Dot(aq[1], axis)) + q.Half.Z * MathF.Abs(Vector3.Dot(aq[2], axis));
        return MathF.Abs(Vector3.Dot(t, axis)) > rp + rq + 1e-6f;
    }

    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // A segment of almost no length counts as a point, which avoids dividing by zero.
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Shortest distance between segments p1–q1 and p2–q2 (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    private static float SegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) return r.Length();
        if (a <= eps)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel segments have no single closest pair, so s starts at 0 and the steps
                // below find a matching t.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // Once t is clamped to an end of the second segment, s has to be solved again for
                // that end, or the pair would no longer be the closest.
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0, 1);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0, 1);
                }
            }
        }
        return Vector3.Distance(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>The distance along a unit-direction ray to the shape's surface, with the surface normal there; null
    /// when the ray misses or starts inside.</summary>
    public (float Distance, Vector3 Normal)? Raycast(Vector3 origin, Vector3 dir)
    {
        switch (Type)
        {
            case ShapeType.Sphere:
                return RaySphere(origin, dir, A, Radius);
            case ShapeType.Box:
                return RayBox(origin, dir);
            default:
                // This test must cover the whole capsule first: a ray starting in the middle part
                // is outside both end spheres and would otherwise report hitting one from within.
                if (Within(origin, ClosestOnSegment(A, B, origin), Radius)) return null;
                (float, Vector3)? best = null;
                foreach (var hit in new[] { RaySphere(origin, dir, A, Radius), RaySphere(origin, dir, B, Radius), RayCylinder(origin, dir) })
                    if (hit is { } h && (best is null || h.Item1 < best.Value.Item1)) best = h;
                return best;
        }
    }

    /// <summary>
    /// Solves t² + 2bt + cc = 0, which needs d to be of unit length, and takes the smaller root as
    /// the entry. From (0, 0, -5) along +Z towards a unit sphere at the origin, b is -5, cc is 24
    /// and t is 4.
    /// </summary>
    private static (float, Vector3)? RaySphere(Vector3 o, Vector3 d, Vector3 c, float r)
    {
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = m.LengthSquared() - r * r;
        if (cc <= 0) return null;
        if (b > 0) return null;
        var disc = b * b - cc;
        if (disc < 0) return null;
        var t = -b - MathF.Sqrt(disc);
        var p = o + d * t;
        return (t, Vector3.Normalize(p - c));
    }

    private (float, Vector3)? RayCylinder(Vector3 o, Vector3 d)
    {
        var axis = B - A;
        var len = axis.Length();
        if (len < 1e-6f) return null;
        axis /= len;
        var m = o - A;
        // Removing the parts along the axis reduces the problem to a ray against a circle. The
        // remaining direction is shorter than d in general, hence the division by a below.
        var dPerp = d - axis * Vector3.Dot(d, axis);
        var mPerp = m - axis * Vector3.Dot(m, axis);
        var a = dPerp.LengthSquared();
        // A ray parallel to the axis can enter only through an end, which the spheres in Raycast
        // cover.
        if (a < 1e-12f) return null;
        var b = Vector3.Dot(mPerp, dPerp);
        var c = mPerp.LengthSquared() - Radius * Radius;
        var disc = b * b - a * c;
        if (disc < 0) return null;
        var t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0) return null;
        var along = Vector3.Dot(m + d * t, axis);
        // Hits beyond the segment's ends are left to the end spheres.
        if (along < 0 || along > len) return null;
        var p = o + d * t;
        var onAxis = A + axis * along;
        return (t, Vector3.Normalize(p - onAxis));
    }

    private (float, Vector3)? RayBox(Vector3 origin, Vector3 dir)
    {
        var inv = Quaternion.Inverse(Rotation);
        var o = Vector3.Transform(origin - A, inv);
        var d = Vector3.Transform(dir, inv);
        if (MathF.Abs(o.X) <= Half.X && MathF.Abs(o.Y) <= Half.Y && MathF.Abs(o.Z) <= Half.Z) return null;
        // Slab method: tMin is the latest entry and tMax the earliest exit over the axes handled
        // so far; the ray misses once entry comes after exit.
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = Get(o, i);
            var di = Get(d, i);
            var h = Get(Half, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > h) return null;
                continue;
            }
            var t1 = (-h - oi) / di;
            var t2 = (h - oi) / di;
            // The normal faces against the ray: moving towards positive enters at -h, so the sign
            // is -1, and the swap below flips it. With Half 1, a ray from x = -3 along +X gets t1
            // = 2, t2 = 4 and normal -X.
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = s;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        // The origin is known to be outside, so a negative entry means the box lies behind it.
        if (tMin < 0 || axis < 0) return null;
        var n = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * sign;
        return (tMin, Vector3.Transform(n, Rotation));
    }

    private static float Get(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
