/*
 * Checks how an InhumanFit component redraws a speaker's portrait through an overlay and, for the
 * true form, throws a moving shadow on the wall behind it. A test places a speaker on the booted
 * app's page, gives it a face texture, steps the clock and reads the overlay and shadow from the
 * fit. The fit answers a new texture when a frame runs, so the tests call Run or RunFor before
 * they look. Several of them step past 1.4 s, the time the shadow takes to grow, to keep growth
 * out of what they measure.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>The portrait fit and the true form's wall shadow, on the fixture's stepped clock.</summary>
public sealed class PortraitFitTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;

    public PortraitFitTests()
    {
        app = f.BootOnGalleryHub(storyLayer: false);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Gives the speaker its mood's face before a frame has run, so that the fit's first frame
    /// already sees that face. The caller steps the clock before reading the overlay or shadow from
    /// fit.
    /// </summary>
    RawImage Portrait(string mood, out InhumanFit fit)
    {
        var r = app.PlaceSpeaker(app.page!, GameApp.TalkBottom)!;
        r.Texture = app.Face(mood);
        fit = r.Element.GetComponent<InhumanFit>()!;
        return r;
    }

    [Fact]
    public void AHumanPortraitShowsThroughItsOverlayWithoutAShadow()
    {
        var r = Portrait("open", out var fit);
        f.Run();
        var over = fit.Overlay!;
        Assert.Equal("Human", over.Element.Name);
        Assert.Equal(0, over.Element.SiblingIndex);
        // The anchors lie 1 apart both ways, so the overlay keeps the frame's size and is moved
        // right by about 5.2% of its width: 26 units on a frame 500 wide.
        Assert.Equal(new Vector2(0.052238792f, 0), over.Element.AnchorMin);
        Assert.Equal(new Vector2(1.0522388f, 1), over.Element.AnchorMax);
        Assert.Same(r.Texture, over.Texture);
        // The portrait keeps its texture but is drawn at opacity 0, otherwise the picture would
        // show twice, once unshifted.
        Assert.Equal(0, r.RenderAlpha);
        Assert.Null(fit.Shadow);
    }

    [Fact]
    public void TheTrueFormOverhangsItsFrameAndCastsAGrowingShadowBehindIt()
    {
        var r = Portrait("true", out var fit);
        f.Run();
        Assert.Equal("Inhuman", fit.Overlay!.Element.Name);
        Assert.Equal(InhumanFit.Min, fit.Overlay.Element.AnchorMin);
        Assert.Equal(InhumanFit.Max, fit.Overlay.Element.AnchorMax);
        var shadow = fit.Shadow!;
        Assert.Equal("Wall shadow", shadow.Element.Name);
        Assert.Same(r.Element.Parent, shadow.Element.Parent);
        Assert.Equal(r.Element.SiblingIndex - 1, shadow.Element.SiblingIndex);
        Assert.Same(r.Texture, shadow.Texture);
        Assert.NotNull(shadow.Material);
        Assert.Equal(0f, shadow.Material!.GetFloat("_Still"));
        Assert.NotNull(shadow.Element.GetComponent<EndingMaterialOwner>());

        // Growing in: faint, small and low at first; full after 1.4 s.
        float early = shadow.Color.a;
        Assert.True(early < 0.05f, $"alpha {early}");
        var low = shadow.Element.AnchoredPosition.Y;
        f.RunFor(1.5);
        Assert.Equal(InhumanFit.WallAlpha, shadow.Color.a, 4);
        Assert.Equal(new Color(0, 0.02f, 0.02f, InhumanFit.WallAlpha), shadow.Color);
        var size = shadow.Element.SizeDelta;
        var frame = r.Element.Rect.Size * (InhumanFit.Max - InhumanFit.Min) * InhumanFit.WallScale;
        Assert.InRange(size.X / frame.X, 0.97f, 1.03f);
        float top = shadow.Element.AnchoredPosition.Y;
        Assert.True(top > low + 100, $"rose from {low} to {top}");
        // Its top lies 330 above the portrait's, less the overhang, and it is centred on the figure.
        float want = InhumanFit.WallRise - (1 - InhumanFit.Max.Y) * r.Element.Rect.Height + r.Element.AnchoredPosition.Y;
        Assert.Equal(want, top, 0.5f);

        // The shadow is a sibling and not a child, so the tree does not take it along: it has to
        // be destroyed on the portrait's account.
        r.Element.Destroy();
        f.Run();
        Assert.True(shadow.IsDestroyed);
    }

    [Fact]
    public void AShadowReplacingOneWithinHalfASecondShowsAtFullSizeAtOnce()
    {
        // This shadow is 0.5 s into its 1.4 s growth when it goes, yet its successor 0.2 s later
        // starts at full strength: the gap decides, not how far the first had grown.
        var first = Portrait("true", out _);
        f.RunFor(0.5);
        first.Element.Destroy();
        f.RunFor(0.2);
        Portrait("true-open", out var fit);
        f.Run();
        Assert.Equal(InhumanFit.WallAlpha, fit.Shadow!.Color.a, 4);

        // Long after the last shadow a new one grows again.
        fit.Element.Destroy();
        f.RunFor(1);
        Portrait("true", out var later);
        f.Run();
        Assert.True(later.Shadow!.Color.a < 0.1f);
    }

    [Fact]
    public void AShadowMadeAheadStaysHiddenUntilCastAndThenGrowsInFromThere()
    {
        var r = Portrait("normal", out var fit);
        f.Run();
        // PrepareWall builds the shadow while the face is still human, without a parent and
        // switched off. A second call gives back the same material instead of building again.
        var material = fit.PrepareWall();
        Assert.NotNull(material);
        Assert.Same(material, fit.PrepareWall());
        var shadow = fit.Shadow!;
        f.RunFor(1);
        Assert.False(shadow.Element.ActiveSelf);
        Assert.Null(shadow.Element.Parent);

        r.Texture = app.Face("true");
        f.Run();
        Assert.Same(shadow, fit.Shadow);
        Assert.Same(material, shadow.Material);
        Assert.True(shadow.Element.ActiveInHierarchy);
        Assert.Same(r.Element.Parent, shadow.Element.Parent);
        Assert.Equal(r.Element.SiblingIndex - 1, shadow.Element.SiblingIndex);
        Assert.True(shadow.Color.a < 0.05f, $"alpha {shadow.Color.a}");
        f.RunFor(1.5);
        Assert.Equal(InhumanFit.WallAlpha, shadow.Color.a, 4);

        // One made ahead and never cast goes with its portrait all the same.
        var other = Portrait("normal", out var unused);
        f.Run();
        var ahead = unused.PrepareWall()!;
        var aheadShadow = unused.Shadow!;
        other.Element.Destroy();
        f.Run();
        Assert.True(aheadShadow.IsDestroyed);
        Assert.True(ahead.IsDestroyed);
    }

    [Fact]
    public void TurningHumanDisablesTheShadowAndAPlainPictureRestoresItsOwnOpacity()
    {
        var r = Portrait("true", out var fit);
        f.Run();
        // Overlay and shadow outlive the change of face: a human face renames the one and switches
        // off the other. A texture that is no face switches the overlay off, so the portrait has
        // to be drawn itself again.
        r.Texture = app.Face("normal");
        f.Run();
        Assert.Equal("Human", fit.Overlay!.Element.Name);
        Assert.False(fit.Shadow!.Element.ActiveSelf);
        r.Texture = new Texture(2, 2) { Name = "Drawing" };
        f.Run();
        Assert.False(fit.Overlay.Enabled);
        Assert.Equal(1, r.RenderAlpha);
    }

    [Fact]
    public void AShadowOnAnotherRootGoesWithItsPortraitSwitchedOffAndComesBackWithIt()
    {
        var stage = new Element("Stage", app.page!);
        var talk = new Element("Talk", app.page!);
        var r = app.PlaceSpeaker(talk, GameApp.TalkBottom)!;
        r.Texture = app.Face("true");
        var fit = r.Element.GetComponent<InhumanFit>()!;
        // Beside the portrait the shadow would vanish with the talk by itself; on another root the
        // switch has to be passed on to it.
        fit.ShadowRoot = stage;
        f.Run();
        var shadow = fit.Shadow!;
        Assert.Same(stage, shadow.Element.Parent);
        Assert.True(shadow.Element.ActiveInHierarchy);

        // A talk closed for the next one is switched off at once and destroyed at the frame's end:
        // its shadow is not drawn in between beside the next talk's.
        talk.SetActive(false);
        // No frame has run since the talk was switched off, so the shadow must go within SetActive
        // itself. Coming back may wait for the next frame.
        Assert.False(shadow.Element.ActiveSelf);
        talk.SetActive(true);
        f.Run();
        Assert.True(shadow.Element.ActiveSelf);
        talk.SetActive(false);
        talk.Destroy();
        f.Run();
        Assert.True(shadow.IsDestroyed);
    }

    [Fact]
    public void UnderReducedMotionTheShadowHoldsStill()
    {
        var r = Portrait("true", out var fit);
        // Two seconds carry the shadow past its growth, so the change in X over the next 90 frames
        // is sway alone.
        f.RunFor(2);
        var moving = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            f.Run(3);
            moving.Add(fit.Shadow!.Element.AnchoredPosition.X);
        }
        Assert.True(moving.Max() - moving.Min() > 1, "the shadow sways");

        GameUI.ReducedMotion = true;
        f.Run();
        Assert.Equal(1f, fit.Shadow!.Material!.GetFloat("_Still"));
        var still = new List<Vector2>();
        for (int i = 0; i < 30; i++)
        {
            f.Run(3);
            still.Add(fit.Shadow.Element.AnchoredPosition);
            still.Add(fit.Shadow.Element.SizeDelta);
        }
        // Positions and sizes were added in turn, so with nothing moving two distinct values
        // remain, the position at index 0 and the size at 1. A third value would land at index 2
        // and fail this check.
        Assert.Single(still.Distinct().Where((_, i) => i % 2 == 0));
        Assert.Single(still.Distinct().Where((_, i) => i % 2 == 1));
        _ = r;
    }

    [Fact]
    public void AShadowRootTakesTheShadowBehindItsBook()
    {
        var stage = app.ui.Rect(app.page!, "Stage", 0, 0, 1440, 900);
        app.ui.Rect(stage, "Ground", 0, 0, 10, 10);
        app.ui.Rect(stage, "Light", 0, 0, 10, 10);
        app.ui.Rect(stage, "Marked book", 0, 0, 10, 10);
        var r = Portrait("true", out var fit);
        fit.ShadowRoot = stage;
        fit.WallStrength = 0.5f;
        f.RunFor(2);
        Assert.Same(stage, fit.Shadow!.Element.Parent);
        // Ground, Light and Marked book stood at 0 to 2. The shadow goes in at 2 and pushes the
        // book to 3, so it is drawn over the light but behind the book.
        Assert.Equal(2, fit.Shadow.Element.SiblingIndex);
        Assert.Equal("Marked book", stage.Children[3].Name);
        Assert.Equal(0.5f * InhumanFit.WallAlpha, fit.Shadow.Color.a, 4);
        _ = r;
    }

    /// <summary>
    /// The figure's middle lies 48.6% across the picture, not at half. For a width of 500 that is
    /// 243.1, so the left edge is 476.9, where plain centring would give 470.
    /// </summary>
    [Fact]
    public void CenteredLeftPutsTheFigureOnTheCentre() =>
        Assert.Equal(720 - 0.48620236f * 500, InhumanFit.CenteredLeft(720, 500));
}
