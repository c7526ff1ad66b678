namespace PictureGen;

/// <summary>
/// A small seeded generator (SplitMix64) whose sequence is fixed by this code alone, so a pair is the
/// same on every runtime and machine.
/// </summary>
public sealed class PairRandom
{
    private ulong _state;

    public PairRandom(ulong seed) => _state = seed;

    public static PairRandom For(int differences, int id, int attempt = 0) =>
        new(Mix(0x57495350_52455645UL ^ ((ulong)(uint)differences << 40) ^ ((ulong)(uint)id << 8) ^ (uint)attempt));

    public ulong NextULong()
    {
        _state += 0x9E3779B97F4A7C15UL;
        return Mix(_state);
    }

    /// <summary>A value in [0, 1).</summary>
    public float Float() => (NextULong() >> 40) / (float)(1 << 24);

    public float Range(float min, float max) => min + (max - min) * Float();

    /// <summary>An integer in [min, max).</summary>
    public int Int(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));

    public bool Chance(float p) => Float() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Int(0, items.Count)];

    public void Shuffle<T>(IList<T> items)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = Int(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    /// <summary>An independent generator for one stage of a scene, so adding draws elsewhere does not shift it.</summary>
    public PairRandom Fork(int salt) => new(Mix(NextULong() ^ (uint)salt));

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
