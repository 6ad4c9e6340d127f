using System.Numerics;
using Zimo.Platform.Objects;

namespace Zimo.Battle;

/// <summary>Follows a target each frame: position = target position + <see cref="offset"/>.</summary>
public sealed class SyncTransformPosition : Behaviour
{
    public Transform? targetTransform;
    public Vector3 offset;

    protected override void Update()
    {
        if (targetTransform is not null && !targetTransform.gameObject.IsDestroyed) transform.position = targetTransform.position + offset;
    }
}
