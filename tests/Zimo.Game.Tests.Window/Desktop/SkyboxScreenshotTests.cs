/*
 * Draws cube-map skies in a real window and judges them by pixels read back from saved PNGs. One
 * test takes the same window through six views along the axes, a wide view and an orthographic
 * view, then loads the skybox scene and compares its day with its night. The local function Shot
 * ties these together: it requests a picture, steps the scenario so a frame is drawn, and loads
 * the file, so the camera and sky must be set up before it is called. Faces both paints the cube
 * map and supplies the expected colours.
 */
using System.Numerics;
using Zimo.Labs;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Raylib;
using Zimo.Platform.Rendering;
using Zimo.Platform.Scenes;
using Zimo.Platform.Timing;
using Zimo.Scenes;
using Zimo.TestKit;
using Xunit.Abstractions;

namespace Zimo.Game.Tests.Desktop;

/// <summary>The cube-map skybox in a real window: each face where the camera looks, and the skybox test scene's skies.
/// Set ZIMO_KEEP_SCREENSHOTS=1 to keep the PNGs in this run's picture folder under the temp folder (each kept path is
/// written to the test output).</summary>
public sealed class SkyboxScreenshotTests(ITestOutputHelper output)
{
    /// <summary>
    /// Opposite faces have complementary colours and all six differ, so a swapped or mirrored face
    /// changes at least one channel from full to none.
    /// </summary>
    private static readonly (Vector3 Look, Color Color)[] Faces =
    [
        (Vector3.UnitX, new Color(1, 0, 0)), (-Vector3.UnitX, new Color(0, 1, 1)),
        (Vector3.UnitY, new Color(0, 1, 0)), (-Vector3.UnitY, new Color(1, 0, 1)),
        (Vector3.UnitZ, new Color(0, 0, 1)), (-Vector3.UnitZ, new Color(1, 1, 0)),
    ];

    /// <summary>
    /// Chooses the face by the component with the largest magnitude, with ties going to X, then Y:
    /// (0.2, -0.9, 0.3) gives -UnitY, hence magenta. The lookup may compare exactly because the
    /// axis is a unit vector times a sign. A zero direction would match no face and make First
    /// throw.
    /// </summary>
    private static Color FaceColour(Vector3 d)
    {
        var a = Vector3.Abs(d);
        var axis = a.X >= a.Y && a.X >= a.Z ? Vector3.UnitX * MathF.Sign(d.X) : a.Y >= a.Z ? Vector3.UnitY * MathF.Sign(d.Y) : Vector3.UnitZ * MathF.Sign(d.Z);
        return Faces.First(f => f.Look == axis).Color;
    }

    [DisplayFact]
    public void The_sky_shows_each_face_where_the_camera_looks_and_the_test_scene_changes_its_sky()
    {
        using var s = new Scenario();
        using var window = new RaylibWindow(new WindowOptions { Width = 640, Height = 360, Msaa = false, TargetFps = 0 });
        Engine.RenderBackend = new PictureFrames(window.Renderer);
        var keep = Environment.GetEnvironmentVariable("ZIMO_KEEP_SCREENSHOTS") is not null;
        PngImage Shot(string name)
        {
            var path = TestPictures.PathOf($"zimo-skybox-{name}.png");
            // The request has to precede the step, because the picture is taken from the frame
            // which that step renders.
            window.RequestScreenshot(path);
            s.Step();
            Assert.True(window.Renderer.LastScreenshotSaved, name);
            var png = PngImage.Load(path);
            if (keep) output.WriteLine($"Kept {path}");
            else File.Delete(path);
            return png;
        }

        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.Skybox;
        camera.backgroundColor = Color.black;
        var material = new Material(Shader.Find(Shader.SkyboxCubemap)!);
        material.SetTexture("_Tex", Cubemap.FromDirections(8, FaceColour));
        RenderSettings.skybox = material;
        foreach (var (look, colour) in Faces)
        {
            go.transform.rotation = Quaternion.Identity;
            // An up vector parallel to the view direction defines no roll, so the two vertical
            // views use Z as up instead of Y.
            go.transform.LookAt(look, MathF.Abs(look.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY);
            var png = Shot($"face-{look.X}{look.Y}{look.Z}");
            var (r, g, b, _) = png[png.Width / 2, png.Height / 2];
            // Comparison binds tighter than equality here, so each channel must be bright exactly
            // when its face colour has it. Looking along -X expects (0, 1, 1): red at most 200,
            // green and blue above it.
            Assert.True((r > 200) == colour.r > 0.5f && (g > 200) == colour.g > 0.5f && (b > 200) == colour.b > 0.5f,
                $"looking along {look}: ({r}, {g}, {b}) where {colour} belongs");
        }
        // The right of the picture is +X of a camera looking along +Z.
        go.transform.rotation = Quaternion.Identity;
        // Half of 120 degrees is 60, past the 45 degrees at which the +Z face ends, so the
        // neighbouring faces come into the picture.
        camera.fieldOfView = 120;
        var wide = Shot("wide");
        Assert.True(wide[wide.Width - 4, wide.Height / 2].R > 200, "+X on the right");
        Assert.True(wide[wide.Width / 2, 2].G > 200, "+Y at the top");
        // Orthographic, every ray looks straight ahead: the whole view is the +Z face, edges too.
        camera.orthographic = true;
        var flat = Shot("orthographic");
        foreach (var (x, y) in new[] { (flat.Width - 4, flat.Height / 2), (flat.Width / 2, 2), (3, 3), (flat.Width / 2, flat.Height / 2) })
        {
            var (r, g, b, _) = flat[x, y];
            Assert.True(b > 200 && r < 60 && g < 60, $"orthographic ({x}, {y}): ({r}, {g}, {b}), not +Z's blue");
        }
        camera.orthographic = false;

        GameScenes.RegisterAll();
        SceneManager.LoadScene(TestScenes.SkyBox);
        s.Step(30);
        var day = Shot("day");
        // No input is sent between the two pictures: the scene has to darken its sky through the
        // passing of time alone.
        s.Advance(2f);
        var night = Shot("night");
        var (dayTop, nightTop) = (Mean(day, 0, day.Height / 5), Mean(night, 0, night.Height / 5));
        Assert.True(dayTop.B > 150 && dayTop.B > dayTop.R, $"a blue day sky: {dayTop}");
        Assert.True(nightTop.B < 70 && nightTop.R < 40, $"a dark night sky: {nightTop}");
        // Neither is the camera's flat background: the sky grades towards the horizon.
        var (top, aboveHorizon) = (Mean(day, 0, 10), Mean(day, day.Height * 13 / 36, day.Height * 14 / 36));
        // In a picture 360 rows high the bands are rows 0 to 9 and 130 to 139. Red is compared
        // because a blue sky that pales gains red.
        Assert.True(aboveHorizon.R - top.R > 15, $"the day sky pales towards the horizon: {top} above, {aboveHorizon} near it");
    }

    /// <summary>
    /// Averages each channel over rows y0 up to but not including y1, taking every fourth column.
    /// The band must hold at least one row, or the division gives NaN.
    /// </summary>
    private static (double R, double G, double B) Mean(PngImage png, int y0, int y1)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = 0; x < png.Width; x += 4)
            {
                var p = png[x, y];
                r += p.R;
                g += p.G;
                b += p.B;
                n++;
            }
        return (r / n, g / n, b / n);
    }
}
