/*
 * Builds artwork PNGs in memory and takes them apart again. Pixels pass through Raw, which puts a
 * filter byte before each row, then Zlib, then File, which writes the signature and the chunks. A
 * test can enter at any of these stages with altered input and leave the later ones to wrap it.
 * Chunks and Inflated go the other way, back to the filtered rows.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Inkmire.Core;

namespace Inkmire.Core.Tests.Artwork;

/// <summary>Builds artwork PNGs piece by piece, so each test can break exactly one rule.</summary>
static class TestPng
{
    public const int Row = PngArtwork.Side * 4;

    /// <summary>
    /// The callback gets the row and the byte column, not the pixel column: x / 4 is the pixel and
    /// x % 4 its channel.
    /// </summary>
    public static byte[] Pixels(Func<int, int, byte> byteAt)
    {
        var p = new byte[PngArtwork.Side * Row];
        for (int y = 0; y < PngArtwork.Side; y++)
            for (int x = 0; x < Row; x++) p[y * Row + x] = byteAt(y, x);
        return p;
    }

    /// <summary>
    /// The same seed gives the same bytes, so a failure can be repeated.
    /// </summary>
    public static byte[] Noise(int seed)
    {
        var p = new byte[PngArtwork.Side * Row];
        new Random(seed).NextBytes(p);
        return p;
    }

    /// <summary>The pixels as stored rows, every row with filter 0.</summary>
    public static byte[] Raw(byte[] pixels)
    {
        var raw = new byte[PngArtwork.RawLength];
        // Row y starts at y * RowLength; the skipped first byte keeps the array's 0, which is the
        // filter type.
        for (int y = 0; y < PngArtwork.Side; y++) Buffer.BlockCopy(pixels, y * Row, raw, y * PngArtwork.RowLength + 1, Row);
        return raw;
    }

    /// <summary>A zlib stream written by the base library (its own header and Adler-32).</summary>
    public static byte[] Zlib(byte[] raw, CompressionLevel level = CompressionLevel.Fastest)
    {
        using var ms = new MemoryStream();
        // The stream must be disposed before ToArray, because closing it writes the last block and
        // the checksum.
        using (var z = new ZLibStream(ms, level, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// Bytes 10 and 11, the compression and filter methods, stay 0. Values are not checked, so a
    /// test can ask for a bad header.
    /// </summary>
    public static byte[] Header(int width = 512, int height = 512, byte depth = 8, byte color = 6, byte interlace = 0)
    {
        var h = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(h, width);
        BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), height);
        h[8] = depth;
        h[9] = color;
        h[12] = interlace;
        return h;
    }

    public static (string, byte[]) C(string type, byte[] data) => (type, data);

    /// <summary>
    /// Chunks are written in the order given, so a test can leave one out, repeat it or misplace
    /// it.
    /// </summary>
    public static byte[] File(params (string type, byte[] data)[] chunks)
    {
        using var ms = new MemoryStream();
        ms.Write(PngArtwork.Signature);
        foreach (var (type, data) in chunks) PngArtwork.Chunk(ms, type, data);
        return ms.ToArray();
    }

    /// <summary>The usual image: IHDR, one IDAT, IEND.</summary>
    public static byte[] Image(byte[] zlib) => File(C("IHDR", Header()), C("IDAT", zlib), C("IEND", []));

    public static byte[] Image(byte[] pixels, CompressionLevel level) => Image(Zlib(Raw(pixels), level));

    /// <summary>Offsets of the chunks, in file order.</summary>
    public static List<(int at, string type, int length)> Chunks(byte[] png)
    {
        var list = new List<(int, string, int)>();
        for (int t = 8; t + 8 <= png.Length;)
        {
            int n = (int)PngArtwork.Read32(png, t);
            list.Add((t, System.Text.Encoding.ASCII.GetString(png, t + 4, 4), n));
            // Length, type and CRC take 12 bytes around the data: IHDR at 8 with 13 bytes puts the
            // next chunk at 33.
            t += 12 + n;
        }
        return list;
    }

    public static byte[] Inflated(byte[] png)
    {
        using var data = new MemoryStream();
        // One zlib stream may be split over several IDAT chunks, so their data is joined before
        // inflating.
        foreach (var (at, type, length) in Chunks(png))
            if (type == "IDAT") data.Write(png, at + 8, length);
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return raw.ToArray();
    }

    /// <summary>RGBA pixels as an independent decoder reads them.</summary>
    public static byte[] Decode(byte[] png) =>
        StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
}
