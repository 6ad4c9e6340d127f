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
/// message popup with OK in a window of its own (the game itself never started). OK, Enter, Escape or closing the
/// window ends it. Main thread, on an engine with nothing else loaded.</summary>
public static class StartupNotice
{
    public const string Title = "Zimo", Caption = "OK";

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
