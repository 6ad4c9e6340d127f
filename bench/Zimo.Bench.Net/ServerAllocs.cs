using System.Diagnostics.Tracing;

namespace Zimo.Bench.Net;

/// <summary>With ZIMO_BENCH_ALLOCS set, the server process lists the types the runtime's allocation sampling (one
/// sample about every 100 KB) saw allocated, by thread, when it ends.</summary>
internal sealed class ServerAllocs : EventListener
{
    private readonly Dictionary<(ulong Thread, string Type), long> _byType = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4") return;
        var name = e.Payload![e.PayloadNames!.IndexOf("TypeName")] as string ?? "?";
        lock (_byType) _byType[((ulong)e.OSThreadId, name)] = _byType.GetValueOrDefault(((ulong)e.OSThreadId, name)) + 1;
    }

    public void Print()
    {
        lock (_byType)
            foreach (var ((thread, type), n) in _byType.OrderByDescending(kv => kv.Value).Take(30))
                Console.Error.WriteLine($"{n,8}  thread {thread}  {type}");
    }
}
