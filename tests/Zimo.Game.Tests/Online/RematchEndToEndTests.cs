/*
 * Plays an unranked invitation match and its rematch through the game's own scenes, checking that
 * the reload starts a clean battle and leaves the player's rating alone. The game under test runs
 * in an app fixture, while the opponent is a client and protocol object driven by hand; both sign
 * in to a match server hosted here. ToInvitationBattle must run first, since it creates the peer
 * that WinTwoRounds uses to concede rounds. The same peer serves both matches, while the battle
 * controller is replaced by the reload.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.Game.Tests.Core;
using Zimo.Online;
using Zimo.Platform.Net;
using Zimo.Platform.Scenes;
using Zimo.Server.Hosting;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Online;

/// <summary>An invitation match on the game-centre link played to its end, then the rematch through the result's
/// Rematch button: the battle scene reloads and the rematch is played to its end too, over the real match stand-in.</summary>
public sealed class RematchEndToEndTests : IDisposable
{
    private readonly ServerHost _server = new(ServerHostOptions.ForTests());
    private readonly AppFixture _app;
    /// <summary>
    /// Null until ToInvitationBattle makes it, so Dispose has to allow for a test that fails
    /// earlier.
    /// </summary>
    private MatchEnd? _peer;

    public RematchEndToEndTests()
    {
        _server.Start();
        _app = new AppFixture(paceToRealTime: true);
    }

    public void Dispose()
    {
        // The peer and the app go before the server they are connected to.
        _peer?.Dispose();
        _app.Dispose();
        _server.Dispose();
    }

    private Scenario Run => _app.Scenario;
    private GameCenterController Link => GameCenterController.Instance!;
    /// <summary>
    /// Looked up on every call, so after a scene reload it gives the new controller, and null when
    /// none is found.
    /// </summary>
    private static BattleController? Battle => Zimo.Platform.Objects.Object.FindObjectOfType<BattleController>();

    /// <summary>Signed in on the game-centre lobby, invited by the peer, and in the battle of the accepted invitation.</summary>
    private BattleController ToInvitationBattle()
    {
        _app.RunToTitle();
        GameCenterService.Use(new MatchClient(new MatchClientSettings { Port = _server.Match!.Port }));
        _app.Data.SetUserID("u-game");
        _app.App.AppVersion = "1.10";
        // Compared part by part 1.10 is above 1.9, although as plain text it sorts below it.
        _app.Config.versionMinPVP = "1.9";
        _app.App.MoveScene(SceneNames.LobiGameCenter, SceneNames.Title, true, null);
        LobiGameCenterController Lobby() => Zimo.Platform.Objects.Object.FindObjectOfType<LobiGameCenterController>()!;
        Run.RunUntil(() => SceneManager.GetSceneByName(SceneNames.LobiGameCenter).isLoaded && !_app.App.IsMovingScene, 300, "lobby");
        Run.RunUntil(() => Lobby().flagCheckGameCenterAuthed, 600, "signed in");

        _peer = new MatchEnd("u-peer", _server.Match.Port);
        Run.RunUntil(() => _peer.Client.IsAuthenticated, 600, "peer signed in");
        var screen = _peer.Client.ShowMatchmakingScreen(2, 2, GameCenterController.InvitationText)!;
        Run.RunUntil(() => !screen.IsLoading && screen.Players.Any(p => p.PlayerId == "u-game"), 600, "player list");
        Assert.True(screen.Invite(screen.Players.First(p => p.PlayerId == "u-game")));
        Run.RunUntil(() => GameCenterService.Client.Prompts.Count == 1, 600, "the prompt");
        GameCenterService.Client.Prompts[0].Accept();
        Run.RunUntil(() => Lobby().flagCheckAcceptedInvitation, 60, "invitation seen");
        var dialog = _app.App.commonDialog;
        Run.RunUntil(() => dialog.gameObject.activeSelf, 120, "the confirmation");
        Run.Advance(1.5f);
        // The peer is already searching when OK moves this device on to the battle, so the two can
        // pair up.
        _peer.P.BeginSearch(true);
        dialog.OnClickOK();
        Run.RunUntil(() => !dialog.gameObject.activeSelf, 120, "the confirmation closed");
        Run.RunUntil(() => SceneManager.GetSceneByName(SceneNames.Battle).isLoaded && Battle is not null, 300, "battle scene");
        return Battle!;
    }

    /// <summary>Two rounds, each won when the peer's fighter goes down; then YOU WIN.</summary>
    private void WinTwoRounds(BattleController battle)
    {
        for (var round = 1; round <= 2; round++)
        {
            Run.RunUntil(() => battle.isBattleStarted, 60 * 40, "round " + round + " running");
            // The peer reports its own HP falling from 100 to 0, which this device counts as a
            // knock-out; no fighting is simulated.
            _peer!.P.SendBattleHPPack(100, 0);
            Run.RunUntil(() => battle.playerWin == round, 60 * 20, "round " + round + " won");
            _peer.P.ReDoTimeSyncForNextRound();
        }
        Run.RunUntil(() => battle.objYouWin.activeSelf, 60 * 5, "YOU WIN");
    }

    [Fact]
    public void After_an_invitation_match_the_rematch_button_reloads_the_battle_and_the_rematch_is_played_to_its_end()
    {
        var first = ToInvitationBattle();
        var rate = _app.Data.GetPlayerRateNet();
        var battles = _app.Data.playerData.battlesNet;
        WinTwoRounds(first);
        Run.RunUntil(() => first.btnRematch.activeSelf && first.btnExit.activeSelf, 60 * 5, "Rematch and Exit offered");

        // the peer asks first: the message shows while this device is still on the result
        _peer!.P.ExitMatch();
        // The peer reuses its one battle object, so the old start time is cleared and the object
        // is handed to the protocol again before the rematch is requested.
        _peer.Battle.StartTime = null;
        _peer.P.SetBattleController(_peer.Battle);
        _peer.P.StartReMatch();
        Run.RunUntil(() => first.objRematchMessage.activeSelf, 60 * 5, "the peer's request shown");

        Run.ClickUi("Rematch");
        // Comparing with the first controller keeps the old scene, which may still be present
        // after the click, from passing as the reloaded one.
        Run.RunUntil(() => Battle is { } b && b != first && !_app.App.IsMovingScene, 60 * 10, "battle reloaded");
        var second = Battle!;
        Assert.Equal(3, DataManager.gameCenterMatchingMode);
        Assert.Same(Link, GameCenterController.Instance);
        // WinTwoRounds waits for exactly 1 and then 2 wins, so it can run again only from a score
        // of 0 to 0.
        Assert.Equal(0, second.playerWin + second.opponentWin);
        Assert.False(second.objRematchMessage.activeSelf);
        WinTwoRounds(second);
        Run.RunUntil(() => second.btnExit.activeSelf, 60 * 5, "Exit offered");

        // invitation matches and rematches are unranked: neither match changed the record
        Assert.True(Link.isInvitationMatch);
        Assert.Equal(0, Link.Protocol.errorType);
        Assert.Equal(rate, _app.Data.GetPlayerRateNet());
        Assert.Equal(battles, _app.Data.playerData.battlesNet);
    }
}
