namespace Inkmire;

/// <summary>
/// The seeded generator of the scenes' generated textures (SplitMix64): the same draws in every
/// process and every .NET version, so a pattern of a fixed seed never changes.
/// </summary>
public sealed class SceneRandom(ulong seed)
{
    ulong state = seed;

    ulong Next()
    {
        unchecked
        {
            ulong z = state += 0x9E3779B97F4A7C15ul;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
            return z ^ (z >> 31);
        }
    }

    /// <summary>A uniform float in [0, 1).</summary>
    public float Value() => (Next() >> 40) * (1f / (1 << 24));

    /// <summary>a + (b − a) × one draw.</summary>
    public float Range(float a, float b) => a + (b - a) * Value();

    /// <summary>An integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Int(int min, int max) => min + (int)(((Next() >> 32) * (ulong)(max - min + 1)) >> 32);
}
