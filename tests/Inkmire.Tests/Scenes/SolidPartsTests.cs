using Inkmire.Engine;

namespace Inkmire.Tests.Scenes;

/// <summary>The opaque parts of a picture that what lies under it may leave undrawn.</summary>
public sealed class SolidPartsTests
{
    static readonly Color32 Solid = new(90, 40, 60, 255), Clear = new(0, 0, 0, 0);

    static Color32[] Picture(int w, int h, Func<int, int, bool> opaque)
    {
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = opaque(x, y) ? Solid : Clear;
        return pixels;
    }

    [Theory]
    // All opaque: the whole picture less half a texel round it.
    [InlineData(8, 8, "all", 1, 1, 0.5f / 8, 0.5f / 8, 7.5f / 8, 7.5f / 8)]
    // A clear column at x = 3: the wider run right of it.
    [InlineData(8, 8, "column3", 1, 1, 4.5f / 8, 0.5f / 8, 7.5f / 8, 7.5f / 8)]
    // A clear row at y = 0 and a nearly opaque pixel at (7, 7), a band a row: the largest rectangle, the
    // columns 0 … 6 from row 1 up (a band's rows either side must be opaque too, so it starts at band 2).
    [InlineData(8, 8, "row0", 8, 1, 0.5f / 8, 1.5f / 8, 6.5f / 8, 7.5f / 8)]
    public void AnOpaquePictureGivesItsOpaqueRectangleLessHalfATexel(int w, int h, string shape, int bands, int count, float x0, float y0, float x1, float y1)
    {
        Func<int, int, bool> opaque = shape switch
        {
            "all" => (_, _) => true,
            "column3" => (x, _) => x != 3,
            _ => (x, y) => y != 0 && !(x == 7 && y == 7),
        };
        var pixels = Picture(w, h, opaque);
        if (shape == "row0") pixels[7 * w + 7] = new Color32(90, 40, 60, 254);
        var parts = GameApp.SolidParts(w, h, pixels, bands, 1);
        Assert.Equal(count, parts.Count);
        Assert.Equal(x0, parts[0].XMin, 5);
        Assert.Equal(y0, parts[0].YMin, 5);
        Assert.Equal(x1, parts[0].XMax, 5);
        Assert.Equal(y1, parts[0].YMax, 5);
    }

    [Fact]
    public void AClearPictureGivesNoParts() =>
        Assert.Empty(GameApp.SolidParts(16, 16, Picture(16, 16, (_, _) => false), 4));

    // Any point inside a part, sampled smoothly (the two texels each way around it, clamped at the edges),
    // reads opaque texels only (on its edge the texel beyond has no weight).
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EverySmoothSampleInsideAPartReadsOpaqueTexelsOnly(int seed)
    {
        var random = new Random(seed);
        int w = 60 + random.Next(40), h = 80 + random.Next(60);
        // A figure: a body of random width per row with clear specks inside it.
        float cx = w / 2f;
        var pixels = Picture(w, h, (x, y) => MathF.Abs(x - cx) < w * (0.2f + 0.15f * MathF.Sin(y * 0.07f + seed)));
        for (int i = 0; i < 12; i++) pixels[random.Next(h) * w + random.Next(w)] = Clear;
        var parts = GameApp.SolidParts(w, h, pixels, 8, 3);
        Assert.InRange(parts.Count, 1, 3);
        double area = 0;
        foreach (var part in parts)
        {
            area += part.Width * part.Height;
            for (int i = 0; i <= 40; i++)
                for (int j = 0; j <= 40; j++)
                {
                    const float inside = 1e-3f;
                    float s = part.XMin * w + inside + (part.Width * w - 2 * inside) * i / 40;
                    float t = part.YMin * h + inside + (part.Height * h - 2 * inside) * j / 40;
                    int sx = (int)MathF.Floor(s - 0.5f), sy = (int)MathF.Floor(t - 0.5f);
                    for (int dy = 0; dy < 2; dy++)
                        for (int dx = 0; dx < 2; dx++)
                        {
                            int x = Math.Clamp(sx + dx, 0, w - 1), y = Math.Clamp(sy + dy, 0, h - 1);
                            Assert.True(pixels[y * w + x].a == 255, $"a part at ({s}, {t}) reads the clear texel ({x}, {y})");
                        }
                }
        }
        // They find a fair share of the figure.
        Assert.True(area > 0.1, $"parts cover {area:0.00} of the picture");
    }
}
