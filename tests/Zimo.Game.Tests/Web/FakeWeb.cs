using System.Net;

namespace Zimo.Game.Tests.WebApi;

/// <summary>The HTTP layer under the game's web calls: records each request and answers as told.</summary>
internal sealed class FakeWeb : HttpMessageHandler
{
    private readonly object _gate = new();
    private readonly List<(HttpRequestMessage Request, string Body)> _seen = new();
    private int _cancelled;

    /// <summary>How to answer; the default never does (until the call is aborted).</summary>
    public Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> Respond { get; set; } = Never;

    public static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    public IReadOnlyList<(HttpRequestMessage Request, string Body)> Seen
    {
        get { lock (_gate) return _seen.ToArray(); }
    }

    /// <summary>Requests whose transfer was abandoned (aborted or released while running).</summary>
    public int Cancelled => Volatile.Read(ref _cancelled);

    public static Task<HttpResponseMessage> Never(HttpRequestMessage _, CancellationToken token) =>
        Task.Delay(Timeout.Infinite, token).ContinueWith<HttpResponseMessage>(_ => throw new TaskCanceledException());

    public static Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> Answer(HttpStatusCode code, string body) =>
        (_, _) => Task.FromResult(new HttpResponseMessage(code) { Content = new StringContent(body) });

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        token.Register(() => Interlocked.Increment(ref _cancelled));
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(token);
        lock (_gate) _seen.Add((request, body));
        return await Respond(request, token);
    }

    /// <summary>A form body's fields in order.</summary>
    public static List<KeyValuePair<string, string>> Fields(string body) =>
        body.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .Select(kv => new KeyValuePair<string, string>(WebUtility.UrlDecode(kv[0]), WebUtility.UrlDecode(kv[1])))
            .ToList();

    /// <summary>Waits (real time, as a hang guard only) until <paramref name="count"/> requests were seen.</summary>
    public void WaitForRequests(int count)
    {
        var until = DateTime.UtcNow + HangGuard;
        while (Seen.Count < count)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{count} requests not seen");
            Thread.Sleep(1);
        }
    }
}
