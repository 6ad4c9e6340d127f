using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Zimo.Server.Web;

/// <summary>The web API's records in SQLite; every value goes in as a named parameter. Each request leases a connection
/// of its own (kept open between requests, with its statements prepared once), so reads run side by side and nothing is
/// re-parsed. Writes take turns on one gate: SQLite lets one writer in at a time and makes the others poll for the lock,
/// and on a slow disk a polling writer can lose every turn until it times out. The write-ahead log keeps reads off the
/// writer's lock; each commit is synced to disk. An in-memory database lives on one connection, leased by one request
/// at a time.</summary>
internal sealed class WebApiStore : IDisposable
{
    private readonly string _connectionString;
    private readonly bool _memory;
    private readonly ConcurrentBag<Session> _idle = new();
    private readonly List<Session> _all = new();
    private readonly SemaphoreSlim _memoryGate = new(1, 1);
    private readonly Lock _writeGate = new();
    private readonly Action<SqliteConnection>? _opened;
    private bool _disposed;

    /// <summary>One open connection and the statements prepared on it, keyed by their text.</summary>
    private sealed class Session(SqliteConnection db) : IDisposable
    {
        public readonly SqliteConnection Db = db;
        private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

        public SqliteCommand Command(string sql, (string Name, object Value)[] parameters)
        {
            if (!_prepared.TryGetValue(sql, out var cmd))
            {
                cmd = Db.CreateCommand();
                cmd.CommandText = sql;
                foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(":" + name, value);
                cmd.Prepare();
                _prepared[sql] = cmd;
                return cmd;
            }
            foreach (var (name, value) in parameters) cmd.Parameters[":" + name].Value = value;
            return cmd;
        }

        public void Dispose()
        {
            foreach (var cmd in _prepared.Values) cmd.Dispose();
            _prepared.Clear();
            Db.Dispose();
        }
    }

    /// <summary>A session lent to one request; disposing gives it back.</summary>
    private readonly struct Lease(WebApiStore store, Session session) : IDisposable
    {
        public SqliteConnection Db => session.Db;
        public SqliteCommand Command(string sql, params (string Name, object Value)[] parameters) => session.Command(sql, parameters);
        public void Dispose() => store.Return(session);
    }

    public WebApiStore(string path) : this(path, 5, null) { }

    /// <param name="path">The database file, or ":memory:".</param>
    /// <param name="busySeconds">How long a statement waits on a lock held outside this store.</param>
    /// <param name="opened">Called on each connection as it opens (tests slow the disk down with it).</param>
    internal WebApiStore(string path, int busySeconds, Action<SqliteConnection>? opened)
    {
        _opened = opened;
        _memory = path == ":memory:";
        if (!_memory)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = _memory ? SqliteOpenMode.Memory : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = busySeconds,
        };
        _connectionString = cs.ToString();
        try
        {
            Setup();
        }
        catch
        {
            // a file that cannot be read is let go of at once: the caller may move it aside
            Dispose();
            throw;
        }
    }

    private void Setup()
    {
        using var setup = Take();
        if (!_memory) Execute(setup, "PRAGMA journal_mode = WAL;");
        Execute(setup, """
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
        if (!HasTable(setup, "cup_clear_count")) AddCupClearCounts(setup.Db);
    }

    private static bool HasTable(Lease lease, string name) =>
        (long)lease.Command("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = :name;", ("name", name)).ExecuteScalar()! > 0;

    /// <summary>Players per level kept beside the clears: counted once from the clears already stored, then kept by a
    /// trigger in the statement of each new clear (a clear ignored as a repeat counts nothing). The trigger lives in
    /// the file, so a store that knows only the clears keeps the counts right too.</summary>
    private static void AddCupClearCounts(SqliteConnection db)
    {
        using var tx = db.BeginTransaction(deferred: false);
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'cup_clear_count';";
        if ((long)cmd.ExecuteScalar()! > 0) return; // another process on the file added them first
        foreach (var sql in (ReadOnlySpan<string>)[
            "CREATE TABLE cup_clear_count (lv INTEGER PRIMARY KEY, n INTEGER NOT NULL);",
            "INSERT INTO cup_clear_count (lv, n) SELECT lv, COUNT(*) FROM cup_clear GROUP BY lv;",
            """
            CREATE TRIGGER cup_clear_counted AFTER INSERT ON cup_clear BEGIN
                INSERT INTO cup_clear_count (lv, n) VALUES (NEW.lv, 1) ON CONFLICT (lv) DO UPDATE SET n = n + 1;
            END;
            """])
        {
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    private Lease Take()
    {
        if (_memory)
        {
            _memoryGate.Wait();
            lock (_all)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                if (_all.Count == 0) _all.Add(Open());
                return new Lease(this, _all[0]);
            }
        }
        if (_idle.TryTake(out var idle)) return new Lease(this, idle);
        var session = Open();
        lock (_all)
        {
            if (_disposed)
            {
                session.Dispose();
                throw new ObjectDisposedException(nameof(WebApiStore));
            }
            _all.Add(session);
        }
        return new Lease(this, session);
    }

    private Session Open()
    {
        var db = new SqliteConnection(_connectionString);
        db.Open();
        _opened?.Invoke(db);
        return new Session(db);
    }

    private void Return(Session session)
    {
        if (_memory) _memoryGate.Release();
        else _idle.Add(session);
    }

    public long CreateUser(string os, string deviceName, bool langJp)
    {
        using (var lease = Take())
        lock (_writeGate)
        {
            var cmd = lease.Command("INSERT INTO users (os, dvname, lang_jp, created_at) VALUES (:os, :dv, :jp, :at) RETURNING id;",
                ("os", os), ("dv", deviceName), ("jp", langJp ? 1 : 0), ("at", Now()));
            return (long)cmd.ExecuteScalar()!;
        }
    }

    public bool UserExists(long id)
    {
        using (var lease = Take())
        {
            var cmd = lease.Command("SELECT COUNT(*) FROM users WHERE id = :id;", ("id", id));
            return (long)cmd.ExecuteScalar()! > 0;
        }
    }

    public void AddLoginLog(long uid, int battlesCup, int battlesNet, int coins, int gemsFree, int gemsSecond)
    {
        using (var lease = Take())
        lock (_writeGate)
        {
            var cmd = lease.Command("""
                INSERT INTO login_log (uid, battlescup, battlesnet, coins, gemsf, gemsp, at)
                VALUES (:uid, :bc, :bn, :co, :gf, :gp, :at);
                """, ("uid", uid), ("bc", battlesCup), ("bn", battlesNet), ("co", coins), ("gf", gemsFree), ("gp", gemsSecond), ("at", Now()));
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Keeps the first copy of a (user, reason, tick) row: the game resends rows whose reply it lost.</summary>
    public void AddGemLog(long uid, int kind, string tick, int amountSecond, int amountFree)
    {
        using (var lease = Take())
        lock (_writeGate)
        {
            var cmd = lease.Command("""
                INSERT OR IGNORE INTO gem_log (uid, k, ti, ap, af, at) VALUES (:uid, :k, :ti, :ap, :af, :at);
                """, ("uid", uid), ("k", kind), ("ti", tick), ("ap", amountSecond), ("af", amountFree), ("at", Now()));
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Keeps a player's first clear of a level; a repeat is ignored, so each player counts once per level.</summary>
    public void AddCupClear(long uid, int level)
    {
        using (var lease = Take())
        lock (_writeGate)
        {
            var cmd = lease.Command("INSERT OR IGNORE INTO cup_clear (uid, lv, at) VALUES (:uid, :lv, :at);",
                ("uid", uid), ("lv", level), ("at", Now()));
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Players who cleared each level, by level ascending.</summary>
    public List<(int Level, long Count)> CupClearedCounts()
    {
        using (var lease = Take())
        {
            var cmd = lease.Command("SELECT lv, n FROM cup_clear_count ORDER BY lv;");
            using var r = cmd.ExecuteReader();
            var list = new List<(int, long)>();
            while (r.Read()) list.Add((r.GetInt32(0), r.GetInt64(1)));
            return list;
        }
    }

    internal long CountRows(string table)
    {
        if (table is not ("users" or "login_log" or "gem_log" or "cup_clear")) throw new ArgumentException("unknown table", nameof(table));
        using (var lease = Take())
        {
            var cmd = lease.Command($"SELECT COUNT(*) FROM {table};");
            return (long)cmd.ExecuteScalar()!;
        }
    }

    public void Dispose()
    {
        lock (_all)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var session in _all) session.Dispose();
            _all.Clear();
        }
    }

    private static void Execute(Lease lease, string sql) => lease.Command(sql).ExecuteNonQuery();

    private static string Now() => DateTime.UtcNow.ToString("O");
}
