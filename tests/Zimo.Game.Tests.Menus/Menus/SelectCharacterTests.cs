/*
 * Drives the character select screen through the running app: its list, purchases, selection,
 * level-up, try-out, Back and keyboard focus. A typical test prepares the save data with Meet and
 * the coin or gem calls, then runs Enter, which clicks through from the title and waits for the
 * scene. Entry then finds one button of the list, its OnClick makes that character the looked-at
 * one, and a few stepped frames let the screen catch up before the asserts. Purchases pass through
 * the shared common dialog, so they need a longer wait before its text is read or its OK pressed.
 * xUnit builds a new instance per test case, so each case has its own app and save data.
 */
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Object = Zimo.Platform.Objects.Object;
using Zimo.Platform.Scenes;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Menus;

/// <summary>Character select reached from the title. The lock table starts with every pair unseen and locked but the
/// first; M Bot (GRN) (0, 1) costs 500 coins, SF Soldier DARK (2, 3) 80 gems.</summary>
public sealed class SelectCharacterTests : IDisposable
{
    private readonly AppFixture _app = new();

    /// <summary>
    /// Runs before each test case, so the title is up by the time a test changes the save data or
    /// calls Enter.
    /// </summary>
    public SelectCharacterTests() => _app.RunToTitle();

    public void Dispose() => _app.Dispose();

    private DataManager Data => _app.Data;
    /// <summary>
    /// Searches again on each use instead of caching, because the screen exists only while its
    /// scene is loaded. Before Enter the search has nothing to return, and the forgiving operator
    /// only silences the compiler.
    /// </summary>
    private static SelectCharacterController Screen => Object.FindObjectOfType<SelectCharacterController>()!;
    private static bool Loaded(string name) => SceneManager.GetSceneByName(name).isLoaded;

    /// <summary>
    /// Save data that the list should reflect is set before this call. The wait needs both
    /// conditions: the scene can count as loaded while the move between scenes is still running,
    /// and input during the move would not test the settled screen.
    /// </summary>
    private SelectCharacterController Enter()
    {
        _app.Scenario.ClickUi("CharacterButton");
        _app.Scenario.RunUntil(() => Loaded("SelectCharacter") && !_app.App.IsMovingScene, 200, "character select is up");
        return Screen;
    }

    /// <summary>
    /// Sets the two halves of a lock table entry separately. With unlock false the character is
    /// seen but still locked, so it is shown and cannot be bought; with true it can be bought.
    /// Neither case makes it owned.
    /// </summary>
    private void Meet(int type, int variation, bool unlock)
    {
        Data.UnlockCharView(type, variation);
        if (unlock) Data.UnlockCharLock(type, variation);
    }

    /// <summary>
    /// Single makes the lookup strict: it throws when no live button matches the pair, and also
    /// when two do. Destroyed buttons are skipped so that a leftover from a rebuilt list cannot
    /// count as the second match.
    /// </summary>
    private CharTypeSelectButton Entry(int type, int variation) =>
        Object.FindObjectsOfType<CharTypeSelectButton>().Single(b => !b.IsDestroyed && b.charType == type && b.charVariation == variation);

    /// <summary>
    /// Covers three states side by side: entry 0 is owned and in use, entry 1 is seen but locked,
    /// and entries 2 and 3 have not been met.
    /// </summary>
    [Fact]
    public void The_list_follows_the_lock_table_with_silhouettes_locks_and_the_owned_marks()
    {
        Meet(0, 1, unlock: false);
        var screen = Enter();
        _app.Step(2);
        // The search order says nothing about the display order, so the buttons are sorted by
        // sibling index. The numbered asserts below rely on this to mean positions in the list.
        var entries = Object.FindObjectsOfType<CharTypeSelectButton>().Where(b => !b.IsDestroyed).OrderBy(b => b.transform.GetSiblingIndex()).ToList();
        Assert.Equal(CharacterValues.charTypesForList.Length, entries.Count);
        Assert.Equal((0, 0), (entries[0].charType, entries[0].charVariation));
        Assert.True(entries[0].isOwned && entries[0].isUsed && entries[0].isSelected);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 1), entries[0].rectImageCheck.localScale);
        Assert.Equal(CharTypeSelectButton.SilhouetteColor, entries[2].imageChar.color);
        Assert.True(entries[2].objImageLock.activeSelf);
        Assert.Equal(Platform.Color.white, entries[1].imageChar.color);

        // Shown but locked: the price at half alpha, refused, with the unlock message.
        entries[1].OnClick();
        _app.Step(2);
        var buy = screen.selectOrBuyButton;
        Assert.True(buy.objButtonPurchase.activeSelf);
        Assert.Equal(0.5f, buy.canvGpButtonPurchase.alpha);
        Assert.False(buy.canvGpButtonPurchase.interactable);
        Assert.True(buy.textUnlockMessage.gameObject.activeSelf);
        Assert.Equal("500", buy.textPriceCoin.text);
        // Calls the handler directly, since the button is not interactable and the refusal has to
        // hold in the handler too. The 40 steps give a wrongly opened dialog time to appear before
        // its absence is checked.
        screen.OnClickPurchase();
        _app.Step(40);
        Assert.False(_app.App.commonDialog.gameObject.activeSelf, "a locked character cannot be bought");

        // Not met: the unidentified mark instead of the model and panels.
        entries[3].OnClick();
        _app.Step(2);
        Assert.True(screen.objUnidentified.activeSelf);
        Assert.All(screen.hideNoViewObjs, o => Assert.False(o.activeSelf));
        // The model is placed as a child of this transform, so a count of zero means that no model
        // is shown for a character not yet met.
        Assert.Equal(0, screen.tfCharBase.childCount);
    }

    /// <summary>
    /// Walks the whole path in one run: buy, level up from the same screen, select, and read the
    /// result on the title.
    /// </summary>
    [Fact]
    public void Buying_with_coins_then_selecting_makes_it_the_fighter_and_the_title_shows_it_after_a_level_up()
    {
        Meet(0, 1, unlock: true);
        Data.AddCoin(700);
        var screen = Enter();
        Entry(0, 1).OnClick();
        _app.Step(2);
        Assert.True(screen.selectOrBuyButton.objCaptPurchase.activeSelf);
        Assert.True(screen.areaCoinAndGem.gameObject.activeSelf);
        _app.Scenario.ClickUi("PurchaseButton");
        _app.Step(50);
        Assert.Equal("Purchase Confirmation", _app.App.commonDialog.textTitle.text);
        Assert.Equal("\nAre you sure you want to purchase \"M Bot(GRN)\" for 500 coins?", _app.App.commonDialog.textMessage.text);
        _app.Scenario.ClickUi("OKButton");
        // 700 coins less the price of 500 leaves 200, already taken when the OK click returns.
        Assert.Equal(200, Data.playerData.coins);
        Assert.True(Data.IsOwnedCharacter(0, 1));
        // Buying does not change the fighter. The first character stays selected until
        // SelectButton is pressed further down.
        Assert.Equal((0, 0), (Data.SelectedCharacter, Data.SelectedCharVariation));
        _app.Step(50);
        Assert.True(screen.selectOrBuyButton.objButtonSelect.activeSelf);

        // Level it up from here.
        var status = Data.GetCharacterStatus(0, 1, true);
        // Gives the character 100 experience and stores it before the level-up opens, so that one
        // plus click on HP has something to spend.
        status.PlusEXP(100);
        Data.SaveCharStatus(status);
        _app.Scenario.ClickUi("LevelUpButton");
        // Finding the controller is not enough: the enabled raycaster is the sign that the dialog
        // accepts clicks.
        _app.Scenario.RunUntil(() => Object.FindObjectOfType<LevelUpController>() is { graphicRaycaster.enabled: true }, 90, "level-up shown");
        Object.FindObjectOfType<LevelUpController>()!.lvUpPlusMinusXP_HP.OnClickPlus();
        _app.Scenario.ClickUi("OKButton");
        _app.Scenario.RunUntil(() => !Loaded("LevelUp"), 90, "level-up closed");
        // The level-up lies over character select, so closing it must hand the game phase back to
        // SelectChar.
        Assert.Equal(AppManager.GamePhase.SelectChar, AppManager.currentGamePhase);

        _app.Scenario.ClickUi("SelectButton");
        _app.Scenario.RunUntil(() => Loaded("Title") && !_app.App.IsMovingScene, 200, "back on the title");
        Assert.Equal((0, 1), (Data.SelectedCharacter, Data.SelectedCharVariation));
        var title = Object.FindObjectOfType<TitleController>()!;
        // The one point put into HP shows up twice on the title: as the character's level here and
        // as the level of the life parameter below.
        Assert.Equal("M Bot <size=30>(GRN)</size>  <color=#FFCE40>Lv 1</color>", title.charInfoArea.charTypeNameAndLv.textNameAndLv.text);
        Assert.Equal("Lv 1", title.charInfoArea.paramLife.textPlus.text);
    }

    /// <summary>
    /// Each row is one short of the price: 499 of 500 coins, and 79 of 80 gems.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 499)]
    [InlineData(2, 3, 79)]
    public void Without_enough_coins_or_gems_the_shop_is_offered_and_nothing_changes(int type, int variation, int have)
    {
        Meet(type, variation, unlock: true);
        // In these rows type 2 stands for the gem-priced character, and the same test picks the
        // expected title, flag and balances below.
        if (type == 2) Data.AddGemFree(have);
        else Data.AddCoin(have);
        var screen = Enter();
        Entry(type, variation).OnClick();
        _app.Step(2);
        screen.OnClickPurchase();
        _app.Step(50);
        Assert.Equal(type == 2 ? "Not Enough Gems" : "Not Enough Coins", _app.App.commonDialog.textTitle.text);
        // The flag tells which currency was lacking: 0 for coins, 1 for gems.
        Assert.Equal(type == 2 ? 1 : 0, screen.notEnoughPriceFlag);
        _app.App.commonDialog.OnClickClose();
        _app.Step(50);
        // The balance must be untouched after the offer is closed: (499, 0) for the coin row and
        // (0, 79) for the gem row.
        Assert.Equal((type == 2 ? 0 : have, type == 2 ? have : 0L), (Data.playerData.coins, Data.TotalGems));
        Assert.False(Data.IsOwnedCharacter(type, variation));
    }

    /// <summary>
    /// The price of 80 is more than the 50 free gems, so the purchase has to draw on both balances.
    /// </summary>
    [Fact]
    public void Buying_with_gems_spends_free_gems_first_and_logs_the_purchase()
    {
        Meet(2, 3, unlock: true);
        Data.AddGemFree(50);
        Data.playerData.gemsbuy = 40;
        var screen = Enter();
        Entry(2, 3).OnClick();
        _app.Step(2);
        Assert.True(screen.selectOrBuyButton.objTypeGem.activeSelf);
        screen.OnClickPurchase();
        _app.Step(50);
        _app.App.commonDialog.OnClickOK();
        // The 50 free gems go first, and the other 30 come out of the 40 bought ones, which leaves
        // 0 and 10.
        Assert.Equal((0, 10), (Data.playerData.gemsfree, Data.playerData.gemsbuy));
        Assert.True(Data.IsOwnedCharacter(2, 3));
        Assert.Equal((2, 3), (screen.selectedCharType, screen.selectedCharVari));
    }

    /// <summary>
    /// The payment and the ownership record must stand or fall together: if the record cannot be
    /// written, the player keeps the coins.
    /// </summary>
    [Fact]
    public void A_purchase_whose_record_cannot_be_stored_returns_the_price()
    {
        Meet(0, 1, unlock: true);
        Data.AddCoin(600);
        var screen = Enter();
        Entry(0, 1).OnClick();
        _app.Step(2);
        screen.OnClickPurchase();
        _app.Step(50);
        // Dropped only once the confirmation is open, so that everything up to the OK works as
        // usual and the failure falls on storing the new character. The balance must then read
        // 600, not 100.
        Sqlite.Execute(Data.PDataPath, Microsoft.Data.Sqlite.SqliteOpenMode.ReadWrite, "DROP TABLE T_CHRS;");
        _app.App.commonDialog.OnClickOK();
        Assert.Equal(600, Data.playerData.coins);
        // The set holds its characters as "type-variation" strings, so this key is the pair (0,
        // 1).
        Assert.DoesNotContain("0-1", screen.hashsetOwnedChars);
        Assert.False(screen.selectOrBuyButton.objButtonSelect.activeSelf);
    }

    /// <summary>
    /// The character is unlocked but not bought, which separates the ownership check from the lock
    /// check.
    /// </summary>
    [Fact]
    public void Select_and_level_up_refuse_a_character_not_owned_and_the_owned_set_reads_empty_when_unreadable()
    {
        Meet(0, 1, unlock: true);
        var screen = Enter();
        Entry(0, 1).OnClick();
        _app.Step(2);
        Assert.False(screen.objLevelUpButton!.activeSelf);
        // Both handlers are called directly because the level-up button is hidden at this point.
        // They have to refuse by themselves, without starting a scene move.
        screen.OnClickSelect();
        screen.OnClickLevelUp();
        _app.Step(30);
        Assert.Equal((0, 0), (Data.SelectedCharacter, Data.SelectedCharVariation));
        Assert.False(Loaded("LevelUp"));
        Assert.False(_app.App.IsMovingScene);

        Sqlite.Execute(Data.PDataPath, Microsoft.Data.Sqlite.SqliteOpenMode.ReadWrite, "DROP TABLE T_CHRS;");
        // Looking at another entry makes the screen read the owned characters again, this time
        // without the table. The read must give an empty set instead of throwing, so even the
        // first character, owned until now, offers no Select.
        Entry(0, 0).OnClick();
        _app.Step(2);
        Assert.Empty(screen.hashsetOwnedChars);
        Assert.False(screen.selectOrBuyButton.objButtonSelect.activeSelf);
    }

    /// <summary>
    /// Seeing a character is enough for a try-out: (0, 2) is met but neither unlocked nor owned.
    /// </summary>
    [Fact]
    public void Try_out_sets_up_a_practice_battle_with_the_looked_at_character_on_stage_0()
    {
        Meet(0, 2, unlock: false);
        var screen = Enter();
        Entry(0, 2).OnClick();
        _app.Step(2);
        screen.OnClickTryout();
        // A try-out lasts 99 seconds and is decided by a single match point. The values are
        // static, set by the handler before the battle scene loads.
        Assert.Equal((DataManager.GameMode.Tryout, 99, 1), (DataManager.currentGameMode, DataManager.initialBattleTimeSec, DataManager.battleMatchPoint));
        Assert.Equal((0, 2), (DataManager.tryoutCharacterIndex, DataManager.tryoutCharacterVariation));
        Assert.Equal(0, Data.SelectedWorld);
        _app.Scenario.RunUntil(() => Loaded("Battle") && !_app.App.IsMovingScene, 300, "the try-out battle is up");
    }

    [Fact]
    public void Back_returns_to_the_scene_that_opened_character_select()
    {
        Enter();
        Assert.Equal("Title", DataManager.sceneNameOfCharacterSelectBack);
        // Replaces the scene name recorded on entry, to prove that Back goes where the field says
        // and not to a fixed Title.
        DataManager.sceneNameOfCharacterSelectBack = "LobiPhoton";
        _app.Scenario.ClickUi("BackButton");
        _app.Scenario.RunUntil(() => Loaded("LobiPhoton") && !_app.App.IsMovingScene, 200, "back in the lobby");
    }

    [Fact]
    public void Keyboard_only_title_to_character_select_to_level_up_and_back()
    {
        var s = _app.Scenario;
        // Steps a few frames after each key so that the focus has moved before the next press or
        // check looks at it.
        void Press(Key key, int wait = 2)
        {
            s.PressKey(key);
            s.Step(wait);
        }
        // Escape on the title presses nothing: it has no Back.
        Press(Key.Escape, 10);
        Assert.False(_app.App.IsMovingScene);
        Assert.False(Loaded("SelectCharacter"));
        Press(Key.Tab);
        // Limits the Tab presses, so a button that cannot be reached fails at the assert below
        // instead of looping without end.
        var guard = 0;
        while (FocusNavigator.Focused?.name != "CharacterButton" && guard++ < 30) Press(Key.Tab);
        Assert.Equal("CharacterButton", FocusNavigator.Focused?.name);
        Press(Key.Enter);
        s.RunUntil(() => Loaded("SelectCharacter") && !_app.App.IsMovingScene, 200, "character select is up");
        // The focus follows the scene a little later. Tabbing before it has arrived would start
        // from a control of the title.
        s.RunUntil(() => FocusNavigator.Focused is { } f && f.scene.name == "SelectCharacter", 30, "the focus moved to the new screen");

        guard = 0;
        while (FocusNavigator.Focused?.name != "LevelUpButton" && guard++ < 80) Press(Key.Tab);
        Assert.Equal("LevelUpButton", FocusNavigator.Focused?.name);
        Press(Key.Enter);
        s.RunUntil(() => Object.FindObjectOfType<LevelUpController>() is { graphicRaycaster.enabled: true }, 90, "level-up shown");
        s.RunUntil(() => FocusNavigator.Focused is { } f && f.scene.name == "LevelUp", 30, "the dialog took the focus");
        Press(Key.Escape);
        s.RunUntil(() => !Loaded("LevelUp"), 90, "Escape pressed Cancel");
        // The second Escape has to reach character select, so the test waits until the focus is
        // back on the button that opened the level-up.
        s.RunUntil(() => FocusNavigator.Focused?.name == "LevelUpButton", 30, "the focus came back");
        Press(Key.Escape);
        s.RunUntil(() => Loaded("Title") && !Loaded("SelectCharacter") && !_app.App.IsMovingScene, 200, "Escape pressed Back");
    }

    /// <summary>
    /// Checks that a purchase is all or nothing in the store, whichever of its writes was the last
    /// to succeed.
    /// </summary>
    [Theory]
    [InlineData(0, 1)] // coins: the character's row and the player record
    [InlineData(2, 3)] // gems: the gem-spend row too
    public void A_purchase_killed_after_any_of_its_writes_restarts_with_all_of_it_or_none(int type, int variation)
    {
        Meet(type, variation, unlock: true);
        // Both currencies are granted so that one setup serves both rows: 700 coins cover 500, and
        // 100 gems cover 80. The balances are saved here, before the sweep, so they belong to the
        // starting state.
        Data.AddCoin(700);
        Data.AddGemFree(100);
        Data.SavePlayerData();
        var screen = Enter();
        Entry(type, variation).OnClick();
        _app.Step(2);
        screen.OnClickPurchase();
        _app.Step(50);
        // Created after the confirmation has opened and just before the OK, so the writes it
        // covers are those of the purchase and not those of the setup.
        using var sweep = new StoreCrashSweep(Data);
        _app.App.commonDialog.OnClickOK();
        Assert.True(Data.IsOwnedCharacter(type, variation));
        var (before, after) = sweep.AssertEveryKillLeavesAWholeState();
        // The two snapshots must differ by the character's row. Otherwise the sweep could pass on
        // a purchase that stored nothing.
        Assert.DoesNotContain($"char {type}-{variation}:", before);
        Assert.Contains($"char {type}-{variation}:", after);
    }
}
