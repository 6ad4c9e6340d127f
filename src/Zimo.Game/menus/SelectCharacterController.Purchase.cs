/*
 * Carries out the purchase of the pair on view and leads to the shop when the balance is short.
 * OnClickPurchase tests the balance and asks; PurchaseOK runs later from that dialog, so it tests
 * again before it spends and stores. Both work on the selected pair and lock state that ChangeView
 * and the list clicks maintain. A short balance goes through ShowNotEnough to OpenShop, which
 * hands the shop the hooks that switch input, fade the overlay groups and redraw the balance.
 */
using System.Globalization;
using Zimo.Core;
using Zimo.Platform;

namespace Zimo.Menus;

/// <summary>Buying the looked-at character, the offer to buy more coins or gems, and the shop hooks.</summary>
public sealed partial class SelectCharacterController
{
    public const string PurchaseTitleEn = "Purchase Confirmation";
    public const string PurchaseTitleJa = "購入確認";
    /// <summary>
    /// Both languages take the same arguments in the same order: type name, variation name, price,
    /// currency. The price is grouped by thousands, so 1500 reads "1,500".
    /// </summary>
    public const string PurchaseQuestionEn = "\nAre you sure you want to purchase \"{0}{1}\" for {2:#,0} {3}?";
    public const string PurchaseQuestionJa = "\n「{0}{1}」を {2:#,0} {3}で 購入してもよろしいですか？";

    /// <summary>The character can be bought: its base record is known, it is not owned and not locked.</summary>
    public bool CanPurchaseSelected =>
        Data is { } data && data.GetCharacterStatus(selectedCharType, selectedCharVari, false).GetCharBaseStatusData() is not null
        && !IsSelectedOwned && !_selectedLocked && !IsLockedInTable(data);

    /// <summary>
    /// A missing list or a pair without a row counts as locked, so it cannot be bought. The first
    /// row matching both type and variation decides.
    /// </summary>
    private bool IsLockedInTable(DataManager data)
    {
        var rows = data.GetCharacterList();
        if (rows is null) return true;
        foreach (var r in rows)
            if (r.ct == selectedCharType && r.cv == selectedCharVari) return r.f != 0;
        return true;
    }

    public void OnClickPurchase()
    {
        if (Busy || Data is not { } data || !CanPurchaseSelected) return;
        // CanPurchaseSelected has just established that this base record is not null.
        var baseData = data.GetCharacterStatus(selectedCharType, selectedCharVari, false).GetCharBaseStatusData()!;
        var ja = AppManager.IsJP;
        // A non-zero priceFlag means gems, zero means coins.
        var currency = baseData.priceFlag != 0 ? ja ? "ジェム" : "gems" : ja ? "コイン" : "coins";
        var question = string.Format(CultureInfo.InvariantCulture, ja ? PurchaseQuestionJa : PurchaseQuestionEn,
            CharacterValues.GetCharacterTypeName(selectedCharType), CharacterValues.GetCharVariationName(selectedCharType, selectedCharVari),
            baseData.price, currency);
        // The false argument only asks whether the balance suffices; PurchaseOK passes true to
        // spend.
        if (data.IsEnoughCoinOrGem(baseData.priceFlag, baseData.price, false, DataManager.GemReasonCharacterPurchase))
            App?.ShowCommonDialog(ja ? PurchaseTitleJa : PurchaseTitleEn, question, hasTitle: true, hasOK: true, hasCancel: true,
                callbackOK: PurchaseOK, callbackCancel: () => Sound?.PlaySE(SoundManager.SEID.NoNo));
        else ShowNotEnough(baseData.priceFlag != 0 ? 1 : 0);
        Sound?.PlaySE(SoundManager.SEID.ButtonOn);
    }

    /// <summary>
    /// The purchase confirmed: the price is spent and the new character's record (all levels 0) is stored with the
    /// player record, as one action. When it cannot be stored the price is returned and nothing of it is kept.
    /// </summary>
    private void PurchaseOK()
    {
        Debug.Log("PurchaseOK");
        // The dialog was open in between, so ownership, lock and, below, the balance are tested
        // again instead of relying on the click.
        if (Data is not { } data || !CanPurchaseSelected)
        {
            areaCoinAndGem.ReDraw();
            return;
        }
        var status = data.GetCharacterStatus(selectedCharType, selectedCharVari, false);
        var baseData = status.GetCharBaseStatusData()!;
        if (!data.IsEnoughCoinOrGem(baseData.priceFlag, baseData.price, false, DataManager.GemReasonCharacterPurchase))
        {
            areaCoinAndGem.ReDraw();
            return;
        }
        var stored = data.StoreSpending("purchase", () =>
        {
            data.IsEnoughCoinOrGem(baseData.priceFlag, baseData.price, true, DataManager.GemReasonCharacterPurchase);
            // a character row that cannot be stored takes the whole action back
            if (data.SaveCharStatus(status)) data.SavePlayerData();
            else data.CancelStores();
        });
        if (stored)
        {
            // Rereads the owned set and redraws, which swaps the purchase state for the owned one.
            // Not locked is certain here, as CanPurchaseSelected required it.
            ChangeView(true, false);
            Sound?.PlaySE(SoundManager.SEID.Decision);
        }
        else Debug.LogError("The bought character could not be stored; the price was returned.");
        areaCoinAndGem.ReDraw();
    }

    private void ShowNotEnough(int priceFlag)
    {
        notEnoughPriceFlag = priceFlag;
        var ja = AppManager.IsJP;
        // The first word goes in the title, the second inside the question: "Not Enough Gems",
        // then "buy more gems?". Japanese has no letter case, so both are the same.
        var (name, lower) = priceFlag != 0 ? ja ? ("ジェム", "ジェム") : ("Gems", "gems") : ja ? ("コイン", "コイン") : ("Coins", "coins");
        App?.ShowCommonDialog(
            string.Format(CultureInfo.InvariantCulture, ja ? "{0}が足りません" : "Not Enough {0}", name),
            string.Format(CultureInfo.InvariantCulture, ja ? "\nもっと{0}を買いますか？" : "\nDo you want to buy more {0}?", lower),
            ja ? "ショップへ入る" : "Enter Shop", hasTitle: true, hasAction: true, hasClose: true,
            callbackClose: () => Sound?.PlaySE(SoundManager.SEID.NoNo),
            callbackAction: () =>
            {
                Debug.Log("Not enough: Enter Shop");
                OpenShop();
            });
    }

    /// <summary>The coin and gem buttons, and the not-enough offer: the shop's exchange tab.</summary>
    public void OnClickCoinOrGem()
    {
        if (Busy) return;
        Debug.Log("OnClickCoinOrGem");
        OpenShop();
    }

    private void OpenShop()
    {
        App?.ShowShopDialog(2, SetUIRaycasterOnOff, ShowOrHideObjectsAtUIOverlay, CallbackShopDialogStartHidden);
        Sound?.PlaySE(SoundManager.SEID.ButtonOn);
    }

    public void SetUIRaycasterOnOff(bool isOn)
    {
        // Exists covers a call that comes after the raycaster was destroyed. While it is off, Busy
        // is true and the buttons here ignore clicks.
        if (Exists(graphicRaycaster)) graphicRaycaster.enabled = isOn;
    }

    public void ShowOrHideObjectsAtUIOverlay(bool isShow) => DialogSceneOpener.FadeOverlayGroups(canvGpsHideAtUIOverlay, isShow, this);

    public void CallbackShopDialogStartHidden()
    {
        // Shopping may have changed the balance, and the phase has to return to this screen's own.
        areaCoinAndGem.ReDraw();
        AppManager.currentGamePhase = AppManager.GamePhase.SelectChar;
    }
}
