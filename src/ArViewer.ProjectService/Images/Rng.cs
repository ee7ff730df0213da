namespace ArViewer.ProjectService.Images;

/// <summary>A small seeded generator (SplitMix64) so generated pictures are the same on every run and runtime.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong state = seed;

    public ulong Next()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>0 ≤ result &lt; max.</summary>
    public int Below(int max) => (int)(Next() % (ulong)max);

    public int Between(int min, int maxExclusive) => min + Below(maxExclusive - min);

    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));
}
