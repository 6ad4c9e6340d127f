/*
 * Builds small canvas stacks and asks UiDriver.HitAt which object a pointer reaches at a window
 * point, comparing by name, with null for a miss. Apart from the mask test, the cases start from
 * TwoLayers, change a flag, a component or the hierarchy, and ask again. Items, the list of what
 * was drawn, shows where drawing and hitting part ways.
 */
using System.Numerics;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Platform.Tests.UI;

public class HitTestTests : UiTest
{
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Around the centre at x 640, Under spans 540 to 740 and Over 590 to 690. Centre lies in both
    /// boxes, while 80 px to the right, at 720, lies in Under alone.
    /// </summary>
    private (Canvas Low, Image Under, Canvas High, Image Over) TwoLayers()
    {
        var low = PixelCanvas("Low", 0);
        var under = Box(low, "Under", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        var high = PixelCanvas("High", 10);
        var over = Box(high, "Over", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        S.Step(1);
        return (low, under, high, over);
    }

    [Fact]
    public void The_higher_sorting_order_and_later_sibling_win()
    {
        var (low, _, _, _) = TwoLayers();
        Assert.Equal("Over", UiDriver.HitAt(Centre)?.name);
        Assert.Equal("Under", UiDriver.HitAt(Centre + new Vector2(80, 0))?.name);
        // Late has Under's canvas, place and size, so sibling order alone decides between them. No
        // step runs before the next hits, so HitAt must see hierarchy changes at once.
        var late = Box(low, "Late", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        Assert.Equal("Late", UiDriver.HitAt(Centre + new Vector2(80, 0))?.name);
        late.rectTransform.SetAsFirstSibling();
        Assert.Equal("Under", UiDriver.HitAt(Centre + new Vector2(80, 0))?.name);
    }

    [Fact]
    public void A_disabled_raycaster_lets_pointers_reach_the_canvas_below()
    {
        var (_, _, high, _) = TwoLayers();
        high.GetComponent<GraphicRaycaster>()!.enabled = false;
        Assert.Equal("Under", UiDriver.HitAt(Centre)?.name);
        Assert.Equal(1, Items.Count(i => i.Rect.width == 100)); // still drawn
    }

    [Theory]
    [InlineData("blocksRaycasts off", "Under")]
    [InlineData("interactable off", "Over")]
    [InlineData("raycast target off", "Under")]
    [InlineData("inactive", "Under")]
    [InlineData("alpha zero", "Over")]
    [InlineData("blocks off above, ignore parent below", "Over")]
    public void Groups_and_flags_decide_what_a_pointer_hits(string change, string expected)
    {
        var (_, _, _, over) = TwoLayers();
        var g = over.gameObject.AddComponent<CanvasGroup>();
        switch (change)
        {
            case "blocksRaycasts off": g.blocksRaycasts = false; break;
            case "interactable off": g.interactable = false; break;
            case "raycast target off": over.raycastTarget = false; break;
            case "inactive": over.gameObject.SetActive(false); break;
            case "alpha zero": g.alpha = 0; break;
            default:
                // The group on the High canvas lets pointers through, but Over's own group ignores
                // its parents and still blocks, so Over stays hit.
                over.canvas!.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                g.ignoreParentGroups = true;
                break;
        }
        Assert.Equal(expected, UiDriver.HitAt(Centre)?.name);
    }

    [Fact]
    public void A_nested_canvas_answers_to_its_own_raycaster()
    {
        var (_, _, high, over) = TwoLayers();
        var nested = Ui.CreateRect("Nested", high).Stretch();
        nested.gameObject.AddComponent<Canvas>();
        // Over now belongs to a canvas without a raycaster, and the one on High does not reach
        // into it. Passing false keeps Over centred in the stretched parent.
        over.rectTransform.SetParent(nested, false);
        Assert.Equal("Under", UiDriver.HitAt(Centre)?.name);
        nested.gameObject.AddComponent<GraphicRaycaster>();
        Assert.Equal("Over", UiDriver.HitAt(Centre)?.name);
    }

    [Fact]
    public void Masks_clip_drawing_and_hits()
    {
        var c = PixelCanvas();
        var view = Ui.CreateRect("View", c).Place(new Vector2(0, 1), Vector2.Zero, new Vector2(100, 100));
        view.gameObject.AddComponent<RectMask2D>();
        Box(view, "Wide", new Vector2(0, 1), Vector2.Zero, new Vector2(300, 50));
        // Outside starts at x 200, beyond the 100 px view, so it yields no draw item. Wide reaches
        // x 300, yet a hit at 150 misses because the mask ends at 100.
        Box(view, "Outside", new Vector2(0, 1), new Vector2(200, 0), new Vector2(50, 50));
        S.Step(1);
        var item = Assert.Single(Items);
        Assert.Equal(new Rect(0, 0, 100, 100), item.Clip);
        Assert.Equal("Wide", UiDriver.HitAt(new Vector2(50, 25))?.name);
        Assert.Null(UiDriver.HitAt(new Vector2(150, 25)));
    }
}
