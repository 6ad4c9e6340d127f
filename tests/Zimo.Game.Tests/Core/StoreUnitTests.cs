/*
 * Tests Sqlite.Unit and the ways it can end, with a one-column table in a temporary file. The
 * statements never name the unit: Sqlite.Execute and Sqlite.Query find the one running on the
 * thread when the path matches. Tests write through Insert and compare with Stored, which reads on
 * another connection and so shows committed rows alone. A unit is left through its using block,
 * and the stored rows are usually checked after that. The last test takes the same rules through
 * DataManager.StoreTogether.
 */
using Microsoft.Data.Sqlite;
using Zimo.Core;

namespace Zimo.Game.Tests.Core;

/// <summary>A store unit: one player action's statements on one file in one transaction, seen by other connections
/// only once committed; a failure, a cancel or an end without commit stores none of it, and its after-commit actions
/// run only after a commit.</summary>
public sealed class StoreUnitTests : IDisposable
{
    private const SqliteOpenMode Mode = SqliteOpenMode.ReadWriteCreate;

    private readonly TempFolder _folder = new();
    private readonly string _path;

    /// <summary>
    /// Runs for each test, as xUnit makes a new instance every time. The table is created outside
    /// any unit, so it is committed before the test begins and outlives a rollback.
    /// </summary>
    public StoreUnitTests()
    {
        _path = Path.Combine(_folder.Path, "db");
        Sqlite.Execute(_path, Mode, "CREATE TABLE k (i INTEGER);");
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Takes part in the unit running on this file, or commits on its own when there is none.
    /// </summary>
    private void Insert(int i) => Sqlite.Execute(_path, Mode, "INSERT INTO k (i) VALUES (:p_i);", (":p_i", i));

    // Read on a connection of its own, as another process (or a restart) would.
    private long[] Stored() => Fixtures.Rows(_path, "SELECT i FROM k ORDER BY i").Select(r => (long)r[0]!).ToArray();

    [Fact]
    public void The_statements_of_a_unit_are_seen_by_its_own_queries_and_by_no_other_connection_until_the_commit()
    {
        var seen = new List<long[]>();
        using (var unit = Sqlite.Unit(_path, "action"))
        {
            Insert(1);
            Insert(2);
            // The unit's own query counts both rows while Stored, on its separate connection,
            // still finds none.
            Assert.Equal(2L, Sqlite.Query(_path, Mode, "SELECT count(*) FROM k;")[0][0]);
            Assert.Empty(Stored());
            // The action reads through the other connection, so it can find 1 and 2 only if it
            // runs after the commit is complete.
            unit.AfterCommit(() => seen.Add(Stored()));
            Assert.Empty(seen);
            Assert.True(unit.Commit());
            Assert.True(unit.IsCommitted);
        }
        Assert.Equal(new long[] { 1, 2 }, Assert.Single(seen));
        Assert.Equal(new long[] { 1, 2 }, Stored());
        // The unit is over: a statement now commits on its own.
        Insert(3);
        Assert.Equal(new long[] { 1, 2, 3 }, Stored());
    }

    /// <summary>
    /// Cancel and FailedStatement go on to call Commit, which must then return false;
    /// ExceptionFromTheAction leaves the block before reaching it.
    /// </summary>
    public enum Ending { Commit, FailedStatement, Cancel, NoCommit, ExceptionFromTheAction }

    [Theory]
    [InlineData(Ending.Commit, true)]
    [InlineData(Ending.FailedStatement, false)]
    [InlineData(Ending.Cancel, false)]
    [InlineData(Ending.NoCommit, false)]
    [InlineData(Ending.ExceptionFromTheAction, false)]
    public void A_unit_stores_all_of_its_statements_and_runs_its_after_commit_actions_only_when_it_commits(Ending ending, bool stored)
    {
        var reports = 0;
        try
        {
            // Declared inside the try, so the unit is disposed before the checks that follow the
            // catch.
            using var unit = Sqlite.Unit(_path, "action");
            Insert(1);
            unit.AfterCommit(() => reports++);
            switch (ending)
            {
                case Ending.FailedStatement:
                    Assert.Throws<SqliteException>(() => Sqlite.Execute(_path, Mode, "INSERT INTO nowhere VALUES (1);"));
                    Assert.True(unit.IsDoomed);
                    // A later statement fails at once, even a sound one.
                    var later = Assert.Throws<SqliteException>(() => Insert(2));
                    Assert.Contains("an earlier statement of this action failed", later.Message);
                    break;
                case Ending.Cancel:
                    unit.Cancel();
                    // A cancelled unit refuses further statements. Letting this one through would
                    // store it on its own, outside the action that was called off.
                    Assert.Throws<SqliteException>(() => Insert(2));
                    break;
                case Ending.NoCommit:
                    Insert(2);
                    return;
                case Ending.ExceptionFromTheAction:
                    Insert(2);
                    throw new InvalidOperationException("the action broke off");
                default:
                    Insert(2);
                    break;
            }
            // Commit on a doomed or cancelled unit returns false and does not throw, so the caller
            // has to look at the result.
            Assert.Equal(stored, unit.Commit());
            Assert.Equal(stored, unit.IsCommitted);
        }
        catch (InvalidOperationException) when (ending == Ending.ExceptionFromTheAction)
        {
        }
        Assert.Equal(stored ? new long[] { 1, 2 } : [], Stored());
        Assert.Equal(stored ? 1 : 0, reports);
        // Whatever the ending, the thread has no unit left: the next statement stands alone.
        Assert.Null(Sqlite.RunningUnit);
        Insert(9);
        Assert.Contains(9L, Stored());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_nested_unit_joins_the_outer_one_its_commit_and_dispose_do_nothing(bool outerCommits)
    {
        var reports = new List<string>();
        using (var outer = Sqlite.Unit(_path, "outer"))
        {
            Insert(1);
            using (var inner = Sqlite.Unit(_path, "inner"))
            {
                Assert.True(inner.IsJoined);
                Assert.Same(outer, Sqlite.RunningUnit);
                Insert(2);
                // Registered while the inner unit is open, yet it has to wait for the outer commit
                // and is dropped when that does not come.
                DataManager.AfterStored(() => reports.Add("inner"));
                // Returns true although nothing is stored yet: for a joined unit it means no more
                // than that nothing has failed so far.
                Assert.True(inner.Commit());
            }
            Assert.Empty(Stored());
            Assert.Empty(reports);
            // Leaving the inner block must neither end nor doom the outer unit, so the insert of 3
            // still belongs to it.
            Assert.False(outer.IsDoomed);
            Insert(3);
            if (outerCommits) Assert.True(outer.Commit());
        }
        Assert.Equal(outerCommits ? new long[] { 1, 2, 3 } : [], Stored());
        Assert.Equal(outerCommits ? ["inner"] : Array.Empty<string>(), reports);
    }

    [Fact]
    public void A_failure_inside_a_nested_unit_dooms_the_outer_one()
    {
        using (var outer = Sqlite.Unit(_path, "outer"))
        {
            Insert(1);
            using (Sqlite.Unit(_path, "inner"))
                Assert.Throws<SqliteException>(() => Sqlite.Execute(_path, Mode, "INSERT INTO nowhere VALUES (1);"));
            // The caught exception does not undo the failure. The row inserted before it is lost
            // too, as the outer commit is refused.
            Assert.True(outer.IsDoomed);
            Assert.False(outer.Commit());
        }
        Assert.Empty(Stored());
    }

    [Fact]
    public void Statements_on_another_file_are_not_part_of_the_unit()
    {
        var other = Path.Combine(_folder.Path, "other");
        Sqlite.Execute(other, Mode, "CREATE TABLE k (i INTEGER);");
        // The unit is left without a commit on purpose: row 1 is rolled back, while row 5 in the
        // other file was committed as it was written.
        using (Sqlite.Unit(_path, "action"))
        {
            Insert(1);
            Sqlite.Execute(other, Mode, "INSERT INTO k (i) VALUES (5);");
        }
        Assert.Empty(Stored());
        Assert.Equal(5L, Fixtures.Rows(other, "SELECT i FROM k").Single()[0]);
    }

    [Fact]
    public void A_unit_on_a_file_another_process_holds_fails_fast_and_stores_nothing()
    {
        using (var holder = new SqliteConnection($"Data Source={_path};Pooling=False"))
        {
            holder.Open();
            using (var begin = holder.CreateCommand())
            {
                // Takes the write lock at once, before any write, and keeps it until the holder is
                // closed.
                begin.CommandText = "BEGIN IMMEDIATE;";
                begin.ExecuteNonQuery();
            }
            using var unit = Sqlite.Unit(_path, "action");
            // The lock is missed at the first statement, not at the opening of the unit, and the
            // failure dooms the unit, so Commit returns false.
            var e = Assert.Throws<SqliteException>(() => Insert(1));
            Assert.Contains("locked by another process", e.Message);
            Assert.False(unit.Commit());
        }
        Assert.Empty(Stored());
    }

    [Fact]
    public void StoreTogether_passes_an_exception_of_the_action_on_and_stores_none_of_it()
    {
        var data = Fixtures.NewDataManager(_folder.Path);
        data.LoadPlayerDatabaseAtStartUp();
        // Taken after the load, so whatever the load itself writes is not mistaken for a trace of
        // the failed action.
        var before = StoreCrashSweep.StoredState(data);
        var reports = 0;
        Assert.Throws<InvalidOperationException>(() => data.StoreTogether("action", () =>
        {
            data.AddCoin(100);
            data.SavePlayerData();
            DataManager.AfterStored(() => reports++);
            throw new InvalidOperationException("the action broke off");
        }));
        Assert.Equal(before, StoreCrashSweep.StoredState(data));
        Assert.Equal(0, reports);
        // The failed action left its 100 coins in memory, as only the file was rolled back. Saving
        // again therefore stores coins=100 without another AddCoin.
        Assert.True(data.StoreTogether("action", data.SavePlayerData));
        Assert.Contains("coins=100 ", StoreCrashSweep.StoredState(data));
    }
}
