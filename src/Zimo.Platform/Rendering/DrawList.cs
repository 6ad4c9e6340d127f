using System.Numerics;

namespace Zimo.Platform.Rendering;

/// <summary>Primitive 3D shapes. Unit sizes: box is 1x1x1, sphere diameter 1, capsule height 2 and diameter 1
/// along local Y, cylinder height 2 and diameter 1 along local Y, plane 10x10 in local XZ facing +Y; a shadow is a
/// soft disc of diameter 1 in local XZ, its colour (and alpha) at the centre fading to nothing at the rim, drawn
/// unlit after the opaque shapes without writing depth.</summary>
public enum ShapeKind { Box, Sphere, Capsule, Cylinder, Plane, Shadow }

/// <summary>One camera pass. Cameras draw in ascending <see cref="Depth"/>, each over the last.</summary>
public sealed class CameraPass
{
    public Matrix4x4 View;            // world to camera (right-handed, camera looks along -Z)
    public Vector3 Position;
    public Vector3 Forward;
    public Vector3 Up;
    public bool Orthographic;
    public float FieldOfView = 60f;   // vertical, degrees
    public float OrthographicSize = 5f; // half the view height in world units
    public float Near = 0.1f, Far = 1000f;
    public Rect Viewport = new(0, 0, 1, 1); // normalised, origin bottom-left as in game engines
    public bool ClearColor = true;
    public bool ClearDepth = true;
    public Color Background = Color.black;
    /// <summary>The sky drawn behind everything of this pass, after its clear, through a perspective projection of the
    /// pass's field of view; null for none. An orthographic camera's sky comes as its <see cref="Background"/>.</summary>
    public Cubemap? Skybox;
    public float Depth;
    public int CullingMask = -1;
}

/// <summary>A lit 3D shape in world space.</summary>
public struct ShapeItem
{
    public ShapeKind Kind;
    public Matrix4x4 World;
    public Color Color;
    public Color Emission;   // added after lighting; black for none
    public int Layer;
    public bool Unlit;
    public float Rim;        // strength of a light rim where the surface turns away from the camera; 0 for none
    public float Outline;    // width of a dark outline around the shape, in world units; 0 for none
    public bool Graded;      // a box graded from Color at its bottom to TopColor at its top
    public Color TopColor;
}

/// <summary>A camera-facing quad (particles), optionally additive.</summary>
public struct BillboardItem
{
    public Vector3 Position;
    public float Size;
    public Color Color;
    public bool Additive;
    public int Layer;
}

/// <summary>A polyline in world space.</summary>
public struct LineItem
{
    public Vector3[] Points;
    public float Width;
    public Color Color;
    public int Layer;
}

/// <summary>A source of RGBA8 pixels the backend turns into a cached texture; re-uploaded when <see cref="Version"/> changes.</summary>
public interface ITextureSource
{
    /// <summary>Stable unique id for caching.</summary>
    int TextureId { get; }
    int Version { get; }
    int Width { get; }
    int Height { get; }
    /// <summary>Row-major RGBA8, top row first; length Width*Height*4.</summary>
    byte[] GetPixels();
}

/// <summary>Quad: a (textured) rectangle. Text: one run of one line of plain text, its glyphs from the rect's top left,
/// vertically centred in the rect's height. Mesh: triangles in window pixels (every three vertices one triangle, either
/// winding), textured by per-vertex coordinates.</summary>
public enum UiItemKind { Quad, Text, Mesh }

/// <summary>One 2D item in window pixels (origin top-left, y down), drawn in list order after every camera pass.</summary>
public struct UiItem
{
    public UiItemKind Kind;
    /// <summary>Destination rectangle in window pixels (before rotation).</summary>
    public Rect Rect;
    public Color Color;
    /// <summary>Texture for a quad; null for a flat rectangle.</summary>
    public ITextureSource? Texture;
    /// <summary>Source rectangle in normalised texture coordinates (0..1, origin top-left); a negative width flips it
    /// horizontally.</summary>
    public Rect Uv;
    /// <summary>Optional clip rectangle in window pixels (scroll views); null for none.</summary>
    public Rect? Clip;
    /// <summary>Rotation in degrees around the rect's centre (clockwise on screen).</summary>
    public float Rotation;
    // Text
    public string? Text;
    public float FontSize;   // pixel height
    public bool Bold;
    public bool Japanese;    // draw with the CJK font
    public float ScaleX;     // horizontal scale of glyphs, 1 for none
    /// <summary>A font asked for by name (a system font); null for the Latin or CJK default.</summary>
    public string? FontName;
    // Mesh
    /// <summary>Triangle vertices in window pixels (Mesh); <see cref="Rect"/> is their bounding box.</summary>
    public System.Numerics.Vector2[]? Vertices;
    /// <summary>Normalised texture coordinates per vertex (origin top-left).</summary>
    public System.Numerics.Vector2[]? VertexUvs;
}

/// <summary>Everything one frame draws. Built by the engine at the end of the frame, then handed to the render backend.
/// Its world space is right-handed: the engine's left-handed space (+Z forward) with Z negated (see DrawListBuilder).</summary>
public sealed class DrawList
{
    public int ScreenWidth;
    public int ScreenHeight;
    public readonly List<CameraPass> Cameras = new();
    public readonly List<ShapeItem> Shapes = new();
    public readonly List<BillboardItem> Billboards = new();
    public readonly List<LineItem> Lines = new();
    public readonly List<UiItem> Ui = new();
    /// <summary>Directional light direction in world space (pointing from the light).</summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f));
    public Color LightColor = Color.white;
    public Color AmbientColor = new(0.35f, 0.35f, 0.4f, 1);
    // Passes are reused from frame to frame: a pass is valid until the next build of this list.
    private readonly List<CameraPass> _passPool = new();

    /// <summary>A pass to fill and add to <see cref="Cameras"/>, reused from an earlier build when there is one.</summary>
    internal CameraPass RentPass()
    {
        var used = Cameras.Count;
        while (_passPool.Count <= used) _passPool.Add(new CameraPass());
        return _passPool[used];
    }

    public void Clear(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        Cameras.Clear();
        Shapes.Clear();
        Billboards.Clear();
        Lines.Clear();
        Ui.Clear();
    }
}

/// <summary>Draws a finished <see cref="DrawList"/>. Called once per frame, at the end of the frame, on the main thread.</summary>
public interface IRenderBackend
{
    /// <summary>Window size in pixels (the headless backend reports its configured size).</summary>
    int Width { get; }
    int Height { get; }
    void Render(DrawList list);
}

/// <summary>Measures text for layout. The headless measurer is deterministic.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of plain text at a pixel font size.</summary>
    Vector2 Measure(string text, float fontSize, bool bold, bool japanese);

    /// <summary>The same in the installed font family <paramref name="fontName"/> (see <see cref="UiItem.FontName"/>);
    /// measurers that draw no named fonts measure as the default fonts.</summary>
    Vector2 Measure(string text, float fontSize, string fontName) => Measure(text, fontSize, false, false);
}
