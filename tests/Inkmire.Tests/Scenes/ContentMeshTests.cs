using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Scenes;

/// <summary>
/// A sparse picture drawn only over its tiles that hold something: no texel that can show is left
/// out, what is left out is clear, the tiles follow the texture's changes, and meshes it cannot
/// map are left whole.
/// </summary>
public sealed class ContentMeshTests
{
    // A 100 × 60 picture at (x, y) from the page's top-left, the texels given set, drawn with a content mesh.
    static (HeadlessHost host, RawImage image, ContentMesh mesh) Draw(Texture texture, float x = 40, float y = 30, float w = 400, float h = 240)
    {
        var host = new HeadlessHost();
        var page = new Element("Page", host.CreateCanvas().Element) { SizeDelta = new Vector2(1440, 900) };
        var e = new Element("Picture", page);
        e.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        var image = e.AddComponent<RawImage>();
        image.Texture = texture;
        image.Color = new Color(1, 0.5f, 0.25f, 0.75f);
        var mesh = e.AddComponent<ContentMesh>();
        mesh.Tile = 12;
        return (host, image, mesh);
    }

    static Texture Sparse(params (int x, int y)[] set)
    {
        var t = new Texture(100, 60) { Name = "Sparse" };
        foreach (var (x, y) in set) t.SetPixel(x, y, new Color32(200, 40, 60, 90));
        t.Apply();
        return t;
    }

    // The screen's drawn triangles as (texel x, texel y) coverage of the texture, from their texture coordinates.
    static bool[,] Covered(HeadlessHost host, Texture texture)
    {
        host.Step();
        var list = host.DrawList;
        var covered = new bool[texture.Width, texture.Height];
        var screen = list.Passes.Single(p => p.Target == null);
        for (int b = screen.BatchStart; b < screen.BatchStart + screen.BatchCount; b++)
        {
            var batch = list.Batches[b];
            if (batch.Texture != texture) continue;
            // Every rectangle is two triangles; its texture coordinates span its corners.
            for (int i = batch.IndexStart; i < batch.IndexStart + batch.IndexCount; i += 6)
            {
                float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
                for (int k = 0; k < 6; k++)
                {
                    var uv = list.Vertices[list.Indices[i + k]].Uv;
                    u0 = MathF.Min(u0, uv.X); v0 = MathF.Min(v0, uv.Y);
                    u1 = MathF.Max(u1, uv.X); v1 = MathF.Max(v1, uv.Y);
                }
                for (int ty = (int)MathF.Round(v0 * texture.Height); ty < (int)MathF.Round(v1 * texture.Height); ty++)
                    for (int tx = (int)MathF.Round(u0 * texture.Width); tx < (int)MathF.Round(u1 * texture.Width); tx++)
                        covered[tx, ty] = true;
            }
        }
        return covered;
    }

    static int Count(bool[,] covered)
    {
        int n = 0;
        foreach (bool c in covered) if (c) n++;
        return n;
    }

    [Fact]
    public void OnlyTheTilesAroundSetTexelsAreDrawnOnTheRectangleWithTheColourAndMapping()
    {
        // A texel at a tile's corner reaches into its three neighbours; one at the far edge stays in its tile.
        var texture = Sparse((12, 12), (99, 59), (50, 30));
        var (host, image, mesh) = Draw(texture);
        var covered = Covered(host, texture);
        foreach (var (x, y) in new[] { (12, 12), (99, 59), (50, 30) })
            for (int dy = -2; dy <= 2; dy++)
                for (int dx = -2; dx <= 2; dx++)
                    if ((uint)(x + dx) < 100 && (uint)(y + dy) < 60)
                        Assert.True(covered[x + dx, y + dy], $"texel {x + dx}, {y + dy} near {x}, {y} is drawn");
        // Tiles of 12: four around (12, 12), one at the corner (96..100, 48..60), one around (50, 30).
        Assert.Equal(4 * 144 + 4 * 12 + 144, Count(covered));
        Assert.False(covered[30, 50]);

        // The tiles sit where their texels are on the rectangle, tinted as the picture.
        host.Step();
        var list = host.DrawList;
        var batch = list.Batches.Single(b => b.Texture == texture);
        foreach (int i in list.Indices.AsSpan(batch.IndexStart, batch.IndexCount))
        {
            var v = list.Vertices[i];
            Assert.Equal(image.Color.To32(), v.Color);
            // Screen pixels y up: the rectangle spans x 40..440 and y 630..870 for texture coordinates 0..1.
            Assert.Equal(40 + 400 * v.Uv.X, v.Position.X, 3);
            Assert.Equal(630 + 240 * v.Uv.Y, v.Position.Y, 3);
        }
        // Each tile is a cell of the grid, so neighbours meet corner to corner (no seam through another's side).
        Assert.Contains((12, 24, 0, 12), mesh.Tiles);
        Assert.All(mesh.Tiles, t => Assert.Equal((0, 0, Math.Min(100, t.x0 + 12), Math.Min(60, t.y0 + 12)), (t.x0 % 12, t.y0 % 12, t.x1, t.y1)));

        // Larger tiles: fewer of them, still around every set texel.
        mesh.Tile = 25;
        covered = Covered(host, texture);
        Assert.Equal(4, mesh.Tiles.Count);
        Assert.True(covered[12, 12] && covered[99, 59] && covered[50, 30]);
    }

    [Fact]
    public void AnUprightPictureIsDrawnOverRunsCutToTheTexelJoinedAcrossNarrowGaps()
    {
        // Two texels a few apart in the first band make one run; one far off, its own; the others sit
        // in later bands (a texel's reach of two rows stays in its band here).
        var texture = Sparse((10, 5), (16, 5), (60, 5), (30, 40), (99, 59));
        var (host, image, mesh) = Draw(texture);
        mesh.Upright = true;
        var covered = Covered(host, texture);
        Assert.Equal([(8, 19, 0, 12), (58, 63, 0, 12), (28, 33, 36, 48), (97, 100, 48, 60)], mesh.Tiles);
        Assert.Equal((11 + 5 + 5 + 3) * 12, Count(covered));
        foreach (var (x, y) in new[] { (10, 5), (16, 5), (60, 5), (30, 40), (99, 59) })
            for (int dy = -2; dy <= 2; dy++)
                for (int dx = -2; dx <= 2; dx++)
                    if ((uint)(x + dx) < 100 && (uint)(y + dy) < 60)
                        Assert.True(covered[x + dx, y + dy], $"texel {x + dx}, {y + dy} near {x}, {y} is drawn");

        // The runs sit where their texels are on the rectangle, tinted as the picture.
        var list = host.DrawList;
        var batch = list.Batches.Single(b => b.Texture == texture);
        Assert.Equal(4 * 6, batch.IndexCount);
        foreach (int i in list.Indices.AsSpan(batch.IndexStart, batch.IndexCount))
        {
            var v = list.Vertices[i];
            Assert.Equal(image.Color.To32(), v.Color);
            Assert.Equal(40 + 400 * v.Uv.X, v.Position.X, 3);
            Assert.Equal(630 + 240 * v.Uv.Y, v.Position.Y, 3);
        }

        // A texel set across the gap joins the runs around it; back to cells, the grid returns.
        texture.SetPixel(28, 6, new Color32(255, 255, 255, 1));
        texture.Apply();
        image.SetVerticesDirty();
        Covered(host, texture);
        Assert.Equal((8, 31, 0, 12), mesh.Tiles[0]);
        Assert.Equal((58, 63, 0, 12), mesh.Tiles[1]);
        mesh.Upright = false;
        Covered(host, texture);
        Assert.All(mesh.Tiles, t => Assert.Equal((0, 0), (t.x0 % 12, t.y0 % 12)));
    }

    [Fact]
    public void AnEdgeBandKeepsOnlyThePartsOfTheRectanglesWithinReachOfEitherEdge()
    {
        // A row of set texels across the picture and one in the middle of a band below: one run each.
        var texture = Sparse([.. Enumerable.Range(0, 100).Select(x => (x, 30)), (50, 5)]);
        var (host, image, mesh) = Draw(texture);
        mesh.Upright = true;
        var band = image.Element.AddComponent<EdgeBand>();
        Assert.Equal((100 + 5) * 12, Count(Covered(host, texture)));

        band.Reach = 0.2f;
        var cut = Covered(host, texture);
        Assert.Equal(40 * 12, Count(cut));
        for (int x = 0; x < 100; x++) Assert.Equal(x < 20 || x >= 80, cut[x, 30]);
        Assert.False(cut[50, 5]);
        // The parts keep the picture's mapping.
        var list = host.DrawList;
        var batch = list.Batches.Single(b => b.Texture == texture);
        foreach (int i in list.Indices.AsSpan(batch.IndexStart, batch.IndexCount))
        {
            var v = list.Vertices[i];
            Assert.Equal(40 + 400 * v.Uv.X, v.Position.X, 3);
            Assert.Equal(630 + 240 * v.Uv.Y, v.Position.Y, 3);
        }

        band.Reach = 0.5f;
        Assert.Equal((100 + 5) * 12, Count(Covered(host, texture)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFaintMeshLeavesOutWhatItsAlphaMakesTooFaintToShowAndOnlyThat(bool upright)
    {
        // A soft spot, its alpha falling from 200 at its centre by 5 a texel, and a faint speck far off.
        var texture = new Texture(100, 60) { Name = "Soft" };
        for (int y = 0; y < 60; y++)
            for (int x = 0; x < 100; x++)
            {
                int a = (int)(200 - 5 * MathF.Sqrt((x - 40) * (x - 40) + (y - 30) * (y - 30)));
                if (a > 0) texture.SetPixel(x, y, new Color32(255, 255, 255, (byte)a));
            }
        texture.SetPixel(90, 8, new Color32(255, 255, 255, 3));
        texture.Apply();
        var (host, image, mesh) = Draw(texture);
        mesh.Upright = upright;
        var plain = Covered(host, texture);
        var plainTiles = mesh.Tiles.ToList();
        mesh.Faint = true;
        // Down and back up: the tiles follow the alpha both ways.
        foreach (int level in new[] { 255, 121, 120, 60, 13, 1, 40, 255 })
        {
            image.Color = new Color(1, 0.5f, 0.25f, level / 255f);
            Assert.Equal(level, image.Color.To32().a);
            var covered = Covered(host, texture);
            for (int y = 0; y < 60; y++)
                for (int x = 0; x < 100; x++)
                {
                    // Every texel that shows at this alpha is drawn, and those a smooth sample reads it from.
                    if (texture.GetPixel(x, y).a * level > ClearDisc.UnseenProduct)
                        for (int dy = -2; dy <= 2; dy++)
                            for (int dx = -2; dx <= 2; dx++)
                                if ((uint)(x + dx) < 100 && (uint)(y + dy) < 60)
                                    if (!covered[x + dx, y + dy]) Assert.Fail($"at alpha {level}, texel {x + dx}, {y + dy} near {x}, {y} is drawn");
                    // A texel left out reads none that shows.
                    if (!covered[x, y])
                        for (int dy = -2; dy <= 2; dy++)
                            for (int dx = -2; dx <= 2; dx++)
                                if ((uint)(x + dx) < 100 && (uint)(y + dy) < 60)
                                    if (texture.GetPixel(x + dx, y + dy).a * level > ClearDisc.UnseenProduct) Assert.Fail($"at alpha {level}, texel {x}, {y} left out reads {x + dx}, {y + dy}");
                }
            // Where every texel not clear shows, the tiles are the plain mesh's; fainter, no more, and
            // fewer once the spot's faint rim is wider than a sample's reach.
            if (level > ClearDisc.UnseenProduct) Assert.Equal(plainTiles, mesh.Tiles);
            else Assert.True(level > 13 ? Count(covered) <= Count(plain) : Count(covered) < Count(plain), $"at alpha {level} the faint texels are left out");
        }
        // The speck of alpha 3 shows at full alpha, not at 38 (3 · 38 is under half a level).
        Assert.True(Covered(host, texture)[90, 8]);
        image.Color = new Color(1, 1, 1, 38 / 255f);
        Assert.False(Covered(host, texture)[90, 8]);
    }

    [Fact]
    public void TheTilesFollowTheTexturesChangesAndAClearTextureDrawsNothing()
    {
        var texture = Sparse();
        var (host, image, _) = Draw(texture);
        Assert.Equal(0, Count(Covered(host, texture)));
        texture.SetPixel(70, 40, new Color32(255, 255, 255, 1));
        texture.Apply();
        image.SetVerticesDirty();
        Assert.True(Covered(host, texture)[70, 40]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TilesWorkedOutAheadAreTheMeshesOwnAndServeItOnceThePixelsHaveGone(bool upright)
    {
        (int, int)[] set = [(3, 4), (50, 20), (51, 20), (97, 57), (20, 40)];
        var direct = Sparse(set);
        var (directHost, _, directMesh) = Draw(direct);
        directMesh.Upright = upright;
        var expected = Covered(directHost, direct);

        var texture = Sparse(set);
        var kept = texture.Pixels.ToArray();
        int decodes = 0;
        texture.ReleaseAfterUpload(() =>
        {
            decodes++;
            return kept.ToArray();
        });
        var outlines = new ContentOutlines();
        outlines.Measure(texture, 12, upright);
        texture.ReleasePixels();
        Assert.False(texture.PixelsHeld);
        // Measured with the pixels gone: nothing, and they are not made again for it.
        outlines.Measure(texture, 16, upright);
        Assert.Null(outlines.Known(texture, 16, upright));

        var (host, image, mesh) = Draw(texture);
        mesh.Upright = upright;
        mesh.Outlines = outlines;
        Assert.Equal(expected, Covered(host, texture));
        Assert.Equal(directMesh.Tiles, mesh.Tiles);
        Assert.Equal(0, decodes);

        // A changed texture is measured again by the mesh, not served the old tiles.
        texture.SetPixel(80, 10, new Color32(255, 255, 255, 1));
        texture.Apply();
        Assert.Null(outlines.Known(texture, 12, upright));
        image.SetVerticesDirty();
        Assert.True(Covered(host, texture)[80, 10]);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(false, 2000)]
    [InlineData(true, 2000)]
    public void TilesWorkedOutSomeRowsAStepAreThoseWorkedOutAtOnce(bool upright, int texels)
    {
        (int, int)[] set = [(3, 4), (50, 20), (51, 20), (97, 57), (20, 40), (0, 59)];
        var texture = Sparse(set);
        var whole = new ContentOutlines();
        whole.Measure(texture, 12, upright);
        var outlines = new ContentOutlines();
        var steps = outlines.MeasureSteps(texture, 12, upright, texels);
        int taken = 0;
        while (steps.MoveNext())
        {
            taken++;
            // Known only once the last step has run.
            if (taken == 1) Assert.Null(outlines.Known(texture, 12, upright));
        }
        Assert.True(taken > 1);
        Assert.Equal(whole.Known(texture, 12, upright), outlines.Known(texture, 12, upright));

        // A texture changed between steps is not given the tiles of what it was.
        var changed = Sparse(set);
        var later = new ContentOutlines();
        var part = later.MeasureSteps(changed, 12, upright, texels);
        Assert.True(part.MoveNext());
        changed.SetPixel(80, 10, new Color32(255, 255, 255, 1));
        changed.Apply();
        while (part.MoveNext()) { }
        Assert.Null(later.Known(changed, 12, upright));
    }

    public static TheoryData<string> Unmapped() => ["mipmaps", "repeat", "part of the texture"];

    [Theory]
    [MemberData(nameof(Unmapped))]
    public void APictureItCannotMapExactlyIsDrawnWhole(string kind)
    {
        var texture = kind == "mipmaps" ? new Texture(100, 60, mipmaps: true) : new Texture(100, 60);
        texture.SetPixel(50, 30, new Color32(200, 40, 60, 90));
        texture.Apply();
        if (kind == "repeat") texture.Wrap = TextureWrap.Repeat;
        var (host, image, _) = Draw(texture);
        if (kind == "part of the texture") image.UvRect = new Rect(0, 0, 0.5f, 1);
        host.Step();
        var batch = host.DrawList.Batches.Single(b => b.Texture == texture);
        Assert.Equal(6, batch.IndexCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRitualsOwnPicturesLoseNoTexelThatShows(bool upright)
    {
        foreach (var (pixels, w, h) in new[] { (GameApp.ChantRingPixels(), 580, 580), (GameApp.RitualVeinPixels(), 1440, 900) })
        {
            var texture = new Texture(w, h, pixels);
            var (host, _, mesh) = Draw(texture, 0, 0, 1440, 900);
            mesh.Upright = upright;
            var covered = Covered(host, texture);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (pixels[y * w + x].a != 0)
                        for (int dy = -1; dy <= 1; dy++)
                            for (int dx = -1; dx <= 1; dx++)
                                if ((uint)(x + dx) < w && (uint)(y + dy) < h)
                                    if (!covered[x + dx, y + dy]) Assert.Fail($"{w}x{h}: texel {x + dx}, {y + dy} next to a set one is drawn");
            // The ring's glyphs are a thin band of its square.
            if (w == 580) Assert.True(Count(covered) < 0.3 * w * h, $"the ring draws {Count(covered)} of {w * h} texels");
        }
    }

    // The tiles by their definition, texel by texel: every set texel marks the tiles within reach of it
    // (cells), or widens its band's run, runs joined across gaps narrower than a tile (upright).
    static List<(int x0, int x1, int y0, int y1)> Reference(Texture t, int tile, bool upright)
    {
        const int reach = 2;
        int w = t.Width, h = t.Height;
        var tiles = new List<(int, int, int, int)>();
        if (!upright)
        {
            int cols = (w + tile - 1) / tile, rows = (h + tile - 1) / tile;
            var wanted = new bool[cols, rows];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (t.GetPixel(x, y).a != 0)
                        for (int ty = Math.Max(0, y - reach) / tile; ty <= Math.Min(h - 1, y + reach) / tile; ty++)
                            for (int tx = Math.Max(0, x - reach) / tile; tx <= Math.Min(w - 1, x + reach) / tile; tx++)
                                wanted[tx, ty] = true;
            for (int ty = 0; ty < rows; ty++)
                for (int tx = 0; tx < cols; tx++)
                    if (wanted[tx, ty]) tiles.Add((tx * tile, Math.Min(w, (tx + 1) * tile), ty * tile, Math.Min(h, (ty + 1) * tile)));
            return tiles;
        }
        for (int y0 = 0; y0 < h; y0 += tile)
        {
            int y1 = Math.Min(h, y0 + tile);
            // The columns within reach of a set texel of the band (or of the rows within reach of it)...
            var near = new bool[w];
            for (int y = Math.Max(0, y0 - reach); y < Math.Min(h, y1 + reach); y++)
                for (int x = 0; x < w; x++)
                    if (t.GetPixel(x, y).a != 0)
                        for (int n = Math.Max(0, x - reach); n < Math.Min(w, x + reach + 1); n++) near[n] = true;
            // ...as stretches, each joined to the one before when the gap between them is under a tile.
            var stretches = new List<(int from, int to)>();
            for (int x = 0; x < w; x++)
            {
                if (!near[x]) continue;
                int to = x;
                while (to < w && near[to]) to++;
                if (stretches.Count > 0 && x - stretches[^1].to < tile) stretches[^1] = (stretches[^1].from, to);
                else stretches.Add((x, to));
                x = to;
            }
            foreach (var (from, to) in stretches) tiles.Add((from, to, y0, y1));
        }
        return tiles;
    }

    [Theory]
    // Widths round the vector width and not a multiple of the tile; sparse specks, blobs, and alpha 1 only.
    [InlineData(100, 60, 12, false, 0.01, 255)]
    [InlineData(100, 60, 12, true, 0.01, 255)]
    [InlineData(37, 256, 4, true, 0.2, 1)]
    [InlineData(257, 131, 16, true, 0.002, 255)]
    [InlineData(257, 131, 16, false, 0.002, 1)]
    [InlineData(7, 9, 32, false, 0.05, 255)]
    [InlineData(7, 9, 32, true, 0.05, 255)]
    [InlineData(300, 200, 32, false, 0.0005, 255)]
    [InlineData(64, 64, 16, true, 0, 255)]
    public void TheTilesAreThoseOfEverySetTexel(int w, int h, int tile, bool upright, double share, int alpha)
    {
        var random = new Random(w * 31 + h + tile);
        var texture = new Texture(w, h) { Name = "Specks" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                // Colour without alpha everywhere: only the alpha byte may count.
                texture.SetPixel(x, y, random.NextDouble() < share ? new Color32(0, 0, 0, (byte)alpha) : new Color32(255, 255, 255, 0));
        // A blob, so that runs join and cells fill.
        if (share > 0)
            for (int y = h / 3; y < Math.Min(h, h / 3 + 9); y++)
                for (int x = w / 4; x < Math.Min(w, w / 4 + 11); x++)
                    texture.SetPixel(x, y, new Color32(10, 20, 30, (byte)alpha));
        texture.Apply();
        var (host, _, mesh) = Draw(texture);
        mesh.Tile = tile;
        mesh.Upright = upright;
        host.Step();
        Assert.Equal(Reference(texture, tile, upright), mesh.Tiles);
    }
}
