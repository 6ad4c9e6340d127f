using Zimo.Platform.Objects;

namespace Zimo.Battle;

/// <summary>The fighter's input-sequence recogniser. Its facing tells which way "forward" is for the sequences; the
/// placement sets it and disables the recogniser of player 2.</summary>
public partial class CommandSequences : Behaviour
{
    /// <summary>The fighter faces right (stands on the left).</summary>
    public bool FacingRight = true;
    /// <summary>Up is up (not mirrored vertically).</summary>
    public bool FacingUp = true;
}
