/*
 * Checks the game's web client against a fake HTTP layer that records requests and, unless told
 * otherwise, never answers. The constructor installs the fake before a client exists, and each
 * test starts its own scenario, which disposal ends before the fake is removed. Tests of the sent
 * form wait for the recorded request and read its body. Tests of the reply step frames and collect
 * what the callback receives, paced to real time when an answer is expected and unpaced when only
 * game time matters.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Zimo.Core;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;
using Zimo.TestKit;

namespace Zimo.Game.Tests.WebApi;

public sealed class MyWebRequestTests : IDisposable
{
    private const string Head = "hd4Xy1";
    private const string Tail = "tl9Kq2Zw0P";
    private const string Base = "http://game.test/zimo/api/";

    private readonly FakeWeb _web = new();
    private Scenario? _scenario;

    public MyWebRequestTests() => Web.UseHandler(_web);

    public void Dispose()
    {
        _scenario?.Dispose();
        Web.UseHandler(null);
    }

    /// <summary>
    /// Keeps the scenario in the field so that Dispose can end it.
    /// </summary>
    private Scenario Start(bool paced = false) => _scenario = new Scenario(paceToRealTime: paced);

    private static MyWebRequest Client() => Make.Component<MyWebRequest>(r => { r.URLBaseForRequest = Base; r.KeyForHashHead = Head; r.KeyForHashTail = Tail; });

    /// <summary>
    /// Operation, file name and expected fields in order. "key=value" fixes the value too, while a
    /// bare key, as in "os", checks the name alone because its value depends on the machine.
    /// </summary>
    public static TheoryData<string, string, string> Operations => new()
    {
        { "newuid", "newuid.php", "os dvname lang_jp" },
        { "loginlog", "loginlog.php", "diu=77 battlescup=12 battlesnet=3 coins=2000000000 gemsf=0 gemsp=-5" },
        { "gemlog", "gemlog.php", "diu=77 k=2 ti=638712345678901234 ap=1 af=4" },
        { "cupclear", "cupclear.php", "diu=77 lv=5" },
        { "checkalive", "checkalive.php", "" },
        { "cleared", "getcupcleared.php", "" },
    };

    /// <summary>
    /// Maps an operation name to its client call. The login log and cup clear take no callback, so
    /// one passed for them is ignored; an unknown name sends nothing, and the wait for the request
    /// would then time out.
    /// </summary>
    private static void Call(MyWebRequest r, string op, Action<string>? callback = null)
    {
        switch (op)
        {
            case "newuid": r.GetNewUserID(callback); break;
            case "loginlog": r.SendLoginLog("77", 12, 3, 2000000000, 0, -5); break;
            case "gemlog": r.SendGemLog("77", 2, "638712345678901234", 1, 4, callback); break;
            case "cupclear": r.SendCupClear("77", 5); break;
            case "checkalive": r.CheckAlive(callback); break;
            case "cleared": r.GetCupClearedCnt(callback); break;
        }
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_request_posts_its_fields_in_order_then_rand_then_ck(string op, string file, string fields)
    {
        Start();
        Call(Client(), op);
        // No frame is stepped here, so the request has to leave without help from the game loop.
        _web.WaitForRequests(1);

        var (request, body) = _web.Seen[0];
        Assert.Equal(HttpMethod.Post, request.Method);
        Assert.Equal(Base + file, request.RequestUri!.ToString());
        Assert.Equal("application/x-www-form-urlencoded", request.Content!.Headers.ContentType!.MediaType);

        var form = FakeWeb.Fields(body);
        var expected = fields.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(f => f.Split('=')).ToList();
        // The two fixed fields close the form: "rand" is second from the end and "ck" is last.
        Assert.Equal([.. expected.Select(f => f[0]), "rand", "ck"], form.Select(f => f.Key));
        foreach (var (f, i) in expected.Select((f, i) => (f, i)).Where(x => x.f.Length == 2))
            Assert.Equal(f[1], form[i].Value);
        Assert.True(Guid.TryParseExact(form[^2].Value, "D", out _));

        // Rebuilds the check from the decoded values, with the random value included and "ck"
        // itself left out. For a cup clear that is head, "77", "5", the random value, then tail,
        // with no separators.
        var check = Head + string.Concat(form.SkipLast(1).Select(f => f.Value)) + Tail;
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(check))), form[^1].Value);
    }

    [Fact]
    public void New_user_id_request_describes_the_device()
    {
        Start();
        Client().GetNewUserID(null);
        _web.WaitForRequests(1);
        var form = FakeWeb.Fields(_web.Seen[0].Body);
        Assert.Equal(Device.OperatingSystemName, form[0].Value);
        Assert.Equal("Desktop", form[1].Value);
        Assert.Equal(Device.LanguageCode == "ja" ? "1" : "0", form[2].Value);
    }

    /// <summary>
    /// The status decides before the body does: a 500 with valid JSON still gives empty text. An
    /// empty 200 reply gives the same result, so the callback cannot tell it from a failure.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "{\"errcd\":0}", "{\"errcd\":0}")]
    [InlineData(HttpStatusCode.OK, "", "")]
    [InlineData(HttpStatusCode.InternalServerError, "{\"errcd\":0}", "")]
    [InlineData(HttpStatusCode.NotFound, "missing", "")]
    public void Callback_gets_the_reply_text_and_empty_text_on_failure(HttpStatusCode code, string body, string expected)
    {
        var s = Start(paced: true);
        _web.Respond = FakeWeb.Answer(code, body);
        var replies = new List<string>();
        Client().CheckAlive(replies.Add);

        s.RunUntil(() => replies.Count > 0, 300, "the callback runs");
        // Extra frames would show a callback that ran twice.
        s.Step(10);
        Assert.Equal([expected], replies);
    }

    /// <summary>
    /// At 60 frames a second, 6 s of game time is 360 frames, or 720 at half speed. The callback
    /// must still be silent two frames before that point and have run by two frames after it.
    /// </summary>
    [Theory]
    [InlineData(1f, 360)]
    [InlineData(0.5f, 720)]
    public void Unanswered_request_ends_with_empty_text_after_6_s_of_game_time(float timeScale, int frames)
    {
        var s = Start();
        Time.timeScale = timeScale;
        var replies = new List<string>();
        Client().CheckAlive(replies.Add);

        s.Step(frames - 2);
        Assert.Empty(replies);
        s.Step(4);
        Assert.Equal([""], replies);
        // Giving up must also abort the transfer, not just stop waiting for it.
        Assert.Equal(1, _web.Cancelled);
    }

    [Fact]
    public void Nothing_ends_while_game_time_stands_still()
    {
        var s = Start();
        Time.timeScale = 0;
        var replies = new List<string>();
        Client().CheckAlive(replies.Add);
        // 2000 frames are far beyond the 360 that would end the request at normal speed.
        s.Step(2000);
        Assert.Empty(replies);
    }
}
