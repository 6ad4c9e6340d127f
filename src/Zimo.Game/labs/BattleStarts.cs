using Zimo.Core;
using Zimo.Menus;
using Zimo.Scenes;

namespace Zimo.Labs;

/// <summary>Development starts of the "Battle" screen in another mode: "TryoutBattle" (type 3, variation 0),
/// "TutorialBattle" (the tutorial's settings, back to the title at its end) and "ShortCupBattle" (one round of 15 s
/// against the level-0 CPU, to reach the result quickly). They are names for <c>--scene</c>, not registered scenes.</summary>
public static class BattleStarts
{
    public const string Tryout = "TryoutBattle", Tutorial = "TutorialBattle", ShortCup = "ShortCupBattle";

    /// <summary>The development starts' names.</summary>
    public static readonly IReadOnlyList<string> Names = [Tryout, Tutorial, ShortCup];

    /// <summary>True with the battle's scene name for a development start's name, after setting the battle set-up.</summary>
    public static bool TryDevelopmentEntry(string name, out string scene)
    {
        scene = BattleScene.SceneName;
        switch (name)
        {
            case Tryout:
                DataManager.initialBattleTimeSec = 99;
                DataManager.battleMatchPoint = 1;
                DataManager.tryoutCharacterIndex = 3;
                DataManager.tryoutCharacterVariation = 0;
                DataManager.currentGameMode = DataManager.GameMode.Tryout;
                return true;
            case Tutorial:
                DataManager.initialBattleTimeSec = 999;
                DataManager.battleMatchPoint = 2;
                DataManager.singlePlayLevel = 100;
                DataManager.cpuCharacterIndex = 1;
                DataManager.cpuCharacterVariation = 0;
                DataManager.currentGameMode = DataManager.GameMode.Tuto;
                DataManager.isTutorialBackSetting = true;
                return true;
            case ShortCup:
                DataManager.initialBattleTimeSec = 15;
                DataManager.battleMatchPoint = 1;
                DataManager.singlePlayLevel = 0;
                DataManager.cpuCharacterIndex = 1;
                DataManager.cpuCharacterVariation = 0;
                DataManager.currentGameMode = DataManager.GameMode.SPlay;
                // The first battle built draws the level-0 run it fights the first stage of.
                BattleScene.BeforeNextBuild = DrawShortCupRun;
                return true;
            default:
                return false;
        }
    }

    /// <summary>A level-0 cup run as the cup dialog draws one before its first battle: the opponents of every stage,
    /// the run at its first stage, the first opponent set up for the battle.</summary>
    private static void DrawShortCupRun(DataManager data)
    {
        ZimoCupSelectController.DecideCPUChars(ZimoCupSelectController.CandidateTable[0], data.SelectedCharacter, data.SelectedCharVariation, data.listCupChars);
        data.cupProgressStage = 0;
        DataManager.countVideoRewardContinue = 0;
        DataManager.flagPlayerSide = 0;
        var first = data.listCupChars[0];
        DataManager.cpuCharacterIndex = first.x;
        DataManager.cpuCharacterVariation = first.y;
        data.UnlockCharView(first.x, first.y);
    }
}
