/*
 * Tests the decisions of CPUAI one method at a time: reading balls, jumping, crouching, rolling,
 * entering SP mode, attacking and intercepting. CpuRig sets up two fighters, a TestCPU with bar
 * fills chosen by the test, and a ScriptedRandom that supplies the draws. A test either places
 * balls and lets the AI measure them, or writes Ai.Info itself, then calls one method and checks
 * its result or the fighter's state. The CPU stands at x 3 on the right, so a ball at world x has
 * the distance 3 - x.
 */
using System.Numerics;
using Zimo.Assets;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.TestKit;
using Random = Zimo.Platform.Random;

namespace Zimo.Game.Tests.Battle;

/// <summary>The CPU with bar fills set by the test.</summary>
public sealed class TestCPU : CPUAI
{
    /// <summary>
    /// Fills are fractions from 0 to 1. The defaults are full HP on both sides and no SP, so a test
    /// sets only the bars it is about.
    /// </summary>
    public float Hp = 1, Sp, PlayerHpFill = 1;
    protected internal override float CpuHp() => Hp;
    protected internal override float CpuSp() => Sp;
    protected internal override float PlayerHp() => PlayerHpFill;
}

/// <summary>
/// Holds the scene for one test. The scripted draws are open to the test, which must add them
/// before calling a method that draws.
/// </summary>
internal sealed class CpuRig : IDisposable
{
    public readonly Scenario S = new();
    public readonly CharacterBaseCtrl Cpu, Player;
    public readonly TestCPU Ai;
    public readonly ScriptedRandom Draws = new();

    public CpuRig(AIParams? p = null)
    {
        Cpu = FighterTemplates.Create(0).GetComponent<CharacterBaseCtrl>()!;
        Player = FighterTemplates.Create(1).GetComponent<CharacterBaseCtrl>()!;
        // The positions must agree with isCpuLeft = false below, since the ball distances in the
        // tables are measured from x 3 towards the left.
        Cpu.transform.position = new Vector3(3, 0, 0);
        Player.transform.position = new Vector3(-3, 0, 0);
        Ai = new GameObject("CPU").AddComponent<TestCPU>();
        Ai.charCtrl = Cpu;
        Ai.charCtrlPlayer = Player;
        Ai.aiParams = p ?? CPUAITests.Params();
        Ai.isCpuLeft = false;
        // Two frames let the new components start up. The scripted source is installed only
        // afterwards, so draws made during start-up cannot use up values meant for the test.
        S.Step(2);
        Random.SetSource(Draws);
    }

    /// <summary>A player ball at world x (CPU on the right at x 3), for the CPU's list.</summary>
    public ZimoBall Ball(float x, float y = 1, float speed = 3, int power = 1, bool u = false, bool spent = false)
    {
        var go = new GameObject("Ball");
        go.tag = spent ? ZimoBall.TagSpent : ZimoBall.TagLive;
        go.transform.position = new Vector3(x, y, 0);
        var b = go.AddComponent<ZimoBall>();
        b.speed = speed;
        b.cancelPower = power;
        b.isUShot = u;
        // A disabled ball does not run its own updates, so it stays at the given x while the AI
        // can still read it from the list.
        b.enabled = false;
        Ai.listPlayerFiredZimoBalls.Add(b);
        return b;
    }

    /// <summary>
    /// Stores the reading in Ai.Info as well as returning it, because the judgement methods work
    /// from that field.
    /// </summary>
    public CPUAI.BallInfo Info() => Ai.Info = Ai.GetBallInformation();

    public void Dispose() => S.Dispose();
}

public class CPUAITests
{
    /// <summary>
    /// Baseline settings that the expected values in the tables depend on. Speed rows run from fast
    /// to slow and the first one reached decides: a ball of speed 4 gets the jump window 1 to 2,
    /// one of speed 2 falls through to 0.5 to 1.5. Each call returns a new object, so a test may
    /// change it freely.
    /// </summary>
    internal static AIParams Params() => new()
    {
        intervalForAttack = 1, intervalForDefense = 0.5f, attackSuccessRate = 1,
        judgeAvoidJumpMaxY = 1.5f, judgeAvoidJumpMaxYBig = 1.8f,
        judgeAvoidJumpByBallSpd = [new() { ballSpeed = 4, nearX = 1, farX = 2 }, new() { ballSpeed = 0, nearX = 0.5f, farX = 1.5f }],
        judgeAvoidJumpByBallSpdBig = [new() { ballSpeed = 0, nearX = 0.5f, farX = 3 }],
        judgeAvoidJumpOtherBallDiff = 1,
        rangeCrouch = new() { lw = 0, hi = 2 }, judgeAvoidCrouchMaxY = 1.5f, judgeAvoidCrouchMaxYBig = 2,
        ymaxRoll = 1.5f, rangeRoll = [new() { ballSpeed = 0, nearX = 0.5f, farX = 2 }],
        ymaxInterceptionByAttack = 2,
        rangeHPEnterSPFinalRound = new() { lw = 0, hi = 0.3f }, rangePlayerHPEnterSP = new() { lw = 0, hi = 0.4f },
        rangeCPUHPEnterSP = new() { lw = 0.5f, hi = 1 }, useSP = true, useUAtk = true,
    };

    /// <summary>
    /// A gap of 100 means that no second ball was found. For "1:spent 0 2" the spent ball is
    /// skipped, leaving distances 3 and 1, so the target is at 1 with a gap of 2. In "2.98 1" the
    /// ball only 0.02 away is passed over. In "0:big 2.5 1" the third ball is ignored although two
    /// others precede it, and in "4" the ball is already behind the CPU.
    /// </summary>
    public static TheoryData<string, float, float, float, int, float> BallCases() => new()
    {
        // player balls as x[:flags] (CPU on the right at x 3): expected target x (d), y, speed z, power w, gap
        { "", 0, 0, 0, 0, 0 },
        { "0", 3, 1, 3, 1, 100 },
        { "0 1", 2, 1, 3, 1, 1 },
        { "2.98 1", 2, 1, 3, 1, 100 },
        { "1:spent 0 2", 1, 1, 3, 1, 2 },
        { "1 1", 2, 1, 3, 1, 0 },
        { "0:u", 3, 1, 3, -1, 100 },
        { "0:big 2.5 1", 0.5f, 1, 3, 1, 2.5f },
        { "4", 0, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(BallCases))]
    public void Ball_information_takes_the_nearer_of_the_first_two_approaching_balls(string balls, float x, float y, float z, int w, float gap)
    {
        using var rig = new CpuRig();
        var made = new List<ZimoBall>();
        // Removing empty entries makes the "" case create no ball at all. Without a colon the flag
        // is empty and the ball is live with power 1.
        foreach (var b in balls.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = b.Split(':');
            var flag = parts.Length > 1 ? parts[1] : "";
            made.Add(rig.Ball(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture),
                u: flag == "u", spent: flag == "spent", power: flag == "big" ? 2 : 1));
        }
        var info = rig.Info();
        // Distance and gap come from float subtraction, so they are rounded to four places before
        // the exact comparison.
        Assert.Equal((x, y, z, (float)w, gap), (MathF.Round(info.x, 4), info.y, info.z, info.w, MathF.Round(info.gap, 4)));
        if (x == 0) Assert.Null(info.target);
        // At equal distance the later ball in the list becomes the target; only the reference can
        // show this, as both have the same numbers.
        if (balls == "1 1") Assert.Same(made[1], info.target);
    }

    public static TheoryData<float, float, float, float, bool, bool> JumpCases() => new()
    {
        // x, y, speed, w, crouching → jump judgement
        { 1.2f, 1, 2, 1, false, true },     // slow row: 0.5..1.5
        { 1.6f, 1, 2, 1, false, false },
        { 1.6f, 1, 4, 1, false, true },     // the fast row decides: 1..2
        { 0.8f, 1, 4, 1, false, false },    // the first row the speed reaches decides, even when a later one would fit
        { 1.2f, 1.5f, 2, 1, false, false }, // at the height limit
        { 2.5f, 1.7f, 2, 2, false, true },  // power 2: the big table and limit
        { 1.2f, 1.7f, 2, -1, false, true }, // U balls: the big height limit, the normal table
        { 2.5f, 1.7f, 2, -1, false, false },
        { 1.2f, 1, 2, 4, false, false },    // power above 3.1
        { 1.2f, 1, 2, 1, true, false },     // crouching
    };

    [Theory]
    [MemberData(nameof(JumpCases))]
    public void Jump_judgement_table(float x, float y, float z, float w, bool crouching, bool expected)
    {
        using var rig = new CpuRig();
        if (crouching) rig.Cpu.Crouch();
        // Info is filled by hand, so the ball only serves as a target that is not null. Its own
        // distance of 3 plays no part in the expected results.
        rig.Ai.Info = new CPUAI.BallInfo { x = x, y = y, z = z, w = w, gap = 100, target = rig.Ball(0) };
        Assert.Equal(expected, rig.Ai.JumpJudgement());
    }

    [Theory]
    [InlineData(1, 1.6f, 100, false)] // above the crouch height with no second ball near
    [InlineData(1, 1.6f, 0.5f, true)] // a second ball within 1: the height test is skipped
    [InlineData(1, 1.4f, 100, true)]
    [InlineData(2.5f, 1, 100, false)] // outside the crouch window
    [InlineData(1, 1.9f, 100, true, 2)] // power 2 uses the big limit (2)
    [InlineData(1, 3, 100, true, -1)] // U balls are never refused for height
    public void Crouch_judgement_table(float x, float y, float gap, bool expected, float w = 1)
    {
        using var rig = new CpuRig();
        // With the baseline settings the window is 0 to 2 and the height limit 1.5, or 2 for power
        // 2. At height 1.6 a gap of 100 refuses the crouch, while 0.5 lies within the allowed 1
        // and skips the height test.
        rig.Ai.Info = new CPUAI.BallInfo { x = x, y = y, z = 3, w = w, gap = gap, target = rig.Ball(0) };
        Assert.Equal(expected, rig.Ai.CrouchJudgement());
    }

    [Fact]
    public void Roll_judgement_marks_its_target_and_refuses_while_a_roll_or_jump_target_exists()
    {
        using var rig = new CpuRig();
        var ball = rig.Ball(2);
        rig.Ai.Info = new CPUAI.BallInfo { x = 1, y = 1, z = 3, w = 1, gap = 100, target = ball };
        // A successful judgement has a side effect: it stores the ball in rollTargetBall, and that
        // alone makes the same call fail the second time.
        Assert.True(rig.Ai.RollJudgement());
        Assert.Same(ball, rig.Ai.rollTargetBall);
        Assert.False(rig.Ai.RollJudgement());
        // The mark is cleared so that the next refusals come from their own causes: first a height
        // equal to the limit of 1.5, then a ball whose cancelPower is 0.
        rig.Ai.rollTargetBall = null;
        rig.Ai.Info = rig.Ai.Info with { y = 1.5f };
        Assert.False(rig.Ai.RollJudgement());
        ball.cancelPower = 0;
        rig.Ai.Info = rig.Ai.Info with { y = 1 };
        Assert.False(rig.Ai.RollJudgement());
    }

    public static TheoryData<string, bool> SPCases() => new()
    {
        // situation → enters SP mode
        { "strong ball", true },
        { "strong ball, SP not full", false },
        { "strong ball, colliders off", false },
        { "strong ball, SP not allowed", false },
        { "final round, CPU HP 0.3", true },
        { "final round, CPU HP 0.31", false },
        { "player HP 0.4, CPU HP 0.5", true },
        { "player HP 0.41, CPU HP 0.5", false },
        { "one-round match", true },
    };

    [Theory]
    [MemberData(nameof(SPCases))]
    public void SP_entry_table(string situation, bool expected)
    {
        using var rig = new CpuRig();
        // The match point is static, so it is put back in the finally block; a failed assertion
        // would otherwise change the rules for later tests.
        var keep = DataManager.battleMatchPoint;
        try
        {
            // One point to win makes the round a deciding one, where CPU HP from 0 to 0.3 is
            // enough. With 2 the other rule applies: player HP up to 0.4 and CPU HP from 0.5.
            DataManager.battleMatchPoint = situation.StartsWith("final") ? 1 : situation == "one-round match" ? 1 : 2;
            rig.Cpu.isInBattle = true;
            rig.Cpu.currentSP = situation.Contains("not full") ? 99 : 100;
            // Keeps the bar fill in step with the fighter's own SP, so 100 gives a full bar of 1.
            rig.Ai.Sp = rig.Cpu.currentSP / 100;
            rig.Cpu.isColOn = !situation.Contains("colliders off");
            rig.Ai.aiParams.useSP = !situation.Contains("not allowed");
            // The longer text must be tested first, because "CPU HP 0.31" also contains "CPU HP
            // 0.3"; the same goes for 0.41 and 0.4 below. The fallback 0.45 lies outside both CPU
            // HP ranges, so in the strong ball cases only the ball can be the reason.
            rig.Ai.Hp = situation.Contains("CPU HP 0.31") ? 0.31f : situation.Contains("CPU HP 0.3") ? 0.3f : situation.Contains("CPU HP 0.5") ? 0.5f : 0.45f;
            rig.Ai.PlayerHpFill = situation.Contains("player HP 0.41") ? 0.41f : situation.Contains("player HP 0.4") ? 0.4f : 1;
            if (situation == "one-round match") rig.Ai.Hp = 0.1f;
            rig.Ai.Info = new CPUAI.BallInfo { w = situation.StartsWith("strong") ? 3 : 0 };
            if (situation.StartsWith("strong")) rig.Ai.Hp = 0.45f;
            Assert.Equal(expected, rig.Ai.TryEnterSPMode());
            Assert.Equal(expected, rig.Cpu.IsInSPMode());
        }
        finally
        {
            DataManager.battleMatchPoint = keep;
        }
    }

    /// <summary>
    /// The draw is compared with running sums: up to 0.3 jumps, up to 0.5 rolls, up to 0.6
    /// crouches, and 0.61 does nothing.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "jump")]
    [InlineData(0.5f, "roll")]
    [InlineData(0.6f, "crouch")]
    [InlineData(0.61f, "none")]
    public void A_defence_draw_equal_to_a_summed_rate_takes_that_branch(float draw, string expected)
    {
        var p = Params();
        // jump, roll and crouch rates whose sums (0.3, 0.5, 0.6) a draw can hit exactly
        var (j, jr, jrc) = (ScriptedRandom.Exact(0.3f), ScriptedRandom.Exact(0.5f), ScriptedRandom.Exact(0.6f));
        // Each rate is the difference between two neighbouring sums, about 0.3, 0.2 and 0.1. The
        // single row covers HP 0 to 1, so the default full bar falls into it.
        p.defenseJudgeRangeAndRates = [new() { rangeLwHPRate = 0, rangeHiHpRate = 1, rateJump = j, rateRoll = jr - j, rateCrouch = jrc - jr }];
        p.rollSuccessRate = 1;
        p.crouchSuccessRate = 0;
        p.rangeRoll = [new() { ballSpeed = 0, nearX = 0, farX = 5 }];
        p.rangeCrouch = new() { lw = 0, hi = 5 };
        using var rig = new CpuRig(p);
        rig.Ball(1.8f); // d = 1.2, in every window
        // The first value selects the branch and the ones after it feed any later draws. Branches
        // may use different numbers of draws, so this test does not check for leftovers.
        rig.Draws.Add(draw, 1, 1, 1);
        rig.Ai.Defense();
        var got = rig.Cpu.IsJumping() ? "jump" : rig.Cpu.IsRolling() ? "roll" : rig.Cpu.IsCrouching() ? "crouch" : "none";
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData(0.5f, 0.25f, "normal")] // the row's draw at its rate shoots; the U draw must be below its rate
    [InlineData(0.5f, 0.2499f, "U")]
    [InlineData(0.5001f, 0.9f, "none")]
    public void Attack_draws_compare_as_written(float rowDraw, float uDraw, string expected)
    {
        var p = Params();
        p.useSP = false;
        // One row spans the whole SP range and has no big attacks, so the first draw decides only
        // between a normal attack and none.
        p.attackRateBySp = [new() { rangeLwSPRate = 0, rangeHiSPRate = 1, rateBigAttack = 0, rateNormalAttack = ScriptedRandom.Exact(0.5f) }];
        p.attackUBallRate = ScriptedRandom.Exact(0.25f);
        p.attackMissActionRate = 0;
        using var rig = new CpuRig(p);
        rig.Ai.Sp = 0.5f;
        rig.Draws.Add(rowDraw);
        // The U draw happens only after the row's draw has led to a shot. At 0.5001 nothing is
        // shot, so no values may be queued for it.
        if (expected != "none") rig.Draws.Add(uDraw, 1, 0.5f, 0.5f);
        rig.Draws.Add(0.5f); // the miss attack's draw, above its rate 0
        rig.Ai.Attack();
        var got = rig.Cpu.cntShot == 0 ? "none" : rig.Cpu.isUShot ? "U" : "normal";
        Assert.Equal(expected, got);
        // An empty queue proves that the attack made exactly the expected number of draws, which a
        // correct shot alone would not show.
        Assert.Equal(0, rig.Draws.Left);
    }

    [Fact]
    public void A_crouch_target_that_disappears_stands_the_CPU_up_0_2_s_later()
    {
        using var rig = new CpuRig();
        rig.Ai.isWaitingBattleStart = false;
        // Intervals of 1000 seconds keep new attack and defence decisions out of these few frames,
        // so only the crouch handling can change the fighter.
        rig.Ai.aiParams.intervalForAttack = rig.Ai.aiParams.intervalForDefense = 1000;
        var ball = rig.Ball(1);
        rig.Cpu.Crouch();
        rig.Ai.crouchTargetBall = ball;
        Zimo.Platform.Objects.Object.Destroy(ball.gameObject); // gone at the end of this frame, as at the end of its lifetime
        rig.S.Step();
        Assert.NotNull(rig.Ai.crouchTargetBall);
        rig.S.Step();
        Assert.Null(rig.Ai.crouchTargetBall);
        // The checks leave a margin around the delay: one frame before 0.2 s the CPU still
        // crouches, and two frames later it must be standing.
        rig.S.Step(rig.S.FramesFor(0.2f) - 1);
        Assert.True(rig.Cpu.IsCrouching());
        rig.S.Step(2);
        Assert.False(rig.Cpu.IsCrouching());
    }

    [Fact]
    public void Switching_attacks_back_on_waits_a_full_interval()
    {
        using var rig = new CpuRig();
        // Only the change from off to on resets the counter: 0.9 drops to 0. Switching on when
        // attacks are already on must leave the 0.5 below untouched.
        rig.Ai.countAttackTime = 0.9f;
        rig.Ai.SetCanAttack(false);
        rig.Ai.SetCanAttack(true);
        Assert.Equal(0, rig.Ai.countAttackTime);
        rig.Ai.countAttackTime = 0.5f;
        rig.Ai.SetCanAttack(true);
        Assert.Equal(0.5f, rig.Ai.countAttackTime);
    }

    [Fact]
    public void A_big_ball_marked_for_a_normal_interception_is_not_shot_at_and_blocks_further_tries()
    {
        // The ball lies at distance 2, inside the window of 0 to 5, and a normal rate of 1 accepts
        // the draw of 0.5. Its power of 4 is what keeps the CPU from shooting.
        var p = Params();
        p.rangeInterceptionByAttack = [new() { ballSpeed = 0, nearX = 0, farX = 5 }];
        p.rateInterceptionByAttack = new() { rateBigAttack = 0, rateNormalAttack = 1 };
        using var rig = new CpuRig(p);
        var ball = rig.Ball(1, power: 4);
        rig.Info();
        rig.Draws.Add(0.5f);
        Assert.False(rig.Ai.Interception());
        Assert.Same(ball, rig.Ai.interceptionTargetBall);
        Assert.Equal(0, rig.Cpu.cntShot);
        // The stored target blocks this second try before it draws; only one value was queued, and
        // the count of 0 below confirms that it was used once.
        Assert.False(rig.Ai.Interception());
        Assert.Equal(0, rig.Draws.Left);
    }
}
