using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>Failures the player must know of (<see cref="PlayerNotices"/>) shown one at a time in the message popup.</summary>
public partial class AppManager
{
    protected override void Update()
    {
        if (Instance != this || isCmnMsgDialogShown || PlayerNotices.PendingCount == 0) return;
        if (PlayerNotices.TryTake(out var notice)) ShowCommonMessageDialog(notice.In(IsJP), true, "");
    }
}
