/*
 * Pins the row order of pictures and the checks on PNG input and texture sizes. In memory the
 * bottom row comes first, while a PNG file holds the top row first, so each crossing must flip
 * exactly once. The small Lopsided picture has six different pixels, which makes any wrong flip or
 * swap show up. The last test follows which rows a texture reports as changed between calls to
 * TakePixelRows.
 */
namespace Inkmire.Engine.Tests;

public class PixelRowTests
{
    // A 3 × 2 picture, bottom row first: the bottom row is red, green, blue; the top row black, white, clear.
    private static readonly Color32[] Lopsided =
    [
        new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255),
        new(0, 0, 0, 255), new(255, 255, 255, 255), new(0, 0, 0, 0),
    ];

    [Fact]
    public void PngFilesHoldTheTopRowFirstAndRoundTripUpright()
    {
        var png = Png.Encode(3, 2, Lopsided);
        var raw = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // The file's first pixel is the picture's top-left: black.
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, raw.Data[..4]);
        // Byte 12 is 3 pixels × 4 bytes, the start of the file's second row: the picture's
        // bottom-left, red.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, raw.Data[12..16]);
        var (w, h, back) = Png.Decode(png);
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(Lopsided, back);
    }

    [Fact]
    public void TopRowFirstPicturesAreFlippedOnceOnTheWayIn()
    {
        // Flipping by hand gives the top-first input, and the texture's own flip must undo it,
        // leaving red at (0, 0), the bottom-left.
        var topFirst = PixelRows.Flipped<Color32>(Lopsided, 3, 2);
        var t = Texture.FromTopRowFirst(3, 2, topFirst);
        Assert.Equal(Lopsided, t.Pixels);
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel(0, 0));
    }

    [Fact]
    public void BrokenImagesAreRefused()
    {
        Assert.Throws<InvalidDataException>(() => Png.Decode([1, 2, 3, 4]));
        // The eight signature bytes are right but the data ends before a whole header, so a check
        // of the signature alone would not do.
        Assert.Throws<InvalidDataException>(() => Texture.FromPng([137, 80, 78, 71, 13, 10, 26, 10, 0, 0]));
    }

    [Fact]
    public void APngsHeaderTellsItsSizeAndAnythingElseTellsNone()
    {
        var png = Png.Encode(3, 2, Lopsided);
        Assert.True(Png.TryReadSize(png, out int w, out int h));
        Assert.Equal((3, 2), (w, h));
        // Width and height take up bytes 16 to 23, so 23 bytes lack the last byte of the height.
        Assert.False(Png.TryReadSize(png[..23], out _, out _));
        Assert.False(Png.TryReadSize([1, 2, 3, 4], out _, out _));
        var renamed = (byte[])png.Clone();
        // Byte 12 is the first letter of the IHDR chunk's name, after 8 bytes of signature and 4
        // of length. The signature stays right, so the name must be checked too.
        renamed[12] = (byte)'X';
        Assert.False(Png.TryReadSize(renamed, out _, out _));
    }

    [Fact]
    public void TheHeadlessHostDecodesWithTheManagedDecoder()
    {
        using var host = new HeadlessHost(8, 8);
        var t = host.DecodePng(Png.Encode(3, 2, Lopsided));
        Assert.Equal(Lopsided, t.Pixels);
        Assert.Throws<InvalidDataException>(() => host.DecodePng([137, 80, 78, 71, 13, 10, 26, 10, 0, 0]));
        t.Destroy();
    }

    [Fact]
    public void AHeaderAskingForAHugePictureIsRefusedBeforeDecoding()
    {
        var png = Png.Encode(3, 2, Lopsided);
        // The picture has 3 × 2 = 6 pixels, one over the limit.
        Assert.Throws<InvalidDataException>(() => Png.Decode(png, maxPixels: 5));

        // The same tiny file, its header claiming 60000 × 60000 pixels (14 GB once decoded).
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 60000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 60000);
        Assert.Throws<InvalidDataException>(() => Png.Decode(png));
    }

    [Fact]
    public void TexturesRefuseAPixelArrayOfTheWrongSize()
    {
        Assert.Throws<ArgumentException>(() => new Texture(2, 2, new Color32[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(0, 2));
    }

    // The rows a texture hands the window to upload: all at first and after a plain apply; after applies
    // of some rows, the span from the lowest to the highest of them, once; none for no rows.
    [Theory]
    [InlineData("", 0, 8)]
    [InlineData("taken", 8, 0)]
    [InlineData("taken 2+3", 2, 5)]
    [InlineData("taken 2+3 6+1", 2, 7)]
    [InlineData("taken 6+1 0+1", 0, 7)]
    [InlineData("taken 2+3 all", 0, 8)]
    [InlineData("taken 3+0", 8, 0)]
    public void ATextureHandsOnTheRowsAppliedSinceTheyWereLastTaken(string applies, int from, int to)
    {
        var t = new Texture(4, 8);
        int version = t.Version;
        foreach (var step in applies.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "taken") t.TakePixelRows();
            else if (step == "all") t.Apply();
            else
            {
                // A step "2+3" applies three rows from row 2, so rows 2 to 4.
                var parts = step.Split('+');
                t.Apply(int.Parse(parts[0]), int.Parse(parts[1]));
            }
        }
        var rows = t.TakePixelRows();
        // The end is exclusive: "2+3 6+1" touches rows 2 to 4 and 6 and gives (2, 7), with the
        // untouched row 5 included. When no rows are due, any empty span will do.
        Assert.True(rows.to <= rows.from ? to <= from : rows == (from, to), $"rows {rows}");
        // Applying zero rows must leave the version as it was; the other cases make no demand on
        // it.
        Assert.Equal(applies.Contains("+0") ? version : t.Version, t.Version);
        var again = t.TakePixelRows();
        Assert.True(again.to <= again.from);
        // Rows 6 to 8 run one past the last row, 7.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Apply(6, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Apply(-1, 2));
    }
}
