/*
 * Pins down the arithmetic of the coin and gem balances: what a purchase takes, where additions
 * stop, how totals are printed, and what a gem spending leaves in the local log and sends to the
 * server. Each test sets the balances on a fresh test bed, calls the data manager, then reads back
 * the balances, log rows or captured requests.
 */
using System.Globalization;
using Zimo.Core;
using Zimo.Platform.Services;

namespace Zimo.Game.Tests.Progression;

public sealed class CoinsAndGemsTests : IDisposable
{
    private readonly TestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// In the first row a price of 8 takes all 5 free gems and 3 of the others, leaving 0 and 7,
    /// logged as ap 3 and af 5. A refused price takes nothing, not even the free gems that were
    /// there.
    /// </summary>
    [Theory]
    // free, second count, price -> enough, free after, second after, logged ap, logged af
    [InlineData(5, 10, 8, true, 0, 7, 3, 5)]
    [InlineData(5, 0, 4, true, 1, 0, 0, 4)]
    [InlineData(5, 3, 5, true, 0, 3, 0, 5)]
    [InlineData(0, 10, 3, true, 0, 7, 3, 0)]
    [InlineData(1, 1, 3, false, 1, 1, 0, 0)]
    public void Gems_are_spent_free_ones_first_and_each_spending_is_logged(int free, int buy, int price, bool enough, int freeAfter, int buyAfter, int ap, int af)
    {
        (_bed.Player.gemsfree, _bed.Player.gemsbuy, _bed.Player.coins) = (free, buy, 100);

        // Flag 1 charges gems, true pays at once, and the final 2 comes back as the first column
        // of the log row.
        Assert.Equal(enough, _bed.Data.IsEnoughCoinOrGem(1, price, true, 2));

        Assert.Equal((freeAfter, buyAfter, 100), (_bed.Player.gemsfree, _bed.Player.gemsbuy, _bed.Player.coins));
        var log = _bed.GemLog();
        if (!enough)
        {
            Assert.Empty(log);
            return;
        }
        var row = Assert.Single(log);
        Assert.Equal((2L, TestBed.Start.Ticks.ToString(CultureInfo.InvariantCulture), (long)ap, (long)af, 0L), row);
    }

    [Theory]
    [InlineData(0, 30, true, 20)]
    [InlineData(0, 50, true, 0)]
    [InlineData(0, 51, false, 50)]
    [InlineData(1, 50, false, 50)]
    public void A_price_check_without_paying_changes_nothing_and_coins_are_paid_only_when_asked(int priceFlag, int price, bool pay, int coinsAfter)
    {
        (_bed.Player.coins, _bed.Player.gemsfree) = (50, 60);

        var enough = _bed.Data.IsEnoughCoinOrGem(priceFlag, price, pay, 4);

        // The gem row is affordable because the 60 free gems cover its price of 50; the coin rows
        // turn on the balance of 50.
        Assert.Equal(price <= 50 || priceFlag != 0, enough);
        Assert.Equal((coinsAfter, 60), (_bed.Player.coins, _bed.Player.gemsfree));
        Assert.Empty(_bed.GemLog());
    }

    /// <summary>
    /// 1999999995 + 10 would be 2000000005 and stops at 2000000000; the second row's sum would not
    /// even fit an int.
    /// </summary>
    [Theory]
    [InlineData(1999999995, 10, 2000000000)]
    [InlineData(2000000000, int.MaxValue, 2000000000)]
    [InlineData(0, 2000000001, 2000000000)]
    [InlineData(5, -10, 5)]
    public void Coins_are_capped_instead_of_wrapping_and_negative_additions_are_ignored(int coins, int add, int expected)
    {
        _bed.Player.coins = coins;
        _bed.Data.AddCoin(add);
        Assert.Equal(expected, _bed.Player.coins);
    }

    /// <summary>
    /// Unlike coins, free gems may rise to int.MaxValue itself.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    [InlineData(3, 4, 7)]
    [InlineData(3, -1, 3)]
    public void Free_gems_saturate_at_the_integer_limit(int free, int add, int expected)
    {
        _bed.Player.gemsfree = free;
        _bed.Data.AddGemFree(add);
        Assert.Equal(expected, _bed.Player.gemsfree);
    }

    [Fact]
    public void Both_gem_counts_are_summed_without_overflow()
    {
        (_bed.Player.gemsfree, _bed.Player.gemsbuy) = (int.MaxValue, 1);

        // The sum is 2147483648, one more than an int holds; wrapped, it would be negative and the
        // price would be refused.
        Assert.True(_bed.Data.IsEnoughCoinOrGem(1, int.MaxValue, false, 0));
        Assert.Equal("2,147,483,648", _bed.Data.GetNumOfGemsFormattedString());
    }

    [Fact]
    public void Balances_use_comma_thousands_separators_under_any_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // Proves that the culture really groups with a dot; otherwise the comma checks below
            // would pass without testing anything.
            Assert.Equal(".", CultureInfo.CurrentCulture.NumberFormat.NumberGroupSeparator);
            (_bed.Player.coins, _bed.Player.gemsfree, _bed.Player.gemsbuy) = (12345, 1234567, 1);

            Assert.Equal("12,345", _bed.Data.GetNumOfCoinsFormattedString());
            Assert.Equal("1,234,568", _bed.Data.GetNumOfGemsFormattedString());
            _bed.Player.coins = 0;
            Assert.Equal("0", _bed.Data.GetNumOfCoinsFormattedString());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Two_spendings_of_one_reason_in_the_same_tick_keep_the_first_row_and_both_are_sent()
    {
        (_bed.Player.gemsfree, _bed.Player.gemsbuy) = (2, 5);

        // The first call takes 1 of the 2 free gems, the second the last free one and 2 of the
        // others, which leaves 0 and 3. The clock does not move between them, so both carry the
        // same reason and tick.
        _bed.Data.UseGem(1, 0);
        _bed.Data.UseGem(3, 0);

        Assert.Equal((0, 3), (_bed.Player.gemsfree, _bed.Player.gemsbuy));
        var tick = TestBed.Start.Ticks.ToString(CultureInfo.InvariantCulture);
        // The row left is the first spending, ap 0 and af 1; the second shows up in the requests
        // only.
        Assert.Equal([(0L, tick, 0L, 1L, 0L)], _bed.GemLog());
        Assert.Equal(2, Web.Session.RunningCount);
        _bed.Http.WaitForRequests(2);
        var sent = _bed.Requests("gemlog.php").Select(f => (f["diu"], f["k"], f["ti"], f["ap"], f["af"])).OrderBy(f => f.Item5).ToList();
        Assert.Equal([("77", "0", tick, "0", "1"), ("77", "0", tick, "2", "1")], sent);
    }

    [Fact]
    public void Without_a_user_id_the_row_is_written_and_nothing_is_sent()
    {
        _bed.Data.SetUserID("");
        _bed.Player.gemsfree = 3;

        _bed.Data.UseGem(2, 3);
        // Gives a wrongly started request a few frames to show itself before the checks for none.
        _bed.Scenario.Step(5);

        Assert.Single(_bed.GemLog());
        Assert.Equal(0, Web.Session.RunningCount);
        Assert.Empty(_bed.Http.Seen);
    }
}
