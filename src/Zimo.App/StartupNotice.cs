using Zimo.Platform.Objects;
using Zimo.Platform.Services;
using Zimo.Platform.UI;

namespace Zimo.App;

/// <summary>The frames of the window that shows a <see cref="StartupNotice"/>.</summary>
public interface INoticeWindow
{
    /// <summary>True once the player closed the window (read after each frame).</summary>
    bool CloseRequested { get; }

    /// <summary>Runs the engine frames due and draws the last; <paramref name="last"/> on the final frame of a run
    /// limited by a frame count.</summary>
    void RunFrame(bool last);
}

/// <summary>Tells a player who started the game from the desktop why it cannot start, before the process exits: one
/// message popup with OK in a window (the game itself never started). OK, Enter, Escape or closing the
/// window ends it. Main thread, on an engine with nothing else loaded.</summary>
public static class StartupNotice
{
    public const string Title = "Zimo", Caption = "OK";

    /// <summary>The Japanese wording of <paramref name="text"/> where the device's language is Japanese and a Japanese
    /// font can draw it (<paramref name="japaneseFont"/>), as the game picks its own texts; the English one otherwise.</summary>
    public static string Wording(PlayerNotice text, bool japaneseFont) => text.In(japaneseFont && Device.LanguageCode == "ja");

    /// <summary>Another running copy holds the profile's lock.</summary>
    public static PlayerNotice ProfileInUse(string profile, string folder) => new(
        $"Profile \"{profile}\" is in use by another running copy of Zimo ({folder}).",
        $"プロファイル「{profile}」は、起動中の別の Zimo で使用されています（{folder}）。");

    /// <summary>The data folder, or a file's place in it, cannot be used.</summary>
    public static PlayerNotice DataUnusable(StorageUnusableException e) => new(
        $"Zimo cannot use its data folder: {e.Message.TrimEnd('.')}.",
        $"Zimo のデータフォルダーを使用できません。\n{e.PathName} {e.JapaneseCause ?? "を使用できません"}。");

    /// <summary>The development log cannot be written to <paramref name="path"/>.</summary>
    public static PlayerNotice LogFileUnwritable(string path, string reason) => new(
        $"The log file {path} cannot be written: {reason}",
        $"ログファイルに書き込めません。\n{path}");

    /// <summary>Shows <paramref name="message"/> and runs frames through <paramref name="window"/> until the player
    /// dismisses it, or for <paramref name="frames"/> frames when given (development runs).</summary>
    public static void Run(string message, INoticeWindow window, int? frames = null)
    {
        var dismissed = false;
        var popup = NativePopups.ShowMessage(Title, message, Caption, () => dismissed = true);
        if (popup.Root?.GetComponentInChildren<Button>() is { } ok)
        {
            // Its only button: Escape presses it as well as Enter.
            ok.gameObject.AddComponent<NavigationCancel>();
            EventSystem.current.SetSelectedGameObject(ok.gameObject);
        }
        for (var frame = 0; !dismissed && !window.CloseRequested && (frames is not { } n || frame < n); frame++)
            window.RunFrame(last: frames is { } m && frame == m - 1);
    }
}
