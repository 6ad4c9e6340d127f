using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Platform.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

/// <summary>
/// A screen-space surface for UI. A canvas with no canvas above it is a root canvas: it covers the window (or, with a
/// <see cref="worldCamera"/> in <see cref="RenderMode.ScreenSpaceCamera"/>, that camera's viewport), its size in canvas
/// units is the covered pixels divided by <see cref="scaleFactor"/>, and root canvases draw after every camera in
/// ascending <see cref="sortingOrder"/> (then creation order); pointer events try them in the reverse order. A canvas
/// inside another draws as part of it, but its graphics answer to its own <see cref="GraphicRaycaster"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;

    public Canvas()
    {
        rectTransform = UiSystem.EnsureRect(gameObject);
    }

    public RectTransform rectTransform { get; }

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>In <see cref="RenderMode.ScreenSpaceCamera"/>, the canvas covers this camera's viewport.</summary>
    public Camera? worldCamera { get; set; }

    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>Screen pixels per canvas unit: set by the <see cref="CanvasScaler"/> of a root canvas, else 1.</summary>
    public float scaleFactor { get; internal set; } = 1f;

    /// <summary>True when no ancestor has a canvas.</summary>
    public bool isRootCanvas => UiSystem.ParentCanvas(this) is null;

    /// <summary>The root canvas this one belongs to (itself when it is one).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (UiSystem.ParentCanvas(c) is { } p) c = p;
            return c;
        }
    }

    /// <summary>The covered area in window pixels (origin bottom left), as of the last UI pass.</summary>
    public Rect pixelRect { get; internal set; }

    /// <summary>Runs the layout and placement pass now, so rectangles read right after changes are current.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Update();

    internal override void OnAttached() => UiSystem.Register(this);
    internal override void OnDetached() => UiSystem.Unregister(this);

    protected override void OnEnable() => UiSystem.MarkLayoutDirty();
    protected override void OnDisable() => UiSystem.MarkLayoutDirty();
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Sets a root canvas's scale factor at every UI pass. With <see cref="ScaleMode.ScaleWithScreenSize"/> (the
/// default) the factor blends, on a logarithmic scale, between width / reference width (match 0) and height /
/// reference height (match 1); <see cref="matchWidthOrHeight"/> may change at any time and takes effect at the next pass.</summary>
public sealed class CanvasScaler : Behaviour
{
    private float _match;

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution { get; set; } = new(1920, 1080);
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; clamped to 0..1.</summary>
    public float matchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>The factor used by <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get; set; } = 1f;

    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The factor for a covered area of <paramref name="size"/> pixels.</summary>
    public float ComputeScale(Vector2 size)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return scaleFactor > 0 ? scaleFactor : 1f;
        if (size.X <= 0 || size.Y <= 0) return 1f;
        var sx = size.X / referenceResolution.X;
        var sy = size.Y / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), _match)),
        };
    }
}

/// <summary>Lets pointer events reach the graphics of its canvas. Switching it off turns that canvas's input off (the
/// graphics still draw); a canvas without one takes no pointer input.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    public GraphicRaycaster()
    {
        UiSystem.EnsureRect(gameObject);
    }
}

/// <summary>
/// Settings for a subtree. Effective values combine the groups from the object up to the first group with
/// <see cref="ignoreParentGroups"/> (inclusive): alphas multiply, <see cref="interactable"/> and
/// <see cref="blocksRaycasts"/> hold only when every group allows. Raycasts pass through graphics whose groups do not
/// block; widgets under a non-interactable group refuse input. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private bool _blocksRaycasts = true, _ignoreParentGroups;

    public CanvasGroup()
    {
        UiSystem.EnsureRect(gameObject);
    }

    /// <summary>0..1 (clamped).</summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            transform.MarkUiChanged();
        }
    }

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            _blocksRaycasts = value;
            transform.MarkUiChanged();
        }
    }

    public bool ignoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            _ignoreParentGroups = value;
            transform.MarkUiChanged();
        }
    }

    /// <summary>Effective (alpha, interactable, blocksRaycasts) for an object, from the groups on it and above it.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Effective(GameObject go)
    {
        var alpha = 1f;
        var interactable = true;
        var blocks = true;
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var stop = false;
            foreach (var c in t.gameObject.Components)
            {
                if (c is not CanvasGroup { enabled: true } g) continue;
                alpha *= g._alpha;
                interactable &= g.interactable;
                blocks &= g.blocksRaycasts;
                stop |= g.ignoreParentGroups;
            }
            if (stop) break;
        }
        return (alpha, interactable, blocks);
    }
}
