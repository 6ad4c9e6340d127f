using Raylib_cs;
using Zimo.Platform.Input;
using PadButton = Zimo.Platform.Input.GamepadButton;
using RL = Raylib_cs.Raylib;

namespace Zimo.Platform.Raylib;

/// <summary>Reads keyboard, typed text, mouse, the first gamepad and the window state into a <see cref="DeviceSnapshot"/>.
/// Called once per frame at the start of the frame (phase 2), on the main thread; it reads the events raylib
/// gathered when the previous frame was presented. A key tapped down and up within one frame (raylib's key-down queue
/// has it, its held state does not) still reaches the game as one press (<see cref="KeyTapLatch"/>), and so does a
/// mouse click (<see cref="MouseTapLatch"/>, fed by <see cref="MouseButtonEvents"/>). Alt+Enter and F11
/// toggle fullscreen here; those presses do not reach the game.</summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private const int Gamepad = 0;

    private readonly Action? _toggleFullscreen;

    /// <param name="toggleFullscreen">Run for Alt+Enter and F11; null leaves those keys to the game.</param>
    public RaylibInputDevice(Action? toggleFullscreen = null) => _toggleFullscreen = toggleFullscreen;

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private static readonly Key[] ByRaylibCode = BuildCodeMap();
    /// <summary>raylib keeps at most 16 key-down events per frame.</summary>
    private const int QueueLength = 16;

    private readonly KeyTapLatch _taps = new();
    private readonly MouseTapLatch _clicks = new();

    private static readonly (PadButton Button, Raylib_cs.GamepadButton Raylib)[] PadButtons =
    {
        (PadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (PadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (PadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (PadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (PadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (PadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (PadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    public void Poll(DeviceSnapshot s)
    {
        s.KeysDown.Clear();
        s.KeysPressed.Clear();
        s.KeysReleased.Clear();
        foreach (var (key, rk) in Keys)
        {
            if (RL.IsKeyDown(rk)) s.KeysDown.Add(key);
            if (RL.IsKeyPressed(rk)) s.KeysPressed.Add(key);
            if (RL.IsKeyReleased(rk)) s.KeysReleased.Add(key);
        }
        Span<Key> queued = stackalloc Key[QueueLength];
        var n = 0;
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
            if (n < QueueLength && code > 0 && code < ByRaylibCode.Length) queued[n++] = ByRaylibCode[code];
        _taps.Apply(s, queued[..n]);
        if (_toggleFullscreen is not null)
        {
            var altEnter = s.KeysPressed.Contains(Key.Enter) && (s.KeysDown.Contains(Key.LeftAlt) || s.KeysDown.Contains(Key.RightAlt));
            if (altEnter || s.KeysPressed.Contains(Key.F11))
            {
                s.KeysPressed.Remove(altEnter ? Key.Enter : Key.F11);
                _toggleFullscreen();
            }
        }

        s.Typed.Clear();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c < 0 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            if (c < 0x10000) s.Typed.Add((char)c);
            else s.Typed.AddRange(char.ConvertFromUtf32(c));
        }

        s.MousePosition = RL.GetMousePosition();
        s.MouseDown = RL.IsMouseButtonDown(MouseButton.Left);
        s.MousePressed = RL.IsMouseButtonPressed(MouseButton.Left);
        s.MouseReleased = RL.IsMouseButtonReleased(MouseButton.Left);
        _clicks.Apply(s, MouseButtonEvents.TakePresses());
        s.MouseWheel = RL.GetMouseWheelMove();

        s.GamepadDown.Clear();
        s.GamepadPressed.Clear();
        s.GamepadConnected = RL.IsGamepadAvailable(Gamepad);
        if (s.GamepadConnected)
        {
            // raylib's stick y grows downwards; the snapshot's grows upwards.
            s.GamepadLeftStick = new System.Numerics.Vector2(
                RL.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX),
                -RL.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY));
            foreach (var (button, rb) in PadButtons)
            {
                if (RL.IsGamepadButtonDown(Gamepad, rb)) s.GamepadDown.Add(button);
                if (RL.IsGamepadButtonPressed(Gamepad, rb)) s.GamepadPressed.Add(button);
            }
        }
        else
        {
            s.GamepadLeftStick = default;
        }

        s.Minimized = RL.IsWindowMinimized();
        s.Focused = RL.IsWindowFocused();
        s.CloseRequested = RL.WindowShouldClose();
    }

    private static Key[] BuildCodeMap()
    {
        var max = 0;
        foreach (var (_, rk) in Keys) max = Math.Max(max, (int)rk);
        var map = new Key[max + 1];
        foreach (var (key, rk) in Keys) map[(int)rk] = key;
        return map;
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        });
        return list.ToArray();
    }
}
