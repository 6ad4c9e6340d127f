using System.Numerics;
using Raylib_cs;
using Zimo.Platform.Rendering;
using RColor = Raylib_cs.Color;
using Shader = Raylib_cs.Shader;
using Material = Raylib_cs.Material;
using RFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;

namespace Zimo.Platform.Raylib;

/// <summary>Draws a <see cref="DrawList"/> into the window. <see cref="Render"/> is called once per frame at the end
/// of the frame (phase 12), on the thread the window opened on (elsewhere it throws); it presents the frame, waits for the target frame rate and pumps
/// the window's input events.
/// Order: camera passes by ascending depth (equal depths in list order), each cleared, its skybox drawn (a cube around
/// the eye, depth neither tested nor written, seen through the pass's field of view even when orthographic) and drawn
/// into its viewport (shapes, then billboards, then lines, each in list order, filtered by the camera's culling mask),
/// then every UI item in list order over the whole window.
/// UI text is drawn from the left edge of its rect, its glyph box (FontSize high) centred in the rect's height (whole
/// pixels when unrotated); <see cref="UiItem.ScaleX"/> stretches glyphs from the rect's left edge and rotation turns
/// about the rect's centre. Meshes draw their triangles either winding. A zero <see cref="UiItem.ScaleX"/> means 1, an empty
/// <see cref="UiItem.Uv"/> means the whole texture. A text with a <see cref="UiItem.FontName"/> is drawn wholly in that
/// installed family when the system has it.</summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, ITextMeasurer, IDisposable
{
    private const int SphereRings = 8, SphereSlices = 16, CylinderSlices = 24;
    private const int TextureIdleFrames = 600;
    private const int CullFront = 0, CullBack = 1;

    private readonly RaylibFonts _fonts;
    private readonly Shader _shader;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locEmission, _locUnlit, _locRim, _locViewPos, _locGraded, _locColTop;
    /// <summary>Colour of shape outlines.</summary>
    private static readonly RColor OutlineColor = new(14, 12, 20, 255);
    private Material _material;
    private readonly Mesh _box, _sphere, _cylinder, _capsuleBody, _plane;
    private readonly Matrix4x4 _boxFix, _sphereFix, _cylinderFix, _capsuleBodyFix, _planeFix;
    private readonly Texture2D _particle;
    private readonly Dictionary<int, CachedTexture> _textures = new();
    private readonly Dictionary<int, CachedTexture> _cubemaps = new();
    private readonly Shader _skyShader;
    private Material _skyMaterial;
    private readonly Mesh _skyCube;
    private readonly List<(CameraPass Pass, int Index)> _passOrder = new();
    private string? _screenshotPath;
    private DrawList? _last;
    private int _frame;
    private bool _disposed;
    /// <summary>The thread the window opened on: its GL context is current there and nowhere else.</summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;

    private sealed class CachedTexture
    {
        public Texture2D Texture;
        public int Version;
        public int LastUsed;
    }

    private readonly RaylibTextMeasurer _measurer;

    public RaylibRenderBackend(RaylibFonts fonts)
    {
        _fonts = fonts;
        _measurer = new RaylibTextMeasurer(fonts);
        _shader = RL.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!RL.IsShaderValid(_shader)) throw new InvalidOperationException("The shape shader did not compile.");
        _locLightDir = RL.GetShaderLocation(_shader, "lightDir");
        _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
        _locAmbient = RL.GetShaderLocation(_shader, "ambientColor");
        _locEmission = RL.GetShaderLocation(_shader, "emission");
        _locUnlit = RL.GetShaderLocation(_shader, "unlit");
        _locRim = RL.GetShaderLocation(_shader, "rim");
        _locViewPos = RL.GetShaderLocation(_shader, "viewPos");
        _locGraded = RL.GetShaderLocation(_shader, "graded");
        _locColTop = RL.GetShaderLocation(_shader, "colTop");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;

        // Generated meshes are moved so each matches the unit shape the draw list describes.
        _box = Centred(RL.GenMeshCube(1, 1, 1), new Vector3(0), out _boxFix);
        _sphere = Centred(RL.GenMeshSphere(0.5f, SphereRings, SphereSlices), new Vector3(0), out _sphereFix);
        _cylinder = Centred(RL.GenMeshCylinder(0.5f, 2f, CylinderSlices), new Vector3(0), out _cylinderFix);
        _capsuleBody = Centred(RL.GenMeshCylinder(0.5f, 1f, CylinderSlices), new Vector3(0), out _capsuleBodyFix);
        _plane = Centred(RL.GenMeshPlane(10, 10, 1, 1), new Vector3(0), out _planeFix);
        _particle = MakeParticleTexture();

        _skyShader = RL.LoadShaderFromMemory(SkyboxShader.Vertex, SkyboxShader.Fragment);
        if (!RL.IsShaderValid(_skyShader)) throw new InvalidOperationException("The skybox shader did not compile.");
        RL.SetShaderValue(_skyShader, RL.GetShaderLocation(_skyShader, "environmentMap"), (int)MaterialMapIndex.Cubemap, ShaderUniformDataType.Int);
        _skyMaterial = RL.LoadMaterialDefault();
        _skyMaterial.Shader = _skyShader;
        _skyCube = RL.GenMeshCube(2, 2, 2);
    }

    /// <summary>Measures with the fonts this backend draws with (the UI lays texts out with it while it is the
    /// engine's render backend).</summary>
    public Vector2 Measure(string text, float fontSize, bool bold, bool japanese)
    {
        CheckThread();
        return _measurer.Measure(text, fontSize, bold, japanese);
    }

    /// <summary>GL calls on another thread find no current context (nothing drawn, or a crash inside the driver):
    /// fail at the call instead.</summary>
    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException($"The window's GL context is current on thread {_thread}, not on thread {Environment.CurrentManagedThreadId}.");
    }

    public Vector2 Measure(string text, float fontSize, string fontName) => _measurer.Measure(text, fontSize, fontName);

    /// <summary>Window size in pixels, read live.</summary>
    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    /// <summary>Frames rendered so far.</summary>
    public int FramesRendered => _frame;

    /// <summary>Outcome of the last screenshot: true saved, false failed, null none taken yet.</summary>
    public bool? LastScreenshotSaved { get; private set; }

    /// <summary>Saves the next rendered frame to <paramref name="path"/>; the format follows the extension (.png).</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>The fonts this backend draws with.</summary>
    internal RaylibFonts Fonts => _fonts;

    /// <summary>Draws the last rendered list once more and saves that frame to <paramref name="path"/>: the picture
    /// the window showed last, for a host whose loop has ended (nothing has run since that frame). False when nothing
    /// has been rendered yet or the file could not be written.</summary>
    public bool SaveLastFrame(string path)
    {
        if (_last is null) return false;
        RequestScreenshot(path);
        Render(_last);
        return LastScreenshotSaved == true;
    }

    /// <summary>Whether a screenshot has been asked for and the frame that takes it has not been rendered yet.</summary>
    public bool ScreenshotPending => _screenshotPath != null;

    public void Render(DrawList list)
    {
        CheckThread();
        _last = list;
        _frame++;
        _fonts.BeginFrame();
        RL.BeginDrawing();
        var rw = RL.GetRenderWidth();
        var rh = RL.GetRenderHeight();
        // The whole window, so what no camera covers (letterbox bars) never keeps an older frame's pixels.
        RL.ClearBackground(RColor.Black);

        _passOrder.Clear();
        for (var i = 0; i < list.Cameras.Count; i++) _passOrder.Add((list.Cameras[i], i));
        _passOrder.Sort((a, b) => a.Pass.Depth != b.Pass.Depth ? a.Pass.Depth.CompareTo(b.Pass.Depth) : a.Index.CompareTo(b.Index));
        SetLight(list);
        foreach (var (pass, _) in _passOrder) DrawPass(list, pass, rw, rh);

        DrawUi(list);

        if (_screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            LastScreenshotSaved = SaveScreen(_screenshotPath);
            _screenshotPath = null;
        }
        RL.EndDrawing();
        if (_frame % TextureIdleFrames == 0) EvictIdleTextures();
    }

    /// <summary>Saves what has been drawn so far this frame. Prefer <see cref="RequestScreenshot"/>, which reads the
    /// finished frame before it is presented.</summary>
    public static bool SaveScreen(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = RL.LoadImageFromScreen();
        try { return RL.ExportImage(image, full); }
        finally { RL.UnloadImage(image); }
    }

    private void SetLight(DrawList list)
    {
        var dir = list.LightDirection.LengthSquared() > 0 ? Vector3.Normalize(list.LightDirection) : -Vector3.UnitY;
        RL.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locLightColor, Rgb(list.LightColor), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locAmbient, Rgb(list.AmbientColor), ShaderUniformDataType.Vec3);
    }

    private void DrawPass(DrawList list, CameraPass pass, int rw, int rh)
    {
        // The pass's viewport is normalised with its origin bottom-left, as GL's is.
        var x0 = (int)MathF.Round(Math.Clamp(pass.Viewport.xMin, 0, 1) * rw);
        var y0 = (int)MathF.Round(Math.Clamp(pass.Viewport.yMin, 0, 1) * rh);
        var x1 = (int)MathF.Round(Math.Clamp(pass.Viewport.xMax, 0, 1) * rw);
        var y1 = (int)MathF.Round(Math.Clamp(pass.Viewport.yMax, 0, 1) * rh);
        int vw = x1 - x0, vh = y1 - y0;
        if (vw <= 0 || vh <= 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x0, y0, vw, vh);
        Clear(pass, x0, y0, vw, vh);

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double aspect = (double)vw / vh;
        double near = pass.Near, far = pass.Far;
        if (pass.Orthographic)
        {
            double top = pass.OrthographicSize;
            Rlgl.Ortho(-top * aspect, top * aspect, -top, top, near, far);
        }
        else
        {
            var top = near * Math.Tan(pass.FieldOfView * 0.5 * Math.PI / 180.0);
            Rlgl.Frustum(-top * aspect, top * aspect, -top, top, near, far);
        }
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // rlgl takes column-major floats, which is System.Numerics' row-vector layout as stored.
        var view = pass.View;
        Rlgl.MultMatrixf((float*)&view);
        if (pass.Skybox is { } sky && !pass.Orthographic) DrawSkybox(sky, pass, aspect);
        Rlgl.EnableDepthTest();

        DrawShapes(list, pass);
        DrawBillboards(list, pass);
        DrawLines(list, pass);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, rw, rh);
    }

    /// <summary>The sky: the unit cube around the eye through a projection of its own (the pass's field of view), so the
    /// camera's near and far planes never cut it.</summary>
    private void DrawSkybox(Cubemap sky, CameraPass pass, double aspect)
    {
        if (GetCubemap(sky) is not { } tex) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        const double near = 0.1, far = 10;
        var top = near * Math.Tan(Math.Clamp(pass.FieldOfView, 1f, 179f) * 0.5 * Math.PI / 180.0);
        Rlgl.Frustum(-top * aspect, top * aspect, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _skyMaterial.Maps[(int)MaterialMapIndex.Cubemap].Texture = tex;
        RL.DrawMesh(_skyCube, _skyMaterial, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>The cube map's texture, uploaded on first use and again when its version changes.</summary>
    private Texture2D? GetCubemap(Cubemap cube)
    {
        if (_cubemaps.TryGetValue(cube.TextureId, out var cached) && cached.Version == cube.Version)
        {
            cached.LastUsed = _frame;
            return cached.Texture;
        }
        int size = cube.size;
        // raylib's vertical strip: +X, -X, +Y, -Y, +Z, -Z from the top, each face as OpenGL reads it.
        var strip = new byte[size * size * 4 * 6];
        for (var f = 0; f < 6; f++) cube.GetPixels((CubemapFace)f).CopyTo(strip, f * size * size * 4);
        Texture2D tex;
        fixed (byte* p = strip)
        {
            var image = new Image { Data = p, Width = size, Height = size * 6, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureCubemap(image, CubemapLayout.LineVertical);
        }
        if (tex.Id == 0)
        {
            Debug.LogWarning($"Cube map {cube.TextureId} could not be uploaded; its sky is not drawn.");
            return null;
        }
        if (cached != null) RL.UnloadTexture(cached.Texture);
        cached ??= new CachedTexture();
        cached.Texture = tex;
        cached.Version = cube.Version;
        cached.LastUsed = _frame;
        _cubemaps[cube.TextureId] = cached;
        return tex;
    }

    private static void Clear(CameraPass pass, int x, int y, int w, int h)
    {
        if (!pass.ClearColor && !pass.ClearDepth) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (!pass.ClearColor) Rlgl.ColorMask(false, false, false, false);
        if (!pass.ClearDepth) Rlgl.DisableDepthMask();
        var c = ToRl(pass.Background);
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
        Rlgl.DisableScissorTest();
    }

    private static bool Visible(int cullingMask, int layer) => (uint)layer < 32 && (cullingMask & (1 << layer)) != 0;

    /// <summary>Opaque shapes first, then their outlines, then translucent shapes and shadows in list order (blended,
    /// depth tested, not writing depth), so what is seen through them is already drawn.</summary>
    private void DrawShapes(DrawList list, CameraPass pass)
    {
        RL.SetShaderValue(_shader, _locViewPos, pass.Position, ShaderUniformDataType.Vec3);
        var translucent = false;
        var outlined = false;
        foreach (var s in list.Shapes)
        {
            if (!Visible(pass.CullingMask, s.Layer)) continue;
            if (s.Kind == ShapeKind.Shadow || s.Color.a < 1f)
            {
                translucent = true;
                continue;
            }
            outlined |= s.Outline > 0;
            DrawShape(s);
        }
        if (outlined) DrawOutlines(list, pass.CullingMask);
        if (!translucent) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var s in list.Shapes)
        {
            if (!Visible(pass.CullingMask, s.Layer) || (s.Kind != ShapeKind.Shadow && s.Color.a >= 1f)) continue;
            if (s.Kind == ShapeKind.Shadow) DrawShadow(s);
            else DrawShape(s);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawShape(in ShapeItem s)
    {
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = ToRl(s.Color);
        var emission = new Vector4(s.Emission.r, s.Emission.g, s.Emission.b, 0);
        RL.SetShaderValue(_shader, _locEmission, emission, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_shader, _locUnlit, s.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(_shader, _locRim, s.Rim, ShaderUniformDataType.Float);
        var graded = s.Graded && s.Kind == ShapeKind.Box;
        RL.SetShaderValue(_shader, _locGraded, graded ? 1 : 0, ShaderUniformDataType.Int);
        if (graded) RL.SetShaderValue(_shader, _locColTop, new Vector4(s.TopColor.r, s.TopColor.g, s.TopColor.b, s.TopColor.a), ShaderUniformDataType.Vec4);
        DrawMeshes(s.Kind, s.World, hull: false);
    }

    /// <summary>Each outlined shape again, grown by its outline width on every side, showing only its far faces: a
    /// dark rim wherever the shape meets what lies behind it.</summary>
    private void DrawOutlines(DrawList list, int cullingMask)
    {
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = OutlineColor;
        RL.SetShaderValue(_shader, _locEmission, Vector4.Zero, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_shader, _locUnlit, 1, ShaderUniformDataType.Int);
        RL.SetShaderValue(_shader, _locRim, 0f, ShaderUniformDataType.Float);
        RL.SetShaderValue(_shader, _locGraded, 0, ShaderUniformDataType.Int);
        foreach (var s in list.Shapes)
        {
            if (s.Outline <= 0 || s.Kind == ShapeKind.Shadow || s.Color.a < 1f || !Visible(cullingMask, s.Layer)) continue;
            // The unit shape's extent along each local axis, in world units.
            var unitY = s.Kind is ShapeKind.Capsule or ShapeKind.Cylinder ? 2f : 1f;
            var ex = new Vector3(s.World.M11, s.World.M12, s.World.M13).Length();
            var ey = new Vector3(s.World.M21, s.World.M22, s.World.M23).Length() * unitY;
            var ez = new Vector3(s.World.M31, s.World.M32, s.World.M33).Length();
            if (ex <= 0 || ey <= 0 || ez <= 0) continue;
            var w = 2 * s.Outline;
            var grow = Matrix4x4.CreateScale(1 + w / ex, 1 + w / ey, 1 + w / ez);
            DrawMeshes(s.Kind, grow * s.World, hull: true);
        }
    }

    private void DrawMeshes(ShapeKind kind, in Matrix4x4 world, bool hull)
    {
        switch (kind)
        {
            case ShapeKind.Box: Draw(_box, _boxFix, world, hull); break;
            case ShapeKind.Sphere: Draw(_sphere, _sphereFix, world, hull); break;
            case ShapeKind.Cylinder: Draw(_cylinder, _cylinderFix, world, hull); break;
            case ShapeKind.Plane: Draw(_plane, _planeFix, world, hull); break;
            case ShapeKind.Capsule:
                Draw(_capsuleBody, _capsuleBodyFix, world, hull);
                Draw(_sphere, _sphereFix * Matrix4x4.CreateTranslation(0, 0.5f, 0), world, hull);
                Draw(_sphere, _sphereFix * Matrix4x4.CreateTranslation(0, -0.5f, 0), world, hull);
                break;
        }
    }

    /// <summary>A shadow: the soft round texture on a unit quad in the shape's local XZ plane, either side showing.</summary>
    private void DrawShadow(in ShapeItem s)
    {
        var col = ToRl(s.Color);
        var w = s.World;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_particle.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Vertex(Vector3.Transform(new Vector3(-0.5f, 0, -0.5f), w), 0, 0);
        Vertex(Vector3.Transform(new Vector3(-0.5f, 0, 0.5f), w), 0, 1);
        Vertex(Vector3.Transform(new Vector3(0.5f, 0, 0.5f), w), 1, 1);
        Vertex(Vector3.Transform(new Vector3(0.5f, 0, -0.5f), w), 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws a mesh showing its near faces, or with <paramref name="hull"/> only its far ones.</summary>
    private void Draw(Mesh mesh, Matrix4x4 fix, in Matrix4x4 world, bool hull = false)
    {
        // A mirrored transform turns the triangles' winding around, so cull the other side.
        var flip = world.GetDeterminant() < 0 != hull;
        if (flip) Rlgl.SetCullFace(CullFront);
        // raylib multiplies column vectors; System.Numerics composes row vectors: hand it the transpose.
        RL.DrawMesh(mesh, _material, Matrix4x4.Transpose(fix * world));
        if (flip) Rlgl.SetCullFace(CullBack);
    }

    private void DrawBillboards(DrawList list, CameraPass pass)
    {
        if (list.Billboards.Count == 0) return;
        var v = pass.View;
        var right = new Vector3(v.M11, v.M21, v.M31);
        var up = new Vector3(v.M12, v.M22, v.M32);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var additive = false;
        foreach (var b in list.Billboards)
        {
            if (!Visible(pass.CullingMask, b.Layer)) continue;
            if (b.Additive != additive)
            {
                if (additive) RL.EndBlendMode();
                else RL.BeginBlendMode(BlendMode.Additive);
                additive = b.Additive;
            }
            var h = b.Size * 0.5f;
            Vector3 r = right * h, u = up * h, c = b.Position;
            var col = ToRl(b.Color);
            Rlgl.SetTexture(_particle.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Vertex(c - r + u, 0, 0);
            Vertex(c - r - u, 0, 1);
            Vertex(c + r - u, 1, 1);
            Vertex(c + r + u, 1, 0);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (additive) RL.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void DrawLines(DrawList list, CameraPass pass)
    {
        if (list.Lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var line in list.Lines)
        {
            if (!Visible(pass.CullingMask, line.Layer) || line.Points is not { Length: >= 2 } pts) continue;
            var col = ToRl(line.Color);
            if (line.Width <= 0)
            {
                for (var i = 1; i < pts.Length; i++) RL.DrawLine3D(pts[i - 1], pts[i], col);
                continue;
            }
            // Each segment is a ribbon facing the camera.
            var half = line.Width * 0.5f;
            for (var i = 1; i < pts.Length; i++)
            {
                Vector3 a = pts[i - 1], b = pts[i];
                var dir = b - a;
                var toEye = pass.Orthographic ? -pass.Forward : pass.Position - (a + b) * 0.5f;
                var side = Vector3.Cross(dir, toEye);
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side) * half;
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Vertex(a - side, 0, 0);
                Vertex(b - side, 0, 1);
                Vertex(b + side, 1, 1);
                Vertex(a + side, 1, 0);
                Rlgl.End();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawUi(DrawList list)
    {
        Rect? clip = null;
        foreach (var item in list.Ui)
        {
            if (item.Clip != clip)
            {
                if (clip != null) RL.EndScissorMode();
                clip = item.Clip;
                if (clip is { } c)
                {
                    var x = (int)MathF.Floor(c.xMin);
                    var y = (int)MathF.Floor(c.yMin);
                    RL.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.xMax) - x), Math.Max(0, (int)MathF.Ceiling(c.yMax) - y));
                }
            }
            switch (item.Kind)
            {
                case UiItemKind.Text: DrawText(item); break;
                case UiItemKind.Mesh: DrawMesh(item); break;
                default: DrawQuad(item); break;
            }
        }
        if (clip != null) RL.EndScissorMode();
    }

    private void DrawQuad(in UiItem item)
    {
        var r = item.Rect;
        var dest = new Rectangle(r.x + r.width / 2, r.y + r.height / 2, r.width, r.height);
        var origin = new Vector2(r.width / 2, r.height / 2);
        var color = ToRl(item.Color);
        if (item.Texture == null)
        {
            RL.DrawRectanglePro(dest, origin, item.Rotation, color);
            return;
        }
        if (GetTexture(item.Texture) is not { } tex) return;
        var uv = item.Uv.width == 0 && item.Uv.height == 0 ? new Rect(0, 0, 1, 1) : item.Uv;
        var source = new Rectangle(uv.x * tex.Width, uv.y * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
        RL.DrawTexturePro(tex, source, dest, origin, item.Rotation, color);
    }

    private void DrawMesh(in UiItem item)
    {
        var v = item.Vertices;
        var uv = item.VertexUvs;
        if (v is null || v.Length < 3) return;
        Texture2D? tex = item.Texture is null ? null : GetTexture(item.Texture);
        if (item.Texture is not null && tex is null) return;
        var c = ToRl(item.Color);
        Rlgl.DisableBackfaceCulling();
        // rlBegin with a new mode resets the draw call's texture, so the texture goes after it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 0; i + 2 < v.Length; i += 3)
        {
            // Counter-clockwise on screen, whatever the winding given.
            var a = v[i];
            var b = v[i + 1];
            var d = v[i + 2];
            var flip = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X) > 0;
            Vertex(a, uv, i);
            if (flip)
            {
                Vertex(d, uv, i + 2);
                Vertex(b, uv, i + 1);
            }
            else
            {
                Vertex(b, uv, i + 1);
                Vertex(d, uv, i + 2);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        static void Vertex(Vector2 p, Vector2[]? uvs, int i)
        {
            var t = uvs is not null && i < uvs.Length ? uvs[i] : Vector2.Zero;
            Rlgl.TexCoord2f(t.X, t.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private void DrawText(in UiItem item)
    {
        if (string.IsNullOrEmpty(item.Text) || item.FontSize <= 0) return;
        RFont font;
        if (item.FontName is { } family && _fonts.AddText(item.Text, family) && _fonts.GetNamedForDrawing(family, item.FontSize) is { } named)
            font = named;
        else
        {
            _fonts.AddText(item.Text, item.Bold, item.Japanese);
            font = _fonts.GetForDrawing(item.Bold, item.Japanese, item.FontSize);
        }
        var color = ToRl(item.Color);
        var scaleX = item.ScaleX == 0 ? 1f : item.ScaleX;
        var bold = _fonts.NeedsFakeBold(item.Bold, item.Japanese) ? RaylibFonts.FakeBoldOffset(item.FontSize) : 0f;
        var r = item.Rect;
        var transformed = item.Rotation != 0 || scaleX != 1;
        // Glyph boxes are FontSize high, centred in the item's line box; whole pixels keep unrotated text sharp.
        var lead = (r.height - item.FontSize) / 2;
        var origin = new Vector2(MathF.Round(r.x), MathF.Round(r.y + lead));
        if (transformed)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(r.x + r.width / 2, r.y + r.height / 2, 0);
            Rlgl.Rotatef(item.Rotation, 0, 0, 1);
            Rlgl.Translatef(-r.width / 2, -r.height / 2 + lead, 0);
            Rlgl.Scalef(scaleX, 1, 1);
            origin = Vector2.Zero;
        }
        RL.DrawTextEx(font, item.Text, origin, item.FontSize, RaylibFonts.Spacing, color);
        if (bold > 0) RL.DrawTextEx(font, item.Text, origin + new Vector2(bold, 0), item.FontSize, RaylibFonts.Spacing, color);
        if (transformed) Rlgl.PopMatrix();
    }

    private Texture2D? GetTexture(ITextureSource source)
    {
        if (_textures.TryGetValue(source.TextureId, out var cached) && cached.Version == source.Version)
        {
            cached.LastUsed = _frame;
            return cached.Texture;
        }
        int w = source.Width, h = source.Height;
        var pixels = source.GetPixels();
        if (w <= 0 || h <= 0 || pixels == null || pixels.Length != w * h * 4)
        {
            Debug.LogWarning($"Texture {source.TextureId} has {pixels?.Length ?? 0} bytes for {w}x{h}; not drawn.");
            return null;
        }
        if (cached != null && cached.Texture.Width == w && cached.Texture.Height == h)
        {
            RL.UpdateTexture(cached.Texture, pixels);
        }
        else
        {
            if (cached != null) RL.UnloadTexture(cached.Texture);
            cached ??= new CachedTexture();
            fixed (byte* p = pixels)
            {
                var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                cached.Texture = RL.LoadTextureFromImage(image);
            }
            RL.SetTextureFilter(cached.Texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(cached.Texture, TextureWrap.Clamp);
            _textures[source.TextureId] = cached;
        }
        cached.Version = source.Version;
        cached.LastUsed = _frame;
        return cached.Texture;
    }

    private void EvictIdleTextures()
    {
        EvictIdle(_textures);
        EvictIdle(_cubemaps);
    }

    private void EvictIdle(Dictionary<int, CachedTexture> cache)
    {
        List<int>? idle = null;
        foreach (var (id, t) in cache)
            if (_frame - t.LastUsed >= TextureIdleFrames) (idle ??= new()).Add(id);
        if (idle == null) return;
        foreach (var id in idle)
        {
            RL.UnloadTexture(cache[id].Texture);
            cache.Remove(id);
        }
    }

    private static Mesh Centred(Mesh mesh, Vector3 targetCentre, out Matrix4x4 fix)
    {
        var box = RL.GetMeshBoundingBox(mesh);
        fix = Matrix4x4.CreateTranslation(targetCentre - (box.Min + box.Max) * 0.5f);
        return mesh;
    }

    private static Texture2D MakeParticleTexture()
    {
        const int size = 32;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    internal static RColor ToRl(Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    public void Dispose()
    {
        if (_disposed) return;
        CheckThread();
        _disposed = true;
        foreach (var t in _textures.Values) RL.UnloadTexture(t.Texture);
        _textures.Clear();
        foreach (var t in _cubemaps.Values) RL.UnloadTexture(t.Texture);
        _cubemaps.Clear();
        RL.UnloadMesh(_skyCube);
        _skyMaterial.Maps[(int)MaterialMapIndex.Cubemap].Texture = default;
        RL.UnloadMaterial(_skyMaterial); // unloads the sky shader with it
        RL.UnloadTexture(_particle);
        foreach (var m in new[] { _box, _sphere, _cylinder, _capsuleBody, _plane }) RL.UnloadMesh(m);
        RL.UnloadMaterial(_material); // unloads the shader with it
    }
}
