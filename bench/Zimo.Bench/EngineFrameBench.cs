using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;

namespace Zimo.Bench;

/// <summary>Frame cost of the engine with 2,000 updating components, 500 running tweens and 200 coroutines, against the
/// same work done by a plain loop; prints the overhead ratio.</summary>
public static class EngineFrameBench
{
    private const int Components = 2000, TweenCount = 500, CoroutineCount = 200;
    private const int Warmup = 300, BlockFrames = 300, Blocks = 10, Rounds = 3;
    private const float Step = 1f / 60f;

    private sealed class Spinner : Behaviour
    {
        public float Angle, Speed;
        protected override void Update()
        {
            Angle += Speed * Time.deltaTime;
            transform.localPosition = new Vector3(MathF.Sin(Angle), 0, 0);
        }
    }

    private sealed class Holder
    {
        public float Value;
    }

    /// <summary>The engine and the plain loop run in alternating blocks of frames, and each block pair gives one
    /// ratio: this machine's cores change speed for seconds at a time, which skews two long runs taken one after the
    /// other but not two blocks a few milliseconds apart.</summary>
    public static void Run()
    {
        var engine = new List<double>();
        var plain = new List<double>();
        var ratios = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            using var host = (HeadlessHost)BuildScene();
            var plainFrames = BuildPlain();
            host.RunFrames(Warmup);
            plainFrames(Warmup);
            for (var b = 0; b < Blocks; b++)
            {
                var e = TimeBlock(() => host.RunFrames(BlockFrames));
                var p = TimeBlock(() => plainFrames(BlockFrames));
                engine.Add(e);
                plain.Add(p);
                ratios.Add(e / p);
            }
        }
        Console.WriteLine($"engine frame, {Components} updates + {TweenCount} tweens + {CoroutineCount} coroutines: {Median(engine),8:F1} us");
        Console.WriteLine($"{"plain loop, same work:",-66}{Median(plain),8:F1} us");
        Console.WriteLine($"{$"engine overhead ratio (median of {ratios.Count} block pairs; min {ratios.Min():F2}):",-66}{Median(ratios),8:F2}");
    }

    private static double TimeBlock(Action block)
    {
        var sw = Stopwatch.StartNew();
        block();
        sw.Stop();
        return sw.Elapsed.TotalMicroseconds / BlockFrames;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static IEnumerator Counter(int[] counters, int i)
    {
        while (true)
        {
            counters[i]++;
            yield return null;
        }
    }

    /// <summary>The engine side of the benchmark, ready to tick; disposing it resets the engine.</summary>
    public static IDisposable BuildScene()
    {
        var host = new HeadlessHost();
        for (var i = 0; i < Components; i++)
        {
            var s = new GameObject("s" + i).AddComponent<Spinner>();
            s.Speed = 1f + i % 7;
        }
        var holders = new Holder[TweenCount];
        for (var i = 0; i < TweenCount; i++)
        {
            var h = holders[i] = new Holder();
            Tweens.To(() => h.Value, v => h.Value = v, 1f, 0.5f + i % 5 * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        var counters = new int[CoroutineCount];
        var owner = new GameObject("owner").AddComponent<Spinner>();
        for (var i = 0; i < CoroutineCount; i++) owner.StartCoroutine(Counter(counters, i));
        return host;
    }

    /// <summary>The same work as the engine scene, written as a plain loop over arrays; the returned action runs
    /// that many frames.</summary>
    private static Action<int> BuildPlain()
    {
        var angles = new float[Components];
        var speeds = new float[Components];
        var positions = new Vector3[Components];
        for (var i = 0; i < Components; i++) speeds[i] = 1f + i % 7;
        var values = new float[TweenCount];
        var durations = new float[TweenCount];
        for (var i = 0; i < TweenCount; i++) durations[i] = 0.5f + i % 5 * 0.1f;
        var counters = new int[CoroutineCount];
        var routines = new IEnumerator[CoroutineCount];
        for (var i = 0; i < CoroutineCount; i++) routines[i] = Counter(counters, i);
        double clock = 0;

        void Frame()
        {
            clock += Step;
            for (var i = 0; i < Components; i++)
            {
                angles[i] += speeds[i] * Step;
                positions[i] = new Vector3(MathF.Sin(angles[i]), 0, 0);
            }
            for (var i = 0; i < TweenCount; i++)
            {
                var cycles = clock / durations[i];
                var cycle = (long)Math.Floor(cycles);
                var p = (float)(cycles - cycle);
                if ((cycle & 1) == 1) p = 1f - p;
                values[i] = 0f + (1f - 0f) * Easing.Evaluate(Ease.InOutSine, p);
            }
            for (var i = 0; i < CoroutineCount; i++) routines[i].MoveNext();
        }

        return frames =>
        {
            for (var f = 0; f < frames; f++) Frame();
            GC.KeepAlive(positions);
            GC.KeepAlive(values);
        };
    }
}
