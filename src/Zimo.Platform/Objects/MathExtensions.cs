using System.Numerics;

namespace Zimo.Platform.Objects;

/// <summary>Euler angles in degrees in the game engines' convention: rotate about Z, then X, then Y.</summary>
public static class QuaternionExtensions
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    extension(Quaternion)
    {
        /// <summary>Rotation by Euler angles in degrees (Z first, then X, then Y).</summary>
        public static Quaternion Euler(float x, float y, float z) => Quaternion.CreateFromYawPitchRoll(y * Rad, x * Rad, z * Rad);

        public static Quaternion Euler(Vector3 euler) => Quaternion.CreateFromYawPitchRoll(euler.Y * Rad, euler.X * Rad, euler.Z * Rad);

        /// <summary>Rotation whose +Z points along <paramref name="forward"/> and +Y as near <paramref name="up"/> as possible.</summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 up) => LookRotationCore(forward, up);

        public static float Angle(Quaternion a, Quaternion b)
        {
            var d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
            return d > 1f - 1e-6f ? 0f : 2f * MathF.Acos(d) * Deg;
        }
    }

    extension(Quaternion q)
    {
        /// <summary>Euler angles in degrees, each in [0, 360).</summary>
        public Vector3 eulerAngles
        {
            get
            {
                var m = Matrix4x4.CreateFromQuaternion(q);
                var sx = Math.Clamp(-m.M32, -1f, 1f);
                float x = MathF.Asin(sx), y, z;
                if (MathF.Abs(sx) < 0.99999f)
                {
                    y = MathF.Atan2(m.M31, m.M33);
                    z = MathF.Atan2(m.M12, m.M22);
                }
                else
                {
                    y = MathF.Atan2(-m.M13, m.M11);
                    z = 0f;
                }
                return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
            }
        }
    }

    private static Quaternion LookRotationCore(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f) x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 359.9999f ? 0f : d;
    }
}
