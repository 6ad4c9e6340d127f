using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;

namespace Zimo.Platform.Input.Widgets;

/// <summary>The corner of its parent an on-screen joystick is placed from.</summary>
public enum JoystickCorner { LowerLeft, LowerRight }

/// <summary>
/// An on-screen stick driven by the pointer. A press on its rectangle (or its knob) takes the pointer; until the release
/// the knob follows it and the axes read the offset from the centre over the radius (half the smaller side), clamped to
/// length 1, and 0 inside <see cref="DeadZone"/>. The release returns both axes to 0. Values change in phase 2 (pointer
/// events), so components read them in Update of the same frame.
/// <para>Values are read by widget name (<see cref="GetHorizontalAxis"/>, <see cref="GetVerticalAxis"/>); with
/// <see cref="HorizontalAxisName"/>/<see cref="VerticalAxisName"/> set it also writes them into <see cref="VirtualInput"/>
/// whenever they change. Placement: <see cref="ApplyLayout"/> (also run at Start) sizes it to <see cref="Size"/> and
/// puts its near edges <see cref="SpacingX"/>/<see cref="SpacingY"/> percent of the parent's width/height in from
/// <see cref="Corner"/>.</para>
/// </summary>
public sealed class OnScreenJoystick : Behaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    private static readonly List<OnScreenJoystick> All = new();
    private bool _pressed;
    private Vector2 _knobOffset;

    static OnScreenJoystick() => Engine.Resetting += All.Clear;

    /// <summary>The name the axes are read by.</summary>
    public string JoystickName { get; set; } = "";
    /// <summary>Diameter in canvas units.</summary>
    public float Size { get; set; } = 300f;
    /// <summary>Percent of the parent's width from the corner's side to the near edge.</summary>
    public float SpacingX { get; set; } = 5f;
    /// <summary>Percent of the parent's height from the bottom to the near edge.</summary>
    public float SpacingY { get; set; } = 8f;
    public JoystickCorner Corner { get; set; } = JoystickCorner.LowerLeft;
    /// <summary>Offsets shorter than this share of the radius read 0 (0..1).</summary>
    public float DeadZone { get; set; } = 0.1f;
    /// <summary>The knob's diameter as a share of <see cref="Size"/>.</summary>
    public float KnobScale { get; set; } = 0.45f;
    /// <summary>Virtual axes written with the values; empty writes none.</summary>
    public string HorizontalAxisName { get; set; } = "";
    public string VerticalAxisName { get; set; } = "";
    /// <summary>The knob moved with the pointer (optional).</summary>
    public RectTransform? Knob { get; set; }

    /// <summary>−1..1, right positive.</summary>
    public float Horizontal { get; private set; }
    /// <summary>−1..1, up positive.</summary>
    public float Vertical { get; private set; }
    /// <summary>True from the press until the release.</summary>
    public bool IsPressed => _pressed;

    /// <summary>Builds a joystick under <paramref name="parent"/>: a base image with a knob image child.</summary>
    public static OnScreenJoystick Create(Component parent, string name, string joystickName)
    {
        var b = Ui.CreateImage(parent, name, "circle", new Color(1, 1, 1, 0.25f));
        var knob = Ui.CreateImage(b, "Knob", "circle", new Color(1, 1, 1, 0.6f));
        knob.raycastTarget = false;
        var j = b.gameObject.AddComponent<OnScreenJoystick>();
        j.JoystickName = joystickName;
        j.Knob = knob.rectTransform;
        return j;
    }

    /// <summary>The first joystick (in creation order) with this name, or null.</summary>
    public static OnScreenJoystick? Find(string joystickName)
    {
        foreach (var j in All)
            if (!j.IsDestroyed && j.JoystickName == joystickName) return j;
        return null;
    }

    /// <summary>The named joystick's horizontal value (0 while it is inactive or disabled). Throws for a name no
    /// joystick has.</summary>
    public static float GetHorizontalAxis(string joystickName) => Named(joystickName).Horizontal;

    /// <summary>The named joystick's vertical value (0 while it is inactive or disabled). Throws for a name no joystick has.</summary>
    public static float GetVerticalAxis(string joystickName) => Named(joystickName).Vertical;

    private static OnScreenJoystick Named(string joystickName) =>
        Find(joystickName) ?? throw new ArgumentException($"No on-screen joystick is named \"{joystickName}\".", nameof(joystickName));

    /// <summary>Re-applies <see cref="Size"/>, <see cref="SpacingX"/>, <see cref="SpacingY"/> and <see cref="Corner"/>.</summary>
    public void ApplyLayout()
    {
        var rt = gameObject.GetRectTransform() ?? throw new InvalidOperationException($"\"{name}\" has no RectTransform.");
        var parentSize = rt.parentRect is { } p ? new Vector2(p.rect.width, p.rect.height) : Vector2.Zero;
        var right = Corner == JoystickCorner.LowerRight;
        var anchor = new Vector2(right ? 1 : 0, 0);
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.sizeDelta = new Vector2(Size);
        rt.anchoredPosition = new Vector2((right ? -1 : 1) * SpacingX / 100f * parentSize.X, SpacingY / 100f * parentSize.Y);
        if (Knob is not null)
        {
            Knob.anchorMin = Knob.anchorMax = Knob.pivot = new Vector2(0.5f);
            Knob.sizeDelta = new Vector2(Size * KnobScale);
        }
        MoveKnob();
    }

    protected override void Awake()
    {
        All.Add(this);
        if (HorizontalAxisName.Length > 0) VirtualInput.RegisterAxis(HorizontalAxisName);
        if (VerticalAxisName.Length > 0) VirtualInput.RegisterAxis(VerticalAxisName);
    }

    protected override void Start() => ApplyLayout();

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => All.Remove(this);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!CanvasGroup.Effective(gameObject).Interactable) return;
        _pressed = true;
        Follow(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (_pressed) Follow(eventData.position);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    private void Follow(Vector2 screenPoint)
    {
        var rt = gameObject.GetRectTransform()!;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, null, out var local)) return;
        var r = rt.rect;
        var radius = MathF.Min(r.width, r.height) / 2;
        if (radius <= 0) return;
        var v = (local - r.center) / radius;
        if (v.Length() > 1) v = Vector2.Normalize(v);
        _knobOffset = v * radius;
        if (v.Length() < DeadZone) v = Vector2.Zero;
        Set(v);
    }

    private void Release()
    {
        _pressed = false;
        _knobOffset = Vector2.Zero;
        Set(Vector2.Zero);
    }

    private void Set(Vector2 v)
    {
        Horizontal = v.X;
        Vertical = v.Y;
        if (HorizontalAxisName.Length > 0) VirtualInput.SetAxis(HorizontalAxisName, v.X);
        if (VerticalAxisName.Length > 0) VirtualInput.SetAxis(VerticalAxisName, v.Y);
        MoveKnob();
    }

    private void MoveKnob()
    {
        if (Knob is not null && !Knob.IsDestroyed) Knob.anchoredPosition = _knobOffset;
    }
}
