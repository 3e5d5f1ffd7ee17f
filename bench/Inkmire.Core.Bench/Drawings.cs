/*
 * Makes PNG files in memory for the validator and compaction benchmarks, and takes the compressed
 * image data back out of them. Pastel and Noise fill an RGBA buffer and hand it to Encode, which
 * filters, compresses and wraps it in chunks; Largest pads a Noise file by editing its end.
 * Pictures depend only on their arguments and the seeded Random, so changing the order of the
 * random draws changes the drawing a seed gives.
 */
using System.IO.Compression;
using Inkmire.Core;

namespace Inkmire.Core.Bench;

/// <summary>Artwork PNGs shaped like the ones the game meets, written the way a common encoder writes them.</summary>
static class Drawings
{
    /// <summary>
    /// Bytes of pixels in a row, four to a pixel; the rows Encode builds carry one filter byte
    /// more.
    /// </summary>
    const int Row = PngArtwork.Side * 4;

    /// <summary>Grainy pastel strokes on bare paper, as filtered rows in IDAT chunks of 8 KB.</summary>
    public static byte[] Pastel(int strokes, int grain, int seed)
    {
        var random = new Random(seed);
        var pixels = new byte[PngArtwork.Side * Row];
        for (int k = 0; k < strokes; k++)
        {
            double x = random.Next(512), y = random.Next(512), heading = random.NextDouble() * Math.PI * 2;
            int radius = random.Next(4, 27);
            byte r = (byte)random.Next(256), g = (byte)random.Next(256), b = (byte)random.Next(256);
            for (int step = 0; step < 60; step++)
            {
                // The heading drifts by at most 0.3 radians a step, and each step moves half a
                // radius, so the stamped discs overlap into a stroke.
                heading += (random.NextDouble() - 0.5) * 0.6;
                x += Math.Cos(heading) * radius * 0.5;
                y += Math.Sin(heading) * radius * 0.5;
                for (int dy = -radius; dy <= radius; dy++)
                    for (int dx = -radius; dx <= radius; dx++)
                    {
                        int px = (int)x + dx, py = (int)y + dy;
                        // Strokes may wander off the canvas, so pixels outside it, or outside the
                        // round brush, are skipped.
                        if (px < 0 || py < 0 || px >= 512 || py >= 512 || dx * dx + dy * dy > radius * radius) continue;
                        int at = py * Row + px * 4;
                        pixels[at] = Grain(r, grain, random);
                        pixels[at + 1] = Grain(g, grain, random);
                        pixels[at + 2] = Grain(b, grain, random);
                        pixels[at + 3] = 255;
                    }
            }
        }
        return Encode(pixels, CompressionLevel.Optimal, 8192);
    }

    /// <summary>
    /// Next excludes its upper bound, hence grain + 1. Clamping comes before the cast, or 250 + 6
    /// would wrap to 0.
    /// </summary>
    static byte Grain(byte value, int grain, Random random) => (byte)Math.Clamp(value + random.Next(-grain, grain + 1), 0, 255);

    /// <summary>Random pixels stored without compression: the worst a drawing can be.</summary>
    public static byte[] Noise(int seed)
    {
        var pixels = new byte[PngArtwork.Side * Row];
        new Random(seed).NextBytes(pixels);
        return Encode(pixels, CompressionLevel.NoCompression, int.MaxValue);
    }

    /// <summary>Random pixels padded with an ancillary chunk to just under the largest artwork image.</summary>
    public static byte[] Largest(int seed)
    {
        var noise = Noise(seed);
        // The 12 bytes are the new chunk's length, type and checksum. The IEND removed and the one
        // written again cancel out, so the total comes to MaxLength.
        int pad = PngArtwork.MaxLength - noise.Length - 12;
        using var ms = new MemoryStream();
        // Leaves out the closing 12-byte IEND, because no chunk may follow it.
        ms.Write(noise, 0, noise.Length - 12);
        PngArtwork.Chunk(ms, "prVw", new byte[pad]);
        PngArtwork.Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>The zlib stream of a drawing: the data of its IDAT chunks in file order.</summary>
    public static byte[] ImageData(byte[] png)
    {
        using var data = new MemoryStream();
        // Starts past the 8-byte signature and steps over whole chunks: a 13-byte IHDR at 8 puts
        // the next chunk at 8 + 12 + 13 = 33.
        for (int t = 8; t < png.Length; t += 12 + (int)PngArtwork.Read32(png, t))
            if (PngArtwork.Read32(png, t + 4) == 0x49444154) data.Write(png, t + 8, (int)PngArtwork.Read32(png, t));
        return data.ToArray();
    }

    static byte[] Encode(byte[] pixels, CompressionLevel level, int idatSize)
    {
        var raw = new byte[PngArtwork.RawLength];
        for (int y = 0; y < PngArtwork.Side; y++)
        {
            // Filter type 1 (Sub) stores each byte less the same channel of the pixel to its left,
            // modulo 256: 10 after 250 is stored as 16, and 250 + 16 wraps back to 10.
            raw[y * PngArtwork.RowLength] = 1;
            for (int x = 0; x < Row; x++)
            {
                int left = x >= 4 ? pixels[y * Row + x - 4] : 0;
                raw[y * PngArtwork.RowLength + 1 + x] = (byte)(pixels[y * Row + x] - left);
            }
        }
        byte[] zlib;
        using (var ms = new MemoryStream())
        {
            // The zlib stream must be closed before ToArray, since closing writes its last block
            // and checksum; leaveOpen keeps the memory stream usable.
            using (var z = new ZLibStream(ms, level, leaveOpen: true)) z.Write(raw);
            zlib = ms.ToArray();
        }
        var header = new byte[13];
        PngArtwork.Write32(header, 0, PngArtwork.Side);
        PngArtwork.Write32(header, 4, PngArtwork.Side);
        // Eight bits a channel and colour type 6, RGBA; the three bytes left at zero mean deflate,
        // standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write(PngArtwork.Signature);
        PngArtwork.Chunk(png, "IHDR", header);
        for (int at = 0; at < zlib.Length; at += idatSize)
            PngArtwork.Chunk(png, "IDAT", zlib.AsSpan(at, Math.Min(idatSize, zlib.Length - at)));
        PngArtwork.Chunk(png, "IEND", []);
        return png.ToArray();
    }
}
