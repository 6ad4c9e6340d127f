using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>
/// The first use of each library and static table the first scene needs (the settings keys and their JSON reader, the
/// preferences' cipher, the time zone and culture data, SQLite, the column cipher, the record decoder) loads and
/// initialises it. Run on worker threads at start-up, in lanes that each follow the order the main thread comes to
/// them, so that cost is paid off the main thread while it is busy with the earlier ones (a main thread that gets
/// there first simply does it itself, or waits for the worker's type initialiser to finish). The lanes run side by
/// side: the main thread reaches the later ones sooner than one worker could work through all of them. It works on
/// its own throw-away data only: an in-memory database and a record it enciphers itself, never the player's files.
/// </summary>
public static class StartupWarmUp
{
    /// <summary>Starts the warm-up on worker threads; call once, as early as possible. Its failures are ignored: the
    /// real uses report their own.</summary>
    public static Task Start() => Task.WhenAll(
        Lane(
            () =>
            {
                RuntimeHelpers.RunClassConstructor(typeof(SettingKeys).TypeHandle);
                using var json = JsonDocument.Parse("""{ "warm": [1, "up", true] }""");
            },
            () =>
            {
                _ = DateTime.Now;
                _ = typeof(StartupWarmUp).Assembly.GetName();
                _ = CultureInfo.CurrentCulture.CompareInfo.Compare("a", "b");
                _ = 1234.5.ToString("#,0", CultureInfo.CurrentCulture);
            },
            () => RuntimeHelpers.RunClassConstructor(typeof(AdsPromotions).TypeHandle)),
        Lane(
            () =>
            {
                // the preferences' cipher, on a throw-away key
                Span<byte> block = stackalloc byte[16];
                Span<byte> tag = stackalloc byte[16];
                using var aes = new AesGcm(new byte[32], 16);
                aes.Encrypt(new byte[12], block, block, tag);
                _ = SHA256.HashData(block);
            },
            () =>
            {
                var record = new PlayerData().ToStoredBytes();
                const string password = "warm-up";
                if (Crypto.TryDecryptBase64(Crypto.EncryptToBase64(record, password), password, out var plain, out _))
                    _ = PlayerData.FromStoredBytes(plain, out _);
            }),
        Lane(() =>
        {
            // the calls the player database's statements make: writes and reads of whole numbers and texts
            const string memory = ":memory:";
            using (Sqlite.Batch(memory, SqliteOpenMode.Memory))
            {
                Sqlite.Execute(memory, SqliteOpenMode.Memory, "CREATE TABLE IF NOT EXISTS T (i INTEGER PRIMARY KEY, s TEXT);");
                Sqlite.Execute(memory, SqliteOpenMode.Memory, "INSERT OR IGNORE INTO T (i, s) VALUES (:p_i, :p_s);", (":p_i", 1), (":p_s", "warm"));
                _ = Sqlite.Query(memory, SqliteOpenMode.Memory, "SELECT i, s FROM T WHERE i = :p_i;", (":p_i", 1)).Count;
            }
        }),
        Lane(() => RuntimeHelpers.RunClassConstructor(typeof(CharacterValues).TypeHandle)));

    private static Task Lane(params Action[] steps) => Task.Run(() =>
    {
        foreach (var step in steps)
        {
            try { step(); }
            catch (Exception) { }
        }
    });
}
