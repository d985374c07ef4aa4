namespace BrackenFold.AssetGen;

/// <summary>
/// A small fixed-algorithm random source (SplitMix64), so the generated files stay the same
/// whatever runtime version builds the generator.
/// </summary>
public sealed class SeededRandom(ulong seed)
{
    private ulong state = seed;

    /// <summary>The next number in [0, 1).</summary>
    public double NextDouble()
    {
        state += 0x9E3779B97F4A7C15ul;
        ulong z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        z ^= z >> 31;
        return (z >> 11) * (1.0 / (1ul << 53));
    }

    /// <summary>The next number in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public double Range(double min, double max) => min + (max - min) * NextDouble();
}
