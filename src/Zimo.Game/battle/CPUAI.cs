using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;
using Random = Zimo.Platform.Random;

namespace Zimo.Battle;

/// <summary>
/// The CPU opponent: plays player 2's fighter in battles against the CPU. It never reads the player's controls: it
/// looks at the player's balls in flight, both HP and SP bars and the round score, and drives its fighter through the
/// same requests the controls use. A defence turn every <see cref="AIParams.intervalForDefense"/> seconds and an attack
/// turn every <see cref="AIParams.intervalForAttack"/> seconds (scaled time); every choice is a new uniform draw in
/// [0, 1] of the engine's random source against a rate of the tuning record in use. Charge fighters charge shots and
/// rolls standing or crouching. Disabled in online battles; the battle holds it while no round runs.
/// </summary>
public partial class CPUAI : Behaviour
{
    public AIParamEditor? aIParamEditor;
    /// <summary>The tuning record in use: the scene's default record until the loader replaces it.</summary>
    public AIParams aiParams = AIParams.CreateDefault();
    public CharacterBaseCtrl? charCtrl;
    public CharacterBaseCtrl? charCtrlPlayer;
    public BattleController? battleCtrl;
    public bool isChargeType;
    public bool isAttackIsPunch = true;
    /// <summary>Kept for the record; no decision reads it.</summary>
    public bool isRollIsKick = true;
    public bool isWaitingBattleStart = true;
    /// <summary>The CPU stands on the left.</summary>
    public bool isCpuLeft;
    public float countDefenseTime, countAttackTime;
    /// <summary>The player's balls of the last defence turn, oldest first (at most 4).</summary>
    public readonly List<ZimoBall> listPlayerFiredZimoBalls = new(MaxBalls);
    public bool isPlayerJumping, isPlayerDown;
    public bool isSlowFastCombo;
    public ZimoBall? crouchTargetBall, interceptionTargetBall, rollTargetBall, jumpTargetBall;
    public int idDelayStandUp;
    public float chargingTimeShot, chargingTimeRoll;
    /// <summary>0 not charging, 1 charging standing, 2 charging crouching.</summary>
    public int flagChargeType;
    /// <summary>The CPU may attack (the tutorial switches it).</summary>
    public bool canAttack = true;

    public const int MaxBalls = 4;
    /// <summary>Seconds after a crouch target is spent (or gone) and after it crossed the avoid zone until the CPU stands up.</summary>
    public const float StandUpAfterSpent = 0.2f, StandUpAfterAvoided = 0.01f;
    public const float FastShotDelay = 0.05f;

    /// <summary>The nearest approaching ball of the player: distance still to travel (x), height (y), |speed| (z),
    /// power or −1 for a U ball (w); the gap to the second nearest (100 with one ball).</summary>
    public struct BallInfo
    {
        public float x, y, z, w;
        public float gap;
        public ZimoBall? target;
    }

    private BallInfo _info;

    /// <summary>The ball information the current turn works with.</summary>
    internal BallInfo Info { get => _info; set => _info = value; }
    private Action? _standUp, _setFast, _kipUpGuard;

    private Action StandUpAction => _standUp ??= StandUp;
    private Action FastAction => _setFast ??= () => charCtrl?.SetFastShot();

    /// <summary>Binds the fighters and the battle, copies the CPU fighter's charge kind and tap attack, registers the
    /// kip-up guard, and loads the tuning file of the CPU fighter's type and variation at the battle's cup level (100 in
    /// the tutorial).</summary>
    public virtual void SetCharControllerAndBattleCtrl(CharacterBaseCtrl cpu, CharacterBaseCtrl player, BattleController battle)
    {
        charCtrl = cpu;
        charCtrlPlayer = player;
        battleCtrl = battle;
        isChargeType = cpu.timeForChargingShot > 0.0001f || cpu.timeForChargingRoll > 0.0001f;
        isAttackIsPunch = cpu.isAttackIsPunch;
        cpu.SetCallbackDownEnd(_kipUpGuard ??= KipUpGuard);
        aiParams ??= AIParams.CreateDefault();
        aiParams.charType = (int)cpu.charType;
        aiParams.charVariation = cpu.charVariation;
        aiParams.singlePlayLevel = DataManager.currentGameMode == DataManager.GameMode.Tuto ? 100 : DataManager.singlePlayLevel;
        if (aIParamEditor is not null)
        {
            aIParamEditor.cpuai = this;
            aIParamEditor.Load();
        }
    }

    /// <summary>Stands the fighter up, then holds (true) or releases (false) the CPU.</summary>
    public virtual void SetWaitingBattleStart(bool isWaiting)
    {
        charCtrl?.CrouchOff();
        isWaitingBattleStart = isWaiting;
    }

    public virtual void SetCPULeft(bool isLeft)
    {
        isCpuLeft = isLeft;
        Debug.Log("CPU is Left : " + isLeft);
    }

    /// <summary>Allows or forbids attack turns; allowing them again restarts the attack clock.</summary>
    public virtual void SetCanAttack(bool isOn)
    {
        if (isOn && !canAttack) countAttackTime = 0;
        canAttack = isOn;
    }

    /// <summary>A new uniform draw in [0, 1].</summary>
    public float GetRandomRate() => Random.value;

    public void StopCharge() => flagChargeType = 0;

    /// <summary>The shot is charged: the fighter's shot charge time is reached.</summary>
    public bool IsShotCharged() => charCtrl is not null && charCtrl.timeForChargingShot <= chargingTimeShot;

    public bool IsRollCharged() => charCtrl is not null && charCtrl.timeForChargingRoll <= chargingTimeRoll;

    protected override void OnDestroy()
    {
        Tweens.Kill(idDelayStandUp);
        Tweens.KillOwnedBy(this);
    }

    protected override void Update()
    {
        var cpu = charCtrl;
        if (cpu is null || isWaitingBattleStart) return;
        var dt = Time.deltaTime;
        countDefenseTime += dt;
        countAttackTime += dt;
        KeepTargets();
        if (isChargeType) ChargingStep(dt);
        if (cpu.IsDown() || cpu.IsKipUp() || cpu.IsDamageState()) return;

        var p = aiParams;
        if (countDefenseTime > p.intervalForDefense)
        {
            countDefenseTime = 0;
            CollectInformation();
            if (!cpu.IsInSPMode())
            {
                if (isChargeType) DefenseCharge();
                else Defense();
            }
        }
        if (canAttack && countAttackTime > p.intervalForAttack)
        {
            countAttackTime = 0;
            if (isChargeType)
            {
                ChooseChargePosture();
                AttackCharge();
            }
            else Attack();
        }
    }

    // ---- information ----

    private static bool IsSpent(ZimoBall ball) => ball.CompareTag(ZimoBall.TagSpent);

    /// <summary>The player's live balls, at most 4, oldest first; whether the player jumps (or shoots in the air) and is down.</summary>
    internal void CollectInformation()
    {
        var player = charCtrlPlayer;
        listPlayerFiredZimoBalls.Clear();
        if (player is null) return;
        player.GetZimoBalls(listPlayerFiredZimoBalls, MaxBalls);
        listPlayerFiredZimoBalls.Reverse();
        isPlayerJumping = player.IsJumping() || player.IsShootingInAir();
        isPlayerDown = player.IsDown();
    }

    /// <summary>The ball information of the list of the last defence turn.</summary>
    internal BallInfo GetBallInformation()
    {
        var info = new BallInfo();
        if (charCtrl is null) return info;
        var cpuX = charCtrl.transform.position.X;
        ZimoBall? first = null, second = null;
        float d1 = 0, d2 = 0;
        foreach (var ball in listPlayerFiredZimoBalls)
        {
            if (!Object.Exists(ball) || IsSpent(ball)) continue;
            var bx = ball.transform.position.X;
            var d = isCpuLeft ? bx - cpuX : cpuX - bx;
            if (d <= 0.02f) continue;
            if (first is null)
            {
                first = ball;
                d1 = d;
            }
            else
            {
                second = ball;
                d2 = d;
                break;
            }
        }
        if (first is null) return info;
        ZimoBall target;
        float dt;
        if (second is null)
        {
            target = first;
            dt = d1;
            info.gap = 100;
        }
        else
        {
            (target, dt) = d1 < d2 ? (first, d1) : (second, d2);
            info.gap = MathF.Abs(d1 - d2);
        }
        info.target = target;
        info.x = dt;
        info.y = target.transform.position.Y;
        info.z = MathF.Abs(target.GetSpeed());
        info.w = target.isUShot ? -1 : target.cancelPower;
        return info;
    }

    /// <summary>The CPU's HP bar fill (0 to 1).</summary>
    protected internal virtual float CpuHp() => battleCtrl?.GetCPUHPFillAmount() ?? 1f;
    /// <summary>The CPU's SP bar fill (0 to 1).</summary>
    protected internal virtual float CpuSp() => battleCtrl?.GetCPUSPFillAmount() ?? 0f;
    /// <summary>The player's HP bar fill (0 to 1).</summary>
    protected internal virtual float PlayerHp() => battleCtrl?.GetPlayerHPFillAmount() ?? 1f;
    /// <summary>Rounds the player has won.</summary>
    protected internal virtual int PlayerWins() => battleCtrl?.playerWin ?? 0;

    // ---- targets ----

    /// <summary>Target upkeep: a crouch target that is spent, gone or avoided stands the CPU up shortly after (and
    /// nothing else is looked at that frame); otherwise the other targets are dropped once gone, spent or avoided.</summary>
    private void KeepTargets()
    {
        var crouch = crouchTargetBall;
        if (crouch is not null)
        {
            var gone = !Object.Exists(crouch) || IsSpent(crouch);
            var avoided = !gone && crouch.GetIsAvoided();
            if (gone || avoided)
            {
                ScheduleStandUp(gone ? StandUpAfterSpent : StandUpAfterAvoided);
                crouchTargetBall = null;
            }
            return;
        }
        if (Ended(interceptionTargetBall)) interceptionTargetBall = null;
        if (Ended(rollTargetBall)) rollTargetBall = null;
        if (Ended(jumpTargetBall)) jumpTargetBall = null;
    }

    private static bool Ended(ZimoBall? ball) => ball is not null && (!Object.Exists(ball) || IsSpent(ball) || ball.GetIsAvoided());

    private void ScheduleStandUp(float seconds)
    {
        Tweens.Kill(idDelayStandUp);
        idDelayStandUp = Tweens.DelayedCall(seconds, StandUpAction).SetOwner(this).Id;
    }

    // ---- defence ----

    internal void Defense() => DefenseTurn(charge: false);

    internal void DefenseCharge() => DefenseTurn(charge: true);

    private void DefenseTurn(bool charge)
    {
        var cpu = charCtrl!;
        var p = aiParams;
        if (crouchTargetBall is not null) return;
        _info = GetBallInformation();
        var ball = _info.target;
        if (ball is null) return;

        if ((cpu.IsJumping() || cpu.IsStatePunching() || cpu.IsStateKicking()) && (!charge || IsRollCharged()) && RollJudgement()
            && Random.value <= p.rollSuccessRate && TryRoll())
        {
            if (charge) flagChargeType = 0;
            return;
        }
        if (charge ? InterceptionCharge() : Interception()) return;

        DefenseJudgeRangeAndRate? row = null;
        var h = CpuHp();
        foreach (var r in p.defenseJudgeRangeAndRates)
        {
            if (r.rangeLwHPRate <= h && h <= r.rangeHiHpRate)
            {
                row = r;
                break;
            }
        }
        if (row is null) return;

        var draw = Random.value;
        if (draw <= row.rateJump)
        {
            if (!(p.judgeAvoidJumpOtherBallDiff < _info.gap && JumpJudgement())) return;
            jumpTargetBall = ball;
            if (TryJump()) return;
        }
        else if (draw <= row.rateJump + row.rateRoll)
        {
            if (!RollJudgement()) return;
            if (charge && !IsRollCharged()) return;
            if (Random.value <= p.rollSuccessRate && TryRoll())
            {
                if (charge) flagChargeType = 0;
                return;
            }
        }
        else if (draw <= row.rateJump + row.rateRoll + row.rateCrouch && CrouchJudgement())
        {
            if (TryCrouch())
            {
                crouchTargetBall = ball;
                return;
            }
        }
        else return;

        if (CrouchJudgement() && Random.value <= p.crouchSuccessRate && TryCrouch()) crouchTargetBall = ball;
    }

    /// <summary>A roll fits the target ball; marks it as the roll target when it does.</summary>
    internal bool RollJudgement()
    {
        var p = aiParams;
        var ball = _info.target;
        if (ball is null || rollTargetBall is not null || jumpTargetBall is not null || ball.cancelPower < 1) return false;
        if (_info.w > 0 && _info.y >= p.ymaxRoll && !charCtrl!.IsJumping()) return false;
        foreach (var row in p.rangeRoll)
        {
            if (row.ballSpeed <= _info.z && row.nearX <= _info.x && _info.x <= row.farX)
            {
                rollTargetBall = ball;
                return true;
            }
        }
        return false;
    }

    /// <summary>A jump clears the target ball: under the height limit of its power, not crouching, no jump or shot begun,
    /// and the first row of the speed table that the ball's speed reaches has the distance in its window.</summary>
    internal bool JumpJudgement()
    {
        var p = aiParams;
        var cpu = charCtrl!;
        var w = _info.w;
        float limit;
        if (w > 0 && w <= 1.1f) limit = p.judgeAvoidJumpMaxY;
        else if (w <= 3.1f) limit = p.judgeAvoidJumpMaxYBig;
        else return false;
        if (_info.y >= limit || cpu.IsCrouching() || cpu.GetJumpingNormalizedTime() > 0 || cpu.GetShootingNormalizedTime() > 0) return false;
        var table = w <= 1.1f ? p.judgeAvoidJumpByBallSpd : p.judgeAvoidJumpByBallSpdBig;
        foreach (var row in table)
        {
            if (row.ballSpeed <= _info.z) return row.nearX <= _info.x && _info.x <= row.farX;
        }
        return false;
    }

    /// <summary>A guard fits: within the crouch distance window; a ball at or above the crouch height limit is left
    /// alone unless a second ball follows within 1.</summary>
    internal bool CrouchJudgement()
    {
        var p = aiParams;
        var w = _info.w;
        if (w >= 0 && w <= 3.1f && _info.gap > 1 && _info.y >= (w <= 1.1f ? p.judgeAvoidCrouchMaxY : p.judgeAvoidCrouchMaxYBig)) return false;
        return p.rangeCrouch.lw <= _info.x && _info.x <= p.rangeCrouch.hi;
    }

    internal bool Interception()
    {
        var p = aiParams;
        var ball = _info.target!;
        if (interceptionTargetBall is not null || _info.y >= p.ymaxInterceptionByAttack || charCtrl!.GetShootingNormalizedTime() > 0) return false;
        var rates = p.rateInterceptionByAttack;
        foreach (var row in p.rangeInterceptionByAttack)
        {
            if (!(row.ballSpeed <= _info.z && row.nearX <= _info.x && _info.x <= row.farX)) continue;
            var r = Random.value;
            if (r <= rates.rateBigAttack)
            {
                if (_info.w < 0 && Random.value < p.judgeNoInterceptUBallRate * 0.5f) return false;
                interceptionTargetBall = ball;
                return BigShotAttempt();
            }
            if (r <= rates.rateBigAttack + rates.rateNormalAttack)
            {
                interceptionTargetBall = ball;
                if (_info.w > 1.1f) return false;
                if (_info.w < 0 && Random.value < p.judgeNoInterceptUBallRate) return false;
                return NormalShotAttempt(false);
            }
        }
        return false;
    }

    internal bool InterceptionCharge()
    {
        var p = aiParams;
        var cpu = charCtrl!;
        var ball = _info.target!;
        if (!IsShotCharged() && !cpu.IsInSPMode()) return false;
        if (interceptionTargetBall is not null || _info.y >= p.ymaxInterceptionByAttack || cpu.GetShootingNormalizedTime() > 0) return false;
        var rates = p.rateInterceptionByAttack;
        foreach (var row in p.rangeInterceptionByAttack)
        {
            if (!(row.ballSpeed <= _info.z && row.nearX <= _info.x && _info.x <= row.farX)) continue;
            var r = Random.value;
            bool fired;
            if (r <= rates.rateBigAttack)
            {
                if (_info.w < 0 && Random.value < p.judgeNoInterceptUBallRate * 0.5f) return false;
                interceptionTargetBall = ball;
                fired = ChargeShotAttempt(big: true, u: false);
            }
            else if (r <= rates.rateBigAttack + rates.rateNormalAttack)
            {
                interceptionTargetBall = ball;
                if (_info.w > 1.1f) return false;
                if (_info.w < 0 && Random.value < p.judgeNoInterceptUBallRate) return false;
                fired = ChargeShotAttempt(big: false, u: false);
            }
            else continue;
            if (fired) flagChargeType = 0;
            return fired;
        }
        return false;
    }

    // ---- attack ----

    /// <summary>SP mode is due: SP full, colliders on, and a strong ball coming, the player one win from the match
    /// with the CPU's HP in its window, or both HP fills in their windows. Enters it when the fighter can.</summary>
    internal bool TryEnterSPMode()
    {
        var p = aiParams;
        var cpu = charCtrl!;
        if (!p.useSP || CpuSp() < 1 || !cpu.IsColiderOn()) return false;
        var due = _info.w >= 2.9f
                  || (DataManager.battleMatchPoint == PlayerWins() + 1 && p.rangeHPEnterSPFinalRound.Contains(CpuHp()))
                  || (p.rangePlayerHPEnterSP.Contains(PlayerHp()) && p.rangeCPUHPEnterSP.Contains(CpuHp()));
        if (!due || !cpu.CanInvokeSPMode()) return false;
        cpu.SetSPMode(true);
        cpu.ResetRollTrigger();
        cpu.ResetJumpingTrigger();
        return true;
    }

    /// <summary>An incoming U ball in one of the windows that hold attacks back.</summary>
    internal bool NoAttackForUBall()
    {
        if (_info.w >= 0) return false;
        foreach (var row in aiParams.judgeNoAttackUBallRangeAndSpd)
        {
            if (row.ballSpeed <= _info.z && row.nearX <= _info.x && _info.x <= row.farX) return true;
        }
        return false;
    }

    internal void Attack()
    {
        var p = aiParams;
        var cpu = charCtrl!;
        _info = GetBallInformation();
        if (TryEnterSPMode()) return;
        if (!cpu.IsInSPMode() && NoAttackForUBall()) return;

        var shot = false;
        if (cpu.IsInSPMode() && p.useSP)
        {
            shot = BigShotAttempt();
        }
        else
        {
            var s = CpuSp();
            foreach (var row in p.attackRateBySp)
            {
                if (!(row.rangeLwSPRate <= s && s <= row.rangeHiSPRate)) continue;
                var r = Random.value;
                if (r <= row.rateBigAttack) shot = BigShotAttempt();
                else if (r <= row.rateBigAttack + row.rateNormalAttack) shot = NormalShotAttempt(Random.value < p.attackUBallRate);
            }
        }
        if (shot) FastFollowUp();
        MissAttack();
    }

    private void FastFollowUp()
    {
        var p = aiParams;
        if (p.isAimByFastShotAtPlayerJumping && isPlayerJumping) ScheduleFast();
        else if (p.isAimByNormalShotAtPlayerDown && isPlayerDown) { }
        else if (isSlowFastCombo)
        {
            isSlowFastCombo = false;
            ScheduleFast();
        }
        else if (Random.value < p.shotSlowFastComboRate) isSlowFastCombo = true;
        else if (Random.value < p.fastShotRate) ScheduleFast();
    }

    private void ScheduleFast() => Tweens.DelayedCall(FastShotDelay, FastAction).SetOwner(this);

    /// <summary>The punch (or kick) after a shot choice; true when it acted.</summary>
    private bool MissAttack()
    {
        if (!(Random.value <= aiParams.attackMissActionRate)) return false;
        if (isAttackIsPunch)
        {
            charCtrl!.SetPunchTrigger();
            return true;
        }
        return TryKick();
    }

    internal void ChooseChargePosture()
    {
        var rates = aiParams.chargeTypeRate;
        var r = Random.value;
        if (r <= rates.rateStand)
        {
            flagChargeType = 1;
            StandUp();
        }
        else if (r <= rates.rateStand + rates.rateCrouch)
        {
            flagChargeType = 2;
            TryCrouch();
        }
        else if (flagChargeType == 2) TryCrouch();
        else if (flagChargeType == 1) StandUp();
    }

    internal void AttackCharge()
    {
        var p = aiParams;
        var cpu = charCtrl!;
        _info = GetBallInformation();
        if (TryEnterSPMode()) return;
        if (!IsShotCharged() && !cpu.IsInSPMode()) return;

        bool big, u = false;
        if (cpu.IsInSPMode()) big = true;
        else
        {
            if (NoAttackForUBall()) return;
            AttackSPRangeAndRateBigOrNormal? row = null;
            var s = CpuSp();
            foreach (var candidate in p.attackRateBySp)
            {
                if (candidate.rangeLwSPRate <= s && s <= candidate.rangeHiSPRate)
                {
                    row = candidate;
                    break;
                }
            }
            var r = Random.value;
            if (row is not null && r <= row.rateBigAttack) big = true;
            else if (row is not null && r <= row.rateBigAttack + row.rateNormalAttack)
            {
                big = false;
                u = Random.value < p.attackUBallRate;
            }
            else
            {
                if (MissAttack()) flagChargeType = 0;
                return;
            }
        }
        if (ChargeShotAttempt(big, u))
        {
            flagChargeType = 0;
            return;
        }
        if (MissAttack()) flagChargeType = 0;
    }

    private void ChargingStep(float dt)
    {
        var cpu = charCtrl!;
        if (cpu.IsReadyRolling() || cpu.IsReadyShooting()) StandUp();
        switch (flagChargeType)
        {
            case 2:
                chargingTimeShot += dt;
                chargingTimeRoll += dt;
                break;
            case 1:
                chargingTimeShot += dt;
                chargingTimeRoll = 0;
                break;
            default:
                chargingTimeShot = 0;
                chargingTimeRoll = 0;
                break;
        }
    }

    // ---- attempts ----

    private bool IsFree(bool allowCrouch = false)
    {
        var c = charCtrl!;
        return !c.IsShooting() && !c.IsRolling() && !c.IsStatePunching() && !c.IsStateKicking() && (allowCrouch || !c.IsCrouching());
    }

    /// <summary>A normal (or U) shot: true once the draw and the checks passed, also when nothing could be fired
    /// (jumping outside the shot window).</summary>
    internal bool NormalShotAttempt(bool u)
    {
        var c = charCtrl!;
        if (!(Random.value <= aiParams.attackSuccessRate) || !c.CanShotBall() || !IsFree()) return false;
        var useU = u && aiParams.useUAtk;
        if (c.CanJumpingShotAndRoll())
        {
            if (useU) c.JumpingUShot(); else c.JumpingShot();
        }
        else if (!c.IsJumping())
        {
            if (useU) c.UShot(); else c.Shot();
        }
        return true;
    }

    internal bool BigShotAttempt()
    {
        var c = charCtrl!;
        if (!(Random.value <= aiParams.attackSuccessRate)) return false;
        if (!c.CanShotBigBall())
        {
            c.ShowEmptySPMark();
            return false;
        }
        if (!IsFree()) return false;
        if (c.CanJumpingShotAndRoll()) c.JumpingBigShot();
        else if (!c.IsJumping()) c.BigShot();
        return true;
    }

    /// <summary>A charge fighter's shot (crouching allowed); true when a shot was requested.</summary>
    internal bool ChargeShotAttempt(bool big, bool u)
    {
        var c = charCtrl!;
        if (!(Random.value <= aiParams.attackSuccessRate)) return false;
        if (big && !c.CanShotBigBall())
        {
            c.ShowEmptySPMark();
            return false;
        }
        if (!big && !c.CanShotBall()) return false;
        if (!IsFree(allowCrouch: true)) return false;
        var useU = u && aiParams.useUAtk;
        if (c.CanJumpingShotAndRoll())
        {
            if (big) c.JumpingBigShot();
            else if (useU) c.JumpingUShot();
            else c.JumpingShot();
            return true;
        }
        if (c.IsJumping()) return false;
        if (big) c.BigShot();
        else if (useU) c.UShot();
        else c.Shot();
        return true;
    }

    private bool TryRoll()
    {
        var c = charCtrl!;
        if (c.IsRolling() || c.IsShooting()) return false;
        if (c.CanJumpingShotAndRoll())
        {
            c.JumpingRoll();
            return true;
        }
        if (c.IsJumping()) return false;
        c.Roll();
        return true;
    }

    private bool TryJump()
    {
        var c = charCtrl!;
        if (c.IsJumping() || c.IsShooting() || c.IsRolling() || c.IsStatePunching() || c.IsStateKicking()) return false;
        c.Jump();
        return true;
    }

    private bool TryCrouch()
    {
        var c = charCtrl!;
        if (c.IsCrouching()) return false;
        c.Crouch();
        return true;
    }

    private void StandUp()
    {
        var c = charCtrl;
        if (c is not null && Object.Exists(c) && c.IsCrouching()) c.CrouchOff();
    }

    private bool TryKick()
    {
        var c = charCtrl!;
        if (c.IsRolling()) return false;
        c.SetKickTrigger();
        return true;
    }

    /// <summary>The fighter's down ended: sometimes the CPU guards for a moment as it gets up.</summary>
    private void KipUpGuard()
    {
        if (!(Random.value < aiParams.guardRateAtKipUp) || battleCtrl is not { isBattleStarted: true } || charCtrl is null) return;
        TryCrouch();
        ScheduleStandUp(aiParams.guardTimeAtKipUp);
    }
}
