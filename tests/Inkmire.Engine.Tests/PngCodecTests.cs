/*
 * Checks PngCodec's row order, the chunks it writes and its answer to bytes it cannot decode. An
 * independent decoder reads the encoded file, because a flip made in both Encode and TryDecode
 * would cancel out in a round trip.
 */
using Inkmire.Engine;
using StbImageSharp;

namespace Inkmire.Engine.Tests;

public class PngCodecTests
{
    // Three columns and two rows, every pixel different, so a flip or a swap of either axis shows.
    static readonly Color32[] Lopsided =
    [
        new(255, 0, 0, 255), new(0, 255, 0, 128), new(0, 0, 255, 0),
        new(10, 20, 30, 40), new(50, 60, 70, 80), new(90, 100, 110, 120),
    ];

    [Fact]
    public void FilesAreTopRowFirstAndPicturesBottomRowFirst()
    {
        byte[] png = PngCodec.Encode(Lopsided, 3, 2);

        var file = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((3, 2), (file.Width, file.Height));
        // The file's first pixel is the fourth of the array, the start of its second row. The
        // array's first pixel begins the file's second row, at byte 3 × 4 = 12.
        Assert.Equal(new byte[] { 10, 20, 30, 40 }, file.Data[0..4]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, file.Data[12..16]);

        Assert.True(PngCodec.TryDecode(png, out var back, out int w, out int h));
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(Lopsided, back);
    }

    [Fact]
    public void EncodingWritesOnlyTheThreeCriticalChunks()
    {
        byte[] png = PngCodec.Encode(new Color32[512 * 512], 512, 512);
        var types = new List<string>();
        // Chunks follow the 8-byte signature. Each has 4 bytes of length, 4 of type, its data and
        // 4 of checksum, so the next lies 12 + length further on; IHDR with 13 data bytes leads
        // from 8 to 33.
        for (int at = 8; at < png.Length;)
        {
            int length = png[at] << 24 | png[at + 1] << 16 | png[at + 2] << 8 | png[at + 3];
            types.Add(System.Text.Encoding.ASCII.GetString(png, at + 4, 4));
            at += 12 + length;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        Assert.Equal([8, 6, 0, 0, 0], png[24..29]);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    public void UndecodableBytesAreRefusedQuietly(byte[] data)
    {
        Assert.False(PngCodec.TryDecode(data, out var pixels, out int w, out int h));
        // On failure the pixels are an empty array, not null, and both sizes are zero.
        Assert.Empty(pixels);
        Assert.Equal((0, 0), (w, h));
    }
}
