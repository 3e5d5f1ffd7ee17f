using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Inkmire.Core;

/// <summary>
/// The CRC-32 of PNG chunks (the reflected polynomial 0xEDB88320, as zlib's). Long ranges are folded 128
/// bytes a step with 256-bit carry-less multiplication where the processor has it; the folded remainder and
/// the last bytes, and every short range, go to System.IO.Hashing's <see cref="Crc32"/>.
/// </summary>
static class ChunkCrc
{
    /// <summary>Ranges shorter than this are not worth folding.</summary>
    const int FoldFrom = 256;

    public static readonly bool CanFold = Pclmulqdq.V256.IsSupported && Avx2.IsSupported;

    // Folding a 128-bit lane forward by d bits multiplies its low half by x^(d+32) and its high half by
    // x^(d-32), both mod P, bit-reflected and shifted left by one as the reflected domain needs.
    static readonly Vector256<ulong> by1024 = Fold(1024), by256 = Fold(256);
    static readonly Vector128<ulong> by128 = Fold(128).GetLower();

    public static uint Of(ReadOnlySpan<byte> data) => Of(data, CanFold);

    public static uint Of(ReadOnlySpan<byte> data, bool fold)
    {
        if (!fold || !CanFold || data.Length < FoldFrom) return Crc32.HashToUInt32(data);
        ref byte at = ref MemoryMarshal.GetReference(data);
        // The register's start value ~0 is the same as inverting the first 32 bits of the message.
        var x0 = Vector256.LoadUnsafe(ref at).AsUInt64() ^ Vector256.Create(0xFFFFFFFFul, 0, 0, 0);
        var x1 = Vector256.LoadUnsafe(ref at, 32).AsUInt64();
        var x2 = Vector256.LoadUnsafe(ref at, 64).AsUInt64();
        var x3 = Vector256.LoadUnsafe(ref at, 96).AsUInt64();
        nuint i = 128;
        for (; i + 128 <= (nuint)data.Length; i += 128)
        {
            x0 = Step(x0, by1024) ^ Vector256.LoadUnsafe(ref at, i).AsUInt64();
            x1 = Step(x1, by1024) ^ Vector256.LoadUnsafe(ref at, i + 32).AsUInt64();
            x2 = Step(x2, by1024) ^ Vector256.LoadUnsafe(ref at, i + 64).AsUInt64();
            x3 = Step(x3, by1024) ^ Vector256.LoadUnsafe(ref at, i + 96).AsUInt64();
        }
        var x = Step(Step(Step(x0, by256) ^ x1, by256) ^ x2, by256) ^ x3;
        var low = x.GetLower();
        var folded = Pclmulqdq.CarrylessMultiply(low, by128, 0x00) ^ Pclmulqdq.CarrylessMultiply(low, by128, 0x11) ^ x.GetUpper();

        // The 16 folded bytes leave the same remainder as everything they stand for; with the bytes after them,
        // and the first 32 bits inverted back for the checksum's own start value, they give the CRC.
        int rest = data.Length - (int)i;
        Span<byte> tail = stackalloc byte[16 + 128];
        (folded ^ Vector128.Create(0xFFFFFFFFul, 0)).AsByte().CopyTo(tail);
        data[(int)i..].CopyTo(tail[16..]);
        return Crc32.HashToUInt32(tail[..(16 + rest)]);
    }

    static Vector256<ulong> Step(Vector256<ulong> x, Vector256<ulong> by) =>
        Pclmulqdq.V256.CarrylessMultiply(x, by, 0x00) ^ Pclmulqdq.V256.CarrylessMultiply(x, by, 0x11);

    static Vector256<ulong> Fold(int distance)
    {
        ulong low = Reflected(distance + 32), high = Reflected(distance - 32);
        return Vector256.Create(low, high, low, high);
    }

    // x^e mod P (P = 0x104C11DB7), its 32 bits reversed, shifted left by one.
    static ulong Reflected(int e)
    {
        ulong r = 1;
        for (int k = 0; k < e; k++)
        {
            r <<= 1;
            if ((r & 0x1_0000_0000) != 0) r ^= 0x1_04C1_1DB7;
        }
        ulong reversed = 0;
        for (int bit = 0; bit < 32; bit++)
            if ((r & (1ul << bit)) != 0) reversed |= 1ul << (31 - bit);
        return reversed << 1;
    }
}
