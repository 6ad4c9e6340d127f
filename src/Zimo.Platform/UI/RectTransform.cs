using System.Numerics;
using Zimo.Platform.Objects;

namespace Zimo.Platform.UI;

/// <summary>
/// The rectangle of a UI object, in its parent's rectangle: anchors (fractions of the parent's size), a pivot (fraction
/// of its own size), the pivot's offset from the anchor reference point, and the size beyond the anchors' span.
/// Local UI space has +Y up, units are canvas units (screen pixels divided by the canvas scale factor).
/// <para>Scale and rotation are the object's <see cref="Transform"/> values. The UI pass (before pointer events in phase
/// 2, and in phase 12) writes the pivot's position into <c>transform.localPosition</c>; a change made to
/// <c>localPosition</c> since that write (a tween, game code) moves <see cref="anchoredPosition"/> by the same amount,
/// as in game engines. Under a root canvas, world positions are screen pixels with the origin at the bottom left.</para>
/// <para>Exactly one per object; UI components add it when missing. Adding a second one throws.</para>
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _anchoredPosition, _sizeDelta = new(100, 100), _pivot = new(0.5f);
    private int _cacheVersion = -1;
    private Rect _rect;
    internal Vector2 WrittenLocal;
    internal bool HasWrittenLocal;
    internal Transform? LastParent;
    /// <summary>Local to screen pixels (origin bottom left), from the last UI pass.</summary>
    internal Affine2D ScreenMatrix = Affine2D.Identity;

    public RectTransform()
    {
        if (gameObject.GetComponent<RectTransform>() is not null)
            throw new InvalidOperationException($"\"{gameObject.name}\" already has a RectTransform.");
    }

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => SetSizing(ref _anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => SetSizing(ref _anchorMax, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point (the anchors' span at the pivot).</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            SyncFromTransform();
            return _anchoredPosition;
        }
        set
        {
            SyncFromTransform();
            _anchoredPosition = value;
            transform.MarkUiChanged();
        }
    }

    /// <summary>The size beyond the anchors' span (the whole size when both anchors meet).</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => SetSizing(ref _sizeDelta, value);
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => SetSizing(ref _pivot, value);
    }

    /// <summary>The lower left corner's offset from the lower left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - (anchoredPosition - _sizeDelta * _pivot);
            sizeDelta = _sizeDelta - offset;
            anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper right corner's offset from the upper right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - (anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            sizeDelta = _sizeDelta + offset;
            anchoredPosition += offset * _pivot;
        }
    }

    public Vector3 localScale
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    public Quaternion localRotation
    {
        get => transform.localRotation;
        set => transform.localRotation = value;
    }

    public Vector3 localEulerAngles
    {
        get => transform.localEulerAngles;
        set => transform.localEulerAngles = value;
    }

    /// <summary>The rectangle in local space (origin at the pivot), computed from the parents' rectangles now.</summary>
    public Rect rect
    {
        get
        {
            if (_cacheVersion == UiSystem.GeometryVersion) return _rect;
            var size = ParentSize();
            var span = (_anchorMax - _anchorMin) * size;
            var own = span + _sizeDelta;
            _rect = new Rect(-_pivot.X * own.X, -_pivot.Y * own.Y, own.X, own.Y);
            _cacheVersion = UiSystem.GeometryVersion;
            return _rect;
        }
    }

    /// <summary>The nearest ancestor's rectangle transform, or null.</summary>
    public RectTransform? parentRect
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<RectTransform>() is { } r) return r;
            return null;
        }
    }

    public int childCount => transform.childCount;
    public Transform GetChild(int index) => transform.GetChild(index);
    public Transform? Find(string path) => transform.Find(path);

    public int GetSiblingIndex() => transform.GetSiblingIndex();

    public void SetSiblingIndex(int index)
    {
        transform.SetSiblingIndex(index);
        UiSystem.MarkLayoutDirty();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        transform.SetParent(parent, worldPositionStays);
        UiSystem.MarkGeometryChanged();
    }

    public void SetParent(RectTransform parent, bool worldPositionStays = true) => SetParent(parent.transform, worldPositionStays);

    /// <summary>Sets the size along one axis keeping the anchors (and the pivot's place).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentSize();
        var span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        var s = _sizeDelta;
        if (i == 0) s.X = size - span;
        else s.Y = size - span;
        sizeDelta = s;
    }

    /// <summary>Anchors to one parent edge, <paramref name="inset"/> from it, with <paramref name="size"/> along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        var aMin = _anchorMin;
        var aMax = _anchorMax;
        var sd = _sizeDelta;
        var ap = anchoredPosition;
        if (axis == 0)
        {
            aMin.X = aMax.X = anchor;
            sd.X = size;
            ap.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            aMin.Y = aMax.Y = anchor;
            sd.Y = size;
            ap.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y;
        }
        anchorMin = aMin;
        anchorMax = aMax;
        sizeDelta = sd;
        anchoredPosition = ap;
    }

    /// <summary>The four corners in world space (screen pixels, origin bottom left, under a root canvas), from the last
    /// UI pass: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        UiSystem.EnsureCurrent();
        var m = UiSystem.ScreenMatrixOf(this);
        var r = rect;
        Vector2[] pts = [new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin)];
        for (var i = 0; i < 4; i++)
        {
            var p = m.Apply(pts[i]);
            corners[i] = new Vector3(p.X, p.Y, 0);
        }
    }

    /// <summary>The bounding box of this rectangle in window pixels (origin top left, y down), as of now.</summary>
    public Rect GetScreenRect()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        var h = UiSystem.ScreenHeight;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c)
        {
            x0 = MathF.Min(x0, p.X);
            x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, h - p.Y);
            y1 = MathF.Max(y1, h - p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The position of the pivot in the parent's local space for the current values.</summary>
    internal Vector2 PivotInParent(Rect parent)
    {
        var aMin = new Vector2(parent.x + _anchorMin.X * parent.width, parent.y + _anchorMin.Y * parent.height);
        var aMax = new Vector2(parent.x + _anchorMax.X * parent.width, parent.y + _anchorMax.Y * parent.height);
        return aMin + (aMax - aMin) * _pivot + _anchoredPosition;
    }

    /// <summary>Takes a change of <c>transform.localPosition</c> made since the UI pass last wrote it.</summary>
    internal void SyncFromTransform()
    {
        if (!HasWrittenLocal) return;
        var lp = transform.localPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now == WrittenLocal) return;
        _anchoredPosition += now - WrittenLocal;
        WrittenLocal = now;
    }

    internal void WriteLocal(Vector2 pivotPosition)
    {
        var lp = transform.localPosition;
        if (lp.X != pivotPosition.X || lp.Y != pivotPosition.Y) transform.localPosition = new Vector3(pivotPosition, lp.Z);
        WrittenLocal = pivotPosition;
        HasWrittenLocal = true;
    }

    /// <summary>Sets the root canvas's own rectangle (size in canvas units, centred pivot).</summary>
    internal void DriveAsRoot(Vector2 size)
    {
        if (_anchorMin == Vector2.Zero && _anchorMax == Vector2.Zero && _pivot == new Vector2(0.5f) && _sizeDelta == size) return;
        _anchorMin = _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f);
        _sizeDelta = size;
        UiSystem.MarkGeometryChanged();
        UiSystem.MarkLayoutDirty();
    }

    private Vector2 ParentSize()
    {
        if (UiSystem.IsRootCanvasObject(gameObject)) return Vector2.Zero;
        var p = parentRect;
        if (p is null) return Vector2.Zero;
        var r = p.rect;
        return new Vector2(r.width, r.height);
    }

    private void SetSizing(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        UiSystem.MarkGeometryChanged();
        UiSystem.MarkLayoutDirty();
    }

    /// <summary>Places the rectangle from the parent's top left corner along an axis (anchors go to the top left, as layout
    /// groups do), without marking the layout dirty: <paramref name="pos"/> is the distance of its near edge.</summary>
    internal void DriveAlongAxis(int axis, float pos, float? size)
    {
        SyncFromTransform();
        _anchorMin = _anchorMax = new Vector2(0, 1);
        var s = size ?? (axis == 0 ? _sizeDelta.X : _sizeDelta.Y);
        if (axis == 0)
        {
            _sizeDelta.X = s;
            _anchoredPosition.X = pos + s * _pivot.X;
        }
        else
        {
            _sizeDelta.Y = s;
            _anchoredPosition.Y = -pos - s * (1f - _pivot.Y);
        }
        UiSystem.MarkGeometryChanged();
    }

    internal void DriveCell(Vector2 size)
    {
        _anchorMin = _anchorMax = new Vector2(0, 1);
        _sizeDelta = size;
        UiSystem.MarkGeometryChanged();
    }

    internal void DriveSize(int axis, float size)
    {
        var parentSize = ParentSize();
        var span = axis == 0 ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        if (axis == 0) _sizeDelta.X = size - span;
        else _sizeDelta.Y = size - span;
        UiSystem.MarkGeometryChanged();
    }

    internal override void OnAttached() => UiSystem.MarkLayoutDirty();
    internal override void OnDetached() => UiSystem.MarkLayoutDirty();
}

/// <summary>Conversions between screen points (pixels, origin bottom left) and rectangles' local spaces.</summary>
public static class RectTransformUtility
{
    /// <summary>The local point of <paramref name="rect"/> under a screen point; false when the rectangle is degenerate.
    /// The camera is accepted for screen-space canvases and ignored.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Rendering.Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        UiSystem.EnsureCurrent();
        if (!UiSystem.ScreenMatrixOf(rect).TryInvert(out var inv))
        {
            localPoint = Vector2.Zero;
            return false;
        }
        localPoint = inv.Apply(screenPoint);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Rendering.Camera? camera = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p)) return false;
        var r = rect.rect;
        return p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
    }
}
