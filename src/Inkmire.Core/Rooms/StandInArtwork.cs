/*
 * Recognises 512 by 512 RGBA PNG bytes and builds an opaque white image in that format. Valid
 * reads only the length, signature, header fields and closing chunk type, decoding no pixels.
 * Blank assembles its file through Chunk, which frames each part and adds its Crc, then caches the
 * result.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Inkmire.Core;

// Stand-in for the artwork image codec until it lands: a header check and the white canvas.
internal static class StandInArtwork
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static byte[]? blank;

    public static bool Valid(byte[]? png)
    {
        // 57 bytes is the smallest layout: signature 8, IHDR 25, an empty IDAT 12, IEND 12. It
        // also keeps the offsets below in range.
        if (png is null || png.Length < 57 || png.Length > 1_700_000) return false;
        if (!png.AsSpan(0, 8).SequenceEqual(Signature)) return false;
        var h = png.AsSpan(8);
        return BinaryPrimitives.ReadUInt32BigEndian(h) == 13 && h[4..8].SequenceEqual("IHDR"u8)
            && BinaryPrimitives.ReadUInt32BigEndian(h[8..]) == 512 && BinaryPrimitives.ReadUInt32BigEndian(h[12..]) == 512
            && h[16] == 8 && h[17] == 6 && png.AsSpan(png.Length - 8, 4).SequenceEqual("IEND"u8);
    }

    /// <summary>
    /// Later calls return the same cached array, so callers must not write to it.
    /// </summary>
    public static byte[] Blank()
    {
        if (blank is not null) return blank;
        var raw = new byte[512 * 2049];
        // A row is one filter byte, left at 0 for none, plus 512 pixels of 4 bytes.
        for (int y = 0; y < 512; y++) raw.AsSpan(y * 2049 + 1, 2048).Fill(255);
        var z = new MemoryStream();
        // Disposing the compressor writes the end of its data, so this must finish before z is
        // read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, 512);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), 512);
        ihdr[8] = 8; ihdr[9] = 6;
        var o = new MemoryStream();
        o.Write(Signature);
        Chunk(o, "IHDR"u8, ihdr);
        Chunk(o, "IDAT"u8, z.ToArray());
        Chunk(o, "IEND"u8, []);
        return blank = o.ToArray();
    }

    static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(n, (uint)data.Length);
        s.Write(n);
        // The checksum covers type and data but not the length, hence the joined buffer.
        var body = new byte[4 + data.Length];
        type.CopyTo(body);
        data.CopyTo(body.AsSpan(4));
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(body));
        s.Write(n);
    }

    static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
