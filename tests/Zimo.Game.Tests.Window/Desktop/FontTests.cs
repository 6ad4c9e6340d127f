/*
 * Checks how SystemFonts picks faces from fontconfig's listings and how RaylibFonts picks an atlas
 * size, then measures the sharpness of drawn text. The parsing tests feed hand-made listings, so
 * their results do not depend on the installed fonts; the locale test and the last part of the
 * family test ask the real system and check less when it has few fonts. Only the sharpness test
 * opens a window: it renders two texts, saves the frame and compares soft edge pixels with full
 * ones through Softness.
 */
using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Raylib;
using Zimo.Platform.Rendering;

namespace Zimo.Game.Tests.Desktop;

/// <summary>Which system faces the window draws with, and the atlas size each text is drawn from.</summary>
public sealed class FontTests
{
    private const int W = 960, H = 300;

    /// <summary>Under a Japanese locale fontconfig's plain "sans" is a CJK face with fixed-width Latin letters.</summary>
    [Theory]
    [InlineData("C.UTF-8")]
    [InlineData("ja_JP.UTF-8")]
    public void Latin_and_Japanese_faces_are_proportional_in_every_locale(string locale)
    {
        // The locale is passed as an argument, so the process's own locale stays as it is.
        var latin = SystemFonts.FindLatin(bold: false, locale);
        if (latin == null) return; // no fontconfig here: raylib's own font
        Assert.False(SystemFonts.IsFixedWidth(latin), $"{latin} is fixed-width");
        var bold = SystemFonts.FindLatin(bold: true, locale);
        if (bold != null) Assert.False(SystemFonts.IsFixedWidth(bold), $"{bold} is fixed-width");
        var japanese = SystemFonts.FindJapanese(locale);
        if (japanese == null) return;
        var anyProportional = SystemFonts.Proportional(ListJapanese()) != null;
        // A fixed-width face is accepted only when the full listing holds no proportional one, as
        // on a system with a single monospaced Japanese font.
        Assert.True(!anyProportional || !SystemFonts.IsFixedWidth(japanese), $"{japanese} is fixed-width though a proportional face exists");
    }

    /// <summary>
    /// Lists the Japanese faces one per line as file, spacing, family and style, split by tabs: the
    /// layout that Line builds by hand in the next test.
    /// </summary>
    private static string ListJapanese()
    {
        var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("fc-list", [ "-f", "%{file}\t%{spacing}\t%{family}\t%{style}\n", ":lang=ja" ]) { RedirectStandardOutput = true })!;
        // Reads to the end before waiting, because fc-list would block on a full pipe and never
        // exit if the wait came first.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    [Fact]
    public void The_proportional_pick_prefers_a_regular_gothic_face()
    {
        var dir = Directory.CreateTempSubdirectory("zimo-fonts-").FullName;
        try
        {
            // Creates a real, empty file for each face, because a listed face whose file is
            // missing is not picked, as the last check shows with gone.ttf.
            string F(string name) { var p = Path.Combine(dir, name); File.WriteAllText(p, ""); return p; }
            var (gothicMono, minchoProp, gothicProp, gothicBold) = (F("ipag.ttf"), F("ipamp.ttf"), F("ipagp.ttf"), F("gothic-bold.ttf"));
            string Line(string file, string spacing, string family, string style) => $"{file}\t{spacing}\t{family}\t{style}";
            // The wanted face stands last, after a mincho, a monospaced gothic (spacing 90) and a
            // bold gothic, so taking the first proportional or the first gothic line would fail.
            var all = string.Join("\n", Line(minchoProp, "", "IPAPMincho,IPA P明朝", "Regular"), Line(gothicMono, "90", "IPAGothic", "Regular"),
                Line(gothicBold, "", "Some Gothic", "Bold"), Line(gothicProp, "", "IPAPGothic,IPA Pゴシック", "Regular"));
            Assert.Equal(gothicProp, SystemFonts.Proportional(all));
            // With no proportional gothic left, the proportional mincho wins over the monospaced
            // gothic: spacing counts before style of face.
            Assert.Equal(minchoProp, SystemFonts.Proportional(string.Join("\n", Line(gothicMono, "90", "IPAGothic", "Regular"), Line(minchoProp, "", "IPAPMincho", "Regular"))));
            Assert.Null(SystemFonts.Proportional(Line(gothicMono, "90", "IPAGothic", "Regular")));
            Assert.Null(SystemFonts.Proportional(Line(Path.Combine(dir, "gone.ttf"), "", "Gone Gothic", "Regular")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Installed_families_are_each_faces_first_name_once_in_order_and_unknown_names_find_no_file()
    {
        // The listing holds a blank line, a repeated family, a name with spaces around it and one
        // out of order; C059 comes last here and first in the result.
        var listing = "DejaVu Sans,DejaVu Sans Condensed\nIPAGothic,IPAゴシック\n\nDejaVu Sans\n Noto Mono \nC059\n";
        Assert.Equal(["C059", "DejaVu Sans", "IPAGothic", "Noto Mono"], SystemFonts.Families(listing));
        Assert.Empty(SystemFonts.Families(null));
        // Hyphen, colon, comma and backslash each get a backslash before them, since they have a
        // meaning of their own in a fontconfig pattern.
        Assert.Equal("Sans\\-Bold\\:x\\,y\\\\z", SystemFonts.EscapePattern("Sans-Bold:x,y\\z"));
        // fc-match answers every name with some face; a family that is not installed must not take it.
        Assert.Null(SystemFonts.FileOfFamily("No Such Family Zq7"));
        Assert.Null(SystemFonts.FileOfFamily(" "));
        // Three families keep the run short; with none installed the loop checks nothing.
        foreach (var family in SystemFonts.InstalledFamilies().Take(3))
            Assert.True(SystemFonts.FileOfFamily(family) is { } file && File.Exists(file), $"{family} has a file");
    }

    /// <summary>
    /// The cases cover an exact fit (13 and 64), rounding up to the next size (13.5 to 16, 25 to
    /// 27), and both ends of the range: 3 is raised to 8 and 400 is held at 215.
    /// </summary>
    [Theory]
    [InlineData(13f, 13)]
    [InlineData(13.5f, 16)]
    [InlineData(25f, 27)]
    [InlineData(64f, 64)]
    [InlineData(150f, 152)]
    [InlineData(400f, 215)]
    [InlineData(3f, 8)]
    public void Texts_draw_from_the_smallest_atlas_at_least_their_size(float pixels, int atlas) =>
        Assert.Equal(atlas, RaylibFonts.SizeFor(pixels));

    /// <summary>Pixels of anti-aliased edge per pixel of full ink: a text scaled up from a small atlas has wide soft
    /// edges, one rasterised at its size about one pixel.</summary>
    private static double Softness(PngImage png, Rect area)
    {
        int soft = 0, full = 0;
        for (var y = (int)area.y; y < (int)area.yMax; y++)
            for (var x = (int)area.x; x < (int)area.xMax; x++)
            {
                var v = png[x, y].R;
                // The text is white, so red alone serves as brightness: 215 and up is full ink, 41
                // to 214 is edge, and 40 or less is background.
                if (v >= 215) full++;
                else if (v > 40) soft++;
            }
        // A picture without full ink gives infinity, so missing or faint text fails the upper
        // limits below instead of passing with a ratio of 0.
        return full == 0 ? double.PositiveInfinity : (double)soft / full;
    }

    [DisplayFact]
    public void Large_and_small_texts_are_as_sharp_as_text_rasterised_at_their_size()
    {
        var path = Path.Combine(Path.GetTempPath(), $"zimo-fonts-{Guid.NewGuid():N}.png");
        using (var window = new RaylibWindow(new WindowOptions { Width = W, Height = H, Msaa = false, TargetFps = 0 }))
        {
            var list = new DrawList();
            list.Clear(W, H);
            list.Ui.Add(new UiItem { Kind = UiItemKind.Text, Rect = new Rect(10, 10, 460, 180), Text = "ZIMO", FontSize = 150, Bold = true, Color = Color.white, ScaleX = 1 });
            list.Ui.Add(new UiItem { Kind = UiItemKind.Text, Rect = new Rect(10, 220, 460, 20), Text = "Level 12 label text", FontSize = 13, Color = Color.white, ScaleX = 1 });
            window.Renderer.RequestScreenshot(path);
            window.Fonts.AddText("ZIMO", bold: true);
            window.Renderer.Render(list);
            Assert.True(window.Renderer.LastScreenshotSaved);
        }
        var png = PngImage.Load(path);
        File.Delete(path);
        // The two areas do not overlap: this one ends at row 200 and the small text's begins at
        // row 215, so neither text counts towards the other's ratio.
        var big = Softness(png, new Rect(10, 10, 460, 190));
        var small = Softness(png, new Rect(10, 215, 300, 30));
        // Scaled from the 64 px atlas these measure about 0.26 and 90; rasterised at size about 0.11 and 2.
        Assert.True(big < 0.16, $"150 px text: {big:F3} soft pixels per full one");
        Assert.True(small < 8, $"13 px text: {small:F3} soft pixels per full one");
    }
}
