/*
 * Checks the glitch overlay's grain, mask and tear bursts, the paper's sway, and how the
 * application bends its backdrop and places the overlay. GlitchOverlayTests builds overlays on a
 * bare kit scene, and where exact values matter it passes a ScriptedRandom so that grain and tear
 * positions can be computed by hand. Bursts advance only as frames run, so a test starts or awaits
 * one, steps the scene, then reads BurstEnd, Reshuffle, Shot and the pieces. DerangementTests
 * boots the real application and follows its overlay from screen to screen. GameUI.ReducedMotion
 * is static, so its value reaches beyond the overlay or component under test.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.MatchScreens;

/// <summary>A generator that hands out a scripted cycle of values, so grain and tears can be worked out by hand.</summary>
sealed class ScriptedRandom(params double[] values) : Random
{
    /// <summary>
    /// Counts the draws taken so far and is never reset; the remainder by the script's length turns
    /// it into a repeating index. Both overrides advance it, so an extra draw anywhere shifts the
    /// values that later draws receive.
    /// </summary>
    int at;
    public int Draws => at;

    public override double NextDouble() => values[at++ % values.Length];

    /// <summary>
    /// Takes one value from the script and cuts off the fraction: 0.5 with a maximum of 2 gives 1.
    /// A scripted 1.0 would return maxValue itself, which Random's own Next does not do for a
    /// positive maximum.
    /// </summary>
    public override int Next(int maxValue) => (int)(NextDouble() * maxValue);
}

/// <summary>The glitch overlay's grain, mask and tear bursts, the paper sway and the backdrop's derangement.</summary>
public sealed class GlitchOverlayTests : IDisposable
{
    readonly KitScene k = new();

    public void Dispose() => k.Dispose();

    /// <summary>
    /// Works out the expected mask for row i and column j of the 192 × 120 grid. The texel's centre
    /// is mapped to -1..1 on both axes, and its distance from the middle is eased by a smoothstep
    /// from the level's inner radius to 1.25. The corner (0, 0) lies at about 1.35, past the outer
    /// radius, so its mask is 1.
    /// </summary>
    static float MaskAt(int level, int i, int j)
    {
        float inner = Madness.NoiseInner[level];
        float y = (i + 0.5f) / 120 * 2 - 1, x = (j + 0.5f) / 192 * 2 - 1;
        float q = Math.Clamp((MathF.Sqrt(y * y + 0.85f * x * x) - inner) / (1.25f - inner), 0, 1);
        return q * q * (3 - 2 * q);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheMaskAndTheGrainFollowTheirFormulas(int level)
    {
        // With this two-value cycle, a lit texel is expected to take 0.25 for its grey and 0.75
        // for its strength.
        var random = new ScriptedRandom(0.25, 0.75);
        var overlay = GlitchOverlay.Add(k.Page, level, random);
        var pixels = overlay.Noise!.Pixels;
        int lit = 0;
        foreach (var (i, j) in new[] { (0, 0), (119, 191), (60, 96), (1, 5), (10, 180), (59, 0) })
        {
            float m = MaskAt(level, i, j);
            Assert.Equal(m, overlay.Mask[i * 192 + j], 5);
            var p = pixels[i * 192 + j];
            if (m <= 0)
            {
                // Where the mask is zero the texel is wholly transparent, with no trace of grain
                // or vignette.
                Assert.Equal(default, p);
                continue;
            }
            lit++;
            float factor = i % 2 == 0 ? 1.3f : 0.7f;
            // The strength draw is scaled to 0.6 × 0.75 + 0.4 = 0.85, and even rows are brighter
            // than odd ones. At the corner the mask is 1 and the row even, so s = 1.3 × 0.85 =
            // 1.105 times the level's edge noise.
            float s = m * factor * Madness.EdgeNoise[level] * (0.6f * 0.75f + 0.4f);
            // Grain of opacity s lies over a black vignette of opacity 0.45 × m. The colour is
            // stored unmultiplied, so the grey is divided by the combined alpha. With a mask of 1
            // and no grain, alpha is 0.45, stored as 114.
            float a = 1 - (1 - 0.45f * m) * (1 - s);
            float grey = Math.Clamp(s * 0.25f / a, 0, 1);
            Assert.Equal((byte)(grey * 255), p.r);
            Assert.Equal(p.r, p.g);
            Assert.Equal(p.r, p.b);
            Assert.Equal((byte)(Math.Clamp(a, 0, 1) * 255), p.a);
        }
        // Guards against an empty test: at least three of the six sample texels must have gone
        // through the formulas above.
        Assert.True(lit >= 3);
        // The centre stays clear; the corners darken (a vignette even at level 0).
        if (level > 0) Assert.Equal(0, overlay.Mask[60 * 192 + 96]);
        Assert.InRange(pixels[0].a, (byte)100, (byte)255);
        Assert.Equal(TextureFilter.Point, overlay.Noise.Filter);
        Assert.False(overlay.Noise.Mipmaps);
        Assert.Equal("Glitch noise", overlay.Noise.Name);
    }

    // What the grain leaves out is clear at every refresh: texels the mask never reaches, or reaches so
    // faintly that no draw lights them (draws near 1 included), in whole texels; at level 3 nearly all
    // of the middle the mask leaves, and more than it where it fades out.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheGrainLeavesOutOnlyTexelsItNeverLights(int level)
    {
        // The script includes draws just under 1, so the texels left out are also tried with
        // nearly the strongest grain.
        var overlay = GlitchOverlay.Add(k.Page, level, new ScriptedRandom(0.1, 0.9, 0.5, 0.9999999, 0.9999999, 0.0));
        var bare = overlay.GrainImage.Bare!;
        Assert.NotEmpty(bare);
        int inside = 0, faint = 0;
        for (int refresh = 0; refresh < 6; refresh++)
        {
            overlay.RefreshGrain();
            var pixels = overlay.Noise!.Pixels;
            for (int i = 0; i < 120; i++)
                for (int j = 0; j < 192; j++)
                {
                    var c = new Vector2((j + 0.5f) / 192, (i + 0.5f) / 120);
                    if (!bare.Any(r => r.Contains(c))) continue;
                    // The mask is counted on the first refresh only, or the totals would be six
                    // times too large. The alpha check below still runs on each refresh.
                    if (refresh == 0)
                    {
                        inside++;
                        if (overlay.Mask[i * 192 + j] > 0) faint++;
                    }
                    Assert.Equal(0, pixels[i * 192 + j].a);
                }
        }
        Assert.All(bare, r => Assert.True(r.X * 192 % 1 == 0 && r.Y * 120 % 1 == 0 && r.Width * 192 % 1 < 1e-3 && r.Height * 120 % 1 < 1e-3));
        // Its bands meet on even rows: on whole pixels of a screen of even height, no row left between them.
        Assert.All(bare, r => Assert.True((int)MathF.Round(r.Y * 120) % 2 == 0 && (int)MathF.Round(r.Height * 120) % 2 == 0));
        int clear = overlay.Mask.ToArray().Count(m => m <= 0);
        if (level == 3)
        {
            // Of the texels with no mask, at least nine tenths must be left out: with 10,000 clear
            // texels, between 9,000 and 10,000. Faint ones are subtracted first, as they have a
            // mask above zero.
            Assert.InRange(inside - faint, clear * 9 / 10, clear);
            Assert.True(faint > 0);
        }
    }

    // The texels the grain leaves out are those of the mask's faint edge whose largest alpha, with
    // the second draw at its largest, is under half a level: a draw of 1 lights none of them.
    [Fact]
    public void NoDrawLightsATexelTheGrainLeavesOut()
    {
        // A draw of 1 takes the strength mix to 0.6 × 1 + 0.4 = 1, its upper limit. Random's own
        // NextDouble stays below 1, so this is a bound that real draws do not reach.
        var overlay = GlitchOverlay.Add(k.Page, 3, new ScriptedRandom(0.5, 1.0));
        overlay.RefreshGrain();
        var pixels = overlay.Noise!.Pixels;
        var bare = overlay.GrainImage.Bare!;
        for (int i = 0; i < 120; i++)
            for (int j = 0; j < 192; j++)
                if (bare.Any(r => r.Contains(new Vector2((j + 0.5f) / 192, (i + 0.5f) / 120))))
                    Assert.Equal(0, pixels[i * 192 + j].a);
    }

    [Fact]
    public void ALevelAboveThreeBuildsLevelThreeAndTheOverlayNeitherBlocksNorTakesInput()
    {
        var overlay = GlitchOverlay.Add(k.Page, 5);
        Assert.Equal(3, overlay.Level);
        Assert.Equal(Madness.EdgeNoise[3], overlay.Strength);
        Assert.Equal(0, GlitchOverlay.Add(k.Page, -1).Level);
        var group = overlay.Element.GetComponent<OpacityGroup>()!;
        Assert.False(group.BlocksHits);
        Assert.False(group.Interactable);
        overlay.Alpha = 0.4f;
        Assert.Equal(0.4f, group.Alpha);
        // The twelve pieces are three to a band: the copy of the screen at 3 × s, followed by its
        // two coloured fringes.
        Assert.Equal(12, CountNamed(overlay.Element, "Tear piece"));
        Assert.False(overlay.TearLine.Element.ActiveSelf);
    }

    static int CountNamed(Element e, string name) => e.Children.Count(c => c.Name == name);

    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(1, 0f, 0f)]
    [InlineData(2, 5f, 9f)]
    [InlineData(3, 2f, 4f)]
    public void BurstsAreScheduledByLevel(int level, float shortest, float longest)
    {
        // The delay is random here, so twenty overlays are tried. A longest delay of 0 in the data
        // stands for a level without scheduled bursts, whose BurstAt is float.MaxValue.
        for (int n = 0; n < 20; n++)
        {
            var overlay = GlitchOverlay.Add(k.Page, level);
            float now = (float)k.Host.Time.UnscaledTime;
            if (longest == 0) Assert.Equal(float.MaxValue, overlay.BurstAt);
            else Assert.InRange(overlay.BurstAt - now, shortest, longest);
            overlay.Element.Destroy();
        }
    }

    [Fact]
    public void ALevelThreeBurstCopiesTheScreenIntoItsOwnTextureTearsOnceAndLetsItGo()
    {
        var overlay = GlitchOverlay.Add(k.Page, 3, new ScriptedRandom(0.5));
        // Scheduled 2 + 2 × 0.5 = 3 seconds in.
        float start = (float)k.Host.Time.UnscaledTime;
        Assert.Equal(start + 3, overlay.BurstAt, 3);
        // The copy's texture is made with the overlay, the screen's size, and kept through its bursts.
        var shot = overlay.Shot;
        Assert.NotNull(shot);
        Assert.Equal("Glitch shot", shot!.Name);
        Assert.Equal((1440, 900), (shot.Width, shot.Height));
        // It is drawn into, and keeps no screen of pixels in main memory.
        Assert.False(shot.PixelsHeld);
        // Taken before the burst starts and compared during and after it, so a burst that made or
        // dropped a texture would show. The loop below gives up four seconds after the start, one
        // second past the due time.
        int live = k.Host.LiveTextures;
        while (overlay.BurstEnd == 0 && k.Host.Time.UnscaledTime < start + 4) k.Run(1);
        Assert.Same(shot, overlay.Shot);
        Assert.Same(shot, overlay.Piece(0).Texture);
        Assert.Equal(live, k.Host.LiveTextures);
        Assert.False(overlay.Calm);
        float began = overlay.BurstEnd - GlitchOverlay.BurstSeconds;
        Assert.Equal(began + 0.1f, overlay.Reshuffle, 3);
        Assert.True(overlay.Piece(0).Element.ActiveSelf);
        Assert.True(overlay.TearLine.Element.ActiveSelf);

        k.RunFor(0.12);
        // Once the 0.1 s mark has passed, Reshuffle must have moved on to a later time; otherwise
        // the bands would be placed again in the frames that follow.
        Assert.True(overlay.Reshuffle > began + 0.15f, "the tear is placed anew once after 0.1 s");
        k.RunFor(0.12);
        Assert.Equal(0, overlay.BurstEnd);
        Assert.Same(shot, overlay.Shot);
        Assert.False(shot.IsDestroyed);
        Assert.False(shot.PixelsHeld);
        Assert.Equal(live, k.Host.LiveTextures);
        Assert.All(Enumerable.Range(0, 12), i => Assert.False(overlay.Piece(i).Element.ActiveSelf));
        // The pieces let go of the copy when the burst ends, while the overlay keeps the texture
        // for the next one.
        Assert.All(Enumerable.Range(0, 12), i => Assert.Null(overlay.Piece(i).Texture));
        Assert.False(overlay.TearLine.Element.ActiveSelf);
        // The next burst comes 2 to 4 seconds after the last was due.
        Assert.InRange(overlay.BurstAt - start, 3 + 2 - 0.01f, 3 + 4 + 0.01f);
    }

    // The grain is left out under each band's untinted copy of the screen (opaque, drawn after it at
    // full alpha) while the band shows so, and nowhere once the overlay fades or the burst ends.
    [Fact]
    public void TheGrainIsLeftOutUnderTheTearsOpaqueBandsOnly()
    {
        var overlay = GlitchOverlay.Add(k.Page, 2, new ScriptedRandom(0.5));
        Assert.Empty(overlay.Covered);
        // Level 2 would wait 5 to 9 seconds for its own burst, so this one is started by hand, for
        // half a second.
        overlay.BurstNow(0.5f);
        k.Run(2);
        Assert.True(overlay.BurstEnd > 0);
        var bands = Enumerable.Range(0, GlitchOverlay.Slices).Select(s => overlay.Piece(3 * s).Element.WorldBounds).ToList();
        Assert.Equal(bands, overlay.Covered);
        // The grain image gets the overlay's own list while bands cover it, and null, not an empty
        // list, when none do.
        Assert.Same(overlay.Covered, overlay.GrainImage.BareOnTarget);
        // The fringes are see-through: only the copies count.
        Assert.All(overlay.Covered, r => Assert.True(r.Width >= 1440 - 40 && r.Height >= 6));

        // At half alpha the copies no longer hide what lies beneath, so the grain has to be drawn
        // under them again.
        overlay.Alpha = 0.5f;
        k.Run(1);
        Assert.Empty(overlay.Covered);
        Assert.Null(overlay.GrainImage.BareOnTarget);
        overlay.Alpha = 1;
        k.Run(1);
        Assert.Equal(GlitchOverlay.Slices, overlay.Covered.Count);

        // One copy at alpha 0.9 is see-through and drops out alone; the other bands still count.
        overlay.Piece(0).Color = new Color(1, 1, 1, 0.9f);
        k.Run(1);
        Assert.Equal(GlitchOverlay.Slices - 1, overlay.Covered.Count);
        overlay.Piece(0).Color = Color.White;

        k.RunFor(0.6);
        Assert.Equal(0, overlay.BurstEnd);
        Assert.Empty(overlay.Covered);
        Assert.Null(overlay.GrainImage.BareOnTarget);
    }

    [Fact]
    public void TheTearPlacesFourBandsWithTheirFringes()
    {
        var overlay = GlitchOverlay.Add(k.Page, 2, new ScriptedRandom(0.5));
        overlay.BurstNow(0.5f);
        k.Run(1);
        Assert.NotNull(overlay.Shot);
        // Every draw gives 0.5: band 6 + 14 = 20 high, top 900 × 0.5 = 450, side Next(2) = 1 → right, shift 30.
        var uv = new Engine.Rect(0, 1 - (20f + 450) / 900, 1, 20f / 900);
        // Placement counts from the top but texture coordinates count from the bottom: the band
        // ends at 470 of 900, so its rectangle starts at 1 - 470 / 900 ≈ 0.478 and is 20 / 900 ≈
        // 0.022 high. Equal draws put the bands in the same place.
        for (int s = 0; s < GlitchOverlay.Slices; s++)
        {
            var white = overlay.Piece(3 * s);
            Assert.Equal(uv.Y, white.UvRect.Y, 4);
            Assert.Equal(uv.Height, white.UvRect.Height, 4);
            Assert.Same(overlay.Shot, white.Texture);
            KitScene.Near(new Vector4(30, 450, 1440, 20), k.Placed(white.Element));
            // The fringes sit 7 pixels to either side of the copy: 30 + 7 = 37 and 30 - 7 = 23.
            // The tear line marks the band's top edge and is not shifted.
            KitScene.Near(new Vector4(37, 450, 1440, 20), k.Placed(overlay.Piece(3 * s + 1).Element));
            KitScene.Near(new Vector4(23, 450, 1440, 20), k.Placed(overlay.Piece(3 * s + 2).Element));
        }
        KitScene.Near(new Vector4(0, 450, 1440, 2), k.Placed(overlay.TearLine.Element));
        // A 0.5-second burst is never re-placed.
        Assert.Equal(overlay.BurstEnd, overlay.Reshuffle, 4);
        Assert.Equal(new Color(1, 0.2f, 0.3f, 0.35f), overlay.Piece(1).Color);
        Assert.Equal(new Color(0.2f, 1, 0.95f, 0.35f), overlay.Piece(2).Color);
    }

    [Fact]
    public void AnOverlayInsideASmallerCentredParentCoversTheWholeCanvas()
    {
        var inner = k.Ui.Rect(k.Page, "Inner", 420, 250, 600, 400);
        var overlay = GlitchOverlay.Add(inner, 1);
        k.Run(1);
        KitScene.Near(new Vector4(0, 0, 1440, 900), k.Placed(overlay.Element));
        // The parent grows but stays centred: 320 + 800 / 2 = 720 and 250 + 400 / 2 = 450, the
        // middle of the 1440 × 900 canvas. The overlay must adapt to the new size and still cover
        // the canvas.
        inner.SizeDelta = new Vector2(800, 400);
        inner.AnchoredPosition = new Vector2(320, -250);
        k.Run(1);
        KitScene.Near(new Vector4(0, 0, 1440, 900), k.Placed(overlay.Element));
    }

    [Fact]
    public void UnderReducedMotionNothingTearsAndTheGrainStaysAsBuilt()
    {
        GameUI.ReducedMotion = true;
        var overlay = GlitchOverlay.Add(k.Page, 3);
        // The array is cloned because a refresh could write into the same one, and the comparison
        // would then match whatever had changed.
        var built = (Color32[])overlay.Noise!.Pixels.Clone();
        int version = overlay.Noise.Version;
        overlay.Tear(1);
        // Six seconds outlast level 3's longest delay of 4, so a scheduled burst falls due in this
        // time as well as the one asked for by Tear.
        k.RunFor(6);
        Assert.False(overlay.Piece(0).Element.ActiveSelf);
        Assert.Equal(0, overlay.BurstEnd);
        Assert.Equal(version, overlay.Noise.Version);
        Assert.Equal(built, overlay.Noise.Pixels);
        Assert.True(overlay.BurstAt < float.MaxValue, "the schedule still runs; only the burst is left out");
    }

    [Fact]
    public void TheGrainRefreshesTenTimesASecond()
    {
        var overlay = GlitchOverlay.Add(k.Page, 1);
        int version = overlay.Noise!.Version;
        k.RunFor(1);
        // One refresh either way is allowed, as the one-second window need not line up with the
        // refresh times.
        Assert.InRange(overlay.Noise.Version - version, 9, 11);
    }

    [Fact]
    public void AnOverlayWithoutBurstsMakesItsCopyOnlyWhenTornAndAnotherOnceTheScreenIsResized()
    {
        var overlay = GlitchOverlay.Add(k.Page, 1);
        Assert.Null(overlay.Shot);
        overlay.Tear(0.1f);
        k.Run(1);
        var first = overlay.Shot;
        Assert.NotNull(first);
        Assert.Same(first, overlay.Piece(0).Texture);
        k.RunFor(0.2);
        Assert.Equal(0, overlay.BurstEnd);
        k.Host.SetWindowSize(1280, 800);
        k.Run(1);
        // Counted after the resize but while the old copy still exists. The next tear must destroy
        // that copy as it makes the 1280 × 800 one, leaving the total unchanged.
        int live = k.Host.LiveTextures;
        overlay.Tear(0.1f);
        k.Run(1);
        Assert.True(first!.IsDestroyed);
        Assert.Equal((1280, 800), (overlay.Shot!.Width, overlay.Shot.Height));
        Assert.Equal(live, k.Host.LiveTextures);
    }

    [Fact]
    public void TearIsRefusedWhileABurstRunsOrTheOverlayIsHidden()
    {
        var overlay = GlitchOverlay.Add(k.Page, 2);
        // A tear asked for while hidden is dropped, not kept for later: BurstEnd is still 0 after
        // the frame, and a new call is needed once the overlay shows.
        overlay.Element.SetActive(false);
        overlay.Tear(1);
        k.Run(1);
        Assert.Equal(0, overlay.BurstEnd);
        overlay.Element.SetActive(true);
        overlay.Tear(1);
        k.Run(1);
        var first = overlay.Shot;
        float end = overlay.BurstEnd;
        Assert.True(end > 0);
        Assert.Same(first, overlay.Piece(0).Texture);
        // The second call must neither lengthen the running burst nor replace its copy.
        overlay.Tear(1);
        k.Run(1);
        Assert.Equal(end, overlay.BurstEnd);
        Assert.Same(first, overlay.Shot);
        var noise = overlay.Noise!;
        overlay.Element.Destroy();
        k.Run(1);
        // Destroying the element must also release the textures the overlay made, the copy and the
        // grain.
        Assert.True(first!.IsDestroyed);
        Assert.True(noise.IsDestroyed);
    }

    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(10f, 7f)]
    [InlineData(1.5f, 30f)]
    public void ThePaperSwaysByItsFormula(float degrees, float t)
    {
        // The weights 0.8 and 0.2 add up to 1, so the angle stays within the given degrees. At t =
        // 0 and 10 degrees only the second sine counts: 10 × 0.2 × sin 1 ≈ 1.68.
        float want = degrees * (0.8f * MathF.Sin(0.23f * t) + 0.2f * MathF.Sin(0.07f * t + 1));
        Assert.Equal(want, PaperSway.Angle(degrees, t), 4);
        GameUI.ReducedMotion = true;
        // Under reduced motion the clock is replaced by a fixed 1.2, so the paper keeps a slight
        // tilt whatever t is: about 3.95 for 10 degrees.
        float still = degrees * (0.8f * MathF.Sin(0.23f * 1.2f) + 0.2f * MathF.Sin(0.07f * 1.2f + 1));
        Assert.Equal(still, PaperSway.Angle(degrees, t), 4);
        // Switched back before the component runs, because the last check expects the moving
        // formula. Its Clock is replaced too, so the frame's own time has no effect.
        GameUI.ReducedMotion = false;

        var e = k.Ui.Rect(k.Page, "Paper holder", 0, 0, 100, 100);
        var sway = e.AddComponent<PaperSway>();
        sway.Degrees = degrees;
        sway.Clock = () => t;
        k.Run(1);
        Assert.Equal(want, e.Rotation, 4);
    }
}

/// <summary>The shell's madness overlay and the bare backdrop on the real application.</summary>
public sealed class DerangementTests : IDisposable
{
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheBackdropIsBentTintedAndEnlargedThenReset()
    {
        f.Prefs.SetString("guide", "1");
        var app = f.Boot();
        var bare = app.dimmedBare!;
        var image = bare.GetComponent<Graphic>()!;
        var tint = image.Color;
        // Level 0 on an untouched backdrop changes nothing and adds no MeshWarp.
        app.DerangeBackdrop(0);
        Assert.Null(bare.GetComponent<MeshWarp>());
        Assert.Equal(tint, image.Color);
        Assert.Equal(Vector2.One, bare.Scale);

        app.DerangeBackdrop(3);
        var warp = bare.GetComponent<MeshWarp>()!;
        Assert.Equal(48, warp.Amplitude);
        Assert.Equal(320, warp.Wavelength);
        Assert.Equal(3, warp.Seed);
        Assert.Equal(Madness.BackdropTint[3], image.Color);
        Assert.Equal(new Vector2(1.08f), bare.Scale);

        // Going back to level 0 keeps the MeshWarp and sets its amplitude to 0, so code that looks
        // for a bent backdrop must read the amplitude and not the component's presence.
        app.DerangeBackdrop(0);
        Assert.Same(warp, bare.GetComponent<MeshWarp>());
        Assert.Equal(0, warp.Amplitude);
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(Vector2.One, bare.Scale);
    }

    [Fact]
    public void TheGlitchOverlayFollowsTheScreensMadnessAndLiesJustOverThePage()
    {
        f.Prefs.SetString("guide", "1");
        var app = f.Boot();
        app.online.Attach(new Online.FakeLink(app.online));
        // The level is read when a screen begins, so madness is set before Begin.
        app.madness = 2;
        app.Begin("drawing", back: false);
        var overlay = app.glitch!;
        Assert.Equal(2, overlay.Level);
        Assert.Equal(app.page!.SiblingIndex + 1, overlay.Element.SiblingIndex);
        app.Begin("waiting", back: false);
        // A new page at the same level keeps the overlay, which must then be moved to lie just
        // above that page. A changed level replaces it, and the lobby removes it even though
        // madness is still 3.
        Assert.Same(overlay, app.glitch);
        Assert.Equal(app.page!.SiblingIndex + 1, overlay.Element.SiblingIndex);
        app.madness = 3;
        app.Begin("drawing", back: false);
        Assert.NotSame(overlay, app.glitch);
        Assert.Equal(3, app.glitch!.Level);
        app.Begin("lobby", back: false);
        Assert.Null(app.glitch);
    }
}
