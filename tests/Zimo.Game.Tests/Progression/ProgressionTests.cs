/*
 * Pins the rules DataManager applies to a player's progress: cup flags, battle counts, rating,
 * coins, XP, boosters, the timed gift and the tutorial. The tests write PlayerData fields or call
 * DataManager, then compare the returned values or the changed fields with worked numbers. xUnit
 * builds a new instance of the class per test case, so each case gets its own TestBed with a clock
 * that moves only when told to. The static DataManager.battleMatchPoint outlives an instance, so
 * the reward tests set it first and TestBed.Dispose puts it back to 0.
 */
using System.Globalization;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Services;

namespace Zimo.Game.Tests.Progression;

public sealed class ProgressionTests : IDisposable
{
    private readonly TestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private DataManager Data => _bed.Data;
    private PlayerData Player => _bed.Player;

    /// <summary>
    /// Runs the test under the named culture and restores the former one in a finally block,
    /// because a failing assertion throws and would otherwise leave the culture set for later code
    /// on this thread.
    /// </summary>
    private static void InCulture(string name, Action test)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(name);
            test();
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    // Cup level flags.

    [Theory]
    [InlineData("unlockAnime 3", new[] { 2, 0, 0, 1 })]
    [InlineData("unlockAnime 0", new[] { 2 })]
    [InlineData("clearAnime 0;unlock 0", new[] { 3 })]
    [InlineData("clearAnime 0;unlockAnime 1;unlock 1;clear 0", new[] { 4, 2 })]
    [InlineData("clear 1", new[] { 2 })]
    [InlineData("clear -1;unlock -1", new[] { 2 })]
    public void Cup_level_flags_only_go_up_and_the_list_grows_with_zeros(string ops, int[] expected)
    {
        // The calls raise a flag to 1 (unlockAnime), 2 (unlock), 3 (clearAnime) or 4 (clear), and
        // a lower value never replaces a higher one: after clearAnime 0, unlock 0 leaves 3.
        // Unlocking level 3 pads levels 1 and 2 with 0, whereas clearing level 1 while it is
        // missing adds nothing, and negative levels are ignored.
        foreach (var op in ops.Split(';'))
        {
            var (name, level) = (op.Split(' ')[0], int.Parse(op.Split(' ')[1], CultureInfo.InvariantCulture));
            switch (name)
            {
                case "unlockAnime": Data.UnlockLevelAnime(level); break;
                case "unlock": Data.UnlockLevel(level); break;
                case "clearAnime": Data.ClearLevelAnime(level); break;
                case "clear": Data.ClearLevel(level); break;
            }
        }
        Assert.Equal(expected, Data.GetListClearFlagCup());
    }

    [Fact]
    public void The_first_clear_of_level_5_or_more_is_reported_once()
    {
        // Seven entries, so levels 0 to 6 exist. Level 4 holds 3 and can still be cleared, but it
        // lies below the reporting limit of 5.
        Player.listClearFlagsVsCpuLv = [4, 4, 4, 4, 3, 3, 0];

        Data.ClearLevel(5);
        Data.ClearLevel(5);
        Data.ClearLevel(4);
        Data.ClearLevel(6);
        // Level 7 is past the end of the list: the list must not grow and no request may start.
        Data.ClearLevel(7);

        Assert.Equal([4, 4, 4, 4, 4, 4, 4], Player.listClearFlagsVsCpuLv);
        Assert.Equal(2, Web.Session.RunningCount);
        _bed.Http.WaitForRequests(2);
        // The two requests run side by side and may arrive in either order, hence the sort by
        // level.
        var sent = _bed.Requests("cupclear.php").Select(f => (f["diu"], f["lv"])).OrderBy(f => f.Item2);
        Assert.Equal([("77", "5"), ("77", "6")], sent);
        Assert.True(Data.CheckLevelCleared(5));
        Assert.False(Data.CheckLevelCleared(7));
        Assert.False(Data.CheckLevelCleared(-1));
    }

    // Battle counts.

    [Theory]
    [InlineData(true, 1, 1, 0, 0)]
    [InlineData(true, 0, 0, 1, 0)]
    [InlineData(true, -1, 0, 0, 1)]
    [InlineData(false, 1, 1, 0, 0)]
    [InlineData(false, 0, 0, 1, 0)]
    [InlineData(false, 2, 0, 0, 1)]
    public void A_result_counts_for_the_player_and_the_character(bool cup, int flag, int wins, int losses, int errors)
    {
        // The same status object is passed in and inspected afterwards, so the counts must be
        // added to it in place.
        var status = Data.GetCharacterStatus(0, 0, false);

        if (cup) Data.AddCupVictoryOrDefeat(flag, status);
        else Data.AddNetVictoryOrDefeat(flag, status);

        var p = Player;
        var player = cup ? (p.battlesCup, p.winsCup, p.lossesCup, p.errorsCup) : (p.battlesNet, p.winsNet, p.lossesNet, p.errorsNet);
        var character = cup ? (status.CupBattles, status.CupWins, status.CupLosses, status.CupErrors) : (status.NetBattles, status.NetWins, status.NetLosses, status.NetErrors);
        // The battle counts of the other mode must stay 0, which shows that cup and online results
        // are kept apart.
        var other = cup ? (p.battlesNet, status.NetBattles) : (p.battlesCup, status.CupBattles);
        Assert.Equal((1, wins, losses, errors), player);
        Assert.Equal((1, wins, losses, errors), character);
        Assert.Equal((0, 0), other);
    }

    // Rating.

    [Theory]
    // flag, own level, opponent level, own rating, opponent rating -> rating, change
    [InlineData(1, 10, 20, 1500f, 1500f, 1516.4f, 16.4f)]
    [InlineData(1, 10, 11, 1500f, 1500f, 1516.04f, 16.04f)]
    [InlineData(1, 10, 10, 1500f, 1500f, 1516f, 16f)]
    [InlineData(1, 20, 10, 1500f, 1500f, 1516f, 16f)]
    [InlineData(1, 10, 10, 1500f, 1600f, 1520f, 20f)]
    [InlineData(1, 10, 10, 1500f, 1000f, 1500f, 0f)]
    [InlineData(1, 10, 15, 1500f, 1000f, 1500.2f, 0.2f)]
    [InlineData(0, 10, 10, 1500f, 1600f, 1488f, -12f)]
    [InlineData(0, 10, 10, 1500f, 1100f, 1468f, -32f)]
    [InlineData(0, 10, 30, 1500f, 1500f, 1484f, -16f)]
    [InlineData(0, 10, 10, 1500f, 2000f, 1500f, 0f)]
    [InlineData(-1, 10, 20, 1500f, 1500f, 1500f, 7f)]
    // a change past the single-precision range (extreme ratings a peer may send) leaves the rating as it was
    [InlineData(1, 10, 10, -3e38f, 3.4e38f, -3e38f, 0f)]
    [InlineData(0, 10, 10, 3e38f, -3.4e38f, 3e38f, 0f)]
    public void Ranked_results_move_the_rating(int flag, int own, int opponent, float rating, float opponentRating, float expected, float change)
    {
        // The rows fit a win of 16 + 0.04 × (opponent rating − own), not below 0, plus 0.04 per
        // level the opponent is ahead. With ratings 1500 and 1000 and levels 10 and 15, 16 − 20 is
        // held at 0, then 5 × 0.04 gives 0.2. A loss fits 16 − 0.04 × the same difference, again
        // not below 0, and ignores levels: against 1600 it costs 16 − 4 = 12.
        Player.rateNet = rating;
        // A marker left from an earlier battle: with flag -1 it must still read 7 afterwards,
        // since such a result changes neither the rating nor the last change.
        Data.rateIncDec = 7f;

        Data.CalcAndSetRateNetBattle(flag, own, opponent, opponentRating);

        // Despite its name, this call hands values out: the last change and the current rating.
        Data.SetRateIncDecAndCurrent(out var incDec, out var current);
        Assert.Equal(expected, current, 0.0001f);
        Assert.Equal(change, incDec, 0.0001f);
        Assert.Equal(expected, Player.rateNet);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 1516.5 shows as 1516 but 1517.5 as 1518; rounding halves
    /// up would give 1517 for the first.
    /// </summary>
    [Theory]
    [InlineData(1516.5f, 1516)]
    [InlineData(1517.5f, 1518)]
    [InlineData(1516.4f, 1516)]
    [InlineData(1499.6f, 1500)]
    public void The_shown_rating_rounds_halves_to_even(float rating, int shown)
    {
        Player.rateNet = rating;
        Assert.Equal(shown, Data.GetPlayerRateNet());
    }

    [Fact]
    public void Record_texts_show_counts_with_separators_and_the_rounded_rating()
    {
        (Player.battlesNet, Player.winsNet, Player.rateNet) = (23456, 12345, 1516.5f);
        (Player.battlesCup, Player.winsCup) = (99, 98);

        // German groups digits with a dot, so the expected commas prove that the text does not
        // follow the current culture. The cup counts 99 and 98 must not show up, as the record is
        // about online battles.
        InCulture("de-DE", () =>
        {
            var own = Data.PlayerRecordInfo();
            Assert.Equal("12,345 V / 23,456 [RATE:1516]", DataManager.FormatRecord(own, japanese: false));
            Assert.Equal("23,456戦 12,345勝 [レート:1516]", DataManager.FormatRecord(own, japanese: true));
            var opponent = new PlayerInfo { battles = 7, wins = 3, rateNet = 1449.5f };
            Assert.Equal("3 V / 7 [RATE:1450]", DataManager.FormatRecord(opponent, japanese: false));
        });
    }

    // Rewards.

    [Theory]
    // round wins, cup level, stage index -> coins
    [InlineData(2, 2, 3, 500)]
    [InlineData(1, 2, 3, 250)]
    [InlineData(1, 0, 1, 75)]
    [InlineData(1, 1, 1, 110)]
    [InlineData(2, 7, 0, 2000)]
    [InlineData(2, 8, 0, 0)]
    [InlineData(2, -1, 0, 0)]
    [InlineData(1, 100, 0, 0)]
    public void Stage_coins_grow_per_stage_and_halve_for_one_round_wins(int roundWins, int level, int stage, int coins)
    {
        // Level 2 at stage 3 pays 500 with two round wins and half of that, 250, with one. Levels
        // outside 0 to 7 pay 0 instead of failing.
        DataManager.battleMatchPoint = roundWins;
        Assert.Equal(coins, Data.GetWinBonusCoinInZimoCup(level, stage));
    }

    [Theory]
    [InlineData(2, 0, 500)]
    [InlineData(1, 3, 3500)]
    [InlineData(1, 7, 100000)]
    [InlineData(2, 100, 0)]
    public void Victory_coins_of_a_level(int roundWins, int level, int coins)
    {
        // A level past the table pays 0 here as well.
        DataManager.battleMatchPoint = roundWins;
        Assert.Equal(coins, Data.GetVictoryBonusInZimoCup(level));
    }

    [Theory]
    // round wins, base XP, cup level, opponent's total level, win -> XP
    [InlineData(2, 100, 3, 10, true, 270)]
    [InlineData(2, 100, 3, 10, false, 68)]
    [InlineData(2, 100, 3, 8, true, 266)]
    [InlineData(2, 100, 3, 8, false, 66)]
    [InlineData(1, 100, 3, 10, true, 135)]
    [InlineData(1, 100, 3, 10, false, 34)]
    [InlineData(1, 101, 0, 0, true, 50)]
    [InlineData(1, 103, 0, 0, true, 52)]
    [InlineData(1, 101, 0, 0, false, 12)]
    [InlineData(2, 100, 7, 10, true, 2960)]
    [InlineData(2, 100, 100, 10, true, 0)]
    public void Cup_xp_rounds_halves_to_even(int roundWins, int baseXp, int level, int opponentLevel, bool win, int xp)
    {
        // At level 3, 100 base XP gives 250 plus 2 per opponent level, so 270 against level 10. A
        // loss pays a quarter: 67.5 becomes 68, and 66.5 becomes 66. Rounding happens between
        // steps too: 101 with one round win is halved to 50.5, rounded to 50, then quartered to
        // 12.5 and rounded to 12, while rounding 101 / 8 = 12.625 once would give 13.
        DataManager.battleMatchPoint = roundWins;
        Assert.Equal(xp, Data.GetWinXpZimoCup(baseXp, level, opponentLevel, win));
    }

    [Theory]
    [InlineData(2, 100, 10, true, 120)]
    [InlineData(1, 100, 10, true, 120)]
    [InlineData(2, 100, 10, false, 30)]
    [InlineData(2, 2, 0, false, 0)]
    [InlineData(2, 6, 0, false, 2)]
    public void Online_xp_is_not_halved_for_one_round_wins(int roundWins, int baseXp, int opponentLevel, bool win, int xp)
    {
        // Opponent level 10 adds 20 %, so 100 becomes 120 for either match point, and a loss pays
        // a quarter, 30. The small bases show the rounding: 0.5 becomes 0 and 1.5 becomes 2.
        DataManager.battleMatchPoint = roundWins;
        Assert.Equal(xp, Data.GetWinXpPvP(baseXp, opponentLevel, win));
    }

    // Boosters and gift.

    [Theory]
    [InlineData(false, false, false, 1)]
    [InlineData(true, false, false, 2)]
    [InlineData(false, true, false, 3)]
    [InlineData(false, false, true, 5)]
    [InlineData(true, true, false, 6)]
    [InlineData(true, false, true, 10)]
    [InlineData(false, true, true, 15)]
    [InlineData(true, true, true, 30)]
    public void The_total_booster_rate_is_the_product_of_the_active_ones(bool x2, bool x3, bool x5, int rate)
    {
        // Inactive boosters have run out an hour ago; active ones end in an hour.
        foreach (var (on, r) in new[] { (x2, 2), (x3, 3), (x5, 5) })
            if (!on) Data.SetXPBoosterHour(r, 1);
        _bed.Clock.Advance(TimeSpan.FromHours(2));
        foreach (var (on, r) in new[] { (x2, 2), (x3, 3), (x5, 5) })
            if (on) Data.SetXPBoosterHour(r, 1);
        // There is no booster with rate 4, so this call must leave the total untouched.
        Data.SetXPBoosterHour(4, 100);

        Assert.Equal(rate, Data.GetXPBoosterTotalRate());
        Assert.Equal((x2, x3), (Data.HaveXPBooster2X(), Data.HaveXPBooster3X()));
    }

    [Fact]
    public void A_booster_ends_at_its_end_time_and_extends_while_running()
    {
        Data.SetXPBoosterHour(3, 1);
        _bed.Clock.Advance(TimeSpan.FromMinutes(30));
        // The booster still runs until 11:00, so the 1.5 hours are added to that end and give
        // 12:30, which is Start plus 2.5 hours; counting from the current 10:30 would give only
        // 12:00. Boosters that were never set report a DateTime of zero ticks.
        Data.SetXPBoosterHour(3, 1.5);

        Data.GetBoosterLimitDateTimes(out var x2, out var x3, out var x5);
        Assert.Equal((new DateTime(0), TestBed.Start.AddHours(2.5), new DateTime(0)), (x2, x3, x5));
        // The end time itself is excluded: one tick earlier the rate is still 3, and exactly at
        // the end it is back to 1.
        _bed.Clock.Now = TestBed.Start.AddHours(2.5).AddTicks(-1);
        Assert.Equal(3, Data.GetXPBoosterTotalRate());
        _bed.Clock.Now = TestBed.Start.AddHours(2.5);
        Assert.Equal(1, Data.GetXPBoosterTotalRate());
    }

    [Fact]
    public void The_gift_opens_four_hours_after_the_later_of_now_and_the_last_gift_time()
    {
        Player.timeGift = new DateTime(2020, 1, 1).Ticks.ToString(CultureInfo.InvariantCulture);
        // Turns the stored tick text into DtGiftTime, which the gift calls below work from.
        Player.SetItemDateTime();
        Assert.True(Data.GetTimeSpanGiftCanOpen() < TimeSpan.Zero);

        Data.SetGiftTime();
        Assert.Equal(new DateTime(2025, 3, 5, 14, 0, 0), Player.DtGiftTime);
        Assert.Equal(TimeSpan.FromHours(4), Data.GetTimeSpanGiftCanOpen());

        _bed.Clock.Now = new DateTime(2025, 3, 5, 13, 59, 59);
        Assert.Equal(TimeSpan.FromSeconds(1), Data.GetTimeSpanGiftCanOpen());
        // One second before opening, the stored 14:00 is later than the clock's 13:59:59, so the
        // four hours start there and give 18:00. The new time is also written back to timeGift as
        // tick text.
        Data.SetGiftTime();
        Assert.Equal(new DateTime(2025, 3, 5, 18, 0, 0), Player.DtGiftTime);
        Assert.Equal(new DateTime(2025, 3, 5, 18, 0, 0).Ticks.ToString(CultureInfo.InvariantCulture), Player.timeGift);
    }

    [Fact]
    public void The_wait_text_uses_the_device_culture_in_english_and_a_fixed_form_in_japanese()
    {
        InCulture("de-DE", () =>
        {
            Player.DtGiftTime = new DateTime(2025, 12, 31, 9, 5, 7);
            Assert.Equal("Please wait until 31.12.2025 09:05:07.", Data.GetGiftOpenDateTimeString());
            Assert.Contains(Debug.Entries, e => e.Message == "Please wait until 31.12.2025 09:05:07.");
            Assert.Equal("12月31日 09時05分07秒 までお待ちください。", DataManager.GiftOpenDateTimeString(Player.DtGiftTime, japanese: true));
        });
        // Runs outside the German culture and gives the same pattern: month and day without
        // padding, time parts with two digits.
        Assert.Equal("3月5日 14時00分00秒 までお待ちください。", DataManager.GiftOpenDateTimeString(new DateTime(2025, 3, 5, 14, 0, 0), japanese: true));
    }

    // Tutorial flags.

    [Theory]
    [InlineData(false, 0, 0, true)]
    [InlineData(false, -1, 0, true)]
    [InlineData(true, 0, 0, false)]
    [InlineData(false, 1, 0, false)]
    [InlineData(false, 0, 1, false)]
    public void The_tutorial_shows_until_it_ends_or_a_battle_is_fought_and_the_gift_button_after(bool ended, int cup, int net, bool tutorial)
    {
        (Player.isEndTutorial, Player.battlesCup, Player.battlesNet) = (ended, cup, net);
        // A count of -1 is treated like no battle, so the tutorial still shows; a single battle in
        // either mode hides it.
        Assert.Equal(tutorial, Data.IsShowTutorial());
        Assert.Equal(!tutorial, Data.IsShowGiftButton());
    }
}
