using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tools.ArtBake.Scripts;

namespace Inkmire.Tests.Art;

/// <summary>
/// The player's mark lands where the pictures leave room for it: pressed into the cover it stays
/// inside the tooled frame on its panel's leather that takes gold, burned onto the papers it lies on bare
/// paper, cut into the logo it lies on the seal's solid disc.
/// </summary>
public sealed class MarkPlacementTests
{
    // The marks' rectangles on the tiles (x, y, width, height) and where the props stand on them.
    const float BookX = 137.0845f, BookY = 119.591705f, BookSide = 176;
    const float PapersX = 95, PapersY = 94, PapersSide = 224;

    /// <summary>A fixture sign: ink out to the edge of a disc filling the sign, a ring and crossing strokes; the red centre is not ink.</summary>
    static float Ink(float u, float v)
    {
        var p = new Vector2(u - 0.5f, v - 0.5f);
        float r = p.Length();
        if (r > 0.5f || r < 0.06f) return 0;
        bool ring = r > 0.44f, cross = MathF.Abs(p.X) < 0.03f || MathF.Abs(p.Y) < 0.03f || MathF.Abs(p.X - p.Y) < 0.03f;
        return ring || cross ? 1 : 0.4f;
    }

    static (int w, int h, Color32[] pixels) Shipped(string name) =>
        Png.Decode(Resources.LoadBytes(name, Resources.ImageExtensions)!);

    static Color32 At((int w, int h, Color32[] pixels) picture, int x, int y) => picture.pixels[(picture.h - 1 - y) * picture.w + x];

    static float Luma(Color32 c) => (c.r * 0.3f + c.g * 0.55f + c.b * 0.15f) / 255f;

    /// <summary>Cover pixels the fixture's relief reaches, sampled as the embossing samples the sign.</summary>
    static List<(int x, int y)> Embossed(int w, int h)
    {
        float bx = BookX - 42, by = BookY;
        var reached = new List<(int, int)>();
        for (int y = 1; y < h - 1; y++)
            for (int x = 1; x < w - 1; x++)
            {
                float u = (x / 2f - bx) / BookSide, v = 1 - (y / 2f - by) / BookSide;
                if (u < 0 || v < 0 || u >= 1 || v >= 1) continue;
                if (Ink(u, 1 - v) > 0) reached.Add((x, y));
            }
        return reached;
    }

    [Fact]
    public void AnEmbossedMarkLandsInsideTheTooledFrameOnItsPanelThatTakesGold()
    {
        var height = Shipped("UI/BookReliefHeight");
        var material = Shipped("UI/BookReliefMaterial");
        var plain = Shipped("UI/GalleryBookPlain");
        Assert.Equal((height.w, height.h), (plain.w, plain.h));
        Assert.Equal((material.w, material.h), (plain.w, plain.h));
        float H(int x, int y) { var c = At(height, x, y); return (c.r * 256 + c.g) / 1023f; }

        var reached = Embossed(plain.w, plain.h);
        Assert.True(reached.Count > 10000, $"the fixture reached {reached.Count} pixels");
        var (cx, cy) = ((int)((BookX - 42 + BookSide / 2) * 2), (int)((BookY + BookSide / 2) * 2));
        // The bare board between the cover's border and the frame.
        float level = H(cx - 250, cy);
        foreach (var (x, y) in reached)
        {
            // No groove of the tooling under the mark: the panel's field lies a little under the
            // board and its facets and rims rise from there, but nothing is cut as deep as a groove.
            if (!(H(x, y) > level - 0.19f && H(x, y) < level + 0.2f)) Assert.Fail($"groove under the mark at {x}, {y}: {H(x, y)} against {level}");
            var m = At(material, x, y);
            if (!(m.r > 128 && m.b > 128)) Assert.Fail($"the leather at {x}, {y} takes no gold: {m}");
            var c = At(plain, x, y);
            if (!(c.a == 255 && Luma(c) < 0.3f)) Assert.Fail($"the plain cover is not bare leather at {x}, {y}: {c}");
        }
        // The frame: walking out from the mark's centre in each direction a groove is met past the mark and before the cover's edge.
        int reach = reached.Max(p => Math.Max(Math.Abs(p.x - cx), Math.Abs(p.y - cy)));
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, -1), (1, -1), (-1, 1) })
        {
            int step = reach;
            while (step < 400 && H(cx + dx * step, cy + dy * step) > level - 0.1f) step++;
            Assert.InRange(Math.Abs(dx * step) + cx, 0, 660);
            Assert.InRange(Math.Abs(dy * step) + cy, 0, 840);
        }
    }

    [Fact]
    public void TheOrdinaryCoverCarriesItsEmblemOnlyInsideTheFrame()
    {
        var plain = Shipped("UI/GalleryBookPlain");
        var book = Shipped("UI/GalleryBook");
        float x0 = (BookX - 42) * 2 - 22, y0 = BookY * 2 - 22, x1 = (BookX - 42 + BookSide) * 2 + 22, y1 = (BookY + BookSide) * 2 + 22;
        int inside = 0;
        for (int y = 0; y < plain.h; y++)
            for (int x = 0; x < plain.w; x++)
            {
                // Clear pixels only carry a neighbour's colour for filtering; what shows is what counts.
                Color32 a = At(plain, x, y), b = At(book, x, y);
                if (a == b || (a.a == 0 && b.a == 0)) continue;
                Assert.True(x >= x0 && x <= x1 && y >= y0 && y <= y1, $"the covers differ outside the frame at {x}, {y}");
                inside++;
            }
        Assert.True(inside > 5000);
    }

    [Fact]
    public void ABurnedMarkLandsOnBarePaper()
    {
        var papers = Shipped("UI/GalleryPapersPlain");
        // The prop stands at (42, 1) on its tile, two pixels a unit; the widest blur spreads ink 7 × 3 units.
        float x0 = (PapersX - 42) * 2, y0 = (PapersY - 1) * 2, side = PapersSide * 2;
        var paper = At(papers, (int)(x0 + side / 2), (int)(y0 + side / 2));
        Assert.True(Luma(paper) > 0.6f, $"the sheet under the mark is not paper: {paper}");
        for (int y = (int)y0; y < y0 + side; y++)
            for (int x = (int)x0; x < x0 + side; x++)
            {
                float u = (x + 0.5f - x0) / side, v = (y + 0.5f - y0) / side;
                if (Ink(u, v) == 0 && new Vector2(u - 0.5f, v - 0.5f).Length() > 0.5f + 21f / PapersSide) continue;
                var c = At(papers, x, y);
                if (!(c.a == 255 && Math.Abs(c.r - paper.r) < 36 && Math.Abs(c.g - paper.g) < 36 && Math.Abs(c.b - paper.b) < 36))
                    Assert.Fail($"the burned mark would fall on something other than bare paper at {x}, {y}: {c}");
            }
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    [InlineData("zh")]
    [InlineData("ko")]
    public void ACutMarkLandsOnTheSeal(string lang)
    {
        var logo = Shipped("UI/LogoPlain_" + lang);
        var (cx, cy, r, lw, lh) = Lettered.Mark(lang);
        int w = logo.w, h = logo.h;
        float rr = 0.9f * r, bottom = (1 - (rr + cy) / lh) * h, side = 2 * rr / lw * w, left = (cx - rr) / lw * w;
        int cut = 0;
        for (int i = Math.Max((int)bottom, 0); i < Math.Min(h, (int)(side + bottom) + 1); i++)
            for (int j = Math.Max((int)left, 0); j < Math.Min(w, (int)(left + side) + 1); j++)
            {
                // Rows count from the bottom here, as the cut counts them.
                float u = (j + 0.5f - left) / side, v = (i + 0.5f - bottom) / side;
                if (u < 0 || v < 0 || u > 1 || v > 1 || Ink(u, v) == 0) continue;
                var c = logo.pixels[i * w + j];
                Assert.True(c.a == 255 && c.r > c.g + 40 && c.r > c.b + 20, $"the cut would fall off the seal at {j}, {i}: {c}");
                cut++;
            }
        Assert.True(cut > 1000);
    }
}
