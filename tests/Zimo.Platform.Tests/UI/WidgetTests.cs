/*
 * Drives the ready-made widgets (button, toggle, slider, input field and scroll view) through
 * simulated input and checks their state, events and geometry. Most classes here build their
 * widget in the constructor, which xUnit runs again for each case, and step at least once so that
 * the widget is laid out before a test aims at it. Input is scheduled for coming frames, counted
 * from S.Frame + 1, and nothing happens until the scenario steps through those frames. Event lists
 * start empty in each case, so exact comparisons also prove that no extra event was raised.
 */
using System.Numerics;
using Zimo.Platform.Input;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Platform.Tests.UI;

public class ButtonTests : UiTest
{
    private readonly List<string> _log = new();
    private readonly Button _a, _b;

    public ButtonTests()
    {
        var c = Ui.CreateCanvas("C");
        _a = Ui.CreateButton(c, "A", "A");
        _a.rectTransform().anchoredPosition = new Vector2(-400, 0);
        _b = Ui.CreateButton(c, "B", "B");
        _b.rectTransform().anchoredPosition = new Vector2(400, 0);
        // The listeners write to one shared log, so tests see the order of events across both
        // buttons.
        foreach (var b in new[] { _a, _b })
        {
            var n = b.name;
            b.onClick.AddListener(() => _log.Add($"{n}.click"));
            b.onPointerDown.AddListener(() => _log.Add($"{n}.down"));
            b.onPointerUp.AddListener(() => _log.Add($"{n}.up"));
        }
        S.Step(1);
    }

    private Vector2 Centre(Button b) => b.rectTransform().GetScreenRect().center;

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        S.ClickUi("A");
        Assert.Equal(["A.down", "A.up", "A.click"], _log);
        _log.Clear();
        // The press is held over A for two frames, moves to B while still down for one more, and
        // is then released. The up goes to A, where the press began, and neither button is
        // clicked.
        S.Input.Mouse(Centre(_a), S.Frame + 1, 2).Mouse(Centre(_b), S.Frame + 3, 1);
        S.Step(5);
        Assert.Equal(["A.down", "A.up"], _log);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("group")]
    public void A_disabled_button_dispatches_nothing(string how)
    {
        if (how == "button") _a.interactable = false;
        else _a.gameObject.AddComponent<CanvasGroup>().interactable = false;
        S.Step(1);
        S.Input.Mouse(Centre(_a), S.Frame + 1, 1);
        S.Step(3);
        Assert.Empty(_log);
        Assert.Equal(Selectable.SelectionState.Disabled, _a.currentSelectionState);
    }

    [Fact]
    public void A_hold_that_loses_interactability_still_gets_its_up()
    {
        S.Input.Mouse(Centre(_a), S.Frame + 1, 5);
        // The second argument pair above holds the button for five frames; two steps deliver the
        // down before interactability is taken away, and the rest cover the release.
        S.Step(2);
        _a.interactable = false;
        S.Step(6);
        Assert.Equal(["A.down", "A.up"], _log);
    }

    [Fact]
    public void A_new_colour_block_shows_at_once_on_an_active_button()
    {
        var img = (Image)_a.targetGraphic!;
        var colors = _a.colors;
        colors.normalColor = new Color(1f, 0.5f, 0f);
        _a.colors = colors;
        // Read without a step, so a new block must apply immediately and not fade in.
        Assert.Equal(new Color(1f, 0.5f, 0f), img.tintColor);
        // A block assigned while the button is inactive has to show as soon as it is active again.
        _a.gameObject.SetActive(false);
        colors.normalColor = new Color(0f, 0f, 1f);
        _a.colors = colors;
        _a.gameObject.SetActive(true);
        Assert.Equal(new Color(0f, 0f, 1f), img.tintColor);
    }

    [Fact]
    public void Colour_block_tints_the_target_through_the_states()
    {
        var img = (Image)_a.targetGraphic!;
        var colors = _a.colors;
        colors.highlightedColor = new Color(0.8f, 0.8f, 0.8f);
        colors.pressedColor = new Color(0.5f, 0.5f, 0.5f);
        colors.selectedColor = new Color(0.9f, 0.9f, 0.9f);
        colors.disabledColor = new Color(0.4f, 0.4f, 0.4f, 0.5f);
        colors.fadeDuration = 0.1f;
        _a.colors = colors;
        Assert.Equal(Color.white, img.tintColor);

        S.Input.MoveMouse(Centre(_a), S.Frame + 1);
        S.Step(4); // 3 frames = 0.05 s into the 0.1 s fade
        Assert.Equal(Selectable.SelectionState.Highlighted, _a.currentSelectionState);
        // Halfway from 1 to 0.8 is 0.9, which shows that the fade is linear and starts from the
        // current tint.
        Assert.Equal(0.9f, img.tintColor.r, 2);
        S.Step(6);
        Assert.Equal(0.8f, img.tintColor.r, 3);

        S.Input.Mouse(Centre(_a), S.Frame + 1, 10);
        // The press lasts ten frames, so after eight the button is still held, and the six frames
        // of the fade are over.
        S.Step(8);
        Assert.Equal(Selectable.SelectionState.Pressed, _a.currentSelectionState);
        Assert.Equal(0.5f, img.tintColor.r, 3);
        // These steps take in the release and another full fade. A clicked button stays selected,
        // and that state wins over the highlight although the pointer still rests on it.
        S.Step(10);
        Assert.Equal(Selectable.SelectionState.Selected, _a.currentSelectionState);
        Assert.Equal(0.9f, img.tintColor.r, 3);

        _a.interactable = false;
        S.Step(10);
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 0.5f), img.tintColor);
        // The states act on the tint alone; the image keeps the colour it was created with.
        Assert.Equal(Color.FromBytes(60, 130, 230), img.color);
    }
}

public class ToggleTests : UiTest
{
    [Fact]
    public void Clicks_flip_and_a_group_keeps_one_on()
    {
        var c = Ui.CreateCanvas("C");
        var group = c.gameObject.AddComponent<ToggleGroup>();
        var a = Ui.CreateToggle(c, "TA", "a", true);
        a.rectTransform().anchoredPosition = new Vector2(-500, 0);
        var b = Ui.CreateToggle(c, "TB", "b");
        b.rectTransform().anchoredPosition = new Vector2(500, 0);
        a.group = group;
        b.group = group;
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add($"a={v}"));
        b.onValueChanged.AddListener(v => changes.Add($"b={v}"));
        S.Step(1);
        // Clicking the toggle that is already on would turn the whole group off, so it stays on
        // and raises no event.
        S.ClickUi("TA");
        Assert.True(a.isOn);
        S.ClickUi("TB");
        Assert.Equal((false, true), (a.isOn, b.isOn));
        // The toggle that loses its place reports first, then the one that was clicked.
        Assert.Equal(["a=False", "b=True"], changes);
        S.Step(10);
        // The check marks are hidden and shown through the tint's alpha, which needs some frames
        // to fade.
        Assert.Equal(0f, a.graphic!.tintColor.a, 3);
        Assert.Equal(1f, b.graphic!.tintColor.a, 3);
    }
}

public class SliderTests : UiTest
{
    private readonly Slider _s;
    private readonly List<float> _changes = new();

    public SliderTests()
    {
        var c = PixelCanvas();
        _s = Ui.CreateSlider(c, "S", -100, 100, 0);
        // 400 pixels cover 200 values, so one whole step is 2 pixels and the value 0 lies at 640.
        _s.rectTransform().sizeDelta = new Vector2(400, 40); // track x 440..840 at 1280×720
        _s.wholeNumbers = true;
        _s.onValueChanged.AddListener(_changes.Add);
        S.Step(1);
    }

    [Theory]
    [InlineData(12.4f, 12f)]
    [InlineData(12.6f, 13f)]
    [InlineData(-250f, -100f)]
    [InlineData(float.NaN, -100f)]
    public void Whole_numbers_snap_and_clamp(float set, float expected)
    {
        _s.value = set;
        Assert.Equal(expected, _s.value);
        // One event carries the corrected value, not the one that was set. The slider starts at 0,
        // so a case expecting 0 would raise none and fail here.
        Assert.Equal([expected], _changes);
        // This rounds back to the value already held, so no second event follows.
        _s.value = expected + 0.2f;
        Assert.Single(_changes);
    }

    [Fact]
    public void Clicking_the_track_jumps_and_dragging_follows_in_whole_steps()
    {
        S.Input.Mouse(new Vector2(540, 360), S.Frame + 1, 1);
        S.Step(3);
        // (540 - 440) / 400 × 200 - 100 = -50.
        Assert.Equal(-50f, _s.value);
        // 101 pixels are 50.5 steps, so the pointer ends between two whole values; the handle must
        // rest on the snapped one, at 640, and not under the pointer.
        S.DragUi("Canvas/S/Handle Slide Area/Handle", new Vector2(101, 0), 5);
        Assert.Equal(0f, _s.value);
        Assert.All(_changes, v => Assert.Equal(MathF.Round(v), v));
        var handle = _s.handleRect!.GetScreenRect();
        Assert.Equal(640f, handle.center.X, 1);
    }

    [Fact]
    public void A_fill_follows_the_value()
    {
        _s.value = 50;
        S.Step(1);
        var fill = _s.fillRect!.GetScreenRect();
        Assert.Equal(440f, fill.x, 1);
        // The value 50 is (50 + 100) / 200 = 0.75 of the range, and 0.75 × 400 = 300 pixels from
        // the left end.
        Assert.Equal(300f, fill.width, 1);
    }
}

public class InputFieldTests : UiTest
{
    private readonly InputField _f;
    private readonly List<string> _ended = new();

    public InputFieldTests()
    {
        var c = Ui.CreateCanvas("C");
        _f = Ui.CreateInputField(c, "Field", "name");
        _f.rectTransform().anchoredPosition = new Vector2(0, 200);
        Ui.CreateButton(c, "Elsewhere", "x").rectTransform().anchoredPosition = new Vector2(0, -300);
        _f.onEndEdit.AddListener(_ended.Add);
        S.Step(1);
    }

    /// <summary>
    /// The two steps let the key go down and up again, so that the next press counts as a new one.
    /// </summary>
    private void Press(Key key) => S.PressKey(key).Step(2);

    [Fact]
    public void Typing_ends_on_enter_with_the_text_untrimmed()
    {
        S.ClickUi("Field");
        Assert.True(_f.isFocused);
        S.TypeText("  Zimo ジモ 😀 ");
        Press(Key.Enter);
        Assert.Equal(["  Zimo ジモ 😀 "], _ended);
        Assert.False(_f.isFocused);
        Assert.Equal("  Zimo ジモ 😀 ", _f.textComponent!.text);
        // Rich text is off in the field's text, so typed tags appear as typed.
        Assert.False(_f.textComponent.supportRichText);
    }

    [Fact]
    public void Focus_loss_ends_the_edit_once()
    {
        S.ClickUi("Field").TypeText("abc");
        S.ClickUi("Elsewhere");
        Assert.Equal(["abc"], _ended);
        Assert.False(_f.isFocused);
        // The edit is already over, so another click elsewhere must not report it again.
        S.ClickUi("Elsewhere");
        Assert.Single(_ended);
    }

    [Theory]
    [InlineData(5, "abcdefg", "abcde")]
    [InlineData(3, "ab😀", "ab")]
    [InlineData(4, "ab😀c", "ab😀")]
    public void The_character_limit_counts_utf16_units_and_keeps_pairs_whole(int limit, string typed, string expected)
    {
        _f.characterLimit = limit;
        S.ClickUi("Field").TypeText(typed);
        Assert.Equal(expected, _f.text);
    }

    [Fact]
    public void Read_only_takes_focus_but_no_edits()
    {
        _f.text = "fixed";
        _f.readOnly = true;
        S.ClickUi("Field").TypeText("x");
        Press(Key.Backspace);
        Assert.Equal("fixed", _f.text);
        // Read-only differs from not interactable: the field can still hold the focus.
        Assert.True(_f.isFocused);
    }

    [Fact]
    public void Editing_keys_and_escape()
    {
        S.ClickUi("Field").TypeText("hello");
        Press(Key.Backspace);
        Press(Key.Home);
        S.TypeText(">");
        Assert.Equal(">hell", _f.text);
        // Control is held one frame longer than A, so the shortcut selects the whole text and the
        // typing below replaces it.
        S.Input.Key(Key.LeftControl, S.Frame + 1, 2).Key(Key.A, S.Frame + 1, 1);
        S.Step(2);
        S.TypeText("new");
        Assert.Equal("new", _f.text);
        Press(Key.Escape);
        Assert.Equal("", _f.text); // the text the edit began with
        // Cancelling also ends the edit, and the event carries the restored text.
        Assert.Equal([""], _ended);
    }

    [Fact]
    public void A_held_backspace_repeats()
    {
        S.ClickUi("Field").TypeText("abcdefghij");
        S.PressKey(Key.Backspace, 1, 50); // once, then after 0.5 s every 0.05 s: 6 more in the next 49 frames
        S.Step(51);
        // One deletion from the press and six from the repeats leave three of the ten letters.
        Assert.Equal("abc", _f.text);
    }

    [Fact]
    public void Not_interactable_refuses_focus_from_pointer_and_code()
    {
        _f.interactable = false;
        S.ClickUi("Field");
        // The click alone would not show that a request from code is refused as well.
        _f.ActivateInputField();
        Assert.False(_f.isFocused);
    }

    [Fact]
    public void The_caret_goes_where_the_pointer_presses()
    {
        _f.text = "aaaa";
        // Text set from code has to be laid out before the pointer position can be matched to a
        // character.
        S.Step(1);
        var text = _f.textComponent!.rectTransform.GetScreenRect();
        S.Input.Mouse(new Vector2(text.x + 1, text.center.Y), S.Frame + 1, 1);
        S.Step(2);
        Assert.Equal(0, _f.caretPosition);
        // 300 pixels lie far beyond the four letters, so the caret is held at the text's end.
        S.Input.Mouse(new Vector2(text.x + 300, text.center.Y), S.Frame + 1, 1);
        S.Step(2);
        Assert.Equal(4, _f.caretPosition);
    }
}

public class ScrollRectTests : UiTest
{
    private readonly ScrollRect _sr;

    public ScrollRectTests()
    {
        var c = PixelCanvas();
        _sr = Ui.CreateScrollView(c, "List", spacing: 0);
        _sr.rectTransform().sizeDelta = new Vector2(400, 424); // viewport 400 high
        // Twenty rows of 100 make the content 2000 high, which leaves 2000 - 400 = 1600 to scroll.
        for (var i = 0; i < 20; i++)
            Ui.CreateRect($"Row{i}", _sr.content!).gameObject.AddComponent<LayoutElement>().preferredHeight = 100;
        S.Step(2);
    }

    [Fact]
    public void Normalised_position_runs_from_bottom_to_top()
    {
        Assert.Equal(2000f, _sr.content!.rect.height, 1);
        Assert.Equal(1f, _sr.verticalNormalizedPosition, 3);
        _sr.verticalNormalizedPosition = 0f;
        // Position 1 is the top, with the content at 0; position 0 moves it up by the full 1600,
        // and does so without waiting for a step.
        Assert.Equal(1600f, _sr.content.anchoredPosition.Y, 1);
        _sr.verticalNormalizedPosition = 0.5f;
        S.Step(1);
        Assert.Equal(0.5f, _sr.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Content_that_shrinks_under_the_view_springs_back_into_bounds()
    {
        _sr.verticalNormalizedPosition = 0f;
        S.Step(1);
        // Destroyed rows keep their place until the frame runs, so counting upwards meets each
        // child once.
        for (var i = 5; i < 20; i++) Object.Destroy(_sr.content!.GetChild(i).gameObject);
        S.Step(1);
        Assert.Equal(500f, _sr.content!.rect.height, 1);
        S.Advance(1f);
        // Five rows are 500 high, so the largest offset is now 500 - 400 = 100 and the old 1600 is
        // far out of bounds.
        Assert.Equal(100f, _sr.content.anchoredPosition.Y, 0); // bottom of the shorter list at the view's bottom
        Assert.Equal(0f, _sr.verticalNormalizedPosition, 2);
        for (var i = 1; i < 5; i++) Object.Destroy(_sr.content.GetChild(i).gameObject);
        S.Advance(1f);
        Assert.Equal(0f, _sr.content.anchoredPosition.Y, 0); // shorter than the view: rests at the top
    }

    [Fact]
    public void The_wheel_scrolls_and_a_flung_drag_glides_then_stops()
    {
        var centre = _sr.rectTransform().GetScreenRect().center;
        S.Input.MoveMouse(centre, S.Frame + 1).Wheel(-2, S.Frame + 1);
        S.Step(1);
        // Two notches down move the content 120, that is 60 for each.
        Assert.Equal(120f, _sr.content!.anchoredPosition.Y, 1);

        // The pointer moves up the window, which pulls the content up and raises its offset.
        S.DragUi("List", new Vector2(0, -300), 5);
        var released = _sr.content.anchoredPosition.Y;
        S.Step(5);
        Assert.True(_sr.content.anchoredPosition.Y > released + 1, "keeps moving after release");
        S.Advance(4f);
        // The velocity has to reach exactly zero, not just become small, so that the position
        // below can be compared without tolerance.
        Assert.Equal(Vector2.Zero, _sr.velocity);
        var y = _sr.content.anchoredPosition.Y;
        Assert.InRange(y, 0f, 1600f);
        S.Step(5);
        Assert.Equal(y, _sr.content.anchoredPosition.Y);
    }

    [Fact]
    public void A_drag_from_a_button_in_the_list_scrolls_instead_of_clicking()
    {
        var clicks = 0;
        var b = Ui.CreateButton(_sr.content!, "Row Button", "go", () => clicks++);
        // As the first row the button is inside the viewport, where the drag can start on it.
        b.transform.SetSiblingIndex(0);
        b.gameObject.AddComponent<LayoutElement>().preferredHeight = 100;
        S.Step(2);
        S.DragUi("Row Button", new Vector2(0, -80), 4);
        // The scroll view takes over the press once it becomes a drag, so the release is no click
        // even though it began on the button.
        Assert.Equal(0, clicks);
        Assert.True(_sr.content!.anchoredPosition.Y > 20);
    }
}

/// <summary>
/// The null-forgiving operator checks nothing at run time: a widget without a RectTransform would
/// fail only where the caller first uses the result.
/// </summary>
internal static class WidgetTestExtensions
{
    public static RectTransform rectTransform(this Selectable s) => s.GetRectTransform()!;
    public static RectTransform rectTransform(this ScrollRect s) => s.GetRectTransform()!;
}
