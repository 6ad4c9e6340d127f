using Microsoft.Data.Sqlite;
using Zimo.Core;
using Zimo.Platform.Services;

namespace Zimo.Game.Tests.Core;

/// <summary>A damaged row of the player record or of a character is never replaced before a copy of the database keeps it.</summary>
public sealed class DamagedRowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zimo-damaged-").FullName;

    public void Dispose()
    {
        DataManager.BeforeKeepingCopy = null;
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private string PData => Path.Combine(_folder, "pdata");

    private string[] Copies() => Directory.GetFiles(_folder, "pdata.damaged-*").Order(StringComparer.Ordinal).ToArray();

    /// <summary>A first run with 950 coins, the first character at HP level 1 and character 2-1 (SF Soldier (RED)) owned at DEF level 4.</summary>
    private void PlayOnce()
    {
        using var app = new AppFixture(_folder);
        app.RunToTitle();
        app.Data.AddCoin(950);
        app.Data.playerData.AddClearFlag(1, 2);
        app.Data.SavePlayerData();
        var first = app.Data.GetCharacterStatus(0, 0, true);
        first.SetLvHp(1);
        Assert.True(app.Data.SaveCharStatus(first));
        var bought = app.Data.GetCharacterStatus(2, 1, false);
        bought.SetLvDef(4);
        Assert.True(app.Data.SaveCharStatus(bought));
        app.Step();
    }

    private string Row(string path, string where) => (string)Fixtures.Rows(path, $"SELECT ldata FROM {where}").Single()[0]!;

    private const string Record = "T_PY WHERE i = 0";
    private const string Character21 = "T_CHRS WHERE ct = 2 AND cv = 1";

    /// <summary>Stores the row of <paramref name="where"/> with one bit of the bytes its text holds flipped (a bit index
    /// from the end when negative); returns the new text.</summary>
    private string FlipBit(string where, int bit)
    {
        var bytes = Convert.FromBase64String(Row(PData, where));
        if (bit < 0) bit += bytes.Length * 8;
        bytes[bit / 8] ^= (byte)(1 << (bit % 8));
        var text = Convert.ToBase64String(bytes);
        var split = where.IndexOf(' ');
        Fixtures.Run(PData, $"UPDATE {where[..split]} SET ldata = '{text}' {where[split..]}");
        return text;
    }

    private string Password => new PrefsStore(_folder).GetString(DataManager.KeyPDataWP);

    // In the salt (nothing deciphers); in the initialisation vector, so the first plain byte changes (it deciphers but
    // does not decode); in a middle block; in the block before the last, so the padding changes.
    [Theory]
    [InlineData(3)]
    [InlineData(32 * 8)]
    [InlineData((64 + 40) * 8 + 5)]
    [InlineData(-33 * 8)]
    public void A_bit_flipped_in_the_stored_records_text_is_kept_in_a_copy_and_told_before_the_record_starts_afresh(int bit)
    {
        PlayOnce();
        var characterRow = Row(PData, Character21);
        var damaged = FlipBit(Record, bit);
        Assert.False(Crypto.TryDecryptBase64(damaged, Password, out var plain, out _)
            && PlayerData.FromStoredBytes(plain, out _) is not null);

        string copy;
        using (var app = new AppFixture(_folder))
        {
            app.RunToTitle();
            copy = Assert.Single(Copies());
            var notice = Assert.Single(PlayerNotices.All);
            Assert.Equal($"Part of your saved progress is damaged and cannot be read: the player record. The database as it was is kept as {copy}. The player record starts afresh.", notice);
            Assert.Equal((0, 1500f), (app.Data.playerData.coins, app.Data.playerData.rateNet));
            Assert.Equal(1, app.Data.GetCharacterStatus(0, 0, true).LvHp);
            Assert.Equal(4, app.Data.GetCharacterStatus(2, 1, true).LvDef);
            Assert.Equal(damaged, Row(copy, Record));
            Assert.Equal(characterRow, Row(copy, Character21));

            var kept = File.ReadAllBytes(copy);
            app.Data.AddCoin(30);
            app.Data.SavePlayerData();
            app.Step(3);
            Assert.Equal(kept, File.ReadAllBytes(copy));
        }
        using (var app = new AppFixture(_folder))
        {
            app.RunToTitle();
            Assert.Equal(30, app.Data.playerData.coins);
            Assert.Empty(PlayerNotices.All);
            Assert.Equal(copy, Assert.Single(Copies()));
            Assert.Equal(damaged, Row(copy, Record));
        }
    }

    [Fact]
    public void A_damaged_record_and_character_are_named_once_in_the_devices_language_beside_one_copy_and_start_afresh()
    {
        PlayOnce();
        var damagedRecord = FlipBit(Record, 32 * 8);
        var damagedCharacter = FlipBit(Character21, 32 * 8); // the block names another character

        using (var app = new AppFixture(_folder))
        using (Language.Use("ja"))
        {
            app.RunToTitle().Step(5);
            var copy = Assert.Single(Copies());
            Assert.Equal($"Part of your saved progress is damaged and cannot be read: the player record, SF Soldier (RED). The database as it was is kept as {copy}. The player record starts afresh, and that character starts again from level 0.",
                Assert.Single(PlayerNotices.All));
            Assert.Equal($"セーブデータの一部が壊れていて読み込めません: プレイヤーの記録、SF Soldier (RED)。データベースを今の状態のまま次の名前で残してあります。\n{copy}\nプレイヤーの記録は最初から、キャラクターはレベル0から始まります。",
                Assert.Single(app.Popups.Shown).Message);
            Assert.Equal((damagedRecord, damagedCharacter), (Row(copy, Record), Row(copy, Character21)));
            Assert.Equal(0, app.Data.playerData.coins);
            Assert.Equal(1, app.Data.GetCharacterStatus(0, 0, true).LvHp);

            var status = app.Data.GetCharacterStatus(2, 1, true);
            Assert.Equal(0, status.GetTotalLv());
            Assert.True(app.Data.IsOwnedCharacter(2, 1));
            status.SetLvDef(1);
            Assert.True(app.Data.SaveCharStatus(status));
            Assert.Equal((damagedRecord, damagedCharacter), (Row(copy, Record), Row(copy, Character21)));
        }
        using (var app = new AppFixture(_folder))
        {
            app.RunToTitle();
            Assert.Equal(1, app.Data.GetCharacterStatus(2, 1, true).LvDef);
            Assert.Empty(PlayerNotices.All);
        }
    }

    /// <summary>A game killed while it wrote leaves its journal beside a file holding part of an action; the copy is the
    /// database as its last commit left it.</summary>
    [Fact]
    public void The_copy_beside_a_left_over_journal_is_the_database_as_last_committed()
    {
        PlayOnce();
        var record = Row(PData, Record);
        var damagedCharacter = FlipBit(Character21, 32 * 8);
        var crash = Directory.CreateTempSubdirectory("zimo-crash-").FullName;
        try
        {
            using (var writer = new SqliteConnection($"Data Source={PData};Pooling=False"))
            {
                writer.Open();
                using var command = writer.CreateCommand();
                // a small cache spills the action's pages into the file before its commit
                command.CommandText = "PRAGMA cache_size = 1; BEGIN; UPDATE T_PY SET ldata = 'not committed'; CREATE TABLE T_BIG (b BLOB); INSERT INTO T_BIG VALUES (zeroblob(400000));";
                command.ExecuteNonQuery();
                foreach (var suffix in new[] { "", "-journal" }) File.Copy(PData + suffix, Path.Combine(crash, "pdata" + suffix));
            }
            File.Copy(Path.Combine(crash, "pdata"), Path.Combine(crash, "torn"));
            Assert.Equal("not committed", Row(Path.Combine(crash, "torn"), Record)); // the file alone holds the unfinished action
            foreach (var suffix in new[] { "", "-journal" }) File.Copy(Path.Combine(crash, "pdata" + suffix), PData + suffix, overwrite: true);
        }
        finally
        {
            Directory.Delete(crash, true);
        }

        using var app = new AppFixture(_folder);
        app.RunToTitle();
        var copy = Assert.Single(Copies());
        Assert.Equal((record, damagedCharacter), (Row(copy, Record), Row(copy, Character21)));
        Assert.Equal("ok", Fixtures.Rows(copy, "PRAGMA integrity_check").Single()[0]);
        Assert.Empty(Fixtures.Rows(copy, "SELECT name FROM sqlite_master WHERE name = 'T_BIG'"));
        Assert.Equal(950, app.Data.playerData.coins);
    }

    [Fact]
    public void When_no_copy_can_be_made_the_damaged_rows_stay_for_the_whole_run_and_the_player_is_told()
    {
        PlayOnce();
        var damagedRecord = FlipBit(Record, 32 * 8);
        var damagedCharacter = FlipBit(Character21, 32 * 8);
        DataManager.BeforeKeepingCopy = _ => throw new IOException("No space left on device");

        using (var app = new AppFixture(_folder))
        {
            app.RunToTitle();
            Assert.Empty(Copies());
            Assert.Equal("Part of your saved progress is damaged and cannot be read: the player record, SF Soldier (RED). No copy of it could be kept (No space left on device), so it stays as it is stored, and progress made now is not saved for it in this run.",
                Assert.Single(PlayerNotices.All));
            app.Data.AddCoin(10);
            app.Data.SavePlayerData();
            var status = app.Data.GetCharacterStatus(2, 1, true);
            status.SetLvDef(1);
            Assert.False(app.Data.SaveCharStatus(status));
            app.Step(3);
            Assert.Equal((damagedRecord, damagedCharacter), (Row(PData, Record), Row(PData, Character21)));
        }

        DataManager.BeforeKeepingCopy = null;
        using (var app = new AppFixture(_folder))
        {
            app.RunToTitle();
            var copy = Assert.Single(Copies());
            Assert.Equal((damagedRecord, damagedCharacter), (Row(copy, Record), Row(copy, Character21)));
            Assert.Equal(0, app.Data.playerData.coins);
            Assert.NotEqual(damagedRecord, Row(PData, Record));
        }
    }
}
