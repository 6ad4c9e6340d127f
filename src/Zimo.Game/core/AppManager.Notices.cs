using Zimo.Battle;
using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>Failures the player must know of (<see cref="PlayerNotices"/>) shown one at a time in the message popup;
/// while a battle's result screen waits for its way out (Next, Back), they wait too, so no popup covers its buttons.</summary>
public partial class AppManager
{
    // The could-not-be-read message raised while a result screen was up, shown once it has gone.
    private string? _unreadableWaiting;

    protected override void Update()
    {
        if (Instance != this || isCmnMsgDialogShown || (_unreadableWaiting is null && PlayerNotices.PendingCount == 0) || IsResultScreenUp) return;
        if (_unreadableWaiting is { } text)
        {
            _unreadableWaiting = null;
            ShowCommonMessageDialog(text, true, "");
        }
        else if (PlayerNotices.TryTake(out var notice)) ShowCommonMessageDialog(notice.In(IsJP), true, "");
    }

    private void ShowStoredDataUnreadable(string text)
    {
        var message = IsJP ? DataManager.StoredDataUnreadableTextJa : text;
        if (IsResultScreenUp) _unreadableWaiting = message;
        else ShowCommonMessageDialog(message, true, "");
    }

    private static bool IsResultScreenUp => FindObjectOfType<BattleController>() is { IsResultSaved: true, IsLeaving: false };
}
