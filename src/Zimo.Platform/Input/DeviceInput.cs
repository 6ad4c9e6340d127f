using System.Numerics;

namespace Zimo.Platform.Input;

/// <summary>Keys the engine reads. Names follow the usual keyboard layout.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum GamepadButton { South, East, West, North, LeftShoulder, RightShoulder, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>The state of the devices for one frame, taken at the start of the frame.</summary>
public sealed class DeviceSnapshot
{
    public readonly HashSet<Key> KeysDown = new();
    public readonly HashSet<Key> KeysPressed = new();   // went down this frame
    public readonly HashSet<Key> KeysReleased = new();  // went up this frame
    /// <summary>Characters typed this frame, in order (text input, incl. non-ASCII).</summary>
    public readonly List<char> Typed = new();
    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 MousePosition;
    public bool MouseDown;
    public bool MousePressed;
    public bool MouseReleased;
    public float MouseWheel;
    public bool GamepadConnected;
    /// <summary>Left stick, each axis -1..1: x grows to the right, y grows upwards.</summary>
    public Vector2 GamepadLeftStick;
    public readonly HashSet<GamepadButton> GamepadDown = new();
    public readonly HashSet<GamepadButton> GamepadPressed = new();
    /// <summary>True while the window is minimised (the application's pause).</summary>
    public bool Minimized;
    /// <summary>True while the window has input focus (losing it is not a pause).</summary>
    public bool Focused = true;
    public bool CloseRequested;

    public void CopyFrom(DeviceSnapshot o)
    {
        KeysDown.Clear(); KeysDown.UnionWith(o.KeysDown);
        KeysPressed.Clear(); KeysPressed.UnionWith(o.KeysPressed);
        KeysReleased.Clear(); KeysReleased.UnionWith(o.KeysReleased);
        Typed.Clear(); Typed.AddRange(o.Typed);
        MousePosition = o.MousePosition; MouseDown = o.MouseDown; MousePressed = o.MousePressed; MouseReleased = o.MouseReleased;
        MouseWheel = o.MouseWheel; GamepadConnected = o.GamepadConnected; GamepadLeftStick = o.GamepadLeftStick;
        GamepadDown.Clear(); GamepadDown.UnionWith(o.GamepadDown);
        GamepadPressed.Clear(); GamepadPressed.UnionWith(o.GamepadPressed);
        Minimized = o.Minimized; Focused = o.Focused; CloseRequested = o.CloseRequested;
    }
}

/// <summary>Fills a <see cref="DeviceSnapshot"/> once per frame, at the start of the frame, on the main thread.</summary>
public interface IInputDevice
{
    void Poll(DeviceSnapshot snapshot);
}
