/*
 * Walks through the lobby as a player would and takes a screenshot of it and of each popup. Each
 * pairing of size and language starts its own server, window and game, connects through the online
 * button, then opens, saves and cancels the region, stage and password popups in turn. A popup has
 * to be closed before the next button is clicked, hence the steps after each cancel. Besides the
 * pictures, the test checks that the lobby is still loaded at the end.
 */
using Zimo.Game.Tests.Core;
using Zimo.Game.Tests.Desktop;
using Zimo.Online;
using Zimo.Platform.Net;
using Zimo.Platform.Raylib;
using Zimo.Platform.Scenes;
using Zimo.Platform.Timing;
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
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        foreach (var lang in new[] { "en", "ja" })
            Shoot(w, h, lang, keep);
    }

    private static void Shoot(int w, int h, string lang, string? keep)
    {
        using var server = new ServerHost(ServerHostOptions.ForTests());
        // The clients made below connect to this server's room port, so it has to be running
        // before them.
        server.Start();
        using var window = new RaylibWindow(new WindowOptions { Width = w, Height = h, Msaa = false, TargetFps = 0 });
        // The server answers in real time. Frames run at full speed could use up the frame limits
        // of the waits below before a reply arrives.
        using var app = new AppFixture(paceToRealTime: true);
        using var language = Language.Use(lang);
        Zimo.Platform.Services.Device.ForceEnglish = !window.Fonts.HasJapanese;
        Engine.RenderBackend = window.Renderer;
        app.RunToTitle();
        RoomService.Use(new RoomClient(new RoomClientSettings { NameServerPort = server.Rooms!.Port }));
        // The region popup makes clients of its own, so it needs the same port as the lobby's
        // client.
        SelectRegionDialog.ClientFactory = () => new RoomClient(new RoomClientSettings { NameServerPort = server.Rooms!.Port });
        var s = app.Scenario;
        s.ClickUi("OnlineButton");
        // The connection and the scene change end independently, so both are awaited before the
        // picture and the next click.
        s.RunUntil(() => Platform.Objects.Object.FindObjectOfType<LobiPhotonController>() is { isCheckMasterConnected: true } && !app.App.IsMovingScene, 60 * 20, "lobby connected");
        s.Step(30);
        Save(window, app, keep, $"lobby-{w}x{h}-{lang}");

        s.ClickUi("RegionButton");
        var lobby = Platform.Objects.Object.FindObjectOfType<LobiPhotonController>()!;
        // The rows arrive only after the service has been asked, so the wait is for their number
        // and not for a fixed time.
        s.RunUntil(() => lobby.selectRegionDialog.tfListContent.childCount == 4, 60 * 20, "region rows");
        s.Step(40);
        Save(window, app, keep, $"region-{w}x{h}-{lang}");
        s.ClickUi("SelectRegionDialog/Base/Window/CancelButton");
        s.Step(60);

        s.ClickUi("StageButton");
        s.Step(50);
        s.ClickUi("BattleScene6");
        s.Step(5);
        Save(window, app, keep, $"stage-{w}x{h}-{lang}");
        s.ClickUi("SelectBattleSceneDialog/Base/Window/CancelButton");
        s.Step(60);

        app.Data.roomPassword = "kiwi7";
        s.ClickUi("FriendMatchButton");
        s.Step(50);
        Save(window, app, keep, $"password-{w}x{h}-{lang}");
        s.ClickUi("RoomPasswordDialog/Base/Window/CancelButton");
        s.Step(60);
        Assert.True(SceneManager.GetSceneByName("LobiPhoton").isLoaded);
    }

    private static void Save(RaylibWindow window, AppFixture app, string? keep, string name)
    {
        var path = Path.Combine(keep ?? Path.GetTempPath(), $"zimo-{name}.png");
        window.RequestScreenshot(path);
        app.Step();
        Assert.True(window.Renderer.LastScreenshotSaved, name);
        // Reading the file back also catches a picture that was written but can't be decoded.
        Assert.True(PngImage.Load(path).Width > 0);
        if (keep is null) File.Delete(path);
    }
}
