using System.Numerics;
using Zimo.Platform.Objects;

namespace Zimo.Platform.Physics;

/// <summary>Base of the trigger volumes. Sizes are in the object's local space; the world transform (position,
/// rotation, scale) applies. A collider takes part in the overlap pass (phase 5) and in raycasts while it is enabled,
/// awoken and its object active. There are no dynamics: objects move by code.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Centre in local space.</summary>
    public Vector3 center { get; set; }

    /// <summary>Every collider is a trigger; kept for code that reads it.</summary>
    public bool isTrigger => true;

    internal override void OnAttached() => PhysicsSystem.Add(this);
    internal override void OnDetached() => PhysicsSystem.Remove(this);

    internal bool Live => isActiveAndEnabled && !IsDestroyed;

    /// <summary>The shape in world space, read at the start of each overlap pass and by raycasts.</summary>
    internal abstract WorldShape GetWorldShape();
}

/// <summary>A sphere trigger of <see cref="radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    public float radius { get; set; } = 0.5f;

    internal override WorldShape GetWorldShape()
    {
        var s = Abs(transform.lossyScale);
        return WorldShape.Sphere(transform.TransformPoint(center), radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>A box trigger of <see cref="size"/>, oriented with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size { get; set; } = Vector3.One;

    internal override WorldShape GetWorldShape()
    {
        var half = SphereCollider.Abs(size * transform.lossyScale) * 0.5f;
        return WorldShape.Box(transform.TransformPoint(center), transform.rotation, half);
    }
}

/// <summary>A capsule trigger: <see cref="height"/> end to end (caps included) along the local axis
/// <see cref="direction"/> (0 X, 1 Y, 2 Z), with <see cref="radius"/>; the radius scales by the larger of the other two
/// axes' scale. A height below twice the radius makes it a sphere.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;

    public int direction
    {
        get => _direction;
        set => _direction = value is >= 0 and <= 2 ? value : throw new ArgumentOutOfRangeException(nameof(value), "0 (X), 1 (Y) or 2 (Z).");
    }

    private int _direction = 1;

    internal override WorldShape GetWorldShape()
    {
        var s = SphereCollider.Abs(transform.lossyScale);
        var (along, r) = _direction switch
        {
            0 => (s.X, radius * MathF.Max(s.Y, s.Z)),
            2 => (s.Z, radius * MathF.Max(s.X, s.Y)),
            _ => (s.Y, radius * MathF.Max(s.X, s.Z)),
        };
        var half = MathF.Max(0f, height * along * 0.5f - r);
        var axis = _direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        var c = transform.TransformPoint(center);
        var d = Vector3.Transform(axis, transform.rotation) * half;
        return WorldShape.Capsule(c - d, c + d, r);
    }
}
