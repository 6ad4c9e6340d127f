using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform.Scenes;
using Object = Zimo.Platform.Objects.Object;

namespace Zimo.Game.Tests.Menus;

/// <summary>The cup dialog opened over the title on a page, as the title's button opens it, and unloaded again.</summary>
internal static class CupDialog
{
    public static ZimoCupSelectController Open(AppFixture app, int page, bool isLost)
    {
        var status = app.Data.GetSelectedCharStatus();
        new DialogSceneOpener(null).Open<ZimoCupSelectController>(SceneNames.ZimoCupSelect,
            (d, shown, startHidden, hidden) => d.ShowZimoCupSelectWindow(status, shown, startHidden, hidden, page, isLost));
        app.Scenario.RunUntil(() => Object.FindObjectOfType<ZimoCupSelectController>() is { isStarted: true }, 30, "the cup dialog starts");
        return Object.FindObjectOfType<ZimoCupSelectController>()!;
    }

    public static void Close(AppFixture app, ZimoCupSelectController cup)
    {
        SceneManager.UnloadSceneAsync(cup.gameObject.scene);
        app.Step(5);
    }
}
