using System.Runtime.CompilerServices;

namespace Inkmire;

/// <summary>
/// The colour model of the oil-pastel brush: sRGB decoding, Kubelka–Munk ratios in linear light,
/// mixing weights, the encoding table back to bytes, and the hash and streak noise. Tables are
/// built once per process; per pixel the brush only looks up and takes square roots.
/// </summary>
internal static class PigmentMix
{
    /// <summary>sRGB byte to linear reflectance.</summary>
    public static readonly float[] Linear = MakeLinear();

    /// <summary>Absorption/scattering ratio of each sRGB byte.</summary>
    public static readonly float[] Absorb = MakeAbsorb();

    /// <summary>Linear value (in 4096 steps) to sRGB byte.</summary>
    public static readonly byte[] Encode = MakeEncode();

    /// <summary><see cref="Encode"/> widened to ints, for gathering eight at a time.</summary>
    public static readonly int[] EncodeWide = Array.ConvertAll(Encode, b => (int)b);

    /// <summary>Whether the brush paints eight pixels at a time (AVX2); results are identical either way.</summary>
    public static readonly bool Wide = System.Runtime.Intrinsics.X86.Avx2.IsSupported;

    public static float ToLinear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Ks(float r)
    {
        float q = MathF.Max(r, 0.0005f);
        return (1 - q) * (1 - q) / (2 * q);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Unks(float k) => 1 + k - MathF.Sqrt(k * k + 2 * k);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Weight(float red, float green, float blue) =>
        MathF.Sqrt(0.2126f * red + 0.7152f * green + 0.0722f * blue + 0.002f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte Encoded(float linear) => Encode[(int)MathF.Floor(Math.Clamp(linear, 0f, 1f) * 4095f + 0.5f)];

    /// <summary>Integer hash to [0, 1), with 32-bit unsigned wrap-around.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Hash(int n)
    {
        unchecked
        {
            uint h = (uint)n * 374761393u + 668265263u;
            h ^= h >> 13;
            h *= 1274126177u;
            h ^= h >> 16;
            // The quotient is exact in double (a product by 2^-32 is the same number, without the
            // division); in single precision the top few values would round up to 1, outside the
            // promised range.
            return MathF.Min((float)(h * (1.0 / 4294967296.0)), 0.99999994f);
        }
    }

    /// <summary>Smooth value noise along one axis, in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Streak(float x)
    {
        float floor = MathF.Floor(x);
        int n = (int)floor;
        float f = x - floor;
        float w = Math.Clamp(f * f * (3 - 2 * f), 0f, 1f);
        float h0 = Hash(n);
        return h0 + (Hash(n + 1) - h0) * w;
    }

    static float[] MakeLinear()
    {
        var table = new float[256];
        for (int i = 0; i < 256; i++) table[i] = ToLinear(i / 255f);
        return table;
    }

    static float[] MakeAbsorb()
    {
        var table = new float[256];
        for (int i = 0; i < 256; i++) table[i] = Ks(Linear[i]);
        return table;
    }

    static byte[] MakeEncode()
    {
        var table = new byte[4096];
        for (int i = 0; i < 4096; i++)
        {
            float e = i / 4095f;
            float s = e <= 0.0031308f ? 12.92f * e : 1.055f * MathF.Pow(e, 0.41666666f) - 0.055f;
            table[i] = (byte)Math.Clamp(MathF.Round(s * 255f, MidpointRounding.ToEven), 0f, 255f);
        }
        return table;
    }
}
