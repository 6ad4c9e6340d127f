/*
 * Posts signed forms to a running WebApiServer and returns its JSON replies. PostAsync has Signed
 * add "rand" and "ck" to the fields and sends the result through PostRawAsync, which tests call
 * directly for forms they built themselves. Options gives the server the same Head and Tail that
 * Sign uses; with other values the checks would not match.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zimo.Server.Web;

namespace Zimo.Server.Tests.Web;

/// <summary>A test client that signs forms on its own (not through the server's code).</summary>
internal sealed class ApiClient : IDisposable
{
    public const string Head = "hd4Xy1";
    public const string Tail = "tl9Kq2Zw0P";

    private readonly HttpClient _http = new();
    private readonly Uri _api;

    public ApiClient(WebApiServer server) => _api = server.ApiAddress;

    public static WebApiOptions Options(string? configFolder = null) => new()
    {
        Port = 0,
        DatabasePath = ":memory:",
        ConfigFolder = configFolder ?? WebApiOptions.DefaultConfigFolder(),
        HashHead = Head,
        HashTail = Tail,
    };

    /// <summary>
    /// Only the values count, joined in order without separators; the keys are left out.
    /// </summary>
    public static string Sign(IEnumerable<string> values) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(Head + string.Concat(values) + Tail)));

    /// <summary>The fields, then "rand", then a correct "ck".</summary>
    public static List<KeyValuePair<string, string>> Signed(params (string Key, string Value)[] fields)
    {
        var list = fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)).ToList();
        list.Add(new("rand", Guid.NewGuid().ToString("D")));
        // The check is computed before it is added, so it covers "rand" but not itself.
        list.Add(new("ck", Sign(list.Select(p => p.Value))));
        return list;
    }

    public Task<JsonElement> PostAsync(string file, params (string Key, string Value)[] fields) =>
        PostRawAsync(file, new FormUrlEncodedContent(Signed(fields)));

    public async Task<JsonElement> PostRawAsync(string file, HttpContent content)
    {
        using var reply = await _http.PostAsync(new Uri(_api, file), content);
        reply.EnsureSuccessStatusCode();
        // Clone detaches the element from its document, so it stays usable after this method
        // returns.
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    public async Task<string> NewUserAsync()
    {
        var r = await PostAsync("newuid.php", ("os", "Linux 6.1"), ("dvname", "Desktop"), ("lang_jp", "0"));
        Assert.Equal(0, r.GetProperty("errcd").GetInt32());
        return r.GetProperty("userid").GetString()!;
    }

    public void Dispose() => _http.Dispose();
}
