using Zimo.Platform;

namespace Zimo.Assets;

/// <summary>An RGBA8 image (row-major, top row first, Width × Height × 4 bytes).</summary>
public sealed record StageImage(int Width, int Height, byte[] Pixels)
{
    /// <summary>The colour at pixel (<paramref name="x"/>, <paramref name="y"/>), y counted from the top.</summary>
    public Color this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }
}

/// <summary>A small opaque painter for code-drawn pictures. Coordinates are fractions of the picture: x from the left,
/// y from the top, both 0..1; radii of round shapes are fractions of the height. Shapes are sampled on a grid
/// <see cref="Supersample"/> times finer than the result and averaged down, so edges come out smooth.</summary>
internal sealed class PixelCanvas
{
    private const int Supersample = 3;
    private readonly int _w, _h;
    private readonly float[] _rgb;

    public PixelCanvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _w = width * Supersample;
        _h = height * Supersample;
        _rgb = new float[_w * _h * 3];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Width over height, for shapes that must look round.</summary>
    public float Aspect => Width / (float)Height;

    /// <summary>Fills the rows from <paramref name="y0"/> to <paramref name="y1"/> with <paramref name="shade"/> of
    /// the row's position between them (0 at y0, 1 at y1).</summary>
    public void Gradient(float y0, float y1, Func<float, Color> shade)
    {
        int r0 = Row(y0), r1 = Row(y1);
        for (var y = r0; y < r1; y++)
        {
            var c = shade(r1 - r0 <= 1 ? 0 : (y - r0) / (float)(r1 - r0 - 1));
            for (var x = 0; x < _w; x++) Set(x, y, c);
        }
    }

    public void Rect(float x0, float y0, float x1, float y1, Color c)
    {
        for (var y = Row(y0); y < Row(y1); y++)
            for (var x = Col(x0); x < Col(x1); x++) Set(x, y, c);
    }

    /// <summary>An ellipse with radii in fractions of the width (<paramref name="rx"/>) and height (<paramref name="ry"/>).</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, Color c)
    {
        if (rx <= 0 || ry <= 0) return;
        for (var y = Row(cy - ry); y < Row(cy + ry) + 1 && y < _h; y++)
        {
            var v = ((y + 0.5f) / _h - cy) / ry;
            for (var x = Math.Max(0, Col(cx - rx)); x < Col(cx + rx) + 1 && x < _w; x++)
            {
                var u = ((x + 0.5f) / _w - cx) / rx;
                if (u * u + v * v <= 1f) Set(x, y, c);
            }
        }
    }

    /// <summary>A circle whose radius is a fraction of the height.</summary>
    public void Circle(float cx, float cy, float r, Color c) => Ellipse(cx, cy, r / Aspect, r, c);

    public void Triangle(float ax, float ay, float bx, float by, float cx, float cy, Color c)
    {
        float Ax = ax * _w, Ay = ay * _h, Bx = bx * _w, By = by * _h, Cx = cx * _w, Cy = cy * _h;
        var area = (Bx - Ax) * (Cy - Ay) - (By - Ay) * (Cx - Ax);
        if (MathF.Abs(area) < 1e-6f) return;
        var s = MathF.Sign(area);
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(Ax, MathF.Min(Bx, Cx)))), x1 = Math.Min(_w - 1, (int)MathF.Ceiling(MathF.Max(Ax, MathF.Max(Bx, Cx))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(Ay, MathF.Min(By, Cy)))), y1 = Math.Min(_h - 1, (int)MathF.Ceiling(MathF.Max(Ay, MathF.Max(By, Cy))));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                var e0 = ((Bx - Ax) * (py - Ay) - (By - Ay) * (px - Ax)) * s;
                var e1 = ((Cx - Bx) * (py - By) - (Cy - By) * (px - Bx)) * s;
                var e2 = ((Ax - Cx) * (py - Cy) - (Ay - Cy) * (px - Cx)) * s;
                if (e0 >= 0 && e1 >= 0 && e2 >= 0) Set(x, y, c);
            }
    }

    /// <summary>A straight stroke <paramref name="width"/> (a fraction of the height) thick.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        // Work in height units so the stroke keeps its thickness at any angle.
        float ax = x0 * Aspect, bx = x1 * Aspect;
        float dx = bx - ax, dy = y1 - y0;
        var len = MathF.Sqrt(dx * dx + dy * dy);
        if (len < 1e-6f) return;
        float nx = -dy / len * width / 2, ny = dx / len * width / 2;
        float p0x = (ax + nx) / Aspect, p1x = (ax - nx) / Aspect, p2x = (bx - nx) / Aspect, p3x = (bx + nx) / Aspect;
        Triangle(p0x, y0 + ny, p1x, y0 - ny, p2x, y1 - ny, c);
        Triangle(p0x, y0 + ny, p2x, y1 - ny, p3x, y1 + ny, c);
    }

    /// <summary>The picture averaged down to its final size, fully opaque.</summary>
    public StageImage ToImage()
    {
        var pixels = new byte[Width * Height * 4];
        const float n = Supersample * Supersample;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                float r = 0, g = 0, b = 0;
                for (var sy = 0; sy < Supersample; sy++)
                    for (var sx = 0; sx < Supersample; sx++)
                    {
                        var i = ((y * Supersample + sy) * _w + x * Supersample + sx) * 3;
                        r += _rgb[i];
                        g += _rgb[i + 1];
                        b += _rgb[i + 2];
                    }
                var o = (y * Width + x) * 4;
                pixels[o] = Byte(r / n);
                pixels[o + 1] = Byte(g / n);
                pixels[o + 2] = Byte(b / n);
                pixels[o + 3] = 255;
            }
        return new StageImage(Width, Height, pixels);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private int Row(float y) => Math.Clamp((int)MathF.Round(y * _h), 0, _h);
    private int Col(float x) => Math.Clamp((int)MathF.Round(x * _w), 0, _w);

    private void Set(int x, int y, Color c)
    {
        if ((uint)x >= (uint)_w || (uint)y >= (uint)_h) return;
        var i = (y * _w + x) * 3;
        _rgb[i] = c.r;
        _rgb[i + 1] = c.g;
        _rgb[i + 2] = c.b;
    }
}
