using Zimo.Platform.Animation;

namespace Zimo.Battle;

/// <summary>The behaviour on every fighter state: mirrors each state's normalized time into its float, clears stale
/// triggers and ready flags, switches the body colliders around rolls, ends punches, kicks, downs and kip-ups, and
/// fires the ball once per shot playback when it reaches the fire time.</summary>
public class CommonStMachine : StMachineBehav
{
    /// <summary>Normalized time of "Shooting" at which the ball is created.</summary>
    public float normalizedTimeToShot = 0.3f;
    /// <summary>The same for "ShootingInAir".</summary>
    public float normalizedTimeToShotInAir = 0.3f;
    /// <summary>Normalized time of "Kicking" at which the kick counts as over.</summary>
    public float normalizedTimeOffKicking = 0.6f;
    /// <summary>The same for "Punching".</summary>
    public float normalizedTimeOffPunching = 0.6f;
    /// <summary>The ball of the current shot playback has been created.</summary>
    public bool isShot;

    private CharacterBaseCtrl? _fighter;
    private bool _looked;

    /// <summary>The older variant: no jump sounds, fewer trigger resets, sends only through the game-centre link.</summary>
    protected virtual bool IsYBot => false;

    protected CharacterBaseCtrl? Fighter(Animator animator)
    {
        if (!_looked || (_fighter is not null && _fighter.IsDestroyed))
        {
            _fighter = FighterOf(animator);
            _looked = true;
        }
        return _fighter;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var h = H;
        var s = stateInfo.shortNameHash;
        var nt = stateInfo.normalizedTime;
        var f = Fighter(animator);
        if (s == h.Idle)
        {
            animator.ResetTrigger(h.PunchTrigger);
            animator.ResetTrigger(h.KickTrigger);
        }
        else if (s == h.Jumping)
        {
            animator.SetFloat(h.JumpingNormalizedTime, nt);
            animator.SetBool(h.ReadyJumpingFlag, false);
            if (!IsYBot) f?.PlaySEStartJump();
        }
        else if (s == h.Shooting || s == h.ShootingInAir)
        {
            animator.SetFloat(s == h.Shooting ? h.ShootingNormalizedTime : h.ShootingInAirNormalizedTime, nt);
            isShot = false;
            animator.SetBool(h.ReadyShootingFlag, false);
        }
        else if (s == h.Rolling || s == h.RollingInAir)
        {
            animator.ResetTrigger(h.KickTrigger);
            animator.SetFloat(s == h.Rolling ? h.RollingNormalizedTime : h.RollingInAirNormalizedTime, nt);
            animator.SetBool(h.ReadyRollingFlag, false);
            RollColliders(f, false);
            f?.PlayRollEffect(s == h.RollingInAir);
        }
        else if (s == h.Kicking)
        {
            animator.ResetTrigger(h.RollTrigger);
            if (!IsYBot) animator.ResetTrigger(h.ShotTrigger);
            f?.SetStateKicking(true);
            SendStart(f, ActionName.ActionKick);
            animator.SetBool(h.ReadyRollingFlag, false);
            if (!IsYBot) animator.SetBool(h.ReadyShootingFlag, false);
        }
        else if (s == h.Punching)
        {
            if (!IsYBot)
            {
                animator.ResetTrigger(h.RollTrigger);
                animator.ResetTrigger(h.ShotTrigger);
            }
            f?.SetStatePunching(true);
            SendStart(f, ActionName.ActionPunch);
            if (!IsYBot)
            {
                animator.SetBool(h.ReadyRollingFlag, false);
                animator.SetBool(h.ReadyShootingFlag, false);
            }
        }
        else if (s == h.Damage || s == h.Down)
        {
            animator.SetFloat(s == h.Damage ? h.DamageNormalizedTime : h.DownNormalizedTime, nt);
            if (s == h.Down && IsYBot) return;
            if (f is not null)
            {
                f.SetStatePunching(false);
                f.SetStateKicking(false);
            }
            animator.ResetTrigger(h.RollTrigger);
            animator.SetBool(h.ReadyRollingFlag, false);
        }
        else if (s == h.KipUp)
        {
            animator.SetFloat(h.KipUpNormalizedTime, nt);
        }
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var h = H;
        var s = stateInfo.shortNameHash;
        var nt = stateInfo.normalizedTime;
        if (s == h.Jumping) animator.SetFloat(h.JumpingNormalizedTime, nt);
        else if (s == h.Rolling) animator.SetFloat(h.RollingNormalizedTime, nt);
        else if (s == h.RollingInAir) animator.SetFloat(h.RollingInAirNormalizedTime, nt);
        else if (s == h.Damage) animator.SetFloat(h.DamageNormalizedTime, nt);
        else if (s == h.Down) animator.SetFloat(h.DownNormalizedTime, nt);
        else if (s == h.KipUp) animator.SetFloat(h.KipUpNormalizedTime, nt);
        else if (s == h.Shooting || s == h.ShootingInAir)
        {
            // Re-entered through a transition to itself, this instance sees the interrupted playback too: only the
            // playback being entered may fire (the old one would fire with the new shot's count).
            if (IsOutgoingSelfPlayback(animator, stateInfo)) return;
            var inAir = s == h.ShootingInAir;
            animator.SetFloat(inAir ? h.ShootingInAirNormalizedTime : h.ShootingNormalizedTime, nt);
            if (!isShot && nt >= (inAir ? normalizedTimeToShotInAir : normalizedTimeToShot))
            {
                isShot = true;
                Fighter(animator)?.GenerateZimoBall();
            }
        }
        else if (s == h.Kicking)
        {
            if (nt >= normalizedTimeOffKicking) Fighter(animator)?.SetStateKicking(false);
        }
        else if (s == h.Punching)
        {
            if (nt >= normalizedTimeOffPunching) Fighter(animator)?.SetStatePunching(false);
        }
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var h = H;
        var s = stateInfo.shortNameHash;
        var f = Fighter(animator);
        if (s == h.Jumping) animator.SetFloat(h.JumpingNormalizedTime, 0);
        else if (s == h.Shooting)
        {
            if (!IsOutgoingSelfPlayback(animator, stateInfo)) animator.SetFloat(h.ShootingNormalizedTime, 0);
        }
        else if (s == h.ShootingInAir)
        {
            if (!IsOutgoingSelfPlayback(animator, stateInfo)) animator.SetFloat(h.ShootingInAirNormalizedTime, 0);
        }
        else if (s == h.Damage) animator.SetFloat(h.DamageNormalizedTime, 0);
        else if (s == h.Rolling || s == h.RollingInAir)
        {
            animator.SetFloat(s == h.Rolling ? h.RollingNormalizedTime : h.RollingInAirNormalizedTime, 0);
            RollColliders(f, true);
        }
        else if (s == h.Down)
        {
            animator.SetFloat(h.DownNormalizedTime, 0);
            if (f is null) return;
            if (IsYBot)
            {
                f.SetStateDown(false);
                f.SetStateKipUp(true);
            }
            else
            {
                f.isStateDown = false;
                f.callbackDownEnd?.Invoke();
                f.isStateKipUp = true;
            }
        }
        else if (s == h.KipUp)
        {
            if (f is not null)
            {
                if (IsYBot) f.SetStateKipUp(false);
                else
                {
                    f.isStateKipUp = false;
                    f.OnOffColliders(!f.isSPMode);
                }
            }
            animator.SetFloat(h.KipUpNormalizedTime, 0);
        }
    }

    /// <summary>Body colliders around a roll: in SP mode they stay as they are (the older variant switches them off).</summary>
    private void RollColliders(CharacterBaseCtrl? f, bool isOn)
    {
        if (f is null) return;
        if (!f.isSPMode) f.OnOffColliders(isOn);
        else if (IsYBot) f.OnOffColliders(false);
    }

    /// <summary>The playback <paramref name="info"/> is the old one of a transition from this state to itself.</summary>
    private static bool IsOutgoingSelfPlayback(Animator animator, AnimatorStateInfo info)
    {
        if (!animator.IsInTransition(0)) return false;
        var next = animator.GetNextAnimatorStateInfo(0);
        var current = animator.GetCurrentAnimatorStateInfo(0);
        return next.shortNameHash == info.shortNameHash && current.shortNameHash == info.shortNameHash &&
               info.normalizedTime == current.normalizedTime && next.normalizedTime != current.normalizedTime;
    }

    private void SendStart(CharacterBaseCtrl? f, ActionName action)
    {
        if (f is null || f.playerNumber != 1) return;
        IBattleLink? link = null;
        if (BattleLinks.GameCenter is { } gc) link = gc.IsTimeSyncEnd ? gc : null;
        else if (!IsYBot && BattleLinks.RoomService is { IsTimeSyncEnd: true } rs) link = rs;
        link?.SendBattleActionData(action, link.GetTimeStampOpponent(), 0, 0);
    }
}
