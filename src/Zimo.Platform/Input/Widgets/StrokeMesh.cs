using System.Numerics;

namespace Zimo.Platform.Input.Widgets;

/// <summary>Triangles for strokes in a rectangle's local space: one quad per segment, lengthened by half the width at
/// both ends so joints close, and filled discs for dots and marks.</summary>
internal static class StrokeMesh
{
    private const int DiscSides = 12;

    public static void AddPolyline(List<Vector2> tris, IReadOnlyList<Vector2> points, float width)
    {
        if (points.Count == 0 || width <= 0) return;
        if (points.Count == 1)
        {
            AddDisc(tris, points[0], width / 2);
            return;
        }
        var half = width / 2;
        for (var i = 1; i < points.Count; i++)
        {
            var d = points[i] - points[i - 1];
            var length = d.Length();
            if (length <= 0) continue;
            var along = d / length * half;
            var side = new Vector2(-along.Y, along.X);
            var a = points[i - 1] - along;
            var b = points[i] + along;
            tris.Add(a + side); tris.Add(b + side); tris.Add(b - side);
            tris.Add(a + side); tris.Add(b - side); tris.Add(a - side);
        }
    }

    public static void AddDisc(List<Vector2> tris, Vector2 centre, float radius)
    {
        if (radius <= 0) return;
        for (var i = 0; i < DiscSides; i++)
        {
            var a0 = MathF.Tau * i / DiscSides;
            var a1 = MathF.Tau * (i + 1) / DiscSides;
            tris.Add(centre);
            tris.Add(centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius);
            tris.Add(centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius);
        }
    }

    /// <summary>Texture coordinates for a flat-coloured mesh (every vertex at the texture's centre).</summary>
    public static List<Vector2> FlatUvs(int count)
    {
        var uvs = new List<Vector2>(count);
        for (var i = 0; i < count; i++) uvs.Add(new Vector2(0.5f));
        return uvs;
    }
}
