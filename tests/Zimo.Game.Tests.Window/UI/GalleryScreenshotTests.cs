using Zimo.Game.Tests.Desktop;
using Zimo.Labs;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Raylib;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;
using Zimo.Scenes;
using Xunit.Abstractions;

namespace Zimo.Game.Tests.UI;

/// <summary>Draws the widget gallery in a real window at two sizes and checks the picture: crisp text, Japanese
/// glyphs, filled images and nine-sliced panels. Run under <c>xvfb-run -a -s "-screen 0 1920x1080x24"</c>; set
/// ZIMO_KEEP_SCREENSHOTS=1 to keep the PNGs in this run's picture folder under the temp folder (each kept path is
/// written to the test output).</summary>
public sealed class GalleryScreenshotTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void The_gallery_draws_crisply_at_720p_and_1080p()
    {
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            var path = TestPictures.PathOf($"zimo-gallery-{w}x{h}.png");
            var popupPath = TestPictures.PathOf($"zimo-gallery-popup-{w}x{h}.png");
            Dictionary<string, Rect> rects;
            using (var host = new HeadlessHost())
            using (var window = new RaylibWindow(new WindowOptions { Width = w, Height = h, Msaa = false, TargetFps = 0 }))
            {
                Assert.True(window.Width == w && window.Height == h, $"The display gave a {window.Width}x{window.Height} window for {w}x{h}.");
                // Draws every frame, as the game does; the other window tests draw only the frames they take pictures of.
                Engine.RenderBackend = window.Renderer;
                GameScenes.RegisterAll();
                SceneManager.LoadScene(WidgetGallery.SceneName);
                for (var i = 0; i < 45; i++)
                {
                    if (i == 44) window.RequestScreenshot(path);
                    EngineLoop.Tick(1f / 60f);
                }
                Assert.True(window.Renderer.LastScreenshotSaved);
                rects = new[] { "Title", "Japanese", "Radial Fill", "Panel 240x110" }
                    .ToDictionary(n => n, n => GameObject.Find(n)!.GetComponent<RectTransform>()!.GetScreenRect());

                var popup = NativePopups.ShowConfirm("Confirm", "Spend 100 coins on this?", "Cancel", null, "OK", null);
                for (var i = 0; i < 50; i++)
                {
                    if (i == 49) window.RequestScreenshot(popupPath);
                    EngineLoop.Tick(1f / 60f);
                }
                Assert.True(popup.TakesInput);
                rects["Popup"] = popup.Root!.transform.Find("Window")!.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
                rects["Popup OK"] = popup.Root.transform.Find("Window/Buttons/Button1")!.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
            }
            var png = PngImage.Load(path);
            var withPopup = PngImage.Load(popupPath);
            try
            {
                Assert.Equal((w, h), (png.Width, png.Height));
                Check(png, rects, $"{w}x{h}");
                CheckPopup(png, withPopup, rects, $"{w}x{h}");
            }
            finally
            {
                if (Environment.GetEnvironmentVariable("ZIMO_KEEP_SCREENSHOTS") is null)
                {
                    File.Delete(path);
                    File.Delete(popupPath);
                }
                else output.WriteLine($"Kept {path} and {popupPath}");
            }
        }
    }

    private static void Check(PngImage png, Dictionary<string, Rect> rects, string size)
    {
        // Crisp text reaches its full ink colour somewhere; blurred text never does.
        var title = rects["Title"];
        Assert.True(Count(png, title, p => p.R > 225 && p.G > 225 && p.B > 230) > 50, $"{size}: title text is crisp");

        // The Japanese line draws many glyph pixels in its yellow.
        var jp = rects["Japanese"];
        Assert.True(Count(png, jp, p => p.R > 200 && p.G > 160 && p.B < 160) > jp.width * 2, $"{size}: Japanese glyphs drawn");

        // A 70 % radial fill from the top, clockwise: 3 o'clock yellow, 10 o'clock the empty ring colour.
        var r = rects["Radial Fill"];
        var c = r.center;
        var east = png[(int)(c.X + r.width * 0.3f), (int)c.Y];
        var northWest = png[(int)(c.X - r.width * 0.2f), (int)(c.Y - r.height * 0.2f)];
        Assert.True(east.R > 200 && east.G > 160 && east.B < 120, $"{size}: filled part {east}");
        Assert.True(northWest.R < 120, $"{size}: empty part {northWest}");

        // A nine-sliced panel: rounded corners show the column behind, edges the panel's colour.
        var p = rects["Panel 240x110"];
        var corner = png[(int)p.x + 1, (int)p.y + 1];
        var edge = png[(int)p.center.X, (int)p.y + 2];
        Assert.True(corner.R < 90, $"{size}: corner {corner}");
        Assert.True(edge.R > 170 && edge.G < 120, $"{size}: edge {edge}");
    }

    private static void CheckPopup(PngImage before, PngImage after, Dictionary<string, Rect> rects, string size)
    {
        // The screen behind is dimmed, the window is light, its primary button blue with a white caption.
        var (b, a) = (before[5, 5], after[5, 5]);
        Assert.True(a.R < b.R || b.R < 10, $"{size}: dimmed {b} -> {a}");
        var win = rects["Popup"];
        var inside = after[(int)win.x + 30, (int)win.center.Y];
        Assert.True(inside.R > 230 && inside.G > 230, $"{size}: window {inside}");
        var ok = rects["Popup OK"];
        Assert.True(Count(after, ok, p => p.B > 180 && p.R < 120) > ok.width * ok.height / 3, $"{size}: OK button colour");
        Assert.True(Count(after, ok, p => p.R > 230 && p.G > 230 && p.B > 230) > 20, $"{size}: OK caption");
    }

    private static int Count(PngImage png, Rect r, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var n = 0;
        for (var y = (int)r.y; y < (int)r.yMax; y++)
        for (var x = (int)r.x; x < (int)r.xMax; x++)
            if (match(png[x, y])) n++;
        return n;
    }
}
