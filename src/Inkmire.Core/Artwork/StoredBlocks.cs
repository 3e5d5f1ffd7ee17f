using System.Buffers.Binary;

namespace Inkmire.Core;

/// <summary>
/// Deflate data made of stored blocks only, checked without an inflater. Every stored block starts on a byte
/// (its three header bits are padded out to one) and holds its output as it stands, so the blocks' headers give
/// the whole stream's shape and the checksum and row filters are read in place. The rules are the inflater's:
/// lengths that are each other's complement, a final block at the very end of the data, and exactly the raw
/// image inside; a block of any other kind leaves the whole stream to the inflater.
/// </summary>
static class StoredBlocks
{
    const int Header = 5;

    /// <summary>
    /// False when the data holds a block that is not stored (before anything wrong was found): the inflater
    /// must decide. Otherwise true, with whether the stream is the raw image with this Adler-32 and known filters.
    /// </summary>
    public static bool TryCheck(ReadOnlySpan<byte> deflate, uint adler, out bool valid)
    {
        valid = false;
        int p = 0;
        long total = 0;
        while (true)
        {
            if (p == deflate.Length) return true;
            byte first = deflate[p];
            if ((first & 0b110) != 0) return false;
            if (deflate.Length - p < Header) return true;
            ushort length = BinaryPrimitives.ReadUInt16LittleEndian(deflate[(p + 1)..]);
            if ((ushort)~BinaryPrimitives.ReadUInt16LittleEndian(deflate[(p + 3)..]) != length) return true;
            p += Header;
            if (length > deflate.Length - p) return true;
            p += length;
            total += length;
            if ((first & 1) != 0) break;
        }
        if (p != deflate.Length || total != PngArtwork.RawLength) return true;

        uint a = 1, b = 0;
        int raw = 0, filter = 0;
        for (p = 0; p < deflate.Length;)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(deflate[(p + 1)..]);
            var data = deflate.Slice(p + Header, length);
            Adler32.Add(ref a, ref b, data);
            for (; filter < raw + length; filter += PngArtwork.RowLength)
                if (data[filter - raw] > 4) return true;
            raw += length;
            p += Header + length;
        }
        valid = Adler32.Value(a, b) == adler;
        return true;
    }
}
