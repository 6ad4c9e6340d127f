namespace Zimo.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>The log. <see cref="Enabled"/> silences console output only; <see cref="Entries"/> keeps every entry for tests.</summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static readonly List<LogEntry> Kept = new();

    private static bool _enabled = true;
    private static TextWriter? _file;

    /// <summary>Console output on or off (the game switches it off at start); stays on while <see cref="KeepOn"/> is set.</summary>
    public static bool Enabled
    {
        get => _enabled || KeepOn;
        set => _enabled = value;
    }

    /// <summary>A development switch: the log stays on whatever <see cref="Enabled"/> is set to.</summary>
    public static bool KeepOn { get; set; }

    /// <summary>A copy of every entry, one line each, from any thread; null for none. The caller owns the writer. A writer
    /// that fails is dropped, with one line on standard error: the log never throws into its callers.</summary>
    public static TextWriter? File
    {
        get { lock (Gate) return _file; }
        set { lock (Gate) _file = value; }
    }
    /// <summary>Most recent entries kept (bounded), oldest first.</summary>
    public static int Capacity { get; set; } = 5000;

    public static IReadOnlyList<LogEntry> Entries { get { lock (Gate) return Kept.ToArray(); } }

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "null");
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    /// <summary>An entry the user is to see whatever the switch says: written as the log writes it while it is on, and
    /// as a plain line on standard error while it is off (the switch read once, so it is never written twice).</summary>
    public static void Tell(LogLevel level, string message) => Write(level, message, toStandardError: true);

    public static void ClearEntries() { lock (Gate) Kept.Clear(); }

    private static void Write(LogLevel level, string message, bool toStandardError = false)
    {
        lock (Gate)
        {
            Kept.Add(new LogEntry(level, message, Timing.Time.frameCount));
            if (Kept.Count > Capacity) Kept.RemoveRange(0, Kept.Count - Capacity);
            if (_file != null) WriteFile(level, message);
        }
        if (!Enabled)
        {
            if (toStandardError) Console.Error.WriteLine(message);
            return;
        }
        var w = level == LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }

    private static void WriteFile(LogLevel level, string message)
    {
        try { _file!.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}"); }
        catch (Exception e)
        {
            _file = null;
            Console.Error.WriteLine($"The log file cannot be written ({e.Message.TrimEnd('.')}); the game goes on without it.");
        }
    }
}
