namespace Zimo.Platform.Services;

/// <summary>
/// One HTTP request, polled each frame on the main thread. Its outcome (<see cref="isDone"/>, <see cref="error"/>,
/// <see cref="text"/>, <see cref="responseCode"/>) changes only on the main thread: a reply when the main-thread
/// queue runs (frame phase 3), a time-out in the end-of-frame service tick, an abort at the call.
/// </summary>
public sealed class WebCall : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource _settled = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal WebCall(string method, string url, float timeoutSeconds)
    {
        Method = method;
        Url = url;
        TimeoutSeconds = timeoutSeconds;
    }

    public string Method { get; }
    public string Url { get; }

    /// <summary>Game-time seconds after which the call is aborted with <see cref="TimeoutError"/>; 0 or less waits for the real-time backstop only.</summary>
    public float TimeoutSeconds { get; }

    /// <summary>Scaled game seconds counted so far, from the frame after the call was made.</summary>
    public double ElapsedGameSeconds { get; internal set; }

    /// <summary>The call has ended: a reply, an error, a time-out or an abort.</summary>
    public bool isDone { get; private set; }

    /// <summary>Null on success; otherwise a short description (an HTTP status line, a transport failure,
    /// <see cref="TimeoutError"/> or <see cref="AbortedError"/>).</summary>
    public string? error { get; private set; }

    /// <summary>The reply body; "" until done and whenever <see cref="error"/> is set.</summary>
    public string text { get; private set; } = "";

    /// <summary>The HTTP status of the reply; 0 when none arrived.</summary>
    public long responseCode { get; private set; }

    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";

    internal CancellationToken Token => _cancel.Token;
    internal bool Armed { get; set; }

    /// <summary>Completes once the call's background work has ended and its outcome is queued for (or set on)
    /// the main thread. Tests wait on it before stepping the frame that delivers the reply.</summary>
    internal Task Settled => _settled.Task;

    /// <summary>Ends a call still running: it reports <see cref="AbortedError"/> at once and a reply arriving
    /// later is ignored. Does nothing to a call that is done. Main thread.</summary>
    public void Abort() => Fail(AbortedError, 0);

    /// <summary>Releases the call; one still running is aborted.</summary>
    public void Dispose() => Abort();

    internal void Fail(string message, long code)
    {
        if (isDone) return;
        error = message;
        text = "";
        responseCode = code;
        isDone = true;
        _cancel.Cancel();
    }

    internal void Succeed(string body, long code)
    {
        if (isDone) return;
        text = body;
        responseCode = code;
        isDone = true;
    }

    /// <summary>Background side: the outcome is handed over. The backstop timer is stopped rather than the
    /// token source disposed, since the main thread may cancel it at the same moment.</summary>
    internal void MarkSettled()
    {
        _cancel.CancelAfter(Timeout.InfiniteTimeSpan);
        _settled.TrySetResult();
    }

    internal void StartBackstop(TimeSpan after) => _cancel.CancelAfter(after);
}
