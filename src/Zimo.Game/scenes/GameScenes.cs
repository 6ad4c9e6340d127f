using Zimo.Platform.Scenes;

namespace Zimo.Scenes;

/// <summary>Registers every scene builder of the game. Call after each engine reset (the registry is cleared by it),
/// before the first scene loads.</summary>
public static class GameScenes
{
    /// <summary>The scene the app opens first.</summary>
    public const string First = "BaseScene";

    public static void RegisterAll()
    {
        SceneRegistry.Register("BaseScene", BaseScene.Build);
        SceneRegistry.Register("Title", TitleScene.Build, isScreen: true);
        TitleText.Register();
        SceneRegistry.Register(WidgetGallery.SceneName, WidgetGallery.Build);
        SceneRegistry.Register(AnimatorLab.SceneName, AnimatorLab.Build);
        WorldScenes.RegisterAll();
        StageLab.Register();
        SceneRegistry.Register(AdsLab.SceneName, AdsLab.Build);
    }
}
