/*
 * Tests WebSession and the calls it returns; a fake HttpMessageHandler replaces the network in
 * every test but the last, which uses a real loopback server. Two clocks are at work: game time
 * moves only by the dt given to Frames.Step, while background work runs in real time and is
 * awaited through call.Settled or handler.Cancelled. Replies go through Frames.Post into a queue
 * and change a call only when Step runs that queue. So the usual order is to start a call, await
 * Settled, Step once and then check the call; a Step before Settled could find the queue still
 * empty.
 */
using System.Net;
using System.Net.Sockets;
using Zimo.Platform.Services;

namespace Zimo.Platform.Tests.Services;

public class WebSessionTests
{
    /// <summary>A hand-driven frame: replies queued by the session run at the start of <see cref="Step"/>,
    /// then the end-of-frame tick.</summary>
    private sealed class Frames
    {
        /// <summary>
        /// Filled from whatever thread finishes a request and emptied by Step on the test's thread,
        /// so both sides take _gate.
        /// </summary>
        private readonly Queue<Action> _queue = new();
        private readonly object _gate = new();

        public void Post(Action a) { lock (_gate) _queue.Enqueue(a); }

        public void Step(WebSession session, float dt)
        {
            List<Action> due;
            // The queue is copied and cleared under the lock but run outside it, so an action that
            // posts another leaves it for the next Step instead of changing the collection being
            // walked. Replies run before the tick, so one already queued is applied before that
            // tick can time its call out.
            lock (_gate) { due = _queue.ToList(); _queue.Clear(); }
            foreach (var a in due) a();
            session.Tick(dt);
        }
    }

    private sealed class FakeHandler : HttpMessageHandler
    {
        private readonly Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> _respond;
        public FakeHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> respond) => _respond = respond;
        public string? Body { get; private set; }
        public HttpRequestMessage? Request { get; private set; }
        /// <summary>
        /// Continuations run asynchronously so that a test awaiting this does not resume inside the
        /// session's own cancel call.
        /// </summary>
        public TaskCompletionSource Cancelled { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Keeps the request and its body for later asserts, then lets _respond decide the reply.
        /// The body is read to a string here, so it can be compared after the call has ended; it
        /// stays null for a request without content.
        /// </summary>
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            Request = request;
            Body = request.Content is null ? null : await request.Content.ReadAsStringAsync(token);
            // Registered before _respond is awaited, so a cancel that arrives while the reply is
            // pending is seen.
            token.Register(() => Cancelled.TrySetResult());
            return await _respond(request, token);
        }
    }

    /// <summary>
    /// A real-time limit on each await: a reply that never comes fails the test with a
    /// TimeoutException instead of hanging the run. It has nothing to do with the game-time
    /// timeouts passed to calls.
    /// </summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The infinite delay ends only when the token is cancelled; the continuation then throws, as
    /// there is no response to return.
    /// </summary>
    private static FakeHandler NeverAnswers() =>
        new((_, token) => Task.Delay(Timeout.Infinite, token).ContinueWith<HttpResponseMessage>(_ => throw new TaskCanceledException()));

    private static FakeHandler Answers(HttpStatusCode code, string body) =>
        new((_, _) => Task.FromResult(new HttpResponseMessage(code) { Content = new StringContent(body) }));

    /// <summary>
    /// The frame count is timeout divided by dt: 6 s at 1/60 s is 360 frames, 6 s at 0.1 s is 60, 7
    /// s at 0.7 s is 10. With the uncounted first frame, each case takes frames + 1 steps.
    /// </summary>
    [Theory]
    [InlineData(6f, 1f / 60, 360)]
    [InlineData(6f, 0.1f, 60)]
    [InlineData(7f, 0.7f, 10)] // 0.7f is a little below 0.7: ten steps must still reach 7 s
    public async Task Times_out_on_game_time_and_aborts_the_transfer(float timeout, float dt, int frames)
    {
        var frame = new Frames();
        var handler = NeverAnswers();
        using var session = new WebSession(handler, frame.Post);
        var call = session.PostForm("http://127.0.0.1:9/x", new[] { KeyValuePair.Create("a", "1") }, timeout);

        frame.Step(session, dt); // the frame the call was made in does not count
        // Stops one counted frame short: at 0.1 s that is 59 steps or 5.9 s, so the call must
        // still be open.
        for (var i = 1; i < frames; i++) frame.Step(session, dt);
        Assert.False(call.isDone);
        Assert.False(handler.Cancelled.Task.IsCompleted);

        frame.Step(session, dt);
        Assert.True(call.isDone);
        Assert.Equal(WebCall.TimeoutError, call.error);
        Assert.Equal("", call.text);
        // Awaited rather than read at once, so the test also holds if the cancel reaches the
        // handler on another thread.
        await handler.Cancelled.Task.WaitAsync(HangGuard);
        Assert.Equal(0, session.RunningCount);
    }

    [Fact]
    public void Time_scale_zero_does_not_advance_the_time_out()
    {
        var frame = new Frames();
        using var session = new WebSession(NeverAnswers(), frame.Post);
        var call = session.Get("http://127.0.0.1:9/", 6f);
        // Real time passes during these steps but adds nothing, since only dt counts towards the 6
        // s.
        for (var i = 0; i < 1000; i++) frame.Step(session, 0f);
        Assert.False(call.isDone);
        // Ends the request, which this handler would otherwise keep pending until its token is
        // cancelled.
        call.Abort();
    }

    [Fact]
    public async Task Fields_are_sent_in_order_form_encoded_and_the_reply_arrives_with_the_queue()
    {
        var frame = new Frames();
        var handler = Answers(HttpStatusCode.OK, "{\"errcd\":0}");
        using var session = new WebSession(handler, frame.Post);
        // "b" stands before "a" to show that fields are not sorted. The value of "a" holds
        // characters that must be escaped: é becomes its two UTF-8 bytes %C3%A9, then & = + become
        // %26 %3D %2B, while the space in "Linux 6" becomes a plus sign.
        var fields = new[]
        {
            KeyValuePair.Create("os", "Linux 6"),
            KeyValuePair.Create("b", "2"),
            KeyValuePair.Create("a", "é&=+"),
            KeyValuePair.Create("rand", "x"),
        };
        var call = session.PostForm("http://127.0.0.1:9/zimo/api/newuid.php", fields, 6f);
        await call.Settled.WaitAsync(HangGuard);
        Assert.False(call.isDone); // nothing changes off the main thread

        frame.Step(session, 1f / 60);
        Assert.True(call.isDone);
        Assert.Null(call.error);
        Assert.Equal("{\"errcd\":0}", call.text);
        Assert.Equal(200, call.responseCode);
        Assert.Equal(HttpMethod.Post, handler.Request!.Method);
        Assert.Equal("application/x-www-form-urlencoded", handler.Request.Content!.Headers.ContentType!.MediaType);
        Assert.Equal("os=Linux+6&b=2&a=%C3%A9%26%3D%2B&rand=x", handler.Body);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_send_gate_holds_calls_until_it_ends_however_it_ends(bool gateFails)
    {
        var frame = new Frames();
        var sent = 0;
        var handler = new FakeHandler((_, _) =>
        {
            // Interlocked, because the handler may run on another thread than the test, which
            // reads the count below.
            Interlocked.Increment(ref sent);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("ok") });
        });
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var session = new WebSession(handler, frame.Post) { SendGate = gate.Task };
        var call = session.Get("http://127.0.0.1:9/", 6f);
        // Thirty frames are half a second of game time, far below the 6 s timeout, so a call still
        // open here is waiting for the gate.
        for (var i = 0; i < 30; i++) frame.Step(session, 1f / 60);
        Assert.Equal(0, Volatile.Read(ref sent));
        Assert.False(call.isDone);

        // A failed gate opens the way just as a completed one does: its exception does not reach
        // the call, and the request is still sent once.
        if (gateFails) gate.SetException(new IOException("the server did not start"));
        else gate.SetResult();
        await call.Settled.WaitAsync(HangGuard);
        frame.Step(session, 1f / 60);
        Assert.Equal(1, sent);
        Assert.Equal("ok", call.text);
    }

    /// <summary>
    /// The body "server trace" must not reach text; the status shows up as digits inside error and
    /// as a number in responseCode.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.InternalServerError)]
    [InlineData(HttpStatusCode.NotFound)]
    public async Task An_error_status_gives_the_error_and_no_text(HttpStatusCode status)
    {
        var frame = new Frames();
        using var session = new WebSession(Answers(status, "server trace"), frame.Post);
        var call = session.Get("http://127.0.0.1:9/", 6f);
        await call.Settled.WaitAsync(HangGuard);
        frame.Step(session, 1f / 60);
        Assert.True(call.isDone);
        Assert.Contains(((int)status).ToString(), call.error);
        Assert.Equal("", call.text);
        Assert.Equal((long)status, call.responseCode);
    }

    [Fact]
    public async Task An_aborted_call_ignores_a_reply_that_comes_later()
    {
        var frame = new Frames();
        var release = new TaskCompletionSource();
        // Ignores its token on purpose, so the response still comes back after the abort.
        var handler = new FakeHandler(async (_, _) =>
        {
            await release.Task;
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("late") };
        });
        using var session = new WebSession(handler, frame.Post);
        var call = session.Get("http://127.0.0.1:9/", 6f);

        // Abort takes effect at once, with no Step needed, unlike a reply.
        call.Abort();
        Assert.True(call.isDone);
        Assert.Equal(WebCall.AbortedError, call.error);
        release.SetResult();
        await call.Settled.WaitAsync(HangGuard);
        // Runs whatever the late reply may have queued; the call must keep its abort error and
        // empty text.
        frame.Step(session, 1f / 60);
        Assert.Equal(WebCall.AbortedError, call.error);
        Assert.Equal("", call.text);
    }

    /// <summary>
    /// One address with another scheme, one that is no address, and one more scheme. The failure
    /// waits for the next Step, so callers see an open call first, as with a real request, and
    /// handler.Request staying null shows that nothing was sent.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/")]
    public void A_non_http_address_fails_on_the_next_frame_without_a_request(string url)
    {
        var frame = new Frames();
        var handler = Answers(HttpStatusCode.OK, "x");
        using var session = new WebSession(handler, frame.Post);
        var call = session.Get(url, 6f);
        Assert.False(call.isDone);
        frame.Step(session, 1f / 60);
        Assert.True(call.isDone);
        Assert.NotNull(call.error);
        Assert.Null(handler.Request);
    }

    [Fact]
    public async Task Talks_to_a_loopback_server()
    {
        // Port 0 lets the system pick a free port. HttpListener needs a number in its prefix, so
        // the probe reads the port and gives it up first.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var served = Task.Run(async () =>
        {
            // Serves exactly two requests, one after the other, so that the task can end and be
            // awaited below. It echoes the body even for the 404, which makes the empty
            // missing.text a real check that the body is dropped.
            for (var i = 0; i < 2; i++)
            {
                var ctx = await listener.GetContextAsync();
                using var reader = new StreamReader(ctx.Request.InputStream);
                var body = await reader.ReadToEndAsync();
                ctx.Response.StatusCode = ctx.Request.Url!.AbsolutePath == "/missing" ? 404 : 200;
                var reply = System.Text.Encoding.UTF8.GetBytes($"got {body}");
                await ctx.Response.OutputStream.WriteAsync(reply);
                ctx.Response.Close();
            }
        });

        var frame = new Frames();
        // No handler is given, so these requests cross a real socket.
        using var session = new WebSession(post: frame.Post);
        var ok = session.PostForm($"http://127.0.0.1:{port}/zimo/api/checkalive.php", new[] { KeyValuePair.Create("rand", "r"), KeyValuePair.Create("ck", "c") }, 6f);
        await ok.Settled.WaitAsync(HangGuard);
        var missing = session.Get($"http://127.0.0.1:{port}/missing", 6f);
        await missing.Settled.WaitAsync(HangGuard);
        // Both calls have settled by now, so a single Step delivers both replies.
        frame.Step(session, 1f / 60);

        Assert.Null(ok.error);
        Assert.Equal("got rand=r&ck=c", ok.text);
        Assert.Equal(404, missing.responseCode);
        Assert.Equal("", missing.text);
        // Rethrows anything that failed inside the server task, which would otherwise go unseen.
        await served.WaitAsync(HangGuard);
    }
}
