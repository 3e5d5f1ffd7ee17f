/*
 * Rasterises glyphs into square atlas pages and checks their row order, their reuse and their
 * packing. Each test makes its own small atlas, and a returned glyph gives its page and the box of
 * pixels it fills there.
 */
namespace Inkmire.Engine.Tests;

public class GlyphAtlasTests
{
    [Fact]
    public void Pages_keep_the_bottom_row_first()
    {
        // "T" has its bar at the top: in a y-up page the bar's rows have the larger indices.
        var atlas = new GlyphAtlas(128);
        var g = atlas.Get(TestFonts.Cjk, TestFonts.Cjk.GlyphIndex('T'), 40);
        var page = atlas.Pages[g.page];
        // Sums the alpha of one page row across the glyph's width only, so neighbours on the page
        // do not count.
        int Row(int y) { var s = 0; for (int x = g.x; x < g.x + g.width; x++) s += page.Alpha[y * page.Size + x]; return s; }
        // Compares the second row from the top with the second from the bottom: the wide bar must
        // hold over three times the ink of the stem.
        Assert.True(Row(g.y + g.height - 2) > Row(g.y + 1) * 3);
        Assert.True(g.bottom >= -1 && g.bottom + g.height > 20); // it stands on the baseline
    }

    [Fact]
    public void A_glyph_is_rasterised_once_per_size()
    {
        var atlas = new GlyphAtlas(256);
        var font = TestFonts.Cjk;
        var a = atlas.Get(font, font.GlyphIndex('字'), 24);
        var version = atlas.Pages[0].Version;
        Assert.Equal(a, atlas.Get(font, font.GlyphIndex('字'), 24));
        Assert.Equal(version, atlas.Pages[0].Version);
        Assert.NotEqual(a, atlas.Get(font, font.GlyphIndex('字'), 25));
        // Three requests leave two entries, one for size 24 and one for 25.
        Assert.Equal(2, atlas.Count);
    }

    [Fact]
    public void A_full_page_opens_another_and_glyphs_never_overlap()
    {
        var atlas = new GlyphAtlas(128);
        var font = TestFonts.Cjk;
        var placed = new List<AtlasGlyph>();
        foreach (var c in "一二三四五六七八九十百千万円年月日時分秒")
            placed.Add(atlas.Get(font, font.GlyphIndex(c), 30));
        Assert.True(atlas.Pages.Count > 1);
        foreach (var a in placed)
            foreach (var b in placed)
            {
                // Positions count within a page, so glyphs on different pages may share them.
                if (a == b || a.page != b.page) continue;
                // Boxes may touch: one from x = 0 with width 10 is apart from one starting at 10.
                var apart = a.x + a.width <= b.x || b.x + b.width <= a.x || a.y + a.height <= b.y || b.y + b.height <= a.y;
                Assert.True(apart);
            }
    }
}
