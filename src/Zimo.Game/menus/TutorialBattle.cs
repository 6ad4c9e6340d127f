using Zimo.Core;

namespace Zimo.Menus;

/// <summary>The battle settings of the tutorial, as each button that starts it makes them.</summary>
internal static class TutorialBattle
{
    /// <summary>999 s rounds and two round wins against CPU fighter 1 (variation 0) at level 100 with its own status, in
    /// the tutorial mode, on the first stage (saved as the selected one). <paramref name="backToSettings"/>: the
    /// tutorial's end goes back to the settings.</summary>
    public static void Set(DataManager data, bool backToSettings)
    {
        DataManager.initialBattleTimeSec = 999;
        DataManager.battleMatchPoint = 2;
        DataManager.singlePlayLevel = 100;
        DataManager.cpuCharacterIndex = 1;
        DataManager.cpuCharacterVariation = 0;
        DataManager.cpuCharStatus = null;
        DataManager.currentGameMode = DataManager.GameMode.Tuto;
        DataManager.isTutorialBackSetting = backToSettings;
        data.SetAndSaveKeySelectedWorld(0);
    }
}
