using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Battle;

/// <summary>A constant spin: <see cref="eulersPerSecond"/> degrees per second about the object's own axes.</summary>
public sealed class Rotator : Behaviour
{
    public Vector3 eulersPerSecond = new(0, 0, 1);

    protected override void Update() => transform.Rotate(eulersPerSecond * Time.deltaTime);
}
