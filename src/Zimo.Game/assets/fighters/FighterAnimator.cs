using Zimo.Core;
using Zimo.Platform.Animation;
using Zimo.Platform.Rendering;
using NetAction = Zimo.Core.NetDelayCalcData.NetActionName;

namespace Zimo.Assets;

/// <summary>The fighters' animator graph. One controller per character type: the twelve states with puppet clips whose
/// lengths and speeds are the type's replay records (so a replayed action lands where the local one would), the
/// entering cross-fades and offsets of those records, and the type's back-to-idle cross-fades at the end of each
/// action. Triggers start the actions from "Idle" or "Crouching" (in the air: shot and roll from "Jumping"); "CrouchFlag"
/// holds "Crouching"; "Damage" and "Down" are entered by the fighter's own cross-fades; "Down" goes on to "KipUp"
/// unless "DeadFlag" is set. No state behaviour is attached: the battle adds its own to the states.</summary>
public static class FighterAnimator
{
    public const string JumpTrigger = "JumpTrigger", ShotTrigger = "ShotTrigger", PunchTrigger = "PunchTrigger",
        KickTrigger = "KickTrigger", RollTrigger = "RollTrigger";

    public const string ReadyJumpingFlag = "ReadyJumpingFlag", ReadyShootingFlag = "ReadyShootingFlag",
        ReadyRollingFlag = "ReadyRollingFlag", DeadFlag = "DeadFlag", CrouchFlag = "CrouchFlag";

    public static readonly string[] Triggers = [JumpTrigger, ShotTrigger, PunchTrigger, KickTrigger, RollTrigger];
    public static readonly string[] Flags = [ReadyJumpingFlag, ReadyShootingFlag, ReadyRollingFlag, DeadFlag, CrouchFlag];

    /// <summary>The float parameters that mirror the normalized time of the state of the same name.</summary>
    public static readonly string[] NormalizedTimes =
    [
        "JumpingNormalizedTime", "ShootingNormalizedTime", "ShootingInAirNormalizedTime", "RollingNormalizedTime",
        "RollingInAirNormalizedTime", "DamageNormalizedTime", "DownNormalizedTime", "KipUpNormalizedTime",
    ];

    private const float IdleLength = 1.2f, CrouchLength = 0.9f;

    /// <summary>Seconds of the kip-up (it has no replay record).</summary>
    public const float KipUpLength = 1.1f;

    /// <summary>A new controller for a character type (types outside 0..11 get type 0's timings).</summary>
    public static AnimatorController Create(int type, PuppetProportions? proportions = null)
    {
        if (type is < 0 or >= CharacterValues.TypeCount) type = 0;
        var records = new Dictionary<NetAction, NetDelayCalcData>();
        CharacterValues.SetNetDelayCalcDataByChar(type, records);
        var backToIdle = new Dictionary<int, float>();
        CharacterValues.SetBackToIdleTranstionFixedDurationsByChar(type, backToIdle);

        var c = new AnimatorController("Fighter" + type);
        foreach (var t in Triggers) c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        foreach (var f in Flags) c.AddParameter(f, AnimatorControllerParameterType.Bool);
        foreach (var n in NormalizedTimes) c.AddParameter(n, AnimatorControllerParameterType.Float);

        AnimatorState State(string name, NetAction? action, float length)
        {
            var speed = 1f;
            if (action is { } a)
            {
                length = records[a].distStateLength;
                speed = records[a].distStateSpeed;
            }
            return c.AddState(name, FighterClips.Create(name, length, proportions, FighterTable.For(type).JumpTouchdown), FighterClips.Loops(name), speed);
        }

        var idle = State(FighterClips.Idle, null, IdleLength);
        var jumping = State(FighterClips.Jumping, NetAction.NetActionJump, 0);
        var shooting = State(FighterClips.Shooting, NetAction.NetActionShot, 0);
        var shootingInAir = State(FighterClips.ShootingInAir, NetAction.NetActionShotInAir, 0);
        var rolling = State(FighterClips.Rolling, NetAction.NetActionRoll, 0);
        var rollingInAir = State(FighterClips.RollingInAir, NetAction.NetActionRollInAir, 0);
        var kicking = State(FighterClips.Kicking, NetAction.NetActionKick, 0);
        var punching = State(FighterClips.Punching, NetAction.NetActionPunch, 0);
        var crouching = State(FighterClips.Crouching, null, CrouchLength);
        var damage = State(FighterClips.Damage, NetAction.NetActionDamage, 0);
        var down = State(FighterClips.Down, NetAction.NetActionDown, 0);
        var kipUp = State(FighterClips.KipUp, null, KipUpLength);
        c.defaultState = idle;

        void Enter(AnimatorState from, AnimatorState to, NetAction action, string trigger) =>
            from.AddTransition(to).WithDuration(records[action].transitionDuration, records[action].transitionOffset)
                .AddCondition(AnimatorConditionMode.If, 0, trigger);

        foreach (var from in new[] { idle, crouching })
        {
            Enter(from, jumping, NetAction.NetActionJump, JumpTrigger);
            Enter(from, shooting, NetAction.NetActionShot, ShotTrigger);
            Enter(from, rolling, NetAction.NetActionRoll, RollTrigger);
            Enter(from, punching, NetAction.NetActionPunch, PunchTrigger);
            Enter(from, kicking, NetAction.NetActionKick, KickTrigger);
        }
        Enter(jumping, shootingInAir, NetAction.NetActionShotInAir, ShotTrigger);
        Enter(jumping, rollingInAir, NetAction.NetActionRollInAir, RollTrigger);
        idle.AddTransition(crouching).WithDuration(0.1f).AddCondition(AnimatorConditionMode.If, 0, CrouchFlag);
        crouching.AddTransition(idle).WithDuration(BackToIdle(backToIdle, crouching)).AddCondition(AnimatorConditionMode.IfNot, 0, CrouchFlag);

        foreach (var s in new[] { jumping, shooting, shootingInAir, rolling, rollingInAir, kicking, punching, damage, kipUp })
            s.AddTransition(idle).WithExitTime(1f).WithDuration(BackToIdle(backToIdle, s));
        down.AddTransition(kipUp).WithExitTime(1f).WithDuration(0.1f).AddCondition(AnimatorConditionMode.IfNot, 0, DeadFlag);
        return c;
    }

    private static float BackToIdle(Dictionary<int, float> table, AnimatorState s) => table.TryGetValue(s.nameHash, out var d) ? d : 0.1f;
}
