/*
 * Keeps a number within a range, draws it through the anchors of a fill and a handle, and turns
 * pointer positions back into that number. Changes to the value or its limits go through Set,
 * which limits, rounds, stores, redraws and then notifies. Pointer input takes the same route:
 * UpdateDrag converts the position to a fraction and assigns normalizedValue. A press must come
 * before dragging, because it decides the _grabOffset that later moves subtract.
 */
using System.Numerics;

namespace Zimo.Platform.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (rounded to whole numbers with
/// <see cref="wholeNumbers"/>), shown by stretching <see cref="fillRect"/> and moving <see cref="handleRect"/> along
/// their parents. A press on the handle grabs it where it was pressed; a press elsewhere jumps the value there; dragging
/// follows the pointer from the first pixel. <see cref="onValueChanged"/> runs when the value changes.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min, _max = 1f, _value;
    private bool _whole;
    private RectTransform? _fill, _handle;
    private Direction _direction;
    /// <summary>
    /// Distance from the handle's centre to the point where it was grabbed, or zero when the press
    /// landed elsewhere.
    /// </summary>
    private Vector2 _grabOffset;

    public UiEvent<float> onValueChanged { get; } = new();

    public RectTransform? fillRect
    {
        get => _fill;
        set
        {
            _fill = value;
            UpdateVisuals();
        }
    }

    public RectTransform? handleRect
    {
        get => _handle;
        set
        {
            _handle = value;
            UpdateVisuals();
        }
    }

    public Direction direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float minValue
    {
        get => _min;
        set
        {
            _min = value;
            // Passing the stored value through Set again pulls it into the new range, and
            // listeners hear of it only if it moved.
            Set(_value, true);
        }
    }

    public float maxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    public bool wholeNumbers
    {
        get => _whole;
        set
        {
            _whole = value;
            Set(_value, true);
        }
    }

    public float value
    {
        get => _whole ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range (0 for an empty range).</summary>
    public float normalizedValue
    {
        // Also works when the minimum exceeds the maximum: from 10 down to 0, a value of 7 gives
        // -3 / -10 = 0.3.
        get => _max == _min ? 0f : Math.Clamp((value - _min) / (_max - _min), 0f, 1f);
        set => this.value = float.Lerp(_min, _max, Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float v, bool notify)
    {
        // Ordering the limits lets minValue exceed maxValue; Math.Clamp throws if its lower bound
        // is the larger.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        // Math.Clamp lets NaN through, and NaN never equals the stored value, so it is replaced
        // first.
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        if (v == _value)
        {
            // The value can stay put while the range changes: 5 in 0..10 fills half, but in 0..20
            // only a quarter, so the visuals are still redrawn.
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        // Comes last so that listeners read the new value and see updated visuals.
        if (notify) onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Limits the value and redraws on enabling without raising the event.
        Set(_value, false);
    }

    /// <summary>
    /// Places both parts by anchors, so they follow their parents' size. At 0.25 the fill spans
    /// 0..0.25 and the handle sits at 0.25; reversed, they become 0.75..1 and 0.75. Across the axis
    /// the anchors stay at 0 and 1.
    /// </summary>
    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var axis = Axis;
        if (_fill is not null)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            if (Reversed) SetAxis(ref aMin, axis, 1f - n);
            else SetAxis(ref aMax, axis, n);
            _fill.anchorMin = aMin;
            _fill.anchorMax = aMax;
        }
        if (_handle is not null)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            var p = Reversed ? 1f - n : n;
            SetAxis(ref aMin, axis, p);
            SetAxis(ref aMax, axis, p);
            _handle.anchorMin = aMin;
            _handle.anchorMax = aMax;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    /// <summary>
    /// The handle's parent comes first because the handle travels along it; with neither part set
    /// this is null and dragging does nothing.
    /// </summary>
    private RectTransform? ClickRect => _handle?.parentRect ?? _fill?.parentRect;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        // Cleared on each accepted press so an earlier grab does not shift a jump.
        _grabOffset = Vector2.Zero;
        if (_handle is not null && RectTransformUtility.RectangleContainsScreenPoint(_handle, eventData.pointerPressRaycast.screenPosition))
        {
            // Remembering the offset keeps the handle from jumping its centre to the pointer; the
            // value stays unchanged until a drag arrives.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_handle, eventData.pointerPressRaycast.screenPosition, null, out var local))
                _grabOffset = local - _handle.rect.center;
        }
        else UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var area = ClickRect;
        if (area is null) return;
        var r = area.rect;
        var axis = Axis;
        var length = axis == 0 ? r.width : r.height;
        // A collapsed area has no positions to map and would divide by zero.
        if (length <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, null, out var local)) return;
        // Measures from the area's low corner instead of its pivot. With a width of 200, r.x of
        // -100, a pointer at 20 and a grab offset of 5, the result is 115, so t is 0.575, or 0.425
        // when reversed.
        local -= new Vector2(r.x, r.y) + _grabOffset;
        var t = Math.Clamp((axis == 0 ? local.X : local.Y) / length, 0f, 1f);
        normalizedValue = Reversed ? 1f - t : t;
    }
}
