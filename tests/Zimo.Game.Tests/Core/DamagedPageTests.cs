using Microsoft.Data.Sqlite;
using Zimo.Core;
using Zimo.Platform.Services;

namespace Zimo.Game.Tests.Core;

/// <summary>A garbled page of the player database is kept in a copy and what still reads goes on; a store that fails
/// for the disk or the file is told once and the game goes on.</summary>
public sealed class DamagedPageTests : DamagedFolder
{
    private static IEnumerable<(int Type, int Variation)> Listed =>
        CharacterValues.charTypesForList.Zip(CharacterValues.charVarisForList);

    /// <summary>A run that won cup level 0 (950 coins, level 1 cleared), freed character 2-1 and stored every listed
    /// character at an HP level of its own, so the character table spans several pages.</summary>
    private void PlayOnce()
    {
        using var app = new AppFixture(Folder);
        app.RunToTitle();
        app.Data.AddCoin(950);
        app.Data.playerData.AddClearFlag(0, DataManager.CupLevelCleared);
        app.Data.playerData.AddClearFlag(1, 2);
        app.Data.UnlockCharLock(2, 1);
        app.Data.SavePlayerData();
        var i = 0;
        foreach (var (type, variation) in Listed)
        {
            var status = app.Data.GetCharacterStatus(type, variation, false);
            status.SetLvHp(1 + i++ % 9);
            Assert.True(app.Data.SaveCharStatus(status.PayLevels()));
        }
        app.Step();
    }

    private int PageSize
    {
        get
        {
            var header = File.ReadAllBytes(PData).AsSpan(16, 2);
            var size = header[0] << 8 | header[1];
            return size == 1 ? 65536 : size;
        }
    }

    /// <summary>The page that holds the character's enciphered text.</summary>
    private int PageOf(int type, int variation)
    {
        var text = (string)Fixtures.Rows(PData, $"SELECT ldata FROM T_CHRS WHERE ct = {type} AND cv = {variation}").Single()[0]!;
        var at = File.ReadAllBytes(PData).AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(text));
        Assert.True(at > 0);
        return at / PageSize + 1;
    }

    private byte[] Garble(int page)
    {
        SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(PData);
        bytes.AsSpan((page - 1) * PageSize, PageSize).Fill(0xFF);
        File.WriteAllBytes(PData, bytes);
        return bytes;
    }

    private static bool StoreCupWin(DataManager data, int coins)
    {
        var status = data.GetCharacterStatus(0, 0, true);
        data.AddCupVictoryOrDefeat(1, status);
        data.AddCoin(coins);
        return data.StoreTogether("cup result", () =>
        {
            data.SavePlayerData();
            data.SaveCharStatus(status);
        });
    }

    // Page 2 is the character table's root: no character reads, but the index still names them all. The gem log's
    // index is read by no plain scan, yet every gem spent writes to it.
    [Theory]
    [InlineData("root")]
    [InlineData("leaf")]
    [InlineData("gem log index")]
    public void A_garbled_page_is_kept_in_a_copy_told_and_what_still_reads_goes_on_into_a_sound_database(string which)
    {
        PlayOnce();
        var levels = new Dictionary<(int, int), int>();
        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            foreach (var c in Listed) levels[c] = app.Data.GetCharacterStatus(c.Type, c.Variation, true).LvHp;
        }
        SqliteConnection.ClearAllPools();
        var page = which switch
        {
            "root" => 2,
            "leaf" => PageOf(2, 1),
            _ => Convert.ToInt32(Fixtures.Rows(PData, "SELECT rootpage FROM sqlite_master WHERE name = 'sqlite_autoindex_T_GL_1'").Single()[0]),
        };
        var lost = Listed.Where(c => which == "root" || (which == "leaf" && PageOf(c.Type, c.Variation) == page)).ToList();
        if (which != "gem log index") Assert.Contains((2, 1), lost);
        if (which == "leaf") Assert.True(lost.Count < levels.Count / 2);
        var garbled = Garble(page);

        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            var copy = Assert.Single(Copies());
            Assert.Equal(garbled, File.ReadAllBytes(copy));
            var notice = Assert.Single(PlayerNotices.All);
            Assert.StartsWith(lost.Count > 0 ? $"Your saved progress in {PData} is damaged: " : $"Your saved progress in {PData} was damaged, but all of it still read", notice);
            Assert.Contains($"The database as it was is kept as {copy}.", notice);
            foreach (var (type, variation) in lost) Assert.Contains(StoredRow.Character(type, variation).English, notice);
            Assert.DoesNotContain("player record", notice);
            Assert.Equal("ok", Fixtures.Rows(PData, "PRAGMA integrity_check").Single()[0]);

            Assert.Equal(950, app.Data.playerData.coins);
            Assert.Equal(new[] { DataManager.CupLevelCleared, 2 }, app.Data.playerData.listClearFlagsVsCpuLv);
            Assert.Contains(app.Data.GetCharacterList()!, r => (r.ct, r.cv, r.f) == (2, 1, 0));
            foreach (var c in Listed)
            {
                Assert.True(app.Data.IsOwnedCharacter(c.Type, c.Variation));
                Assert.Equal(lost.Contains(c) ? 0 : levels[c], app.Data.GetCharacterStatus(c.Type, c.Variation, true).LvHp);
            }
            Assert.True(StoreCupWin(app.Data, 100));
            app.Step(3);
        }
        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            Assert.Empty(PlayerNotices.All);
            Assert.Single(Copies());
            Assert.Equal(1050, app.Data.playerData.coins);
            Assert.Equal(1, app.Data.GetCharacterStatus(0, 0, true).CupWins);
        }
    }

    /// <summary>The lock table's page garbled: its rows come back from the characters stored, each met and free to select.</summary>
    [Fact]
    public void A_garbled_lock_table_is_rebuilt_with_every_stored_character_met_and_free()
    {
        PlayOnce();
        SqliteConnection.ClearAllPools();
        Garble(Convert.ToInt32(Fixtures.Rows(PData, "SELECT rootpage FROM sqlite_master WHERE name = 'T_LK'").Single()[0]));

        using var app = new AppFixture(Folder);
        app.RunToTitle();
        Assert.Single(Copies());
        Assert.Equal(950, app.Data.playerData.coins);
        var list = app.Data.GetCharacterList()!;
        Assert.Equal(Listed, list.Select(r => (r.ct, r.cv)));
        Assert.All(list, r => Assert.Equal((1, 0), (r.v, r.f)));
        Assert.All(Listed, c => Assert.True(app.Data.IsOwnedCharacter(c.Type, c.Variation)));
    }

    /// <summary>A start cut off after its copy of the garbled file was kept, before the repaired database took the
    /// file's place: the next start names that copy (not an older one that holds other bytes), makes none, and repairs.</summary>
    [Fact]
    public void A_start_after_a_repair_cut_off_names_the_copy_that_keeps_the_garbled_file()
    {
        PlayOnce();
        SqliteConnection.ClearAllPools();
        var older = PData + ".damaged-20240101-000000";
        File.Copy(PData, older);
        var garbled = Garble(2);
        var kept = PData + ".damaged-20240102-000000";
        File.Copy(PData, kept);
        File.WriteAllText(PData + ".salvage.tmp", "cut off");

        using var app = new AppFixture(Folder);
        app.RunToTitle();
        Assert.Equal(new[] { older, kept }, Copies());
        Assert.Equal(garbled, File.ReadAllBytes(kept));
        Assert.Contains($"The database as it was is kept as {kept}.", Assert.Single(PlayerNotices.All));
        Assert.False(File.Exists(PData + ".salvage.tmp"));
        Assert.Equal("ok", Fixtures.Rows(PData, "PRAGMA integrity_check").Single()[0]);
        Assert.Equal(950, app.Data.playerData.coins);
    }

    [Fact]
    public void A_page_damaged_during_a_run_keeps_what_is_stored_and_is_repaired_by_the_next_start()
    {
        PlayOnce();
        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            Garble(2);
            Assert.False(StoreCupWin(app.Data, 100));
            app.Step(3);
            Assert.Equal(DataManager.StoredDataUnreadableText, Assert.Single(app.Popups.Shown).Message);
        }
        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            var copy = Assert.Single(Copies());
            Assert.StartsWith($"Your saved progress in {PData} is damaged: ", Assert.Single(PlayerNotices.All));
            Assert.Equal("ok", Fixtures.Rows(PData, "PRAGMA integrity_check").Single()[0]);
            Assert.Equal(950, app.Data.playerData.coins);
            Assert.True(StoreCupWin(app.Data, 100));
        }
    }

    /// <summary>A garbled file of which no copy can be kept stays as it is and the run saves nothing: the player is told
    /// that once, and the saves it refuses tell nothing more.</summary>
    [Fact]
    public void A_garbled_file_that_cannot_be_kept_is_told_once_and_nothing_is_saved()
    {
        PlayOnce();
        var garbled = Garble(2);
        DataManager.BeforeKeepingCopy = _ => throw new IOException("No space left on device");
        try
        {
            using var app = new AppFixture(Folder);
            app.RunToTitle();
            app.Step(5);
            Assert.EndsWith("Progress made now will not be saved.", Assert.Single(app.Popups.Shown).Message);
            app.Popups.Press(0);
            Assert.False(StoreCupWin(app.Data, 100));
            Assert.False(StoreCupWin(app.Data, 100));
            app.Step(5);
            Assert.Single(app.Popups.Shown);
            Assert.Empty(Copies());
        }
        finally
        {
            DataManager.BeforeKeepingCopy = null;
        }
        SqliteConnection.ClearAllPools();
        Assert.Equal(garbled, File.ReadAllBytes(PData));
    }

    [Theory]
    [InlineData("full", "en")]
    [InlineData("read-only", "ja")]
    [InlineData("damaged", "en")]
    public void A_store_that_fails_for_the_disk_is_told_once_and_the_next_action_tries_again(string fault, string language)
    {
        PlayOnce();
        using (var app = new AppFixture(Folder))
        using (Language.Use(language))
        {
            app.RunToTitle();
            Sqlite.BeforeWrite = fault switch
            {
                "full" => _ => throw new SqliteException("SQLite Error 13: 'database or disk is full'.", 13),
                "damaged" => _ => throw new SqliteException("SQLite Error 11: 'database disk image is malformed'.", 11),
                _ => c =>
                {
                    using var command = c.CreateCommand();
                    command.CommandText = "PRAGMA query_only = 1;";
                    command.ExecuteNonQuery();
                },
            };
            Assert.False(StoreCupWin(app.Data, 100));
            Assert.False(StoreCupWin(app.Data, 100));
            app.Step(5);
            var (why, whyJa) = fault switch
            {
                "full" => ("the disk is full", "ディスクがいっぱいです"),
                "damaged" => ("the file is damaged (the next start keeps a copy of it and repairs it with what still reads)", ""),
                _ => ("the file is read-only", "ファイルが読み取り専用です"),
            };
            var english = Assert.Single(PlayerNotices.All);
            Assert.StartsWith($"Your progress could not be saved to {PData}: {why} (", english);
            Assert.EndsWith("). The game goes on, but what you do is not saved until this is mended; each action tries again.", english);
            Assert.Equal(language == "ja" ? $"進行状況を保存できませんでした（{whyJa}）。ゲームはそのまま続きますが、原因が解消されるまで進行状況は保存されません。操作のたびに保存を試みます。\n{PData}" : english,
                Assert.Single(app.Popups.Shown).Message);

            Sqlite.BeforeWrite = null;
            Assert.True(StoreCupWin(app.Data, 7));
            app.Step(3);
            Assert.Single(PlayerNotices.All);
        }
        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            Assert.Equal(950 + 207, app.Data.playerData.coins); // the failed actions stayed in memory and went with the third
            Assert.Empty(PlayerNotices.All);
        }
    }
}
