/*
 * Plays one level 0 cup from the title screen to its prize through the real menus and battles. The
 * single test drives one AppFixture: it prepares the save data, clicks through to the stage map,
 * then loops over battle, result button and map until the map shows the victory. Stage, opponent
 * and coins are read from DataManager at set points in the loop, because winning a battle changes
 * them. The checks after the loop rely on the values left by its last turn.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.TestKit;
using Object = Zimo.Platform.Objects.Object;
using Random = Zimo.Platform.Random;

namespace Zimo.Game.Tests.Menus;

/// <summary>A whole cup at level 0, headless: the title's cup button, the level, every stage fought through the real
/// battle (the player's side played by the strongest CPU tuning), the battle's result buttons reopening the map after
/// each battle, and the prize, stored as soon as the last battle is won.</summary>
public sealed class CupRunScenarioTests
{
    /// <summary>
    /// The two arguments pick the tuning file, so Tuning(7, 0) reads data/ai/cpu_7_0_0.bytes under
    /// the test's base directory. That file has to be there at run time.
    /// </summary>
    private static AIParams Tuning(int level, int type) =>
        BinaryUtil<AIParams>.Deserialize(Path.Combine(AppContext.BaseDirectory, "data", "ai", $"cpu_{level}_{type}_0.bytes"));

    [Fact]
    public void A_whole_cup_at_level_0_is_played_to_its_prize()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        // Seeded once the title is up, so random draws made on the way there do not shift the ones
        // the cup uses.
        Random.InitState(2024);
        var data = app.Data;
        data.SetEndTutorial();
        data.AddGemFree(10);
        data.SavePlayerData();
        app.Scenario.ClickUi("CupButton");
        app.Step(50);
        app.Scenario.ClickUi("LevelButton");
        app.Scenario.RunUntil(() => Object.FindObjectOfType<ZimoCupSelectController>() is { canvGpBattleStart: { interactable: true, alpha: 1f } } c
            && c.canvGpBattleStart.gameObject.activeInHierarchy, 300, "the map is ready");
        app.Scenario.ClickUi("BattleStart");
        // Copied to a list of its own, so the opponents compared in the loop stay those drawn at
        // the start of the cup.
        var opponents = data.listCupChars.ToList();
        Assert.Equal(3, opponents.Count);

        var battles = 0;
        long coinsBefore = 0;
        ZimoCupSelectController? cup = null;
        while (true)
        {
            // Three wins finish the cup, so the limit of eight leaves room for five further
            // battles. Without it a player side that kept losing would loop forever.
            Assert.True(++battles <= 8, "the cup took more than eight battles");
            app.Scenario.RunUntil(() => Object.FindObjectOfType<BattleController>() is { IsSidesMapped: true } && !app.App.IsMovingScene, 400, "the battle is up");
            var battle = Object.FindObjectOfType<BattleController>()!;
            // The tens of the progress value give the stage and integer division drops the units:
            // 25 / 10 is 2, the last index of the three opponents. It is read before the battle so
            // that it still names the stage fought once a win has moved the progress on.
            var stage = data.cupProgressStage / 10;
            Assert.Equal(opponents[stage], new Vector2Int(DataManager.cpuCharacterIndex, DataManager.cpuCharacterVariation));
            var coinsAtStart = data.playerData.coins;
            var match = new HeadlessCupBattle(battle, () => app.Step());
            match.DrivePlayerByCpu(Tuning(7, 0));
            Assert.True(match.PlayToMatchEnd(60 * 130), $"battle {battles} did not end");
            var won = match.PlayerWon == true;
            // The battle's own Next (after a win) or Back (after a loss) opens the map over it.
            app.Scenario.RunUntil(() => (won ? battle.btnNext : battle.btnBack).activeSelf, 60 * 10, "the result's button");
            // Overwritten in each turn, so after the loop it holds the coins seen on the last
            // result screen. The check at the end compares them with the coins after the victory
            // display, which must not pay the prize again.
            coinsBefore = Coins(data);
            if (won && stage == opponents.Count - 1)
            {
                // Closed on this result screen, the game restarts with the level's victory: prize, clear and unlock.
                var stored = StoreCrashSweep.StoredState(data);
                Assert.Contains("listClearFlagsVsCpuLv=[3,1]", stored);
                // The last win pays twice: the bonus for its stage and the bonus for the whole
                // cup, both on top of the coins held when this battle began.
                var expected = coinsAtStart + data.GetWinBonusCoinInZimoCup(0, stage) + data.GetVictoryBonusInZimoCup(0);
                Assert.Contains($"record coins={expected} ", stored);
            }
            if (won) battle.OnClickNextButton();
            else battle.OnClickBackButton();
            // The map can settle in three ways: showing the victory, offering BATTLE! or offering
            // Continue. Waiting for just one of them would time out on the others.
            app.Scenario.RunUntil(() => Object.FindObjectOfType<ZimoCupSelectController>() is { isStarted: true } c && (c.isVictoryDisped
                || c.canvGpBattleStart is { interactable: true, alpha: 1f } || c.objBtnContinue.activeInHierarchy), 600, "the map after the battle");
            cup = Object.FindObjectOfType<ZimoCupSelectController>()!;
            if (cup.isVictoryDisped) break;
            if (cup.objBtnContinue.activeInHierarchy) app.Scenario.ClickUi("Continue");
            else app.Scenario.ClickUi("BattleStart");
            Assert.True(DataManager.isReadyVsCPUBattleStart);
        }
        Assert.True(battles >= 3, $"{battles} battles");
        Assert.Equal(25, data.cupProgressStage);
        var prize = data.GetVictoryBonusInZimoCup(0);
        Assert.True(prize > 0);
        app.Step(60);
        Assert.Equal(prize.ToString("#,0"), cup!.textEarnedCoin.text);
        Assert.Equal(coinsBefore, Coins(data));
        Assert.Equal(3, data.GetListClearFlagCup()[0]);
        Assert.Equal(1, data.GetListClearFlagCup()[1]);
        app.Scenario.ClickUi("Back");
        app.Step(60);
        Assert.Equal(0, cup!.page);
    }

    /// <summary>
    /// The formatted amount has thousands separators, which long.Parse rejects by default: "12,500"
    /// becomes "12500" first.
    /// </summary>
    private static long Coins(DataManager data) => long.Parse(data.GetNumOfCoinsFormattedString().Replace(",", ""));
}
