namespace Zimo.Platform.Input;

public enum InputKind { Axis, Button }

/// <summary>Which gamepad stick component drives an axis.</summary>
public enum StickAxis { None, LeftX, LeftY }

/// <summary>One row of a binding table: a named axis or button and the device inputs written into it.
/// An axis row drives, from the devices, an axis and a button of the same name: the button is held while the axis's
/// device value is at least <see cref="InputBindings.AxisButtonThreshold"/> away from 0.</summary>
public sealed record InputBinding
{
    public required string Name { get; init; }
    public required InputKind Kind { get; init; }
    /// <summary>Keys that hold a button, or push an axis towards +1.</summary>
    public IReadOnlyList<Key> Keys { get; init; } = [];
    /// <summary>Keys that push an axis towards −1.</summary>
    public IReadOnlyList<Key> NegativeKeys { get; init; } = [];
    /// <summary>Gamepad buttons that hold a button, or push an axis towards +1.</summary>
    public IReadOnlyList<GamepadButton> Pad { get; init; } = [];
    /// <summary>Gamepad buttons that push an axis towards −1.</summary>
    public IReadOnlyList<GamepadButton> NegativePad { get; init; } = [];
    public StickAxis Stick { get; init; }
    /// <summary>Stick values nearer 0 than this read as 0.</summary>
    public float DeadZone { get; init; } = 0.19f;
    /// <summary>Units per second the smoothed value (<see cref="VirtualInput.GetAxis"/>) moves towards a held key.</summary>
    public float Sensitivity { get; init; } = 3f;
    /// <summary>Units per second the smoothed value falls back to 0 once its keys are up.</summary>
    public float Gravity { get; init; } = 3f;
    /// <summary>Pressing the opposite direction jumps the smoothed value to 0 first.</summary>
    public bool Snap { get; init; } = true;

    public static InputBinding Axis(string name, Key[] negative, Key[] positive, GamepadButton[] padNegative,
        GamepadButton[] padPositive, StickAxis stick) => new()
    {
        Name = name, Kind = InputKind.Axis, NegativeKeys = negative, Keys = positive,
        NegativePad = padNegative, Pad = padPositive, Stick = stick,
    };

    public static InputBinding Button(string name, Key[] keys, GamepadButton[] pad) => new()
    {
        Name = name, Kind = InputKind.Button, Keys = keys, Pad = pad,
    };
}

/// <summary>The desktop binding table, read once by <see cref="VirtualInput"/> at start-up and after every engine reset.</summary>
public static class InputBindings
{
    /// <summary>How far from 0 an axis's device value must be for its same-named button to count as held.</summary>
    public const float AxisButtonThreshold = 0.5f;

    /// <summary>Arrows and WASD for the pad (also the gamepad's d-pad and left stick, y up); the battle's buttons:
    /// punch "Fire1" J (pad West), kick "Fire2" K (pad South), shot "Fire3" L (pad East), "Jump" space (pad North),
    /// "Fast" shift (pad right shoulder, the gesture controls' Fast); Escape or the gamepad's Start for "Pause".</summary>
    public static readonly IReadOnlyList<InputBinding> Desktop =
    [
        InputBinding.Axis("Horizontal", [Key.Left, Key.A], [Key.Right, Key.D],
            [GamepadButton.DpadLeft], [GamepadButton.DpadRight], StickAxis.LeftX),
        InputBinding.Axis("Vertical", [Key.Down, Key.S], [Key.Up, Key.W],
            [GamepadButton.DpadDown], [GamepadButton.DpadUp], StickAxis.LeftY),
        InputBinding.Button("Fire1", [Key.J], [GamepadButton.West]),
        InputBinding.Button("Fire2", [Key.K], [GamepadButton.South]),
        InputBinding.Button("Fire3", [Key.L], [GamepadButton.East]),
        InputBinding.Button("Jump", [Key.Space], [GamepadButton.North]),
        InputBinding.Button("Fast", [Key.LeftShift, Key.RightShift], [GamepadButton.RightShoulder]),
        InputBinding.Button("Pause", [Key.Escape], [GamepadButton.Start]),
    ];
}
