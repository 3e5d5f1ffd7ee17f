using Inkmire.Core;

namespace Inkmire.Tools;

/// <summary>A drawing of noise for the tools that load a server or a peer channel.</summary>
public static class NoiseDrawing
{
    /// <summary>A 512 × 512 opaque PNG of random colours, near a megabyte: it hardly compresses, so a transfer of it spans many frames.</summary>
    public static byte[] Make(Random random)
    {
        const int side = 512, row = 1 + side * 4;
        var raw = new byte[side * row];
        for (int y = 0; y < side; y++)
        {
            var line = raw.AsSpan(y * row + 1, side * 4);
            random.NextBytes(line);
            for (int x = 3; x < line.Length; x += 4) line[x] = 255;
        }
        using var idat = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        var header = new byte[13];
        PngArtwork.Write32(header, 0, side);
        PngArtwork.Write32(header, 4, side);
        header[8] = 8;
        header[9] = 6;
        using var output = new MemoryStream();
        output.Write(PngArtwork.Signature);
        PngArtwork.Chunk(output, "IHDR", header);
        PngArtwork.Chunk(output, "IDAT", idat.ToArray());
        PngArtwork.Chunk(output, "IEND", []);
        return output.ToArray();
    }
}
