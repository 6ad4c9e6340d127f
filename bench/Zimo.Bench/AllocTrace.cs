using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;
using Zimo.Platform.Timing;

namespace Zimo.Bench;

/// <summary>Where a scene's garbage comes from: runs 20,000 steady frames of the scene named by ZIMO_BENCH_SCENE
/// (engine, StageLab3 or Title; Title when unset) and lists the types the runtime's allocation sampling (one sample
/// about every 100 KB) saw allocated on the main thread, most sampled first. Run with
/// <c>ZIMO_BENCH_SCENE=StageLab3 dotnet run -c Release --project bench/Zimo.Bench -- allocs</c>.</summary>
public static class AllocTrace
{
    private const int Warmup = 600, Frames = 20000;

    private sealed class Listener : EventListener
    {
        public readonly Dictionary<string, long> ByType = new();
        public volatile bool On;
        public long MainThread;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The runtime's GC keyword, verbose: the allocation ticks.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName != "GCAllocationTick_V4" || e.OSThreadId != MainThread) return;
            var name = e.Payload![e.PayloadNames!.IndexOf("TypeName")] as string ?? "?";
            lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
        }
    }

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    public static void Run()
    {
        var scene = Environment.GetEnvironmentVariable("ZIMO_BENCH_SCENE") ?? "Title";
        using var listener = new Listener();
        using var host = scene == "engine" ? EngineFrameBench.BuildScene() : SceneFrameBench.BootFor(scene);
        for (var i = 0; i < Warmup; i++) EngineLoop.Tick(1f / 60f);
        listener.MainThread = GetTid();
        listener.On = true;
        for (var i = 0; i < Frames; i++) EngineLoop.Tick(1f / 60f);
        listener.On = false;
        // Events arrive on the listener's own thread, a little later.
        Thread.Sleep(500);
        Console.WriteLine($"allocation samples on the main thread in {Frames} frames of {scene}:");
        lock (listener.ByType)
        {
            if (listener.ByType.Count == 0) Console.WriteLine("  none");
            foreach (var (type, n) in listener.ByType.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Take(30))
                Console.WriteLine($"{n,8}  {type}");
        }
    }
}
