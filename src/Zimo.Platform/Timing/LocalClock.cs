namespace Zimo.Platform.Timing;

/// <summary>The local wall clock the game reads (gift timers, booster end times). The system clock unless a host or
/// test injects one. Main thread.</summary>
public static class LocalClock
{
    private static Func<DateTime>? _source;

    /// <summary>Local time now.</summary>
    public static DateTime Now => _source?.Invoke() ?? DateTime.Now;

    /// <summary>UTC now (from the same source).</summary>
    public static DateTime UtcNow => _source is null ? DateTime.UtcNow : DateTime.SpecifyKind(_source(), DateTimeKind.Local).ToUniversalTime();

    /// <summary>Uses a custom source.</summary>
    public static void Use(Func<DateTime> source) => _source = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>A clock that starts at <paramref name="start"/> and runs with unscaled game time (deterministic in the
    /// headless host); <see cref="Skip"/> moves it on.</summary>
    public static void UseFrameClock(DateTime start)
    {
        _offset = TimeSpan.Zero;
        _source = () => start + TimeSpan.FromSeconds(Engine.UnscaledClock) + _offset;
    }

    private static TimeSpan _offset;

    /// <summary>Moves a frame clock forward (tests of long timers).</summary>
    public static void Skip(TimeSpan span) => _offset += span;

    public static void UseSystem()
    {
        _source = null;
        _offset = TimeSpan.Zero;
    }
}
