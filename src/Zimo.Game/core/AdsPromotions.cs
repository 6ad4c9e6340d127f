using Zimo.Platform;
using Zimo.Platform.Services.Ads;

namespace Zimo.Core;

/// <summary>The game's own promotions, served by every simulated ad network: one per mode of play, in English and
/// Japanese.</summary>
public static class AdsPromotions
{
    public static readonly IReadOnlyList<AdCreative> All =
    [
        new("Zimo Cup", "Eight levels of CPU rivals, stage maps and prizes.", new Color(0.85f, 0.45f, 0.15f), "Zimo",
            TitleJa: "カップ戦", TextJa: "8段階のコンピューター対戦、ステージマップと賞金。"),
        new("Online Battle", "Fight players worldwide and raise your rating.", new Color(0.2f, 0.45f, 0.85f), "Zimo",
            TitleJa: "オンライン対戦", TextJa: "世界中のプレイヤーと戦ってレートを上げよう。"),
        new("Level Up", "Spend XP on seven stats and break your XP cap.", new Color(0.3f, 0.65f, 0.3f), "Zimo",
            TitleJa: "レベルアップ", TextJa: "XPで7つの能力を上げ、XPの上限を突破しよう。"),
        new("New Fighters", "Unlock characters with coins or gems.", new Color(0.65f, 0.3f, 0.7f), "Zimo",
            TitleJa: "新しいファイター", TextJa: "コインやジェムでキャラクターを解放しよう。"),
    ];
}
