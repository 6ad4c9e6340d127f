using System.Net;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Services;

/// <summary>
/// Runs <see cref="WebCall"/>s over one <see cref="HttpClient"/>. Replies are handed to the main thread through
/// a post action (the main-thread queue by default); time-outs advance in <see cref="Tick"/>, once per frame.
/// </summary>
public sealed class WebSession : IDisposable
{
    /// <summary>Largest reply body accepted; a longer one fails the call.</summary>
    public const int MaxReplyBytes = 4 * 1024 * 1024;

    private readonly HttpClient _http;
    private readonly Action<Action> _post;
    private readonly List<WebCall> _running = new();

    /// <param name="handler">The HTTP handler (tests pass a fake); null uses the platform's socket handler.</param>
    /// <param name="post">Hands an action to the main thread; null uses <see cref="MainThreadQueue.Post"/>.</param>
    public WebSession(HttpMessageHandler? handler = null, Action<Action>? post = null)
    {
        _http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxReplyBytes,
        };
        _post = post ?? MainThreadQueue.Post;
    }

    /// <summary>Real-time limit of a call with the given game-time time-out: three times the time-out plus 5 s,
    /// so a call never hangs while game time stands still (time scale 0) or crawls.</summary>
    public static TimeSpan BackstopFor(float timeoutSeconds) =>
        TimeSpan.FromSeconds(Math.Max(0f, timeoutSeconds) * 3 + 5);

    /// <summary>When set, calls wait for this task to end (in any way) before they are sent.</summary>
    public Task? SendGate { get; set; }

    /// <summary>Calls not yet done, in the order they were made.</summary>
    public int RunningCount => _running.Count;

    /// <summary>Sends <paramref name="fields"/> in their order as an application/x-www-form-urlencoded POST
    /// (UTF-8). Returns at once; main thread.</summary>
    public WebCall PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, float timeoutSeconds)
    {
        var list = fields.ToList();
        return Start("POST", url, timeoutSeconds, () => new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent(list),
        });
    }

    /// <summary>Sends a GET. Returns at once; main thread.</summary>
    public WebCall Get(string url, float timeoutSeconds) =>
        Start("GET", url, timeoutSeconds, () => new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>Advances the game-time time-outs by <paramref name="deltaTime"/> (scaled seconds of the frame
    /// that is ending) and drops calls that are done. Called once per frame, at the end of the frame; a call
    /// counts time from the frame after the one it was made in, and times out in the tick where its counted
    /// time reaches its time-out.</summary>
    public void Tick(float deltaTime)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            var call = _running[i];
            if (call.isDone) continue;
            if (!call.Armed)
            {
                call.Armed = true;
                continue;
            }
            call.ElapsedGameSeconds += deltaTime;
            // A small tolerance so that float frame steps which should add up to the time-out do.
            if (call.TimeoutSeconds > 0 && call.ElapsedGameSeconds >= call.TimeoutSeconds - 1e-5)
                call.Fail(WebCall.TimeoutError, 0);
        }
        _running.RemoveAll(c => c.isDone);
    }

    /// <summary>Aborts every running call.</summary>
    public void AbortAll()
    {
        foreach (var call in _running) call.Abort();
        _running.Clear();
    }

    public void Dispose()
    {
        AbortAll();
        _http.Dispose();
    }

    private WebCall Start(string method, string url, float timeoutSeconds, Func<HttpRequestMessage> build)
    {
        var call = new WebCall(method, url, timeoutSeconds);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Reported like a transport failure, on a later frame, as callers expect.
            _post(() => call.Fail("Invalid address", 0));
            call.MarkSettled();
            return call;
        }
        _running.Add(call);
        call.StartBackstop(BackstopFor(timeoutSeconds));
        _ = RunAsync(call, build, SendGate is { IsCompleted: false } gate ? gate : null);
        return call;
    }

    private async Task RunAsync(WebCall call, Func<HttpRequestMessage> build, Task? gate)
    {
        Action outcome;
        try
        {
            if (gate != null)
            {
                // Only the wait matters: a gate that failed lets the call go and fail or succeed on its own.
                try { await gate.WaitAsync(call.Token).ConfigureAwait(false); }
                catch (Exception e) when (e is not OperationCanceledException) { }
            }
            using var request = build();
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, call.Token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                var body = await response.Content.ReadAsStringAsync(call.Token).ConfigureAwait(false);
                outcome = () => call.Succeed(body, code);
            }
            else
            {
                var status = $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd();
                outcome = () => call.Fail(status, code);
            }
        }
        catch (OperationCanceledException)
        {
            // Either the main thread aborted the call (already done there) or the real-time backstop fired.
            outcome = () => call.Fail(WebCall.TimeoutError, 0);
        }
        catch (HttpRequestException e) when (e.StatusCode is HttpStatusCode status)
        {
            outcome = () => call.Fail($"HTTP {(int)status}", (long)status);
        }
        catch (Exception e)
        {
            var message = e.GetBaseException().Message;
            outcome = () => call.Fail(message, 0);
        }
        _post(outcome);
        call.MarkSettled();
    }
}
