using System.Numerics;
using System.Security.Cryptography;
using Inkmire.Engine;

namespace Inkmire.Tests.Paint;

/// <summary>The brush on canvases of any size paints as it paints the 512 × 512 drawing surface.</summary>
public class PastelCanvasTests
{
    /// <summary>Strokes across, off and over the edges of the square, in several colours and sizes, some over paint.</summary>
    static void Script(Action<IReadOnlyList<Vector2>, Color, float> stroke, int width, int height)
    {
        // The draws run in a fixed order, four points and then red, green and blue. Adding,
        // dropping or reordering one shifts the strokes after it and changes the stored digest.
        var random = new Random(29);
        float[] radii = [3, 9, 17, 31];
        for (int k = 0; k < 20; k++)
        {
            var points = new List<Vector2>();
            for (int p = 0; p < 4; p++) points.Add(new Vector2(random.Next(-40, width + 40), random.Next(-40, height + 40)));
            stroke(points, new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1), radii[k % 4]);
        }
    }

    /// <summary>
    /// Hashes the raw pixel bytes followed by the paint bytes and keeps 16 hex digits, the first 8
    /// bytes of the hash.
    /// </summary>
    static string Digest(Color32[] pixels, byte[] paint) =>
        Convert.ToHexString(SHA256.HashData([.. System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()), .. paint]))[..16];

    [Fact]
    public void TheDrawingSurfacePaintsAsItAlwaysHas()
    {
        // Recorded from the surface before the brush learned other sizes.
        var surface = PaintFixture.Attach(new PaintSurface { Clock = () => 1f });
        Script(surface.Stroke, PaintSurface.Size, PaintSurface.Size);
        Assert.Equal("F000574F7AF62C4A", Digest(surface.Pixels, surface.PaintAmounts));
    }

    [Fact]
    public void ASquareCanvasPaintsAsTheDrawingSurface()
    {
        // The clock stands still at 1, so the result cannot depend on when the test runs.
        var surface = PaintFixture.Attach(new PaintSurface { Clock = () => 1f });
        var canvas = new PastelCanvas(PaintSurface.Size, PaintSurface.Size);
        Script(surface.Stroke, PaintSurface.Size, PaintSurface.Size);
        Script(canvas.Stroke, PaintSurface.Size, PaintSurface.Size);
        Assert.Equal(surface.Pixels, canvas.Pixels);
        Assert.Equal(surface.PaintAmounts, canvas.Paint);
    }

    [Fact]
    public void ALargerCanvasPaintsTheSameInsideTheSquare()
    {
        // Strokes that keep their bristles well inside the square never pick colour up beyond it,
        // so the corner of a wide canvas must match the drawing surface pixel for pixel.
        var surface = PaintFixture.Attach(new PaintSurface { Clock = () => 1f });
        var canvas = new PastelCanvas(900, 700);
        var random = new Random(5);
        for (int k = 0; k < 12; k++)
        {
            var points = new List<Vector2>();
            // Points lie in 80..429 and the largest radius is 6 + 11 * 3 = 39, which leaves
            // strokes within 41..468 of the 512 square.
            for (int p = 0; p < 3; p++) points.Add(new Vector2(random.Next(80, 430), random.Next(80, 430)));
            var colour = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1);
            surface.Stroke(points, colour, 6 + k * 3);
            canvas.Stroke(points, colour, 6 + k * 3);
        }
        for (int y = 0; y < PaintSurface.Size; y++)
        {
            // Rows start at different offsets in the two buffers: row 2 begins at 1024 on the
            // surface and at 1800 on the canvas.
            var want = surface.Pixels.AsSpan(y * PaintSurface.Size, PaintSurface.Size);
            var got = canvas.Pixels.AsSpan(y * 900, PaintSurface.Size);
            int x = want.CommonPrefixLength(got);
            // The message is built even when the row matches. Then x is 512, one past the end of
            // both spans, so the inner condition keeps got[x] from throwing.
            Assert.True(x == PaintSurface.Size, x == PaintSurface.Size ? "" : $"row {y}, column {x}: {got[x]}, the surface has {want[x]}");
        }
    }

    /// <summary>
    /// Widths 37 and 1203 leave 5 and 3 columns over after groups of eight, while 600 divides
    /// evenly.
    /// </summary>
    [Theory]
    [InlineData(37, 301)]
    [InlineData(1203, 77)]
    [InlineData(600, 600)]
    public void StrokesOverTheEdgesOfOddCanvasesPaintOneAtATimeAsEightAtATime(int width, int height)
    {
        var wide = new PaintSurface(width, height) { WideBrush = true };
        var narrow = new PaintSurface(width, height) { WideBrush = false };
        Script(wide.Stroke, width, height);
        Script(narrow.Stroke, width, height);
        Assert.Equal(narrow.Pixels, wide.Pixels);
        Assert.Equal(narrow.PaintAmounts, wide.PaintAmounts);
        // Two blank canvases would also be equal, so some paint must have landed.
        Assert.Contains(wide.Pixels, p => p.a > 0);
    }

    [Fact]
    public void TheUnderpaintingIsLaidAsThickAsAsked()
    {
        var canvas = new PastelCanvas(3, 2);
        var under = new Color32[6];
        Array.Fill(under, new Color32(10, 20, 30, 200));
        canvas.Lay(under, 0.5f);
        Assert.Equal(under, canvas.Pixels);
        // The amount is the pixel's alpha times the thickness: 200 * 0.5 = 100.
        Assert.All(canvas.Paint, amount => Assert.Equal(100, amount));
        // A 3 × 2 canvas needs six pixels, so five are refused.
        Assert.Throws<ArgumentException>(() => canvas.Lay(new Color32[5], 1));
    }

    [Fact]
    public void TheBrushSmearsTheUnderpaintingItCrosses()
    {
        var dry = new PastelCanvas(200, 100);
        var soft = new PastelCanvas(200, 100);
        var under = new Color32[200 * 100];
        // The remainder is the column: red fills columns 0..99 and blue 100..199, so the stroke
        // from 40 to 160 crosses the change halfway.
        for (int i = 0; i < under.Length; i++) under[i] = i % 200 < 100 ? new Color32(200, 30, 30, 255) : new Color32(30, 30, 200, 255);
        dry.Lay(under, 0);
        soft.Lay(under, 1);
        var white = new Color(1, 1, 1, 1);
        dry.Stroke(new Vector2(40, 50), new Vector2(160, 50), white, 10);
        soft.Stroke(new Vector2(40, 50), new Vector2(160, 50), white, 10);
        // Past the colour change the soft ground's stroke still carries red picked up on the left.
        var d = dry.Pixels[50 * 200 + 104];
        var s = soft.Pixels[50 * 200 + 104];
        // White adds equally to red and blue, so r - b shows only what the ground contributed.
        Assert.True(s.r - s.b > d.r - d.b, $"soft {s}, dry {d}");
    }

    [Fact]
    public void ACopyGoesOnExactlyAsItsCanvasAndApartFromIt()
    {
        var canvas = new PastelCanvas(301, 211);
        Script(canvas.Stroke, 301, 211);
        var copy = canvas.Copy();
        var pixels = (Color32[])canvas.Pixels.Clone();
        var paint = (byte[])canvas.Paint.Clone();
        // Strokes over the copy leave the canvas as it was.
        Script(copy.Stroke, 301, 211);
        Assert.Equal(pixels, canvas.Pixels);
        Assert.Equal(paint, canvas.Paint);
        // The same strokes over the canvas, its brush carrying on from where the copy was taken, paint the same.
        Script(canvas.Stroke, 301, 211);
        Assert.True(canvas.Pixels.AsSpan().SequenceEqual(copy.Pixels), "the copy paints other pixels");
        Assert.Equal(canvas.Paint, copy.Paint);
        Assert.NotEqual(pixels, copy.Pixels);
    }

    [Fact]
    public void TheDrawingCanvasIsNeverCopied()
    {
        var surface = PaintFixture.Attach(new PaintSurface { Clock = () => 1f });
        Assert.Throws<InvalidOperationException>(() => surface.CopyCanvas());
    }
}
