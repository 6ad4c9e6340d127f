/*
 * Turns each frame's device input into edits of a string and draws the caret or the selection over
 * the label that shows it. OnPointerDown, OnDrag and OnUpdateSelected move the two indices _anchor
 * and _focus or change the text, and every text change goes through SetText, which refreshes the
 * label before it raises onValueChanged. An edit starts in ActivateInputField, reached from a
 * press, from being selected or from code, and ends in DeactivateInputField; keys and drags
 * outside that span are ignored. InputFieldOverlay, which EnsureOverlay puts under the text
 * component, only reads the field's indices, colours and BlinkStart while it emits.
 */
using System.Numerics;
using System.Text;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Platform.UI;

/// <summary>
/// An editable text. A press on it (while interactable) selects and focuses it and puts the caret under the pointer;
/// dragging selects. Focused, it takes each frame's typed characters (any script the window delivers; not while
/// <see cref="readOnly"/>; never past <see cref="characterLimit"/> UTF-16 units, 0 for no limit; filtered by
/// <see cref="contentType"/>), Backspace, Delete, Left, Right (with Shift to select), Home, End and Ctrl+A; the edit keys
/// repeat after 0.5 s every 0.05 s. Enter (single line) submits and ends the edit; Escape restores the text the edit
/// began with and ends it; losing the selection (a press elsewhere) ends it too. Ending runs <see cref="onEndEdit"/>
/// with the text as it is; trimming is the caller's business. The text shows in <see cref="textComponent"/> with rich
/// text off; <see cref="placeholder"/> shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }
    public enum LineType { SingleLine, MultiLineNewline }

    private const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    private string _text = "";
    /// <summary>
    /// Copy of the text taken when the edit starts; Escape writes it back.
    /// </summary>
    private string _original = "";
    private Text? _textComponent;
    private Graphic? _placeholder;
    /// <summary>
    /// UTF-16 indices into _text: _anchor is the end of the selection that stays put, _focus the
    /// end that moves and the place of the caret. Equal values mean there is no selection.
    /// </summary>
    private int _anchor, _focus;
    /// <summary>
    /// Set while ActivateInputField runs. OnSelect calls that method too, so selecting the object
    /// from inside it could enter it a second time; the flag makes the nested call return.
    /// </summary>
    private bool _activating;
    /// <summary>
    /// The one key that can repeat, the latest edit key pressed; Key.None when there is none.
    /// </summary>
    private Key _repeatKey;
    /// <summary>
    /// Seconds counted up from -RepeatDelay at the press; a repeat fires when it reaches
    /// RepeatInterval.
    /// </summary>
    private float _repeatTime;
    private InputFieldOverlay? _overlay;

    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();
    public UiEvent<string> onSubmit { get; } = new();

    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateLabel();
        }
    }

    public Graphic? placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateLabel();
        }
    }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int characterLimit { get; set; }
    public bool readOnly { get; set; }
    public ContentType contentType { get; set; }
    public LineType lineType { get; set; }
    public Color caretColor { get; set; } = Color.FromBytes(50, 50, 50);
    public Color selectionColor { get; set; } = Color.FromBytes(120, 170, 255, 110);
    public float caretBlinkRate { get; set; } = 0.85f;
    public float caretWidth { get; set; } = 2f;

    public bool isFocused { get; private set; }

    public int caretPosition
    {
        get => _focus;
        set => _anchor = _focus = Math.Clamp(value, 0, _text.Length);
    }

    public int selectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int selectionFocusPosition
    {
        get => _focus;
        set => _focus = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>
    /// Unscaled clock time at which the blink cycle starts over. Edits, caret keys and presses set
    /// it to now, so the caret is visible right after them.
    /// </summary>
    internal double BlinkStart { get; private set; }

    private bool HasSelection => _anchor != _focus;

    /// <summary>Focuses the field (and selects it) from code, its whole text selected. Ignored while not interactable.</summary>
    public void ActivateInputField()
    {
        if (_activating || !IsActive() || !IsInteractable() || isFocused) return;
        _activating = true;
        try
        {
            // Selection comes before the focus state is set, and is skipped when this object
            // already holds it.
            if (EventSystem.current.currentSelectedGameObject != gameObject) EventSystem.current.SetSelectedGameObject(gameObject);
            isFocused = true;
            _original = _text;
            _anchor = 0;
            _focus = _text.Length;
            BlinkStart = Engine.UnscaledClock;
            EnsureOverlay();
        }
        finally
        {
            _activating = false;
        }
    }

    /// <summary>Ends the edit (running <see cref="onEndEdit"/>); the field stays selected.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        // Cleared before onEndEdit runs, so a handler that deactivates the field again meets the
        // guard above and the event is raised once per edit.
        isFocused = false;
        _anchor = _focus;
        // Without this, a key still held at the end of one edit could go on repeating in the next.
        _repeatKey = Key.None;
        onEndEdit.Invoke(_text);
    }

    protected override void Start()
    {
        UpdateLabel();
        EnsureOverlay();
    }

    protected override void OnDisable()
    {
        // Ends the edit first, so a field that is disabled while focused still reports its text
        // through onEndEdit.
        DeactivateInputField();
        base.OnDisable();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        // Activation selects the whole text, so it has to come before the next line, which
        // collapses that selection to the pressed place.
        if (!isFocused) ActivateInputField();
        _anchor = _focus = IndexAt(eventData.position);
        BlinkStart = Engine.UnscaledClock;
    }

    /// <summary>
    /// Nothing to set up: OnPointerDown has already put _anchor where the press landed.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isFocused || eventData.button != PointerEventData.InputButton.Left) return;
        // Only the moving end follows the pointer. _anchor stays at the press, so dragging back
        // past it selects to the other side.
        _focus = IndexAt(eventData.position);
    }

    public void OnEndDrag(PointerEventData eventData) { }

    /// <summary>
    /// Handles one frame in a fixed order: Escape, Enter, Ctrl+A, the edit keys, then typed
    /// characters. Escape, and Enter on a single line, return early, so nothing else from that
    /// frame is applied.
    /// </summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused) return;
        var input = eventData.input;
        var ctrl = input.KeysDown.Contains(Key.LeftControl) || input.KeysDown.Contains(Key.RightControl);
        var shift = input.KeysDown.Contains(Key.LeftShift) || input.KeysDown.Contains(Key.RightShift);
        if (input.KeysPressed.Contains(Key.Escape))
        {
            // Raises onValueChanged if the edit had changed the text; onEndEdit then receives the
            // restored text.
            SetText(_original, true);
            DeactivateInputField();
            return;
        }
        if (input.KeysPressed.Contains(Key.Enter))
        {
            if (lineType == LineType.SingleLine)
            {
                // onSubmit comes before onEndEdit. A handler that changes the text here also
                // changes what onEndEdit gets.
                onSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
            // TypeCharacters drops control characters, so this is the way a typed line break
            // enters the text. It replaces the selection and counts towards characterLimit like
            // other input.
            Insert("\n");
        }
        if (ctrl && input.KeysPressed.Contains(Key.A))
        {
            _anchor = 0;
            _focus = _text.Length;
        }
        foreach (var key in (ReadOnlySpan<Key>)[Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End])
            if (Fires(input, key)) EditKey(key, shift);
        // With Ctrl down the typed characters are dropped, so a shortcut such as Ctrl+A does not
        // also enter its letter.
        if (input.Typed.Count > 0 && !ctrl) TypeCharacters(input.Typed);
    }

    /// <summary>True on the press and then on repeats while the key stays down.</summary>
    private bool Fires(DeviceSnapshot input, Key key)
    {
        if (input.KeysPressed.Contains(key))
        {
            // A new press takes the repeat over from whichever key had it, even if that one is
            // still down.
            _repeatKey = key;
            _repeatTime = -RepeatDelay;
            return true;
        }
        if (_repeatKey != key) return false;
        if (!input.KeysDown.Contains(key))
        {
            _repeatKey = Key.None;
            return false;
        }
        // Reached only for the repeating key, which OnUpdateSelected asks about once a frame, so
        // the frame time is added once.
        _repeatTime += Time.unscaledDeltaTime;
        // Counting starts at -0.5 and fires at 0.05, so the first repeat comes 0.55 s after the
        // press. With frames of 0.02 s that is the 28th frame after it, at 0.06.
        if (_repeatTime < RepeatInterval) return false;
        // Subtracting instead of resetting keeps the remainder (0.01 in that example), so the
        // average rate holds. A long frame still gives one repeat at most.
        _repeatTime -= RepeatInterval;
        return true;
    }

    private void EditKey(Key key, bool shift)
    {
        BlinkStart = Engine.UnscaledClock;
        switch (key)
        {
            // The readOnly guards cover only the two deleting keys; moving and selecting keep
            // working.
            case Key.Backspace when !readOnly:
                if (HasSelection) DeleteSelection();
                else if (_focus > 0)
                {
                    var from = PrevIndex(_focus);
                    Replace(from, _focus, "");
                    // SetText only clamps the indices to the new length, so the caret must be
                    // moved here. In "abcd" with the caret at 3 the text becomes "abd", and
                    // clamping alone would leave the caret at 3 instead of 2.
                    _anchor = _focus = from;
                }
                break;
            case Key.Delete when !readOnly:
                if (HasSelection) DeleteSelection();
                else if (_focus < _text.Length) Replace(_focus, NextIndex(_focus), "");
                break;
            case Key.Left:
                // Without Shift a selection collapses to its near end and goes no further. With
                // _anchor 2 and _focus 5, Left gives 2 and Right gives 5, while Shift+Left moves
                // _focus to 4 and keeps the selection.
                Move(HasSelection && !shift ? Math.Min(_anchor, _focus) : PrevIndex(_focus), shift);
                break;
            case Key.Right:
                Move(HasSelection && !shift ? Math.Max(_anchor, _focus) : NextIndex(_focus), shift);
                break;
            // Home and End go to the ends of the whole text, not of the current line.
            case Key.Home:
                Move(0, shift);
                break;
            case Key.End:
                Move(_text.Length, shift);
                break;
        }
    }

    private void Move(int to, bool shift)
    {
        _focus = Math.Clamp(to, 0, _text.Length);
        if (!shift) _anchor = _focus;
    }

    /// <summary>
    /// Both steps treat a surrogate pair as one character so the caret does not stop inside it. For
    /// "a" followed by a pair, PrevIndex(3) is 1 and NextIndex(1) is 3. At the ends of the text
    /// they stay at 0 and at _text.Length.
    /// </summary>
    private int PrevIndex(int i) => i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : Math.Max(0, i - 1);
    private int NextIndex(int i) => i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : Math.Min(_text.Length, i + 1);

    /// <summary>
    /// Gathers the accepted characters of the frame into one string, so they cause a single Insert
    /// and at most one onValueChanged.
    /// </summary>
    private void TypeCharacters(List<char> typed)
    {
        if (readOnly) return;
        var sb = new StringBuilder();
        for (var i = 0; i < typed.Count; i++)
        {
            var c = typed[i];
            string unit;
            if (char.IsHighSurrogate(c) && i + 1 < typed.Count && char.IsLowSurrogate(typed[i + 1])) unit = new string([c, typed[++i]]);
            else if (char.IsSurrogate(c) || char.IsControl(c)) continue;
            else unit = c.ToString();
            if (!Accepts(unit, sb)) continue;
            sb.Append(unit);
        }
        if (sb.Length > 0) Insert(sb.ToString());
    }

    /// <summary>
    /// Judges one character, or one surrogate pair, as if the characters accepted earlier in the
    /// same frame were already in the text.
    /// </summary>
    private bool Accepts(string unit, StringBuilder pending)
    {
        var c = unit[0];
        // What will stand before the new character once the selection is replaced. It is empty
        // only at the very start, the one place where a minus sign is accepted: "-5" passes, but
        // the minus in "5-" does not.
        var before = _text[..Math.Min(_anchor, _focus)] + pending;
        // A decimal takes one point, so with "3.1" in the field another is refused. Alphanumeric
        // takes letters and digits of any script that fit one UTF-16 unit. Standard and Password
        // accept everything that reaches this method.
        return contentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length == 0),
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length == 0) ||
                                         (c == '.' && !(_text + pending).Contains('.')),
            ContentType.Alphanumeric => unit.Length == 1 && char.IsLetterOrDigit(c),
            _ => true,
        };
    }

    private void Insert(string s)
    {
        var lo = Math.Min(_anchor, _focus);
        var hi = Math.Max(_anchor, _focus);
        if (characterLimit > 0)
        {
            // The selected part is about to go, so it does not count. With a limit of 5, "hello"
            // and two characters selected, room is 5 - (5 - 2) = 2, and "abc" is cut to "ab".
            var room = characterLimit - (_text.Length - (hi - lo));
            if (room <= 0) return;
            if (s.Length > room)
            {
                var cut = room;
                // A cut right after a high surrogate would leave half a pair, so the whole pair is
                // dropped.
                if (char.IsHighSurrogate(s[cut - 1])) cut--;
                if (cut <= 0) return;
                s = s[..cut];
            }
        }
        Replace(lo, hi, s);
        _anchor = _focus = lo + s.Length;
        BlinkStart = Engine.UnscaledClock;
    }

    private void DeleteSelection()
    {
        var lo = Math.Min(_anchor, _focus);
        Replace(lo, Math.Max(_anchor, _focus), "");
        _anchor = _focus = lo;
    }

    private void Replace(int from, int to, string with) => SetText(_text[..from] + with + _text[to..], true);

    /// <summary>
    /// The single place that assigns _text. Null becomes an empty string, text over the limit is
    /// cut, and an unchanged value returns without touching the label or raising the event.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) return;
        _text = value;
        // Keeps both indices inside a text that may have become shorter. Callers that need the
        // caret elsewhere set it afterwards.
        _anchor = Math.Min(_anchor, _text.Length);
        _focus = Math.Min(_focus, _text.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    private void UpdateLabel()
    {
        if (_textComponent is not null)
        {
            _textComponent.supportRichText = false;
            // One star for each UTF-16 unit keeps the label as long as _text, so indices from the
            // label's hit test and caret lookup fit both strings.
            _textComponent.text = contentType == ContentType.Password ? new string('*', _text.Length) : _text;
        }
        if (_placeholder is not null) _placeholder.enabled = _text.Length == 0;
    }

    /// <summary>
    /// Maps a screen point to a caret index through the label's layout. Without a text component,
    /// or when the point can't be mapped to its rectangle, the end of the text is used.
    /// </summary>
    private int IndexAt(Vector2 screenPoint)
    {
        if (_textComponent is null) return _text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_textComponent.rectTransform, screenPoint, null, out var local)) return _text.Length;
        return Math.Clamp(_textComponent.IndexAt(local), 0, _text.Length);
    }

    private void EnsureOverlay()
    {
        // Creates the overlay once, and again if the earlier one no longer exists. Without a text
        // component there is nothing to attach it to, so a later Start or activation tries again.
        if (_overlay is not null && Exists(_overlay) || _textComponent is null) return;
        var rt = Ui.CreateRect("Caret", _textComponent).Stretch();
        _overlay = rt.gameObject.AddComponent<InputFieldOverlay>();
        _overlay.Field = this;
        // The overlay lies over the text and must not catch the pointer in place of the field.
        _overlay.raycastTarget = false;
    }
}

/// <summary>Draws an input field's selection and blinking caret over its text.</summary>
internal sealed class InputFieldOverlay : Graphic
{
    public InputField? Field;

    /// <summary>
    /// Draws either the selection or the caret, and nothing while the field is not focused.
    /// </summary>
    internal override void Emit(UiEmitter e)
    {
        var f = Field;
        if (f is null || !f.isFocused || f.textComponent is not { } text) return;
        var lo = Math.Min(f.selectionAnchorPosition, f.selectionFocusPosition);
        var hi = Math.Max(f.selectionAnchorPosition, f.selectionFocusPosition);
        if (lo != hi)
        {
            var (layout, shown, xs, tops) = text.Placement();
            for (var li = 0; li < shown; li++)
            {
                var line = layout.Lines[li];
                float? x0 = null, x1 = null;
                // The first and last caret stops within the selection bound this line's bar. With
                // stops 0 to 4 at x 0, 10, 20, 30 and 40, a selection from 1 to 3 is drawn from 10
                // to 30.
                foreach (var (source, sx) in line.Stops)
                {
                    if (source >= lo && source <= hi)
                    {
                        x0 ??= sx;
                        x1 = sx;
                    }
                }
                // Skips lines the selection does not touch and those where it has no width.
                if (x0 is null || x1 <= x0) continue;
                var h = line.Size * TextLayout.LineFactor;
                e.Quad(new Rect(xs[li] + x0.Value, tops[li] - h, x1!.Value - x0.Value, h), DrawColor(f.selectionColor, e.GroupAlpha), null, new Rect(0, 0, 1, 1));
            }
            return;
        }
        // Counts half cycles: even ones show the caret, odd ones hide it. At the default rate of
        // 0.85 each half lasts 1 / 1.7, about 0.59 s.
        var phase = (Engine.UnscaledClock - f.BlinkStart) * f.caretBlinkRate * 2;
        // A rate of zero or less gives a steady caret.
        if (f.caretBlinkRate > 0 && (long)Math.Floor(phase) % 2 == 1) return;
        var (x, top, height) = text.CaretAt(f.caretPosition);
        e.Quad(new Rect(x, top - height, f.caretWidth, height), DrawColor(f.caretColor, e.GroupAlpha), null, new Rect(0, 0, 1, 1));
    }
}
