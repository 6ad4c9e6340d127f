using System.Numerics;
using Zimo.Platform.Input;
using Zimo.Platform.Timing;

namespace Zimo.TestKit;

/// <summary>A device that plays a timeline of presses by frame number (<see cref="Time.frameCount"/> of the frame being
/// polled). A press at frame f for k frames is down in frames f .. f+k-1, pressed in f, released in f+k.</summary>
public sealed class ScriptedInput : IInputDevice
{
    private readonly List<(int From, int Frames, Key Key)> _keys = new();
    private readonly List<(int From, int Frames, GamepadButton Button)> _buttons = new();
    private readonly List<(int From, int Frames, Vector2 Position)> _mouse = new();
    private readonly List<(int Frame, string Text)> _typed = new();
    private readonly List<(int From, int Frames)> _minimized = new();
    private readonly List<(int From, int Frames, Vector2 Stick)> _sticks = new();
    private readonly List<(int Frame, Vector2 Position)> _moves = new();
    private readonly List<(int Frame, float Amount)> _wheel = new();

    public ScriptedInput Key(Key key, int atFrame, int frames = 1)
    {
        _keys.Add((atFrame, Math.Max(1, frames), key));
        return this;
    }

    public ScriptedInput Button(GamepadButton button, int atFrame, int frames = 1)
    {
        _buttons.Add((atFrame, Math.Max(1, frames), button));
        return this;
    }

    public ScriptedInput Stick(Vector2 value, int atFrame, int frames = 1)
    {
        _sticks.Add((atFrame, Math.Max(1, frames), value));
        return this;
    }

    /// <summary>Mouse button held at a window position (pixels, origin top-left).</summary>
    public ScriptedInput Mouse(Vector2 position, int atFrame, int frames = 1)
    {
        _mouse.Add((atFrame, Math.Max(1, frames), position));
        return this;
    }

    /// <summary>The pointer moves to a window position (button up) in that frame and stays there.</summary>
    public ScriptedInput MoveMouse(Vector2 position, int atFrame)
    {
        _moves.Add((atFrame, position));
        return this;
    }

    /// <summary>The mouse wheel turns by <paramref name="amount"/> notches in that frame.</summary>
    public ScriptedInput Wheel(float amount, int atFrame)
    {
        _wheel.Add((atFrame, amount));
        return this;
    }

    public ScriptedInput Type(string text, int atFrame)
    {
        _typed.Add((atFrame, text));
        return this;
    }

    /// <summary>The window minimised (the application's pause) for a span of frames.</summary>
    public ScriptedInput Minimize(int atFrame, int frames)
    {
        _minimized.Add((atFrame, Math.Max(1, frames)));
        return this;
    }

    public void Poll(DeviceSnapshot s)
    {
        var f = Time.frameCount;
        s.KeysDown.Clear();
        s.KeysPressed.Clear();
        s.KeysReleased.Clear();
        foreach (var (from, n, key) in _keys)
        {
            if (f >= from && f < from + n) s.KeysDown.Add(key);
            if (f == from) s.KeysPressed.Add(key);
            if (f == from + n) s.KeysReleased.Add(key);
        }
        s.GamepadDown.Clear();
        s.GamepadPressed.Clear();
        foreach (var (from, n, b) in _buttons)
        {
            if (f >= from && f < from + n) s.GamepadDown.Add(b);
            if (f == from) s.GamepadPressed.Add(b);
        }
        s.GamepadConnected = _buttons.Count > 0 || _sticks.Count > 0;
        s.GamepadLeftStick = Vector2.Zero;
        foreach (var (from, n, v) in _sticks)
            if (f >= from && f < from + n) s.GamepadLeftStick = v;
        var wasDown = s.MouseDown;
        s.MouseDown = false;
        foreach (var (frame, p) in _moves)
            if (frame == f) s.MousePosition = p;
        foreach (var (from, n, p) in _mouse)
        {
            if (f < from || f > from + n) continue;
            s.MousePosition = p;
            if (f < from + n) s.MouseDown = true;
        }
        s.MousePressed = s.MouseDown && !wasDown;
        s.MouseReleased = !s.MouseDown && wasDown;
        s.MouseWheel = 0;
        foreach (var (frame, amount) in _wheel)
            if (frame == f) s.MouseWheel += amount;
        s.Typed.Clear();
        foreach (var (frame, text) in _typed)
            if (frame == f) s.Typed.AddRange(text);
        s.Minimized = false;
        foreach (var m in _minimized)
            if (f >= m.From && f < m.From + m.Frames) s.Minimized = true;
    }
}
