namespace Zimo.Core;

public partial class AppManager
{
    /// <summary>The screen or dialog that has the player's attention; each screen sets <see cref="currentGamePhase"/>.</summary>
    public enum GamePhase
    {
        Launch = 0,
        Title = 1,
        Lobi = 2,
        Battle = 3,
        Pause = 4,
        CupLevel = 5,
        CupStage = 6,
        Settings = 7,
        PvPSearching = 8,
        LevelUp = 9,
        Shop = 10,
        SelectChar = 11,
        Gift = 12,
    }
}
