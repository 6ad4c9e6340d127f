/*
 * Drives the engine one fixed 1/60 s frame at a time and checks in which frame, and in what order,
 * coroutines, delayed calls, queued posts and clock readings take effect. A typical test starts
 * its work in frame 0, before stepping, lets it write frame numbers or names into a local variable
 * or list, steps through S, then compares that record with the expected one. Time, Tweens,
 * MainThreadQueue and LocalClock are reached through static members, so a time scale has to be set
 * before the steps it should affect. Coroutines run on a component that serves as their host.
 */
using System.Collections;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;

namespace Zimo.Platform.Tests.Timing;

public class TimingTests : EngineTest
{
    /// <summary>
    /// Keeps one delta per Update, in frame order, so Deltas.Count tells how many updates ran and
    /// index 0 is the first frame stepped after the component was added.
    /// </summary>
    private sealed class DeltaProbe : Behaviour
    {
        public readonly List<float> Deltas = new();
        protected override void Update() => Deltas.Add(Time.deltaTime);
    }

    /// <summary>
    /// Nothing is yielded between the wait and done, so done runs in the very step in which the
    /// wait ends.
    /// </summary>
    private static IEnumerator After(YieldInstruction wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>Yielded (or scheduled) in frame 0 at 1/60 s steps; the frame the coroutine resumes (or the call runs) in.</summary>
    [Theory]
    [InlineData("null", 0f, 1)]
    [InlineData("seconds", 0f, 1)]
    [InlineData("seconds", 1f / 60f, 1)]
    [InlineData("seconds", 0.05f, 3)]
    [InlineData("seconds", 0.051f, 4)]
    [InlineData("seconds", 1f, 60)]
    [InlineData("realtime", 0.05f, 3)]
    [InlineData("until", 0f, 4)]
    [InlineData("delayedCall", 0.05f, 3)]
    [InlineData("delayedCall", 0.051f, 4)]
    public void WaitsResumeOnTheFirstFrameThatReachesThem(string kind, float seconds, int frame)
    {
        var host = new GameObject("h").AddComponent<Probe>();
        // Starts at -1, which no case expects, so a wait that never ends fails instead of passing
        // as frame 0.
        var resumed = -1;
        // This case measures the tween scheduler, so the callback records the frame and the
        // routine below ends at its first step without touching resumed.
        if (kind == "delayedCall") Tweens.DelayedCall(seconds, () => resumed = Time.frameCount);
        IEnumerator Routine()
        {
            if (kind == "delayedCall") yield break;
            switch (kind)
            {
                case "null": yield return null; break;
                // A wait ends in the first frame whose elapsed time reaches it: 0.05 s is 3 frames
                // of 1/60 s and resumes in frame 3, while 0.051 s is 3.06 frames and resumes in
                // frame 4. Zero seconds still costs one frame, like yielding null.
                case "seconds": yield return new WaitForSeconds(seconds); break;
                case "realtime": yield return new WaitForSecondsRealtime(seconds); break;
                case "until": yield return new WaitUntil(() => Time.frameCount >= 4); break;
            }
            if (kind != "delayedCall") resumed = Time.frameCount;
        }
        host.StartCoroutine(Routine());
        // 70 frames leave room beyond the longest case, 1 s or 60 frames.
        S.Step(70);
        Assert.Equal(frame, resumed);
    }

    [Fact]
    public void EndOfFrame_ResumesAfterLateUpdateOfTheSameFrame()
    {
        var log = new List<string>();
        var host = new GameObject("h").AddComponent<LateLogger>();
        host.Log = log;
        IEnumerator Routine()
        {
            // Moves the routine into frame 1 first, so the end-of-frame wait begins in a frame
            // that has a LateUpdate still to come.
            yield return null;
            log.Add("resumed@" + Time.frameCount);
            yield return new WaitForEndOfFrame();
            log.Add("eof@" + Time.frameCount);
        }
        host.StartCoroutine(Routine());
        S.Step(2);
        // Both writers share one list, so the order proves the sequence within frame 1: the
        // coroutine resumes, LateUpdate runs, then the end-of-frame wait ends.
        Assert.Equal(new[] { "resumed@1", "late@1", "eof@1", "late@2" }, log);
    }

    private sealed class LateLogger : Behaviour
    {
        /// <summary>
        /// The test replaces this list with its own before the first step, which puts the entries
        /// of component and coroutine in one sequence.
        /// </summary>
        public List<string> Log = new();
        protected override void LateUpdate() => Log.Add("late@" + Time.frameCount);
    }

    [Fact]
    public void NestedEnumeratorsRunInPlace_AndAnAwaitedCoroutineResumesItsWaiterAtOnce()
    {
        var host = new GameObject("h").AddComponent<Probe>();
        var log = new List<string>();
        IEnumerator Inner(string n)
        {
            log.Add(n + " start@" + Time.frameCount);
            yield return null;
            log.Add(n + " end@" + Time.frameCount);
        }
        IEnumerator Outer()
        {
            // A yielded enumerator begins in the same step, without losing a frame, hence "nested
            // start@0".
            yield return Inner("nested");
            // Reached in frame 1, right after the nested routine ends. StartCoroutine runs Inner
            // up to its first yield at once, so "awaited start" also carries frame 1, and the
            // outer routine goes on in frame 2, the frame in which Inner ends.
            yield return host.StartCoroutine(Inner("awaited"));
            log.Add("outer@" + Time.frameCount);
        }
        host.StartCoroutine(Outer());
        S.Step(3);
        Assert.Equal(new[] { "nested start@0", "nested end@1", "awaited start@1", "awaited end@2", "outer@2" }, log);
    }

    [Fact]
    public void AThrowingCoroutineStep_IsReportedAndEndsOnlyThatCoroutine_ItsWaiterResumes()
    {
        // Two exceptions are expected here; they are collected and compared through
        // Engine.Exceptions below.
        S.AllowExceptions = true;
        var host = new GameObject("h").AddComponent<Probe>();
        var log = new List<string>();
        IEnumerator Count(string n)
        {
            while (true)
            {
                log.Add(n + "@" + Time.frameCount);
                yield return null;
            }
        }
        IEnumerator ThrowsOnSecondStep(string n)
        {
            log.Add(n + "@" + Time.frameCount);
            yield return null;
            throw new InvalidOperationException(n);
        }
        // The exception from the inner enumerator ends the whole coroutine that yielded it, so
        // "after nested" must not appear in the log.
        IEnumerator NestedThrow()
        {
            yield return ThrowsOnSecondStep("nested");
            log.Add("after nested");
        }
        IEnumerator Waiter(Coroutine awaited)
        {
            yield return awaited;
            log.Add("waiter@" + Time.frameCount);
        }
        host.StartCoroutine(Count("a"));
        var thrower = host.StartCoroutine(ThrowsOnSecondStep("t"));
        host.StartCoroutine(NestedThrow());
        // By now the thrower has run its first step and is waiting, so the waiter holds a live
        // handle and logs nothing in frame 0.
        host.StartCoroutine(Waiter(thrower));
        host.StartCoroutine(Count("b"));
        S.Step(2);
        // Coroutines step in the order they were started. In frame 1 the thrower fails and its
        // waiter resumes in that same frame, between a and b, and the later coroutine b is not
        // disturbed.
        Assert.Equal(new[] { "a@0", "t@0", "nested@0", "b@0", "a@1", "waiter@1", "b@1", "a@2", "b@2" }, log);
        Assert.False(thrower.IsRunning);
        Assert.Equal(new[] { "t", "nested" }, Engine.Exceptions.Select(e => e.Message));
        // Five coroutines were started; the two throwers and the waiter have ended, which leaves
        // the endless counters a and b.
        Assert.Equal(2, Coroutines.Count);
    }

    [Fact]
    public void Coroutines_StopOnDeactivationAndDestroy_ButNotOnDisable()
    {
        var counts = new int[3];
        IEnumerator Count(int i)
        {
            while (true)
            {
                counts[i]++;
                yield return null;
            }
        }
        var disabled = new GameObject("d").AddComponent<Probe>();
        var deactivated = new GameObject("a").AddComponent<Probe>();
        var destroyed = new GameObject("x").AddComponent<Probe>();
        disabled.StartCoroutine(Count(0));
        deactivated.StartCoroutine(Count(1));
        destroyed.StartCoroutine(Count(2));
        disabled.enabled = false;
        deactivated.gameObject.SetActive(false);
        Object.Destroy(destroyed.gameObject);
        S.Step(5);
        // Each routine counts once inside StartCoroutine. The disabled host adds 5 frames and gets
        // 6, and the deactivated one stays at 1. The destroyed one reaches 2, because Destroy
        // takes effect late enough for one more step in the next frame.
        Assert.Equal(new[] { 6, 1, 2 }, counts);
        // Reactivating the object must not revive the stopped coroutine: the count stays at 1 and
        // only a new StartCoroutine would run it again.
        deactivated.gameObject.SetActive(true);
        S.Step(2);
        Assert.Equal(1, counts[1]);
    }

    [Fact]
    public void StopCoroutine_ByHandleOrEnumerator_StopsOnlyThatOne()
    {
        var host = new GameObject("h").AddComponent<Probe>();
        var counts = new int[2];
        IEnumerator Count(int i)
        {
            while (true)
            {
                counts[i]++;
                yield return null;
            }
        }
        // The enumerator itself is kept, because the first routine is stopped by enumerator and
        // the second by the handle from StartCoroutine.
        var first = Count(0);
        host.StartCoroutine(first);
        var second = host.StartCoroutine(Count(1));
        S.Step(2);
        host.StopCoroutine(first);
        S.Step(2);
        host.StopCoroutine(second);
        S.Step(2);
        // Each starts at 1. The first gains 2 frames before its stop, giving 3; the second gains 2
        // + 2, giving 5.
        Assert.Equal(new[] { 3, 5 }, counts);
    }

    [Fact]
    public void AtTimeScaleZero_UpdateRunsWithZeroDelta_ScaledWaitsAndTweensStop_UnscaledOnesGoOn()
    {
        var probe = new GameObject("p").AddComponent<DeltaProbe>();
        var host = new GameObject("h").AddComponent<Probe>();
        var fired = new List<string>();
        // Set before anything is scheduled, so no scaled time passes in the whole test.
        Time.timeScale = 0f;
        host.StartCoroutine(After(new WaitForSeconds(0.1f), () => fired.Add("scaled wait")));
        host.StartCoroutine(After(new WaitForSecondsRealtime(0.1f), () => fired.Add("realtime wait")));
        Tweens.DelayedCall(0.1f, () => fired.Add("scaled call"));
        Tweens.DelayedCall(0.1f, () => fired.Add("unscaled call")).SetUnscaled();
        var scaled = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f);
        S.Step(30);
        Assert.Equal(30, probe.Deltas.Count);
        Assert.All(probe.Deltas, d => Assert.Equal(0f, d));
        // Sorted before comparing, so the test doesn't depend on which of the two fires first.
        Assert.Equal(new[] { "realtime wait", "unscaled call" }, fired.Order());
        Assert.Equal(0f, scaled);
        Assert.Equal(0f, Time.time);
        // Unscaled time still advances: 30 frames of 1/60 s make 0.5 s.
        Assert.Equal(0.5f, Time.unscaledTime, 4);
    }

    [Fact]
    public void KnockOutSlowMotion_RunsToTheFrame()
    {
        var events = new List<(string, int)>();
        S.Step(10);
        Time.timeScale = 0.01f;
        Tweens.DelayedCall(2f, () =>
        {
            events.Add(("0.1", Time.frameCount));
            Time.timeScale = 0.1f;
            // Scheduled from inside the first callback, so its 1.5 s count from frame 130. Both
            // calls are unscaled; at the slowed scales, scaled delays would last far longer.
            Tweens.DelayedCall(1.5f, () =>
            {
                events.Add(("1", Time.frameCount));
                Time.timeScale = 1f;
            }).SetUnscaled();
        }).SetUnscaled();
        var probe = new GameObject("p").AddComponent<DeltaProbe>();
        S.Step(210);
        // 10 frames, then 2 s or 120 frames, give 130; another 1.5 s or 90 frames give 220.
        Assert.Equal(new[] { ("0.1", 130), ("1", 220) }, events);
        // Frames 11..130 at 0.01, 131..220 at 0.1; Update of frame f sees the scale set before it.
        Assert.Equal(1f / 60f * 0.01f, probe.Deltas[0], 6);
        Assert.Equal(1f / 60f * 0.01f, probe.Deltas[119], 6);
        Assert.Equal(1f / 60f * 0.1f, probe.Deltas[120], 6);
        Assert.Equal(1f / 60f * 0.1f, probe.Deltas[209], 6);
        // Scaled time adds up by phase: 10/60 at full speed, 2 s × 0.01 = 0.02 and 1.5 s × 0.1 =
        // 0.15, about 0.3367 s in all.
        Assert.Equal(10 / 60.0 + 2 * 0.01 + 1.5 * 0.1, Time.time, 4);
        // The scale went back to 1 during frame 220, so it takes one more frame for an Update to
        // see the full delta.
        S.Step();
        Assert.Equal(1f / 60f, probe.Deltas[^1], 6);
    }

    [Fact]
    public void RealDeltaIsCappedAndNegativeCountsAsZero()
    {
        S.Host.Tick(0.5f);
        Assert.Equal(0.1f, Time.unscaledDeltaTime);
        // The total stays at 0.1 after this tick, which shows that the capped value is what
        // accumulates and that a negative delta never turns time back.
        S.Host.Tick(-1f);
        Assert.Equal(0f, Time.unscaledDeltaTime);
        Assert.Equal(0.1f, Time.unscaledTime, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1f);
    }

    [Fact]
    public void MainThreadQueue_RunsPostsFromOtherThreadsInOrderBeforeUpdate()
    {
        var log = new List<string>();
        var t = new Thread(() =>
        {
            MainThreadQueue.Post(() => log.Add("first"));
            MainThreadQueue.Post(() => log.Add("second"));
        });
        t.Start();
        // Joining first makes sure both posts are queued before the step, so a single step has to
        // run both, in the order they were posted.
        t.Join();
        S.Step();
        Assert.Equal(new[] { "first", "second" }, log);
    }

    [Fact]
    public void LocalClock_RunsWithUnscaledGameTime_AndCanSkip()
    {
        // Readings are compared with this one, since the clock's absolute value is not known to
        // the test.
        var start = LocalClock.Now;
        Time.timeScale = 0f;
        S.Step(60);
        Assert.Equal(1.0, (LocalClock.Now - start).TotalSeconds, 3);
        // A skip adds to the time already run: 4 × 3600 s + 1 s = 14401 s since the start, even
        // with the time scale at 0.
        LocalClock.Skip(TimeSpan.FromHours(4));
        Assert.Equal(4 * 3600 + 1.0, (LocalClock.Now - start).TotalSeconds, 3);
    }
}
