using System.Globalization;
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>An exchange of coins for gems: the gems received and the coin price; the price button passes the row index
/// and can be pressed only while the player has the coins.</summary>
public sealed class ShopItemCoinToGem : Behaviour
{
    public Text textNumOfGems = null!;
    public Text textPriceCoin = null!;
    public Button btnPrice = null!;

    public int exIndex = -1;
    public int numOfGems;
    public int priceCoin;
    public Action<int>? callbackOnClick;
    public bool isStarted;

    protected override void Start()
    {
        isStarted = true;
        btnPrice.onClick.AddListener(OnClick);
        Draw();
    }

    public void SetValues(int exIndex, int numOfGems, int priceCoin, Action<int>? callbackOnClick)
    {
        this.exIndex = exIndex;
        this.numOfGems = numOfGems;
        this.priceCoin = priceCoin;
        this.callbackOnClick = callbackOnClick;
        if (isStarted) Draw();
    }

    private void Draw()
    {
        if (exIndex < 0)
        {
            textNumOfGems.text = textPriceCoin.text = "---";
            return;
        }
        textNumOfGems.text = numOfGems.ToString("#,0", CultureInfo.InvariantCulture);
        textPriceCoin.text = priceCoin.ToString("#,0", CultureInfo.InvariantCulture);
        btnPrice.interactable = DataManager.Instance?.IsEnoughCoinOrGem(0, priceCoin, false, 0) ?? false;
    }

    public void OnClick() => callbackOnClick?.Invoke(exIndex);

    public static GameObject Template() => ShopExchangeCard.Build<ShopItemCoinToGem>("ShopItemCoinToGem", "gem", "coin", (item, amount, price, button) =>
    {
        item.textNumOfGems = amount;
        item.textPriceCoin = price;
        item.btnPrice = button;
    });
}
