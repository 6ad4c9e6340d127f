using Zimo.Battle;
using Zimo.Core;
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
    private readonly LoopbackGame<MatchEnd> _game = new();

    public void Dispose() => _game.Dispose();

    private Scenario Run => _game.Run;
    private AppFixture App => _game.App;
    private MatchEnd Peer => _game.Peer!;
    private GameCenterController Link => GameCenterController.Instance!;
    private static BattleController? Battle => Zimo.Platform.Objects.Object.FindObjectOfType<BattleController>();

    /// <summary>Signed in on the game-centre lobby, invited by the peer, and in the battle of the accepted invitation.</summary>
    private BattleController ToInvitationBattle()
    {
        _game.ToSignedInLobby();
        _game.PeerSignedIn();
        _game.PeerInvitationAccepted();
        var dialog = App.App.commonDialog;
        Run.RunUntil(() => dialog.gameObject.activeSelf, 120, "the confirmation");
        Run.Advance(1.5f);
        Peer.P.BeginSearch(true);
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
            Peer.P.SendBattleHPPack(100, 0);
            Run.RunUntil(() => battle.playerWin == round, 60 * 20, "round " + round + " won");
            Peer.P.ReDoTimeSyncForNextRound();
        }
        Run.RunUntil(() => battle.objYouWin.activeSelf, 60 * 5, "YOU WIN");
    }

    [Fact]
    public void After_an_invitation_match_the_rematch_button_reloads_the_battle_and_the_rematch_is_played_to_its_end()
    {
        var first = ToInvitationBattle();
        var rate = App.Data.GetPlayerRateNet();
        var battles = App.Data.playerData.battlesNet;
        WinTwoRounds(first);
        Run.RunUntil(() => first.btnRematch.activeSelf && first.btnExit.activeSelf, 60 * 5, "Rematch and Exit offered");

        // the peer asks first: the message shows while this device is still on the result
        Peer.P.ExitMatch();
        Peer.Battle.StartTime = null;
        Peer.P.SetBattleController(Peer.Battle);
        Peer.P.StartReMatch();
        Run.RunUntil(() => first.objRematchMessage.activeSelf, 60 * 5, "the peer's request shown");

        Run.ClickUi("Rematch");
        Run.RunUntil(() => Battle is { } b && b != first && !App.App.IsMovingScene, 60 * 10, "battle reloaded");
        var second = Battle!;
        Assert.Equal(3, DataManager.gameCenterMatchingMode);
        Assert.Same(Link, GameCenterController.Instance);
        Assert.Equal(0, second.playerWin + second.opponentWin);
        Assert.False(second.objRematchMessage.activeSelf);
        WinTwoRounds(second);
        Run.RunUntil(() => second.btnExit.activeSelf, 60 * 5, "Exit offered");

        // invitation matches and rematches are unranked: neither match changed the record
        Assert.True(Link.isInvitationMatch);
        Assert.Equal(0, Link.Protocol.errorType);
        Assert.Equal(rate, App.Data.GetPlayerRateNet());
        Assert.Equal(battles, App.Data.playerData.battlesNet);
    }
}
