namespace Zimo.Core;

public partial class AppManager
{
    /// <summary>After an interstitial closes: saves the ads-help flag once, when the title has the player's attention.</summary>
    public void ShowAdsHelp()
    {
        if (DataManager.Instance is not { } data || data.AdsHelpShown) return;
        if (currentGamePhase == GamePhase.Title) data.SaveAdsHelpShown();
    }
}
