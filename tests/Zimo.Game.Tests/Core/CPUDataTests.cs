/*
 * Checks the table of CPU opponents: its text rows parse into a dictionary keyed by level, type
 * and variation, pass the rules in CpuLevels, and become a character status for a battle. Creating
 * a CPUData is enough to parse the table, so each test makes its own and shares nothing. Tests
 * that need a status also open a data manager over a temporary folder that is deleted afterwards.
 */
using Zimo.Core;
using Zimo.DataTool;

namespace Zimo.Game.Tests.Core;

public class CPUDataTests
{
    [Fact]
    public void TheTableIsParsedOnCreationAndMeetsItsRules()
    {
        var cpu = new CPUData();

        Assert.Equal(119, cpu.csvData.Length);
        Assert.Equal(119, cpu.dicCPUStatus.Count);
        Assert.Empty(CpuLevels.Validate(cpu.csvData));
        Assert.All(CpuLevels.FixedRows, row => Assert.Contains(row, cpu.csvData));
        // A row starts with its level digit, so this counts rows per level in rising order: 24 +
        // 31 + 33 + 31 = 119.
        Assert.Equal(new[] { 24, 31, 33, 31 }, cpu.csvData.GroupBy(r => r[0]).OrderBy(g => g.Key).Select(g => g.Count()));
        Assert.Equal("5|1|99|99|99|10|10|-6|10|-5|10|15|12".Split('|'), cpu.dicCPUStatus["7_5_1"]);
    }

    [Fact]
    public void TheStrongestRowBuildsItsStatus()
    {
        using var folder = new TempFolder();
        var data = Fixtures.NewDataManager(folder.Path);

        var s = new CPUData().GetCharacterStatusCPU(data, 7, 5, 1);

        Assert.Equal((99, 99, 99, 10, 10), (s.LvHp, s.LvSAtk, s.LvLAtk, s.LvSSpd, s.LvLSpd));
        Assert.Equal((-6, 10, -5, 10, 15, 12), (s.OffsetLvSSpdS, s.OffsetLvSSpdF, s.OffsetLvLSpdS, s.OffsetLvLSpdF, s.LvDef, s.LvSPInc));
        Assert.Equal(0, s.TotalExp);
        Assert.Equal(s.CalcHPByLv(99), s.Hp);
        Assert.True(s.Hp > s.charBaseData!.baseHP);
    }

    [Theory]
    [InlineData(2, 3, 0)] // cup levels 0 to 3 have no rows
    [InlineData(6, 0, 0)] // a pair without a row
    [InlineData(8, 5, 1)]
    public void WithoutARowTheCpuFightsAtLevelZero(int level, int type, int variation)
    {
        using var folder = new TempFolder();
        var s = new CPUData().GetCharacterStatusCPU(Fixtures.NewDataManager(folder.Path), level, type, variation);

        Assert.Equal(0, s.GetTotalLv());
        Assert.Equal((type, variation), (s.CharType, s.CharVariation));
    }

    [Fact]
    public void KeysAreLevelTypeAndVariation() => Assert.Equal("5_10_1", CPUData.GetDicKey(5, 10, 1));

    [Fact]
    public void TheRulesCatchAnOutOfRangeOrMissingRow()
    {
        var rows = new CPUData().csvData.ToList();
        // The list is a copy, so the table is untouched. This row is also a fixed one, so removing
        // it must give two errors.
        rows.Remove("4,4|0|10|10|10|3|3|3|3|3|3|2|2");
        // One row breaks two rules: HP level 16 is above 15, and offset -2 goes beyond speed level
        // 1.
        rows[0] = "4,0|0|16|4|4|1|1|-2|1|-1|1|1|1";

        var errors = CpuLevels.Validate(rows);

        Assert.Contains(errors, e => e.StartsWith("HP or attack level outside 2 to 15"));
        Assert.Contains(errors, e => e.StartsWith("speed offset beyond its speed level"));
        Assert.Contains("missing row 4_4_0", errors);
        Assert.Contains(errors, e => e.StartsWith("missing fixed row 4,4|0"));
    }
}
