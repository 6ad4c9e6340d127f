/*
 * Runs real online battles against a simulated peer over a pipe that records each packet, and
 * checks what the game sends and accepts. The send tests bring a battle to the fight, note how
 * many packets have gone out, trigger a fighter's move and assert on the packets recorded after
 * that mark; one test calls the link's senders with no battle at all. The profile tests go the
 * other way: they feed the link a crafted player decision during matching and let the battle react
 * to it.
 */
using Zimo.Online;
using Zimo.Platform.Timing;
using static Zimo.Online.BattleActionPack;

namespace Zimo.Game.Tests.Online;

/// <summary>What the player's fighter sends during an online round, row by row, as the peer receives the bytes.</summary>
public class OnlineSendTests
{
    /// <summary>
    /// The mark is the number of packets sent up to the fight, so SentSince(mark) leaves out the
    /// matching and start traffic. The fixture is returned undisposed and a deconstructed tuple
    /// cannot be declared with using, so callers dispose it through a using variable of their own.
    /// </summary>
    private static (OnlineBattleFixture F, int Mark) Fight(bool gameHosts = true)
    {
        var f = new OnlineBattleFixture(gameHosts).RunToFight();
        return (f, f.Link.Pipe.Sent.Count);
    }

    /// <summary>
    /// Single throws on no match and on two, so a doubled send fails like a missing one. It suits
    /// only actions that carry no argument, since both values must be zero. The stamp may lie up to
    /// one second back, as callers may step frames after the send, but never ahead of the engine
    /// clock.
    /// </summary>
    private static BattleActionPack Action(OnlineBattleFixture f, int mark, ActionName name)
    {
        var pack = f.SentSince(mark).OfType<BattleActionPack>().Single(p => p.actionNM == name);
        Assert.Equal(0f, pack.fval);
        Assert.Equal(0, pack.ival);
        Assert.InRange(Time.time - pack.time, 0, 1.0);
        return pack;
    }

    [Fact]
    public void The_game_and_its_peer_reach_fight_on_one_start_with_the_game_on_the_left_as_host()
    {
        using var f = new OnlineBattleFixture(gameHosts: true).RunToFight();
        Assert.True(f.Link.isHost);
        Assert.True(f.Battle.isPlayerLeft);
        Assert.Equal(f.PeerBattle.StartTime, f.Battle.battleStartTime);
        // The left side is the peer's view of us, so equality shows that our profile crossed the
        // pipe.
        Assert.Equal(f.PeerBattle.Opponent!.charType, f.Battle.csPlayer!.CharType);
        // Two sixtieths of a second, about 0.033, compared to three decimals.
        Assert.Equal(2 / 60.0, f.Link.Protocol.netTimeLag, 3);
    }

    [Fact]
    public void As_guest_the_game_plays_on_the_right_and_takes_the_host_s_start()
    {
        using var f = new OnlineBattleFixture(gameHosts: false).RunToFight();
        Assert.False(f.Link.isHost);
        Assert.False(f.Battle.isPlayerLeft);
        Assert.Equal(f.PeerBattle.StartTime, f.Battle.battleStartTime);
        // Counted over the whole connection, not from a mark, so a repeated notice at any stage
        // before the fight fails here.
        Assert.Single(f.Link.Pipe.SentOf<NoticePcak>());
    }

    [Fact]
    public void Per_round_reset_sends_the_sp()
    {
        var (f, mark) = Fight();
        using var _ = f;
        f.Player.InitBeforeBattleStart();
        var sp = Assert.Single(f.SentSince(mark).OfType<BattleSPPack>());
        // A reset reports no change, only the value to start from.
        Assert.Equal(0f, sp.amount);
        Assert.Equal(f.Player.currentSP, sp.currentSP);
    }

    [Fact]
    public void An_sp_change_sends_the_change_and_the_new_sp()
    {
        var (f, mark) = Fight();
        using var _ = f;
        var before = f.Player.currentSP;
        f.Player.CalcSP(2, true, false);
        var sp = Assert.Single(f.SentSince(mark).OfType<BattleSPPack>());
        // The expected change is taken from the fighter's own SP before and after, so the test
        // does not depend on what CalcSP makes of the 2.
        Assert.Equal(f.Player.currentSP - before, sp.amount, 3);
        Assert.Equal(f.Player.currentSP, sp.currentSP);
    }

    [Fact]
    public void Sp_mode_drains_are_sent_every_fourth_drain_frame_and_its_end_as_an_action()
    {
        var (f, mark) = Fight();
        using var _ = f;
        f.Player.SetSPMax();
        f.Player.SetSPMode(true);
        // The mark is taken again so that packets sent while filling the bar and entering SP mode
        // are not counted as drains.
        mark = f.Link.Pipe.Sent.Count;
        f.S.Step(40);
        var drains = f.SentSince(mark).OfType<BattleSPPack>().ToList();
        // 40 frames at one packet in four make 10; one either way is allowed because the first
        // drain frame may fall anywhere in the cycle.
        Assert.InRange(drains.Count, 9, 11);
        Assert.All(drains, d => Assert.True(d.amount < 0));
        f.Player.SetSPMode(false);
        Action(f, mark, ActionName.ActionSPModeEnd);
    }

    [Fact]
    public void A_shot_cancelled_before_release_sends_state_10_for_the_peer_s_copy()
    {
        var (f, mark) = Fight();
        using var _ = f;
        f.Player.CancelGenerateZimoBall();
        var change = Assert.Single(f.SentSince(mark).OfType<BattleBallStateChangePack>());
        // One packet has room for two changes. Only the first is used here, and the second group
        // stays zero.
        Assert.Equal((2, f.Player.cntShot, 10, 0, 0, 0), (change.pNumber1, change.seqNumber1, change.toState1, change.pNumber2, change.seqNumber2, change.toState2));
    }

    /// <summary>Two balls fired by the player: a normal one, then a big one switched to fast in the hand. Each
    /// launch carries the ball's own sequence number, world position (not mirrored for the right side) and speed as
    /// they are at the send, stamped now; the peer's copy is given exactly those.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_released_ball_sends_its_own_sequence_position_and_speed(bool gameHosts)
    {
        var (f, mark) = Fight(gameHosts);
        using var _ = f;
        var p = f.Player;
        var atSend = new List<(double Time, int Seq, System.Numerics.Vector3 Position, float Speed)>();
        var inHand = new List<bool>();
        // The hook reads the ball while its launch is being sent. Reading it after the step would
        // see a ball that may have moved on, and the exact comparisons below would fail.
        f.Link.Pipe.OnSend = pack =>
        {
            if (pack is not BattleBallPack) return;
            var ball = p.ballTmp!;
            // A ball still parented to another transform has not been released yet.
            inHand.Add(ball.transform.parent is not null);
            atSend.Add((f.Link.Protocol.GetTimeStampOpponent(), ball.seqNumber, ball.transform.position, ball.speed));
        };
        p.currentSP = 50;
        p.Shot();
        f.S.RunUntil(() => atSend.Count == 1, 120, "the first ball leaves the hand");
        f.S.RunUntil(() => !p.IsShooting(), 120, "the first shot ends");
        p.BigShot();
        // SetFastShot has to come while the big ball is still held, so the test waits for the ball
        // to appear and not for its launch.
        f.S.RunUntil(() => p.ballTmp is not null, 120, "the big ball appears");
        p.SetFastShot();
        f.S.RunUntil(() => atSend.Count == 2, 120, "the big ball leaves the hand");
        // The last launch still has to cross the pipe before the peer's copy can hold it.
        f.S.Step(5);

        Assert.Equal([false, false], inHand);
        Assert.Equal([1, 2], atSend.Select(a => a.Seq));
        // The first ball keeps the normal slow speed, while the second must carry the fast one
        // chosen after it appeared.
        Assert.Equal([p.charStatus!.SSpdS, p.charStatus.LSpdF], atSend.Select(a => a.Speed));
        // The host stands on the left at negative x and the guest does not, so together with the
        // next comparison a position mirrored on sending would be caught.
        Assert.All(atSend, a => Assert.Equal(gameHosts, a.Position.X < 0));
        var sent = f.SentSince(mark).OfType<BattleBallPack>()
            .Select(b => (b.time, b.seqNumber, new System.Numerics.Vector3(b.posX, b.posY, b.posZ), b.speed)).ToList();
        // Compared without tolerance: time, sequence, position and speed must match to the last
        // bit.
        Assert.Equal(atSend, sent);
        Assert.Equal(atSend, f.PeerBattle.OpponentFighter!.Balls);
    }

    [Fact]
    public void A_hit_sends_the_damage_and_the_hp_then_the_damage_reaction()
    {
        var (f, mark) = Fight();
        using var _ = f;
        f.Player.OnHitBall(1, 1, null);
        var hp = Assert.Single(f.SentSince(mark).OfType<BattleHPPack>());
        Assert.True(hp.damage > 0);
        Assert.Equal(f.Player.currentHP, hp.currentHP);
        // No frame is stepped after the hit, so the engine clock still shows the moment of the
        // send.
        Assert.Equal(Time.time, hp.time, 3);
        Action(f, mark, ActionName.ActionDamage);
    }

    [Fact]
    public void A_down_reaction_is_sent()
    {
        var (f, mark) = Fight();
        using var _ = f;
        f.Player.MoveDownAnimeState();
        Action(f, mark, ActionName.ActionDown);
    }

    [Fact]
    public void A_guarded_hit_sends_the_blast_sound_action()
    {
        var (f, mark) = Fight();
        using var _ = f;
        f.Player.Crouch();
        f.S.Step(20);
        // Twenty frames let the crouch take hold. The new mark then leaves out whatever was sent
        // meanwhile.
        mark = f.Link.Pipe.Sent.Count;
        f.Player.OnHitBall(1, 1, null);
        Action(f, mark, ActionName.ActionPlaySEBlast);
        // A guarded hit must take the sound branch instead of the damage reaction, not in addition
        // to it.
        Assert.DoesNotContain(f.SentSince(mark).OfType<BattleActionPack>(), p => p.actionNM == ActionName.ActionDamage);
    }

    [Theory]
    [InlineData(false, ActionName.ActionPunch)]
    [InlineData(true, ActionName.ActionKick)]
    public void Entering_a_punch_or_a_kick_is_sent(bool kick, ActionName expected)
    {
        var (f, mark) = Fight();
        using var _ = f;
        if (kick) f.Player.SetKickTrigger();
        else f.Player.SetPunchTrigger();
        // The trigger is only a request, and these frames give the fighter time to enter the move.
        // A packet sent on each frame of the move would fail the Single in Action.
        f.S.Step(10);
        Action(f, mark, expected);
    }

    [Fact]
    public void Every_seam_sender_builds_its_packet_in_the_room_service_width()
    {
        using var run = new Zimo.TestKit.Scenario();
        var link = PipeBattleLink.Create("Link");
        run.Step(3);
        link.Protocol.isHost = true;
        link.Protocol.SetReady();
        // Nothing is stepped between here and the sends, so the ball and HP stamps must equal this
        // value exactly.
        var now = Time.time;
        link.SendBattleActionData(ActionName.ActionJumpShot, 4.5, 1.25f, 7);
        link.SendBattleBallPack(7, new System.Numerics.Vector3(1f, 2f, 3f), 9f);
        link.SendBallStateChange(1, 7, 9, 0, 0, 0);
        link.SendBattleHPPack(3f, 97f);
        link.SendBattleSPPack(-1f, 50f);
        link.SendBattleTimeUp(0.5f, 4, 0.25f);
        link.SendBattleError(3);
        var sent = link.Pipe.Sent.Select(s => s.Pack).ToList();
        var bytes = sent.Select(p => p.Length).ToArray();
        // Sizes include the 4-byte id, and times take 8 bytes. The action is 4 + 4 + 8 + 4 + 4 =
        // 24 and the ball 4 + 8 + 4 + 4 × 4 = 32.
        Assert.Equal(new[] { 24, 32, 28, 20, 12, 20, 8 }, bytes);

        var action = (BattleActionPack)sent[0];
        // The action's time is the caller's 4.5, passed through, whereas the ball and HP senders
        // stamp their own.
        Assert.Equal((ActionName.ActionJumpShot, 4.5, 1.25f, 7), (action.actionNM, action.time, action.fval, action.ival));
        var ball = (BattleBallPack)sent[1];
        Assert.Equal((now, 7, 1f, 2f, 3f, 9f), (ball.time, ball.seqNumber, ball.posX, ball.posY, ball.posZ, ball.speed));
        Assert.Equal((1, 7, 9), (((BattleBallStateChangePack)sent[2]).pNumber1, ((BattleBallStateChangePack)sent[2]).seqNumber1, ((BattleBallStateChangePack)sent[2]).toState1));
        Assert.Equal((3f, 97f, (double)now), (((BattleHPPack)sent[3]).damage, ((BattleHPPack)sent[3]).currentHP, ((BattleHPPack)sent[3]).time));
        var timeUp = (BattleTimeUpPack)sent[5];
        Assert.InRange(timeUp.rand, 1, 1000);
        // The link keeps the number it sent, so its own judgement and the peer's can use the same
        // one.
        Assert.Equal(timeUp.rand, link.randomJudgeNumber);
        Assert.Equal(3, ((BattleErrorPack)sent[6]).errorType);
    }
}

/// <summary>A forged or hostile profile from the peer, read by the real battle.</summary>
public class PeerProfileTests
{
    /// <summary>The peer's profile replaced by <paramref name="pi"/> before its own arrives (with the peer's
    /// real election keys, so the sides stay consistent).</summary>
    private static OnlineBattleFixture WithProfile(Zimo.Core.PlayerInfo pi)
    {
        var f = new OnlineBattleFixture(gameHosts: true, delay: 0.1f);
        // The peer's election keys are read only after this wait, and the 0.1 s delay leaves time
        // to get in ahead of its own profile.
        f.S.RunUntil(() => f.Link.Protocol.isMatched && f.Peer.isWaitingReMatch, 200, "matched");
        f.Link.Protocol.Receive(new PlayerDecisionPack(f.Peer.timeFindMatchStart, f.Peer.randomvalMatchStart, false, pi).getBytes());
        // Stops the test at once if the crafted profile was not accepted, since the battle would
        // otherwise run on the peer's real one.
        Assert.True(f.Link.Protocol.isOpponentDecided);
        return f;
    }

    [Fact]
    public void An_impossible_character_takes_the_illegal_data_path_and_our_stage_is_kept()
    {
        using var f = WithProfile(new Zimo.Core.PlayerInfo { playerName = "Mallory", charType = 99, worldIndex = 42, lvHp = 5000 });
        f.S.RunUntil(() => f.Battle.errorType == 3, 60 * 20, "illegal data at the round start");
        Assert.Contains(f.Link.Pipe.SentOf<BattleErrorPack>(), p => p.errorType == 3);
        Assert.Equal(Zimo.Core.DataManager.DefaultSelectedWorld, Zimo.Core.DataManager.Instance!.SelectedWorld);
        Assert.Equal(Zimo.Core.DataManager.DefaultSelectedWorld, Zimo.Platform.Services.Prefs.GetInt(Zimo.Core.DataManager.KeySelectedWorld, -1));
        // The type 99 is not kept: the opponent falls back to type 0 and is marked as a cheat.
        Assert.Equal(0, f.Battle.csOpponent!.CharType);
        Assert.True(f.Battle.csOpponent.IsCheat);
    }

    [Fact]
    public void A_peer_name_is_cut_and_drawn_as_plain_text()
    {
        // The tags and name take 26 characters and the filler 30, 56 in all. The first 20 end
        // inside the closing tag, so the cut leaves broken markup that must show as it stands.
        var name = "<color=#FF0000>Eve</color>" + new string('x', 30);
        using var f = WithProfile(new Zimo.Core.PlayerInfo { playerName = name, worldIndex = 5 });
        f.RunToFight();
        var shown = f.Battle.textRPlayerName;
        Assert.False(shown.supportRichText);
        // The label holds other text before the name, parted by two spaces, so the last piece is
        // the one to check.
        Assert.StartsWith(name[..20], shown.text.Split("  ")[^1]);
        Assert.Equal(20, f.Battle.opponentPlayerName.Length);
        // A world index of 5 from the host's opponent is taken over, unlike the 42 in the test
        // above.
        Assert.Equal(5, Zimo.Core.DataManager.Instance!.SelectedWorld);
    }
}
