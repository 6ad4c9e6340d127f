/*
 * Checks the SQLite file "pdata" that keeps the lock flags (T_LK) and the enciphered progress of
 * owned characters (T_CHRS). Tests work in a temporary folder: they start a DataManager on it, act
 * through its methods, then read or alter the tables directly with SQL to see what was really
 * stored. Starting a second manager on the same folder plays a restart. The later tests damage or
 * lock the file and check that stored progress is not overwritten by a status that was built
 * without reading it.
 */
using Zimo.Core;
using Zimo.Platform.Services;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Core;

public class PlayerDatabaseTests
{
    /// <summary>
    /// Loading is a separate step after construction. Calling Start again on the same folder gives
    /// a new manager that knows only what the file holds.
    /// </summary>
    private static DataManager Start(TempFolder folder)
    {
        var data = Fixtures.NewDataManager(folder.Path);
        data.LoadPlayerDatabaseAtStartUp();
        return data;
    }

    private static string PData(TempFolder folder) => Path.Combine(folder.Path, "pdata");

    /// <summary>
    /// Ordering by i makes the list index i - 1, so locks[12] is the row with i = 13. SQLite
    /// integers arrive as long, hence the casts.
    /// </summary>
    private static List<(long ct, long cv, long v, long f)> LockRows(TempFolder folder) =>
        Fixtures.Rows(PData(folder), "SELECT ct, cv, v, f FROM T_LK ORDER BY i").Select(r => ((long)r[0]!, (long)r[1]!, (long)r[2]!, (long)r[3]!)).ToList();

    [Fact]
    public void TheFirstStartCreatesTheTablesSeedsTheLockTableAndOwnsTheFirstCharacter()
    {
        using var folder = new TempFolder();
        Start(folder);

        var tables = Fixtures.Rows(PData(folder), "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name").Select(r => (string)r[0]!);
        Assert.Equal(new[] { "T_CHRS", "T_GL", "T_LK", "T_PY" }, tables);
        Assert.Equal(Enumerable.Range(1, 40).Select(i => (long)i), Fixtures.Rows(PData(folder), "SELECT i FROM T_LK ORDER BY i").Select(r => (long)r[0]!));
        var locks = LockRows(folder);
        Assert.Equal((0, 0, 1, 0), locks[0]);
        // Row 0 is met and free (v = 1, f = 0); the other 39 start unmet and locked (v = 0, f =
        // 1).
        Assert.All(locks.Skip(1), r => Assert.Equal((1L, 0L), (r.f, r.v)));
        Assert.Equal(CharacterValues.charTypesForList.Select(t => (long)t), locks.Select(r => r.ct));
        Assert.Equal(CharacterValues.charVarisForList.Select(v => (long)v), locks.Select(r => r.cv));
        var owned = Fixtures.Rows(PData(folder), "SELECT ct, cv, ldata FROM T_CHRS");
        Assert.Single(owned);
        Assert.Equal((0L, 0L, 472), ((long)owned[0][0]!, (long)owned[0][1]!, ((string)owned[0][2]!).Length));
    }

    [Fact]
    public void ASecondStartKeepsChangedFlagsAndSavedProgress()
    {
        using var folder = new TempFolder();
        var first = Start(folder);
        // The two calls touch different columns: UnlockCharView sets v to 1 and leaves f, while
        // UnlockCharLock sets f to 0 and leaves v. Hence 2-3 ends as (1, 1) and 5-1 as (0, 0).
        first.UnlockCharView(2, 3);
        first.UnlockCharLock(5, 1);
        var progress = first.GetCharacterStatus(0, 0, true);
        progress.SetLvHp(7);
        progress.PayLevels();
        Assert.True(first.SaveCharStatus(progress));

        var second = Start(folder);

        var locks = LockRows(folder);
        Assert.Equal(40, locks.Count);
        Assert.Equal((2, 3, 1, 1), locks[12]);
        Assert.Equal((5, 1, 0, 0), locks[21]);
        Assert.Equal(7, second.GetCharacterStatus(0, 0, true).LvHp);
        var list = second.GetCharacterList()!;
        Assert.Equal((2, 3, 1, 1), (list[12].ct, list[12].cv, list[12].v, list[12].f));
    }

    /// <summary>Lock rows lost (from a damaged page, say) come back from what is known: a character with a stored row is
    /// met and free, the starter too even when its own row went with them, the rest as on a first start.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LostLockRowsAreRebuiltFromTheOwnedCharacters(bool starterRowLost)
    {
        using var folder = new TempFolder();
        var first = Start(folder);
        // Saving gives 2-3 a row in T_CHRS, from which its lock row can be rebuilt. 5-1 is only
        // unlocked below and has no such row, so its flags are lost with T_LK and it comes back
        // unmet and locked.
        Assert.True(first.SaveCharStatus(first.GetCharacterStatus(2, 3, false)));
        first.UnlockCharView(5, 1);
        first.UnlockCharLock(5, 1);
        // The false case keeps the starter's lock row (i = 1). The true case empties T_LK and also
        // deletes the starter's progress, so nothing stored speaks for it any more.
        Fixtures.Run(PData(folder), "DELETE FROM T_LK WHERE i > 1;" + (starterRowLost ? " DELETE FROM T_LK; DELETE FROM T_CHRS WHERE ct = 0;" : ""));

        var second = Start(folder);

        var locks = LockRows(folder);
        Assert.Equal(40, locks.Count);
        Assert.Equal((0, 0, 1, 0), locks[0]);
        Assert.Equal((2, 3, 1, 0), locks[12]);
        Assert.All(locks.Where(r => (r.ct, r.cv) is not ((0, 0) or (2, 3))), r => Assert.Equal((0L, 1L), (r.v, r.f)));
        Assert.True(second.IsOwnedCharacter(0, 0));
    }

    [Fact]
    public void SavingTwiceLeavesOneRowWhoseEncipheringsDifferButDecipherAlike()
    {
        using var folder = new TempFolder();
        var data = Start(folder);
        var status = data.GetCharacterStatus(2, 3, true);
        status.PlusEXP(1234);

        Assert.True(data.SaveCharStatus(status));
        var firstText = (string)Fixtures.Rows(PData(folder), "SELECT ldata FROM T_CHRS WHERE ct = 2")[0][0]!;
        Assert.True(data.SaveCharStatus(status));

        var rows = Fixtures.Rows(PData(folder), "SELECT ldata FROM T_CHRS WHERE ct = 2 AND cv = 3");
        var secondText = (string)Assert.Single(rows)[0]!;
        Assert.Equal(472, secondText.Length);
        // Equal progress gives different text on each save, so stored texts cannot be compared to
        // see whether something changed; compare the deciphered bytes.
        Assert.NotEqual(firstText, secondText);
        Assert.True(Crypto.TryDecryptBase64(firstText, Fixtures.Password, out var a, out _));
        Assert.True(Crypto.TryDecryptBase64(secondText, Fixtures.Password, out var b, out _));
        Assert.Equal(status.OutputBytesForSave(), a);
        Assert.Equal(a, b);
    }

    [Fact]
    public void BuyingACharacterMakesItOwnedWithItsBaseRecord()
    {
        using var folder = new TempFolder();
        var data = Start(folder);

        var before = data.GetCharacterStatus(2, 3, true);
        Assert.False(data.IsOwnedCharacter(2, 3));
        Assert.Equal(0, before.GetTotalLv());
        Assert.NotNull(before.charBaseData);
        // No separate purchase call is made: the stored row itself makes the character owned.
        data.SaveCharStatus(before);

        Assert.True(data.IsOwnedCharacter(2, 3));
        Assert.Equal(new HashSet<string> { "0-0", "2-3" }, data.GetHashSetOwnedCharacters());
        var after = data.GetCharacterStatus(2, 3, true);
        Assert.Equal(before.charBaseData!.baseHP, after.Hp);
    }

    [Theory]
    [InlineData("not a cipher text")]
    [InlineData("another character's status")]
    [InlineData("another password's text that passes the padding")]
    public void AnUndecodableCharacterRowReadsAsNoProgressAndIsReplacedOnceACopyKeepsIt(string row)
    {
        using var folder = new TempFolder();
        var data = Start(folder);
        // Each case fails at a later stage. "AAAA" is valid Base64 but only three bytes long. The
        // second deciphers with the right password, yet its block names 2-3 in the row of 0-0. The
        // third gets past the padding and must be refused by its content.
        var ldata = row switch
        {
            "not a cipher text" => "AAAA",
            "another character's status" => Crypto.EncryptToBase64(new CharacterStatus(2, 3, null, null).OutputBytesForSave(), Fixtures.Password),
            _ => TextThatPassesThePadding(new CharacterStatus(0, 0, null, null) { LvDef = 9 }.OutputBytesForSave()),
        };
        Fixtures.Run(PData(folder), $"UPDATE T_CHRS SET ldata = '{ldata}' WHERE ct = 0");

        var status = data.GetCharacterStatus(0, 0, true);
        Assert.Null(data.LoadCharStatus(0, 0));
        Assert.Equal(0, status.GetTotalLv());
        status.SetLvDef(3);
        status.PayLevels();

        Assert.True(data.SaveCharStatus(status));
        Assert.Equal(3, data.GetCharacterStatus(0, 0, true).LvDef);
        // The row was read as damaged more than once, but only one copy is made, and it holds the
        // text from before the save.
        var copy = Assert.Single(Fixtures.DamagedCopies(folder.Path));
        Assert.Equal(ldata, (string)Fixtures.Rows(copy, "SELECT ldata FROM T_CHRS WHERE ct = 0").Single()[0]!);
    }

    // The status block enciphered under some other password, picked so that the fixture password passes its padding.
    private static string TextThatPassesThePadding(byte[] block)
    {
        // A wrong key passes common block padding about once in 256 tries, so 100,000 candidates
        // are ample. Each password is the counter as 32 hex digits: 255 gives thirty zeros and
        // "ff".
        for (var i = 0; i < 100_000; i++)
        {
            var text = Crypto.EncryptToBase64(block, i.ToString("x32"));
            if (Crypto.TryDecryptBase64(text, Fixtures.Password, out _, out _)) return text;
        }
        throw new InvalidOperationException("no text passes the padding");
    }

    /// <summary>Another program holding the file alone refuses even reads: a status built then has no stored progress, so
    /// its save keeps the stored row; that is told once as the other program's hold, never as unreadable data, and once
    /// the hold goes the next action reads and stores again.</summary>
    [Fact]
    public void AReadRefusedByAnotherProgramsLockIsToldAsThatAndKeepsTheStoredRow()
    {
        using var folder = new TempFolder();
        using var app = new AppFixture(folder.Path);
        app.RunToTitle();
        var data = app.Data;
        var stored = data.GetCharacterStatus(0, 0, true);
        stored.SetLvHp(2);
        stored.PayLevels();
        Assert.True(data.SaveCharStatus(stored));
        var unreadable = new List<string>();
        data.StoredDataUnreadable += unreadable.Add;
        var row = Fixtures.Rows(PData(folder), "SELECT ldata FROM T_CHRS WHERE ct = 0").Single()[0];

        // Without pooling, disposing the connection really closes it, which ends the open
        // transaction and releases the lock.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={PData(folder)};Pooling=False"))
        {
            other.Open();
            using (var hold = other.CreateCommand())
            {
                hold.CommandText = "BEGIN EXCLUSIVE;";
                hold.ExecuteNonQuery();
            }
            var status = data.GetCharacterStatus(0, 0, true);
            status.PlusEXP(100);
            Assert.False(data.SaveCharStatus(status));
            // The coins are added in memory although this save cannot store them. They are written
            // by the save after the hold ends, which is why 10 is read back below.
            data.AddCoin(10);
            data.SavePlayerData();
        }

        Assert.Empty(unreadable);
        Assert.StartsWith("Another program is using your saved progress", Assert.Single(PlayerNotices.All));
        Assert.Equal(row, Fixtures.Rows(PData(folder), "SELECT ldata FROM T_CHRS WHERE ct = 0").Single()[0]);
        // The status has to be built anew: the one made during the hold did not read the stored
        // levels, so saving it would lose them.
        var again = data.GetCharacterStatus(0, 0, true);
        Assert.Equal(2, again.LvHp);
        again.PlusEXP(100);
        Assert.True(data.SaveCharStatus(again));
        data.SavePlayerData();
        Assert.True(DataManager.TryReadPlayerRow((string?)Fixtures.Rows(PData(folder), "SELECT ldata FROM T_PY").Single()[0], data.PDataWP, out var record, out _));
        Assert.Equal(10, record.coins);
        Assert.Single(PlayerNotices.All);
    }

    [Fact]
    public void ADatabaseErrorAtStartUpOverwritesNothing()
    {
        using var folder = new TempFolder();
        var garbage = Enumerable.Range(0, 4096).Select(i => (byte)(i * 31)).ToArray();
        File.WriteAllBytes(PData(folder), garbage);
        var notices = new List<string>();
        var data = Fixtures.NewDataManager(folder.Path);
        // Subscribed before loading, so that a notice raised during start-up is caught. The later
        // failed reads and saves must not repeat it.
        data.StoredDataUnreadable += notices.Add;

        data.LoadPlayerDatabaseAtStartUp();
        var status = data.GetCharacterStatus(0, 0, true);
        status.PlusEXP(100);

        Assert.False(data.IsOwnedCharacter(0, 0));
        // Null stands for "could not be read", which callers must tell apart from an empty list.
        Assert.Null(data.GetCharacterList());
        Assert.Null(data.GetHashSetOwnedCharacters());
        Assert.False(data.SaveCharStatus(status));
        Assert.False(data.SaveCharStatus(status));
        data.SavePlayerData();
        Assert.Equal(garbage, File.ReadAllBytes(PData(folder)));
        Assert.Equal(new[] { DataManager.StoredDataUnreadableText }, notices);
        Assert.Equal(1500f, data.playerData.rateNet); // the run goes on with a fresh record in memory
    }

    [Fact]
    public void AStatusBuiltDuringADatabaseErrorNeverReplacesTheStoredProgress()
    {
        using var folder = new TempFolder();
        var data = Start(folder);
        var saved = data.GetCharacterStatus(0, 0, true);
        saved.SetLvHp(9);
        saved.PayLevels();
        data.SaveCharStatus(saved);
        var good = File.ReadAllBytes(PData(folder));

        File.WriteAllText(PData(folder), "not a database at all, just text that fills the first page");
        // Both statuses are built while the file is unreadable and cannot know whether a row
        // exists. Only the save can decide, once the file is back: 0-0 has a stored row and is
        // refused, 4-2 has none and is stored.
        var blind = data.GetCharacterStatus(0, 0, true);
        var missing = data.GetCharacterStatus(4, 2, true);
        File.WriteAllBytes(PData(folder), good);

        Assert.Equal(0, blind.LvHp);
        Assert.False(data.SaveCharStatus(blind));      // the stored row reads again and is kept
        Assert.Equal(9, data.GetCharacterStatus(0, 0, true).LvHp);
        Assert.True(data.SaveCharStatus(missing));     // nothing stored to lose
        Assert.True(data.IsOwnedCharacter(4, 2));
    }
}
