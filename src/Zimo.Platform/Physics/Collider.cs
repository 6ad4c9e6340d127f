using Zimo.Platform.Objects;

namespace Zimo.Platform.Physics;

/// <summary>Base of the trigger volumes; the physics subsystem adds the shapes and the overlap pass.</summary>
public class Collider : Behaviour
{
}
