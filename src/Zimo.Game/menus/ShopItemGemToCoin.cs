using System.Globalization;
using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>An exchange of gems for coins: the coins received and the gem price; the price button passes the row index
/// and can be pressed only while the player has the gems.</summary>
public sealed class ShopItemGemToCoin : Behaviour
{
    public Text textNumOfCoins = null!;
    public Text textPriceGem = null!;
    public Button btnPrice = null!;

    public int exIndex = -1;
    public int numOfCoins;
    public int priceGem;
    public Action<int>? callbackOnClick;
    public bool isStarted;

    protected override void Start()
    {
        isStarted = true;
        btnPrice.onClick.AddListener(OnClick);
        Draw();
    }

    public void SetValues(int exIndex, int numOfCoins, int priceGem, Action<int>? callbackOnClick)
    {
        this.exIndex = exIndex;
        this.numOfCoins = numOfCoins;
        this.priceGem = priceGem;
        this.callbackOnClick = callbackOnClick;
        if (isStarted) Draw();
    }

    private void Draw()
    {
        if (exIndex < 0)
        {
            textNumOfCoins.text = textPriceGem.text = "---";
            return;
        }
        textNumOfCoins.text = numOfCoins.ToString("#,0", CultureInfo.InvariantCulture);
        textPriceGem.text = priceGem.ToString("#,0", CultureInfo.InvariantCulture);
        btnPrice.interactable = DataManager.Instance?.IsEnoughCoinOrGem(1, priceGem, false, 0) ?? false;
    }

    public void OnClick() => callbackOnClick?.Invoke(exIndex);

    public static GameObject Template() => ShopExchangeCard.Build<ShopItemGemToCoin>("ShopItemGemToCoin", "coin", "gem", (item, amount, price, button) =>
    {
        item.textNumOfCoins = amount;
        item.textPriceGem = price;
        item.btnPrice = button;
    });
}
