/*
 * Checks the configuration files the web API serves over HTTP: their keys, that edits show at
 * once, and that other names give 404. InitializeAsync copies the shipped files to a temporary
 * folder and starts a server on it, and DisposeAsync stops that server before deleting the folder.
 */
using System.Net;
using System.Text.Json;
using Zimo.Server.Web;

namespace Zimo.Server.Tests.Web;

public sealed class ConfigFilesTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zimo-config-").FullName;
    private readonly HttpClient _http = new();
    private WebApiServer _server = null!;

    public async Task InitializeAsync()
    {
        // Works on copies, so a test can overwrite a file without changing the shipped one.
        foreach (var f in Directory.GetFiles(WebApiOptions.DefaultConfigFolder()))
            File.Copy(f, Path.Combine(_folder, Path.GetFileName(f)));
        // Lies beside the served folder, where "..%2Fsecret.txt" would lead if the server followed
        // it.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_folder)!, "secret.txt"), "outside");
        _server = new WebApiServer(ApiClient.Options(_folder));
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.StopAsync();
        Directory.Delete(_folder, true);
    }

    public static TheoryData<string> ShippedFiles => ["1001.txt", "1001A.txt"];

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public async Task Shipped_files_carry_every_key_for_both_languages(string file)
    {
        var text = await _http.GetStringAsync(new Uri(_server.ConfigAddress, file));
        var root = JsonDocument.Parse(text).RootElement;
        foreach (var l in new[] { "JP", "EN" })
        {
            foreach (var key in new[] { $"SHARE FORMAT {l}", $"SHARE URL {l}", $"AD ORDER {l} RECT", $"AD ORDER {l} INSTE", $"REWARD ADNETWORK RATE {l}" })
                Assert.Equal(JsonValueKind.String, root.GetProperty(key).ValueKind);
            Assert.Equal(JsonValueKind.Number, root.GetProperty($"INSTE MINUTE {l} CUPEND").ValueKind);
        }
        foreach (var key in new[] { "SHOP GUIDE URL", "PVP MIN VERSION", "YOYAKUCODE" })
            Assert.False(string.IsNullOrEmpty(root.GetProperty(key).GetString()));
        Assert.True(root.GetProperty("YOYAKUVALUE").GetInt32() > 0);
    }

    [Fact]
    public async Task An_edited_file_is_served_at_once()
    {
        // The first read gives the server a chance to cache the old text, which the second read
        // would then reveal.
        await _http.GetStringAsync(new Uri(_server.ConfigAddress, "1001.txt"));
        File.WriteAllText(Path.Combine(_folder, "1001.txt"), "{\"YOYAKUCODE\":\"NEW\"}");
        Assert.Equal("{\"YOYAKUCODE\":\"NEW\"}", await _http.GetStringAsync(new Uri(_server.ConfigAddress, "1001.txt")));
    }

    [Theory]
    [InlineData("2.txt")]
    [InlineData("..%2Fsecret.txt")]
    [InlineData("1.json")]
    [InlineData("%2E%2E")]
    public async Task Other_names_are_not_found(string name)
    {
        // An escaped slash stays escaped in the address, so the server receives it as part of the
        // name.
        using var reply = await _http.GetAsync(_server.ConfigAddress + name);
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }
}
