using System.Net;
using System.Net.Sockets;
using Zimo.Platform.Services;
using Zimo.Server.Web;

namespace Zimo.Server.Tests.Web;

public sealed class EmbeddedServerTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private static Uri FreeLoopbackAddress()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return new Uri($"http://127.0.0.1:{port}/zimo/api/");
    }

    private static async Task<bool> AliveAsync(Uri api)
    {
        using var http = new HttpClient();
        try
        {
            using var reply = await http.PostAsync(new Uri(api, "checkalive.php"), new FormUrlEncodedContent(ApiClient.Signed()));
            return reply.IsSuccessStatusCode && (await reply.Content.ReadAsStringAsync()).Contains("\"errcd\":0");
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    [Fact]
    public async Task Copies_starting_together_share_one_server()
    {
        var api = FreeLoopbackAddress();
        var starts = Enumerable.Range(0, 4).Select(_ => Task.Run(() => EmbeddedServer.TryHostAsync(api, ApiClient.Options(), Limit))).ToArray();
        var hosted = (await Task.WhenAll(starts)).Where(s => s != null).ToList();

        Assert.Single(hosted);
        Assert.True(await AliveAsync(api));

        // a later copy finds it answering and hosts nothing
        Assert.Null(await EmbeddedServer.TryHostAsync(api, ApiClient.Options(), Limit));

        await hosted[0]!.StopAsync();
        Assert.False(await AliveAsync(api));
    }

    [Fact]
    public async Task The_entry_from_settings_hosts_at_the_game_server_address_and_keeps_the_server()
    {
        var api = FreeLoopbackAddress();
        var settings = Settings.Defaults()
            .With(SettingKeys.GameServerUrl, new Uri(api, "/").ToString())
            .With(SettingKeys.WebApiCheckHead, new Secret(ApiClient.Head))
            .With(SettingKeys.WebApiCheckTail, new Secret(ApiClient.Tail));
        Assert.True(EmbeddedServer.EnsureRunning(settings, Limit, ":memory:"));
        Assert.NotNull(EmbeddedServer.Hosted);
        Assert.True(await AliveAsync(api));
        await EmbeddedServer.StopAsync();
        Assert.Null(EmbeddedServer.Hosted);
        Assert.False(await AliveAsync(api));
    }

    [Fact]
    public async Task A_taken_port_that_never_answers_is_not_hosted_and_does_not_throw()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var api = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/zimo/api/");
        Assert.Null(await EmbeddedServer.TryHostAsync(api, ApiClient.Options(), TimeSpan.FromSeconds(1.5)));
    }

    [Theory]
    [InlineData("http://192.0.2.10:47110/zimo/api/", false)]
    [InlineData("https://127.0.0.1:47110/zimo/api/", false)]
    [InlineData("http://example.com/zimo/api/", false)]
    [InlineData("http://localhost:47110/zimo/api/", true)]
    [InlineData("http://127.0.0.2:47110/zimo/api/", true)]
    [InlineData("http://[::1]:47110/zimo/api/", true)]
    public void Only_plain_http_loopback_addresses_are_hosted(string address, bool loopback)
    {
        Assert.Equal(loopback, EmbeddedServer.TryLoopbackEndPoint(new Uri(address), out var endPoint));
        if (loopback) Assert.Equal(47110, endPoint.Port);
    }
}
