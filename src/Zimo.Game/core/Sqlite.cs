using Microsoft.Data.Sqlite;

namespace Zimo.Core;

/// <summary>
/// One statement per connection: each call opens the file, binds every value as a named parameter,
/// runs the statement and closes the file (no pooling, so nothing stays open between statements). Inside a
/// <see cref="Batch"/> the statements of one moment (the start-up load) share one connection instead, and it is
/// closed when the batch ends. Each statement commits on its own there. Inside a <see cref="Unit"/> (one player action)
/// the statements on its file run on one connection in one transaction, so a process that dies part-way leaves the
/// file as it was before the action or as it is after the whole of it.
/// Failures are thrown to the caller, which logs them and returns its failure value. A file locked by another
/// process fails after <see cref="BusyTimeoutMs"/> instead of holding the main thread for the library's default
/// half a minute per statement.
/// </summary>
internal static class Sqlite
{
    /// <summary>How long a statement waits for another process's lock before it fails.</summary>
    internal const int BusyTimeoutMs = 300;

    private const int SqliteBusy = 5, SqliteLocked = 6, NoCheckpointOnClose = 1006;

    [ThreadStatic] private static SharedConnection? _batch;
    [ThreadStatic] private static StoreUnit? _unit;

    /// <summary>
    /// Test fault point: called on the statement's thread right after each statement that writes (a lone one has
    /// committed by then; one inside a unit has not) and right after each unit's commit, with the unit's action name
    /// (null outside a unit) and the file's path. A hook that ends the process there leaves the file as a crash at that
    /// moment would.
    /// </summary>
    internal static Action<string, string?>? AfterWrite;

    /// <summary>Test fault point: called with the connection right before each statement that writes runs on it; what
    /// it throws fails the statement, and what it sets on the connection (a pragma) holds for the statement.</summary>
    internal static Action<SqliteConnection>? BeforeWrite;

    /// <summary>An error's message as the player is shown it: without SQLite's pointer to its documentation and
    /// without the closing full stop (the notice goes on after it).</summary>
    internal static string Brief(Exception e)
    {
        var text = e.Message;
        var link = text.IndexOf(" For more information", StringComparison.Ordinal);
        if (link >= 0) text = text[..link] + (text.EndsWith("'.", StringComparison.Ordinal) ? "'" : "");
        return text.TrimEnd('.');
    }

    /// <summary>Whether <paramref name="e"/> is a statement refused by another connection's lock (busy or locked).</summary>
    internal static bool IsLocked(Exception e) => e is SqliteException { SqliteErrorCode: var code } && IsLockCode(code);

    /// <summary>Whether a result code (extended or not) is another connection's lock (busy or locked).</summary>
    internal static bool IsLockCode(int rc) => (rc & 0xFF) is SqliteBusy or SqliteLocked;

    internal static SqliteConnection Open(string path, SqliteOpenMode mode, bool forWriting = false)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString());
        connection.Open();
        // The library retries a busy statement for whole seconds; ask for the lock once, natively, with a short wait.
        SQLitePCL.raw.sqlite3_busy_timeout(connection.Handle, BusyTimeoutMs);
        KeepWalOnClose(connection);
        try
        {
            Probe(connection, path, mode, forWriting);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return connection;
    }

    /// <summary>A -wal that another tool left beside a file is not folded into it when the connection closes, so a damaged
    /// file is copied with its -wal as it was.</summary>
    internal static void KeepWalOnClose(SqliteConnection connection) =>
        SQLitePCL.raw.sqlite3_db_config(connection.Handle, NoCheckpointOnClose, 1, out _);

    /// <summary>Asks for the lock the statement needs, failing after <see cref="BusyTimeoutMs"/> when another process holds it.</summary>
    private static void Probe(SqliteConnection connection, string path, SqliteOpenMode mode, bool forWriting)
    {
        var probe = forWriting && mode != SqliteOpenMode.ReadOnly ? "BEGIN IMMEDIATE; ROLLBACK;" : "SELECT count(*) FROM sqlite_master;";
        var rc = SQLitePCL.raw.sqlite3_exec(connection.Handle, probe);
        if (rc is SqliteBusy or SqliteLocked) throw new SqliteException($"SQLite Error {rc}: {path} is locked by another process.", rc);
    }

    /// <summary>
    /// Until it is disposed, the statements this thread runs on <paramref name="path"/> in <paramref name="mode"/> share the
    /// connection the first of them opens, so a run of statements opens the file once. Each statement still asks for its
    /// lock first and commits on its own; a statement that fails closes the shared connection, and the next one opens
    /// afresh, as it would alone. Inside another batch of this thread it adds nothing.
    /// </summary>
    internal static IDisposable Batch(string path, SqliteOpenMode mode)
    {
        if (_batch != null) return NoBatch.Instance;
        return _batch = new SharedConnection(path, mode);
    }

    /// <summary>
    /// Until it is disposed, the statements this thread runs on <paramref name="path"/> belong to one transaction,
    /// begun by the first of them (so a unit that stores nothing costs nothing) and committed by
    /// <see cref="StoreUnit.Commit"/>. A statement that fails dooms the unit: the ones after it fail at once, and the
    /// unit rolls back instead of committing. A unit disposed without a commit rolls back. Inside another unit of this
    /// thread it joins that one (its commit and dispose do nothing).
    /// </summary>
    internal static StoreUnit Unit(string path, string? action)
    {
        if (_unit != null) return StoreUnit.Joined;
        return _unit = new StoreUnit(path, action);
    }

    /// <summary>The unit this thread is running, or null.</summary>
    internal static StoreUnit? RunningUnit => _unit is { IsJoined: false } unit ? unit : null;

    internal static int Execute(string path, SqliteOpenMode mode, string sql, params (string Name, object? Value)[] parameters)
    {
        var changed = Run(path, mode, forWriting: true, sql, parameters, static command =>
        {
            BeforeWrite?.Invoke(command.Connection!);
            return command.ExecuteNonQuery();
        });
        AfterWrite?.Invoke(path, _unit is { } unit && unit.Path == path ? unit.Action : null);
        return changed;
    }

    /// <summary>Runs a query and returns its rows in result order, each as its column values.</summary>
    internal static List<object?[]> Query(string path, SqliteOpenMode mode, string sql, params (string Name, object? Value)[] parameters) =>
        Run(path, mode, forWriting: false, sql, parameters, static command =>
        {
            using var reader = command.ExecuteReader();
            var rows = new List<object?[]>();
            while (reader.Read())
            {
                var row = new object?[reader.FieldCount];
                for (var i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
                rows.Add(row);
            }
            return rows;
        });

    /// <summary>Runs one statement on the running batch's connection or on one of its own, closed afterwards; a
    /// failure inside a batch closes the shared connection, so the next statement opens afresh.</summary>
    private static T Run<T>(string path, SqliteOpenMode mode, bool forWriting, string sql, (string Name, object? Value)[] parameters,
        Func<SqliteCommand, T> run)
    {
        if (_unit is { } unit && unit.Path == path && mode != SqliteOpenMode.ReadOnly && (forWriting || !unit.IsLockRefused))
        {
            try
            {
                return unit.Run(sql, parameters, run);
            }
            catch (SqliteException) when (!forWriting && unit.IsLockRefused)
            {
                // the unit could not begin for another process's lock: what it reads is read as it stands, outside it
            }
        }
        var connection = Connect(path, mode, forWriting, out var batch);
        try
        {
            using var command = Prepare(connection, sql, parameters);
            return run(command);
        }
        catch when (batch != null)
        {
            batch.Close();
            throw;
        }
        finally
        {
            if (batch == null) connection.Dispose();
        }
    }

    /// <summary>The running batch's connection for this file (opened now if it has none yet, probed if it has), or a
    /// connection of the statement's own (<paramref name="batch"/> null), which the caller closes.</summary>
    private static SqliteConnection Connect(string path, SqliteOpenMode mode, bool forWriting, out SharedConnection? batch)
    {
        batch = _batch is { } running && running.Path == path && running.Mode == mode ? running : null;
        if (batch == null) return Open(path, mode, forWriting);
        if (batch.Connection is not { } shared) return batch.Connection = Open(path, mode, forWriting);
        try
        {
            Probe(shared, path, mode, forWriting);
        }
        catch
        {
            batch.Close();
            throw;
        }
        return shared;
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string sql, (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>A run of statements on one file that share one connection (<see cref="Batch(string, SqliteOpenMode)"/>).</summary>
    private sealed class SharedConnection(string path, SqliteOpenMode mode) : IDisposable
    {
        public string Path { get; } = path;
        public SqliteOpenMode Mode { get; } = mode;
        public SqliteConnection? Connection { get; set; }

        public void Close()
        {
            Connection?.Dispose();
            Connection = null;
        }

        public void Dispose()
        {
            Close();
            if (_batch == this) _batch = null;
        }
    }

    private sealed class NoBatch : IDisposable
    {
        public static readonly NoBatch Instance = new();

        public void Dispose() { }
    }

    /// <summary>One player action's statements on one file, in one transaction (<see cref="Unit"/>).</summary>
    internal sealed class StoreUnit : IDisposable
    {
        internal static readonly StoreUnit Joined = new("", null) { IsJoined = true };

        private SqliteConnection? _connection;
        private List<Action>? _afterCommit;

        internal StoreUnit(string path, string? action)
        {
            Path = path;
            Action = action;
        }

        public string Path { get; }
        public string? Action { get; }
        public bool IsJoined { get; private init; }

        /// <summary>A statement failed or <see cref="Cancel"/> was called: nothing of the unit is stored.</summary>
        public bool IsDoomed { get; private set; }

        /// <summary>The unit has committed (or had nothing to commit).</summary>
        public bool IsCommitted { get; private set; }

        /// <summary>The unit could not begin because another process holds a lock on its file: its writes fail with
        /// that lock's error, and its reads run on connections of their own.</summary>
        public bool IsLockRefused => _lockRefusal != null;

        private SqliteException? _lockRefusal;

        /// <summary>Runs after the commit (a report to a server of what was stored); dropped when the unit rolls back.</summary>
        public void AfterCommit(Action action) => (_afterCommit ??= new List<Action>()).Add(action);

        /// <summary>Drops what the unit has stored so far and refuses the rest (the action was taken back).</summary>
        public void Cancel() => IsDoomed = true;

        internal T Run<T>(string sql, (string Name, object? Value)[] parameters, Func<SqliteCommand, T> run)
        {
            if (_lockRefusal is { } refusal) throw new SqliteException(refusal.Message, refusal.SqliteErrorCode);
            if (IsDoomed) throw new SqliteException($"{Path}: an earlier statement of this action failed, so none of it is stored.", 1);
            try
            {
                if (_connection == null)
                {
                    _connection = Open(Path, SqliteOpenMode.ReadWriteCreate);
                    var rc = SQLitePCL.raw.sqlite3_exec(_connection.Handle, "BEGIN IMMEDIATE;");
                    if (rc is SqliteBusy or SqliteLocked)
                    {
                        // the unit stays this thread's, so its later statements fail with it rather than run alone
                        _connection.Dispose();
                        _connection = null;
                        throw new SqliteException($"SQLite Error {rc}: {Path} is locked by another process.", rc);
                    }
                    if (rc != 0) throw new SqliteException($"SQLite Error {rc}: {SQLitePCL.raw.sqlite3_errmsg(_connection.Handle).utf8_to_string()}", rc);
                }
                using var command = Prepare(_connection, sql, parameters);
                return run(command);
            }
            catch (Exception e)
            {
                IsDoomed = true;
                if (_connection == null && IsLocked(e)) _lockRefusal ??= (SqliteException)e;
                throw;
            }
        }

        /// <summary>Commits what the unit stored and then runs its after-commit actions; a doomed unit rolls back
        /// instead. Returns whether the unit's statements are stored. A failed commit is thrown (nothing stored).</summary>
        public bool Commit()
        {
            if (IsJoined) return true;
            if (IsCommitted) return true;
            if (IsDoomed)
            {
                Close();
                return false;
            }
            if (_connection != null)
            {
                try
                {
                    var rc = SQLitePCL.raw.sqlite3_exec(_connection.Handle, "COMMIT;");
                    if (rc != 0) throw new SqliteException($"SQLite Error {rc}: {Path}: the action could not be stored ({SQLitePCL.raw.sqlite3_errmsg(_connection.Handle).utf8_to_string()}).", rc);
                }
                catch
                {
                    IsDoomed = true;
                    Close();
                    throw;
                }
                AfterWrite?.Invoke(Path, Action);
            }
            IsCommitted = true;
            Close();
            var after = _afterCommit;
            _afterCommit = null;
            if (after != null) foreach (var action in after) action();
            return true;
        }

        private void Close()
        {
            // Closing a connection inside its transaction rolls the transaction back.
            _connection?.Dispose();
            _connection = null;
            if (_unit == this) _unit = null;
        }

        public void Dispose()
        {
            if (IsJoined) return;
            if (!IsCommitted) IsDoomed = true;
            _afterCommit = null;
            Close();
        }
    }
}
