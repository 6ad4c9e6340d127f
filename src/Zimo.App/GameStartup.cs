using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.Core;
using Zimo.Labs;
using Zimo.Scenes;

namespace Zimo.App;

/// <summary>What every host does once, after the engine is set up and before the first frame.</summary>
public static class GameStartup
{
    /// <summary>Registers the scenes (and starts drawing the first screen's sprites on a worker thread), starts the services on the profile's folders (and, with
    /// <paramref name="hostServices"/>, the embedded stand-in services, on a worker thread) and loads the first scene (activated at once; its
    /// Start runs in the first frame). A game screen or dialog scene starts the game in "BaseScene", which then goes to that
    /// screen (a dialog opens over the title); other registered scenes (development scenes, stages) open alone. Throws
    /// <see cref="UnknownSceneException"/> for a scene name without a builder.</summary>
    public static void Boot(DataFolders folders, string scene, bool japaneseFont, bool hostServices = false)
    {
        StartupTrace.Mark("boot");
        GameScenes.RegisterAll();
        Platform.UI.SpriteAtlas.PrepareInBackground(GameScenes.FirstScreenSprites);
        if (BattleStarts.TryDevelopmentEntry(scene, out var battle)) scene = battle;
        if (!SceneRegistry.IsRegistered(scene)) throw new UnknownSceneException(scene, [.. SceneRegistry.Names, .. BattleStarts.Names]);
        PlatformServices.Start(folders.ReadOnly, folders.Writable);
        StartupTrace.Mark("settings and preferences read");
        Device.ForceEnglish = !japaneseFont;
        var audio = Zimo.Assets.AudioLibrary.WarmUp();
        if (StartupTrace.On) audio.ContinueWith(_ => StartupTrace.Mark("audio warm-up done (worker)"), TaskScheduler.Default);
        Platform.Net.MatchViews.Install();
        if (hostServices)
        {
            var services = EmbeddedServices.StartInBackground(Settings.Current);
            if (StartupTrace.On) services.ContinueWith(_ => StartupTrace.Mark("embedded services up (worker)"), TaskScheduler.Default);
        }
        if (GameScenes.IsScreen(scene) || DevelopmentScenes.StartsThroughBase(scene))
        {
            AppManager.FirstScreenName = scene;
            scene = GameScenes.First;
        }
        else if (GameScenes.IsDialog(scene))
        {
            Menus.TitleController.StartDialog = scene;
            scene = GameScenes.First;
        }
        StartupTrace.Mark("services started");
        SceneManager.LoadScene(scene);
        StartupTrace.Mark($"\"{scene}\" loaded and awake");
    }
}

/// <summary>A start scene that no builder is registered for; the message lists the <paramref name="known"/> names.</summary>
public sealed class UnknownSceneException(string scene, IReadOnlyList<string> known)
    : Exception($"No scene named \"{scene}\" is registered; the scenes are {Listed(known)}.")
{
    /// <summary>The names joined by commas, a run of numbered names (World0, World1, ... World7) as "World0..World7".</summary>
    public static string Listed(IReadOnlyList<string> names)
    {
        var parts = new List<string>();
        for (var i = 0; i < names.Count;)
        {
            var end = i;
            if (Numbered(names[i], out var prefix, out var n))
                while (end + 1 < names.Count && Numbered(names[end + 1], out var p, out var m) && p == prefix && m == n + (end + 1 - i)) end++;
            parts.Add(end - i >= 2 ? $"{names[i]}..{names[end]}" : names[i]);
            if (end - i == 1) parts.Add(names[end]);
            i = end + 1;
        }
        return string.Join(", ", parts);
    }

    private static bool Numbered(string name, out string prefix, out int number)
    {
        var digits = name.Length;
        while (digits > 0 && char.IsAsciiDigit(name[digits - 1])) digits--;
        prefix = name[..digits];
        number = 0;
        return digits > 0 && digits < name.Length && int.TryParse(name[digits..], System.Globalization.CultureInfo.InvariantCulture, out number);
    }
}
