namespace Zimo.Platform.Services;

/// <summary>A notice's wording in English (also the line on standard error and in the log) and in Japanese.</summary>
public readonly record struct PlayerNotice(string English, string Japanese)
{
    /// <summary>The Japanese wording when <paramref name="japanese"/>, the English one otherwise.</summary>
    public string In(bool japanese) => japanese ? Japanese : English;
}

/// <summary>
/// Failures the player must know of (a save that cannot be written, a database that cannot be opened, a damaged
/// file set aside), each told once per run whatever the log switch says. The services post them from the main
/// thread; in the window the game takes them one at a time and shows each in a platform popup
/// (<see cref="TryTake"/>, polled once per frame); headless (<see cref="ToStandardError"/>) each is written to
/// standard error when posted.
/// </summary>
public static class PlayerNotices
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Told = new(StringComparer.Ordinal);
    private static readonly Queue<(PlayerNotice Notice, Action? Told)> Pending = new();
    private static readonly List<string> Posted = new();

    static PlayerNotices() => Timing.Engine.Resetting += Reset;

    /// <summary>Headless hosts set this: notices go to standard error at once instead of waiting for a popup.</summary>
    public static bool ToStandardError { get; set; }

    /// <summary>Every notice posted in this run, in order, in English (tests).</summary>
    public static IReadOnlyList<string> All { get { lock (Gate) return Posted.ToArray(); } }

    /// <summary>Notices waiting for the game to show them.</summary>
    public static int PendingCount { get { lock (Gate) return Pending.Count; } }

    /// <summary>Posts a notice once per <paramref name="key"/> (later posts of the same key are dropped); also logged
    /// as an error, in English. The game shows the wording of its own language. <paramref name="told"/> runs once the
    /// notice has reached the player: headless when it is written, in the window when the game takes it to show.</summary>
    public static void Post(string key, string english, string japanese, Action? told = null)
    {
        lock (Gate)
        {
            if (!Told.Add(key)) return;
            Posted.Add(english);
            if (!ToStandardError) Pending.Enqueue((new PlayerNotice(english, japanese), told));
        }
        if (!ToStandardError)
        {
            Debug.LogError(english);
            return;
        }
        Debug.Tell(LogLevel.Error, english);
        told?.Invoke();
    }

    /// <summary>The oldest notice not yet shown, if any; the caller shows it.</summary>
    public static bool TryTake(out PlayerNotice notice)
    {
        Action? told;
        lock (Gate)
        {
            if (Pending.Count == 0) { notice = default; return false; }
            (notice, told) = Pending.Dequeue();
        }
        told?.Invoke();
        return true;
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            Told.Clear();
            Pending.Clear();
            Posted.Clear();
        }
    }
}
