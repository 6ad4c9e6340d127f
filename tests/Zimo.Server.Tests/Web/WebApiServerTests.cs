using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Zimo.Server.Web;

namespace Zimo.Server.Tests.Web;

public sealed class WebApiServerTests : IAsyncLifetime
{
    private readonly WebApiServer _server = new(ApiClient.Options());
    private ApiClient _client = null!;

    public async Task InitializeAsync()
    {
        await _server.StartAsync();
        _client = new ApiClient(_server);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.StopAsync();
    }

    private static int Errcd(JsonElement reply) => reply.GetProperty("errcd").GetInt32();

    [Fact]
    public async Task Users_logs_and_cup_clears_round_trip()
    {
        var a = await _client.NewUserAsync();
        var b = await _client.NewUserAsync();
        Assert.True(long.Parse(a) > 0);
        Assert.NotEqual(a, b);

        Assert.Equal(0, Errcd(await _client.PostAsync("loginlog.php",
            ("diu", a), ("battlescup", "3"), ("battlesnet", "0"), ("coins", "1200"), ("gemsf", "5"), ("gemsp", "-1"))));

        // the game resends a row whose reply it lost: both replies echo it, one row is kept
        for (var i = 0; i < 2; i++)
        {
            var gem = await _client.PostAsync("gemlog.php", ("diu", a), ("k", "2"), ("ti", "638700000000000000"), ("ap", "0"), ("af", "3"));
            Assert.Equal(0, Errcd(gem));
            Assert.Equal(2, gem.GetProperty("kind").GetInt32());
            Assert.Equal("638700000000000000", gem.GetProperty("tick").GetString());
        }
        Assert.Equal(1, _server.Store.CountRows("gem_log"));

        foreach (var (uid, lv) in new[] { (a, "5"), (a, "5"), (b, "5"), (b, "7") })
            Assert.Equal(0, Errcd(await _client.PostAsync("cupclear.php", ("diu", uid), ("lv", lv))));

        var counts = await _client.PostAsync("getcupcleared.php");
        Assert.Equal(0, Errcd(counts));
        Assert.Equal([5, 7], counts.GetProperty("list_lv").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal([2, 1], counts.GetProperty("list_cnt").EnumerateArray().Select(e => e.GetInt32()));

        Assert.Equal(0, Errcd(await _client.PostAsync("checkalive.php")));
    }

    [Fact]
    public async Task Cleared_counts_are_empty_arrays_before_any_clear()
    {
        var counts = await _client.PostAsync("getcupcleared.php");
        Assert.Equal(0, counts.GetProperty("list_lv").GetArrayLength());
        Assert.Equal(0, counts.GetProperty("list_cnt").GetArrayLength());
    }

    // "file|key=value|...": "@" is a fresh guid, "@uid" a known user id, a bare "ck" appends the right check
    public static TheoryData<string, string, int> BadForms => new()
    {
        { "forged check", "checkalive.php|rand=@|ck=0123456789abcdef0123456789abcdef", 1 },
        { "check over keys", "cupclear.php|diu=@uid|lv=5|rand=@|ck=#keys", 1 },
        { "check upper-case", "checkalive.php|rand=@|ck=#upper", 1 },
        { "check missing", "checkalive.php|rand=@", 2 },
        { "field missing", "newuid.php|os=x|lang_jp=0|rand=@|ck", 2 },
        { "rand missing", "cupclear.php|diu=@uid|lv=5|ck", 2 },
        { "fields out of order", "newuid.php|dvname=x|os=x|lang_jp=0|rand=@|ck", 3 },
        { "extra field", "checkalive.php|x=1|rand=@|ck", 3 },
        { "repeated field", "cupclear.php|diu=@uid|lv=5|lv=5|rand=@|ck", 3 },
        { "flag not 0 or 1", "newuid.php|os=x|dvname=x|lang_jp=2|rand=@|ck", 3 },
        { "user id not a number", "loginlog.php|diu=abc|battlescup=0|battlesnet=0|coins=0|gemsf=0|gemsp=0|rand=@|ck", 3 },
        { "count overflows", "loginlog.php|diu=@uid|battlescup=0|battlesnet=0|coins=99999999999|gemsf=0|gemsp=0|rand=@|ck", 3 },
        { "negative level", "cupclear.php|diu=@uid|lv=-1|rand=@|ck", 3 },
        { "tick not a number", "gemlog.php|diu=@uid|k=0|ti=12ab|ap=0|af=1|rand=@|ck", 3 },
        { "rand not a guid", "checkalive.php|rand=12345|ck", 3 },
        { "oversized field", "newuid.php|os=" + new string('x', 257) + "|dvname=x|lang_jp=0|rand=@|ck", 4 },
        { "oversized body", "checkalive.php|pad=" + new string('x', 9000) + "|rand=@|ck", 4 },
        { "unknown user", "cupclear.php|diu=999999|lv=5|rand=@|ck", 5 },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task Bad_requests_get_a_non_zero_errcd(string name, string form, int errcd)
    {
        _ = name;
        var uid = await _client.NewUserAsync();
        var parts = form.Split('|');
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var part in parts[1..])
        {
            var kv = part.Split('=', 2);
            var value = kv.Length == 1 ? ApiClient.Sign(fields.Select(f => f.Value)) : kv[1] switch
            {
                "@" => Guid.NewGuid().ToString("D"),
                "@uid" => uid,
                "#keys" => ApiClient.Sign(fields.Select(f => f.Key)),
                "#upper" => ApiClient.Sign(fields.Select(f => f.Value)).ToUpperInvariant(),
                var v => v,
            };
            fields.Add(new(kv[0], value));
        }

        var reply = await _client.PostRawAsync(parts[0], new FormUrlEncodedContent(fields));
        Assert.Equal(errcd, Errcd(reply));
        Assert.Single(reply.EnumerateObject());
    }

    [Theory]
    [InlineData("text/plain", "rand=x")]
    [InlineData("application/x-www-form-urlencoded", "rand=%FF%FE&ck=1")]
    [InlineData("application/x-www-form-urlencoded", "")]
    public async Task Unreadable_bodies_are_refused(string type, string body)
    {
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        content.Headers.ContentType = new(type);
        var reply = await _client.PostRawAsync("checkalive.php", content);
        Assert.NotEqual(0, Errcd(reply));
    }

    [Fact]
    public async Task Taken_port_fails_to_bind_and_leaves_the_first_server_serving()
    {
        var second = new WebApiServer(ApiClient.Options() with { Port = _server.BaseAddress.Port });
        await Assert.ThrowsAnyAsync<IOException>(() => second.StartAsync());
        Assert.False(second.IsRunning);
        Assert.Equal(0, Errcd(await _client.PostAsync("checkalive.php")));
    }

    [Fact]
    public async Task Serves_on_the_ipv6_loopback_too()
    {
        if (!Socket.OSSupportsIPv6) return;
        await using var v6 = new WebApiServer(ApiClient.Options() with { BindAddress = "::1" });
        try
        {
            await v6.StartAsync();
        }
        catch (IOException)
        {
            return; // no IPv6 loopback on this machine
        }
        Assert.Equal("[::1]", v6.BaseAddress.Host);
        using var client = new ApiClient(v6);
        Assert.Equal(0, Errcd(await client.PostAsync("checkalive.php")));
    }

    [Fact]
    public async Task Only_the_six_files_answer()
    {
        using var http = new HttpClient();
        using var reply = await http.PostAsync(new Uri(_server.ApiAddress, "other.php"), new FormUrlEncodedContent(ApiClient.Signed()));
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }
}
