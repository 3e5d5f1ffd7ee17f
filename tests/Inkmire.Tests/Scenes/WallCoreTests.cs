using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;

namespace Inkmire.Tests.Scenes;

/// <summary>
/// The true form's wall shadow drawn only where its shader can paint, and its middle by its core: the
/// parts clear (or opaque) within the shader's reach hold only clear (or opaque) texels under every
/// read it takes, and on the screen every pixel of the wall is drawn once, by the wall or its core.
/// </summary>
public sealed class WallCoreTests : IDisposable
{
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    // A picture w × h (bottom row first): the texels of `set` at full alpha, those of `faint` half clear, the rest clear.
    static Color32[] Picture(int w, int h, Func<int, int, bool> set, Func<int, int, bool>? faint = null)
    {
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = set(x, y) ? new Color32(10, 20, 30, 255) : faint?.Invoke(x, y) == true ? new Color32(10, 20, 30, 128) : new Color32(255, 255, 255, 0);
        return pixels;
    }

    public static TheoryData<string, int, int> Pictures() => new()
    {
        // A figure with an arm out, a faint rim round it.
        { "a body with a rim", 300, 420 },
        // One texel just past a cell's edge, and one on the picture's right edge (read again beyond it).
        { "two texels", 257, 300 },
        { "a ring", 240, 240 },
        { "specks", 331, 211 },
    };

    static bool Set(string kind, int x, int y) => kind switch
    {
        "a body with a rim" => (x >= 110 && x < 190 && y >= 30 && y < 330) || (y >= 250 && y < 262 && x >= 190 && x < 280),
        "two texels" => (x == 97 && y == 150) || (x == 256 && y == 40),
        "a ring" => Math.Abs(Math.Sqrt((x - 120) * (x - 120) + (y - 120) * (y - 120)) - 70) < 12,
        _ => (x * 7919 + y * 104729) % 389 == 0,
    };

    static bool Faint(string kind, int x, int y) =>
        kind == "a body with a rim" && !Set(kind, x, y) && x >= 106 && x < 194 && y >= 26 && y < 334;

    // The texels a smooth sample at texel coordinates (u, v) blends, as a clamped texture reads them.
    // Written into `into` (four texels).
    static void Read(float u, float v, int w, int h, Span<(int x, int y)> into)
    {
        int i = (int)MathF.Floor(u - 0.5f), j = (int)MathF.Floor(v - 0.5f), n = 0;
        for (int dy = 0; dy < 2; dy++)
            for (int dx = 0; dx < 2; dx++)
                into[n++] = (Math.Clamp(i + dx, 0, w - 1), Math.Clamp(j + dy, 0, h - 1));
    }

    // Every texel the wall's shader reads for a pixel whose centre falls at (s, t) of its picture (0 … 1),
    // under any bend of its sway: the bend's extremes and none, each with its soft edge's five samples.
    static readonly (float du, float dv)[] Taps = [(0f, 0f), (0.012f, 0f), (-0.012f, 0f), (0f, 0.012f), (0f, -0.012f)];

    // Written into `into` in that order (WallReadCount texels: there are millions of reads).
    const int WallReadCount = 3 * 5 * 4;

    static Span<(int x, int y)> WallReads(float s, float t, int w, int h, Span<(int x, int y)> into)
    {
        float most = 0.012f * (0.4f + 0.6f * t);
        int n = 0;
        for (int b = -1; b <= 1; b++)
            foreach (var (du, dv) in Taps)
            {
                Read((s + b * most + du) * w, (t + dv) * h, w, h, into.Slice(n, 4));
                n += 4;
            }
        return into[..n];
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void EveryReadOfTheWallsShaderInsideAPartWithinReachFindsItClearOrOpaque(string kind, int w, int h)
    {
        var pixels = Picture(w, h, (x, y) => Set(kind, x, y), (x, y) => Faint(kind, x, y));
        var reach = InhumanFit.WallSpread(w, h);
        var read = new (int x, int y)[WallReadCount];
        foreach (bool opaque in new[] { false, true })
        {
            var parts = ClearParts.Reached(pixels, w, h, reach, ClearParts.Cell, ClearParts.MostReached, 0.002, opaque);
            Assert.InRange(parts.Count, 0, ClearParts.MostReached);
            if (!opaque || kind == "a body with a rim") Assert.NotEmpty(parts);
            foreach (var (x0, y0, x1, y1) in parts)
            {
                Assert.True(x0 >= 0 && y0 >= 0 && x1 <= w && y1 <= h && x1 > x0 && y1 > y0);
                // Pixel centres anywhere half a texel or more inside the part (as the drawing leaves them
                // out), the part's edges included, a fraction of a texel apart.
                for (float u = x0 + 0.5f; u <= x1 - 0.5f + 1e-3f; u = u + 0.37f > x1 - 0.5f && u < x1 - 0.5f ? x1 - 0.5f : u + 0.37f)
                    for (float v = y0 + 0.5f; v <= y1 - 0.5f + 1e-3f; v = v + 1.9f > y1 - 0.5f && v < y1 - 0.5f ? y1 - 0.5f : v + 1.9f)
                        foreach (var (x, y) in WallReads(u / w, v / h, w, h, read))
                            // (The message is only worked out for a texel that fails: there are millions of reads.)
                            if (opaque ? pixels[y * w + x].a != 255 : pixels[y * w + x].a != 0)
                                Assert.Fail($"{kind}: texel {x}, {y} read from ({u}, {v}) inside {(opaque ? "opaque" : "clear")} part ({x0}, {y0}, {x1}, {y1})");
            }
        }
        // The parts are as large as the reach allows: two lone texels leave every cell clear within
        // reach but those with one of them within reach.
        if (kind == "two texels")
        {
            var clear = ClearParts.Reached(pixels, w, h, reach, ClearParts.Cell, 24, 0, false);
            for (int y0 = 0; y0 < h; y0 += ClearParts.Cell)
                for (int x0 = 0; x0 < w; x0 += ClearParts.Cell)
                {
                    int x1 = Math.Min(w, x0 + ClearParts.Cell), y1 = Math.Min(h, y0 + ClearParts.Cell);
                    bool near = new[] { (97, 150), (256, 40) }.Any(p => p.Item1 >= x0 - reach.X && p.Item1 < x1 + reach.X && p.Item2 >= y0 - reach.Y && p.Item2 < y1 + reach.Y);
                    bool inPart = clear.Any(p => p.x0 <= x0 && x1 <= p.x1 && p.y0 <= y0 && y1 <= p.y1);
                    Assert.True(near != inPart, $"cell at {x0}, {y0}: {(near ? "within reach of a texel" : "clear within reach")}, {(inPart ? "" : "not ")}in a part");
                }
        }
    }

    // Rectangles of whole pixels less holes at fractions of a pixel: the pixels left are those of the
    // rectangles not wholly inside a hole, each in one rectangle of whole pixels.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void CuttingHolesOutOfTheCoreLeavesEveryOtherPixelOnce(int seed)
    {
        var random = new Random(seed);
        var rects = new List<Rect> { new(10, 20, 60, 50), new(80, 5, 30, 90), new(0, 100, 120, 7) };
        var before = rects.ToList();
        var holes = Enumerable.Range(0, 5).Select(_ => new Rect((float)random.NextDouble() * 110 - 10, (float)random.NextDouble() * 110 - 10,
            (float)random.NextDouble() * 60, (float)random.NextDouble() * 60)).ToList();
        holes.Add(new Rect(30.5f, 30.25f, 0.9f, 40));
        foreach (var hole in holes) InhumanFit.Cut(rects, hole);
        Assert.All(rects, r => Assert.True(r.X == MathF.Floor(r.X) && r.Y == MathF.Floor(r.Y) && r.Width == MathF.Floor(r.Width) && r.Height == MathF.Floor(r.Height) && r.Width > 0 && r.Height > 0));
        for (int y = -12; y < 130; y++)
            for (int x = -12; x < 130; x++)
            {
                var centre = new Vector2(x + 0.5f, y + 0.5f);
                bool wanted = before.Any(r => r.Contains(centre)) && !holes.Any(h => x >= h.XMin && x + 1 <= h.XMax && y >= h.YMin && y + 1 <= h.YMax);
                Assert.Equal(wanted ? 1 : 0, rects.Count(r => r.Contains(centre)));
            }
    }

    [Fact]
    public async Task TheWallAndItsCoreDrawEachOfItsPixelsOnceAndTheCoreOnlyWhereEveryReadIsOpaque()
    {
        // Her true form's own pictures, for the shape of her figure (the fixture's pictures are flat otherwise).
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "UI"), "President_Inhuman*.png"))
            f.PictureFiles["UI/" + Path.GetFileNameWithoutExtension(file)] = File.ReadAllBytes(file);
        var app = f.BootOnGalleryHub(storyLayer: false);
        var speaker = app.PlaceSpeaker(app.page!, GameApp.TalkBottom)!;
        speaker.Texture = app.Face("true");
        var fit = speaker.Element.GetComponent<InhumanFit>()!;
        // Its parts are worked out on a task from the next frame on (the work queued after it waits for it).
        f.Run();
        await app.Behind(() => 0);
        f.RunFor(1.6);
        var wall = fit.Shadow!;
        var texture = wall.Texture!;
        Assert.NotNull(app.clearParts.SolidReached(texture));
        var core = wall.Element.Children.Select(c => c.GetComponent<WallCore>()).Single(c => c != null)!;
        Assert.Equal("Shaders/WallShadowCore", core.Material!.Shader.Name);
        Assert.Equal(wall.Color, core.Color);
        Assert.Equal(wall.Material!.GetFloat("_Clock"), core.Material.GetFloat("_Clock"));
        Assert.Equal(wall.Material.GetFloat("_Still"), core.Material.GetFloat("_Still"));
        Assert.NotEmpty(core.Parts);

        var pixels = Png.Decode(f.PictureFiles["UI/" + texture.Name]).pixels;
        int w = texture.Width, h = texture.Height;
        Assert.True(w > 500 && h > 500, $"{texture.Name} {w}x{h}");
        var list = f.Host.DrawList;
        var wallBatches = list.Batches.Where(b => b.Material == wall.Material && b.IndexCount > 0).ToList();
        var coreBatches = list.Batches.Where(b => b.Material == core.Material && b.IndexCount > 0).ToList();
        Assert.NotEmpty(wallBatches);
        Assert.NotEmpty(coreBatches);
        Vector2[] Corners(DrawBatch b) => Enumerable.Range(b.IndexStart, b.IndexCount).Select(i => list.Vertices[list.Indices[i]].Position).ToArray();
        // How many of the triangles hold the point, a hair off it so that it never lies on the diagonal
        // two triangles of a quad share (which the rasteriser gives to one of them).
        static int Inside(Vector2[] triangles, Vector2 p)
        {
            p += new Vector2(0.0013f, 0.0007f);
            int n = 0;
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                var (a, b, c) = (triangles[t], triangles[t + 1], triangles[t + 2]);
                float d1 = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
                float d2 = (c.X - b.X) * (p.Y - b.Y) - (c.Y - b.Y) * (p.X - b.X);
                float d3 = (a.X - c.X) * (p.Y - c.Y) - (a.Y - c.Y) * (p.X - c.X);
                if ((d1 > 0 && d2 > 0 && d3 > 0) || (d1 < 0 && d2 < 0 && d3 < 0)) n++;
            }
            return n;
        }
        var wallTriangles = wallBatches.Select(b => (b, triangles: Corners(b))).ToList();
        var coreTriangles = coreBatches.Select(b => (b, triangles: Corners(b))).ToList();
        // What the figure drawn over it paints opaque, which either may leave undrawn.
        var covered = new List<Rect>();
        Covering.OpaqueParts(fit.Overlay, app.clearParts, covered);
        var bounds = wall.Element.WorldBounds;
        // Every third pixel, and every pixel within three of the core's edges, where a read could stray.
        var points = new HashSet<(int x, int y)>();
        for (int y = (int)MathF.Max(0, bounds.YMin); y < MathF.Min(900, bounds.YMax); y += 3)
            for (int x = (int)MathF.Max(0, bounds.XMin); x < MathF.Min(1440, bounds.XMax); x += 3) points.Add((x, y));
        foreach (var (min, max) in core.Parts)
        {
            var a = Vector2.Transform(min, core.Element.LocalToWorld);
            var b = Vector2.Transform(max, core.Element.LocalToWorld);
            int x0 = (int)MathF.Round(MathF.Min(a.X, b.X)), x1 = (int)MathF.Round(MathF.Max(a.X, b.X));
            int y0 = (int)MathF.Round(MathF.Min(a.Y, b.Y)), y1 = (int)MathF.Round(MathF.Max(a.Y, b.Y));
            for (int y = y0 - 3; y < y1 + 3; y++)
                for (int x = x0 - 3; x < x1 + 3; x++)
                    if ((x < x0 + 3 || x >= x1 - 3 || y < y0 + 3 || y >= y1 - 3) && x >= 0 && x < 1440 && y >= 0 && y < 900) points.Add((x, y));
        }
        int cored = 0, shaded = 0;
        var read = new (int x, int y)[WallReadCount];
        foreach (var (x, y) in points)
            {
                var centre = new Vector2(x + 0.5f, y + 0.5f);
                if (!bounds.Contains(centre)) continue;
                // Each batch draws its triangles inside its clip (a graphic drawn around holes draws its
                // triangles once for each part around them).
                int By(List<(DrawBatch b, Vector2[] triangles)> batches) =>
                    batches.Sum(p => !p.b.Clipped || p.b.Clip.Contains(centre) ? Inside(p.triangles, centre) : 0);
                int byWall = By(wallTriangles), byCore = By(coreTriangles);
                // (Each message is only worked out for a pixel that fails.)
                if (byWall + byCore > 1) Assert.Fail($"({x}, {y}) drawn {byWall} times by the wall and {byCore} by its core");
                float s = (centre.X - bounds.XMin) / bounds.Width, t = (centre.Y - bounds.YMin) / bounds.Height;
                var reads = WallReads(s, t, w, h, read);
                if (byCore == 1)
                {
                    cored++;
                    foreach (var texel in reads)
                        if (pixels[texel.y * w + texel.x].a != 255)
                            Assert.Fail($"({x}, {y}) drawn by the core reads texel {texel.x}, {texel.y} of alpha {pixels[texel.y * w + texel.x].a}, not opaque");
                }
                else if (byWall == 1) shaded++;
                else if (!covered.Any(r => r.Contains(centre)))
                    foreach (var texel in reads)
                        if (pixels[texel.y * w + texel.x].a != 0)
                            Assert.Fail($"({x}, {y}) left out by both the wall and its core reads her picture not clear");
            }
        Assert.True(cored > 0 && shaded > 0, $"{cored} pixels by the core, {shaded} by the wall");
    }
}
