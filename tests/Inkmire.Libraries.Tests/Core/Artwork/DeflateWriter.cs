namespace Inkmire.Core.Tests.Artwork;

/// <summary>
/// Raw deflate written block by block (stored, fixed Huffman, and one dynamic Huffman layout), so that a test
/// knows the bit where every block and every end-of-block code begins and can cut the stream exactly there.
/// </summary>
sealed class DeflateWriter
{
    readonly List<byte> bytes = [];
    uint pending;
    int pendingBits;

    /// <summary>Bits written so far.</summary>
    public long Bits => bytes.Count * 8L + pendingBits;

    /// <summary>The bytes that hold the first <paramref name="bits"/> bits, the last one partly filled as written.</summary>
    public static int BytesFor(long bits) => (int)((bits + 7) / 8);

    public byte[] ToArray()
    {
        var all = new List<byte>(bytes);
        if (pendingBits > 0) all.Add((byte)pending);
        return all.ToArray();
    }

    /// <summary>Writes <paramref name="count"/> bits of a number, lowest first (block headers, lengths, extra bits).</summary>
    void Put(uint value, int count)
    {
        for (int i = 0; i < count; i++)
        {
            pending |= ((value >> i) & 1) << pendingBits;
            if (++pendingBits == 8)
            {
                bytes.Add((byte)pending);
                pending = 0;
                pendingBits = 0;
            }
        }
    }

    /// <summary>Writes a Huffman code, its highest bit first.</summary>
    void Code(uint code, int length)
    {
        for (int i = length - 1; i >= 0; i--) Put((code >> i) & 1, 1);
    }

    void Align()
    {
        if (pendingBits > 0) Put(0, 8 - pendingBits);
    }

    /// <summary>Stored blocks of at most <paramref name="most"/> bytes; only the last is final when <paramref name="final"/>. No data gives one empty block.</summary>
    public void Stored(ReadOnlySpan<byte> data, bool final, int most = 65_535)
    {
        do
        {
            int n = Math.Min(data.Length, most);
            Put(final && n == data.Length ? 1u : 0u, 1);
            Put(0, 2);
            Align();
            Put((uint)n, 16);
            Put((uint)(n ^ 0xFFFF), 16);
            bytes.AddRange(data[..n]);
            data = data[n..];
        } while (data.Length > 0);
    }

    /// <summary>One block of literals with the fixed codes; the bit where its end-of-block code begins.</summary>
    public long Fixed(ReadOnlySpan<byte> literals, bool final)
    {
        Put(final ? 1u : 0u, 1);
        Put(1, 2);
        foreach (var b in literals)
        {
            if (b < 144) Code(0x30u + b, 8);
            else Code(0x190u + (uint)(b - 144), 9);
        }
        long end = Bits;
        Code(0, 7);
        return end;
    }

    /// <summary>
    /// One block of literals with codes of its own: 0 to 253 and the end of block take 8 bits, 254 and 255 take 9;
    /// no distance is used. The bit where its code lengths begin, and the bit where its end-of-block code begins.
    /// </summary>
    public (long lengths, long end) Dynamic(ReadOnlySpan<byte> literals, bool final)
    {
        Put(final ? 1u : 0u, 1);
        Put(2, 2);
        Put(0, 5); // 257 literal and length codes
        Put(0, 5); // 1 distance code
        Put(3, 4); // 7 code length codes, in the order 16, 17, 18, 0, 8, 7, 9
        foreach (var length in new uint[] { 0, 0, 0, 2, 1, 0, 2 }) Put(length, 3);
        long lengths = Bits;
        // Code length codes: 8 is "0", 0 is "10", 9 is "11".
        for (int symbol = 0; symbol < 257; symbol++)
        {
            if (symbol is 254 or 255) Code(0b11, 2);
            else Code(0, 1);
        }
        Code(0b10, 2); // the unused distance code
        // Canonical codes: 0..253 are 0..253 and the end of block is 254, in 8 bits; 254 and 255 are 510 and 511 in 9.
        foreach (var b in literals)
        {
            if (b < 254) Code(b, 8);
            else Code(510u + (uint)(b - 254), 9);
        }
        long end = Bits;
        Code(254, 8);
        return (lengths, end);
    }
}
