using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>An exchange of coins for gems: the gems received and the coin price; the price button passes the row index
/// and can be pressed only while the player has the coins.</summary>
public sealed class ShopItemCoinToGem : ShopExchangeItem
{
    public ShopItemCoinToGem() : base(0) { }

    public Text textNumOfGems { get => amountText; set => amountText = value; }
    public Text textPriceCoin { get => priceText; set => priceText = value; }
    public int numOfGems => amount;
    public int priceCoin => price;

    public static GameObject Template() => Template<ShopItemCoinToGem>("ShopItemCoinToGem", "gem", "coin");
}
