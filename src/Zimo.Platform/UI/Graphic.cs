using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;

namespace Zimo.Platform.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic draws when it is enabled, its object is active and it lies under a
/// canvas; siblings draw in sibling order, parents before children. <see cref="color"/> is the designed colour; the
/// tint (<see cref="CrossFadeColor"/>, used by widget colour blocks) multiplies it without changing it.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.white;
    private Color _tintFrom = Color.white, _tintTo = Color.white;
    private double _tintStart;
    private float _tintDuration;
    private bool _tintUnscaled;

    protected Graphic()
    {
        rectTransform = UiSystem.EnsureRect(gameObject);
    }

    public RectTransform rectTransform { get; }

    public virtual Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>(true);

    /// <summary>The current tint, moving towards the last <see cref="CrossFadeColor"/> target.</summary>
    public Color tintColor
    {
        get
        {
            if (_tintDuration <= 0) return _tintTo;
            var now = _tintUnscaled ? Engine.UnscaledClock : Engine.ScaledClock;
            var t = (float)((now - _tintStart) / _tintDuration);
            return t >= 1f ? _tintTo : Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>Moves the tint to <paramref name="target"/> linearly over <paramref name="duration"/> seconds of the
    /// unscaled clock (with <paramref name="ignoreTimeScale"/>) or the scaled one, from the current tint; 0 is at once.
    /// Without <paramref name="useAlpha"/> the tint's alpha stays.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var current = tintColor;
        if (!useAlpha) target = target.WithAlpha(current.a);
        _tintFrom = current;
        _tintTo = target;
        _tintUnscaled = ignoreTimeScale;
        _tintStart = ignoreTimeScale ? Engine.UnscaledClock : Engine.ScaledClock;
        _tintDuration = MathF.Max(0f, duration);
    }

    /// <summary>As <see cref="CrossFadeColor"/> for the tint's alpha only.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var current = tintColor;
        CrossFadeColor(current.WithAlpha(alpha), duration, ignoreTimeScale, true);
    }

    /// <summary>Marks the layout for the next UI pass (a change that alters preferred sizes).</summary>
    public void SetLayoutDirty() => UiSystem.MarkLayoutDirty();

    /// <summary>True when <paramref name="localPoint"/> (this rectangle's local space) counts as a hit.</summary>
    internal virtual bool HitLocal(Vector2 localPoint)
    {
        var r = rectTransform.rect;
        return localPoint.X >= r.xMin && localPoint.X <= r.xMax && localPoint.Y >= r.yMin && localPoint.Y <= r.yMax;
    }

    /// <summary>Adds this graphic's items; <paramref name="e"/> carries the placement, alpha and clip.</summary>
    internal abstract void Emit(UiEmitter e);

    protected override void OnEnable() => UiSystem.MarkLayoutDirty();
    protected override void OnDisable() => UiSystem.MarkLayoutDirty();

    /// <summary>The colour to draw with: colour × tint, alpha × the canvas groups' alpha.</summary>
    internal Color DrawColor(Color baseColor, float groupAlpha)
    {
        var c = baseColor * tintColor;
        return c.WithAlpha(c.a * groupAlpha);
    }
}

/// <summary>Turns local rectangles into draw-list items for one graphic: its placement (local to window), the alpha of
/// its canvas groups and its clip rectangle.</summary>
internal sealed class UiEmitter
{
    public DrawList List = null!;
    public Affine2D Matrix;
    public float ScreenWidth, ScreenHeight;
    public float GroupAlpha = 1f;
    public Rect? Clip;
    public int Emitted;

    private float ScaleX => MathF.Sqrt(Matrix.A * Matrix.A + Matrix.B * Matrix.B);
    private float ScaleY => MathF.Sqrt(Matrix.C * Matrix.C + Matrix.D * Matrix.D);

    /// <summary>A (textured) quad over a local rectangle. Mirrored placements flip the texture horizontally (negative
    /// source width).</summary>
    public void Quad(Rect local, Color color, ITextureSource? texture, Rect uv)
    {
        if (color.a <= 0f || local.width <= 0f || local.height <= 0f) return;
        if (!Place(local, out var rect, out var rotation)) return;
        if (Matrix.Determinant < 0) uv = new Rect(uv.x + uv.width, uv.y, -uv.width, uv.height);
        List.Ui.Add(new UiItem
        {
            Kind = UiItemKind.Quad,
            Rect = rect,
            Color = color,
            Texture = texture,
            Uv = uv,
            Clip = Clip,
            Rotation = rotation,
            ScaleX = 1f,
        });
        Emitted++;
    }

    /// <summary>Triangles (every three points one triangle) in local space, with texture coordinates per point.</summary>
    public void Mesh(List<Vector2> local, List<Vector2> uvs, Color color, ITextureSource? texture)
    {
        if (color.a <= 0f || local.Count < 3) return;
        var pts = RentVertices(local.Count);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < pts.Length; i++)
        {
            var p = Matrix.Apply(local[i]);
            p.Y = ScreenHeight - p.Y;
            pts[i] = p;
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        var bounds = new Rect(x0, y0, x1 - x0, y1 - y0);
        if (Clip is { } c && !Overlaps(bounds, c)) return;
        List.Ui.Add(new UiItem
        {
            Kind = UiItemKind.Mesh,
            Rect = bounds,
            Color = color,
            Texture = texture,
            Uv = new Rect(0, 0, 1, 1),
            Clip = Clip,
            ScaleX = 1f,
            Vertices = pts,
            VertexUvs = CopyOf(uvs),
        });
        Emitted++;
    }

    // Vertex arrays by length, reused from frame to frame: the draw list's arrays are valid until the next UI draw.
    private readonly Dictionary<int, Shelf> _shelves = new();
    private readonly List<Shelf> _shelfOrder = new();

    private sealed class Shelf
    {
        public readonly List<Vector2[]> Arrays = new();
        public int Used;
    }

    /// <summary>Called at the start of each UI draw: every vertex array may be handed out again.</summary>
    public void BeginDraw()
    {
        foreach (var shelf in _shelfOrder) shelf.Used = 0;
    }

    private Vector2[] RentVertices(int length)
    {
        if (!_shelves.TryGetValue(length, out var shelf))
        {
            _shelves[length] = shelf = new Shelf();
            _shelfOrder.Add(shelf);
        }
        if (shelf.Used == shelf.Arrays.Count) shelf.Arrays.Add(new Vector2[length]);
        return shelf.Arrays[shelf.Used++];
    }

    private Vector2[] CopyOf(List<Vector2> list)
    {
        var a = RentVertices(list.Count);
        list.CopyTo(a);
        return a;
    }

    /// <summary>One run of text on one line: <paramref name="local"/> is the run's line box.</summary>
    public void Text(Rect local, string text, float fontSize, bool bold, bool japanese, string? fontName, Color color)
    {
        if (color.a <= 0f || text.Length == 0) return;
        if (!Place(local, out var rect, out var rotation)) return;
        var sy = ScaleY;
        List.Ui.Add(new UiItem
        {
            Kind = UiItemKind.Text,
            Rect = rect,
            Color = color,
            Clip = Clip,
            Rotation = rotation,
            Text = text,
            FontSize = fontSize * sy,
            Bold = bold,
            Japanese = japanese,
            ScaleX = sy > 0 ? ScaleX / sy : 1f,
            FontName = fontName,
        });
        Emitted++;
    }

    private bool Place(Rect local, out Rect rect, out float rotation)
    {
        var sx = ScaleX;
        var sy = ScaleY;
        var w = local.width * sx;
        var h = local.height * sy;
        var c = Matrix.Apply(local.center);
        c.Y = ScreenHeight - c.Y;
        var angle = MathF.Atan2(Matrix.B, Matrix.A);
        rotation = -angle * 180f / MathF.PI;
        rect = new Rect(c.X - w / 2, c.Y - h / 2, w, h);
        if (w <= 0.0001f || h <= 0.0001f) return false;
        var cos = MathF.Abs(MathF.Cos(angle));
        var sin = MathF.Abs(MathF.Sin(angle));
        var hw = cos * w / 2 + sin * h / 2;
        var hh = sin * w / 2 + cos * h / 2;
        var bounds = new Rect(c.X - hw, c.Y - hh, hw * 2, hh * 2);
        return Overlaps(bounds, Clip ?? new Rect(0, 0, ScreenWidth, ScreenHeight));
    }

    internal static bool Overlaps(Rect a, Rect b) =>
        a.xMin < b.xMax && a.xMax > b.xMin && a.yMin < b.yMax && a.yMax > b.yMin;
}

/// <summary>Draws a texture over its rectangle; <see cref="uvRect"/> picks the part of the texture (origin lower left).</summary>
public sealed class RawImage : Graphic
{
    private ITextureSource? _texture;

    public ITextureSource? texture
    {
        get => _texture;
        set
        {
            _texture = value;
            SetLayoutDirty();
        }
    }

    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Emit(UiEmitter e)
    {
        var uv = new Rect(uvRect.x, 1f - uvRect.y - uvRect.height, uvRect.width, uvRect.height);
        e.Quad(rectTransform.rect, DrawColor(color, e.GroupAlpha), _texture, uv);
    }
}
