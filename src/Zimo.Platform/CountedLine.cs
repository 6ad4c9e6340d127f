namespace Zimo.Platform;

/// <summary>A log line the other side can make us repeat (a packet it sends over and over): told at once, then at most
/// once a <see cref="ReportSeconds"/>, with the count of those held back since the last one told. Any thread.</summary>
public sealed class CountedLine(string what)
{
    public const double ReportSeconds = 60;

    private readonly object _gate = new();
    private double _toldAt = double.NegativeInfinity;
    private long _held;

    /// <summary>The clock of the minute between lines (tests set another).</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public void Tell(LogLevel level, string text)
    {
        if (!IsDue(out var suffix)) return;
        if (level == LogLevel.Warning) Debug.LogWarning(text + suffix);
        else Debug.Log(text + suffix);
    }

    /// <summary>Whether a line is due now, with what it ends with (the count held back), or else counts it as held
    /// back; for a caller whose text costs something to make only when it is told.</summary>
    public bool IsDue(out string suffix)
    {
        long held;
        lock (_gate)
        {
            var now = Time.GetTimestamp() / (double)Time.TimestampFrequency;
            if (now - _toldAt < ReportSeconds)
            {
                _held++;
                suffix = "";
                return false;
            }
            _toldAt = now;
            held = _held;
            _held = 0;
        }
        suffix = held > 0 ? $" (and {held} more {what} since the last such line)" : "";
        return true;
    }
}
