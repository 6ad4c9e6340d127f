/*
 * Sends well-formed, correctly signed forms whose values lie at or just past the accepted limits,
 * and replays a request to see it refused. Each test gets its own server, in-memory database and
 * user from InitializeAsync. Fields builds a valid form with at most one value swapped, the client
 * signs and posts it, and the row counts in the store show whether it was kept. The server runs on
 * a manual clock, so a test can move a day ahead without waiting.
 */
using System.Text.Json;
using Zimo.Server.Web;

namespace Zimo.Server.Tests.Web;

/// <summary>Values the game never sends are refused field by field; a request is accepted once.</summary>
public sealed class WebApiRangeTests : IAsyncLifetime
{
    /// <summary>
    /// Only the current time is overridden. It stands still until a test changes Now.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 12, 18, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private readonly ManualClock _clock = new();
    private WebApiServer _server = null!;
    private ApiClient _client = null!;
    private string _uid = "";

    public async Task InitializeAsync()
    {
        _server = new WebApiServer(ApiClient.Options() with { Clock = _clock });
        await _server.StartAsync();
        _client = new ApiClient(_server);
        _uid = await _client.NewUserAsync();
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.StopAsync();
    }

    private static int Errcd(JsonElement reply) => reply.GetProperty("errcd").GetInt32();

    /// <summary>
    /// Keeps the fields in their listed order, because the server refuses a form whose fields are
    /// out of order. A field name that matches nothing, such as "", leaves the valid form as it is.
    /// </summary>
    private (string, string)[] Fields(string file, string field, string value)
    {
        (string Key, string Value)[] fields = file switch
        {
            "loginlog.php" => [("diu", _uid), ("battlescup", "3"), ("battlesnet", "1"), ("coins", "1200"), ("gemsf", "5"), ("gemsp", "0")],
            "gemlog.php" => [("diu", _uid), ("k", "2"), ("ti", "638700000000000000"), ("ap", "0"), ("af", "3")],
            _ => [("diu", _uid), ("lv", "5")],
        };
        return fields.Select(f => f.Key == field ? (f.Key, value) : (f.Key, f.Value)).ToArray();
    }

    // what the game writes: cup levels 0 to 7, gem-log kinds 0, 2, 3, 4, counts and amounts from 0, ticks of a clock
    public static TheoryData<string, string, string, int> Values => new()
    {
        { "cupclear.php", "lv", "0", 0 },
        { "cupclear.php", "lv", "7", 0 },
        { "cupclear.php", "lv", "8", 6 },
        { "cupclear.php", "lv", "2147483647", 6 },
        { "gemlog.php", "k", "0", 0 },
        { "gemlog.php", "k", "4", 0 },
        { "gemlog.php", "k", "1", 6 },
        { "gemlog.php", "k", "5", 6 },
        { "gemlog.php", "k", "-1", 6 },
        { "gemlog.php", "ap", "2147483647", 0 },
        { "gemlog.php", "ap", "-3", 6 },
        { "gemlog.php", "af", "-2147483648", 6 },
        { "gemlog.php", "ti", "0", 0 },
        { "gemlog.php", "ti", "3155378975999999999", 0 },
        { "gemlog.php", "ti", "-1", 6 },
        { "gemlog.php", "ti", "3155378976000000000", 6 },
        { "loginlog.php", "coins", "0", 0 },
        { "loginlog.php", "coins", "2000000000", 0 },
        { "loginlog.php", "coins", "-2147483648", 6 },
        { "loginlog.php", "battlescup", "-1", 6 },
        { "loginlog.php", "battlesnet", "-1", 6 },
        { "loginlog.php", "gemsf", "-1", 6 },
        // the second gem count is spent without a check of its own, so the game may report it below zero
        { "loginlog.php", "gemsp", "-1", 0 },
    };

    /// <summary>
    /// The pairs sit on both sides of a limit: level 7 passes and 8 gets errcd 6. The largest
    /// accepted tick, 3155378975999999999, is DateTime.MaxValue.Ticks, and one more is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public async Task Values_outside_what_the_game_sends_are_refused(string file, string field, string value, int errcd)
    {
        var table = file switch { "loginlog.php" => "login_log", "gemlog.php" => "gem_log", _ => "cup_clear" };
        var rows = _server.Store.CountRows(table);
        var reply = await _client.PostAsync(file, Fields(file, field, value));
        Assert.Equal(errcd, Errcd(reply));
        // An accepted request adds exactly one row and a refused one adds none.
        Assert.Equal(rows + (errcd == 0 ? 1 : 0), _server.Store.CountRows(table));
        // A refusal carries errcd and nothing else.
        if (errcd != 0) Assert.Single(reply.EnumerateObject());
    }

    [Fact]
    public async Task A_replayed_request_is_refused_until_its_rand_is_forgotten()
    {
        // Built once and posted several times, so that "rand" and "ck" stay the same.
        var form = ApiClient.Signed(Fields("loginlog.php", "", ""));
        Assert.Equal(0, Errcd(await _client.PostRawAsync("loginlog.php", new FormUrlEncodedContent(form))));
        Assert.Equal(7, Errcd(await _client.PostRawAsync("loginlog.php", new FormUrlEncodedContent(form))));
        Assert.Equal(1, _server.Store.CountRows("login_log"));

        // the same rand written in capitals is the same request
        var upper = form.Select(p => p.Key == "rand" ? new KeyValuePair<string, string>("rand", p.Value.ToUpperInvariant()) : p).ToList();
        // The new spelling changes the signed text, so "ck", the last field, has to be computed
        // again. With the old one the refusal would be for a wrong check and not for the replay.
        upper[^1] = new("ck", ApiClient.Sign(upper.Take(upper.Count - 1).Select(p => p.Value)));
        Assert.Equal(7, Errcd(await _client.PostRawAsync("loginlog.php", new FormUrlEncodedContent(upper))));

        // a fresh rand is a new request
        Assert.Equal(0, Errcd(await _client.PostAsync("loginlog.php", Fields("loginlog.php", "", ""))));

        // A day later the same form, "rand" and all, is accepted as new.
        _clock.Now += TimeSpan.FromDays(1);
        Assert.Equal(0, Errcd(await _client.PostRawAsync("loginlog.php", new FormUrlEncodedContent(form))));
        // The three rows come from the first post, the one with a fresh rand and the replay after
        // a day.
        Assert.Equal(3, _server.Store.CountRows("login_log"));
    }
}
