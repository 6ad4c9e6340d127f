/*
 * Pins down how rich text markup becomes styled runs, and what happens to markup that cannot be
 * understood. Well-formed cases are compared through a compact description of the runs; malformed,
 * too deeply nested or escaped text is compared with its plain form. The common rule is that a tag
 * which is not accepted stays visible as literal text and raises no error.
 */
using Zimo.Platform.UI;

namespace Zimo.Platform.Tests.UI;

public class RichTextTests
{
    /// <summary>Runs as "text|size|#RRGGBBAA|b" joined by " / ".</summary>
    private static string Describe(string markup) => string.Join(" / ", RichText.Parse(markup).Select(r =>
        $"{r.Text}|{r.Size?.ToString() ?? "-"}|{(r.Color is { } c ? $"#{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}{(int)MathF.Round(c.a * 255):X2}" : "-")}|{(r.Bold ? "b" : "")}"));

    [Theory]
    [InlineData("plain", "plain|-|-|")]
    [InlineData("Def 40<size=30> %</size>", "Def 40|-|-| /  %|30|-|")]
    [InlineData("<color=#ffdd00><b>Hado</b>\nA + B</color>", "Hado|-|#FFDD00FF|b / \nA + B|-|#FFDD00FF|")]
    [InlineData("<color=#11223344>x</color>", "x|-|#11223344|")]
    [InlineData("<color=grey>late</color>", "late|-|#808080FF|")]
    [InlineData("Ryu  <size=25.5>Red</size>  <color=#FF8800>Lv 7</color>", "Ryu  |-|-| / Red|25.5|-| /   |-|-| / Lv 7|-|#FF8800FF|")]
    [InlineData("<b><size=20>a<size=10>b</size>c</size></b>", "a|20|-|b / b|10|-|b / c|20|-|b")]
    [InlineData("a < b > c", "a < b > c|-|-|")]
    [InlineData("<size=huge>x</size>", "<size=huge>x</size>|-|-|")]
    [InlineData("<size=99999>x</size>", "x|500|-|")]
    [InlineData("<u>x</u>", "<u>x</u>|-|-|")]
    [InlineData("<noparse><b></noparse>", "<b>|-|-|")]
    public void Parses_tags_into_runs(string markup, string expected) => Assert.Equal(expected, Describe(markup));

    [Theory]
    [InlineData("<b>open")]
    [InlineData("close</b>")]
    [InlineData("<b><i>crossed</b></i>")]
    [InlineData("<color=#12345>bad hex is literal, close is not</color>")]
    [InlineData("<noparse>never closed")]
    public void Malformed_markup_degrades_to_plain_text(string markup)
    {
        // A single run shows that the literal pieces are merged and that no half-applied style
        // splits the text.
        var run = Assert.Single(RichText.Parse(markup));
        Assert.Equal(markup, run.Text);
        Assert.Equal(markup, RichText.ToPlain(markup));
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_plain_and_never_throws()
    {
        var ok = string.Concat(Enumerable.Repeat("<b>", RichText.MaxDepth)) + "x" + string.Concat(Enumerable.Repeat("</b>", RichText.MaxDepth));
        Assert.Equal("x", RichText.ToPlain(ok));
        // Far past the limit even the outer tags stay literal, so the whole input comes back
        // unchanged.
        var deep = string.Concat(Enumerable.Repeat("<b>", 5000)) + "x" + string.Concat(Enumerable.Repeat("</b>", 5000));
        Assert.Equal(deep, RichText.ToPlain(deep));
    }

    [Fact]
    public void Rich_text_off_is_literal()
    {
        Assert.Equal("<b>x</b>", Assert.Single(RichText.Parse("<b>x</b>", richText: false)).Text);
    }

    [Theory]
    [InlineData("<b>bold</b>")]
    [InlineData("</noparse><color=red>x")]
    [InlineData("a</noparse>b</noparse>")]
    [InlineData("<noparse>")]
    [InlineData("<<>>")]
    [InlineData("no markup")]
    [InlineData("")]
    public void Escaped_text_shows_exactly_inside_rich_text(string untrusted)
    {
        var shown = RichText.ToPlain("<color=#FF0000>" + RichText.Escape(untrusted) + "</color>");
        Assert.Equal(untrusted, shown);
        // If the escaped text could close the surrounding tag, some run after it would lose its
        // bold. Empty input has no character to carry a style and is left out.
        if (untrusted.Length > 0) Assert.All(RichText.Parse("<b>" + RichText.Escape(untrusted) + "</b>"), r => Assert.True(r.Bold));
    }
}
