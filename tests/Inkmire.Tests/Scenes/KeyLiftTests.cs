/*
 * Tests the lift of the silver key at three levels: the Lift routine on a bare drawing, the
 * sheet's layout, and the KeyLift and RewindKeyRun scenes that use the lift. The constructor boots
 * the app, so a test can start at once; Sheet then supplies a holder with a drawing, and
 * app.Direct starts a routine whose first step runs inside the call. Time is counted in frames, so
 * the expected numbers are the durations themselves: the full lift is 42 frames of rise, 84 of
 * hang and 54 of settling, 180 or 3 s in all. A change to one of these phases also moves the scene
 * tests.
 */
using System.Collections;
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>The silver key's lift off its paper, its sheet, the key chapter's scene and the rewind, on the fixed 1/60 s clock.</summary>
public sealed class KeyLiftTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;

    public KeyLiftTests()
    {
        app = f.BootOnGalleryHub();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// White with a dark upright band. At the default size of 16 the comparisons leave columns 5 to
    /// 11 dark, on every row.
    /// </summary>
    static Texture Drawing(int size = 16)
    {
        var t = new Texture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, x > size / 4 && x < 3 * size / 4 ? new Color32(20, 20, 20, 255) : new Color32(255, 255, 255, 255));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Yielding the inner routine lets the runner play it to its end; done is called only after
    /// that.
    /// </summary>
    static IEnumerator Wrap(IEnumerator inner, Action done)
    {
        yield return inner;
        done();
    }

    // Runs a routine under the runner; the frames until it ended (0: inside the call), or −1.
    int FramesOf(IEnumerator routine, int limit = 1000)
    {
        // Direct carries out the first step before it returns, so a routine that has nothing to
        // wait for sets done before the loop and counts as 0 frames.
        bool done = false;
        app.Direct(Wrap(routine, () => done = true));
        int frames = 0;
        while (!done && frames < limit)
        {
            f.Run();
            frames++;
        }
        return done ? frames : -1;
    }

    (Element holder, RawImage flat, Texture source) Sheet()
    {
        // The holder starts at (0, 0), so its children's anchored positions equal layout
        // coordinates with y negated: the drawing at (300, 200) reads as (300, -200).
        var holder = app.ui.Rect(app.talkLayer!, "Holder", 0, 0, 1440, 900);
        var source = Drawing();
        var flat = app.EndingImage(holder, "Drawn", source, 300, 200, 400, 400);
        // Opaque white is the colour the lift has to give back when it ends.
        flat.Color = Color.White;
        return (holder, flat, source);
    }

    /// <summary>
    /// Allows a distance of 0.001 over all four values together, because the expected places come
    /// from float arithmetic.
    /// </summary>
    static void Near(Vector4 expected, Vector4 actual)
    {
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, $"Expected {expected}, got {actual}.");
    }

    /// <summary>
    /// Leaves out destroyed children, so the list shows only what still stands, in drawing order.
    /// </summary>
    static List<string> Names(Element e) => e.Children.Where(c => !c.IsDestroyed).Select(c => c.Name).ToList();

    [Fact]
    public void TheLiftLaysItsCopiesOverTheDrawingAndSettlesBackToTheFrame()
    {
        var (holder, flat, source) = Sheet();
        var lift = app.Lift(flat, source, false);
        app.Direct(lift);

        // The order matters: the shadow lies over the drawing but under the metal, and the motes
        // come last.
        Assert.Equal(["Drawn", "Key shadow", "Key metal", .. Enumerable.Repeat("Mote", 12)], Names(holder));
        var metal = holder.Find("Key metal")!.GetComponent<RawImage>()!;
        var shadow = holder.Find("Key shadow")!.GetComponent<RawImage>()!;
        foreach (var copy in new[] { metal, shadow })
        {
            Assert.Equal(new Vector2(400, 400), copy.Element.Rect.Size);
            Assert.False(copy.RaycastTarget);
            Assert.NotSame(source, copy.Texture);
        }
        Assert.Equal("Shaders/InkMetal", metal.Material!.Shader.Name);
        Assert.Equal(0.85f, metal.Material.GetFloat("_Depth"));
        Assert.Equal(GameApp.KeyMetalBase, metal.Material.GetColor("_Base"));
        // The sweep and the owner must hold the very material that is drawn; it has to be
        // destroyed when the lift ends, as checked below.
        Assert.Same(metal.Material, metal.Element.GetComponent<MetalSweep>()!.Material);
        Assert.Same(metal.Material, metal.Element.GetComponent<EndingMaterialOwner>()!.Material);
        // k = 0 at the first draw: the copies on the drawing, the drawing whole.
        Assert.Equal(new Vector2(300, -200), metal.Element.AnchoredPosition);
        Assert.Equal(0f, metal.Color.a);
        Assert.Equal(1f, flat.Color.a);

        f.Run(42);
        // The rise is over: fully up and to the left, the shadow down and to the right, the drawing gone.
        Assert.Equal(new Vector2(288, -184), metal.Element.AnchoredPosition);
        Assert.Equal(1.03f, metal.Element.Scale.X, 5);
        Assert.Equal(new Vector2(308, -210), shadow.Element.AnchoredPosition);
        Assert.Equal(0.16f, shadow.Color.a, 5);
        Assert.Equal(0f, flat.Color.a);
        var material = metal.Material;

        // Stops one frame short of the end: 42 + 84 + 53 = 179 frames, and the metal is still
        // there. The 180th removes the copies and restores the drawing.
        f.Run(84 + 53);
        Assert.False(metal.Element.IsDestroyed);
        f.Run();
        Assert.Equal(["Drawn"], Names(holder));
        Assert.Equal(Color.White, flat.Color);
        Assert.True(material.IsDestroyed);
    }

    [Fact]
    public void TheMotesFallOnTheSamePlacesEveryRunAndRiseWithTheDrift()
    {
        List<Vector2> Homes()
        {
            var (holder, flat, source) = Sheet();
            app.Direct(app.Lift(flat, source, false));
            var homes = holder.Children.Where(c => c.Name == "Mote").Select(c => c.AnchoredPosition).ToList();
            // Removes the first sheet and runs a frame before the next lift, so the two runs do
            // not overlap.
            holder.Destroy();
            f.Run();
            return homes;
        }
        // Two runs must give equal lists, so the places may not depend on chance that differs from
        // run to run. The twelve places must also differ from one another.
        var first = Homes();
        Assert.Equal(first, Homes());
        Assert.Equal(12, first.Distinct().Count());
        Assert.All(first, p =>
        {
            Assert.InRange(p.X, 300, 700);
            // The motes start between 20% and 90% of the drawing's height, from 200 + 80 = 280 to
            // 200 + 360 = 560. The sign is turned because anchored y is negative below the top.
            Assert.InRange(-p.Y, 200 + 400 * 0.2f - 0.01f, 200 + 400 * 0.9f + 0.01f);
        });
    }

    [Fact]
    public void AHeldLiftLeavesTheMetalAndShadowUpAndTheDrawingHidden()
    {
        var (holder, flat, source) = Sheet();
        // A held lift ends with its rise, after 42 frames, and gives up the motes. The 60 frames
        // that follow show that nothing settles back afterwards.
        Assert.Equal(42, FramesOf(app.Lift(flat, source, true)));
        Assert.Equal(["Drawn", "Key shadow", "Key metal"], Names(holder));
        Assert.Equal(0f, flat.Color.a);
        Assert.Equal(1f, holder.Find("Key metal")!.GetComponent<RawImage>()!.Color.a);
        f.Run(60);
        Assert.Equal(["Drawn", "Key shadow", "Key metal"], Names(holder));
    }

    [Fact]
    public void WithoutItsShaderTheMetalIsPlainAndWithoutADrawingNothingLifts()
    {
        // The metal must do without material and sweep and take the plain colour instead, so a
        // missing shader does not stop the scene.
        f.MissingShaders.Add("Shaders/InkMetal");
        var (holder, flat, source) = Sheet();
        app.Direct(app.Lift(flat, source, true));
        var metal = holder.Find("Key metal")!.GetComponent<RawImage>()!;
        Assert.Null(metal.Material);
        Assert.Null(metal.Element.GetComponent<MetalSweep>());
        f.Run(42);
        Assert.Equal(GameApp.KeyMetalPlain, metal.Color);

        // With no image to lift, the routine ends inside the call.
        Assert.Equal(0, FramesOf(app.Lift(null, source, false)));
    }

    [Fact]
    public void UnderReducedMotionTheKeyRisesAtOnce()
    {
        // Must be set before the lift starts. No frame is run afterwards, so the checks show that
        // the first step alone brings the key up.
        GameUI.ReducedMotion = true;
        var (holder, flat, source) = Sheet();
        app.Direct(app.Lift(flat, source, true));
        Assert.Equal(1f, holder.Find("Key metal")!.GetComponent<RawImage>()!.Color.a);
        Assert.Equal(0f, flat.Color.a);
    }

    /// <summary>
    /// The caption is first limited to the inner width, then rounded up to a multiple of 10, then
    /// widened by 20. So 11 gives 20 + 20 = 40, and 999 within 301 gives 310 + 20 = 330, which is
    /// wider than the inner width itself.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 300f, 30f)]
    [InlineData(1f, 300f, 30f)]
    [InlineData(10f, 300f, 30f)]
    [InlineData(11f, 300f, 40f)]
    [InlineData(250f, 300f, 270f)]
    [InlineData(999f, 301f, 330f)]
    public void TheUnderlineRoundsTheCaptionUpToTenWithinTheInnerWidth(float caption, float inner, float width) =>
        Assert.Equal(width, GameApp.KeyUnderlineWidth(caption, inner));

    [Theory]
    [InlineData(false, 84f)]
    [InlineData(true, 88f)]
    public void TheSheetCentresTheDrawingCaptionAndUnderline(bool phone, float label)
    {
        GameUI.Phone = phone;
        var paper = app.ui.Rect(app.talkLayer!, "Paper", 0, 0, GameApp.KeySheetW, GameApp.KeySheetH);
        var entry = app.prompts.First(p => p.id == GameApp.SilverKeyId);
        var drawn = app.KeySheetContents(paper, entry, Drawing(), GameApp.KeySheetW, GameApp.KeySheetH);
        float w = GameApp.KeySheetW, h = GameApp.KeySheetH;
        // Repeats the layout sum: a margin of 40 on a base of 334 × 414, scaled to the sheet, and
        // a drawing of 86% of the inner width. Drawing, gap of 16, label and 14 for the underline
        // form one block, and y0 centres it between the margins.
        float m = w * 40 / 334, c = w - 2 * m, d = 0.86f * c;
        float y0 = h * 40 / 414 + (h - 2 * h * 40 / 414 - (d + 16 + label + 14)) / 2;
        Near(new Vector4(m + (c - d) / 2, y0, d, d), AppFixture.Placed(drawn.Element));
        var underline = paper.Find("Underline")!;
        var at = AppFixture.Placed(underline);
        Assert.Equal(12, at.W);
        Assert.InRange(at.Z, 30, MathF.Ceiling(c / 10) * 10 + 20);
        Assert.Equal(w / 2, at.X + at.Z / 2, 3);
        // The underline starts 2 below the label and is 12 high, which uses up the 14 kept for it
        // in the block.
        Assert.Equal(y0 + d + 16 + label + 2, at.Y, 3);
        // The caption is the name up to its first full-width bracket, without the reading.
        Assert.Contains(paper.Children, e => e.GetComponent<TextGraphic>()?.Text == entry.name.Split('（')[0]);
    }

    [Fact]
    public void TheKeySceneShowsTheSheetBesideThePresidentLiftsAndGoesOn()
    {
        app.storyPng = Drawing().EncodePng();
        int calls = 0;
        app.KeyLift(() => calls++);
        var stage = app.endDStage!;
        Assert.Equal("Silver key", stage.Name);
        Assert.True(stage.Find("Book light") is null or { IsDestroyed: true });
        Assert.Equal(0f, stage.Find("Ground")!.GetComponent<Image>()!.Color.a);
        var speaker = stage.FindDeep("Speaker")!;
        Assert.Equal(1010, speaker.WorldBounds.Center.X, 1);
        // The sheet is centred in the space between the left edge and the speaker, so its x
        // depends on the portrait's width.
        float half = speaker.Rect.Size.X / 2;
        var sheet = stage.Find("Key page/Key sheet")!;
        Near(new Vector4((1010 - half - GameApp.KeySheetW) / 2, 54, GameApp.KeySheetW, 520), AppFixture.Placed(sheet));
        Assert.Equal(0f, GameApp.EndingGroup(stage.Find("Key page")!).Alpha);

        // Fade-in 1 s, wait 0.5 s, then the lift: its rise, hang and settle, then 0.3 s.
        f.Run(60 + 30);
        Assert.NotNull(sheet.Find("Key metal"));
        // The lift takes 180 frames and the pause after it 18. After 17 of those nothing may have
        // been called; the next frame makes the call.
        f.Run(180 + 17);
        Assert.Equal(0, calls);
        f.Run();
        Assert.Equal(1, calls);
        Assert.Equal(1010, app.storySpeakerX);
        Assert.Null(sheet.Find("Key metal"));
        // Another second shows that the continuation runs only once and that the page stays up for
        // what follows.
        f.Run(60);
        Assert.Equal(1, calls);
        Assert.NotNull(stage.Find("Key page"));
    }

    [Fact]
    public void OnThePhoneTheSheetStandsHigherAndWithoutAPortraitAtItsDefaultPlace()
    {
        GameUI.Phone = true;
        // With no portrait to measure, the sheet is placed as if half a portrait were 258 wide.
        // The phone's top is 42 instead of 54.
        app.president = null;
        app.storyPng = Drawing().EncodePng();
        app.KeyLift(() => { });
        var sheet = app.endDStage!.Find("Key page/Key sheet")!;
        Assert.Null(app.endDStage.FindDeep("Speaker"));
        Near(new Vector4((1010 - 258 - GameApp.KeySheetW) / 2, 42, GameApp.KeySheetW, 520), AppFixture.Placed(sheet));
    }

    [Fact]
    public void WithoutADrawingTheKeySceneGoesOnAtOnce()
    {
        app.storyPng = null;
        int calls = 0;
        app.KeyLift(() => calls++);
        // The call comes before any frame has run, and the 400 frames after it, longer than the
        // whole scene, must not bring a second one.
        Assert.Equal(1, calls);
        f.Run(400);
        Assert.Equal(1, calls);
        Assert.Null(app.endDStage!.Find("Key page"));
    }

    /// <summary>
    /// With a stored key the held lift's 42 frames come first; both cases then take 144 + 30 + 42 =
    /// 216, which gives 258 and 216 frames.
    /// </summary>
    [Theory]
    [InlineData(true, 42 + 144 + 30 + 42)]
    [InlineData(false, 144 + 30 + 42)]
    public void TheRewindSpinsTheKeyAwayAndDarkensWithOrWithoutAKey(bool key, int frames)
    {
        if (key)
        {
            // This scene takes the key from the store, not from storyPng, so the drawing has to be
            // saved before the run starts.
            var png = Drawing().EncodePng();
            app.store.Save(GameApp.SilverKeyId, "銀の鍵", png, null, "oil", "", 0, "");
        }
        bool done = false;
        app.Direct(Wrap(app.RewindKeyRun(), () => done = true));
        var stage = app.endDStage!;
        Assert.Equal("Silver key rewind", stage.Name);
        var keyRoot = stage.Find("Rewinding key")!;
        Assert.Equal(new Vector4(480, 210, 480, 480), AppFixture.Placed(keyRoot));
        // The image element exists in both cases and only its texture is missing without a key, so
        // the spin has something to turn either way.
        Assert.Equal(key, stage.Find("Rewinding key/Silver key")!.GetComponent<RawImage>()!.Texture != null);
        Assert.Equal(key, keyRoot.Find("Key metal") != null);
        int n = 0;
        while (!done && n < 1000)
        {
            f.Run();
            n++;
        }
        Assert.Equal(frames, n);
        // The end state: one full turn, a tenth of the size and invisible. The darkness is opaque
        // and also catches clicks, so nothing under it can be pressed.
        Assert.Equal(-360f, keyRoot.Rotation, 3);
        Assert.Equal(0.1f, keyRoot.Scale.X, 5);
        Assert.Equal(0f, GameApp.EndingGroup(keyRoot).Alpha);
        var darkness = stage.Find("Rewind darkness")!.GetComponent<Image>()!;
        Assert.Equal(1f, darkness.Color.a);
        Assert.True(darkness.RaycastTarget);
    }

    [Fact]
    public void ALiftWhosePageIsLeftStopsWithIt()
    {
        var (holder, flat, source) = Sheet();
        app.Direct(app.Lift(flat, source, false));
        // Leaves the page in the middle of the rise. The 300 frames afterwards cover the 160 the
        // lift still had to go.
        f.Run(20);
        app.Begin("gallery-hub");
        f.Run(300);
        Assert.True(holder.IsDestroyed);
    }
}
