/*
 * Runs the seal-breaking scene frame by frame and checks its exact length, its materials and what
 * is left on the stage. The constructor boots the app and supplies a small sign picture; Bound
 * then plays the cast and the binding, since SealBreak works on the stage they leave. The callback
 * given to SealBreak raises calls, and Run counts the frames until that happens. A full break
 * takes 307 frames: 2 waiting for the overlay, 11 of flight, 90 of spreading cracks, then 21, 21,
 * 144 and 18. The variant tests drop or shorten terms of that sum.
 */
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>Ending A from the break to the aftermath, on the fixed 1/60 s clock.</summary>
public sealed class SealBreakTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;
    readonly Element talk;
    /// <summary>
    /// Raised by the callback handed to SealBreak. Run stops as soon as it is not zero, so a test
    /// that starts a second break must reset it first.
    /// </summary>
    int calls;

    public SealBreakTests()
    {
        app = f.BootOnGalleryHub();
        talk = app.ui.Rect(app.talkLayer!, "Talk", 0, 0, 1440, 900);
        // A white sheet with a black diagonal, so the sign has ink to show; a test that wants no
        // sign sets storyPng to null afterwards.
        var t = new Texture(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) t.SetPixel(x, y, x == y ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255));
        app.storyPng = t.EncodePng();
        f.Run();
    }

    public void Dispose() => f.Dispose();

    static List<SealMotes> Motes(Element stage)
    {
        var found = new List<SealMotes>();
        stage.GetComponents(found);
        return found;
    }

    int Run(int limit = 1000) => f.FramesUntil(() => calls != 0, limit);

    /// <summary>
    /// Brings the scene to the state SealBreak expects and returns the stage. The 40 frames cover
    /// the cast, and the Speaker must exist before SealBind, which looks for it under talk. Missing
    /// pictures or shaders have to be set before this call.
    /// </summary>
    Element Bound()
    {
        app.SealCast(() => { });
        f.Run(40);
        app.ui.Rect(talk, "Speaker", 470, 100, 500, 780).AddComponent<RawImage>();
        app.SealBind(talk);
        f.Run(100);
        return app.endDStage!;
    }

    [Fact]
    public void TheBreakFliesTheSignInCracksAndWipesTheTrueFormAway()
    {
        var stage = Bound();
        app.SealBreak(() => calls++);
        Assert.False(stage.Find("Seal light")!.ActiveSelf);
        var trueForm = stage.Find("Stand-in/Speaker/True form")!;
        var wipe = trueForm.GetComponent<RawImage>()!.Material!;
        Assert.Equal("Shaders/WipeFade", wipe.Shader.Name);
        // Two frames of waiting for the overlay and the 0.18 s flight, 10.8 frames rounded up to
        // 11; the cracks exist from here on.
        f.Run(2 + 11);
        var cracks = trueForm.Find("Inhuman/Seal cracks")!;
        var material = cracks.GetComponent<RawImage>()!.Material!;
        Assert.Equal(1f, material.GetFloat("_Flow"));
        Assert.Same(GameApp.SealCrackTexture(), material.GetTexture("_Crack"));
        Assert.False(stage.Find("Seal hold")!.ActiveSelf);
        f.Run(90);
        Assert.Equal(1.02f, material.GetFloat("_Grow"), 5);
        Assert.Equal(0.3f, material.GetFloat("_Dim"), 5);
        // 2 + 11 + 90 = 103 frames have gone by, so 204 remain: 21 + 21 + 144 + 18.
        Assert.Equal(307 - 103, Run());
        Assert.Equal(1, calls);
        Assert.Null(stage.Find("Stand-in") is { IsDestroyed: false } s ? s : null);
        Assert.Equal(1.12f, wipe.GetFloat("_Cut"), 4);
        Assert.True(wipe.IsDestroyed);
        var motes = new List<SealMotes>();
        stage.GetComponents(motes);
        Assert.Equal([1f, 1f], motes.Select(m => m.Intensity));
    }

    [Theory]
    [InlineData("Shaders/SealCracks")]
    [InlineData("Shaders/WipeFade")]
    public void AMissingShaderLeavesOutItsCracksOrItsWipe(string missing)
    {
        f.MissingShaders.Add(missing);
        var stage = Bound();
        app.SealBreak(() => calls++);
        var trueForm = stage.Find("Stand-in/Speaker/True form")!;
        // One parameter drives both cases: with the wipe shader present it is the crack shader
        // that is missing, so the wipe is expected exactly when the cracks are not.
        bool wiped = missing != "Shaders/WipeFade";
        Assert.Equal(wiped, trueForm.GetComponent<RawImage>()!.Material != null);
        f.Run(2 + 11);
        Assert.Equal(!wiped, trueForm.Find("Inhuman/Seal cracks") != null);
        // Without cracks the 1.5 s of their spreading is left out; the flash and the fades still run.
        Assert.Equal(wiped ? 21 + 21 + 144 + 18 : 307 - 13, Run());
        Assert.Equal(1, calls);
        Assert.Null(stage.Find("Stand-in") is { IsDestroyed: false } s ? s : null);
    }

    [Fact]
    public void WithoutTheInhumanOverlayTheSignFliesToItsOwnCentreAndNoCracksAreAdded()
    {
        f.MissingPictures.Add("UI/President_InhumanSurprised");
        var stage = Bound();
        app.SealBreak(() => calls++);
        var trueForm = stage.Find("Stand-in/Speaker/True form")!;
        var sign = stage.Find("Seal hold/Seal core")!.Children.Last(c => c.Name == "Seal sign");
        // Taken before the break runs, because the sign moves in the flight. The last child named
        // Seal sign is the topmost of its layers.
        var centre = System.Numerics.Vector2.Transform(sign.Rect.Center, sign.LocalToWorld);
        // Both frames of waiting for the overlay go by, the flight, then no spreading of cracks.
        Assert.Equal(2 + 11 + 21 + 21 + 144 + 18, Run());
        Assert.Null(trueForm.Find("Inhuman"));
        Assert.Equal(centre, app.sealChest);
    }

    [Fact]
    public void WithoutASignPictureTheImpactFollowsAtOnce()
    {
        app.storyPng = null;
        var stage = Bound();
        app.SealBreak(() => calls++);
        Assert.Empty(stage.Find("Seal hold/Seal core")!.Children);
        // The normal break less its 0.18 s flight.
        Assert.Equal(307 - 11, Run());
        Assert.Equal([1f, 1f], Motes(stage).Select(m => m.Intensity));
    }

    [Fact]
    public void UnderReducedMotionTheTrueFormIsNotWipedAndItsCracksStandStill()
    {
        var stage = Bound();
        // Set after Bound, so the cast and the binding still play at full length and only the
        // break is shortened.
        GameUI.ReducedMotion = true;
        app.SealBreak(() => calls++);
        var trueForm = stage.Find("Stand-in/Speaker/True form")!;
        Assert.Null(trueForm.GetComponent<RawImage>()!.Material);
        f.Run(2 + 11);
        var material = trueForm.Find("Inhuman/Seal cracks")!.GetComponent<RawImage>()!.Material!;
        Assert.Equal(0f, material.GetFloat("_Flow"));
        // Each fade shows its end and pauses at most 0.4 s: the cracks 0.4, a 0.35 hold, the flash 0.35, the wipe's 0.4, a 0.3 hold.
        Assert.InRange(Run(), 24 + 21 + 21 + 24 + 18 - 2, 24 + 21 + 21 + 24 + 18 + 2);
        Assert.Equal(1.02f, material.GetFloat("_Grow"), 5);
        Assert.All(Motes(stage), m => Assert.Equal(1f, m.Intensity));
    }

    [Fact]
    public void WithoutAFigureTheSignFliesToItsOwnCentreAndWithoutAStageTheChapterGoesOn()
    {
        app.SealBreak(() => calls++);
        // No stage exists yet, so the callback has already run before the first frame and the
        // count is zero.
        Assert.Equal(0, Run());

        calls = 0;
        app.president = null;
        var stage = Bound();
        app.SealBreak(() => calls++);
        // With no figure one frame passes before the flight instead of two, and no cracks spread:
        // 216 frames in all.
        Assert.Equal(1 + 11 + 21 + 21 + 144 + 18, Run());
        Assert.Contains(Motes(stage), m => m.area.Width == 720);
    }

    [Fact]
    public void TheLingerWarmsHerFacePartWayAndDimsOnlyTheRedMotes()
    {
        var stage = Bound();
        app.SealBreak(() => calls++);
        Run();
        var speaker = talk.Find("Speaker")!.GetComponent<RawImage>()!;
        app.SealLinger(talk);
        Assert.False(stage.Find("Seal halo")!.ActiveSelf);
        f.Run(48 + 144);
        // SealBind tints the portrait 0.78, 0.82, 0.92. Here red has gained most and blue least,
        // which warms the face, yet every channel is still below 1.
        Assert.Equal(0.888f, speaker.Color.r, 4);
        Assert.Equal(0.904f, speaker.Color.g, 4);
        Assert.Equal(0.944f, speaker.Color.b, 4);
        var motes = Motes(stage);
        Assert.Equal(0.4f, motes.Single(m => GameApp.SameTint(m.Tint, GameApp.SealRed)).Intensity);
        Assert.Equal(1f, motes.Single(m => GameApp.SameTint(m.Tint, GameApp.SealGold)).Intensity);

        app.SealAfter(talk);
        // SealAfter sets the intensities at once, before a frame has run; the ground and the
        // pillars take the next 108 frames, 1.8 s, to clear.
        Assert.Equal(0f, motes.Single(m => GameApp.SameTint(m.Tint, GameApp.SealRed)).Intensity);
        Assert.Equal(0.5f, motes.Single(m => GameApp.SameTint(m.Tint, GameApp.SealGold)).Intensity);
        f.Run(108);
        Assert.Equal(0f, stage.Find("Ground")!.GetComponent<Image>()!.Color.a);
        Assert.All(stage.Children.Where(c => c.Name == "Seal pillar"), p => Assert.Equal(0f, p.GetComponent<Image>()!.Color.a));
    }

    [Fact]
    public void TheAftermathOnABareStageFadesOnlyItsGround()
    {
        // This stage has no halo, pillars or motes, so SealAfter must cope with finding none of
        // them.
        var stage = app.StageBehind("Bare", Color.Black);
        app.SealAfter(talk);
        f.Run(108);
        Assert.Equal(0f, stage.Find("Ground")!.GetComponent<Image>()!.Color.a);
        // Tints are compared with a tolerance between 1e-6 and 1e-4, so rounding does not stop the
        // motes from being matched by colour.
        Assert.True(GameApp.SameTint(GameApp.SealRed, GameApp.SealRed with { r = GameApp.SealRed.r + 1e-6f }));
        Assert.False(GameApp.SameTint(GameApp.SealRed, GameApp.SealRed with { r = GameApp.SealRed.r + 1e-4f }));
    }
}
