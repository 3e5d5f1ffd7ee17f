/*
 * Checks the arithmetic under the brush painter: hashed noise, signed distances to shapes, pixel
 * coverage and colour. The noise functions read the static BrushArt.period, so a test that wants
 * repeating noise sets it first and then samples the same functions the other tests sample without
 * it. xUnit builds a new instance for each test and disposes it afterwards, which puts the period
 * back to its default before the next test here. Distances are negative inside a closed shape and
 * positive outside it.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

public sealed class BrushArtNoiseTests : IDisposable
{
    /// <summary>
    /// The period is static and outlives the instance; left set, it would make
    /// UnperiodicNoiseStaysInItsRanges sample wrapped noise.
    /// </summary>
    public void Dispose() => BrushArt.period = default;

    [Theory]
    [InlineData(0, 0, 0, 0.0)]
    [InlineData(1, 0, 0, 0.080)]
    [InlineData(0, 1, 0, 0.678)]
    [InlineData(0, 0, 1, 0.307)]
    [InlineData(1, 2, 3, 0.381)]
    [InlineData(-1, 0, 0, 0.368)]
    public void HashWrapsInUnsignedArithmetic(int x, int y, int seed, double expected)
    {
        float h = BrushArt.Hash(x, y, seed);
        Assert.Equal(expected, h, 0.0005);
        // 1/16777216 is 2 to the power -24, so the upper limit is the largest float below 1: a
        // hash may be 0 but must not reach 1.
        Assert.InRange(h, 0f, 1f - 1f / 16777216f);
    }

    [Fact]
    public void PixelHashWrapsToTheTileWhilePeriodic()
    {
        BrushArt.period = new BrushArt.Period(true, 12, 12, 96);
        // There are two pixels to the unit, so the 96-unit tile is 192 pixels and the origin 12 is
        // pixel 24. Column 19 gives 19 - 24 = -5, which wraps to 187, and 211 - 24 is 187 as well;
        // row 7 gives -17, which wraps to 175.
        float a = BrushArt.PixelHash(19, 7, 5);
        Assert.Equal(a, BrushArt.PixelHash(211, 7, 5));
        Assert.Equal(BrushArt.Hash(187, 175, 5), a);
        BrushArt.period = default;
        Assert.Equal(BrushArt.Hash(19, 7, 5), BrushArt.PixelHash(19, 7, 5));
    }

    [Theory]
    [InlineData(3f, 12.25f, 40.75f)]
    [InlineData(13f, 0.25f, 95.75f)]
    [InlineData(8.5f, 50f, 3f)]
    public void PeriodicNoiseRepeatsEveryTile(float seed, float x, float y)
    {
        BrushArt.period = new BrushArt.Period(true, 25, 0, 96);
        float e = BrushArt.Edge(x, y, seed);
        Assert.Equal(e, BrushArt.Edge(x + 96, y, seed), 1e-4f);
        Assert.Equal(e, BrushArt.Edge(x, y + 96, seed), 1e-4f);
        Assert.Equal(BrushArt.Fine(x, y), BrushArt.Fine(x + 96, y + 96), 1e-4f);
        Assert.Equal(BrushArt.Streak(x, y), BrushArt.Streak(x + 96, y - 96), 1e-4f);
        // The diagonal is x + y and does not wrap itself: one tile on both axes adds 96 + 96 =
        // 192.
        Assert.Equal(BrushArt.Diagonal(x, y) + 192, BrushArt.Diagonal(x + 96, y + 96), 1e-4f);
        Assert.InRange(e, -0.7f, 0.7f);
    }

    [Fact]
    public void UnperiodicNoiseStaysInItsRanges()
    {
        for (int i = 0; i < 2000; i++)
        {
            float x = i * 0.73f, y = i * 1.37f % 300;
            Assert.InRange(BrushArt.Edge(x, y, 3), -0.7f, 0.7f);
            Assert.InRange(BrushArt.Streak(x, y), 0.975f, 1.015f);
            Assert.Contains(BrushArt.Grain(i, i * 7, 2), new[] { 0.93f, 1f, 1.03f });
        }
    }

    [Fact]
    public void GrainDarkensAboutThreeAndLightensAboutOnePointFivePercent()
    {
        int dark = 0, light = 0, n = 200 * 200;
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 200; x++)
            {
                float g = BrushArt.Grain(x, y, 5);
                if (g < 1) dark++;
                if (g > 1) light++;
            }
        // Of 40000 pixels, 3% is 1200 and 1.5% is 600; the ranges accept 1000 to 1400 dark pixels
        // and 440 to 760 light ones.
        Assert.InRange(dark / (double)n, 0.025, 0.035);
        Assert.InRange(light / (double)n, 0.011, 0.019);
    }

    /// <summary>
    /// The cases fit 0.5 - 2d clamped to 0..1: d = -0.25 gives 1, d = 0.25 gives 0, and -3 would
    /// give 6.5 without the clamp.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-0.25f, 1f)]
    [InlineData(0.25f, 0f)]
    [InlineData(-3f, 1f)]
    public void CoverIsASoftHalfUnitBand(float d, float expected) => Assert.Equal(expected, BrushArt.Cover(d));

    [Fact]
    public void ShadeScalesAndClampsColourButNotAlpha()
    {
        var c = BrushArt.Shade(new Color(0.5f, 0.9f, 0.1f, 0.3f), 1.2f);
        Assert.Equal(new Color(0.6f, 1f, 0.120000005f, 0.3f), c);
        Assert.Equal(0.7f, BrushArt.WithAlpha(c, 0.7f).a);
    }

    /// <summary>
    /// The box has half sizes 5 and 3 and corner radius 2. At its sharp corner (5, 3) the
    /// rounding's centre is (3, 1), so the distance is √(2² + 2²) - 2 = 0.828.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -3f)]
    [InlineData(0f, 4f, 1f)]
    [InlineData(6f, 0f, 1f)]
    [InlineData(5f, 3f, 0.828427f)]
    public void RoundRectIsSignedDistance(float x, float y, float expected) =>
        Assert.Equal(expected, BrushArt.RoundRect(x, y, 0, 0, 5, 3, 2), 1e-5f);

    [Fact]
    public void PolygonSignsByEvenOddRule()
    {
        Vector2[] square = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        // With no corners there is no segment to measure, so the distance stays at float.MaxValue;
        // the same holds below for a line of a single point.
        Assert.Equal(float.MaxValue, BrushArt.Polygon(new Vector2(0.5f, 0.5f)));
        Assert.Equal(-0.25f, BrushArt.Polygon(new Vector2(0.25f, 0.5f), square), 1e-6f);
        Assert.Equal(1f, BrushArt.Polygon(new Vector2(2f, 0.5f), square), 1e-6f);
        Assert.Equal(0f, BrushArt.Polygon(new Vector2(1f, 0.5f), square));
        Assert.Equal(float.MaxValue, BrushArt.Polyline(new Vector2(0, 0), new Vector2(1, 1)));
        Assert.Equal(MathF.Sqrt(2) / 2, BrushArt.Segment(new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 1)), 1e-6f);
    }

    /// <summary>
    /// An outline's and a line's distance is the least of their segments' distances, bit for bit (the
    /// painted pictures' bytes rest on it), over outlines with doubled and collinear points too.
    /// </summary>
    [Fact]
    public void OutlinesAreTheirNearestSegmentExactly()
    {
        var random = new Random(54);
        float Next(float size) => (float)(random.NextDouble() * size - size / 2);
        for (int shape = 0; shape < 60; shape++)
        {
            // Shapes have 3 to 11 points. Shape 0 gets both changes below, so its three points
            // fall together and its segments have no length.
            var v = new Vector2[3 + shape % 9];
            for (int i = 0; i < v.Length; i++) v[i] = new Vector2(Next(300), Next(200));
            if (shape % 5 == 0) v[1] = v[0];
            if (shape % 7 == 0) v[2] = (v[0] + v[1]) / 2;
            for (int k = 0; k < 200; k++)
            {
                var p = new Vector2(Next(400), Next(300));
                float closed = float.MaxValue, open = float.MaxValue;
                for (int i = 0; i < v.Length; i++)
                {
                    // For i = 0 the index wraps to the last point, which adds the closing segment;
                    // the open line skips it.
                    closed = MathF.Min(closed, BrushArt.Segment(p, v[(i + v.Length - 1) % v.Length], v[i]));
                    if (i > 0) open = MathF.Min(open, BrushArt.Segment(p, v[i - 1], v[i]));
                }
                // Polygon is negative inside, so the sign is dropped before comparing. Comparing
                // bits leaves no tolerance: a reordered sum that rounds differently fails here.
                Assert.Equal(BitConverter.SingleToInt32Bits(MathF.Abs(closed)), BitConverter.SingleToInt32Bits(MathF.Abs(BrushArt.Polygon(p, v))));
                Assert.Equal(BitConverter.SingleToInt32Bits(open), BitConverter.SingleToInt32Bits(BrushArt.Polyline(p, v)));
            }
        }
    }

    [Fact]
    public void RegularStartsStraightUpAndStarsAlternate()
    {
        var star = BrushArt.Regular(10, 0.4f, 0.42f, new Vector2(0.5f, 0.53f));
        // The first point lies straight above the centre, at 0.53 - 0.4 = 0.13; the next is drawn
        // in to 0.4 × 0.42 = 0.168 from it.
        Assert.Equal(0.5f, star[0].X, 1e-6f);
        Assert.Equal(0.13f, star[0].Y, 1e-6f);
        Assert.Equal(0.4f * 0.42f, Vector2.Distance(star[1], new Vector2(0.5f, 0.53f)), 1e-5f);
        var tri = BrushArt.Regular(3, 0.38f, 1, new Vector2(0.5f, 0.56f));
        Assert.Equal(0.38f, Vector2.Distance(tri[2], new Vector2(0.5f, 0.56f)), 1e-5f);
    }

    [Fact]
    public void HeartIsInsideAtItsBodyAndOutsideAtTheCorners()
    {
        Assert.True(BrushArt.Heart(new Vector2(0.5f, 0.55f)) < 0);
        Assert.True(BrushArt.Heart(new Vector2(0.05f, 0.95f)) > 0);
        Assert.True(BrushArt.Heart(new Vector2(0.5f, 0.1f)) > 0);
    }

    [Fact]
    public void OutlineIsGroundDeepInsideAndClearOutside()
    {
        Assert.Equal(GameUI.Shade, BrushArt.Outline(-5, 10, 10, 20, 20));
        Assert.Equal(BrushArt.Clear, BrushArt.Outline(2, 10, 10, 20, 20));
        var line = BrushArt.Outline(-1.4f, 10, 10, 20, 20);
        Assert.True(line.a > 0.55f, "the brush line is more opaque than the ground");
        Assert.True(line.r > 0.5f, "the brush line is cream");
    }

    /// <summary>A painter takes pixels beyond the wobble's bound for wholly covered: the wobble never reaches it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheEdgeStaysWithinItsBound(bool periodic)
    {
        BrushArt.period = periodic ? new BrushArt.Period(true, 25, 3, 96) : default;
        // The bound is read after the period is set, so bound and samples belong to the same mode.
        float most = BrushArt.EdgeMost, largest = 0;
        for (int i = 0; i < 20000; i++)
        {
            float x = i * 0.613f % 700 - 50, y = i * 1.37f % 500 - 40, seed = i % 17 * 0.9f;
            largest = MathF.Max(largest, MathF.Abs(BrushArt.Edge(x, y, seed)));
        }
        Assert.True(largest < most, $"the wobble reached {largest}, its bound is {most}");
        // The bound is not so loose that no pixel could be taken for covered.
        Assert.True(most < 1.5f, $"bound {most}");
    }
}
