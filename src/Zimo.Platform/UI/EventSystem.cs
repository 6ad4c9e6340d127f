using System.Numerics;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Platform.UI;

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
/// <summary>Sent every frame (phase 2, after the pointer events) to the selected object.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }

public class BaseEventData
{
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    public GameObject? selectedObject => EventSystem.current.currentSelectedGameObject;
    /// <summary>The device snapshot of the frame the event belongs to.</summary>
    public DeviceSnapshot input => Timing.Engine.Input;
}

/// <summary>One hit of a pointer raycast.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public int sortingOrder;
    /// <summary>Drawing position within the canvas (larger is drawn later).</summary>
    public int depth;
    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 screenPosition;
    public readonly bool isValid => gameObject is not null;
}

/// <summary>The pointer's state as handlers see it. Positions are screen pixels with the origin at the bottom left
/// (as <c>Camera.WorldToScreenPoint</c>), y up.</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left, Right, Middle }

    public int pointerId { get; set; } = -1;
    public InputButton button { get; set; }
    public Vector2 position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public GameObject? pointerEnter { get; set; }
    /// <summary>The object that took the press (its down handler, or else its click handler).</summary>
    public GameObject? pointerPress { get; set; }
    public GameObject? rawPointerPress { get; set; }
    public GameObject? lastPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    public readonly List<GameObject> hovered = new();
    public bool eligibleForClick { get; set; }
    public bool dragging { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public int clickCount { get; set; }
    public float clickTime { get; set; }

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;
}

/// <summary>Sends events to the handler components of an object. A handler receives an event when it is an enabled
/// behaviour on an active object (or any other component); handlers of one object in component order.</summary>
public static class ExecuteEvents
{
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var any = false;
        foreach (var c in target.GetComponents<T>())
        {
            if (!Receives(c)) continue;
            any = true;
            try { functor(c, data); }
            catch (Exception e) { Engine.Report(e); }
        }
        return any;
    }

    /// <summary>Executes on the first object from <paramref name="root"/> upwards that handles T; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        var go = GetEventHandler<T>(root);
        if (go is not null) Execute(go, data, functor);
        return go;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with a receiving handler of T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.transform; t is not null; t = t.parent)
            foreach (var c in t.gameObject.GetComponents<T>())
                if (Receives(c)) return t.gameObject;
        return null;
    }

    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go is null) return false;
        foreach (var c in go.GetComponents<T>())
            if (Receives(c)) return true;
        return false;
    }

    private static bool Receives(object handler) => handler switch
    {
        Behaviour b => b.enabled && b.gameObject.activeInHierarchy && !b.IsDestroyed,
        Component c => c.gameObject.activeInHierarchy && !c.IsDestroyed,
        _ => true,
    };

    internal static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    internal static readonly Action<IPointerExitHandler, BaseEventData> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    internal static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    internal static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    internal static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    internal static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    internal static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    internal static readonly Action<IDragHandler, BaseEventData> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    internal static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    internal static readonly Action<IDropHandler, BaseEventData> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    internal static readonly Action<IScrollHandler, BaseEventData> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    internal static readonly Action<ISelectHandler, BaseEventData> selectHandler = (h, d) => h.OnSelect(d);
    internal static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = (h, d) => h.OnDeselect(d);
    internal static readonly Action<IUpdateSelectedHandler, BaseEventData> updateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
}

/// <summary>
/// Turns the mouse of the frame's device snapshot into pointer events, in phase 2 after the UI pass, in this order:
/// press (enter/exit for the pressed position first; deselect when the press lands outside the selected object's handler; pointer down, or the click handler,
/// takes the press; the drag handler gets initialize-potential-drag), release (pointer up to the pressed object; click
/// when the click handler under the pointer is the pressed object and no drag took over; drop and end-drag; hover
/// refreshed), enter/exit (deepest first, up to the common ancestor), drag (begins once the pointer moved
/// <see cref="pixelDragThreshold"/> pixels from the press; a drag by another object cancels the press: pointer up, no
/// click), the wheel to the first scroll handler above the pointer, then update-selected to the selected object.
/// A press and release in the same frame are handled in that order.
/// </summary>
public sealed class EventSystem
{
    private static EventSystem _current = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly PointerEventData _pointer = new();
    private readonly BaseEventData _base = new();
    private bool _hasPosition;
    private bool _selecting;

    /// <summary>The event system of the world (one; replaced on each engine reset).</summary>
    public static EventSystem current => _current;

    internal static void ResetCurrent() => _current = new EventSystem();

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    public float doubleClickTime { get; set; } = 0.3f;

    public GameObject? currentSelectedGameObject { get; private set; }

    /// <summary>The pointer's data after the last processed frame.</summary>
    public PointerEventData pointer => _pointer;

    /// <summary>True when the pointer is over a graphic that takes raycasts (as of this frame's processing).</summary>
    public bool IsPointerOverGameObject() => _pointer.pointerCurrentRaycast.isValid;

    /// <summary>Selects an object (deselect to the old one, select to the new one); null clears the selection. A
    /// selection made from inside a select or deselect handler is ignored.</summary>
    public void SetSelectedGameObject(GameObject? selected)
    {
        if (_selecting || selected == currentSelectedGameObject) return;
        _selecting = true;
        try
        {
            _base.Reset();
            ExecuteEvents.Execute(currentSelectedGameObject, _base, ExecuteEvents.deselectHandler);
            currentSelectedGameObject = selected;
            _base.Reset();
            ExecuteEvents.Execute(selected, _base, ExecuteEvents.selectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every raycast hit under a screen point (origin bottom left), topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => UiSystem.Raycast(screenPoint, results);

    internal void Process(DeviceSnapshot input)
    {
        if (currentSelectedGameObject is { } sel && (sel.IsDestroyed || !sel.activeInHierarchy)) currentSelectedGameObject = null;
        var data = _pointer;
        data.Reset();
        var pos = new Vector2(input.MousePosition.X, UiSystem.ScreenHeight - input.MousePosition.Y);
        data.delta = _hasPosition ? pos - data.position : Vector2.Zero;
        data.position = pos;
        _hasPosition = true;
        data.scrollDelta = new Vector2(0, input.MouseWheel);

        UiSystem.Raycast(pos, _hits);
        data.pointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        var over = data.pointerCurrentRaycast.gameObject;

        if (input.MousePressed) Press(data, over);
        if (input.MouseReleased) Release(data, over);
        HandlePointerExitAndEnter(data, over);
        ProcessDrag(data);
        if (data.IsScrolling()) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.scrollHandler);
        if (currentSelectedGameObject is { } selected)
        {
            _base.Reset();
            ExecuteEvents.Execute(selected, _base, ExecuteEvents.updateSelectedHandler);
        }
    }

    private void Press(PointerEventData data, GameObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        // A pointer that arrives with the press enters first, so widgets see it inside when it goes down.
        HandlePointerExitAndEnter(data, over);
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != currentSelectedGameObject) SetSelectedGameObject(null);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = Time.unscaledTime;
        if (pressed is not null && pressed == data.lastPress && now - data.clickTime < doubleClickTime) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = over;
        data.lastPress = pressed;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    private void Release(PointerEventData data, GameObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerPress is not null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        else if (data.pointerDrag is not null && data.dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (data.pointerDrag is not null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
        if (over != data.pointerEnter)
        {
            HandlePointerExitAndEnter(data, null);
            HandlePointerExitAndEnter(data, over);
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag is null || !data.IsPointerMoving()) return;
        if (!data.dragging && (!data.useDragThreshold || (data.pressPosition - data.position).LengthSquared() >= pixelDragThreshold * pixelDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        if (data.pointerPress != data.pointerDrag)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private static void HandlePointerExitAndEnter(PointerEventData data, GameObject? target)
    {
        if (target is null || data.pointerEnter is null)
        {
            // Deepest first: the entered object's chain, then anything else still hovered.
            for (var t = data.pointerEnter?.transform; t is not null; t = t.parent)
                if (data.hovered.Remove(t.gameObject)) ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
            for (var i = data.hovered.Count - 1; i >= 0; i--) ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            if (target is null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (data.pointerEnter == target) return;
        var common = CommonRoot(data.pointerEnter, target);
        for (var t = data.pointerEnter?.transform; t is not null; t = t.parent)
        {
            if (common is not null && common.transform == t) break;
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
            data.hovered.Remove(t.gameObject);
        }
        data.pointerEnter = target;
        for (var t = target.transform; t is not null && t.gameObject != common; t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.gameObject);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.transform; t is not null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }
}
