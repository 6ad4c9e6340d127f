using Zimo.Platform;

namespace Zimo.Online;

/// <summary>A log line the other side can make us repeat (a packet it sends over and over): told at once, then at most
/// once a <see cref="ReportSeconds"/>, with the count of those held back since the last one told.</summary>
internal sealed class CountedLine(string what)
{
    public const double ReportSeconds = 60;

    private double _toldAt = double.NegativeInfinity;
    private long _held;

    /// <summary>The clock of the minute between lines (tests set another).</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public void Tell(LogLevel level, string text)
    {
        var now = Time.GetTimestamp() / (double)Time.TimestampFrequency;
        if (now - _toldAt < ReportSeconds) { _held++; return; }
        _toldAt = now;
        if (_held > 0) text += $" (and {_held} more {what} since the last such line)";
        _held = 0;
        if (level == LogLevel.Warning) Debug.LogWarning(text);
        else Debug.Log(text);
    }
}
