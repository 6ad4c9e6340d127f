using System.Diagnostics;
using System.Globalization;

namespace Zimo.Core;

/// <summary>
/// A fault point a test process arms through the environment: <c>ZIMO_STORE_KILL_AFTER=ACTION:N</c> ends this process
/// with SIGKILL right after the N-th write made inside store actions named ACTION (an action's commit counts as its last
/// write), so a test can see what a crash at that moment leaves on disk. Unset, nothing is hooked.
/// </summary>
public static class StoreFaults
{
    public const string Variable = "ZIMO_STORE_KILL_AFTER";

    private static string? _action;
    private static int _remaining, _count;

    /// <summary>Arms the fault point from <see cref="Variable"/>; called once by the start-up load. A malformed value arms nothing.</summary>
    public static void ArmFromEnvironment()
    {
        if (_action != null || Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } value) return;
        var colon = value.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(value.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1) return;
        _action = value[..colon];
        _remaining = _count = n;
        Sqlite.AfterWrite += OnWrite;
    }

    private static void OnWrite(string path, string? action)
    {
        if (action != _action || --_remaining > 0) return;
        Console.Error.WriteLine($"{Variable}: killed after write {_count} of \"{action}\"");
        // the console's queue is written out first: the line is what tells the kill from a crash
        Console.Error.Flush();
        Zimo.Platform.QueuedWriter.DrainConsole(TimeSpan.FromSeconds(2));
        Process.GetCurrentProcess().Kill();
    }
}
