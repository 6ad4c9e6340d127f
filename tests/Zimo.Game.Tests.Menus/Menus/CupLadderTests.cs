/*
 * Checks the cup ladder at two depths. The first class calls the opponent draw directly on the
 * candidate table, by walking the drawable types and by seeded runs. The second runs the whole app
 * through a fixture, opens the cup dialog and steps time to check its animations, battle start,
 * prizes, continues, stored data and native ad. Its tests share one pattern: set flags, gems and a
 * run first, then open the dialog, then advance the clock and act, since the dialog takes up that
 * state as it opens. Battle settings are read back from DataManager's static fields, player data
 * from the fixture's data manager.
 */
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.UI;
using Zimo.TestKit;
using Random = Zimo.Platform.Random;
using Object = Zimo.Platform.Objects.Object;

namespace Zimo.Game.Tests.Menus;

/// <summary>The cup ladder's opponent draw, on the candidate table alone.</summary>
public sealed class CupDrawTests
{
    /// <summary>
    /// One row per level and one string per stage, each string a comma-separated list of
    /// type-variation pairs.
    /// </summary>
    private static readonly string[][] Table = ZimoCupSelectController.CandidateTable;

    /// <summary>
    /// "3-1,2-0" becomes (3,1) and (2,0). An empty or non-numeric entry throws here, so the table
    /// tests also fail on a malformed entry.
    /// </summary>
    private static (int Type, int Variation)[] Parse(string stage) =>
        stage.Split(',').Select(e => e.Split('-')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();

    // Every set of types the draw can have reached before a stage leaves a fresh type in that stage's list.
    private static void Walk(int level, int stage, HashSet<int> drawn, ref int paths)
    {
        // Every stage found a fresh type, so this is one complete ladder.
        if (stage == Table[level].Length)
        {
            paths++;
            return;
        }
        var fresh = Parse(Table[level][stage]).Select(c => c.Type).Distinct().Where(t => !drawn.Contains(t)).ToList();
        Assert.True(fresh.Count > 0, $"level {level} stage {stage} dead-ends after types {string.Join(",", drawn.Order())}");
        foreach (var type in fresh)
        {
            // The one set is shared by the whole recursion: a type is added for the stages below
            // it and removed again before the next choice, so each branch sees just its own path.
            drawn.Add(type);
            Walk(level, stage + 1, drawn, ref paths);
            drawn.Remove(type);
        }
    }

    [Fact]
    public void The_table_has_the_stage_counts_and_never_dead_ends_on_any_reachable_set_of_drawn_types()
    {
        Assert.Equal(new[] { 3, 4, 5, 6, 6, 7, 8, 8 }, Table.Select(l => l.Length));
        for (var level = 0; level < Table.Length; level++)
        {
            var paths = 0;
            Walk(level, 0, new HashSet<int>(), ref paths);
            Assert.True(paths > 0);
            // The last stage lists a single candidate. As the walk found it fresh on every path,
            // its type cannot turn up in an earlier stage of that level.
            Assert.Single(Parse(Table[level][^1]));
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(4, 2)]
    [InlineData(10, 1)]
    public void Every_draw_keeps_a_fresh_type_per_stage_and_only_moves_the_players_own_pair_to_a_neighbouring_variation(int playerType, int playerVariation)
    {
        // A fixed seed makes the 300 runs per level repeat exactly, so a failure can be
        // reproduced.
        Random.InitState(7);
        var result = new List<Vector2Int>();
        for (var level = 0; level < Table.Length; level++)
        for (var run = 0; run < 300; run++)
        {
            ZimoCupSelectController.DecideCPUChars(Table[level], playerType, playerVariation, result);
            // The same list is passed to every run, so this count also shows that a draw replaces
            // the previous result and does not append to it.
            Assert.Equal(Table[level].Length, result.Count);
            // In a result, x is the type and y the variation; no type may appear twice in one
            // ladder.
            Assert.Equal(result.Count, result.Select(r => r.x).Distinct().Count());
            for (var stage = 0; stage < result.Count; stage++)
            {
                var got = result[stage];
                Assert.False(got.x == playerType && got.y == playerVariation, $"level {level} stage {stage} met the player's own pair");
                var listed = Parse(Table[level][stage]);
                var expectedFrom = listed.Any(c => c == (got.x, got.y))
                    || (got.x == playerType && listed.Contains((playerType, playerVariation))
                        && got.y == (playerVariation <= 0 ? playerVariation + 1 : playerVariation - 1));
                Assert.True(expectedFrom, $"level {level} stage {stage} drew {got}");
            }
        }
    }

    [Theory]
    [InlineData(5, 0, 1, 0, 0, 1)]
    [InlineData(0, 1, 1, 0, 0, 0)]
    [InlineData(1, 0, 1, 1, 0, 1)]
    [InlineData(2, 0, 1, 0, 0, 1)]
    public void Level_0_always_draws_its_three_opponents_in_order(int playerType, int playerVariation, int t0, int v0, int t1, int v1)
    {
        var result = new List<Vector2Int>();
        // The expected ladder is the same for all twenty seeds, because chance has no part in this
        // level. For player (5,0) it is (1,0), (0,1), (2,0); a player who owns one of these pairs
        // meets its neighbouring variation there, so (0,1) turns into (0,0).
        for (var seed = 0; seed < 20; seed++)
        {
            Random.InitState(seed);
            ZimoCupSelectController.DecideCPUChars(Table[0], playerType, playerVariation, result);
            var last = playerType == 2 && playerVariation == 0 ? new Vector2Int(2, 1) : new Vector2Int(2, 0);
            Assert.Equal(new[] { new Vector2Int(t0, v0), new Vector2Int(t1, v1), last }, result);
        }
    }

    [Fact]
    public void Level_7_stage_0_draws_the_doubled_candidate_at_two_sevenths()
    {
        Random.InitState(12345);
        const int n = 70000;
        var counts = new Dictionary<Vector2Int, int>();
        var result = new List<Vector2Int>();
        // A ladder of this stage alone, so that no type drawn earlier can narrow the list and
        // shift the shares.
        var first = new[] { Table[7][0] };
        for (var i = 0; i < n; i++)
        {
            ZimoCupSelectController.DecideCPUChars(first, 0, 0, result);
            counts[result[0]] = counts.GetValueOrDefault(result[0]) + 1;
        }
        // Seven entries with one pair listed twice leave six different pairs.
        Assert.Equal(6, counts.Count);
        foreach (var (pair, count) in counts)
        {
            // Of 70000 draws the doubled pair should get about 20000 and each other pair about
            // 10000. Five standard deviations allow roughly 598 and 463 either way, far less than
            // the gap between the two shares.
            var p = pair == new Vector2Int(1, 3) ? 2.0 / 7 : 1.0 / 7;
            var sigma = Math.Sqrt(n * p * (1 - p));
            Assert.True(Math.Abs(count - n * p) < 5 * sigma, $"{pair}: {count} of {n}, expected {n * p:0}");
        }
    }

    [Fact]
    public void A_list_of_only_empty_or_broken_entries_yields_0_0_with_its_error()
    {
        // With no usable entry the index is -1, which tells this (0,0) apart from a real draw of
        // type 0, variation 0.
        Assert.Equal(new Vector2Int(0, 0), ZimoCupSelectController.GetRandomCharInCandidate(["", ""], out var index));
        Assert.Equal(-1, index);
        // An entry with three parts is not cut down to its first two: it yields (0,0) and logs the
        // error.
        Assert.Equal(new Vector2Int(0, 0), ZimoCupSelectController.GetRandomCharInCandidate(["3-1-2"], out _));
        Assert.Contains(Debug.Entries, e => e.Message == "Error Data 2");
    }
}

/// <summary>The cup dialog in the running game: the level list, the stage map, battle start, prizes and continues.</summary>
public sealed class CupLadderTests : IDisposable
{
    private readonly AppFixture _app = new();
    /// <summary>
    /// Names of the dialog's callbacks in the order they ran; tests wait on "hidden" and compare
    /// the whole sequence.
    /// </summary>
    private readonly List<string> _hooks = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one starts from a new app at the
    /// title, with the tutorial already finished.
    /// </summary>
    public CupLadderTests()
    {
        _app.RunToTitle();
        Data.SetEndTutorial();
    }

    public void Dispose() => _app.Dispose();

    private FakeDataManager Data => _app.Data;

    /// <summary>
    /// Page 0 opens the level list and page 1 the stage map of the current run, which Run must have
    /// set up beforehand. The opener's own startHidden and hidden are called before the hook is
    /// noted, so a noted "hidden" means the opener has been told too. It returns once the dialog
    /// reports itself started, so the times in the tests count from there.
    /// </summary>
    private ZimoCupSelectController Open(int page = 0, bool isLost = false)
    {
        var status = Data.GetSelectedCharStatus();
        new DialogSceneOpener(null).Open<ZimoCupSelectController>(SceneNames.ZimoCupSelect, (d, shown, startHidden, hidden) =>
            d.ShowZimoCupSelectWindow(status, () => _hooks.Add("shown"), () => { startHidden(); _hooks.Add("start-hidden"); },
                () => { hidden(); _hooks.Add("hidden"); }, page, isLost));
        _app.Scenario.RunUntil(() => Object.FindObjectOfType<ZimoCupSelectController>() is { isStarted: true }, 30, "the cup dialog starts");
        return Object.FindObjectOfType<ZimoCupSelectController>()!;
    }

    // A run of the level, drawn, at the given progress, as the battle leaves it.
    private void Run(int level, int progress)
    {
        // Progress is ten times the stage index, plus 5 once that stage is won and the map has yet
        // to advance. So 20 means the third stage is to be fought, 25 that it has been won, and
        // the map then moves 25 on to 30.
        DataManager.singlePlayLevel = level;
        ZimoCupSelectController.DecideCPUChars(ZimoCupSelectController.CandidateTable[level], Data.SelectedCharacter, Data.SelectedCharVariation, Data.listCupChars);
        Data.cupProgressStage = progress;
    }

    /// <summary>
    /// The app runs 60 steps to the second. Rounding keeps a product such as 2.3 * 60, which may
    /// fall just under 138, from losing a step.
    /// </summary>
    private void Seconds(float s) => _app.Step((int)Math.Round(s * 60));

    private static bool Shown(GameObject go) => go.activeInHierarchy;

    [Fact]
    public void The_level_list_draws_locks_and_badges_from_the_flags_and_animates_unlock_and_clear_to_their_saved_flags()
    {
        var flags = Data.GetListClearFlagCup();
        flags.Clear();
        // Each flag is one level's state: 1 is newly unlocked, 2 unlocked and shown, 3 newly
        // cleared, 4 cleared and shown. The list covers three levels, and the five it lacks must
        // come out locked.
        flags.AddRange([4, 3, 1]);
        var c = Open();
        _app.Step(2);
        // Sorted by level, so the comparisons below don't depend on the order in which the objects
        // are found.
        var buttons = Object.FindObjectsOfType<ZimoCupLevelButton>().OrderBy(b => b.levelIndex).ToList();
        Assert.Equal(8, buttons.Count);
        Assert.Equal(new[] { "Very Easy", "Easy", "Normal", "Hard", "Very Hard", "Extreme", "Hell", "Impossible" }, buttons.Select(b => b.textCaption.text));
        Assert.Equal(new[] { 0, 0, 1, 2, 2, 2, 2, 2 }, buttons.Select(b => b.flagLock));
        Assert.Equal(new[] { 2, 1, 0, 0, 0, 0, 0, 0 }, buttons.Select(b => b.flagBadge));
        // The newly unlocked level stays unusable until its unlock animation has played.
        Assert.False(buttons[2].button.interactable);
        Assert.Equal(0.5f, buttons[2].canvGp.alpha);
        Assert.Equal(AppManager.GamePhase.CupLevel, AppManager.currentGamePhase);
        Seconds(2.2f);
        Assert.True(buttons[2].button.interactable);
        // The animations move the odd, pending values on: 3 becomes 4 and 1 becomes 2, so they do
        // not play again at the next opening.
        Assert.Equal(new[] { 4, 4, 2 }, Data.GetListClearFlagCup().Take(3));
        Assert.True(_app.Scenario.PlayedSound("UnlockLv"));
        Assert.True(_app.Scenario.PlayedSound("DispStar"));
        Assert.True(c.isStarted);
    }

    /// <summary>
    /// Counts belong to levels by position: levels [0,2] with counts [1234.9,0] give level 0
    /// "1,234", cut and not rounded, and level 2 nothing. An error code, lists of unequal length, a
    /// missing list or text that is no such object leave all the captions empty.
    /// </summary>
    [Theory]
    [InlineData("{\"errcd\":0,\"list_lv\":[0,1],\"list_cnt\":[1234,5]}", "1,234 people cleared", "5 people cleared", "")]
    [InlineData("{\"errcd\":0,\"list_lv\":[0,2],\"list_cnt\":[1234.9,0]}", "1,234 people cleared", "", "")]
    [InlineData("{\"errcd\":1,\"list_lv\":[0],\"list_cnt\":[7]}", "", "", "")]
    [InlineData("{\"errcd\":0,\"list_lv\":[0,1],\"list_cnt\":[7]}", "", "", "")]
    [InlineData("{\"errcd\":0,\"list_lv\":[0]}", "", "", "")]
    [InlineData("[1,2,3]", "", "", "")]
    [InlineData("not json", "", "", "")]
    [InlineData("", "", "", "")]
    public void The_cleared_count_reply_shows_counts_above_0_and_a_bad_reply_changes_nothing(string reply, string lv0, string lv1, string lv2)
    {
        Open();
        Assert.Single(_app.Web.CupClearedRequests);
        _app.Step(2);
        // The fake web service keeps the callback, so the reply arrives when the test calls it,
        // here after the buttons exist.
        _app.Web.CupClearedRequests[0]!.Invoke(reply);
        var buttons = Object.FindObjectsOfType<ZimoCupLevelButton>().OrderBy(b => b.levelIndex).ToList();
        Assert.Equal(new[] { lv0, lv1, lv2 }, buttons.Take(3).Select(b => b.textNumOfClear.text));
    }

    [Fact]
    public void Choosing_a_level_starts_a_run_on_its_map_and_only_the_first_of_two_presses_counts()
    {
        _app.ClearedLevels.Add(0);
        // Leftovers of an earlier run: the progress and the count of video continues must both
        // return to 0 when a new run starts.
        Data.cupProgressStage = 35;
        DataManager.countVideoRewardContinue = 3;
        var c = Open();
        _app.Step(40);
        c.OnClickLevel(0);
        // The second press comes in the same step, before the page has changed on screen, and must
        // not replace level 0 or its ladder.
        c.OnClickLevel(1);
        Assert.Equal(0, c.selectedLevelIndex);
        Assert.Equal(1, c.page);
        Assert.Equal(0, Data.cupProgressStage);
        Assert.Equal(0, DataManager.countVideoRewardContinue);
        Assert.Equal(3, Data.listCupChars.Count);
        _app.Step(40);
        Assert.True(Shown(c.stageMaps[0].gameObject));
        Assert.False(Shown(c.pageLevelList.gameObject));
        Assert.Equal(AppManager.GamePhase.CupStage, AppManager.currentGamePhase);
        Assert.Equal(new[] { "1", "2", "Final" }, c.stageMaps[0].stagePoints.Select(p => p.textNum.text));
    }

    [Fact]
    public void After_a_won_stage_the_map_advances_at_2_4_s_and_the_start_button_is_usable_from_4_0_s()
    {
        // The third stage of five has just been won.
        Run(2, 25);
        var c = Open(1);
        var start = c.canvGpBattleStart;
        Seconds(2.3f);
        Assert.Equal(25, Data.cupProgressStage);
        // This calls the handler directly, past the button's own state, so it is the handler's
        // check that refuses while the map animates. The clicks further down go through the UI
        // instead.
        c.OnClickBattleStart();
        Assert.Contains(Debug.Entries, e => e.Message == "Stage Map Animating...");
        Assert.False(DataManager.isReadyVsCPUBattleStart);
        Seconds(0.2f);
        // At 2.5 s the map has advanced: the fourth point is selected, the third is marked
        // defeated, and the button shows but is still dimmed.
        Assert.Equal(30, Data.cupProgressStage);
        Assert.True(c.stageMaps[2].stagePoints[3].imgSelection.gameObject.activeSelf);
        Assert.True(c.stageMaps[2].stagePoints[2].imgDefeated.gameObject.activeSelf);
        Assert.Equal(0.5f, start.alpha);
        Assert.False(start.interactable);
        _app.Scenario.ClickUi("BattleStart");
        Assert.False(DataManager.isReadyVsCPUBattleStart);
        // This reaches 3.9 s, just before the button becomes usable; the next 0.2 s crosses 4.0 s.
        Seconds(1.4f);
        Assert.False(start.interactable);
        Seconds(0.2f);
        Assert.True(start.interactable);
        Assert.Equal(1f, start.alpha);
        _app.Scenario.ClickUi("BattleStart");
        Assert.True(DataManager.isReadyVsCPUBattleStart);
        // The start hands the opponent over through DataManager's static fields, taken from the
        // ladder at the stage just reached, index 3.
        Assert.Equal(Data.listCupChars[3], new Vector2Int(DataManager.cpuCharacterIndex, DataManager.cpuCharacterVariation));
        Assert.Equal(DataManager.GameMode.SPlay, DataManager.currentGameMode);
        Assert.Equal(99, DataManager.initialBattleTimeSec);
        Assert.Equal(2, DataManager.singlePlayLevel);
        Assert.True(_app.Scenario.PlayedSound("Decision"));
        _app.Scenario.RunUntil(() => _hooks.Contains("hidden"), 30, "the dialog hides for the battle");
    }

    /// <summary>
    /// Index 0 of the choice means one round win and index 1 means two. On a level not yet cleared
    /// the saved 0 is ignored: the control stands dimmed at 1 and the battle needs two wins.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 2)]
    [InlineData(true, 1, 2)]
    [InlineData(true, 0, 1)]
    public void The_first_stage_sets_the_round_wins_from_the_choice_on_a_cleared_level_only(bool cleared, int saved, int matchPoint)
    {
        if (cleared) _app.ClearedLevels.Add(1);
        Data.SetAndSaveKeySelectedRoundNumIndex(saved);
        var c = Open();
        Seconds(1f);
        c.OnClickLevel(1);
        Seconds(2.4f);
        Assert.True(Shown(c.canvGpRounds.gameObject));
        Assert.Equal(cleared ? saved : 1, c.segRounds.selectedIndex);
        Assert.Equal(cleared ? 1f : 0.5f, c.canvGpRounds.alpha);
        c.OnClickBattleStart();
        Assert.Equal(matchPoint, DataManager.battleMatchPoint);
    }

    [Fact]
    public void Reopened_on_the_map_after_a_battle_the_round_choice_stays_hidden_and_a_later_stage_keeps_the_round_wins()
    {
        _app.ClearedLevels.Add(1);
        Data.SetAndSaveKeySelectedRoundNumIndex(1);
        // The saved choice stands for two wins while the run is being played to one, so a start
        // that applied the choice again would show up as 2.
        DataManager.battleMatchPoint = 1;
        Run(1, 15);
        var c = Open(1);
        Seconds(4.1f);
        Assert.False(Shown(c.canvGpRounds.gameObject));
        c.OnClickBattleStart();
        Assert.Equal(1, DataManager.battleMatchPoint);
        // The progress of 15 has advanced to 20 on the map, so the next opponent is the one at
        // index 2.
        Assert.Equal(Data.listCupChars[2], new Vector2Int(DataManager.cpuCharacterIndex, DataManager.cpuCharacterVariation));
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 2)]
    public void Winning_the_last_stage_pays_the_prize_halved_for_one_round_wins_and_raises_the_flags(int matchPoint, int divisor)
    {
        DataManager.battleMatchPoint = matchPoint;
        // Level 0 has three stages, so 25 means its last one is won.
        Run(0, 25);
        var coins = Data.GetNumOfCoinsFormattedString();
        // The coins are read from their display text, so the thousands separators must go before
        // parsing.
        var before = long.Parse(coins.Replace(",", ""));
        var c = Open(1);
        Seconds(4.1f);
        Assert.False(c.isVictoryDisped);
        Seconds(0.2f);
        Assert.True(c.isVictoryDisped);
        // There is no fourth stage to move to, so the progress stays at 25 and does not become 30.
        Assert.Equal(25, Data.cupProgressStage);
        var prize = Data.GetVictoryBonusInZimoCup(0);
        Assert.Equal(Data.valOfVictoryBonusCoinZimoCup[0] / divisor, prize);
        Assert.Equal(before + prize, long.Parse(Data.GetNumOfCoinsFormattedString().Replace(",", "")));
        Assert.Equal(prize.ToString("#,0"), c.textEarnedCoin.text);
        Assert.False(Shown(c.canvGpBattleStart.gameObject));
        // Both flags are left in their pending values, cleared for level 0 and unlocked for level
        // 1, for the level list to animate.
        Assert.Equal(3, Data.GetListClearFlagCup()[0]);
        Assert.Equal(1, Data.GetListClearFlagCup()[1]);
        Assert.True(_app.Scenario.PlayedSound("Victory"));
        Assert.False(Shown(c.objBtn3XPrize));
        // With the run won there is nothing to withdraw from, so Back changes to the level list at
        // once.
        c.OnClickBack();
        Assert.Equal(0, c.page);
    }

    [Fact]
    public void The_triple_prize_video_pays_twice_the_prize_more_on_levels_above_2()
    {
        Data.SaveHasVideoRewardFlag();
        _app.Ads.VideoReady = true;
        DataManager.battleMatchPoint = 2;
        // Level 3 has six stages, so 55 is its last stage won.
        Run(3, 55);
        var c = Open(1);
        Seconds(5.2f);
        Assert.True(Shown(c.objBtn3XPrize));
        // Read after the plain prize has been paid. With a prize of 100 the video must add 200,
        // which makes 300 in all.
        var before = long.Parse(Data.GetNumOfCoinsFormattedString().Replace(",", ""));
        c.OnClick3XPrizeVideoReward();
        // The second press must not start another video or lead to a second payment.
        c.OnClick3XPrizeVideoReward();
        Assert.Equal(1, _app.Ads.VideosPlayed);
        Assert.False(Shown(c.objBtn3XPrize));
        _app.Ads.EndVideo(true);
        Assert.Equal(before + 2 * c.victoryPrize, long.Parse(Data.GetNumOfCoinsFormattedString().Replace(",", "")));
        Assert.Equal("+ " + (2 * c.victoryPrize).ToString("#,0"), c.textRewardedCoin.text);
    }

    public enum ContinueCase { Gem, GemDoubleClick, NotEnoughGems, Video, VideoLimitReached, VideoNotWatched, StageZero }

    [Theory]
    [InlineData(ContinueCase.Gem)]
    [InlineData(ContinueCase.GemDoubleClick)]
    [InlineData(ContinueCase.NotEnoughGems)]
    [InlineData(ContinueCase.Video)]
    [InlineData(ContinueCase.VideoLimitReached)]
    [InlineData(ContinueCase.VideoNotWatched)]
    [InlineData(ContinueCase.StageZero)]
    public void A_lost_stage_offers_the_continue_for_a_gem_or_a_video(ContinueCase kase)
    {
        Data.SaveHasVideoRewardFlag();
        _app.Ads.VideoReady = true;
        if (kase != ContinueCase.NotEnoughGems) Data.AddGemFree(3);
        // Six video continues in a run are the limit at which the video button disappears; 2
        // leaves room for one more, which must bring the count to 3.
        DataManager.countVideoRewardContinue = kase == ContinueCase.VideoLimitReached ? 6 : 2;
        Run(2, kase == ContinueCase.StageZero ? 0 : 20);
        var gems = Data.TotalGems;
        var c = Open(1, isLost: true);
        Seconds(1.8f);
        if (kase == ContinueCase.StageZero)
        {
            // A loss on the first stage costs no progress, so no continue is offered and the plain
            // start is usable at once.
            Assert.False(Shown(c.objBtnContinue));
            Assert.True(c.canvGpBattleStart.interactable);
            return;
        }
        Assert.True(Shown(c.objBtnContinue));
        Assert.False(Shown(c.canvGpBattleStart.gameObject));
        Assert.True(Shown(c.areaCoinAndGem.gameObject));
        Assert.Equal(kase != ContinueCase.VideoLimitReached, Shown(c.objBtnContinueVideo));
        switch (kase)
        {
            case ContinueCase.Gem:
            case ContinueCase.GemDoubleClick:
                _app.Scenario.ClickUi("Continue");
                // The first click has already started the battle, so this one must not take a
                // second gem.
                if (kase == ContinueCase.GemDoubleClick) c.OnClickContinue();
                Assert.Equal(gems - 1, Data.TotalGems);
                Assert.True(DataManager.isReadyVsCPUBattleStart);
                // A continue fights the lost stage again: index 2, for a progress of 20.
                Assert.Equal(Data.listCupChars[2], new Vector2Int(DataManager.cpuCharacterIndex, DataManager.cpuCharacterVariation));
                break;
            case ContinueCase.NotEnoughGems:
                _app.Scenario.ClickUi("Continue");
                Assert.Equal(0, Data.TotalGems);
                Assert.False(DataManager.isReadyVsCPUBattleStart);
                Assert.True(_app.App.commonDialog.gameObject.activeSelf);
                Assert.True(_app.Scenario.PlayedSound("CancelBack"));
                break;
            case ContinueCase.Video:
            case ContinueCase.VideoNotWatched:
                _app.Scenario.ClickUi("ContinueVideo");
                _app.Ads.EndVideo(kase == ContinueCase.Video);
                Assert.Equal(kase == ContinueCase.Video, DataManager.isReadyVsCPUBattleStart);
                Assert.Equal(kase == ContinueCase.Video ? 3 : 2, DataManager.countVideoRewardContinue);
                Assert.Equal(gems, Data.TotalGems);
                // A video that was not watched to its end releases the button again and counts no
                // continue; a watched one keeps it taken.
                Assert.Equal(kase == ContinueCase.VideoNotWatched, !c.isRewardButtonClicked);
                break;
        }
    }

    // The opponent's lock row as StoreCrashSweep writes it ("lock i ct cv v f"), met or not.
    private static string MetFlag(Vector2Int opponent, bool met) => $@"(?m)^lock \d+ {opponent.x} {opponent.y} {(met ? 1 : 0)} ";

    [Theory]
    [InlineData(true)]  // for a gem: the gem-spend row, the opponent's met flag and the record
    [InlineData(false)] // the start alone: the met flag and the record
    public void A_battle_start_killed_after_any_of_its_writes_restarts_with_all_of_it_or_none(bool continued)
    {
        Data.SetUserID("77");
        Data.AddGemFree(3);
        // Stores the gems and the user first, so that they belong to the state before the start
        // and not to its writes.
        Data.SavePlayerData();
        Run(2, 20);
        Open(1, isLost: continued);
        Seconds(continued ? 1.8f : 4.1f);
        var opponent = Data.listCupChars[2];
        // The record has a change in memory that the start stores with it.
        if (!continued) Data.AddCoin(10);
        string? storedAtReport = null;
        // Copies what is stored at the moment of the report. Comparing it with the final state
        // later proves that the report went out after the last write.
        _app.Web.Reported = _ => storedAtReport = StoreCrashSweep.StoredState(Data);
        // Created right before the click, so the sweep covers the writes of the battle start and
        // not those of the setup.
        using var sweep = new StoreCrashSweep(Data);
        _app.Scenario.ClickUi(continued ? "Continue" : "BattleStart");
        Assert.True(DataManager.isReadyVsCPUBattleStart);
        var (before, after) = sweep.AssertEveryKillLeavesAWholeState();
        // The opponent's row must change from not met to met between the two whole states. For an
        // opponent (3,1) the pattern looks for a line "lock", any index, then "3 1 0" before and
        // "3 1 1" after.
        Assert.Matches(MetFlag(opponent, false), before);
        Assert.Matches(MetFlag(opponent, true), after);
        if (!continued)
        {
            Assert.Empty(_app.Web.Reports);
            return;
        }
        Assert.Contains("gem log 0 ", after);
        // The spend is reported once, when a restart would find it.
        Assert.Equal(["gemlog 0 0 1"], _app.Web.Reports);
        Assert.Equal(after, storedAtReport);
    }

    [Fact]
    public void A_continue_that_cannot_be_stored_reports_no_gem_spend_and_keeps_the_gem()
    {
        Data.SetUserID("77");
        Data.AddGemFree(3);
        Data.SavePlayerData();
        Run(2, 20);
        Open(1, isLost: true);
        Seconds(1.8f);
        // The record's table is gone: the gem-spend row, written first, goes with the rest of the action.
        Sqlite.Execute(Data.PDataPath, Microsoft.Data.Sqlite.SqliteOpenMode.ReadWrite, "DROP TABLE T_PY;");
        _app.Scenario.ClickUi("Continue");
        Assert.Empty(_app.Web.Reports);
        Assert.Empty(Sqlite.Query(Data.PDataPath, Microsoft.Data.Sqlite.SqliteOpenMode.ReadWrite, "SELECT k FROM T_GL;"));
        // A continue costs one gem, so a count of 2 here would mean that the failed action still
        // took it from memory.
        Assert.Equal(3, Data.TotalGems);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_clear_from_level_5_on_is_reported_once_stored_and_one_that_cannot_be_stored_waits_for_the_next_opening(bool storeFails)
    {
        Data.SetUserID("77");
        var flags = Data.GetListClearFlagCup();
        flags.Clear();
        // Level 5 is cleared but its animation is pending, so opening the list turns its 3 into 4,
        // and that change is what gets stored and reported.
        flags.AddRange([4, 4, 4, 4, 4, 3]);
        Data.SavePlayerData();
        string? storedAtReport = null;
        if (storeFails) Sqlite.Execute(Data.PDataPath, Microsoft.Data.Sqlite.SqliteOpenMode.ReadWrite, "DROP TABLE T_PY;");
        else _app.Web.Reported = _ => storedAtReport = StoreCrashSweep.StoredState(Data);
        Open();
        Seconds(2.2f);
        if (storeFails)
        {
            Assert.Empty(_app.Web.Reports);
            // Still pending: the next opening that can store it stores and reports it.
            Assert.Equal(3, Data.GetListClearFlagCup()[5]);
            Sqlite.Execute(Data.PDataPath, Microsoft.Data.Sqlite.SqliteOpenMode.ReadWrite, "CREATE TABLE T_PY (i INTEGER PRIMARY KEY, ldata TEXT);");
            // The first dialog has to be gone before the next opening, because Open waits for any
            // started dialog and would accept the old one.
            _app.Scenario.ClickUi("Back");
            _app.Scenario.RunUntil(() => _hooks.Contains("hidden"), 60, "the dialog closes");
            _app.Web.Reported = _ => storedAtReport = StoreCrashSweep.StoredState(Data);
            Open();
            Seconds(2.2f);
        }
        // One report in total, in both cases: the failed opening added none, and the later one
        // does not repeat it.
        Assert.Equal(["cupclear 5"], _app.Web.Reports);
        Assert.Contains("listClearFlagsVsCpuLv=[4,4,4,4,4,4]", storedAtReport);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_in_the_middle_of_a_run_asks_before_withdrawing(bool ok)
    {
        Run(2, 20);
        var c = Open(1, isLost: true);
        Seconds(1.8f);
        _app.Scenario.ClickUi("Back");
        // Back has only asked so far; the page must not change before the answer.
        Assert.Equal(1, c.page);
        Assert.True(_app.App.commonDialog.gameObject.activeSelf);
        _app.Scenario.RunUntil(() => Object.FindObjectOfType<CommonDialog>() is not null, 10, "the common dialog");
        _app.Step(40);
        _app.Scenario.ClickUi(ok ? "OKButton" : "CancelButton");
        _app.Step(40);
        Assert.Equal(ok ? 0 : 1, c.page);
        // The page the dialog counts as its first follows the answer as well: 0 after withdrawing,
        // still 1 after cancelling.
        Assert.Equal(ok ? 0 : 1, c.initPage);
        Assert.True(_app.Scenario.PlayedSound(ok ? "ButtonOn" : "NoNo"));
    }

    [Fact]
    public void The_tutorial_start_sets_up_the_tutorial_battle_that_returns_to_the_cup()
    {
        Run(0, 0);
        var c = Open(1);
        Seconds(1.8f);
        c.OnClickStartTutorial();
        // The start after the tutorial button must leave the tutorial's settings in place and not
        // replace them with those of a cup battle on level 0.
        c.OnClickBattleStart();
        Assert.Equal(DataManager.GameMode.Tuto, DataManager.currentGameMode);
        Assert.Equal(100, DataManager.singlePlayLevel);
        Assert.Equal(999, DataManager.initialBattleTimeSec);
        Assert.False(DataManager.isTutorialBackSetting);
        Assert.True(DataManager.isReadyVsCPUBattleStart);
    }

    [Fact]
    public void A_new_players_tutorial_arrow_stands_at_the_first_level_buttons_anchored_position_and_points_down_onto_it()
    {
        // Takes back the finished tutorial that the constructor set, which is what makes the arrow
        // appear.
        Data.playerData.isEndTutorial = false;
        var c = Open();
        _app.Step(20);
        Assert.False(Shown(c.objTutoArrow));
        Seconds(0.5f);
        Assert.True(Shown(c.objTutoArrow));
        var button = Object.FindObjectsOfType<ZimoCupLevelButton>().Single(b => b.levelIndex == 0).GetRectTransform()!;
        var arrow = c.objTutoArrow.GetRectTransform()!;
        Assert.Equal((button.anchorMin, button.anchorMax, button.anchoredPosition), (arrow.anchorMin, arrow.anchorMax, arrow.anchoredPosition));
        // Sibling indexes count from 0, so eight siblings come before the arrow.
        Assert.Equal(8, c.objTutoArrow.transform.GetSiblingIndex());

        // What is drawn: the arrow over the middle of the button, its tip on the button's upper edge.
        var b = button.GetScreenRect();
        var a = c.objTutoArrow.GetComponentInChildren<Image>()!.rectTransform.GetScreenRect();
        Assert.InRange(a.center.X, b.center.X - 2, b.center.X + 2);
        // Screen y grows downwards, so yMax is the arrow's tip and yMin the button's upper edge.
        // For a button from 300 with a height of 90, the tip must lie between 300 and 330.
        Assert.InRange(a.yMax, b.yMin, b.yMin + b.height / 3);
        Assert.True(a.yMin < b.yMin, "the arrow stands above the button");

        c.OnClickLevel(0);
        Assert.False(Shown(c.objTutoArrow));
    }

    // The native-ad panel: its anchored y within its area, whether it is up, and the area's height.
    private static (float Y, bool Up, float AreaHeight) NativeAd(ZimoCupSelectController c) =>
        (c.rectNativeAd.anchoredPosition.Y, c.rectNativeAd.gameObject.activeSelf, c.rectNativeAd.transform.parent!.gameObject.GetRectTransform()!.rect.height);

    [Fact]
    public void On_a_japanese_device_the_native_ad_slides_in_after_the_opening_moves_up_for_levels_2_to_5_and_once_hidden_stays_hidden()
    {
        using var _ = Language.Use("ja");
        _app.ClearedLevels.Add(0);
        var c = Open();
        // The panel is scaled, so its height within the area is the rect's height times the scale.
        var panelHeight = c.rectNativeAd.rect.height * c.rectNativeAd.localScale.Y;
        Assert.False(NativeAd(c).Up);
        Seconds(0.62f);
        Assert.False(NativeAd(c).Up, "no ad has arrived yet: the offer is tried again every 0.5 s");
        // A non-zero id means that the next try is already scheduled.
        Assert.NotEqual(0, c.idDelayNativeAd);
        _app.Scenario.RunUntil(() => NativeAd(c).Up, 90, "the ad arrives and the panel slides in");
        Assert.True(NativeAd(c).Y < 0, "it starts below its place");
        Seconds(0.35f);
        Assert.Equal(0f, NativeAd(c).Y);
        Assert.Equal("カップ戦", c.nativeAdView.LoadedAd!.Title);
        Assert.Equal(c.nativeAdView.LoadedAd.Title, c.rectNativeAd.GetComponentsInChildren<Text>().Single(t => t.name == "AdTitle").text);

        c.OnClickLevel(3);
        Seconds(0.4f);
        var (y, up, areaHeight) = NativeAd(c);
        Assert.True(up);
        // On the map of this level the panel rests near the top of its area, with a gap of 10. An
        // area 600 high and a panel of 200 give y = 390.
        Assert.Equal(areaHeight - panelHeight - 10, y, 0.01f);

        Seconds(0.8f);
        c.OnClickBack();
        Seconds(0.25f);
        Assert.False(NativeAd(c).Up);
        Assert.True(c.isHiddenNativeAd);
        // Two seconds would hold four of the half-second tries, so a retry still running would
        // bring the panel back.
        Seconds(2f);
        Assert.False(NativeAd(c).Up, "hidden once, it is not offered again in this opening");
    }

    public enum NoNativeAd { EnglishDevice, LevelZeroNotCleared, LevelFiveClearedOnTheList, OpenedOnLevelSixsMap }

    /// <summary>
    /// Each case breaks one condition and keeps the others that apply, so a failure names the
    /// condition that was not honoured. The Japanese cases other than the second clear level 0,
    /// without which no ad is offered anyway.
    /// </summary>
    [Theory]
    [InlineData(NoNativeAd.EnglishDevice)]
    [InlineData(NoNativeAd.LevelZeroNotCleared)]
    [InlineData(NoNativeAd.LevelFiveClearedOnTheList)]
    [InlineData(NoNativeAd.OpenedOnLevelSixsMap)]
    public void The_native_ad_is_not_offered(NoNativeAd kase)
    {
        using var _ = Language.Use(kase == NoNativeAd.EnglishDevice ? "en" : "ja");
        if (kase != NoNativeAd.LevelZeroNotCleared) _app.ClearedLevels.Add(0);
        if (kase == NoNativeAd.LevelFiveClearedOnTheList) _app.ClearedLevels.Add(5);
        if (kase == NoNativeAd.OpenedOnLevelSixsMap) Run(6, 0);
        var c = Open(kase == NoNativeAd.OpenedOnLevelSixsMap ? 1 : 0);
        Seconds(4f);
        Assert.False(NativeAd(c).Up);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_native_ad_goes_when_the_continue_is_offered_or_the_ad_is_clicked(bool click)
    {
        using var _ = Language.Use("ja");
        _app.ClearedLevels.Add(0);
        Run(1, click ? 0 : 20);
        var c = Open(1, isLost: !click);
        if (click)
        {
            // Waits until the slide has ended at y 0, so that the click meets the panel in its
            // resting place.
            _app.Scenario.RunUntil(() => NativeAd(c).Up && NativeAd(c).Y == 0f, 200, "the panel is up");
            _app.Scenario.ClickUi("NativeAd");
            Assert.Equal(1, c.nativeAdView.LoadedAd!.ClickCount);
        }
        else
        {
            // The panel has to be seen up before the continue appears; otherwise a panel that
            // never came would pass as one that was hidden.
            _app.Scenario.RunUntil(() => NativeAd(c).Up, 200, "the panel is up");
            _app.Scenario.RunUntil(() => c.objBtnContinue.activeSelf, 200, "the continue is offered");
        }
        Seconds(0.25f);
        Assert.False(NativeAd(c).Up);
        Assert.True(c.isHiddenNativeAd);
    }

    [Fact]
    public void Closing_from_the_level_list_fades_out_and_calls_back_in_order()
    {
        Open();
        _app.Step(40);
        _app.Scenario.ClickUi("Back");
        _app.Scenario.RunUntil(() => _hooks.Contains("hidden"), 60, "hidden");
        // The exact list shows the order and also that no callback ran twice.
        Assert.Equal(new[] { "shown", "start-hidden", "hidden" }, _hooks);
        Assert.True(_app.Scenario.PlayedSound("NoNo"));
        // Passes whether closing unloads the scene or keeps it loaded with its window inactive.
        Assert.False(SceneManager.GetSceneByName(SceneNames.ZimoCupSelect).isLoaded && Object.FindObjectOfType<ZimoCupSelectController>() is { rectWindow.gameObject.activeSelf: true });
    }
}
