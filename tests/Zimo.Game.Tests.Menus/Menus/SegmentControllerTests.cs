/*
 * Tests a row of three segments that act as one choice: how the selection is drawn, when the
 * callback fires and what switching input off does. The constructor builds the row on a fresh
 * canvas and records the clicked indexes in _clicks. The row draws its first selection when it
 * starts, so tests select an item and step the scenario before they look at colours or outlines.
 */
using System.Numerics;
using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Menus;

public sealed class SegmentControllerTests : IDisposable
{
    private readonly Scenario _s = new();
    private readonly SegmentController _seg;
    private readonly List<int> _clicks = new();

    public SegmentControllerTests()
    {
        var canvas = Ui.CreateCanvas("Canvas");
        _seg = SegmentController.Create(canvas, "Seg", new[] { "Off", "On", "Auto" }, new Vector2(900, 90));
        _seg.SetCallbackOnClickSegmentItem(_clicks.Add);
    }

    public void Dispose() => _s.Dispose();

    private Text Caption(int i) => _seg.btnSegItems[i].GetComponentInChildren<Text>()!;

    [Fact]
    public void A_selection_made_before_start_is_drawn_at_start_and_clicks_select_and_call_back()
    {
        // Selected before the first step, so the row must remember the index and draw it on start.
        _seg.SetSelectedItem(1);
        _s.Step(2);
        Assert.Equal(3, _seg.NumberOfSegments);
        Assert.Equal("On", _seg.GetSelectedItemText());
        Assert.Equal(_seg.colorBtnOn, _seg.btnSegItems[1].colors.normalColor);
        // The selected segment has the same colour pressed as at rest, while the others change to
        // colorBtnPressed.
        Assert.Equal(_seg.colorBtnOn, _seg.btnSegItems[1].colors.pressedColor);
        Assert.Equal(_seg.colorFontOn, Caption(1).color);
        Assert.Equal((_seg.colorBtnOff, _seg.colorBtnPressed), (_seg.btnSegItems[0].colors.normalColor, _seg.btnSegItems[0].colors.pressedColor));
        Assert.Equal(_seg.colorFontOff, Caption(2).color);
        // Selecting from code does not call back; clicks do.
        Assert.Empty(_clicks);
        Assert.Equal("", new Platform.Objects.GameObject("Bare").AddComponent<SegmentController>().GetSelectedItemText());

        _s.ClickUi("Seg 2");
        Assert.Equal(new[] { 2 }, _clicks);
        Assert.Equal(2, _seg.selectedIndex);
        Assert.Equal(_seg.colorFontOn, Caption(2).color);
        Assert.Equal(_seg.colorFontOff, Caption(1).color);

        // By default a click on the segment already selected calls back again. With
        // isNoEventIfSelected set it is silent, and a click on another segment still reports.
        _s.ClickUi("Seg 2");
        Assert.Equal(new[] { 2, 2 }, _clicks);
        _seg.isNoEventIfSelected = true;
        _s.ClickUi("Seg 2");
        Assert.Equal(new[] { 2, 2 }, _clicks);
        _s.ClickUi("Seg 0");
        Assert.Equal(new[] { 2, 2, 0 }, _clicks);
    }

    [Fact]
    public void Without_input_the_row_is_faded_to_032_untouchable_and_loses_the_selected_outline()
    {
        _seg.SetSelectedItem(0);
        _s.Step(2);
        Assert.True(_seg.imgOutlines[0]!.enabled);
        Assert.False(_seg.imgOutlines[1]!.enabled);

        _seg.SetSegmentInteractable(false);
        Assert.Equal(0.32f, _seg.canvGp!.alpha);
        Assert.False(_seg.canvGp.blocksRaycasts);
        Assert.False(_seg.imgOutlines[0]!.enabled);
        // The faded row no longer takes raycasts, so the scenario finds nothing to click and
        // throws.
        Assert.ThrowsAny<Exception>(() => _s.ClickUi("Seg 1"));
        // Called directly, past the blocked raycasts: the selection still moves to 1 and calls
        // back, which is why the clicks checked at the end begin with 1.
        _seg.OnClickSegmentItem(1);
        Assert.False(_seg.imgOutlines[1]!.enabled, "a selection while off keeps the outline hidden");

        _seg.SetSegmentInteractable(true);
        Assert.Equal(1f, _seg.canvGp.alpha);
        // Switching input on again shows the outline on the segment selected meanwhile, not on the
        // one that had it before.
        Assert.True(_seg.imgOutlines[1]!.enabled);
        _s.ClickUi("Seg 2");
        Assert.Equal(new[] { 1, 2 }, _clicks);
    }
}
