using Inkmire.Core;

namespace Inkmire.Tools;

/// <summary>A drawing of noise for the tools that load a server or a peer channel.</summary>
public static class NoiseDrawing
{
    /// <summary>A 512 × 512 opaque PNG of random colours, near a megabyte: it hardly compresses, so a transfer of it spans many frames.</summary>
    public static byte[] Make(Random random)
    {
        var raw = new byte[PngArtwork.RawLength];
        for (int y = 0; y < PngArtwork.Side; y++)
        {
            var line = raw.AsSpan(y * PngArtwork.RowLength + 1, PngArtwork.Side * 4);
            random.NextBytes(line);
            for (int x = 3; x < line.Length; x += 4) line[x] = 255;
        }
        return PngArtwork.Encode(raw, System.IO.Compression.CompressionLevel.Fastest);
    }
}
