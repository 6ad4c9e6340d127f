/*
 * Checks line breaking, measured sizes, alignment, truncation and the split of a text into drawn
 * items. Label puts one text in the top-left corner of a pixel canvas and steps once, so item
 * positions equal positions inside the box. Expected numbers follow from the fixed headless
 * advances and a line height of 1.15 × the font size, which is 23 at size 20.
 */
using System.Numerics;
using Zimo.Platform.Rendering;
using Zimo.Platform.UI;

namespace Zimo.Platform.Tests.UI;

public class TextTests : UiTest
{
    // Headless advances: 'a' is 0.5 × size, space 0.3 × size, Japanese 1 × size.
    private Text Label(string s, float width, int size = 20, bool rich = true)
    {
        var c = PixelCanvas();
        var t = Ui.CreateText(c, "T", s, size, Color.white, TextAnchor.UpperLeft);
        t.supportRichText = rich;
        t.rectTransform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(width, 200));
        S.Step(1);
        return t;
    }

    /// <summary>
    /// Segments of a line are joined, so a change of style or font within it does not show up as a
    /// break.
    /// </summary>
    private static List<string> Lines(Text t) =>
        t.Layout(t.rectTransform.rect.width).Lines.Select(l => string.Concat(l.Segments.Select(s => s.Text))).ToList();

    [Theory]
    [InlineData("aaaa aaaa aaaa", 60, new[] { "aaaa", "aaaa", "aaaa" })]
    [InlineData("aaaa aaaa aaaa", 100, new[] { "aaaa aaaa", "aaaa" })]
    [InlineData("aaaaaaaaaaaa", 100, new[] { "aaaaaaaaaa", "aa" })]
    [InlineData("one\ntwo", 500, new[] { "one", "two" })]
    [InlineData("あいうえおかきくけこ", 100, new[] { "あいうえお", "かきくけこ" })]
    [InlineData("あいうえ。おかき", 80, new[] { "あいう", "え。おか", "き" })]
    public void Lines_wrap_at_words_and_between_japanese_characters(string s, float width, string[] expected)
    {
        var t = Label(s, width);
        Assert.Equal(expected, Lines(t));
    }

    [Fact]
    public void Preferred_sizes_come_from_the_measurer()
    {
        var t = Label("aaaa aaaa", 50);
        // The preferred width ignores wrapping and measures the text as one line of 86, while the
        // preferred height counts the two lines wrapped at 50.
        Assert.Equal((8 * 0.5f + 0.3f) * 20, t.preferredWidth, 3);
        Assert.Equal(2 * 20 * 1.15f, t.preferredHeight, 3);
        t.lineSpacing = 2;
        S.Step(1);
        // Doubled spacing stretches only the step between the two lines: 46 + 23 = 69, not 92.
        Assert.Equal(20 * 1.15f * 3, t.preferredHeight, 3);
    }

    [Fact]
    public void Rich_text_off_draws_markup_literally()
    {
        var t = Label("<b>name</b>", 500, rich: false);
        var item = Assert.Single(Items);
        Assert.Equal("<b>name</b>", item.Text);
        Assert.False(item.Bold);
        t.supportRichText = true;
        S.Step(1);
        item = Assert.Single(Items);
        Assert.Equal("name", item.Text);
        Assert.True(item.Bold);
    }

    [Fact]
    public void Runs_of_one_line_share_a_baseline_and_sit_side_by_side()
    {
        Label("Lv<size=40>99</size>", 500);
        Assert.Equal(2, Items.Count);
        var (small, big) = (Items[0], Items[1]);
        Assert.Equal(small.Rect.xMax, big.Rect.x, 3);
        Assert.Equal(20f, small.FontSize);
        Assert.Equal(40f, big.FontSize);
        // Baseline at 0.9 of each size below the box top: equal for both.
        Assert.Equal(small.Rect.y + 0.9f * 20, big.Rect.y + 0.9f * 40, 3);
    }

    [Fact]
    public void Truncation_drops_lines_below_the_box_but_keeps_the_first()
    {
        var t = Label("aaaa aaaa aaaa", 60);
        t.rectTransform.sizeDelta = new Vector2(60, 50);
        S.Step(1);
        // Two lines take 46 of the 50 available; the third would end at 69 and is dropped. Each
        // line here is one item.
        Assert.Equal(2, Items.Count);
        t.rectTransform.sizeDelta = new Vector2(60, 5);
        S.Step(1);
        Assert.Single(Items);
        t.verticalOverflow = VerticalWrapMode.Overflow;
        S.Step(1);
        Assert.Equal(3, Items.Count);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 75, 88.5f)]
    [InlineData(TextAnchor.LowerRight, 150, 177)]
    public void Alignment_places_the_block_in_the_box(TextAnchor anchor, float x, float y)
    {
        var t = Label("aaaaa", 200); // 50 wide, 23 high in a 200×200 box
        t.alignment = anchor;
        S.Step(1);
        var item = Assert.Single(Items);
        Assert.Equal(x, item.Rect.x, 2);
        Assert.Equal(y, item.Rect.y, 2);
    }

    [Fact]
    public void Japanese_runs_draw_with_the_cjk_font_and_scaled_glyphs_follow_the_transform()
    {
        var t = Label("日本語とEnglish", 500);
        t.rectTransform.localScale = new Vector3(0.5f, 1, 1);
        S.Step(1);
        // One text becomes one item per stretch of script, and each is flagged for its font.
        Assert.Equal([("日本語と", true), ("English", false)], Items.Select(i => (i.Text, i.Japanese)).ToArray());
        Assert.All(Items, i => Assert.Equal(0.5f, i.ScaleX, 3));
        // A horizontal scale narrows the glyphs through ScaleX and leaves the font size alone.
        Assert.All(Items, i => Assert.Equal(20f, i.FontSize, 3));
        Assert.Equal(Items[0].Rect.xMax, Items[1].Rect.x, 3);
        t.font = Font.Japanese;
        S.Step(1);
        // With the Japanese font set on the text itself, Latin letters use it too, so there is
        // nothing left to split.
        Assert.True(Assert.Single(Items).Japanese);
    }
}
