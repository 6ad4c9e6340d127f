namespace Zimo.Core;

public partial class DataManager
{
    /// <summary>What kind of battle the next "Battle" scene runs.</summary>
    public enum GameMode
    {
        /// <summary>Cup battle against the CPU.</summary>
        SPlay = 0,
        /// <summary>Online over the game-centre match.</summary>
        MPlayGC = 1,
        /// <summary>Practice against a target.</summary>
        Tryout = 2,
        /// <summary>The tutorial.</summary>
        Tuto = 3,
        /// <summary>Online over the room service.</summary>
        MPlayPhoton = 4,
    }
}
