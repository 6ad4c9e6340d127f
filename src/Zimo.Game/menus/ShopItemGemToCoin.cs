using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>An exchange of gems for coins: the coins received and the gem price; the price button passes the row index
/// and can be pressed only while the player has the gems.</summary>
public sealed class ShopItemGemToCoin : ShopExchangeItem
{
    public ShopItemGemToCoin() : base(1) { }

    public Text textNumOfCoins { get => amountText; set => amountText = value; }
    public Text textPriceGem { get => priceText; set => priceText = value; }
    public int numOfCoins => amount;
    public int priceGem => price;

    public static GameObject Template() => Template<ShopItemGemToCoin>("ShopItemGemToCoin", "coin", "gem");
}
