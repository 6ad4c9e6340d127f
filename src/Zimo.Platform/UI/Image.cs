/*
 * Turns a sprite, or a flat colour, into draw-list quads and triangles, and reports the sprite's
 * size to layout. On each draw Emit picks a path from the type: one quad, up to nine quads for a
 * bordered sprite, or a partial shape for a fill. Horizontal and vertical fills are still one quad
 * with its rectangle and texture range cut alike. Radial fills ask RadialFill for a polygon, split
 * it into triangles and hand them to UiEmitter.Mesh. That last path works in static lists shared
 * by all images, so one emit must finish before another begins.
 */
using System.Numerics;
using Zimo.Platform.Objects;

namespace Zimo.Platform.UI;

/// <summary>
/// Draws a sprite (or a flat colour without one) over its rectangle: <see cref="Type.Simple"/> stretched,
/// <see cref="Type.Sliced"/> as nine pieces with fixed corners (the sprite's border, scaled down when the rectangle is
/// smaller than the corners), <see cref="Type.Filled"/> showing the <see cref="fillAmount"/> fraction by
/// <see cref="fillMethod"/> from <see cref="fillOrigin"/>. Tiled draws as sliced.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    /// <summary>
    /// The numeric values of the origin enums matter, because fillOrigin is a plain int read
    /// against the enum of the current fill method. The value 1 means Right for Horizontal, Top for
    /// Vertical, TopLeft for Radial90, Left for Radial180 and Right for Radial360, so reordering
    /// members or switching the method changes the side the fill starts from.
    /// </summary>
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    private Sprite? _sprite;
    private float _fillAmount = 1f;
    private Type _type;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            // The preferred size comes from the sprite, so a different sprite can move other
            // elements. Setting the same one again returns earlier and costs no layout pass.
            SetLayoutDirty();
        }
    }

    public Type type
    {
        get => _type;
        set
        {
            _type = value;
            // Sliced and Tiled prefer the border's size and the other types the whole sprite's, so
            // the type alone can alter layout.
            SetLayoutDirty();
        }
    }

    /// <summary>
    /// Has an effect only with a sprite and the Simple or Filled type; sliced drawing ignores it.
    /// </summary>
    public bool preserveAspect { get; set; }
    /// <summary>Sliced: whether the middle piece draws.</summary>
    public bool fillCenter { get; set; } = true;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>The origin for the fill method, as the int of its origin enum (e.g. <see cref="OriginHorizontal"/>).</summary>
    public int fillOrigin { get; set; }
    /// <summary>
    /// Read by the radial methods only.
    /// </summary>
    public bool fillClockwise { get; set; } = true;

    /// <summary>0..1 (clamped).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        // NaN is replaced first because Math.Clamp would pass it through, and the comparisons with
        // 0 and 1 in the drawing code would then both fail.
        set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Divides the sprite's pixels per canvas unit; larger values draw sliced corners smaller.</summary>
    public float pixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit => (_sprite?.pixelsPerUnit ?? 100f) / 100f * (pixelsPerUnitMultiplier > 0 ? pixelsPerUnitMultiplier : 1f);

    /// <summary>Sizes the rectangle to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        var ppu = pixelsPerUnit;
        // With both anchors at one point the parent's size adds nothing, so sizeDelta is the whole
        // size. A 200-pixel-wide sprite with 200 pixels per unit has a ratio of 2 and becomes 100
        // units wide.
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(_sprite.rect.width / ppu, _sprite.rect.height / ppu);
    }

    public float minWidth => 0;
    public float minHeight => 0;
    public float preferredWidth => PreferredSize(0);
    public float preferredHeight => PreferredSize(1);
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
    /// <summary>
    /// Nothing to prepare: the preferred sizes are worked out from the sprite whenever they are
    /// read.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Axis 0 is width and 1 is height. A sliced sprite asks only for room for its borders, since
    /// its middle stretches: borders of 10 and 12 pixels at a ratio of 1 give 22. Without a sprite
    /// the result is 0.
    /// </summary>
    private float PreferredSize(int axis)
    {
        if (_sprite is null) return 0;
        if (_type is Type.Sliced or Type.Tiled)
        {
            var b = _sprite.border;
            return (axis == 0 ? b.X + b.Z : b.Y + b.W) / pixelsPerUnit;
        }
        return (axis == 0 ? _sprite.rect.width : _sprite.rect.height) / pixelsPerUnit;
    }

    internal override void Emit(UiEmitter e)
    {
        var r = rectTransform.rect;
        var c = DrawColor(color, e.GroupAlpha);
        var tex = _sprite?.texture;
        var uv = _sprite?.FullUv ?? new Rect(0, 0, 1, 1);
        if (preserveAspect && _sprite is not null && _type is Type.Simple or Type.Filled) r = FitAspect(r, _sprite.rect);
        switch (_type)
        {
            // A sliced or tiled image without a sprite or border has no corners to keep, so it
            // falls to the single quad below.
            case Type.Sliced or Type.Tiled when _sprite is not null && _sprite.border != Vector4.Zero:
                EmitSliced(e, r, c);
                break;
            // A full fill also takes the single quad, so the fill code only sees amounts below 1.
            case Type.Filled when _fillAmount < 1f:
                EmitFilled(e, r, c, tex, uv);
                break;
            default:
                e.Quad(r, c, tex, uv);
                break;
        }
    }

    /// <summary>
    /// Returns the largest rectangle of the sprite's proportions centred in r. For a square sprite
    /// in a 200 × 100 rectangle, 2 &gt; 1 makes the height the limit: the width becomes 100 and x
    /// moves in by 50.
    /// </summary>
    private static Rect FitAspect(Rect r, Rect spriteRect)
    {
        // A zero height would make one of the ratios below a division by zero.
        if (spriteRect.height <= 0 || r.height <= 0) return r;
        var aspect = spriteRect.width / spriteRect.height;
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }

    /// <summary>
    /// Cuts rectangle and sprite by the same 3 × 3 grid and draws each cell as a quad. Requires a
    /// sprite, which Emit has checked.
    /// </summary>
    private void EmitSliced(UiEmitter e, Rect r, Color c)
    {
        var s = _sprite!;
        var ppu = pixelsPerUnit;
        var b = s.border;
        // The border holds left, bottom, right and top in sprite pixels; these are the same widths
        // in canvas units.
        float l = b.X / ppu, bo = b.Y / ppu, ri = b.Z / ppu, t = b.W / ppu;
        // Corners shrink together when the rectangle is smaller than they are.
        if (l + ri > r.width && l + ri > 0)
        {
            // Borders of 30 and 10 in a width of 20 give k = 0.5, hence 15 and 5, which leaves no
            // middle column. The two axes shrink independently.
            var k = r.width / (l + ri);
            l *= k;
            ri *= k;
        }
        if (bo + t > r.height && bo + t > 0)
        {
            var k = r.height / (bo + t);
            bo *= k;
            t *= k;
        }
        ReadOnlySpan<float> xs = [r.xMin, r.xMin + l, r.xMax - ri, r.xMax];
        ReadOnlySpan<float> ys = [r.yMin, r.yMin + bo, r.yMax - t, r.yMax];
        // The sprite's cuts stay in unscaled pixels, so a shrunken corner still shows its whole
        // artwork, only smaller.
        ReadOnlySpan<float> us = [0, b.X, s.rect.width - b.Z, s.rect.width];
        ReadOnlySpan<float> vs = [0, b.Y, s.rect.height - b.W, s.rect.height];
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            if (i == 1 && j == 1 && !fillCenter) continue;
            var piece = new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
            var sub = new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]);
            // Cells without area are skipped, such as those of a side with no border or a middle
            // squeezed away.
            if (piece.width <= 0 || piece.height <= 0 || sub.width <= 0 || sub.height <= 0) continue;
            e.Quad(piece, c, s.texture, s.Uv(sub));
        }
    }

    // Scratch lists of the radial fill, filled and read within one emit.
    private static readonly List<Vector2> Poly = new(), Pts = new(), Uvs = new();

    private void EmitFilled(UiEmitter e, Rect r, Color c, Rendering.ITextureSource? tex, Rect uv)
    {
        if (_fillAmount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // The texture range is cut by the same fraction as the rectangle, so the fill
                // reveals the picture instead of squeezing it. At 0.25 from the right, a width of
                // 200 draws its last 50 units with the last quarter of the range.
                var w = r.width * _fillAmount;
                var fromRight = fillOrigin == (int)OriginHorizontal.Right;
                var part = new Rect(fromRight ? r.xMax - w : r.xMin, r.y, w, r.height);
                var uw = uv.width * _fillAmount;
                e.Quad(part, c, tex, new Rect(fromRight ? uv.x + uv.width - uw : uv.x, uv.y, uw, uv.height));
                break;
            }
            case FillMethod.Vertical:
            {
                var h = r.height * _fillAmount;
                var fromTop = fillOrigin == (int)OriginVertical.Top;
                var part = new Rect(r.x, fromTop ? r.yMax - h : r.yMin, r.width, h);
                var vh = uv.height * _fillAmount;
                // uv has its origin at the top: the bottom of the rectangle is the bottom of the uv range.
                e.Quad(part, c, tex, new Rect(uv.x, fromTop ? uv.y : uv.y + uv.height - vh, uv.width, vh));
                break;
            }
            default:
            {
                var (centre, start, range) = RadialSetup(fillMethod, fillOrigin);
                // Angles grow counter-clockwise, so a clockwise fill has a negative sweep: a
                // quarter of Radial360 is -90 degrees.
                var sweep = range * _fillAmount * (fillClockwise ? -1f : 1f);
                if (!fillClockwise) start = StartCcw(fillMethod, fillOrigin);
                var poly = Poly;
                RadialFill.Polygon(r, new Vector2(r.x + centre.X * r.width, r.y + centre.Y * r.height), start, sweep, poly);
                // Mesh copies both lists into arrays of its own, so the next radial fill can clear
                // and refill them.
                var pts = Pts;
                var uvs = Uvs;
                pts.Clear();
                uvs.Clear();
                // Splits the fan into triangles that share the centre, poly[0]; a polygon of four
                // points gives two triangles, or six entries.
                for (var i = 1; i + 1 < poly.Count; i++)
                {
                    foreach (var p in (ReadOnlySpan<Vector2>)[poly[0], poly[i], poly[i + 1]])
                    {
                        pts.Add(p);
                        // Each point's position within the rectangle picks its texture coordinate;
                        // ny is flipped because uv runs from the top while the rectangle's Y runs
                        // upwards.
                        var nx = r.width > 0 ? (p.X - r.x) / r.width : 0;
                        var ny = r.height > 0 ? (p.Y - r.y) / r.height : 0;
                        uvs.Add(new Vector2(uv.x + nx * uv.width, uv.y + (1f - ny) * uv.height));
                    }
                }
                e.Mesh(pts, uvs, c, tex);
                break;
            }
        }
    }

    /// <summary>Centre (fraction of the rectangle), clockwise start angle (degrees, counter-clockwise from +X) and range.</summary>
    private static (Vector2 Centre, float Start, float Range) RadialSetup(FillMethod method, int origin) => method switch
    {
        FillMethod.Radial90 => origin switch
        {
            (int)Origin90.TopLeft => (new Vector2(0, 1), 0f, 90f),
            (int)Origin90.TopRight => (new Vector2(1, 1), -90f, 90f),
            (int)Origin90.BottomRight => (new Vector2(1, 0), 180f, 90f),
            _ => (new Vector2(0, 0), 90f, 90f),
        },
        FillMethod.Radial180 => origin switch
        {
            (int)Origin180.Left => (new Vector2(0, 0.5f), 90f, 180f),
            (int)Origin180.Top => (new Vector2(0.5f, 1), 0f, 180f),
            (int)Origin180.Right => (new Vector2(1, 0.5f), -90f, 180f),
            _ => (new Vector2(0.5f, 0), 180f, 180f),
        },
        _ => origin switch
        {
            (int)Origin360.Right => (new Vector2(0.5f), 0f, 360f),
            (int)Origin360.Top => (new Vector2(0.5f), 90f, 360f),
            (int)Origin360.Left => (new Vector2(0.5f), 180f, 360f),
            _ => (new Vector2(0.5f), -90f, 360f),
        },
    };

    /// <summary>Counter-clockwise fills start where the clockwise ones end (for 90 and 180); 360 starts at the origin.</summary>
    private static float StartCcw(FillMethod method, int origin)
    {
        // Radial90 from BottomLeft runs clockwise from 90 to 0 degrees, so counter-clockwise it
        // starts at 90 - 90 = 0 and covers the same corner.
        var (_, start, range) = RadialSetup(method, origin);
        return method == FillMethod.Radial360 ? start : start - range;
    }
}

/// <summary>The polygon of a rectangle swept by a ray from a centre (inside or on the rectangle).</summary>
internal static class RadialFill
{
    /// <summary>Fills <paramref name="pts"/> (cleared first): the centre, then boundary points from
    /// <paramref name="start"/> through <paramref name="sweep"/> degrees (negative clockwise), as a triangle fan.</summary>
    public static void Polygon(Rect r, Vector2 centre, float start, float sweep, List<Vector2> pts)
    {
        // For a 100 × 100 square at the origin, centre (50, 50), start 90 and sweep -90, the
        // result is the centre, (50, 100), the corner (100, 100) and (100, 50).
        pts.Clear();
        pts.Add(centre);
        pts.Add(Boundary(r, centre, start));
        var dir = MathF.Sign(sweep);
        var total = MathF.Abs(sweep);
        Span<float> progressOf = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[4];
        var n = 0;
        foreach (var c in (ReadOnlySpan<Vector2>)[new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMax, r.yMax), new(r.xMin, r.yMax)])
        {
            var v = c - centre;
            // In a Radial90 fill the centre is itself a corner; it has no direction from itself
            // and is already the first point.
            if (v.LengthSquared() < 1e-10f) continue;
            var a = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
            // Degrees travelled from the start in the sweep's direction. The remainder keeps the
            // sign of its left operand, so 360 is added to bring it into 0..360: -45 becomes 315.
            var progress = ((a - start) * dir % 360f + 360f) % 360f;
            // Corners on the first or last ray are left out because Boundary supplies those
            // points. The negated test also drops NaN.
            if (!(progress > 1e-3f && progress < total - 1e-3f)) continue;
            // Insertion by progress, after equal ones.
            var i = n++;
            // The fan needs its corners in sweep order, while the loop meets them from the lower
            // left whatever the start angle.
            for (; i > 0 && progressOf[i - 1] > progress; i--)
            {
                progressOf[i] = progressOf[i - 1];
                corners[i] = corners[i - 1];
            }
            progressOf[i] = progress;
            corners[i] = c;
        }
        for (var i = 0; i < n; i++) pts.Add(corners[i]);
        pts.Add(Boundary(r, centre, start + sweep));
    }

    /// <summary>
    /// Follows the ray from c to the nearest side it faces, the smallest t. From the middle of a
    /// 100 × 100 square at 45 degrees, t is about 70.7 and the point is the corner.
    /// </summary>
    private static Vector2 Boundary(Rect r, Vector2 c, float angle)
    {
        var rad = angle * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var t = float.MaxValue;
        // Near-zero components count as parallel to the sides. The computed cosine of 90 degrees
        // can be a tiny negative number, and with the centre on the left side that would give t =
        // 0 and collapse the point onto the centre.
        if (d.X > 1e-5f) t = MathF.Min(t, (r.xMax - c.X) / d.X);
        else if (d.X < -1e-5f) t = MathF.Min(t, (r.xMin - c.X) / d.X);
        if (d.Y > 1e-5f) t = MathF.Min(t, (r.yMax - c.Y) / d.Y);
        else if (d.Y < -1e-5f) t = MathF.Min(t, (r.yMin - c.Y) / d.Y);
        // With no side ahead, or one behind the centre, the centre itself is returned.
        if (t == float.MaxValue || t < 0) t = 0;
        return c + d * t;
    }
}
