using Zimo.Core;
using Zimo.Platform.Scenes;

namespace Zimo.Scenes;

/// <summary>Registers every scene builder of the game. Call after each engine reset (the registry is cleared by it),
/// before the first scene loads.</summary>
public static class GameScenes
{
    /// <summary>The scene the app opens first.</summary>
    public const string First = SceneNames.BaseScene;

    /// <summary>The screens (each moved to from "BaseScene" or another screen).</summary>
    public static bool IsScreen(string name) => Array.IndexOf(SceneNames.Screens, name) >= 0;

    /// <summary>The dialog scenes (each opened over a screen).</summary>
    public static bool IsDialog(string name) => Array.IndexOf(SceneNames.Dialogs, name) >= 0;

    public static void RegisterAll()
    {
        SceneRegistry.Register(SceneNames.BaseScene, BaseScene.Build);
        SceneRegistry.Register(SceneNames.Title, () => Placeholders.BuildScreen(SceneNames.Title), isScreen: true);
        TitleText.Register();
        SceneRegistry.Register(WidgetGallery.SceneName, WidgetGallery.Build);
        SceneRegistry.Register(AnimatorLab.SceneName, AnimatorLab.Build);
        WorldScenes.RegisterAll();
        StageLab.Register();
        Placeholders.RegisterAll();
        BattleScene.Register();
        BattleLab.Register();
        CharacterThumbnails.RegisterAll();
        SceneRegistry.Register(AdsLab.SceneName, AdsLab.Build);
    }
}
