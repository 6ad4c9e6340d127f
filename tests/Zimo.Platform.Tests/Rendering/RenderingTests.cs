/*
 * Checks what a frame hands to the renderer, along with the camera, cube map and frame-order rules
 * behind it. Capture takes the backend's place: once Engine.RenderBackend is set, S.Step runs a
 * frame and the list given to Render can be read from Last. MakeCamera and MakeShape fill the
 * scene. Hooks and draw contributors belong to the static EngineLoop, so the tests that add them
 * remove them by name in a finally block; otherwise a failure would leave them running in later
 * tests.
 */
using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Tests.Rendering;

public class RenderingTests : EngineTest
{
    private sealed class Capture : IRenderBackend
    {
        public int Width => 1280;
        public int Height => 720;
        /// <summary>
        /// Holds a reference to the newest list, not a copy, and is null until a frame has been
        /// rendered.
        /// </summary>
        public DrawList? Last;
        public void Render(DrawList list) => Last = list;
    }

    private static Camera MakeCamera(Vector3 position)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = position;
        return go.AddComponent<Camera>();
    }

    private static ShapeRenderer MakeShape(string name, ShapeKind kind, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var r = go.AddComponent<ShapeRenderer>();
        r.kind = kind;
        return r;
    }

    [Fact]
    public void TheDrawListHoldsEnabledCamerasAndShapesOnActiveObjects_ThenContributors()
    {
        var capture = new Capture();
        Engine.RenderBackend = capture;
        MakeCamera(new Vector3(0, 0, -10));
        var back = MakeCamera(Vector3.Zero);
        // The lower depth comes first in the list, although this camera was created second.
        back.depth = -1;
        MakeShape("a", ShapeKind.Sphere, Vector3.Zero);
        MakeShape("hidden", ShapeKind.Box, Vector3.Zero).gameObject.SetActive(false);
        MakeShape("off", ShapeKind.Box, Vector3.Zero).enabled = false;
        var doomed = MakeShape("doomed", ShapeKind.Box, Vector3.Zero);
        // Starting at -1 tells a contributor that never ran from one that saw an empty list.
        var uiSawShapes = -1;
        EngineLoop.AddDrawContributor("test-ui", 0, list =>
        {
            uiSawShapes = list.Shapes.Count;
            list.Ui.Add(new UiItem { Kind = UiItemKind.Quad });
        });
        try
        {
            // Removal waits for the end of the frame, but that still comes before drawing, so the
            // shape must be missing from this frame's list.
            Object.Destroy(doomed.gameObject);
            S.Step();
        }
        finally { EngineLoop.RemoveHook("test-ui"); }
        var l = capture.Last!;
        Assert.Equal(new[] { -1f, 0f }, l.Cameras.Select(c => c.Depth));
        Assert.Equal(ShapeKind.Sphere, Assert.Single(l.Shapes).Kind);
        Assert.Equal(1, uiSawShapes);
        Assert.Single(l.Ui);
    }

    [Fact]
    public void ACubemapSampleIsThePixelItsDirectionShows_OnEveryFace()
    {
        const int size = 4;
        var cube = new Cubemap(size);
        // Face, column and row each get a colour channel, so no two pixels match. The largest
        // products are 200 and 180, which fit in a byte.
        for (var f = 0; f < 6; f++)
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                    cube.SetPixel((CubemapFace)f, x, y, Color.FromBytes((byte)(f * 40), (byte)(x * 60), (byte)(y * 60), 255));
        for (var f = 0; f < 6; f++)
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    // Adding 0.5 aims at the pixel's centre: x = 1 of 4 gives 0.375. Scaling by 3
                    // must not change the answer, since Sample may depend on the direction but not
                    // on its length.
                    var d = Cubemap.Direction((CubemapFace)f, (x + 0.5f) / size, (y + 0.5f) / size) * 3f;
                    Assert.Equal(cube.GetPixel((CubemapFace)f, x, y), cube.Sample(d));
                }
    }

    /// <summary>A perspective camera hands the sky's cube map to the pass; an orthographic one, whose rays are
    /// parallel, shows the sky's colour straight ahead over its whole view, whatever its field of view.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]      // looking along +Z: blue
    [InlineData(90f, 1f, 0f, 0f)]     // turned to +X: red
    [InlineData(-90f, 0f, 1f, 1f)]    // turned to -X: cyan
    public void AnOrthographicCameraShowsTheSkyStraightAheadAndNoFieldOfView(float yaw, float r, float g, float b)
    {
        var capture = new Capture();
        Engine.RenderBackend = capture;
        // Colours a direction by its largest component: red for +X, cyan for -X, blue for +Z and
        // grey elsewhere. Grey in the result would mean a wrong direction, and the camera's own
        // black would mean the sky was not consulted.
        var cube = Cubemap.FromDirections(4, d =>
        {
            var a = Vector3.Abs(d);
            return a.X >= a.Y && a.X >= a.Z ? (d.X > 0 ? new Color(1, 0, 0) : new Color(0, 1, 1)) : a.Z >= a.Y && d.Z > 0 ? new Color(0, 0, 1) : new Color(0.5f, 0.5f, 0.5f);
        });
        var material = new Material(Shader.Find(Shader.SkyboxCubemap)!);
        material.SetTexture("_Tex", cube);
        RenderSettings.skybox = material;
        var camera = MakeCamera(Vector3.Zero);
        camera.clearFlags = CameraClearFlags.Skybox;
        camera.backgroundColor = Color.black;
        camera.transform.rotation = Quaternion.Euler(0, yaw, 0);
        S.Step();
        Assert.Same(cube, capture.Last!.Cameras[0].Skybox);

        camera.orthographic = true;
        S.Step();
        var pass = capture.Last!.Cameras[0];
        // With no cube map to draw, the pass has to clear the view to the single colour found
        // straight ahead.
        Assert.Null(pass.Skybox);
        Assert.True(pass.ClearColor);
        Assert.Equal(new Color(r, g, b, 1f), pass.Background);
        camera.fieldOfView = 120f;
        S.Step();
        Assert.Equal(new Color(r, g, b, 1f), capture.Last!.Cameras[0].Background);
    }

    /// <summary>
    /// The scene's camera looks along +Z but the list's camera looks along -Z, so Z is mirrored
    /// between them. X must keep its sign, or left and right would swap.
    /// </summary>
    [Fact]
    public void TheDrawListIsRightHanded_ThingsOnTheRightStayOnTheRight()
    {
        var capture = new Capture();
        Engine.RenderBackend = capture;
        MakeCamera(new Vector3(0, 0, -10));
        MakeShape("right", ShapeKind.Box, new Vector3(3, 0, 0));
        S.Step();
        var l = capture.Last!;
        var world = l.Shapes[0].World;
        Assert.Equal(new Vector3(3, 0, 0), world.Translation);
        // Mirroring one axis alone would give a negative determinant and reverse the winding of
        // the triangles.
        Assert.True(world.GetDeterminant() > 0);
        var view = l.Cameras[0].View;
        var inView = Vector3.Transform(world.Translation, view);
        Assert.True(inView.X > 0, "an object at +X is on the right of a camera looking along +Z");
        // The box is 10 units in front of the camera, and in front means negative Z in view space.
        Assert.Equal(-10f, inView.Z, 4);
        Assert.Equal(new Vector3(0, 0, -1), l.Cameras[0].Forward);
    }

    [Fact]
    public void ScreenPointsAndRaysAgree()
    {
        // Screen is shared static state, and the expected centre of 640, 360 depends on this size.
        Screen.width = 1280;
        Screen.height = 720;
        var cam = MakeCamera(new Vector3(0, 2, -10));
        cam.transform.LookAt(Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        var p = new Vector3(1.5f, 0.5f, 2f);
        var screen = cam.WorldToScreenPoint(p);
        var ray = cam.ScreenPointToRay(screen);
        var toP = Vector3.Normalize(p - ray.origin);
        // For unit vectors the dot product is the cosine of the angle between them, so a value
        // near 1 means the ray points at p.
        Assert.True(Vector3.Dot(toP, ray.direction) > 0.9999f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 640f);
        cam.orthographic = true;
        var o = cam.WorldToScreenPoint(p);
        var oray = cam.ScreenPointToRay(o);
        var offset = p - oray.origin;
        // Orthographic rays are parallel and differ by origin. Taking away the part of offset that
        // runs along the ray leaves p's distance from it, which should be almost zero. This relies
        // on a direction of unit length.
        Assert.True((offset - Vector3.Dot(offset, oray.direction) * oray.direction).Length() < 1e-3f);
    }

    /// <summary>
    /// An untagged camera doesn't count even when it is the only one, hence the null. a and b share
    /// the tag, so the earlier one wins until it is disabled.
    /// </summary>
    [Fact]
    public void CameraMain_IsTheFirstEnabledTaggedCamera()
    {
        var untagged = new GameObject("cam").AddComponent<Camera>();
        Assert.Null(Camera.main);
        var a = MakeCamera(Vector3.Zero);
        var b = MakeCamera(Vector3.Zero);
        Assert.Same(a, Camera.main);
        a.enabled = false;
        Assert.Same(b, Camera.main);
        Assert.NotSame(untagged, Camera.main);
    }

    /// <summary>
    /// materialSlot is an index into the colour array, so 0 takes red and 1 takes blue. plain keeps
    /// its default slot and stays white, so that default must match no entry.
    /// </summary>
    [Fact]
    public void MaterialSet_RecoloursShapesBySlot()
    {
        var root = new GameObject("puppet");
        var body = MakeShape("body", ShapeKind.Capsule, Vector3.Zero);
        var eye = MakeShape("eye", ShapeKind.Sphere, Vector3.Zero);
        var plain = MakeShape("plain", ShapeKind.Box, Vector3.Zero);
        body.materialSlot = 0;
        eye.materialSlot = 1;
        foreach (var r in new[] { body, eye, plain }) r.transform.SetParent(root.transform);
        // An inactive child must be recoloured too.
        eye.gameObject.SetActive(false);
        ShapeRenderer.ApplyMaterialSet(root, new[] { Color.red, Color.blue });
        Assert.Equal(new[] { Color.red, Color.blue, Color.white }, new[] { body.color, eye.color, plain.color });
    }

    /// <summary>
    /// Registration order differs from the expected order: animators goes in before physics, and
    /// input 2 before input 1. The phase decides first, then the order number within it.
    /// </summary>
    [Fact]
    public void FramePhasesRunInTheirOrder()
    {
        var log = new List<string>();
        EngineLoop.AddHook(FramePhase.Animators, "t-anim", 0, () => log.Add("animators"));
        EngineLoop.AddHook(FramePhase.Physics, "t-phys", 0, () => log.Add("physics"));
        EngineLoop.AddHook(FramePhase.Input, "t-input2", 1, () => log.Add("input 2"));
        EngineLoop.AddHook(FramePhase.Input, "t-input1", 0, () => log.Add("input 1"));
        EngineLoop.AddDrawContributor("t-draw", 0, _ => log.Add("draw"));
        try
        {
            var host = new GameObject("h").AddComponent<PhaseLogger>();
            host.Log = log;
            Zimo.Platform.Tweening.Tweens.DelayedCall(0f, () => log.Add("tween"));
            host.StartCoroutine(Coroutine(log));
            // Destroys the component at the end of the frame, so its Update and LateUpdate still
            // log before OnDestroy.
            Object.Destroy(host, 0f);
            log.Clear();
            MainThreadQueue.Post(() => log.Add("queue"));
            S.Step();
        }
        finally
        {
            foreach (var n in new[] { "t-anim", "t-phys", "t-input1", "t-input2", "t-draw" }) EngineLoop.RemoveHook(n);
        }
        Assert.Equal(new[]
        {
            "input 1", "input 2", "queue", "physics", "update", "coroutine", "animators", "tween",
            "late", "end of frame", "destroy", "draw",
        }, log);
    }

    /// <summary>
    /// Covers two phases of one frame. The null yield waits for the stepped frame's coroutine
    /// phase, after Update; WaitForEndOfFrame then resumes in that same frame, after LateUpdate.
    /// </summary>
    private static IEnumerator<object?> Coroutine(List<string> log)
    {
        yield return null;
        log.Add("coroutine");
        yield return new WaitForEndOfFrame();
        log.Add("end of frame");
    }

    private sealed class PhaseLogger : Behaviour
    {
        public List<string> Log = new();
        protected override void Update() => Log.Add("update");
        protected override void LateUpdate() => Log.Add("late");
        protected override void OnDestroy() => Log.Add("destroy");
    }
}
