using Zimo.Platform;

namespace Zimo.Core;

// Operations of the coins-and-gems and progression rules that the start-up chain and the store review call.
// Until those rules are built they do the honest minimum: nothing is resent and no level counts as cleared.
public partial class DataManager
{
    /// <summary>Resends every unconfirmed gem-spend log (start-up, after the login log).</summary>
    public virtual void CheckAndSendGemLog() => Debug.Log("Gem-log resend is not available yet.");

    /// <summary>True when the cup level's flag is 4 (cleared).</summary>
    public virtual bool CheckLevelCleared(int level) => false;
}
