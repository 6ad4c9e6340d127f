using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Platform.UI;

/// <summary>A list of listeners run in the order added. A listener added or removed during an invoke takes effect from
/// the next invoke; an exception from one is reported and the others still run.</summary>
public class UiEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Engine.Report(e); }
        }
    }
}

/// <summary>As <see cref="UiEvent"/>, with an argument.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Engine.Report(e); }
        }
    }
}

/// <summary>Colours a selectable's target graphic takes in each state (multiplied by <see cref="colorMultiplier"/>),
/// faded over <see cref="fadeDuration"/> unscaled seconds.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = Color.FromBytes(245, 245, 245),
        pressedColor = Color.FromBytes(200, 200, 200),
        selectedColor = Color.FromBytes(245, 245, 245),
        disabledColor = Color.FromBytes(200, 200, 200, 128),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the interactive widgets: an interactable flag, a state (disabled, pressed, selected, highlighted, normal, in
/// that priority) from the pointer and the selection, and a colour tint of its target graphic for that state.
/// <see cref="IsInteractable"/> also needs every canvas group above to be interactable; the state follows changes of
/// either at the latest in the next Update. A disabled widget ignores presses.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool _interactable = true;
    private SelectionState _shown = (SelectionState)(-1);
    private ColorBlock _colors = ColorBlock.defaultColorBlock;

    public Selectable()
    {
        UiSystem.EnsureRect(gameObject);
    }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
            Evaluate(false);
        }
    }

    public Transition transition { get; set; } = Transition.ColorTint;
    /// <summary>The state colours; a change shows at once (no fade) on an active widget.</summary>
    public ColorBlock colors
    {
        get => _colors;
        set
        {
            _colors = value;
            if (!isActiveAndEnabled) return;
            _shown = currentSelectionState;
            ApplyColor(_shown, true);
        }
    }
    public Graphic? targetGraphic { get; set; }

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Enabled, active, interactable, and under no non-interactable canvas group.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.Effective(gameObject).Interactable;

    public bool IsActive() => isActiveAndEnabled;

    /// <summary>Makes this the selected object.</summary>
    public void Select()
    {
        if (!IsActive() || !IsInteractable()) return;
        EventSystem.current.SetSelectedGameObject(gameObject);
    }

    protected override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => Evaluate(true);

    protected override void OnDisable()
    {
        isPointerDown = isPointerInside = hasSelection = false;
        _shown = (SelectionState)(-1);
        ApplyColor(SelectionState.Normal, true);
    }

    protected override void Update() => Evaluate(false);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        EventSystem.current.SetSelectedGameObject(gameObject);
        isPointerDown = true;
        Evaluate(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        Evaluate(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        Evaluate(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        Evaluate(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        Evaluate(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        Evaluate(false);
    }

    /// <summary>Applies the colour of the current state when it changed.</summary>
    protected void Evaluate(bool instant)
    {
        if (!isActiveAndEnabled && !instant) return;
        var state = currentSelectionState;
        if (state == _shown && !instant) return;
        _shown = state;
        ApplyColor(state, instant);
    }

    private void ApplyColor(SelectionState state, bool instant)
    {
        if (transition != Transition.ColorTint || targetGraphic is null) return;
        var c = colors;
        var color = state switch
        {
            SelectionState.Highlighted => c.highlightedColor,
            SelectionState.Pressed => c.pressedColor,
            SelectionState.Selected => c.selectedColor,
            SelectionState.Disabled => c.disabledColor,
            _ => c.normalColor,
        };
        var m = c.colorMultiplier;
        targetGraphic.CrossFadeColor(new Color(color.r * m, color.g * m, color.b * m, color.a * m), instant ? 0f : c.fadeDuration, true, true);
    }
}

/// <summary>
/// A push button. <see cref="onClick"/> runs when a press and its release land on this button (the event system's click
/// rule) while it is interactable. <see cref="onPointerDown"/> and <see cref="onPointerUp"/> serve press-and-hold
/// controls: down only while interactable; up only after a down it dispatched, so holds always end.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private bool _downDispatched;

    public UiEvent onClick { get; } = new();
    public UiEvent onPointerDown { get; } = new();
    public UiEvent onPointerUp { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        _downDispatched = true;
        onPointerDown.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (!_downDispatched) return;
        _downDispatched = false;
        onPointerUp.Invoke();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!_downDispatched) return;
        _downDispatched = false;
        onPointerUp.Invoke();
    }
}

/// <summary>An on/off switch: a click flips <see cref="isOn"/> (in a group that does not allow all off, a click on
/// the one that is on keeps it on); its <see cref="graphic"/> shows only while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Graphic? graphic { get; set; }
    public UiEvent<bool> onValueChanged { get; } = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        if (_isOn && _group is { allowSwitchOff: false }) return;
        isOn = !_isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic(true);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        ShowGraphic(false);
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic(bool instant) => graphic?.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.isOn) t.isOn = false;
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);
}
