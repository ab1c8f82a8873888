namespace SixTrials.Engine;

/// <summary>
/// The one seeded generator of a run: integers in [a, b), floats, and the
/// 128-bit keys that a random subset is sorted by.
/// </summary>
public sealed class GameRandom
{
    private ulong s0, s1;

    public GameRandom(int seed)
    {
        // splitmix64 seeds a xorshift128+; the same seed gives the same run on any machine.
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        if ((s0 | s1) == 0) s1 = 1;
    }

    public int Seed { get; init; }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextUInt64()
    {
        ulong a = s0, b = s1;
        s0 = b;
        a ^= a << 23;
        s1 = a ^ b ^ (a >> 17) ^ (b >> 26);
        return s1 + b;
    }

    /// <summary>A uniform integer in [minInclusive, maxExclusive); an empty range gives minInclusive.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // Rejection keeps it uniform.
        ulong limit = ulong.MaxValue - ulong.MaxValue % span;
        ulong r;
        do r = NextUInt64(); while (r >= limit);
        return (int)(minInclusive + (long)(r % span));
    }

    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform float in [0, 1).</summary>
    public float Value => (NextUInt64() >> 40) * (1f / (1UL << 24));

    /// <summary>A fresh 128-bit key, for "give each element a random key and sort by it".</summary>
    public UInt128 NextKey128() => new(NextUInt64(), NextUInt64());

    /// <summary>A random order of <paramref name="items"/>: each gets a fresh 128-bit key, sorted by key.</summary>
    public List<T> Shuffled<T>(IReadOnlyList<T> items)
    {
        var keyed = new List<(UInt128 key, T item)>(items.Count);
        foreach (var item in items) keyed.Add((NextKey128(), item));
        keyed.Sort(static (a, b) => a.key.CompareTo(b.key));
        var result = new List<T>(keyed.Count);
        foreach (var (_, item) in keyed) result.Add(item);
        return result;
    }
}
