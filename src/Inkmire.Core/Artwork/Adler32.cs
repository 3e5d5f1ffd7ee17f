using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Inkmire.Core;

/// <summary>
/// The Adler-32 of RFC 1950, 32 or 16 bytes a step where the processor allows. Both sums are reduced modulo
/// 65,521 after every block of at most 5,552 bytes, the longest run the plain 32-bit sums can take unreduced.
/// </summary>
static class Adler32
{
    public const uint Mod = 65521;
    public const int Block = 5552;

    /// <summary>How a block's bulk is summed; every kernel gives the same checksum.</summary>
    public enum Kernel { Scalar, Vector128, Avx2 }

    /// <summary>The best kernel this processor runs.</summary>
    public static readonly Kernel Fastest =
        Avx2.IsSupported ? Kernel.Avx2 : Vector128.IsHardwareAccelerated ? Kernel.Vector128 : Kernel.Scalar;

    public static uint Of(ReadOnlySpan<byte> data) => Of(data, Fastest);

    public static uint Of(ReadOnlySpan<byte> data, Kernel kernel)
    {
        uint a = 1, b = 0;
        Add(ref a, ref b, data, kernel);
        return (b << 16) | a;
    }

    /// <summary>The checksum with first sum a and second sum b, as a piece at a time adds them up.</summary>
    public static uint Value(uint a, uint b) => (b << 16) | a;

    /// <summary>Adds <paramref name="data"/> to the two sums (1 and 0 at the start), leaving them reduced.</summary>
    public static void Add(ref uint a, ref uint b, ReadOnlySpan<byte> data) => Add(ref a, ref b, data, Fastest);

    static void Add(ref uint a, ref uint b, ReadOnlySpan<byte> data, Kernel kernel)
    {
        while (data.Length > 0)
        {
            int n = Math.Min(Block, data.Length);
            var block = data[..n];
            int done = kernel switch
            {
                Kernel.Avx2 when Avx2.IsSupported => Avx2Steps(block, ref a, ref b),
                Kernel.Vector128 or Kernel.Avx2 when Vector128.IsHardwareAccelerated => Vector128Steps(block, ref a, ref b),
                _ => 0,
            };
            for (int i = done; i < n; i++)
            {
                a += block[i];
                b += a;
            }
            a %= Mod;
            b %= Mod;
            data = data[n..];
        }
    }

    // Over k steps of w bytes with step sums S_c and bytes x_(c,j), the second sum gains
    //   k·w·a + w·Σ_c (k − 1 − c)·S_c + Σ_c Σ_j (w − j)·x_(c,j):
    // the middle term is the running total of the step sums added up before each step.

    /// <summary>Sums the whole 32-byte steps of a block into a and b, reduced; the number of bytes taken.</summary>
    static int Avx2Steps(ReadOnlySpan<byte> block, ref uint a, ref uint b)
    {
        int steps = block.Length / 32;
        if (steps == 0) return 0;
        ref byte at = ref MemoryMarshal.GetReference(block);
        var weights = Vector256.Create(
            (sbyte)32, 31, 30, 29, 28, 27, 26, 25, 24, 23, 22, 21, 20, 19, 18, 17,
            16, 15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1);
        var ones = Vector256.Create((short)1);
        Vector256<uint> sums = default, before = default, weighted = default;
        for (int c = 0; c < steps; c++)
        {
            var bytes = Vector256.LoadUnsafe(ref at, (nuint)(c * 32));
            before += sums;
            // Four 64-bit lanes of eight-byte sums; their upper halves are zero, so they add as 32-bit lanes.
            sums += Avx2.SumAbsoluteDifferences(bytes, Vector256<byte>.Zero).AsUInt32();
            // Byte times weight, in pairs (at most 2 × 255 × 32, below the 16-bit saturation), then in fours.
            weighted += Avx2.MultiplyAddAdjacent(Avx2.MultiplyAddAdjacent(bytes, weights), ones).AsUInt32();
        }
        Combine(steps, 32, Vector256.Sum(sums), Vector256.Sum(before), Vector256.Sum(weighted), ref a, ref b);
        return steps * 32;
    }

    /// <summary>As <see cref="Avx2Steps"/>, 16 bytes a step with the portable vector operations.</summary>
    static int Vector128Steps(ReadOnlySpan<byte> block, ref uint a, ref uint b)
    {
        int steps = block.Length / 16;
        if (steps == 0) return 0;
        ref byte at = ref MemoryMarshal.GetReference(block);
        var lowWeights = Vector128.Create((ushort)16, 15, 14, 13, 12, 11, 10, 9);
        var highWeights = Vector128.Create((ushort)8, 7, 6, 5, 4, 3, 2, 1);
        Vector128<uint> sums = default, before = default, weighted = default;
        for (int c = 0; c < steps; c++)
        {
            var (low, high) = Vector128.Widen(Vector128.LoadUnsafe(ref at, (nuint)(c * 16)));
            before += sums;
            sums += WidenSum(low + high);
            // At most 255 × 16 + 255 × 8 per 16-bit lane.
            weighted += WidenSum(low * lowWeights + high * highWeights);
        }
        Combine(steps, 16, Vector128.Sum(sums), Vector128.Sum(before), Vector128.Sum(weighted), ref a, ref b);
        return steps * 16;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<uint> WidenSum(Vector128<ushort> v)
    {
        var (low, high) = Vector128.Widen(v);
        return low + high;
    }

    static void Combine(int steps, int width, uint sums, uint before, uint weighted, ref uint a, ref uint b)
    {
        ulong length = (ulong)steps * (ulong)width;
        ulong second = b + length * a + (ulong)width * before + weighted;
        a = (uint)((a + (ulong)sums) % Mod);
        b = (uint)(second % Mod);
    }
}
