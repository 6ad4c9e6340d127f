/*
 * Moves a content rectangle under a view rectangle in response to drags, wheel steps, leftover
 * speed and assigned normalized positions. The drag and wheel handlers move the content straight
 * away, while LateUpdate springs it back or lets it glide, measures drag speed and raises
 * onValueChanged. Bounds are cached in _view and _content, so UpdateBounds has to run before
 * CalculateOffset or the normalized maths, and again once the content has moved. While _dragging
 * is set, LateUpdate measures _velocity instead of applying it, which lets the content carry on at
 * the pointer's pace after release.
 */
using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Platform.UI;

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> (its own rectangle when unset) by dragging and by the
/// mouse wheel. Bounds are the content's rectangle in the viewport's space after layout, grown to the viewport's size
/// when smaller (so short content rests at its pivot's side). With <see cref="MovementType.Elastic"/> content dragged
/// past its bounds stretches with resistance and springs back (over <see cref="elasticity"/> seconds);
/// <see cref="MovementType.Clamped"/> stops it at the bounds. Released with speed, it glides on
/// (<see cref="inertia"/>), slowing by <see cref="decelerationRate"/> per second. Motion runs in LateUpdate on the
/// unscaled clock. <see cref="normalizedPosition"/> is 0 at the left/bottom and 1 at the right/top.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    /// <summary>
    /// _pointerStart is in the viewport's space and _contentStart is an anchored position, both
    /// taken when a drag begins. _velocity is in anchored units per second.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _velocity, _prevPosition;
    private (Vector2 Min, Vector2 Max) _view, _content, _prevView, _prevContent;
    /// <summary>
    /// _scrolling lasts from a wheel event to the end of the next LateUpdate and softens the spring
    /// meanwhile. _hasPrev is false until a first snapshot exists to compare with.
    /// </summary>
    private bool _dragging, _scrolling, _hasPrev;

    public ScrollRect()
    {
        UiSystem.EnsureRect(gameObject);
    }

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 60f;
    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public UiEvent<Vector2> onValueChanged { get; } = new();

    private RectTransform ViewRect => viewport ?? GetComponent<RectTransform>()!;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>Stops any glide.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Measures how far the view's low edge lies above the content's low edge, as a share of the
    /// hidden length. With a view 100 long, content 300 long and edges 50 apart, that is 50 / 200 =
    /// 0.25. The result leaves 0..1 while the content is stretched past its bounds.
    /// </summary>
    private float GetNormalized(int axis)
    {
        UpdateBounds(true);
        var viewMin = Axis(_view.Min, axis);
        var contentMin = Axis(_content.Min, axis);
        var hidden = Axis(_content.Max - _content.Min, axis) - Axis(_view.Max - _view.Min, axis);
        // Nothing is hidden, so dividing would blow up; the answer is 1 or 0 by which side the
        // content is displaced to.
        if (hidden <= 0.0001f) return viewMin > contentMin + 0.001f ? 1f : 0f;
        return (viewMin - contentMin) / hidden;
    }

    /// <summary>
    /// Inverts GetNormalized: finds where the content's low edge must lie and shifts the anchored
    /// position by the difference. The value is not clamped, and the horizontal and vertical flags
    /// are not consulted.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds(true);
        var hidden = Axis(_content.Max - _content.Min, axis) - Axis(_view.Max - _view.Min, axis);
        var targetMin = Axis(_view.Min, axis) - value * hidden;
        var delta = targetMin - Axis(_content.Min, axis);
        // A shift this small counts as already there, which also leaves any glide on this axis
        // running.
        if (MathF.Abs(delta) <= 0.01f) return;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += delta;
        else p.Y += delta;
        content.anchoredPosition = p;
        // Speed on this axis is dropped so that the next LateUpdate does not carry the content
        // away from the position just set.
        if (axis == 0) _velocity.X = 0;
        else _velocity.Y = 0;
        UpdateBounds(false);
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        UpdateBounds(true);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, null, out _pointerStart);
        // OnDrag adds the pointer's whole travel to this fixed start rather than summing steps, so
        // clamping and resistance do not accumulate error and the content meets the pointer again
        // on the way back.
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !isActiveAndEnabled || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, null, out var local)) return;
        UpdateBounds(false);
        var position = _contentStart + (local - _pointerStart);
        // The offset is what would bring the proposed position back within bounds; adding it
        // clamps the position, and Elastic then gives back a reduced part of the overshoot.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Pulled 50 too far right in a view 100 wide, offset.X is -50 and RubberDelta about
            // -21.6, so the content rests about 21.6 past its edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _view.Max.X - _view.Min.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _view.Max.Y - _view.Min.Y);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// _velocity is kept, since LateUpdate takes it over as the glide once _dragging is false.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        UpdateBounds(true);
        var delta = eventData.scrollDelta;
        // Flips the vertical direction: a scroll delta of +1 at a sensitivity of 60 lowers the
        // content by 60, which brings what lies above into view.
        delta.Y *= -1;
        if (vertical && !horizontal)
        {
            // With one axis enabled, the stronger wheel direction drives it, so a sideways wheel
            // still scrolls a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (eventData.IsScrolling()) _scrolling = true;
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Only Clamped is limited here; Elastic content may overshoot and is pulled back by
        // LateUpdate.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentPosition(position);
    }

    /// <summary>
    /// Runs the frame in a fixed order: refresh bounds, spring or glide, measure drag speed, then
    /// compare with the last snapshot. Measuring must come before the snapshot, which overwrites
    /// _prevPosition.
    /// </summary>
    protected override void LateUpdate()
    {
        if (content is null) return;
        UpdateBounds(true);
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0 && !_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var pos = Axis(position, axis);
                var speed = Axis(_velocity, axis);
                var off = Axis(offset, axis);
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // Tripling the time after a wheel step weakens the spring, so it does not
                    // immediately cancel the step.
                    var smooth = elasticity * (_scrolling ? 3f : 1f);
                    pos = SmoothDamp(pos, pos + off, ref speed, smooth, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 falls to about 818 after 0.1 s and to 135 after a
                    // full second.
                    speed *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    pos += speed * dt;
                }
                else speed = 0;
                if (axis == 0)
                {
                    position.X = pos;
                    _velocity.X = speed;
                }
                else
                {
                    position.Y = pos;
                    _velocity.Y = speed;
                }
            }
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
            // Blends in a share of the newest speed, about a sixth at 60 frames per second, to
            // smooth out jitter. Holding the pointer still lets the speed fade, so a release after
            // a pause barely glides.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10));
        }
        // Comparing bounds as well as position also catches resizes and moves made by other code.
        // The first pass only records. The snapshot is taken after the listeners run, so content
        // they move does not raise the event again next frame.
        if (!_hasPrev || _view != _prevView || _content != _prevContent || content.anchoredPosition != _prevPosition)
        {
            if (_hasPrev) onValueChanged.Invoke(normalizedPosition);
            _prevView = _view;
            _prevContent = _content;
            _prevPosition = content.anchoredPosition;
            _hasPrev = true;
        }
        _scrolling = false;
    }

    /// <summary>
    /// Shared by drag, wheel and glide: a disabled axis keeps its current coordinate, and the
    /// bounds are refreshed after a real move so later offset checks see the new place.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (content is null) return;
        var current = content.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return;
        content.anchoredPosition = position;
        UpdateBounds(false);
    }

    /// <summary>
    /// Returns the shift that would bring the content back over the view after moving by delta, or
    /// zero if it still covers it. With a view of 0..100 and content of 0..300, a delta of +20
    /// leaves a gap at the low edge and gives -20. UpdateBounds makes the content at least
    /// view-sized, so an axis has a gap at one end at most, apart from rounding.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _content.Min + delta;
        var max = _content.Max + delta;
        if (horizontal)
        {
            var minOffset = _view.Min.X - min.X;
            var maxOffset = _view.Max.X - max.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            var minOffset = _view.Min.Y - min.Y;
            var maxOffset = _view.Max.Y - max.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Grows with the overshoot but stays below viewSize, keeping its sign. An empty view gives 0,
    /// which avoids dividing by zero.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Steps a critically damped spring towards target, updating velocity in place; exp
    /// approximates e^-x. From 20 towards 0 at rest, with smoothTime 0.1 and dt 0.02, it returns
    /// about 18.8 and a velocity near -107. dt must be above zero, which LateUpdate checks.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps omega finite when elasticity is 0.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side; it then lands exactly
        // there with zero velocity instead of oscillating.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    /// <summary>Reads the view and content bounds in the viewport's space (after the layout when asked).</summary>
    private void UpdateBounds(bool layout)
    {
        // Callers that have just moved the content pass false, as they laid out earlier and only
        // need the rectangles read again.
        if (layout) UiSystem.EnsureLayout();
        var view = ViewRect;
        var vr = view.rect;
        _view = (new Vector2(vr.xMin, vr.yMin), new Vector2(vr.xMax, vr.yMax));
        if (content is null)
        {
            _content = _view;
            return;
        }
        var m = UiSystem.LocalToAncestor(content, view);
        var cr = content.rect;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // All four corners are mapped because a rotated or flipped content can have its extremes
        // at any of them.
        foreach (var p in (ReadOnlySpan<Vector2>)[new(cr.xMin, cr.yMin), new(cr.xMin, cr.yMax), new(cr.xMax, cr.yMax), new(cr.xMax, cr.yMin)])
        {
            var q = m.Apply(p);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        // Content smaller than the view grows to it around the content's pivot.
        var size = max - min;
        var centre = (min + max) / 2;
        var viewSize = _view.Max - _view.Min;
        var pivot = content.pivot;
        if (viewSize.X > size.X)
        {
            // The pivot picks the edge that stays put: content at 0..40 with pivot 0 in a view 100
            // wide moves its centre from 20 to 50 and becomes 0..100.
            centre.X -= (viewSize.X - size.X) * (pivot.X - 0.5f);
            size.X = viewSize.X;
        }
        if (viewSize.Y > size.Y)
        {
            centre.Y -= (viewSize.Y - size.Y) * (pivot.Y - 0.5f);
            size.Y = viewSize.Y;
        }
        _content = (centre - size / 2, centre + size / 2);
    }
}
