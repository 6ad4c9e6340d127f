using System.Globalization;

namespace Zimo.Core;

/// <summary>The names of the game's scenes: the start scene, the screens, the dialog scenes and the stages.</summary>
public static class SceneNames
{
    public const string BaseScene = "BaseScene";
    public const string Title = "Title";
    public const string SelectCharacter = "SelectCharacter";
    public const string Battle = "Battle";
    public const string LobiPhoton = "LobiPhoton";
    public const string LobiGameCenter = "LobiGameCenter";

    public const string ZimoCupSelect = "ZimoCupSelect";
    public const string LevelUp = "LevelUp";
    public const string Shop = "Shop";
    public const string Settings = "Settings";
    public const string Gift = "Gift";

    /// <summary>The stage scenes are "World" followed by the stage number.</summary>
    public const string WorldPrefix = "World";

    public static readonly string[] Screens = [Title, SelectCharacter, Battle, LobiPhoton, LobiGameCenter];
    public static readonly string[] Dialogs = [ZimoCupSelect, LevelUp, Shop, Settings, Gift];

    /// <summary>"World" followed by <paramref name="stage"/>.</summary>
    public static string World(int stage) => WorldPrefix + stage.ToString(CultureInfo.InvariantCulture);
}
