using System.Numerics;

namespace Zimo.Platform.UI;

/// <summary>A 2D affine map p' = (A·x + C·y + Tx, B·x + D·y + Ty): (A, B) is the image of the x axis, (C, D) of the y axis.</summary>
internal readonly record struct Affine2D(float A, float B, float C, float D, float Tx, float Ty)
{
    public static readonly Affine2D Identity = new(1, 0, 0, 1, 0, 0);

    public static Affine2D Translate(Vector2 t) => new(1, 0, 0, 1, t.X, t.Y);

    public Vector2 Apply(Vector2 p) => new(A * p.X + C * p.Y + Tx, B * p.X + D * p.Y + Ty);

    /// <summary>This map after <paramref name="inner"/>: (this ∘ inner)(p) = this(inner(p)).</summary>
    public Affine2D Then(Affine2D inner) => new(
        A * inner.A + C * inner.B, B * inner.A + D * inner.B,
        A * inner.C + C * inner.D, B * inner.C + D * inner.D,
        A * inner.Tx + C * inner.Ty + Tx, B * inner.Tx + D * inner.Ty + Ty);

    public float Determinant => A * D - B * C;

    public bool TryInvert(out Affine2D inverse)
    {
        var det = Determinant;
        if (MathF.Abs(det) < 1e-12f)
        {
            inverse = Identity;
            return false;
        }
        var ia = D / det;
        var ib = -B / det;
        var ic = -C / det;
        var id = A / det;
        inverse = new Affine2D(ia, ib, ic, id, -(ia * Tx + ic * Ty), -(ib * Tx + id * Ty));
        return true;
    }

    /// <summary>Scale, 2x2 rotation (from the 3D rotation's x and y axis images), then translation.</summary>
    public static Affine2D FromTransform(Vector2 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Affine2D(m.M11 * scale.X, m.M12 * scale.X, m.M21 * scale.Y, m.M22 * scale.Y, position.X, position.Y);
    }
}
