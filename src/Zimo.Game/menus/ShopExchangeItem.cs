using System.Globalization;
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>One exchange row of the shop: the amount received and the price; the price button passes the row index
/// and can be pressed only while the player has enough of the paid currency (0 coins, 1 gems).</summary>
public abstract class ShopExchangeItem : Behaviour
{
    private readonly int priceCurrency;

    protected Text amountText = null!;
    protected Text priceText = null!;
    protected int amount;
    protected int price;

    public Button btnPrice = null!;

    public int exIndex = -1;
    public Action<int>? callbackOnClick;
    public bool isStarted;

    protected ShopExchangeItem(int priceCurrency) => this.priceCurrency = priceCurrency;

    protected override void Start()
    {
        isStarted = true;
        btnPrice.onClick.AddListener(OnClick);
        Draw();
    }

    /// <summary>Sets the row index, the amount received, the price and the click callback; redraws once started.</summary>
    public void SetValues(int exIndex, int amount, int price, Action<int>? callbackOnClick)
    {
        this.exIndex = exIndex;
        this.amount = amount;
        this.price = price;
        this.callbackOnClick = callbackOnClick;
        if (isStarted) Draw();
    }

    private void Draw()
    {
        if (exIndex < 0)
        {
            amountText.text = priceText.text = "---";
            return;
        }
        amountText.text = amount.ToString("#,0", CultureInfo.InvariantCulture);
        priceText.text = price.ToString("#,0", CultureInfo.InvariantCulture);
        btnPrice.interactable = DataManager.Instance?.IsEnoughCoinOrGem(priceCurrency, price, false, 0) ?? false;
    }

    public void OnClick() => callbackOnClick?.Invoke(exIndex);

    /// <summary>The row's card: the received currency's icon and amount above the price button with the paid currency's icon.</summary>
    protected static GameObject Template<T>(string name, string receivedIcon, string priceIcon) where T : ShopExchangeItem, new() =>
        ShopExchangeCard.Build<T>(name, receivedIcon, priceIcon, (item, amount, price, button) =>
        {
            item.amountText = amount;
            item.priceText = price;
            item.btnPrice = button;
        });
}
