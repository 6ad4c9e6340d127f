namespace Zimo.Battle;

/// <summary>The button scheme: the recogniser's names of this frame turned into the fighter's requests, in a fixed
/// order (SP mode, shots, roll, jump, crouch, punch, kick).</summary>
public partial class InputManager
{
    private static bool Done(string name) => CommandSequences.SequenceIsCompleted(name);

    /// <summary>Not shooting, rolling, punching, kicking or crouching.</summary>
    private static bool IsFree(CharacterBaseCtrl f) =>
        !f.IsShooting() && !f.IsRolling() && !f.IsStatePunching() && !f.IsStateKicking() && !f.IsCrouching();

    private void UpdateButtons(CharacterBaseCtrl f)
    {
        if (Done("SPMode") && f.IsColiderOn() && f.CanInvokeSPMode())
        {
            f.SetSPMode(true);
            Send(ActionName.ActionSPModeInvoked, Now(), 0, 0);
        }

        if (!isChargeType)
        {
            if (Done("Shot2") || Done("BigShot2") || Done("UShot2")) FastShot(f);
            if (Done("BigShot")) FireShot(f, big: true, u: false, requireFree: true);
            else if (Done("UShot")) FireShot(f, big: false, u: true, requireFree: true);
            else if (Done("Shot")) FireShot(f, big: false, u: false, requireFree: true);
        }
        else
        {
            ChargeShotStep(f);
            if (Done("RollCharge"))
            {
                if (!isRollCharging) StartRollCharge();
            }
            else if (Done("StopRollCharge") && isRollCharging) StopRollCharge();
        }

        if (Done("Rolling") && (!isChargeType || CheckRollCharged())
            && !f.IsRolling() && !f.IsShooting() && !f.IsStatePunching() && !f.IsStateKicking() && !f.IsCrouching())
        {
            RollMove(f, gesture: false);
        }

        if (Done("Jump") && !f.IsJumping() && !f.IsShooting() && !f.IsRolling() && !f.IsStatePunching() && !f.IsStateKicking())
        {
            f.Jump();
            Send(ActionName.ActionJump, Now() + Back(), 0, 0);
        }

        var crouch = Done("Crouch");
        if (crouch && !f.IsCrouching())
        {
            f.Crouch();
            Send(ActionName.ActionCrouch, Now(), 1, 0);
        }
        else if (!crouch && f.IsCrouching())
        {
            f.CrouchOff();
            Send(ActionName.ActionCrouch, Now(), 0, 0);
        }

        if (Done("Punch") && IsFree(f)) f.SetPunchTrigger();
        if (Done("Kick") && IsFree(f)) f.SetKickTrigger();
    }

    /// <summary>Sends only in online play.</summary>
    private void Send(ActionName action, double time, float value, int number)
    {
        if (isNetMultiPlay) SendBattleActionData(action, time, value, number);
    }

    private void FastShot(CharacterBaseCtrl f) => FastMove(f, gesture: false);

    /// <summary>A shot of the kind asked: a big shot needs the SP for it (else the empty-SP mark), the others the SP
    /// for a ball; in the jump's shot window the air form, standing the ground form, else nothing.</summary>
    private bool FireShot(CharacterBaseCtrl f, bool big, bool u, bool requireFree)
    {
        if (big && !f.CanShotBigBall())
        {
            f.ShowEmptySPMark();
            return false;
        }
        if (!big && !f.CanShotBall()) return false;
        if (requireFree && !IsFree(f)) return false;
        return ShotMove(f, big, u, gesture: false);
    }

    // The moves both schemes make; only the time stamp they send differs (see Stamp).

    /// <summary>The time stamp an action is sent with: the button scheme's <see cref="Now"/>, the gesture scheme's
    /// opponent time stamp.</summary>
    private double Stamp(bool gesture) => gesture ? GetTimeStampOpponent() : Now();

    /// <summary>In the jump's shot window the air form of the shot, standing the ground form, and it is sent; false
    /// (nothing done) while jumping outside the window.</summary>
    private bool ShotMove(CharacterBaseCtrl f, bool big, bool u, bool gesture)
    {
        if (f.CanJumpingShotAndRoll())
        {
            if (big) f.JumpingBigShot();
            else if (u) f.JumpingUShot();
            else f.JumpingShot();
            var action = big ? (f.IsInSPMode() ? ActionName.ActionJumpSPBigShot : ActionName.ActionJumpBigShot)
                : u ? ActionName.ActionJumpUShot : ActionName.ActionJumpShot;
            Send(action, Stamp(gesture), Height(), f.cntShot);
            return true;
        }
        if (f.IsJumping()) return false;
        if (big) f.BigShot();
        else if (u) f.UShot();
        else f.Shot();
        var ground = big ? (f.IsInSPMode() ? ActionName.ActionSPBigShot : ActionName.ActionBigShot)
            : u ? ActionName.ActionUShot : ActionName.ActionShot;
        Send(ground, Stamp(gesture) + Back(), 0, f.cntShot);
        return true;
    }

    /// <summary>In the jump's roll window the jumping roll, standing the roll, and it is sent; nothing while jumping
    /// outside the window.</summary>
    private void RollMove(CharacterBaseCtrl f, bool gesture)
    {
        if (f.CanJumpingShotAndRoll())
        {
            f.JumpingRoll();
            Send(ActionName.ActionJumpRoll, Stamp(gesture), Height(), 0);
        }
        else if (!f.IsJumping())
        {
            f.Roll();
            Send(ActionName.ActionRoll, Stamp(gesture) + Back(), 0, 0);
        }
    }

    /// <summary>The fast flag for the shot in flight, sent with the idle-return time unless the shot is in the air.</summary>
    private void FastMove(CharacterBaseCtrl f, bool gesture)
    {
        f.SetFastShot();
        Send(ActionName.ActionFlagSpeedFast, f.IsShootingInAir() ? Stamp(gesture) : Stamp(gesture) + Back(), 0, 0);
    }

    /// <summary>Charge fighters: start or stop the charge, the fast flag, then arm a big or U shot or fire.</summary>
    private void ChargeShotStep(CharacterBaseCtrl f)
    {
        if (Done("ShotCharge"))
        {
            if (!isShotCharging) StartShotCharge();
        }
        else if (Done("StopShotCharge") && isShotCharging) StopShotCharge();

        var charged = CheckShotCharged();
        if ((flagChargingBigShot || flagChargingUShot || charged) && Done("Shot2")) FastShot(f);

        if (charged && Done("BigShot")) ArmBig();
        else if (charged && Done("UShot")) ArmU();
        else if ((flagChargingBigShot || flagChargingUShot || charged) && Done("Shot"))
        {
            var big = flagChargingBigShot;
            var u = !big && flagChargingUShot;
            var standing = !f.CanJumpingShotAndRoll() && !f.IsJumping();
            if (!FireShot(f, big, u, requireFree: true) || !standing) return;
            if (big) ScheduleDisarm(ref idDelayDisarmBigShot, ArmedShotTimeAfterShot, _disarmBig ??= () => flagChargingBigShot = false);
            else if (u) ScheduleDisarm(ref idDelayDisarmUShot, ArmedShotTimeAfterShot, _disarmU ??= () => flagChargingUShot = false);
        }
    }
}
