using System.Numerics;

namespace Zimo.Assets;

/// <summary>The authored values of one character type's fighter template (data/src/fighters.json): where in its
/// states things happen, its delays, offsets and charge times, and its move notations and gesture patterns.</summary>
public sealed record FighterTemplateData
{
    public int Type { get; init; }
    /// <summary>The gesture controls' close attack is a punch (else a kick).</summary>
    public bool IsAttackIsPunch { get; init; } = true;
    public float TimeForChargingShot { get; init; }
    public float TimeForChargingRoll { get; init; }
    /// <summary>Jump normalized times (both included) in which a hit knocks down.</summary>
    public Vector2 JumpToDownRange { get; init; }
    public float OffsetYJumpingShooting { get; init; }
    public float OffsetYJumpingRolling { get; init; }
    /// <summary>Jump normalized time at which the feet touch the floor again (before the jump's end at 0.7).</summary>
    public float JumpTouchdown { get; init; } = 0.66f;
    /// <summary>"Down" normalized time at which the back meets the floor, and "KipUp" normalized time at which the
    /// feet land again (the two landing sounds of a down).</summary>
    public float DownTouchdown { get; init; } = 0.25f;
    public float KipUpTouchdown { get; init; } = 0.55f;
    /// <summary>Normalized times of the ground and the air shot at which the ball is created.</summary>
    public float ShotFire { get; init; }
    public float ShotInAirFire { get; init; }
    /// <summary>Normalized times at which a kick and a punch count as over.</summary>
    public float KickEnd { get; init; }
    public float PunchEnd { get; init; }
    public string CommandSAtk { get; init; } = "";
    public string CommandLAtk { get; init; } = "";
    public string CommandUAtk { get; init; } = "";
    public string CommandDodge { get; init; } = "";
    public string PatternSAtk { get; init; } = "";
    public string PatternLAtk { get; init; } = "";
    public string PatternUAtk { get; init; } = "";
    public string PatternDodge { get; init; } = "";
}
