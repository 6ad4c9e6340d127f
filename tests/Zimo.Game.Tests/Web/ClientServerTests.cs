/*
 * Runs the game's web client against a real server on loopback, with a database held in memory.
 * The server starts first, because clients take their address from it, and the scenario then steps
 * frames in real time so that network replies can arrive. Requests with a callback go through a
 * helper that steps until the reply comes and parses it; those without one are confirmed by
 * counting rows in the server's store. A separate test compares the addresses and hash keys that
 * both sides take from the settings.
 */
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Services;
using Zimo.Server.Web;
using Zimo.TestKit;

namespace Zimo.Game.Tests.WebApi;

/// <summary>The game's client against the real server on loopback.</summary>
public sealed class ClientServerTests : IAsyncLifetime
{
    private const string Head = "hd4Xy1";
    private const string Tail = "tl9Kq2Zw0P";

    /// <summary>
    /// Port 0 lets the system choose a free port, so the address is known only once the server has
    /// started.
    /// </summary>
    private readonly WebApiServer _server = new(new WebApiOptions { Port = 0, DatabasePath = ":memory:", HashHead = Head, HashTail = Tail });
    private Scenario _s = null!;

    public async Task InitializeAsync()
    {
        // Removes any substitute handler, so that requests really go over the network.
        Web.UseHandler(null);
        await _server.StartAsync();
        _s = new Scenario(paceToRealTime: true);
        // The log check at the end of the request test must see only entries made from here on.
        Debug.ClearEntries();
    }

    public async Task DisposeAsync()
    {
        _s.Dispose();
        // The request test has already stopped the server by this point, so stopping must work a
        // second time.
        await _server.StopAsync();
    }

    private MyWebRequest Client(string tail = Tail) =>
        Make.Component<MyWebRequest>(r => { r.URLBaseForRequest = _server.ApiAddress.ToString(); r.KeyForHashHead = Head; r.KeyForHashTail = tail; });

    /// <summary>
    /// Sends a request and steps up to 300 frames for its reply. A failed request reports empty
    /// text, which ends the wait but is not a JSON object, so it fails here at once.
    /// </summary>
    private JsonReply Ask(Action<Action<string>> request)
    {
        string? text = null;
        request(t => text = t);
        _s.RunUntil(() => text != null, 300, "the reply arrives");
        Assert.True(JsonReply.TryParse(text, out var reply), $"not a JSON object: \"{text}\"");
        return reply;
    }

    private void WaitForRows(string table, int count) =>
        _s.RunUntil(() => _server.Store.CountRows(table) == count, 300, $"{count} rows in {table}");

    [Fact]
    public void Client_and_embedded_server_read_the_same_settings()
    {
        var settings = Settings.Current;
        var options = WebApiOptions.FromSettings(settings);
        var r = Make.Component<MyWebRequest>();
        Assert.Equal(WebApiOptions.ApiAddressOf(settings).ToString(), r.URLBaseForRequest);
        Assert.Equal((options.HashHead, options.HashTail), (r.KeyForHashHead, r.KeyForHashTail));
        Assert.EndsWith("/zimo/api/", r.URLBaseForRequest);

        // the default configuration address names a file the server ships
        var c = Make.Component<WebConfig>();
        Assert.StartsWith(new Uri(r.URLBaseForRequest).GetLeftPart(UriPartial.Authority) + "/adorder/", c.configURL);
        // Takes the part after the last slash as the file name and looks for it in the folder the
        // server serves.
        Assert.True(File.Exists(Path.Combine(options.ConfigFolder, c.configURL[(c.configURL.LastIndexOf('/') + 1)..])));
    }

    [Fact]
    public async Task Every_request_reaches_the_server_and_its_reply_reads_back()
    {
        var r = Client();
        var user = Ask(r.GetNewUserID);
        Assert.Equal(0, user.GetInt("errcd", -1));
        var uid = user.GetString("userid");
        Assert.True(long.Parse(uid) > 0);

        r.SendLoginLog(uid, 3, 1, 1200, 5, 0);
        // This call has no callback, so the stored row is the only sign that it arrived. For the
        // cup clear below, the wait also makes sure the row exists before the counts are asked
        // for.
        WaitForRows("login_log", 1);

        var gem = Ask(cb => r.SendGemLog(uid, 2, "638700000000000000", 0, 3, cb));
        Assert.Equal((0, 2, "638700000000000000"), (gem.GetInt("errcd", -1), gem.GetInt("kind"), gem.GetString("tick")));

        r.SendCupClear(uid, 5);
        WaitForRows("cup_clear", 1);
        var cleared = Ask(r.GetCupClearedCnt);
        Assert.Equal(0, cleared.GetInt("errcd", -1));
        Assert.Equal([5], cleared.GetIntArray("list_lv"));
        Assert.Equal([1], cleared.GetIntArray("list_cnt"));

        Assert.Equal(0, Ask(r.CheckAlive).GetInt("errcd", -1));

        // Three refusals that still come back as JSON: a wrong tail spoils the check, a 300-digit
        // tick is too long, and 424242 is not a registered user.
        Assert.Equal((int)ApiError.BadCheck, Ask(Client(tail: "forged-tail").CheckAlive).GetInt("errcd"));
        Assert.Equal((int)ApiError.OversizedField, Ask(cb => r.SendGemLog(uid, 2, new string('9', 300), 0, 1, cb)).GetInt("errcd"));
        Assert.Equal((int)ApiError.UnknownUser, Ask(cb => r.SendGemLog("424242", 2, "1", 0, 1, cb)).GetInt("errcd"));

        var config = Make.Component<WebConfig>(c => c.configURL = WebConfig.BuildConfigURL(_server.ConfigAddress.ToString(), "1001", false));
        config.ConnectConfigFile(null);
        _s.RunUntil(() => !config.loading, 300, "the configuration downloads");
        Assert.True(config.loaded);
        Assert.Equal(["6", "2", "9"], config.GetAdOrderArray("RECT"));

        // the server goes away: requests fail with the empty text, well before their time-out
        await _server.StopAsync();
        string? gone = null;
        r.CheckAlive(t => gone = t);
        // 120 frames are about 2 s, well under the 6 s after which an unanswered request is given
        // up.
        _s.RunUntil(() => gone != null, 120, "the failed request reports");
        Assert.Equal("", gone);

        // neither the id, the check texts nor the addresses were logged
        var secrets = new[] { Head, Tail, _server.BaseAddress.Authority, "/zimo/api/", "/adorder/", "\"" + uid + "\"" };
        // Comes last so that it also covers the refused and failed requests. The id is searched
        // for in quotes, since a bare number could turn up inside unrelated text.
        Assert.DoesNotContain(Debug.Entries, e => secrets.Any(e.Message.Contains));
    }
}
