/*
 * Checks the game-centre code from its arithmetic up to whole matches. Version rules and clock
 * synchronisation are tested alone, the latter on a transport with a hand-set clock, and the
 * end-to-end tests play the real lobby and battle scenes against a peer whose level clock runs 40
 * s ahead. Those start from ToLobby, then bring in the peer, and let either an automatic search or
 * an invitation lead into the battle. The link object outlives scene changes, so several tests
 * compare it by reference; the last class shows what removes it.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.Online;
using Zimo.Platform.Net;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Timing;
using Zimo.Server.Hosting;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Online;

/// <summary>A transport whose clock the test sets; it records what is sent.</summary>
internal sealed class ManualTransport : IBattleTransport
{
    public double Clock;
    public readonly List<BasePack> Sent = new();
    /// <summary>
    /// Single width must match the width the test gives its packs, because Send decodes with this
    /// value.
    /// </summary>
    public TimeWidth Width => TimeWidth.Single;
    public bool HasSharedClock => false;
    public double Now => Clock;
    /// <summary>
    /// Decodes at once, so tests can look at typed packs instead of bytes. A pack that fails to
    /// decode would be stored as null, and OfType would then pass over it without a word.
    /// </summary>
    public bool Send(byte[] data)
    {
        Sent.Add(PackCodec.TryDecode(data, Width, out _, out _)!);
        return true;
    }
    /// <summary>
    /// A constant tie cannot decide who hosts, so a test using this transport sets isHost itself.
    /// </summary>
    public int CompareTieBreak() => 0;
}

public class GameCenterVersionTests
{
    /// <summary>
    /// Parts compare as numbers: 1.10 beats 1.9 because 10 is more than 9, where a text comparison
    /// would say the opposite. A single part, five parts, a negative part or letters make a version
    /// unusable and give TooOld, while an empty string on either side gives Missing.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9", LobiGameCenterController.VersionCheck.OK)]
    [InlineData("1.3", "1.3", LobiGameCenterController.VersionCheck.OK)]
    [InlineData("1.3", "1.3.0", LobiGameCenterController.VersionCheck.TooOld)]   // a missing part ranks below 0
    [InlineData("1.3.0", "1.3", LobiGameCenterController.VersionCheck.OK)]
    [InlineData("2.0.0.1", "2.0.0.2", LobiGameCenterController.VersionCheck.TooOld)]
    [InlineData("1.x", "1.0", LobiGameCenterController.VersionCheck.TooOld)]     // not a version: refused
    [InlineData("1.4", "1", LobiGameCenterController.VersionCheck.TooOld)]
    [InlineData("1.4", "1.0.0.0.0", LobiGameCenterController.VersionCheck.TooOld)]
    [InlineData("1.4", "-1.0", LobiGameCenterController.VersionCheck.TooOld)]
    [InlineData("1.4", "", LobiGameCenterController.VersionCheck.Missing)]
    [InlineData("", "1.0", LobiGameCenterController.VersionCheck.Missing)]
    public void The_version_table(string app, string min, LobiGameCenterController.VersionCheck expected) =>
        Assert.Equal(expected, LobiGameCenterController.CheckVersion(app, min));

    /// <summary>
    /// Parsing drops leading zeros but keeps the number of parts, so 1.03.00 becomes 1.3.0 and not
    /// 1.3. Text that does not parse comes back unchanged.
    /// </summary>
    [Fact]
    public void Versions_are_shown_as_their_parsed_parts()
    {
        Assert.Equal("1.3.0", LobiGameCenterController.FormatVersion("1.03.00"));
        Assert.Equal("abc", LobiGameCenterController.FormatVersion("abc"));
    }
}

public class GameCenterClockTests
{
    /// <summary>
    /// Plays the host by hand: ten sync answers are fed in to get lag and clock difference, then
    /// both sides report ready and the start time is checked on each clock.
    /// </summary>
    [Fact]
    public void The_lag_is_the_plain_mean_of_the_ten_delays_and_the_start_lies_one_lag_after_the_host_s_instant()
    {
        using var run = new Scenario();
        var battle = new GameObject("Battle").AddComponent<FakeBattle>();
        // Switched off so that the test chooses when our side reports ready, after the clock
        // values are fixed.
        battle.AutoReady = false;
        var t = new ManualTransport();
        var p = new BattleProtocol(battle, t);
        // Battle and protocol refer to each other, and both references are set before the search
        // begins.
        battle.Link = p;
        p.SetBattleController(battle);
        p.BeginSearch(false);
        p.isHost = true;
        // host clock 100 + i, guest 60 behind; 0.05 s each way, the last one 0.3 s each way
        for (var i = 0; i < 10; i++)
        {
            var travel = i == 9 ? 0.3 : 0.05;
            var sent = 100.0 + i;
            // The answer is received a full round trip after sending. For i = 0 it is sent at 100,
            // stamped 40.05 by the guest and received at 100.1, giving a delay of 0.05 and a
            // difference of 40.05 - 100.05 = -60.
            t.Clock = sent + 2 * travel;
            p.Receive(new TimeSyncPack(sent, sent - 60 + travel, TimeWidth.Single).getBytes());
        }
        // Nine delays of 0.05 and one of 0.3 add up to 0.75, so the mean is 0.075. A median, or a
        // mean without outliers, would give 0.05 and fail here.
        Assert.Equal((9 * 0.05 + 0.3) / 10, p.netTimeLag, 4);
        Assert.Equal(-60.0, p.diffTime, 2);
        // One notice goes out after the tenth answer. Its difference has the opposite sign, since
        // it is stated from the guest's side.
        var notice = Assert.Single(t.Sent.OfType<LagNoticePack>());
        Assert.Equal(60.0, notice.timediff, 2);

        // Replaces the measured values with round ones, so the start times below follow exactly
        // and do not carry the 0.075 lag.
        p.netTimeLag = 0.05;
        p.diffTime = -60f;
        p.Receive(new LagNoticePack(0.05, 60, TimeWidth.Single).getBytes());
        t.Clock = 200.0;
        p.Receive(new NoticePcak(NoticePcak.ReadyId).getBytes());
        // With the guest's ready already in, our own ready completes the pair and fixes the start:
        // 200 now, plus 2 s, plus the lag of 0.05, is 202.05.
        p.SendReadyOK();
        Assert.Equal(202.05, battle.StartTime!.Value, 3);
        // The guest is sent the same instant on its own clock: 202.05 - 60 = 142.05. Sending the
        // host's value unchanged would put the guest's start a minute off.
        Assert.Equal(142.05, Assert.Single(t.Sent.OfType<BattleStartTimePack>()).time, 3);
    }
}

/// <summary>The game on the game-centre lobby and battle against a second device over the real match stand-in.</summary>
public sealed class GameCenterEndToEndTests : IDisposable
{
    private readonly LoopbackGame<MatchEnd> _game = new();

    public void Dispose() => _game.Dispose();

    private Scenario Run => _game.Run;
    private AppFixture App => _game.App;
    /// <summary>
    /// Null until a test has brought the peer in with _game.PeerSignedIn(), so that call must come
    /// before any use of this.
    /// </summary>
    private MatchEnd Peer => _game.Peer!;
    private GameCenterController Link => GameCenterController.Instance!;
    private static LobiGameCenterController Lobby => GameCenterSteps.Lobby;

    /// <summary>
    /// Besides signing in, pins down the state the tests build on: our identity, the game-centre
    /// mode, matches can be started and there is no invitation to accept yet.
    /// </summary>
    private void ToLobby()
    {
        _game.ToSignedInLobby("Gamer");
        Assert.Equal(new MatchPlayer("u-game", "Gamer"), GameCenterService.Client.LocalPlayer);
        Assert.Equal(DataManager.GameMode.MPlayGC, DataManager.currentGameMode);
        Assert.True(Lobby.canvGpButtonStartRandomMatch!.interactable);
        Assert.False(Lobby.canvGpButtonAcceptInvitation!.interactable);
    }

    /// <summary>From the lobby through AUTO MATCH to a running round against the peer.</summary>
    private BattleController AutoMatchRunning()
    {
        ToLobby();
        _game.PeerSignedIn();
        // The peer is already searching when our button is pressed, so our search has someone to
        // meet.
        Peer.P.BeginSearch(false);
        Assert.True(Peer.Client.FindMatch(2, 2, ""));
        Run.ClickUi("AutoMatch");
        Run.RunUntil(() => SceneManager.GetSceneByName(SceneNames.Battle).isLoaded, 300, "battle scene");
        Assert.Equal(0, DataManager.gameCenterMatchingMode);
        var battle = Zimo.Platform.Objects.Object.FindObjectOfType<BattleController>()!;
        // The long limit covers matching, the profile exchange and clock synchronisation before
        // FIGHT appears; the round itself starts a little later, hence the second wait.
        Run.RunUntil(() => battle.objFight.activeSelf, 60 * 30, "FIGHT");
        Run.RunUntil(() => battle.isBattleStarted, 120, "round running");
        return battle;
    }

    [Fact]
    public void An_automatic_match_reaches_fight_on_both_level_clocks()
    {
        var battle = AutoMatchRunning();
        // only the try-out has its target (which would stop the shots of the left player)
        Assert.False(battle.objTryoutTarget.activeInHierarchy);
        Assert.False(battle.objTryoutControls.activeInHierarchy);

        // Exactly one side may be host, and the host plays on the left. With two hosts or none,
        // both players would stand on the same side.
        Assert.NotEqual(Link.isHost, Peer.P.isHost);
        Assert.Equal(Link.isHost, battle.isPlayerLeft);
        // the peer's level clock runs 40 s ahead of ours
        Assert.InRange(Link.Protocol.diffTime, 39.8, 40.2);
        // The difference is the other clock minus one's own, so the two ends hold about +40 and
        // -40.
        Assert.InRange(Peer.P.diffTime, -40.2, -39.8);
        // The two start times are each on their own clock; being 40 s apart makes them the same
        // real instant.
        Assert.InRange(Peer.Battle.StartTime!.Value - battle.battleStartTime, 39.8, 40.2);
        Assert.Single(Peer.Battle.Calls, "CreatedMatch");
        Assert.Same(Link, BattleLinks.GameCenter);

        // the exit leaves the match and goes back to the lobby; the link stays
        battle.OnClickExitButton();
        Run.RunUntil(() => SceneManager.GetSceneByName(SceneNames.LobiGameCenter).isLoaded && !App.App.IsMovingScene, 300, "back in the lobby");
        Assert.Null(GameCenterService.Client.CurrentMatch);
        // The link must be the same object after the exit, since leaving a match ends the match
        // but not the link.
        Assert.Same(Link, GameCenterController.Instance);
    }

    [Fact]
    public void An_invitation_opens_the_confirmation_cancel_keeps_it_and_ok_starts_an_unranked_match()
    {
        ToLobby();
        _game.PeerSignedIn();
        _game.PeerInvitationAccepted();

        var dialog = App.App.commonDialog;
        Assert.True(dialog.gameObject.activeSelf);
        Run.RunUntil(() => dialog.textMessage.text.Length > 0, 120, "confirmation drawn");
        // Gives the dialog time to finish opening before its text and the lobby's button are
        // checked.
        Run.Advance(1.5f);
        Assert.Equal("Do you accept the challenge from Peer <b>u-peer</b>", dialog.textMessage.text);
        // The peer's name contains markup. With rich text off the tags are shown as typed, so a
        // player's name cannot style the dialog.
        Assert.False(dialog.textMessage.supportRichText);
        Assert.True(Lobby.canvGpButtonAcceptInvitation!.interactable);

        dialog.OnClickCancel();
        Run.RunUntil(() => !dialog.gameObject.activeSelf, 120, "confirmation hidden");
        // Cancel just hides the dialog. The invitation stays with the link, which is why the lobby
        // button can bring the confirmation up again.
        Assert.True(Link.IsInvited());
        Assert.True(Lobby.canvGpButtonAcceptInvitation.interactable);

        Lobby.OnClickInvitationButton();
        Run.RunUntil(() => dialog.gameObject.activeSelf, 120, "confirmation again");
        Run.Advance(1.5f);
        // The peer enters its invited search before OK is pressed, so its protocol is ready when
        // our side joins.
        Peer.P.BeginSearch(true);
        dialog.OnClickOK();
        Run.RunUntil(() => SceneManager.GetSceneByName(SceneNames.Battle).isLoaded, 300, "battle scene");
        Assert.Equal(2, DataManager.gameCenterMatchingMode);
        Run.RunUntil(() => Link.Protocol.isOpponentDecided && Peer.P.isOpponentDecided, 60 * 15, "profiles exchanged");
        // Mode 2 is the invitation route. Once the match is under way the link remembers its kind,
        // but the pending invitation has been used up and must not be offered again.
        Assert.True(Link.isInvitationMatch);
        Assert.False(Link.IsInvited());
    }

    /// <summary>
    /// The same pack type serves as probe and answer. A yourtime of 0 marks a probe and gets a
    /// reply, and a non-zero one is an answer that counts while a probe of ours is waiting.
    /// </summary>
    [Fact]
    public void A_ping_test_answer_counts_only_while_our_probe_is_out_and_truncated_ones_are_dropped()
    {
        AutoMatchRunning();
        var peerPings = new List<TimeSyncPingTestPack>();
        // Collects the ping packs that reach the peer, both our answers and our own probes, so the
        // count goes from 1 to 2 as the test proceeds.
        Peer.P.Received += p => { if (p is TimeSyncPingTestPack t) peerPings.Add(t); };
        int LagPopups() => App.Popups.Shown.Count(p => p.Message.StartsWith("time lag:", StringComparison.Ordinal));
        // Drops the last two bytes, leaving the pack recognisable in kind but too short to read in
        // full.
        byte[] Cut(byte[] b) => b[..^2];

        // a stray answer, with no probe of ours out
        Peer.Client.SendToAll(new TimeSyncPingTestPack(1f, 2f).getBytes());
        Run.Advance(0.5f);
        Assert.Equal(0, LagPopups());

        // the peer's probe is answered with its own time; a truncated probe is not
        Peer.Client.SendToAll(Cut(new TimeSyncPingTestPack(5f, 0f).getBytes()));
        Run.Advance(0.5f);
        // Half a second without a reply shows that the cut probe was dropped and not read with a
        // made-up value.
        Assert.Empty(peerPings);
        Peer.Client.SendToAll(new TimeSyncPingTestPack(5f, 0f).getBytes());
        Run.RunUntil(() => peerPings.Count == 1, 120, "our answer");
        // The answer carries the prober's own time back untouched, here 5, and adds our clock in
        // yourtime; the prober needs its own value back to measure the trip.
        Assert.Equal(5f, peerPings[0].mytime);
        Assert.True(peerPings[0].yourtime > 0);

        // our probe: a truncated answer is dropped, the whole one shows the half round trip once
        Link.PingTest();
        Run.RunUntil(() => peerPings.Count == 2, 120, "our probe");
        var probe = peerPings[1];
        Assert.Equal(0f, probe.yourtime);
        // A dropped answer must leave the probe open, or the whole answer sent next would be
        // ignored and no popup would come.
        Peer.Client.SendToAll(Cut(new TimeSyncPingTestPack(probe.mytime, 1f).getBytes()));
        Run.Advance(0.5f);
        Assert.Equal(0, LagPopups());
        Peer.Client.SendToAll(new TimeSyncPingTestPack(probe.mytime, 1f).getBytes());
        Run.RunUntil(() => LagPopups() == 1, 120, "the lag popup");
        // Takes the number after the prefix and reads it with a point as decimal sign, whatever
        // the machine's culture is.
        var shown = float.Parse(App.Popups.Shown.Last().Message["time lag:".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(shown, 0f, 1f);
        App.Popups.Press(0);
        // The same answer again, after the popup is closed. The first one used up the probe, so
        // the total stays at one.
        Peer.Client.SendToAll(new TimeSyncPingTestPack(probe.mytime, 1f).getBytes());
        Run.Advance(0.5f);
        Assert.Equal(1, LagPopups());
    }

    [Fact]
    public void An_invitation_its_inviter_withdraws_closes_the_confirmation_and_the_next_one_is_taken_up()
    {
        ToLobby();
        _game.PeerSignedIn();
        _game.PeerInvitationAccepted();
        var dialog = App.App.commonDialog;
        Run.Advance(1.5f);
        // Confirms that the dialog is fully open and usable, so the withdrawal below has to close
        // a live confirmation and not one still appearing.
        Assert.True(dialog.canvGpBase.interactable);

        // the inviter gives up while the confirmation is open: it closes, the button goes off
        Peer.Client.CancelMatchSearch();
        Run.RunUntil(() => !Link.IsInvited(), 600, "invitation withdrawn");
        Run.RunUntil(() => !dialog.gameObject.activeSelf, 120, "confirmation closed");
        Assert.False(Lobby.canvGpButtonAcceptInvitation!.interactable);
        Assert.False(Lobby.flagCheckAcceptedInvitation);
        // The dialog is shared across the app, so the rich-text setting turned off for the
        // invitation has to be restored when it closes this way too.
        Assert.True(dialog.textMessage.supportRichText);
        // Pressing the button's handler without an invitation must do nothing, even though it is
        // called directly and bypasses the disabled button.
        Lobby.OnClickInvitationButton();
        Run.Step(5);
        Assert.False(dialog.gameObject.activeSelf);

        // a prompt not yet answered goes away as well
        _game.PeerInvites();
        // Held by reference, so that its state can still be read after the withdrawal.
        var unanswered = GameCenterService.Client.Prompts[0];
        Peer.Client.LeaveMatch();
        Run.RunUntil(() => !unanswered.IsOpen, 600, "prompt withdrawn");
        Assert.False(Link.IsInvited());

        // a fresh invitation opens the confirmation by itself again, and OK takes it up
        _game.PeerInvites();
        GameCenterService.Client.Prompts[0].Accept();
        // The lobby's flag was cleared by the withdrawal; if it had stayed set, this second
        // invitation would not open the confirmation by itself.
        Run.RunUntil(() => Lobby.flagCheckAcceptedInvitation && dialog.gameObject.activeSelf, 60, "confirmation again");
        Run.Advance(1.5f);
        Peer.P.BeginSearch(true);
        dialog.OnClickOK();
        Run.RunUntil(() => SceneManager.GetSceneByName(SceneNames.Battle).isLoaded, 300, "battle scene");
        Run.RunUntil(() => Link.Protocol.isOpponentDecided && Peer.P.isOpponentDecided, 60 * 15, "profiles exchanged");
    }

    [Fact]
    public void A_declined_invitation_ends_the_inviter_s_search_and_the_exit_leads_back()
    {
        ToLobby();
        _game.PeerSignedIn();
        var peerFailures = new List<string>();
        // Subscribed before the invitation goes out, so the count of failures starts from zero and
        // one decline yields one message.
        Peer.Client.MatchFailed += peerFailures.Add;

        // declining in our prompt tells the inviting peer
        _game.PeerInvites();
        GameCenterService.Client.Prompts[0].Decline();
        Run.RunUntil(() => peerFailures.Count == 1, 600, "the peer told");
        Assert.Equal("Gamer declined the invitation", peerFailures[0]);
        // A decline also releases the inviter's match, so the peer is free to invite again.
        Assert.Null(Peer.Client.CurrentMatch);
        Run.Step(5);
        Assert.False(Link.IsInvited());
        Assert.False(Lobby.canvGpButtonAcceptInvitation!.interactable);

        // our invitation from the match-making screen, declined by the peer
        var failures = new List<string>();
        GameCenterService.Client.MatchFailed += failures.Add;
        Run.Advance(1f);
        Run.ClickUi("FriendMatch");
        Run.RunUntil(() => SceneManager.GetSceneByName(SceneNames.Battle).isLoaded && GameCenterService.Client.Screen is not null, 300, "the screen");
        Assert.Equal(1, DataManager.gameCenterMatchingMode);
        var screen = GameCenterService.Client.Screen!;
        Run.RunUntil(() => !screen.IsLoading, 600, "player list");
        Assert.True(screen.Invite(screen.Players.Single(p => p.PlayerId == "u-peer")));
        // Waits for both ends: the prompt at the peer and the match on our side. Declining earlier
        // could come before our match exists, and the check that it was released would prove
        // nothing.
        Run.RunUntil(() => Peer.Client.Prompts.Count == 1 && GameCenterService.Client.CurrentMatch is not null, 600, "peer prompted");
        Peer.Client.Prompts[0].Decline();
        Run.RunUntil(() => failures.Count == 1, 600, "we are told");
        Assert.Equal("Peer <b>u-peer</b> declined the invitation", failures[0]);
        Assert.Null(GameCenterService.Client.CurrentMatch);
        var battle = Zimo.Platform.Objects.Object.FindObjectOfType<BattleController>()!;
        battle.OnClickExitButton();
        Run.RunUntil(() => SceneManager.GetSceneByName(SceneNames.LobiGameCenter).isLoaded && !App.App.IsMovingScene, 300, "back in the lobby");
    }

    [Fact]
    public void After_an_invitation_match_a_rematch_survives_the_scene_reload_and_starts_again()
    {
        ToLobby();
        _game.PeerSignedIn();
        _game.PeerInvitationAccepted();
        Peer.P.BeginSearch(true);
        // Called directly in place of the dialog's OK, since the confirmation has its own tests.
        Lobby.AcceptInvitation();
        Run.RunUntil(() => SceneManager.GetSceneByName(SceneNames.Battle).isLoaded, 300, "battle scene");
        var first = Zimo.Platform.Objects.Object.FindObjectOfType<BattleController>()!;
        Run.RunUntil(() => first.isBattleStarted, 60 * 30, "first match running");

        // the match ends on both; the peer asks first, while this device is still on the old battle
        Link.ExitMatch();
        Peer.P.ExitMatch();
        // Cleared so that the later wait for a start time can be met by the rematch alone and not
        // by the first match's value. The peer also gets its battle attached again before it asks.
        Peer.Battle.StartTime = null;
        Peer.P.SetBattleController(Peer.Battle);
        Peer.P.StartReMatch();
        Run.Advance(0.5f);
        // The request is kept on the link's protocol, not on the battle scene, so it is still
        // there after the reload.
        Assert.True(Link.Protocol.isReceiveReMatchRequest);

        first.OnClickReMatch();
        // The old controller may still be found while the scene reloads, so the wait asks for a
        // different one.
        Run.RunUntil(() => Zimo.Platform.Objects.Object.FindObjectOfType<BattleController>() is { } b && b != first, 300, "battle reloaded");
        var second = Zimo.Platform.Objects.Object.FindObjectOfType<BattleController>()!;
        Assert.Same(Link, GameCenterController.Instance);
        // Mode 3 marks a rematch. The link is the same object, it still counts as an invitation
        // match, and the clock difference is near 40 s again.
        Assert.Equal(3, DataManager.gameCenterMatchingMode);
        Run.RunUntil(() => second.isBattleStarted && Peer.Battle.StartTime is not null, 60 * 30, "rematch running");
        Assert.True(Link.isInvitationMatch);
        Assert.InRange(Link.Protocol.diffTime, 39.8, 40.2);
    }

    [Fact]
    public void The_lobby_shows_the_selected_characters_xp_and_the_online_record_like_the_room_lobby()
    {
        ToLobby();
        var data = DataManager.Instance!;
        var status = data.GetSelectedCharStatus();
        Assert.NotNull(Lobby.xpArea);
        // The remaining XP is shown with grouped digits and no decimals, as in the 50,000 expected
        // for the maximum.
        Assert.Equal(status.GetRemainingXP().ToString("N0", System.Globalization.CultureInfo.InvariantCulture), Lobby.xpArea!.textRemaining!.text);
        Assert.Equal("50,000", Lobby.xpArea.textMax!.text);
        Assert.Equal(data.GetFormatedPlayerRecord(), Lobby.textRecord!.text);
    }

    [Fact]
    public void The_stage_button_opens_the_stage_picker_whose_OK_swaps_the_stage_behind_the_lobby()
    {
        ToLobby();
        static bool Loaded(string name) => SceneManager.GetSceneByName(name).isLoaded;
        // The stage loads as a scene of its own behind the lobby, so it is waited for separately;
        // stage 3 is the one in place before any choice.
        Run.RunUntil(() => Loaded("World3"), 120, "stage 3 behind the lobby");
        var picker = Lobby.selectBattleSceneDialog!;
        Run.ClickUi("Stage");
        Run.Step(50);
        Assert.True(picker.IsShown);
        // The order of the buttons is part of the check; it is not numeric, so the picker's number
        // must be read from the button and not from its position.
        Assert.Equal(new[] { 3, 2, 1, 6, 4, 7, 5, 0 }, picker.listBtns.Select(b => b.sceneNumber));
        // the lobby's buttons wait while it is up
        Lobby.OnClickRandomMatch();
        // Two steps are enough for a scene move to begin, which makes its absence meaningful.
        Run.Step(2);
        Assert.False(App.App.IsMovingScene);

        Run.ClickUi("BattleScene5");
        Run.ClickUi("SelectBattleSceneDialog/Base/Window/OKButton");
        // Swapping takes in the new stage and drops the old one, and the picker closes; waiting
        // for all three avoids checking a state with two stages loaded.
        Run.RunUntil(() => Loaded("World5") && !Loaded("World3") && !picker.gameObject.activeSelf, 300, "stage 5 in, stage 3 out");
        Assert.Equal("World5", SceneManager.GetActiveScene().name);
        // The lobby itself must survive the swap, although the new stage has become the active
        // scene.
        Assert.True(Loaded(SceneNames.LobiGameCenter));
        Assert.Equal(5, App.Data.SelectedWorld);
    }

    [Fact]
    public void A_version_below_the_minimum_refuses_the_match_with_the_update_popup()
    {
        ToLobby();
        // Set after the lobby is up, so the check has to happen at the press. 1.3 is below 1.3.0
        // because a missing part ranks under 0.
        App.App.AppVersion = "1.3";
        App.Config.versionMinPVP = "1.3.0";
        Lobby.OnClickRandomMatch();
        Run.Step(5);
        Assert.False(App.App.IsMovingScene);
        var popup = App.Popups.Shown[^1];
        Assert.EndsWith("¥nCurrent Version:1.3 ¥nMinimum Required Version:1.3.0", popup.Message);
        Assert.Equal(new[] { "Close", "Go Store" }, popup.Buttons);
    }
}

public class GameCenterLinkTests
{
    /// <summary>
    /// The two kinds of link exclude each other: creating the room-service one removes the
    /// game-centre one.
    /// </summary>
    [Fact]
    public void A_room_service_match_destroys_the_game_centre_link()
    {
        using var run = new Scenario();
        GameCenterService.Use(new MatchClient(new MatchClientSettings { Port = 1 }));
        var gc = GameCenterController.EnsureInstance();
        run.Step(1);
        Assert.Same(gc, BattleLinks.GameCenter);
        // Asking again returns the existing link instead of making a second.
        Assert.Same(gc, GameCenterController.EnsureInstance());

        // The mode is changed before the component is added, so the new link comes up with the
        // room-service mode already in force.
        DataManager.currentGameMode = DataManager.GameMode.MPlayPhoton;
        var net = new GameObject("Net").AddComponent<NetCommunicationManager>();
        // Checked without a step in between: the references must be switched as soon as the
        // component is added, so nothing can pick up the old link in the same frame.
        Assert.Null(BattleLinks.GameCenter);
        Assert.Null(GameCenterController.Instance);
        Assert.Same(net, BattleLinks.Current);
        run.Step(1);
        // The old object itself counts as destroyed after the next step, later than the references
        // are cleared.
        Assert.True(gc.IsDestroyed);
    }
}
