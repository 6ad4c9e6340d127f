/*
 * Produces fuzzing inputs, mostly by copying a random corpus entry and applying one to four random
 * edits to it. The corpus starts as the seeds and grows through Keep, whose entries can then be
 * picked by Next or spliced into other inputs. All choices come from one seeded generator, so the
 * same seeds, seed number and sequence of calls give the same inputs.
 */
namespace Zimo.Fuzz;

/// <summary>Random and mutated inputs from a corpus of seeds: bit flips, interesting bytes and lengths, inserts,
/// deletions, duplicated ranges, splices and cuts. Inputs a target accepts join the corpus (bounded).</summary>
public sealed class Mutator(IReadOnlyList<byte[]> seeds, int seed)
{
    private const int MaxCorpus = 2000;
    private static readonly byte[] Interesting = [0, 1, 2, 0x7F, 0x80, 0xFE, 0xFF, 0x10, 0x40, 0xC0, 0xC3, 0xED, 0xF0, 0xF4];
    private readonly Random _random = new(seed);
    private readonly List<byte[]> _corpus = [.. seeds];

    public void Keep(byte[] input)
    {
        // Once full, a random entry after the seeds is replaced, so seeds are never evicted. This
        // needs fewer than 2,000 seeds. The array is stored without copying, so the caller must
        // not change it afterwards.
        if (_corpus.Count < MaxCorpus) _corpus.Add(input);
        else _corpus[_random.Next(seeds.Count, MaxCorpus)] = input;
    }

    public byte[] Next()
    {
        if (_random.Next(20) == 0)
        {
            var raw = new byte[_random.Next(0, 96)];
            _random.NextBytes(raw);
            return raw;
        }
        // The edits work on a copy, which leaves the corpus entry intact. At least one seed is
        // needed, or there is nothing to pick.
        var data = new List<byte>(_corpus[_random.Next(_corpus.Count)]);
        var rounds = 1 + _random.Next(4);
        for (var i = 0; i < rounds; i++) Mutate(data);
        return data.ToArray();
    }

    private void Mutate(List<byte> d)
    {
        var at = d.Count == 0 ? 0 : _random.Next(d.Count);
        // A case whose length guard fails matches nothing and the round leaves the data as it is.
        // Empty data can therefore only change through the inserts of cases 3 and 6.
        switch (_random.Next(10))
        {
            case 0 when d.Count > 0: d[at] ^= (byte)(1 << _random.Next(8)); break;
            case 1 when d.Count > 0: d[at] = Interesting[_random.Next(Interesting.Length)]; break;
            case 2 when d.Count > 0: d[at] = (byte)_random.Next(256); break;
            case 3:
            {
                var n = 1 + _random.Next(8);
                for (var k = 0; k < n; k++) d.Insert(Math.Min(at, d.Count), (byte)_random.Next(256));
                break;
            }
            case 4 when d.Count > 0: d.RemoveRange(at, Math.Min(d.Count - at, 1 + _random.Next(8))); break;
            case 5 when d.Count > 0:
            {
                var n = Math.Min(d.Count - at, 1 + _random.Next(16));
                d.InsertRange(_random.Next(d.Count), d.GetRange(at, n));
                break;
            }
            case 6:
            {
                var other = _corpus[_random.Next(_corpus.Count)];
                if (other.Length == 0) break;
                var from = _random.Next(other.Length);
                d.InsertRange(Math.Min(at, d.Count), other.AsSpan(from, Math.Min(other.Length - from, 1 + _random.Next(32))).ToArray());
                break;
            }
            case 7 when d.Count > 0: d.RemoveRange(at, d.Count - at); break;
            case 8 when d.Count >= 2:
            {
                // a 16-bit length at a random place: 0, small, the bound, just over it, huge
                ushort[] lengths = [0, 1, 16, 17, 64, 65, 255, 256, 1024, 0xFFFF];
                var v = lengths[_random.Next(lengths.Length)];
                // Moves back so both bytes fit: with 5 bytes, position 4 becomes 3. The low byte
                // goes first, so 1024 is written as 00 04.
                at = Math.Min(at, d.Count - 2);
                d[at] = (byte)v;
                d[at + 1] = (byte)(v >> 8);
                break;
            }
            case 9 when d.Count >= 4:
            {
                int[] values = [0, -1, 1, int.MaxValue, int.MinValue, 1025, 65536];
                var v = values[_random.Next(values.Length)];
                at = Math.Min(at, d.Count - 4);
                // Low byte first again: 1025 becomes 01 04 00 00, and -1 becomes four FF bytes.
                for (var k = 0; k < 4; k++) d[at + k] = (byte)(v >> (8 * k));
                break;
            }
        }
    }
}
