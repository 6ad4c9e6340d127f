/*
 * Appends quads to the caller's UiItem list and keeps no state of its own; AddPolyline walks
 * neighbouring points and hands a lone point to AddDot, which adds an axis-aligned square.
 */
using System.Numerics;
using Zimo.Platform.Rendering;

namespace Zimo.Platform.Input.Widgets;

/// <summary>Turns polylines and marks in window pixels into UI quads: one rotated quad per segment, each lengthened by
/// the line width so the joints close.</summary>
internal static class StrokeQuads
{
    public static void AddPolyline(List<UiItem> items, IReadOnlyList<Vector2> points, float width, Color color, Rect? clip = null)
    {
        if (points.Count == 0 || width <= 0 || color.a <= 0) return;
        if (points.Count == 1)
        {
            AddDot(items, points[0], width, color, clip);
            return;
        }
        for (var i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            var d = b - a;
            var length = d.Length();
            // A repeated point has no direction; without the skip it would add an unrotated square
            // of side width.
            if (length <= 0) continue;
            var mid = (a + b) / 2;
            // Half the width goes past each end: (0,0) to (10,0) at width 2 gives full 12, so the
            // Rect spans x -1 to 11 and y -1 to 1.
            var full = length + width;
            // The Rect is laid out level around the midpoint, so Rotation, in degrees, must turn
            // it about its centre to follow the segment.
            items.Add(new UiItem
            {
                Kind = UiItemKind.Quad,
                Rect = new Rect(mid.X - full / 2, mid.Y - width / 2, full, width),
                Rotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI,
                Color = color,
                Uv = new Rect(0, 0, 1, 1),
                Clip = clip,
                ScaleX = 1,
            });
        }
    }

    public static void AddDot(List<UiItem> items, Vector2 centre, float size, Color color, Rect? clip = null)
    {
        if (size <= 0 || color.a <= 0) return;
        items.Add(new UiItem
        {
            Kind = UiItemKind.Quad,
            Rect = new Rect(centre.X - size / 2, centre.Y - size / 2, size, size),
            Color = color,
            Uv = new Rect(0, 0, 1, 1),
            Clip = clip,
            ScaleX = 1,
        });
    }
}
