using Zimo.Platform.Animation;

namespace Zimo.Battle;

/// <summary>Base of the fighters' state behaviours: the hashes of the twelve state names and of the animator
/// parameters, computed once per run before any behaviour or fighter uses them.</summary>
public abstract class StMachineBehav : StateMachineBehaviour
{
    /// <summary>The name hashes.</summary>
    public sealed class Hashes
    {
        public readonly int Idle = Animator.StringToHash("Idle");
        public readonly int Jumping = Animator.StringToHash("Jumping");
        public readonly int Shooting = Animator.StringToHash("Shooting");
        public readonly int ShootingInAir = Animator.StringToHash("ShootingInAir");
        public readonly int Rolling = Animator.StringToHash("Rolling");
        public readonly int RollingInAir = Animator.StringToHash("RollingInAir");
        public readonly int Kicking = Animator.StringToHash("Kicking");
        public readonly int Punching = Animator.StringToHash("Punching");
        public readonly int Crouching = Animator.StringToHash("Crouching");
        public readonly int Damage = Animator.StringToHash("Damage");
        public readonly int Down = Animator.StringToHash("Down");
        public readonly int KipUp = Animator.StringToHash("KipUp");

        public readonly int JumpTrigger = Animator.StringToHash("JumpTrigger");
        public readonly int ShotTrigger = Animator.StringToHash("ShotTrigger");
        public readonly int PunchTrigger = Animator.StringToHash("PunchTrigger");
        public readonly int KickTrigger = Animator.StringToHash("KickTrigger");
        public readonly int RollTrigger = Animator.StringToHash("RollTrigger");
        public readonly int ReadyJumpingFlag = Animator.StringToHash("ReadyJumpingFlag");
        public readonly int ReadyShootingFlag = Animator.StringToHash("ReadyShootingFlag");
        public readonly int ReadyRollingFlag = Animator.StringToHash("ReadyRollingFlag");
        public readonly int DeadFlag = Animator.StringToHash("DeadFlag");
        public readonly int JumpingNormalizedTime = Animator.StringToHash("JumpingNormalizedTime");
        public readonly int ShootingNormalizedTime = Animator.StringToHash("ShootingNormalizedTime");
        public readonly int ShootingInAirNormalizedTime = Animator.StringToHash("ShootingInAirNormalizedTime");
        public readonly int RollingNormalizedTime = Animator.StringToHash("RollingNormalizedTime");
        public readonly int RollingInAirNormalizedTime = Animator.StringToHash("RollingInAirNormalizedTime");
        public readonly int DamageNormalizedTime = Animator.StringToHash("DamageNormalizedTime");
        public readonly int DownNormalizedTime = Animator.StringToHash("DownNormalizedTime");
        public readonly int KipUpNormalizedTime = Animator.StringToHash("KipUpNormalizedTime");
    }

    /// <summary>"CrouchFlag" is addressed by its name.</summary>
    public const string CrouchFlag = "CrouchFlag";

    private static Hashes? _h;

    /// <summary>The hashes (computed on first use; they depend only on the names).</summary>
    public static Hashes H => _h ??= new Hashes();

    /// <summary>The fighter of an animator: the <see cref="CharacterBaseCtrl"/> on its object or nearest ancestor.</summary>
    protected static CharacterBaseCtrl? FighterOf(Animator animator) => animator.GetComponentInParent<CharacterBaseCtrl>();
}
