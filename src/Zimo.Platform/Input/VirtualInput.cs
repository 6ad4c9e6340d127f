using Zimo.Platform.Timing;

namespace Zimo.Platform.Input;

/// <summary>Raised when code asks for, or writes into, an axis or button name that was never registered.</summary>
public sealed class UnknownInputException : ArgumentException
{
    public UnknownInputException(InputKind kind, string name, IEnumerable<string> known)
        : base($"Virtual {(kind == InputKind.Axis ? "axis" : "button")} \"{name}\" is not registered " +
               $"(registered: {string.Join(", ", known.Select(n => $"\"{n}\""))}).")
    {
        Kind = kind;
        InputName = name;
    }

    public InputKind Kind { get; }
    public string InputName { get; }
}

/// <summary>Named axes and buttons that the keyboard, the gamepad, on-screen widgets and code write into, and that the
/// game reads by name. An axis and a button may share a name. Names are case-sensitive; asking for or writing into a
/// name that is not registered throws <see cref="UnknownInputException"/>.
/// <para>Frames: in phase 2 (before the UI's pointer events, called by <see cref="EngineLoop.Tick"/>) the devices are written in from
/// the frame's <see cref="DeviceSnapshot"/> through <see cref="InputBindings.Desktop"/>, and one-frame presses of the
/// previous frame end. A press or release is stamped with <see cref="Time.frameCount"/> when it is written, so
/// <see cref="GetButtonDown"/> and <see cref="GetButtonUp"/> are true for exactly that frame, for every reader that
/// runs after the writer (widgets in phase 2 and components earlier in the update order come first).</para>
/// <para>Sources merge: a button is held while any source holds it (a bound key or pad button, code through
/// <see cref="PressButton"/>, or a <see cref="TapButton"/> of this frame); an axis reads the value of larger magnitude
/// of what code last set (<see cref="SetAxis"/>, kept until set again) and what the devices give this frame.</para>
/// <para>Everything is cleared and the desktop table registered again on <see cref="Engine.Reset"/>.</para></summary>
public static class VirtualInput
{
    private sealed class AxisState
    {
        public float Code;
        public float DeviceRaw;
        public float SmoothedKeys;
        public float Smoothed;
    }

    private sealed class ButtonState
    {
        public bool DeviceHeld, CodeHeld, Held;
        public int TapFrame = int.MinValue, PressedFrame = int.MinValue, ReleasedFrame = int.MinValue;

        public void Settle()
        {
            var frame = Time.frameCount;
            var now = DeviceHeld || CodeHeld || TapFrame == frame;
            if (now && !Held) PressedFrame = frame;
            else if (!now && Held) ReleasedFrame = frame;
            Held = now;
        }
    }

    private static readonly Dictionary<string, AxisState> Axes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ButtonState> Buttons = new(StringComparer.Ordinal);
    private static readonly List<string> AxisOrder = new();
    private static readonly List<string> ButtonOrder = new();
    // The buttons' states in registration order, so the frame's settle pass looks no name up.
    private static readonly List<ButtonState> ButtonStates = new();
    private static readonly List<(AxisState Axis, ButtonState Button, InputBinding Binding)> BoundAxes = new();
    private static readonly List<(ButtonState Button, InputBinding Binding)> BoundButtons = new();

    static VirtualInput() => Reset();

    /// <summary>Registered axis names, in registration order.</summary>
    public static IReadOnlyList<string> AxisNames => AxisOrder;
    /// <summary>Registered button names, in registration order.</summary>
    public static IReadOnlyList<string> ButtonNames => ButtonOrder;

    /// <summary>Registers an axis (code-driven until a binding writes into it). Registering a name again keeps it.</summary>
    public static void RegisterAxis(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Axes.ContainsKey(name)) return;
        Axes[name] = new AxisState();
        AxisOrder.Add(name);
    }

    /// <summary>Registers a button. Registering a name again keeps it and its state.</summary>
    public static void RegisterButton(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Buttons.ContainsKey(name)) return;
        var state = new ButtonState();
        Buttons[name] = state;
        ButtonOrder.Add(name);
        ButtonStates.Add(state);
    }

    public static bool HasAxis(string name) => name is not null && Axes.ContainsKey(name);
    public static bool HasButton(string name) => name is not null && Buttons.ContainsKey(name);

    /// <summary>Sets the code-driven value of an axis (a touch widget writes it every frame); it stays until set again.</summary>
    public static void SetAxis(string name, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Axis values must be finite.");
        Axis(name).Code = value;
    }

    /// <summary>Holds a button down from code until <see cref="ReleaseButton"/>. Going down stamps this frame's press.</summary>
    public static void PressButton(string name)
    {
        var b = Button(name);
        b.CodeHeld = true;
        b.Settle();
    }

    /// <summary>Ends the code hold of <see cref="PressButton"/>; the button goes up (stamping this frame's release)
    /// unless another source still holds it.</summary>
    public static void ReleaseButton(string name)
    {
        var b = Button(name);
        b.CodeHeld = false;
        b.Settle();
    }

    /// <summary>Holds a button for the current frame only: down (and pressed) now, up again in the next frame's phase 2.
    /// A tap in that next frame is a new press, so that frame reads both up and down.</summary>
    public static void TapButton(string name)
    {
        var b = Button(name);
        b.TapFrame = Time.frameCount;
        b.Settle();
    }

    /// <summary>The axis value, with bound keys smoothed by their sensitivity and gravity (unscaled time).</summary>
    public static float GetAxis(string name)
    {
        var a = Axis(name);
        return Larger(a.Code, a.Smoothed);
    }

    /// <summary>The axis value without smoothing: bound keys give −1, 0 or 1.</summary>
    public static float GetAxisRaw(string name)
    {
        var a = Axis(name);
        return Larger(a.Code, a.DeviceRaw);
    }

    /// <summary>True while any source holds the button.</summary>
    public static bool GetButton(string name) => Button(name).Held;

    /// <summary>True in the frame the button went down.</summary>
    public static bool GetButtonDown(string name) => Button(name).PressedFrame == Time.frameCount;

    /// <summary>True in the frame the button went up.</summary>
    public static bool GetButtonUp(string name) => Button(name).ReleasedFrame == Time.frameCount;

    private static AxisState Axis(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Axes.TryGetValue(name, out var a) ? a : throw new UnknownInputException(InputKind.Axis, name, AxisOrder);
    }

    private static ButtonState Button(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Buttons.TryGetValue(name, out var b) ? b : throw new UnknownInputException(InputKind.Button, name, ButtonOrder);
    }

    private static float Larger(float code, float device) => MathF.Abs(device) > MathF.Abs(code) ? device : code;

    internal static void Reset()
    {
        Axes.Clear();
        Buttons.Clear();
        AxisOrder.Clear();
        ButtonOrder.Clear();
        ButtonStates.Clear();
        BoundAxes.Clear();
        BoundButtons.Clear();
        foreach (var binding in InputBindings.Desktop)
        {
            if (binding.Kind == InputKind.Axis)
            {
                RegisterAxis(binding.Name);
                RegisterButton(binding.Name);
                BoundAxes.Add((Axes[binding.Name], Buttons[binding.Name], binding));
            }
            else
            {
                RegisterButton(binding.Name);
                BoundButtons.Add((Buttons[binding.Name], binding));
            }
        }
    }

    /// <summary>Phase 2: devices into the bound axes and buttons; one-frame presses of the last frame end.</summary>
    internal static void ReadDevices()
    {
        var s = Engine.Input;
        var dt = Time.unscaledDeltaTime;
        foreach (var (axis, button, binding) in BoundAxes)
        {
            var digital = (Any(s, binding.Keys, binding.Pad) ? 1f : 0f) - (Any(s, binding.NegativeKeys, binding.NegativePad) ? 1f : 0f);
            var stick = binding.Stick switch
            {
                StickAxis.LeftX when s.GamepadConnected => s.GamepadLeftStick.X,
                StickAxis.LeftY when s.GamepadConnected => s.GamepadLeftStick.Y,
                _ => 0f,
            };
            if (MathF.Abs(stick) < binding.DeadZone) stick = 0;
            axis.DeviceRaw = Larger(digital, stick);
            axis.SmoothedKeys = Smooth(axis.SmoothedKeys, digital, binding, dt);
            axis.Smoothed = Larger(axis.SmoothedKeys, stick);
            button.DeviceHeld = MathF.Abs(axis.DeviceRaw) >= InputBindings.AxisButtonThreshold;
        }
        foreach (var (button, binding) in BoundButtons)
            button.DeviceHeld = Any(s, binding.Keys, binding.Pad);
        foreach (var button in ButtonStates) button.Settle();
    }

    private static bool Any(DeviceSnapshot s, IReadOnlyList<Key> keys, IReadOnlyList<GamepadButton> pad)
    {
        // Indexed, so the bindings' lists are not walked through a boxed enumerator.
        for (var i = 0; i < keys.Count; i++)
            if (s.KeysDown.Contains(keys[i])) return true;
        if (!s.GamepadConnected) return false;
        for (var i = 0; i < pad.Count; i++)
            if (s.GamepadDown.Contains(pad[i])) return true;
        return false;
    }

    /// <summary>The smoothed key part: towards ±1 at sensitivity, back to 0 at gravity, jumping to 0 first when the
    /// direction reverses (with snap).</summary>
    private static float Smooth(float previous, float target, InputBinding binding, float dt)
    {
        if (target == 0)
        {
            var fall = binding.Gravity * dt;
            return MathF.Abs(previous) <= fall ? 0 : previous - MathF.Sign(previous) * fall;
        }
        if (binding.Snap && previous != 0 && MathF.Sign(previous) != MathF.Sign(target)) previous = 0;
        return Math.Clamp(previous + target * binding.Sensitivity * dt, -1f, 1f);
    }
}
