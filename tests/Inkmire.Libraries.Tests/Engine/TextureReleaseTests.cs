/*
 * Checks when a texture gives up its pixels and how it gets them back, and how a coverage texture
 * reports its changed rows. The release tests hand ReleaseAfterUpload a source delegate, call
 * ReleasePixels themselves in place of an upload, and then read; where it matters, a counter in
 * the delegate shows how often the source ran. The coverage tests write into the byte array they
 * share with the texture and announce it through MarkRows; TakeChangedRows hands over the
 * collected span and leaves it empty.
 */
namespace Inkmire.Engine.Tests;

/// <summary>A texture that lets its pixels go once uploaded, and makes them again from its source when read.</summary>
public class TextureReleaseTests
{
    /// <summary>
    /// Twelve pixels for a 4 by 3 texture, each different, so a shifted or reordered result shows.
    /// Only pixel 5 takes the given alpha, which alone decides whether the picture is opaque. Each
    /// call makes a new array with equal contents.
    /// </summary>
    static Color32[] Picture(byte alpha) =>
        Enumerable.Range(0, 12).Select(i => new Color32((byte)(i * 20), (byte)(255 - i * 20), 7, i == 5 ? alpha : (byte)255)).ToArray();

    [Theory]
    [InlineData(255, true)]
    [InlineData(128, false)]
    public void Released_pixels_come_back_the_same_from_their_source(byte alpha, bool opaque)
    {
        int made = 0;
        var texture = new Texture(4, 3, Picture(alpha));
        texture.ReleaseAfterUpload(() =>
        {
            made++;
            return Picture(alpha);
        });
        int version = texture.Version;
        texture.ReleasePixels();
        Assert.False(texture.PixelsHeld);
        // Releasing does not run the source; only a later read does.
        Assert.Equal(0, made);
        // Whether it is opaque was settled while its pixels were there.
        Assert.Equal(opaque, texture.Opaque);
        Assert.Equal(0, made);
        Assert.Equal(Picture(alpha), texture.Pixels);
        // Column 1 of row 1 is index 1 * 4 + 1 = 5, the pixel with the special alpha.
        Assert.Equal(Picture(alpha)[5], texture.GetPixel(1, 1));
        Assert.True(texture.PixelsHeld);
        // The first read made the pixels and kept them, so GetPixel did not run the source again.
        Assert.Equal(1, made);
        // Getting the same pixels back is no change, so the version stays.
        Assert.Equal(version, texture.Version);
        // Released again after a second upload, made again once more.
        texture.ReleasePixels();
        Assert.Equal(Picture(alpha), texture.Pixels);
        Assert.Equal(2, made);
    }

    [Fact]
    public void Pixels_made_again_from_the_source_are_not_kept_by_the_texture()
    {
        int made = 0;
        var texture = new Texture(4, 3, Picture(255));
        texture.ReleaseAfterUpload(() =>
        {
            made++;
            return Picture(255);
        });
        texture.ReleasePixels();
        // The array goes to the caller alone: the texture still holds nothing afterwards, and its
        // own next read runs the source a second time.
        Assert.Equal(Picture(255), texture.PixelsFromSource());
        Assert.Equal(1, made);
        Assert.False(texture.PixelsHeld);
        // Its own, read later, are made again for it.
        Assert.Equal(Picture(255), texture.Pixels);
        Assert.Equal(2, made);

        // Without a source there is nothing to make them from, and the answer is null even though
        // the texture holds pixels.
        Assert.Null(new Texture(4, 3, Picture(255)).PixelsFromSource());
        var wrong = new Texture(4, 3, Picture(255));
        wrong.ReleaseAfterUpload(() => new Color32[5]);
        // The size is checked here too, although this texture was not released and still has its
        // own twelve pixels.
        var error = Assert.Throws<InvalidDataException>(() => wrong.PixelsFromSource());
        Assert.Contains("came back as 5, not 12", error.Message);
    }

    [Fact]
    public void Only_a_texture_with_a_source_lets_its_pixels_go()
    {
        var plain = new Texture(4, 3, Picture(255));
        // Without a source the pixels could not be made again, so the call leaves them in place.
        plain.ReleasePixels();
        Assert.True(plain.PixelsHeld);

        var changed = new Texture(4, 3, Picture(255));
        changed.ReleaseAfterUpload(() => Picture(255));
        changed.SetPixel(0, 0, new Color32(1, 2, 3, 4));
        // Once its pixels changed, its source no longer makes them: they stay.
        changed.Apply();
        changed.ReleasePixels();
        Assert.True(changed.PixelsHeld);
        Assert.Equal(new Color32(1, 2, 3, 4), changed.GetPixel(0, 0));

        // A render texture's pixels, once read back, stay; never read, they are its own transparent
        // ones when asked for, not the source's.
        var target = new RenderTexture(4, 3);
        // Reading first makes the target hold this array; the pixel written into it must survive
        // the release, which the Same check below confirms.
        var read = target.Pixels;
        read[0] = new Color32(1, 2, 3, 4);
        target.ReleaseAfterUpload(() => Picture(255));
        target.ReleasePixels();
        Assert.True(target.PixelsHeld);
        Assert.Same(read, target.Pixels);
        var unread = new RenderTexture(4, 3);
        unread.ReleaseAfterUpload(() => Picture(255));
        unread.ReleasePixels();
        Assert.Equal(new Color32[12], unread.Pixels);
        Assert.True(unread.PixelsHeld);
    }

    [Fact]
    public void A_source_that_makes_another_size_is_an_error_not_a_wrong_picture()
    {
        var texture = new Texture(4, 3, Picture(255)) { Name = "Wrong" };
        texture.ReleaseAfterUpload(() => new Color32[5]);
        texture.ReleasePixels();
        // The wrong size comes to light at the read, since releasing did not run the source. The
        // message carries the texture's name, so the faulty source can be found.
        var e = Assert.Throws<InvalidDataException>(() => texture.Pixels);
        Assert.Contains("Wrong", e.Message);
    }
}

/// <summary>A coverage texture: its bytes shared, read as white with that alpha, its changed rows kept for the upload.</summary>
public class AlphaTextureTests
{
    [Fact]
    public void Its_pixels_are_white_with_its_coverage_and_follow_each_change()
    {
        var alpha = new byte[] { 0, 10, 20, 30, 40, 50 };
        var texture = new AlphaTexture(3, 2, alpha);
        // Column 1 of row 1 is index 1 * 3 + 1 = 4, whose coverage is 40.
        Assert.Equal(new Color32(255, 255, 255, 40), texture.GetPixel(1, 1));
        Assert.False(texture.Opaque);
        // The texture reads the caller's array rather than a copy, so the new value gets through;
        // the changed row is then marked and applied.
        alpha[4] = 99;
        texture.MarkRows(1, 1);
        texture.Apply();
        Assert.Equal(new Color32(255, 255, 255, 99), texture.GetPixel(1, 1));
        // Three by three needs nine bytes and the array has six.
        Assert.Throws<ArgumentException>(() => new AlphaTexture(3, 3, alpha));
    }

    /// <summary>
    /// Marks come in pairs, first and last row, both included. Separate marks merge into one span
    /// with the rows between them: 5 to 6 and 1 to 2 give 1 to 6. Rows outside the eight are cut
    /// off, so -4 to 1 and 6 to 40 give 0 to 7, and a pair in reverse order marks nothing.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, -1)]
    [InlineData(new[] { 2, 3 }, 2, 3)]
    [InlineData(new[] { 5, 6, 1, 2 }, 1, 6)]
    [InlineData(new[] { -4, 1, 6, 40 }, 0, 7)]
    [InlineData(new[] { 3, 2 }, 0, -1)]
    public void The_rows_marked_are_taken_once_as_one_span(int[] marks, int from, int to)
    {
        var texture = new AlphaTexture(2, 8, new byte[16]);
        // A new texture is all changed.
        Assert.Equal((0, 7), texture.TakeChangedRows());
        for (int i = 0; i < marks.Length; i += 2) texture.MarkRows(marks[i], marks[i + 1]);
        var (f, t) = texture.TakeChangedRows();
        // An empty span is one whose end lies before its start; only that order is checked, not
        // the exact numbers.
        if (to < from) Assert.True(t < f);
        else Assert.Equal((from, to), (f, t));
        // Taking the span clears it, so a second call without new marks finds it empty.
        var (again, end) = texture.TakeChangedRows();
        Assert.True(end < again);
    }

    [Fact]
    public void The_glyph_atlas_page_is_a_coverage_texture_over_its_own_bytes()
    {
        var atlas = new GlyphAtlas(64, 128);
        var texture = Assert.IsType<AlphaTexture>(atlas.Texture);
        // The page and the texture share one array, so glyphs drawn into the atlas need no
        // copying.
        Assert.Same(atlas.Alpha, texture.Alpha);
        var g = atlas.Get(TestFonts.Cjk, TestFonts.Cjk.GlyphIndex('永'), 20);
        Assert.Same(texture, atlas.Texture);
        var (from, to) = texture.TakeChangedRows();
        // The span includes its last row, so the glyph's bottom row is y + height - 1.
        Assert.True(from <= g.y && g.y + g.height - 1 <= to);
    }
}
