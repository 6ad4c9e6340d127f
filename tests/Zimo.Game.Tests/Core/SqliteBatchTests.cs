using Microsoft.Data.Sqlite;
using Zimo.Core;

namespace Zimo.Game.Tests.Core;

/// <summary>A batch of statements shares one connection (a temporary table lives as long as its connection) and keeps
/// the rules of a lone statement: the lock is asked for each time, and a failure starts afresh.</summary>
public class SqliteBatchTests
{
    private const SqliteOpenMode Mode = SqliteOpenMode.ReadWriteCreate;

    private static int Count(string path) =>
        Convert.ToInt32(Sqlite.Query(path, Mode, "SELECT count(*) FROM temp.t;")[0][0]);

    [Fact]
    public void Statements_in_a_batch_share_a_connection_that_closes_with_it()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "db");
        using (Sqlite.Batch(path, Mode))
        {
            Sqlite.Execute(path, Mode, "CREATE TEMP TABLE t (i INTEGER);");
            Sqlite.Execute(path, Mode, "INSERT INTO temp.t (i) VALUES (:p_i);", (":p_i", 1));
            Assert.Equal(1, Count(path));
            // another file in the same batch is a statement of its own
            var other = Path.Combine(folder.Path, "other");
            Assert.Throws<SqliteException>(() => Count(other));
        }
        Assert.Throws<SqliteException>(() => Count(path));
        // nothing is left open: the file moves, and a new statement creates it afresh
        File.Move(path, path + ".moved");
        Sqlite.Execute(path, Mode, "CREATE TABLE u (i INTEGER);");
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_failed_statement_closes_the_shared_connection_and_the_next_opens_afresh()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "db");
        using (Sqlite.Batch(path, Mode))
        {
            Sqlite.Execute(path, Mode, "CREATE TEMP TABLE t (i INTEGER);");
            Assert.Throws<SqliteException>(() => Sqlite.Execute(path, Mode, "INSERT INTO nowhere VALUES (1);"));
            Assert.Throws<SqliteException>(() => Count(path));
            Sqlite.Execute(path, Mode, "CREATE TEMP TABLE t (i INTEGER);");
            Assert.Equal(0, Count(path));
        }
    }

    [Fact]
    public void Each_statement_of_a_batch_still_asks_for_the_lock_another_connection_holds()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "db");
        Sqlite.Execute(path, Mode, "CREATE TABLE k (i INTEGER);");
        using (Sqlite.Batch(path, Mode))
        {
            Sqlite.Execute(path, Mode, "INSERT INTO k (i) VALUES (1);");
            using (var holder = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                holder.Open();
                using (var begin = holder.CreateCommand())
                {
                    begin.CommandText = "BEGIN EXCLUSIVE;";
                    begin.ExecuteNonQuery();
                }
                // the short lock probe answers, not the library's own retries
                var e = Assert.Throws<SqliteException>(() => Sqlite.Execute(path, Mode, "INSERT INTO k (i) VALUES (2);"));
                Assert.Contains("locked by another process", e.Message);
            }
            Sqlite.Execute(path, Mode, "INSERT INTO k (i) VALUES (3);");
        }
        Assert.Equal(new long[] { 1, 3 }, Sqlite.Query(path, Mode, "SELECT i FROM k ORDER BY i;").Select(r => (long)r[0]!));
    }

    /// <summary>What a notice shows of an error: SQLite's own sentence, not its pointer to the documentation (which an
    /// online backup's errors carry), and no full stop before the notice goes on.</summary>
    [Theory]
    [InlineData("SQLite Error 13: 'database or disk is full For more information on this error code see https://www.sqlite.org/rescode.html'.", "SQLite Error 13: 'database or disk is full'")]
    [InlineData("SQLite Error 8: 'attempt to write a readonly database'.", "SQLite Error 8: 'attempt to write a readonly database'")]
    [InlineData("No space left on device : '/data/pdata.damaged-1.tmp'", "No space left on device : '/data/pdata.damaged-1.tmp'")]
    public void An_error_is_told_by_its_own_sentence(string message, string told) =>
        Assert.Equal(told, Sqlite.Brief(new IOException(message)));
}
