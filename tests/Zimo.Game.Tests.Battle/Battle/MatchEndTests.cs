/*
 * Plays a match to its end and checks what follows: the stored result, the rewards, the result
 * screen with its Next or Back button, and the cup dialog opened from it. RoundScript with a match
 * point of 1 lets one shot decide the match, and OneShot tells it who shoots. The result is
 * recorded as soon as the match is decided; the rewards and the button come later, so tests wait
 * for the button before they look at the panel. Several tests click twice or report twice, because
 * each result, stage step and dialog may happen only once.
 */
using Zimo.Menus;
using Zimo.Battle;
using Zimo.Core;
using Object = Zimo.Platform.Objects.Object;
using Zimo.Platform.Scenes;
using Zimo.Scenes;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle;

/// <summary>The match end: recording by kind (once per match), the end sequence's rewards and buttons, Next and Back,
/// and the cup dialog over the battle.</summary>
public sealed class MatchEndTests
{
    /// <summary>The player wins (shoots an opponent of 1 HP) or loses (the opponent shoots a player of 1 HP).</summary>
    private static Action<ScriptedRounds, int> OneShot(bool playerWins) => (r, frame) =>
    {
        // The script calls this with a frame number. Frame 0 cuts the target down to 1 HP, so any
        // damage ends the match, and frame 10 fires the single shot.
        var (shooter, target) = playerWins ? (r.Player, r.Opponent) : (r.Opponent, r.Player);
        if (frame == 0)
        {
            // The full value is lowered too, since a round reset refills currentHP from it.
            target.charStatus!.Hp = 1;
            target.currentHP = 1;
        }
        if (frame == 10) shooter.Shot();
    };

    /// <summary>
    /// A character that isn't in the list gives null here, and the test then fails where it uses
    /// the row.
    /// </summary>
    private static LockTableRowData Lock(int type, int variation) =>
        DataManager.Instance!.GetCharacterList()!.Find(r => r.ct == type && r.cv == variation)!;

    /// <summary>The joystick, the buttons and the drawing area (either scheme) are shown while the match is fought and
    /// hidden once it is decided, before the result panel and its buttons come.</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_play_controls_hide_once_the_match_is_decided(bool gesture, bool playerWins)
    {
        using var script = new RoundScript(matchPoint: 1, setup: () => DataManager.Instance!.SetAndSaveKeyGestureInput(gesture));
        var fx = script.Fixture;
        var im = fx.Battle.inputManager!;
        // True if any of the three is visible, so the later check for false proves that all of
        // them are hidden.
        bool Shown() => im.objPKButtons!.activeInHierarchy || im.objJumpGuardButtons!.activeInHierarchy || im.objAreaGesture!.activeInHierarchy;
        fx.RunToFight();
        Assert.True(Shown());
        Assert.Equal(gesture, im.objAreaGesture!.activeInHierarchy);

        script.Play(OneShot(playerWins));
        // Waits for either button, as a win offers Next and a loss Back. The limit of 60 * 8
        // frames is eight seconds at 60 frames a second.
        fx.S.RunUntil(() => fx.Battle.btnNext.activeSelf || fx.Battle.btnBack.activeSelf, 60 * 8, "the way out is offered");
        Assert.False(Shown());
        Assert.True(fx.Battle.areaEarnXPCoin!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_cup_win_records_once_unlocks_the_beaten_character_grants_boosted_XP_and_coins_and_offers_Next()
    {
        using var script = new RoundScript(matchPoint: 1);
        var fx = script.Fixture;
        var data = DataManager.Instance!;
        // Two boosters run at the same time, and their factors multiply: 2 × 3 = 6, the rate
        // expected on the panel below.
        data.SetXPBoosterHour(2, 1);
        data.SetXPBoosterHour(3, 1);
        var xpBefore = data.GetSelectedCharStatus().TotalExp;
        var coinsBefore = data.playerData.coins;
        Assert.Equal(1, Lock(1, 0).f);

        script.Play(OneShot(true));
        // Checked before the result screen has come up, so the record doesn't depend on the player
        // staying until the button appears.
        Assert.Equal((1, 1, 0), (data.playerData.battlesCup, data.playerData.winsCup, data.playerData.lossesCup));
        Assert.Equal(0, Lock(1, 0).f);
        // A second report of the same match (an error or a quit after the deciding mark) writes nothing more.
        fx.Battle.SaveVictoryOrDefeatCup(0);
        Assert.Equal(1, data.playerData.battlesCup);

        fx.S.RunUntil(() => fx.Battle.btnNext.activeSelf, 60 * 8, "Next is offered");
        Assert.True(fx.Battle.objYouWin.activeSelf);
        Assert.False(fx.Battle.btnBack.activeSelf);
        var area = fx.Battle.areaEarnXPCoin!;
        Assert.Equal(6, area.rateX);
        Assert.Equal("+ " + area.xpEarned * 6, area.textXp!.text);
        Assert.Equal(xpBefore + area.xpEarned * 6, data.GetSelectedCharStatus().TotalExp);
        Assert.True(area.objCoin!.activeSelf);
        // Coins are added as earned; the factor 6 applies to XP alone.
        Assert.Equal(coinsBefore + area.coinEarned, data.playerData.coins);
        Assert.True(area.objBooster!.activeSelf);
        Assert.False(area.objRate!.activeSelf);
    }

    [Theory]
    [InlineData(true, false)]  // the beaten opponent's lock, the record, the character
    [InlineData(false, false)] // the record, the character
    [InlineData(true, true)]   // the level's last stage: the record also holds its victory prize, clear and unlock
    public void A_cup_result_and_its_rewards_killed_after_any_of_their_writes_restart_with_all_of_each_or_none(bool win, bool lastStage)
    {
        using var fx = new BattleFixture(matchPoint: 1, setup: () =>
        {
            var d = DataManager.Instance!;
            // The opponents are drawn and the stage is set in the setup, so the battle belongs to
            // a real cup run and its result can be stored with the stage.
            ZimoCupSelectController.DecideCPUChars(ZimoCupSelectController.CandidateTable[0], d.SelectedCharacter, d.SelectedCharVariation, d.listCupChars);
            d.cupProgressStage = lastStage ? 20 : 0;
            // Each opponent takes up ten points of progress, so integer division finds the current
            // one: 0 / 10 is entry 0 and 20 / 10 is entry 2, the last stage.
            var opponent = d.listCupChars[d.cupProgressStage / 10];
            (DataManager.cpuCharacterIndex, DataManager.cpuCharacterVariation) = (opponent.x, opponent.y);
        });
        var data = DataManager.Instance!;
        // Builds the start of the opponent's lock entry as it appears in the stored state. Its
        // number is the place in the list plus one, because the list counts from 0.
        var opponentLock = $"lock {data.GetCharacterList()!.FindIndex(r => r.ct == DataManager.cpuCharacterIndex && r.cv == DataManager.cpuCharacterVariation) + 1} " +
                           $"{DataManager.cpuCharacterIndex} {DataManager.cpuCharacterVariation} ";
        fx.RunToFight();
        (fx.Battle.playerWin, fx.Battle.opponentWin) = win ? (1, 0) : (0, 1);

        // The writes are checked in two groups: first those made when the match is decided, then
        // the rewards written until a button appears. Each group gets its own sweep, so a kill
        // during the rewards is compared with a state that already holds the result.
        using (var sweep = new StoreCrashSweep(data))
        {
            // The round wins were set by hand, so calling the mark directly makes the battle store
            // the result without playing a round.
            fx.Battle.ShowVictoryMark(win);
            var (before, after) = sweep.AssertEveryKillLeavesAWholeState();
            Assert.Contains(opponentLock + "0 1", before);
            // Only a win changes the lock entry; after a loss it must read as before.
            Assert.Contains(opponentLock + (win ? "0 0" : "0 1"), after);
            Assert.Contains(lastStage ? "listClearFlagsVsCpuLv=[3,1]" : "listClearFlagsVsCpuLv=[2]", after);
        }

        using (var sweep = new StoreCrashSweep(data))
        {
            fx.S.RunUntil(() => fx.Battle.btnNext.activeSelf || fx.Battle.btnBack.activeSelf, 60 * 8, "the way out is offered");
            var (_, after) = sweep.AssertEveryKillLeavesAWholeState();
            // The last stored state must hold the coins that are in memory, so no reward exists
            // only in the running game.
            Assert.Contains($"coins={data.playerData.coins} ", after);
        }
    }

    /// <summary>Another program's connection on the database holding <paramref name="statements"/>' lock until disposed.</summary>
    private static Microsoft.Data.Sqlite.SqliteConnection HoldLock(string path, string statements)
    {
        // Without pooling, disposing the connection really closes it and frees the lock. A pooled
        // connection could stay open and keep the file locked after the using block.
        var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = statements;
        // The transaction is left open on purpose. It belongs to the connection, so disposing the
        // command doesn't end it, and the lock lasts until the caller disposes the connection.
        command.ExecuteNonQuery();
        return other;
    }

    /// <summary>A lock another program holds on the saved progress refuses the win's stores: that is told once as such
    /// (never as unreadable data), no popup comes over the result screen before its button is taken, and the first
    /// action after the lock goes stores the result.</summary>
    [Theory]
    [InlineData("BEGIN; SELECT count(*) FROM T_PY;")] // a reader's shared lock: every commit is refused
    [InlineData("BEGIN IMMEDIATE;")]                   // a writer's reserved lock: every write is refused
    public void A_cup_win_under_another_programs_lock_is_told_once_keeps_its_button_clear_and_is_stored_once_the_lock_goes(string hold)
    {
        using var script = new RoundScript(matchPoint: 1);
        var fx = script.Fixture;
        var data = DataManager.Instance!;
        // Read before the lock is taken, to show later that none of the refused stores left a
        // partial result behind.
        var before = StoreCrashSweep.StoredState(data);
        using (HoldLock(data.PDataPath, hold))
        {
            script.Play(OneShot(true));
            fx.S.RunUntil(() => fx.Battle.btnNext.activeSelf, 60 * 8, "Next is offered");
            // Half a second more, in which a waiting popup would have had time to cover the
            // button.
            fx.S.Step(30);
            Assert.Empty(fx.App.Popups.Shown);
            Assert.Equal(before, StoreCrashSweep.StoredState(data));
        }
        // The match end stores more than once, and each store is refused, but the player gets a
        // single notice. It must name the lock as the cause and say that progress isn't being
        // saved.
        var notice = Assert.Single(Zimo.Platform.Services.PlayerNotices.All);
        Assert.StartsWith($"Another program is using your saved progress in {data.PDataPath} ", notice);
        Assert.Contains("what you do is not saved until it lets go", notice);

        // Taking the button ends the result screen, and now the notice may appear as a popup.
        fx.Battle.OnClickNextButton();
        fx.S.Step(5);
        Assert.Equal(notice, Assert.Single(fx.App.Popups.Shown).Message);
        // The result stayed in memory while the lock was held, so the next ordinary save writes
        // it, with no need to play the match again.
        data.SavePlayerData();
        Assert.Contains("battlesCup=1 winsCup=1 ", StoreCrashSweep.StoredState(data));
        // The save that succeeds must not add a second notice.
        Assert.Single(Zimo.Platform.Services.PlayerNotices.All);
    }

    [Fact]
    public void A_cup_loss_shows_YOU_LOSE_and_Back_which_opens_the_stage_map_with_the_lost_state_once()
    {
        using var script = new RoundScript(matchPoint: 1);
        var fx = script.Fixture;
        var data = DataManager.Instance!;
        var coinsBefore = data.playerData.coins;
        script.Play(OneShot(false));
        Assert.Equal((1, 0, 1), (data.playerData.battlesCup, data.playerData.winsCup, data.playerData.lossesCup));
        Assert.Equal(1, Lock(1, 0).f);
        fx.S.RunUntil(() => fx.Battle.btnBack.activeSelf, 60 * 8, "Back is offered");
        Assert.True(fx.Battle.objYouLose.activeSelf);
        Assert.True(fx.Battle.isLostMatch);
        Assert.False(fx.Battle.areaEarnXPCoin!.objCoin!.activeSelf);
        Assert.Equal(coinsBefore, data.playerData.coins);

        // Back twice and then Next: the first click starts leaving the battle, and the other two
        // must have no effect, or a second dialog would open or the stage would move.
        fx.Battle.OnClickBackButton();
        fx.Battle.OnClickBackButton();
        fx.Battle.OnClickNextButton();
        fx.S.Step(30);
        Assert.Equal(1, CupDialogs());
        // A loss at the first stage leaves the progress at 0.
        Assert.Equal(0, data.cupProgressStage);
    }

    private static int CupDialogs()
    {
        var n = 0;
        // Goes through the scenes one by one because a lookup by name returns a single scene and
        // would hide a second dialog.
        for (var i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i) is { isLoaded: true, name: SceneNames.ZimoCupSelect }) n++;
        return n;
    }

    [Fact]
    public void The_offline_loop_runs_from_a_won_battle_through_Next_and_the_cup_dialog_to_a_new_battle()
    {
        // A level-0 run as the cup dialog leaves it: the opponents drawn, the first stage under way.
        using var script = new RoundScript(matchPoint: 1, setup: () =>
        {
            var data = DataManager.Instance!;
            ZimoCupSelectController.DecideCPUChars(ZimoCupSelectController.CandidateTable[0], data.SelectedCharacter, data.SelectedCharVariation, data.listCupChars);
            data.cupProgressStage = 0;
        });
        var fx = script.Fixture;
        script.Play(OneShot(true));
        fx.S.RunUntil(() => fx.Battle.btnNext.activeSelf, 60 * 8, "Next is offered");
        var old = fx.Battle;
        // A double click: one stage step, one dialog.
        old.OnClickNextButton();
        old.OnClickNextButton();
        // Next moves the stage by 5, half of an opponent's ten. Had both clicks counted, it would
        // read 10.
        Assert.Equal(5, DataManager.Instance!.cupProgressStage);
        // The beaten opponent's status must be gone, or the next battle could start with it.
        Assert.Null(DataManager.cpuCharStatus);
        fx.S.RunUntil(() => Object.FindObjectOfType<ZimoCupSelectController>() is not null, 120, "the cup dialog has opened");
        Assert.Equal(1, CupDialogs());
        // The map's entry animation runs 4 s before its battle start is usable.
        fx.S.Step(60 * 5);
        Object.FindObjectOfType<ZimoCupSelectController>()!.OnClickBattleStart();
        // The old controller may still be found while its scene goes away, so the wait asks for a
        // different one that has also mapped its sides.
        fx.S.RunUntil(() => Object.FindObjectOfType<BattleController>() is { } b && !ReferenceEquals(b, old) && b.IsSidesMapped, 600, "a new battle has started");
        // Gives the dialog and the old battle time to unload before the checks that they are gone.
        fx.S.Step(30);
        Assert.Equal(0, CupDialogs());
        Assert.True(old.IsDestroyed);
        var fresh = Object.FindObjectOfType<BattleController>()!;
        fx.S.RunUntil(() => fresh.isBattleStarted, 600, "the new round runs");
    }

    [Fact]
    public void The_pause_button_is_inert_before_the_round_and_goes_at_the_deciding_mark()
    {
        using var script = new RoundScript(matchPoint: 1);
        var fx = script.Fixture;
        var button = fx.Battle.btnPause.GetComponent<Zimo.Platform.UI.Button>()!;
        fx.S.Step(2);
        Assert.True(fx.Battle.btnPause.activeSelf);
        Assert.False(button.interactable);
        fx.S.RunUntil(() => fx.Battle.isBattleStarted, 600, "the round runs");
        // The button becomes usable a frame after the round starts, so one step is needed before
        // the check.
        fx.S.Step(1);
        Assert.True(button.interactable);
        script.Play(OneShot(true));
        // Hidden as soon as the match is decided, so the player can't pause between the last hit
        // and the result screen. It must still be hidden when Next appears.
        Assert.False(fx.Battle.btnPause.activeSelf);
        fx.S.RunUntil(() => fx.Battle.btnNext.activeSelf, 60 * 8, "Next is offered");
        Assert.False(fx.Battle.btnPause.activeSelf);
    }

    [Fact]
    public void A_cup_scene_without_its_controller_leaves_the_battle_usable_and_Next_steps_the_stage_once()
    {
        using var script = new RoundScript(matchPoint: 1, setup: () =>
        {
            var d = DataManager.Instance!;
            ZimoCupSelectController.DecideCPUChars(ZimoCupSelectController.CandidateTable[0], d.SelectedCharacter, d.SelectedCharVariation, d.listCupChars);
        });
        var fx = script.Fixture;
        // From here on the cup scene loads without a ZimoCupSelectController, which stands for a
        // dialog that fails to open.
        SceneRegistry.Register(SceneNames.ZimoCupSelect, () => _ = new Zimo.Platform.Objects.GameObject("NoController"));
        var data = DataManager.Instance!;
        data.cupProgressStage = 0;
        script.Play(OneShot(true));
        fx.S.RunUntil(() => fx.Battle.btnNext.activeSelf, 60 * 8, "Next is offered");
        var raycaster = fx.Battle.GetComponent<Zimo.Platform.UI.GraphicRaycaster>()!;
        // Next is tried twice against the broken scene. The first try moves the stage from 0 to 5;
        // the second must leave it at 5, or an opponent would be skipped.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            fx.Battle.OnClickNextButton();
            fx.S.Step(30);
            // The failed opening has to be undone completely: clicks reach the battle again, Next
            // is still there, and the overlay and the opponent are visible.
            Assert.True(raycaster.enabled);
            Assert.True(fx.Battle.btnNext.activeSelf);
            Assert.False(fx.Battle.IsLeaving);
            Assert.All(fx.Battle.canvGpOverlay, g => Assert.True(g.gameObject.activeSelf && g.alpha == 1f));
            Assert.True(fx.Battle.tfSpawnOpponent.gameObject.activeSelf);
            Assert.Equal(0, CupDialogs());
            Assert.Equal(5, data.cupProgressStage);
        }

        // Once the dialog can open, Next again leads to the second stage's opponent, none skipped.
        SceneRegistry.Register(SceneNames.ZimoCupSelect, () => ZimoCupSelectScene.Build());
        fx.Battle.OnClickNextButton();
        fx.S.RunUntil(() => Object.FindObjectOfType<ZimoCupSelectController>() is not null, 120, "the cup dialog has opened");
        var cup = Object.FindObjectOfType<ZimoCupSelectController>()!;
        fx.S.RunUntil(() => cup.CanStartBattle, 60 * 6, "the map's entry animation has ended");
        // The dialog's map makes the second half of the step, from 5 to 10. That is why Next
        // itself stops at 5.
        Assert.Equal(10, data.cupProgressStage);
        cup.OnClickBattleStart();
        // Progress 10 divided by 10 gives entry 1, the second opponent, in spite of the two failed
        // tries.
        Assert.Equal((data.listCupChars[1].x, data.listCupChars[1].y), (DataManager.cpuCharacterIndex, DataManager.cpuCharacterVariation));
    }

    [Fact]
    public void Closing_the_cup_dialog_after_a_battle_goes_to_the_title()
    {
        using var script = new RoundScript(matchPoint: 1);
        var fx = script.Fixture;
        script.Play(OneShot(false));
        fx.S.RunUntil(() => fx.Battle.btnBack.activeSelf, 60 * 8, "Back is offered");
        fx.Battle.OnClickBackButton();
        fx.S.RunUntil(() => Object.FindObjectOfType<ZimoCupSelectController>() is not null, 120, "the cup dialog has opened");
        // Two and a half seconds for the dialog to settle before Back is pressed in it.
        fx.S.Step(150);
        // A loss at the first stage: back from the map to the level list, back again closes.
        var cup = Object.FindObjectOfType<ZimoCupSelectController>()!;
        cup.OnClickBack();
        // Page 0 is the level list; from there the next Back closes the dialog.
        Assert.Equal(0, cup.page);
        fx.S.Step(60);
        cup.OnClickBack();
        // Both conditions are needed: the title could be loaded while the battle is still there
        // beneath it.
        fx.S.RunUntil(() => SceneManager.GetSceneByName(SceneNames.Title).isLoaded && !SceneManager.GetSceneByName(SceneNames.Battle).isLoaded, 600, "the title is back");
        Assert.Equal(0, CupDialogs());
    }

    /// <summary>
    /// Zero gets no sign. -16.25 lies exactly between two results, and the expected text is -16.2,
    /// not -16.3.
    /// </summary>
    [Theory]
    [InlineData(12.34f, "+12.3")]
    [InlineData(0f, "0.0")]
    [InlineData(-16.25f, "-16.2")]
    public void Rating_changes_read_with_a_plus_only_above_zero(float change, string text) =>
        Assert.Equal(text, AreaEarnXPCoin.RateChangeText(change));

    [Theory]
    [InlineData("en", "XP Booster 6X")]
    [InlineData("ja", "XPブースター 6倍")]
    public void The_booster_row_names_the_factor(string language, string text)
    {
        using var _ = Language.Use(language);
        Assert.Equal(text, AreaEarnXPCoin.BoosterText(6, AppManager.IsJP));
    }

    [Fact]
    public void The_panel_shows_40_XP_with_factor_6_as_plus_240_and_hides_the_booster_row_at_factor_1()
    {
        using var fx = new BattleFixture(matchPoint: 1);
        var area = fx.Battle.areaEarnXPCoin!;
        // The panel is normally shown by the match end. Here it is switched on by hand, so Init
        // can be tested with chosen numbers.
        fx.Battle.objAreaEarnXPCoin.SetActive(true);
        area.Init(40, 7, true, false, 6, false, 0, 0);
        fx.S.Step(2);
        Assert.Equal("+ 240", area.textXp!.text);
        Assert.True(area.objBooster!.activeSelf);
        Assert.False(area.objCoin!.activeSelf);
        // The same panel is filled a second time, so whatever the first call showed or hid must be
        // set anew: the booster row goes and the coins appear. With factor 1 the 40 XP stay 40,
        // and 1516.26 is shown as 1516.3.
        area.Init(40, 7, true, true, 1, true, 12.34f, 1516.26f);
        Assert.Equal("+ 40", area.textXp.text);
        Assert.Equal("+ 7", area.textCoin!.text);
        Assert.False(area.objBooster.activeSelf);
        Assert.Equal("+12.3", area.textRateIncDec!.text);
        Assert.Equal("1516.3", area.textRate!.text);
    }
}
