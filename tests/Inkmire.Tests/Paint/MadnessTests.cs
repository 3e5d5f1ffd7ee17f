/*
 * Tests what the Madness levels add to painting: wet paint that bleeds, and from level 2 strokes
 * that float in layers before they land on the canvas. Time is the field now, which the tests
 * advance by hand; they then call FrameStep for bleeding or LateFrameStep for showing and landing
 * layers, so nothing happens between calls. Random draws are replaced through madnessRandom where
 * a result depends on them. GameUI.ReducedMotion is static, and Dispose switches it off after each
 * test.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Paint;

public class MadnessTests : IDisposable
{
    static readonly Color Ink = new(0.2f, 0.3f, 0.7f, 1);
    /// <summary>
    /// The clock lambda reads this field at each call, so changing it also moves the time of
    /// surfaces already made.
    /// </summary>
    float now = 100f;

    PaintSurface NewSurface(int madness) =>
        PaintFixture.Attach(new PaintSurface { Clock = () => now, Madness = madness });

    static int At(int x, int y) => y * PaintSurface.Size + x;

    public void Dispose() => GameUI.ReducedMotion = false;

    /// <summary>A generator that always draws the same numbers.</summary>
    sealed class Fixed(double uniform, int direction) : Random
    {
        /// <summary>
        /// Compared with the chance of spreading: a draw below the chance spreads, so 0 does so
        /// whenever the chance is above zero.
        /// </summary>
        public override double NextDouble() => uniform;
        /// <summary>
        /// Picks the neighbour, whatever the maximum: in these tests 0 is left, 1 is right and 3 is
        /// the row below.
        /// </summary>
        public override int Next(int maxValue) => direction;
    }

    [Fact]
    public void SaneSurfacesNeitherPulseNorWetNorFloat()
    {
        var surface = NewSurface(0);
        now = 100.55f;
        Assert.Equal(1f, surface.Pulse);
        surface.Stroke(new Vector2(100, 100), new Vector2(300, 100), Ink, 12);
        Each.Holds(surface.Wetness, w => w == 0);
        Assert.Empty(surface.Layers);
    }

    [Fact]
    public void LevelOnePaintsWetOnTheCanvasAndLevelTwoFloatsEachStroke()
    {
        var one = NewSurface(1);
        one.Stroke(new Vector2(100, 100), new Vector2(300, 100), Ink, 12);
        Assert.Empty(one.Layers);
        Assert.Equal(255, one.Wetness[At(200, 100)]);

        var two = NewSurface(2);
        two.Stroke(new Vector2(100, 100), new Vector2(300, 100), Ink, 12);
        two.Stroke(new Vector2(100, 300), new Vector2(300, 300), Ink, 12);
        Assert.Equal(2, two.Layers.Count);
        Each.Holds(two.Pixels, p => p.a == 0);
        // From level 2 the wetness belongs to the stroke's layer, and the canvas stays dry and
        // bare until the layer lands.
        Assert.Equal(0, two.Wetness[At(200, 100)]);
        Assert.Equal(255, two.Layers[0].Wet[At(200, 100)]);
    }

    /// <summary>
    /// The offset follows from the stroke's id and the level alone, so a test can ask for it even
    /// after the layer has gone. Stroke 1 shifts by -2 at level 2 and by -3 at level 3.
    /// </summary>
    [Theory]
    [InlineData(1, 2, -2, 0)]
    [InlineData(1, 3, -3, 0)]
    [InlineData(2, 2, 1, 2)]
    [InlineData(2, 3, 1, 3)]
    public void LayersLandAtAnOffsetPerStrokeAndLevel(int id, int madness, int x, int y)
    {
        var surface = NewSurface(madness);
        Assert.Equal((x, y), surface.LandOffset(id));
    }

    [Fact]
    public void ALayerLandsOnePointFourSecondsAfterItsLastPaint()
    {
        var surface = NewSurface(2);
        surface.Press(1, new Vector2(200, 200));
        surface.Release(1);
        // Read before the landing, because the layer leaves the list when it lands.
        var layerPixel = surface.Layers[0].Pixels[At(200, 200)];
        int changes = 0;
        // Hooked up after the painting, so only the landing is counted.
        surface.Changed = () => changes++;

        now += 1.39f;
        surface.LateFrameStep();
        Assert.Single(surface.Layers);
        Assert.Equal(0, changes);

        // Brings the wait to 1.40 seconds, the moment the layer falls due.
        now += 0.01f;
        surface.LateFrameStep();
        Assert.Empty(surface.Layers);
        Assert.Equal(1, changes);
        var (ox, oy) = surface.LandOffset(1);
        Assert.Equal(layerPixel, surface.Pixels[At(200 + ox, 200 + oy)]);
    }

    [Fact]
    public void TheStrokeInProgressNeverLands()
    {
        var surface = NewSurface(3);
        surface.Press(1, new Vector2(200, 200));
        now += 60;
        surface.LateFrameStep();
        Assert.Single(surface.Layers);
        // Releasing does not start the wait again: the last paint is 60 seconds old, so the next
        // step lands the layer at once.
        surface.Release(1);
        surface.LateFrameStep();
        Assert.Empty(surface.Layers);
    }

    [Fact]
    public void ASeventhStrokeLandsTheOldest()
    {
        var surface = NewSurface(2);
        // The clock stands still during all seven strokes, so the first lands because only six
        // layers may float, not because its time is up. Ids count from 1, which leaves stroke 2 as
        // the oldest.
        for (int k = 0; k < 7; k++) surface.Stroke(new Vector2(50 + k * 60, 100), new Vector2(50 + k * 60, 300), Ink, 4);
        Assert.Equal(6, surface.Layers.Count);
        Assert.NotEqual(0, surface.Pixels.Count(p => p.a != 0));
        Assert.Equal(2, surface.Layers[0].Id);
    }

    [Fact]
    public void LockedSurfacesStopTheClockAndKeepTheirLayers()
    {
        var surface = NewSurface(2);
        surface.Stroke(new Vector2(100, 100), new Vector2(200, 100), Ink, 12);
        surface.Locked = true;
        // Far beyond the 1.4 seconds after which an unlocked surface would land the layer.
        now += 10;
        surface.FrameStep();
        surface.LateFrameStep();
        Assert.Single(surface.Layers);
        // The stroke has not landed, so the painted pixels in the picture come from the floating
        // layer: exporting includes it.
        Assert.True(Inkmire.Engine.Png.Decode(surface.Png()).pixels.Count(p => p.a != 0) > 100);
    }

    /// <summary>
    /// The chance is 0.75 for a wetness of 255 at level 3, and the two draws lie just on either
    /// side of it.
    /// </summary>
    [Theory]
    [InlineData(0.749, true)]
    [InlineData(0.751, false)]
    public void AFullyWetPixelAtLevelThreeSpreadsThreeQuartersOfTheTime(double draw, bool spreads)
    {
        var surface = NewSurface(3);
        surface.madnessRandom = new Fixed(draw, 1);
        surface.Pixels[At(10, 10)] = new Color32(200, 100, 50, 250);
        surface.Wet(At(10, 10), 255);

        surface.FrameStep();
        if (spreads)
        {
            Assert.Equal(198, surface.Wetness[At(11, 10)]);
            // Bare paper takes the colour unchanged with 0.6 of the source's alpha: 250 × 0.6 =
            // 150.
            Assert.Equal(new Color32(200, 100, 50, 150), surface.Pixels[At(11, 10)]);
        }
        else
        {
            Assert.Equal(0, surface.Wetness[At(11, 10)]);
            Assert.Equal(0, surface.Pixels[At(11, 10)].a);
        }
        // The source dries by 10 in a tick whether it spread or not.
        Assert.Equal(245, surface.Wetness[At(10, 10)]);
    }

    [Fact]
    public void BleedingMixesIntoPaintedNeighbours()
    {
        var surface = NewSurface(2);
        surface.madnessRandom = new Fixed(0, 3);
        surface.Pixels[At(10, 10)] = new Color32(200, 100, 50, 250);
        surface.Pixels[At(10, 11)] = new Color32(0, 0, 250, 100);
        surface.Wet(At(10, 10), 255);
        surface.FrameStep();
        // The neighbour becomes 0.6 of the source and 0.4 of itself: red 0.6 × 200 = 120, blue 0.6
        // × 50 + 0.4 × 250 = 130, alpha 0.6 × 250 + 0.4 × 100 = 190.
        Assert.Equal(new Color32(120, 60, 130, 190), surface.Pixels[At(10, 11)]);
        Assert.Equal(178, surface.Wetness[At(10, 11)]);

        // The next tick comes 0.12 seconds later, not before.
        surface.FrameStep();
        Assert.Equal(245, surface.Wetness[At(10, 10)]);
        now += 0.12f;
        surface.FrameStep();
        Assert.Equal(235, surface.Wetness[At(10, 10)]);
    }

    [Fact]
    public void BleedingTowardsTheEdgeOfTheCanvasGoesNowhere()
    {
        var surface = NewSurface(3);
        // Direction 0 from column 0 leads off the canvas. Taken as a plain index, one less would
        // be the last pixel of row 9, so paint would appear on the opposite side.
        surface.madnessRandom = new Fixed(0, 0);
        surface.Pixels[At(0, 10)] = new Color32(1, 2, 3, 255);
        surface.Wet(At(0, 10), 255);
        surface.FrameStep();
        Assert.Equal(1, surface.Pixels.Count(p => p.a != 0));
    }

    [Fact]
    public void ReducedMotionShowsLayersAtTheirLandingPlace()
    {
        GameUI.ReducedMotion = true;
        var surface = NewSurface(3);
        surface.Stroke(new Vector2(200, 200), new Vector2(200, 200), Ink, 4);
        var layerPixel = surface.Layers[0].Pixels[At(200, 200)];
        // The snapshot shows layers where this step last placed them, so it has to run first. The
        // layer is drawn at its landing offset but stays in the list.
        surface.LateFrameStep();
        var (ox, oy) = surface.LandOffset(1);
        Assert.Equal(layerPixel, surface.Snapshot()[At(200 + ox, 200 + oy)]);
        Assert.Single(surface.Layers);
    }

    [Theory]
    [InlineData(3, 100, 100)]
    [InlineData(3, 300, 40)]
    [InlineData(2, 200, 420)]
    public void AFreshLayerSwaysItsRowsAndColumnsByTheWave(int madness, int cx, int cy)
    {
        var surface = NewSurface(madness);
        // The half pixel puts the stamp on the centre of a pixel, so its 3 × 3 block is
        // symmetrical about (cx, cy).
        surface.StampShape(0, new Vector2(cx + 0.5f, cy + 0.5f), 1, new Color(1, 0, 0, 1));
        surface.LateFrameStep();
        var layer = Assert.Single(surface.Layers);

        // Just painted (no slide yet): row y moves sideways by a sin(y / wave + θ1), column x up
        // or down by a sin(x / (1.2 wave) + θ2); bilinear splats keep the centroid exact.
        float a = madness > 2 ? 5 : 2, wave = madness > 2 ? 30 : 50;
        float phi = now * 2 * MathF.PI / 0.7f;
        float theta1 = phi + PigmentMix.Hash(layer.Id) * 6.283f;
        // The large step in the hash's argument gives the columns a phase unrelated to that of the
        // rows.
        float theta2 = 0.8f * phi + PigmentMix.Hash(layer.Id + 7919) * 6.283f;
        var shown = surface.Snapshot();
        // Sums for the centre of gravity weighted by alpha. The window of 12 pixels each way
        // leaves room for the widest sway, 5, and the stamp itself.
        var (sx, sy, total) = (0.0, 0.0, 0.0);
        for (int y = cy - 12; y <= cy + 12; y++)
            for (int x = cx - 12; x <= cx + 12; x++)
            {
                float alpha = shown[At(x, y)].a;
                sx += x * alpha;
                sy += y * alpha;
                total += alpha;
            }
        float expectX = cx, expectY = cy;
        // The stamp covers three rows and three columns, each with its own shift, so the expected
        // centre moves by their average.
        for (int d = -1; d <= 1; d++)
        {
            expectX += a * MathF.Sin((cy + d) / wave + theta1) / 3;
            expectY += a * MathF.Sin((cx + d) / (1.2f * wave) + theta2) / 3;
        }
        Assert.Equal(expectX, sx / total, 0.1);
        Assert.Equal(expectY, sy / total, 0.1);
        Assert.Equal(0, surface.Pixels.Count(p => p.a != 0));

        // A later frame sways elsewhere and leaves nothing of the earlier position behind.
        now += 0.2f;
        surface.LateFrameStep();
        var later = surface.Snapshot();
        // The total alpha stays near nine full pixels, the size of the stamp. A leftover of the
        // earlier frame would bring it close to eighteen.
        Assert.InRange(later.Sum(p => p.a) / 255.0, 8.0, 10.0);
    }

    [Fact]
    public void UndoRestoresFloatingLayersWithTheirTime()
    {
        var surface = NewSurface(2);
        surface.Press(1, new Vector2(100, 100));
        surface.Release(1);
        float touched = surface.Layers[0].Touched;
        // Cloned so that later changes to the layer's array cannot alter the expected values.
        var layerPixels = (Color32[])surface.Layers[0].Pixels.Clone();
        surface.Press(1, new Vector2(300, 300));
        surface.Release(1);
        Assert.Equal(2, surface.Layers.Count);

        now += 0.5f;
        surface.Undo();
        Assert.Single(surface.Layers);
        // The layer keeps its old time of last paint, half a second ago by now, so undoing does
        // not postpone its landing.
        Assert.Equal(touched, surface.Layers[0].Touched);
        Assert.Equal(layerPixels, surface.Layers[0].Pixels);
        Assert.Equal(255, surface.Layers[0].Wet[At(100, 100)]);
        Each.Holds(surface.Wetness, w => w == 0);
    }
}
