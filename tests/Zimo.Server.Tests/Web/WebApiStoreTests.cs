using Zimo.Server.Web;

namespace Zimo.Server.Tests.Web;

public sealed class WebApiStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zimo-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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
        if (memory) return;
        // What was answered is in the file: a new store on it sees every row.
        using var reopened = new WebApiStore(path);
        Assert.Equal(threads * perThread, reopened.CountRows("users"));
        Assert.True(reopened.UserExists(threads * perThread));
    }

    [Fact]
    public async Task Writers_on_a_slow_disk_take_turns_rather_than_time_out()
    {
        // Every commit holds the write lock for 4 ms; a writer left polling for it would give up after a second.
        SQLitePCL.delegate_commit slowCommit = _ => { Thread.Sleep(4); return 0; };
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
