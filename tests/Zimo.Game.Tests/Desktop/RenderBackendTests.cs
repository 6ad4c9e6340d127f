/*
 * Fills a DrawList by hand with two camera passes, three shapes and three UI quads, renders it
 * once in a real Raylib window and saves a screenshot. The PNG is then loaded and single pixels
 * are compared with the colours that position, depth, lighting, texture and clip should give
 * there. The sample points lie well inside flat areas, so antialiased or rounded edges do not
 * matter.
 */
using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Raylib;
using Zimo.Platform.Rendering;

namespace Zimo.Game.Tests.Desktop;

/// <summary>Draws one known frame in a real window and reads the pixels back.</summary>
public sealed class RenderBackendTests
{
    private const int W = 320, H = 240;

    /// <summary>
    /// Four differently coloured texels reveal a flipped or mirrored texture. Drawn at 40 by 40
    /// pixels, each texel covers 20 by 20, so the samples at 10 and 30 fall in the middle of one.
    /// </summary>
    private sealed class Checker : ITextureSource
    {
        public int TextureId => 9001;
        public int Version => 1;
        public int Width => 2;
        public int Height => 2;
        // Top row red, green; bottom row white, black.
        public byte[] GetPixels() => [255, 0, 0, 255, 0, 255, 0, 255, 255, 255, 255, 255, 0, 0, 0, 255];
    }

    [DisplayFact]
    public void Frame_places_passes_shapes_and_ui_where_the_list_says()
    {
        var path = Path.Combine(Path.GetTempPath(), $"zimo-backend-{Guid.NewGuid():N}.png");
        using (var window = new RaylibWindow(new WindowOptions { Width = W, Height = H, Msaa = false, TargetFps = 0 }))
        {
            var list = new DrawList();
            list.Clear(W, H);
            var eye = new Vector3(0, 0, 5);
            // Listed first but deeper: must land on top of the full-window pass.
            list.Cameras.Add(new CameraPass { Viewport = new Rect(0, 0, 0.25f, 0.25f), Depth = 1, Background = Color.green, View = Matrix4x4.CreateLookAt(eye, Vector3.Zero, Vector3.UnitY), CullingMask = 0 });
            list.Cameras.Add(new CameraPass { Background = Color.blue, View = Matrix4x4.CreateLookAt(eye, Vector3.Zero, Vector3.UnitY), Position = eye, Forward = -Vector3.UnitZ, Up = Vector3.UnitY });
            // The light shines the way the camera looks, so the sphere is brightest at its centre;
            // with black ambient light nothing evens out the falloff towards the rim.
            list.LightDirection = -Vector3.UnitZ;
            list.AmbientColor = Color.black;
            list.Shapes.Add(new ShapeItem { Kind = ShapeKind.Box, World = Matrix4x4.CreateTranslation(1.5f, 0, 0), Color = Color.red, Unlit = true });
            list.Shapes.Add(new ShapeItem { Kind = ShapeKind.Sphere, World = Matrix4x4.CreateTranslation(-1.5f, 0, 0), Color = Color.white });
            // The base colour is black, so yellow can reach the pixel only through emission.
            list.Shapes.Add(new ShapeItem { Kind = ShapeKind.Box, World = Matrix4x4.CreateTranslation(0, 1.5f, 0), Color = Color.black, Emission = Color.yellow });
            list.Ui.Add(new UiItem { Kind = UiItemKind.Quad, Rect = new Rect(0, 0, 40, 40), Color = Color.white, Texture = new Checker() });
            // The quad spans x 100 to 140 but the clip ends at 120: x 110 must be yellow and x 130
            // must show the blue background.
            list.Ui.Add(new UiItem { Kind = UiItemKind.Quad, Rect = new Rect(100, 0, 40, 40), Color = Color.yellow, Clip = new Rect(100, 0, 20, 40) });
            list.Ui.Add(new UiItem { Kind = UiItemKind.Quad, Rect = new Rect(280, 0, 40, 20), Color = Color.white });

            // The request comes before Render because the frame drawn next is the one captured;
            // LastScreenshotSaved has its answer only afterwards.
            window.RequestScreenshot(path);
            window.Renderer.Render(list);
            Assert.True(window.Renderer.LastScreenshotSaved);
        }

        var png = PngImage.Load(path);
        // Deleted before the checks, so a failing assertion leaves no file behind.
        File.Delete(path);
        Assert.Equal((W, H), (png.Width, png.Height));
        AssertColour(png, 160, 120, 0, 0, 255, "centre is background");
        AssertColour(png, 229, 120, 255, 0, 0, "translated box right of centre");
        // The pass covers a quarter of each side, 80 by 60 pixels. Viewport y counts up from the
        // bottom while UI rectangles and PNG rows count down from the top, so the pass at (0,0)
        // appears at row 230 and the quad at (0,0) at row 10.
        AssertColour(png, 10, 230, 0, 255, 0, "small pass in the bottom-left corner");
        AssertColour(png, 160, 55, 255, 235, 4, "emission over black");
        // Exact shading is left open and only the falloff is checked: a centre of 230 needs a rim
        // value below 190.
        var (lit, rim) = (png[97, 120].R, png[97, 103].R);
        Assert.True(lit > 200 && rim < lit - 40, $"sphere lit from the front: centre {lit}, near the rim {rim}");
        AssertColour(png, 10, 10, 255, 0, 0, "texture top-left texel");
        AssertColour(png, 30, 10, 0, 255, 0, "texture top-right texel");
        AssertColour(png, 10, 30, 255, 255, 255, "texture bottom-left texel");
        AssertColour(png, 30, 30, 0, 0, 0, "texture bottom-right texel");
        AssertColour(png, 110, 10, 255, 235, 4, "inside the clip");
        AssertColour(png, 130, 10, 0, 0, 255, "clipped away");
        AssertColour(png, 300, 10, 255, 255, 255, "flat quad");
    }

    private static void AssertColour(PngImage png, int x, int y, int r, int g, int b, string what)
    {
        // Each channel may differ by up to 24, so an expected 255 accepts 231 and above.
        var p = png[x, y];
        Assert.True(Math.Abs(p.R - r) <= 24 && Math.Abs(p.G - g) <= 24 && Math.Abs(p.B - b) <= 24,
            $"{what}: pixel ({x},{y}) is ({p.R},{p.G},{p.B}), expected ({r},{g},{b})");
    }
}
