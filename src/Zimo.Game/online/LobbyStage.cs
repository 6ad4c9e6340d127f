using System.Collections;
using Zimo.Core;
using Zimo.Platform.Scenes;

namespace Zimo.Online;

/// <summary>What both lobbies do when the stage picker's OK was pressed.</summary>
public static class LobbyStage
{
    /// <summary>A routine: after one frame the newly selected stage scene is made active when it is loaded already;
    /// otherwise it is loaded additively, made active, and <paramref name="previous"/> (the active scene when OK was
    /// pressed) is unloaded when it is a different stage scene (never the lobby). <paramref name="done"/> runs at the end
    /// either way.</summary>
    public static IEnumerator ChangeStage(Scene previous, Action done)
    {
        yield return null;
        if (AppManager.Instance is not { } app || DataManager.Instance is not { } data)
        {
            done();
            yield break;
        }
        if (app.IsWorldSceneExist())
        {
            app.SetActiveWorldScene();
            done();
            yield break;
        }
        AppManager.LoadSceneAdditive(data.GetSelectedWorldSceneName(), scene =>
        {
            SceneManager.SetActiveScene(scene);
            if (previous.IsValid() && previous.isLoaded && previous.handle != scene.handle && previous.name.StartsWith(SceneNames.WorldPrefix, StringComparison.Ordinal))
                SceneManager.UnloadSceneAsync(previous);
            done();
        });
    }
}
