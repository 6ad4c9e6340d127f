using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Platform.Input.Widgets;

/// <summary>
/// A press-and-hold button: held from a pointer press on its object (a graphic on it or a child takes the raycast) until
/// the pointer is released, wherever that happens, or until the button is disabled or deactivated. While held, the
/// virtual button <see cref="ButtonName"/> (when set) is held through <see cref="VirtualInput.PressButton"/>.
/// <see cref="PressedDown"/> and <see cref="PressedUp"/> fire in phase 2 (pointer events), after the virtual button has
/// changed. A press under a non-interactable canvas group is refused.
/// </summary>
public sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private string _buttonName = "";

    /// <summary>The virtual button held with this one; empty for none. Registered when set.</summary>
    public string ButtonName
    {
        get => _buttonName;
        set
        {
            if (IsHeld) throw new InvalidOperationException("The virtual button cannot change while the button is held.");
            _buttonName = value ?? "";
            if (_buttonName.Length > 0) VirtualInput.RegisterButton(_buttonName);
        }
    }

    public bool IsHeld { get; private set; }

    public event Action? PressedDown;
    public event Action? PressedUp;

    /// <summary>Builds a button under <paramref name="parent"/>: an image (the hit area) with a label.</summary>
    public static HoldButton Create(Component parent, string name, string label, string buttonName = "")
    {
        var img = Ui.CreateImage(parent, name, "circle", new Color(1, 1, 1, 0.35f));
        img.rectTransform.sizeDelta = new System.Numerics.Vector2(160);
        var text = Ui.CreateText(img, "Label", label, 40, Color.white);
        text.rectTransform.Stretch();
        var b = img.gameObject.AddComponent<HoldButton>();
        b.ButtonName = buttonName;
        return b;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsHeld || !CanvasGroup.Effective(gameObject).Interactable) return;
        IsHeld = true;
        if (_buttonName.Length > 0) VirtualInput.PressButton(_buttonName);
        PressedDown?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        if (_buttonName.Length > 0) VirtualInput.ReleaseButton(_buttonName);
        PressedUp?.Invoke();
    }
}
