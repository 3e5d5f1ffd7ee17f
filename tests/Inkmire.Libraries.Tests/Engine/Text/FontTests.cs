/*
 * Checks how fonts are read from a byte array and from a mapped file, and which inputs are
 * refused. One class picks a face from a collection by family name, rasterises an outline and
 * passes in bytes that hold no font. The other repeats the lookups through FontFile.Map and holds
 * the results against those from the plain bytes, so both ways of loading must agree. The font
 * files come from TestFonts; the one file written here goes to the temp folder and is deleted by
 * its test.
 */
namespace Inkmire.Engine.Tests;

public class FontTests
{
    [Fact]
    public void A_collection_face_is_chosen_by_family()
    {
        var data = File.ReadAllBytes(TestFonts.CjkFile);
        Assert.True(Font.FaceCount(data) >= 4);
        var korean = Font.FindFace(data, "Noto Sans CJK KR");
        // FindFace answers -1 for an unknown family, so the index is checked before Load uses it.
        Assert.True(korean >= 0);
        var face = Font.Load(data, korean);
        Assert.Equal("Noto Sans CJK KR", face.Family);
        Assert.True(face.HasCharacter('한'));
        Assert.Equal(-1, Font.FindFace(data, "No Such Family"));
    }

    [Fact]
    public void Cff_outlines_rasterise()
    {
        var atlas = new GlyphAtlas(256);
        var g = atlas.Get(TestFonts.Cjk, TestFonts.Cjk.GlyphIndex('永'), 32);
        Assert.True(g.width > 10 && g.height > 10);
        var sum = 0;
        for (int y = g.y; y < g.y + g.height; y++)
            for (int x = g.x; x < g.x + g.width; x++) sum += atlas.Alpha[y * atlas.Width + x];
        // 255 * 20 is 5100, the coverage of twenty fully opaque pixels, so a box of the right size
        // with nothing drawn in it fails.
        Assert.True(sum > 255 * 20);
    }

    /// <summary>
    /// Empty input and input too short to be a font must both end in InvalidDataException, not in
    /// an index error from reading past the end.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14 })]
    public void Bytes_that_are_no_font_are_refused(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => Font.Load(data));
    }

    [Fact]
    public void A_face_index_beyond_the_collection_is_refused()
    {
        var data = File.ReadAllBytes(TestFonts.KleeFile);
        Assert.Throws<InvalidDataException>(() => Font.Load(data, 3));
    }
}

public class FontFileTests
{
    [Fact]
    public void A_mapped_collection_serves_the_faces_and_glyphs_of_its_bytes()
    {
        var data = File.ReadAllBytes(TestFonts.CjkFile);
        var file = FontFile.Map(TestFonts.CjkFile);
        Assert.Equal(data.Length, file.Length);
        int face = Font.FindFace(file, "Noto Sans CJK KR");
        Assert.Equal(Font.FindFace(data, "Noto Sans CJK KR"), face);
        Assert.Equal(-1, Font.FindFace(file, "No Such Family"));
        var mapped = Font.Load(file, face);
        var read = Font.Load(data, face);
        Assert.Equal(read.Family, mapped.Family);
        Assert.Equal(read.LineHeight(20), mapped.LineHeight(20));
        // Two fresh atlases of one size get the same glyphs in the same order, so placement must
        // match and the whole pages can be compared byte for byte.
        var (a, b) = (new GlyphAtlas(256), new GlyphAtlas(256));
        foreach (var c in "한永A")
        {
            var ga = a.Get(read, read.GlyphIndex(c), 32);
            var gb = b.Get(mapped, mapped.GlyphIndex(c), 32);
            Assert.Equal((ga.x, ga.y, ga.width, ga.height), (gb.x, gb.y, gb.width, gb.height));
        }
        Assert.Equal(a.Alpha, b.Alpha);
    }

    /// <summary>
    /// A null mapping type means that Map itself succeeds: 0 and 8 bytes are refused when mapping,
    /// while 14 bytes map and are refused only by Font.Load, with or without a face index.
    /// </summary>
    [Theory]
    [InlineData(0, typeof(InvalidDataException))]
    [InlineData(8, typeof(InvalidDataException))]
    [InlineData(14, null)]
    public void A_mapped_file_that_is_no_font_is_refused(int length, Type? mapping)
    {
        var path = Path.Combine(Path.GetTempPath(), "inkmire-font-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(path, Enumerable.Range(1, length).Select(i => (byte)i).ToArray());
            if (mapping != null)
            {
                Assert.Throws(mapping, () => FontFile.Map(path));
                return;
            }
            var file = FontFile.Map(path);
            Assert.Throws<InvalidDataException>(() => Font.Load(file));
            Assert.Throws<InvalidDataException>(() => Font.Load(file, 1));
        }
        finally
        {
            // Runs after the early return and after a failed assertion too, so no temp file is
            // left behind.
            File.Delete(path);
        }
    }

    [Fact]
    public void A_missing_file_cannot_be_mapped()
    {
        // ThrowsAny also accepts types derived from IOException, which Throws would reject.
        Assert.ThrowsAny<IOException>(() => FontFile.Map(Path.Combine(Path.GetTempPath(), "inkmire-no-font-" + Guid.NewGuid().ToString("N"))));
    }
}
