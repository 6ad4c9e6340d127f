using Microsoft.Data.Sqlite;
using Zimo.Core;
using Zimo.Platform.Services;

namespace Zimo.Game.Tests.Core;

/// <summary>A profile folder of its own for the tests of damaged saved data: the player database in it, the copies kept
/// beside it, and the database's test hooks cleared when the test ends.</summary>
public abstract class DamagedFolder : IDisposable
{
    protected string Folder { get; } = Directory.CreateTempSubdirectory("zimo-damaged-").FullName;

    protected string PData => Path.Combine(Folder, "pdata");

    protected string[] Copies() => Fixtures.DamagedCopies(Folder);

    public void Dispose()
    {
        DataManager.BeforeKeepingCopy = null;
        DataManager.AfterReplacingDatabase = null;
        DataManager.BeforeReadingDamaged = null;
        PlayerNotices.ToStandardError = false;
        Sqlite.BeforeWrite = null;
        Sqlite.AfterWrite = null;
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
        GC.SuppressFinalize(this);
    }
}
