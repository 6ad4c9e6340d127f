using Zimo.Platform;

namespace Zimo.TestKit;

/// <summary>A random source that gives scripted draws of <see cref="Random.value"/> in order, then fails the test when a
/// draw nobody scripted is asked for. Install with <see cref="Random.SetSource"/>.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<float> _draws;

    public ScriptedRandom(params float[] draws) => _draws = new Queue<float>(draws);

    /// <summary>Draws asked for so far.</summary>
    public int Taken { get; private set; }

    public int Left => _draws.Count;

    public void Add(params float[] draws)
    {
        foreach (var d in draws) _draws.Enqueue(d);
    }

    /// <summary>The value <see cref="Random.value"/> gives for a scripted draw of <paramref name="v"/> (draws come in
    /// steps of 1/16777215); use it for rates that a draw must hit exactly.</summary>
    public static float Exact(float v) => Word(v) * (1f / 16777215f);

    private static uint Word(float v) => (uint)Math.Round(Math.Clamp(v, 0f, 1f) * 16777215.0);

    public uint NextUInt()
    {
        if (_draws.Count == 0) throw new InvalidOperationException($"Random draw {Taken + 1} was not scripted.");
        Taken++;
        return Word(_draws.Dequeue()) << 8;
    }
}
