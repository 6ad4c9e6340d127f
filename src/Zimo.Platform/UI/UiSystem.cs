using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;

namespace Zimo.Platform.UI;

/// <summary>
/// The UI pass and its frame steps. A pass, for every active root canvas in drawing order: sizes the canvas from the
/// window and its scaler, walks its tree (active objects, sibling order) to place every rectangle and collect the
/// graphics in drawing order, and, when anything that affects sizes changed since the last layout (a size, anchor,
/// text, sprite or layout setting, an object switched on or off, a child added, moved or reordered, the window's
/// size, the scaler's match), first runs the layout: layout inputs children first, then controllers parents first,
/// widths before heights. A canvas under which nothing changed since its last walk (no transform, activation, switch,
/// component, group, mask or rectangle change under it, no geometry or layout change anywhere) keeps the result of
/// that walk instead of walking again.
/// <para>Passes run in phase 2 (before the pointer events, <see cref="ProcessPointer"/>) and in phase 12
/// (<see cref="Draw"/>, after the draw contributors), both called by <see cref="EngineLoop.Tick"/>, and on demand
/// through <see cref="Canvas.ForceUpdateCanvases"/>.</para>
/// </summary>
internal static class UiSystem
{
    private static readonly List<Canvas> Canvases = new();
    private static readonly Dictionary<Canvas, CanvasState> States = new();
    private static readonly UiEmitter Emitter = new();
    private static bool _layoutDirty = true;
    private static bool _inLayout;
    private static int _passFrame = -1, _passVersion = -1;

    internal static int GeometryVersion;
    internal static int ScreenWidth => Screen.width;
    internal static int ScreenHeight => Screen.height;

    /// <summary>One graphic to draw (and to hit), in drawing order.</summary>
    internal readonly record struct Node(Graphic Graphic, Affine2D Matrix, float Alpha, Rect? Clip, bool Raycastable, int Depth);

    internal sealed class CanvasState
    {
        public readonly List<Node> Nodes = new();
        public readonly List<RectTransform> Rects = new();
        public ulong Structure;
        /// <summary>Set by a change under the canvas since its last walk (<see cref="Transform.MarkUiChanged"/>).</summary>
        public bool Changed = true;
        /// <summary><see cref="GeometryVersion"/> when the last walk started.</summary>
        public int WalkedGeometry = -1;
    }

    /// <summary>Canvas walks so far (for tests: an unchanged canvas adds none).</summary>
    internal static int Walks;

    internal static void Reset()
    {
        Canvases.Clear();
        States.Clear();
        _layoutDirty = true;
        _inLayout = false;
        _passFrame = _passVersion = -1;
        GeometryVersion++;
        EventSystem.ResetCurrent();
        SpriteAtlas.ResetWarnings();
    }

    internal static RectTransform EnsureRect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    internal static void Register(Canvas c)
    {
        Canvases.Add(c);
        _layoutDirty = true;
    }

    internal static void Unregister(Canvas c)
    {
        Canvases.Remove(c);
        States.Remove(c);
        _layoutDirty = true;
    }

    internal static void MarkLayoutDirty()
    {
        if (!_inLayout) _layoutDirty = true;
    }

    internal static void MarkGeometryChanged() => GeometryVersion++;

    internal static Canvas? ParentCanvas(Canvas c)
    {
        for (var t = c.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } p) return p;
        return null;
    }

    internal static bool IsRootCanvasObject(GameObject go) => go.GetComponent<Canvas>() is { } c && ParentCanvas(c) is null;

    /// <summary>Root canvases that draw, in drawing order (sorting order, then creation).</summary>
    internal static List<Canvas> RootCanvases()
    {
        var list = new List<Canvas>();
        CollectRootCanvases(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with <see cref="RootCanvases"/>.</summary>
    private static void CollectRootCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in Canvases)
            if (!c.IsDestroyed && c.enabled && c.gameObject.activeInHierarchy && ParentCanvas(c) is null) into.Add(c);
        into.Sort(DrawOrder);
    }

    // A delegate made once: sorting with an IComparer would make one per sort.
    private static readonly Comparison<Canvas> DrawOrder = (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.GetInstanceID().CompareTo(b.GetInstanceID());

    // A list lent to one caller at a time; a nested caller (a pass started from a layout or a draw) gets a new one.
    private static List<Canvas>? _spareRoots;

    private static List<Canvas> RentRootCanvases()
    {
        var list = _spareRoots ?? new List<Canvas>();
        _spareRoots = null;
        CollectRootCanvases(list);
        return list;
    }

    private static void ReturnRootCanvases(List<Canvas> list)
    {
        list.Clear();
        _spareRoots = list;
    }

    internal static CanvasState? StateOf(Canvas c) => States.GetValueOrDefault(c);

    /// <summary>Runs a pass unless one already ran this frame with nothing changed since.</summary>
    internal static void EnsureCurrent()
    {
        if (_passFrame == Time.frameCount && _passVersion == GeometryVersion && !_layoutDirty) return;
        Update();
    }

    /// <summary>The layout is current (a pass runs when something changed).</summary>
    internal static void EnsureLayout() => EnsureCurrent();

    /// <summary>The map from <paramref name="rt"/>'s local space to <paramref name="ancestor"/>'s, from current values
    /// (no pass needed); stops at the root when the ancestor is not above.</summary>
    internal static Affine2D LocalToAncestor(RectTransform rt, RectTransform ancestor)
    {
        var m = Affine2D.Identity;
        for (var t = rt.transform; t is not null && t != ancestor.transform; t = t.parent)
        {
            var r = t.gameObject.GetComponent<RectTransform>();
            Vector2 pos;
            if (r is not null)
            {
                r.SyncFromTransform();
                pos = r.PivotInParent(r.parentRect?.rect ?? default);
            }
            else pos = new Vector2(t.localPosition.X, t.localPosition.Y);
            m = Affine2D.FromTransform(pos, t.localRotation, t.localScale).Then(m);
        }
        return m;
    }

    /// <summary>The local-to-screen map (screen pixels, origin bottom left) of a rectangle from the last pass.</summary>
    internal static Affine2D ScreenMatrixOf(RectTransform rt) => rt.ScreenMatrix;

    internal static void Update()
    {
        var roots = RentRootCanvases();
        try { Update(roots); }
        finally { ReturnRootCanvases(roots); }
    }

    private static void Update(List<Canvas> roots)
    {
        var layoutNeeded = _layoutDirty;
        foreach (var c in roots) layoutNeeded |= SizeRoot(c);
        foreach (var c in roots)
        {
            var state = States.TryGetValue(c, out var s) ? s : States[c] = new CanvasState();
            if (!layoutNeeded && !state.Changed && state.WalkedGeometry == GeometryVersion) continue;
            var before = state.Structure;
            Walk(c, state);
            layoutNeeded |= state.Structure != before;
        }
        if (layoutNeeded)
        {
            _inLayout = true;
            try
            {
                foreach (var c in roots) RunLayout(States[c]);
            }
            finally
            {
                _inLayout = false;
            }
            _layoutDirty = false;
            foreach (var c in roots) Walk(c, States[c]);
        }
        _passFrame = Time.frameCount;
        _passVersion = GeometryVersion;
    }

    /// <summary>Sizes a root canvas from the covered pixels and its scaler; true when its size or scale changed.</summary>
    private static bool SizeRoot(Canvas c)
    {
        Rect area = new(0, 0, ScreenWidth, ScreenHeight);
        if (c.renderMode == RenderMode.ScreenSpaceCamera && c.worldCamera is { } cam && Objects.Object.Exists(cam)) area = cam.pixelRect;
        var scaler = c.gameObject.GetComponent<CanvasScaler>();
        var scale = scaler is { enabled: true } ? scaler.ComputeScale(new Vector2(area.width, area.height)) : 1f;
        if (!(scale > 0) || !float.IsFinite(scale)) scale = 1f;
        var changed = c.scaleFactor != scale || c.pixelRect != area;
        c.scaleFactor = scale;
        c.pixelRect = area;
        var size = new Vector2(area.width / scale, area.height / scale);
        var rt = c.rectTransform;
        if (rt.sizeDelta != size) changed = true;
        rt.DriveAsRoot(size);
        var t = c.transform;
        var centre = new Vector3(area.x + area.width / 2, area.y + area.height / 2, t.localPosition.Z);
        if (t.localPosition != centre) t.localPosition = centre;
        if (t.localScale != new Vector3(scale)) t.localScale = new Vector3(scale);
        rt.ScreenMatrix = new Affine2D(scale, 0, 0, scale, centre.X, centre.Y);
        if (changed) GeometryVersion++;
        return changed;
    }

    private struct WalkContext
    {
        public Affine2D Matrix;
        public Rect ParentRect;
        public float Alpha;
        public bool Blocks;
        public bool RaycasterOn;
        public Rect? Clip;
    }

    private static void Walk(Canvas canvas, CanvasState state)
    {
        Walks++;
        state.WalkedGeometry = GeometryVersion;
        state.Nodes.Clear();
        state.Rects.Clear();
        var hash = 14695981039346656037UL;
        var root = canvas.rectTransform;
        var ctx = new WalkContext
        {
            Matrix = root.ScreenMatrix,
            ParentRect = root.rect,
            Alpha = 1f,
            Blocks = true,
            RaycasterOn = canvas.gameObject.GetComponent<GraphicRaycaster>() is { enabled: true },
        };
        var depth = 0;
        canvas.transform.UiCanvas = state;
        VisitOwn(canvas.gameObject, root, ref ctx, state, ref depth);
        foreach (var child in canvas.transform.Children) WalkNode(child, ctx, state, ref hash, ref depth, 1);
        state.Structure = hash;
        // What the walk itself wrote (pivot positions) is in its result.
        state.Changed = false;
    }

    private static void WalkNode(Transform t, WalkContext ctx, CanvasState state, ref ulong hash, ref int depth, int level)
    {
        var go = t.gameObject;
        t.UiCanvas = state;
        if (!go.activeSelf) return;
        hash = (hash ^ (ulong)go.GetInstanceID()) * 1099511628211UL;
        hash = (hash ^ (ulong)level) * 1099511628211UL;
        var rt = go.GetComponent<RectTransform>();
        Affine2D local;
        Rect ownRect;
        if (rt is not null)
        {
            if (rt.LastParent != t.parent)
            {
                rt.LastParent = t.parent;
                GeometryVersion++;
            }
            rt.SyncFromTransform();
            var pivot = rt.PivotInParent(ctx.ParentRect);
            rt.WriteLocal(pivot);
            local = Affine2D.FromTransform(pivot, t.localRotation, t.localScale);
            ownRect = rt.rect;
        }
        else
        {
            var lp = t.localPosition;
            local = Affine2D.FromTransform(new Vector2(lp.X, lp.Y), t.localRotation, t.localScale);
            ownRect = ctx.ParentRect;
        }
        ctx.Matrix = ctx.Matrix.Then(local);
        if (rt is not null) rt.ScreenMatrix = ctx.Matrix;
        ctx.ParentRect = ownRect;

        var nested = go.GetComponent<Canvas>();
        if (nested is not null)
        {
            if (!nested.enabled) return;
            ctx.RaycasterOn = go.GetComponent<GraphicRaycaster>() is { enabled: true };
        }
        VisitOwn(go, rt, ref ctx, state, ref depth);
        foreach (var child in t.Children) WalkNode(child, ctx, state, ref hash, ref depth, level + 1);
    }

    /// <summary>Canvas groups, graphics and masks of one object.</summary>
    private static void VisitOwn(GameObject go, RectTransform? rt, ref WalkContext ctx, CanvasState state, ref int depth)
    {
        if (rt is not null) state.Rects.Add(rt);
        foreach (var c in go.Components)
        {
            if (c is not CanvasGroup { enabled: true } g) continue;
            if (g.ignoreParentGroups)
            {
                ctx.Alpha = 1f;
                ctx.Blocks = true;
            }
            ctx.Alpha *= g.alpha;
            ctx.Blocks &= g.blocksRaycasts;
        }
        Rect? maskClip = null;
        foreach (var c in go.Components)
        {
            switch (c)
            {
                case Graphic { enabled: true } gr:
                    // A mask that hides its graphic still lets it take raycasts.
                    var hidden = go.GetComponent<Mask>() is { enabled: true, showMaskGraphic: false } m && ReferenceEquals(m.graphic, gr);
                    state.Nodes.Add(new Node(gr, ctx.Matrix, hidden ? 0f : ctx.Alpha, ctx.Clip, ctx.RaycasterOn && ctx.Blocks, depth++));
                    break;
                case RectMask2D { enabled: true }:
                case Mask { enabled: true }:
                    maskClip = ScreenBounds(ctx.Matrix, ctx.ParentRect);
                    break;
            }
        }
        if (maskClip is { } mc) ctx.Clip = ctx.Clip is { } outer ? Intersect(outer, mc) : mc;
    }

    /// <summary>Window-pixel bounding box (origin top left) of a local rectangle under a map.</summary>
    internal static Rect ScreenBounds(Affine2D m, Rect r)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in (ReadOnlySpan<Vector2>)[new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin)])
        {
            var q = m.Apply(p);
            var y = ScreenHeight - q.Y;
            x0 = MathF.Min(x0, q.X);
            x1 = MathF.Max(x1, q.X);
            y0 = MathF.Min(y0, y);
            y1 = MathF.Max(y1, y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Min(a.xMax, b.xMax);
        var y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // Scratch lists of the layout run, filled per object and emptied again; a run started from a layout callback
    // finds them in use and takes new ones.
    private static readonly List<ILayoutElement> LayoutElements = new();
    private static readonly List<ILayoutController> LayoutControllers = new();

    private static void RunLayout(CanvasState state)
    {
        var rects = state.Rects;
        for (var i = rects.Count - 1; i >= 0; i--) CalculateInputs(rects[i], horizontal: true);
        foreach (var r in rects) RunControllers(r, horizontal: true);
        for (var i = rects.Count - 1; i >= 0; i--) CalculateInputs(rects[i], horizontal: false);
        foreach (var r in rects) RunControllers(r, horizontal: false);
    }

    private static void CalculateInputs(RectTransform r, bool horizontal)
    {
        var elements = LayoutElements.Count == 0 ? LayoutElements : new List<ILayoutElement>();
        r.gameObject.CollectComponents(elements);
        try
        {
            foreach (var e in elements)
            {
                if (!IsOn(e)) continue;
                try
                {
                    if (horizontal) e.CalculateLayoutInputHorizontal();
                    else e.CalculateLayoutInputVertical();
                }
                catch (Exception ex) { Engine.Report(ex); }
            }
        }
        finally
        {
            elements.Clear();
        }
    }

    private static void RunControllers(RectTransform r, bool horizontal)
    {
        var controllers = LayoutControllers.Count == 0 ? LayoutControllers : new List<ILayoutController>();
        r.gameObject.CollectComponents(controllers);
        try
        {
            foreach (var c in controllers)
                if (c is ILayoutSelfController && IsOn(c)) SetLayout(c, horizontal);
            foreach (var c in controllers)
                if (c is not ILayoutSelfController && IsOn(c)) SetLayout(c, horizontal);
        }
        finally
        {
            controllers.Clear();
        }
    }

    private static void SetLayout(ILayoutController c, bool horizontal)
    {
        try
        {
            if (horizontal) c.SetLayoutHorizontal();
            else c.SetLayoutVertical();
        }
        catch (Exception e) { Engine.Report(e); }
    }

    private static bool IsOn(object component) => component is not Behaviour b || b.enabled;

    /// <summary>Phase 2: a UI pass, then the frame's pointer events.</summary>
    internal static void ProcessPointer()
    {
        Update();
        EventSystem.current.Process(Engine.Input);
    }

    /// <summary>Phase 12: a UI pass, then every root canvas's graphics into the draw list.</summary>
    internal static void Draw(DrawList list)
    {
        Update();
        var e = Emitter;
        e.BeginDraw();
        e.List = list;
        e.ScreenWidth = list.ScreenWidth;
        e.ScreenHeight = list.ScreenHeight;
        var roots = RentRootCanvases();
        try
        {
            foreach (var c in roots)
            {
                if (!States.TryGetValue(c, out var state)) continue;
                foreach (var n in state.Nodes)
                {
                    if (n.Alpha <= 0f) continue;
                    e.Matrix = n.Matrix;
                    e.GroupAlpha = n.Alpha;
                    e.Clip = n.Clip;
                    try { n.Graphic.Emit(e); }
                    catch (Exception ex) { Engine.Report(ex); }
                }
            }
        }
        finally
        {
            ReturnRootCanvases(roots);
        }
    }

    /// <summary>Every graphic under a screen point (pixels, origin bottom left) that takes raycasts, topmost first: root
    /// canvases from the highest sorting order, graphics from the last drawn.</summary>
    internal static void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var roots = RentRootCanvases();
        try { Raycast(screenPoint, results, roots); }
        finally { ReturnRootCanvases(roots); }
    }

    private static void Raycast(Vector2 screenPoint, List<RaycastResult> results, List<Canvas> roots)
    {
        var windowPoint = new Vector2(screenPoint.X, ScreenHeight - screenPoint.Y);
        for (var ci = roots.Count - 1; ci >= 0; ci--)
        {
            if (!States.TryGetValue(roots[ci], out var state)) continue;
            for (var i = state.Nodes.Count - 1; i >= 0; i--)
            {
                var n = state.Nodes[i];
                if (!n.Raycastable || !n.Graphic.raycastTarget) continue;
                if (n.Clip is { } clip && !clip.Contains(windowPoint)) continue;
                if (!n.Matrix.TryInvert(out var inv)) continue;
                if (!n.Graphic.HitLocal(inv.Apply(screenPoint))) continue;
                results.Add(new RaycastResult
                {
                    gameObject = n.Graphic.gameObject,
                    graphic = n.Graphic,
                    sortingOrder = roots[ci].sortingOrder,
                    depth = n.Depth,
                    screenPosition = screenPoint,
                });
            }
        }
    }
}
