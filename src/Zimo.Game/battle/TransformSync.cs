using System.Numerics;
using Zimo.Platform.Objects;

namespace Zimo.Battle;

/// <summary>Follows a target late in each frame: position = target position + <see cref="adjustPos"/>.</summary>
public sealed class TransformSync : Behaviour
{
    public Transform? tfTarget;
    public Vector3 adjustPos;

    /// <summary>Mirrors the offset's x (the fighter calls it when it is placed on the right).</summary>
    public void SetReverseX() => adjustPos = adjustPos with { X = -adjustPos.X };

    protected override void LateUpdate()
    {
        if (tfTarget is not null && !tfTarget.gameObject.IsDestroyed) transform.position = tfTarget.position + adjustPos;
    }
}
