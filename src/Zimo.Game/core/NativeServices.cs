using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>The native mobile services plugin as the application object uses it: message and confirm popups and the store review.</summary>
public interface INativeServices
{
    /// <summary>Shows a modal popup with one button; <paramref name="onPressed"/> runs when it is pressed (the popup has closed by then).</summary>
    void ShowMessage(string title, string message, string button, Action onPressed);

    /// <summary>Shows a modal popup with two buttons, <paramref name="button1"/> first; the pressed one's action runs after the popup has closed.</summary>
    void ShowConfirm(string title, string message, string button1, Action onButton1, string button2, Action onButton2);

    bool IsStoreReviewAvailable { get; }

    void RequestStoreReview();
}

/// <summary>The desktop's services: the platform's popups drawn on their own canvases; there is no store review.</summary>
public sealed class DesktopNativeServices : INativeServices
{
    public void ShowMessage(string title, string message, string button, Action onPressed) =>
        NativePopups.ShowMessage(title, message, button, onPressed);

    public void ShowConfirm(string title, string message, string button1, Action onButton1, string button2, Action onButton2) =>
        NativePopups.ShowConfirm(title, message, button1, onButton1, button2, onButton2);

    public bool IsStoreReviewAvailable => StoreReview.IsAvailable;

    public void RequestStoreReview() => StoreReview.RequestReview();
}
