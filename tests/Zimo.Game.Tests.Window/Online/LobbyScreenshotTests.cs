/*
 * Walks the room lobby through its region, stage and password dialogs and saves a picture of each,
 * once per window size and language. Every case gets its own server and window. The dialogs are
 * opened one at a time, and each is cancelled and given 60 steps before the next button is
 * clicked.
 */
using Zimo.Game.Tests.Desktop;
using Zimo.Online;
using Zimo.Platform.Net;
using Zimo.Platform.Scenes;
using Zimo.Server.Hosting;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Online;

/// <summary>The room-service lobby and its three popups drawn in a window against the loopback stand-in, in English
/// and Japanese, at 720p and 1080p. Run under <c>xvfb-run -a -s "-screen 0 1920x1080x24"</c>; ZIMO_LOBBY_SHOTS names
/// a folder to keep the PNGs.</summary>
public sealed class LobbyScreenshotTests
{
    [DisplayFact]
    public void The_lobby_and_its_popups_draw_at_both_sizes_in_both_languages()
    {
        var keep = Environment.GetEnvironmentVariable("ZIMO_LOBBY_SHOTS");
        foreach (var (w, h, lang) in ShotWindow.Cases())
        {
            // Declared before the window, so it is disposed after it: the game never outlives the
            // server it is connected to.
            using var server = new ServerHost(ServerHostOptions.ForTests());
            server.Start();
            using var shot = new ShotWindow(w, h, lang, keep, "", paceToRealTime: true);
            Shoot(shot, server);
        }
    }

    private static void Shoot(ShotWindow shot, ServerHost server)
    {
        var app = shot.App;
        app.RunToTitle();
        // Both the lobby's client and the ones the region dialog makes for itself need the
        // server's port, and must have it before the online button is clicked.
        RoomService.Use(new RoomClient(new RoomClientSettings { NameServerPort = server.Rooms!.Port }));
        SelectRegionDialog.ClientFactory = () => new RoomClient(new RoomClientSettings { NameServerPort = server.Rooms!.Port });
        var s = app.Scenario;
        s.ClickUi("OnlineButton");
        // The pattern is also false for null, so this wait covers the time before the lobby's
        // controller exists.
        s.RunUntil(() => Platform.Objects.Object.FindObjectOfType<LobiPhotonController>() is { isCheckMasterConnected: true } && !app.App.IsMovingScene, 60 * 20, "lobby connected");
        s.Step(30);
        shot.Save("lobby");

        s.ClickUi("RegionButton");
        var lobby = Platform.Objects.Object.FindObjectOfType<LobiPhotonController>()!;
        s.RunUntil(() => lobby.selectRegionDialog.tfListContent.childCount == 4, 60 * 20, "region rows");
        s.Step(40);
        shot.Save("region");
        s.ClickUi("SelectRegionDialog/Base/Window/CancelButton");
        s.Step(60);

        s.ClickUi("StageButton");
        s.Step(50);
        s.ClickUi("BattleScene6");
        s.Step(5);
        shot.Save("stage");
        s.ClickUi("SelectBattleSceneDialog/Base/Window/CancelButton");
        s.Step(60);

        app.Data.roomPassword = "kiwi7";
        s.ClickUi("FriendMatchButton");
        s.Step(50);
        shot.Save("password");
        s.ClickUi("RoomPasswordDialog/Base/Window/CancelButton");
        s.Step(60);
        // Cancelling all three dialogs must leave the player in the lobby.
        Assert.True(SceneManager.GetSceneByName("LobiPhoton").isLoaded);
    }
}
