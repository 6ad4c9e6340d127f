using System.Numerics;
using Zimo.Platform.Objects;

namespace Zimo.Battle;

/// <summary>Shot requests and queries, ball creation at the shot state's fire time, and the shot cancel.</summary>
public partial class CharacterBaseCtrl
{
    /// <summary>Type 4 throws from low in its wind-up: its ball waits until the shot point has risen this high.</summary>
    public const float TightsManShotPointMinY = 0.3f;

    private int _idRetryGenerate;

    public void Shot()
    {
        cntShot++;
        animeCtrl.SetBool(H.ReadyShootingFlag, true);
        isSpeedFast = false;
        isBigBall = false;
        isUShot = false;
        ballTmp = null;
        isCancelShot = false;
        SetShotTrigger();
    }

    public void BigShot()
    {
        cntShot++;
        animeCtrl.SetBool(H.ReadyShootingFlag, true);
        isUShot = false;
        ballTmp = null;
        isSpeedFast = false;
        isBigBall = true;
        isSPBall = isSPMode;
        isCancelShot = false;
        SetShotTrigger();
    }

    public void UShot()
    {
        cntShot++;
        animeCtrl.SetBool(H.ReadyShootingFlag, true);
        isSpeedFast = false;
        isBigBall = false;
        isUShot = true;
        ballTmp = null;
        isCancelShot = false;
        SetShotTrigger();
    }

    public void JumpingShot()
    {
        StartAirShot();
        Shot();
    }

    public void JumpingBigShot()
    {
        StartAirShot();
        BigShot();
    }

    public void JumpingUShot()
    {
        StartAirShot();
        UShot();
    }

    private void StartAirShot()
    {
        StartCoroutine(SetPositionYForJumpingShooting(tfCharPosBase.localPosition.Y));
        isJumpingShot = true;
    }

    public void SetShotTrigger() => animeCtrl.SetTrigger(H.ShotTrigger);

    /// <summary>Marks the current shot fast; a ball still in the hand switches to its fast speed at once.</summary>
    public void SetFastShot()
    {
        isSpeedFast = true;
        if (Exists(ballTmp) && ballTmp.transform.parent is not null) ballTmp.SetSpeedFast();
    }

    public bool IsShooting()
    {
        var t = animeCtrl.GetFloat(H.ShootingNormalizedTime);
        return t > 0 && t < shotEndNormalizedTime || animeCtrl.GetBool(H.ReadyShootingFlag);
    }

    public bool IsShootingNormal() => IsShooting() && !isBigBall && !isUShot;
    public bool IsShootingLarge() => IsShooting() && isBigBall;
    public bool IsShootingUBall() => IsShooting() && !isBigBall && isUShot;
    public bool IsFastBall() => IsShooting() && isSpeedFast;
    public bool IsShootingSP() => IsShooting() && isBigBall && isSPBall;
    public bool IsReadyShooting() => animeCtrl.GetBool(H.ReadyShootingFlag);
    public float GetShootingNormalizedTime() => animeCtrl.GetFloat(H.ShootingNormalizedTime);

    /// <summary>The animator's next state, or failing that its current one, is "ShootingInAir".</summary>
    public bool IsShootingInAir()
    {
        var next = animeCtrl.GetNextAnimatorStateInfo(0);
        if (next.shortNameHash != 0) return next.shortNameHash == H.ShootingInAir;
        return animeCtrl.GetCurrentAnimatorStateInfo(0).shortNameHash == H.ShootingInAir;
    }

    /// <summary>Fills <paramref name="list"/> (emptied first) with up to <paramref name="max"/> live balls, newest first.</summary>
    public void GetZimoBalls(List<ZimoBall> list, int max)
    {
        list.Clear();
        for (var seq = cntShot; seq >= 1 && list.Count < max; seq--)
        {
            if (!dicBalls.TryGetValue(seq, out var b) || !Exists(b) || !Exists(b.gameObject) || b.gameObject.CompareTag(ZimoBall.TagSpent)) continue;
            list.Add(b);
        }
    }

    /// <summary>Creates the current shot's ball under the shot point (called by the shot state at its fire time).</summary>
    public void GenerateZimoBall()
    {
        if (isCancelShot) return;
        if (charType == Core.CharacterValues.CharacterType.TightsMan && tfShotPoint.position.Y < TightsManShotPointMinY)
        {
            // Retried only while the shot is still under way; a fighter that left its shot states throws nothing.
            if (!IsShooting() && !IsShootingInAir()) return;
            _idRetryGenerate = Delay(0.01f, GenerateZimoBall);
            return;
        }
        var template = isBigBall ? ForVariation(isSPBall ? spBallTemplates : bigBallTemplates) : ForVariation(normalBallTemplates);
        if (template is null) return;
        var go = Instantiate(template.Create, tfShotPoint);
        go.transform.localPosition = Vector3.Zero;
        ballTmp = go.GetComponent<ZimoBall>();
        if (ballTmp is not null)
        {
            var slow = isBigBall ? charStatus?.LSpdS ?? 2f : charStatus?.SSpdS ?? 2f;
            var fast = isBigBall ? charStatus?.LSpdF ?? 4f : charStatus?.SSpdF ?? 4f;
            ballTmp.Init(isJumpingShot, isSpeedFast ? fast : slow, fast, !isPosLeft, isUShot, releaseBallTime, releaseBallTimeJumping);
            ballTmp.seqNumber = cntShot;
            ballTmp.pNumber = playerNumber;
            if (dicBalls.TryGetValue(cntShot, out var old) && old != ballTmp && Exists(old))
                Destroy(old.gameObject);
            dicBalls[cntShot] = ballTmp;
            CalcSP(ballTmp.baseCancelPower, false, false);
        }
        isJumpingShot = false;
    }

    /// <summary>Keeps the current shot's ball from being created; online the peer cancels its copy (state 10).</summary>
    public void CancelGenerateZimoBall()
    {
        isCancelShot = true;
        isJumpingShot = false;
        if (_idRetryGenerate != 0) Zimo.Platform.Tweening.Tweens.Kill(_idRetryGenerate);
        BattleLinks.OnlineLink?.SendBallStateChange(2, cntShot, 10, 0, 0, 0);
    }
}
