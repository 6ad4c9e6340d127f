using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;

namespace Zimo.App;

/// <summary>The seed of the global random numbers for one run of the game. Each process draws its own, so copies
/// started in the same moment draw different election keys and retry waits; a host given a seed (tests) keeps it.</summary>
public static class StartupSeed
{
    /// <summary>Test hook: a whole number here stands for the clock reading at start-up, so copies can be started at
    /// one reading.</summary>
    public const string ClockVariable = "ZIMO_START_CLOCK";

    /// <summary>The seed for a run whose start-up clock read <paramref name="clockReading"/>: the reading mixed with 32
    /// bits of the system's strong random source, so two readings in the same step of a clock still give two seeds.
    /// The bits come from a new GUID, whose first four bytes are random (the runtime fills it from the system's secure
    /// source without loading the crypto library, which would delay the first frame).</summary>
    public static int Draw(long clockReading)
    {
        Span<byte> guid = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(guid);
        return (int)clockReading ^ (int)(clockReading >> 32) ^ BinaryPrimitives.ReadInt32LittleEndian(guid);
    }

    /// <summary>The clock at start-up: <see cref="ClockVariable"/> when set, otherwise the high-resolution timestamp.</summary>
    public static long ClockReading() =>
        long.TryParse(Environment.GetEnvironmentVariable(ClockVariable), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var forced)
            ? forced
            : Stopwatch.GetTimestamp();
}
