/*
 * Tests what shots cost, how SP is gained and drained, and how balls are created, numbered,
 * replaced and cancelled. Each test takes a fighter from a FighterLab, puts it in a round, sets
 * currentSP by hand and steps the lab's scenario. Two clocks act on SP meanwhile: a gain once a
 * second outside SP mode and a steady drain inside it, so exact values depend on when a test sets
 * SP. Where the peer matters, a FakeBattleLink records the messages.
 */
using System.Numerics;
using Zimo.Assets;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform.Tweening;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle;

public sealed class ShotsAndSPTests : IDisposable
{
    private readonly FighterLab _lab = new();

    public void Dispose() => _lab.Dispose();

    /// <summary>
    /// Builds a fighter with a chosen SP gain factor and starts its round. The status is set before
    /// SetStartBattle, so that the round begins with that factor.
    /// </summary>
    private CharacterBaseCtrl InRound(int type = 0, float spInc = 1f, float anchorX = -4f)
    {
        var f = _lab.Fighter(type, anchorX);
        f.SetCharacterStatus(new CharacterStatus(type, 0, Fixture.Base(type, spInc: spInc), null), null);
        f.SetStartBattle();
        return f;
    }

    [Theory]
    [InlineData(1f, false, true, false)]
    [InlineData(0.99f, false, false, false)]
    [InlineData(4f, false, true, true)]
    [InlineData(3.99f, false, true, false)]
    [InlineData(36f, true, true, true)]
    [InlineData(35.9f, true, true, false)]
    public void TheSPGates(float sp, bool spMode, bool normal, bool big)
    {
        var f = InRound();
        f.currentSP = sp;
        f.isSPMode = spMode;
        // The thresholds are the squares of the ball powers: 1 for a normal ball, 4 for a big one
        // of power 2, and 36 for the big one of power 6 in SP mode.
        Assert.Equal((normal, big), (f.CanShotBall(), f.CanShotBigBall()));
        f.StopBattle();
        // Outside a round both gates open whatever the SP.
        Assert.True(f.CanShotBall() && f.CanShotBigBall());
    }

    [Fact]
    public void ABallCostsItsPowerSquared_AnSPModeBigShotIsAnSPBall()
    {
        var f = InRound();
        // The first time gain arrives on the first step. Letting it pass before SP is set to 1
        // means the cost of 1 leaves exactly 0.
        _lab.S.Step(2);
        f.currentSP = 1;
        f.Shot();
        _lab.S.RunUntil(() => f.ballTmp is not null, 120, "the ball appears");
        Assert.Equal(0f, f.currentSP);
        Assert.Equal(1, f.ballTmp!.baseCancelPower);
        // Lets the first shot finish and ballTmp go back to null; otherwise the next wait would
        // end at once on the old ball.
        _lab.S.Advance(1.5f);

        f.currentSP = 100;
        f.SetSPMode(true);
        f.BigShot();
        Assert.True(f.isSPBall);
        _lab.S.RunUntil(() => f.ballTmp is not null, 120, "the SP ball appears");
        Assert.Equal(6, f.ballTmp!.baseCancelPower);
        // 100 less the cost of 36 is 64. The margin of 2 below it allows for the SP mode drain
        // while the ball is being made.
        Assert.True(f.currentSP < 100 - 36 + 0.5f && f.currentSP > 100 - 36 - 2f);
    }

    [Fact]
    public void SPGain_FollowsTheSPIncFactor_AndTheBarGetsTheUnclampedChange()
    {
        var link = new FakeBattleLink().Install();
        var f = InRound(spInc: 2f);
        link.Calls.Clear();
        f.currentSP = 10;
        f.CalcSP(1, true, false);
        // A gain is 1.25 times the factor times the power squared: 1.25 * 2 * 1 = 2.5, then 1.25 *
        // 2 * 4 = 10. Avoiding a ball of power 1 brings half of the first, 1.25.
        Assert.Equal(12.5f, f.currentSP, 4);
        f.CalcSP(2, true, false);
        Assert.Equal(22.5f, f.currentSP, 4);
        f.IncSPByAvoid(1);
        Assert.Equal(23.75f, f.currentSP, 4);
        f.currentSP = 99;
        f.CalcSP(2, true, false);
        Assert.Equal(100f, f.currentSP);
        // From 99 the SP stops at 100, but the message carries the full change of 10 beside the
        // clamped total.
        Assert.Equal("SendBattleSPPack(10, 100)", link.Calls[^1]);
        f.currentSP = 0.5f;
        f.CalcSP(2, false, false);
        Assert.Equal(0f, f.currentSP);
    }

    [Fact]
    public void TimeGain_IsSPIncTimes1point25PerSecond_AndStopsInSPMode()
    {
        var f = InRound(spInc: 2f);
        f.currentSP = 10;
        _lab.S.Step(1);
        // One gain of 2 * 1.25 comes on the first step and two more in the next 2 seconds: 10,
        // 12.5, 17.5.
        Assert.Equal(12.5f, f.currentSP, 4);
        _lab.S.Advance(2f);
        Assert.Equal(17.5f, f.currentSP, 4);
        // Setting the flag directly, not through SetSPMode, stops the gains without starting the
        // drain, so SP must hold still.
        f.isSPMode = true;
        f.IncSPByAvoid(2);
        _lab.S.Advance(2f);
        Assert.Equal(17.5f, f.currentSP, 4);
    }

    [Fact]
    public void TheSPModeDrain_LastsAbout420Frames_AndEndsTheMode()
    {
        var f = InRound();
        f.currentSP = 100;
        f.SetSPMode(true);
        Assert.False(f.IsColiderOn());
        var frames = _lab.S.RunUntil(() => !f.IsInSPMode(), 600, "SP mode ends");
        // The drain is 100 / 7 SP a second, so a full bar lasts 7 seconds, or 420 frames.
        Assert.InRange(frames, 419, 423);
        Assert.True(f.IsColiderOn());
        Assert.False(f.psSPMode!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(BattleLinkKind.RoomService, 4)]
    [InlineData(BattleLinkKind.GameCenter, 1)]
    public void TheDrainIsReported_EveryFrameOnTheGameCentre_EveryFourthOnTheRoomService(BattleLinkKind kind, int every)
    {
        var link = new FakeBattleLink(kind).Install();
        var f = InRound();
        f.currentSP = 100;
        f.SetSPMode(true);
        // The messages of entering the mode are cleared away first, so that 12 frames of pure
        // drain give 12 or 3 reports.
        _lab.S.Step(1);
        link.Calls.Clear();
        _lab.S.Step(12);
        Assert.Equal(12 / every, link.Named("SendBattleSPPack").Count);
    }

    [Fact]
    public void ReEnteringSPMode_KeepsTheAuraSoundThatWasFadingOut()
    {
        var f = InRound();
        f.currentSP = 100;
        f.SetSPMode(true);
        _lab.S.Step(2);
        f.SetSPMode(false);
        // Off and on again within one frame: the fade-out begun by the first call must not stop
        // the sound after the mode has resumed.
        f.SetSPMode(true);
        _lab.S.Advance(0.6f);
        Assert.True(f.audioSourceAura!.isPlaying);
    }

    [Fact]
    public void TightsMan_WaitsForItsShotPointToRise_AndGivesUpWhenTheShotIsOver()
    {
        var f = InRound(type: 4);
        f.currentSP = 50;
        // Puts the shot point too low for a ball, so the shot has to wait.
        f.tfCharBase!.position = new Vector3(-4, -5, 0);
        f.Shot();
        _lab.S.Advance(0.5f);
        Assert.Null(f.ballTmp);
        f.tfCharBase.position = new Vector3(-4, 0, 0);
        _lab.S.RunUntil(() => f.ballTmp is not null, 30, "the ball appears once the hand is high enough");

        _lab.S.Advance(2f);
        f.tfCharBase.position = new Vector3(-4, -5, 0);
        f.Shot();
        _lab.S.Advance(3f);
        // The one ball is that of the first shot; the second ended with the hand still low. The
        // tween count must not grow afterwards, as it would if the wait kept rescheduling itself.
        Assert.Equal(1, f.dicBalls.Count);
        Assert.False(f.IsShooting());
        var tweens = Tweens.Count;
        _lab.S.Step(5);
        Assert.True(Tweens.Count <= tweens);
    }

    [Fact]
    public void GetZimoBalls_ListsLiveBallsNewestFirst()
    {
        var f = InRound();
        foreach (var seq in new[] { 3, 4, 5, 6 })
        {
            var ball = Zimo.Platform.Objects.Object.Instantiate(BallTemplates.Get(0, 0, BallKind.Normal).Create).GetComponent<ZimoBall>()!;
            ball.seqNumber = seq;
            f.dicBalls[seq] = ball;
            if (seq == 4) ball.ExtinguishForCollisionBody();
        }
        // The balls were placed without Shot, so the counter is set by hand to the newest number.
        f.cntShot = 6;
        var list = new List<ZimoBall>();
        f.GetZimoBalls(list, 2);
        Assert.Equal(new[] { 6, 5 }, list.Select(b => b.seqNumber));
        f.GetZimoBalls(list, 5);
        // Ball 4 is spent and skipped without ending the search. The same list is passed again and
        // holds three balls, not five, so each call starts it afresh.
        Assert.Equal(new[] { 6, 5, 3 }, list.Select(b => b.seqNumber));
    }

    [Fact]
    public void AShotCancelledBeforeItsBall_MakesNoBall_ClearsTheAirFlag_AndTellsThePeer()
    {
        var link = new FakeBattleLink().Install();
        var f = InRound();
        f.currentSP = 50;
        f.isJumpingShot = true;
        f.Shot();
        f.CancelGenerateZimoBall();
        Assert.False(f.isJumpingShot);
        // The 10 is the state code that ends a ball on the receiving side, so the peer drops its
        // copy as well.
        Assert.Contains("SendBallStateChange(2, 1, 10, 0, 0, 0)", link.Calls);
        _lab.S.Advance(1.5f);
        Assert.Empty(f.dicBalls);
    }

    [Fact]
    public void ABallUnderAReusedSequenceNumber_ReplacesTheOlderBall()
    {
        var f = InRound();
        f.currentSP = 50;
        f.Shot();
        _lab.S.RunUntil(() => f.ballTmp is not null, 120, "the first ball");
        var first = f.ballTmp!;
        _lab.S.Advance(1.5f);
        // Makes the next shot take number 1 again, which the first ball still holds in dicBalls.
        f.cntShot = 0;
        f.Shot();
        _lab.S.RunUntil(() => f.ballTmp is not null, 120, "the second ball");
        _lab.S.Step();
        Assert.True(first.gameObject.IsDestroyed);
        Assert.Same(f.ballTmp, f.dicBalls[1]);
    }
}

/// <summary>
/// Guards against SP routines piling up when a round or SP mode is entered twice.
/// </summary>
public sealed class SPRoutineTests : IDisposable
{
    private readonly FighterLab _lab = new();

    public void Dispose() => _lab.Dispose();

    [Fact]
    public void EnteringTheRoundOrSPModeTwice_StillGainsAndDrainsAtOneRate()
    {
        var f = _lab.Fighter();
        f.SetStartBattle();
        f.StopBattle();
        f.SetStartBattle();
        f.currentSP = 10;
        _lab.S.Advance(2.05f);
        // At 1.25 a gain, two or three gains give 12.5 or 13.75; a second routine running
        // alongside would reach at least 15.
        Assert.InRange(f.currentSP, 12.4f, 13.8f);
        f.currentSP = 100;
        f.SetSPMode(true);
        f.SetSPMode(true);
        _lab.S.Advance(1f);
        // One second of a single drain takes 100 / 7, about 14.29; two drains would take twice
        // that and miss the range.
        Assert.InRange(f.currentSP, 100 - 14.2857f - 0.5f, 100 - 14.2857f + 0.5f);
    }
}
