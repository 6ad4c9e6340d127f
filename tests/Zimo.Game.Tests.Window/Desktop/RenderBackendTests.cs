/*
 * Builds draw lists by hand, renders each once in a 320x240 window and compares pixels of the
 * saved PNG with what the list asked for. The first test covers camera passes, plain shapes,
 * textures and clipping; the second covers shadows, grades, outlines and rims. Both request the
 * screenshot before Render, check that it was saved while the window is still open, and read the
 * file after the window has closed. Sample positions follow from the camera and the placements in
 * the list, so moving an item means moving its pixels too.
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
    /// A 2x2 texture with a different colour in each texel, so a flipped or mirrored upload shows
    /// up. Drawn over 40x40 pixels, each texel takes 20x20, and the checks read near the middle of
    /// each at 10 and 30.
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
            list.LightDirection = -Vector3.UnitZ;
            // Without ambient light the white sphere's brightness comes from the directional light
            // alone, which makes its falloff towards the rim measurable.
            list.AmbientColor = Color.black;
            list.Shapes.Add(new ShapeItem { Kind = ShapeKind.Box, World = Matrix4x4.CreateTranslation(1.5f, 0, 0), Color = Color.red, Unlit = true });
            list.Shapes.Add(new ShapeItem { Kind = ShapeKind.Sphere, World = Matrix4x4.CreateTranslation(-1.5f, 0, 0), Color = Color.white });
            // The base colour is black, so the yellow read at (160, 55) can come only from the
            // emission.
            list.Shapes.Add(new ShapeItem { Kind = ShapeKind.Box, World = Matrix4x4.CreateTranslation(0, 1.5f, 0), Color = Color.black, Emission = Color.yellow });
            list.Ui.Add(new UiItem { Kind = UiItemKind.Quad, Rect = new Rect(0, 0, 40, 40), Color = Color.white, Texture = new Checker() });
            // The clip keeps the left half, columns 100 to 119; column 110 must be yellow and
            // column 130 must show the blue background.
            list.Ui.Add(new UiItem { Kind = UiItemKind.Quad, Rect = new Rect(100, 0, 40, 40), Color = Color.yellow, Clip = new Rect(100, 0, 20, 40) });
            list.Ui.Add(new UiItem { Kind = UiItemKind.Quad, Rect = new Rect(280, 0, 40, 20), Color = Color.white });

            window.RequestScreenshot(path);
            window.Renderer.Render(list);
            Assert.True(window.Renderer.LastScreenshotSaved);
        }

        var png = PngImage.Load(path);
        File.Delete(path);
        Assert.Equal((W, H), (png.Width, png.Height));
        AssertColour(png, 160, 120, 0, 0, 255, "centre is background");
        AssertColour(png, 229, 120, 255, 0, 0, "translated box right of centre");
        // The viewport counts from the bottom and the PNG from the top: a quarter of the window is
        // 80x60 pixels, here rows 180 to 239.
        AssertColour(png, 10, 230, 0, 255, 0, "small pass in the bottom-left corner");
        AssertColour(png, 160, 55, 255, 235, 4, "emission over black");
        // Both samples share a column; the second lies 17 pixels higher, where the surface turns
        // away from the light.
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

    /// <summary>A grey floor seen from above with a shadow on it, a graded box, and a dark sphere with an outline and a
    /// rim over a dark background.</summary>
    [DisplayFact]
    public void Shadows_grades_outlines_and_rims_draw_where_the_list_says()
    {
        var path = Path.Combine(Path.GetTempPath(), $"zimo-backend-{Guid.NewGuid():N}.png");
        using (var window = new RaylibWindow(new WindowOptions { Width = W, Height = H, Msaa = false, TargetFps = 0 }))
        {
            var list = new DrawList();
            list.Clear(W, H);
            var eye = new Vector3(0, 0, 10);
            list.Cameras.Add(new CameraPass
            {
                Background = new Color(0.1f, 0.1f, 0.2f), View = Matrix4x4.CreateLookAt(eye, Vector3.Zero, Vector3.UnitY),
                Position = eye, Forward = -Vector3.UnitZ, Up = Vector3.UnitY, FieldOfView = 40,
            });
            list.LightDirection = -Vector3.UnitZ;
            list.LightColor = Color.white;
            list.AmbientColor = Color.black;
            // Left: a light floor facing the camera, a shadow lying on it (drawn first, yet over it).
            var facing = Matrix4x4.CreateRotationX(MathF.PI / 2);
            // Factors apply from left to right: the shadow is scaled, turned from lying flat to
            // facing the camera, then moved 0.05 in front of the floor, whose front is at z 0.
            list.Shapes.Add(new ShapeItem { Kind = ShapeKind.Shadow, World = Matrix4x4.CreateScale(2f) * facing * Matrix4x4.CreateTranslation(-2.2f, 0, 0.05f), Color = new Color(0, 0, 0, 0.8f), Unlit = true });
            list.Shapes.Add(new ShapeItem { Kind = ShapeKind.Box, World = Matrix4x4.CreateScale(2.4f, 2.4f, 0.1f) * Matrix4x4.CreateTranslation(-2.2f, 0, -0.05f), Color = new Color(0.8f, 0.8f, 0.8f), Unlit = true });
            // Middle: a box graded from red at the bottom to blue at the top.
            list.Shapes.Add(new ShapeItem { Kind = ShapeKind.Box, World = Matrix4x4.CreateScale(1f, 2.4f, 0.1f), Color = Color.red, Graded = true, TopColor = Color.blue, Unlit = true });
            // Right: an outlined, rimmed sphere in the background's own colour.
            list.Shapes.Add(new ShapeItem { Kind = ShapeKind.Sphere, World = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(2.2f, 0, 0), Color = new Color(0.1f, 0.1f, 0.2f), Unlit = true, Rim = 1f, Outline = 0.08f });
            window.RequestScreenshot(path);
            window.Renderer.Render(list);
            Assert.True(window.Renderer.LastScreenshotSaved);
        }
        var png = PngImage.Load(path);
        File.Delete(path);

        // Turns a world x at z 0 into a pixel column. The camera is 10 units away with a field of
        // view of 40 degrees, so half the height spans 10 * tan(20°), about 3.64 units, over 120
        // pixels: about 33 pixels a unit. Px(2.2) is 233 and Px(-2.2) is 87. The 10 and the 20
        // must change together with the camera above.
        int Px(float x) => (int)MathF.Round(W / 2f + x / (10f * MathF.Tan(20f * MathF.PI / 180f)) * (H / 2f));
        // 37 pixels is about 1.12 units: past the shadow's half width of 1, yet still on the
        // floor, which reaches 1.2. The bare floor is 0.8 * 255 = 204.
        var (shadowCentre, floorEdge) = (png[Px(-2.2f), H / 2], png[Px(-2.2f) + 37, H / 2]);
        Assert.True(shadowCentre.R < 90, $"the shadow darkens the floor at its centre: {shadowCentre}");
        Assert.True(floorEdge.R > 190, $"and fades out before its rim: {floorEdge}");
        // Rows count downwards, so minus 36 is the upper end. That is about 1.09 units from the
        // middle of a box reaching 1.2, close to the pure end colours but clear of its edges.
        var (top, bottom, middle) = (png[W / 2, H / 2 - 36], png[W / 2, H / 2 + 36], png[W / 2, H / 2]);
        Assert.True(top.B > 200 && top.R < 60 && bottom.R > 200 && bottom.B < 60, $"graded top {top}, bottom {bottom}");
        Assert.True(middle.R is > 90 and < 170 && middle.B is > 90 and < 170, $"graded middle {middle}");
        var cx = Px(2.2f);
        // Walks right from the sphere's middle, across the rim and the outline into the
        // background.
        var edge = Enumerable.Range(cx, 60).Select(x => png[x, H / 2]).ToList();
        Assert.Contains(edge, p => p.R > 150 && p.G > 150);
        // Blue separates the outline from the rest: the sphere and the background share a blue of
        // 0.2 * 255 = 51, which fails the limit of 40.
        Assert.Contains(edge, p => p.R < 30 && p.G < 30 && p.B < 40);
        Assert.True(png[cx, H / 2].R < 60, $"the rim spares the sphere's middle: {png[cx, H / 2]}");
    }

    /// <summary>
    /// Allows 24 either way in each channel, so an expected green of 235 accepts 211 to 255; alpha
    /// is not compared.
    /// </summary>
    private static void AssertColour(PngImage png, int x, int y, int r, int g, int b, string what)
    {
        var p = png[x, y];
        Assert.True(Math.Abs(p.R - r) <= 24 && Math.Abs(p.G - g) <= 24 && Math.Abs(p.B - b) <= 24,
            $"{what}: pixel ({x},{y}) is ({p.R},{p.G},{p.B}), expected ({r},{g},{b})");
    }
}
