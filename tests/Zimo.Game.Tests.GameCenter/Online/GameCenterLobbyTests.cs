/*
 * Drives the game-centre lobby from sign-in to match search against a match server running in the
 * test, mostly through failures: refused sign-in, lost service, cancelled screen and declined
 * invitation. Tests reach the lobby through MoveTo or the shared signed-in helper, then enter a
 * battle through one of two helpers that press the lobby button and wait for the scene. Waits that
 * depend on the server go through _game.Await, while scene and UI waits go through Run.RunUntil.
 * The lobby and client are static, so a client installed with GameCenterService.Use must be in
 * place before the lobby scene opens.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.Online;
using Zimo.Platform.Net;
using Zimo.Platform.Scenes;
using Zimo.Server.Hosting;
using Zimo.Server.Match;
using Zimo.TestKit;
using Object = Zimo.Platform.Objects.Object;

namespace Zimo.Game.Tests.Online;

/// <summary>The game-centre lobby and the battle it opens, over the real match stand-in, unpaced: frames run as fast as
/// they can and every wait on the network is bounded by the wall clock.</summary>
public sealed class GameCenterLobbyTests : IDisposable
{
    private readonly LoopbackGame<MatchEnd> _game = new(paceToRealTime: false);
    /// <summary>
    /// A second server, set by the tests that shut the first one down and bring the service back;
    /// it stays null in the others, hence the conditional dispose.
    /// </summary>
    private ServerHost? _restarted;

    public void Dispose()
    {
        _game.Dispose();
        _restarted?.Dispose();
    }

    private Scenario Run => _game.Run;
    private AppFixture App => _game.App;
    private static LobiGameCenterController Lobby => GameCenterSteps.Lobby;
    private static MatchClient Client => GameCenterService.Client;

    private static bool On(string scene) => SceneManager.GetSceneByName(scene).isLoaded;

    /// <summary>
    /// Waits for three things together: the new scene is loaded, the old one is gone and the move
    /// has ended. Checking the new scene alone could return while both are loaded, and lookups by
    /// type might then find objects of the old one.
    /// </summary>
    private void MoveTo(string scene, string from)
    {
        App.App.MoveScene(scene, from, true, null);
        Run.RunUntil(() => On(scene) && !On(from) && !App.App.IsMovingScene, 300, scene);
    }

    /// <summary>
    /// Returns once the match-making screen exists in the client and its view takes input, so a
    /// caller can click inside it straight away. Matching mode 1 marks this entry.
    /// </summary>
    private BattleController BattleFromFriendMatch()
    {
        Run.ClickUi("FriendMatch");
        Run.RunUntil(() => On(SceneNames.Battle) && !App.App.IsMovingScene, 300, "battle scene");
        Assert.Equal(1, DataManager.gameCenterMatchingMode);
        var battle = Object.FindObjectOfType<BattleController>()!;
        Run.RunUntil(() => Client.Screen is not null && Object.FindObjectOfType<MatchmakingView>() is { TakesInput: true }, 120, "the screen is up");
        return battle;
    }

    /// <summary>
    /// The automatic search has mode 0 and opens no match-making screen, so the loaded battle scene
    /// is all there is to wait for.
    /// </summary>
    private BattleController BattleFromAutoMatch()
    {
        Run.ClickUi("AutoMatch");
        Run.RunUntil(() => On(SceneNames.Battle) && !App.App.IsMovingScene, 300, "battle scene");
        Assert.Equal(0, DataManager.gameCenterMatchingMode);
        return Object.FindObjectOfType<BattleController>()!;
    }

    /// <summary>
    /// Searching means all four at once: panel and searching text shown, found text hidden, exit
    /// button available. A panel already showing the found opponent therefore does not count.
    /// </summary>
    private bool Waiting(BattleController b) =>
        b.objMatchingPanel.activeSelf && b.objTextMatching.activeSelf && !b.objTextOpponentFound.activeSelf && b.btnExit.activeSelf;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_lobby_shows_the_model_in_its_selected_colour_and_preloads_an_interstitial_when_one_may_be_shown(bool allowed)
    {
        App.RunToTitle();
        // Saved before the lobby opens, so the model built there has to pick up type 2, variation
        // 3.
        App.Data.SetAndSaveKeySelectedCharacter(2, 3);
        App.Ads.InterstitialAllowed = allowed;
        GameCenterService.Use(new MatchClient(new MatchClientSettings { Port = _game.Server.Match!.Port }));
        MoveTo(SceneNames.LobiGameCenter, SceneNames.Title);

        var model = Lobby.tfCharBase!.GetComponentInChildren<CharacterBaseCtrl>()!;
        Assert.Equal((2, 3), ((int)model.charType, model.charVariation));
        // The exact count also catches a second request made during the same visit, not just a
        // missing one.
        Assert.Equal(allowed ? 1 : 0, App.Ads.Calls.Count(c => c.Call == nameof(Ads.RequestAdsInsteLoad)));
    }

    [Fact]
    public void The_lobby_signs_in_again_after_a_refused_sign_in_and_after_the_service_was_lost()
    {
        // another session holds our id: our sign-in waits and is refused
        var holder = _game.Peer = new MatchEnd("u-game", _game.Server.Match!.Port);
        // The holder must own the id before our client tries; otherwise ours could sign in first
        // and no refusal would come.
        _game.Await(() => holder.Client.IsAuthenticated, 600, "the holder signed in");
        App.RunToTitle();
        GameCenterService.Use(new MatchClient(new MatchClientSettings { Port = _game.Server.Match.Port }));
        var refusals = 0;
        // Subscribed before the lobby opens, because opening it starts the sign-in whose refusal
        // is counted here.
        Client.SignInCompleted += (ok, _, _) => { if (!ok) refusals++; };
        App.Data.SetUserID("u-game");
        MoveTo(SceneNames.LobiGameCenter, SceneNames.Title);
        _game.Await(() => refusals > 0, 600, "refused");
        Assert.False(Lobby.canvGpButtonStartRandomMatch!.interactable);

        // the holder goes: the open lobby tries again by itself
        holder.Client.Disconnect();
        _game.Await(() => Lobby.flagCheckGameCenterAuthed, 900, "signed in after the refusal");
        Assert.True(Lobby.canvGpButtonStartRandomMatch.interactable && Lobby.canvGpButtonStartFriendMatch!.interactable);
        Assert.Equal("Signed in", Lobby.textSignIn!.text);

        // the service goes away: no match can start
        var port = _game.Server.Match.Port;
        _game.Server.Match.Hooks.Shutdown();
        _game.Await(() => !Lobby.canvGpButtonStartRandomMatch.interactable, 300, "buttons off");
        Assert.False(Lobby.canvGpButtonStartFriendMatch.interactable);
        Assert.Equal("Signing in...", Lobby.textSignIn.text);
        // Five seconds of game time with nothing listening show that retries alone do not turn the
        // signed-in flag back on.
        Run.Advance(5f);
        Assert.False(Lobby.flagCheckGameCenterAuthed);

        // it comes back while the player is elsewhere; the lobby signs in again when it is opened
        MoveTo(SceneNames.Title, SceneNames.LobiGameCenter);
        _restarted = new ServerHost(new ServerHostOptions { Rooms = null, Match = new MatchServerOptions { Port = port } });
        _restarted.Start();
        MoveTo(SceneNames.LobiGameCenter, SceneNames.Title);
        _game.Await(() => Lobby.flagCheckGameCenterAuthed, 900, "signed in after the service came back");
        Assert.True(Lobby.canvGpButtonStartRandomMatch.interactable);
    }

    [Theory]
    [InlineData("AutoMatch")]     // searching on the service
    [InlineData("FriendMatch")]   // the match-making screen up
    public void A_search_whose_service_is_lost_shows_the_error_and_after_exit_the_lobby_signs_in_again_and_a_new_search_meets(string entry)
    {
        _game.ToSignedInLobby();
        // Read before the shutdown and reused for the restart, since the signed-in client goes on
        // trying this port.
        var port = _game.Server.Match!.Port;
        var battle = entry == "AutoMatch" ? BattleFromAutoMatch() : BattleFromFriendMatch();
        // Thirty steps give a search that fails at once time to show its error, so the check below
        // means it is really under way.
        Run.Step(30);
        Assert.True(Waiting(battle), "searching");

        _game.Server.Match.Hooks.Shutdown();
        _game.Await(() => battle.objErrorPanel.activeSelf, 600, "the lost service told");
        Assert.Equal("Communication error.", battle.textErrorMessage.text);
        Assert.False(battle.objMatchingPanel.activeSelf);
        Assert.False(battle.isNetMatched);
        // The exit is pressed after the match-making view has gone as well; on the FriendMatch
        // route that view was open when the service went.
        Run.RunUntil(() => battle.btnExit.activeSelf && Object.FindObjectOfType<MatchmakingView>() is null, 120, "the way out");
        Run.ClickUi("Exit");
        Run.RunUntil(() => On(SceneNames.LobiGameCenter) && !On(SceneNames.Battle) && !App.App.IsMovingScene, 300, "back in the lobby");

        // the lobby keeps trying while the service is away, and signs in once it is back
        Run.Advance(3f);
        Assert.False(Lobby.canvGpButtonStartRandomMatch!.interactable);
        _restarted = new ServerHost(new ServerHostOptions { Rooms = null, Match = new MatchServerOptions { Port = port } });
        _restarted.Start();
        // bounded generously: an attempt under way against the dead port may first run to its connect time-out
        _game.Await(() => Lobby.flagCheckGameCenterAuthed, 60 * 60, "signed in again");

        var peer = _game.PeerSignedIn();
        // The peer's protocol is put into its search state before the client looks for a match, so
        // it is ready when the match is made.
        peer.P.BeginSearch(false);
        Assert.True(peer.Client.FindMatch(2, 2, ""));
        // The earlier controller left with its battle scene, so the variable must take the one
        // from the newly loaded scene.
        battle = BattleFromAutoMatch();
        _game.Await(() => battle.isNetMatched, 600, "the new search meets");
        Assert.False(battle.objErrorPanel.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_search_asked_just_as_the_service_went_shows_the_error_at_once(bool auto)
    {
        _game.ToSignedInLobby();
        _game.Server.Match!.Hooks.Shutdown();
        // Waits on the client's own state and not on the lobby's buttons; the handlers are then
        // called directly, since a UI click depends on whether the buttons have been switched off
        // yet.
        _game.Await(() => !Client.IsAuthenticated, 600, "the service lost");
        // pressed in the very frame the connection went, before the lobby switched its buttons off
        if (auto) Lobby.OnClickRandomMatch();
        else Lobby.OnClickFriendMatch();
        Run.RunUntil(() => On(SceneNames.Battle) && !App.App.IsMovingScene, 300, "battle scene");
        var battle = Object.FindObjectOfType<BattleController>()!;
        Run.RunUntil(() => battle.btnExit.activeSelf && battle.objErrorPanel.activeSelf, 60, "the error and the way out");
        Assert.Equal("Communication error.", battle.textErrorMessage.text);
        Assert.False(battle.objMatchingPanel.activeSelf);
    }

    [Fact]
    public void Cancel_on_the_match_making_screen_goes_back_to_the_lobby()
    {
        _game.ToSignedInLobby();
        BattleFromFriendMatch();
        Run.ClickUi("MatchmakingView/Window/Buttons/Cancel");
        Run.RunUntil(() => On(SceneNames.LobiGameCenter) && !On(SceneNames.Battle) && !App.App.IsMovingScene, 300, "back in the lobby");
        // Cancelling must clear the client's screen as well as leave the scene, or the next friend
        // match could see the old one.
        Assert.Null(Client.Screen);
        Assert.Equal(AppManager.GamePhase.Lobi, AppManager.currentGamePhase);
    }

    [Fact]
    public void The_inviter_waits_until_the_friend_answers_and_is_told_of_a_decline()
    {
        _game.ToSignedInLobby("Gamer");
        var peer = _game.PeerSignedIn();
        var battle = BattleFromFriendMatch();
        var screen = Client.Screen!;
        // The list arrives from the server after the screen opens; the row Player0 clicked next
        // does not exist before that.
        _game.Await(() => !screen.IsLoading, 600, "player list");
        Run.ClickUi("MatchmakingView/Window/Players/Viewport/Content/Player0/Invite");
        _game.Await(() => peer.Client.Prompts.Count == 1 && Client.CurrentMatch is not null, 600, "the friend is asked");
        Run.Step(30);
        // A match object already exists on our side at this point, yet the battle must not take it
        // for a found opponent until the friend answers.
        Assert.True(Waiting(battle), "the inviter still searches");
        Assert.False(battle.isNetMatched);

        peer.Client.Prompts[0].Decline();
        _game.Await(() => battle.objErrorPanel.activeSelf, 600, "the decline told");
        Assert.Equal("The invitation was declined.", battle.textErrorMessage.text);
        Assert.False(battle.objTextOpponentFound.activeSelf);
        // (the friend's prompt is drawn in this process too)
        Run.RunUntil(() => battle.btnExit.activeSelf && Zimo.Platform.Objects.GameObject.Find("InvitationPromptView") is null, 120, "the way out");
        Run.ClickUi("Exit");
        Run.RunUntil(() => On(SceneNames.LobiGameCenter) && !App.App.IsMovingScene, 300, "back in the lobby");

        // invited again, the friend accepts: only now is the opponent found
        battle = BattleFromFriendMatch();
        // Each friend match gets its own screen, so the reference from the declined round must be
        // replaced before its player list is read.
        screen = Client.Screen!;
        _game.Await(() => !screen.IsLoading, 600, "player list");
        Assert.True(screen.Invite(screen.Players.Single(p => p.PlayerId == "u-peer")));
        // A count of one here also relies on the declined prompt having left the friend's list.
        _game.Await(() => peer.Client.Prompts.Count == 1 && Client.CurrentMatch is not null, 600, "the friend is asked again");
        Run.Step(30);
        Assert.True(Waiting(battle));
        // Taken out before accepting, so that starting the match does not depend on the prompt
        // still being in the list.
        var invitation = peer.Client.Prompts[0].Invitation;
        peer.Client.Prompts[0].Accept();
        peer.P.BeginSearch(true);
        Assert.True(peer.Client.StartMatchWithInvitation(invitation));
        _game.Await(() => battle.isNetMatched, 600, "the opponent found");
        Assert.False(battle.objTextMatching.activeSelf);
        Assert.False(battle.objErrorPanel.activeSelf);
    }
}
