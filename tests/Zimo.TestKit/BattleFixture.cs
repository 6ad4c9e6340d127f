using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform.Scenes;

namespace Zimo.TestKit;

/// <summary>The real game from start-up to the "Battle" screen, with the battle set-up settings a test gives: the
/// fighters, the HUD and the stage as a player meets them. Time is counted in frames.</summary>
public sealed class BattleFixture : IDisposable
{
    public BattleFixture(Action? setup = null, DataManager.GameMode mode = DataManager.GameMode.SPlay, int matchPoint = 2, int side = 1,
        int cpuType = 1, int cpuVariation = 0, Action? onBoot = null, string? folder = null)
    {
        App = new AppFixture(folder);
        onBoot?.Invoke();
        App.RunToTitle();
        DataManager.currentGameMode = mode;
        DataManager.initialBattleTimeSec = mode == DataManager.GameMode.Tuto ? 999 : 99;
        DataManager.battleMatchPoint = matchPoint;
        DataManager.singlePlayLevel = mode == DataManager.GameMode.Tuto ? 100 : 0;
        DataManager.cpuCharacterIndex = cpuType;
        DataManager.cpuCharacterVariation = cpuVariation;
        DataManager.flagPlayerSide = side;
        setup?.Invoke();
        App.App.MoveScene("Battle", "Title", true, null);
        S.RunUntil(() => Zimo.Platform.Objects.Object.FindObjectOfType<BattleController>() is { } b && b.IsSidesMapped || Link is not null && Zimo.Platform.Objects.Object.FindObjectOfType<BattleController>() is not null,
            300, "the battle has started");
        Battle = Zimo.Platform.Objects.Object.FindObjectOfType<BattleController>()!;
    }

    public AppFixture App { get; }
    public Scenario S => App.Scenario;
    public BattleController Battle { get; }
    public CharacterBaseCtrl Player => Battle.charCtrlPlayer!;
    public CharacterBaseCtrl? Opponent => Battle.charCtrlOpponent;
    public FakeBattleLink? Link => BattleLinks.Current as FakeBattleLink;

    /// <summary>Runs until the round is running (FIGHT has landed).</summary>
    public BattleFixture RunToFight(int maxFrames = 600)
    {
        S.RunUntil(() => Battle.isBattleStarted, maxFrames, "the round has started");
        return this;
    }

    public bool StageLoaded(string name) => SceneManager.GetSceneByName(name).isLoaded;

    public void Dispose() => App.Dispose();
}
