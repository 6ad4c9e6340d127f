/*
 * Tests the character base numbers from both ends: CharBaseStatusEditor saving and loading single
 * encrypted rows in an SQLite file, and DataBuild producing and checking that file and its sibling
 * outputs from text sources. The editor tests work on a fresh temp folder and plant bad rows with
 * raw SQL. The build tests send outputs to a temp folder, build, and compare bytes or row texts;
 * Build and Check both report problems as a list, so an empty list means success. The last test
 * feeds a roster straight to the validator.
 */
using System.Text;
using Microsoft.Data.Sqlite;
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

    /// <summary>
    /// The key is set on the editor before LoadData reads it. A successful load also becomes
    /// editor.baseData, while a failed one returns null and leaves baseData alone.
    /// </summary>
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
        // Each load yields a record of its own, and the editor holds on to the latest one.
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
        // The planted text is a valid record under the editor's own password, so it decodes; only
        // the comparison of its inner key 2-0 with the row key 2-1 can reject it.
        var foreign = Crypto.EncryptToBase64(Fixtures.Base(2, 0).ToStoredBytes(), editor.wp);
        Fixtures.Run(editor.DbPath, $"INSERT INTO T_CHAR_BASE VALUES (2, 1, '{foreign}')");

        Assert.Null(Load(editor, 2, 1));
        Assert.True(Logged("no match charType or charVariation"));
        Assert.Same(kept, editor.baseData);
    }

    /// <summary>
    /// Each row breaks at a different stage: the first is no Base64, the second is Base64 but no
    /// encrypted record, the third decrypts to another class, and the last is a proper record under
    /// a password the editor does not use. The first value is only a label for the test run.
    /// </summary>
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
        // Built without EditorOn, which would create the table and with it the file. SQLite
        // creates a missing file under its default open mode, so a plain read could easily leave
        // an empty database behind.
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
            // charTypesForList and charVarisForList are parallel arrays: entry k of both together
            // names one listed character.
            var record = Load(editor, CharacterValues.charTypesForList[k], CharacterValues.charVarisForList[k]);
            Assert.NotNull(record);
            roster.Add(record!);
        }

        // The records are validated together, since the validator also reports listed characters
        // that are missing.
        Assert.Empty(BaseNumbers.Validate(roster));
        Assert.Contains(roster, r => r.priceFlag == 1);
        Assert.Equal(0, roster[0].price);
    }

    /// <summary>
    /// Fails when a source was edited without rebuilding the checked-in outputs, or an output was
    /// edited by hand.
    /// </summary>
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
        // The outputs are copied unchanged while two sources are edited below, which leaves the
        // copies out of date. The repository's own files are only read.
        File.Copy(repo.BaseNumbersOutput, copy.BaseNumbersOutput);
        File.Copy(repo.FightersOutput, copy.FightersOutput);
        File.Copy(repo.CpuLevelsOutput, copy.CpuLevelsOutput);
        // Replace does nothing when the text is not found, so rewording these entries in the
        // sources makes the assertions below fail. The price of 500 belongs to character 0-1.
        File.WriteAllText(copy.BaseNumbersSource, File.ReadAllText(repo.BaseNumbersSource).Replace("\"price\": 500,", "\"price\": 501,"));
        File.WriteAllText(copy.CpuLevelsSource, File.ReadAllText(repo.CpuLevelsSource).Replace("4,0|1|5|5|5|", "4,0|1|6|5|5|"));

        var problems = DataBuild.Check(copy, CharBaseStatusEditor.DefaultPassword);

        Assert.Contains(problems, p => p.Contains("record 0-1 differs"));
        Assert.Contains(problems, p => p.Contains("is not built from"));
    }

    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);

    private static Dictionary<(long Type, long Variation), string> RowTexts(string bdata)
    {
        // Read-only so that looking cannot alter the bytes under test. Without pooling the file is
        // released on dispose, which lets the next build replace it and the temp folder be
        // deleted.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = bdata, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT CharType, CharVariation, BData FROM T_CHAR_BASE;";
        using var reader = cmd.ExecuteReader();
        var rows = new Dictionary<(long, long), string>();
        while (reader.Read()) rows[(reader.GetInt64(0), reader.GetInt64(1))] = reader.GetString(2);
        // The values are the encrypted texts as stored, so comparing them shows whether a row was
        // rewritten, not just whether its meaning changed.
        return rows;
    }

    [Fact]
    public void ABuildOnUnchangedSourcesLeavesEveryOutputByteForByte()
    {
        using var folder = new TempFolder();
        var paths = DataPaths.InRepository(Fixtures.RepoRoot).WithOutputsIn(folder.Path);

        Assert.Empty(DataBuild.Build(paths, CharBaseStatusEditor.DefaultPassword));
        var first = Snapshot(folder.Path);
        // The second build runs over the first one's outputs, so encryption and file writing must
        // not bring in anything that varies between runs.
        Assert.Empty(DataBuild.Build(paths, CharBaseStatusEditor.DefaultPassword));
        var second = Snapshot(folder.Path);

        Assert.Contains("bdata", first.Keys);
        // Neither a half-built file nor an SQLite journal may stay next to the outputs.
        Assert.DoesNotContain(first.Keys, f => f.Contains(".building") || f.EndsWith("-journal"));
        Assert.Equal(first.Keys.Order(StringComparer.Ordinal), second.Keys.Order(StringComparer.Ordinal));
        Assert.All(first, f => Assert.True(f.Value.AsSpan().SequenceEqual(second[f.Key]), f.Key + " changed"));
    }

    [Fact]
    public void AChangedPriceChangesOnlyThatCharactersRow()
    {
        using var folder = new TempFolder();
        var repo = DataPaths.InRepository(Fixtures.RepoRoot);
        var source = Path.Combine(folder.Path, "base-numbers.json");
        File.Copy(repo.BaseNumbersSource, source);
        // Only the base number source moves to the temp copy, so the price can be edited there
        // while the other sources still come from the repository.
        var paths = repo.WithOutputsIn(folder.Path) with { BaseNumbersSource = source };
        // This build must come before the edit: the second one then finds an existing output, and
        // the two files can be compared.
        Assert.Empty(DataBuild.Build(paths, CharBaseStatusEditor.DefaultPassword));
        var before = File.ReadAllBytes(paths.BaseNumbersOutput);
        var rowsBefore = RowTexts(paths.BaseNumbersOutput);

        File.WriteAllText(source, File.ReadAllText(source).Replace("\"price\": 500,", "\"price\": 501,"));
        Assert.Empty(DataBuild.Build(paths, CharBaseStatusEditor.DefaultPassword));
        var after = File.ReadAllBytes(paths.BaseNumbersOutput);
        var rowsAfter = RowTexts(paths.BaseNumbersOutput);

        Assert.Equal(rowsBefore.Keys.Order(), rowsAfter.Keys.Order());
        // Exactly one row may differ, so the untouched records must come out with the very same
        // encrypted text.
        Assert.Equal([(0L, 1L)], rowsBefore.Where(r => rowsAfter[r.Key] != r.Value).Select(r => r.Key));
        // The file keeps its layout: the bytes that change all lie in that row's text.
        var old = Encoding.ASCII.GetBytes(rowsBefore[(0, 1)]);
        // SQLite keeps this ASCII text as the same bytes in the file, so a plain search finds
        // where the row's text begins.
        var at = before.AsSpan().IndexOf(old);
        var changed = Enumerable.Range(0, before.Length).Where(i => before[i] != after[i]).ToList();
        Assert.Equal(before.Length, after.Length);
        Assert.NotEmpty(changed);
        // The allowed range is inclusive: a text of 10 bytes found at 100 covers offsets 100 to
        // 109.
        Assert.All(changed, i => Assert.InRange(i, at, at + old.Length - 1));
        Assert.Empty(DataBuild.Check(paths, CharBaseStatusEditor.DefaultPassword));
        var errors = new List<string>();
        // Reading the row back through the decoder shows that the changed bytes carry the new
        // price.
        Assert.Equal(501, BaseNumbers.ReadDatabase(paths.BaseNumbersOutput, CharBaseStatusEditor.DefaultPassword, errors)
            .Single(r => r.charType == 0 && r.charVariation == 1).price);
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("another password")]
    [InlineData("a row of no listed character")]
    public void ABuildOverAnOutputItCannotReuseWritesItAfresh(string leftover)
    {
        using var folder = new TempFolder();
        var paths = DataPaths.InRepository(Fixtures.RepoRoot).WithOutputsIn(folder.Path);
        switch (leftover)
        {
            case "not a database": File.WriteAllText(paths.BaseNumbersOutput, "not a database"); break;
            // Leaves a complete, well-formed database whose rows cannot be decoded with the
            // password used below.
            case "another password": Assert.Empty(DataBuild.Build(paths, "other1")); break;
            default:
                Assert.Empty(DataBuild.Build(paths, CharBaseStatusEditor.DefaultPassword));
                // The extra row is properly encrypted and names itself correctly; only character
                // 99-0 is not on the list.
                Fixtures.Run(paths.BaseNumbersOutput, $"INSERT INTO T_CHAR_BASE VALUES (99, 0, '{Crypto.EncryptToBase64(Fixtures.Base(99, 0).ToStoredBytes(), CharBaseStatusEditor.DefaultPassword)}')");
                break;
        }

        Assert.Empty(DataBuild.Build(paths, CharBaseStatusEditor.DefaultPassword));

        Assert.Empty(DataBuild.Check(paths, CharBaseStatusEditor.DefaultPassword));
        // Forty rows, one for each listed character, show that the extra row did not survive the
        // rebuild.
        Assert.Equal(40, RowTexts(paths.BaseNumbersOutput).Count);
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
        // Takes out the last entry, so the indexes used above stay valid; the character it stood
        // for is 11-1.
        roster.RemoveAt(39);

        var errors = BaseNumbers.Validate(roster);

        // Five altered records and one missing make six: the validator goes through the whole
        // roster instead of stopping at the first error, and reports each record once.
        Assert.Equal(6, errors.Count);
        Assert.Contains(errors, e => e.StartsWith("11-1 has no base record"));
    }
}
