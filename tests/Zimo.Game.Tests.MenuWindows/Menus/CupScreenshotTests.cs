using Zimo.Core;
using Zimo.Game.Tests.Desktop;
using Zimo.Menus;
using Zimo.Platform.Scenes;
using Zimo.TestKit;
using Object = Zimo.Platform.Objects.Object;

namespace Zimo.Game.Tests.Menus;

/// <summary>The cup dialog drawn in a window: the level list, a map at the start, mid-run, after a lost stage and at
/// the prize, in English and Japanese at 720p and 1080p. Run under <c>xvfb-run -a -s "-screen 0 1920x1080x24"</c>;
/// ZIMO_MENU_SHOTS names a folder to keep the PNGs.</summary>
public sealed class CupScreenshotTests
{
    [DisplayFact]
    public void The_cup_dialog_draws_at_both_sizes_in_both_languages() =>
        ShotWindow.ForEachCase("ZIMO_MENU_SHOTS", "menu-", Shoot);

    private static void Shoot(ShotWindow shot)
    {
        var app = shot.App;
        var data = app.Data;
        data.AddCoin(123456);
        data.AddGemFree(42);
        data.SetEndTutorial();
        var flags = data.GetListClearFlagCup();
        flags.Clear();
        flags.AddRange([4, 4, 2]);
        app.ClearedLevels.Add(0);
        app.ClearedLevels.Add(1);
        data.SavePlayerData();
        app.RunToTitle();
        app.Step(30);

        var cup = CupDialog.Open(app, 0, false);
        app.Web.CupClearedRequests[^1]?.Invoke("{\"errcd\":0,\"list_lv\":[0,1,2],\"list_cnt\":[12345,2345,67]}");
        app.Step(30);
        shot.Save("cup-list");
        cup.OnClickLevel(2);
        app.Step(150);
        shot.Save("cup-map-start");
        CupDialog.Close(app, cup);

        DataManager.singlePlayLevel = 5;
        ZimoCupSelectController.DecideCPUChars(ZimoCupSelectController.CandidateTable[5], data.SelectedCharacter, data.SelectedCharVariation, data.listCupChars);
        data.cupProgressStage = 25;
        cup = CupDialog.Open(app, 1, false);
        app.Step(250);
        shot.Save("cup-map-mid");
        CupDialog.Close(app, cup);

        data.cupProgressStage = 30;
        cup = CupDialog.Open(app, 1, true);
        app.Step(120);
        shot.Save("cup-map-lost");
        CupDialog.Close(app, cup);

        DataManager.singlePlayLevel = 3;
        DataManager.battleMatchPoint = 2;
        ZimoCupSelectController.DecideCPUChars(ZimoCupSelectController.CandidateTable[3], data.SelectedCharacter, data.SelectedCharVariation, data.listCupChars);
        data.cupProgressStage = 55;
        app.Ads.VideoReady = true;
        data.SaveHasVideoRewardFlag();
        cup = CupDialog.Open(app, 1, false);
        app.Step(330);
        shot.Save("cup-map-prize");
        CupDialog.Close(app, cup);
    }
}
