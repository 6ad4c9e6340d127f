/*
 * Checks a fighter's jump, roll and air shot against the animator's normalized times. The tests of
 * plain queries use the bare FighterLab: they write a time parameter and ask the fighter in the
 * same frame. The tests of falling, landing and cancelled calls run a BattleFixture to the fight,
 * since they need a live round and its sounds. Sound checks note the frame number first and then
 * look at plays from that frame on, so earlier sounds don't count.
 */
using Zimo.Battle;
using Zimo.Platform.Audio;
using Zimo.Platform.Tweening;

namespace Zimo.Game.Tests.Battle;

public sealed class FighterMovementTests
{
    private static StMachineBehav.Hashes H => StMachineBehav.H;

    /// <summary>
    /// Both bounds are strict: 0.3 and 0.7 close the window, while 0.30001 and 0.69999 are inside
    /// it. No frame runs between SetFloat and the query, so the value written is the value judged.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.30001f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0.69999f, true)]
    [InlineData(0.7f, false)]
    public void TheAirWindow_ExcludesBothBounds(float jumpTime, bool open)
    {
        using var lab = new FighterLab();
        var f = lab.Fighter();
        f.animeCtrl.SetFloat(H.JumpingNormalizedTime, jumpTime);
        Assert.Equal(open, f.CanJumpingShotAndRoll());
    }

    [Fact]
    public void ARequestedJumpCountsAsAJump_UntilItsTimeReaches0point7()
    {
        using var lab = new FighterLab();
        var f = lab.Fighter();
        Assert.False(f.IsJumping());
        f.Jump();
        // No frame has run since Jump(), so the request itself must count as a jump before the
        // animator has moved.
        Assert.True(f.IsJumping());
        Assert.Equal(f.tfCharPosBase.localPosition.Y - 0.1f, f.posYCharGround, 5);
        lab.S.RunUntil(() => f.animeCtrl.GetFloat(H.JumpingNormalizedTime) >= 0.7f, 200, "the jump passes 0.7");
        Assert.False(f.IsJumping());
    }

    /// <summary>
    /// Each row leaves one roll time at 0, which doesn't count as rolling. The ground roll is over
    /// at 0.7, the air roll already at 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 0f, true)]
    [InlineData(0.7f, 0f, false)]
    [InlineData(0f, 0.59f, true)]
    [InlineData(0f, 0.6f, false)]
    public void RollQueries_FollowBothRollTimes(float ground, float air, bool rolling)
    {
        using var lab = new FighterLab();
        var f = lab.Fighter();
        f.animeCtrl.SetFloat(H.RollingNormalizedTime, ground);
        f.animeCtrl.SetFloat(H.RollingInAirNormalizedTime, air);
        Assert.Equal(rolling, f.IsRolling());
    }

    [Fact]
    public void AnAirShot_HoldsTheBody_ThenFalls_AndLandsOnce()
    {
        using var b = new BattleFixture();
        b.RunToFight();
        var f = b.Player;
        f.offsetYJumpingShooting = 0;
        f.posYCharGround = 0.9f;
        f.animeCtrl.Play("ShootingInAir", 0, 0.3f);
        // Speed 0 freezes the clip at 0.3, so the hold lasts until the test moves the clip to 0.61
        // by hand.
        f.animeCtrl.speed = 0;
        b.S.Step();
        var routine = f.StartCoroutine(f.SetPositionYForJumpingShooting(1.2f));
        // With the offset at 0, the height 1.2 less the ground 0.9 gives 0.3, in place before any
        // further frame.
        Assert.Equal(0.3f, f.tfCharactorBase.localPosition.Y, 4);
        b.S.Step(10);
        Assert.Equal(0.3f, f.tfCharactorBase.localPosition.Y, 4);
        f.animeCtrl.Play("ShootingInAir", 0, 0.61f);
        b.S.Step(2);
        var y = f.tfCharactorBase.localPosition.Y;
        b.S.Step();
        // The fall covers 3 units a second, so one frame of 1/60 s lowers the body by 0.05.
        Assert.Equal(-3f / 60f, f.tfCharactorBase.localPosition.Y - y, 3);
        var since = b.S.Frame;
        b.S.RunUntil(() => !routine.IsRunning, 60, "the body lands");
        Assert.Equal(0f, f.tfCharactorBase.localPosition.Y);
        Assert.Single(AudioSystem.Events.Plays(f.audioClipLandJump!.name), e => e.Frame >= since);
    }

    [Fact]
    public void AJumpFollowedByAnAirShot_PlaysOneLandingSound()
    {
        using var b = new BattleFixture();
        b.RunToFight();
        var f = b.Player;
        var since = b.S.Frame;
        f.Jump();
        b.S.RunUntil(f.CanJumpingShotAndRoll, 120, "the air window opens");
        f.JumpingShot();
        b.S.Advance(3f);
        Assert.Single(AudioSystem.Events.Plays(f.audioClipLandJump!.name), e => e.Frame >= since);
    }

    [Fact]
    public void ADeadFighterOutOfTheRound_PlaysNoLandingSound()
    {
        using var b = new BattleFixture();
        b.RunToFight();
        var f = b.Player;
        f.Jump();
        b.S.RunUntil(() => f.animeCtrl.GetFloat(H.JumpingNormalizedTime) > 0.1f, 120, "the jump takes off");
        var since = b.S.Frame;
        f.SetDeadFlag(true);
        // The fighter is stopped in mid-air, with its landing still to come; the two seconds that
        // follow would cover it.
        f.StopBattle();
        b.S.Advance(2f);
        Assert.DoesNotContain(AudioSystem.Events.Plays(f.audioClipLandJump!.name), e => e.Frame >= since);
    }

    [Fact]
    public void ANewJump_CancelsThePendingLandingOfTheOneBefore_AndDestroyingTheFighterCancelsItsCalls()
    {
        using var b = new BattleFixture();
        b.RunToFight();
        var f = b.Player;
        f.PlaySEStartJump();
        var first = f.idDelayJumpSE;
        f.PlaySEStartJump();
        Assert.False(Tweens.IsActive(first));
        Assert.True(Tweens.IsActive(f.idDelayJumpSE));
        f.MoveDownAnimeState();
        // The ids are copied before the destroy, so the check afterwards doesn't read them from a
        // destroyed fighter.
        var ids = new[] { f.idDelayJumpSE, f.idDelaySE1 };
        Zimo.Platform.Objects.Object.Destroy(f.gameObject);
        b.S.Step();
        Assert.All(ids, id => Assert.False(Tweens.IsActive(id)));
    }
}
