/*
 * Checks how an opponent's copy replays actions received over the network: the blend timing worked
 * out from a packet's age, then the NetAction calls and ChangeBallState on a live fight. The fight
 * tests build a BattleFixture, run it to the fight and drive f.Opponent directly, with no link
 * involved. Flags and counters are read straight after the call, while heights and balls are read
 * only after a step.
 */
using Zimo.Battle;
using Zimo.Core;
using NetAction = Zimo.Core.NetDelayCalcData.NetActionName;

namespace Zimo.Game.Tests.Battle;

public sealed class ReplayTests
{
    [Theory]
    [InlineData(0.04f, 0.06f, 0.24f)]
    [InlineData(0.3f, 0f, 0.5f)]
    [InlineData(0f, 0.1f, 0.2f)]
    public void The_cross_fade_is_shortened_and_the_state_entered_later_by_the_packet_age(float age, float duration, float offset)
    {
        // The record holds a 0.1 s fade and a 0.2 s offset. An age of 0.04 gives 0.06 and 0.24; an
        // age of 0.3 exceeds the fade, which stops at 0 while the offset still grows to 0.5.
        var (d, o) = CharacterBaseCtrl.CalcNetActionDurationAndOffset(new NetDelayCalcData(0.1f, 0.2f, 1.5f, 1.5f), age);
        Assert.Equal(duration, d, 5);
        Assert.Equal(offset, o, 5);
    }

    [Fact]
    public void Replays_drive_the_copy_and_a_missing_delay_record_does_nothing()
    {
        using var f = new BattleFixture();
        f.RunToFight();
        var c = f.Opponent!;
        c.NetActionCrouch(0, 1, 0);
        Assert.True(c.IsCrouching());
        c.NetActionCrouch(0, 0, 0);
        Assert.False(c.IsCrouching());

        c.NetActionBigShot(0.05f, 0, 7);
        Assert.Equal(7, c.cntShot);
        Assert.True(c.isBigBall);
        Assert.False(c.isCancelShot);
        c.NetActionDamage(0.02f, 0, 0);
        Assert.True(c.isCancelShot);

        // Without its delay record the shot is dropped whole, so the counter stays at 7 instead of
        // taking 9.
        c.dicNetDelayCalcData.Remove(NetAction.NetActionShot);
        c.NetActionUShot(0, 0, 9);
        Assert.Equal(7, c.cntShot);
        Assert.False(c.isUShot);
    }

    [Fact]
    public void Replayed_air_heights_are_clamped_to_the_jump()
    {
        using var f = new BattleFixture();
        f.RunToFight();
        var c = f.Opponent!;
        c.NetActionShotInAir(0, 1e6f, 1);
        f.S.Step(1);
        Assert.InRange(c.tfCharactorBase.localPosition.Y, 0f, CharacterBaseCtrl.MaxReplayHeight + 0.5f);
    }

    [Fact]
    public void A_state_change_for_an_unknown_ball_or_an_unknown_code_changes_nothing()
    {
        using var f = new BattleFixture();
        f.RunToFight();
        var c = f.Opponent!;
        c.ChangeBallState(42, 0);
        c.Shot();
        f.S.RunUntil(() => c.dicBalls.ContainsKey(c.cntShot), 120, "ball created");
        var ball = c.dicBalls[c.cntShot];
        // Code 11 must leave the live ball alone, whereas code 10 below ends it, either destroyed
        // or still present with the spent tag.
        c.ChangeBallState(c.cntShot, 11);
        f.S.Step(1);
        Assert.True(Zimo.Platform.Objects.Object.Exists(ball));
        Assert.False(ball.gameObject.CompareTag(ZimoBall.TagSpent));
        c.ChangeBallState(c.cntShot, 10);
        f.S.Step(2);
        Assert.True(!Zimo.Platform.Objects.Object.Exists(ball) || ball.gameObject.CompareTag(ZimoBall.TagSpent));
    }
}
