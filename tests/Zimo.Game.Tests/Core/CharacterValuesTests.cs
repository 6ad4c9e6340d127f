/*
 * Checks the fixed data kept per character type: names, the list for the selection screen, and two
 * timing tables, one keyed by animation state hash and one by network action. The name lookups
 * answer an unknown index with an empty text. The timing methods fill a dictionary that the caller
 * owns, so several tests fill the same one repeatedly to see that old entries do not survive or
 * mislead.
 */
using Zimo.Core;
using Action = Zimo.Core.NetDelayCalcData.NetActionName;

namespace Zimo.Game.Tests.Core;

public class CharacterValuesTests
{
    [Theory]
    [InlineData(0, "M Bot")]
    [InlineData(4, "Tights Man")]
    [InlineData(11, "Dreyar")]
    [InlineData(12, "")]
    [InlineData(-1, "")]
    [InlineData(int.MinValue, "")]
    public void TypeNames(int type, string expected) => Assert.Equal(expected, CharacterValues.GetCharacterTypeName(type));

    /// <summary>
    /// An empty text has two meanings here: 2, 0 is a listed pair without a name of its own, while
    /// 10, 2 lies past the two variations of type 10.
    /// </summary>
    [Theory]
    [InlineData(0, 4, "(GLD)")]
    [InlineData(10, 2, "")]
    [InlineData(2, 0, "")]
    [InlineData(4, 1, "ROCK")]
    [InlineData(11, 1, "Z")]
    [InlineData(12, 0, "")]
    [InlineData(-1, 0, "")]
    [InlineData(0, -1, "")]
    public void VariationNames(int type, int variation, string expected) =>
        Assert.Equal(expected, CharacterValues.GetCharVariationName(type, variation));

    [Fact]
    public void TheSelectionListRunsThroughEveryTypeAndVariationInOrder()
    {
        // The two arrays are read in parallel, one pair per index. Type 0 has five variations, so
        // index 5 is the first of type 1.
        Assert.Equal(40, CharacterValues.charTypesForList.Length);
        Assert.Equal(40, CharacterValues.charVarisForList.Length);
        Assert.Equal((0, 0), (CharacterValues.charTypesForList[0], CharacterValues.charVarisForList[0]));
        Assert.Equal((1, 0), (CharacterValues.charTypesForList[5], CharacterValues.charVarisForList[5]));
        Assert.Equal((11, 1), (CharacterValues.charTypesForList[39], CharacterValues.charVarisForList[39]));
        // GroupBy keeps the order in which the types first appear, so the counts also show that
        // the types come in order; they add up to 40.
        var counts = CharacterValues.charTypesForList.GroupBy(t => t).Select(g => g.Count());
        Assert.Equal(new[] { 5, 4, 4, 4, 3, 4, 3, 3, 3, 3, 2, 2 }, counts);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(-1)]
    public void FillingEitherTimingTableForAnUnknownTypeLeavesItEmpty(int type)
    {
        var idle = new Dictionary<int, float>();
        // Action is the alias for the network action enum declared at the top, not the System
        // delegate.
        var delays = new Dictionary<Action, NetDelayCalcData>();
        // Both tables are filled for a known type first; otherwise they would be empty even if an
        // unknown type cleared nothing.
        CharacterValues.SetBackToIdleTranstionFixedDurationsByChar(3, idle);
        CharacterValues.SetNetDelayCalcDataByChar(3, delays);

        CharacterValues.SetBackToIdleTranstionFixedDurationsByChar(type, idle);
        CharacterValues.SetNetDelayCalcDataByChar(type, delays);

        Assert.Empty(idle);
        Assert.Empty(delays);
    }

    [Fact]
    public void BackToIdleTimesAreKeyedByTheTenStateHashes()
    {
        var table = new Dictionary<int, float>();

        CharacterValues.SetBackToIdleTranstionFixedDurationsByChar(10, table);

        Assert.Equal(10, table.Count);
        Assert.Equal(0.25f, table[CharacterValues.HashPunching]);
        Assert.Equal(0.4f, table[CharacterValues.HashRolling]);
        Assert.Equal(0.2f, table[CharacterValues.HashRollingInAir]);
        // Filling the same dictionary for another type replaces the values under the same keys:
        // rolling goes from 0.4 to 0.15.
        CharacterValues.SetBackToIdleTranstionFixedDurationsByChar(6, table);
        Assert.Equal(0.15f, table[CharacterValues.HashRolling]);
        Assert.Equal(0.1f, table[CharacterValues.HashShooting]);
    }

    [Fact]
    public void NetDelayRecordsKeepTheirConstantsExactly()
    {
        var table = new Dictionary<Action, NetDelayCalcData>();

        CharacterValues.SetNetDelayCalcDataByChar(0, table);
        Assert.Equal(9, table.Count);
        Assert.DoesNotContain(Action.NetActionNone, table.Keys);
        var punch = table[Action.NetActionPunch];
        Assert.Equal((0.2f, 0f, 1.033333f, 2f), (punch.transitionDuration, punch.transitionOffset, punch.distStateLength, punch.distStateSpeed));
        Assert.Equal(0.866667f, table[Action.NetActionRoll].distStateLength);

        CharacterValues.SetNetDelayCalcDataByChar(5, table);
        // Type 0 has 0.866667 here and type 5 has 0.8666667. They are different floats, so merging
        // them into one constant would fail this test.
        Assert.Equal(0.8666667f, table[Action.NetActionRoll].distStateLength);
        Assert.NotEqual(0.866667f, 0.8666667f);

        CharacterValues.SetNetDelayCalcDataByChar(11, table);
        Assert.Equal(1.66667f, table[Action.NetActionShotInAir].distStateLength);
        Assert.Equal(1.666667f, table[Action.NetActionShot].distStateLength);
        Assert.Equal(0.8f, table[Action.NetActionRollInAir].distStateSpeed);
    }
}
