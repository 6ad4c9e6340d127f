/*
 * Covers the basic contract of PrefsStore: exact round trips, writing only on a flush or save,
 * surviving an interrupted save, and setting unreadable files aside without losing them. The usual
 * pattern is to fill a store, save it, change its files if the case asks for it, and open a second
 * store on the same folder, since only that shows what reached the disk. A fixed time stamp makes
 * the set-aside names predictable. Where a damaged store is expected to start empty, it was saved
 * only once and so has no previous generation to fall back to.
 */
using Zimo.Platform.Services;

namespace Zimo.Platform.Tests.Services;

public class PrefsStoreTests
{
    private static readonly DateTime Stamp = new(2024, 5, 6, 7, 8, 9);

    private static PrefsStore Open(TempFolder dir) => new(dir.Path, () => Stamp);

    [Fact]
    public void Values_survive_a_reopen_exactly_and_keys_keep_insertion_order()
    {
        using var dir = new TempFolder();
        // Values that a detour through text or an equality check could spoil: negative zero, the
        // smallest and largest magnitudes, an infinity and a NaN with its own bit pattern.
        float[] floats = { 0.1f, 1f / 3, -0f, float.Epsilon, float.MaxValue, float.NegativeInfinity, BitConverter.Int32BitsToSingle(0x7FC00123) };
        var store = Open(dir);
        store.SetString("c", "first");
        store.SetInt("a", int.MinValue);
        for (var i = 0; i < floats.Length; i++) store.SetFloat($"f{i}", floats[i]);
        store.SetString("text", "User-0009IX ありがとう");
        store.SetString("empty", "");
        store.SetInt("a", 42); // an overwrite keeps the key's place
        // Removes the key that was inserted first, so the expected order starts with "a", then f0
        // to f6, "text" and "empty".
        store.DeleteKey("c");
        store.Save();

        var again = Open(dir);
        Assert.Equal(new[] { "a" }.Concat(floats.Select((_, i) => $"f{i}")).Concat(new[] { "text", "empty" }), again.Keys);
        Assert.Equal(42, again.GetInt("a"));
        // Compares bits because 0f == -0f would hide a lost sign and NaN equality would hide a
        // changed payload.
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(again.GetFloat($"f{i}")));
        Assert.Equal("User-0009IX ありがとう", again.GetString("text"));
        Assert.True(again.HasKey("empty"));
        Assert.False(again.HasKey("c"));
        Assert.Equal("dflt", again.GetString("c", "dflt"));
        // A value of another type reads as the default.
        Assert.Equal(7, again.GetInt("text", 7));
        Assert.Equal(2.5f, again.GetFloat("a", 2.5f));
    }

    [Fact]
    public void Sets_are_written_by_the_flush_and_only_when_something_changed()
    {
        using var dir = new TempFolder();
        var store = Open(dir);
        store.SetInt("KeyPlayCnt", 1);
        Assert.True(store.IsDirty);
        // A set changes memory only; before the first flush there is not even a file.
        Assert.False(File.Exists(store.StorePath));

        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(1, Open(dir).GetInt("KeyPlayCnt"));

        var written = File.ReadAllBytes(store.StorePath);
        // Nothing changed since the last flush, so the file must keep exactly the same bytes.
        store.Flush();
        Assert.Equal(written, File.ReadAllBytes(store.StorePath));

        // Clearing counts as a change too, otherwise the flush would skip it and the old key would
        // come back on reopening.
        store.DeleteAll();
        store.Flush();
        Assert.Empty(Open(dir).Keys);
    }

    [Fact]
    public void A_save_cut_off_before_the_replace_leaves_the_previous_content()
    {
        using var dir = new TempFolder();
        var store = Open(dir);
        store.SetString("KeyUserID", "12345");
        store.Save();
        // The process died while writing the next version: only the temp file was touched.
        File.WriteAllBytes(store.StorePath + ".tmp", new byte[] { 0x5A, 0x50, 0x52 });

        var again = Open(dir);
        Assert.Equal("12345", again.GetString("KeyUserID"));
        Assert.Null(again.SetAsidePath);
        Assert.False(File.Exists(store.StorePath + ".tmp"));
    }

    /// <summary>
    /// Names of the cases in the switch below; a name without a case there would leave the store
    /// intact and fail the test.
    /// </summary>
    public static TheoryData<string> Damages => new() { "flipped byte", "truncated", "garbage", "empty", "other key" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_is_set_aside_and_a_fresh_one_started(string damage)
    {
        using var dir = new TempFolder();
        var store = Open(dir);
        store.SetString("KeyPDataWP", "0123456789abcdef0123456789abcdef");
        store.SetInt("KeyPlayCnt", 3);
        // Saved only once on purpose: a second save would create a previous generation and the
        // reopened store would not be empty.
        store.Save();
        var bytes = File.ReadAllBytes(store.StorePath);
        switch (damage)
        {
            case "flipped byte": bytes[^1] ^= 1; File.WriteAllBytes(store.StorePath, bytes); break;
            case "truncated": File.WriteAllBytes(store.StorePath, bytes[..(bytes.Length - 3)]); break;
            case "garbage": File.WriteAllText(store.StorePath, "{\"KeyPlayCnt\":3}"); break;
            case "empty": File.WriteAllBytes(store.StorePath, Array.Empty<byte>()); break;
            case "other key": File.WriteAllBytes(store.KeyPath, new byte[32]); break;
        }
        // Read again after the damage, as this altered content is what the set-aside copy must
        // hold.
        var damaged = File.ReadAllBytes(store.StorePath);
        // The log is shared by the whole process, so the test compares the count before and after
        // and does not expect exactly one entry.
        static int Logged() => Debug.Entries.Count(e => e.Message.Contains("kept as prefs.dat.damaged-20240506-070809"));
        var before = Logged();

        var fresh = Open(dir);
        Assert.Empty(fresh.Keys);
        Assert.Equal(store.StorePath + ".damaged-20240506-070809", fresh.SetAsidePath);
        // The damaged file is kept unchanged, so its content is still there for a later look.
        Assert.Equal(damaged, File.ReadAllBytes(fresh.SetAsidePath!));
        Assert.Equal(before + 1, Logged());

        fresh.SetInt("KeyPlayCnt", 1);
        fresh.Save();
        Assert.Equal(1, Open(dir).GetInt("KeyPlayCnt"));
        // Saving the fresh store must not touch the copy that was set aside.
        Assert.Equal(damaged, File.ReadAllBytes(fresh.SetAsidePath!));
    }

    /// <summary>What an opened store says of its key and file, which tells a lost key from a damaged settings file.</summary>
    [Theory]
    [InlineData("first start", true, false, false)]
    [InlineData("intact", false, false, false)]
    [InlineData("key deleted", true, false, true)]
    [InlineData("key cut short", true, true, true)]
    [InlineData("key replaced", false, false, true)]
    [InlineData("settings file damaged", false, false, false)]
    public void An_opened_store_tells_a_key_made_anew_a_key_set_aside_and_a_file_under_another_key(string damage, bool keyMadeAnew, bool keySetAside, bool underAnotherKey)
    {
        using var dir = new TempFolder();
        // A first start has an empty folder: the key is made anew, but there is no file that could
        // be under another key.
        if (damage != "first start")
        {
            var store = Open(dir);
            store.SetInt("KeyPlayCnt", 3);
            store.Save();
            var key = File.ReadAllBytes(store.KeyPath);
            // "intact" has no case here and leaves key and file as saved, so all three answers
            // must be false.
            switch (damage)
            {
                case "key deleted": File.Delete(store.KeyPath); break;
                // Half of the 32 bytes cannot serve as the key, so the remainder is set aside, a
                // new key is made, and the file is then under another key.
                case "key cut short": File.WriteAllBytes(store.KeyPath, key[..16]); break;
                // The length is right, so the key is accepted as it is; only the settings file
                // shows that it is not the one used for sealing.
                case "key replaced": File.WriteAllBytes(store.KeyPath, new byte[32]); break;
                case "settings file damaged":
                    var bytes = File.ReadAllBytes(store.StorePath);
                    // The key still fits here, so all three answers stay false and the damage is
                    // not blamed on the key.
                    bytes[^1] ^= 1;
                    File.WriteAllBytes(store.StorePath, bytes);
                    break;
            }
        }

        var opened = Open(dir);
        Assert.Equal((keyMadeAnew, keySetAside, underAnotherKey), (opened.KeyMadeAnew, opened.KeySetAsidePath is not null, opened.StoreFileUnderAnotherKey));
        if (keySetAside)
        {
            Assert.Equal(opened.KeyPath + ".damaged-20240506-070809", opened.KeySetAsidePath);
            // The 16 bytes left of the key are kept, not padded or replaced.
            Assert.Equal(16, File.ReadAllBytes(opened.KeySetAsidePath!).Length);
        }
    }

    [Fact]
    public void A_second_damage_with_the_same_stamp_does_not_replace_the_first_copy()
    {
        using var dir = new TempFolder();
        // Plain text is not a store, so opening sets the file aside. The same happens with "two"
        // under the same stamp, which must therefore get another name.
        File.WriteAllText(dir.File(PrefsStore.StoreFileName), "one");
        var first = Open(dir).SetAsidePath;
        File.WriteAllText(dir.File(PrefsStore.StoreFileName), "two");
        var second = Open(dir).SetAsidePath;
        Assert.NotEqual(first, second);
        Assert.Equal("one", File.ReadAllText(first!));
        Assert.Equal("two", File.ReadAllText(second!));
    }

    [Fact]
    public void The_key_is_owner_only_and_values_are_not_in_clear()
    {
        using var dir = new TempFolder();
        var store = Open(dir);
        store.SetString("KeyPlayerName", "PlainTextName");
        store.Save();

        // The key file holds the bare 32 bytes with nothing around them.
        Assert.Equal(32, File.ReadAllBytes(store.KeyPath).Length);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
        var file = File.ReadAllBytes(store.StorePath);
        // Both texts are ASCII and would survive this decoding if they stood in the file, so their
        // absence shows that names are sealed as well as values.
        Assert.DoesNotContain("PlainTextName", System.Text.Encoding.UTF8.GetString(file));
        Assert.DoesNotContain("KeyPlayerName", System.Text.Encoding.UTF8.GetString(file));
    }
}
