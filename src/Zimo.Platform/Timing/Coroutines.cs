using System.Collections;
using System.Runtime.InteropServices;
using Zimo.Platform.Objects;

namespace Zimo.Platform.Timing;

/// <summary>Base of the values a coroutine may yield besides null and nested enumerators.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits unscaled seconds (goes on at time scale 0).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes in phase 10 of the same frame, after LateUpdate (the next frame's when yielded in phase 10 itself).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>A wait of its own: the coroutine resumes on the first check, from the next frame on, that finds
/// <see cref="keepWaiting"/> false. Checked once per frame in phase 7.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>A running coroutine, owned by the behaviour that started it. Yield it from another coroutine to wait for
/// its end: the waiting one resumes at once when it ends (by finishing or being stopped).</summary>
public sealed class Coroutine : YieldInstruction
{
    // The enumerator running now, and those it was nested in (outermost at the bottom).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    internal readonly Behaviour Owner;
    internal readonly IEnumerator Root;
    internal object? Wait;
    internal double WaitStartScaled, WaitStartUnscaled;
    internal int YieldFrame;
    internal List<Coroutine>? Waiters;

    internal Coroutine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        _top = root;
    }

    /// <summary>False once the coroutine has finished or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal void Stop() => Finish();

    internal void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _top = null;
        _outer?.Clear();
        Wait = null;
        Owner.Routines?.Remove(this);
        if (Waiters is null) return;
        var waiters = Waiters.ToArray();
        Waiters = null;
        foreach (var w in waiters)
            if (w.IsRunning && w.Wait == this) Coroutines.Step(w);
    }

    /// <summary>Runs the coroutine until it yields a wait or ends; nested enumerators run in place. A throwing step is
    /// reported and finishes the coroutine.</summary>
    internal void Run()
    {
        while (IsRunning)
        {
            var top = _top!;
            if (!MoveNext(top, out var moved)) return;
            if (!Stepped(top, moved)) return;
        }
    }

    /// <summary><see cref="Run"/> without the exception handler, for the scheduler's loop: an exception leaves it, and the
    /// loop reports it and finishes this coroutine.</summary>
    internal void Resume()
    {
        while (IsRunning)
        {
            var top = _top!;
            if (!Stepped(top, top.MoveNext())) return;
        }
    }

    /// <summary>What follows a step of <paramref name="top"/>: true when the coroutine runs on in place (a nested
    /// enumerator starts or ends), false when it waits or has ended.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool Stepped(IEnumerator top, bool moved)
    {
        if (!IsRunning) return false;
        if (!moved)
        {
            if (_outer is not { Count: > 0 })
            {
                Finish();
                return false;
            }
            _top = _outer.Pop();
            return true;
        }
        var y = top.Current;
        if (y is null)
        {
            // The common yield, kept apart so that it needs no type test and no reference store of a value.
            Wait = null;
            MarkYield();
            return false;
        }
        if (y is IEnumerator nested)
        {
            (_outer ??= new Stack<IEnumerator>()).Push(top);
            _top = nested;
            return true;
        }
        Wait = y;
        MarkYield();
        if (y is WaitForEndOfFrame) Coroutines.EndOfFrame.Add(this);
        else if (y is Coroutine sub && sub.IsRunning) (sub.Waiters ??= new List<Coroutine>()).Add(this);
        return false;
    }

    private void MarkYield()
    {
        YieldFrame = Time.frameCount;
        WaitStartScaled = Engine.ScaledClock;
        WaitStartUnscaled = Engine.UnscaledClock;
    }

    /// <summary>One step of <paramref name="e"/>; false when it threw (reported, and the coroutine finished). Kept apart so
    /// that <see cref="Run"/> has no exception handler.</summary>
    private bool MoveNext(IEnumerator e, out bool moved)
    {
        try
        {
            moved = e.MoveNext();
            return true;
        }
        catch (Exception ex)
        {
            Engine.Report(ex);
            Finish();
            moved = false;
            return false;
        }
    }
}

/// <summary>The coroutine scheduler.
/// <para>Every yield suspends until a later frame, except a nested enumerator, which runs in place like a call.
/// From the next frame on, each wait is checked once per frame in phase 7 and the coroutine resumes on the first frame
/// on which the wait is over — for timed waits, the first frame whose clock has advanced by at least the wait since the
/// frame of the yield (within <see cref="Epsilon"/>), so no extra frame is spent. At 1/60 s steps a 0.05 s wait
/// yielded in frame F resumes in frame F+3. Scaled waits do not advance at time scale 0; realtime ones do.
/// Unknown yield values count as null. Coroutines resume in the order they were started.</para></summary>
public static class Coroutines
{
    /// <summary>Tolerance of the timed-wait comparisons, in seconds (float frame steps do not sum exactly).</summary>
    public const double Epsilon = 1e-5;

    private static readonly List<Coroutine> Running = new();
    internal static readonly List<Coroutine> EndOfFrame = new();

    /// <summary>Coroutines currently running (for tests and benchmarks).</summary>
    public static int Count => Running.Count(c => c.IsRunning);

    internal static void Start(Coroutine co)
    {
        Running.Add(co);
        co.Run();
    }

    internal static void Step(Coroutine co) => co.Run();

    /// <summary>Phase 7.</summary>
    internal static void ResumeAll()
    {
        var n = Running.Count;
        _ended = false;
        var from = 0;
        while (from < n)
        {
            try
            {
                ResumeFrom(from, n);
                break;
            }
            catch (Exception e)
            {
                // _cursor is the coroutine whose step threw; it ends, and the pass goes on after it.
                Engine.Report(e);
                Running[_cursor].Finish();
                _ended = true;
                from = _cursor + 1;
            }
        }
        // Every listed routine is seen above (a stopped one by the next frame at the latest), so the list is swept only
        // in a frame in which one ended.
        if (_ended) Running.RemoveAll(c => !c.IsRunning);
    }

    private static int _cursor;
    private static bool _ended;

    /// <summary>Resumes the due coroutines listed at <paramref name="from"/> up to <paramref name="n"/>. It has no exception
    /// handler, so the loop keeps its locals in registers; a throw leaves the index in <see cref="_cursor"/>.</summary>
    private static void ResumeFrom(int from, int n)
    {
        var frame = Time.frameCount;
        // Coroutines started during the pass are appended after n; none is removed until the pass is over.
        var running = CollectionsMarshal.AsSpan(Running)[from..n];
        for (var i = 0; i < running.Length; i++)
        {
            var co = running[i];
            if (!co.IsRunning)
            {
                _ended = true;
                continue;
            }
            if (co.YieldFrame >= frame || (co.Wait is not null && !IsOver(co))) continue;
            _cursor = from + i;
            co.Resume();
            if (!co.IsRunning) _ended = true;
        }
    }

    /// <summary>Phase 10, after LateUpdate.</summary>
    internal static void ResumeEndOfFrame()
    {
        if (EndOfFrame.Count == 0) return;
        var due = EndOfFrame.ToArray();
        EndOfFrame.Clear();
        foreach (var co in due)
            if (co.IsRunning && co.Wait is WaitForEndOfFrame) co.Run();
    }

    private static bool IsOver(Coroutine co)
    {
        switch (co.Wait)
        {
            case null: return true;
            case WaitForSeconds w: return Engine.ScaledClock - co.WaitStartScaled >= w.Seconds - Epsilon;
            case WaitForSecondsRealtime w: return Engine.UnscaledClock - co.WaitStartUnscaled >= w.Seconds - Epsilon;
            case WaitForEndOfFrame: return false;
            case Coroutine sub: return !sub.IsRunning;
            case CustomYieldInstruction c:
                try { return !c.keepWaiting; }
                catch (Exception e)
                {
                    Engine.Report(e);
                    co.Stop();
                    return false;
                }
            default: return true;
        }
    }

    internal static void Reset()
    {
        Running.Clear();
        EndOfFrame.Clear();
    }
}
