/*
 * Loads faces from font files on the machine and from raw bytes, covering choice by family,
 * rasterising of an outline, and refusal of bad bytes or a bad face index.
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
        // The index found here is passed to Load, while an unknown family gives -1 instead of an
        // exception.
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
            for (int x = g.x; x < g.x + g.width; x++) sum += atlas.Alpha[y * atlas.Size + x];
        // The glyph's summed alpha must pass 5100, the ink of twenty pixels at 255, so an empty
        // box of the right size fails.
        Assert.True(sum > 255 * 20);
    }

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
        // This file holds fewer than four faces, so index 3 lies past its end.
        var data = File.ReadAllBytes(TestFonts.KleeFile);
        Assert.Throws<InvalidDataException>(() => Font.Load(data, 3));
    }
}
