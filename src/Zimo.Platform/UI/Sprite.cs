using System.Numerics;
using Zimo.Platform.Rendering;

namespace Zimo.Platform.UI;

/// <summary>RGBA8 pixels the render backend turns into a cached texture. Pixel coordinates follow the game engines' rule:
/// (0, 0) is the lower left pixel. Changes reach the backend after <see cref="Apply"/>.</summary>
public sealed class Texture2D : ITextureSource
{
    private static int _lastId;
    private readonly byte[] _pixels;
    private int _version;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
        TextureId = Interlocked.Increment(ref _lastId);
    }

    public string name { get; set; } = "";
    public int width { get; }
    public int height { get; }

    public int TextureId { get; }
    public int Version => _version;
    int ITextureSource.Width => width;
    int ITextureSource.Height => height;
    public byte[] GetPixels() => _pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var i = ((height - 1 - y) * width + x) * 4;
        _pixels[i] = ToByte(c.r);
        _pixels[i + 1] = ToByte(c.g);
        _pixels[i + 2] = ToByte(c.b);
        _pixels[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        var i = ((height - 1 - y) * width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Publishes the pixel changes (the backend re-uploads once).</summary>
    public void Apply() => _version++;

    /// <summary>Raw access for painters: row-major, top row first.</summary>
    internal byte[] RawPixels => _pixels;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A region of a texture drawn by images: <see cref="rect"/> in pixels (origin lower left), nine-slice
/// <see cref="border"/> in pixels (x left, y bottom, z right, w top), pixels per canvas unit at scale 1 from
/// <see cref="pixelsPerUnit"/> / 100.</summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        this.border = border;
    }

    public string name { get; set; } = "";
    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public Vector4 border { get; }

    /// <summary>A visible stand-in drawn for a missing sprite.</summary>
    public bool IsPlaceholder { get; internal set; }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>The whole texture, pivot centred.</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f), 100f, border);

    /// <summary>Normalised texture coordinates of a sub-rectangle of the sprite given in sprite pixels (origin lower
    /// left), as the draw list wants them (origin top left).</summary>
    internal Rect Uv(Rect sub)
    {
        var tw = (float)texture.width;
        var th = (float)texture.height;
        var x0 = (rect.x + sub.x) / tw;
        var yTop = 1f - (rect.y + sub.y + sub.height) / th;
        return new Rect(x0, yTop, sub.width / tw, sub.height / th);
    }

    internal Rect FullUv => Uv(new Rect(0, 0, rect.width, rect.height));
}
