using Zimo.Core;
using Zimo.Online;

namespace Zimo.Game.Tests.Online;

/// <summary>A peer that falls silent, lies or reports late, against the real battle over the frame-stepped pipe.</summary>
public class OnlineFaultTests
{
    private const string VoidMessage = "A network error occurred and both connections were lost. The match was canceled.";

    /// <summary>The peer dies (nothing more goes either way) after the host's third probe, or once the host has
    /// sent its lag notice (which is then never answered).</summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_peer_that_falls_silent_before_the_first_round_voids_the_match(bool gameHosts, bool atLagNotice)
    {
        using var f = new OnlineBattleFixture(gameHosts);
        var data = DataManager.Instance!;
        var errors = data.playerData.errorsNet;
        var rate = data.playerData.rateNet;
        var host = gameHosts ? f.Link.Pipe : f.PeerPipe;
        if (atLagNotice) f.S.RunUntil(() => host.SentOf<LagNoticePack>().Any(), 60 * 15, "the lag notice");
        else f.S.RunUntil(() => host.SentOf<TimeSyncPack>().Count() >= 3, 60 * 15, "three probes");
        f.Link.Pipe.Cut = f.PeerPipe.Cut = true;
        var cutAt = f.S.Frame;

        f.S.RunUntil(() => f.Battle.errorType != 0, 60 * 20, "the match ends");
        Assert.InRange(f.S.Frame - cutAt, 1, 60 * 17);
        Assert.Equal(9, f.Battle.errorType);
        Assert.Equal(VoidMessage, f.Battle.textErrorMessage.text);
        Assert.False(f.Battle.isBattleStarted);
        Assert.Equal(errors + 1, data.playerData.errorsNet);
        Assert.Equal(rate, data.playerData.rateNet);
    }

    /// <summary>The peer's fighter goes down just before a second ends and its report lands after it.</summary>
    [Fact]
    public void After_a_knock_out_the_timer_stands_at_the_second_of_the_down()
    {
        using var f = new OnlineBattleFixture(gameHosts: true, delay: 0.15f).RunToFight();
        var start = f.Battle.battleStartTime;
        f.S.RunUntil(() => f.Link.GetBattleClock() >= start + 2.9, 60 * 5, "2.9 s into the round");
        f.Peer.SendBattleHPPack(100f, 0f);
        f.S.RunUntil(() => f.Battle.opponentKOTime > 0, 60, "the knock-out reached the game");
        Assert.True(f.Link.GetBattleClock() > start + 3.0);
        f.S.Step(30);
        // the peer's own screen froze at 97 when its fighter went down
        Assert.Equal("97", f.Battle.textTimer.text);
    }

    /// <summary>A peer claims our data is illegal three seconds into the round.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_claim_of_illegal_data_stands_only_when_our_data_fails_the_check(bool ownDataIllegal)
    {
        using var f = new OnlineBattleFixture().RunToFight();
        var data = DataManager.Instance!;
        var (rate, errors, losses) = (data.playerData.rateNet, data.playerData.errorsNet, data.playerData.lossesNet);
        if (ownDataIllegal) f.Battle.csPlayer!.TotalUsedExp += 1;
        f.S.Advance(3f);
        f.Peer.SendDataNet(new BattleErrorPack(3).getBytes());
        f.S.RunUntil(() => f.Battle.errorType != 0, 60, "the error reached the game");

        if (ownDataIllegal)
        {
            Assert.Equal(3, f.Battle.errorType);
            Assert.StartsWith("Illegal data was detected. You lose.RATE: ", f.Battle.textErrorMessage.text);
            Assert.Equal(losses + 1, data.playerData.lossesNet);
            Assert.True(data.playerData.rateNet < rate);
        }
        else
        {
            Assert.Equal(9, f.Battle.errorType);
            Assert.Equal(VoidMessage, f.Battle.textErrorMessage.text);
            Assert.Equal((rate, errors + 1, losses), (data.playerData.rateNet, data.playerData.errorsNet, data.playerData.lossesNet));
        }
    }

    /// <summary>An error code no table knows, sent in the round: the round is still judged and the next one starts.</summary>
    [Fact]
    public void An_unknown_error_code_is_ignored_and_the_match_goes_on_after_time_up()
    {
        using var f = new OnlineBattleFixture();
        // a short round (the settings are reset with the engine): the fault shows at its end
        DataManager.initialBattleTimeSec = 5;
        f.RunToFight();
        f.Peer.SendDataNet(new BattleErrorPack(7).getBytes());
        f.S.Step(10);
        Assert.Equal(0, f.Link.Protocol.errorType);
        Assert.Contains(Zimo.Platform.Debug.Entries, e => e.Message.Contains("error code 7"));

        // the peer's round runs out too and reports its values
        var start = f.Battle.battleStartTime;
        f.S.RunUntil(() => f.Link.GetBattleClock() >= start + DataManager.initialBattleTimeSec, 60 * 100, "time-up");
        f.Peer.SendBattleTimeUp(0.5f, 0, 0f);
        f.S.RunUntil(() => f.Battle.playerWin + f.Battle.opponentWin == 1 && f.PeerBattle.StartTime > start, 60 * 30, "round 2 scheduled");
        Assert.Equal(0, f.Battle.errorType);
    }
}
