/*
 * Checks how GlyphAtlas places, keeps and drops rasterised glyphs in its single-channel page. Most
 * tests make a small atlas of their own, so that a few glyphs are enough to fill it, and then read
 * Alpha directly through the rectangle that Get returned. Generation tells them when the page has
 * grown or started afresh, Version whether a call changed anything, and Count how many glyphs are
 * held. One test uses GlyphAtlas.Shared instead, to show that each thread has its own.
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
        // Sums the coverage of one page row, over the glyph's own columns only.
        int Row(int y) { var s = 0; for (int x = g.x; x < g.x + g.width; x++) s += atlas.Alpha[y * atlas.Width + x]; return s; }
        // Compares the second row from the top with the second from the bottom, as the outermost
        // rows may be only partly covered. The bar must outweigh the stem more than three times.
        Assert.True(Row(g.y + g.height - 2) > Row(g.y + 1) * 3);
        Assert.True(g.bottom >= -1 && g.bottom + g.height > 20); // it stands on the baseline
    }

    [Fact]
    public void Text_drawn_on_another_thread_never_moves_this_threads_glyphs()
    {
        var mine = GlyphAtlas.Shared;
        var font = TestFonts.Cjk;
        mine.Get(font, font.GlyphIndex('字'), 24);
        int generation = mine.Generation, count = mine.Count, width = mine.Width, height = mine.Height;
        // Another host's thread fills its shared atlas until the page grows, as parallel tests once did to ours.
        GlyphAtlas? theirs = null;
        var other = new Thread(() =>
        {
            var atlas = GlyphAtlas.Shared;
            // Large glyphs at size 200 fill the page quickly, and the loop ends as soon as
            // Generation leaves 0. The result is read only after Join, so the assignment to theirs
            // is complete by then.
            for (int c = 0x4E00; atlas.Generation == 0; c++) atlas.Get(font, font.GlyphIndex(c), 200);
            theirs = atlas;
        });
        other.Start();
        other.Join();
        Assert.NotSame(mine, theirs);
        Assert.Same(mine, GlyphAtlas.Shared);
        Assert.Equal((generation, count, width, height), (mine.Generation, mine.Count, mine.Width, mine.Height));
    }

    [Fact]
    public void A_glyph_is_rasterised_once_per_size()
    {
        var atlas = new GlyphAtlas(256);
        var font = TestFonts.Cjk;
        var a = atlas.Get(font, font.GlyphIndex('字'), 24);
        var version = atlas.Version;
        Assert.Equal(a, atlas.Get(font, font.GlyphIndex('字'), 24));
        // An unchanged Version shows that the repeated request was answered from what the atlas
        // already held. Size 25 below is a separate entry, which brings Count to 2.
        Assert.Equal(version, atlas.Version);
        Assert.NotEqual(a, atlas.Get(font, font.GlyphIndex('字'), 25));
        Assert.Equal(2, atlas.Count);
    }

    [Fact]
    public void A_full_page_doubles_keeping_every_glyph_where_it_was()
    {
        // The page starts at 128 a side and may grow to 256.
        var atlas = new GlyphAtlas(128, 256);
        var font = TestFonts.Cjk;
        var first = atlas.Get(font, font.GlyphIndex('一'), 30);
        var firstPixels = Coverage(atlas, first);
        var placed = new List<AtlasGlyph> { first };
        foreach (var c in "二三四五六七八九十百千万円年月日時分秒")
            placed.Add(atlas.Get(font, font.GlyphIndex(c), 30));
        // A square page grows taller first: the rows it had keep their length.
        Assert.Equal((128, 256), (atlas.Width, atlas.Height));
        Assert.Equal(1, atlas.Generation);
        Assert.Equal(firstPixels, Coverage(atlas, first));
        foreach (var a in placed)
            foreach (var b in placed)
            {
                if (a == b) continue;
                // Two boxes are apart when one ends at or before the other's start on either axis.
                // Touching is allowed: x 0 with width 30 beside x 30 passes.
                var apart = a.x + a.width <= b.x || b.x + b.width <= a.x || a.y + a.height <= b.y || b.y + b.height <= a.y;
                Assert.True(apart);
            }
        var texture = atlas.Texture;
        Assert.Equal((128, 256), (texture.Width, texture.Height));
        // The row stride is still 128 because only the height doubled, so the texture must show
        // the same alpha at the same x and y as the page.
        Assert.Equal(atlas.Alpha[first.y * 128 + first.x + first.width / 2], texture.GetPixel(first.x + first.width / 2, first.y).a);
    }

    [Fact]
    public void A_page_grows_one_side_at_a_time_and_every_part_of_it_takes_glyphs()
    {
        // 64 × 64, then 64 × 128, then 128 × 128, each holding twice the bytes of the last; the right half
        // of the last, beside rows that were full before it grew, takes glyphs too.
        var atlas = new GlyphAtlas(64, 128);
        var font = TestFonts.Cjk;
        var first = atlas.Get(font, font.GlyphIndex('一'), 20);
        var firstPixels = Coverage(atlas, first);
        var pages = new List<(int width, int height, int bytes)> { (atlas.Width, atlas.Height, atlas.Alpha.Length) };
        var placed = new List<AtlasGlyph> { first };
        // Goes on until the page has grown twice and a glyph lies wholly in the right half beside
        // the first 64 rows, the area that only the second growth opened.
        for (int c = 0x4E8C; atlas.Generation < 2 || !placed.Exists(g => g.x >= 64 && g.y + g.height <= 64); c++)
        {
            int generation = atlas.Generation;
            var g = atlas.Get(font, font.GlyphIndex(c), 20);
            // A glyph without width covers no pixels, so it would prove nothing about placement.
            if (g.width == 0) continue;
            // At 128 × 128 the page is at its limit, so a third generation means a restart that
            // dropped the glyphs. The check also keeps the loop from running on without end.
            Assert.True(atlas.Generation < 3, "the page started afresh before its right half took a glyph");
            if (atlas.Generation != generation)
            {
                pages.Add((atlas.Width, atlas.Height, atlas.Alpha.Length));
                // The first glyph's old rectangle is read again after each growth, so its pixels
                // must still be at the same coordinates.
                Assert.Equal(firstPixels, Coverage(atlas, first));
            }
            placed.Add(g);
        }
        Assert.Equal([(64, 64, 4096), (64, 128, 8192), (128, 128, 16384)], pages);
        foreach (var a in placed)
        {
            Assert.True(a.x >= 0 && a.y >= 0 && a.x + a.width <= atlas.Width && a.y + a.height <= atlas.Height);
            foreach (var b in placed)
                if (a != b)
                    Assert.True(a.x + a.width <= b.x || b.x + b.width <= a.x || a.y + a.height <= b.y || b.y + b.height <= a.y);
        }
    }

    [Fact]
    public void A_full_page_at_the_largest_size_starts_afresh()
    {
        // The starting size is also the largest, so a full page cannot grow and has to be emptied.
        var atlas = new GlyphAtlas(64, 64);
        var font = TestFonts.Cjk;
        foreach (var c in "一二三四五六七八九十")
            atlas.Get(font, font.GlyphIndex(c), 30);
        Assert.True(atlas.Generation > 0);
        // Ten different glyphs were requested; fewer than ten held means that the restart dropped
        // earlier ones.
        Assert.True(atlas.Count < 10);
    }

    /// <summary>
    /// Sums the glyph's alpha weighted by position, so that shifted pixels show up as well as
    /// changed ones: 255 at (3, 2) adds 255 * 17 = 4335, but at (4, 2) it adds 255 * 18 = 4590. It
    /// takes the atlas's current width as the stride, so sums from before and after a growth can be
    /// compared.
    /// </summary>
    static long Coverage(GlyphAtlas atlas, AtlasGlyph g)
    {
        long sum = 0;
        for (int y = g.y; y < g.y + g.height; y++)
            for (int x = g.x; x < g.x + g.width; x++) sum += atlas.Alpha[y * atlas.Width + x] * (x + 7 * y);
        return sum;
    }
}
