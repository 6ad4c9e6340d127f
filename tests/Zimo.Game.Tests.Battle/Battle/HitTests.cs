/*
 * Checks what a ball's hit does to a fighter: damage and SP, guarding, knock-down, knock-out, and
 * the reaction to a hit during a shot, a jump or a fall. Target() builds a fighter that is in the
 * round, and each test brings it into a state and calls OnHitBall directly, so no ball has to fly.
 * HP, SP and the flags are mostly read straight after the call, while animator states need frames,
 * which ToState runs. The game mode is static and is put back after each test.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle;

public sealed class HitTests : IDisposable
{
    private readonly FighterLab _lab = new();

    public void Dispose()
    {
        // The mode is static and would carry over into later tests, where a knock-out would then
        // refill HP instead of ending the round.
        DataManager.currentGameMode = DataManager.GameMode.SPlay;
        _lab.Dispose();
    }

    private static StMachineBehav.Hashes H => StMachineBehav.H;

    /// <summary>A fighter in the round, hit by an opponent of small attack 100 and large attack 200; own defence 0.5.</summary>
    private CharacterBaseCtrl Target()
    {
        var f = _lab.Fighter();
        var opponent = new CharacterStatus(1, 0, Fixture.Base(1, atk: 100), null) { LAtk = 200 };
        f.SetOpponentCharacterStatus(opponent);
        f.SetStartBattle();
        // This has to follow SetStartBattle, because a fighter outside the round ignores the
        // request to switch its colliders on.
        f.OnOffColliders(true);
        f.currentSP = 20;
        _lab.S.Step();
        return f;
    }

    /// <summary>
    /// Fails with the given text if the state isn't reached within 120 frames.
    /// </summary>
    private void ToState(CharacterBaseCtrl f, int hash, string what) =>
        _lab.S.RunUntil(() => FighterLab.State(f) == hash, 120, what);

    /// <summary>
    /// Damage is power times attack, halved by the defence of 0.5 when guarded; base power 1 takes
    /// the small attack and 2 the large. So 1 × 100 × 0.5 = 50 and 2 × 200 × 0.5 = 200, but power 3
    /// breaks the guard: 3 × 200 = 600, and the fighter goes down.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 50f, false)]
    [InlineData(2, 2, 200f, false)]
    [InlineData(3, 2, 600f, true)]
    public void ACrouchingFighter_GuardsBallsOfPowerTwoOrLess(int power, int basePower, float damage, bool down)
    {
        var f = Target();
        f.Crouch();
        ToState(f, H.Crouching, "crouching");
        var hp = f.currentHP;
        f.OnHitBall(power, basePower, null);
        Assert.Equal(damage, hp - f.currentHP, 3);
        _lab.S.Step(3);
        Assert.Equal(down, f.IsDown());
    }

    /// <summary>
    /// A base power of 0 does no damage, yet the hit still counts: the fighter reacts and gains SP.
    /// The gain grows with the square of the power, 1.25 for power 1 and 5 for power 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 100f, false)]
    [InlineData(2, 2, 400f, true)]
    [InlineData(1, 0, 0f, false)]
    public void AnUnguardedHit_DamagesByPowerTimesAttack_AndKnocksDownFromPowerTwo(int power, int basePower, float damage, bool down)
    {
        var f = Target();
        var hp = f.currentHP;
        var sp = f.currentSP;
        f.OnHitBall(power, basePower, null);
        Assert.Equal(damage, hp - f.currentHP, 3);
        Assert.Equal(sp + 1.25f * power * power, f.currentSP, 3);
        Assert.Equal(down, f.IsDown());
        Assert.Equal(!down, f.isDamagedNow);
    }

    [Fact]
    public void ASecondWeakHitInsideTheDamageAnimation_KnocksDown_ButNotAfterTheWindow()
    {
        var f = Target();
        f.OnHitBall(1, 1, null);
        ToState(f, H.Damage, "damage");
        f.OnHitBall(1, 1, null);
        Assert.True(f.IsDown());

        var g = _lab.Fighter(anchorX: -2);
        g.SetOpponentCharacterStatus(f.charStatusOpponent!);
        g.SetStartBattle();
        g.OnHitBall(1, 1, null);
        ToState(g, H.Damage, "damage");
        // Both conditions are needed for the window to be over: the state is back at idle and the
        // damage time has returned to 0. Only then does the next weak hit count as a first one.
        _lab.S.RunUntil(() => FighterLab.State(g) == H.Idle && g.animeCtrl.GetFloat(H.DamageNormalizedTime) == 0, 200, "the damage is over");
        Assert.Equal(0, g.cPwTmp);
        g.OnHitBall(1, 1, null);
        Assert.False(g.IsDown());
        Assert.True(g.isDamagedNow);
    }

    [Fact]
    public void TheDoubleHitCount_IsClearedAtEveryDownAndEveryRound()
    {
        var f = Target();
        // The count is set by hand, as if one weak hit had landed. Left over, it would let a
        // single weak hit knock the fighter down.
        f.cPwTmp = 1;
        f.MoveDownAnimeState();
        Assert.Equal(0, f.cPwTmp);
        f.cPwTmp = 1;
        f.InitBeforeBattleStart();
        Assert.Equal(0, f.cPwTmp);
    }

    [Fact]
    public void AHitFrom10HPTo_Minus5_LeavesZero_Sends15_AndKnocksOut()
    {
        var link = new FakeBattleLink().Install();
        var f = Target();
        f.currentHP = 10;
        f.charStatusOpponent!.SAtk = 15;
        // Drops the calls made during the setup, so the two looked for below come from this hit.
        link.Calls.Clear();
        f.OnHitBall(1, 1, null);
        Assert.Equal(0f, f.currentHP);
        // The pack carries the full 15 points of damage, not the 10 HP that were left, while the
        // fighter's own HP stops at 0.
        Assert.Contains("SendBattleHPPack(15, 0)", link.Calls);
        Assert.Contains("SetHP0()", link.Calls);
        Assert.False(f.isInBattle);
        Assert.True(f.animeCtrl.GetBool(H.DeadFlag));
        Assert.False(f.IsColiderOn());
        Assert.True(f.IsDown());
        var hp = f.currentHP;
        // The fighter has left the round, so even a stronger hit changes nothing more.
        f.OnHitBall(2, 2, null);
        Assert.Equal(hp, f.currentHP);
    }

    [Theory]
    [InlineData(DataManager.GameMode.Tryout)]
    [InlineData(DataManager.GameMode.Tuto)]
    public void InTheTryoutAndTutorial_AKnockOutRefillsHP_AndStillGoesDown(DataManager.GameMode mode)
    {
        // The mode must be set before the hit, since it decides whether 0 HP ends the round or
        // refills the bar.
        DataManager.currentGameMode = mode;
        var f = Target();
        f.currentHP = 10;
        f.OnHitBall(1, 1, null);
        Assert.Equal(f.charStatus!.Hp, f.currentHP);
        Assert.True(f.isInBattle);
        Assert.True(f.IsDown());
        Assert.False(f.animeCtrl.GetBool(H.DeadFlag));
    }

    [Fact]
    public void AHitInTheFirstHalfOfADown_ChangesHPAndSP_ButStartsNoAnimation()
    {
        var f = Target();
        f.MoveDownAnimeState();
        ToState(f, H.Down, "down");
        var (hp, sp) = (f.currentHP, f.currentSP);
        f.OnHitBall(1, 1, null);
        Assert.True(f.currentHP < hp && f.currentSP > sp);
        Assert.False(f.isDamagedNow);
        _lab.S.RunUntil(() => f.animeCtrl.GetFloat(H.DownNormalizedTime) > 0.5f, 300, "the down passes half");
        _lab.S.Step();
        // Past the middle of the fall the colliders are off, so hits are taken only in its first
        // half.
        Assert.False(f.IsColiderOn());
    }

    [Fact]
    public void AHitBeforeTheShotsBallExists_CancelsIt()
    {
        var f = Target();
        f.Shot();
        // Two frames in, the shot is under way but has no ball yet. The hit cancels it, and 1.5
        // seconds later there is still no ball.
        _lab.S.Step(2);
        f.OnHitBall(1, 1, null);
        Assert.True(f.isCancelShot);
        _lab.S.Advance(1.5f);
        Assert.Empty(f.dicBalls);
    }

    [Fact]
    public void AHitWhileTheBallIsInTheHand_ReactsOnceItLeaves()
    {
        var f = Target();
        f.Shot();
        _lab.S.RunUntil(() => f.ballTmp is not null, 120, "the ball appears");
        f.OnHitBall(1, 1, null);
        Assert.False(f.isDamagedNow);
        _lab.S.RunUntil(() => f.ballTmp!.transform.parent is null, 60, "the ball leaves the hand");
        _lab.S.Step();
        // Either sign will do, because the flag may already have given way to the damage state by
        // this frame.
        Assert.True(f.isDamagedNow || FighterLab.State(f) == H.Damage);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.1f, false)]
    public void AJumpingFighter_GoesDownInsideTheDownRange(float jumpTime, bool down)
    {
        var f = Target();
        // A single weak hit normally leaves a fighter standing. At jump time 0.25, inside 0.2 to
        // 0.6, it knocks down; at 0.1 it doesn't.
        f.jumpToDownNormalizedTimeRange = new System.Numerics.Vector2(0.2f, 0.6f);
        f.animeCtrl.SetFloat(H.JumpingNormalizedTime, jumpTime);
        f.OnHitBall(1, 1, null);
        Assert.Equal(down, f.IsDown());
        Assert.Equal(!down, f.isDamagedNow);
    }
}
