/*
 * Plays ending C's scene methods on a booted GameApp, then checks the element tree, the materials
 * and how often the callback has run after a counted number of frames. xUnit builds a new instance
 * for each test, so each starts from its own fixture on the gallery hub. The usual order is
 * TrueBackdrop, which sets endDStage, then Talk, which sets talk, then the scene method given that
 * talk; the absorption also needs a Portrait on the stage, which BindingStage adds. f.Run(n) steps
 * n frames, so 30 frames are half a second. ReducedMotion is static and is set before the scene
 * method is called.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>Ending C on the fixed 1/60 s clock: the portrait binding and the wipe, her figure behind the narration, the domination, resistance, absorption and revert.</summary>
public sealed class EndingCTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;

    public EndingCTests()
    {
        app = f.BootOnGalleryHub();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Sets the player's drawing the binding and the held sheet show: 8 × 10 pixels, hence the 80
    /// equal colours. It has to come before PortraitBind or PortraitHold; with storyPng null they
    /// build their holder without a "Portrait sheet".
    /// </summary>
    void GiveDrawing() =>
        app.storyPng = new Texture(8, 10, Enumerable.Repeat(new Color32(20, 20, 20, 255), 80).ToArray()).EncodePng();

    [Fact]
    public void WithoutAPictureTheBindingBuildsItsStageAndGoesOnAtOnce()
    {
        int calls = 0;
        // No frame runs between this call and the check, so the callback must come from inside
        // PortraitBind itself.
        app.PortraitBind(() => calls++);
        Assert.Equal(1, calls);
        var stage = app.endDStage!;
        Assert.Equal("True form room", stage.Name);
        // Anchored y grows upwards, so a portrait placed 480 below the top reads as -480.
        Assert.Equal(new Vector2(680, -480), stage.Find("Portrait")!.AnchoredPosition);
        Assert.NotNull(app.endCFigure!.Find("Speaker"));
        Assert.Null(app.endCFigure!.Find("Portrait appearance")!.Find("Portrait sheet"));
    }

    [Fact]
    public void WithoutHerFigureTheBindingGoesOnAtOnceOverItsStage()
    {
        GiveDrawing();
        // The drawing is there but her figure is not, so there is nothing to show the sheet in:
        // the callback comes at once, and the 30 frames further down would reveal a second call
        // from a routine still running.
        app.president = null;
        int calls = 0;
        app.PortraitBind(() => calls++);
        Assert.Equal(1, calls);
        Assert.Null(app.endCFigure);
        Assert.NotNull(app.endDStage!.Find("Portrait"));
        f.Run(30);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TheBindingFlashesThePortraitAndGoesOnOnce()
    {
        GiveDrawing();
        int calls = 0;
        app.PortraitBind(() => calls++);
        var appearance = app.endCFigure!.Find("Portrait appearance")!;
        var sheet = appearance.Find("Portrait sheet")!;
        // The sheet is 520 high and 334/414 as wide, about 419.5. Its left edge lies half of that,
        // 209.8, before 720, at about 510.2, which centres it on the 1440 wide canvas.
        Assert.Equal(new Vector2(520f * 334 / 414, 520), sheet.SizeDelta);
        Assert.Equal(new Vector2(720 - 260f * 334 / 414, -58), sheet.AnchoredPosition);
        // After 8 frames the sheet's group is already at full alpha while the flash over it still
        // exists.
        f.Run(8);
        Assert.Equal(1f, appearance.GetComponent<OpacityGroup>()!.Alpha);
        Assert.NotNull(app.endCFigure!.Find("Portrait flash"));
        // 8 + 21 = 29 frames pass without the callback, and the single frame after them brings it:
        // the binding lasts 30 frames, half a second.
        f.Run(21);
        Assert.Equal(0, calls);
        f.Run();
        Assert.Equal(1, calls);
        Assert.Null(app.endCFigure!.Find("Portrait flash"));
        f.Run(30);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void APageChangeStopsTheBindingWithoutGoingOn()
    {
        GiveDrawing();
        int calls = 0;
        app.PortraitBind(() => calls++);
        f.Run(3);
        // The binding gives up when pageVersion differs from the one it began on. The 60 frames
        // that follow are twice its whole length, so a callback merely delayed would show too.
        app.pageVersion++;
        f.Run(60);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void TheHeldSheetStandsJustInFrontOfHerPortrait()
    {
        GiveDrawing();
        app.Talk(["動けない。"], null, GameApp.TalkBottom);
        app.PortraitHold(app.talk!);
        var speaker = app.talk!.Find("Speaker")!;
        // Siblings are drawn in order, so the child right after the speaker is the nearest thing
        // in front of her, with nothing of the talk between them.
        var holder = app.talk!.Children[speaker.SiblingIndex + 1];
        Assert.Equal("Portrait", holder.Name);
        Assert.NotNull(holder.Find("Portrait sheet"));

        // Without a drawing the holder is still made, but left empty.
        app.storyPng = null;
        app.Talk(["動けない。"], null, GameApp.TalkBottom);
        app.PortraitHold(app.talk!);
        Assert.Empty(app.talk!.Find("Portrait")!.Children);

        // An element with no Speaker child gives no place to insert the holder, so nothing is
        // added to it.
        var bare = app.ui.Rect(app.page!, "Bare", 0, 0, 10, 10);
        app.PortraitHold(bare);
        Assert.Empty(bare.Children);
    }

    [Fact]
    public void TheWipeRunsItsCourseEvenAcrossAPageChange()
    {
        var holder = app.ui.Rect(app.talkLayer!, "Holder", 0, 0, 1440, 900);
        var speaker = app.PlaceSpeaker(holder, GameApp.TalkBottom)!;
        // Lays the "True form" picture over the speaker and gives both a wipe material. The two
        // cuts move together, and the speaker's is inverted, so she appears where the overlay
        // goes.
        app.Unbind(holder, "true-panic");
        var over = speaker.Element.Find("True form")!;
        var wipe = over.GetComponent<RawImage>()!.Material!;
        var reveal = speaker.Material!;
        Assert.Equal(-0.1f, wipe.GetFloat("_Cut"));
        Assert.Equal(1f, reveal.GetFloat("_Invert"));
        // The cut runs evenly from -0.1 to 1.12 in 132 frames (2.2 s). Halfway, at 66 frames, it
        // stands at -0.1 + 1.22 / 2 = 0.51.
        f.Run(66);
        Assert.Equal(0.51f, wipe.GetFloat("_Cut"), 3);
        Assert.Equal(0.51f, reveal.GetFloat("_Cut"), 3);
        // Unlike the binding, the wipe ignores a page change. It ends at 66 + 65 + 1 = 132 frames,
        // one frame after the check that the overlay still lives.
        app.pageVersion++;
        f.Run(65);
        Assert.False(over.IsDestroyed);
        f.Run();
        Assert.True(over.IsDestroyed);
        Assert.True(wipe.IsDestroyed);
        Assert.Equal(1.12f, reveal.GetFloat("_Cut"), 4);
        // The overlay goes with its own material, but the speaker keeps hers, left at the final
        // cut.
        Assert.False(reveal.IsDestroyed);

        // A routine whose objects went with the page touches nothing that is gone.
        app.Unbind(holder, "true-panic");
        var second = speaker.Element.Find("True form")!.GetComponent<RawImage>()!.Material!;
        app.Begin("settings");
        // 140 frames outlast the 132 of the wipe, so the routine passes its end after the page is
        // gone; it must not throw, and its material must still be destroyed.
        f.Run(140);
        Assert.True(second.IsDestroyed);
    }

    /// <summary>
    /// One case takes the shader away with motion on, the other keeps the shader with motion
    /// reduced, so each reason for skipping the wipe is tried alone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutTheShaderOrUnderReducedMotionTheHumanFaceShowsAtOnce(bool reduced)
    {
        GameUI.ReducedMotion = reduced;
        if (!reduced) f.MissingShaders.Add("Shaders/WipeFade");
        var holder = app.ui.Rect(app.talkLayer!, "Holder", 0, 0, 1440, 900);
        var speaker = app.PlaceSpeaker(holder, GameApp.TalkBottom)!;
        app.Unbind(holder, "true-panic");
        f.Run();
        Assert.Null(speaker.Element.Find("True form"));
        Assert.Null(speaker.Material);
        // A holder without a Speaker must simply be passed over; the call not throwing is the
        // check.
        app.Unbind(app.ui.Rect(app.talkLayer!, "Empty", 0, 0, 1, 1), "true-panic");
    }

    /// <summary>
    /// EndCFrames changes the beats of the array it is given and returns that same array. Narration
    /// beats become Clear and Alone and get a Stage that sets storyBeatMood before running their
    /// own, if they have one. A talk beat's own Stage is wrapped so that her figure is dropped
    /// first; the talk and Act beats without a Stage stay without.
    /// </summary>
    [Fact]
    public void TheBeatsAreAdaptedInPlace()
    {
        var log = new List<string>();
        GameApp.Beat[] beats =
        [
            new() { Line = "語り。", Narrate = true, Mood = "true-reach", Stage = _ => log.Add("own " + app.storyBeatMood) },
            new() { Line = "語り二。", Narrate = true, Mood = "true-panic" },
            new() { Line = "話。", Stage = _ => log.Add("talk " + (app.endCFigure == null)) },
            new() { Line = "話二。" },
            new() { Act = n => n() },
        ];
        var plain = beats[3];
        Assert.Same(beats, app.EndCFrames(beats));
        Assert.True(beats[0].Clear && beats[0].Alone && beats[1].Clear && beats[1].Alone);
        Assert.False(beats[2].Clear);
        Assert.Null(plain.Stage);
        Assert.Null(beats[4].Stage);
        var root = app.ui.Rect(app.page!, "Root", 0, 0, 10, 10);
        beats[0].Stage!(root);
        beats[1].Stage!(root);
        Assert.Equal("true-panic", app.storyBeatMood);
        // The figure needs a stage to stand on, so one is made here; with the figure shown, the
        // "talk True" entry proves that the beat drops it before its own Stage runs.
        app.TrueBackdrop("BackdropTalk");
        app.ShowEndCFigure("true");
        Assert.NotNull(app.endCFigure);
        beats[2].Stage!(root);
        Assert.Equal(["own true-reach", "talk True"], log);
    }

    [Fact]
    public void TheFigureFollowsTheStage()
    {
        app.ShowEndCFigure("true");
        Assert.Null(app.endCFigure);
        app.TrueBackdrop("BackdropTalk");
        var stage = app.endDStage!;
        app.ShowEndCFigure("true");
        var figure = app.endCFigure!;
        // Placed as the sibling right after the stage, she is drawn over it and under whatever
        // follows.
        Assert.Equal(stage.SiblingIndex + 1, figure.SiblingIndex);
        var speaker = figure.Find("Speaker")!;
        Assert.Same(stage, speaker.GetComponent<InhumanFit>()!.ShadowRoot);
        Assert.Equal(1.08f, speaker.Scale.X);
        // On an unchanged stage another mood keeps the same element and swaps its picture.
        app.ShowEndCFigure("true-panic");
        Assert.Same(figure, app.endCFigure);
        Assert.Equal("President_InhumanPanic", speaker.GetComponent<RawImage>()!.Texture!.Name);
        // A new backdrop replaces endDStage. The next ShowEndCFigure sees that it differs from
        // endCFigureStage, destroys the old figure and builds one for the new stage.
        app.TrueBackdrop("BackdropTalk");
        app.ShowEndCFigure("true");
        Assert.True(figure.IsDestroyed);
        Assert.Same(app.endDStage, app.endCFigureStage);
        app.DropEndCFigure();
        Assert.Null(app.endCFigure);
        Assert.Null(app.endCFigureStage);
    }

    [Fact]
    public void TheHazeIsClearInTheMiddleAndClosesInTwiceOverWithoutTwoHazes()
    {
        var texture = app.EdgeHaze();
        Assert.Equal((160, 100), (texture.Width, texture.Height));
        Assert.Equal(0, texture.GetPixel(80, 50).a);
        Assert.Equal(255, texture.GetPixel(0, 0).a);
        Assert.Equal(255, texture.GetPixel(159, 99).a);
        Assert.Contains(texture, app.ownedTextures);
        // Each call makes a new texture and hands it to ownedTextures.
        Assert.NotSame(texture, app.EdgeHaze());

        app.TrueBackdrop("BackdropTalk");
        app.Talk(["従いなさい。"], null, GameApp.TalkBottom);
        app.EndCDominate(app.talk!);
        var first = app.endCHaze!;
        // 1440 + 160 by 900 + 120: the haze reaches 80 beyond each side and 60 beyond the top and
        // bottom, which is why it comes to rest at (-80, 60).
        Assert.Equal(new Vector2(1600, 1020), first.Element.SizeDelta);
        // 48 frames are half of the 96 in which the haze closes in, so its alpha is near half of
        // the final 0.95.
        f.Run(48);
        Assert.InRange(first.Color.a, 0.4f, 0.55f);
        // A second domination destroys the haze of the first before showing its own, so two never
        // darken the screen together.
        app.EndCDominate(app.talk!);
        Assert.True(first.Element.IsDestroyed);
        var second = app.endCHaze!;
        f.Run(96);
        Assert.Equal(0.95f, second.Color.a, 4);
        Assert.Equal(1f, second.Element.Scale.X);
        Assert.Equal(new Vector2(-80, 60), second.Element.AnchoredPosition);
        Assert.NotNull(second.Element.GetComponent<Shake>());
    }

    [Theory]
    [InlineData(false, 56)]
    [InlineData(true, 0)]
    public void TheResistanceBreaksTheHazeIntoShards(bool reduced, int count)
    {
        GameUI.ReducedMotion = reduced;
        app.TrueBackdrop("BackdropTalk");
        app.Talk(["従いなさい。"], null, GameApp.TalkBottom);
        app.EndCDominate(app.talk!);
        // Past the 96 frames of closing in, so the resistance starts from the full haze.
        f.Run(100);
        var haze = app.endCHaze!;
        app.Talk(["冷たい力が。"], null, GameApp.TalkBottom);
        app.EndCResist(app.talk!);
        // The field is cleared at once, while the haze element itself lives on and is destroyed
        // within the 80 frames run below. That is why the test keeps its own reference.
        Assert.Null(app.endCHaze);
        var stage = app.endDStage!;
        var shards = stage.Children.Where(c => c.Name == "Shard").ToArray();
        Assert.Equal(count, shards.Length);
        Assert.NotNull(app.endCFigure);
        // On an ellipse near the screen's edges, then outward: the share of the way to the edge grows.
        static float Reach(Element e) =>
            MathF.Sqrt(MathF.Pow((e.AnchoredPosition.X - 720) / 720, 2) + MathF.Pow((-e.AnchoredPosition.Y - 450) / 450, 2));
        // Reach is measured in half-widths and half-heights from the centre (720, -450), so 1 is
        // the ellipse touching the screen's edges: a shard at (1296, -450) has 576 / 720 = 0.8.
        // Under reduced motion the array is empty and the checks on shards pass without doing
        // anything.
        var before = shards.Select(Reach).ToArray();
        Assert.All(before, r => Assert.InRange(r, 0.62f - 1e-4f, 0.95f + 1e-4f));
        Assert.All(shards, e =>
        {
            Assert.InRange(e.SizeDelta.X, 10f, 28f);
            Assert.InRange(e.SizeDelta.Y / e.SizeDelta.X, 0.35f - 1e-4f, 0.8f + 1e-4f);
        });
        f.Run(40);
        for (int i = 0; i < shards.Length; i++) Assert.True(Reach(shards[i]) > before[i]);
        f.Run(40);
        Assert.True(haze.Element.IsDestroyed);
        Assert.DoesNotContain(stage.Children, c => c.Name == "Shard");
    }

    // The binding's stage with her talk line over it, as the absorb's line shows it.
    GameApp.Beat BindingStage()
    {
        app.TrueBackdrop("BackdropTalk");
        // The 80 × 80 portrait the shadow streams into. Its centre, (680 + 40, -(480 + 40)) =
        // (720, -520), is the target the absorption tests measure against.
        app.ui.Rect(app.endDStage!, "Portrait", 680, 480, 80, 80);
        return new GameApp.Beat();
    }

    [Theory]
    [InlineData(false, 9)]
    [InlineData(true, 1)]
    public void TheShadowStreamsIntoThePortraitTheLastCopyLeading(bool reduced, int count)
    {
        GameUI.ReducedMotion = reduced;
        BindingStage();
        app.Talk(["力が吸い込まれる。"], null, GameApp.TalkBottom);
        var speaker = app.talk!.Find("Speaker")!;
        app.EndCAbsorb(app.talk!);
        f.Run(10);
        var stage = app.endDStage!;
        var copies = stage.Children.Where(c => c.Name == "Absorbed shadow").ToArray();
        Assert.Equal(count, copies.Length);
        // Her wall shadow is switched off as the copies take its place, so it is not drawn beside
        // them.
        Assert.False(speaker.GetComponent<InhumanFit>()!.Wall);
        var frame = stage.Find("Portrait")!;
        // The portrait follows the last copy among the siblings, so the copies vanish behind its
        // frame.
        Assert.Equal(copies[^1].SiblingIndex + 1, frame.SiblingIndex);
        // With no wall shadow on the stage the copies take the speaker's own picture; the test of
        // the wall shadow covers the other source.
        Assert.Same(speaker.GetComponent<RawImage>()!.Texture, copies[0].GetComponent<RawImage>()!.Texture);
        if (!reduced)
        {
            f.Run(30);
            // Half a second in: the last copy has gone further than the first.
            var target = new Vector2(720, -520);
            Assert.True(Vector2.Distance(copies[^1].AnchoredPosition, target) < Vector2.Distance(copies[0].AnchoredPosition, target));
            f.Run(120);
            Assert.All(copies, c => Assert.True(c.IsDestroyed));
            Assert.NotNull(frame.GetComponent<Shake>());
        }
    }

    [Fact]
    public void EachCopyLagsTheNextByItsShareAndTheLeadEndsShrunkOnThePortrait()
    {
        BindingStage();
        app.Talk(["力が吸い込まれる。"], null, GameApp.TalkBottom);
        app.EndCAbsorb(app.talk!);
        f.Run(10);
        var copies = app.endDStage!.Children.Where(c => c.Name == "Absorbed shadow").ToArray();
        var start = copies[0].AnchoredPosition;
        var width = copies[0].SizeDelta.X;
        var target = new Vector2(720, -520);
        // Ten frames in, the copies exist but have not set off, so their shared position and width
        // can serve as the start.
        Assert.All(copies, c => Assert.Equal(start, c.AnchoredPosition));
        // The way gone is b², b rising 1.35 a run-through with each earlier copy 0.045 behind.
        float Along(Element c) => MathF.Sqrt(Vector2.Distance(start, c.AnchoredPosition) / Vector2.Distance(start, target));
        // Taking the root of the distance share gives b back, so neighbouring copies differ by a
        // plain 0.045. The first of nine trails the lead by 8 × 0.045 = 0.36 and has not moved
        // while the lead's b is below that.
        f.Run(30);
        Assert.InRange(Along(copies[8]), 0.1f, 0.5f);
        Assert.Equal(0.045f, Along(copies[8]) - Along(copies[7]), 3);
        Assert.Equal(0.045f, Along(copies[7]) - Along(copies[6]), 3);
        Assert.Equal(0f, Along(copies[0]));
        f.Run(85);
        Assert.Equal(target.X, copies[8].AnchoredPosition.X, 2);
        Assert.Equal(target.Y, copies[8].AnchoredPosition.Y, 2);
        // The lead ends at 0.3 of the portrait's width of 80, which is 24 units, whatever width it
        // began with.
        Assert.Equal(0.3f * 80 / width, copies[8].Scale.Y, 3);
        Assert.Equal(copies[8].Scale.Y, copies[8].Scale.X, 3);
    }

    // The copies are left out only where her figure (where its texels a texel round are opaque) or the
    // talk window's centre, both drawn after them at full alpha, paint every pixel over; her figure fading,
    // only under the window.
    [Fact]
    public async Task TheCopiesAreLeftOutOnlyWhereHerFigureOrTheTalkWindowPaintsOver()
    {
        const int W = 300, H = 360;
        var picture = FigurePictures.BodyAndVeils(W, H, new Color32(90, 20, 40, 255), (100, 200, 40, 300), (10, 290, 20, 340, 40), 100);
        // The picture has to be in place before Talk loads her figure.
        f.PictureFiles["UI/President_InhumanPanic"] = picture.EncodePng();
        BindingStage();
        app.Talk(["力が吸い込まれる。"], null, GameApp.TalkBottom, moods: ["true-panic"]);
        f.Run();
        // Work queued on tasks runs in order, so once this empty piece is done the reading of the
        // figure's opaque parts has ended too. Without it Solid could still be null, and nothing
        // would be left out under her.
        await app.Behind(() => 0);
        var speaker = app.talk!.Find("Speaker")!;
        var figure = speaker.GetComponent<InhumanFit>()!.Overlay!;
        var face = figure.Texture!;
        Assert.NotNull(app.clearParts.Solid(face));
        var window = app.talk.Find("Message")!;
        app.EndCAbsorb(app.talk!);
        f.Run(10);
        var copies = app.endDStage!.Children.Where(c => c.Name == "Absorbed shadow").Select(c => c.GetComponent<RawImage>()!).ToArray();
        Assert.Equal(9, copies.Length);

        // The paper's centre: inside its borders (24, 36, 24, 24 texels at 200 to the unit) on every side.
        static bool UnderWindow(Rect b, Vector2 p) => p.X > b.XMin + 12 && p.X < b.XMax - 12 && p.Y > b.YMin + 18 && p.Y < b.YMax - 12;
        // Points of every copy's bare parts, each under one of them; how many under each (where her
        // figure and the window lie is read once: nothing moves while a frame is checked).
        (int figure, int window) Left()
        {
            var (figureAt, windowAt) = (figure.Element.WorldBounds, window.WorldBounds);
            bool UnderFigure(Vector2 p) => FigurePictures.OpaqueRound(figureAt, face, p);
            int underFigure = 0, underWindow = 0;
            foreach (var copy in copies)
            {
                var b = copy.Element.WorldBounds;
                foreach (var part in copy.Bare ?? [])
                    for (float y = 0.05f; y < 1; y += 0.1f)
                        for (float x = 0.05f; x < 1; x += 0.1f)
                        {
                            // Bare parts are given as shares of the copy's rectangle: for a part
                            // starting at 0.25 and 0.5 wide, x = 0.05 lands at 0.25 + 0.05 × 0.5 =
                            // 0.275 of the copy's width.
                            var p = b.Min + (part.Min + new Vector2(x, y) * part.Size) * b.Size;
                            // The window is asked first, so a point under both counts as the
                            // window's.
                            if (UnderWindow(windowAt, p)) underWindow++;
                            else if (UnderFigure(p)) underFigure++;
                            else Assert.Fail($"point {p} of a copy left out is painted over by neither her figure nor the talk window");
                        }
            }
            return (underFigure, underWindow);
        }
        var (byFigure, byWindow) = Left();
        // Without points of both kinds the check inside Left would have proved nothing.
        Assert.True(byFigure > 0 && byWindow > 0, $"left out under her figure {byFigure}, under the window {byWindow}");
        // At alpha 0.9 the copies show through her, so after one frame the parts under her must be
        // drawn again, while those under the window stay left out.
        figure.Element.Parent!.GetComponent<RawImage>()!.Color = new Color(1, 1, 1, 0.9f);
        f.Run();
        var (fading, still) = Left();
        Assert.Equal(0, fading);
        Assert.True(still > 0);
    }

    [Fact]
    public void TheCopiesTakeHerWallShadowOnceItFallsOnTheStage()
    {
        BindingStage();
        app.Talk(["力が吸い込まれる。"], null, GameApp.TalkBottom, moods: ["true-panic"]);
        var speaker = app.talk!.Find("Speaker")!;
        var fit = speaker.GetComponent<InhumanFit>()!;
        // The shadow falls on the stage once the fit has a ShadowRoot and Wall is on; the frame
        // run after this builds the "Wall shadow" element that the absorption then copies in
        // picture and size.
        fit.ShadowRoot = app.endDStage;
        fit.Wall = true;
        f.Run();
        var shadow = app.endDStage!.Find("Wall shadow");
        Assert.NotNull(shadow);
        app.EndCAbsorb(app.talk!);
        f.Run(2);
        var copies = app.endDStage!.Children.Where(c => c.Name == "Absorbed shadow").ToArray();
        Assert.Equal(9, copies.Length);
        Assert.Same(shadow.GetComponent<RawImage>()!.Texture, copies[0].GetComponent<RawImage>()!.Texture);
        Assert.Equal(shadow.WorldBounds.Width, copies[0].SizeDelta.X, 1);
        Assert.False(fit.Wall);
        Assert.All(copies, c => Assert.Equal("Shaders/Silhouette", c.GetComponent<RawImage>()!.Material!.Shader.Name));
    }

    [Fact]
    public void WithoutASpeakerOrAPortraitThereIsNoAbsorption()
    {
        // The bare backdrop holds no Portrait element, so the absorption has no target and makes
        // no copies. The 20 frames are twice the 10 after which the other tests find them.
        app.TrueBackdrop("BackdropTalk");
        app.Talk(["力が。"], null, GameApp.TalkBottom);
        app.EndCAbsorb(app.talk!);
        f.Run(20);
        Assert.DoesNotContain(app.endDStage!.Children, c => c.Name == "Absorbed shadow");
    }

    /// <summary>
    /// 216 frames are 3.6 s, and 48 under reduced motion are 0.8 s.
    /// </summary>
    [Theory]
    [InlineData(false, 216)]
    [InlineData(true, 48)]
    public void TheRevertWipesHerBackAndFadesTheStage(bool reduced, int frames)
    {
        GameUI.ReducedMotion = reduced;
        BindingStage();
        var stage = app.endDStage!;
        app.Talk(["話。"], null, GameApp.TalkBottom);
        var talking = app.talk!.Find("Speaker")!;
        // Moved and enlarged, the talk's portrait differs from her own place, so the checks can
        // tell a start taken from it from a start at the default.
        talking.AnchoredPosition += new Vector2(140, 0);
        talking.Scale = new Vector2(1.2f, 1.2f);
        var was = (talking.AnchoredPosition, talking.Scale);
        int calls = 0;
        app.EndCRevert(() => calls++);
        var revert = app.talkLayer!.Find("End C revert")!;
        var portrait = revert.Find("Speaker")!;
        Assert.NotNull(app.talkLayer!.Find("Ending room"));
        // She starts where the talk's portrait stood, her true form laid over her for the wipe.
        Assert.Equal(was, (portrait.AnchoredPosition, portrait.Scale));
        Assert.Equal("President_Panic", portrait.GetComponent<RawImage>()!.Texture!.Name);
        // The pattern is true just for an overlay that exists and is active, so under reduced
        // motion it may be either missing or hidden.
        Assert.Equal(!reduced, portrait.Find("True form") is { ActiveSelf: true });
        // One frame short of the end the motion and the fade are all but done, yet the callback
        // waits for the last frame, in which the stage and the revert's elements are gone as well.
        f.Run(frames - 1);
        Assert.Equal(0, calls);
        // Back to her own place in the middle, at her own size, as the stage fades.
        Assert.True(Vector2.Distance(was.AnchoredPosition - new Vector2(140, 0), portrait.AnchoredPosition) < 0.5f);
        Assert.Equal(1f, portrait.Scale.X, 3);
        Assert.True(stage.GetComponent<OpacityGroup>()!.Alpha < 0.01f);
        f.Run();
        Assert.Equal(1, calls);
        Assert.True(stage.IsDestroyed);
        Assert.Null(app.endDStage);
        Assert.True(revert.IsDestroyed);
    }

    [Fact]
    public void WithoutATalkPortraitSheStartsToTheRightOfHerPlace()
    {
        BindingStage();
        app.EndCRevert(() => { });
        var portrait = app.talkLayer!.Find("End C revert")!.Find("Speaker")!;
        var start = portrait.AnchoredPosition;
        f.Run(216);
        Assert.True(portrait.IsDestroyed);
        // Placing her afresh on an empty holder gives her own place to compare with; without a
        // talk she starts 290 to the right of it.
        var placed = app.PlaceSpeaker(app.ui.Rect(app.talkLayer!, "Probe", 0, 0, 1440, 900), GameApp.TalkBottom)!;
        Assert.Equal(placed.Element.AnchoredPosition + new Vector2(290, 0), start);
    }

    [Fact]
    public void TheRecordWritesHerPageInANewRowThenLeavesTheWayOut()
    {
        var prompt = RoomDirectory.In("ja").First(p => p.id == GameApp.ThothPageId);
        // The record writes the page of a saved drawing, so one is stored first under the id of
        // the prompt it looks for.
        app.store.Save(prompt.id, prompt.name, new Texture(64, 64, Enumerable.Repeat(new Color32(40, 30, 30, 255), 64 * 64).ToArray()).EncodePng(),
            null, "oil", prompt.Variant(0), 0, "");
        bool done = false;
        app.EndCRecord(() => done = true);
        Assert.True(f.RunUntil(() => f.Find("New row") != null, 30));
        Assert.Equal("Ending record", app.endDStage!.Name);
        Assert.True(f.RunUntil(() => f.Find("Ending title") != null, 60));
        Assert.Null(app.talk);
        Assert.Equal("EndCTitle", f.Find("End — END C　取り戻した日常")!.GetComponent<RawImage>()!.Texture!.Name);
        Assert.True(f.RunUntil(() => done, 120));
        // The callback leaves the ending on the screen, with its actions as the way out.
        Assert.NotNull(f.Find("Ending actions"));
        Assert.True(app.storyBookEnding);
    }

    [Fact]
    public void WithoutAPortraitOrADialogueLayerTheRevertGoesOnAtOnce()
    {
        BindingStage();
        var stage = app.endDStage!;
        int calls = 0;
        var layer = app.talkLayer!;
        // Without the layer there is nowhere to build the revert: the callback comes at once, and
        // the stage is left standing instead of being faded and destroyed.
        app.talkLayer = null;
        app.EndCRevert(() => calls++);
        Assert.Equal(1, calls);
        Assert.False(stage.IsDestroyed);

        app.talkLayer = layer;
        app.president = null;
        app.EndCRevert(() => calls++);
        Assert.Equal(2, calls);
        // A holder made before the missing portrait is noticed may still be found here, provided
        // it has been destroyed.
        Assert.True(app.talkLayer.Find("End C revert") is null or { IsDestroyed: true });
    }
}
