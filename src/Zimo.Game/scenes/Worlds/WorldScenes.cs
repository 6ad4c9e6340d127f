using Zimo.Assets;
using Zimo.Core;
using Zimo.Platform.Scenes;

namespace Zimo.Scenes;

/// <summary>The eight stage scenes "World0".."World7": lit backdrops loaded additively behind the title, the lobbies
/// and the battle. Each has, in root order: the stage's music source (the first root, so the battle finds it as the
/// stage's music), the environment (light, sky, ground), the arena floor, then its set pieces. A stage has no camera:
/// the screen in front of it brings one (see <see cref="ArenaLayout"/>).</summary>
public static class WorldScenes
{
    public const int Count = StagePalettes.Count;
    /// <summary>The tutorial's and the try-out's stage.</summary>
    public const int TrainingStage = 0;

    /// <summary>"World" followed by the stage number.</summary>
    public static string SceneName(int stage) => SceneNames.World(stage);

    /// <summary>Registers the eight stage scenes and their thumbnail sprites.</summary>
    public static void RegisterAll()
    {
        StageThumbnails.RegisterSprites();
        for (var i = 0; i < Count; i++)
        {
            var stage = i;
            SceneRegistry.Register(SceneName(stage), () => Build(stage));
        }
    }

    /// <summary>Builds stage <paramref name="stage"/> into the scene being built.</summary>
    public static void Build(int stage)
    {
        var kit = new StageKit(StagePalettes.Get(stage));
        StageMusic.Create(kit.Root("BGM"), stage);
        var environment = kit.Root("Environment");
        kit.Lighting(environment);
        switch (stage)
        {
            case 0: World0Dojo.Build(kit, environment); break;
            case 1: World1Meadow.Build(kit, environment); break;
            case 2: World2Desert.Build(kit, environment); break;
            case 3: World3City.Build(kit, environment); break;
            case 4: World4Peaks.Build(kit, environment); break;
            case 5: World5Volcano.Build(kit, environment); break;
            case 6: World6Shore.Build(kit, environment); break;
            default: World7Station.Build(kit, environment); break;
        }
    }
}
