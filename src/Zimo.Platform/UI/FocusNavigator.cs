using System.Numerics;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;

namespace Zimo.Platform.UI;

/// <summary>Marks the button that Escape or gamepad B presses on its screen, when its name does not say so already
/// (buttons named Back, Close or Cancel, with or without "Button"/"Btn", are found without it).</summary>
public sealed class NavigationCancel : Behaviour { }

/// <summary>A screen that reads the arrows, the d-pad, the left stick and the gamepad's face buttons as play input
/// while <see cref="TakesPlayInput"/> holds (a round being fought). Registered with
/// <see cref="FocusNavigator.AddPlayInputOwner"/>; asked once per frame in phase 2.</summary>
public interface IPlayInputOwner
{
    bool TakesPlayInput { get; }
}

/// <summary>
/// Keyboard and gamepad focus over every canvas. Runs in phase 2 after the pointer events and draws its focus frame in
/// phase 12 after the canvases, both called by <see cref="EngineLoop.Tick"/>.
/// <para>Focusable are the selectables a click could reach: active, interactable (canvas groups included), on a canvas
/// whose raycaster is on, under groups that block raycasts, and not covered at their centre by anything drawn above them
/// (so a modal dialog's background hides the screen under it). Items inside a scroll view count when the view itself is
/// reachable; focusing one scrolls it into view.</para>
/// <para>Arrows, the d-pad and the left stick move the focus to the nearest item in that direction (held: again after
/// 0.4 s, then every 0.12 s, unscaled); Tab and Shift+Tab go through the items in reading order, wrapping. Enter or
/// gamepad A clicks the focused item; Escape or gamepad B clicks the reachable Back, Close or Cancel button (or the one
/// marked <see cref="NavigationCancel"/>), the topmost when there are several, and nothing when there is none. Left and
/// Right change a focused slider. While a text field is being edited it keeps every key but Tab, Up and Down.</para>
/// <para>While a registered <see cref="IPlayInputOwner"/> takes play input, the arrows, the d-pad, the stick and
/// gamepad A and B are left to it: only Tab, Shift+Tab, Enter and Escape drive the focus. The frame hides when play
/// begins and shows again at the next of those keys; meanwhile the focus is not moved on its own.</para>
/// <para>The focus is the event system's selected object. The frame shows from the first navigation key until the mouse
/// is pressed; after the mouse, the first arrow or Tab only shows the frame where the focus is, while Enter presses the
/// focused item at once (the dialog's item when a dialog opened over the item the mouse pressed). After play hid the
/// frame, Enter too only shows it first. When the focused item stops being reachable (a dialog opened over it), the
/// focus moves to the first item in reading order that is not a Back, Close or Cancel button (to one of those only when there is nothing else), and goes back to the earlier item once that is reachable again and the new one is not.</para>
/// </summary>
public static class FocusNavigator
{
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.12f;
    private const float StickThreshold = 0.5f;

    private enum Move { None, Up, Down, Left, Right, Next, Previous }

    private static readonly List<Selectable> Candidates = new();
    private static readonly List<RaycastResult> Hits = new();
    private static readonly List<GameObject> Previous = new();
    private static readonly PointerEventData ClickData = new() { button = PointerEventData.InputButton.Left };
    private static readonly List<IPlayInputOwner> PlayInputOwners = new();
    private static GameObject? _lastFocused;
    private static Move _held;
    private static float _nextRepeat;
    private static Vector2 _lastStick;
    private static bool _wasPlay;
    // The frame went away because play began (not because of the mouse): the player cannot know where the focus is.
    private static bool _hiddenByPlay;

    /// <summary>Whether keys and the gamepad drive the focus (on by default).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>True while the focus frame shows (keyboard or gamepad in use since the last mouse press).</summary>
    public static bool FrameVisible { get; private set; }

    /// <summary>The focused object (the event system's selection), or null.</summary>
    public static GameObject? Focused => EventSystem.current.currentSelectedGameObject;

    /// <summary>Colour of the focus frame.</summary>
    public static Color FrameColor { get; set; } = Color.FromBytes(255, 214, 64);

    /// <summary>Adds a screen that may take play input (once; a destroyed component owner drops out by itself).</summary>
    public static void AddPlayInputOwner(IPlayInputOwner owner)
    {
        if (!PlayInputOwners.Contains(owner)) PlayInputOwners.Add(owner);
    }

    public static void RemovePlayInputOwner(IPlayInputOwner owner) => PlayInputOwners.Remove(owner);

    /// <summary>Some registered owner takes play input this frame.</summary>
    public static bool IsPlayInputTaken
    {
        get
        {
            for (var i = PlayInputOwners.Count - 1; i >= 0; i--)
            {
                var owner = PlayInputOwners[i];
                if (owner is Component { IsDestroyed: true })
                {
                    PlayInputOwners.RemoveAt(i);
                    continue;
                }
                if (owner is not Behaviour { isActiveAndEnabled: false } && owner.TakesPlayInput) return true;
            }
            return false;
        }
    }

    internal static void Reset()
    {
        PlayInputOwners.Clear();
        Candidates.Clear();
        Previous.Clear();
        _lastFocused = null;
        _held = Move.None;
        _lastStick = Vector2.Zero;
        FrameVisible = false;
        _wasPlay = false;
        _hiddenByPlay = false;
        Enabled = true;
    }

    internal static void Process()
    {
        var input = Engine.Input;
        if (input.MousePressed) FrameVisible = _hiddenByPlay = false;
        if (!Enabled) return;
        var es = EventSystem.current;
        var focused = es.currentSelectedGameObject;
        var editing = focused is not null && focused.GetComponent<InputField>() is { isFocused: true };

        var play = IsPlayInputTaken;
        if (play && !_wasPlay)
        {
            FrameVisible = false;
            _hiddenByPlay = true;
        }
        _wasPlay = play;
        var move = ReadMove(input, editing, play);
        var submit = !editing && (input.KeysPressed.Contains(Key.Enter) || !play && input.GamepadPressed.Contains(GamepadButton.South));
        var cancel = !editing && (input.KeysPressed.Contains(Key.Escape) || !play && input.GamepadPressed.Contains(GamepadButton.East));

        if (FrameVisible && move == Move.None && !submit && !cancel)
        {
            if (!play) KeepFocusReachable(es, focused);
            return;
        }
        if (move == Move.None && !submit && !cancel) return;

        Collect();
        if (cancel)
        {
            if (FindCancel() is { } back) Click(back.gameObject);
            return;
        }
        var current = focused is not null ? IndexOf(focused) : -1;
        var press = submit && (FrameVisible || !_hiddenByPlay);
        if (current < 0)
        {
            // With nothing focused the first key puts the focus on the first item. An item clicked with the mouse and
            // then covered by a dialog lost its focus to that dialog while the frame was hidden: Enter presses there.
            if (press && focused is not null) KeepFocusReachable(es, focused);
            else FocusDefault(es);
            if (press && focused is not null && es.currentSelectedGameObject is { } moved && moved != focused && IndexOf(moved) >= 0)
            {
                FrameVisible = true;
                Click(moved);
            }
            return;
        }
        if (press)
        {
            FrameVisible = true;
            Click(focused!);
            return;
        }
        // An arrow or Tab after the mouse, or any key after play hid the frame, only shows where the focus is.
        if (!FrameVisible)
        {
            FrameVisible = true;
            return;
        }
        if (move is Move.Left or Move.Right && Candidates[current] is Slider slider && StepSlider(slider, move == Move.Right)) return;
        var next = move switch
        {
            Move.Next => Neighbour(current, 1),
            Move.Previous => Neighbour(current, -1),
            _ => Nearest(current, move),
        };
        if (next >= 0) SetFocus(es, Candidates[next]);
    }

    private static Move ReadMove(DeviceSnapshot input, bool editing, bool play)
    {
        var shift = input.KeysDown.Contains(Key.LeftShift) || input.KeysDown.Contains(Key.RightShift);
        var pressed = Move.None;
        if (input.KeysPressed.Contains(Key.Tab)) pressed = shift ? Move.Previous : Move.Next;
        else if (play)
        {
            if (_held is not (Move.Next or Move.Previous)) _held = Move.None;
        }
        else if (input.KeysPressed.Contains(Key.Up) || input.GamepadPressed.Contains(GamepadButton.DpadUp)) pressed = Move.Up;
        else if (input.KeysPressed.Contains(Key.Down) || input.GamepadPressed.Contains(GamepadButton.DpadDown)) pressed = Move.Down;
        else if (!editing && (input.KeysPressed.Contains(Key.Left) || input.GamepadPressed.Contains(GamepadButton.DpadLeft))) pressed = Move.Left;
        else if (!editing && (input.KeysPressed.Contains(Key.Right) || input.GamepadPressed.Contains(GamepadButton.DpadRight))) pressed = Move.Right;

        var stick = input.GamepadLeftStick;
        var stickMove = Move.None;
        if (MathF.Abs(stick.X) >= StickThreshold || MathF.Abs(stick.Y) >= StickThreshold)
            stickMove = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? (stick.X > 0 ? Move.Right : Move.Left) : (stick.Y > 0 ? Move.Up : Move.Down);
        var stickWas = MathF.Abs(_lastStick.X) >= StickThreshold || MathF.Abs(_lastStick.Y) >= StickThreshold;
        _lastStick = stick;
        if (pressed == Move.None && !play && stickMove != Move.None && !stickWas && !(editing && stickMove is Move.Left or Move.Right)) pressed = stickMove;

        var now = Time.unscaledTime;
        if (pressed != Move.None)
        {
            _held = pressed;
            _nextRepeat = now + RepeatDelay;
            return pressed;
        }
        if (_held != Move.None && IsHeld(input, _held, stickMove))
        {
            if (now < _nextRepeat) return Move.None;
            _nextRepeat = now + RepeatInterval;
            return _held;
        }
        _held = Move.None;
        return Move.None;
    }

    private static bool IsHeld(DeviceSnapshot input, Move move, Move stick) => move switch
    {
        Move.Up => input.KeysDown.Contains(Key.Up) || input.GamepadDown.Contains(GamepadButton.DpadUp) || stick == Move.Up,
        Move.Down => input.KeysDown.Contains(Key.Down) || input.GamepadDown.Contains(GamepadButton.DpadDown) || stick == Move.Down,
        Move.Left => input.KeysDown.Contains(Key.Left) || input.GamepadDown.Contains(GamepadButton.DpadLeft) || stick == Move.Left,
        Move.Right => input.KeysDown.Contains(Key.Right) || input.GamepadDown.Contains(GamepadButton.DpadRight) || stick == Move.Right,
        Move.Next or Move.Previous => input.KeysDown.Contains(Key.Tab),
        _ => false,
    };

    // A dialog that opens over the focus takes it; when it goes, the earlier focus comes back.
    private static void KeepFocusReachable(EventSystem es, GameObject? focused)
    {
        if (focused is not null && focused.GetComponent<Selectable>() is { } s && IsReachable(s))
        {
            _lastFocused = focused;
            return;
        }
        // A focused object switched off is already deselected: the one seen last is the one lost.
        focused ??= _lastFocused;
        Collect();
        for (var i = Previous.Count - 1; i >= 0; i--)
        {
            var old = Previous[i];
            if (old.IsDestroyed) { Previous.RemoveAt(i); continue; }
            var at = IndexOf(old);
            if (at < 0) continue;
            Previous.RemoveRange(i, Previous.Count - i);
            es.SetSelectedGameObject(old);
            return;
        }
        if (Candidates.Count == 0) return;
        if (focused is not null && !focused.IsDestroyed)
        {
            Previous.Remove(focused);
            Previous.Add(focused);
            if (Previous.Count > 8) Previous.RemoveAt(0);
        }
        FocusDefault(es);
    }

    /// <summary>Fills <see cref="Candidates"/> with the focusable selectables, in drawing order.</summary>
    private static void Collect()
    {
        Candidates.Clear();
        UiSystem.EnsureCurrent();
        foreach (var canvas in UiSystem.RootCanvases())
        {
            if (UiSystem.StateOf(canvas) is not { } state) continue;
            foreach (var node in state.Nodes)
            {
                if (!node.Raycastable || !node.Graphic.raycastTarget) continue;
                var s = SelectableOf(node.Graphic.transform);
                if (s is null || Candidates.Contains(s) || !s.IsActive() || !s.IsInteractable()) continue;
                if (IsReachable(s)) Candidates.Add(s);
            }
        }
    }

    private static Selectable? SelectableOf(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Selectable>() is { } s) return s;
            if (t.gameObject.GetComponent<Canvas>() is not null) return null;
        }
        return null;
    }

    private static int IndexOf(GameObject go)
    {
        for (var i = 0; i < Candidates.Count; i++)
            if (Candidates[i].gameObject == go) return i;
        return -1;
    }

    /// <summary>A click at the item's centre (or, inside a scroll view, at the view's centre) would reach it.</summary>
    private static bool IsReachable(Selectable s)
    {
        if (s.IsDestroyed || !s.IsActive() || !s.IsInteractable()) return false;
        var rt = s.GetComponent<RectTransform>();
        if (rt is null) return false;
        var probe = rt;
        var scroll = s.GetComponentInParent<ScrollRect>();
        if (scroll is not null && scroll.gameObject != s.gameObject) probe = scroll.viewport ?? scroll.GetComponent<RectTransform>()!;
        var box = UiSystem.ScreenBounds(probe.ScreenMatrix, probe.rect);
        if (box.width <= 0 || box.height <= 0) return false;
        var c = box.center;
        UiSystem.Raycast(new Vector2(c.X, UiSystem.ScreenHeight - c.Y), Hits);
        if (Hits.Count == 0 || Hits[0].gameObject is not { } top) return false;
        return scroll is not null && probe != rt
            ? top.transform.IsChildOf(scroll.transform) && (SelectableOf(top.transform) is null || top.transform.IsChildOf(scroll.content?.transform ?? scroll.transform))
            : top.transform.IsChildOf(s.transform);
    }

    private static Rect BoundsOf(Selectable s)
    {
        var rt = s.GetComponent<RectTransform>()!;
        return UiSystem.ScreenBounds(rt.ScreenMatrix, rt.rect);
    }

    /// <summary>Reading order: rows from the top (items whose centres lie within half a height of each other share a
    /// row), then from the left.</summary>
    private static int CompareReading(Selectable a, Selectable b)
    {
        var ra = BoundsOf(a);
        var rb = BoundsOf(b);
        var tolerance = MathF.Min(ra.height, rb.height) * 0.5f;
        if (MathF.Abs(ra.center.Y - rb.center.Y) > tolerance) return ra.center.Y.CompareTo(rb.center.Y);
        return ra.center.X.CompareTo(rb.center.X);
    }

    // The first item in reading order, passing over Back, Close and Cancel buttons while there is anything else, so a
    // confirm pressed right after a dialog opens does not close it.
    private static int First()
    {
        int best = -1, cancel = -1;
        for (var i = 0; i < Candidates.Count; i++)
        {
            if (IsCancel(Candidates[i]))
            {
                if (cancel < 0 || CompareReading(Candidates[i], Candidates[cancel]) < 0) cancel = i;
            }
            else if (best < 0 || CompareReading(Candidates[i], Candidates[best]) < 0) best = i;
        }
        return best >= 0 ? best : cancel;
    }

    private static bool IsCancel(Selectable s) => s.GetComponent<NavigationCancel>() is { enabled: true } || IsCancelName(s.gameObject.name);

    private static int Neighbour(int current, int step)
    {
        // The next (or previous) item in reading order, wrapping around.
        int best = -1, wrap = -1;
        var c = Candidates[current];
        for (var i = 0; i < Candidates.Count; i++)
        {
            if (i == current) continue;
            var order = CompareReading(Candidates[i], c) * step;
            if (order > 0 && (best < 0 || CompareReading(Candidates[i], Candidates[best]) * step < 0)) best = i;
            if (wrap < 0 || CompareReading(Candidates[i], Candidates[wrap]) * step < 0) wrap = i;
        }
        return best >= 0 ? best : wrap;
    }

    /// <summary>The item nearest in a direction: ahead of the focused item's edge, scored by the distance along the
    /// direction plus twice the sideways distance (items overlapping sideways have none).</summary>
    private static int Nearest(int current, Move move)
    {
        var from = BoundsOf(Candidates[current]);
        var best = -1;
        var bestScore = float.MaxValue;
        for (var i = 0; i < Candidates.Count; i++)
        {
            if (i == current) continue;
            var to = BoundsOf(Candidates[i]);
            float along, side;
            switch (move)
            {
                case Move.Right:
                    along = to.center.X - from.center.X;
                    side = Gap(from.yMin, from.yMax, to.yMin, to.yMax);
                    break;
                case Move.Left:
                    along = from.center.X - to.center.X;
                    side = Gap(from.yMin, from.yMax, to.yMin, to.yMax);
                    break;
                case Move.Down:
                    along = to.center.Y - from.center.Y;
                    side = Gap(from.xMin, from.xMax, to.xMin, to.xMax);
                    break;
                default:
                    along = from.center.Y - to.center.Y;
                    side = Gap(from.xMin, from.xMax, to.xMin, to.xMax);
                    break;
            }
            if (along <= 1f) continue;
            var score = along + 2f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    private static float Gap(float a0, float a1, float b0, float b1) => b1 < a0 ? a0 - b1 : b0 > a1 ? b0 - a1 : 0f;

    private static void FocusDefault(EventSystem es)
    {
        var first = First();
        if (first >= 0) SetFocus(es, Candidates[first]);
        FrameVisible = es.currentSelectedGameObject is not null;
    }

    private static void SetFocus(EventSystem es, Selectable s)
    {
        es.SetSelectedGameObject(s.gameObject);
        _lastFocused = s.gameObject;
        FrameVisible = true;
        ScrollIntoView(s);
    }

    private static void ScrollIntoView(Selectable s)
    {
        var scroll = s.GetComponentInParent<ScrollRect>();
        if (scroll?.content is not { } content || scroll.gameObject == s.gameObject) return;
        var view = scroll.viewport ?? scroll.GetComponent<RectTransform>()!;
        var v = UiSystem.ScreenBounds(view.ScreenMatrix, view.rect);
        var r = BoundsOf(s);
        var scale = MathF.Sqrt(content.ScreenMatrix.A * content.ScreenMatrix.A + content.ScreenMatrix.B * content.ScreenMatrix.B);
        if (scale <= 0f) return;
        var shift = Vector2.Zero;
        if (scroll.horizontal)
        {
            if (r.xMin < v.xMin) shift.X = v.xMin - r.xMin;
            else if (r.xMax > v.xMax) shift.X = v.xMax - r.xMax;
        }
        if (scroll.vertical)
        {
            // Window y grows downwards; anchored y grows upwards.
            if (r.yMin < v.yMin) shift.Y = r.yMin - v.yMin;
            else if (r.yMax > v.yMax) shift.Y = r.yMax - v.yMax;
        }
        if (shift == Vector2.Zero) return;
        scroll.StopMovement();
        content.anchoredPosition += shift / scale;
        UiSystem.Update();
    }

    private static bool StepSlider(Slider slider, bool up)
    {
        if (slider.direction is Slider.Direction.BottomToTop or Slider.Direction.TopToBottom) return false;
        var step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) / 10f;
        if (slider.direction == Slider.Direction.RightToLeft) up = !up;
        slider.value += up ? step : -step;
        return true;
    }

    private static Selectable? FindCancel()
    {
        Selectable? found = null;
        foreach (var s in Candidates)
            if (IsCancel(s)) found = s;
        return found;
    }

    /// <summary>Back, Close or Cancel, in any case, with "Button" or "Btn" before or after and spaces, dashes or
    /// underscores anywhere ("CloseButton", "Btn_Back", "Cancel").</summary>
    public static bool IsCancelName(string name)
    {
        Span<char> letters = stackalloc char[32];
        var n = 0;
        foreach (var ch in name)
        {
            if (!char.IsAsciiLetter(ch)) continue;
            if (n == letters.Length) return false;
            letters[n++] = char.ToLowerInvariant(ch);
        }
        ReadOnlySpan<char> word = letters[..n];
        if (word.StartsWith("button")) word = word[6..];
        else if (word.StartsWith("btn")) word = word[3..];
        if (word.EndsWith("button")) word = word[..^6];
        else if (word.EndsWith("btn")) word = word[..^3];
        return word is "back" or "close" or "cancel";
    }

    private static void Click(GameObject go)
    {
        ClickData.Reset();
        ExecuteEvents.Execute(go, ClickData, ExecuteEvents.pointerClickHandler);
    }

    internal static void Draw(DrawList list)
    {
        if (!FrameVisible || !Enabled) return;
        var go = EventSystem.current.currentSelectedGameObject;
        if (go is null || go.IsDestroyed || !go.activeInHierarchy || go.GetComponent<RectTransform>() is not { } rt) return;
        if (go.GetComponent<Selectable>() is not { } s || !s.IsInteractable()) return;
        var box = UiSystem.ScreenBounds(rt.ScreenMatrix, rt.rect);
        if (box.width <= 0 || box.height <= 0) return;
        var clip = ClipOf(s);
        var pulse = 0.75f + 0.25f * MathF.Sin(Time.unscaledTime * 6f);
        var sprite = SpriteAtlas.GetSprite("panel_outline");
        var grow = 6f + 2f * pulse;
        var r = new Rect(box.x - grow, box.y - grow, box.width + 2 * grow, box.height + 2 * grow);
        EmitFrame(list, sprite, r, FrameColor.WithAlpha(0.6f + 0.4f * pulse), clip, Math.Min(20f, Math.Min(r.width, r.height) / 2f));
    }

    private static Rect? ClipOf(Selectable s)
    {
        var scroll = s.GetComponentInParent<ScrollRect>();
        if (scroll is null || scroll.gameObject == s.gameObject) return null;
        var view = scroll.viewport ?? scroll.GetComponent<RectTransform>()!;
        var v = UiSystem.ScreenBounds(view.ScreenMatrix, view.rect);
        return new Rect(v.x - 12, v.y - 12, v.width + 24, v.height + 24);
    }

    /// <summary>The outline sprite as nine pieces over a window rectangle, corners <paramref name="corner"/> pixels.</summary>
    private static void EmitFrame(DrawList list, Sprite sprite, Rect r, Color color, Rect? clip, float corner)
    {
        var b = sprite.border;
        Span<float> xs = [r.xMin, r.xMin + corner, r.xMax - corner, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + corner, r.yMax - corner, r.yMax];
        Span<float> us = [0, b.X, sprite.rect.width - b.Z, sprite.rect.width];
        // Window rows go down; sprite rows (origin lower left) go up: the top row takes the sprite's top border.
        var h = sprite.rect.height;
        Span<float> vs = [h, h - b.W, b.Y, 0];
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            if (i == 1 && j == 1) continue;
            var piece = new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
            var sub = new Rect(us[i], vs[j + 1], us[i + 1] - us[i], vs[j] - vs[j + 1]);
            if (piece.width <= 0 || piece.height <= 0 || sub.width <= 0 || sub.height <= 0) continue;
            list.Ui.Add(new UiItem
            {
                Kind = UiItemKind.Quad,
                Rect = piece,
                Color = color,
                Texture = sprite.texture,
                Uv = sprite.Uv(sub),
                Clip = clip,
                ScaleX = 1f,
            });
        }
    }
}
