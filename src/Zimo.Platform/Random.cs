namespace Zimo.Platform;

/// <summary>A source of 32-bit random words for <see cref="Random"/>.</summary>
public interface IRandomSource
{
    uint NextUInt();
}

/// <summary>The global random numbers, deterministic under a seed (xoshiro128** seeded by SplitMix64).
/// Main thread only. Reset to seed 0 by <c>Engine.Reset</c>.</summary>
public static class Random
{
    private static IRandomSource _source = new Xoshiro128(0);

    /// <summary>Reseeds the built-in generator (and makes it the source again).</summary>
    public static void InitState(int seed) => _source = new Xoshiro128(seed);

    /// <summary>Replaces the source (tests script exact draws with it).</summary>
    public static void SetSource(IRandomSource source) => _source = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (_source.NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An int in [min, max) — max excluded; min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (ulong)((long)max - min);
        return (int)(min + (long)((_source.NextUInt() * span) >> 32));
    }

    /// <summary>A hash of the built-in generator's state, for replay checks (0 for a foreign source).</summary>
    internal static ulong StateHash => _source is Xoshiro128 x ? x.StateHash : 0;

    private sealed class Xoshiro128 : IRandomSource
    {
        private uint _s0, _s1, _s2, _s3;

        public Xoshiro128(int seed)
        {
            var z = (ulong)(uint)seed;
            _s0 = (uint)SplitMix(ref z);
            _s1 = (uint)SplitMix(ref z);
            _s2 = (uint)SplitMix(ref z);
            _s3 = (uint)SplitMix(ref z);
        }

        public ulong StateHash => ((ulong)_s0 << 32 | _s1) ^ ((ulong)_s2 << 32 | _s3) * 31;

        private static ulong SplitMix(ref ulong x)
        {
            var z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        public uint NextUInt()
        {
            var result = uint.RotateLeft(_s1 * 5, 7) * 9;
            var t = _s1 << 9;
            _s2 ^= _s0;
            _s3 ^= _s1;
            _s1 ^= _s2;
            _s0 ^= _s3;
            _s2 ^= t;
            _s3 = uint.RotateLeft(_s3, 11);
            return result;
        }
    }
}
