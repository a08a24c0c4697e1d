namespace Blockfield.AssetGen;

/// <summary>
/// Small seeded generator (SplitMix64). The assets must come out byte for byte the same on every
/// run and runtime version, so nothing here uses the framework's generator.
/// </summary>
public sealed class Rng
{
    private ulong state;

    public Rng(ulong seed) => state = seed;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [min, max).</summary>
    public double Range(double min, double max) => min + (max - min) * NextDouble();

    /// <summary>Uniform integer in [0, bound).</summary>
    public int Next(int bound) => (int)(NextDouble() * bound);

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];
}
