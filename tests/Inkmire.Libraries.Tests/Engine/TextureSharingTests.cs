/*
 * Checks that a texture built over someone else's pixel array copies it only when it has to, and
 * that a render texture allocates pixels only when they are read. Texture.Sharing starts with
 * PixelsShared true. Reading through PixelsToRead, GetPixel, Opaque or EncodePng leaves it so,
 * while writing, or fetching Pixels, moves the texture to an array of its own. Expected values
 * come from fresh calls of Picture, so a write that leaked into the shared array would show as a
 * difference.
 */
namespace Inkmire.Engine.Tests;

/// <summary>A texture over pixels it shares for reading, and a render texture's pixels, made only when read back.</summary>
public class TextureSharingTests
{
    /// <summary>
    /// Each call builds a new array, which lets it serve as the untouched expectation. The largest
    /// step is 11 * 20 = 220, so no byte cast wraps. Only index 5 takes the given alpha; in a
    /// picture 4 wide that is pixel (1, 1), as 1 * 4 + 1 = 5.
    /// </summary>
    static Color32[] Picture(byte alpha) =>
        Enumerable.Range(0, 12).Select(i => new Color32((byte)(i * 20), (byte)(255 - i * 20), 7, i == 5 ? alpha : (byte)255)).ToArray();

    [Theory]
    [InlineData(255, true)]
    [InlineData(128, false)]
    public void Reading_a_shared_texture_leaves_its_pixels_shared(byte alpha, bool opaque)
    {
        var shared = Picture(alpha);
        var texture = Texture.Sharing(4, 3, shared);
        texture.Apply();
        Assert.Equal(Picture(alpha), texture.PixelsToRead.ToArray());
        Assert.Equal(Picture(alpha)[5], texture.GetPixel(1, 1));
        Assert.Equal(opaque, texture.Opaque);
        Assert.Equal(Png.Encode(4, 3, Picture(alpha)), texture.EncodePng());
        Assert.True(texture.PixelsShared);
        Assert.True(texture.PixelsHeld);
        Assert.Equal(Picture(alpha), shared);
    }

    // Each way of writing: through the array, a pixel, or the whole picture replaced.
    public static TheoryData<string> Writes() => ["array", "pixel", "whole"];

    static void Write(Texture texture, string how, Color32 colour)
    {
        switch (how)
        {
            case "array": texture.Pixels[5] = colour; break;
            case "pixel": texture.SetPixel(1, 1, colour); break;
            default:
                var all = Picture(255);
                all[5] = colour;
                texture.SetPixels(all);
                break;
        }
        texture.Apply();
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_to_one_sharer_reaches_neither_the_pixels_shared_nor_another_sharer(string how)
    {
        var shared = Picture(255);
        var first = Texture.Sharing(4, 3, shared);
        var second = Texture.Sharing(4, 3, shared);
        var colour = new Color32(255, 0, 255, 9);
        Write(first, how, colour);
        Assert.False(first.PixelsShared);
        Assert.Equal(colour, first.GetPixel(1, 1));
        Assert.False(first.Opaque);
        var expected = Picture(255);
        expected[5] = colour;
        Assert.Equal(expected, first.Pixels);
        Assert.Equal(Picture(255), shared);
        Assert.True(second.PixelsShared);
        Assert.Equal(Picture(255), second.PixelsToRead.ToArray());
        Assert.True(second.Opaque);
        // The copy is taken once: later writes go to the texture's own array.
        var own = first.Pixels;
        // The "pixel" case also writes through the array here, and must find the copy made by its
        // first write. "whole" is left out of the identity check below, since it replaces the
        // picture.
        Write(first, how == "whole" ? "whole" : "array", colour);
        if (how != "whole") Assert.Same(own, first.Pixels);
        Assert.Equal(Picture(255), shared);
    }

    [Fact]
    public void A_shared_texture_takes_a_copy_of_its_own_before_handing_its_array_out()
    {
        var shared = Picture(255);
        var texture = Texture.Sharing(4, 3, shared);
        var pixels = texture.Pixels;
        Assert.NotSame(shared, pixels);
        Assert.Equal(shared, pixels);
        Assert.False(texture.PixelsShared);
        Assert.Same(pixels, texture.Pixels);
        // 4 by 4 needs 16 pixels and the array has 12, so the size is checked when sharing begins.
        Assert.Throws<ArgumentException>(() => Texture.Sharing(4, 4, shared));
    }

    [Fact]
    public void A_render_texture_makes_its_pixels_only_when_they_are_read()
    {
        var target = new RenderTexture(1440, 900);
        Assert.False(target.PixelsHeld);
        // Asked between two looks at PixelsHeld: answering whether the target is opaque must not
        // allocate its pixels.
        Assert.False(target.Opaque);
        Assert.False(target.PixelsHeld);
        Assert.Equal(default, target.GetPixel(1439, 899));
        Assert.True(target.PixelsHeld);
        var pixels = target.Pixels;
        Assert.Equal(1440 * 900, pixels.Length);
        Assert.Equal([default(Color32)], pixels.Distinct());
        Assert.Same(pixels, target.Pixels);
        // Read back headless, the target keeps what it holds.
        using var host = new HeadlessHost();
        // A mark that differs from the cleared pixels, so a read-back that overwrote or replaced
        // the array would lose it.
        pixels[7] = new Color32(1, 2, 3, 4);
        host.ReadPixels(target);
        Assert.Equal(new Color32(1, 2, 3, 4), target.Pixels[7]);
    }
}
