/*
 * Drives the lobby scene, its region, password and stage popups, and the moves into and out of a
 * battle, against a room server hosted by the test itself. The constructor starts the server,
 * brings the app to the title and points both the shared RoomService client and the region
 * picker's client factory at the server's port. Tests usually go on through EnterLobby, then click
 * and step frames through the scenario until a condition holds or its frame limit runs out.
 * RoomService and SelectRegionDialog.ClientFactory are static state, so each test's constructor
 * sets both again. A scene reload creates a new lobby controller, which is why tests compare the
 * current Lobby with the one they kept.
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
using Object = Zimo.Platform.Objects.Object;

namespace Zimo.Game.Tests.Online;

/// <summary>The room-service lobby and its popups against the real loopback stand-in (regions jp, asia 15 ms,
/// us 45 ms, eu 60 ms), paced to real time; decisions are asserted, never speed.</summary>
public sealed class LobiPhotonTests : IDisposable
{
    private readonly ServerHost _server = new(ServerHostOptions.ForTests());
    private readonly AppFixture _app;
    /// <summary>
    /// Filled by the client factory in creation order, so a test can tell the client of the first
    /// opening from that of the second and check that each was released.
    /// </summary>
    private readonly List<RoomClient> _pickerClients = new();
    /// <summary>
    /// Set only by the test that hosts the service a second time on the first server's port; it
    /// stays null elsewhere.
    /// </summary>
    private ServerHost? _restarted;

    public LobiPhotonTests()
    {
        // The server has to be started first: the client settings below read its port.
        _server.Start();
        // The server answers in real time, so frames are paced to it; otherwise a frame limit such
        // as 60 * 20 could run out before a reply had time to arrive.
        _app = new AppFixture(paceToRealTime: true);
        _app.RunToTitle();
        // Swapped in before any lobby is entered, because the lobby connects through the shared
        // client as it comes up.
        RoomService.Use(new RoomClient(new RoomClientSettings { NameServerPort = _server.Rooms!.Port }));
        // The picker measures regions with clients of its own, apart from the shared one, so
        // opening or cancelling it must not disturb the lobby's connection.
        SelectRegionDialog.ClientFactory = () =>
        {
            var c = new RoomClient(new RoomClientSettings { NameServerPort = _server.Rooms!.Port });
            _pickerClients.Add(c);
            return c;
        };
    }

    /// <summary>
    /// The app goes before the servers it talks to. One test has already disposed _server by then,
    /// so disposing a ServerHost twice has to be harmless.
    /// </summary>
    public void Dispose()
    {
        _app.Dispose();
        _server.Dispose();
        _restarted?.Dispose();
    }

    private Scenario S => _app.Scenario;
    /// <summary>
    /// Looked up anew on each access. While no lobby is loaded it yields null in spite of the "!",
    /// so a condition like Lobby != lobby holds both after a reload and after leaving for another
    /// scene.
    /// </summary>
    private static LobiPhotonController Lobby => Object.FindObjectOfType<LobiPhotonController>()!;
    /// <summary>
    /// Binding to port 0 lets the system pick a free UDP port; the socket closes on return, leaving
    /// a number that was free a moment ago and that no room server answers on.
    /// </summary>
    private static int DeadPort()
    {
        using var dead = new System.Net.Sockets.UdpClient(0);
        return ((System.Net.IPEndPoint)dead.Client.LocalEndPoint!).Port;
    }

    // A released picker client has disconnected (its socket closed with it).
    private static bool Released(RoomClient c) => c.State is ClientState.Disconnected or ClientState.Disconnecting;

    private static bool Loaded(string name) => SceneManager.GetSceneByName(name).isLoaded;

    /// <summary>
    /// Needs the title on screen, since it starts with the title's online button. With connected
    /// false it returns as soon as the scene is up, for tests that watch the connecting phase
    /// itself or use a port where no connection will come.
    /// </summary>
    private LobiPhotonController EnterLobby(bool connected = true)
    {
        S.ClickUi("OnlineButton");
        S.RunUntil(() => Loaded("LobiPhoton") && !_app.App.IsMovingScene, 300, "lobby up");
        Assert.Equal(AppManager.GamePhase.Lobi, AppManager.currentGamePhase);
        Assert.Equal(DataManager.GameMode.MPlayPhoton, DataManager.currentGameMode);
        if (connected) S.RunUntil(() => Lobby.isCheckMasterConnected, 60 * 20, "lobby connected");
        return Lobby;
    }

    /// <summary>
    /// Enters without waiting for the connection so that tick 1 is not missed. The ping counter
    /// reads 0 on the ticks that refresh the round trip time, which is every sixth one: 1, 7, 13.
    /// </summary>
    [Fact]
    public void The_ticker_refreshes_the_round_trip_time_on_ticks_1_7_and_13_in_one_chain()
    {
        var lobby = EnterLobby(connected: false);
        var refreshed = new List<int>();
        var last = 0;
        S.RunUntil(() =>
        {
            // Evaluated once per frame, so the count may grow by at most one between two looks; a
            // second chain ticking in the same frame would show up as a jump of two.
            if (lobby.TickCount != last)
            {
                Assert.Equal(last + 1, lobby.TickCount);
                last = lobby.TickCount;
                if (lobby.cntCheckPing == 0) refreshed.Add(last);
            }
            return last >= 13;
        }, 60 * 40, "13 ticks");
        Assert.Equal(new[] { 1, 7, 13 }, refreshed);
        Assert.Matches(@"^RTT : \d+ms$", lobby.textRegionPing.text);
        Assert.Equal("Region : Japan", lobby.textRegionName.text);
        Assert.Matches(@"^Players : [1-9]\d*$", lobby.textRegionPlayers.text);
        Assert.Equal(1f, lobby.canvGpButtonStartFriendMatch.alpha);
        Assert.True(lobby.canvGpChangeRegionButton.interactable);

        // Re-entered while still connected (as from a battle): the buttons come on at once and one chain ticks.
        _app.App.MoveScene("LobiPhoton", "LobiPhoton", false, null);
        S.RunUntil(() => Lobby != lobby && Lobby.isCheckMasterConnected, 120, "lobby again, connected");
        var again = Lobby;
        var start = again.TickCount;
        // One chain gives 4 to 7 ticks in 5.5 seconds. If the earlier visit's chain also drove
        // this count, it would reach at least 8 and leave the range.
        S.Advance(5.5f);
        Assert.InRange(again.TickCount - start, 4, 7);
        Assert.True(again.IsTickerRunning);
    }

    [Theory]
    [InlineData("", "jp", "Region : Japan")]
    [InlineData("eu", "eu", "Region : Europe")]
    [InlineData("us", "us", "Region : USA, East")]
    public void The_lobby_connects_to_the_chosen_region_or_the_services_choice(string chosen, string region, string text)
    {
        // Stored before the lobby is entered, because entering is what starts the connection to
        // the region.
        _app.Data.regionCode = chosen;
        var lobby = EnterLobby();
        Assert.Equal(region, RoomService.Client.CloudRegion);
        Assert.Equal(text, lobby.textRegionName.text);
        Assert.Equal("1", RoomService.Client.GameVersion);
    }

    /// <summary>
    /// The cause decides first: a disconnect by the client's own logic goes to the title, or
    /// reloads the lobby if a region change is pending. The other two causes bring up the popup
    /// whatever the region flag says, as the ServerShutdown row with true shows.
    /// </summary>
    [Theory]
    [InlineData(DisconnectCause.DisconnectByClientLogic, false, "Title")]
    [InlineData(DisconnectCause.DisconnectByClientLogic, true, "LobiPhoton")]
    [InlineData(DisconnectCause.ClientTimeout, false, "popup")]
    [InlineData(DisconnectCause.ServerShutdown, true, "popup")]
    public void A_disconnect_is_routed_by_its_cause(DisconnectCause cause, bool regionChanged, string where)
    {
        var lobby = EnterLobby();
        lobby.isRegionChanged = regionChanged;
        var popups = _app.Popups.Shown.Count;
        // The handler is called directly, so each cause can be tried without provoking it on the
        // network.
        lobby.OnDisconnected(cause);
        Assert.False(lobby.isConnectedMasterServer);
        Assert.False(lobby.canvGpButtonStartRandomMatch.interactable);
        Assert.Equal("Players : ---", lobby.textRegionPlayers.text);
        if (where == "popup")
        {
            var shown = _app.Popups.Shown[^1];
            Assert.Equal(popups + 1, _app.Popups.Shown.Count);
            Assert.Equal(LobiPhotonController.ConnectErrorEn, shown.Message);
            Assert.Equal("", shown.Title);
            Assert.Equal(new[] { "Back to Title" }, shown.Buttons);
            // The popup must hold the lobby in place: nothing moves until its button is pressed,
            // and from there the case ends like the title one.
            S.Step(30);
            Assert.True(Loaded("LobiPhoton"));
            _app.Popups.Press(0);
            where = "Title";
        }
        // The old controller has to be gone in both outcomes: replaced by a new one after a
        // reload, or missing altogether at the title.
        S.RunUntil(() => Lobby != lobby && Loaded(where) && !_app.App.IsMovingScene, 300, where + " up");
        Assert.Equal(where == "Title" ? 0 : 1, SceneManager.GetSceneByName("LobiPhoton").isLoaded ? 1 : 0);
    }

    [Fact]
    public void A_connection_that_fails_shows_the_popup_and_leads_to_the_title()
    {
        var port = DeadPort();
        // Replaces the client from the constructor, so the lobby's connect goes to a port that
        // does not answer.
        RoomService.Use(new RoomClient(new RoomClientSettings { NameServerPort = port }));
        var lobby = EnterLobby(connected: false);
        S.ClickUi("BackButton");
        Assert.True(Loaded("LobiPhoton"), "Back before the connection is up only plays the sound");
        Assert.True(S.PlayedSound("NoNo"));
        // The failure only shows when the connect attempt gives up, hence the wide limit of 60 *
        // 30 frames.
        S.RunUntil(() => _app.Popups.Shown.Count > 0, 60 * 30, "the connection popup");
        Assert.Equal(LobiPhotonController.ConnectErrorEn, _app.Popups.Shown[^1].Message);
        Assert.Equal(0.5f, lobby.canvGpButtonStartRandomMatch.alpha);
        Assert.False(lobby.canvGpButtonStartFriendMatch.interactable);
        Assert.False(lobby.canvGpChangeRegionButton.interactable);
        Assert.Equal("Region : ---", lobby.textRegionName.text);
        Assert.Equal("RTT : ---", lobby.textRegionPing.text);
        // The ticker belongs to a live connection: with none made, not even the first tick has
        // run.
        Assert.Equal(0, lobby.TickCount);
        _app.Popups.Press(0);
        S.RunUntil(() => Loaded("Title") && !Loaded("LobiPhoton") && !_app.App.IsMovingScene, 300, "title");
    }

    [Fact]
    public void Back_disconnects_and_moves_to_the_title()
    {
        EnterLobby();
        S.ClickUi("BackButton");
        S.RunUntil(() => Loaded("Title") && !Loaded("LobiPhoton") && !_app.App.IsMovingScene, 300, "title");
        // Leaving on purpose closes the connection too, but unlike a lost connection it must not
        // raise the error popup.
        Assert.Equal(ClientState.Disconnected, RoomService.Client.State);
        Assert.Empty(_app.Popups.Shown);
    }

    [Fact]
    public void The_region_picker_lists_the_stand_ins_regions_by_ping_and_choosing_another_reconnects_there()
    {
        var lobby = EnterLobby();
        S.ClickUi("RegionButton");
        var picker = lobby.selectRegionDialog;
        S.RunUntil(() => picker.tfListContent.childCount == 4 && !picker.objLoading.activeSelf, 60 * 20, "four rows");
        S.Step(1);
        var rows = picker.tfListContent.GetComponentsInChildren<RegionSelectButton>();
        Assert.Equal(new[] { "jp", "asia", "us", "eu" }, rows.Select(r => r.regionCode));
        // Distinct values make the order check below a strict one: without a tie, only one order
        // of the rows is ascending.
        Assert.Equal(rows.Length, rows.Select(r => r.rtt).Distinct().Count());
        Assert.True(rows.Select(r => r.rtt).SequenceEqual(rows.Select(r => r.rtt).Order()));
        Assert.Equal("[eu] Europe", rows[3].textName.text);
        Assert.Matches(@"^RTT : \d+ ms$", rows[3].textRtt.text);
        // Once the list is complete the picker has no more use for its client, so it lets go of it
        // while the dialog is still open.
        Assert.Null(picker.Client);
        Assert.True(Released(_pickerClients.Single()));

        S.Step(40);
        S.ClickUi("Region_jp");
        Assert.False(picker.IsShown, "the row's click hides the picker");
        S.RunUntil(() => !picker.gameObject.activeSelf, 120, "picker hidden");
        // The lobby is already connected to jp, so picking jp only closes the dialog and keeps the
        // connection.
        Assert.False(lobby.isRegionChanged, "the region in use changes nothing");
        Assert.True(RoomService.Client.IsConnected);

        S.ClickUi("RegionButton");
        S.RunUntil(() => picker.tfListContent.childCount == 4, 60 * 20, "rows again");
        S.Step(40);
        S.ClickUi("Region_eu");
        // The flag is what turns the disconnect that follows into a lobby reload instead of a move
        // to the title; the new lobby then connects to eu.
        Assert.True(lobby.isRegionChanged);
        S.RunUntil(() => Lobby != lobby && Lobby.isCheckMasterConnected, 60 * 20, "lobby reloaded and connected");
        Assert.Equal("eu", RoomService.Client.CloudRegion);
        // The picker was opened twice and made one client each time; both must be released,
        // whichever row was chosen.
        Assert.Equal(2, _pickerClients.Count(Released));
    }

    [Fact]
    public void A_picker_cancelled_before_its_list_releases_its_client_and_unknown_codes_list_with_a_question_mark()
    {
        var lobby = EnterLobby();
        var picker = lobby.selectRegionDialog;
        // The picker's name server never answers: the list stays away (and the loading text up) until given.
        var port = DeadPort();
        // Swapped after the lobby has connected, so only the picker is cut off from its service.
        SelectRegionDialog.ClientFactory = () =>
        {
            var c = new RoomClient(new RoomClientSettings { NameServerPort = port });
            _pickerClients.Add(c);
            return c;
        };
        S.ClickUi("RegionButton");
        S.Step(45);
        Assert.True(picker.objLoading.activeSelf);
        Assert.Equal(0, picker.tfListContent.childCount);
        // Hands the picker a finished list in place of a ping result. The code zz is not a known
        // region, so its row gets a question mark for a name, and the arrival of the list releases
        // the first client.
        picker.RegionsList = [new RegionPing("zz", 80)];
        S.Step(1);
        var row = picker.tfListContent.GetComponentsInChildren<RegionSelectButton>().Single();
        S.Step(1);
        Assert.Equal("[zz] ?", row.textName.text);
        Assert.Equal("RTT : 80 ms", row.textRtt.text);
        Assert.True(Released(_pickerClients[0]));

        S.ClickUi("SelectRegionDialog/Base/Window/CancelButton");
        S.RunUntil(() => !picker.gameObject.activeSelf, 120, "hidden");
        S.ClickUi("RegionButton");
        S.Step(40);
        // On the second opening the client is still waiting for an answer, so here it is Cancel,
        // and not a finished list, that has to release it.
        Assert.NotNull(picker.Client);
        S.ClickUi("SelectRegionDialog/Base/Window/CancelButton");
        Assert.Null(picker.Client);
        Assert.True(Released(_pickerClients[1]));
        Assert.Equal("", _app.Data.regionCode);
        S.RunUntil(() => !picker.gameObject.activeSelf, 120, "hidden");
        // The lobby's own connection has outlived both picker clients.
        Assert.True(lobby.isConnectedMasterServer);
    }

    /// <summary>
    /// Shows the limits by example: 2 characters are refused, 3 accepted and 11 refused. OK follows
    /// the stored text a frame or so later, hence the steps before each check.
    /// </summary>
    [Fact]
    public void The_password_popup_stores_the_trimmed_text_and_enables_OK_only_for_a_valid_one()
    {
        var lobby = EnterLobby();
        var popup = lobby.roomPasswordDialog;
        S.ClickUi("FriendMatchButton");
        S.Step(50);
        Assert.False(popup.inputField.interactable);
        Assert.Equal(0.4f, popup.canvGpOKButton.alpha);
        S.ClickUi("EditButton");
        Assert.True(popup.inputField.isFocused);
        // With its spaces this text has 4 characters and would be long enough; only the trimmed
        // "ab" is too short, so the refusal below also proves that trimming comes before the
        // check.
        popup.OnEndEditing(" ab ");
        Assert.Equal("ab", _app.Data.roomPassword);
        Assert.Equal("ab", popup.inputField.text);
        S.Step(2);
        Assert.False(popup.inputField.interactable);
        Assert.False(popup.canvGpOKButton.interactable);
        popup.OnEndEditing("abc");
        S.Step(2);
        Assert.True(popup.canvGpOKButton.interactable);
        Assert.Equal(1f, popup.canvGpOKButton.alpha);
        popup.OnEndEditing("abcdefghijk");
        S.Step(2);
        Assert.False(popup.canvGpOKButton.interactable);
        S.ClickUi("RoomPasswordDialog/Base/Window/CancelButton");
        S.RunUntil(() => !popup.gameObject.activeSelf, 120, "hidden");
        // Cancel does not bring back the earlier password, and even a text that OK refuses stays
        // stored. The stage picker behaves differently: its Cancel restores.
        Assert.Equal("abcdefghijk", _app.Data.roomPassword);
        Assert.True(Loaded("LobiPhoton"));
    }

    [Fact]
    public void The_stage_picker_lists_its_order_cancel_restores_and_OK_swaps_only_the_stage_scene()
    {
        var lobby = EnterLobby();
        S.RunUntil(() => Loaded("World3"), 120, "stage 3 behind the lobby");
        var picker = lobby.selectBattleSceneDialog;
        S.ClickUi("StageButton");
        S.Step(50);
        Assert.Equal(new[] { 3, 2, 1, 6, 4, 7, 5, 0 }, picker.listBtns.Select(b => b.sceneNumber));
        S.ClickUi("BattleScene7");
        // A click on a stage stores the choice at once, before OK; Cancel therefore has to put
        // back the 3 that was selected when the picker opened.
        Assert.Equal(7, _app.Data.SelectedWorld);
        Assert.Equal(new[] { 7 }, picker.listBtns.Where(b => b.objSelected.activeSelf).Select(b => b.sceneNumber));
        S.ClickUi("SelectBattleSceneDialog/Base/Window/CancelButton");
        Assert.Equal(3, _app.Data.SelectedWorld);
        S.RunUntil(() => !picker.gameObject.activeSelf, 120, "hidden");

        S.ClickUi("StageButton");
        S.Step(50);
        S.ClickUi("BattleScene7");
        S.ClickUi("SelectBattleSceneDialog/Base/Window/OKButton");
        // Only the stage behind the lobby is exchanged. The lobby scene stays loaded throughout,
        // and the new stage becomes the active scene.
        S.RunUntil(() => Loaded("World7") && !Loaded("World3"), 300, "stage 7 in, stage 3 out");
        Assert.Equal("World7", SceneManager.GetActiveScene().name);
        Assert.True(Loaded("LobiPhoton"));
        Assert.Equal(7, _app.Data.SelectedWorld);
    }

    [Fact]
    public void A_double_click_on_random_match_starts_one_move()
    {
        EnterLobby();
        S.ClickUi("RandomMatchButton");
        Assert.Equal(0, DataManager.gameCenterMatchingMode);
        Assert.Equal(99, DataManager.initialBattleTimeSec);
        Assert.Equal(2, DataManager.battleMatchPoint);
        var lobby = Lobby;
        // Called directly, as a second click arriving in the same frame would be. The first click
        // has already started the move, so none of these may open a dialog or start another move.
        lobby.OnClickRandomMatch();
        lobby.OnClickFriendMatch();
        lobby.OnClickChangeCharacterButton();
        Assert.False(lobby.roomPasswordDialog.gameObject.activeSelf);
        S.RunUntil(() => Loaded("Battle") && !Loaded("LobiPhoton") && !_app.App.IsMovingScene, 300, "battle");
        Assert.False(Loaded("SelectCharacter"));
        var battles = 0;
        // Counted by index, because a lookup by name returns a single scene and would not reveal a
        // second Battle.
        for (var i = 0; i < SceneManager.sceneCount; i++) if (SceneManager.GetSceneAt(i).name == "Battle") battles++;
        Assert.Equal(1, battles);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Exit_while_searching_on_a_service_that_stopped_answering_is_back_in_the_lobby_within_a_second(bool serviceBack)
    {
        EnterLobby();
        S.ClickUi("RandomMatchButton");
        S.RunUntil(() => Loaded("Battle") && !Loaded("LobiPhoton") && !_app.App.IsMovingScene, 300, "battle");
        var client = RoomService.Client;
        // No peer is searching, so the search ends up waiting in a room this client opened itself.
        S.RunUntil(() => client.InRoom, 60 * 6, "waiting in an own room");
        // from here nothing reaches the service and nothing comes back
        client.Faults.BlackHole = true;
        S.Step(30);
        S.ClickUi("Exit");
        var frames = S.RunUntil(() => Loaded("LobiPhoton") && !Loaded("Battle"), 60 * 15, "back in the lobby");
        // The wait above allows 60 * 15 frames so that a slow exit fails here with its real frame
        // count. Leaving may not wait for an answer from the service or for the connection to time
        // out.
        Assert.InRange(frames, 1, S.FramesFor(1f));
        S.Step(5);
        // The lobby reuses the same client object, so the fault set on it still applies to the new
        // connect until the test clears it.
        Assert.Same(client, RoomService.Client);
        // the lobby found the client closed and connects it anew
        Assert.Equal(ClientState.ConnectingToNameServer, client.State);
        Assert.Empty(_app.Popups.Shown);

        if (serviceBack)
        {
            // the lobby's own connect gets through once the service answers again; the old connection says nothing
            client.Faults.BlackHole = false;
            S.RunUntil(() => Lobby.isCheckMasterConnected, 60 * 20, "lobby connected again");
            S.Advance(2f);
            Assert.Empty(_app.Popups.Shown);
            S.ClickUi("RandomMatchButton");
            S.RunUntil(() => Loaded("Battle") && NetCommunicationManager.Instance is not null, 300, "battle again");
            S.RunUntil(() => client.InRoom, 60 * 6, "a new own room");
            // the room of the old connection went with it
            Assert.Single(_server.Rooms!.ListRooms());
            Assert.True(Loaded("Battle"));
            Assert.Empty(_app.Popups.Shown);
        }
        else
        {
            // the lobby's connect fails like any other: its connection popup, once
            S.RunUntil(() => _app.Popups.Shown.Count > 0, 60 * 30, "the connection popup");
            // Leaves time for a second popup to appear; Single would then fail.
            S.Advance(1f);
            Assert.Equal(LobiPhotonController.ConnectErrorEn, _app.Popups.Shown.Single().Message);
            Assert.True(Loaded("LobiPhoton"));
            Assert.False(Lobby.canvGpButtonStartRandomMatch.interactable);
        }
    }

    [Fact]
    public void A_search_whose_service_vanished_ends_on_the_error_panel_and_after_exit_meets_a_service_hosted_afresh()
    {
        EnterLobby();
        // Read while the server still runs, because the second host has to open on the same port
        // after this one is disposed.
        var port = _server.Rooms!.Port;
        var battles = _app.Data.playerData.battlesNet;
        S.ClickUi("RandomMatchButton");
        S.RunUntil(() => Loaded("Battle") && !Loaded("LobiPhoton") && !_app.App.IsMovingScene, 300, "battle");
        var client = RoomService.Client;
        S.RunUntil(() => client.InRoom, 60 * 6, "waiting in an own room");
        var battle = Object.FindObjectOfType<BattleController>()!;

        // the copy that hosted the service is killed: its port closes and nothing says so
        client.Faults.BlackHole = true;
        _server.Dispose();
        // The client notices the loss only through its disconnect timeout, so the limit is that
        // timeout in seconds plus 10 seconds of slack, converted to frames.
        S.RunUntil(() => battle.objErrorPanel.activeSelf, S.FramesFor(NetLimits.DisconnectTimeoutMs / 1000f + 10), "the lost service told");
        Assert.Equal("Communication error.", battle.textErrorMessage.text);
        Assert.False(battle.objMatchingPanel.activeSelf);
        Assert.False(battle.isNetMatched);
        S.RunUntil(() => battle.btnExit.activeSelf, 60, "the way out");
        Assert.Empty(_app.Popups.Shown);

        // another copy hosts the service afresh on the same port
        client.Faults.BlackHole = false;
        // Hosts the room service alone; the match service is left out.
        _restarted = new ServerHost(new ServerHostOptions { Rooms = new Zimo.Server.Rooms.RoomServerOptions { Port = port }, Match = null });
        _restarted.Start();
        S.ClickUi("Exit");
        S.RunUntil(() => Loaded("LobiPhoton") && !Loaded("Battle") && !_app.App.IsMovingScene, 300, "back in the lobby");
        S.RunUntil(() => Lobby.isCheckMasterConnected, 60 * 20, "the lobby connected to the new service");
        Assert.Empty(_app.Popups.Shown);
        // A search that never met an opponent must not count as a battle played.
        Assert.Equal(battles, _app.Data.playerData.battlesNet);

        // The peer takes the player's own rate, so no difference in rate stands between the two
        // searches.
        using var peer = new RoomEnd("peer", port, rate: _app.Data.GetPlayerRateNet());
        Assert.True(peer.Client.ConnectUsingSettings());
        S.RunUntil(() => peer.Client.State == ClientState.ConnectedToMaster && peer.Client.ServerTime > 0, 600, "peer connected");
        peer.Link.StartFindMatch();
        // The peer waits in its room first, so the app's search has a room to find.
        S.RunUntil(() => peer.Client.InRoom, RoomEnd.SearchCycleFrames, "peer's own room");
        S.ClickUi("RandomMatchButton");
        S.RunUntil(() => Loaded("Battle") && NetCommunicationManager.Instance is not null && !_app.App.IsMovingScene, 300, "battle again");
        // The earlier controller went away with its scene, so the variable has to be pointed at
        // the new battle.
        battle = Object.FindObjectOfType<BattleController>()!;
        S.RunUntil(() => battle.isNetMatched && peer.P.isMatched, RoomEnd.SearchCycleFrames, "the new search meets");
        Assert.False(battle.objErrorPanel.activeSelf);
    }

    [Fact]
    public void A_friend_match_started_from_the_lobby_meets_the_peer_in_the_password_room()
    {
        using var peer = new RoomEnd("peer", _server.Rooms!.Port, rate: _app.Data.GetPlayerRateNet());
        Assert.True(peer.Client.ConnectUsingSettings());
        S.RunUntil(() => peer.Client.State == ClientState.ConnectedToMaster && peer.Client.ServerTime > 0, 600, "peer connected");
        EnterLobby();
        S.ClickUi("FriendMatchButton");
        S.Step(50);
        S.ClickUi("EditButton");
        // Typed through the keyboard with spaces around it; Enter ends the editing, which trims
        // and stores the text.
        S.TypeText("  kiwi7 ");
        S.PressKey(Platform.Input.Key.Enter);
        S.Step(3);
        Assert.Equal("kiwi7", _app.Data.roomPassword);
        S.ClickUi("RoomPasswordDialog/Base/Window/OKButton");
        Assert.Equal(1, DataManager.gameCenterMatchingMode);
        S.RunUntil(() => Loaded("Battle") && NetCommunicationManager.Instance is not null, 300, "battle with its link");
        // The peer uses the trimmed word, so the two meet only if the app also searches with the
        // stored text and not with what was typed.
        peer.Link.StartFriendMatch("kiwi7");
        var battle = Object.FindObjectOfType<BattleController>()!;
        S.RunUntil(() => battle.isBattleStarted && peer.Battle.StartTime is not null, 60 * 40, "both at FIGHT");
        // Both sides must hold the same start time for the battle, not merely have started.
        Assert.Equal(peer.Battle.StartTime!.Value, battle.battleStartTime);
        Assert.True(NetCommunicationManager.Instance!.isInvitationMatch);
    }
}
