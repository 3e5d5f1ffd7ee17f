/*
 * Checks the descriptions of paintable sprites (size, border, repeat period, density and pixel
 * function) and the jobs that paint them. A key is text such as "pill 120x40 True"; Describe turns
 * it back into the spec that the matching maker builds, and a Job then paints that spec row by row
 * from the bottom. Some tests call a spec's pixel function directly with a point, its column and
 * its row, where y runs down from the top but rows count up from the bottom. Painting swaps the
 * static BrushArt.period for the spec's own and must put the former one back, even when a pixel
 * throws.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

public sealed class BrushArtSpecTests
{
    private static Color Paint(BrushArt.Spec spec, float x, float y)
    {
        // The pixel whose centre lies nearest to (x, y), painted through its row function.
        int column = (int)MathF.Floor(x * spec.Density), row = (int)MathF.Floor((spec.H - y) * spec.Density);
        // Turns the bottom-up row back into a y from the top. On the 36.8-unit disc at two pixels
        // to the unit, y = 0.5 falls in row 72, whose centre is 36.8 - 72.5 / 2 = 0.55.
        float cy = spec.H - (row + 0.5f) / spec.Density;
        spec.Row?.Invoke(cy, row);
        return spec.Pixel((column + 0.5f) / spec.Density, cy, column, row);
    }

    /// <summary>
    /// Nearness goes by ratio and not by difference; heights far from any strip, such as 10 and
    /// 500, still get one (24 and 136).
    /// </summary>
    [Theory]
    [InlineData(40, 44)]
    [InlineData(10, 24)]
    [InlineData(500, 136)]
    [InlineData(44, 44)]
    [InlineData(70, 64)]
    public void StripHeightIsNearestByRatio(float h, float expected) => Assert.Equal(expected, BrushArt.StripHeight(h));

    [Theory]
    [InlineData(44f, 43f, 43f)]
    [InlineData(44.3f, 43f, 44f)]
    public void StripLeavesTwoMiddleRows(float h, float bottom, float top)
    {
        var spec = BrushArt.Strip(BrushArt.BarSpec(120, h), 10);
        // Borders are in pixels, as left, bottom, right, top. Height 44 is 88 rows and 88 - 43 -
        // 43 = 2; height 44.3 rounds up to 89 rows, and the odd one goes to the top border, again
        // leaving 2.
        Assert.Equal(new Vector4(20, bottom, 20, top), spec.Border);
        Assert.Equal(new BrushArt.Period(true, 10, 0, 96), spec.Period);
        Assert.Equal(200, spec.Ppu);
    }

    [Fact]
    public void JobRowsRunBottomFirst()
    {
        var ys = new List<float>();
        var spec = new BrushArt.Spec("probe", 120, 44, (x, y, px, py) => BrushArt.Clear, (y, row) => ys.Add(y));
        var job = new BrushArt.Job(spec);
        Assert.Equal((240, 88), (job.Width, job.Height));
        job.Draw(8);
        Assert.Equal(8, job.Row);
        // Row 0 is the lowest: its centre is 44 - 0.25 = 43.75, and row 87 ends at 0.25. Asking
        // for 1000 rows stops at the 88 there are.
        Assert.Equal(43.75f, ys[0]);
        job.Draw(1000);
        Assert.True(job.Complete);
        Assert.Equal(0.25f, ys[^1]);
        Assert.Equal(88, ys.Count);
    }

    /// <summary>
    /// Columns are key, width and height in units, width and height in pixels, border in pixels,
    /// and pixels per unit. Pixel sizes round up (36.8 × 2 = 73.6 becomes 74). A slice's stretch
    /// between its side borders is one whole noise tile: 292 - 50 - 50 = 192 pixels, or 96 units,
    /// for the pill, and 264 - 24 - 24 = 216, or 108 units, for the slot.
    /// </summary>
    public static TheoryData<string, float, float, int, int, Vector4, float> Forms => new()
    {
        { "pill-slice 44 True", 146, 44, 292, 88, new Vector4(50, 43, 50, 43), 200 },
        { "field-slice 10", 128, 128, 256, 256, new Vector4(32), 200 },
        { "border-slice 4", 134, 134, 268, 268, new Vector4(38), 200 },
        { "slot-slice", 132, 132, 264, 264, new Vector4(24), 200 },
        { "frame-slice", 140, 140, 280, 280, new Vector4(44), 200 },
        { "stamp-slice True", 124, 124, 248, 248, new Vector4(28), 200 },
        { "block-slice 30 False", 120, 30, 240, 60, new Vector4(24, 29, 24, 29), 200 },
        { "swoosh-strip 12", 240, 12, 480, 24, Vector4.Zero, 100 },
        { "fade-strip", 8, 64, 16, 128, Vector4.Zero, 100 },
        { "pill 120x40 True", 120, 40, 240, 80, Vector4.Zero, 100 },
        { "disc 14 1.2", 36.8f, 36.8f, 74, 74, Vector4.Zero, 100 },
        { "ring 13 3", 37, 37, 74, 74, Vector4.Zero, 100 },
        { "cone 700x700", 700, 700, 256, 256, Vector4.Zero, 100 },
        { "cone 704x774.4", 704, 774.4f, 233, 256, Vector4.Zero, 100 },
        { "paper slice", 120, 126, 240, 252, new Vector4(24, 36, 24, 24), 200 },
        { "artwork paper", 120, 120, 240, 240, new Vector4(24), 200 },
        { "contract glow", 68, 68, 136, 136, Vector4.Zero, 100 },
        { "icon-base heart", 96, 96, 192, 192, Vector4.Zero, 100 },
        { "icon eye 24", 24, 24, 48, 48, Vector4.Zero, 100 },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void DescribeReadsKeysBackIntoSpecs(string key, float w, float h, int pw, int ph, Vector4 border, float ppu)
    {
        var spec = BrushArt.Describe(key)!;
        Assert.Equal(key, spec.Key);
        Assert.Equal((w, h), (spec.W, spec.H));
        var job = new BrushArt.Job(spec);
        Assert.Equal((pw, ph), (job.Width, job.Height));
        Assert.Equal(border, spec.Border);
        Assert.Equal(ppu, spec.Ppu);
        Assert.Equal(key.StartsWith("icon-base ", StringComparison.Ordinal), spec.Mip);
    }

    [Fact]
    public void SliceFormsArePeriodicFromTheirRim()
    {
        // The period starts where the border ends: the pill's 50 border pixels are 25 units. A
        // second origin of 0 goes with forms that repeat only sideways.
        Assert.Equal(new BrushArt.Period(true, 25, 0, 96), BrushArt.PillSliceSpec(44, true).Period);
        Assert.Equal(new BrushArt.Period(true, 16, 16, 96), BrushArt.FieldSliceSpec(10).Period);
        Assert.Equal(new BrushArt.Period(true, 12, 12, 108), BrushArt.SlotSliceSpec().Period);
        Assert.False(BrushArt.Describe("swoosh-strip 12")!.Period.On);
    }

    /// <summary>
    /// An unknown key gives null, and so does "contract" without its second word; a known first
    /// word with unreadable values throws instead, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("sparkle 3")]
    [InlineData("")]
    [InlineData("contract")]
    public void UnknownKeysDescribeNothing(string key) => Assert.Null(BrushArt.Describe(key));

    [Theory]
    [InlineData("pill 120x40")]
    [InlineData("pill 120-40 True")]
    [InlineData("disc 14 rough")]
    [InlineData("round 40 yes")]
    public void MalformedKnownKeysAreTheCallersError(string key) =>
        Assert.Throws<FormatException>(() => BrushArt.Describe(key));

    [Fact]
    public void KeysUseTheInvariantCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes 774.4 as 774,4, so a key built or read with the current culture would
            // differ from one machine to the next.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("cone 704x774.4", BrushArt.ConeSpec(704, 774.4f).Key);
            Assert.Equal("disc 14 1.2", BrushArt.DiscSpec(14, 1.2f).Key);
            Assert.Equal("pill 165x64 True", BrushArt.PillSpec(165, 64, true).Key);
            Assert.Equal(1.2f, BrushArt.F("1.2"));
            Assert.Equal((774.4f, 12f), BrushArt.Size("774.4x12"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
        Assert.Equal("pill_165x64_True", BrushArt.FileName("pill 165x64 True"));
    }

    [Fact]
    public void ConeIsDenseEnoughForItsLongerSide()
    {
        // Density is 256 pixels over the longer side, but at most 2. The 704 by 774.4 cone gets
        // 256 / 774.4 = 0.33, hence 233 by 256 pixels, while 14 units would ask for 18 and are
        // held at 2.
        Assert.Equal(256f / 700f, BrushArt.ConeSpec(700, 700).Density);
        Assert.Equal(2f, BrushArt.ConeSpec(14, 14).Density);
        var cone = BrushArt.ConeSpec(704, 774.4f);
        Assert.Equal(0f, Paint(cone, 10, 400).a);
        float beam = Paint(cone, 352, 300).a;
        Assert.InRange(beam, 0.01f, 0.2f);
        Assert.True(Paint(cone, 352, 2).a < beam, "the beam fades in at the top");
        // A mote-sized cone keeps its beam as bright as a large one's at the same depth.
        var mote = BrushArt.ConeSpec(14, 14);
        // 300 / 774.4 is the same share of the height as the large cone's sample; 0.8 and 1.25 are
        // reciprocals, so the beam may be dimmer or brighter by the same factor.
        Assert.InRange(Paint(mote, 7, 14 * 300 / 774.4f).a, beam * 0.8f, beam * 1.25f);
        Assert.Equal(0f, Paint(mote, 0.2f, 7).a, 2);
    }

    [Fact]
    public void DiscIsCentredWithinItsMargin()
    {
        var disc = BrushArt.DiscSpec(14, 1.2f);
        Assert.Equal(1f, Paint(disc, 18.4f, 18.4f).a);
        Assert.Equal(BrushArt.Clear, Paint(disc, 0.5f, 0.5f));
        // Discs are not held to the cone's 256 pixels: this one is 1032 wide.
        Assert.Equal(1032, new BrushArt.Job(BrushArt.DiscSpec(256, 0)).Width);
    }

    /// <summary>
    /// The centre is (34, 34): 24 units away is still red, 29 is the black rim, and the corner at
    /// about 45 is clear.
    /// </summary>
    [Theory]
    [InlineData(34f, 10f, 210, 40, 70, 255)]
    [InlineData(34f, 5f, 0, 0, 0, 255)]
    [InlineData(2f, 2f, 0, 0, 0, 0)]
    public void ContractGlowIsARedDiscWithABlackRim(float x, float y, byte r, byte g, byte b, byte a) =>
        Assert.Equal(new Color32(r, g, b, a), BrushArt.ContractGlowSpec().Pixel(x, y, 0, 0).To32());

    [Fact]
    public void SlotKeepsOnlyOddHatchStripes()
    {
        var slot = BrushArt.SlotSpec(100, 60);
        // On the outline near the top-left corner: Diagonal 4.5 is an even stripe, 13.5 an odd one.
        Assert.Equal(BrushArt.Clear, slot.Pixel(1.5f, 3f, 3, 100));
        var painted = slot.Pixel(10.5f, 3f, 21, 100);
        Assert.Equal((1f, 1f, 1f), (painted.r, painted.g, painted.b));
        Assert.True(painted.a > 0);
    }

    [Fact]
    public void PaperIsSurfaceInsideAndShadowBelow()
    {
        var paper = BrushArt.PaperSpec(false);
        Assert.Equal(GameUI.Surface.To32(), paper.Pixel(60, 60, 120, 126).To32());
        // y = 120.8 lies below the sheet, where only the black shadow is painted. The mask below
        // has no shadow and is clear in its outermost pixels.
        var shadow = paper.Pixel(60, 120.8f, 120, 10);
        Assert.Equal((0f, 0f, 0f), (shadow.r, shadow.g, shadow.b));
        Assert.Equal(0.38f, shadow.a, 1e-6f);
        var mask = BrushArt.PaperSpec(true);
        Assert.Equal(new Color(1, 1, 1, 1), mask.Pixel(60, 60, 120, 120));
        Assert.Equal(BrushArt.Clear, mask.Pixel(60, 119.75f, 120, 0));
        Assert.Equal(BrushArt.Clear, mask.Pixel(0.25f, 60, 0, 120));
    }

    [Theory]
    [InlineData("circle")]
    [InlineData("close")]
    [InlineData("plus")]
    [InlineData("square")]
    [InlineData("heart")]
    public void GlyphsAreOpaqueAtTheCentreAndClearAtTheCorners(string kind)
    {
        var icon = BrushArt.IconSpec(kind, 24);
        Assert.Equal(1f, icon.Pixel(12.25f, 12.25f, 24, 24).a);
        // Row 47 is the top row of 48, which is why it goes with y = 0.25.
        Assert.Equal(0f, icon.Pixel(0.25f, 0.25f, 0, 47).a);
        Assert.Equal(0f, icon.Pixel(23.75f, 23.75f, 47, 0).a);
    }

    [Fact]
    public void EveryGlyphKindPaintsSomething()
    {
        // Adding or removing a glyph kind means changing this count.
        Assert.Equal(20, BrushArt.IconKinds.Count);
        foreach (var kind in BrushArt.IconKinds)
        {
            var job = new BrushArt.Job(BrushArt.IconSpec(kind, 32));
            job.Draw(job.Height);
            int opaque = job.Pixels!.Count(p => p.a == 255);
            Assert.True(opaque > 20, kind);
            // Even transparent pixels must be white, or filtering would blend a dark fringe into
            // the glyph's edge.
            Each.Holds(job.Pixels!, p => (p.r, p.g, p.b) == (255, 255, 255));
        }
    }

    [Fact]
    public void UnknownGlyphFailsWhenPaintedWithTheKindAsMessage()
    {
        var spec = BrushArt.IconSpec("x", 24);
        var job = new BrushArt.Job(spec);
        var error = Assert.ThrowsAny<Exception>(() => job.Draw(4));
        Assert.Equal("x", error.Message);
        // The spec is made without checking the kind, so the failure comes from the first pixel
        // and no row counts as done.
        Assert.Equal(0, job.Row);
        Assert.False(BrushArt.period.On);
    }

    [Fact]
    public void PaintingRestoresThePreviousPeriodAfterAFailure()
    {
        // These values differ from both the default and the slice's own period, so a mere reset to
        // default would not pass.
        var outer = new BrushArt.Period(true, 1, 2, 3);
        BrushArt.period = outer;
        try
        {
            var spec = BrushArt.Slice(BrushArt.IconSpec("x", 24), 4, 96);
            Assert.ThrowsAny<Exception>(() => new BrushArt.Job(spec).Draw(1));
            Assert.Equal(outer, BrushArt.period);
        }
        finally
        {
            BrushArt.period = default;
        }
    }
}
