/*
 * Checks keyboard and gamepad focus in the UI: where it starts, how arrows and Tab move it, what
 * Enter and Escape press, and how dialogs, the mouse and running play affect it. The constructor
 * builds five buttons that log their names to _clicks, so each test can tell a moved focus from a
 * pressed button. Input is scripted through S and takes effect only in the steps that follow. The
 * focus is then read from the static FocusNavigator. Dialogs are canvases with a higher sorting
 * order and a box that covers the whole screen.
 */
using System.Numerics;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Platform.Tests.UI;

public class FocusNavigatorTests : UiTest
{
    private readonly List<string> _clicks = new();
    private readonly Canvas _canvas;

    /// <summary>
    /// xUnit creates a new instance for each test, so each begins with these buttons and an empty
    /// click log. The step lays the buttons out before any key needs their positions.
    /// </summary>
    public FocusNavigatorTests()
    {
        _canvas = PixelCanvas();
        // A 2 × 2 grid and a Back button below it.
        AddButton(_canvas, "TopLeft", new Vector2(-200, 150));
        AddButton(_canvas, "TopRight", new Vector2(200, 150));
        AddButton(_canvas, "BottomLeft", new Vector2(-200, 0));
        AddButton(_canvas, "BottomRight", new Vector2(200, 0));
        AddButton(_canvas, "BackButton", new Vector2(0, -200));
        S.Step(1);
    }

    /// <summary>
    /// One name serves as object name, label and log entry, so focus, lookup and clicks can all be
    /// compared by it. Positions count from the parent's centre, with y upwards.
    /// </summary>
    private Button AddButton(Component parent, string name, Vector2 pos)
    {
        var b = Ui.CreateButton(parent, name, name, () => _clicks.Add(name));
        b.GetRectTransform()!.Place(new Vector2(0.5f), pos, new Vector2(240, 90));
        return b;
    }

    private string? FocusedName => FocusNavigator.Focused?.name;

    /// <summary>
    /// In expressions this method hides the enum of the same name, so key values are written as
    /// Platform.Input.Key throughout the class.
    /// </summary>
    private void Key(Key key)
    {
        S.PressKey(key);
        S.Step(2);
    }

    [Fact]
    public void The_first_key_focuses_the_first_item_in_reading_order_and_arrows_move_to_the_nearest_in_that_direction()
    {
        // With nothing focused, the first arrow only picks the first item and does not also move
        // down from it.
        Key(Platform.Input.Key.Down);
        Assert.Equal("TopLeft", FocusedName);
        Assert.True(FocusNavigator.FrameVisible);
        foreach (var (key, expected) in new[]
                 {
                     (Platform.Input.Key.Right, "TopRight"), (Platform.Input.Key.Right, "TopRight"), (Platform.Input.Key.Down, "BottomRight"),
                     (Platform.Input.Key.Down, "BackButton"), (Platform.Input.Key.Up, "BottomLeft"), (Platform.Input.Key.Up, "TopLeft"),
                 })
        {
            Key(key);
            Assert.Equal(expected, FocusedName);
        }
        Assert.Empty(_clicks);
    }

    [Fact]
    public void Tab_walks_reading_order_and_wraps_shift_tab_goes_back()
    {
        // This first Tab lands on TopLeft, so the list below begins with TopRight, and the fifth
        // press wraps round to TopLeft.
        Key(Platform.Input.Key.Tab);
        var seen = new List<string?>();
        for (var i = 0; i < 5; i++)
        {
            Key(Platform.Input.Key.Tab);
            seen.Add(FocusedName);
        }
        Assert.Equal(["TopRight", "BottomLeft", "BottomRight", "BackButton", "TopLeft"], seen);
        // Shift is held for three frames and Tab comes in the second of them, so the press falls
        // inside the hold. Going back from TopLeft wraps to the last item.
        S.Input.Key(Platform.Input.Key.LeftShift, S.Frame + 1, 3).Key(Platform.Input.Key.Tab, S.Frame + 2);
        S.Step(4);
        Assert.Equal("BackButton", FocusedName);
    }

    [Fact]
    public void Enter_and_gamepad_A_click_the_focused_button_Escape_and_B_click_the_back_button()
    {
        Key(Platform.Input.Key.Right);
        // The first Right only sets the focus on TopLeft; this one moves it to TopRight.
        Key(Platform.Input.Key.Right);
        Key(Platform.Input.Key.Enter);
        Assert.Equal(["TopRight"], _clicks);
        S.PressButton(GamepadButton.South);
        S.Step(2);
        Key(Platform.Input.Key.Escape);
        S.PressButton(GamepadButton.East);
        S.Step(2);
        // The first two entries come from Enter and the South button on the focused item, the last
        // two from Escape and East, which press the Back button although the focus is elsewhere.
        Assert.Equal(["TopRight", "TopRight", "BackButton", "BackButton"], _clicks);
    }

    [Fact]
    public void Escape_does_nothing_on_a_screen_without_a_back_button()
    {
        FindButton("BackButton").gameObject.SetActive(false);
        S.Step(1);
        Key(Platform.Input.Key.Escape);
        Assert.Empty(_clicks);
    }

    /// <summary>
    /// A cancel word has to stand as a word of its own, set off by a capital, an underscore or a
    /// space. "CloseButton" and "Btn_Cancel" count, while "Closet" and "BackgroundImage" only begin
    /// with such a word and do not.
    /// </summary>
    [Theory]
    [InlineData("Back", true)]
    [InlineData("CloseButton", true)]
    [InlineData("Btn_Cancel", true)]
    [InlineData("Button Back", true)]
    [InlineData("BackgroundImage", false)]
    [InlineData("OKButton", false)]
    [InlineData("Closet", false)]
    public void Cancel_buttons_are_known_by_their_names(string name, bool expected) =>
        Assert.Equal(expected, FocusNavigator.IsCancelName(name));

    [Fact]
    public void Items_that_refuse_input_are_skipped()
    {
        // Two ways to refuse input are tried: the button's own interactable flag, and a group that
        // no longer blocks raycasts.
        FindButton("TopRight").interactable = false;
        var group = FindButton("BottomRight").gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        S.Step(1);
        var seen = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            Key(Platform.Input.Key.Tab);
            seen.Add(FocusedName);
        }
        Assert.Equal(["TopLeft", "BottomLeft", "BackButton", "TopLeft"], seen);
        // Without its raycaster the whole canvas refuses input, so Enter must not press TopLeft,
        // which had the focus a moment ago.
        _canvas.GetComponent<GraphicRaycaster>()!.enabled = false;
        S.Step(1);
        Key(Platform.Input.Key.Enter);
        Assert.Empty(_clicks);
    }

    /// <summary>A dialog's Close button in its header comes first in reading order, yet the focus lands on the dialog's
    /// first item, so Enter right after it opens does not close it; a dialog with nothing but Close focuses that.</summary>
    [Fact]
    public void A_dialog_takes_the_focus_on_its_first_item_rather_than_its_close_button()
    {
        Key(Platform.Input.Key.Down);
        var dialog = PixelCanvas("Dialog", 10);
        // Covers the whole screen, so the buttons of the canvas below can no longer be reached.
        var dim = Box(dialog, "Dim", new Vector2(0.5f), Vector2.Zero, new Vector2(1280, 720), new Color(0, 0, 0, 0.5f));
        // Placed at y 250, above the level buttons at 50, so plain reading order would choose
        // Close.
        AddButton(dim, "Close", new Vector2(400, 250));
        AddButton(dim, "Level1", new Vector2(-200, 50));
        AddButton(dim, "Level2", new Vector2(200, 50));
        // No key is pressed here: the focus has to move to the dialog by itself.
        S.Step(2);
        Assert.Equal("Level1", FocusedName);
        Key(Platform.Input.Key.Enter);
        Assert.Equal(["Level1"], _clicks);

        FindButton("Level1").gameObject.SetActive(false);
        FindButton("Level2").gameObject.SetActive(false);
        S.Step(2);
        Assert.Equal("Close", FocusedName);
    }

    [Fact]
    public void A_modal_dialog_takes_the_focus_and_gives_it_back_when_it_closes()
    {
        Key(Platform.Input.Key.Down);
        // The first Down sets the focus on TopLeft and the second moves it to BottomLeft, a place
        // that is not the default, so its return below proves it was remembered.
        Key(Platform.Input.Key.Down);
        Assert.Equal("BottomLeft", FocusedName);

        var dialog = PixelCanvas("Dialog", 10);
        var dim = Box(dialog, "Dim", new Vector2(0.5f), Vector2.Zero, new Vector2(1280, 720), new Color(0, 0, 0, 0.5f));
        var ok = Ui.CreateButton(dim, "OK", "OK", () => _clicks.Add("OK"));
        ok.GetRectTransform()!.Place(new Vector2(0.5f), new Vector2(-150, 0), new Vector2(200, 80));
        var close = Ui.CreateButton(dim, "Close", "Close", () => _clicks.Add("Close"));
        close.GetRectTransform()!.Place(new Vector2(0.5f), new Vector2(150, 0), new Vector2(200, 80));
        S.Step(2);
        Assert.Equal("OK", FocusedName);
        Key(Platform.Input.Key.Escape);
        // Escape finds the cancel button of the dialog on top, not the Back button underneath. The
        // handler only logs, so the dialog stays open for the next key.
        Assert.Equal(["Close"], _clicks);
        Key(Platform.Input.Key.Left);
        Assert.Equal("OK", FocusedName);

        Object.Destroy(dialog.gameObject);
        S.Step(3);
        Assert.Equal("BottomLeft", FocusedName);

        // A screen that switches its buttons off under a dialog gets its focus back when they come back.
        var bottomLeft = FindButton("BottomLeft").gameObject;
        bottomLeft.SetActive(false);
        S.Step(2);
        // With the remembered button off, the focus falls back to the first item in reading order.
        Assert.Equal("TopLeft", FocusedName);
        bottomLeft.SetActive(true);
        // With TopLeft off, the first item in reading order would be TopRight. Landing on
        // BottomLeft shows that the earlier focus is remembered while its button is away.
        FindButton("TopLeft").gameObject.SetActive(false);
        S.Step(2);
        Assert.Equal("BottomLeft", FocusedName);
    }

    [Fact]
    public void A_mouse_press_hides_the_frame_and_the_next_key_shows_it_again_where_the_focus_is()
    {
        Key(Platform.Input.Key.Right);
        Assert.True(FocusNavigator.FrameVisible);
        // The click also moves the focus to the clicked button, although the frame is hidden.
        S.ClickUi("BottomRight");
        Assert.False(FocusNavigator.FrameVisible);
        Assert.Equal(["BottomRight"], _clicks);
        // While the frame is hidden, an arrow only shows it again; the focus stays on BottomRight
        // until the next Up moves it to TopRight.
        Key(Platform.Input.Key.Up);
        Assert.True(FocusNavigator.FrameVisible);
        Assert.Equal("BottomRight", FocusedName);
        Key(Platform.Input.Key.Up);
        Assert.Equal("TopRight", FocusedName);
    }

    /// <summary>After the mouse, Enter presses at once: the item the mouse left focused, or the first item of a dialog
    /// that opened over it. With nothing focused, Enter only puts the focus on the first item.</summary>
    [Fact]
    public void After_the_mouse_the_first_Enter_presses_the_focused_item()
    {
        // With no focus to press, Enter only places it, so the click log stays empty.
        Key(Platform.Input.Key.Enter);
        Assert.Equal("TopLeft", FocusedName);
        Assert.Empty(_clicks);

        S.ClickUi("BottomRight");
        Key(Platform.Input.Key.Enter);
        // One entry comes from the mouse click and one from the Enter after it, which presses at
        // once although the frame was hidden.
        Assert.Equal(["BottomRight", "BottomRight"], _clicks);
        Assert.True(FocusNavigator.FrameVisible);

        // A click that opens a dialog over the clicked button: the dialog's OK takes the first Enter.
        var opener = FindButton("TopRight");
        // Added beside the logging handler from AddButton, so the click both logs "TopRight" and
        // opens the dialog.
        opener.onClick.AddListener(() =>
        {
            var dialog = PixelCanvas("Dialog", 10);
            var dim = Box(dialog, "Dim", new Vector2(0.5f), Vector2.Zero, new Vector2(1280, 720), new Color(0, 0, 0, 0.5f));
            AddButton(dim, "OK", new Vector2(-150, 0));
            AddButton(dim, "Close", new Vector2(150, 0));
        });
        S.ClickUi("TopRight");
        // Gives the new dialog time to be laid out and take the focus before Enter arrives.
        S.Step(2);
        Key(Platform.Input.Key.Enter);
        Assert.Equal(["BottomRight", "BottomRight", "TopRight", "OK"], _clicks);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_delay()
    {
        var column = PixelCanvas("Column", 5);
        var bg = Box(column, "BG", new Vector2(0.5f), Vector2.Zero, new Vector2(1280, 720), Color.black);
        for (var i = 0; i < 6; i++)
        {
            var b = Ui.CreateButton(bg, "Row" + i, "Row" + i);
            // Rows are 90 high and 110 apart, counted down from the top edge. All six fit on the
            // screen in one column, so each Down has exactly one nearest row.
            b.GetRectTransform()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -20 - i * 110), new Vector2(300, 90));
        }
        S.Step(1);
        // This press puts the focus on Row0, so the hold that follows counts its moves from there.
        Key(Platform.Input.Key.Down);
        Assert.Equal("Row0", FocusedName);
        // Held for 0.4 s + 2 × 0.12 s (and a frame): one move, then two repeats.
        S.Input.Key(Platform.Input.Key.Down, S.Frame + 1, S.FramesFor(0.4f + 0.24f) + 1);
        S.Step(S.FramesFor(0.4f + 0.24f) + 2);
        // One move on the press and two repeats lead from Row0 to Row3. The last step lies past
        // the hold, so no further repeat comes in.
        Assert.Equal("Row3", FocusedName);
    }

    [Fact]
    public void Focusing_an_item_in_a_scroll_view_scrolls_it_into_view()
    {
        var layer = PixelCanvas("List", 5);
        var view = Ui.CreateScrollView(layer, "Scroll");
        view.GetRectTransform()!.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        for (var i = 0; i < 8; i++)
        {
            var b = Ui.CreateButton(view.content!, "Item" + i, "Item" + i);
            // Eight items of 90 need at least 720 units in a view 300 high, so the later ones
            // start out of sight.
            b.gameObject.AddComponent<LayoutElement>().preferredHeight = 90;
        }
        S.Step(2);
        Key(Platform.Input.Key.Down);
        Assert.Equal("Item0", FocusedName);
        // Six moves lead from Item0 to Item6, whose top lies at least 6 × 90 = 540 down the
        // content, outside the view unless it scrolls.
        for (var i = 0; i < 6; i++) Key(Platform.Input.Key.Down);
        Assert.Equal("Item6", FocusedName);
        var item = ScreenRect(UiDriver.FindUi("Item6").GetComponent<Button>()!);
        var viewport = ScreenRect(view.viewport!);
        // Both edges must lie within the viewport, with half a pixel allowed for rounding.
        Assert.True(item.yMax <= viewport.yMax + 0.5f && item.yMin >= viewport.yMin - 0.5f, $"{item} inside {viewport}");
    }

    private static Button FindButton(string name) => UiDriver.FindUi(name).GetComponent<Button>()!;

    /// <summary>
    /// Claims play input in two stages: it is registered while the component is enabled, and
    /// Playing then says whether it takes the input at the moment. Either one ends the claim.
    /// </summary>
    private sealed class Player : Behaviour, IPlayInputOwner
    {
        public bool Playing = true;
        public bool TakesPlayInput => Playing;
        protected override void OnEnable() => FocusNavigator.AddPlayInputOwner(this);
        protected override void OnDisable() => FocusNavigator.RemovePlayInputOwner(this);
    }

    [Fact]
    public void While_play_input_is_taken_only_tab_enter_and_escape_reach_the_focus()
    {
        Key(Platform.Input.Key.Tab);
        Assert.Equal("TopLeft", FocusedName);
        var player = new GameObject("player").AddComponent<Player>();
        S.Step(1);
        // Taking play input hides the frame, but the focus itself stays on TopLeft, as the later
        // check shows.
        Assert.False(FocusNavigator.FrameVisible);
        foreach (var key in new[] { Platform.Input.Key.Right, Platform.Input.Key.Down }) Key(key);
        foreach (var pad in new[] { GamepadButton.DpadRight, GamepadButton.DpadDown, GamepadButton.South, GamepadButton.East })
        {
            S.PressButton(pad);
            S.Step(2);
        }
        // Pushes the stick right for three frames; like the arrows and pad buttons before it, this
        // must neither move the focus nor press anything.
        S.Input.Stick(new Vector2(1, 0), S.Frame + 1, 3);
        S.Step(4);
        Assert.Equal("TopLeft", FocusedName);
        Assert.Empty(_clicks);

        // As after the mouse, the first Tab only brings the frame back, and the second one moves
        // on to TopRight.
        Key(Platform.Input.Key.Tab);
        Assert.True(FocusNavigator.FrameVisible);
        Key(Platform.Input.Key.Tab);
        Key(Platform.Input.Key.Enter);
        Key(Platform.Input.Key.Escape);
        // Enter pressed the focused TopRight and Escape the Back button, so both keys keep working
        // during play.
        Assert.Equal(["TopRight", "BackButton"], _clicks);

        // The owner stays registered and only its answer changes; arrows work again from the next
        // key.
        player.Playing = false;
        Key(Platform.Input.Key.Down);
        Assert.Equal("BottomRight", FocusedName);
        player.Playing = true;
        // Playing is true again, but deactivating the object removes the owner from the navigator,
        // so Up moves the focus all the same.
        player.gameObject.SetActive(false);
        S.Step(1);
        Key(Platform.Input.Key.Up);
        Assert.Equal("TopRight", FocusedName);
    }
}
