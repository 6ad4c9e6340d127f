using Zimo.Core;
using Zimo.Game.Tests.Battle;
using Zimo.Game.Tests.Desktop;
using Zimo.Online;
using Zimo.Platform.Net;
using Zimo.Platform.Scenes;
using Zimo.Server.Hosting;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Online;

/// <summary>The game-centre lobby signed in over the match stand-in on the snowfield, then character select opened from
/// it and the room-service lobby, drawn in a window at the three sizes in both languages: the lobby's sign-in state and
/// every page header read over the stage. Run under <c>xvfb-run -a -s "-screen 0 1920x1080x24"</c>; ZIMO_LOBBY_SHOTS
/// names a folder to keep the PNGs.</summary>
public sealed class GameCenterLobbyScreenshotTests
{
    [DisplayFact]
    public void The_sign_in_state_and_the_page_headers_read_over_the_snow()
    {
        var keep = Environment.GetEnvironmentVariable("ZIMO_LOBBY_SHOTS");
        var failures = new List<string>();
        foreach (var (w, h, lang) in ShotWindow.Cases(small: true))
        {
            using var server = new ServerHost(ServerHostOptions.ForTests());
            server.Start();
            using var shot = new ShotWindow(w, h, lang, keep, "", paceToRealTime: true);
            var app = shot.App;
            app.RunToTitle();
            // the title's stage makes way for the snowfield, which the lobby loads as its backdrop
            var titleStage = SceneManager.GetActiveScene();
            Assert.StartsWith(SceneNames.WorldPrefix, titleStage.name);
            app.Data.SetAndSaveKeySelectedWorld(LegibilityScreenshotTests.SnowStage);
            SceneManager.UnloadSceneAsync(titleStage);
            GameCenterService.Use(new MatchClient(new MatchClientSettings { Port = server.Match!.Port }));
            RoomService.Use(new RoomClient(new RoomClientSettings { NameServerPort = server.Rooms!.Port }));
            app.Data.SetUserID("u-game");
            app.App.AppVersion = "1.10";
            app.Config.versionMinPVP = "1.9";
            app.App.MoveScene(SceneNames.LobiGameCenter, SceneNames.Title, true, null);
            var s = app.Scenario;
            s.RunUntil(() => SceneManager.GetSceneByName(SceneNames.LobiGameCenter).isLoaded && !app.App.IsMovingScene, 60 * 10, "lobby");
            var lobby = Platform.Objects.Object.FindObjectOfType<LobiGameCenterController>()!;
            // paced to real time: the sign-in goes over the loopback network
            s.RunUntil(() => lobby.flagCheckGameCenterAuthed, 60 * 20, "signed in");
            s.Step(30);
            var label = lobby.textSignIn!;
            Assert.Equal(lang == "ja" && shot.Window.Fonts.HasJapanese ? "サインイン済み" : "Signed in", label.text);
            Measure("gc-lobby", ("sign-in", label), ("header", UiDriver.FindText("TopBar/Header")));

            s.ClickUi("MatchArea/Character");
            s.RunUntil(() => SceneManager.GetSceneByName(SceneNames.SelectCharacter).isLoaded && !app.App.IsMovingScene, 60 * 10, "character select");
            s.Step(20);
            Measure("gc-select", ("header", UiDriver.FindText("TopBar/Header")));

            app.App.MoveScene(SceneNames.LobiPhoton, SceneNames.SelectCharacter, true, null);
            s.RunUntil(() => Platform.Objects.Object.FindObjectOfType<LobiPhotonController>() is { isCheckMasterConnected: true } && !app.App.IsMovingScene, 60 * 20, "room lobby connected");
            s.Step(30);
            Measure("gc-room-lobby", ("header", UiDriver.FindText("TopBar/Header")));

            void Measure(string screen, params (string Name, Platform.UI.Text Text)[] labels)
            {
                var path = Path.Combine(keep ?? TestPictures.Folder, $"zimo-{screen}-{shot.Tag}.png");
                var png = WindowScreenshot.Take(shot.Window, app, path, shot.Tag, keep is not null);
                foreach (var (name, text) in labels)
                    if (LegibilityScreenshotTests.Unreadable(png, text, $"{screen} {shot.Tag}") is { } why)
                        failures.Add($"{screen} {shot.Tag}: the {name} has {why}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }
}
