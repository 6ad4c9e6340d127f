using System.Collections;
using Zimo.Core;
using Zimo.Platform.Audio;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;

namespace Zimo.Battle;

/// <summary>Ball hits: SP gain, guard, damage, the double-hit down, downs in the air and on the ground, and the
/// knock-out.</summary>
public partial class CharacterBaseCtrl
{
    private Coroutine? _dblDamageRoutine;
    private bool _isKnockedOut;

    /// <summary>Modes where a knock-out refills HP and the fighter stays in the round.</summary>
    private static bool KnockOutRefills =>
        DataManager.currentGameMode is DataManager.GameMode.Tryout or DataManager.GameMode.Tuto;

    /// <summary>A ball of current power <paramref name="cPw"/> and base power <paramref name="basePw"/> hit the body.</summary>
    public void OnHitBall(int cPw, int basePw, AudioClip? clipBlast)
    {
        // A fighter already knocked out takes no more hits (two contacts of one step must not knock it out twice).
        if (_isKnockedOut && !KnockOutRefills) return;
        CalcSP(cPw, true, false);
        var guarded = cPw <= 2 && (animeCtrl.GetCurrentAnimatorStateInfo(0).shortNameHash == H.Crouching ||
                                   animeCtrl.GetNextAnimatorStateInfo(0).shortNameHash == H.Crouching);
        if (CalcHP(cPw, basePw, guarded))
        {
            DownHP0();
            return;
        }
        if (guarded)
        {
            PlaySEAction(audioClipGuard);
            PlaySEAction(clipBlast);
            SendOwnAction(ActionName.ActionPlaySEBlast);
            return;
        }
        if (IsShooting()) ReactWhileShooting(false);
        else if (IsJumping())
        {
            var t = animeCtrl.GetFloat(H.JumpingNormalizedTime);
            if (t >= jumpToDownNormalizedTimeRange.X && t <= jumpToDownNormalizedTimeRange.Y) MoveDownAnimeState();
            else MoveDamageAnimeState(cPw);
        }
        else if (IsShootingInAir()) ReactWhileShooting(true);
        else if (IsDownForHit() || isStateDown) { }
        else MoveDamageAnimeState(cPw);

        void ReactWhileShooting(bool down)
        {
            if (!Exists(ballTmp))
            {
                CancelGenerateZimoBall();
                React(down, cPw);
            }
            else if (ballTmp.transform.parent is null) React(down, cPw);
            else StartCoroutine(ReactWhenReleased(ballTmp, down, cPw));
        }
    }

    private void React(bool down, int cPw)
    {
        if (down) MoveDownAnimeState();
        else MoveDamageAnimeState(cPw);
    }

    private IEnumerator ReactWhenReleased(ZimoBall ball, bool down, int cPw)
    {
        while (Exists(ball) && ball.transform.parent is not null) yield return null;
        if (Exists(ball)) React(down, cPw);
    }

    public bool IsDamageState()
    {
        if (isDamagedNow) return true;
        var t = animeCtrl.GetFloat(H.DamageNormalizedTime);
        return t > 0 && t < noinputOnDamageEndNormalizedTime;
    }

    public bool IsDown() => isStateDown;

    public bool IsKipUp() => isStateKipUp;

    public void SetStateDown(bool isOn)
    {
        isStateDown = isOn;
        if (!isOn) callbackDownEnd?.Invoke();
    }

    public void SetStateKipUp(bool isOn)
    {
        isStateKipUp = isOn;
        if (!isOn) OnOffColliders(!isSPMode);
    }

    /// <summary>Down and still in its first part (normalized time at most 0.5).</summary>
    public bool IsDownForHit() => isStateDown && animeCtrl.GetFloat(H.DownNormalizedTime) <= downColliderOffNormalizedTime;

    /// <summary>Applies a hit's damage; returns whether it knocks the fighter out.</summary>
    public bool CalcHP(int cPw, int basePw, bool isGuard)
    {
        var attack = basePw <= 0 ? 0f : basePw == 1 ? charStatusOpponent?.SAtk ?? 0f : charStatusOpponent?.LAtk ?? 0f;
        var damage = cPw * attack * (isGuard ? charStatus?.Def ?? 1f : 1f);
        var before = currentHP;
        currentHP = MathF.Max(before - damage, 0f);
        battleCtrl?.DrawHP(BattleLinks.IsOnline || IsPlayerSide, damage, currentHP);
        var link = BattleLinks.OnlineLink;
        link?.SendBattleHPPack(damage, currentHP);
        var ko = before - damage <= 0;
        if (ko) link?.SetHP0();
        return ko;
    }

    /// <summary>The knock-out: in the try-out and the tutorial HP is refilled; otherwise the fighter is out and the
    /// battle ends the round.</summary>
    public void DownHP0()
    {
        if (IsShooting())
        {
            CancelGenerateZimoBall();
            if (Exists(ballTmp) && ballTmp.transform.parent is not null) ballTmp.CancelBall();
        }
        if (KnockOutRefills)
        {
            if (charStatus is not null) currentHP = charStatus.Hp;
            battleCtrl?.DrawHP(BattleLinks.IsOnline || IsPlayerSide, 0, currentHP);
        }
        else
        {
            _isKnockedOut = true;
            SetDeadFlag(true);
            PlaySEDamage(audioClipDeath);
            isInBattle = false;
            OnOffColliders(false);
            battleCtrl?.RoundEndForKO(BattleLinks.IsOnline || IsPlayerSide, (float)(battleCtrl?.GetBattleClock() ?? Time.timeSinceLevelLoad));
        }
        if (!IsDownForHit()) MoveDownAnimeState();
    }

    /// <summary>Damage reaction; a second hit inside the double-hit window (or a power of 2 or more) knocks down.</summary>
    public void MoveDamageAnimeState(int cPw)
    {
        if (isStateDown) return;
        cPwTmp += cPw;
        if (cPwTmp >= 2)
        {
            cPwTmp = 0;
            MoveDownAnimeState();
            return;
        }
        ResetActionTriggers();
        isDamagedNow = true;
        Delay(damageAnimeFixedDuration, () => isDamagedNow = false);
        animeCtrl.CrossFadeInFixedTime(H.Damage, damageAnimeFixedDuration, 0, damageAnimeFiexdTimeOffset);
        if (_dblDamageRoutine is { IsRunning: true }) StopCoroutine(_dblDamageRoutine);
        _dblDamageRoutine = StartCoroutine(CheckDamageAnimeEnd());
        SendOwnAction(ActionName.ActionDamage);
        PlaySEDamage(audioClipHit);
    }

    /// <summary>The double-hit window: ends once the power count is spent or the damage animation is over (or left).</summary>
    private IEnumerator CheckDamageAnimeEnd()
    {
        yield return null;
        var entered = false;
        while (true)
        {
            var inDamage = animeCtrl.GetCurrentAnimatorStateInfo(0).shortNameHash == H.Damage ||
                           animeCtrl.GetNextAnimatorStateInfo(0).shortNameHash == H.Damage;
            entered |= inDamage;
            // The window also closes when the fighter has left "Damage" before its end (a down, a new round).
            if (cPwTmp <= 0 || animeCtrl.GetFloat(H.DamageNormalizedTime) >= dblDamageEndNormalizedTime || entered && !inDamage)
            {
                cPwTmp = 0;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Down reaction: cross-fade to "Down", colliders off after its first half, the body brought down from
    /// the air, sounds.</summary>
    public void MoveDownAnimeState()
    {
        if (isStateDown) return;
        isStateDown = true;
        cPwTmp = 0;
        ResetActionTriggers();
        animeCtrl.CrossFadeInFixedTime(H.Down, downAnimeFixedDuration, 0, downAnimeFiexdTimeOffset);
        StartCoroutine(OffColliderDelayForDown());
        if (IsJumping()) StartCoroutine(SetPositionYForDown(tfCharPosBase.localPosition.Y));
        else if (tfCharactorBase.localPosition.Y > 0) StartCoroutine(SetPositionYForDownShootingRolingInAir());
        SendOwnAction(ActionName.ActionDown);
        if (isInBattle) PlaySEDamage(audioClipHitDown);
        PlayDownLandSounds();
    }

    protected void PlayDownLandSounds()
    {
        Tweens.Kill(idDelaySE1);
        Tweens.Kill(idDelaySE2);
        idDelaySE1 = Delay(downLandDelay, () =>
        {
            PlaySEAction(audioClipDownLand);
            if (upLandDelay > 0) idDelaySE2 = Delay(upLandDelay, PlaySELandJump);
        });
    }

    private IEnumerator OffColliderDelayForDown()
    {
        yield return null;
        while (isStateDown && !(animeCtrl.GetFloat(H.DownNormalizedTime) > downColliderOffNormalizedTime)) yield return null;
        if (isStateDown) OnOffColliders(false);
    }

    /// <summary>A down from a jump: the body takes the jump's height and falls to the floor while "Down" plays.</summary>
    public IEnumerator SetPositionYForDown(float fPosY)
    {
        Tweens.Kill(idDelayJumpSE);
        SetBodyHeight(fPosY - posYCharGround);
        return FallWhileDown();
    }

    /// <summary>A down during an air shot or air roll: the body falls from where it is held.</summary>
    public IEnumerator SetPositionYForDownShootingRolingInAir()
    {
        Tweens.Kill(idDelayJumpSE);
        if (animeCtrl.GetCurrentAnimatorStateInfo(0).shortNameHash == H.Down)
            SetBodyHeight(tfCharactorBase.localPosition.Y + speedAfterDownInAir * Time.deltaTime);
        return FallWhileDown();
    }

    private IEnumerator FallWhileDown()
    {
        yield return null;
        while (true)
        {
            var y = tfCharactorBase.localPosition.Y;
            if (y <= 0)
            {
                SetBodyHeight(0);
                yield break;
            }
            if (animeCtrl.GetCurrentAnimatorStateInfo(0).shortNameHash == H.Down) SetBodyHeight(y + speedAfterDownInAir * Time.deltaTime);
            yield return null;
        }
    }

    /// <summary>Player 1 reports its own reaction online (time stamp for the opponent, value 0, integer 0).</summary>
    private void SendOwnAction(ActionName action)
    {
        if (playerNumber != 1 || BattleLinks.OnlineLink is not { } link) return;
        link.SendBattleActionData(action, link.GetTimeStampOpponent(), 0, 0);
    }
}
