using Zimo.Core;
using Zimo.DataTool;
using Zimo.Platform.Services;
using Debug = Zimo.Platform.Debug;

namespace Zimo.Game.Tests.Core;

public class BaseNumberTests
{
    private static CharBaseStatusEditor EditorOn(TempFolder folder)
    {
        var editor = new CharBaseStatusEditor { dataFolder = folder.Path };
        editor.CreateTable();
        return editor;
    }

    private static CharBaseStatusData? Load(CharBaseStatusEditor editor, int type, int variation)
    {
        editor.charType = type;
        editor.charVariation = variation;
        return editor.LoadData();
    }

    private static bool Logged(string text) => Debug.Entries.Any(e => e.Message.Contains(text));

    [Fact]
    public void ASavedRecordReadsBackFieldByField()
    {
        using var folder = new TempFolder();
        var editor = EditorOn(folder);
        var record = Fixtures.Base(2, 1, hp: 1015.5f);
        record.priceFlag = 1;
        editor.baseData = record;
        editor.SaveData();

        var first = Load(editor, 2, 1);
        var second = Load(editor, 2, 1);

        Assert.NotNull(first);
        Assert.True(record.SameAs(first!));
        Assert.True(first!.SameAs(second!));
        Assert.Same(second, editor.baseData);
    }

    [Fact]
    public void AKeyWithoutARowGivesNone()
    {
        using var folder = new TempFolder();
        var editor = EditorOn(folder);

        Assert.Null(Load(editor, 5, 0));
        Assert.True(Logged("no record error"));
    }

    [Fact]
    public void ARowHoldingAnotherCharactersRecordGivesNoneAndKeepsTheLastRecord()
    {
        using var folder = new TempFolder();
        var editor = EditorOn(folder);
        editor.baseData = Fixtures.Base(1, 0);
        editor.SaveData();
        var kept = Load(editor, 1, 0);
        var foreign = Crypto.EncryptToBase64(Fixtures.Base(2, 0).ToStoredBytes(), editor.wp);
        Fixtures.Run(editor.DbPath, $"INSERT INTO T_CHAR_BASE VALUES (2, 1, '{foreign}')");

        Assert.Null(Load(editor, 2, 1));
        Assert.True(Logged("no match charType or charVariation"));
        Assert.Same(kept, editor.baseData);
    }

    public static TheoryData<string, string> UndecodableRows() => new()
    {
        { "not Base64", "%%%" },
        { "Base64 garbage", Convert.ToBase64String(new byte[352]) },
        { "another class", Crypto.EncryptToBase64(new PlayerData().ToStoredBytes(), CharBaseStatusEditor.DefaultPassword) },
        { "another password", Crypto.EncryptToBase64(Fixtures.Base(3, 0).ToStoredBytes(), "other1") },
    };

    [Theory]
    [MemberData(nameof(UndecodableRows))]
    public void ARowThatDoesNotDecodeGivesNoneWithoutThrowing(string _, string bdata)
    {
        using var folder = new TempFolder();
        var editor = EditorOn(folder);
        Fixtures.Run(editor.DbPath, $"INSERT INTO T_CHAR_BASE VALUES (3, 0, '{bdata}')");

        Assert.Null(Load(editor, 3, 0));
    }

    [Fact]
    public void AMissingFileIsNotCreatedByReading()
    {
        using var folder = new TempFolder();
        var editor = new CharBaseStatusEditor { dataFolder = folder.Path };

        Assert.Null(Load(editor, 0, 0));
        Assert.False(File.Exists(editor.DbPath));
    }

    [Fact]
    public void TheShippedFileHasAValidRecordForEveryListedCharacter()
    {
        var editor = new CharBaseStatusEditor { dataFolder = Fixtures.ShippedDataFolder };
        var roster = new List<CharBaseStatusData>();
        for (var k = 0; k < 40; k++)
        {
            var record = Load(editor, CharacterValues.charTypesForList[k], CharacterValues.charVarisForList[k]);
            Assert.NotNull(record);
            roster.Add(record!);
        }

        Assert.Empty(BaseNumbers.Validate(roster));
        Assert.Contains(roster, r => r.priceFlag == 1);
        Assert.Equal(0, roster[0].price);
    }

    [Fact]
    public void TheCheckedInDataIsWhatTheSourcesBuild() =>
        Assert.Empty(DataBuild.Check(DataPaths.InRepository(Fixtures.RepoRoot), CharBaseStatusEditor.DefaultPassword));

    [Fact]
    public void TheCheckFindsOutputsThatDriftedFromTheirSources()
    {
        using var folder = new TempFolder();
        var repo = DataPaths.InRepository(Fixtures.RepoRoot);
        var copy = new DataPaths(
            Path.Combine(folder.Path, "base-numbers.json"), Path.Combine(folder.Path, "cpu-levels.txt"),
            Path.Combine(folder.Path, "bdata"), Path.Combine(folder.Path, "CPUData.Rows.cs"),
            repo.FightersSource, Path.Combine(folder.Path, "FighterTable.Rows.cs"), repo.GestureFolder);
        File.Copy(repo.BaseNumbersOutput, copy.BaseNumbersOutput);
        File.Copy(repo.FightersOutput, copy.FightersOutput);
        File.Copy(repo.CpuLevelsOutput, copy.CpuLevelsOutput);
        File.WriteAllText(copy.BaseNumbersSource, File.ReadAllText(repo.BaseNumbersSource).Replace("\"price\": 500,", "\"price\": 501,"));
        File.WriteAllText(copy.CpuLevelsSource, File.ReadAllText(repo.CpuLevelsSource).Replace("4,0|1|5|5|5|", "4,0|1|6|5|5|"));

        var problems = DataBuild.Check(copy, CharBaseStatusEditor.DefaultPassword);

        Assert.Contains(problems, p => p.Contains("record 0-1 differs"));
        Assert.Contains(problems, p => p.Contains("is not built from"));
    }

    [Fact]
    public void TheBuildRefusesARosterOutsideTheLimits()
    {
        var roster = Enumerable.Range(0, 40).Select(k => Fixtures.Base(CharacterValues.charTypesForList[k], CharacterValues.charVarisForList[k])).ToList();
        roster[3].baseHP = 1210f;  // 1210 + 99 x 25 passes 3600 at level 99
        roster[4].baseLAtk = 151f; // 151 + 99 x 4 passes 500
        roster[5].baseDef = 0.44f; // 0.09 at level 35
        roster[6].baseSSpdF = 7.5f;
        roster[7].priceFlag = 2;
        roster.RemoveAt(39);

        var errors = BaseNumbers.Validate(roster);

        Assert.Equal(6, errors.Count);
        Assert.Contains(errors, e => e.StartsWith("11-1 has no base record"));
    }
}
