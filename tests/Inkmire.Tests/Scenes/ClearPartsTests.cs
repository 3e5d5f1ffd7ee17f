using Inkmire.Engine;

namespace Inkmire.Tests.Scenes;

/// <summary>The largest clear parts of a picture: clear, apart, largest first, few, and narrowed as fractions.</summary>
public sealed class ClearPartsTests
{
    // A picture w × h (bottom row first) with the texels of `set` not clear.
    static Color32[] Picture(int w, int h, Func<int, int, bool> set)
    {
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = set(x, y) ? new Color32(0, 0, 0, 1) : new Color32(255, 255, 255, 0);
        return pixels;
    }

    public static TheoryData<string, int, int> Cases() => new()
    {
        { "a body in the middle", 300, 360 },
        { "specks", 257, 131 },
        { "a ring", 200, 200 },
        { "nothing clear", 64, 48 },
        { "all clear", 90, 70 },
        { "edges not a cell wide", 101, 77 },
    };

    static bool Set(string kind, int x, int y, int w, int h) => kind switch
    {
        "a body in the middle" => (x >= 120 && x < 180 && y >= 40 && y < 300) || (y == 250 && x >= 200 && x < 290),
        "specks" => (x * 7919 + y * 104729) % 97 == 0,
        "a ring" => Math.Abs(Math.Sqrt((x - 100) * (x - 100) + (y - 100) * (y - 100)) - 60) < 4,
        "nothing clear" => true,
        "all clear" => false,
        _ => x == 50 && y == 38,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ThePartsAreClearApartLargestFirstAndFew(string kind, int w, int h)
    {
        var pixels = Picture(w, h, (x, y) => Set(kind, x, y, w, h));
        // The solid parts of the picture turned inside out (set texels at full alpha) are its clear ones.
        var inverse = pixels.Select(p => p.a == 0 ? new Color32(9, 9, 9, 255) : new Color32(0, 0, 0, 254)).ToArray();
        var (parts, none) = ClearParts.Find(pixels, w, h);
        Assert.Empty(none);
        var (notClear, solid) = ClearParts.Find(inverse, w, h);
        Assert.Equal(parts, solid);
        Assert.Empty(notClear);
        Assert.InRange(parts.Count, 0, ClearParts.Most);
        long previous = long.MaxValue;
        for (int i = 0; i < parts.Count; i++)
        {
            var (x0, y0, x1, y1) = parts[i];
            Assert.True(x0 >= 0 && y0 >= 0 && x1 <= w && y1 <= h && x1 > x0 && y1 > y0, $"{kind}: part {parts[i]} inside the picture");
            // Whole cells, narrower only at the right and top edges.
            Assert.Equal(0, x0 % ClearParts.Cell);
            Assert.Equal(0, y0 % ClearParts.Cell);
            Assert.True(x1 % ClearParts.Cell == 0 || x1 == w);
            Assert.True(y1 % ClearParts.Cell == 0 || y1 == h);
            long area = (long)(x1 - x0) * (y1 - y0);
            Assert.True(area <= previous, $"{kind}: the parts come largest first");
            Assert.True(area >= 0.02 * w * h, $"{kind}: part {parts[i]} is a fiftieth of the picture or more");
            previous = area;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++) Assert.True(pixels[y * w + x].a == 0, $"{kind}: texel {x}, {y} of part {parts[i]} is clear");
            for (int j = 0; j < i; j++)
            {
                var o = parts[j];
                Assert.False(x0 < o.x1 && o.x0 < x1 && y0 < o.y1 && o.y0 < y1, $"{kind}: parts {parts[i]} and {o} share texels");
            }
        }
        if (kind == "all clear") Assert.Equal([(0, 0, w, h)], parts);
        if (kind == "nothing clear") Assert.Empty(parts);
        // Around a body in the middle, the two sides below the arm are the largest clear parts.
        if (kind == "a body in the middle")
        {
            Assert.Equal((0, 0, 120, 360), parts[0]);
            Assert.True(parts.Sum(p => (long)(p.x1 - p.x0) * (p.y1 - p.y0)) > 0.6 * w * h);
        }
    }

    [Fact]
    public void FractionsAreNarrowedOnEverySideButTheTexturesEdges()
    {
        (int, int, int, int)[] parts = [(0, 0, 40, 100), (64, 16, 96, 48), (90, 90, 100, 100), (10, 60, 14, 70)];
        var fractions = ClearParts.Fractions(parts, 100, 100, (3, 2));
        // The first touches the left, bottom and top edges: narrowed only on its right; the second
        // on every side; the third only on its left and bottom; the fourth, narrower than twice the inset, goes.
        Assert.Equal(
            [new Rect(0, 0, 0.37f, 1), new Rect(0.67f, 0.18f, 0.26f, 0.28f), new Rect(0.93f, 0.92f, 0.07f, 0.08f)],
            fractions.Select(r => new Rect(MathF.Round(r.X, 4), MathF.Round(r.Y, 4), MathF.Round(r.Width, 4), MathF.Round(r.Height, 4))));
        Assert.Equal(4, ClearParts.Fractions(parts, 100, 100, default).Length);
    }

    [Fact]
    public void PartsAreKnownForTheTextureAsItIsAndNotMeasuredWithoutItsPixels()
    {
        var parts = new ClearParts();
        var texture = new Texture(64, 64, Picture(64, 64, (x, y) => x < 8));
        var kept = texture.Pixels.ToArray();
        int decodes = 0;
        texture.ReleaseAfterUpload(() => { decodes++; return kept.ToArray(); });
        Assert.Null(parts.Known(texture));
        parts.Measure(texture);
        Assert.Equal([(8, 0, 64, 64)], parts.Known(texture)!);
        // Changed, the parts are no longer known; with its pixels gone, it is not measured (nor decoded).
        texture.SetPixel(30, 30, new Color32(0, 0, 0, 255));
        texture.Apply();
        Assert.Null(parts.Known(texture));
        var other = new Texture(64, 64, Picture(64, 64, (_, _) => false));
        other.ReleaseAfterUpload(() => { decodes++; return new Color32[64 * 64]; });
        other.ReleasePixels();
        parts.Measure(other);
        Assert.Null(parts.Known(other));
        Assert.Equal(0, decodes);
    }
}
