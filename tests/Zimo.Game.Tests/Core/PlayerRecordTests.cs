/*
 * Checks the player record: coins, gems, results, rating, cup flags and booster times, stored as
 * one enciphered text in row i = 0 of T_PY. Most of the tests change the record through a
 * DataManager, save it, and start a second manager on the same folder to see what survives. Others
 * feed damaged rows, impossible values or an unreadable file and check whether the stored record
 * is kept, copied aside or replaced. The last tests need no file and exercise PlayerData's time
 * and flag rules alone.
 */
using Zimo.Core;
using Zimo.Platform.Services;

namespace Zimo.Game.Tests.Core;

public class PlayerRecordTests
{
    private static DataManager Start(TempFolder folder)
    {
        var data = Fixtures.NewDataManager(folder.Path);
        data.LoadPlayerDatabaseAtStartUp();
        return data;
    }

    private static string PData(TempFolder folder) => Path.Combine(folder.Path, "pdata");

    /// <summary>
    /// Single also checks that there is exactly one such row.
    /// </summary>
    private static string StoredText(TempFolder folder) => (string)Fixtures.Rows(PData(folder), "SELECT ldata FROM T_PY WHERE i = 0").Single()[0]!;

    [Fact]
    public void TheFirstStartStoresANewRecordAtOnce()
    {
        using var folder = new TempFolder();
        var data = Start(folder);

        var p = data.playerData;
        Assert.Equal((0, 0, 0, 1500f, false), (p.coins, p.gemsfree, p.gemsbuy, p.rateNet, p.isEndTutorial));
        Assert.Equal(new[] { 2 }, p.listClearFlagsVsCpuLv);
        Assert.True(Crypto.TryDecryptBase64(StoredText(folder), Fixtures.Password, out var plain, out _));
        // The plain bytes fill whole blocks of 256.
        Assert.Equal(0, plain.Length % 256);
        Assert.Equal(1500f, PlayerData.FromStoredBytes(plain, out _)!.rateNet);
    }

    [Fact]
    public void EveryMemberSurvivesARestartAndTimesAreRebuiltFromTheirTexts()
    {
        using var folder = new TempFolder();
        var data = Start(folder);
        // Battles must equal wins, losses and errors together, or the record would be refused on
        // reading: 33 = 10 + 11 + 12 and 45 = 14 + 15 + 16.
        var p = data.playerData;
        (p.coins, p.gemsfree, p.gemsbuy) = (123456, 7, 8);
        (p.battlesCup, p.winsCup, p.lossesCup, p.errorsCup) = (33, 10, 11, 12);
        (p.battlesNet, p.winsNet, p.lossesNet, p.errorsNet) = (45, 14, 15, 16);
        p.rateNet = 1516.4f;
        // The new record's list is [2]. Flag 1 at index 3 pads it to [2, 0, 0, 1], then 4 at index
        // 0 gives [4, 0, 0, 1].
        p.AddClearFlag(3, 1);
        p.AddClearFlag(0, 4);
        p.isEndTutorial = true;
        p.isYoyakuEarned = true;
        // One usable tick text and three that are not. The texts must come back exactly, null
        // apart from empty, while the unusable ones give a date of zero ticks.
        p.timeBst2X = "638000000000000000";
        p.timeBst3X = "";
        p.timeBst5X = null;
        p.timeGift = "not a number";
        p.DtBst2XTime = new DateTime(2001, 1, 1); // disagrees with its text; the text wins
        data.SavePlayerData();

        var q = Start(folder).playerData;

        Assert.Equal((123456, 7, 8), (q.coins, q.gemsfree, q.gemsbuy));
        Assert.Equal((33, 10, 11, 12, 45, 14, 15, 16), (q.battlesCup, q.winsCup, q.lossesCup, q.errorsCup, q.battlesNet, q.winsNet, q.lossesNet, q.errorsNet));
        Assert.Equal(1516.4f, q.rateNet);
        Assert.Equal(new[] { 4, 0, 0, 1 }, q.listClearFlagsVsCpuLv);
        Assert.True(q.isEndTutorial && q.isYoyakuEarned);
        Assert.Equal(("638000000000000000", "", null, "not a number"), (q.timeBst2X, q.timeBst3X, q.timeBst5X, q.timeGift));
        Assert.Equal(new DateTime(638000000000000000), q.DtBst2XTime);
        Assert.Equal(new DateTime(0), q.DtBst3XTime);
        Assert.Equal(new DateTime(0), q.DtGiftTime);
    }

    /// <summary>
    /// The rows fail for different reasons: text that does not decode, bytes that are no cipher
    /// text of ours, a proper cipher text holding another kind of record, and a proper record under
    /// a different password.
    /// </summary>
    public static TheoryData<string, string> CorruptRows() => new()
    {
        { "bad Base64", "@@not base64@@" },
        { "valid Base64 garbage", Convert.ToBase64String(Enumerable.Range(0, 352).Select(i => (byte)i).ToArray()) },
        { "a record of another class", Crypto.EncryptToBase64(Fixtures.Base().ToStoredBytes(), Fixtures.Password) },
        { "another install's password", Crypto.EncryptToBase64(new PlayerData { coins = 5 }.ToStoredBytes(), "ffeeddccbbaa99887766554433221100") },
    };

    [Theory]
    [MemberData(nameof(CorruptRows))]
    public void ACorruptRowGivesANewRecordThatReplacesItOnceACopyKeepsIt(string _, string ldata)
    {
        using var folder = new TempFolder();
        var first = Start(folder);
        first.playerData.coins = 999;
        first.SavePlayerData();
        Fixtures.Run(PData(folder), $"UPDATE T_PY SET ldata = '{ldata}' WHERE i = 0");

        var data = Start(folder);

        // Neither the 999 coins saved earlier nor anything from the bad row is carried over.
        Assert.Equal((0, 1500f), (data.playerData.coins, data.playerData.rateNet));
        var copy = Assert.Single(Fixtures.DamagedCopies(folder.Path));
        Assert.Equal(ldata, (string)Fixtures.Rows(copy, "SELECT ldata FROM T_PY WHERE i = 0").Single()[0]!);
        Assert.NotEqual(ldata, StoredText(folder));
        Assert.True(Crypto.TryDecryptBase64(StoredText(folder), Fixtures.Password, out var plain, out _));
        Assert.NotNull(PlayerData.FromStoredBytes(plain, out _));
    }

    /// <summary>A record as play leaves it (950 coins, cup and online results of each kind, a rating, two cup levels).</summary>
    private static PlayerData Played()
    {
        // The counts add up (6 = 3 + 2 + 1 and 4 = 1 + 2 + 1), so this record reads as it stands.
        // The two cup flags give the cases below an index 0 and 1 to alter.
        var p = new PlayerData { coins = 950, gemsfree = 3, gemsbuy = 2, rateNet = 1516.4f };
        (p.battlesCup, p.winsCup, p.lossesCup, p.errorsCup) = (6, 3, 2, 1);
        (p.battlesNet, p.winsNet, p.lossesNet, p.errorsNet) = (4, 1, 2, 1);
        p.listClearFlagsVsCpuLv.AddRange([4, 2]);
        return p;
    }

    /// <summary>
    /// Together the cases set the rules for a readable record: no negative counts, battles equal to
    /// the sum of results, a finite rating, and cup flags within range and no more than the levels.
    /// The sum must not be taken in wrapping int arithmetic: int.MaxValue + int.MaxValue + 2 wraps
    /// to 0 and would match 0 battles. Minus one battle with minus one error adds up too, so the
    /// sign needs its own check.
    /// </summary>
    public static TheoryData<string, Action<PlayerData>> ValuesPlayCannotGive() => new()
    {
        { "negative coins", p => p.coins = -1 },
        { "negative free gems", p => p.gemsfree = -5 },
        { "negative second gem count", p => p.gemsbuy = int.MinValue },
        { "a cup battle without a result", p => p.battlesCup++ },
        { "a cup result without a battle", p => p.lossesCup++ },
        { "negative cup errors that add up", p => (p.battlesCup, p.winsCup, p.lossesCup, p.errorsCup) = (3, 1169229827, 992934974, -455560067) },
        { "cup results that add up only past the integer limit", p => (p.battlesCup, p.winsCup, p.lossesCup, p.errorsCup) = (0, int.MaxValue, int.MaxValue, 2) },
        { "negative cup battles", p => (p.battlesCup, p.winsCup, p.lossesCup, p.errorsCup) = (-1, 0, 0, -1) },
        { "an online battle without a result", p => p.battlesNet++ },
        { "negative online wins", p => (p.battlesNet, p.winsNet) = (2, -1) },
        { "a rating that is not a number", p => p.rateNet = float.NaN },
        { "an endless rating", p => p.rateNet = float.NegativeInfinity },
        { "a cup flag above cleared", p => p.listClearFlagsVsCpuLv[1] = 5 },
        { "a negative cup flag", p => p.listClearFlagsVsCpuLv[0] = -1 },
        { "more cup flags than levels", p => p.listClearFlagsVsCpuLv.AddRange([0, 0, 0, 0, 0, 0, 0]) },
    };

    [Theory]
    [MemberData(nameof(ValuesPlayCannotGive))]
    public void A_record_that_deciphers_to_values_play_cannot_give_does_not_read(string values, Action<PlayerData> flip)
    {
        // The unaltered record must read first, so that the refusal below can only come from the
        // altered value.
        Assert.True(DataManager.TryReadPlayerRow(Crypto.EncryptToBase64(Played().ToStoredBytes(), Fixtures.Password), Fixtures.Password, out _, out _));
        var record = Played();
        flip(record);

        Assert.False(DataManager.TryReadPlayerRow(Crypto.EncryptToBase64(record.ToStoredBytes(), Fixtures.Password), Fixtures.Password, out var read, out var error));
        Assert.Null(read);
        Assert.StartsWith("deciphered to values play cannot give: ", error);
    }

    /// <summary>Every way play changes the record, to its limits, still reads: results of each kind, ratings far from
    /// the start against the extreme ratings a peer may send, the coin cap, spent gems and every cup level cleared.</summary>
    [Fact]
    public void Records_that_play_gives_read_back_whole()
    {
        using var folder = new TempFolder();
        var data = Start(folder);
        var status = data.GetCharacterStatus(0, 0, true);
        // The four flags must come out as 4 battles with 1 win, 1 loss and 2 errors.
        foreach (var flag in new[] { 1, 0, -1, 2 })
        {
            data.AddCupVictoryOrDefeat(flag, status);
            data.AddNetVictoryOrDefeat(flag, status);
        }
        // Extreme opposing ratings must not drive the player's own rating to infinity or NaN,
        // since such a record would not read back.
        for (var i = 0; i < 60; i++) data.CalcAndSetRateNetBattle(0, 10, 10, -float.MaxValue);
        data.CalcAndSetRateNetBattle(1, 10, 200, float.MaxValue);
        // Coins stop at MaxCoins here, so the cup payments in the loop below must leave them at
        // the cap. The gems are added and then all spent, ending at 0.
        data.AddCoin(int.MaxValue);
        data.AddGemFree(int.MaxValue);
        data.UseGem(int.MaxValue, 4);
        for (var level = 0; level < DataManager.NumOfCupLevels; level++)
        {
            data.PayCupVictory(level);
            data.UnlockLevel(level);
            data.ClearLevel(level);
        }
        var played = data.playerData;
        data.SavePlayerData();
        Assert.True(float.IsFinite(played.rateNet));

        var read = Start(folder).playerData;

        // A refused record would have been copied aside and replaced, so no copy means that it was
        // read as it was stored.
        Assert.Empty(Fixtures.DamagedCopies(folder.Path));
        Assert.Equal((DataManager.MaxCoins, 0, 0), (read.coins, read.gemsfree, read.gemsbuy));
        Assert.Equal((4, 1, 1, 2), (read.battlesCup, read.winsCup, read.lossesCup, read.errorsCup));
        Assert.Equal((4, 1, 1, 2), (read.battlesNet, read.winsNet, read.lossesNet, read.errorsNet));
        Assert.Equal(played.rateNet, read.rateNet);
        Assert.Equal(Enumerable.Repeat(DataManager.CupLevelCleared, DataManager.NumOfCupLevels), read.listClearFlagsVsCpuLv);
    }

    /// <summary>A start on a stored record of 4321 coins whose file cannot be read now; <paramref name="good"/> is the file to put back.</summary>
    private static DataManager StartOnAnUnreadableRecord(TempFolder folder, out byte[] good)
    {
        // The good bytes are taken after the save and before the file is overwritten. The returned
        // manager started on the broken file, so it holds a new record with 0 coins until a test
        // puts the bytes back and saves.
        var first = Start(folder);
        first.playerData.coins = 4321;
        first.SavePlayerData();
        good = File.ReadAllBytes(PData(folder));
        File.WriteAllText(PData(folder), "this is not a database file, not even its header");
        return Start(folder);
    }

    [Fact]
    public void ARecordUnreadBecauseOfADatabaseErrorIsKeptAndReadAgainBeforeTheFirstSave()
    {
        using var folder = new TempFolder();
        var data = StartOnAnUnreadableRecord(folder, out var good);
        Assert.Equal(0, data.playerData.coins); // a stand-in
        data.playerData.coins = 10;
        data.SavePlayerData();                  // still unreadable: nothing written
        File.WriteAllBytes(PData(folder), good);
        data.playerData.coins = 20;
        data.SavePlayerData();                  // reads again: the stored record wins

        Assert.Equal(4321, data.playerData.coins);
        Assert.True(Crypto.TryDecryptBase64(StoredText(folder), Fixtures.Password, out var plain, out _));
        Assert.Equal(4321, PlayerData.FromStoredBytes(plain, out _)!.coins);
        // With the stored record read back in, saves write normally again.
        data.playerData.coins = 30;
        data.SavePlayerData();
        Assert.Equal(30, Start(folder).playerData.coins);
    }

    [Fact]
    public void An_action_whose_save_finds_the_unread_record_readable_again_keeps_none_of_it_and_the_stored_balances()
    {
        using var folder = new TempFolder();
        var data = StartOnAnUnreadableRecord(folder, out var good);
        data.playerData.coins = 500; // the stand-in's
        File.WriteAllBytes(PData(folder), good);

        // The action spends 500 and saves character 0-1, but its saving brings back the stored
        // record. The whole action must then be undone: the character is not owned and the balance
        // is 4321, not 3821.
        var stored = data.StoreSpending("purchase", () =>
        {
            data.UseCoin(500);
            if (data.SaveCharStatus(data.GetCharacterStatus(0, 1, false))) data.SavePlayerData();
        });

        Assert.False(stored);
        Assert.False(data.IsOwnedCharacter(0, 1));
        Assert.Equal(4321, data.playerData.coins);
        Assert.Equal(4321, Start(folder).playerData.coins);
    }

    [Fact]
    public void A_record_unread_at_start_up_and_found_damaged_at_the_first_save_is_kept_in_a_copy_before_it_is_replaced()
    {
        using var folder = new TempFolder();
        var data = StartOnAnUnreadableRecord(folder, out var good);
        File.WriteAllBytes(PData(folder), good);
        // The database opens again but the row itself is damaged, so there is no stored record to
        // win over the one in memory. The 20 coins are kept and the bad row goes to a copy.
        Fixtures.Run(PData(folder), "UPDATE T_PY SET ldata = 'AAAA' WHERE i = 0");
        data.playerData.coins = 20;
        data.SavePlayerData();

        var copy = Assert.Single(Fixtures.DamagedCopies(folder.Path));
        Assert.Equal("AAAA", (string)Fixtures.Rows(copy, "SELECT ldata FROM T_PY WHERE i = 0").Single()[0]!);
        Assert.Equal(20, Start(folder).playerData.coins);
    }

    [Fact]
    public void A_start_that_finds_no_record_killed_after_any_of_its_writes_restarts_with_the_new_record_and_the_first_character_freed_or_neither()
    {
        using var folder = new TempFolder();
        var first = Start(folder);
        // As a first start killed after the tables and the lock rows: no record, the first character still hidden and locked.
        Fixtures.Run(PData(folder), "DELETE FROM T_PY; UPDATE T_LK SET v = 0, f = 1 WHERE ct = 0 AND cv = 0;");
        // The sweep is set up before the second start, whose writes are the ones to be cut short.
        using var sweep = new StoreCrashSweep(first);
        Start(folder);
        var (before, after) = sweep.AssertEveryKillLeavesAWholeState();
        Assert.DoesNotContain("record ", before);
        Assert.Contains("record ", after);
        // The numbers follow the columns i, ct, cv, v, f: the first character is met and free.
        Assert.Contains("lock 1 0 0 1 0", after);
    }

    /// <summary>
    /// Unusable text gives zero ticks instead of an exception. The last accepted value is
    /// DateTime.MaxValue's tick count; twenty nines do not even fit in a long.
    /// </summary>
    [Theory]
    [InlineData(null, 0L)]
    [InlineData("", 0L)]
    [InlineData("abc", 0L)]
    [InlineData("12.5", 0L)]
    [InlineData("-5", 0L)]
    [InlineData("3155378976000000000", 0L)] // one past the last date
    [InlineData("99999999999999999999", 0L)]
    [InlineData("638000000000000000", 638000000000000000L)]
    [InlineData("3155378975999999999", 3155378975999999999L)]
    public void TickTexts(string? text, long ticks) => Assert.Equal(ticks, PlayerData.LoadDateTime(text).Ticks);

    [Fact]
    public void BoostersExtendRunningTimeAndRestartExpiredTimeFromNow()
    {
        var now = new DateTime(2025, 3, 10, 10, 0, 0);
        // One booster ran out a day ago and one has two hours left. Adding 3 hours gives 13:00 for
        // the first, counted from now, and 15:00 for the second, counted from its end.
        var p = new PlayerData { DtBst2XTime = now.AddDays(-1), DtBst3XTime = now.AddHours(2) };

        p.AddHourBst2X(3, now);
        p.AddHourBst3X(3, now);
        p.AddHourGift(4, now);

        Assert.Equal(now.AddHours(3), p.DtBst2XTime);
        Assert.Equal(now.AddHours(5), p.DtBst3XTime);
        Assert.Equal(new DateTime(2025, 3, 10, 14, 0, 0), p.DtGiftTime);
        // The text is what counts after a restart, so extending a booster must update it along
        // with the date.
        Assert.Equal(p.DtBst3XTime.Ticks.ToString(), p.timeBst3X);
        Assert.Equal(p.DtGiftTime, PlayerData.LoadDateTime(p.timeGift));

        // With one hour left before the last possible date, adding three stops at
        // DateTime.MaxValue instead of throwing.
        p.DtBst5XTime = DateTime.MaxValue.AddHours(-1);
        p.AddHourBst5X(3, now);
        Assert.Equal(DateTime.MaxValue, p.DtBst5XTime);
    }

    [Fact]
    public void ClearFlagsOnlyRiseAndTheListGrowsWithZeros()
    {
        var p = new PlayerData();
        p.AddClearFlag(0, 2);
        // A lower flag leaves the 2 in place.
        p.AddClearFlag(0, 1);
        Assert.Equal(new[] { 2 }, p.listClearFlagsVsCpuLv);
        p.AddClearFlag(3, 1);
        Assert.Equal(new[] { 2, 0, 0, 1 }, p.listClearFlagsVsCpuLv);
    }
}
