/*
 * Works out sizes and places for UI rectangles, one axis at a time, where axis 0 is width and axis
 * 1 is height. A LayoutGroup collects its children in CalculateLayoutInputHorizontal, and the
 * later steps reuse that list and the totals stored for each axis, so the order is horizontal
 * inputs, horizontal placing, vertical inputs, vertical placing. Groups and ContentSizeFitter read
 * sizes through LayoutUtility, which asks the ILayoutElement components of an object; a group is
 * one itself, so nested groups report what their own children need. Property changes only mark the
 * layout dirty in UiSystem, while ForceRebuildLayoutImmediate also runs the update at once.
 */
using System.Numerics;
using Zimo.Platform.Objects;

namespace Zimo.Platform.UI;

/// <summary>Something with layout sizes. A negative value means "no opinion". During a layout pass the horizontal inputs
/// are calculated children first, then the vertical ones (which may depend on widths just set).</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>
    /// Compared before the value: a higher priority wins even with a smaller size.
    /// </summary>
    int layoutPriority { get; }
}

/// <summary>Sets rectangles during a layout pass, parents before children: widths first, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that drives its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that drives its own rectangle (run before the groups on the same object).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>
/// Lets a component take its object out of the parent group's child list; LayoutUtility.Ignores
/// asks for it.
/// </summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

/// <summary>Overrides the layout sizes of its object (values below 0 are unset) and can take it out of its parent's layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignore;
    /// <summary>
    /// -1 means unset: LayoutUtility skips negative values, so the object's other layout elements
    /// decide that size.
    /// </summary>
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    /// <summary>
    /// Above the fixed 0 of LayoutGroup, so a size set here overrides the one a group on the same
    /// object calculates.
    /// </summary>
    private int _priority = 1;

    public LayoutElement()
    {
        UiSystem.EnsureRect(gameObject);
    }

    public bool ignoreLayout { get => _ignore; set => Set(ref _ignore, value); }
    public float minWidth { get => _minW; set => Set(ref _minW, value); }
    public float minHeight { get => _minH; set => Set(ref _minH, value); }
    public float preferredWidth { get => _prefW; set => Set(ref _prefW, value); }
    public float preferredHeight { get => _prefH; set => Set(ref _prefH, value); }
    public float flexibleWidth { get => _flexW; set => Set(ref _flexW, value); }
    public float flexibleHeight { get => _flexH; set => Set(ref _flexH, value); }
    public int layoutPriority { get => _priority; set => Set(ref _priority, value); }

    /// <summary>
    /// Nothing to calculate: the sizes are the values assigned to the properties.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Marks the layout dirty only on a real change, so assigning the same value again costs no
    /// layout pass.
    /// </summary>
    private static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UiSystem.MarkLayoutDirty();
    }

    /// <summary>
    /// LayoutUtility passes over disabled elements, so switching this one on or off can change
    /// sizes without any property changing.
    /// </summary>
    protected override void OnEnable() => UiSystem.MarkLayoutDirty();
    protected override void OnDisable() => UiSystem.MarkLayoutDirty();
}

/// <summary>Reads the layout sizes of a rectangle from its enabled layout elements: the highest priority with an
/// opinion wins, the largest value among equals; preferred is at least min.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, e => e.minWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, e => e.minHeight, 0);
    /// <summary>
    /// Min and preferred are looked up separately and may come from different components, so the
    /// result is raised to min here: min 120 with preferred 80 gives 120.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, e => e.preferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, e => e.preferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, e => e.flexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, e => e.flexibleHeight, 0);

    /// <summary>
    /// Walks the object's components and returns the winning value, or the fallback when none has
    /// an opinion. Given 50 at priority 0 and 30 at priority 1 the answer is 30; if the second is
    /// -1 it is 50.
    /// </summary>
    private static float Get(RectTransform rect, Func<ILayoutElement, float> property, float fallback)
    {
        var best = fallback;
        var priority = int.MinValue;
        // By index: a property may add components while the walk runs.
        var components = rect.gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Only a Behaviour can be left out for being disabled; an element of another kind
            // takes part regardless.
            if (components[i] is not ILayoutElement e || e is Behaviour { isActiveAndEnabled: false }) continue;
            var v = property(e);
            // Must come before the priority check, or an unset value of high priority would hide a
            // real one below it.
            if (v < 0 || float.IsNaN(v)) continue;
            if (e.layoutPriority > priority)
            {
                priority = e.layoutPriority;
                best = v;
            }
            else if (e.layoutPriority == priority && v > best) best = v;
        }
        return best;
    }

    /// <summary>
    /// One active marker that says true is enough; other markers on the object can't overrule it.
    /// </summary>
    internal static bool Ignores(GameObject go)
    {
        var components = go.Components;
        for (var k = 0; k < components.Count; k++)
            if (components[k] is ILayoutIgnorer i && (i is not Behaviour b || b.isActiveAndEnabled))
                if (i.ignoreLayout) return true;
        return false;
    }
}

/// <summary>Inner margins of a layout group.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    /// <summary>
    /// Plain fields, so changing one in place marks nothing dirty. Assigning a RectOffset to
    /// LayoutGroup.padding does.
    /// </summary>
    public int left, right, top, bottom;
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Base of the layout groups: padding, child alignment, and its own layout sizes from its children. Children
/// are the active child rectangles without an ignore-layout marker, in sibling order.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment;
    /// <summary>
    /// X holds the total for the width and Y the one for the height. The subclasses here include
    /// the padding in min and preferred.
    /// </summary>
    private readonly Vector2[] _totalMin = new Vector2[1], _totalPreferred = new Vector2[1], _totalFlexible = new Vector2[1];
    /// <summary>
    /// Filled in the horizontal input step and reused by the three steps after it, so children
    /// added or hidden in between are not seen until the next pass.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = new();

    protected LayoutGroup()
    {
        rectTransform = UiSystem.EnsureRect(gameObject);
    }

    public RectTransform rectTransform { get; }

    public RectOffset padding
    {
        get => _padding;
        set
        {
            // Null turns into zero margins. There is no equality check, so assigning the same
            // object after changing its fields still triggers a layout.
            _padding = value ?? new RectOffset();
            UiSystem.MarkLayoutDirty();
        }
    }

    public TextAnchor childAlignment
    {
        get => _childAlignment;
        set => SetProperty(ref _childAlignment, value);
    }

    public float minWidth => _totalMin[0].X;
    public float preferredWidth => _totalPreferred[0].X;
    public float flexibleWidth => _totalFlexible[0].X;
    public float minHeight => _totalMin[0].Y;
    public float preferredHeight => _totalPreferred[0].Y;
    public float flexibleHeight => _totalFlexible[0].Y;
    public int layoutPriority => 0;

    /// <summary>
    /// Rebuilds the child list. An override has to call this first, before it reads rectChildren.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var children = transform.Children;
        for (var k = 0; k < children.Count; k++)
        {
            var t = children[k];
            if (!t.gameObject.activeInHierarchy) continue;
            var r = t.gameObject.GetComponent<RectTransform>();
            if (r is null || LayoutUtility.Ignores(t.gameObject)) continue;
            rectChildren.Add(r);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin[0].X : _totalMin[0].Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred[0].X : _totalPreferred[0].Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible[0].X : _totalFlexible[0].Y;

    /// <summary>
    /// Stores the totals of one axis. The size properties report them to the parent, and
    /// GetTotalMinSize and its siblings hand them back to the placing step.
    /// </summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin[0].X = totalMin;
            _totalPreferred[0].X = totalPreferred;
            _totalFlexible[0].X = totalFlexible;
        }
        else
        {
            _totalMin[0].Y = totalMin;
            _totalPreferred[0].Y = totalPreferred;
            _totalFlexible[0].Y = totalFlexible;
        }
    }

    /// <summary>0, 0.5 or 1: where leftover space goes along an axis.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Offset from the near edge (left or top) of a block of <paramref name="requiredSpaceWithoutPadding"/>.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        var available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        // With width 300, margins 10 and 20 and a block of 200, the surplus is 70, so a centred
        // block starts at 10 + 35 = 45. A block that is too large gives a negative surplus, and
        // the overflow is split by the same alignment.
        var surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>
    /// Places a child at a distance from the near edge. Callers leave the size out when the child
    /// keeps its own.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float? size = null) =>
        rect.DriveAlongAxis(axis, pos, size);

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UiSystem.MarkLayoutDirty();
    }

    protected override void OnEnable() => UiSystem.MarkLayoutDirty();
    protected override void OnDisable() => UiSystem.MarkLayoutDirty();
}

/// <summary>Lays children in a row or a column: with child control they get sizes between their min and preferred
/// sizes (by how much room there is) plus a share of the surplus by flexible size (force-expand makes every flexible
/// size at least 1); without it they keep their sizes and are only placed.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _expandW = true, _expandH = true, _controlW = true, _controlH = true;

    public float spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public bool childForceExpandWidth { get => _expandW; set => SetProperty(ref _expandW, value); }
    public bool childForceExpandHeight { get => _expandH; set => SetProperty(ref _expandH, value); }
    public bool childControlWidth { get => _controlW; set => SetProperty(ref _controlW, value); }
    public bool childControlHeight { get => _controlH; set => SetProperty(ref _controlH, value); }

    /// <summary>
    /// Sums up the children's sizes for one axis and stores the group's totals;
    /// SetChildrenAlongAxis later reads them for the same axis.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        var controlSize = axis == 0 ? _controlW : _controlH;
        var forceExpand = axis == 0 ? _expandW : _expandH;
        var totalMin = combinedPadding;
        var totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // True when the axis runs across the line of children: the height of a row or the width of
        // a column. Across, the largest child decides; along, the sizes add up.
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after every child, one more than there are gaps. Padding 10,
        // children of 50 and 70 and spacing 5 give 140, and 135 after this step. The count check
        // keeps an empty group at its padding.
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Places the children along one axis. CalcAlongAxis must have run for that axis first, and the
    /// group's own rectangle must already have its size.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        var controlSize = axis == 0 ? _controlW : _controlH;
        var forceExpand = axis == 0 ? _expandW : _expandH;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            var inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            foreach (var child in rectChildren)
            {
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // Fills the inner room if the child is flexible, otherwise stops at preferred, and
                // never goes below min. With size 100 and padding 20, a child of min 20 and
                // preferred 50 gets 50, or 80 if flexible. The upper bound is raised to min
                // because Math.Clamp throws when the bounds cross.
                var required = Math.Clamp(inner, min, MathF.Max(min, flexible > 0 ? size : preferred));
                var start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    var own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                    // The child keeps its size, so the alignment places it inside the slot it
                    // would have filled.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        var itemFlexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With no flexible child the surplus stays empty and the whole block is aligned.
            // GetStartOffset adds the padding itself, so it is taken off the total here.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        var minMaxLerp = 0f;
        var range = GetTotalPreferredSize(axis) - GetTotalMinSize(axis);
        // How far each child goes from min towards preferred. A size of 150 between a total min of
        // 100 and preferred of 200 gives 0.5. Below the total min it is 0, so children keep their
        // min and overflow; from the total preferred up it is 1.
        if (range > 0) minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / range, 0f, 1f);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            // The two parts don't overlap: the multiplier is above 0 only when the size exceeds
            // the total preferred, where every child already has its preferred size.
            var childSize = float.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                var own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not by the child's own size, so children that keep their sizes
            // still stand in evenly calculated slots.
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            // An uncontrolled child asks for exactly the size it has, so its slot can't shrink
            // below it.
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slots take a share of the surplus while the
        // children only move within them.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>
/// A row: widths add up and the tallest child decides the height. The false passed to the shared
/// methods selects this.
/// </summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Fills rectChildren, which the next call goes through; in the other order it would total
        // the children of the previous pass.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>
    /// Reuses the list from the horizontal step. It runs after widths are set, so children whose
    /// height depends on their width report a current one.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// A column: heights add up and the widest child decides the width. The true passed to the shared
/// methods selects this.
/// </summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Lays children in cells of <see cref="cellSize"/>, filling rows (or columns) from a corner; the count per
/// row comes from the constraint or, when flexible, from how many cells fit the width.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numeric order matters: SetCellsAlongAxis takes right from the value % 2 and lower from
    /// the value / 2.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    private Vector2 _cellSize = new(100, 100), _spacing;
    private Corner _startCorner;
    private Axis _startAxis;
    private Constraint _constraint;
    private int _constraintCount = 2;

    public Vector2 cellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }
    public Vector2 spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public Corner startCorner { get => _startCorner; set => SetProperty(ref _startCorner, value); }
    public Axis startAxis { get => _startAxis; set => SetProperty(ref _startAxis, value); }
    public Constraint constraint { get => _constraint; set => SetProperty(ref _constraint, value); }
    /// <summary>
    /// Kept at 1 or more because the passes divide by it.
    /// </summary>
    public int constraintCount { get => _constraintCount; set => SetProperty(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var n = rectChildren.Count;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                // Columns needed to hold n children in the fixed number of rows: 7 in 3 rows make
                // 3. The small subtraction keeps a rounding error in an exact division from adding
                // a column: 6 in 3 stays 2.
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            default:
                // A flexible grid can shrink to one column and prefers a roughly square shape: 10
                // children give the root 3.16, so 4 columns.
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        // Each column counts a cell and a gap, and the last gap is taken off: four columns of 100
        // with spacing 10 need 110 * 4 - 10 = 430, plus padding. The flexible size -1 means no
        // opinion.
        SetLayoutInputForAxis(
            padding.horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            padding.horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = rectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // Depends on the group's current width, so the horizontal placing has to be done
                // before. With 10 children and 4 cells to a row it gives 3 rows.
                minRows = (int)MathF.Ceiling(n / (float)Math.Max(1, CellsThatFit(0)));
                break;
        }
        var minSpace = padding.vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        // Min and preferred height are the same, since the column count is settled by now.
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private int CellsThatFit(int axis)
    {
        var size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        var cell = axis == 0 ? _cellSize.X + _spacing.X : _cellSize.Y + _spacing.Y;
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        var sp = axis == 0 ? _spacing.X : _spacing.Y;
        // A cell and gap that add up to nothing or less would fit without end, and zero can't be
        // divided by. Callers bring the large count down by clamping.
        if (cell <= 0) return int.MaxValue;
        // One gap is added to the size because the last cell needs none after it: 430 wide with a
        // step of 110 gives (430 + 10) / 110 = 4. The 0.001 absorbs rounding, and a grid too
        // narrow for one cell still gets one.
        return Math.Max(1, (int)MathF.Floor((size - pad + sp + 0.001f) / cell));
    }

    private void SetCellsAlongAxis(int axis)
    {
        var n = rectChildren.Count;
        if (axis == 0)
        {
            // Sizes only; positions need both axes and are set with the vertical pass.
            foreach (var child in rectChildren) child.DriveCell(_cellSize);
            return;
        }
        // The clamps below use n as their upper bound and would throw if it were 0.
        if (n == 0) return;
        int cellCountX, cellCountY;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                cellCountX = _constraintCount;
                // Whole-number division rounded up: 7 children in 3 columns give 2 full rows and
                // one more for the rest.
                cellCountY = n > cellCountX ? n / cellCountX + (n % cellCountX > 0 ? 1 : 0) : 1;
                break;
            case Constraint.FixedRowCount:
                cellCountY = _constraintCount;
                cellCountX = n > cellCountY ? n / cellCountY + (n % cellCountY > 0 ? 1 : 0) : 1;
                break;
            default:
                cellCountX = CellsThatFit(0);
                cellCountY = CellsThatFit(1);
                break;
        }
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Counts only the cells in use, so the alignment works on the visible block: 3
            // children where 5 would fit make a block 3 wide.
            actualX = Math.Clamp(cellCountX, 1, n);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, n);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        // Top left of the used block, with padding and child alignment included.
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int px, py;
            // The main axis fills first. With 3 cells on it, child 5 goes to column 2 of row 1
            // when filling rows, and to column 1 of row 2 when filling columns.
            if (_startAxis == Axis.Horizontal)
            {
                px = i % cellsPerMainAxis;
                py = i / cellsPerMainAxis;
            }
            else
            {
                px = i / cellsPerMainAxis;
                py = i % cellsPerMainAxis;
            }
            // Starting from the right or the bottom mirrors the index within the used block: with
            // 3 columns, 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            // The horizontal position is written during the vertical pass as well, because the
            // column of a child can depend on how many rows fit.
            SetChildAlongAxis(rectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to its layout sizes (min or preferred) along the axes asked.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode _h, _v;

    /// <summary>
    /// Makes sure the object has a RectTransform, which Fit relies on when it fetches one without a
    /// null check.
    /// </summary>
    public ContentSizeFitter()
    {
        UiSystem.EnsureRect(gameObject);
    }

    /// <summary>
    /// Marks the layout dirty on every assignment, even if the mode stays the same.
    /// </summary>
    public FitMode horizontalFit { get => _h; set { _h = value; UiSystem.MarkLayoutDirty(); } }
    public FitMode verticalFit { get => _v; set { _v = value; UiSystem.MarkLayoutDirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _h);
    public void SetLayoutVertical() => Fit(1, _v);

    /// <summary>
    /// Sets the object's own size from what its layout elements ask for, such as the totals of a
    /// group on the same object. Those inputs must be calculated for the axis before this runs.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        // Leaves the axis alone, so its size can come from elsewhere, such as a parent group.
        if (mode == FitMode.Unconstrained) return;
        var rect = GetComponent<RectTransform>()!;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.DriveSize(axis, size);
    }

    protected override void OnEnable() => UiSystem.MarkLayoutDirty();
    protected override void OnDisable() => UiSystem.MarkLayoutDirty();
}

/// <summary>Layout passes on demand.</summary>
public static class LayoutRebuilder
{
    /// <summary>Runs the layout now (and places everything), so sizes read right after a change are current.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        // Marking comes first so that the update finds the layout out of date. The mark names no
        // rectangle, so the work is not limited to layoutRoot.
        UiSystem.MarkLayoutDirty();
        UiSystem.Update();
    }

    /// <summary>Marks the layout for the next UI pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => UiSystem.MarkLayoutDirty();
}
