/*
 * Tests a SQLite-backed store of users, login logs, gem logs and cup clears through its public
 * calls, on a file or in memory. They cover parallel writers, the cost of reading the per-level
 * clear counts, a database that holds clears but no counts, and writers queueing behind slow
 * commits. SQLite hooks, attached through the store's opened callback, measure or slow its work.
 * File-based tests share one temporary folder per test instance, so each store must be disposed
 * before that folder is deleted.
 */
using Microsoft.Data.Sqlite;
using Zimo.Server.Web;

namespace Zimo.Server.Tests.Web;

public sealed class WebApiStoreTests : IDisposable
{
    /// <summary>
    /// Only the path is chosen here; the folder does not exist until a test or the store creates
    /// it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zimo-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The in-memory cases never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Requests_on_many_threads_each_get_their_own_user_and_every_row_is_kept_on_disk(bool memory)
    {
        var path = memory ? ":memory:" : Path.Combine(_dir, "api.db");
        const int threads = 8, perThread = 40;
        using (var store = new WebApiStore(path))
        {
            var ids = await Task.WhenAll(Enumerable.Range(0, threads).Select(t => Task.Run(() =>
            {
                var mine = new List<long>();
                for (var i = 0; i < perThread; i++)
                {
                    var id = store.CreateUser("Linux", "Desktop", i % 2 == 0);
                    Assert.True(store.UserExists(id));
                    store.AddLoginLog(id, t, i, 10, 1, 2);
                    // Every id is new, so no (user, level) pair repeats and all 8 * 40 = 320
                    // clears must count.
                    store.AddCupClear(id, i % 8);
                    mine.Add(id);
                }
                return mine;
            })));
            var all = ids.SelectMany(x => x).ToList();
            Assert.Equal(threads * perThread, all.Distinct().Count());
            Assert.Equal(threads * perThread, store.CountRows("users"));
            Assert.Equal(threads * perThread, store.CountRows("login_log"));
            Assert.Equal(threads * perThread, store.CupClearedCounts().Sum(c => c.Count));
        }
        // An in-memory database vanishes with its connection, so there is nothing to reopen.
        if (memory) return;
        // What was answered is in the file: a new store on it sees every row.
        using var reopened = new WebApiStore(path);
        Assert.Equal(threads * perThread, reopened.CountRows("users"));
        // Expects ids to run from 1 without gaps, so the last of the 320 users has id 320.
        Assert.True(reopened.UserExists(threads * perThread));
    }

    [Fact]
    public void Reading_the_cleared_counts_costs_the_same_at_a_hundred_and_at_ten_thousand_clears()
    {
        // the cost is counted in SQLite's own virtual-machine steps while the counts are read
        long steps = 0;
        var counting = false;
        // Returning 0 lets the statement go on; any other value would interrupt it.
        SQLitePCL.delegate_progress step = _ => { if (counting) steps++; return 0; };
        long StepsToRead(int clears)
        {
            // The interval of 1 calls the handler for each virtual-machine instruction, the finest
            // count SQLite offers.
            using var store = new WebApiStore(":memory:", 5, db => SQLitePCL.raw.sqlite3_progress_handler(db.Handle, 1, step, null));
            // Each user clears all eight levels, so 96 clears come from 12 users and 10,000 from
            // 1,250.
            for (var uid = 1; uid <= clears / 8; uid++)
                for (var lv = 0; lv < 8; lv++) store.AddCupClear(uid, lv);
            steps = 0;
            counting = true;
            var counts = store.CupClearedCounts();
            counting = false;
            Assert.Equal(Enumerable.Range(0, 8).Select(lv => (lv, (long)clears / 8)), counts);
            return steps;
        }

        // Integer division rounds 100 down to 96, a multiple of the eight levels.
        var few = StepsToRead(100 / 8 * 8);
        var many = StepsToRead(10_000);
        // The lower bound proves the handler ran at all; a read that scanned the clears would grow
        // about a hundredfold and break the upper one.
        Assert.InRange(many, 1, few * 2);
        // SQLite calls the delegate from native code, so it must not be collected before the last
        // read.
        GC.KeepAlive(step);
    }

    [Fact]
    public void A_database_from_before_the_counts_gets_them_once_and_they_follow_every_later_clear()
    {
        var path = Path.Combine(_dir, "old.db");
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(_dir);
        // the file as the store made it before it kept counts: clears only
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = """
                PRAGMA journal_mode = WAL;
                CREATE TABLE cup_clear (uid INTEGER NOT NULL, lv INTEGER NOT NULL, at TEXT NOT NULL, PRIMARY KEY (uid, lv));
                INSERT INTO cup_clear VALUES (1, 0, 'a'), (2, 0, 'a'), (3, 0, 'a'), (1, 4, 'a'), (2, 7, 'a');
                """;
            cmd.ExecuteNonQuery();
        }

        using (var store = new WebApiStore(path))
        {
            // Levels come in ascending order, and those without clears are left out.
            Assert.Equal([(0, 3L), (4, 1L), (7, 1L)], store.CupClearedCounts());
            store.AddCupClear(1, 0); // cleared before: not counted again
            store.AddCupClear(4, 0);
            store.AddCupClear(1, 2);
            Assert.Equal([(0, 4L), (2, 1L), (4, 1L), (7, 1L)], store.CupClearedCounts());
        }

        // a copy of the older store on the same file still writes clears alone; they are counted too
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // User 5 is new at level 7, while (2, 7) hits the primary key and is ignored, so that
            // count goes from 1 to 2.
            cmd.CommandText = "INSERT OR IGNORE INTO cup_clear VALUES (5, 7, 'a'), (2, 7, 'a');";
            cmd.ExecuteNonQuery();
        }

        using (var reopened = new WebApiStore(path))
            Assert.Equal([(0, 4L), (2, 1L), (4, 1L), (7, 2L)], reopened.CupClearedCounts());
    }

    [Fact]
    public async Task Writers_on_a_slow_disk_take_turns_rather_than_time_out()
    {
        // Every commit holds the write lock for 4 ms; a writer left polling for it would give up after a second.
        SQLitePCL.delegate_commit slowCommit = _ => { Thread.Sleep(4); return 0; };
        // With one commit per call, 8 * 12 * 4 = 384 commits of 4 ms take over 1.5 seconds, longer
        // than the one-second busy limit.
        const int threads = 8, perThread = 12;
        using var store = new WebApiStore(Path.Combine(_dir, "slow.db"), busySeconds: 1,
            opened: db => SQLitePCL.raw.sqlite3_commit_hook(db.Handle, slowCommit, null));
        await Task.WhenAll(Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                var id = store.CreateUser("Linux", "Desktop", false);
                store.AddLoginLog(id, t, i, 0, 0, 0);
                store.AddGemLog(id, 1, "t" + i, 0, 5);
                store.AddCupClear(id, i % 8);
            }
        })));
        Assert.Equal(threads * perThread, store.CountRows("login_log"));
        Assert.Equal(threads * perThread, store.CountRows("gem_log"));
        GC.KeepAlive(slowCommit);
    }
}
