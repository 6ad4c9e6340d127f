using Microsoft.Data.Sqlite;
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform.Services;

namespace Zimo.Game.Tests.Core;

/// <summary>A damaged row of the player record or of a character is never replaced before a copy of the database keeps it.</summary>
public sealed class DamagedRowTests : DamagedFolder
{
    /// <summary>A first run with 950 coins, the first character at HP level 1 and character 2-1 (SF Soldier (RED)) owned at DEF level 4.</summary>
    private void PlayOnce()
    {
        using var app = new AppFixture(Folder);
        app.RunToTitle();
        app.Data.AddCoin(950);
        app.Data.playerData.AddClearFlag(1, 2);
        app.Data.SavePlayerData();
        var first = app.Data.GetCharacterStatus(0, 0, true);
        first.SetLvHp(1);
        first.PayLevels();
        Assert.True(app.Data.SaveCharStatus(first));
        var bought = app.Data.GetCharacterStatus(2, 1, false);
        bought.SetLvDef(4);
        bought.PayLevels();
        Assert.True(app.Data.SaveCharStatus(bought));
        app.Step();
    }

    private string Row(string path, string where) => (string)Fixtures.Rows(path, $"SELECT ldata FROM {where}").Single()[0]!;

    private const string Record = "T_PY WHERE i = 0";
    private const string Character21 = "T_CHRS WHERE ct = 2 AND cv = 1";

    /// <summary>Stores the row of <paramref name="where"/> with one bit of the bytes its text holds flipped (a bit index
    /// from the end when negative); returns the new text.</summary>
    private string FlipBit(string where, int bit) => Store(where, Flipped(Row(PData, where), bit));

    private static string Flipped(string text, int bit)
    {
        var bytes = Convert.FromBase64String(text);
        if (bit < 0) bit += bytes.Length * 8;
        bytes[bit / 8] ^= (byte)(1 << (bit % 8));
        return Convert.ToBase64String(bytes);
    }

    private string Store(string where, string text)
    {
        var split = where.IndexOf(' ');
        Fixtures.Run(PData, $"UPDATE {where[..split]} SET ldata = '{text}' {where[split..]}");
        return text;
    }

    private const string Character21Damaged = "Part of your saved progress is damaged and cannot be read: SF Soldier (RED). The database as it was is kept as {0}. That character starts again from level 0.";

    /// <summary>The character's row as the game reads it: its values, or null when it does not read.</summary>
    private CharacterStatus? Stored21(string path)
    {
        if (!Crypto.TryDecryptBase64(Row(path, Character21), Password, out var plain, out _)) return null;
        var status = new CharacterStatus(2, 1, null, plain);
        return status.CharType == 2 && status.CharVariation == 1 ? status : null;
    }

    private string Password => new PrefsStore(Folder).GetString(DataManager.KeyPDataWP);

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
        using (var app = new AppFixture(Folder))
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
        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            Assert.Equal(30, app.Data.playerData.coins);
            Assert.Empty(PlayerNotices.All);
            Assert.Equal(copy, Assert.Single(Copies()));
            Assert.Equal(damaged, Row(copy, Record));
        }
    }

    /// <summary>One bit of a count in the deciphered record flipped, so it decodes to values play cannot give: negative
    /// coins, a cup win without a battle, online battles without results.</summary>
    [Theory]
    [InlineData("coins", 31)]
    [InlineData("winsCup", 0)]
    [InlineData("battlesNet", 30)]
    public void A_record_flipped_to_counts_play_cannot_give_is_kept_in_a_copy_and_told_before_the_record_starts_afresh(string member, int bit)
    {
        PlayOnce();
        Assert.True(Crypto.TryDecryptBase64(Row(PData, Record), Password, out var plain, out _));
        var marked = PlayerData.FromStoredBytes(plain, out _)!;
        typeof(PlayerData).GetField(member)!.SetValue(marked, 0x5A5A5A5A);
        var at = marked.ToStoredBytes().AsSpan().IndexOf(BitConverter.GetBytes(0x5A5A5A5A));
        Assert.True(at > 0);
        plain[at + bit / 8] ^= (byte)(1 << (bit % 8));
        Assert.NotNull(PlayerData.FromStoredBytes(plain, out _));
        var damaged = Store(Record, Crypto.EncryptToBase64(plain, Password));

        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            var copy = Assert.Single(Copies());
            Assert.Equal($"Part of your saved progress is damaged and cannot be read: the player record. The database as it was is kept as {copy}. The player record starts afresh.", Assert.Single(PlayerNotices.All));
            Assert.Equal((0, 0, 1500f), (app.Data.playerData.coins, app.Data.playerData.battlesNet, app.Data.playerData.rateNet));
            Assert.Equal(4, app.Data.GetCharacterStatus(2, 1, true).LvDef);
            Assert.Equal(damaged, Row(copy, Record));
            Assert.NotEqual(damaged, Row(PData, Record));
        }
        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            Assert.Empty(PlayerNotices.All);
            Assert.Single(Copies());
        }
    }

    [Fact]
    public void A_damaged_record_and_character_are_named_once_in_the_devices_language_beside_one_copy_and_start_afresh()
    {
        PlayOnce();
        var damagedRecord = FlipBit(Record, 32 * 8);
        var damagedCharacter = FlipBit(Character21, 32 * 8); // the block names another character

        using (var app = new AppFixture(Folder))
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
            status.PayLevels();
            Assert.True(app.Data.SaveCharStatus(status));
            Assert.Equal((damagedRecord, damagedCharacter), (Row(copy, Record), Row(copy, Character21)));
        }
        using (var app = new AppFixture(Folder))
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

        using var app = new AppFixture(Folder);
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

        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            Assert.Empty(Copies());
            Assert.Equal("Part of your saved progress is damaged and cannot be read: the player record, SF Soldier (RED). No copy of it could be kept (No space left on device), so it stays as it is stored: neither what changes in the player record in this run (coins, gems, cup results), nor what is paid for with them, nor that character's progress is saved, while the other characters' progress is saved.",
                Assert.Single(PlayerNotices.All));
            app.Data.AddCoin(10);
            app.Data.SavePlayerData();
            var status = app.Data.GetCharacterStatus(2, 1, true);
            status.SetLvDef(1);
            status.PayLevels();
            Assert.False(app.Data.SaveCharStatus(status));
            app.Step(3);
            Assert.Equal((damagedRecord, damagedCharacter), (Row(PData, Record), Row(PData, Character21)));
        }

        DataManager.BeforeKeepingCopy = null;
        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            var copy = Assert.Single(Copies());
            Assert.Equal((damagedRecord, damagedCharacter), (Row(copy, Record), Row(copy, Character21)));
            Assert.Equal(0, app.Data.playerData.coins);
            Assert.NotEqual(damagedRecord, Row(PData, Record));
        }
    }

    /// <summary>A copy refused by a full disk: the notice of the damaged row that stays claims nothing else is saved, and
    /// the stores the full disk then refuses are told as such.</summary>
    [Fact]
    public void When_a_full_disk_refuses_the_copy_the_damaged_rows_notice_says_nothing_else_is_saved()
    {
        PlayOnce();
        FlipBit(Character21, 32 * 8);
        DataManager.BeforeKeepingCopy = _ => throw new IOException("No space left on device", 28);

        using var app = new AppFixture(Folder);
        app.RunToTitle();
        Sqlite.BeforeWrite = _ => throw new SqliteException("SQLite Error 13: 'database or disk is full'.", 13);
        app.Data.AddCoin(10);
        app.Data.SavePlayerData();

        Assert.Equal(new[]
        {
            "Part of your saved progress is damaged and cannot be read: SF Soldier (RED). No copy of it could be kept (No space left on device), so it stays as it is stored: that character's progress in this run is not saved, and while the disk is full nothing else is saved either.",
            $"Your progress could not be saved to {PData}: the disk is full (SQLite Error 13: 'database or disk is full'). The game goes on, but what you do is not saved until this is mended; each action tries again.",
        }, PlayerNotices.All);
    }

    /// <summary>With the record damaged and no copy of it kept, the record's gems cannot be stored: an XP-cap raise paid
    /// with them stores nothing (not the raised character, not the gem log) and sends no spend, and the gems go back.</summary>
    [Fact]
    public void When_no_copy_keeps_the_damaged_record_a_cap_raise_stores_neither_its_payment_nor_its_goods()
    {
        PlayOnce();
        FlipBit(Record, 32 * 8);
        DataManager.BeforeKeepingCopy = _ => throw new IOException("Permission denied");

        using var app = new AppFixture(Folder);
        app.RunToTitle();
        var data = app.Data;
        data.SetUserID("77");
        var status = data.GetSelectedCharStatus();
        status.PlusEXP(40000);
        Assert.True(data.SaveCharStatus(status));
        data.AddGemFree(7);
        var before = Zimo.TestKit.StoreCrashSweep.StoredState(data);

        app.Scenario.ClickUi("LevelUpButton");
        app.Scenario.RunUntil(() => Zimo.Platform.Objects.Object.FindObjectOfType<LevelUpController>() is { graphicRaycaster.enabled: true }, 90, "the dialog is shown");
        Zimo.Platform.Objects.Object.FindObjectOfType<LevelUpController>()!.OnClickLimitBreak();
        app.Step(50);
        app.App.commonDialog.OnClickOK();
        app.Step(5);

        Assert.Equal(before, Zimo.TestKit.StoreCrashSweep.StoredState(data));
        Assert.DoesNotContain(app.Web.Reports, r => r.StartsWith("gemlog", StringComparison.Ordinal));
        Assert.Equal(7, data.TotalGems);
        Assert.Equal(0, data.GetSelectedCharStatus().LimitBreakFlag);
    }

    /// <summary>The padding block garbled: one copy and one notice at the first start, which stores the character afresh,
    /// so the starts after it read the row and make neither.</summary>
    [Fact]
    public void A_character_row_flipped_in_its_last_cipher_block_gives_one_copy_and_one_notice_over_three_starts()
    {
        PlayOnce();
        var text = Row(PData, Character21);
        // a bit of the last block whose garbled padding does not pass (about one in 256 would)
        var bit = Enumerable.Range(1, 128).Select(b => -b).First(b => !Crypto.TryDecryptBase64(Flipped(text, b), Password, out _, out _));
        var damaged = Store(Character21, Flipped(text, bit));

        for (var start = 0; start < 3; start++)
        {
            using var app = new AppFixture(Folder);
            app.RunToTitle();
            var copy = Assert.Single(Copies());
            Assert.Equal(damaged, Row(copy, Character21));
            if (start == 0) Assert.Equal(string.Format(Character21Damaged, copy), Assert.Single(PlayerNotices.All));
            else Assert.Empty(PlayerNotices.All);
            Assert.Equal(0, Assert.IsType<CharacterStatus>(Stored21(PData)).GetTotalLv());
            Assert.Equal((950, 1), (app.Data.playerData.coins, app.Data.GetCharacterStatus(0, 0, true).LvHp));
        }
    }

    /// <summary>The damaged row is stored afresh in the start that keeps its copy, before the window shows the notice:
    /// until it is shown a note beside the copy keeps the wording, so a start cut off in between is told by the next
    /// one, which makes no copy; once shown, no start tells it again.</summary>
    [Fact]
    public void A_copy_whose_notice_a_cut_off_start_never_showed_is_told_by_the_next_start()
    {
        PlayOnce();
        FlipBit(Character21, 48 * 8 + 5);
        string? note = null;
        Sqlite.AfterWrite = (_, action) =>
        {
            if (action == "damaged characters afresh")
                note ??= Directory.GetFiles(Folder, "*.untold").SingleOrDefault() is { } file ? File.ReadAllText(file) : "";
        };
        string copy;
        try
        {
            using var app = new AppFixture(Folder);
            app.RunToTitle();
            copy = Assert.Single(Copies());
            Assert.Single(app.Popups.Shown);
            Assert.Empty(Directory.GetFiles(Folder, "*.untold"));
        }
        finally
        {
            Sqlite.AfterWrite = null;
        }
        var told = string.Format(Character21Damaged, copy);
        Assert.StartsWith(told + "\n", note);

        // as a start killed between storing the row afresh and showing the notice leaves it
        File.WriteAllText(copy + ".untold", note);
        for (var start = 0; start < 2; start++)
        {
            using var app = new AppFixture(Folder);
            app.RunToTitle();
            Assert.Equal(new[] { copy }, Copies());
            if (start == 0) Assert.Equal(told, Assert.Single(app.Popups.Shown).Message);
            else Assert.Empty(PlayerNotices.All);
            Assert.Empty(Directory.GetFiles(Folder, "*.untold"));
            Assert.Equal(0, Assert.IsType<CharacterStatus>(Stored21(PData)).GetTotalLv());
        }
    }

    /// <summary>Headless, a start killed just after the note of its copy took its name, before the row was stored
    /// afresh: the next start tells it once and leaves no note, so the start after it tells nothing.</summary>
    [Fact]
    public void Headless_a_note_left_by_a_kill_is_told_by_the_next_start_only()
    {
        PlayOnce();
        FlipBit(Character21, 48 * 8 + 5);
        SqliteConnection.ClearAllPools();
        var damaged = File.ReadAllBytes(PData);
        string copy, note;
        using (var app = new AppFixture(Folder))
        {
            app.RunToTitle();
            copy = Assert.Single(Copies());
            note = string.Format(Character21Damaged, copy) + "\n" + "japanese";
        }
        SqliteConnection.ClearAllPools();
        File.WriteAllBytes(PData, damaged);
        File.WriteAllText(copy + ".untold", note);

        PlayerNotices.ToStandardError = true;
        for (var start = 0; start < 2; start++)
        {
            using var app = new AppFixture(Folder);
            app.RunToTitle();
            if (start == 0) Assert.Equal(string.Format(Character21Damaged, copy), Assert.Single(PlayerNotices.All));
            else Assert.Empty(PlayerNotices.All);
            Assert.Empty(Directory.GetFiles(Folder, "*.untold"));
            Assert.Equal(new[] { copy }, Copies());
        }
    }

    /// <summary>A start cut off after its copy, before the rows were stored afresh, and one cut off while copying: the
    /// next start names the copy that keeps these rows (not an older one that holds them otherwise), makes none, and
    /// removes what the cut-off copy left (and what a cut-off repair left).</summary>
    [Fact]
    public void A_start_after_one_cut_off_names_the_copy_that_keeps_the_rows_and_removes_the_left_overs()
    {
        PlayOnce();
        var older = PData + ".damaged-20240101-000000";
        File.Copy(PData, older);
        var damaged = FlipBit(Character21, 32 * 8);
        var kept = PData + ".damaged-20240102-000000";
        File.Copy(PData, kept);
        var leftOvers = new[]
        {
            PData + ".damaged-20240103-000000.tmp", PData + ".damaged-20240103-000000.tmp-journal",
            PData + ".damaged-20240104-000000-journal", PData + ".salvage.tmp", PData + ".salvage.tmp-journal",
        };
        foreach (var file in leftOvers) File.WriteAllText(file, "cut off");

        using var app = new AppFixture(Folder);
        app.RunToTitle();
        Assert.Equal(new[] { older, kept }, Copies());
        Assert.Equal(string.Format(Character21Damaged, kept), Assert.Single(PlayerNotices.All));
        Assert.Equal(damaged, Row(kept, Character21));
        Assert.All(leftOvers, file => Assert.False(File.Exists(file)));
        Assert.Equal(0, Assert.IsType<CharacterStatus>(Stored21(PData)).GetTotalLv());
    }

    /// <summary>
    /// One bit flipped in each cipher block of the save format's six (so that block deciphers to random values), in the
    /// initialisation vector (so the total XP turns negative) and in the zeros after the format: the row is either read
    /// with values play can give or kept in a copy and told, never read with others.
    /// </summary>
    [Theory]
    [InlineData(48 * 8 + 5)]
    [InlineData((48 + 16) * 8 + 5)]
    [InlineData((48 + 32) * 8 + 13)]
    [InlineData((48 + 48) * 8 + 21)]
    [InlineData((48 + 64) * 8 + 29)]
    [InlineData((48 + 80) * 8 + 37)]
    [InlineData((32 + 11) * 8 + 7)]
    [InlineData((48 + 96) * 8 + 3)]
    public void A_flipped_bit_in_a_characters_fields_is_read_only_with_values_play_can_give(int bit)
    {
        PlayOnce();
        FlipBit(Character21, bit);
        using var app = new AppFixture(Folder);
        app.RunToTitle();
        var status = app.Data.GetCharacterStatus(2, 1, true);
        if (Copies().Length == 1)
        {
            Assert.Equal(string.Format(Character21Damaged, Copies()[0]), Assert.Single(PlayerNotices.All));
            Assert.Equal(0, status.GetTotalLv());
            return;
        }
        Assert.Empty(PlayerNotices.All);
        var pi = new PlayerInfo();
        status.SetPlayerInfo(pi);
        Assert.True(CharacterStatus.IsPlausible(pi));
        Assert.InRange(status.LimitBreakFlag, 0, 6);
        Assert.Equal(status.NetBattles, status.NetWins + status.NetLosses + status.NetErrors);
        Assert.Equal(status.CupBattles, status.CupWins + status.CupLosses + status.CupErrors);
        Assert.All(new[] { status.NetWins, status.NetLosses, status.NetErrors, status.CupWins, status.CupLosses, status.CupErrors }, n => Assert.True(n >= 0));
    }

    /// <summary>No copy can be made and the fighter's row is damaged: the cup battle's coins, result and level clear are
    /// stored, and only that row stays as it is.</summary>
    [Fact]
    public void When_no_copy_can_be_made_a_cup_win_with_a_damaged_character_stores_all_but_that_row()
    {
        PlayOnce();
        var damaged = FlipBit(Character21, 32 * 8);
        DataManager.BeforeKeepingCopy = _ => throw new IOException("No space left on device");

        using (var fx = new Zimo.TestKit.BattleFixture(matchPoint: 1, folder: Folder, setup: () =>
               {
                   var d = DataManager.Instance!;
                   d.SetAndSaveKeySelectedCharacter(2, 1);
                   ZimoCupSelectController.DecideCPUChars(ZimoCupSelectController.CandidateTable[0], 2, 1, d.listCupChars);
                   d.cupProgressStage = 20;
                   (DataManager.cpuCharacterIndex, DataManager.cpuCharacterVariation) = (d.listCupChars[2].x, d.listCupChars[2].y);
               }))
        {
            Assert.Equal("Part of your saved progress is damaged and cannot be read: SF Soldier (RED). No copy of it could be kept (No space left on device), so it stays as it is stored: that character's progress in this run is not saved, while the rest of your progress (coins, cup results, the player record) is saved.",
                Assert.Single(PlayerNotices.All));
            fx.RunToFight();
            (fx.Battle.playerWin, fx.Battle.opponentWin) = (1, 0);
            fx.Battle.ShowVictoryMark(true);
            fx.S.RunUntil(() => fx.Battle.btnNext.activeSelf, 60 * 8, "Next is offered");
            Assert.True(fx.Battle.objYouWin.activeSelf);
            var coins = fx.App.Data.playerData.coins;
            Assert.True(coins > 950);

            Assert.True(DataManager.TryReadPlayerRow(Row(PData, Record), Password, out var stored, out _));
            Assert.Equal((coins, 1, 1), (stored.coins, stored.battlesCup, stored.winsCup));
            Assert.Equal(DataManager.CupLevelClearPending, stored.listClearFlagsVsCpuLv[0]);
            Assert.Equal(damaged, Row(PData, Character21));
            Assert.Empty(Copies());
        }
    }
}
