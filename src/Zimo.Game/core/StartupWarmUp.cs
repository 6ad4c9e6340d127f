using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>
/// The first use of each library and static table the first scene needs (the settings keys and their JSON reader, the
/// time zone and culture data, SQLite, the column cipher, the record decoder) loads and initialises it. Run on a worker
/// thread at start-up, in the order the main thread comes to them, while the main thread is busy with the earlier
/// ones, that cost is paid off the main thread (a main thread that gets there first simply does it itself, or waits
/// for the worker's type initialiser to finish). It works on its own throw-away data only: an in-memory database and
/// a record it enciphers itself, never the player's files.
/// </summary>
public static class StartupWarmUp
{
    /// <summary>Starts the warm-up on a worker thread; call once, as early as possible. Its failures are ignored: the
    /// real uses report their own.</summary>
    public static Task Start() => Task.Run(Run);

    private static void Run()
    {
        Step(() => RuntimeHelpers.RunClassConstructor(typeof(CharacterValues).TypeHandle));
        Step(() =>
        {
            RuntimeHelpers.RunClassConstructor(typeof(SettingKeys).TypeHandle);
            using var json = JsonDocument.Parse("""{ "warm": [1, "up", true] }""");
        });
        Step(() =>
        {
            _ = DateTime.Now;
            _ = typeof(StartupWarmUp).Assembly.GetName();
            _ = CultureInfo.CurrentCulture.CompareInfo.Compare("a", "b");
            _ = 1234.5.ToString("#,0", CultureInfo.CurrentCulture);
        });
        Step(() => RuntimeHelpers.RunClassConstructor(typeof(AdsPromotions).TypeHandle));
        Step(() =>
        {
            var rows = Sqlite.Query(":memory:", SqliteOpenMode.Memory, "SELECT name FROM sqlite_master WHERE type = $type;", ("$type", "table"));
            _ = rows.Count;
        });
        Step(() =>
        {
            var record = new PlayerData().ToStoredBytes();
            const string password = "warm-up";
            if (Crypto.TryDecryptBase64(Crypto.EncryptToBase64(record, password), password, out var plain, out _))
                _ = PlayerData.FromStoredBytes(plain, out _);
        });
    }

    private static void Step(Action step)
    {
        try { step(); }
        catch (Exception) { }
    }
}
