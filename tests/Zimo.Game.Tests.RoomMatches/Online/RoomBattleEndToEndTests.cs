using Zimo.Battle;
using Zimo.Core;
using Zimo.Online;
using Zimo.Platform.Net;
using Zimo.Platform.Scenes;
using Zimo.Server.Hosting;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Online;

/// <summary>The whole game (title, lobby stand-in, battle scene, room-service link) against a second device
/// made of the protocol and a fake battle, both over the real loopback stand-in, paced to real time.</summary>
public sealed class RoomBattleEndToEndTests : IDisposable
{
    private readonly LoopbackGame<RoomEnd> _game = new();

    public void Dispose() => _game.Dispose();

    private Scenario Run => _game.Run;
    private AppFixture App => _game.App;
    private RoomEnd Peer => _game.Peer!;
    private BattleController Battle => Platform.Objects.Object.FindObjectOfType<BattleController>()!;
    private NetCommunicationManager Link => NetCommunicationManager.Instance!;

    private int[] SessionIds => [RoomService.Client.SessionId, Peer.Client.SessionId];

    /// <summary>To the lobby, connected, with the peer waiting in its own room; then the lobby's random match.</summary>
    private void ToBattle(int oneWayMs = 0, int lossPercent = 0)
    {
        App.RunToTitle();
        RoomService.Use(new RoomClient(new RoomClientSettings { NameServerPort = _game.Server.Rooms!.Port }));
        Run.ClickUi("OnlineButton");
        Run.RunUntil(() => RoomService.Client.State == ClientState.ConnectedToMaster && !App.App.IsMovingScene, 600, "lobby connected");
        Assert.Equal(DataManager.GameMode.MPlayPhoton, DataManager.currentGameMode);

        _game.Peer = new RoomEnd("peer", _game.Server.Rooms.Port, rate: App.Data.GetPlayerRateNet());
        Assert.True(Peer.Client.ConnectUsingSettings());
        Run.RunUntil(() => Peer.Client.State == ClientState.ConnectedToMaster && Peer.Client.ServerTime > 0, 600, "peer connected");
        foreach (var id in SessionIds)
        {
            Assert.True(_game.Server.Rooms.Hooks.SetLatency(id, oneWayMs));
            Assert.True(_game.Server.Rooms.Hooks.SetLoss(id, lossPercent));
        }
        Peer.Link.StartFindMatch();
        Run.RunUntil(() => Peer.Client.InRoom, RoomEnd.SearchCycleFrames, "peer's own room");

        Run.ClickUi("RandomMatchButton");
        Run.RunUntil(() => SceneManager.GetSceneByName("Battle").isLoaded && NetCommunicationManager.Instance is not null, RoomEnd.SearchCycleFrames, "battle scene with its link");
        Assert.Equal(99, DataManager.initialBattleTimeSec);
        Assert.Equal(2, DataManager.battleMatchPoint);
        Assert.Equal(0, DataManager.gameCenterMatchingMode);
    }

    [Fact]
    public void The_game_and_its_peer_agree_on_the_round_start_and_reach_fight_together()
    {
        ToBattle();
        // The shared clock read before every frame: FIGHT comes in the first frame whose own reading is past 0.7 s
        // before the agreed instant, so that mark lies between the reading two frames back and the last one.
        var readings = new List<double>();
        Run.RunUntil(() =>
        {
            readings.Add(RoomService.Client.ServerTime);
            return Battle.objFight.activeSelf;
        }, 60 * 25, "FIGHT");
        var mark = Battle.battleStartTime - 0.7;
        Assert.True(readings[^1] > mark, $"FIGHT {mark - readings[^1]:F3} s early");
        Assert.True(readings.Count >= 3 && readings[^3] <= mark, $"FIGHT late: {readings[^3] - mark:F3} s past the mark two frames before");
        Run.RunUntil(() => Battle.isBattleStarted, 60, "round running");

        Assert.True(Battle.isNetMatched);
        Assert.Equal(Peer.Battle.StartTime!.Value, Battle.battleStartTime);
        Assert.NotEqual(Link.isHost, Peer.P.isHost);
        Assert.Equal(Link.isHost, Battle.isPlayerLeft);
        Assert.Equal(Link.isHost, Battle.charCtrlPlayer!.IsPlayerLeft());
        Assert.NotNull(Battle.charCtrlOpponent);
        Assert.True(Link.IsTimeSyncEnd);
        Assert.True(BattleLinks.IsOnline);
        Assert.False(Battle.objMatchingPanel.activeSelf);
        Assert.False(Battle.objLatencyDialog.activeSelf);
    }

    [Fact]
    public void With_80_ms_each_way_the_latency_dialog_opens_and_ready_starts_the_round()
    {
        // 160 ms on the relay's path is the lag's floor, above the dialog's 150 ms; a loaded machine only adds to it,
        // so the floor sits low enough under the 300 ms refusal to leave room for slow frames.
        ToBattle(oneWayMs: 80);
        Peer.Battle.AutoReady = false;
        Run.RunUntil(() => Battle.objLatencyDialog.activeSelf, 60 * 30, "latency dialog");
        Assert.InRange(Link.Protocol.netTimeLag, 0.16, BattleController.LatencyRefuseMs / 1000.0 - 1e-9);
        Assert.True(Battle.btnReady.activeSelf);
        Assert.Equal("There is a possibility of hindrance to play.", Battle.textLatencyMessage!.text);
        Run.Advance(3f);
        Assert.Null(Peer.Battle.StartTime);

        Peer.P.SendReadyOK();
        Run.ClickUi("Ready");
        Run.RunUntil(() => Battle.isBattleStarted && Peer.Battle.StartTime is not null, 60 * 10, "FIGHT");
        Assert.Equal(Peer.Battle.StartTime!.Value, Battle.battleStartTime);
        Assert.False(Battle.objLatencyDialog.activeSelf);
        Assert.False(Battle.btnReady.activeSelf);
    }

    [Fact]
    public void With_200_ms_each_way_the_first_round_is_refused()
    {
        ToBattle(oneWayMs: 200);
        Peer.Battle.AutoReady = false;
        Run.RunUntil(() => Battle.objLatencyDialog.activeSelf, 60 * 30, "latency dialog");
        Assert.True(Link.Protocol.netTimeLag >= 0.3, "lag " + Link.Protocol.netTimeLag);
        Assert.False(Battle.btnReady.activeSelf);
        Assert.True(Battle.btnExit.activeSelf);
        Assert.Equal("You can't play because the Internet connection is unreliable.", Battle.textLatencyMessage!.text);
        Peer.P.SendReadyOK();
        Run.Advance(4f);
        Assert.False(Battle.isBattleStarted);
        Assert.Null(Battle.textRound.gameObject.activeSelf ? "round shown" : null);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(80, 5)]
    public void A_ranked_match_is_played_to_its_end_and_rated(int oneWayMs, int lossPercent)
    {
        // 160 ms on the relay's path opens the latency dialog and leaves the most room under the refusal for what a
        // busy machine adds (it can add 100 ms).
        ToBattle(oneWayMs);
        // equal fighters on both devices
        Peer.Own.NetStatus = Battle.charCtrlPlayer!.charStatus;
        Assert.Equal(1500, App.Data.GetPlayerRateNet());
        var battles = App.Data.playerData.battlesNet;
        if (oneWayMs > 0)
        {
            Run.RunUntil(() => Battle.objLatencyDialog.activeSelf, 60 * 40, "latency dialog");
            Assert.True(Battle.btnReady.activeSelf, $"refused at {Link.Protocol.netTimeLag * 1000:F0} ms");
        }
        // The loss starts once the first lag is measured: each lost sample comes late by a resend delay, and two or
        // three among the ten would take the lag past the refusal by chance. The ready exchange, both rounds, the
        // second round's measurement and the result all go over the lossy path.
        foreach (var id in SessionIds) Assert.True(_game.Server.Rooms!.Hooks.SetLoss(id, lossPercent));
        if (oneWayMs > 0) Run.ClickUi("Ready");
        for (var round = 1; round <= 2; round++)
        {
            Run.RunUntil(() => Battle.isBattleStarted, 60 * 40, "round " + round + " running");
            // the peer's fighter moves, then goes down
            var copy = Peer.Battle.OpponentFighter!;
            Peer.P.SendBattleActionData(BattleActionPack.ActionName.ActionJump, Peer.P.GetTimeStampOpponent(), 0, 0);
            Peer.P.SendBattleHPPack(100, 0);
            Run.RunUntil(() => Battle.playerWin == round, 60 * 20, "round " + round + " won");
            Peer.P.ReDoTimeSyncForNextRound();
        }
        Run.RunUntil(() => App.Data.playerData.battlesNet > battles, 60 * 10, "result recorded");
        Run.Advance(3f);
        Assert.Equal(battles + 1, App.Data.playerData.battlesNet);
        Assert.Equal(1516, App.Data.GetPlayerRateNet());
        Assert.Equal(0, Link.Protocol.errorType);
    }
}
