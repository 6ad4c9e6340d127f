using System.Diagnostics;

namespace Zimo.App;

/// <summary>The "--trace-startup" development option: each step of the start, with the milliseconds since the process
/// started, on standard error. Marks may come from any thread once it is on; nothing is written while it is off.</summary>
public static class StartupTrace
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double _processStartMs;

    public static bool On { get; private set; }
    public static double NowMs => _processStartMs + Clock.Elapsed.TotalMilliseconds;

    /// <summary>Turns the trace on; the first mark tells how long the runtime took to reach <c>Main</c>.</summary>
    public static void Start()
    {
        On = true;
        // The kernel's start time of the process has a resolution of a clock tick (10 ms).
        _processStartMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds - Clock.Elapsed.TotalMilliseconds;
        Mark("runtime started, Main entered");
    }

    public static void Mark(string step)
    {
        if (!On) return;
        Console.Error.WriteLine($"startup {_processStartMs + Clock.Elapsed.TotalMilliseconds,8:F1} ms  {step}");
    }
}
