using Microsoft.Data.Sqlite;

namespace Zimo.Server.Web;

/// <summary>The web API's records in SQLite. One connection, one request at a time; every value goes in as a named parameter.</summary>
internal sealed class WebApiStore : IDisposable
{
    private readonly object _gate = new();
    private readonly SqliteConnection _db;

    public WebApiStore(string path)
    {
        var memory = path == ":memory:";
        if (!memory)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = memory ? SqliteOpenMode.Memory : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        };
        _db = new SqliteConnection(cs.ToString());
        _db.Open();
        if (!memory) Execute("PRAGMA journal_mode = WAL;");
        Execute("""
            CREATE TABLE IF NOT EXISTS users (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                os TEXT NOT NULL, dvname TEXT NOT NULL, lang_jp INTEGER NOT NULL, created_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS login_log (
                id INTEGER PRIMARY KEY AUTOINCREMENT, uid INTEGER NOT NULL,
                battlescup INTEGER NOT NULL, battlesnet INTEGER NOT NULL, coins INTEGER NOT NULL,
                gemsf INTEGER NOT NULL, gemsp INTEGER NOT NULL, at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS gem_log (
                uid INTEGER NOT NULL, k INTEGER NOT NULL, ti TEXT NOT NULL,
                ap INTEGER NOT NULL, af INTEGER NOT NULL, at TEXT NOT NULL,
                PRIMARY KEY (uid, k, ti));
            CREATE TABLE IF NOT EXISTS cup_clear (
                uid INTEGER NOT NULL, lv INTEGER NOT NULL, at TEXT NOT NULL,
                PRIMARY KEY (uid, lv));
            """);
    }

    public long CreateUser(string os, string deviceName, bool langJp)
    {
        lock (_gate)
        {
            using var cmd = Command("INSERT INTO users (os, dvname, lang_jp, created_at) VALUES (:os, :dv, :jp, :at) RETURNING id;",
                ("os", os), ("dv", deviceName), ("jp", langJp ? 1 : 0), ("at", Now()));
            return (long)cmd.ExecuteScalar()!;
        }
    }

    public bool UserExists(long id)
    {
        lock (_gate)
        {
            using var cmd = Command("SELECT COUNT(*) FROM users WHERE id = :id;", ("id", id));
            return (long)cmd.ExecuteScalar()! > 0;
        }
    }

    public void AddLoginLog(long uid, int battlesCup, int battlesNet, int coins, int gemsFree, int gemsSecond)
    {
        lock (_gate)
        {
            using var cmd = Command("""
                INSERT INTO login_log (uid, battlescup, battlesnet, coins, gemsf, gemsp, at)
                VALUES (:uid, :bc, :bn, :co, :gf, :gp, :at);
                """, ("uid", uid), ("bc", battlesCup), ("bn", battlesNet), ("co", coins), ("gf", gemsFree), ("gp", gemsSecond), ("at", Now()));
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Keeps the first copy of a (user, reason, tick) row: the game resends rows whose reply it lost.</summary>
    public void AddGemLog(long uid, int kind, string tick, int amountSecond, int amountFree)
    {
        lock (_gate)
        {
            using var cmd = Command("""
                INSERT OR IGNORE INTO gem_log (uid, k, ti, ap, af, at) VALUES (:uid, :k, :ti, :ap, :af, :at);
                """, ("uid", uid), ("k", kind), ("ti", tick), ("ap", amountSecond), ("af", amountFree), ("at", Now()));
            cmd.ExecuteNonQuery();
        }
    }

    public void AddCupClear(long uid, int level)
    {
        lock (_gate)
        {
            using var cmd = Command("INSERT OR IGNORE INTO cup_clear (uid, lv, at) VALUES (:uid, :lv, :at);",
                ("uid", uid), ("lv", level), ("at", Now()));
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Players who cleared each level, by level ascending.</summary>
    public List<(int Level, long Count)> CupClearedCounts()
    {
        lock (_gate)
        {
            using var cmd = Command("SELECT lv, COUNT(*) FROM cup_clear GROUP BY lv ORDER BY lv;");
            using var r = cmd.ExecuteReader();
            var list = new List<(int, long)>();
            while (r.Read()) list.Add((r.GetInt32(0), r.GetInt64(1)));
            return list;
        }
    }

    internal long CountRows(string table)
    {
        if (table is not ("users" or "login_log" or "gem_log" or "cup_clear")) throw new ArgumentException("unknown table", nameof(table));
        lock (_gate)
        {
            using var cmd = Command($"SELECT COUNT(*) FROM {table};");
            return (long)cmd.ExecuteScalar()!;
        }
    }

    public void Dispose()
    {
        lock (_gate) _db.Dispose();
    }

    private void Execute(string sql)
    {
        using var cmd = Command(sql);
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(":" + name, value);
        return cmd;
    }

    private static string Now() => DateTime.UtcNow.ToString("O");
}
