using Microsoft.Data.Sqlite;

namespace Zimo.Core;

/// <summary>
/// One statement per connection: each call opens the file, binds every value as a named parameter,
/// runs the statement and closes the file (no pooling, so nothing stays open between statements).
/// Failures are thrown to the caller, which logs them and returns its failure value. A file locked by another
/// process fails after <see cref="BusyTimeoutMs"/> instead of holding the main thread for the library's default
/// half a minute per statement.
/// </summary>
internal static class Sqlite
{
    /// <summary>How long a statement waits for another process's lock before it fails.</summary>
    internal const int BusyTimeoutMs = 300;

    private const int SqliteBusy = 5, SqliteLocked = 6;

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
        var probe = forWriting && mode != SqliteOpenMode.ReadOnly ? "BEGIN IMMEDIATE; ROLLBACK;" : "SELECT count(*) FROM sqlite_master;";
        var rc = SQLitePCL.raw.sqlite3_exec(connection.Handle, probe);
        if (rc is SqliteBusy or SqliteLocked)
        {
            connection.Dispose();
            throw new SqliteException($"SQLite Error {rc}: {path} is locked by another process.", rc);
        }
        return connection;
    }

    internal static int Execute(string path, SqliteOpenMode mode, string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = Open(path, mode, forWriting: true);
        using var command = Prepare(connection, sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>Runs a query and returns its rows in result order, each as its column values.</summary>
    internal static List<object?[]> Query(string path, SqliteOpenMode mode, string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = Open(path, mode);
        using var command = Prepare(connection, sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string sql, (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}
