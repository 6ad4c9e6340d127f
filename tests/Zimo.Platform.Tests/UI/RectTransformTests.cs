/*
 * Checks how anchors, pivots, offsets, scale and rotation turn into window rectangles. Each test
 * builds a small canvas with the helpers inherited from UiTest, steps the scenario so that layout
 * and drawing run, then reads the rectangle of a transform or the items drawn in the frame. Two
 * vertical directions meet here: anchored and local positions grow upwards, while window
 * rectangles start at the top left and grow downwards.
 */
using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Platform.Tests.UI;

public class RectTransformTests : UiTest
{
    public static TheoryData<string, int, int, float, float, float, float> Placements => new()
    {
        // anchors/pivot case, window, expected window rect (origin top left)
        { "top-right corner", 1280, 720, 1170, 20, 100, 50 },
        { "top-right corner", 1920, 1080, 1810, 20, 100, 50 },
        { "stretched with inset", 1280, 720, 20, 20, 1240, 680 },
        { "stretched with inset", 800, 600, 20, 20, 760, 560 },
        { "bottom centre", 1280, 720, 540, 660, 200, 60 },
        { "bottom centre", 1000, 500, 400, 440, 200, 60 },
        { "middle band of stretched parent", 1280, 720, 330, 190, 620, 340 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_and_pivots_follow_window_resizes(string layout, int w, int h, float x, float y, float width, float height)
    {
        Resize(w, h);
        var c = PixelCanvas();
        RectTransform target;
        switch (layout)
        {
            // The box's own top-right corner sits on the anchor, so at 1280 wide x is 1280 - 10 -
            // 100 = 1170, and the top is 20 below the window's edge.
            case "top-right corner":
                target = Box(c, "T", new Vector2(1, 1), new Vector2(-10, -20), new Vector2(100, 50)).rectTransform;
                break;
            case "stretched with inset":
                target = Ui.CreateRect("T", c).Stretch(20);
                break;
            // The pivot keeps its centred default, so the box centre lies 30 above the bottom
            // edge: at 1280×720 the top is 720 - 30 - 30 = 660 and the left 640 - 100 = 540.
            case "bottom centre":
                target = Ui.CreateRect("T", c);
                target.anchorMin = target.anchorMax = new Vector2(0.5f, 0);
                target.anchoredPosition = new Vector2(0, 30);
                target.sizeDelta = new Vector2(200, 60);
                break;
            default:
                var parent = Ui.CreateRect("P", c).Stretch(20);
                target = Ui.CreateRect("T", parent);
                target.anchorMin = new Vector2(0.25f, 0.25f);
                target.anchorMax = new Vector2(0.75f, 0.75f);
                // With split anchors the size delta is added to the anchored span, so zero leaves
                // exactly the middle half of the parent: 1240 × 0.5 = 620 wide, starting at 20 +
                // 1240 × 0.25 = 330.
                target.sizeDelta = Vector2.Zero;
                break;
        }
        S.Step(1);
        AssertRect(new Rect(x, y, width, height), target.GetScreenRect());
    }

    [Fact]
    public void Offsets_move_the_corners_and_keep_the_other_side()
    {
        var c = PixelCanvas();
        var rt = Ui.CreateRect("R", c).Stretch();
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        S.Step(1);
        // Left 10 and right 30 come off 1280, top 40 and bottom 20 off 720, which leaves 1240 ×
        // 660.
        AssertRect(new Rect(10, 40, 1240, 660), rt.GetScreenRect());
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
    }

    [Fact]
    public void Scale_and_rotation_come_from_the_transform()
    {
        var c = PixelCanvas();
        var b = Box(c, "B", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        b.rectTransform.localScale = new Vector3(0.5f, 2f, 1f);
        S.Step(1);
        AssertRect(new Rect(590, 260, 100, 200), ScreenRect(b));

        b.rectTransform.localScale = Vector3.One;
        b.rectTransform.localEulerAngles = new Vector3(0, 0, 90);
        S.Step(1);
        // A quarter turn swaps width and height, so this bounding rectangle equals the scaled one
        // above; the item's angle and rect below are what tell the two cases apart.
        AssertRect(new Rect(590, 260, 100, 200), ScreenRect(b));
        var item = Assert.Single(Items);
        // The drawn angle has the opposite sign because window y runs downwards, and the item
        // keeps its unturned 200 × 100 rect.
        Assert.Equal(-90f, item.Rotation, 3);
        AssertRect(new Rect(540, 310, 200, 100), item.Rect);
    }

    [Fact]
    public void A_zero_y_scale_hides_the_object_from_drawing_and_pointers()
    {
        var c = PixelCanvas();
        var b = Box(c, "B", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        b.rectTransform.localScale = new Vector3(1, 0, 1);
        S.Step(1);
        Assert.Empty(Items);
        Assert.Null(UiDriver.HitAt(new Vector2(640, 360)));
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position()
    {
        var c = PixelCanvas();
        var b = Box(c, "B", new Vector2(0, 0), new Vector2(100, 100), new Vector2(50, 50));
        S.Step(1);
        var t = b.transform;
        t.localPosition += new Vector3(25, -10, 0);
        // No step runs in between, so the anchored position must follow the local one at once: 100
        // + 25 and 100 - 10.
        Assert.Equal(new Vector2(125, 90), b.rectTransform.anchoredPosition);

        t.DOLocalMove(t.localPosition + new Vector3(100, 0, 0), 0.1f).SetEase(Ease.Linear);
        S.Advance(0.2f);
        Assert.Equal(225f, b.rectTransform.anchoredPosition.X, 3);
        // The lower edge is 90 above the window's bottom, so the top is 720 - 90 - 50 = 580.
        AssertRect(new Rect(225, 580, 50, 50), ScreenRect(b));
    }

    [Fact]
    public void World_positions_under_a_root_canvas_are_screen_pixels()
    {
        var c = Ui.CreateCanvas("C");
        var b = Box(c, "B", new Vector2(1, 0), new Vector2(-96, 54), new Vector2(10, 10));
        S.Step(1);
        var p = b.transform.position;
        // This canvas keeps its default scaler, which gives 2/3 pixel per unit at 1280×720, so 96
        // units are 64 pixels. World y counts up from the bottom edge.
        Assert.Equal(1280 - 96 * 2 / 3f, p.X, 2);
        Assert.Equal(54 * 2 / 3f, p.Y, 2);
    }

    [Fact]
    public void A_second_rect_transform_is_refused()
    {
        var go = new GameObject("X");
        go.AddComponent<Image>();
        var e = Assert.ThrowsAny<Exception>(() => go.AddComponent<RectTransform>());
        // The exception may arrive wrapped by the component's creation, so the inner one is
        // preferred when there is one.
        Assert.IsType<InvalidOperationException>(e.InnerException ?? e);
        Assert.Single(go.GetComponents<RectTransform>());
    }

    [Fact]
    public void Sibling_index_sets_drawing_order()
    {
        var c = PixelCanvas();
        var a = Box(c, "A", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10), Color.red);
        Box(c, "B", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10), Color.blue);
        S.Step(1);
        Assert.Equal(Color.blue, Items[^1].Color);
        a.rectTransform.SetAsLastSibling();
        Assert.Equal(1, a.rectTransform.GetSiblingIndex());
        S.Step(1);
        Assert.Equal(Color.red, Items[^1].Color);
    }
}
