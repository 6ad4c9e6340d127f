/*
 * Draws the cup dialog in a real window and takes a screenshot of each of its states, once for
 * every pairing of two sizes and two languages. Each pass builds its own window, game fixture and
 * language scope, seeds the player's data, then goes through the states in turn: open, step, save,
 * close. The dialog reads its state from the player data and static DataManager fields, so these
 * are written before each Open. The checks cover the window size and that each picture was saved,
 * not what the picture shows.
 */
using Zimo.Core;
using Zimo.Game.Tests.Core;
using Zimo.Game.Tests.Desktop;
using Zimo.Menus;
using Zimo.Platform.Raylib;
using Zimo.Platform.Scenes;
using Zimo.Platform.Timing;
using Zimo.TestKit;
using Object = Zimo.Platform.Objects.Object;

namespace Zimo.Game.Tests.Menus;

/// <summary>The cup dialog drawn in a window: the level list, a map at the start, mid-run, after a lost stage and at
/// the prize, in English and Japanese at 720p and 1080p. Run under <c>xvfb-run -a -s "-screen 0 1920x1080x24"</c>;
/// ZIMO_MENU_SHOTS names a folder to keep the PNGs.</summary>
public sealed class CupScreenshotTests
{
    [DisplayFact]
    public void The_cup_dialog_draws_at_both_sizes_in_both_languages()
    {
        var keep = Environment.GetEnvironmentVariable("ZIMO_MENU_SHOTS");
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        foreach (var lang in new[] { "en", "ja" })
            Shoot(w, h, lang, keep);
    }

    private static void Shoot(int w, int h, string lang, string? keep)
    {
        // The using declarations are released in reverse order, so the language and the game go
        // before the window whose renderer they draw with.
        using var window = new RaylibWindow(new WindowOptions { Width = w, Height = h, Msaa = false, TargetFps = 0 });
        Assert.True(window.Width == w && window.Height == h, $"The display gave a {window.Width}x{window.Height} window for {w}x{h}.");
        using var app = new AppFixture();
        using var language = Language.Use(lang);
        Zimo.Platform.Services.Device.ForceEnglish = !window.Fonts.HasJapanese;
        Engine.RenderBackend = window.Renderer;
        var data = app.Data;
        data.AddCoin(123456);
        data.AddGemFree(42);
        data.SetEndTutorial();
        var flags = data.GetListClearFlagCup();
        flags.Clear();
        flags.AddRange([4, 4, 2]);
        FakeDataManager.ClearedLevels.Add(0);
        FakeDataManager.ClearedLevels.Add(1);
        data.SavePlayerData();
        app.RunToTitle();
        app.Step(30);

        var cup = Open(app, 0, false);
        // The test plays the server: it calls the newest recorded request's callback with a reply
        // whose two lists pair up by position. With no request recorded, [^1] throws.
        app.Web.CupClearedRequests[^1]?.Invoke("{\"errcd\":0,\"list_lv\":[0,1,2],\"list_cnt\":[12345,2345,67]}");
        app.Step(30);
        Save(window, app, keep, $"cup-list-{w}x{h}-{lang}");
        cup.OnClickLevel(2);
        app.Step(150);
        Save(window, app, keep, $"cup-map-start-{w}x{h}-{lang}");
        Close(app, cup);

        // The level and the CandidateTable index have to agree, here both 5, so that the opponents
        // chosen belong to the level shown.
        DataManager.singlePlayLevel = 5;
        ZimoCupSelectController.DecideCPUChars(ZimoCupSelectController.CandidateTable[5], data.SelectedCharacter, data.SelectedCharVariation, data.listCupChars);
        data.cupProgressStage = 25;
        cup = Open(app, 1, false);
        app.Step(250);
        Save(window, app, keep, $"cup-map-mid-{w}x{h}-{lang}");
        Close(app, cup);

        data.cupProgressStage = 30;
        cup = Open(app, 1, true);
        app.Step(120);
        Save(window, app, keep, $"cup-map-lost-{w}x{h}-{lang}");
        Close(app, cup);

        DataManager.singlePlayLevel = 3;
        DataManager.battleMatchPoint = 2;
        ZimoCupSelectController.DecideCPUChars(ZimoCupSelectController.CandidateTable[3], data.SelectedCharacter, data.SelectedCharVariation, data.listCupChars);
        data.cupProgressStage = 55;
        app.Ads.VideoReady = true;
        data.SaveHasVideoRewardFlag();
        cup = Open(app, 1, false);
        app.Step(330);
        Save(window, app, keep, $"cup-map-prize-{w}x{h}-{lang}");
        Close(app, cup);
    }

    private static ZimoCupSelectController Open(AppFixture app, int page, bool isLost)
    {
        var status = app.Data.GetSelectedCharStatus();
        new DialogSceneOpener(null).Open<ZimoCupSelectController>(SceneNames.ZimoCupSelect,
            (d, shown, startHidden, hidden) => d.ShowZimoCupSelectWindow(status, shown, startHidden, hidden, page, isLost));
        // The controller can be found before its start has run, so the wait is for isStarted and
        // not just for the object.
        app.Scenario.RunUntil(() => Object.FindObjectOfType<ZimoCupSelectController>() is { isStarted: true }, 30, "the cup dialog starts");
        return Object.FindObjectOfType<ZimoCupSelectController>()!;
    }

    private static void Close(AppFixture app, ZimoCupSelectController cup)
    {
        // The unload ends in a later frame. Without the steps after it, the next Open could find
        // this old dialog, already started.
        SceneManager.UnloadSceneAsync(cup.gameObject.scene);
        app.Step(5);
    }

    private static void Save(RaylibWindow window, AppFixture app, string? keep, string name)
    {
        var path = Path.Combine(keep ?? Path.GetTempPath(), $"zimo-menu-{name}.png");
        // This only asks for the picture; the Step that follows draws the frame, so the saved flag
        // means something only after it.
        window.RequestScreenshot(path);
        app.Step();
        Assert.True(window.Renderer.LastScreenshotSaved, name);
        if (keep is null) File.Delete(path);
    }
}
