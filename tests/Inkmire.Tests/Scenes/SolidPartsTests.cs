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

    // The largest opaque parts, a texel in, as the push-back asks for them.
    static List<Rect> Parts(int w, int h, Color32[] pixels, int most) =>
        ClearParts.Inside(ClearParts.Find(pixels, w, h).solid.Take(most), w, h);

    [Theory]
    // All opaque: the whole picture a texel in.
    [InlineData(16, 16, "all", 1f / 16, 1f / 16, 15f / 16, 15f / 16)]
    // A clear column at x = 3: the cells right of it, a texel in.
    [InlineData(16, 8, "column3", 9f / 16, 1f / 8, 15f / 16, 7f / 8)]
    // A nearly opaque texel (alpha 254) at (3, 3) is not opaque: the cells above it.
    [InlineData(8, 16, "speck", 1f / 8, 9f / 16, 7f / 8, 15f / 16)]
    public void AnOpaquePictureGivesItsOpaqueRectangleATexelIn(int w, int h, string shape, float x0, float y0, float x1, float y1)
    {
        var pixels = Picture(w, h, shape == "column3" ? (x, _) => x != 3 : (_, _) => true);
        if (shape == "speck") pixels[3 * w + 3] = new Color32(90, 40, 60, 254);
        var parts = Parts(w, h, pixels, 1);
        Assert.Single(parts);
        Assert.Equal(x0, parts[0].XMin, 5);
        Assert.Equal(y0, parts[0].YMin, 5);
        Assert.Equal(x1, parts[0].XMax, 5);
        Assert.Equal(y1, parts[0].YMax, 5);
    }

    [Fact]
    public void AClearPictureGivesNoParts() =>
        Assert.Empty(Parts(16, 16, Picture(16, 16, (_, _) => false), 3));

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
        var parts = Parts(w, h, pixels, GameApp.PushBackSolidParts);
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
        Assert.True(area > 0.05, $"parts cover {area:0.00} of the picture");
    }
}
