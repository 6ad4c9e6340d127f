using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>The platform popups (one open per kind; a request while one of its kind is open is dropped), the store review and links.</summary>
public partial class AppManager
{
    public bool isCmnMsgDialogShown;
    public bool isCmnConfirmDialogShown;

    /// <summary>The native services plugin; tests put a fake here.</summary>
    public INativeServices nativeServices = new DesktopNativeServices();

    public const int StoreReviewIntervalDays = 14;
    public const int StoreReviewLevelIndex = 5;

    /// <summary>A message popup with "OK" and no callback.</summary>
    public void ShowCommonMessageDialog(string message, bool isError, string title) =>
        ShowCommonMessageDialog(message, "OK", isError, title, null);

    /// <summary>A message popup with one button; its flag is cleared after <paramref name="callback"/>, so a message
    /// popup asked for inside the callback is dropped. <paramref name="isError"/> has no effect.</summary>
    public void ShowCommonMessageDialog(string message, string sBtn1, bool isError, string title, Action? callback)
    {
        if (isCmnMsgDialogShown) return;
        isCmnMsgDialogShown = true;
        nativeServices.ShowMessage(title ?? "", message ?? "", sBtn1 ?? "", () =>
        {
            try
            {
                callback?.Invoke();
            }
            finally
            {
                isCmnMsgDialogShown = false;
            }
        });
    }

    /// <summary>A confirm popup with "Cancel" (Japanese "キャンセル") then "OK"; OK passes <paramref name="okValue"/>. The flag is cleared before either callback.</summary>
    public void ShowCommonConfirmDialog(string message, int okValue, Action<int>? callbackOK, Action? callbackCancel)
    {
        if (isCmnConfirmDialogShown) return;
        isCmnConfirmDialogShown = true;
        nativeServices.ShowConfirm("", message ?? "", IsJP ? "キャンセル" : "Cancel", () =>
        {
            isCmnConfirmDialogShown = false;
            callbackCancel?.Invoke();
        }, "OK", () =>
        {
            isCmnConfirmDialogShown = false;
            callbackOK?.Invoke(okValue);
        });
    }

    /// <summary>A confirm popup with two given captions, <paramref name="sBtn1"/> first; the flag is cleared before either callback.</summary>
    public void ShowCommonConfirmDialog(string message, string sBtn1, string sBtn2, Action? callback1, Action? callback2)
    {
        if (isCmnConfirmDialogShown) return;
        isCmnConfirmDialogShown = true;
        nativeServices.ShowConfirm("", message ?? "", sBtn1 ?? "", () =>
        {
            isCmnConfirmDialogShown = false;
            callback1?.Invoke();
        }, sBtn2 ?? "", () =>
        {
            isCmnConfirmDialogShown = false;
            callback2?.Invoke();
        });
    }

    /// <summary>Asks for a store review when the day has come and cup level index 5 is cleared; the next one is due 14 days on.</summary>
    public void CheckAndShowStoreReview()
    {
        if (DataManager.Instance is not { } data) return;
        var now = Device.Clock.Now;
        if (DataManager.DateToYMD(now) < data.StoreReviewYMD || !data.CheckLevelCleared(StoreReviewLevelIndex)) return;
        if (!nativeServices.IsStoreReviewAvailable) return;
        nativeServices.RequestStoreReview();
        data.SetAndSaveKeyStoreReview(DataManager.DateToYMD(now.AddDays(StoreReviewIntervalDays)));
    }

    /// <summary>Opens the game's own store page (a setting) in the browser.</summary>
    public void JumpToStoreThisApp() => UrlOpener.Open(Settings.Current.Get(SettingKeys.StorePageUrl));

    /// <summary>Reachability: 0 none, 1 carrier data network, 2 local network.</summary>
    public int CheckNetwork() => (int)Device.InternetReachability;
}
