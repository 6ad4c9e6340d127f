using System.Collections;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Input;
using Zimo.Platform.Input.Widgets;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Services;

namespace Zimo.Battle;

/// <summary>
/// Feeds the on-screen joystick and the punch and kick buttons into the virtual input the recogniser reads: each frame
/// (first in the battle's input chain) the joystick's axes are written to the virtual axes, and a direction leaving the
/// dead band of ±<see cref="pressBorder"/> presses the axis's virtual button for that frame. Removed in the gesture
/// scheme.
/// </summary>
[ExecutionOrder(ExecutionOrders.JoysticBridge)]
public sealed class JoysticBridge : Behaviour
{
    public string joystickName = "";
    public float pressBorder = 0.2f;
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    public string ButtonPName = "Fire1";
    public string ButtonKName = "Fire2";
    /// <summary>Shown only while no game controller is connected (the check runs on iOS only).</summary>
    public GameObject[] onlyTouchObj = [];
    public bool connected { get; private set; }
    public bool pressedP, pressedK;
    public float[] lastFrameNormalizedAxis = new float[2];

    /// <summary>The scheme is gestures (read from the saved setting at start; tests may set it before).</summary>
    public bool? isGestureInput;

    protected override void Start()
    {
        if (isGestureInput ?? DataManager.Instance?.IsGestureInput ?? false)
        {
            Destroy(gameObject);
            return;
        }
        VirtualInput.RegisterAxis(VerticalAxis);
        VirtualInput.RegisterAxis(HorizontalAxis);
        VirtualInput.RegisterButton(VerticalAxis);
        VirtualInput.RegisterButton(HorizontalAxis);
        VirtualInput.RegisterButton(ButtonPName);
        VirtualInput.RegisterButton(ButtonKName);
        StartCoroutine(Sizing());
    }

    protected override void Update()
    {
        var stick = OnScreenJoystick.Find(joystickName);
        Apply(stick is null ? 0 : stick.Horizontal, stick is null ? 0 : stick.Vertical);
    }

    /// <summary>Writes one frame's joystick values and presses the axes that left the dead band.</summary>
    internal void Apply(float h, float v)
    {
        VirtualInput.SetAxis(HorizontalAxis, h);
        VirtualInput.SetAxis(VerticalAxis, v);
        if (MathF.Abs(lastFrameNormalizedAxis[0]) < pressBorder && (h < -pressBorder || h > pressBorder)) VirtualInput.TapButton(HorizontalAxis);
        if (MathF.Abs(lastFrameNormalizedAxis[1]) < pressBorder && (v < -pressBorder || v > pressBorder)) VirtualInput.TapButton(VerticalAxis);
        lastFrameNormalizedAxis[0] = h;
        lastFrameNormalizedAxis[1] = v;
    }

    public void OnPressDownP()
    {
        VirtualInput.PressButton(ButtonPName);
        pressedP = true;
    }

    public void OnPressUpP()
    {
        pressedP = false;
        VirtualInput.ReleaseButton(ButtonPName);
    }

    public void OnPressDownK()
    {
        VirtualInput.PressButton(ButtonKName);
        pressedK = true;
    }

    public void OnPressUpK()
    {
        pressedK = false;
        VirtualInput.ReleaseButton(ButtonKName);
    }

    protected override void OnDisable()
    {
        if (pressedP) OnPressUpP();
        if (pressedK) OnPressUpK();
    }

    /// <summary>One frame after start: narrower screens than 16:9 shrink the joystick, and a safe area narrower than the
    /// screen moves it in by half the difference.</summary>
    private IEnumerator Sizing()
    {
        yield return null;
        var stick = GetComponentInChildren<OnScreenJoystick>();
        if (stick is null || Screen.width <= 0 || Screen.height <= 0) yield break;
        var rate = MathF.Min(1f, (float)Screen.width / Screen.height / (16f / 9f));
        stick.Size *= rate;
        var safe = Device.SafeArea;
        var dw = Screen.width - safe.width;
        if (dw > 0) stick.SpacingX += dw / Screen.width * 0.5f * 100f;
        var dh = Screen.height - safe.height;
        if (dh > 0) stick.SpacingY += dh / Screen.height * 0.5f * 100f;
        Debug.Log($"Joystick spacing: {stick.SpacingX}, {stick.SpacingY}");
        stick.ApplyLayout();
    }
}
