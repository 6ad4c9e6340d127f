/*
 * Tests the ball itself: how two balls cancel by power, what it hits, the path it flies, how long
 * it lives and when it leaves the hand. The Ball helper makes a ball from a template, runs its
 * first frames and then fixes its power; tests either call its methods directly or move it into
 * contact and step the physics. Balls are made well away from their targets, because the helper's
 * own frames would otherwise already produce the hit. The second class uses a full battle to check
 * the SP earned by a dodge.
 */
using System.Numerics;
using Zimo.Assets;
using Zimo.Battle;
using Zimo.Platform.Animation;
using Zimo.Platform.Objects;
using Zimo.Platform.Physics;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle;

public sealed class ZimoBallTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own lab, and
    /// Dispose ends it.
    /// </summary>
    private readonly FighterLab _lab = new();

    public void Dispose() => _lab.Dispose();

    /// <summary>A released ball of a player at a place, with a power (started and out of the hand).</summary>
    private ZimoBall Ball(int pNumber, int power, Vector3 at, int seq = 1, BallKind kind = BallKind.Normal, float speed = 0f)
    {
        var go = Zimo.Platform.Objects.Object.Instantiate(BallTemplates.Get(0, 0, kind).Create);
        go.transform.position = at;
        var b = go.GetComponent<ZimoBall>()!;
        b.Init(false, speed, speed, pNumber == 2, false, 0f, 0f);
        b.pNumber = pNumber;
        b.seqNumber = seq;
        _lab.S.Step(2);
        // Set after the two frames, so the power a test asks for is the last value written,
        // whatever the ball's start does with it.
        b.cancelPower = power;
        return b;
    }

    /// <summary>
    /// Each ball loses the other's power, and a ball left at 0 or below is spent. So 6 against 2
    /// leaves 4 and -4 and spends only the second, while 2 against 2 spends both.
    /// </summary>
    public static TheoryData<int, int, int, int, bool, bool> Encounters => new()
    {
        // player-1 power, player-2 power, player-1 power after, player-2 power after, player-1 spent, player-2 spent
        { 2, 2, 0, 0, true, true },
        { 1, 4, -3, 3, true, false },
        { 4, 1, 3, -3, false, true },
        { 6, 2, 4, -4, false, true },
    };

    [Theory]
    [MemberData(nameof(Encounters))]
    public void BallsOfOppositePlayers_CancelByPower(int p1, int p2, int after1, int after2, bool spent1, bool spent2)
    {
        var link = new FakeBattleLink().Install();
        var a = Ball(1, p1, new Vector3(0, 1, 10), seq: 4);
        var b = Ball(2, p2, new Vector3(0, 1, 20), seq: 7);
        // Drops the messages caused by making the balls, so that the one from the encounter stands
        // alone.
        link.Calls.Clear();
        a.HitBallEachOther(b);
        Assert.Equal((after1, after2), (a.cancelPower, b.cancelPower));
        Assert.Equal((spent1, spent2), (a.isDestroied, b.isDestroied));
        // The message carries 0 for a spent ball rather than its negative remainder. For 1 against
        // 4 the powers end at -3 and 3, but the codes sent are 0 and 3.
        var codeA = spent1 ? 0 : after1;
        var codeB = spent2 ? 0 : after2;
        Assert.Equal([$"SendBallStateChange(1, 7, {codeB}, 2, 4, {codeA})"], link.Calls);
        Assert.Equal(spent1 ? ZimoBall.TagSpent : ZimoBall.TagLive, a.tag);
    }

    [Fact]
    public void ASpentBall_IsNotHitAgain_AndTwoBallsOfOnePlayerPassThrough()
    {
        var a = Ball(1, 1, new Vector3(0, 1, 0));
        var b = Ball(2, 1, new Vector3(5, 1, 0));
        a.HitBallEachOther(b);
        var c = Ball(1, 3, new Vector3(5, 1, 0));
        // Ball b was spent by a in the equal meeting above, so it must take nothing from c's 3.
        c.HitBallEachOther(b);
        Assert.Equal(3, c.cancelPower);
        // Placed exactly on c but owned by the same player, so the contact found by the physics
        // must leave both powers alone.
        var mate = Ball(1, 1, c.transform.position);
        _lab.S.Step(2);
        Assert.Equal(3, c.cancelPower);
        Assert.Equal(1, mate.cancelPower);
    }

    [Fact]
    public void InOnePhysicsStep_AnExtinguishedBallRaisesNoOtherBallsPower()
    {
        // Player 1's weak ball touches two player-2 balls at once: it is spent by the first and takes no more.
        var b1 = Ball(2, 1, new Vector3(0.1f, 1, 0), seq: 1);
        var b2 = Ball(2, 1, new Vector3(-0.1f, 1, 0), seq: 2);
        var a = Ball(1, 1, new Vector3(20, 1, 0));
        // Moved in only now, so that both contacts fall into the single step that follows.
        a.transform.position = new Vector3(0, 1, 0);
        _lab.S.Step();
        Assert.True(a.isDestroied);
        // Which of the two is met first is left open: one must be spent and the other must keep
        // its power of 1.
        Assert.Single(new[] { b1, b2 }, b => b.isDestroied);
        Assert.Single(new[] { b1, b2 }, b => b.cancelPower == 1);
    }

    [Fact]
    public void ABallTouchingTwoBodies_HitsOne()
    {
        var f = _lab.Fighter(anchorX: 0, playerNumber: 1);
        var g = _lab.Fighter(anchorX: 0.3f, playerNumber: 1);
        foreach (var x in new[] { f, g })
        {
            x.SetStartBattle();
            x.OnOffColliders(true);
        }
        var hp = (f.currentHP, g.currentHP);
        // Made far off and then set midway between the fighters at 0 and 0.3, so one physics step
        // finds both bodies.
        var ball = Ball(2, 1, new Vector3(30, 1.2f, 0));
        ball.transform.position = new Vector3(0.15f, 1.2f, 0);
        _lab.S.Step();
        Assert.True(ball.isDestroied);
        // Counts the fighters that lost HP, so neither a double hit nor a miss passes.
        Assert.Equal(1, (f.currentHP < hp.Item1 ? 1 : 0) + (g.currentHP < hp.Item2 ? 1 : 0));
    }

    [Fact]
    public void Flight_FollowsTheCurves_AlongTheShootersDirection()
    {
        var b = Ball(1, 1, new Vector3(20, 1, 0));
        // With end tangents of 1 both curves are straight lines, so their value equals the flown
        // share of the 9-long flight. That gives x as 3 per second and y as 3/9, or 1/3, per
        // second.
        b.curveX = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
        b.curveY = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
        b.speed = 3;
        b.SetShotStartPosition(0, new Vector3(-4, 1, -0.3f), 3);
        _lab.S.Advance(1f);
        Assert.Equal(-4 + 3f * b.totalTime, b.transform.position.X, 3);
        Assert.Equal(1 + b.totalTime / 3f, b.transform.position.Y, 3);
        // The ball drifts from its starting z towards 0 at 0.3 per second and stops there, so -0.3
        // is used up after one second.
        Assert.Equal(MathF.Min(-0.3f + 0.3f * b.totalTime, 0), b.transform.position.Z, 3);
        _lab.S.Advance(3f);
        // Four seconds at 3 would make 12, but the flight is capped at 9, so the ball rests at -4
        // + 9 = 5.
        Assert.Equal(5f, b.transform.position.X, 3);
        Assert.Equal(9f, b.dist, 3);

        // A ball of player 2 flies the other way along x with the same curve, hence the minus sign
        // below.
        var r = Ball(2, 1, new Vector3(20, 1, 0));
        r.curveX = b.curveX;
        r.SetShotStartPosition(0, new Vector3(4, 1, 0), 3);
        _lab.S.Advance(1f);
        Assert.Equal(4 - 3f * r.totalTime, r.transform.position.X, 3);
    }

    [Fact]
    public void ARemoteBall_IsPlacedWhereThePeersCopyIs()
    {
        var b = Ball(2, 1, new Vector3(20, 1, 0));
        b.curveX = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
        b.curveY = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
        // No frame is stepped afterwards: the call itself must place the ball for the 0.5 s
        // already flown. For z that is -1 + 0.3 * 0.5 = -0.85.
        b.SetShotStartPosition(0.5f, new Vector3(4, 1, -1), 4);
        // Half a second at 4 of a 9-long flight: u = 2/9, so 2 along the player-2 ball's direction (towards -x).
        Assert.Equal(2f, b.transform.position.X, 4);
        Assert.Equal(1f + 2f / 9f, b.transform.position.Y, 4);
        Assert.Equal(-0.85f, b.transform.position.Z, 4);
        Assert.Equal(2f, b.dist, 4);
        Assert.Equal(0.5f, b.totalTime);
        Assert.Equal(4f, b.speed);
    }

    [Theory]
    [InlineData(false, 4f, 6f, 4f, 6f)]
    [InlineData(true, 4f, 6f, 6f, 9f)]
    public void Init_SetsTheLifetime_AndAUShotsSpeeds(bool isUShot, float slow, float fast, float wantSpeed, float wantFast)
    {
        var go = Zimo.Platform.Objects.Object.Instantiate(BallTemplates.Get(0, 0, BallKind.Normal).Create);
        var b = go.GetComponent<ZimoBall>()!;
        // Only a U shot is multiplied by this, so 4 and 6 become 6 and 9 in the second case and
        // stay as they are in the first.
        b.speedMultiInCurve = 1.5f;
        b.Init(false, slow, fast, false, isUShot, 0.35f, 0.24f);
        Assert.Equal((wantSpeed, wantFast), (b.speed, b.speedFast));
        Assert.Equal(6f, b.destroyTime);
        // The two waits end at 5.9 and 6.1 s, on either side of the 6 s lifetime.
        _lab.S.Advance(5.9f);
        Assert.False(go.IsDestroyed);
        _lab.S.Advance(0.2f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void ABallInTheHand_IgnoresObstacles_AndLeavesTheHandAfterItsReleaseTime()
    {
        var f = _lab.Fighter();
        f.SetStartBattle();
        f.currentSP = 50;
        f.Shot();
        _lab.S.RunUntil(() => f.ballTmp is not null, 120, "the ball appears");
        var ball = f.ballTmp!;
        Assert.Same(f.tfShotPoint, ball.transform.parent);
        var wall = new GameObject("Wall") { tag = "Obstacle" };
        wall.AddComponent<BoxCollider>().size = new Vector3(5, 5, 5);
        // The wall is put right on the held ball, so surviving the next three frames shows that
        // obstacles do not count in the hand.
        wall.transform.position = ball.transform.position;
        _lab.S.Step(3);
        Assert.False(ball.isDestroied);
        _lab.S.Advance(f.releaseBallTime);
        Assert.Null(ball.transform.parent);
        // Taken away for a frame and brought back, so that the released ball meets the wall as a
        // new contact.
        wall.transform.position = new Vector3(100, 0, 0);
        _lab.S.Step();
        wall.transform.position = ball.transform.position;
        _lab.S.Step(2);
        Assert.True(ball.isDestroied);
    }
}

public sealed class AvoidZoneTests
{
    [Fact]
    public void ABallThatPassesAFighter_GivesItSPForTheDodge()
    {
        using var f = new BattleFixture(side: 1);
        f.RunToFight();
        var p = f.Player;
        var o = f.Opponent!;
        f.S.Step(2);
        o.currentSP = 50;
        p.currentSP = 50;
        // Without its body colliders the opponent cannot be hit, so the ball flies past and the
        // dodge can count.
        o.OnOffColliders(false);
        o.isSPMode = false;
        p.Shot();
        var before = o.currentSP;
        // Waits up to 480 frames, or 8 s, and refreshes the earlier SP before each step. The
        // difference checked below is therefore the gain of the one frame in which the dodge was
        // noticed, not of the whole flight.
        for (var i = 0; i < 60 * 8 && !(p.ballTmp is { } b && b.GetIsAvoided()); i++)
        {
            before = o.currentSP;
            f.S.Step();
        }
        Assert.True(p.ballTmp!.GetIsAvoided());
        Assert.Equal(0.625f * o.charStatus!.SPInc, o.currentSP - before, 3);
        // Full HP confirms that the SP came from a ball that passed and not from a hit.
        Assert.Equal(o.charStatus.Hp, o.currentHP);
    }
}
