/*
 * Checks how a PaintSurface paints, undoes, spends ink, and saves and loads its picture. A test
 * usually takes a surface from NewSurface, which attaches it to an element without a host, then
 * paints through pointer gestures (Press, Drag, Release) or directly with Stroke and StampShape.
 * It then reads the canvas back through Pixels, or as a PNG decoded again. Static methods such as
 * OverPaper, Blank and Over are tested on bare pixel values. Counters on Changed and Dry are
 * hooked up only after the setup they should not count.
 */
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Tests.Paint;

public class PaintSurfaceTests
{
    [Fact]
    public void TheShownPictureIsTheCanvasOverThePaperGrey()
    {
        // Every alpha under many colours, over a range that starts and ends between blocks of eight.
        var source = new Color32[1031];
        // Alpha is i % 256, so 1031 pixels pass through the whole alpha range four times while the
        // three colour channels step at other rates.
        for (int i = 0; i < source.Length; i++) source[i] = new Color32((byte)(i * 37), (byte)(i * 11 + 5), (byte)(255 - i * 3), (byte)(i % 256));
        var shown = new Color32[source.Length];
        PaintSurface.OverPaper(source, shown, 3, 1026);
        const int grey = PaintSurface.DrawingPaperGray;
        for (int i = 0; i < source.Length; i++)
        {
            var c = source[i];
            // The division truncates and must match the surface bit for bit. With a grey of 232, a
            // value of 200 at alpha 128 gives (25600 + 29464) / 255 = 215.9, kept as 215.
            byte Over(byte v) => (byte)((v * c.a + grey * (255 - c.a)) / 255);
            // The end of the range is exclusive. Pixels 0 to 2 and from 1026 on must keep their
            // default value, which catches a block of eight written past either end.
            var want = i < 3 || i >= 1026 ? default : new Color32(Over(c.r), Over(c.g), Over(c.b), 255);
            Assert.True(want == shown[i], $"pixel {i} ({c}): {shown[i]}, not {want}");
        }
    }

    static readonly Color Blue = new(0.1f, 0.2f, 0.8f, 1);
    static readonly Color Red = new(0.9f, 0.1f, 0.1f, 1);

    /// <summary>
    /// The clock returns the same captured time on each call, so no time passes between the steps
    /// of a test.
    /// </summary>
    static PaintSurface NewSurface(float now = 10f) => PaintFixture.Attach(new PaintSurface { Clock = () => now });

    /// <summary>
    /// Pixels are stored row by row, so (45, 30) is index 30 * 512 + 45 = 15405. Row 0 is the
    /// bottom of the picture, as the export test shows.
    /// </summary>
    static int At(int x, int y) => y * PaintSurface.Size + x;

    /// <summary>
    /// Plays one whole gesture, with a stop at the midpoint so that the stroke arrives in two
    /// moves. It leaves one undo step, which the undo tests count on.
    /// </summary>
    static void Drag(PaintSurface surface, Vector2 from, Vector2 to, int pointer = 1)
    {
        surface.Press(pointer, from);
        surface.Drag(pointer, (from + to) / 2);
        surface.Drag(pointer, to);
        surface.Release(pointer);
    }

    // Pictures that drive the exporter's compressor through all its block kinds: runs, gradients, noise.
    static readonly Dictionary<string, Func<int, Color32>> pictures = new()
    {
        ["transparent"] = _ => new Color32(0, 0, 0, 0),
        ["opaque white"] = _ => new Color32(255, 255, 255, 255),
        ["gradient"] = i => new Color32((byte)(i % 512 / 2), (byte)(i / 512 / 2), (byte)(i % 7 * 30), 255),
        ["noise"] = i => new Color32((byte)(i * 2654435761u >> 24), (byte)(i * 40503u >> 8), (byte)(i * 97u), (byte)(i * 31u >> 3)),
        ["sparse marks"] = i => i % 4099 == 0 ? new Color32(200, 30, 40, 255) : new Color32(0, 0, 0, 0),
    };

    /// <summary>
    /// Hands the theory only the names; the test looks up the matching pixel function by its key.
    /// </summary>
    public static TheoryData<string> Pictures => new(pictures.Keys);

    [Theory]
    [MemberData(nameof(Pictures))]
    public void EveryExportedPictureIsAnArtworkImage(string picture)
    {
        var colors = Enumerable.Range(0, PaintSurface.Count).Select(pictures[picture]).ToArray();
        var png = PaintSurface.EncodePng(colors);
        Assert.True(PngArtwork.Valid(png), picture);
        // The pixels must come back exactly, even colour hidden under zero alpha: pixel 2048 of
        // the noise has alpha 0 but green 184.
        Assert.Equal(colors, Png.Decode(png).pixels);
    }

    [Fact]
    public void APaintedSurfaceExportsAnArtworkImage()
    {
        var surface = NewSurface();
        // The strokes start further right and end further left as k grows, so they cross, with
        // radii from 6 to 28. The export thus holds paint laid over paint.
        for (int k = 0; k < 12; k++)
            surface.Stroke(new Vector2(20 + k * 40, 30), new Vector2(480 - k * 30, 470), k % 2 == 0 ? Blue : Red, 6 + k * 2);
        Assert.True(PngArtwork.Valid(surface.Png()));
    }

    [Fact]
    public void FreshSurfaceExportsTransparentPixelsAndIsBlank()
    {
        var surface = NewSurface();
        byte[] png = surface.Png();

        Assert.True(PngArtwork.Valid(png));
        var (w, h, decoded) = Png.Decode(png);
        Assert.Equal((512, 512), (w, h));
        Each.Holds(decoded, p => p == new Color32(0, 0, 0, 0));
        Assert.True(PaintSurface.Blank(png, false));
        Assert.True(PaintSurface.Blank(png, true));
        Assert.False(surface.HasMarks);
        Assert.Equal(1f, surface.InkLeft);
    }

    [Fact]
    public void BlankRecognisesPaperGrainAndWhiteOnlyWhenAsked()
    {
        var grain = PaintSurface.BrushNoise;
        var picture = new Color32[PaintSurface.Count];
        for (int i = 0; i < picture.Length; i++)
        {
            // Builds near-white opaque paper from 250 upwards: a grain of 128 gives 252, and 255
            // gives 255.
            byte paper = (byte)(250 + grain[i] / 51);
            picture[i] = new Color32(paper, paper, paper, 255);
        }
        Assert.True(PaintSurface.Blank(picture, 512, 512, false));

        // Translucent white is not paper grain, so it counts as a mark unless the last argument
        // asks for white to be ignored.
        picture[At(7, 9)] = new Color32(255, 255, 255, 40);
        Assert.False(PaintSurface.Blank(picture, 512, 512, false));
        Assert.True(PaintSurface.Blank(picture, 512, 512, true));

        // A dark opaque pixel is a mark in either mode, so one pixel is enough to make the picture
        // not blank.
        picture[At(8, 9)] = new Color32(1, 2, 3, 255);
        Assert.False(PaintSurface.Blank(picture, 512, 512, true));

        // A picture of another size is not blank even when wholly transparent, and bytes that are
        // no PNG give false instead of an exception.
        Assert.False(PaintSurface.Blank(new Color32[256 * 256], 256, 256, true));
        Assert.False(PaintSurface.Blank([1, 2, 3, 4], true));
    }

    [Fact]
    public void ThirteenStrokesAndThirteenUndosKeepTheFirstStroke()
    {
        var surface = NewSurface();
        var afterStroke = new List<Color32[]>();
        for (int k = 0; k < 13; k++)
        {
            surface.Pigment = k % 2 == 0 ? Blue : Red;
            Drag(surface, new Vector2(20 + k * 30, 40), new Vector2(20 + k * 30, 400));
            // Pixels is the live canvas array, so a copy is needed; without it all the entries
            // would show the latest state.
            afterStroke.Add((Color32[])surface.Pixels.Clone());
        }

        // The undo at k must bring back the picture after stroke k - 1, so the twelfth undo ends
        // at afterStroke[0]. The depth is then 0: the history holds twelve steps, and the state
        // before the first of thirteen strokes has dropped out.
        for (int k = 12; k >= 1; k--)
        {
            surface.Undo();
            Assert.Equal(afterStroke[k - 1], surface.Pixels);
        }
        Assert.Equal(0, surface.UndoDepth);

        int changes = 0;
        surface.Changed = () => changes++;
        // With nothing left to undo, the call must leave the pixels alone and must not raise
        // Changed.
        surface.Undo();
        Assert.Equal(afterStroke[0], surface.Pixels);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void ClearThenUndoRestoresPixelsInkAndColours()
    {
        var surface = NewSurface();
        surface.InkBudget = 78643.2f;
        surface.Pigment = Blue;
        Drag(surface, new Vector2(100, 100), new Vector2(300, 120));
        surface.Pigment = Red;
        Drag(surface, new Vector2(100, 300), new Vector2(300, 320));
        var pixels = (Color32[])surface.Pixels.Clone();
        float inkLeft = surface.InkLeft;
        var colours = surface.UsedColors.ToArray();
        Assert.Equal(2, colours.Length);

        int changes = 0;
        surface.Changed = () => changes++;
        surface.ClearCanvas();
        Each.Holds(surface.Pixels, p => p.a == 0);
        Assert.Empty(surface.UsedColors);
        Assert.False(surface.HasMarks);
        Assert.Equal(1f, surface.InkLeft);

        // Clearing is itself an undo step, and that step carries ink and used colours as well as
        // pixels. Changed is raised once for the clear and once for the undo.
        surface.Undo();
        Assert.Equal(pixels, surface.Pixels);
        Assert.Equal(inkLeft, surface.InkLeft);
        Assert.Equal(colours, surface.UsedColors);
        Assert.True(surface.HasMarks);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void LockedSurfaceRefusesUndoClearAndStrokes()
    {
        var surface = NewSurface();
        Drag(surface, new Vector2(50, 50), new Vector2(200, 50));
        var pixels = (Color32[])surface.Pixels.Clone();
        surface.Locked = true;

        surface.Undo();
        surface.ClearCanvas();
        Drag(surface, new Vector2(50, 300), new Vector2(200, 300));

        Assert.Equal(pixels, surface.Pixels);
        // A depth still at 1 shows both sides of the lock: the undo took no step off, and the
        // clear and the stroke put none on.
        Assert.Equal(1, surface.UndoDepth);
    }

    [Fact]
    public void EveryPaintingDragRaisesChanged()
    {
        var surface = NewSurface();
        int changes = 0;
        surface.Changed = () => changes++;
        // The press paints a dab by itself, so Changed is raised before the pointer has moved.
        surface.Press(1, new Vector2(100, 100));
        Assert.Equal(1, changes);
        surface.Drag(1, new Vector2(140, 100));
        surface.Drag(1, new Vector2(180, 100));
        Assert.Equal(3, changes);
        // A drag to the place where the pointer already is paints nothing, and neither does the
        // release, so the count stays at 3.
        surface.Drag(1, new Vector2(180, 100));
        surface.Release(1);
        Assert.Equal(3, changes);
    }

    [Fact]
    public void ASecondPointerDoesNothingWhileTheFirstDraws()
    {
        var surface = NewSurface();
        surface.Press(1, new Vector2(100, 100));
        var pixels = (Color32[])surface.Pixels.Clone();
        // The surface belongs to the pointer that pressed first. The second one's press adds no
        // undo step, and its release must not end the first one's gesture.
        surface.Press(2, new Vector2(300, 300));
        surface.Drag(2, new Vector2(400, 300));
        surface.Release(2);
        Assert.Equal(pixels, surface.Pixels);
        Assert.Equal(1, surface.UndoDepth);
        Assert.True(surface.Gesturing);
        surface.Release(1);
        Assert.False(surface.Gesturing);
    }

    [Fact]
    public void UndoDuringADragEndsTheGesture()
    {
        var surface = NewSurface();
        surface.Press(1, new Vector2(100, 100));
        surface.Undo();
        // The undo has taken back the press and ended its gesture, so this move from the same
        // pointer, still down, must paint nothing.
        surface.Drag(1, new Vector2(300, 100));
        Each.Holds(surface.Pixels, p => p.a == 0);
        Assert.False(surface.Gesturing);
    }

    [Fact]
    public void InkBudgetStopsAStrokeAndRaisesDry()
    {
        var surface = NewSurface();
        surface.Radius = 12;
        // Pays for the first dab, a disc of radius 12 (about 452.4), and for three and a half
        // steps of 2.64 along a band 24 wide (63.36 a step). Three steps leave half a step, 31.68
        // of 674.1 or about 0.047, which is why the ink left is checked against 0.05.
        surface.InkBudget = MathF.PI * 144 + 2 * 12 * 2.64f * 3.5f;
        int dry = 0;
        surface.Dry = () => dry++;

        surface.Press(1, new Vector2(100, 100));
        Assert.Equal(0, dry);
        var before = surface.PreviousDab;
        surface.Drag(1, new Vector2(200, 100));
        Assert.Equal(1, dry);
        Assert.True(surface.InkLeft < 0.05f);
        var stoppedAt = surface.PreviousDab;
        // Three steps of 2.64 from x = 100 end near 107.9, well short of the 200 the pointer
        // reached.
        Assert.True(stoppedAt.X > before.X && stoppedAt.X < 120, $"stroke stopped at {stoppedAt}");
        Assert.Equal(0, surface.Pixels[At(150, 100)].a);

        // The pointer still advanced: the next drag tries again from the new place, and fails again.
        surface.Drag(1, new Vector2(260, 100));
        Assert.Equal(2, dry);
        Assert.Equal(stoppedAt, surface.PreviousDab);
        Assert.Equal(Vector2.UnitX, surface.Heading);
        surface.Release(1);
        Assert.InRange(surface.InkLeft, 0f, 0.05f);

        // Spending past the budget (a shape placed elsewhere) never shows as negative ink.
        surface.InkBudget = 100;
        Assert.Equal(0f, surface.InkLeft);
    }

    [Fact]
    public void RoundPaperExportClearsOutsideTheDiscOnly()
    {
        var surface = NewSurface();
        surface.RoundPaper = true;
        // The stroke runs from corner to corner, so there is paint both outside the disc and at
        // its centre.
        surface.Stroke(new Vector2(0, 0), new Vector2(511, 511), Blue, 26);
        var painted = surface.Pixels[At(256, 256)];
        Assert.NotEqual(0, surface.Pixels[At(0, 0)].a);

        var snapshot = surface.Snapshot();
        // Outside the disc the export holds white with zero alpha, not the all-zero pixel of an
        // unpainted canvas.
        Assert.Equal(new Color32(255, 255, 255, 0), snapshot[At(0, 0)]);
        Assert.Equal(painted, snapshot[At(256, 256)]);

        byte[] png = surface.Png();
        Assert.True(PngArtwork.Valid(png));
        Assert.Equal(snapshot, Png.Decode(png).pixels);
    }

    [Fact]
    public void ExportIsUprightKeepsAlphaAndDoesNotBakeThePaper()
    {
        var surface = NewSurface();
        surface.Stroke(new Vector2(30, 30), new Vector2(60, 30), Red, 4);
        byte[] png = surface.Png();
        Assert.True(PngArtwork.Valid(png));

        var raw = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // A PNG stores its top row first while the canvas counts from the bottom, so canvas row 30
        // is file row 481. The raw decoder is used here because Png.Decode hands the rows back in
        // canvas order, which would hide a flip.
        int topRowOfFile = 511 - 30;
        int offset = (topRowOfFile * 512 + 45) * 4;
        var canvas = surface.Pixels[At(45, 30)];
        Assert.Equal(new[] { canvas.r, canvas.g, canvas.b, canvas.a }, raw.Data[offset..(offset + 4)]);
        // File row 30 is canvas row 481, where nothing was painted. Paint here would mean the
        // picture was written upside down.
        Assert.Equal(0, raw.Data[(30 * 512 + 45) * 4 + 3]);
        Assert.Equal(0, raw.Data[3]);
    }

    [Fact]
    public void FlushCompositesOverThePaperGrey()
    {
        var surface = NewSurface();
        surface.Pixels[At(1, 1)] = new Color32(0, 10, 200, 128);
        surface.Pixels[At(2, 1)] = new Color32(9, 8, 7, 255);
        surface.Flush();

        Assert.Equal(new Color32(232, 232, 232, 255), surface.Shown[At(0, 0)]);
        // Worked over a grey of 232 at alpha 128: green 10 gives (1280 + 29464) / 255 = 120, and
        // red 0 gives 115.
        Assert.Equal(new Color32(115, 120, 215, 255), surface.Shown[At(1, 1)]);
        Assert.Equal(new Color32(9, 8, 7, 255), surface.Shown[At(2, 1)]);
        Assert.False(surface.Dirty);

        // The composite is the texture the raw image shows; a clean surface does not upload again.
        var texture = surface.Texture!;
        Assert.Same(texture, surface.GetComponent<RawImage>()!.Texture);
        Assert.Equal((512, 512, "Oil pastel canvas"), (texture.Width, texture.Height, texture.Name));
        int version = texture.Version;
        surface.Flush();
        Assert.Equal(version, texture.Version);
    }

    [Fact]
    public void LoadPngRefusesAWrongSizeAndKeepsTheCanvas()
    {
        var surface = NewSurface();
        surface.Stroke(new Vector2(100, 100), new Vector2(200, 200), Blue, 12);
        var pixels = (Color32[])surface.Pixels.Clone();
        var small = Png.Encode(256, 256, new Color32[256 * 256]);

        var error = Assert.Throws<InvalidOperationException>(() => surface.LoadPng(small));
        Assert.Equal("作品を開けませんでした。", error.Message);
        // These bytes begin like a PNG but break off. The failure must come before the canvas is
        // touched, as the last assertion checks.
        Assert.Throws<InvalidOperationException>(() => surface.LoadPng([137, 80, 78, 71, 0, 0]));
        Assert.Equal(pixels, surface.Pixels);
    }

    [Fact]
    public void LoadPngRestoresAnExportAndItsPaint()
    {
        var source = NewSurface();
        source.Stroke(new Vector2(100, 100), new Vector2(300, 250), Blue, 12);
        byte[] png = source.Png();

        var surface = NewSurface();
        surface.LoadPng(png);
        Assert.Equal(source.Pixels, surface.Pixels);
        Assert.True(surface.HasMarks);
        // A PNG carries no paint amounts, so loading takes them from the alpha. (200, 175) is the
        // midpoint of the stroke and so surely painted.
        Assert.Equal(source.Pixels[At(200, 175)].a, surface.PaintAmounts[At(200, 175)]);
        Assert.Empty(surface.UsedColors);
    }

    [Fact]
    public void UsedColoursCompareRedGreenBlueOnly()
    {
        var surface = NewSurface();
        surface.StampShape(0, new Vector2(50, 50), 5, new Color(1, 0, 0, 1));
        // The same red at half alpha adds no second entry. Colours are listed as opaque, in the
        // order of their first use.
        surface.StampShape(2, new Vector2(90, 50), 5, new Color(1, 0, 0, 0.5f));
        surface.StampShape(2, new Vector2(90, 90), 5, new Color(0, 1, 0, 1));
        Assert.Equal([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255)], surface.UsedColors);
    }

    [Fact]
    public void OverCompositesStraightAlpha()
    {
        var bottom = new Color32(0, 0, 255, 255);
        Assert.Equal(new Color32(1, 2, 3, 255), PaintSurface.Over(new Color32(1, 2, 3, 255), bottom));
        Assert.Equal(new Color32(1, 2, 3, 4), PaintSurface.Over(new Color32(1, 2, 3, 4), new Color32(9, 9, 9, 0)));
        Assert.Equal(bottom, PaintSurface.Over(new Color32(200, 0, 0, 0), bottom));
        // Red 255 at alpha 128 over opaque blue keeps 128 of the red and lets 127 of the blue
        // through, and the result stays opaque.
        Assert.Equal(new Color32(128, 0, 127, 255), PaintSurface.Over(new Color32(255, 0, 0, 128), bottom));
    }
}
