/*
 * Tests the level-up dialog: buying and returning levels, the speed offsets, raising the XP cap
 * with gems, and what reaches the store on OK or Cancel. The dialog works on its own status
 * object, charStatus, so tests compare that object with a status fetched again through Data. The
 * usual path is GiveXP, then Open, then clicks on the rows, then CloseWith and a look at the
 * stored status. Levels wait for OK, while a cap raise is stored at once.
 */
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform.Objects;
using Object = Zimo.Platform.Objects.Object;
using Zimo.Platform.Scenes;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Menus;

/// <summary>The level-up dialog opened from the title over the selected character (M Bot (BLU), owned from the start).</summary>
public sealed class LevelUpDialogTests : IDisposable
{
    private readonly AppFixture _app = new();

    public LevelUpDialogTests() => _app.RunToTitle();

    public void Dispose() => _app.Dispose();

    private DataManager Data => _app.Data;

    /// <summary>
    /// XP must be added before Open, because it goes to the stored character and the dialog takes
    /// its status when it opens.
    /// </summary>
    private void GiveXP(int xp)
    {
        var s = Data.GetSelectedCharStatus();
        s.PlusEXP(xp);
        Assert.True(Data.SaveCharStatus(s));
    }

    /// <summary>
    /// Without a status the title's own button opens the dialog for the selected character. With
    /// one, the dialog is opened directly on that object, which lets a test use a character not
    /// owned or a copy that cannot be saved.
    /// </summary>
    private LevelUpController Open(CharacterStatus? status = null)
    {
        if (status is null) _app.Scenario.ClickUi("LevelUpButton");
        else
        {
            var opener = new DialogSceneOpener(Object.FindObjectOfType<TitleController>()!.graphicRaycaster);
            opener.Open<LevelUpController>("LevelUp", (c, a, b, d) => c.ShowLevelUpWindow(status, a, b, d));
        }
        // The raycaster is switched on once the dialog takes input, so this also waits until
        // clicks will land.
        _app.Scenario.RunUntil(() => Object.FindObjectOfType<LevelUpController>() is { graphicRaycaster.enabled: true }, 90, "the dialog is shown");
        return Object.FindObjectOfType<LevelUpController>()!;
    }

    /// <summary>
    /// Waits for the scene to unload, so what the button stores or drops is settled before a test
    /// reads Data again.
    /// </summary>
    private void CloseWith(string button)
    {
        _app.Scenario.ClickUi(button);
        _app.Scenario.RunUntil(() => !SceneManager.GetSceneByName("LevelUp").isLoaded, 90, "the dialog has closed");
    }

    [Fact]
    public void Plus_spends_the_shown_price_minus_returns_it_and_OK_stores_the_copy()
    {
        // Chosen so that the first HP level at 50 leaves 61, one short of the 62 asked for the
        // second.
        GiveXP(111);
        var dialog = Open();
        var hp = dialog.lvUpPlusMinusXP_HP;
        Assert.Equal("50 XP", hp.textXPRequired.text);
        Assert.True(hp.IsPlusEnabled);
        Assert.False(hp.IsMinusEnabled);
        Assert.Equal("100 XP", dialog.lvUpPlusMinusXP_Def.textXPRequired.text);

        hp.OnClickPlus();
        Assert.Equal(1, dialog.charStatus!.LvHp);
        Assert.Equal("62 XP", hp.textXPRequired.text);
        Assert.Equal("61", dialog.xpArea.textRemaining!.text);
        Assert.False(hp.IsPlusEnabled, "61 XP left pays less than 62");
        hp.OnClickMinus();
        Assert.Equal((0, 0), (dialog.charStatus.LvHp, dialog.charStatus.TotalUsedExp));
        hp.OnClickPlus();
        dialog.lvUpPlusMinusXP_SAtk.OnClickPlus();
        // HP and SAtk cost 50 each for their first level: 111 - 100 leaves 11.
        Assert.Equal(11, dialog.charStatus.GetRemainingXP());

        CloseWith("OKButton");
        var stored = Data.GetSelectedCharStatus();
        Assert.Equal((1, 1, 100), (stored.LvHp, stored.LvSAtk, stored.TotalUsedExp));
        Assert.Equal(AppManager.GamePhase.Title, AppManager.currentGamePhase);
    }

    [Fact]
    public void Plus_is_enabled_exactly_when_the_remaining_xp_pays_the_price()
    {
        // One XP below the price of 50, so adding a single point below tests the exact limit.
        GiveXP(49);
        var dialog = Open();
        Assert.False(dialog.lvUpPlusMinusXP_HP.IsPlusEnabled);
        dialog.charStatus!.PlusEXP(1);
        // The button state is worked out when the rows are drawn, so XP added directly to the
        // status needs a Draw to show.
        dialog.Draw();
        Assert.True(dialog.lvUpPlusMinusXP_HP.IsPlusEnabled);
    }

    [Fact]
    public void Plus_checks_the_price_and_the_maximum_again_when_pressed()
    {
        GiveXP(60);
        var dialog = Open();
        var hp = dialog.lvUpPlusMinusXP_HP;
        Assert.True(hp.IsPlusEnabled);
        // The XP went elsewhere after the row was drawn: the stale enabled button must not spend it.
        dialog.charStatus!.UseEXP(30);
        // Calls the handler with the drawn price of 50 and so skips the button's own state. Of the
        // 60 XP, 30 are left, so the price must be refused.
        hp.callbackPlusClicked!(50);
        Assert.Equal((0, 30), (dialog.charStatus.LvHp, dialog.charStatus.TotalUsedExp));
        dialog.charStatus.ReturnEXP(30);
        // With the 30 XP returned, 60 would pay the price again, so in the next press the maximum
        // level is the one reason left to refuse.
        dialog.charStatus.SetLvHp(CharacterStatus.MaxLvHp);
        hp.callbackPlusClicked!(50);
        Assert.Equal(CharacterStatus.MaxLvHp, dialog.charStatus.LvHp);
        Assert.Equal(0, dialog.charStatus.TotalUsedExp);
    }

    [Fact]
    public void Cancel_drops_the_changes()
    {
        GiveXP(500);
        var dialog = Open();
        dialog.lvUpPlusMinusXP_Def.OnClickPlus();
        CloseWith("CancelButton");
        // Def cost 100 of the 500 XP in the dialog, yet a fresh status shows neither the level nor
        // the XP used.
        Assert.Equal((0, 0), (Data.GetSelectedCharStatus().LvDef, Data.GetSelectedCharStatus().TotalUsedExp));
    }

    [Fact]
    public void A_level_up_dialog_for_a_character_not_owned_stores_nothing()
    {
        var notOwned = Data.GetCharacterStatus(0, 1, true);
        notOwned.PlusEXP(1000);
        var dialog = Open(notOwned);
        dialog.lvUpPlusMinusXP_HP.OnClickPlus();
        // The level shows up on the object passed in, so the dialog edits that very object. That
        // OK stores nothing for it therefore has to be checked through Data.
        Assert.Equal(1, notOwned.LvHp);
        dialog.OnClickOK();
        _app.Step(40);
        Assert.False(Data.IsOwnedCharacter(0, 1));
    }

    [Fact]
    public void The_speed_stepper_moves_within_the_range_and_a_smaller_range_pulls_the_offsets_back()
    {
        GiveXP(1000);
        var dialog = Open();
        var sSpd = dialog.lvUpPlusMinusXP_SSpd;
        var stepper = dialog.speedAdjustS;
        Assert.Equal("± 0", stepper.textRnage.text);
        // The speed level is still 0, so the range is 0 and none of the four buttons has anywhere
        // to go.
        Assert.False(stepper.canvGpSMinus.interactable || stepper.canvGpSPlus.interactable || stepper.canvGpFMinus.interactable || stepper.canvGpFPlus.interactable);
        // Drawn as off too: half alpha and a greyed icon.
        static (float, Zimo.Platform.Color) Look(Zimo.Platform.UI.CanvasGroup g) =>
            (g.alpha, g.transform.Find("Icon")!.gameObject.GetComponent<Zimo.Platform.UI.Image>()!.color);
        Assert.All(new[] { stepper.canvGpSMinus, stepper.canvGpSPlus, stepper.canvGpFMinus, stepper.canvGpFPlus },
            g => Assert.Equal((LvUpPlusMinusXP.DisableButtonAlpha, MenuWidgets.Grey), Look(g)));
        // Each speed level widens the range by 0.1, so two of them give 0.2, or two offset steps
        // either way.
        sSpd.OnClickPlus();
        sSpd.OnClickPlus();
        Assert.Equal("± 0.2", stepper.textRnage.text);
        Assert.Equal((1f, Zimo.Platform.Color.white), Look(stepper.canvGpSPlus));
        stepper.OnClickSPlus();
        stepper.OnClickSPlus();
        // The third press goes past the range of 2 and must change nothing.
        stepper.OnClickSPlus();
        Assert.Equal(2, dialog.charStatus!.OffsetLvSSpdS);
        Assert.False(stepper.canvGpSPlus.interactable);
        stepper.OnClickFMinus();
        Assert.Equal(-1, dialog.charStatus.OffsetLvSSpdF);

        // One level less cuts the range to 1: the S offset is pulled from 2 to 1, while the F
        // offset of -1 still fits. The next one cuts it to 0 and clears both.
        sSpd.OnClickMinus();
        Assert.Equal("± 0.1", stepper.textRnage.text);
        Assert.Equal((1, -1), (dialog.charStatus.OffsetLvSSpdS, dialog.charStatus.OffsetLvSSpdF));
        sSpd.OnClickMinus();
        Assert.Equal((0, 0), (dialog.charStatus.OffsetLvSSpdS, dialog.charStatus.OffsetLvSSpdF));
    }

    [Fact]
    public void The_cap_raise_spends_gems_and_stores_at_once_even_when_the_dialog_is_cancelled()
    {
        GiveXP(40000);
        Data.AddGemFree(7);
        var dialog = Open();
        // Bought before the cap raise and never confirmed with OK. The last check finds it stored,
        // because the raise saves the whole status and Cancel can no longer drop it.
        dialog.lvUpPlusMinusXP_HP.OnClickPlus();
        Assert.Equal(1f, dialog.canvasGpLimitBreakArea.alpha);
        Assert.Equal("5", dialog.textLimitBkGem.text);
        Assert.Equal("MAX XP  +200,000", dialog.textLimitBkIncXP.text);
        Assert.False(dialog.textLB.gameObject.activeSelf);
        dialog.OnClickLimitBreak();
        _app.Step(50);
        Assert.Contains("Limit Break at 5 gems", _app.App.commonDialog.textMessage.text);
        Assert.Contains("totaling 250,000", _app.App.commonDialog.textMessage.text);
        _app.App.commonDialog.OnClickOK();
        // Seven gems less the price of 5.
        Assert.Equal(2, Data.TotalGems);
        Assert.Equal("LB (1/6)", dialog.textLB.text);
        _app.Step(60);
        CloseWith("CancelButton");
        var stored = Data.GetSelectedCharStatus();
        Assert.Equal((1, 1, 250000), (stored.LimitBreakFlag, stored.LvHp, stored.GetMaxXP()));
    }

    [Fact]
    public void A_cap_raise_without_the_gems_offers_the_shop_and_changes_nothing()
    {
        GiveXP(40000);
        // One gem short of the price of 5.
        Data.AddGemFree(4);
        var dialog = Open();
        dialog.OnClickLimitBreak();
        _app.Step(50);
        Assert.Equal("Not Enough Gems", _app.App.commonDialog.textTitle.text);
        _app.App.commonDialog.OnClickAction();
        _app.Scenario.RunUntil(() => SceneManager.GetSceneByName("Shop").isLoaded, 30, "the shop opens");
        // Being sent to the shop must cost nothing: gems and cap are as before.
        Assert.Equal(4, Data.TotalGems);
        Assert.Equal(0, dialog.charStatus!.LimitBreakFlag);
        Assert.False(dialog.graphicRaycaster.enabled, "the dialog's input is off under the shop");
    }

    [Fact]
    public void A_cap_raise_that_cannot_be_stored_returns_the_gems()
    {
        GiveXP(40000);
        // The 5 gems cost more than the 3 free ones, so the price has to draw on the bought gems
        // too. The two balances are checked apart below, so a refund of the right total to the
        // wrong balance would fail.
        Data.AddGemFree(3);
        Data.playerData.gemsbuy = 10;
        var copy = Data.GetSelectedCharStatus();
        // A copy built while its stored row was unreadable is never written over that row.
        copy.SavedRowUnread = true;
        var dialog = Open(copy);
        dialog.OnClickLimitBreak();
        _app.Step(50);
        _app.App.commonDialog.OnClickOK();
        Assert.Equal((3, 10), (Data.playerData.gemsfree, Data.playerData.gemsbuy));
        Assert.Equal(0, copy.LimitBreakFlag);
        Assert.Equal(0, Data.GetSelectedCharStatus().LimitBreakFlag);
    }

    [Fact]
    public void A_cap_raise_killed_after_any_of_its_writes_restarts_with_all_of_it_or_none()
    {
        GiveXP(40000);
        Data.AddGemFree(7);
        // Saves the gems first, so the state before the raise already holds them in the store.
        Data.SavePlayerData();
        var dialog = Open();
        dialog.OnClickLimitBreak();
        _app.Step(50);
        // Begins once the confirmation is open, so the sweep covers the writes made by its OK.
        using var sweep = new StoreCrashSweep(Data);
        _app.App.commonDialog.OnClickOK();
        Assert.Equal(1, dialog.charStatus!.LimitBreakFlag);
        var (_, after) = sweep.AssertEveryKillLeavesAWholeState();
        Assert.Contains("gem log 3 ", after);
    }
}
