using Zimo.Platform.Scenes;
using Zimo.Scenes;

namespace Zimo.Labs;

/// <summary>The development scenes, each opened with <c>--scene</c> and its name: alone, except those
/// <see cref="StartsThroughBase"/> names. The battle's development starts are names, not scenes: see
/// <see cref="BattleStarts"/>.</summary>
public static class DevelopmentScenes
{
    /// <summary>Registers every development scene's builder (nothing is built here).</summary>
    public static void RegisterAll()
    {
        SceneRegistry.Register(WidgetGallery.SceneName, WidgetGallery.Build);
        SceneRegistry.Register(DemoWidgetsScene.Name, DemoWidgetsScene.Build);
        SceneRegistry.Register(AnimatorLab.SceneName, AnimatorLab.Build);
        // "StageLab" opens stage 0, "StageLab3" stage 3 and so on.
        SceneRegistry.Register(StageLab.SceneName, () => StageLab.Build(0), isScreen: true);
        for (var i = 0; i < WorldScenes.Count; i++)
        {
            var stage = i;
            SceneRegistry.Register(StageLab.SceneName + stage, () => StageLab.Build(stage), isScreen: true);
        }
        SceneRegistry.Register(BattleLab.SceneName, BattleLab.Build, isScreen: true);
        SceneRegistry.Register(TestScenes.CharacterSelect, TestScenes.BuildCharacterSelect, isScreen: true);
        SceneRegistry.Register(TestScenes.BallFlight, TestScenes.BuildBallFlight, isScreen: true);
        SceneRegistry.Register(TestScenes.SkyBox, TestScenes.BuildSkyBox, isScreen: true);
        SceneRegistry.Register(TestScenes.Effects, TestScenes.BuildEffects, isScreen: true);
        SceneRegistry.Register(TestScenes.Fonts, TestScenes.BuildFonts, isScreen: true);
        SceneRegistry.Register(AdsLab.SceneName, AdsLab.Build);
    }

    /// <summary>The development scenes that need the application's managers, so start through "BaseScene".</summary>
    public static bool StartsThroughBase(string name) => name == TestScenes.CharacterSelect;
}
