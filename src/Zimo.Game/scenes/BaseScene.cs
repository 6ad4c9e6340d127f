using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;

namespace Zimo.Scenes;

/// <summary>The first scene: stays loaded for the whole run and moves on to "Title".</summary>
public static class BaseScene
{
    public static void Build()
    {
        new GameObject("Base").AddComponent<StartTitle>();
    }

    private sealed class StartTitle : Behaviour
    {
        protected override void Start()
        {
            SceneManager.LoadSceneAsync("Title", LoadSceneMode.Additive).completed +=
                _ => SceneManager.SetActiveScene(SceneManager.GetSceneByName("Title"));
        }
    }
}
