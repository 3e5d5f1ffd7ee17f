namespace Inkmire.Tools.ArtBake;

/// <summary>A seeded generator (SplitMix64) for the scripts' scatter: the same numbers on every run and machine.</summary>
public sealed class Dice(ulong seed)
{
    ulong state = seed * 0x2545F4914F6CDD1Dul + 0x9E3779B97F4A7C15ul;

    public ulong Next()
    {
        unchecked
        {
            ulong z = state += 0x9E3779B97F4A7C15ul;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
            return z ^ (z >> 31);
        }
    }

    /// <summary>A float in [0, 1) from the top 24 bits, exact in single precision.</summary>
    public float Unit() => (Next() >> 40) / 16777216f;

    public float Range(float from, float to) => from + (to - from) * Unit();

    /// <summary>Roughly normal, in about ±1 (the mean of three uniforms, centred and scaled).</summary>
    public float Jitter() => (Unit() + Unit() + Unit()) * (2f / 3f) - 1f;

    public int Below(int bound) => (int)((Next() >> 33) % (ulong)bound);
}
