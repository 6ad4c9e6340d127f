using System.Collections;
using System.Numerics;
using Zimo.Assets;
using Zimo.Core;
using Zimo.Platform.Timing;
using NetAction = Zimo.Core.NetDelayCalcData.NetActionName;

namespace Zimo.Battle;

/// <summary>The opponent's copy replaying the peer's actions and balls. Every replay takes the packet's age in
/// seconds (never negative: the link holds packets from the future until they are due), a value and an integer.
/// All run on the main thread from the link's packet handling or its delayed calls.</summary>
public partial class CharacterBaseCtrl
{
    /// <summary>Highest body height a replayed air shot or roll is placed at (the authored jump's apex).</summary>
    public const float MaxReplayHeight = FighterClips.JumpHeight;

    /// <summary>The cross-fade of a replay with <paramref name="record"/> for a packet <paramref name="age"/> seconds
    /// old: the rest of the cross-fade, and the offset in seconds into the target state.</summary>
    public static (float Duration, float Offset) CalcNetActionDurationAndOffset(NetDelayCalcData record, float age)
    {
        var duration = age < record.transitionDuration ? record.transitionDuration - age : 0f;
        var offset = (record.distStateSpeed != 0 ? record.distStateLength / record.distStateSpeed : 0f) * record.transitionOffset + age;
        return (duration, offset);
    }

    /// <summary>Cross-fades to <paramref name="state"/> compensated by the packet age; false (and nothing done) when
    /// this fighter has no delay record for <paramref name="action"/>.</summary>
    private bool ReplayCrossFade(NetAction action, int state, float age)
    {
        if (!dicNetDelayCalcData.TryGetValue(action, out var record)) return false;
        if (!(age >= 0) || !float.IsFinite(age)) age = 0;
        var (duration, offset) = CalcNetActionDurationAndOffset(record, age);
        animeCtrl.CrossFadeInFixedTime(state, duration, 0, offset);
        return true;
    }

    private static float ClampHeight(float y) => float.IsFinite(y) ? Math.Clamp(y, 0f, MaxReplayHeight) : 0f;

    public void NetActionJump(float age, float fval, int ival)
    {
        if (!ReplayCrossFade(NetAction.NetActionJump, H.Jumping, age)) return;
        posYCharGround = tfCharPosBase.localPosition.Y;
    }

    public void NetActionShot(float age, float fval, int ival) => ReplayGroundShot(NetAction.NetActionShot, age, ival, big: false, sp: false, u: false);
    public void NetActionBigShot(float age, float fval, int ival) => ReplayGroundShot(NetAction.NetActionShot, age, ival, big: true, sp: false, u: false);
    public void NetActionSPBigShot(float age, float fval, int ival) => ReplayGroundShot(NetAction.NetActionShot, age, ival, big: true, sp: true, u: false);
    public void NetActionUShot(float age, float fval, int ival) => ReplayGroundShot(NetAction.NetActionShot, age, ival, big: false, sp: false, u: true);

    public void NetActionShotInAir(float age, float fval, int ival) => ReplayAirShot(age, fval, ival, big: false, sp: false, u: false);
    public void NetActionBigShotInAir(float age, float fval, int ival) => ReplayAirShot(age, fval, ival, big: true, sp: false, u: false);
    public void NetActionSPBigShotInAir(float age, float fval, int ival) => ReplayAirShot(age, fval, ival, big: true, sp: true, u: false);
    public void NetActionUShotInAir(float age, float fval, int ival) => ReplayAirShot(age, fval, ival, big: false, sp: false, u: true);

    private void ReplayGroundShot(NetAction action, float age, int seq, bool big, bool sp, bool u)
    {
        if (!dicNetDelayCalcData.ContainsKey(action)) return;
        isCancelShot = false;
        ReplayCrossFade(action, H.Shooting, age);
        SetReplayShotKind(seq, big, sp, u);
    }

    private void ReplayAirShot(float age, float height, int seq, bool big, bool sp, bool u)
    {
        if (!dicNetDelayCalcData.ContainsKey(NetAction.NetActionShotInAir)) return;
        isCancelShot = false;
        ReplayCrossFade(NetAction.NetActionShotInAir, H.ShootingInAir, age);
        StartCoroutine(SetPositionYForJumpingShooting(ClampHeight(height)));
        SetReplayShotKind(seq, big, sp, u);
        isJumpingShot = true;
    }

    private void SetReplayShotKind(int seq, bool big, bool sp, bool u)
    {
        isSpeedFast = false;
        isBigBall = big;
        isSPBall = big && sp;
        isUShot = u;
        ballTmp = null;
        cntShot = seq;
    }

    public void NetActionRoll(float age, float fval, int ival) => ReplayCrossFade(NetAction.NetActionRoll, H.Rolling, age);

    public void NetActionRollInAir(float age, float fval, int ival)
    {
        if (!ReplayCrossFade(NetAction.NetActionRollInAir, H.RollingInAir, age)) return;
        StartCoroutine(SetPositionYForJumpingRolling(ClampHeight(fval)));
    }

    public void NetActionCrouch(float age, float fval, int ival) => OnOffCrouchFlag(fval > 0);

    public void NetActionPunch(float age, float fval, int ival) => ReplayCrossFade(NetAction.NetActionPunch, H.Punching, age);

    public void NetActionKick(float age, float fval, int ival) => ReplayCrossFade(NetAction.NetActionKick, H.Kicking, age);

    public void NetActionFlagSpeedFast(float age, float fval, int ival) => SetFastShot();

    public void NetActionDamage(float age, float fval, int ival)
    {
        if (!dicNetDelayCalcData.ContainsKey(NetAction.NetActionDamage)) return;
        isCancelShot = true;
        ReplayCrossFade(NetAction.NetActionDamage, H.Damage, age);
        PlaySEDamage(audioClipHit);
    }

    public void NetActionDown(float age, float fval, int ival)
    {
        if (!dicNetDelayCalcData.ContainsKey(NetAction.NetActionDown)) return;
        isCancelShot = true;
        ReplayCrossFade(NetAction.NetActionDown, H.Down, age);
        if (IsJumping()) StartCoroutine(SetPositionYForDown(tfCharPosBase.localPosition.Y));
        else if (tfCharactorBase.localPosition.Y > 0) StartCoroutine(SetPositionYForDownShootingRolingInAir());
        PlaySEDamage(animeCtrl.GetBool(H.DeadFlag) ? audioClipDeath : audioClipHitDown);
        PlayDownLandSounds();
    }

    public void NetActionSPModeInvoked(float age, float fval, int ival) => SetSPMode(true);

    public void NetActionSPModeEnd(float age, float fval, int ival) => SetSPMode(false);

    public void NetActionPlaySEBlast(float age, float fval, int ival)
    {
        PlaySEAction(audioClipGuard);
        if (audioClipBlastOpponent is not null) PlaySEAction(audioClipBlastOpponent);
    }

    /// <summary>The replay operations by action id (1 to 20), in the order of the battle action names.</summary>
    public Action<float, float, int>[] GetNetActions() =>
    [
        NetActionJump, NetActionShot, NetActionShotInAir, NetActionRoll, NetActionRollInAir, NetActionCrouch,
        NetActionPunch, NetActionKick, NetActionBigShot, NetActionBigShotInAir, NetActionFlagSpeedFast,
        NetActionDamage, NetActionDown, NetActionSPBigShot, NetActionSPBigShotInAir, NetActionSPModeInvoked,
        NetActionSPModeEnd, NetActionUShot, NetActionUShotInAir, NetActionPlaySEBlast,
    ];

    /// <summary>Places a remote ball once the copy has released it. <paramref name="time"/> is the stamp on
    /// <paramref name="clock"/> (the shared clock on the room service, the level clock on the game centre).</summary>
    public IEnumerator NetActionSetShotStartPosition(double time, int seqNumber, Vector3 position, float speed, Func<double> clock)
    {
        if (!dicBalls.TryGetValue(seqNumber, out var ball) || !Exists(ball) || !Exists(ball.gameObject))
        {
            yield return null;
            yield break;
        }
        while (Exists(ball) && ball.transform.parent is not null) yield return null;
        if (Exists(ball) && Exists(ball.gameObject))
        {
            var elapsed = (float)(clock() - time);
            if (!(elapsed >= 0)) elapsed = 0;
            ball.SetShotStartPosition(elapsed, position, speed);
        }
        yield return null;
    }

    /// <summary>The game-centre form: the stamp is a time of the local level clock.</summary>
    public IEnumerator NetActionSetShotStartPosition(float time, int seqNumber, Vector3 position, float speed) =>
        NetActionSetShotStartPosition(time, seqNumber, position, speed, static () => Time.timeSinceLevelLoad);

    /// <summary>Applies a received state change to this fighter's ball <paramref name="seqNumber"/>: 0 put out by a
    /// ball, 1 to 8 shrunk to that power, 9 put out by a body, 10 cancelled before release; other codes nothing.</summary>
    public void ChangeBallState(int seqNumber, int toState)
    {
        if (!dicBalls.TryGetValue(seqNumber, out var ball) || !Exists(ball) || !Exists(ball.gameObject)) return;
        switch (toState)
        {
            case 0: ball.ExtinguishForCollisionBall(); break;
            case >= 1 and <= 8: ball.ReduceMyselfForCollisionBall(toState); break;
            case 9: ball.ExtinguishForCollisionBody(); break;
            case 10: ball.CancelBall(); break;
        }
    }
}
