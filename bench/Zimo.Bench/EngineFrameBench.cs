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
    private const int Warmup = 300, Frames = 3000, Rounds = 5;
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

    public static void Run()
    {
        var engine = new List<double>();
        var plain = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            engine.Add(MeasureEngine());
            plain.Add(MeasurePlain());
        }
        var e = Median(engine);
        var p = Median(plain);
        Console.WriteLine($"engine frame, {Components} updates + {TweenCount} tweens + {CoroutineCount} coroutines: {e,8:F1} us");
        Console.WriteLine($"{"plain loop, same work:",-66}{p,8:F1} us");
        Console.WriteLine($"{"engine overhead ratio:",-66}{e / p,8:F2}");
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

    private static double MeasureEngine()
    {
        using var host = (HeadlessHost)BuildScene();
        host.RunFrames(Warmup);
        var sw = Stopwatch.StartNew();
        host.RunFrames(Frames);
        sw.Stop();
        return sw.Elapsed.TotalMicroseconds / Frames;
    }

    private static double MeasurePlain()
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

        for (var f = 0; f < Warmup; f++) Frame();
        var sw = Stopwatch.StartNew();
        for (var f = 0; f < Frames; f++) Frame();
        sw.Stop();
        GC.KeepAlive(positions);
        GC.KeepAlive(values);
        return sw.Elapsed.TotalMicroseconds / Frames;
    }
}
