using System.Collections.Concurrent;

namespace Zimo.Platform.Timing;

/// <summary>Hands work from other threads to the main thread. Post from any thread; the frame loop runs
/// everything posted so far once per frame (phase 3), in posting order.</summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> Pending = new();

    /// <summary>Queues an action for the main thread; thread-safe.</summary>
    public static void Post(Action action) => Pending.Enqueue(action);

    /// <summary>Runs the actions queued before this call. Called by the frame loop (and by tests that drive a client by hand).</summary>
    public static void RunPending()
    {
        var n = Pending.Count;
        for (var i = 0; i < n && Pending.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Drops everything queued (test resets).</summary>
    internal static void Clear() { while (Pending.TryDequeue(out _)) { } }
}
