/*
 * Plays the scenes that lead up to the seal's breaking and checks stage contents, colours and
 * timing at chosen frames. SealThreat, SealCast and SealBind build on app.endDStage, so the order
 * of calls decides what a test sees: a threat reuses its own stage but replaces a foreign one, and
 * the binding adds to the stage the cast has left. The constructor supplies the talk element;
 * tests that need the sign set storyPng themselves, and those that bind add a Speaker under talk
 * first.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>Ending A up to the binding: the threat stage and its pulse, the cast, the binding and its motes, on the fixed 1/60 s clock.</summary>
public sealed class SealThreatTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;
    readonly Element talk;
    int calls;

    public SealThreatTests()
    {
        app = f.BootOnGalleryHub();
        talk = app.ui.Rect(app.talkLayer!, "Talk", 0, 0, 1440, 900);
        f.Run();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A white sheet with a black diagonal as PNG bytes, the form in which app.storyPng holds the
    /// drawing.
    /// </summary>
    static byte[] Sign()
    {
        var t = new Texture(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) t.SetPixel(x, y, x == y ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255));
        return t.EncodePng();
    }

    [Fact]
    public void TheSecondThreatLineRaisesTheLevelAndAnotherStageInBetweenRebuildsIt()
    {
        app.SealThreat(talk);
        var stage = app.endDStage!;
        Assert.Equal("Seal threat", stage.Name);
        Assert.Equal(["Ground", "Red haze", "Thoth reach", "Red core"], stage.Children.Select(c => c.Name));
        var pulse = stage.GetComponent<SealThreatPulse>()!;
        Assert.Equal(0.75f, pulse.Level);
        f.Run(60);
        app.SealThreat(talk);
        Assert.Same(stage, app.endDStage);
        // Level is the target and jumps at once, while shown follows over frames: still below 1
        // after 17, exactly 1 after 19.
        Assert.Equal(1f, pulse.Level);
        f.Run(17);
        Assert.True(pulse.shown < 1);
        f.Run(2);
        Assert.Equal(1f, pulse.shown);

        // Replaces the current stage, so the next threat finds none of its own to raise and starts
        // again at 0.75.
        app.StageBehind("Other", Color.Black);
        app.SealThreat(talk);
        Assert.NotSame(stage, app.endDStage);
        Assert.Equal(0.75f, app.endDStage!.GetComponent<SealThreatPulse>()!.Level);
    }

    [Fact]
    public void ThePulseBreathesAndTheSilhouetteBobsExceptUnderReducedMotion()
    {
        f.MissingPictures.Add("UI/President_InhumanReach");
        app.SealThreat(talk);
        var stage = app.endDStage!;
        var thoth = stage.Find("Thoth reach")!;
        var home = thoth.AnchoredPosition;
        Assert.Equal(1112, thoth.Rect.Size.X, 0);
        f.Run(30);
        Assert.NotEqual(home, thoth.AnchoredPosition);
        f.Run(60);
        var haze = stage.Find("Red haze")!.GetComponent<Image>()!;
        // The expected breath is a sine of period 2.4 s mapped to 0..1. At level 0.75 the haze
        // therefore moves between 0.5 * 0.75 = 0.375 and 0.65 * 0.75 = 0.4875.
        float w = 0.5f + 0.5f * MathF.Sin(stage.GetComponent<SealThreatPulse>()!.clock * MathF.Tau / 2.4f);
        Assert.Equal((0.5f + 0.15f * w) * 0.75f, haze.Color.a, 4);

        GameUI.ReducedMotion = true;
        f.Run();
        Assert.Equal(home, thoth.AnchoredPosition);
        // Reduced motion holds the breath at its midpoint, 0.5, instead of stopping it where it
        // was: 0.575 * 0.75 = 0.43125.
        Assert.Equal((0.5f + 0.15f * 0.5f) * 0.75f, haze.Color.a, 4);
    }

    [Fact]
    public void TheCastFlashesTheSignAndLeavesItsHazeAndLight()
    {
        app.storyPng = Sign();
        app.SealCast(() => calls++);
        var stage = app.endDStage!;
        Assert.Equal("Seal", stage.Name);
        int n = 0;
        while (calls == 0 && n < 500)
        {
            f.Run();
            n++;
        }
        // The four steps of the cast add up to 36 frames, 0.6 s; the limit of 500 only keeps a
        // callback that never comes from hanging the test.
        Assert.Equal(6 + 8 + 14 + 8, n);
        // Destroyed children can still be listed under their parent, so they are filtered out
        // before the names are compared.
        Assert.Equal(["Ground", "Red haze", "Seal light", "Seal appearance"], stage.Children.Where(c => !c.IsDestroyed).Select(c => c.Name));
        Assert.Equal(0.231f, stage.Find("Red haze")!.GetComponent<Image>()!.Color.a, 4);
        Assert.DoesNotContain(stage.Find("Seal appearance")!.Children, c => !c.IsDestroyed);
    }

    [Fact]
    public void WithoutASignPictureNothingOfTheSignIsMade()
    {
        app.storyPng = null;
        Assert.Empty(app.SealSignAt(talk, app.SealTexture(), true));
        Assert.Empty(talk.Children);
        app.storyPng = Sign();
        var layers = app.SealSignAt(talk, app.SealTexture(), true);
        // Four copies of the sign, from faint to opaque; the last is the sign proper, 430 square
        // around (720, 318). The light is the first child and so lies beneath them.
        Assert.Equal([0.08f, 0.16f, 0.3f, 1f], layers.Select(l => l.Color.a));
        Assert.Equal(new Vector4(720 - 215, 318 - 215, 430, 430), AppFixture.Placed(layers[3].Element));
        Assert.Equal("Seal light", talk.Children[0].Name);
    }

    [Fact]
    public void TheBindingCrownsThePortraitWithHaloPillarsAndMotesThatAreReborn()
    {
        app.storyPng = Sign();
        var speaker = app.ui.Rect(talk, "Speaker", 470, 100, 500, 780).AddComponent<RawImage>();
        app.SealCast(() => calls++);
        // Long enough for the 36-frame cast to end before the binding starts on its stage.
        f.Run(40);
        var stage = app.endDStage!;
        app.SealBind(talk);
        // The seal's sibling index is one above the portrait's, so it is drawn directly over it.
        Assert.Equal(speaker.Element.SiblingIndex + 1, talk.Find("Seal")!.SiblingIndex);
        Assert.Equal(new Color(0.78f, 0.82f, 0.92f, 1), speaker.Color);
        var halo = stage.Find("Seal halo")!;
        Assert.Equal(["Glow", "Ring", "Inner ring"], halo.Children.Select(c => c.Name));
        Assert.Equal(4, stage.Children.Count(c => c.Name == "Seal pillar"));
        var motes = stage.GetComponent<SealMotes>()!;
        Assert.Equal(46, motes.motes.Count);
        f.Run(96);
        Assert.Equal(0.85f, halo.Find("Ring")!.GetComponent<Image>()!.Color.a, 4);
        Assert.Equal(1f, halo.Scale.X, 4);
        Assert.Equal(0f, stage.Find("Red haze")!.GetComponent<Image>()!.Color.a, 4);
        // ToList copies the start times now; a lazy query would read them after the next 240
        // frames and compare the motes with themselves.
        var starts = motes.motes.Select(m => m.start).ToList();
        f.Run(240);
        Assert.All(motes.motes.Zip(starts), p => Assert.NotEqual(p.Second, p.First.start));
    }

    [Fact]
    public void TheBindingWithoutAPortraitDoesNothingAndWithoutAStageOnlySignsIt()
    {
        app.storyPng = Sign();
        app.SealBind(talk);
        Assert.Empty(talk.Children);
        app.ui.Rect(talk, "Speaker", 470, 100, 500, 780).AddComponent<RawImage>();
        app.endDStage = null;
        app.SealBind(talk);
        // The light and the four sign layers: the portrait is signed even though there is no stage
        // for halo, pillars or motes.
        Assert.Equal(5, talk.Find("Seal")!.Children.Count);
    }
}
