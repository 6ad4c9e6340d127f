/*
 * Checks how canvases scale, cover a viewport, order their drawing and pass group alpha down.
 * Tests build a small canvas tree, step the engine so that a layout and draw pass runs, and read
 * the result from rectangles or from Items, the list of drawn items. A change to a canvas or group
 * shows only after another step, so each change is followed by one.
 */
using System.Numerics;
using Zimo.Platform.UI;

namespace Zimo.Platform.Tests.UI;

public class CanvasTests : UiTest
{
    /// <summary>
    /// The reference size is 1920 × 1080. Match 0 takes the width ratio and match 1 the height
    /// ratio, so 2048 × 1536 gives about 1.067 or 1.422.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1280 / 1920f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(2340, 1080, 0f, 2340 / 1920f)]
    [InlineData(2340, 1080, 1f, 1f)]
    [InlineData(2048, 1536, 0f, 2048 / 1920f)]
    [InlineData(2048, 1536, 1f, 1536 / 1080f)]
    [InlineData(2560, 1080, 0.5f, 1.1547005f)] // geometric mean of 4/3 and 1
    public void Scaler_matches_width_or_height(int w, int h, float match, float expected)
    {
        Resize(w, h);
        var c = Ui.CreateCanvas("C", 0, match);
        S.Step(1);
        Assert.Equal(expected, c.scaleFactor, 4);
        var r = c.rectTransform.rect;
        // The canvas rect is in canvas units, the screen size divided by the scale: 1280 / 0.6667
        // = 1920 wide and 720 / 0.6667 = 1080 high.
        Assert.Equal(w / expected, r.width, 2);
        Assert.Equal(h / expected, r.height, 2);
    }

    [Fact]
    public void Changing_the_match_at_run_time_rescales_from_the_next_pass()
    {
        Resize(2340, 1080);
        var c = Ui.CreateCanvas("C", 0, 0f);
        var b = Box(c, "B", new Vector2(0, 1), Vector2.Zero, new Vector2(100, 100));
        S.Step(1);
        // Matched to width, 100 units become 100 × 2340 / 1920 = 121.875 pixels. Matched to height
        // the scale is 1080 / 1080 = 1, so 100 stay 100.
        Assert.Equal(121.875f, ScreenRect(b).width, 2);
        c.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 1f;
        S.Step(1);
        Assert.Equal(100f, ScreenRect(b).width, 2);
    }

    [Fact]
    public void A_camera_canvas_covers_the_camera_viewport()
    {
        var cam = new Zimo.Platform.Objects.GameObject("Cam").AddComponent<Zimo.Platform.Rendering.Camera>();
        cam.rect = new Rect(0, 0.1f, 1, 0.8f);
        var c = PixelCanvas();
        c.renderMode = RenderMode.ScreenSpaceCamera;
        c.worldCamera = cam;
        var full = Ui.CreateRect("Full", c).Stretch();
        S.Step(1);
        // The camera rect is a fraction of the 1280 × 720 screen: it starts at 0.1 × 720 = 72 and
        // is 0.8 × 720 = 576 high.
        AssertRect(new Rect(0, 72, 1280, 576), full.GetScreenRect());
    }

    [Fact]
    public void Root_canvases_draw_by_sorting_order_then_creation()
    {
        var top = PixelCanvas("Top", 5);
        var low = PixelCanvas("Low", 0);
        var low2 = PixelCanvas("Low2", 0);
        // The box of Low2 is made before that of Low, so blue before green proves that the
        // creation order of the canvases decides, not that of their content.
        Box(top, "T", Vector2.Zero, Vector2.Zero, new Vector2(5, 5), Color.red);
        Box(low2, "L2", Vector2.Zero, Vector2.Zero, new Vector2(5, 5), Color.green);
        Box(low, "L", Vector2.Zero, Vector2.Zero, new Vector2(5, 5), Color.blue);
        S.Step(1);
        Assert.Equal([Color.blue, Color.green, Color.red], Items.Select(i => i.Color).ToArray());
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_and_stops_at_ignore_parent()
    {
        var c = PixelCanvas();
        var outer = Ui.CreateRect("Outer", c).Stretch();
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Ui.CreateRect("Inner", outer).Stretch();
        var g = inner.gameObject.AddComponent<CanvasGroup>();
        g.alpha = 0.5f;
        var img = Ui.CreateImage(inner, "I", null, new Color(1, 1, 1, 0.8f));
        S.Step(1);
        // The image's own 0.8 is multiplied by both groups: 0.8 × 0.5 × 0.5 = 0.2. With
        // ignoreParentGroups the outer factor drops out, which leaves 0.4.
        Assert.Equal(0.2f, Assert.Single(Items).Color.a, 4);
        g.ignoreParentGroups = true;
        S.Step(1);
        Assert.Equal(0.4f, Assert.Single(Items).Color.a, 4);
        // A disabled group loses its alpha and its ignoreParentGroups alike, so the outer 0.5
        // applies again. The result is 0.4 once more, by another route.
        g.enabled = false;
        S.Step(1);
        Assert.Equal(0.4f, Assert.Single(Items).Color.a, 4);
        Assert.Equal((0.5f, true, true), CanvasGroup.Effective(img.gameObject));
    }

    [Fact]
    public void A_disabled_or_inactive_canvas_draws_nothing()
    {
        var c = PixelCanvas();
        Box(c, "B", Vector2.Zero, Vector2.Zero, new Vector2(5, 5));
        S.Step(1);
        Assert.Single(Items);
        c.enabled = false;
        S.Step(1);
        Assert.Empty(Items);
        // Enabled again first, so that the next check depends on the inactive game object alone.
        c.enabled = true;
        c.gameObject.SetActive(false);
        S.Step(1);
        Assert.Empty(Items);
    }
}
