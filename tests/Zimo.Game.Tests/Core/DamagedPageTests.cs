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

    /// <summary>Another program's connection holding a read lock on the file, as a backup or a browser would.</summary>
    private SqliteConnection HoldShared(string path)
    {
        var holder = new SqliteConnection($"Data Source={path};Pooling=False");
        holder.Open();
        using var begin = holder.CreateCommand();
        begin.CommandText = "BEGIN; SELECT count(*) FROM T_PY;";
        begin.ExecuteScalar();
        return holder;
    }

    /// <summary>A repair waits for another program's lock on the file; one held throughout leaves the file as it was,
    /// told, and the next start repairs it.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_repair_waits_for_another_programs_lock_and_one_held_throughout_leaves_the_file_as_it_was(bool letGo)
    {
        PlayOnce();
        var garbled = Garble(PageOf(2, 1));
        using var held = new ManualResetEventSlim();
        using var letGoNow = new ManualResetEventSlim();
        var other = new Thread(() =>
        {
            using var holder = HoldShared(PData);
            held.Set();
            letGoNow.Wait();
            if (letGo) Thread.Sleep(500);
            using var end = holder.CreateCommand();
            end.CommandText = "COMMIT;";
            end.ExecuteNonQuery();
        });
        other.Start();
        held.Wait();
        if (letGo) letGoNow.Set();
        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            if (letGo)
            {
                Assert.Equal(950, app.Data.playerData.coins);
                Assert.Single(Copies());
                return;
            }
            var notice = Assert.Single(PlayerNotices.All);
            Assert.Contains("could not be repaired now (another program is using it)", notice);
            Assert.Contains("the next start tries again", notice);
            Assert.False(StoreCupWin(app.Data, 100));
        }
        letGoNow.Set();
        other.Join();
        SqliteConnection.ClearAllPools();
        Assert.Equal(garbled, File.ReadAllBytes(PData));
        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            Assert.StartsWith($"Your saved progress in {PData} is damaged: ", Assert.Single(PlayerNotices.All));
            Assert.Equal(950, app.Data.playerData.coins);
            Assert.True(StoreCupWin(app.Data, 100));
        }
    }

    /// <summary>A program that asks for the file while the repair runs gets no lock, and costs the repair nothing.</summary>
    [Fact]
    public void A_lock_asked_for_during_a_repair_is_refused_and_the_record_is_kept()
    {
        PlayOnce();
        Garble(PageOf(2, 1));
        SqliteConnection? holder = null;
        var granted = false;
        DataManager.BeforeKeepingCopy = _ =>
        {
            if (holder is not null) return;
            holder = new SqliteConnection($"Data Source={PData};Pooling=False;Default Timeout=1");
            holder.Open();
            using var begin = holder.CreateCommand();
            begin.CommandText = "BEGIN EXCLUSIVE;";
            try
            {
                begin.ExecuteNonQuery();
                granted = true;
            }
            catch (SqliteException) { }
        };
        try
        {
            using var app = new AppFixture(Folder);
            app.RunToTitle();
            Assert.False(granted);
            Assert.StartsWith($"Your saved progress in {PData} is damaged: ", Assert.Single(PlayerNotices.All));
            Assert.Equal(950, app.Data.playerData.coins);
            Assert.Equal(new[] { DataManager.CupLevelCleared, 2 }, app.Data.playerData.listClearFlagsVsCpuLv);
        }
        finally
        {
            holder?.Dispose();
        }
    }

    /// <summary>An error other than damage while the repair reads (here another lock, on what it reads) is no loss: the
    /// file stays as it was, the player is told, and the next start repairs it.</summary>
    [Fact]
    public void An_error_other_than_damage_while_reading_leaves_the_file_as_it_was_for_the_next_start()
    {
        PlayOnce();
        var garbled = Garble(PageOf(2, 1));
        SqliteConnection? holder = null;
        DataManager.BeforeReadingDamaged = path =>
        {
            holder = new SqliteConnection($"Data Source={path};Pooling=False");
            holder.Open();
            using var begin = holder.CreateCommand();
            begin.CommandText = "BEGIN EXCLUSIVE;";
            begin.ExecuteNonQuery();
        };
        try
        {
            using var app = new AppFixture(Folder);
            app.RunToTitle();
            Assert.Contains("could not be repaired now (another program is using it)", Assert.Single(PlayerNotices.All));
        }
        finally
        {
            DataManager.BeforeReadingDamaged = null;
            holder?.Dispose();
        }
        SqliteConnection.ClearAllPools();
        Assert.Equal(garbled, File.ReadAllBytes(PData));
        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            Assert.Single(Copies());
            Assert.StartsWith($"Your saved progress in {PData} is damaged: ", Assert.Single(PlayerNotices.All));
            Assert.Equal(950, app.Data.playerData.coins);
        }
    }

    /// <summary>A file cut short by a page: every row on the pages left is kept, and what was on the lost page is named.
    /// After a first start alone the last page is the root of the gem log's index, which the schema names.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_cut_short_keeps_every_row_on_its_pages_left(bool played)
    {
        if (played) PlayOnce();
        else new AppFixture(Folder).RunToTitle().Dispose();
        var record = (string)Fixtures.Rows(PData, "SELECT ldata FROM T_PY").Single()[0]!;
        var levels = new Dictionary<(int, int), int>();
        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            foreach (var c in Listed) levels[c] = app.Data.GetCharacterStatus(c.Type, c.Variation, true).LvHp;
        }
        SqliteConnection.ClearAllPools();
        var pages = (int)(new FileInfo(PData).Length / PageSize);
        var lost = Listed.Where(c => Fixtures.Rows(PData, $"SELECT 1 FROM T_CHRS WHERE ct = {c.Type} AND cv = {c.Variation}").Count > 0
            && PageOf(c.Type, c.Variation) == pages).ToList();
        var bytes = File.ReadAllBytes(PData);
        File.WriteAllBytes(PData, bytes[..^PageSize]);

        using var app2 = new AppFixture(Folder);
        app2.RunToTitle();
        var notice = Assert.Single(PlayerNotices.All);
        Assert.Equal(bytes[..^PageSize], File.ReadAllBytes(Assert.Single(Copies())));
        Assert.DoesNotContain("none of it could be read", notice);
        foreach (var (type, variation) in lost) Assert.Contains(StoredRow.Character(type, variation).English, notice);
        Assert.Equal(played ? 950 : 0, app2.Data.playerData.coins);
        Assert.Equal(record, (string)Fixtures.Rows(PData, "SELECT ldata FROM T_PY").Single()[0]!);
        if (played) Assert.Contains(app2.Data.GetCharacterList()!, r => (r.ct, r.cv, r.f) == (2, 1, 0));
        foreach (var c in Listed.Except(lost)) Assert.Equal(levels[c], app2.Data.GetCharacterStatus(c.Type, c.Variation, true).LvHp);
    }

    /// <summary>A file cut off inside the character table's index: the index's page keeps its list of entries, but the
    /// keys at the page's end are gone and read as empty, so the characters behind them cannot be named; the notice
    /// says so, names those whose keys still read and never a character the game has no name for.</summary>
    [Theory]
    [InlineData(20, false)] // at half the page every key is gone
    [InlineData(38, true)]  // at 19/20 the keys nearest the page's start still read
    public void A_file_cut_off_inside_the_character_index_names_only_the_characters_it_can(int fortieths, bool someNamed)
    {
        PlayOnce();
        SqliteConnection.ClearAllPools();
        var index = Convert.ToInt32(Fixtures.Rows(PData, "SELECT rootpage FROM sqlite_master WHERE name = 'sqlite_autoindex_T_CHRS_1'").Single()[0]);
        var bytes = File.ReadAllBytes(PData);
        File.WriteAllBytes(PData, bytes[..((index - 1) * PageSize + PageSize * fortieths / 40)]);

        using var app = new AppFixture(Folder);
        app.RunToTitle();
        var notice = Assert.Single(PlayerNotices.All);
        Assert.Contains(someNamed ? ", other characters" : "the characters", notice);
        Assert.Equal(someNamed, Listed.Any(c => notice.Contains(StoredRow.Character(c.Type, c.Variation).English, StringComparison.Ordinal)));
        Assert.DoesNotContain(StoredRow.Character(-1, -1).English, notice);
        Assert.Equal("ok", Fixtures.Rows(PData, "PRAGMA integrity_check").Single()[0]);
        Assert.True(app.Data.IsOwnedCharacter(0, 0));
    }

    /// <summary>A garbled page and a damaged row elsewhere: each character that starts again is named to the player.</summary>
    [Fact]
    public void A_garbled_page_and_a_damaged_row_elsewhere_name_every_character_reset()
    {
        PlayOnce();
        var page = PageOf(2, 1);
        var onPage = Listed.Where(c => PageOf(c.Type, c.Variation) == page).ToList();
        var other = Listed.First(c => PageOf(c.Type, c.Variation) != page && c != (0, 0));
        var text = (string)Fixtures.Rows(PData, $"SELECT ldata FROM T_CHRS WHERE ct = {other.Type} AND cv = {other.Variation}").Single()[0]!;
        var garbledText = Convert.ToBase64String(Enumerable.Range(0, Convert.FromBase64String(text).Length).Select(i => (byte)(i * 7)).ToArray());
        Fixtures.Run(PData, $"UPDATE T_CHRS SET ldata = '{garbledText}' WHERE ct = {other.Type} AND cv = {other.Variation}");
        Assert.Equal(page, PageOf(2, 1));
        Garble(page);

        using var app = new AppFixture(Folder);
        app.RunToTitle();
        app.Step(3);
        var told = string.Join("\n", PlayerNotices.All);
        foreach (var (type, variation) in onPage.Append(other)) Assert.Contains(StoredRow.Character(type, variation).English, told);
        Assert.Equal(0, app.Data.GetCharacterStatus(other.Type, other.Variation, true).LvHp);
        Assert.Equal(950, app.Data.playerData.coins);
    }

    /// <summary>The note that keeps a repair's notice is on disk when the repaired database takes the file's place, so
    /// a start killed then is told by the next one, once.</summary>
    [Fact]
    public void A_repair_killed_as_its_database_takes_the_files_place_is_told_by_the_next_start_once()
    {
        PlayOnce();
        Garble(PageOf(2, 1));
        string? note = null;
        DataManager.AfterReplacingDatabase = () =>
            note = Directory.GetFiles(Folder, "*.untold").SingleOrDefault() is { } file ? File.ReadAllText(file) : "";
        string told;
        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            told = Assert.Single(PlayerNotices.All);
            app.Step(3);
        }
        DataManager.AfterReplacingDatabase = null;
        Assert.StartsWith(told + "\n", note);

        // as the kill leaves it
        var copy = Assert.Single(Copies());
        File.WriteAllText(copy + ".untold", note);
        for (var start = 0; start < 2; start++)
        {
            using var app = new AppFixture(Folder);
            app.RunToTitle();
            app.Step(3);
            if (start == 0) Assert.Equal(told, Assert.Single(app.Popups.Shown).Message);
            else Assert.Empty(PlayerNotices.All);
            Assert.Empty(Directory.GetFiles(Folder, "*.untold"));
            Assert.Equal(new[] { copy }, Copies());
        }
    }

    /// <summary>A file in WAL mode, as another tool may leave it: the copy keeps its -wal, the repair reads it, and
    /// neither -wal nor -shm is left beside the new file.</summary>
    [Fact]
    public void A_file_in_wal_mode_is_kept_with_its_wal_and_the_repair_reads_it()
    {
        PlayOnce();
        var page = PageOf(3, 0);
        SqliteConnection.ClearAllPools();
        var staged = Path.Combine(Folder, "staged");
        Directory.CreateDirectory(staged);
        using (var tool = new SqliteConnection($"Data Source={PData};Pooling=False"))
        {
            tool.Open();
            using var command = tool.CreateCommand();
            command.CommandText = "PRAGMA journal_mode = WAL; PRAGMA wal_autocheckpoint = 0; UPDATE T_LK SET v = 1 WHERE ct = 2 AND cv = 1;";
            command.ExecuteNonQuery();
            foreach (var suffix in new[] { "", "-wal" }) File.Copy(PData + suffix, Path.Combine(staged, "pdata" + suffix));
        }
        foreach (var suffix in new[] { "", "-wal" }) File.Copy(Path.Combine(staged, "pdata" + suffix), PData + suffix, overwrite: true);
        var wal = File.ReadAllBytes(PData + "-wal");
        Assert.NotEmpty(wal);
        Garble(page);

        using var app = new AppFixture(Folder);
        app.RunToTitle();
        var copy = Assert.Single(Copies(), c => !c.EndsWith("-wal", StringComparison.Ordinal));
        Assert.Equal(wal, File.ReadAllBytes(copy + "-wal"));
        Assert.False(File.Exists(PData + "-wal"));
        Assert.False(File.Exists(PData + "-shm"));
        Assert.Contains(app.Data.GetCharacterList()!, r => (r.ct, r.cv, r.v, r.f) == (2, 1, 1, 0));
        Assert.Equal(950, app.Data.playerData.coins);
    }

    /// <summary>Free space in a leaf that only a write finds broken: the store that meets it promises a repair, the next
    /// start makes it, and actions store again.</summary>
    [Fact]
    public void Damage_that_only_a_write_finds_is_repaired_by_the_next_start()
    {
        PlayOnce();
        var page = PageOf(0, 0);
        SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(PData);
        var at = (page - 1) * PageSize;
        bytes[at + 1] = 0xFF; // the page's first free block, past its end
        bytes[at + 2] = 0xF0;
        File.WriteAllBytes(PData, bytes);
        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            Assert.Empty(PlayerNotices.All);
            Assert.False(StoreCupWin(app.Data, 100));
            Assert.Contains("the next start keeps a copy of it and repairs it", Assert.Single(PlayerNotices.All));
        }
        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            Assert.Single(Copies());
            Assert.StartsWith($"Your saved progress in {PData} was damaged, but all of it still read", Assert.Single(PlayerNotices.All));
            Assert.Equal("ok", Fixtures.Rows(PData, "PRAGMA integrity_check").Single()[0]);
            Assert.True(StoreCupWin(app.Data, 100));
        }
        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            Assert.Empty(PlayerNotices.All);
            Assert.Equal(1050, app.Data.playerData.coins);
        }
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
