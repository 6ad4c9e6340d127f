using System.Numerics;

namespace Zimo.Platform.Rendering;

/// <summary>Something a material can hold by property name.</summary>
public abstract class Texture
{
    public string name { get; set; } = "";
    public abstract int width { get; }
    public abstract int height { get; }
}

/// <summary>The six faces of a cube map, by the axis each faces in the engine's space.</summary>
public enum CubemapFace { PositiveX, NegativeX, PositiveY, NegativeY, PositiveZ, NegativeZ }

/// <summary>Six square RGBA8 faces seen from the centre of a cube: what a skybox shows in each direction. A face's
/// pixel (x, y), rows from the top, shows the direction <see cref="Direction"/> gives for it (the OpenGL cube-map
/// layout, read in the engine's space). Pixels set are drawn from the next frame after <see cref="Apply"/>; the
/// renderer uploads a cube map again when its <see cref="Version"/> changes. Main thread only.</summary>
public sealed class Cubemap : Texture
{
    private static int _nextId;
    private readonly byte[][] _faces = new byte[6][];

    public Cubemap(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        this.size = size;
        for (var i = 0; i < 6; i++) _faces[i] = new byte[size * size * 4];
        TextureId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Width and height of each face in pixels.</summary>
    public int size { get; }
    public override int width => size;
    public override int height => size;

    /// <summary>Stable unique id for the renderer's cache.</summary>
    public int TextureId { get; }
    /// <summary>Raised by <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    /// <summary>The face's RGBA8 pixels, rows from the top (size × size × 4 bytes); the array itself, for reading.</summary>
    public byte[] GetPixels(CubemapFace face) => _faces[(int)face];

    public void SetPixel(CubemapFace face, int x, int y, Color color)
    {
        if ((uint)x >= (uint)size || (uint)y >= (uint)size) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside a {size}-pixel face.");
        var p = _faces[(int)face];
        var i = (y * size + x) * 4;
        p[i] = ToByte(color.r);
        p[i + 1] = ToByte(color.g);
        p[i + 2] = ToByte(color.b);
        p[i + 3] = ToByte(color.a);
    }

    public Color GetPixel(CubemapFace face, int x, int y)
    {
        var p = _faces[(int)face];
        var i = (y * size + x) * 4;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>Hands the pixels set so far to the renderer.</summary>
    public void Apply() => Version++;

    /// <summary>The unit direction (engine space) that a face shows at <paramref name="s"/>, <paramref name="t"/>
    /// (0 to 1 across the face from its left edge and down from its top edge).</summary>
    public static Vector3 Direction(CubemapFace face, float s, float t)
    {
        float sc = 2 * s - 1, tc = 2 * t - 1;
        var d = face switch
        {
            CubemapFace.PositiveX => new Vector3(1, -tc, -sc),
            CubemapFace.NegativeX => new Vector3(-1, -tc, sc),
            CubemapFace.PositiveY => new Vector3(sc, 1, tc),
            CubemapFace.NegativeY => new Vector3(sc, -1, -tc),
            CubemapFace.PositiveZ => new Vector3(sc, -tc, 1),
            _ => new Vector3(-sc, -tc, -1),
        };
        return Vector3.Normalize(d);
    }

    /// <summary>The colour the cube map shows in <paramref name="direction"/> (engine space, any length but zero): the
    /// pixel of the face the direction meets, nearest to where it meets it; black for a zero direction.</summary>
    public Color Sample(Vector3 direction)
    {
        var a = Vector3.Abs(direction);
        CubemapFace face;
        float sc, tc, m;
        if (a.X >= a.Y && a.X >= a.Z)
        {
            m = a.X;
            face = direction.X >= 0 ? CubemapFace.PositiveX : CubemapFace.NegativeX;
            sc = direction.X >= 0 ? -direction.Z : direction.Z;
            tc = -direction.Y;
        }
        else if (a.Y >= a.Z)
        {
            m = a.Y;
            face = direction.Y >= 0 ? CubemapFace.PositiveY : CubemapFace.NegativeY;
            sc = direction.X;
            tc = direction.Y >= 0 ? direction.Z : -direction.Z;
        }
        else
        {
            m = a.Z;
            face = direction.Z >= 0 ? CubemapFace.PositiveZ : CubemapFace.NegativeZ;
            sc = direction.Z >= 0 ? direction.X : -direction.X;
            tc = -direction.Y;
        }
        if (!(m > 0)) return Color.black;
        var x = Math.Clamp((int)((sc / m + 1) * 0.5f * size), 0, size - 1);
        var y = Math.Clamp((int)((tc / m + 1) * 0.5f * size), 0, size - 1);
        return GetPixel(face, x, y);
    }

    /// <summary>A cube map of <paramref name="size"/>-pixel faces whose every pixel is <paramref name="sky"/> of the
    /// direction it shows (at the pixel's centre), applied.</summary>
    public static Cubemap FromDirections(int size, Func<Vector3, Color> sky, string name = "")
    {
        var cube = new Cubemap(size) { name = name };
        for (var f = 0; f < 6; f++)
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                    cube.SetPixel((CubemapFace)f, x, y, sky(Direction((CubemapFace)f, (x + 0.5f) / size, (y + 0.5f) / size)));
        cube.Apply();
        return cube;
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
