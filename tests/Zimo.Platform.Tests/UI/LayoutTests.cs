/*
 * Checks where the horizontal, vertical and grid groups put their children, how a
 * ContentSizeFitter sizes the container, and when layout runs again. Tests build a container at
 * the window's top left, add children with preferred sizes, and call S.Step so that layout happens
 * before any rect is read. Because the container starts at the origin, expected screen positions
 * are simply padding, sizes and spacing added up. Changes made after a step show only after the
 * next one.
 */
using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Platform.Tests.UI;

public class LayoutTests : UiTest
{
    /// <summary>
    /// Anchoring to the top left corner makes the container's inner coordinates equal to screen
    /// coordinates, which the expected positions rely on.
    /// </summary>
    private static RectTransform Container<T>(Canvas c, Vector2 size, out T group) where T : LayoutGroup, new()
    {
        var rt = Ui.CreateRect("Group", c).Place(new Vector2(0, 1), Vector2.Zero, size);
        group = rt.gameObject.AddComponent<T>();
        return rt;
    }

    private static RectTransform Child(RectTransform parent, string name, float prefW, float prefH, float flexW = -1)
    {
        var rt = Ui.CreateRect(name, parent);
        var le = rt.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = prefW;
        le.preferredHeight = prefH;
        le.flexibleWidth = flexW;
        return rt;
    }

    /// <summary>
    /// The children need 100 + 200 + 100 plus two gaps of 10, so 420 of the 570 px inside the
    /// padding, leaving 150 spare. Centring moves the start by 75 to 85, right alignment by 150 to
    /// 160. With force expand each child gains 150 / 3 = 50 instead, and the alignment has nothing
    /// left to shift.
    /// </summary>
    [Theory]
    // force expand, alignment, expected child x positions and widths (container 600 wide, padding 10/20, spacing 10)
    [InlineData(false, TextAnchor.UpperLeft, new float[] { 10, 120, 330 }, new float[] { 100, 200, 100 })]
    [InlineData(false, TextAnchor.UpperCenter, new float[] { 85, 195, 405 }, new float[] { 100, 200, 100 })]
    [InlineData(false, TextAnchor.UpperRight, new float[] { 160, 270, 480 }, new float[] { 100, 200, 100 })]
    [InlineData(true, TextAnchor.UpperLeft, new float[] { 10, 170, 430 }, new float[] { 150, 250, 150 })]
    public void Horizontal_group_places_by_padding_spacing_and_expand(bool expand, TextAnchor alignment, float[] xs, float[] widths)
    {
        var c = PixelCanvas();
        var rt = Container<HorizontalLayoutGroup>(c, new Vector2(600, 100), out var g);
        g.padding = new RectOffset(10, 20, 5, 5);
        g.spacing = 10;
        g.childForceExpandWidth = expand;
        g.childForceExpandHeight = false;
        g.childAlignment = alignment;
        var kids = new[] { Child(rt, "A", 100, 40), Child(rt, "B", 200, 40), Child(rt, "C", 100, 40) };
        S.Step(1);
        for (var i = 0; i < 3; i++)
        {
            var r = kids[i].GetScreenRect();
            Assert.Equal(xs[i], r.x, 2);
            Assert.Equal(widths[i], r.width, 2);
            Assert.Equal(5f, r.y, 2);
            Assert.Equal(40f, r.height, 2);
        }
        // The preferred width is 420 for the content plus 30 of padding. It stays the same whether
        // or not the children were expanded.
        Assert.Equal(450f, g.preferredWidth, 2);
    }

    [Fact]
    public void Child_sizes_shrink_from_preferred_towards_min_when_room_is_short()
    {
        var c = PixelCanvas();
        var rt = Container<HorizontalLayoutGroup>(c, new Vector2(200, 50), out var g);
        g.childForceExpandWidth = false;
        var a = Child(rt, "A", 200, 10);
        a.GetComponent<LayoutElement>()!.minWidth = 100;
        var b = Child(rt, "B", 100, 10);
        b.GetComponent<LayoutElement>()!.minWidth = 50;
        // Height is not checked here; the widths come out as 100 + 100 / 3 and 50 + 50 / 3, which
        // together fill the 200 px exactly.
        S.Step(1);
        // min 150, preferred 300, room 200: a third of the way from min to preferred.
        Assert.Equal(133.33f, a.rect.width, 1);
        Assert.Equal(66.67f, b.rect.width, 1);
    }

    [Fact]
    public void Vertical_group_with_size_fitter_wraps_its_texts()
    {
        var c = PixelCanvas();
        var rt = Container<VerticalLayoutGroup>(c, new Vector2(300, 10), out var g);
        g.padding = new RectOffset(0, 0, 10, 10);
        g.spacing = 4;
        g.childForceExpandHeight = false;
        // The fitter replaces the starting height of 10 with the group's preferred height. That
        // height depends on how the texts wrap, so the width of 300 has to reach them before their
        // heights are measured.
        rt.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var t1 = Ui.CreateText(rt, "T1", "one line", 20);
        var t2 = Ui.CreateText(rt, "T2", "a much longer text that has to wrap over several lines in this box", 20);
        S.Step(1);
        Assert.Equal(300f, t2.rectTransform.rect.width, 2);
        Assert.True(t2.preferredHeight > t1.preferredHeight * 2, $"{t2.preferredHeight} vs {t1.preferredHeight}");
        Assert.Equal(10 + t1.preferredHeight + 4 + t2.preferredHeight + 10, rt.rect.height, 2);
        Assert.Equal(t1.rectTransform.GetScreenRect().yMax + 4, t2.rectTransform.GetScreenRect().y, 2);
    }

    [Fact]
    public void Grid_fills_rows_from_the_start_corner()
    {
        var c = PixelCanvas();
        var rt = Container<GridLayoutGroup>(c, new Vector2(400, 400), out var g);
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 20);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 2;
        var kids = Enumerable.Range(0, 5).Select(i => Ui.CreateRect($"K{i}", rt)).ToArray();
        S.Step(1);
        // Columns advance by 100 + 10 and rows by 50 + 20. Five children in two columns make three
        // rows, the last half empty, so the preferred height is 3 * 50 + 2 * 20 = 190.
        var expected = new (float X, float Y)[] { (0, 0), (110, 0), (0, 70), (110, 70), (0, 140) };
        for (var i = 0; i < 5; i++)
            AssertRect(new Rect(expected[i].X, expected[i].Y, 100, 50), kids[i].GetScreenRect());
        Assert.Equal(190f, g.preferredHeight, 2);

        // Only the filling order is mirrored: the block of cells stays at the container's left, so
        // the first child lands at 110 and not at the far edge, 300.
        g.startCorner = GridLayoutGroup.Corner.UpperRight;
        S.Step(1);
        AssertRect(new Rect(110, 0, 100, 50), kids[0].GetScreenRect());
    }

    [Fact]
    public void Ignored_and_inactive_children_take_no_place_until_they_come_back()
    {
        var c = PixelCanvas();
        var rt = Container<HorizontalLayoutGroup>(c, new Vector2(600, 50), out var g);
        g.childForceExpandWidth = false;
        var a = Child(rt, "A", 100, 10);
        var ignored = Child(rt, "I", 100, 10);
        ignored.GetComponent<LayoutElement>()!.ignoreLayout = true;
        ignored.anchoredPosition = new Vector2(7, 7);
        var b = Child(rt, "B", 100, 10);
        S.Step(1);
        // B follows A directly at 100. Had the ignored child been counted, B would sit at 200 and
        // the ignored child would have lost its own position.
        Assert.Equal(100f, b.GetScreenRect().x, 2);
        Assert.Equal(new Vector2(7, 7), ignored.anchoredPosition);

        a.gameObject.SetActive(false);
        S.Step(1);
        Assert.Equal(0f, b.GetScreenRect().x, 2);

        // A new child and a reorder are seen without any call that marks the layout.
        var n = new GameObject("N");
        n.AddComponent<RectTransform>();
        n.AddComponent<LayoutElement>().preferredWidth = 50;
        n.transform.SetParent(rt.transform, false);
        n.transform.SetSiblingIndex(0);
        // The order is now N, A, B, so B starts at 50 + 100 = 150. A takes up its old place before
        // B again on becoming active.
        a.gameObject.SetActive(true);
        S.Step(1);
        Assert.Equal(150f, b.GetScreenRect().x, 2);
    }

    [Theory]
    [InlineData("horizontal")]
    [InlineData("vertical")]
    [InlineData("grid")]
    public void Empty_and_zero_size_containers_never_produce_bad_numbers(string kind)
    {
        var c = PixelCanvas();
        var rt = Ui.CreateRect("G", c).Place(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        LayoutGroup g = kind switch
        {
            "horizontal" => rt.gameObject.AddComponent<HorizontalLayoutGroup>(),
            "vertical" => rt.gameObject.AddComponent<VerticalLayoutGroup>(),
            _ => rt.gameObject.AddComponent<GridLayoutGroup>(),
        };
        // A zero cell is the risky input for a grid, because dividing the room by the cell size to
        // count columns would give NaN or infinity.
        if (g is GridLayoutGroup grid) grid.cellSize = Vector2.Zero;
        rt.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The group is laid out once with no children, then again with a child of zero size, so
        // both cases pass through the same container.
        S.Step(1);
        var kid = Ui.CreateRect("K", rt);
        kid.sizeDelta = Vector2.Zero;
        Ui.CreateText(kid, "T", "", 20);
        S.Step(2);
        // IsFinite rejects NaN as well as both infinities. A bad number would otherwise spread
        // from one rect to the rects computed from it.
        foreach (var v in new[] { rt.rect.width, rt.rect.height, kid.rect.x, kid.rect.y, kid.rect.width, kid.anchoredPosition.X, kid.anchoredPosition.Y })
            Assert.True(float.IsFinite(v), $"{kind}: {v}");
    }

    [Fact]
    public void Layout_runs_only_after_a_change()
    {
        var c = PixelCanvas();
        var rt = Container<VerticalLayoutGroup>(c, new Vector2(100, 100), out _);
        var counter = Ui.CreateRect("K", rt).gameObject.AddComponent<CountingElement>();
        // The first steps let the initial layout settle, so the count taken next is a baseline.
        // Five idle frames must add nothing, and the resize must add exactly one run, which also
        // catches a layout that repeats within a frame.
        S.Step(2);
        var runs = counter.Runs;
        S.Step(5);
        Assert.Equal(runs, counter.Runs);
        rt.sizeDelta = new Vector2(120, 100);
        S.Step(1);
        Assert.Equal(runs + 1, counter.Runs);
    }

    /// <summary>
    /// Reports fixed sizes, so it never causes a new layout by itself. Counting in the horizontal
    /// call alone makes one full pass count as one.
    /// </summary>
    private sealed class CountingElement : Behaviour, ILayoutElement
    {
        public int Runs;
        public void CalculateLayoutInputHorizontal() => Runs++;
        public void CalculateLayoutInputVertical() { }
        public float minWidth => 0;
        public float preferredWidth => 10;
        public float flexibleWidth => -1;
        public float minHeight => 0;
        public float preferredHeight => 10;
        public float flexibleHeight => -1;
        public int layoutPriority => 0;
    }
}
