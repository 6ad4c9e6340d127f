/*
 * Starts the game again and again over one temporary folder holding the settings file, its
 * previous generation, the key file and the player database, with something damaged, replaced or
 * locked between starts. The key opens the settings, and the settings hold the password of the
 * database rows, so losing either of the first two also closes the progress. PlayOnce stores known
 * progress; a test then does its damage, opens an AppFixture on the same folder, runs to the title
 * and checks the notices, the set-aside copies and the coins. A fixture must be disposed, and
 * SQLite's pool cleared, before the database file is swapped.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Zimo.Core;
using Zimo.Platform.Services;

namespace Zimo.Game.Tests.Core;

/// <summary>Progress survives a lost settings file and a locked database: nothing stored is overwritten.</summary>
public sealed class DataRecoveryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and no
    /// progress leaks between them.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("zimo-recovery-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are closed, and on Windows an
        // open file would make the folder's deletion fail.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private string PData => Path.Combine(_folder, "pdata");
    private string PrefsFile => Path.Combine(_folder, PrefsStore.StoreFileName);
    private string KeyFile => Path.Combine(_folder, PrefsStore.KeyFileName);
    private string PreviousPrefsFile => PrefsFile + PrefsStore.PreviousSuffix;

    /// <summary>
    /// Plays one session that stores coins and one bought HP level, and returns the coin total as
    /// the game holds it. The fixture is disposed on return, so the caller can then change the
    /// files.
    /// </summary>
    private int PlayOnce(int addCoins)
    {
        using var app = new AppFixture(_folder);
        app.RunToTitle();
        app.Data.AddCoin(addCoins);
        app.Data.SavePlayerData();
        // The level goes from 0 on a fresh install to 1, which lets later checks tell a restored
        // character row from a newly made one.
        var status = app.Data.GetCharacterStatus(0, 0, true);
        status.SetLvHp(status.LvHp + 1);
        status.PayLevels();
        Assert.True(app.Data.SaveCharStatus(status));
        app.Step();
        return app.Data.playerData.coins;
    }

    /// <summary>A first start killed after any of its writes to the database (the files as each write leaves them,
    /// the settings' included) starts next time with nothing set aside and nothing told: the rows' password was
    /// stored first.</summary>
    [Fact]
    public void A_first_start_killed_after_any_of_its_writes_leaves_nothing_the_next_start_takes_for_damage()
    {
        var kills = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Runs after each database write of the first start and copies the folder's files as they
        // stand, which is what a process killed at that moment would leave behind.
        Sqlite.AfterWrite = (path, _) =>
        {
            if (path != PData) return;
            // The prefix also takes SQLite's side files, such as a journal next to pdata; a copy
            // without them could not be recovered to its last commit.
            var files = Directory.GetFiles(_folder).Where(f => Path.GetFileName(f).StartsWith("pdata", StringComparison.Ordinal)
                || Path.GetFileName(f).StartsWith("prefs", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
            // File names and content hashes together identify a state, so a write that changes no
            // bytes adds no further copy and no further start to the loop below.
            var state = string.Join("|", files.Select(f => Path.GetFileName(f) + ":" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));
            if (!seen.Add(state)) return;
            var kill = Directory.CreateTempSubdirectory("zimo-first-kill-").FullName;
            foreach (var f in files) File.Copy(f, Path.Combine(kill, Path.GetFileName(f)));
            kills.Add(kill);
        };
        try
        {
            using (var app = new AppFixture(_folder)) app.RunToTitle();
        }
        finally
        {
            // The hook is static and would outlive this test, still copying through a closure over
            // its folder.
            Sqlite.AfterWrite = null;
        }
        // With no copies the loop below would pass without testing anything.
        Assert.NotEmpty(kills);
        try
        {
            foreach (var kill in kills)
            {
                using var app = new AppFixture(kill);
                app.RunToTitle();
                Assert.Empty(PlayerNotices.All);
                Assert.Empty(Directory.GetFiles(kill, "pdata.damaged-*"));
                Assert.Null(app.Data.SetAsideDatabasePath);
                // The starting rate and the first character row show that the start also completed
                // a database that was cut off partway through its creation.
                Assert.Equal(1500f, app.Data.playerData.rateNet);
                Assert.Equal((0, 0, 1, 0), app.Data.GetCharacterList()!.Select(r => (r.ct, r.cv, r.v, r.f)).First());
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            foreach (var kill in kills) Directory.Delete(kill, true);
        }
    }

    /// <summary>
    /// Reads the encrypted text straight from the table, without the game, so that comparing two
    /// readings shows whether the stored row itself was touched.
    /// </summary>
    private string StoredPlayerRow() => (string)Fixtures.Rows(PData, "SELECT ldata FROM T_PY WHERE i = 0")[0][0]!;

    [Fact]
    public void A_lost_settings_key_sets_the_database_aside_tells_the_player_and_restoring_both_brings_it_back()
    {
        var coins = PlayOnce(1234);
        var row = StoredPlayerRow();
        var key = File.ReadAllBytes(KeyFile);
        File.WriteAllBytes(KeyFile, new byte[32]); // the key file was replaced: neither settings generation opens

        string prefsAside, pdataAside;
        using (var app = new AppFixture(_folder))
        {
            app.RunToTitle();
            prefsAside = Prefs.Store.SetAsidePath!;
            pdataAside = app.Data.SetAsideDatabasePath!;
            Assert.NotNull(prefsAside);
            Assert.NotNull(pdataAside);
            // Different coins show that the game went on with a fresh record and not with the one
            // it could not open.
            Assert.NotEqual(coins, app.Data.playerData.coins);
            // each notice once, one popup at a time: the settings file first, then the progress
            app.Step(5);
            Assert.Contains("wrong key", Assert.Single(app.Popups.Shown).Message);
            app.Popups.Press(0);
            app.Step(5);
            Assert.Equal(2, app.Popups.Shown.Count);
            var shown = app.Popups.Shown[1];
            Assert.Contains("saved progress", shown.Message);
            Assert.Contains(pdataAside, shown.Message);
            Assert.Contains(prefsAside, shown.Message);
            // Saving now writes to the new database; the check after this block makes sure that
            // the old row in the set-aside copy was not the one written.
            app.Data.AddCoin(5);
            app.Data.SavePlayerData();
        }
        // set aside, never overwritten
        Assert.Equal(row, (string)Fixtures.Rows(pdataAside, "SELECT ldata FROM T_PY WHERE i = 0")[0][0]!);

        // The pool is emptied first, so that no connection still holds the file about to be
        // replaced. All three files have to go back: the original key opens the settings, and
        // those hold the password for the database.
        SqliteConnection.ClearAllPools();
        File.WriteAllBytes(KeyFile, key);
        File.Copy(prefsAside, PrefsFile, overwrite: true);
        File.Copy(pdataAside, PData, overwrite: true);
        using (var app = new AppFixture(_folder))
        {
            app.RunToTitle();
            Assert.Equal(coins, app.Data.playerData.coins);
            Assert.Equal(1, app.Data.GetCharacterStatus(0, 0, true).LvHp);
            Assert.Null(app.Data.SetAsideDatabasePath);
        }
    }

    // A wrong key passes the PKCS #7 padding check about once in 256 rows; such a row must not make the
    // database count as readable under the new password.
    [Theory]
    [InlineData("SELECT ldata FROM T_PY")]
    [InlineData("SELECT ldata FROM T_CHRS WHERE ct = 0 AND cv = 0")]
    public void Another_password_that_passes_the_padding_of_a_row_still_sets_the_database_aside(string paddedRow)
    {
        var coins = PlayOnce(321);
        var playerRow = StoredPlayerRow();
        var charRows = Fixtures.Rows(PData, "SELECT ct, cv, ldata FROM T_CHRS ORDER BY ct, cv").Select(r => (string)r[2]!).ToList();
        var row = (string)Fixtures.Rows(PData, paddedRow)[0][0]!;
        var other = PasswordThatPassesThePadding(row);

        string pdataAside;
        // The settings file itself stays readable and only the password in it is changed, so the
        // rows are the one thing that no longer fits.
        using (var app = new AppFixture(_folder, storedPrefs: s => s.SetString(DataManager.KeyPDataWP, other)))
        {
            app.RunToTitle();
            // Makes sure that the planted password is really in use; had the game made a new one,
            // the padding case would go untested.
            Assert.Equal(other, app.Data.PDataWP);
            pdataAside = app.Data.SetAsideDatabasePath!;
            Assert.NotNull(pdataAside);
            Assert.NotEqual(coins, app.Data.playerData.coins);
            app.Data.AddCoin(5);
            app.Data.SavePlayerData();
        }
        Assert.Equal(playerRow, (string)Fixtures.Rows(pdataAside, "SELECT ldata FROM T_PY WHERE i = 0")[0][0]!);
        Assert.Equal(charRows, Fixtures.Rows(pdataAside, "SELECT ct, cv, ldata FROM T_CHRS ORDER BY ct, cv").Select(r => (string)r[2]!));
    }

    /// <summary>
    /// Counts upward, using each number as 32 hex digits (255 becomes thirty zeros and "ff"), until
    /// one decrypts the row without a padding error. At about one hit in 256 tries, 100,000 tries
    /// are ample; should none fit, the exception stops the test instead of letting it run with an
    /// unsuitable password.
    /// </summary>
    private static string PasswordThatPassesThePadding(string row)
    {
        for (var i = 0; i < 100_000; i++)
        {
            var password = i.ToString("x32");
            if (Crypto.TryDecryptBase64(row, password, out _, out _)) return password;
        }
        throw new InvalidOperationException("no password passes the padding of the row");
    }

    [Fact]
    public void A_folder_in_place_of_the_previous_settings_keeps_the_password_and_the_progress_across_restarts()
    {
        var coins = PlayOnce(950);
        var previous = PrefsFile + PrefsStore.PreviousSuffix;
        File.Delete(previous);
        // A directory under this name blocks the place where the previous generation is kept. The
        // current settings file can still be read, so the password is known, but changed settings
        // cannot be stored.
        Directory.CreateDirectory(previous);

        using (var app = new AppFixture(_folder))
        {
            app.RunToTitle();
            Assert.Null(app.Data.SetAsideDatabasePath);
            Assert.Equal(coins, app.Data.playerData.coins);
            app.Step(5);
            Assert.Contains("changes to them will not be kept", Assert.Single(app.Popups.Shown).Message);
            // Progress lives in the database and not in the settings, so these five coins must be
            // kept although the settings cannot be; the next start looks for them.
            app.Data.AddCoin(5);
            app.Data.SavePlayerData();
        }
        Directory.Delete(previous);

        using (var app = new AppFixture(_folder))
        {
            app.RunToTitle();
            Assert.Null(app.Data.SetAsideDatabasePath);
            Assert.Equal(coins + 5, app.Data.playerData.coins);
            Assert.Empty(Fixtures.DamagedCopies(_folder));
        }
    }

    [Fact]
    public void A_damaged_settings_file_is_read_from_its_previous_generation_and_the_progress_stays()
    {
        var coins = PlayOnce(77);
        var bytes = File.ReadAllBytes(PrefsFile);
        // One flipped bit in the last byte is enough to break the checksum, while the previous
        // generation stays whole.
        bytes[^1] ^= 0x40;
        File.WriteAllBytes(PrefsFile, bytes);

        using var app = new AppFixture(_folder);
        app.RunToTitle();
        Assert.True(Prefs.Store.OpenedFromPrevious);
        Assert.Null(app.Data.SetAsideDatabasePath);
        Assert.Equal(coins, app.Data.playerData.coins);
        app.Step(5);
        Assert.Contains(app.Popups.Shown, p => p.Message.Contains("bad checksum"));
    }

    /// <summary>The popup picks the notice's wording as the game picks its texts; the log keeps the English line.</summary>
    [Theory]
    [InlineData("en", true, false)]
    [InlineData("ja", true, true)]
    [InlineData("ja", false, false)]
    public void A_notice_is_shown_in_Japanese_on_a_Japanese_device_and_in_English_otherwise(string language, bool japaneseFont, bool japanese)
    {
        PlayOnce(77);
        var bytes = File.ReadAllBytes(PrefsFile);
        bytes[^1] ^= 0x40;
        File.WriteAllBytes(PrefsFile, bytes);

        using var app = new AppFixture(_folder);
        using var lang = Language.Use(language);
        // Forcing English plays the part of a device without a Japanese font, so "ja" without the
        // font expects the English text. It is set before the run to the title, and so before the
        // popup appears.
        Device.ForceEnglish = !japaneseFont;
        app.RunToTitle().Step(5);
        var english = $"Your settings file {PrefsFile} was damaged (bad checksum: the file is damaged); the previous copy was used.";
        Assert.Equal(english, Assert.Single(PlayerNotices.All));
        Assert.Equal(japanese ? $"設定ファイルが壊れていたため、一つ前の控えを使いました。\n{PrefsFile}" : english, Assert.Single(app.Popups.Shown).Message);
    }

    [Fact]
    public void A_lost_settings_key_is_told_in_Japanese_with_every_place_kept()
    {
        PlayOnce(10);
        File.WriteAllBytes(KeyFile, new byte[32]);

        using var app = new AppFixture(_folder);
        using var lang = Language.Use("ja");
        app.RunToTitle().Step(5);
        var prefsAside = Prefs.Store.SetAsidePath;
        Assert.Equal($"設定ファイルは {KeyFile} の鍵では開けないため、設定は初期状態に戻ります。\n設定ファイルは次の名前で残してあります。\n{prefsAside}",
            Assert.Single(app.Popups.Shown).Message);
        app.Popups.Press(0);
        app.Step(5);
        // The three arrows follow the order in which the files depend on each other: the key, then
        // the settings it opens, then the database whose password the settings hold.
        Assert.Equal($"セーブデータを開けませんでした。設定ファイルは {KeyFile} とは別の鍵で書かれていました（鍵ファイルが置き換えられたか、別のインストールの設定ファイルです）。"
            + "その鍵がなければ、設定ファイルもセーブデータも開けません。鍵が戻ったときのために控えを残してあります。\n"
            + "ゲームを閉じてから、次のファイルをそれぞれ矢印の先の名前に戻すと、進行状況が戻ります。\n"
            + $"設定ファイルを書いたときの鍵ファイル → {KeyFile}\n{prefsAside} → {PrefsFile}\n{app.Data.SetAsideDatabasePath} → {PData}\nゲームは最初から始まります。",
            app.Popups.Shown[1].Message);
    }

    /// <summary>
    /// Each name matches a label in the switch below except the last, which is handled by its
    /// default branch; a new name without a label of its own would silently run as "settings file
    /// damaged".
    /// </summary>
    public static TheoryData<string> LostSettings => new() { "key cut short", "key deleted", "key replaced", "settings file deleted", "settings file damaged" };

    /// <summary>
    /// The notice names what was lost and every file a restore needs; the test does exactly what it says, step by step,
    /// with the original key (or settings file) where the notice asks for one the game no longer has.
    /// </summary>
    [Theory]
    [MemberData(nameof(LostSettings))]
    public void The_restore_advice_followed_file_by_file_brings_the_progress_back(string damage)
    {
        var coins = PlayOnce(1234);
        // The originals are kept in memory because the damage or the next start removes them from
        // the folder, and some restore steps ask for them.
        var key = File.ReadAllBytes(KeyFile);
        var settings = File.ReadAllBytes(PrefsFile);
        string blame;
        switch (damage)
        {
            case "key cut short":
                // A key file of 16 bytes counts as damaged and is set aside, whereas the 32-byte
                // file of the "key replaced" case is taken as a key that merely does not fit the
                // settings.
                File.WriteAllBytes(KeyFile, key[..16]);
                blame = $"the key file {KeyFile} was damaged (kept as KEPT_KEY) and a new one was made, and without the original key neither the settings file nor your saved progress can be opened.";
                break;
            case "key deleted":
                File.Delete(KeyFile);
                blame = $"the key file {KeyFile} was lost and a new one was made, and without the original key neither the settings file nor your saved progress can be opened.";
                break;
            case "key replaced":
                File.WriteAllBytes(KeyFile, new byte[32]);
                blame = $"the settings file was written under another key than {KeyFile} holds";
                break;
            case "settings file deleted":
                File.Delete(PrefsFile);
                // The previous generation has to go as well, since it also holds the password and
                // the start would quietly recover from it.
                File.Delete(PreviousPrefsFile);
                blame = $"the settings file {PrefsFile}, which holds the password of your saved progress, was lost, so the progress cannot be opened.";
                break;
            default:
                foreach (var file in new[] { PrefsFile, PreviousPrefsFile })
                {
                    // Both generations are damaged, because one good copy would be enough to open
                    // the progress.
                    var bytes = File.ReadAllBytes(file);
                    bytes[^1] ^= 0x40;
                    File.WriteAllBytes(file, bytes);
                }
                blame = $"the settings file, which holds the password of your saved progress, was damaged (kept as KEPT_SETTINGS), so the progress cannot be opened.";
                break;
        }

        string notice;
        using (var app = new AppFixture(_folder))
        {
            app.RunToTitle();
            notice = Assert.Single(PlayerNotices.All, n => n.Contains("saved progress"));
            Assert.StartsWith("Your saved progress could not be opened: ", notice);
            // The names of the kept copies are known only after the start has set them aside, so
            // the markers in the expected text are filled in here.
            Assert.Contains(blame.Replace("KEPT_KEY", Prefs.Store.KeySetAsidePath).Replace("KEPT_SETTINGS", Prefs.Store.SetAsidePath), notice);
            Assert.Contains($"put {app.Data.SetAsideDatabasePath} back as {PData}", notice);
            // the settings' own notice blames the key too, not a settings file that is whole
            if (damage is "key cut short" or "key deleted")
                Assert.Contains(PlayerNotices.All, n => n.StartsWith($"Your settings file {PrefsFile} cannot be opened: its key file {KeyFile} ", StringComparison.Ordinal));
            app.Data.AddCoin(5); // the fresh start's own progress, which the restore gives up
            app.Data.SavePlayerData();
            app.Step();
        }

        // Splits "put A back as B; put C back as D. The game starts afresh." into the pairs (A, B)
        // and (C, D). A target ends only at "; put " or at the closing sentence, so dots inside a
        // path do not cut it short.
        var steps = Regex.Matches(notice, @"put (.+?) back as (.+?)(?=; put |\. The game starts afresh\.$)").Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToList();
        Assert.NotEmpty(steps);
        SqliteConnection.ClearAllPools();
        foreach (var (from, to) in steps)
        {
            // Sources that the notice describes in words are files the game no longer has, and
            // they come from memory. Anything else is taken as a path and moved, so a new wording
            // in the notice would end here as a file that is not found.
            switch (from)
            {
                case "the original key" or "the key the settings file was written under":
                    File.WriteAllBytes(to, key);
                    break;
                case "the original settings file" or "an undamaged copy of the settings file":
                    File.WriteAllBytes(to, settings);
                    break;
                default:
                    File.Move(from, to, overwrite: true);
                    break;
            }
        }
        using (var app = new AppFixture(_folder))
        {
            app.RunToTitle();
            Assert.Equal(coins, app.Data.playerData.coins);
            Assert.Equal(1, app.Data.GetCharacterStatus(0, 0, true).LvHp);
            Assert.Null(app.Data.SetAsideDatabasePath);
            // An empty list shows that the key and the settings were accepted too, not just the
            // database.
            Assert.Empty(PlayerNotices.All);
        }
    }

    [Fact]
    public void Rows_that_all_fail_under_intact_settings_blame_the_database_and_claim_no_restore()
    {
        PlayOnce(40);
        // The bytes count up and wrap to 0 after 255. As valid Base64 the text decodes, so the
        // rows fail at decryption and not at parsing, and it holds no quote that could break the
        // SQL below.
        var garbled = Convert.ToBase64String(Enumerable.Range(0, 352).Select(i => (byte)i).ToArray());
        Fixtures.Run(PData, $"UPDATE T_PY SET ldata = '{garbled}'; UPDATE T_CHRS SET ldata = '{garbled}';");

        using var app = new AppFixture(_folder);
        app.RunToTitle();
        var copy = app.Data.SetAsideDatabasePath!;
        // The settings opened normally, so there is no other key or file to put back, and the
        // expected notice names the kept copy without giving restore steps.
        Assert.Null(Prefs.Store.SetAsidePath);
        Assert.Equal($"Your saved progress in {PData} could not be read with this install's settings: the file is damaged or comes from another install. It is kept as {copy}. The game starts afresh.",
            Assert.Single(PlayerNotices.All));
        Assert.Equal(garbled, (string)Fixtures.Rows(copy, "SELECT ldata FROM T_PY WHERE i = 0")[0][0]!);
    }

    /// <summary>A file emptied (0 bytes) while the settings still hold its password is told, not taken for a first start;
    /// a first start itself leaves no empty file at any of its commits.</summary>
    [Fact]
    public void An_emptied_database_is_told_and_a_first_start_never_leaves_one()
    {
        var sizes = new List<long>();
        // Sizes are taken both before and after each write. -1 stands for a file that does not
        // exist yet, which is allowed; 0 is the state that a later start would report as emptied
        // progress.
        Sqlite.AfterWrite = (path, _) => sizes.Add(File.Exists(PData) ? new FileInfo(PData).Length : -1);
        Sqlite.BeforeWrite = _ => sizes.Add(File.Exists(PData) ? new FileInfo(PData).Length : -1);
        try
        {
            PlayOnce(950);
        }
        finally
        {
            Sqlite.AfterWrite = null;
            Sqlite.BeforeWrite = null;
        }
        Assert.DoesNotContain(0L, sizes);

        SqliteConnection.ClearAllPools();
        // The settings still hold the password, which is how the next start can tell this empty
        // file from a first start. There are no bytes to keep, so the notice names no copy.
        File.WriteAllBytes(PData, []);
        using var app = new AppFixture(_folder);
        app.RunToTitle();
        Assert.Equal($"Your saved progress in {PData} is empty (the file holds no bytes), so none of it could be read. The game starts afresh.", Assert.Single(PlayerNotices.All));
        Assert.Equal(0, app.Data.playerData.coins);
    }

    [Fact]
    public void A_database_locked_by_another_process_is_reported_and_its_rows_are_kept()
    {
        var coins = PlayOnce(50);
        var row = StoredPlayerRow();
        // Without pooling, Close really closes the connection, which drops its open transaction
        // and the lock while the game is still running.
        using (var holder = new SqliteConnection($"Data Source={PData};Pooling=False"))
        {
            holder.Open();
            using (var begin = holder.CreateCommand())
            {
                // The exclusive transaction keeps other connections from writing, and setting v to
                // itself changes no value. It is never committed, so closing the holder rolls it
                // back.
                begin.CommandText = "BEGIN EXCLUSIVE; UPDATE T_LK SET v = v;";
                begin.ExecuteNonQuery();
            }
            using var app = new AppFixture(_folder);
            app.RunToTitle();
            app.Step(5);
            Assert.Contains(app.Popups.Shown, p => p.Message.StartsWith($"Another program is using your saved progress in {PData} ", StringComparison.Ordinal));

            holder.Close();
            // the record used since start-up is not the stored one: saving it now must not replace the row
            app.Data.AddCoin(1);
            app.Data.SavePlayerData();
            Assert.Equal(row, StoredPlayerRow());
            // the stored record read again is saved from then on, and no notice said it would not be
            app.Data.AddCoin(1);
            app.Data.SavePlayerData();
            app.Step(5);
            Assert.DoesNotContain(PlayerNotices.All.Concat(app.Popups.Shown.Select(p => p.Message)), n => n.Contains("will not be saved"));
        }
        using var again = new AppFixture(_folder);
        // One coin more, not two: the first was added to the start-up record, whose save must not
        // replace the row, and the second to the stored record after it had been read again.
        Assert.Equal(coins + 1, again.RunToTitle().Data.playerData.coins);
    }
}
