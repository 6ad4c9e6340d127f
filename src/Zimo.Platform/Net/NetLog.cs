using LiteNetLib;

namespace Zimo.Platform.Net;

/// <summary>The network library's own messages, sent to <see cref="Debug"/> with a rate limit: a burst of
/// <see cref="Burst"/> lines, then <see cref="LinesPerSecond"/>; what is held back is counted and reported
/// in one line when output resumes. The library's words about a malformed datagram from the other side are that
/// side's fault: told as info, at most one line a <see cref="CountedLine.ReportSeconds"/> with the count of those held back
/// since the last (the first at once). Installed once per process by the first client link or service.</summary>
public sealed class NetLog : INetLogger
{
    public const int LinesPerSecond = 5;
    public const int Burst = 20;

    private static readonly NetLog Instance = new();
    private readonly object _gate = new();
    private double _tokens = Burst;
    private double _at = NetLink.Clock;
    private long _suppressed;
    private readonly CountedLine _faults = new("on malformed datagrams");

    /// <summary>The clock of the minute between lines on malformed datagrams (tests set another).</summary>
    internal TimeProvider ReportTime { get => _faults.Time; set => _faults.Time = value; }

    /// <summary>Lines held back since the process started (tests read it).</summary>
    public static long Suppressed => Interlocked.Read(ref _suppressedTotal);
    private static long _suppressedTotal;

    /// <summary>How the library's error messages about a malformed datagram begin.</summary>
    private static readonly string[] RemoteFaults =
    [
        "[NM] DataReceived", "[AC] Invalid incoming data", "Invalid fragment packet", "Invalid FragmentsTotal", "[MTU] Broken packet",
        // a connected peer's fragments that do not fit together, and a packet kind a peer does not send
        "Fragment", "Error! Unexpected packet type",
    ];

    [ThreadStatic] private static bool _quiet;

    /// <summary>Drops the library's messages from the calling thread while set: a service binding its port
    /// reports a port in use itself, in one line.</summary>
    public static bool QuietOnThisThread { get => _quiet; set => _quiet = value; }

    /// <summary>Routes the library's log here; any thread, idempotent.</summary>
    public static void Install() => NetDebug.Logger = Instance;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (_quiet) return;
        if (IsRemoteFault(str) || IsDatagramException(str, args))
        {
            TellRemoteFault(str, args);
            return;
        }
        string? held = null;
        lock (_gate)
        {
            var now = NetLink.Clock;
            _tokens = Math.Min(Burst, _tokens + (now - _at) * LinesPerSecond);
            _at = now;
            if (_tokens < 1)
            {
                _suppressed++;
                Interlocked.Increment(ref _suppressedTotal);
                return;
            }
            _tokens -= 1;
            if (_suppressed > 0) { held = $"network: {_suppressed} further messages were not shown"; _suppressed = 0; }
        }
        if (held != null) Debug.LogWarning(held);
        // exceptions by their message: a bind failure that a second copy expects is one line, not a stack trace
        var text = "network: " + FirstLine(args is { Length: > 0 } ? SafeFormat(str, args) : str);
        if (level == NetLogLevel.Error) Debug.LogError(text);
        else if (level == NetLogLevel.Warning) Debug.LogWarning(text);
        else Debug.Log(text);
    }

    private void TellRemoteFault(string str, object[] args)
    {
        // formatted only when told: a flood of them costs a count each
        if (_faults.IsDue(out var more)) Debug.Log("network: " + FirstLine(args is { Length: > 0 } ? SafeFormat(str, args) : str) + more);
    }

    private const string ReceiveError = "[NM] SocketReceiveThread error: ";

    /// <summary>The library's receive tells an exception out of its reading of one datagram as a receive error: one
    /// that a datagram's bytes raise (an index or a size read past its end) is the sender's fault.</summary>
    private static bool IsDatagramException(string message, object[] args)
    {
        if (!message.StartsWith(ReceiveError, StringComparison.Ordinal)) return false;
        if (args is [Exception e, ..]) return e is ArgumentException or IndexOutOfRangeException;
        var rest = message.AsSpan(ReceiveError.Length);
        return rest.StartsWith("System.Argument", StringComparison.Ordinal) || rest.StartsWith("System.IndexOutOfRange", StringComparison.Ordinal);
    }

    private static bool IsRemoteFault(string message)
    {
        foreach (var start in RemoteFaults)
            if (message.StartsWith(start, StringComparison.Ordinal)) return true;
        return false;
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    private static string SafeFormat(string format, object[] args)
    {
        var shown = new object[args.Length];
        for (var i = 0; i < args.Length; i++) shown[i] = args[i] is Exception e ? e.Message : args[i];
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, shown); }
        catch (FormatException) { return format; }
    }
}
