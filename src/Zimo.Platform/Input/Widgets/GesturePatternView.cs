using System.Numerics;
using Zimo.Platform.Input.Gestures;
using Zimo.Platform.UI;

namespace Zimo.Platform.Input.Widgets;

/// <summary>Draws a gesture pattern as a thin stroke in <see cref="Graphic.color"/>, fitted into its rectangle (aspect
/// kept, centred, inset by <see cref="Padding"/>), with a round mark in <see cref="StartMarkColor"/> where the stroke
/// starts. It draws the current <see cref="Pattern"/> every frame, so a new pattern shows at once.</summary>
public sealed class GesturePatternView : Graphic
{
    public GesturePattern? Pattern { get; set; }
    public float LineWidth { get; set; } = 4f;
    public float StartMarkSize { get; set; } = 16f;
    public Color StartMarkColor { get; set; } = new(1f, 0.35f, 0.2f, 1f);
    /// <summary>Canvas units kept free inside each edge (besides half the start mark).</summary>
    public float Padding { get; set; } = 4f;

    public GesturePatternView()
    {
        raycastTarget = false;
    }

    /// <summary>The pattern's points placed in the rectangle (local space, y up), or empty without a pattern.</summary>
    public IReadOnlyList<Vector2> PlacedPoints()
    {
        if (Pattern is null) return Array.Empty<Vector2>();
        var pts = Pattern.Points;
        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var r = rectTransform.rect;
        var inset = Padding + MathF.Max(StartMarkSize, LineWidth) / 2;
        var room = new Vector2(MathF.Max(0, r.width - 2 * inset), MathF.Max(0, r.height - 2 * inset));
        var extent = max - min;
        var scale = MathF.Min(extent.X > 0 ? room.X / extent.X : float.MaxValue, extent.Y > 0 ? room.Y / extent.Y : float.MaxValue);
        var mid = (min + max) / 2;
        var result = new Vector2[pts.Count];
        for (var i = 0; i < pts.Count; i++)
        {
            var d = (pts[i] - mid) * scale;
            result[i] = r.center + new Vector2(d.X, -d.Y);
        }
        return result;
    }

    internal override void Emit(UiEmitter e)
    {
        var placed = PlacedPoints();
        if (placed.Count == 0) return;
        var tris = new List<Vector2>();
        StrokeMesh.AddPolyline(tris, placed, LineWidth);
        e.Mesh(tris, StrokeMesh.FlatUvs(tris.Count), DrawColor(color, e.GroupAlpha), null);
        tris.Clear();
        StrokeMesh.AddDisc(tris, placed[0], StartMarkSize / 2);
        e.Mesh(tris, StrokeMesh.FlatUvs(tris.Count), DrawColor(StartMarkColor, e.GroupAlpha), null);
    }
}
