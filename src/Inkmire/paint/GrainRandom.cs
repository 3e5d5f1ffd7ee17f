namespace Inkmire;

/// <summary>
/// A small seeded generator (SplitMix64) for tables that must come out the same in every process
/// and every .NET version, such as the paper grain.
/// </summary>
internal sealed class GrainRandom(ulong seed)
{
    ulong state = seed;

    public ulong NextUInt64()
    {
        unchecked
        {
            ulong z = state += 0x9E3779B97F4A7C15ul;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
            return z ^ (z >> 31);
        }
    }

    /// <summary>An integer in [0, <paramref name="bound"/>).</summary>
    public int Next(int bound) => (int)(((NextUInt64() >> 32) * (ulong)bound) >> 32);
}
