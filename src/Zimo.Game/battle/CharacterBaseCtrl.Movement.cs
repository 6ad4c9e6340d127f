using System.Collections;
using System.Numerics;
using Zimo.Core;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;

namespace Zimo.Battle;

/// <summary>Jump, crouch, roll, punch and kick requests and queries, their sounds and effects, and the air hold and
/// fall routines. A request only sets animator parameters; the callers decide whether a move is allowed.</summary>
public partial class CharacterBaseCtrl
{
    public void Jump()
    {
        animeCtrl.SetBool(H.ReadyJumpingFlag, true);
        posYCharGround = tfCharPosBase.localPosition.Y + fCharGroundYOffset;
        SetJumpTrigger();
    }

    public void SetJumpTrigger() => animeCtrl.SetTrigger(H.JumpTrigger);

    public void Crouch() => OnOffCrouchFlag(true);

    public void CrouchOff() => OnOffCrouchFlag(false);

    public void OnOffCrouchFlag(bool isOn) => animeCtrl.SetBool(StMachineBehav.CrouchFlag, isOn);

    public void Roll()
    {
        animeCtrl.SetBool(H.ReadyRollingFlag, true);
        SetRollTrigger();
    }

    public void SetRollTrigger() => animeCtrl.SetTrigger(H.RollTrigger);

    public void JumpingRoll()
    {
        StartCoroutine(SetPositionYForJumpingRolling(tfCharPosBase.localPosition.Y));
        Roll();
    }

    public void SetPunchTrigger() => animeCtrl.SetTrigger(H.PunchTrigger);

    public void SetKickTrigger() => animeCtrl.SetTrigger(H.KickTrigger);

    public void ResetJumpingTrigger()
    {
        animeCtrl.ResetTrigger(H.JumpTrigger);
        animeCtrl.SetBool(H.ReadyJumpingFlag, false);
    }

    public void ResetRollTrigger()
    {
        animeCtrl.ResetTrigger(H.RollTrigger);
        animeCtrl.SetBool(H.ReadyRollingFlag, false);
    }

    /// <summary>Clears a pending shot, jump and roll (in that order).</summary>
    public void ResetActionTriggers()
    {
        animeCtrl.ResetTrigger(H.ShotTrigger);
        animeCtrl.SetBool(H.ReadyShootingFlag, false);
        animeCtrl.ResetTrigger(H.JumpTrigger);
        animeCtrl.SetBool(H.ReadyJumpingFlag, false);
        animeCtrl.ResetTrigger(H.RollTrigger);
        animeCtrl.SetBool(H.ReadyRollingFlag, false);
    }

    /// <summary>A jump is in progress (normalized time in (0, 0.7)) or requested.</summary>
    public bool IsJumping()
    {
        var t = animeCtrl.GetFloat(H.JumpingNormalizedTime);
        return t > 0 && t < jumpEndNormalizedTime || animeCtrl.GetBool(H.ReadyJumpingFlag);
    }

    public float GetJumpingNormalizedTime() => animeCtrl.GetFloat(H.JumpingNormalizedTime);

    /// <summary>Inside the jump's window for an air shot or air roll: (0.3, 0.7), both bounds excluded.</summary>
    public bool CanJumpingShotAndRoll()
    {
        var t = animeCtrl.GetFloat(H.JumpingNormalizedTime);
        return t > jumpJudgeStartNormalizedTime && t < jumpEndNormalizedTime;
    }

    public bool IsCrouching() => animeCtrl.GetBool(StMachineBehav.CrouchFlag);

    public bool IsRolling()
    {
        var t = animeCtrl.GetFloat(H.RollingNormalizedTime);
        if (t > 0 && t < rollEndNormalizedTime) return true;
        var a = animeCtrl.GetFloat(H.RollingInAirNormalizedTime);
        return a > 0 && a < jumprollEndNormalizedTime || animeCtrl.GetBool(H.ReadyRollingFlag);
    }

    public bool IsReadyRolling() => animeCtrl.GetBool(H.ReadyRollingFlag);

    public bool IsStatePunching() => isStatePunching;

    public bool IsStateKicking() => isStateKicking;

    /// <summary>On entering "Jumping": the take-off sound, and the landing sound after <see cref="jumpLandDelay"/>
    /// (replacing a landing still pending from the jump before).</summary>
    public void PlaySEStartJump()
    {
        PlaySEAction(audioClipStartJump);
        Tweens.Kill(idDelayJumpSE);
        idDelayJumpSE = Delay(jumpLandDelay, PlaySELandJump);
    }

    /// <summary>The landing sound, unless the fighter is out of the round and dead.</summary>
    public void PlaySELandJump()
    {
        if (!isInBattle && animeCtrl.GetBool(H.DeadFlag)) return;
        PlaySEAction(audioClipLandJump);
    }

    public void SetStatePunching(bool isOn)
    {
        isStatePunching = isOn;
        if (isOn) PlaySEAction(audioClipPunch);
    }

    public void SetStateKicking(bool isOn)
    {
        isStateKicking = isOn;
        if (isOn) PlaySEAction(audioClipKick);
    }

    /// <summary>On entering a roll: the roll particles at their place (in the air: half their height plus the body's
    /// height) and the roll sound.</summary>
    public void PlayRollEffect(bool isInAir)
    {
        if (psRoll is not null)
        {
            psRoll.transform.localPosition = isInAir
                ? new Vector3(posInitPsRoll.X, posInitPsRoll.Y * 0.5f + tfCharactorBase.localPosition.Y, posInitPsRoll.Z)
                : posInitPsRoll;
            psRoll.Play();
        }
        PlaySERoll();
    }

    public void PlaySERoll() => PlaySEAction(audioClipRoll);

    protected void PlaySEAction(Zimo.Platform.Audio.AudioClip? clip) => SoundManager.Instance?.PlaySEAction(clip, playerNumber);

    protected void PlaySEDamage(Zimo.Platform.Audio.AudioClip? clip)
    {
        if (SoundManager.Instance is not { } sound) return;
        sound.StopSEAction(playerNumber);
        sound.PlaySEDamageAction(clip, playerNumber);
    }

    /// <summary>Holds the body at the air shot's height, then lets it fall after the shot (or back in "Idle").</summary>
    public IEnumerator SetPositionYForJumpingShooting(float fPosY) =>
        HoldAndFall(fPosY, offsetYJumpingShooting, H.ShootingInAirNormalizedTime, jumpshotEndNormalizedTime, speedAfterJumpingShooting);

    /// <summary>The same for an air roll.</summary>
    public IEnumerator SetPositionYForJumpingRolling(float fPosY) =>
        HoldAndFall(fPosY, offsetYJumpingRolling, H.RollingInAirNormalizedTime, jumprollEndNormalizedTime, speedAfterJumpingRolling);

    private IEnumerator HoldAndFall(float fPosY, float offset, int airTime, float endTime, float fallSpeed)
    {
        Tweens.Kill(idDelayJumpSE);
        SetBodyHeight(fPosY - posYCharGround + offset);
        yield return null;
        while (true)
        {
            var y = tfCharactorBase.localPosition.Y;
            if (y <= 0)
            {
                PlaySELandJump();
                SetBodyHeight(0);
                yield break;
            }
            if (animeCtrl.GetCurrentAnimatorStateInfo(0).shortNameHash == H.Idle || animeCtrl.GetFloat(airTime) > endTime)
                SetBodyHeight(y + fallSpeed * Time.deltaTime);
            yield return null;
        }
    }

    protected void SetBodyHeight(float y)
    {
        var p = tfCharactorBase.localPosition;
        tfCharactorBase.localPosition = new Vector3(p.X, y, p.Z);
    }

    /// <summary>Seconds until the fighter is back in "Idle": the state's back-to-idle cross-fade plus, except in
    /// "Crouching", the rest of the state.</summary>
    public float GetTimeBackToIdleState()
    {
        var info = animeCtrl.GetCurrentAnimatorStateInfo(0);
        if (info.shortNameHash == H.Idle) return 0;
        var t = dicBackToIdleTransitionFixedDurations.TryGetValue(info.shortNameHash, out var d) ? d : 0;
        if (info.shortNameHash != H.Crouching) t += info.length * (1 - info.normalizedTime);
        return t;
    }
}
