/*
 * Checks that a battle always ends up with one right stage behind it, whether it is opened with
 * none loaded or has to change stage for an online opponent.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform.Scenes;

namespace Zimo.Game.Tests.Battle;

public class StageSceneTests
{
    [Fact]
    public void ABattleOpenedWithNoStageLoaded_LoadsOne_AndKeepsItself()
    {
        using var app = new AppFixture();
        AppManager.FirstScreenName = SceneNames.Battle;
        app.Scenario.RunUntil(() => Zimo.Platform.Objects.Object.FindObjectOfType<BattleController>() is { isBattleSceneLoaded: true }, 400, "the stage is behind the battle");
        // Extra frames give a late unload the chance to remove the battle scene before it is
        // checked.
        app.Step(5);
        Assert.True(SceneManager.GetSceneByName(SceneNames.Battle).isLoaded);
        Assert.Equal(DataManager.Instance!.GetSelectedWorldSceneName(), SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void AnOnlineLeftPlayer_MovesToTheOpponentsStage_AndTheStageBeforeIsUnloaded()
    {
        using var f = new BattleFixture(mode: DataManager.GameMode.MPlayPhoton, setup: () => new Zimo.TestKit.FakeBattleLink().Install());
        f.S.Step(3);
        var before = DataManager.Instance!.GetSelectedWorldSceneName();
        f.Battle.SetOpponentCharacterByNet(new PlayerInfo { charType = 1, worldIndex = 6, playerName = "P" });
        f.Player.SetPlayerPosition(true);
        f.Battle.charCtrlOpponent!.SetPlayerPosition(false);
        // Sides must be set on both fighters first, since the left player is the one who takes the
        // opponent's world, here index 6.
        f.Battle.SetPlayerIsLeftOrRight();
        f.S.RunUntil(() => f.Battle.isBattleSceneLoaded, 60, "the new stage is up");
        f.S.Step(3);
        Assert.True(f.StageLoaded("World6"));
        // Makes sure the stage really had to change; otherwise the unload check below would
        // contradict the one above.
        Assert.NotEqual("World6", before);
        Assert.False(f.StageLoaded(before));
        Assert.True(f.StageLoaded(SceneNames.Battle));
    }
}
