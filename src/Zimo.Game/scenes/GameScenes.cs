using Zimo.Core;
using Zimo.Labs;
using Zimo.Menus;
using Zimo.Platform.Scenes;

namespace Zimo.Scenes;

/// <summary>Registers every scene builder of the game: screens and dialogs here, development scenes in
/// <see cref="DevelopmentScenes"/>. Call after each engine reset (the registry is cleared by it),
/// before the first scene loads.</summary>
public static class GameScenes
{
    /// <summary>The scene the app opens first.</summary>
    public const string First = SceneNames.BaseScene;

    /// <summary>The sprites "BaseScene" and "Title" draw, in the order they first ask for them: drawn on a worker
    /// thread while the game starts (a sprite missing here is drawn when first asked for, on the main thread).</summary>
    public static readonly IReadOnlyList<string> FirstScreenSprites =
    [
        "white", "panel", "rounded", "pill", "panel_outline", "button", "shadow", "ring", "plus", "coin", "gem", "gear",
        "arrow_down", "menu_giftbox", "menu_cup", "menu_online", "menu_person", "menu_cart", "menu_levelup", "menu_edit",
    ];

    /// <summary>The screens (each moved to from "BaseScene" or another screen).</summary>
    public static bool IsScreen(string name) => Array.IndexOf(SceneNames.Screens, name) >= 0;

    /// <summary>The dialog scenes (each opened over a screen).</summary>
    public static bool IsDialog(string name) => Array.IndexOf(SceneNames.Dialogs, name) >= 0;

    /// <summary>Registers the start scene, every screen and dialog scene (one list: each a static <c>Build</c> in
    /// <c>scenes/&lt;Name&gt;Scene.cs</c>), the stages, the sprites they draw and then the development scenes
    /// (<see cref="DevelopmentScenes"/>). Only builders are registered: nothing is built here.</summary>
    public static void RegisterAll()
    {
        SceneRegistry.Register(SceneNames.BaseScene, BaseScene.Build);
        MenuSprites.RegisterAll();
        SceneRegistry.Register(TitleScene.Name, TitleScene.Build, isScreen: true);
        SceneRegistry.Register(SelectCharacterScene.Name, SelectCharacterScene.Build, isScreen: true);
        SceneRegistry.Register(BattleScene.SceneName, BattleScene.Build, isScreen: true);
        SceneRegistry.Register(LobiPhotonScene.Name, LobiPhotonScene.Build, isScreen: true);
        SceneRegistry.Register(LobiGameCenterScene.Name, LobiGameCenterScene.Build, isScreen: true);
        SceneRegistry.Register(LevelUpScene.Name, LevelUpScene.Build);
        SceneRegistry.Register(ShopScene.Name, ShopScene.Build);
        SceneRegistry.Register(GiftScene.Name, () => GiftScene.Build());
        SceneRegistry.Register(ZimoCupSelectScene.Name, () => ZimoCupSelectScene.Build());
        SceneRegistry.Register(SettingsScene.Name, () => SettingsScene.Build());
        TitleText.Register();
        WorldScenes.RegisterAll();
        CharacterThumbnails.RegisterAll();
        DevelopmentScenes.RegisterAll();
    }
}
