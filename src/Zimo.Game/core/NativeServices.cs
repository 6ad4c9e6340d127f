using Zimo.Platform;
using Zimo.Platform.Timing;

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

/// <summary>
/// The desktop's services until the platform's popups are drawn: each popup is logged and answered with its first
/// button on the next frame, so the caller's flow goes on; there is no store review.
/// </summary>
public sealed class DesktopNativeServices : INativeServices
{
    public void ShowMessage(string title, string message, string button, Action onPressed)
    {
        Debug.Log($"Popup \"{title}\": {message} [{button}]");
        MainThreadQueue.Post(onPressed);
    }

    public void ShowConfirm(string title, string message, string button1, Action onButton1, string button2, Action onButton2)
    {
        Debug.Log($"Popup \"{title}\": {message} [{button1}] [{button2}]");
        MainThreadQueue.Post(onButton1);
    }

    public bool IsStoreReviewAvailable => Platform.Services.StoreReview.IsAvailable;

    public void RequestStoreReview() => Platform.Services.StoreReview.RequestReview();
}
