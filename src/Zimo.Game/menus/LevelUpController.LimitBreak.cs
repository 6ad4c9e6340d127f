/*
 * Runs the XP-cap raise in two steps: OnClickLimitBreak only checks the balance and asks, then
 * LimitBreakOK, called from the dialog's OK, checks again, spends and stores. Both work on
 * charStatus and use its LimitBreakFlag as the index of the next raise, so the flag must agree
 * with what is stored. When the gems fall short, ShowNotEnoughGems offers the shop instead and
 * hands it three methods of this class as hooks. The gem counters appear with either dialog, and
 * HideCounters puts them away again.
 */
using System.Globalization;
using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Core;

/// <summary>The XP-cap raise for gems, the offer to buy gems, and the hooks of the shop opened over the dialog.</summary>
public sealed partial class LevelUpController
{
    public const string LimitBreakQuestionEn = "Are you sure you want to do Limit Break at {0:#,0} gems? The upper limit of XP will be increased by {1:#,0}, totaling {2:#,0}.";
    public const string LimitBreakQuestionJa = "{0:#,0} ジェムで限界突破しますか？ XPの上限が {1:#,0} 増えて、合計 {2:#,0} になります。";

    /// <summary>The raise button: confirm the raise when the gems suffice, otherwise offer the shop.</summary>
    public void OnClickLimitBreak()
    {
        if (charStatus is not { } s || Data is not { } data || !_isShown || isHiding) return;
        // The flag counts the raises already made; with six prices, a flag of 6 stops here before
        // it could index past the end of limitBreakGems.
        if (s.LimitBreakFlag >= limitBreakGems.Length || !IsOwned) return;
        // The XP table is read one entry further on than the price table: at flag 0 the raise
        // costs limitBreakGems[0] = 5 and adds limitBreakXP[1].
        var increase = CharacterStatus.limitBreakXP[s.LimitBreakFlag + 1];
        var price = limitBreakGems[s.LimitBreakFlag];
        // The new cap is summed as a long, so a large cap plus the increase cannot wrap round.
        var question = string.Format(CultureInfo.InvariantCulture, AppManager.IsJP ? LimitBreakQuestionJa : LimitBreakQuestionEn,
            price, increase, (long)increase + s.GetMaxXP());
        if (data.IsEnoughCoinOrGem(1, price, false, DataManager.GemReasonLimitBreak))
            AppManager.Instance?.ShowCommonDialog("", question, hasTitle: true, hasOK: true, hasCancel: true,
                callbackOK: LimitBreakOK, callbackCancel: () =>
                {
                    Sound?.PlaySE(SoundManager.SEID.NoNo);
                    HideCounters();
                });
        else ShowNotEnoughGems();
        areaCoinAndGem.gameObject.SetActive(true);
        areaCoinAndGem.ReDraw();
        Sound?.PlaySE(SoundManager.SEID.ButtonOn);
    }

    /// <summary>
    /// The raise confirmed: the gems are spent and the raise is stored with the copy and the player record, as one
    /// action. When it cannot be stored the raise is taken back, the gems are returned and nothing of it is kept.
    /// </summary>
    private void LimitBreakOK()
    {
        // The player may answer much later, so the flag, the ownership and the balance are all
        // tested again rather than taken over from the click.
        if (charStatus is not { } s || Data is not { } data || s.LimitBreakFlag >= limitBreakGems.Length || !IsOwned)
        {
            HideCounters();
            return;
        }
        var price = limitBreakGems[s.LimitBreakFlag];
        if (!data.IsEnoughCoinOrGem(1, price, false, DataManager.GemReasonLimitBreak))
        {
            HideCounters();
            return;
        }
        var stored = data.StoreSpending("limit break", () =>
        {
            // The same call as the check above, but with true, which makes it spend the gems.
            data.IsEnoughCoinOrGem(1, price, true, DataManager.GemReasonLimitBreak);
            s.LevelUpLimitBreak();
            // a character row that cannot be stored takes the whole action back
            if (data.SaveCharStatus(s)) data.SavePlayerData();
            else data.CancelStores();
        });
        if (!stored)
        {
            // StoreSpending returns the gems, but the copy in memory still carries the raise;
            // without this step the dialog would go on showing a cap that was never stored.
            s.LimitBreakFlag--;
            Debug.LogError("The XP-cap raise could not be stored; the gems were returned.");
            areaCoinAndGem.ReDraw();
            HideCounters();
            Sound?.PlaySE(SoundManager.SEID.CancelBack);
            return;
        }
        // Only the XP area is redrawn, because Draw would hide the gem counter that the animation
        // below plays on.
        DrawXPArea();
        Sound?.PlaySE(SoundManager.SEID.GetItem);
        areaCoinAndGem.MinusGemWithAnime();
        Tweens.DelayedCall(1.5f, HideCounters).SetOwner(this);
        xpArea.UpAnimeMaxXP();
    }

    private void ShowNotEnoughGems()
    {
        var ja = AppManager.IsJP;
        var currency = ja ? "ジェム" : "Gems";
        var lower = ja ? "ジェム" : "gems";
        AppManager.Instance?.ShowCommonDialog(
            string.Format(CultureInfo.InvariantCulture, ja ? "{0}が足りません" : "Not Enough {0}", currency),
            string.Format(CultureInfo.InvariantCulture, ja ? "\nもっと{0}を買いますか？" : "\nDo you want to buy more {0}?", lower),
            ja ? "ショップへ入る" : "Enter Shop", hasTitle: true, hasAction: true, hasClose: true,
            callbackClose: () =>
            {
                HideCounters();
                Sound?.PlaySE(SoundManager.SEID.NoNo);
            },
            callbackAction: () =>
            {
                Debug.Log("Not enough gems: Enter Shop");
                HideCounters();
                AppManager.Instance?.ShowShopDialog(2, SetUIRaycasterOnOff, ShowOrHideObjectsAtUIOverlay, CallbackShopDialogStartHidden);
                Sound?.PlaySE(SoundManager.SEID.ButtonOn);
            });
    }

    private void HideCounters()
    {
        // The delayed call can arrive after the counters have been destroyed, hence the test.
        if (Exists(areaCoinAndGem)) areaCoinAndGem.gameObject.SetActive(false);
    }

    public void SetUIRaycasterOnOff(bool isOn)
    {
        if (Exists(graphicRaycaster)) graphicRaycaster.enabled = isOn;
    }

    public void ShowOrHideObjectsAtUIOverlay(bool isShow) => DialogSceneOpener.FadeOverlayGroups(canvGpsHideAtUIOverlay, isShow, this);

    public void CallbackShopDialogStartHidden()
    {
        // A purchase may have changed the balance while the shop was open.
        areaCoinAndGem.ReDraw();
        AppManager.currentGamePhase = AppManager.GamePhase.LevelUp;
    }
}
