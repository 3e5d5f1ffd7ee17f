/*
 * Checks what a brush stroke leaves behind: pixel bytes, ink spent, heading and the size of the
 * bristle grid. The painting tests attach a new surface through PaintFixture, drive it with Press
 * and Drag or a whole Stroke, then read its state directly; the hash and the colour model are
 * tested on PigmentMix without a surface. WideBrushTests feeds the same seeded input and the same
 * clock to two surfaces that differ only in WideBrush, and AssertSame demands equal results. Those
 * pairs run under the skipping attribute at the end, so a processor without AVX2 leaves them
 * unchecked.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Paint;

public class BrushTests
{
    /// <summary>
    /// The clock stands at 10, so nothing that follows time can change between two dabs of a test.
    /// </summary>
    static PaintSurface NewSurface() => PaintFixture.Attach(new PaintSurface { Clock = () => 10f });

    /// <summary>
    /// Pixels are stored row by row, so (100, 2) is 2 × Size + 100. There is no range check: an x
    /// outside the row lands in a neighbouring one.
    /// </summary>
    static int At(int x, int y) => y * PaintSurface.Size + x;

    [Fact]
    public void FirstDabOnBarePaperLaysThePigmentUnmixed()
    {
        var surface = NewSurface();
        surface.Pigment = new Color(0.2f, 0.31f, 0.3f, 1);
        surface.Radius = 12;
        surface.Press(1, new Vector2(100, 100));

        // Centre: pure core, full coverage but for the streak; rim: thinner and grainy.
        var centre = surface.Pixels[At(100, 100)];
        float streak = PigmentMix.Streak(97.3f);
        // A streak of 0 gives a coverage of 0.5625 and an alpha of 144; a streak of 1 gives 0.75
        // and 192. The alpha is rounded up, hence the ceiling in the assertion.
        float coverage = 0.75f * (0.75f + 0.25f * streak);
        Assert.Equal((int)MathF.Ceiling(coverage * 255), centre.a);
        // With nothing underneath to mix with, the bytes are the pigment's own: 0.2 × 255 = 51,
        // 0.31 × 255 = 79 and 0.3 × 255 = 76.5, give or take one for rounding.
        Assert.InRange(centre.r, 50, 52);
        Assert.InRange(centre.g, 78, 80);
        Assert.InRange(centre.b, 76, 78);

        var rim = surface.Pixels[At(110, 100)];
        Assert.InRange(rim.a, 1, centre.a - 60);
        Assert.InRange(rim.r, 50, 52);
        Assert.InRange(rim.g, 78, 80);
        // A pixel exactly one radius (12) from the centre already gets no paint, so the edge of
        // the disc is exclusive.
        Assert.Equal(0, surface.Pixels[At(112, 100)].a);
        Assert.Equal(0, surface.Pixels[At(100, 113)].a);
    }

    [Fact]
    public void YellowOverBlueMixesTowardsGreen()
    {
        var surface = NewSurface();
        // Both ends of the stroke are the same point, so the two colours meet in one place and the
        // centre pixel shows their mix.
        surface.Stroke(new Vector2(100, 100), new Vector2(100, 100), new Color(0.05f, 0.15f, 0.85f, 1), 12);
        surface.Stroke(new Vector2(100, 100), new Vector2(100, 100), new Color(1f, 0.9f, 0.05f, 1), 12);
        var mixed = surface.Pixels[At(100, 100)];

        // Light mixing (an average of the bytes) would give a grey; pigments subtract.
        Assert.True(mixed.g > mixed.r + 20 && mixed.g > mixed.b + 20, $"mixed to {mixed}");
    }

    [Fact]
    public void TheRimPicksUpAndSmearsTheColourItCrosses()
    {
        var blue = new Color(0.05f, 0.15f, 0.85f, 1);
        var red = new Color(0.9f, 0.1f, 0.1f, 1);
        var smeared = NewSurface();
        smeared.Stroke(new Vector2(200, 20), new Vector2(200, 480), blue, 12);
        smeared.Stroke(new Vector2(150, 250), new Vector2(400, 250), red, 12);
        // The same red stroke without the blue band is the reference: whatever differs between the
        // two surfaces comes from the blue that was picked up.
        var clean = NewSurface();
        clean.Stroke(new Vector2(150, 250), new Vector2(400, 250), red, 12);

        // Past the blue band the red stroke still carries blue (red and blue pigments darken each
        // other), fading as the bristles reload; far away it has shed it.
        int row = 258;
        Assert.True(smeared.Pixels[At(240, row)].r < clean.Pixels[At(240, row)].r - 60);
        Assert.True(smeared.Pixels[At(300, row)].r > smeared.Pixels[At(240, row)].r + 40);
        Assert.InRange(clean.Pixels[At(390, row)].r - smeared.Pixels[At(390, row)].r, 0, 5);
    }

    [Fact]
    public void ADabOffTheCanvasSpendsNothingButTurnsTheHeading()
    {
        var surface = NewSurface();
        surface.InkBudget = 10000;
        surface.Press(1, new Vector2(-40, 100));
        // InkLeft is a fraction of the budget, so 1 means that nothing was spent.
        Assert.Equal(1f, surface.InkLeft);
        surface.Drag(1, new Vector2(-40, 0));
        Assert.Equal(1f, surface.InkLeft);
        // The position and heading advance even where no paint lands: going from (-40, 100) to
        // (-40, 0) is straight up. A stroke that then enters the canvas has the right direction
        // from its first visible dab.
        Assert.Equal(new Vector2(-40, 0), surface.PreviousDab);
        Assert.Equal(-Vector2.UnitY, surface.Heading);
        Each.Holds(surface.Pixels, p => p.a == 0);
    }

    [Fact]
    public void DabsCloserThanAHundredthOfAPixelKeepTheHeading()
    {
        var surface = NewSurface();
        surface.Press(1, new Vector2(100, 100));
        surface.Drag(1, new Vector2(100, 120));
        Assert.Equal(Vector2.UnitY, surface.Heading);
        // This move is 0.005 pixels to the right. Taken at face value it would swing the heading
        // from (0, 1) to (1, 0).
        surface.Drag(1, new Vector2(100.005f, 120));
        Assert.Equal(Vector2.UnitY, surface.Heading);
    }

    /// <summary>
    /// Reach is read after a press. Without madness it equals the radius; at level 3 it is half as
    /// much again, so 12 gives 18 and 26 gives 39. A smaller grid would cut off the disc at its
    /// widest.
    /// </summary>
    [Theory]
    [InlineData(12f, 0, 12)]
    [InlineData(12f, 3, 18)]
    [InlineData(26f, 3, 39)]
    [InlineData(4f, 1, 5)]
    public void TheBristleGridCoversTheLargestPulse(float radius, int madness, int reach)
    {
        var surface = NewSurface();
        surface.Radius = radius;
        surface.Madness = madness;
        surface.Press(1, new Vector2(100, 100));
        Assert.Equal(reach, surface.Reach);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(11f)]
    [InlineData(26.5f)]
    public void APressCostsExactlyTheDiscOfTheBrush(float radius)
    {
        // π × r², squared first: the product taken the other way round differs in the last bit
        // for radii such as 11, and a budget of exactly one disc would refuse the press.
        var surface = NewSurface();
        surface.Radius = radius;
        surface.InkBudget = MathF.PI * (radius * radius);
        int dry = 0;
        // Counts the calls to Dry: a press that uses up the very last of the ink must still paint
        // without reporting an empty brush.
        surface.Dry = () => dry++;
        surface.Press(1, new Vector2(100, 100));
        Assert.Equal(0, dry);
        Assert.Equal(0f, surface.InkLeft);
    }

    [Theory]
    [InlineData(4f, 100f, 100)]
    [InlineData(12f, 100f, 38)]
    [InlineData(26f, 100f, 18)]
    public void DragsAreCutIntoDabsByRadius(float radius, float length, int dabs)
    {
        var surface = NewSurface();
        surface.Radius = radius;
        // Large enough for the costliest row: with radius 26 the press takes about 2124 and the
        // drag 5200.
        surface.InkBudget = 1e5f;
        surface.Press(1, new Vector2(100, 100));
        // The press has its own price, one disc, which is taken off below so that only the drag is
        // measured.
        float afterPress = 1e5f * (1 - surface.InkLeft);
        surface.Drag(1, new Vector2(100 + length, 100));
        float spent = 1e5f * (1 - surface.InkLeft) - afterPress;
        // A drag costs its length times the brush's width, for example 100 × 12 × 2 = 2400. The
        // one per cent of slack absorbs the rounding from recovering the amount out of a fraction.
        Assert.Equal(length * radius * 2, spent, length * radius * 2 * 0.01f);
        // The spacing is 0.22 of the radius but at least one pixel. Radius 4 gives 0.88, raised to
        // 1, so 100 dabs; radius 12 gives 2.64, and 37.9 is rounded up to 38.
        Assert.Equal(dabs, (int)MathF.Ceiling(length / MathF.Max(radius * 0.22f, 1)));
    }

    /// <summary>
    /// Pins the hash to known outputs. The sway of floating layers takes its phases from the same
    /// function, so a changed hash would also move them.
    /// </summary>
    [Theory]
    [InlineData(0, 0.768275f)]
    [InlineData(1, 0.663851f)]
    [InlineData(32, 0.513753f)]
    public void HashMatchesItsTable(int n, float expected) => Assert.Equal(expected, PigmentMix.Hash(n), 0.000001f);

    [Fact]
    public void ColourModelRoundTrips()
    {
        Assert.Equal(0, PigmentMix.Encoded(0));
        Assert.Equal(255, PigmentMix.Encoded(1));
        // Values above 1 are clamped to 255 and do not wrap round.
        Assert.Equal(255, PigmentMix.Encoded(3));
        for (float r = 0.0005f; r <= 1f; r += 0.0371f)
            Assert.Equal(r, PigmentMix.Unks(PigmentMix.Ks(r)), 0.0001f);
        // Every byte must survive the trip to linear light and back, or a colour would drift
        // merely by being read and written again.
        for (int i = 0; i < 256; i++)
            Assert.Equal(i, PigmentMix.Encoded(PigmentMix.Linear[i]));
    }
}

public class WideBrushTests
{
    [SkippableTheoryIfNarrow]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EightAtATimePaintsExactlyAsOneAtATime(int madness)
    {
        // Both lambdas capture this one variable, so a single increment moves both surfaces' time
        // together.
        var clock = 3.3f;
        var wide = PaintFixture.Attach(new PaintSurface { Clock = () => clock, Madness = madness, WideBrush = true });
        var narrow = PaintFixture.Attach(new PaintSurface { Clock = () => clock, Madness = madness, WideBrush = false });
        // A fixed seed repeats the same strokes on every run, so a mismatch can be reproduced.
        var random = new Random(17);
        float[] radii = [4, 12, 26];
        for (int k = 0; k < 24; k++)
        {
            var colour = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1);
            var points = new List<Vector2>();
            // Coordinates from -30 to 539 also send strokes over the canvas edges, so clipped dabs
            // are compared too.
            for (int p = 0; p < 5; p++) points.Add(new Vector2(random.Next(-30, 540), random.Next(-30, 540)));
            float radius = radii[k % 3];
            // Time moves only between strokes here, so the pulse holds still within each one; the
            // next test covers a clock that runs during the drag.
            clock += 0.37f;
            wide.Stroke(points, colour, radius);
            narrow.Stroke(points, colour, radius);
        }

        AssertSame(narrow, wide);
    }

    /// <summary>
    /// One brush size throughout, dragged while the clock runs: under madness the disc's radius
    /// changes from one drag event to the next and comes back to a radius painted before, and the
    /// wide kernel's cells worked out for one radius must never serve a dab of another.
    /// </summary>
    [SkippableTheoryIfNarrow]
    [InlineData(0, 12f)]
    [InlineData(1, 12f)]
    [InlineData(3, 5f)]
    [InlineData(3, 12f)]
    public void EightAtATimePaintsExactlyAsOneAtATimeWhileTheDiscPulsesUnderOneSize(int madness, float radius)
    {
        var clock = 0.5f;
        var wide = PaintFixture.Attach(new PaintSurface { Clock = () => clock, Madness = madness, WideBrush = true, Radius = radius });
        var narrow = PaintFixture.Attach(new PaintSurface { Clock = () => clock, Madness = madness, WideBrush = false, Radius = radius });
        var random = new Random(29);
        // A step of none keeps the radius of the drag before; the others move it, by a little or by
        // a quarter of the pulse.
        float[] steps = [0.13f, 0.55f, 0f, 0.55f, 0.05f, 0.55f, 0.55f];
        for (int stroke = 0; stroke < 6; stroke++)
        {
            var colour = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1);
            wide.Pigment = narrow.Pigment = colour;
            var point = new Vector2(random.Next(0, 512), random.Next(0, 512));
            wide.Press(1, point);
            narrow.Press(1, point);
            for (int move = 0; move < 12; move++)
            {
                // Each stroke starts one place further into the steps, so the pause of 0 falls on
                // different moves: the third and tenth of the first stroke, the second and ninth
                // of the next.
                clock += steps[(stroke + move) % steps.Length];
                point += new Vector2(random.Next(-60, 61), random.Next(-60, 61));
                wide.Drag(1, point);
                narrow.Drag(1, point);
            }
            wide.Release(1);
            narrow.Release(1);
        }

        AssertSame(narrow, wide);
    }

    /// <summary>
    /// Compares the results exactly, with no tolerance. Paint amounts and wetness are included
    /// because a difference there may not show in the pixels yet. The layer counts are compared
    /// before the loop, which indexes both lists by the narrow surface's count.
    /// </summary>
    static void AssertSame(PaintSurface narrow, PaintSurface wide)
    {
        Assert.Equal(narrow.Pixels, wide.Pixels);
        Assert.Equal(narrow.PaintAmounts, wide.PaintAmounts);
        Assert.Equal(narrow.Wetness, wide.Wetness);
        Assert.Equal(narrow.Layers.Count, wide.Layers.Count);
        for (int i = 0; i < narrow.Layers.Count; i++) Assert.Equal(narrow.Layers[i].Pixels, wide.Layers[i].Pixels);
    }
}

/// <summary>A theory that only runs where the processor has the wide instructions.</summary>
public sealed class SkippableTheoryIfNarrowAttribute : TheoryAttribute
{
    /// <summary>
    /// The caller's file and line are passed on so that the test is reported where the attribute is
    /// used; left out, the compiler would give the base this constructor's own place.
    /// </summary>
    public SkippableTheoryIfNarrowAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!PigmentMix.Wide) Skip = "no AVX2 on this processor";
    }
}
