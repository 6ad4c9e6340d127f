/*
 * Checks how the configuration is downloaded: its address, overlapping calls, failures and the
 * time-out. The constructor installs a fake HTTP layer, and each download test starts a scenario,
 * chooses the answer and steps frames until loading ends. Failure tests first put good values in
 * place, so they can show that a bad download leaves them alone.
 */
using System.Net;
using Zimo.Core;
using Zimo.Platform.Services;
using Zimo.TestKit;

namespace Zimo.Game.Tests.WebApi;

public sealed class WebConfigDownloadTests : IDisposable
{
    /// <summary>
    /// Both languages have the single code 9, so the weighted pick gives "9" whatever the device
    /// language or the random number.
    /// </summary>
    private const string File = "{\"YOYAKUCODE\":\"OLD\",\"YOYAKUVALUE\":30,\"REWARD ADNETWORK RATE EN\":\"9:1\",\"REWARD ADNETWORK RATE JP\":\"9:1\"}";

    private readonly FakeWeb _web = new();
    private Scenario? _scenario;

    public WebConfigDownloadTests() => Web.UseHandler(_web);

    public void Dispose()
    {
        _scenario?.Dispose();
        Web.UseHandler(null);
    }

    private static WebConfig Config() => Make.Component<WebConfig>(c => c.configURL = WebConfig.BuildConfigURL("http://config.test/adorder/", "1001", false));

    private static void Load(Scenario s, WebConfig c, Action? callback = null)
    {
        c.ConnectConfigFile(callback);
        s.RunUntil(() => !c.loading, 300, "the download ends");
    }

    [Fact]
    public void Address_is_base_product_platform_mark_and_txt()
    {
        Assert.Equal("http://h/adorder/1001.txt", WebConfig.BuildConfigURL("http://h/adorder/", "1001", false));
        Assert.Equal("http://h/adorder/1001A.txt", WebConfig.BuildConfigURL("http://h/adorder/", "1001", true));
    }

    [Fact]
    public void A_second_call_while_loading_makes_no_request_and_only_the_new_callback_runs()
    {
        var s = _scenario = new Scenario(paceToRealTime: true);
        // The answer is held back until the test releases it, which keeps the first download
        // running during the second call. Continuations run asynchronously, so SetResult does not
        // run the client's code inside the test's own call.
        var answer = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        _web.Respond = (_, _) => answer.Task;
        var c = Config();
        var calls = new List<string>();

        c.ConnectConfigFile(() => calls.Add("first"));
        s.Step(3);
        c.ConnectConfigFile(() => calls.Add("second"));
        Assert.True(c.loading);
        s.Step(3);

        answer.SetResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(File) });
        s.RunUntil(() => !c.loading, 300, "the download ends");
        // Gives a wrongly kept first callback a chance to run before the calls are compared.
        s.Step(5);

        Assert.Single(_web.Seen);
        Assert.Equal("http://config.test/adorder/1001.txt", _web.Seen[0].Request.RequestUri!.ToString());
        Assert.Equal(["second"], calls);
        Assert.True(c.loaded && !c.error);
        Assert.Equal("OLD", c.yoyakuCode);
    }

    /// <summary>
    /// Three ways to fail: a good status with text that is not JSON, a bad status with a valid
    /// object, and valid JSON that is not an object. Applying the "{}" would blank the old values,
    /// because missing keys read as empty.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "<html>busy</html>")]
    [InlineData(HttpStatusCode.NotFound, "{}")]
    [InlineData(HttpStatusCode.OK, "[]")]
    public void A_failed_download_sets_error_runs_the_callback_and_keeps_the_old_values(HttpStatusCode code, string body)
    {
        var s = _scenario = new Scenario(paceToRealTime: true);
        _web.Respond = FakeWeb.Answer(HttpStatusCode.OK, File);
        var c = Config();
        Load(s, c);
        Assert.True(c.loaded);

        _web.Respond = FakeWeb.Answer(code, body);
        var calls = 0;
        Load(s, c, () => calls++);

        Assert.Equal(1, calls);
        Assert.True(c.error && !c.loaded && !c.loading);
        Assert.Equal(("OLD", 30, "9"), (c.yoyakuCode, c.yoyakuValue, c.GetRewardAdnetworkNumber()));
    }

    [Fact]
    public void Unanswered_download_times_out_after_7_s_of_game_time_and_keeps_the_old_values()
    {
        var s = _scenario = new Scenario();
        var c = Config();
        Assert.True(c.ApplyConfigText(File, isJP: false));
        // Set by hand so that the false value checked later proves the failed download cleared it.
        c.loaded = true;

        var calls = 0;
        c.ConnectConfigFile(() => calls++);
        // The fake never answers, so only the time-out can end this. RunUntil returns the frames
        // stepped: 7 s is 420 frames, with one frame allowed either way and a limit of 425.
        var frames = s.RunUntil(() => calls > 0, 7 * 60 + 5, "the time-out ends the download");

        Assert.InRange(frames, 7 * 60 - 1, 7 * 60 + 1);
        Assert.True(c.error && !c.loaded && !c.loading);
        Assert.Equal("OLD", c.yoyakuCode);
        Assert.Equal(1, _web.Cancelled);
    }
}
