/*
 * Pins the prices that LevelUpController asks for each level of a stat, and their sums, to fixed
 * whole numbers. Price turns a stat's short name into the matching price method, so the same
 * checks run over all five price curves.
 */
using Zimo.Core;

namespace Zimo.Game.Tests.Core;

public class StatCostTests
{
    // Level reached: 1, 2, 3, 4, 5, 10, 20, last.
    private static readonly int[] Levels = { 1, 2, 3, 4, 5, 10, 20 };

    [Theory]
    [InlineData("hp", 99, new[] { 50, 62, 100, 164, 256, 1135, 5069, 144992 })]
    [InlineData("atk", 99, new[] { 50, 62, 100, 164, 256, 1135, 5069, 144992 })]
    [InlineData("def", 35, new[] { 100, 215, 742, 1854, 3679, 26844, 170711, 722480 })]
    [InlineData("spinc", 30, new[] { 120, 255, 884, 2224, 4440, 32925, 212551, 611525 })]
    [InlineData("spd", 30, new[] { 95, 203, 665, 1603, 3104, 21162, 126695, 349379 })]
    public void ReferencePrices(string stat, int last, int[] expected)
    {
        Func<int, int> price = Price(stat);
        // The last expected number belongs to the stat's own maximum level, which is added to the
        // seven common ones.
        var actual = Levels.Append(last).Select(price).ToArray();
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("hp", 99, 4734829)]
    [InlineData("atk", 99, 4734829)]
    [InlineData("def", 35, 7426817)]
    [InlineData("spinc", 30, 5379623)]
    [InlineData("spd", 30, 3159091)]
    public void TotalsToTheMaximumLevelAreSummedFromSinglePrecisionPrices(string stat, int max, int expected)
    {
        // Any one level priced in double precision (HP 85, speed 29, ...) moves these totals.
        var price = Price(stat);
        Assert.Equal(expected, Enumerable.Range(1, max).Sum(price));
    }

    [Fact]
    public void TotalOfAllSevenLevels()
    {
        Assert.Equal(0, LevelUpController.GetTotalUsedXPCalcByEachLv(0, 0, 0, 0, 0, 0, 0));
        // At level 1 the sum is 3 x 50 + 2 x 95 + 100 + 120 = 560: three stats share the HP and
        // attack curve and two the speed curve.
        Assert.Equal(560, LevelUpController.GetTotalUsedXPCalcByEachLv(1, 1, 1, 1, 1, 1, 1));
        Assert.Equal(3 * 4734829 + 2 * 3159091 + 7426817 + 5379623,
            LevelUpController.GetTotalUsedXPCalcByEachLv(99, 99, 99, 30, 30, 35, 30));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void NoPriceBelowLevelOne(int lv) => Assert.Equal(0, LevelUpController.GetHpNextXP(lv));

    /// <summary>
    /// A name not listed falls to the speed price, so a misspelt one would be compared with the
    /// wrong curve and not rejected.
    /// </summary>
    private static Func<int, int> Price(string stat) => stat switch
    {
        "hp" => LevelUpController.GetHpNextXP,
        "atk" => LevelUpController.GetAtkNextXP,
        "def" => LevelUpController.GetDefNextXP,
        "spinc" => LevelUpController.GetSpIncNextXP,
        _ => LevelUpController.GetSpdNextXP,
    };
}
