using System.Globalization;
using Microsoft.Data.Sqlite;
using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>
/// The first use of each library the data manager opens the player database with (the culture data, SQLite, the
/// column cipher, the record decoder) loads and initialises it. Run on a worker thread at start-up, while the main
/// thread reads the settings and builds the first scene, that cost is paid off the main thread. It works on its own
/// throw-away data only: an in-memory database and a record it enciphers itself, never the player's files.
/// </summary>
public static class LibraryWarmUp
{
    /// <summary>Starts the warm-up on a worker thread; call once, as early as possible. Its failures are ignored: the
    /// real uses report their own.</summary>
    public static Task Start() => Task.Run(Run);

    private static void Run()
    {
        Step(() =>
        {
            _ = typeof(LibraryWarmUp).Assembly.GetName();
            _ = CultureInfo.CurrentCulture.CompareInfo.Compare("a", "b");
            _ = 1234.5.ToString("#,0", CultureInfo.CurrentCulture);
        });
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
