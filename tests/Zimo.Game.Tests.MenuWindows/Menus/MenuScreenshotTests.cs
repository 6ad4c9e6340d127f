using Zimo.Core;
using Zimo.Game.Tests.Desktop;
using Zimo.Menus;
using Zimo.Platform.Scenes;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Menus;

/// <summary>The title, character select and the level-up dialog drawn in a window, in English and Japanese, at 720p and
/// 1080p. Run under <c>xvfb-run -a -s "-screen 0 1920x1080x24"</c>; ZIMO_MENU_SHOTS names a folder to keep the PNGs.</summary>
public sealed class MenuScreenshotTests
{
    [DisplayFact]
    public void The_menus_draw_at_both_sizes_in_both_languages() =>
        ShotWindow.ForEachCase("ZIMO_MENU_SHOTS", "menu-", Shoot);

    private static void Shoot(ShotWindow shot)
    {
        var app = shot.App;
        var data = app.Data;
        data.AddCoin(123456);
        data.AddGemFree(42);
        data.SetEndTutorial();
        // One character to buy, one met but locked.
        data.UnlockCharView(0, 1);
        data.UnlockCharLock(0, 1);
        data.UnlockCharView(0, 2);
        var status = data.GetSelectedCharStatus();
        status.PlusEXP(60000);
        status.UseEXP(LevelUpController.GetHpNextXP(1) + LevelUpController.GetHpNextXP(2));
        status.SetLvHp(2);
        data.SaveCharStatus(status);
        data.SavePlayerData();
        app.RunToTitle();
        app.Step(60);
        shot.Save("title");
        app.Scenario.PressKey(Platform.Input.Key.Down);
        app.Step(3);
        app.Scenario.PressKey(Platform.Input.Key.Right);
        app.Step(3);
        shot.Save("title-focus");

        app.Scenario.ClickUi("LevelUpButton");
        app.Scenario.RunUntil(() => Platform.Objects.Object.FindObjectOfType<LevelUpController>() is { graphicRaycaster.enabled: true }, 90, "the level-up dialog is shown");
        app.Step(10);
        shot.Save("levelup");
        app.Scenario.ClickUi("CancelButton");
        app.Scenario.RunUntil(() => !SceneManager.GetSceneByName("LevelUp").isLoaded, 90, "closed");

        app.Scenario.ClickUi("CharacterButton");
        app.Scenario.RunUntil(() => SceneManager.GetSceneByName("SelectCharacter").isLoaded && !app.App.IsMovingScene, 200, "character select is up");
        app.Step(20);
        shot.Save("select");
        // A character to buy, one met but locked, one not met yet.
        var list = Platform.Objects.Object.FindObjectsOfType<CharTypeSelectButton>().OrderBy(b => b.transform.GetSiblingIndex()).ToList();
        list[1].OnClick();
        app.Step(20);
        shot.Save("select-buy");
        list = Platform.Objects.Object.FindObjectsOfType<CharTypeSelectButton>().Where(b => !b.IsDestroyed).OrderBy(b => b.transform.GetSiblingIndex()).ToList();
        list[2].OnClick();
        app.Step(20);
        shot.Save("select-locked");
    }
}
