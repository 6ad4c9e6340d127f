/*
 * Measures what the rendering backend costs over plain raylib calls by drawing one fixed scene
 * both ways in the same window. Run opens the window, builds a single DrawList, warms both sides
 * up, then times them in alternating blocks and prints sorted results. RawDrawer walks the same
 * list but issues raylib calls itself, with its own meshes, textures and material. It needs the
 * open window for its graphics resources, so it is created after the window and disposed before
 * it. Any change to BuildList must be something RawDrawer can also draw, or the ratio compares
 * different frames.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zimo.Platform.Raylib;
using Zimo.Platform.Rendering;
using Color = Zimo.Platform.Color;
using Rect = Zimo.Platform.Rect;
using Material = Raylib_cs.Material;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using Shader = Raylib_cs.Shader;

namespace Zimo.Bench;

/// <summary>The windowed backend against raw raylib drawing the same frame: one perspective camera over a battle-like
/// set of lit meshes (a floor, stage boxes, two figures of capsules, spheres and boxes, 30 balls), 300 particles (half
/// additive), and a HUD of flat and textured quads and texts, with the window's anti-aliasing for both. Blocks of
/// frames alternate between the two; prints ms per frame (min / median of the blocks) and the ratio. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Zimo.Bench -- backend</c>.</summary>
public static class BackendBench
{
    /// <summary>
    /// Blocks is odd so that index Blocks / 2 of the sorted times, 3 of 0 to 6, is the true median.
    /// </summary>
    private const int Warmup = 60, BlockFrames = 60, Blocks = 7;

    /// <summary>
    /// Supplies the backend with the same checkerboard that RawDrawer generates through raylib;
    /// size, cell width and greys must match there.
    /// </summary>
    private sealed class Checker : ITextureSource
    {
        public int TextureId => 7001;
        /// <summary>
        /// The pixels never change, so the version is constant.
        /// </summary>
        public int Version => 1;
        public int Width => 64;
        public int Height => 64;

        public byte[] GetPixels()
        {
            var p = new byte[64 * 64 * 4];
            for (var i = 0; i < 64 * 64; i++)
            {
                // Cells are 8 pixels wide: pixel (0, 0) sums to 0 and is light, (8, 0) sums to 1
                // and is dark, (8, 8) sums to 2 and is light again.
                var on = ((i % 64 / 8) + (i / 64 / 8)) % 2 == 0;
                p[i * 4] = p[i * 4 + 1] = p[i * 4 + 2] = (byte)(on ? 230 : 60);
                p[i * 4 + 3] = 255;
            }
            return p;
        }
    }

    public static void Run()
    {
        RaylibWindow window;
        // A target of 0 asks for no frame cap; with a cap of 60, both sides would read about 16.7
        // ms whatever they cost.
        try { window = new RaylibWindow(new WindowOptions { Width = 1280, Height = 720, TargetFps = 0, Title = "Zimo backend bench" }); }
        catch (WindowUnavailableException e)
        {
            Console.WriteLine($"backend: skipped ({e.Message}); run it under xvfb-run");
            return;
        }
        using (window)
        {
            var list = BuildList(window.Width, window.Height);
            using var raw = new RawDrawer(window.Fonts, list);
            // Both sides draw unmeasured frames first, so just-in-time compilation and first-use
            // work stay out of the timed blocks.
            for (var i = 0; i < Warmup; i++)
            {
                window.Renderer.Render(list);
                raw.Draw();
            }
            var ours = new List<double>();
            var direct = new List<double>();
            for (var b = 0; b < Blocks; b++)
            {
                // Alternating the blocks spreads slow drifts, such as clock speed or other load on
                // the machine, over both sides instead of charging them to one.
                ours.Add(Time(() => window.Renderer.Render(list)));
                direct.Add(Time(raw.Draw));
            }
            ours.Sort();
            direct.Sort();
            Console.WriteLine($"{list.Shapes.Count} shapes, {list.Billboards.Count} particles, {list.Ui.Count} UI items, {window.Width}x{window.Height}, {Blocks} blocks of {BlockFrames} frames");
            Console.WriteLine($"{"backend, ms/frame min / median:",-40}{ours[0],8:F2} / {ours[Blocks / 2]:F2}");
            Console.WriteLine($"{"raw raylib, ms/frame min / median:",-40}{direct[0],8:F2} / {direct[Blocks / 2]:F2}");
            // Divides minimum by minimum and median by median, not block by block; above 1 means
            // the backend is slower than the raw calls.
            Console.WriteLine($"{"backend / raw, min / median:",-40}{ours[0] / direct[0],8:F2} / {ours[Blocks / 2] / direct[Blocks / 2]:F2}");
        }
    }

    /// <summary>
    /// Returns the mean milliseconds of one frame over a block, so a single slow frame is averaged
    /// in rather than shown.
    /// </summary>
    private static double Time(Action frame)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < BlockFrames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / BlockFrames;
    }

    /// <summary>The frame, in draw-list space (right-handed, as the engine hands it over).</summary>
    private static DrawList BuildList(int width, int height)
    {
        var list = new DrawList();
        list.Clear(width, height);
        var pass = new CameraPass();
        pass.Position = new Vector3(0, 3.5f, 11f);
        pass.View = Matrix4x4.CreateLookAt(pass.Position, new Vector3(0, 1.2f, 0), Vector3.UnitY);
        // Aims at the same point as the view matrix; RawDrawer rebuilds its camera from Position
        // and Forward, so the two must agree.
        pass.Forward = Vector3.Normalize(new Vector3(0, 1.2f, 0) - pass.Position);
        pass.Up = Vector3.UnitY;
        pass.FieldOfView = 45f;
        pass.Background = new Color(0.3f, 0.4f, 0.6f, 1);
        list.Cameras.Add(pass);

        // With row vectors the leftmost matrix applies first: scale, then turn, then move. The
        // turn is a tenth of x in radians, so the box at x = -9 turns by -0.9.
        void Shape(ShapeKind kind, Vector3 at, Vector3 scale, Color color) => list.Shapes.Add(new ShapeItem
        {
            Kind = kind,
            World = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(at.X * 0.1f) * Matrix4x4.CreateTranslation(at),
            Color = color,
            Emission = Color.black,
            TopColor = color,
        });

        Shape(ShapeKind.Plane, Vector3.Zero, new Vector3(2, 1, 1), new Color(0.45f, 0.5f, 0.35f, 1));
        for (var i = 0; i < 10; i++) Shape(ShapeKind.Box, new Vector3(-9 + i * 2, 0.5f, -6), new Vector3(1.5f, 1 + i % 3, 1), new Color(0.6f, 0.55f, 0.5f, 1));
        // Each figure has 10 capsules, 4 spheres and 6 boxes. With the floor, 10 stage boxes and
        // 30 balls the list holds 81 shapes.
        foreach (var x in new[] { -2.5f, 2.5f })
        {
            for (var i = 0; i < 10; i++) Shape(ShapeKind.Capsule, new Vector3(x + (i % 2 - 0.5f) * 0.4f, 0.3f + i * 0.15f, 0), new Vector3(0.18f, 0.25f, 0.18f), new Color(0.8f, 0.3f, 0.2f, 1));
            for (var i = 0; i < 4; i++) Shape(ShapeKind.Sphere, new Vector3(x + (i % 2 - 0.5f) * 0.5f, 1.2f + i * 0.2f, 0.1f), new Vector3(0.3f), new Color(0.95f, 0.8f, 0.7f, 1));
            for (var i = 0; i < 6; i++) Shape(ShapeKind.Box, new Vector3(x, 0.9f + i * 0.12f, -0.05f), new Vector3(0.5f, 0.12f, 0.3f), new Color(0.2f, 0.3f, 0.8f, 1));
        }
        // The integer division comes first and picks the row: ball 25 is column 5 of row 2, at x =
        // 0.5 and y = 2.2.
        for (var i = 0; i < 30; i++) Shape(ShapeKind.Sphere, new Vector3(-4 + i % 10 * 0.9f, 1 + i / 10 * 0.6f, 1.5f), new Vector3(0.35f), new Color(1f, 0.85f, 0.2f, 1));
        for (var i = 0; i < 300; i++)
            list.Billboards.Add(new BillboardItem
            {
                Position = new Vector3(-5 + i % 30 * 0.35f, 0.5f + i / 30 * 0.25f, 2f),
                Size = 0.3f,
                Color = new Color(1f, 0.6f, 0.2f, 0.7f),
                Additive = i % 2 == 0,
            });
        var checker = new Checker();
        // Twenty columns of a flat quad, a textured quad and a text make 60 items. The last column
        // starts at x = 1160 and ends at 1220, inside the 1280 pixel window.
        for (var i = 0; i < 20; i++)
        {
            list.Ui.Add(new UiItem { Kind = UiItemKind.Quad, Rect = new Rect(20 + i * 60, 20, 50, 24), Color = new Color(0.1f, 0.1f, 0.1f, 0.8f) });
            list.Ui.Add(new UiItem { Kind = UiItemKind.Quad, Rect = new Rect(20 + i * 60, 60, 48, 48), Color = Color.white, Texture = checker, Uv = new Rect(0, 0, 1, 1) });
            list.Ui.Add(new UiItem { Kind = UiItemKind.Text, Rect = new Rect(20 + i * 60, 120, 60, 30), Color = Color.white, Text = "P" + i * 7, FontSize = 24, ScaleX = 1 });
        }
        return list;
    }

    /// <summary>The same frame with raylib's own calls: the same meshes, shader and uniforms, raylib's 3-D mode and
    /// billboards, its rectangle, texture and text calls.</summary>
    private sealed unsafe class RawDrawer : IDisposable
    {
        private readonly RaylibFonts _fonts;
        private readonly DrawList _list;
        private readonly Shader _shader;
        /// <summary>
        /// Uniform locations are looked up once by name in the constructor; the names must match
        /// those in LitShader.
        /// </summary>
        private readonly int _locLightDir, _locLightColor, _locAmbient, _locEmission, _locUnlit, _locRim, _locViewPos, _locGraded;
        /// <summary>
        /// Not readonly, because the constructor replaces its shader after loading the default
        /// material.
        /// </summary>
        private Material _material;
        private readonly Mesh _box, _sphere, _capsuleBody, _plane;
        private readonly Texture2D _particle, _checker;
        private readonly Camera3D _camera;

        /// <summary>
        /// Copies the camera from the list's first pass, so the list must be filled beforehand and
        /// later camera changes are not seen.
        /// </summary>
        public RawDrawer(RaylibFonts fonts, DrawList list)
        {
            _fonts = fonts;
            _list = list;
            _shader = RL.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
            _locLightDir = RL.GetShaderLocation(_shader, "lightDir");
            _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
            _locAmbient = RL.GetShaderLocation(_shader, "ambientColor");
            _locEmission = RL.GetShaderLocation(_shader, "emission");
            _locUnlit = RL.GetShaderLocation(_shader, "unlit");
            _locRim = RL.GetShaderLocation(_shader, "rim");
            _locViewPos = RL.GetShaderLocation(_shader, "viewPos");
            _locGraded = RL.GetShaderLocation(_shader, "graded");
            _material = RL.LoadMaterialDefault();
            _material.Shader = _shader;
            // The cube has edge 1 and the sphere diameter 1, so a shape's scale is directly its
            // size in world units. The 10 by 10 plane with scale (2, 1, 1) becomes a 20 by 10
            // floor.
            _box = RL.GenMeshCube(1, 1, 1);
            _sphere = RL.GenMeshSphere(0.5f, 8, 16);
            _capsuleBody = RL.GenMeshCylinder(0.5f, 1f, 24);
            _plane = RL.GenMeshPlane(10, 10, 1, 1);
            _particle = Texture(RL.GenImageGradientRadial(32, 32, 0f, RColor.White, RColor.Blank));
            _checker = Texture(RL.GenImageChecked(64, 64, 8, 8, new RColor(230, 230, 230, 255), new RColor(60, 60, 60, 255)));
            var pass = list.Cameras[0];
            _camera = new Camera3D(pass.Position, pass.Position + pass.Forward, pass.Up, pass.FieldOfView, CameraProjection.Perspective);
        }

        /// <summary>
        /// Takes over the image: its pixels are freed once uploaded, and the caller must unload
        /// only the returned texture.
        /// </summary>
        private static Texture2D Texture(Image image)
        {
            var t = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            RL.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }

        public void Draw()
        {
            RL.BeginDrawing();
            // The pass background in bytes: 0.3, 0.4 and 0.6 times 255 give 77, 102 and 153.
            // Change it together with BuildList.
            RL.ClearBackground(new RColor(77, 102, 153, 255));
            RL.BeginMode3D(_camera);
            RL.SetShaderValue(_shader, _locLightDir, Vector3.Normalize(_list.LightDirection), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, _locLightColor, Vector3.One, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, _locAmbient, new Vector3(0.35f, 0.35f, 0.4f), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, _locViewPos, _camera.Position, ShaderUniformDataType.Vec3);
            foreach (var s in _list.Shapes)
            {
                _material.Maps[(int)MaterialMapIndex.Diffuse].Color = RaylibRenderBackend.ToRl(s.Color);
                // These four values are the same for every shape but are set per shape; moving
                // them out of the loop would make the raw side cheaper and shift the ratio.
                RL.SetShaderValue(_shader, _locEmission, Vector4.Zero, ShaderUniformDataType.Vec4);
                RL.SetShaderValue(_shader, _locUnlit, 0, ShaderUniformDataType.Int);
                RL.SetShaderValue(_shader, _locRim, 0f, ShaderUniformDataType.Float);
                RL.SetShaderValue(_shader, _locGraded, 0, ShaderUniformDataType.Int);
                // System.Numerics keeps the translation in the bottom row, while raylib expects it
                // in the last column.
                var m = Matrix4x4.Transpose(s.World);
                // A kind without a case draws nothing, so a new kind in BuildList needs one here.
                switch (s.Kind)
                {
                    case ShapeKind.Box: RL.DrawMesh(_box, _material, m); break;
                    case ShapeKind.Sphere: RL.DrawMesh(_sphere, _material, m); break;
                    case ShapeKind.Plane: RL.DrawMesh(_plane, _material, m); break;
                    case ShapeKind.Capsule:
                        // The cylinder mesh runs from y = 0 to 1, so it is lowered by half to
                        // centre it, and spheres at plus and minus 0.5 cap it, 2 units high before
                        // scaling. The offsets come before World so that they scale with the
                        // shape: a y scale of 0.25 gives a height of 0.5.
                        RL.DrawMesh(_capsuleBody, _material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0, -0.5f, 0) * s.World));
                        RL.DrawMesh(_sphere, _material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0, 0.5f, 0) * s.World));
                        RL.DrawMesh(_sphere, _material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0, -0.5f, 0) * s.World));
                        break;
                }
            }
            // Particles still test depth but do not write it, so overlapping translucent quads do
            // not cut each other out.
            Rlgl.DisableDepthMask();
            var additive = false;
            foreach (var b in _list.Billboards)
            {
                if (b.Additive != additive)
                {
                    if (additive) RL.EndBlendMode();
                    else RL.BeginBlendMode(BlendMode.Additive);
                    additive = b.Additive;
                }
                RL.DrawBillboard(_camera, _particle, b.Position, b.Size, RaylibRenderBackend.ToRl(b.Color));
            }
            // Needed only when the last particle is additive; otherwise the loop has already ended
            // the mode.
            if (additive) RL.EndBlendMode();
            // Billboards are queued, not drawn at once. They must be flushed while depth writes
            // are off, or the queued ones would be drawn with writes on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            RL.EndMode3D();
            foreach (var item in _list.Ui)
            {
                var r = item.Rect;
                var color = RaylibRenderBackend.ToRl(item.Color);
                if (item.Kind == UiItemKind.Text)
                {
                    // Centres the line vertically: a 30 pixel box at y = 120 with font size 24
                    // puts the text at 123.
                    RL.DrawTextEx(_fonts.GetForDrawing(false, false, item.FontSize), item.Text!, new Vector2(r.x, r.y + (r.height - item.FontSize) / 2), item.FontSize, RaylibFonts.Spacing, color);
                    continue;
                }
                var dest = new Rectangle(r.x, r.y, r.width, r.height);
                if (item.Texture is null) RL.DrawRectangleRec(dest, color);
                else RL.DrawTexturePro(_checker, new Rectangle(0, 0, _checker.Width, _checker.Height), dest, Vector2.Zero, 0, color);
            }
            RL.EndDrawing();
        }

        /// <summary>
        /// The fonts belong to the window and are left alone.
        /// </summary>
        public void Dispose()
        {
            RL.UnloadTexture(_particle);
            RL.UnloadTexture(_checker);
            foreach (var m in new[] { _box, _sphere, _capsuleBody, _plane }) RL.UnloadMesh(m);
            // Also unloads the lit shader attached to the material, so the shader needs no call of
            // its own.
            RL.UnloadMaterial(_material);
        }
    }
}
