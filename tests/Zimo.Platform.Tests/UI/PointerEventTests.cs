/*
 * Plays scripted mouse input against a Parent box holding boxes A and B, then compares the handler
 * calls logged. The constructor builds that scene for each test, and recorders append name.event
 * entries to the shared PointerRecorder.Log, so order across objects can be checked too. Input is
 * scheduled for coming frames relative to S.Frame, and S.Step must run far enough to include the
 * release.
 */
using System.Numerics;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Platform.Tests.UI;

public class PointerEventTests : UiTest
{
    private static readonly Vector2 A = new(340, 360), B = new(940, 360);

    public PointerEventTests()
    {
        // The log is static and outlives a test instance, so entries from an earlier test would
        // otherwise be counted here.
        PointerRecorder.Log.Clear();
        var c = PixelCanvas();
        var parent = Box(c, "Parent", new Vector2(0.5f), Vector2.Zero, new Vector2(1200, 600), Color.gray);
        parent.gameObject.AddComponent<PointerRecorder>();
        Box(parent, "A", new Vector2(0.5f), new Vector2(-300, 0), new Vector2(200, 200)).gameObject.AddComponent<PointerRecorder>();
        Box(parent, "B", new Vector2(0.5f), new Vector2(300, 0), new Vector2(200, 200)).gameObject.AddComponent<PointerRecorder>();
        S.Step(1);
    }

    private List<string> Events(string who) => PointerRecorder.Log.Where(e => e.StartsWith(who + ".")).Select(e => e[(who.Length + 1)..]).ToList();

    [Fact]
    public void Press_and_release_on_the_same_object_clicks()
    {
        S.Input.Mouse(A, S.Frame + 1, 3);
        S.Step(5);
        Assert.Equal(["Enter", "Down", "Up", "Click"], Events("A"));
        // A handles the press itself, so Parent sees the pointer enter but gets no Down, Up or
        // Click.
        Assert.Equal(["Enter"], Events("Parent"));
    }

    [Fact]
    public void Release_over_another_object_does_not_click_either()
    {
        S.Input.Mouse(A, S.Frame + 1, 2).Mouse(A + new Vector2(5, 0), S.Frame + 3, 1).Mouse(B, S.Frame + 4, 1);
        S.Step(7);
        Assert.DoesNotContain("Click", Events("A"));
        Assert.DoesNotContain("Click", Events("B"));
        Assert.Contains("Up", Events("A"));
    }

    /// <summary>
    /// Moves by 4, 30 and 40 px from the press point, one frame each. The first move stays under
    /// the drag threshold; the second begins the drag and already sends a Drag, the third sends
    /// another. The release comes one frame later, within the six steps.
    /// </summary>
    private void DragFrom(Vector2 p)
    {
        var f = S.Frame + 1;
        S.Input.Mouse(p, f, 1).Mouse(p + new Vector2(4, 0), f + 1, 1).Mouse(p + new Vector2(30, 0), f + 2, 1).Mouse(p + new Vector2(40, 0), f + 3, 1);
        S.Step(6);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_the_dragged_object_still_clicks()
    {
        DragFrom(A);
        Assert.Equal(["Enter", "Down", "BeginDrag", "Drag", "Drag", "Up", "Click", "EndDrag"], Events("A"));
    }

    [Fact]
    public void A_drag_taken_by_a_parent_cancels_the_press()
    {
        // An offset of 200 upwards puts the button's centre at screen y 360 - 200 = 160. It has no
        // drag handler, so Parent takes the drag, and the button gets Up but no Click although the
        // release at x 680 is still over it.
        var btn = Box(UiDriver.FindUi("Parent").GetComponent<Image>()!, "Btn", new Vector2(0.5f), new Vector2(0, 200), new Vector2(100, 100));
        btn.gameObject.AddComponent<ClickRecorder>();
        DragFrom(new Vector2(640, 160));
        Assert.Equal(["Down", "Up"], Events("Btn"));
        Assert.Equal(["Enter", "BeginDrag", "Drag", "Drag", "EndDrag"], Events("Parent"));
    }

    private sealed class ClickRecorder : Zimo.Platform.Objects.Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public void OnPointerDown(PointerEventData d) => PointerRecorder.Log.Add($"{name}.Down");
        public void OnPointerUp(PointerEventData d) => PointerRecorder.Log.Add($"{name}.Up");
        public void OnPointerClick(PointerEventData d) => PointerRecorder.Log.Add($"{name}.Click");
    }

    [Fact]
    public void Hover_enters_and_exits_up_to_the_common_parent()
    {
        var f = S.Frame + 1;
        // Going from A to B stays inside Parent, so Parent neither exits nor enters again. The
        // point (5, 5) lies outside Parent, whose area starts at (40, 60), so B exits first and
        // then Parent.
        S.Input.MoveMouse(A, f).MoveMouse(B, f + 1).MoveMouse(new Vector2(5, 5), f + 2);
        S.Step(3);
        Assert.Equal(["A.Enter", "Parent.Enter", "A.Exit", "B.Enter", "B.Exit", "Parent.Exit"], PointerRecorder.Log);
    }

    [Fact]
    public void The_wheel_goes_to_the_first_scroll_handler_above_the_pointer()
    {
        S.Input.MoveMouse(B, S.Frame + 1).Wheel(-2, S.Frame + 1);
        S.Step(1);
        Assert.Contains("B.Scroll-2", PointerRecorder.Log);
        Assert.DoesNotContain("Parent.Scroll-2", PointerRecorder.Log);
    }

    [Fact]
    public void Click_ui_refuses_a_covered_target()
    {
        var cover = PixelCanvas("Cover", 50);
        Box(cover, "Sheet", new Vector2(0.5f), Vector2.Zero, new Vector2(1280, 720));
        // The sheet covers the whole window, so the click must fail and name what is in the way
        // instead of pressing the sheet.
        var e = Assert.ThrowsAny<Exception>(() => S.ClickUi("A"));
        Assert.Contains("Sheet", e.Message);
    }
}
