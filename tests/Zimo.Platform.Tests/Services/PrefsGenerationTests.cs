/*
 * Exercises how PrefsStore recovers from bad files, refuses unusable folders and retries failed
 * saves, using real files in a temporary folder. Most scenarios write a store, tamper with its
 * files and open a second PrefsStore on the same folder to see what a restart would read. Time is
 * injected: a fixed stamp makes the names of set-aside files predictable, and a settable clock
 * drives the retry wait. Messages for the player collect in the static PlayerNotices, so the class
 * clears it before a test and belongs to a collection that does not run in parallel with others.
 */
using Zimo.Platform.Services;

namespace Zimo.Platform.Tests.Services;

/// <summary>The previous generation of the store, the wording of damage, unusable places and the save retry wait.</summary>
[Collection("PlayerNotices")]
public class PrefsGenerationTests
{
    /// <summary>
    /// Appears in set-aside names as the suffix ".damaged-20240506-070809"; the expected paths
    /// below depend on it.
    /// </summary>
    private static readonly DateTime Stamp = new(2024, 5, 6, 7, 8, 9);

    /// <summary>
    /// xUnit creates a new instance for every test case, so each one starts with no notices left by
    /// an earlier one.
    /// </summary>
    public PrefsGenerationTests() => PlayerNotices.Reset();

    /// <summary>
    /// Without a clock argument the time stands still at 0, so a wait started by a failed save does
    /// not run out during the test.
    /// </summary>
    private static PrefsStore Open(TempFolder dir, Func<double>? clock = null) => new(dir.Path, () => Stamp, clock ?? (() => 0));

    /// <summary>Two generations on disk: the current one holds PlayCnt 2, the previous one PlayCnt 1.</summary>
    private static PrefsStore TwoGenerations(TempFolder dir)
    {
        var store = Open(dir);
        store.SetString("KeyPDataWP", "0123456789abcdef0123456789abcdef");
        store.SetInt("KeyPlayCnt", 1);
        store.Save();
        // The second save is what moves PlayCnt 1 into the previous generation; with one save
        // there would be nothing to fall back to.
        store.SetInt("KeyPlayCnt", 2);
        store.Save();
        return store;
    }

    /// <summary>
    /// Pairs a damage, applied by Damage, with the wording that the player's notice must contain
    /// for it.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "flipped byte", "bad checksum" },
        { "truncated", "truncated" },
        { "cut in the header", "truncated" },
        { "other key", "wrong key" },
        { "garbage", "not a preferences file" },
        { "empty", "empty file" },
    };

    private static void Damage(PrefsStore store, string damage)
    {
        // Read before the switch because several cases write back an altered copy of these bytes.
        var bytes = File.ReadAllBytes(store.StorePath);
        switch (damage)
        {
            // Changing one bit keeps the length and the header intact, so only the checksum can
            // reveal it.
            case "flipped byte": bytes[^1] ^= 1; File.WriteAllBytes(store.StorePath, bytes); break;
            case "truncated": File.WriteAllBytes(store.StorePath, bytes[..^3]); break;
            // Three bytes are fewer than the four of the "ZPRF" mark, yet this must be reported as
            // truncated and not as a foreign file.
            case "cut in the header": File.WriteAllBytes(store.StorePath, bytes[..3]); break;
            // Leaves the settings file untouched and swaps the key, which makes both generations
            // unreadable at once.
            case "other key": File.WriteAllBytes(store.KeyPath, new byte[32]); break;
            case "garbage": File.WriteAllText(store.StorePath, "{\"KeyPlayCnt\":3}"); break;
            case "empty": File.WriteAllBytes(store.StorePath, []); break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_falls_back_to_its_previous_generation_and_names_the_damage(string damage, string wording)
    {
        using var dir = new TempFolder();
        var store = TwoGenerations(dir);
        Damage(store, damage);
        // Taken after the set-up, so that only notices raised by the reopening are counted.
        var noticesBefore = PlayerNotices.All.Count;

        var again = Open(dir);
        var notices = PlayerNotices.All.Skip(noticesBefore).ToList();
        var notice = Assert.Single(notices);
        Assert.Contains(wording, notice);
        Assert.Contains(store.StorePath, notice);
        Assert.Equal(store.StorePath + ".damaged-20240506-070809", again.SetAsidePath);
        if (damage == "other key")
        {
            // the previous generation is under the same key: both are kept aside, nothing is overwritten
            Assert.Empty(again.Keys);
            Assert.True(File.Exists(store.PreviousPath + ".damaged-20240506-070809"));
            return;
        }
        // From here on the damage hit the current file alone, so PlayCnt is 1, the value of the
        // first save, and the 2 of the second save is lost.
        Assert.True(again.OpenedFromPrevious);
        Assert.Equal(1, again.GetInt("KeyPlayCnt"));
        Assert.Equal("0123456789abcdef0123456789abcdef", again.GetString("KeyPDataWP"));

        // the next saves go on from there and keep a previous generation again
        again.SetInt("KeyPlayCnt", 5);
        again.Save();
        again.SetInt("KeyPlayCnt", 6);
        again.Save();
        Assert.Equal(6, Open(dir).GetInt("KeyPlayCnt"));
        // After saving 5 and then 6, the current file holds 6 and the previous one 5; deleting the
        // current file must bring back 5.
        File.Delete(store.StorePath);
        Assert.Equal(5, Open(dir).GetInt("KeyPlayCnt"));
    }

    [Fact]
    public void A_save_cut_off_after_keeping_the_previous_generation_reads_that_generation()
    {
        using var dir = new TempFolder();
        var store = TwoGenerations(dir);
        // Leaves the state between the two steps of a save: the old file already kept as the
        // previous generation, the new one not yet in place.
        File.Delete(store.StorePath);
        var again = Open(dir);
        Assert.Equal(1, again.GetInt("KeyPlayCnt"));
        // A missing file is not a damaged one, so nothing is set aside.
        Assert.Null(again.SetAsidePath);
    }

    [Fact]
    public void A_store_of_the_first_format_still_reads()
    {
        using var dir = new TempFolder();
        // PlayCnt = 7 sealed by the first format (magic, version 1, nonce, tag, body) under an all-zero key
        var key = new byte[32];
        File.WriteAllBytes(Path.Combine(dir.Path, PrefsStore.KeyFileName), key);
        var plain = new List<byte>();
        plain.AddRange(BitConverter.GetBytes(1));
        // 10 is the byte length of "KeyPlayCnt", which follows it. The plain body comes to 4 + 4 +
        // 10 + 1 + 4 = 23 bytes.
        plain.AddRange(BitConverter.GetBytes(10));
        plain.AddRange("KeyPlayCnt"u8.ToArray());
        plain.Add(0);
        plain.AddRange(BitConverter.GetBytes(7));
        var header = "ZPRF"u8.ToArray().Append((byte)1).ToArray();
        var nonce = new byte[12];
        // AES-GCM output is as long as its input, so the body needs no padding.
        var body = new byte[plain.Count];
        var tag = new byte[16];
        // The header goes in as associated data: it stays readable but is covered by the tag, so a
        // reader must pass the same five bytes or decryption fails.
        using (var aes = new System.Security.Cryptography.AesGcm(key, 16)) aes.Encrypt(nonce, plain.ToArray(), body, tag, header);
        File.WriteAllBytes(Path.Combine(dir.Path, PrefsStore.StoreFileName), [.. header, .. nonce, .. tag, .. body]);

        Assert.Equal(7, Open(dir).GetInt("KeyPlayCnt"));
    }

    public static TheoryData<string> UnusablePlaces => ["folder is a file", "prefs.dat is a folder", "prefs.key is a folder"];

    [Theory]
    [MemberData(nameof(UnusablePlaces))]
    public void An_unusable_place_is_refused_with_its_path_and_cause(string what)
    {
        using var dir = new TempFolder();
        var folder = dir.Path;
        string named;
        switch (what)
        {
            case "folder is a file":
                folder = dir.File("profile");
                File.WriteAllText(folder, "x");
                named = folder;
                break;
            default:
                // The first word of the case is the file name: "prefs.key is a folder" creates a
                // folder called prefs.key. Rewording a case must keep that word first.
                named = dir.File(what.Split(' ')[0]);
                Directory.CreateDirectory(named);
                break;
        }
        // The constructor itself must throw, so an unusable place is found on opening and not at
        // the first save.
        var e = Assert.Throws<StorageUnusableException>(() => new PrefsStore(folder));
        Assert.Equal(named, e.PathName);
        Assert.StartsWith(named, e.Message);
    }

    [Fact]
    public void A_read_only_folder_is_refused()
    {
        // root writes anywhere; the check is the probe file either way
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return;
        using var dir = new TempFolder();
        var folder = dir.File("ro");
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var e = Assert.Throws<StorageUnusableException>(() => new PrefsStore(folder));
            Assert.Contains("not writable", e.Message);
        }
        finally
        {
            // Runs even when an assertion fails, so that cleaning up does not meet a read-only
            // folder.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void A_failing_save_is_retried_after_a_growing_wait_and_told_once()
    {
        using var dir = new TempFolder();
        var now = 0.0;
        var store = Open(dir, () => now);
        // A folder standing at the temp file's path makes the write fail, and removing it lets the
        // next try succeed.
        var blocker = store.StorePath + ".tmp";
        var noticesBefore = PlayerNotices.All.Count;

        // (time, blocked, dirty after the flush): waits of 1 s, then 2 s; a success resets the wait
        (double At, bool Blocked, bool Dirty)[] steps =
        [
            (0.0, true, true),   // fails: next try at 1
            (0.5, false, true),  // waiting, not tried
            (1.0, true, true),   // fails again: next try at 3
            (2.9, false, true),  // waiting
            (3.0, false, false), // written
            (3.1, true, true),   // a new failure waits 1 s again
            (4.0, false, true),
            (4.1, false, false),
        ];
        foreach (var (at, blocked, dirty) in steps)
        {
            now = at;
            if (blocked) Directory.CreateDirectory(blocker);
            else if (Directory.Exists(blocker)) Directory.Delete(blocker);
            store.SetInt("KeyPlayCnt", (int)(at * 10));
            // An unblocked step must have a change pending, because a flush of a clean store
            // writes nothing and would prove nothing about the wait.
            if (!blocked && !store.IsDirty) store.SetInt("KeyPlayCnt", 1);
            store.Flush();
            // Dirty means the change is not on disk yet. At 4.0 it still is, as the failure at 3.1
            // set the next try to 4.1.
            Assert.True(dirty == store.IsDirty, $"at {at}");
        }
        // The last step set 4.1 * 10 = 41, and the changes made while waiting went out with the
        // latest value.
        Assert.Equal(41, Open(dir).GetInt("KeyPlayCnt"));
        // Tries failed at 0.0, 1.0 and 3.1, yet the player is told once, even though a save
        // succeeded in between.
        var notice = Assert.Single(PlayerNotices.All.Skip(noticesBefore));
        Assert.Contains(store.StorePath, notice);
    }

    [Fact]
    public void A_folder_in_place_of_the_previous_generation_reads_the_store_and_keeps_it_as_it_was()
    {
        using var dir = new TempFolder();
        var store = TwoGenerations(dir);
        // Kept byte for byte, to prove later that neither the flush nor the save touched the file.
        var stored = File.ReadAllBytes(store.StorePath);
        File.Delete(store.PreviousPath);
        Directory.CreateDirectory(store.PreviousPath);
        var noticesBefore = PlayerNotices.All.Count;

        var again = Open(dir);
        Assert.Equal(2, again.GetInt("KeyPlayCnt"));
        Assert.Equal("0123456789abcdef0123456789abcdef", again.GetString("KeyPDataWP"));
        Assert.Null(again.SetAsidePath);
        again.SetInt("KeyPlayCnt", 3);
        again.Flush();
        // An explicit save is tried as well as the flush, since both must leave the file alone
        // when no previous generation can be kept.
        again.Save();
        Assert.Equal(stored, File.ReadAllBytes(store.StorePath));
        var notice = Assert.Single(PlayerNotices.All.Skip(noticesBefore));
        Assert.Equal($"Your settings are read, but changes to them will not be kept in this run: {store.PreviousPath} is a folder where the preferences file belongs.", notice);

        Directory.Delete(store.PreviousPath);
        // The 3 lived in memory only, so the next opening reads the stored 2 once the folder is
        // gone.
        Assert.Equal(2, Open(dir).GetInt("KeyPlayCnt"));
    }

    [Fact]
    public void A_save_onto_a_full_disk_keeps_the_stored_settings_and_leaves_no_temp_behind()
    {
        // On Linux, writes to this device fail as if the disk were full. Systems without it pass
        // the test without checking anything.
        if (!File.Exists("/dev/full")) return;
        using var dir = new TempFolder();
        var store = TwoGenerations(dir);
        var temp = store.StorePath + ".tmp";
        // The store writes its temp file first, so a link at that path sends the write to the full
        // device while the real files stay on a working disk.
        File.CreateSymbolicLink(temp, "/dev/full");
        store.SetInt("KeyPlayCnt", 3);

        store.Save();

        Assert.True(store.IsDirty);
        // File.Exists follows the link while LinkTarget looks at the link itself, so a leftover is
        // noticed in either form.
        Assert.False(File.Exists(temp) || new FileInfo(temp).LinkTarget is not null, "the temp of the failed write is still there");
        // Reads the whole list without skipping, which relies on the reset in the constructor.
        Assert.StartsWith($"Your settings could not be saved to {store.StorePath}: ", Assert.Single(PlayerNotices.All));
        Assert.Equal(2, Open(dir).GetInt("KeyPlayCnt"));
    }

    [Fact]
    public void Settings_in_a_folder_that_cannot_be_used_are_not_opened_and_the_cause_is_told_in_Japanese()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "data");
        File.WriteAllText(folder, "");
        var before = Prefs.Store;
        try
        {
            var e = Assert.Throws<StorageUnusableException>(() => Prefs.Open(folder));
            // A failed opening must leave the store in use as it was, not half replaced.
            Assert.Same(before, Prefs.Store);
            Assert.Equal(folder, e.PathName);
            // The cause says that the place is a file and not a folder. It does not repeat the
            // path, which is in PathName.
            Assert.Equal("はフォルダーではなくファイルです", e.JapaneseCause);
        }
        finally
        {
            // Prefs.Store is static, so it is put back in case the opening did succeed and
            // replaced it.
            Prefs.Use(before);
        }
    }
}

/// <summary>
/// PlayerNotices is one static list for the whole process; a test running alongside could add to it
/// or clear it and upset the counts.
/// </summary>
[CollectionDefinition("PlayerNotices", DisableParallelization = true)]
public sealed class PlayerNoticesCollection;
