/*
 * Encodes a PNG in one pass over the rows, top row first: each row is unpacked to bytes, tried
 * with all five PNG filters, and stored in its cheapest form behind a filter byte. The filtered
 * rows are then deflated as one stream and wrapped in the IHDR, IDAT and IEND chunks. Row buffers
 * are reused between rows, so their order of use matters.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Inkmire.Engine;

namespace Inkmire.Tools.ArtBake;

/// <summary>
/// Small PNG files for the shipped pictures: RGB when every pixel is opaque, each row filtered
/// with the filter that leaves the smallest residue, deflated at the strongest level.
/// </summary>
public static class CompactPng
{
    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Encodes pixels given bottom row first; <paramref name="opaque"/> drops the alpha channel (every alpha must be 255).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels, bool opaque)
    {
        if (pixels.Length != width * height) throw new ArgumentException("The pixel count does not match the size.");
        int bpp = opaque ? 3 : 4, stride = width * bpp;
        var raw = new byte[(stride + 1) * height];
        var previous = new byte[stride];
        var row = new byte[stride];
        var trial = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            // PNG stores the top row first, so with height 3 the first row written is source row
            // 2.
            var source = pixels.Slice((height - 1 - y) * width, width);
            for (int x = 0; x < width; x++)
            {
                var p = source[x];
                if (opaque && p.a != 255) throw new ArgumentException("An opaque picture has a translucent pixel.");
                row[x * bpp] = p.r;
                row[x * bpp + 1] = p.g;
                row[x * bpp + 2] = p.b;
                if (!opaque) row[x * bpp + 3] = p.a;
            }
            // Cost is the sum of residues read as signed bytes, so 250 counts as 6. The strict
            // comparison lets the lower filter number win a tie.
            long bestCost = long.MaxValue;
            byte bestFilter = 0;
            for (byte filter = 0; filter < 5; filter++)
            {
                long cost = 0;
                for (int i = 0; i < stride; i++)
                {
                    // Left, above and above-left neighbours, taken one whole pixel back; those
                    // outside the picture count as 0, as the PNG filters require.
                    int a = i >= bpp ? row[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                    int predicted = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                    byte value = (byte)(row[i] - predicted);
                    trial[i] = value;
                    cost += value < 128 ? value : 256 - value;
                }
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestFilter = filter;
                    trial.CopyTo(best, 0);
                }
            }
            raw[y * (stride + 1)] = bestFilter;
            // The swap that follows keeps the unfiltered row as the next row's "above"; filters
            // predict from raw bytes, not residues.
            best.CopyTo(raw, y * (stride + 1) + 1);
            (previous, row) = (row, previous);
        }
        using var packed = new MemoryStream();
        // The stream must be disposed before the length of packed is read, because closing it
        // writes the last deflate data and the checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // Eight bits per channel, then colour type 2 (RGB) or 6 (RGBA); the last three header
        // bytes stay 0.
        header[8] = 8;
        header[9] = (byte)(opaque ? 2 : 6);
        Chunk(file, "IHDR"u8, header);
        Chunk(file, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        Chunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, so b is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data.
    /// </summary>
    static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        s.Write(word);
    }
}
