using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;

namespace Zimo.Platform.Input;

/// <summary>
/// A device that plays an <see cref="InputScript"/> on top of another device (the window's, or none headless): what
/// the script holds is added to what the real devices report, so keyboard and mouse still work beside it.
/// <para>Polled once per frame in phase 2, on the main thread, with <see cref="Time.frameCount"/> of the frame being
/// polled. Lines run in order; a line's events start in the first polled frame at or after the line's time (a host
/// that skips polls, like the window's catch-up frames, delays them, never drops them). A press shows as pressed in
/// the first frame it is down and as released in the first polled frame after its hold. A click presses in one frame
/// and releases in the next polled one. When the script has failed (a wait ran out of time) it stops; the host reads
/// <see cref="Failure"/> after each frame.</para>
/// </summary>
public sealed class InputScriptDevice : IInputDevice
{
    private enum HoldKind { Key, Pad, Stick, Minimize }

    private struct Hold
    {
        public HoldKind Kind;
        public Key Key;
        public GamepadButton Button;
        public Vector2 Stick;
        public int Until;
        public bool Reported;
    }

    private struct Repeat
    {
        public InputScriptLine Event;
        public int Interval;
        public int Next;
    }

    private readonly InputScript _script;
    private readonly IInputDevice? _inner;
    private readonly List<Hold> _holds = new();
    private readonly List<Repeat> _repeats = new();
    private readonly List<RaycastResult> _hits = new();
    private int _line;
    private int _lastRan;
    private int _waitSince = -1;
    private bool _quit;
    // a click presses in one poll and releases in the next
    private bool _clickDown, _clickRelease;
    private Vector2 _clickAt;
    private Vector2? _pointer;
    private Vector2 _lastRealPointer;

    /// <param name="script">The lines to play, from the first frame polled.</param>
    /// <param name="inner">The real device, polled first; null for none (headless).</param>
    public InputScriptDevice(InputScript script, IInputDevice? inner = null)
    {
        _script = script;
        _inner = inner;
    }

    /// <summary>Why the script stopped early ("file, line N: ..."), or null while it runs or once it has ended well.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once every line has run (repeats may go on).</summary>
    public bool Done => _line >= _script.Lines.Count;

    public void Poll(DeviceSnapshot s)
    {
        if (_inner is not null) _inner.Poll(s);
        else ClearEvents(s);
        var frame = Time.frameCount;
        if (Failure is null) RunLines(frame, s);
        RunRepeats(frame);
        ApplyHolds(frame, s);
        ApplyPointer(s);
        if (_quit) s.CloseRequested = true;
    }

    private static void ClearEvents(DeviceSnapshot s)
    {
        s.KeysDown.Clear();
        s.KeysPressed.Clear();
        s.KeysReleased.Clear();
        s.Typed.Clear();
        s.MousePressed = s.MouseReleased = s.MouseDown = false;
        s.MouseWheel = 0;
        s.GamepadDown.Clear();
        s.GamepadPressed.Clear();
        s.GamepadLeftStick = Vector2.Zero;
        s.GamepadConnected = false;
        s.Minimized = false;
    }

    private void RunLines(int frame, DeviceSnapshot s)
    {
        while (_line < _script.Lines.Count)
        {
            var line = _script.Lines[_line];
            var due = line.Timing switch
            {
                InputScriptTiming.At => line.Frames,
                InputScriptTiming.After => _lastRan + line.Frames,
                _ => _lastRan + 1,
            };
            if (frame < due) return;
            if (!Run(line, frame, s)) return;
            Debug.Log($"Input script line {line.LineNumber}: {line.Verb} {line.Text} at frame {frame}");
            _lastRan = frame;
            _line++;
            _waitSince = -1;
        }
    }

    /// <summary>Runs one line in this frame; false while it waits.</summary>
    private bool Run(InputScriptLine line, int frame, DeviceSnapshot s)
    {
        switch (line.Verb)
        {
            case InputScriptVerb.Wait:
                return Waited(line, frame, Find(line.Text) is not null);
            case InputScriptVerb.Click:
                if (_clickDown || _clickRelease) return false;
                if (ClickPoint(line.Text) is not { } at) return Waited(line, frame, false);
                Click(at);
                return true;
            case InputScriptVerb.Every:
                _repeats.Add(new Repeat { Event = line.Repeated!, Interval = line.Interval, Next = frame });
                return true;
            case InputScriptVerb.Stop:
                _repeats.Clear();
                return true;
            case InputScriptVerb.Type:
                s.Typed.AddRange(line.Text);
                return true;
            case InputScriptVerb.Move:
                _pointer = line.Point;
                return true;
            case InputScriptVerb.Quit:
                _quit = true;
                return true;
            case InputScriptVerb.ClickAt when _clickDown || _clickRelease:
                // the last click is still being released
                return false;
            default:
                Start(line, frame);
                return true;
        }
    }

    private bool Waited(InputScriptLine line, int frame, bool met)
    {
        if (met) return true;
        if (_waitSince < 0) _waitSince = frame;
        if (frame - _waitSince >= line.Limit)
        {
            Failure = $"{_script.Name}, line {line.LineNumber}: waited {line.Limit / (float)InputScript.FramesPerSecond:0.#} s " +
                (line.Verb == InputScriptVerb.Click ? "to click " + ClickMissed(line.Text) : $"for \"{line.Text}\", which never showed.");
        }
        return false;
    }

    /// <summary>Starts a key, pad, stick, minimise or click X Y event in this frame.</summary>
    private void Start(InputScriptLine e, int frame)
    {
        switch (e.Verb)
        {
            case InputScriptVerb.Key:
                _holds.Add(new Hold { Kind = HoldKind.Key, Key = e.Key, Until = frame + e.Hold });
                break;
            case InputScriptVerb.Pad:
                _holds.Add(new Hold { Kind = HoldKind.Pad, Button = e.Button, Until = frame + e.Hold });
                break;
            case InputScriptVerb.Stick:
                _holds.Add(new Hold { Kind = HoldKind.Stick, Stick = e.Point, Until = frame + e.Hold });
                break;
            case InputScriptVerb.Minimize:
                _holds.Add(new Hold { Kind = HoldKind.Minimize, Until = frame + e.Hold });
                break;
            case InputScriptVerb.ClickAt:
                Click(e.Point);
                break;
        }
    }

    private void Click(Vector2 at)
    {
        _clickDown = true;
        _clickAt = at;
        _pointer = at;
    }

    private void RunRepeats(int frame)
    {
        for (var i = 0; i < _repeats.Count; i++)
        {
            var r = _repeats[i];
            if (frame < r.Next) continue;
            if (r.Event.Verb == InputScriptVerb.ClickAt && (_clickDown || _clickRelease)) continue;
            Start(r.Event, frame);
            r.Next = Math.Max(r.Next + r.Interval, frame + 1);
            _repeats[i] = r;
        }
    }

    private void ApplyHolds(int frame, DeviceSnapshot s)
    {
        for (var i = _holds.Count - 1; i >= 0; i--)
        {
            var h = _holds[i];
            var down = frame < h.Until;
            switch (h.Kind)
            {
                case HoldKind.Key:
                    if (down)
                    {
                        s.KeysDown.Add(h.Key);
                        if (!h.Reported) s.KeysPressed.Add(h.Key);
                    }
                    else if (!s.KeysDown.Contains(h.Key) && !HeldElsewhere(i, h, frame)) s.KeysReleased.Add(h.Key);
                    break;
                case HoldKind.Pad:
                    s.GamepadConnected = true;
                    if (down)
                    {
                        s.GamepadDown.Add(h.Button);
                        if (!h.Reported) s.GamepadPressed.Add(h.Button);
                    }
                    break;
                case HoldKind.Stick:
                    s.GamepadConnected = true;
                    if (down) s.GamepadLeftStick = h.Stick;
                    break;
                case HoldKind.Minimize:
                    if (down) s.Minimized = true;
                    break;
            }
            if (!down)
            {
                _holds.RemoveAt(i);
                continue;
            }
            h.Reported = true;
            _holds[i] = h;
        }
    }

    /// <summary>Whether another hold of the same key is still down (so its end is no release).</summary>
    private bool HeldElsewhere(int index, Hold h, int frame)
    {
        for (var j = 0; j < _holds.Count; j++)
            if (j != index && _holds[j].Kind == HoldKind.Key && _holds[j].Key == h.Key && frame < _holds[j].Until) return true;
        return false;
    }

    private void ApplyPointer(DeviceSnapshot s)
    {
        // the real mouse takes the pointer back once it moves
        if (_inner is not null && s.MousePosition != _lastRealPointer && !_clickDown && !_clickRelease) _pointer = null;
        _lastRealPointer = s.MousePosition;
        if (_clickRelease)
        {
            _clickRelease = false;
            s.MousePosition = _clickAt;
            s.MouseDown = false;
            s.MouseReleased = true;
            return;
        }
        if (_clickDown)
        {
            _clickDown = false;
            _clickRelease = true;
            s.MousePosition = _clickAt;
            s.MouseDown = true;
            s.MousePressed = true;
            return;
        }
        if (_pointer is { } p) s.MousePosition = p;
    }

    /// <summary>The active object named <paramref name="name"/>, or whose path of names ends with "A/B", first in scene
    /// order; "A|B" finds the first of either.</summary>
    private static GameObject? Find(string name)
    {
        if (name.Contains('|'))
        {
            foreach (var one in name.Split('|'))
                if (one.Length > 0 && Find(one) is { } found) return found;
            return null;
        }
        if (GameObject.Find(name) is { } exact) return exact;
        if (!name.Contains('/')) return null;
        var parts = name.Split('/');
        foreach (var t in Objects.Object.FindObjectsOfType<Transform>())
            if (t.gameObject.activeInHierarchy && EndsWith(t, parts)) return t.gameObject;
        return null;
    }

    private static bool EndsWith(Transform t, string[] parts)
    {
        Transform? at = t;
        for (var i = parts.Length - 1; i >= 0; i--, at = at.parent)
            if (at is null || at.gameObject.name != parts[i]) return false;
        return true;
    }

    /// <summary>What kept a click from <paramref name="text"/> (a name, or names A|B, each told apart).</summary>
    private static string ClickMissed(string text)
    {
        static string What(string name, bool one) =>
            Find(name) is null ? "never showed" : one ? "is shown but does not take the click" : "is shown but does not take clicks";
        var names = text.Split('|', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length <= 1) return $"\"{text}\", which {What(text, true)}.";
        return $"\"{text}\": " + string.Join(", ", names.Select(n => $"\"{n}\" {What(n, false)}")) + ".";
    }

    /// <summary>The centre of the named UI object in window pixels when a click there would reach it (it is the topmost
    /// hit, or holds it) and it is interactable; null otherwise. "A|B" gives the first of them that a click would reach.</summary>
    private Vector2? ClickPoint(string name)
    {
        if (name.Contains('|'))
        {
            foreach (var one in name.Split('|'))
                if (one.Length > 0 && ClickPoint(one) is { } at) return at;
            return null;
        }
        if (Find(name) is not { } go || go.GetComponent<RectTransform>() is not { } rt) return null;
        if (go.GetComponent<Selectable>() is { } selectable && !selectable.IsInteractable()) return null;
        Canvas.ForceUpdateCanvases();
        var centre = rt.GetScreenRect().center;
        EventSystem.current.RaycastAll(new Vector2(centre.X, Rendering.Screen.height - centre.Y), _hits);
        if (_hits.Count == 0 || _hits[0].gameObject is not { } hit || !hit.transform.IsChildOf(go.transform)) return null;
        return centre;
    }
}
