namespace Inkmire.Tools.SoundBake;

/// <summary>A small seeded generator (xorshift64*): the noise and humanising of every clip.</summary>
public sealed class Rng
{
    ulong state;

    public Rng(ulong seed) => state = seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL | 1;

    /// <summary>A seed from a text (FNV-1a), stable across runs unlike string hashes.</summary>
    public static ulong Seed(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (var c in text) { h ^= c; h *= 1099511628211UL; }
        return h;
    }

    public ulong Next()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 2685821657736338717UL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (Next() >> 11) * (1.0 / 9007199254740992.0);

    /// <summary>Uniform in [-1, 1).</summary>
    public double Signed() => Unit() * 2 - 1;

    public double Range(double lo, double hi) => lo + (hi - lo) * Unit();
}
