using Zimo.Platform;
using Zimo.Platform.Services.Ads;

namespace Zimo.Core;

/// <summary>The game's own promotions, served by every simulated ad network: one per mode of play.</summary>
public static class AdsPromotions
{
    public static readonly IReadOnlyList<AdCreative> All =
    [
        new("Zimo Cup", "Eight levels of CPU rivals, stage maps and prizes.", new Color(0.85f, 0.45f, 0.15f), "Zimo"),
        new("Online Battle", "Fight players worldwide and raise your rating.", new Color(0.2f, 0.45f, 0.85f), "Zimo"),
        new("Level Up", "Spend XP on seven stats and break your XP cap.", new Color(0.3f, 0.65f, 0.3f), "Zimo"),
        new("New Fighters", "Unlock characters with coins or gems.", new Color(0.65f, 0.3f, 0.7f), "Zimo"),
    ];
}
