using Zimo.Core;
using Zimo.Menus;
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
        MenuSprites.RegisterAll();
        SceneRegistry.Register(TitleScene.Name, TitleScene.Build, isScreen: true);
        SceneRegistry.Register(SelectCharacterScene.Name, SelectCharacterScene.Build, isScreen: true);
        SceneRegistry.Register(LevelUpScene.Name, LevelUpScene.Build);
        TitleText.Register();
        SceneRegistry.Register(WidgetGallery.SceneName, WidgetGallery.Build);
        SceneRegistry.Register(DemoWidgetsScene.Name, DemoWidgetsScene.Build);
        SceneRegistry.Register(AnimatorLab.SceneName, AnimatorLab.Build);
        WorldScenes.RegisterAll();
        StageLab.Register();
        Placeholders.RegisterAll();
        SceneRegistry.Register(LobiPhotonScene.Name, LobiPhotonScene.Build, isScreen: true);
        SceneRegistry.Register(LobiGameCenterScene.Name, LobiGameCenterScene.Build, isScreen: true);
        SceneRegistry.Register(AppManager.ShopSceneName, Menus.ShopDialogController.Build);
        SceneRegistry.Register(SceneNames.Gift, () => Menus.GiftDialogController.Build());
        SceneRegistry.Register(SceneNames.ZimoCupSelect, () => ZimoCupSelectController.Build());
        SceneRegistry.Register(SceneNames.Settings, () => Menus.SettingDialogController.Build());
        BattleScene.Register();
        BattleLab.Register();
        TestScenes.Register();
        CharacterThumbnails.RegisterAll();
        SceneRegistry.Register(AdsLab.SceneName, AdsLab.Build);
    }
}
