/*
 * Checks that the UI system reuses the result of an earlier tree walk while nothing changes, and
 * that skipping walks never alters what is drawn. Tests compare two things around a change: the
 * running counter UiSystem.Walks and a snapshot of the drawn items. The main test applies one
 * named change, records the drawing, then forces a walk of all canvases and expects the same
 * drawing. A kind of change is covered by a name in Changes together with a case in Apply.
 */
using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.UI;

namespace Zimo.Platform.Tests.UI;

/// <summary>A canvas walks its tree again only after a change under it; what it draws is the same as with a walk every
/// frame.</summary>
public class CanvasWalkTests : UiTest
{
    /// <summary>
    /// Two root canvases, so a walk count can tell whether a change in one also walks the other.
    /// Child sits under B, so changes to B also have to reach a descendant.
    /// </summary>
    private sealed class Fixture
    {
        public readonly Canvas Canvas, Other;
        public readonly RectTransform Panel;
        public readonly CanvasGroup Group;
        public readonly Image A, B, Child;
        public readonly Text Label;

        public Fixture()
        {
            Canvas = PixelCanvas("Canvas");
            Panel = Ui.CreateRect("Panel", Canvas).Place(new Vector2(0, 1), new Vector2(100, -100), new Vector2(400, 300));
            Group = Panel.gameObject.AddComponent<CanvasGroup>();
            A = Box(Panel, "A", new Vector2(0, 1), new Vector2(20, -20), new Vector2(50, 50), Color.red);
            B = Box(Panel, "B", new Vector2(0, 1), new Vector2(120, -20), new Vector2(50, 50), Color.green);
            Child = Box(B, "Child", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10), Color.blue);
            Label = Ui.CreateText(Panel, "Label", "hi", 20);
            Label.rectTransform.Place(new Vector2(0, 0), new Vector2(10, 10), new Vector2(200, 30));
            Other = PixelCanvas("Other", 1);
            Box(Other, "O", Vector2.Zero, new Vector2(5, 5), new Vector2(5, 5));
        }
    }

    /// <summary>
    /// Copies the drawn values into a new list of tuples, which compare by value, so a snapshot
    /// stays valid after later steps and two of them can be compared directly.
    /// </summary>
    private static List<(UiItemKind, Rect, Color, string?, Rect?)> Drawn() =>
        Items.Select(i => (i.Kind, i.Rect, i.Color, i.Text, i.Clip)).ToList();

    [Fact]
    public void An_unchanged_canvas_is_not_walked_again_and_still_draws()
    {
        _ = new Fixture();
        // A few steps let the first layout settle, so the counter read below has come to rest.
        S.Step(3);
        var drawn = Drawn();
        Assert.NotEmpty(drawn);
        // The counter only has meaning as a difference, so each test notes it before the frames it
        // examines.
        var walks = UiSystem.Walks;
        S.Step(10);
        Assert.Equal(walks, UiSystem.Walks);
        Assert.Equal(drawn, Drawn());
    }

    [Fact]
    public void A_change_under_one_canvas_walks_that_canvas_only()
    {
        var f = new Fixture();
        S.Step(3);
        var walks = UiSystem.Walks;
        f.A.transform.localScale = new Vector3(2, 2, 1);
        S.Step(1);
        // Exactly one more walk: the canvas that holds A. The canvas Other adds none.
        Assert.Equal(walks + 1, UiSystem.Walks);
        // Further frames without a change add nothing, so one change costs one walk and does not
        // leave the canvas marked.
        S.Step(3);
        Assert.Equal(walks + 1, UiSystem.Walks);
    }

    /// <summary>
    /// Each name needs a matching case in Apply, which throws for a name it doesn't know.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "scale", "local position", "rotation", "anchored position", "size", "deactivate", "reactivate", "graphic disabled",
        "group alpha", "group disabled", "sibling order", "reparent", "destroy", "new graphic",
        "added mask", "text", "nested canvas disabled",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_each_kind_draws_as_a_full_walk_would(string change)
    {
        var f = new Fixture();
        // These three cases need a state to change from, set up before the snapshot. B must be
        // inactive to be reactivated, the nested canvas must exist, and the group needs an alpha
        // below 1, or disabling it would draw the same picture.
        if (change == "reactivate") f.B.gameObject.SetActive(false);
        if (change == "nested canvas disabled") f.B.gameObject.AddComponent<Canvas>();
        if (change == "group disabled") f.Group.alpha = 0.5f;
        S.Step(3);
        var before = Drawn();
        var walks = UiSystem.Walks;

        Apply(f, change);
        S.Step(1);
        var after = Drawn();
        Assert.True(UiSystem.Walks > walks, "the changed canvas walks again");
        // Guards the test itself: a change that leaves the picture as it was could not show a
        // stale one.
        Assert.NotEqual(before, after);

        // A geometry change walks every canvas: the result must not move.
        UiSystem.MarkGeometryChanged();
        S.Step(1);
        Assert.Equal(after, Drawn());
    }

    [Fact]
    public void Raycasts_follow_a_group_that_stops_blocking()
    {
        var f = new Fixture();
        f.Canvas.gameObject.AddComponent<GraphicRaycaster>();
        S.Step(3);
        var r = ScreenRect(f.A);
        // ScreenRect measures y from the top and Raycast takes it from the bottom, so the centre
        // of A is flipped in the 720 pixel high screen; 145 from the top becomes 575.
        var point = new Vector2(r.x + r.width / 2, 720 - (r.y + r.height / 2));
        var hits = new List<RaycastResult>();
        UiSystem.Raycast(point, hits);
        Assert.Contains(hits, h => h.gameObject == f.A.gameObject);
        // This flag affects hits and not colours, so the raycast data must be refreshed although
        // the drawing stays the same.
        f.Group.blocksRaycasts = false;
        S.Step(1);
        // The same list is passed again, so the check below also relies on Raycast dropping the
        // earlier hits.
        UiSystem.Raycast(point, hits);
        Assert.DoesNotContain(hits, h => h.gameObject == f.A.gameObject);
    }

    /// <summary>
    /// Makes the change and nothing more; the caller steps afterwards, so the result comes from the
    /// normal frame pass.
    /// </summary>
    private static void Apply(Fixture f, string change)
    {
        switch (change)
        {
            case "scale": f.A.transform.localScale = new Vector3(2, 2, 1); break;
            case "local position": f.A.transform.localPosition += new Vector3(7, 3, 0); break;
            case "rotation": f.A.transform.localEulerAngles = new Vector3(0, 0, 30); break;
            case "anchored position": f.B.rectTransform.anchoredPosition = new Vector2(200, -40); break;
            // Panel has no graphic of its own. Widening the anchors of B makes its size depend on
            // the panel's, so the new size shows in what is drawn.
            case "size": f.Panel.sizeDelta = new Vector2(300, 200); f.B.rectTransform.anchorMax = new Vector2(1, 1); break;
            case "deactivate": f.B.gameObject.SetActive(false); break;
            case "reactivate": f.B.gameObject.SetActive(true); break;
            case "graphic disabled": f.A.enabled = false; break;
            case "group alpha": f.Group.alpha = 0.5f; break;
            case "group disabled": f.Group.enabled = false; break;
            // Rectangles and colours stay the same; only the order of the items changes, which the
            // ordered snapshot catches.
            case "sibling order": f.B.transform.SetAsFirstSibling(); break;
            // With false, A keeps its local values rather than its place on screen, so it moves
            // along with its new parent.
            case "reparent": f.A.transform.SetParent(f.B.transform, false); break;
            // Destroyed at once, so the object is already gone when the next step begins.
            case "destroy": Zimo.Platform.Objects.Object.DestroyImmediate(f.A.gameObject); break;
            case "new graphic": Box(f.Panel, "New", new Vector2(0, 1), new Vector2(300, -200), new Vector2(20, 20), Color.yellow); break;
            // A mask changes no rectangle or colour here; it shows through the Clip value in the
            // snapshot.
            case "added mask": f.B.gameObject.AddComponent<RectMask2D>(); break;
            case "text": f.Label.text = "hello there"; break;
            case "nested canvas disabled": f.B.GetComponent<Canvas>()!.enabled = false; break;
            default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }
}
