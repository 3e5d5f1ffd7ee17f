/*
 * Samples Perlin.Noise at lattice points, over a wide grid and along a line, to pin its middle
 * value, range, mean, smoothness and repeatability.
 */
using Inkmire.Engine;

namespace Inkmire.Engine.Tests;

public class PerlinTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, -7f)]
    [InlineData(-256f, 511f)]
    public void LatticePointsAreTheMiddleValue(float x, float y) => Assert.Equal(0.5f, Perlin.Noise(x, y));

    [Fact]
    public void StaysWithinZeroToOneAroundAHalfMean()
    {
        double sum = 0;
        float min = 1, max = 0;
        int n = 0;
        // The uneven steps land mostly between lattice points, about 15,000 samples in all. The
        // extremes must also spread past 0.35 and 0.65, so a constant 0.5 would fail.
        for (float y = -20.13f; y < 20; y += 0.37f)
            for (float x = -20.71f; x < 20; x += 0.29f, n++)
            {
                float v = Perlin.Noise(x, y);
                sum += v;
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
            }
        Assert.InRange(min, 0f, 0.35f);
        Assert.InRange(max, 0.65f, 1f);
        Assert.InRange(sum / n, 0.47, 0.53);
    }

    [Fact]
    public void IsSmoothAndRepeatable()
    {
        for (float x = -5; x < 5; x += 0.013f)
        {
            float a = Perlin.Noise(x, 1.3f), b = Perlin.Noise(x + 0.001f, 1.3f);
            // A change under 0.005 over a step of 0.001 allows a slope of about 5.
            Assert.True(MathF.Abs(a - b) < 0.005f, $"jump at {x}");
            Assert.Equal(a, Perlin.Noise(x, 1.3f));
        }
    }
}
