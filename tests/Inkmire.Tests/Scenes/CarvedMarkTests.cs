/*
 * Checks three steps of ending B: the plain cover that fades in behind a talk window, the timed
 * carving of the mark, and the shadow given to the speaker. The test framework makes a new
 * instance for each test, so each boots its own app to the gallery hub and disposes of it
 * afterwards. Time is counted in frames stepped by f.Run, so 60 frames are one second. The app
 * keeps its current stage in endDStage and its window in talk; building another replaces them, so
 * the tests fetch elements again afterwards.
 */
using System.Collections;
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>Ending B's unmarked book, the carved mark and the wall shadow behind it, on the fixed 1/60 s clock.</summary>
public sealed class CarvedMarkTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;

    public CarvedMarkTests()
    {
        app = f.BootOnGalleryHub();
    }

    public void Dispose() => f.Dispose();

    static void TurnTo(MessageWindow window, int page)
    {
        // Checks the page after each Advance, since one call need not turn it. The limit of 20
        // stops a window that never gets there from hanging the test.
        for (int i = 0; i < 20 && window.page < page; i++) window.Advance();
    }

    /// <summary>
    /// Searches the current stage at each call, so it needs PrepareUnmarkedBook to have run.
    /// </summary>
    OpacityGroup CoverGroup() => app.endDStage!.Find("Explanation book")!.Find("Unmarked cover")!.GetComponent<OpacityGroup>()!;

    [Fact]
    public void ThePlainCoverFadesInOnlyOnTheSecondPage()
    {
        var window = app.Talk(["一枚目。", "二枚目。"], null, GameApp.TalkBottom);
        // Talk must come first, because it sets the window handed over here.
        app.PrepareUnmarkedBook(app.talk!);
        var stage = app.endDStage!;
        Assert.Equal("Unmarked book", stage.Name);
        var book = stage.Find("Explanation book")!;
        Assert.Equal(new Vector2(300, -170), book.AnchoredPosition);
        Assert.Equal(new Vector2(350, 402.5f), book.SizeDelta);
        Assert.NotNull(stage.Find("BackdropBareDim"));
        // Two seconds on the first page change nothing: the page turn starts the fade, not the
        // time.
        f.Run(120);
        Assert.Equal(0f, CoverGroup().Alpha);
        TurnTo(window, 1);
        // The fade is about half done 36 frames after the turn and complete by 76.
        f.Run(36);
        Assert.InRange(CoverGroup().Alpha, 0.4f, 0.6f);
        f.Run(40);
        Assert.Equal(1f, CoverGroup().Alpha);
    }

    [Fact]
    public void AOnePageLineOrAClosedWindowKeepsThePrintedMark()
    {
        app.Talk(["一枚だけ。"], null, GameApp.TalkBottom);
        app.PrepareUnmarkedBook(app.talk!);
        f.Run(200);
        Assert.Equal(0f, CoverGroup().Alpha);
        // Closing the window ends the wait for a second page and must not count as reaching it.
        app.CloseTalk(true);
        f.Run(100);
        Assert.Equal(0f, CoverGroup().Alpha);
    }

    /// <summary>
    /// Stores a small opaque picture as the player's drawing; without one CarveMark skips the
    /// animation.
    /// </summary>
    void GiveDrawing() =>
        app.storyPng = new Texture(8, 8, Enumerable.Repeat(new Color32(20, 20, 20, 255), 64).ToArray()).EncodePng();

    [Fact]
    public void WithoutADrawingTheCarvingGoesOnAtOnceAndBuildsNothing()
    {
        int calls = 0;
        app.CarveMark(() => calls++);
        // No frame has run, so the callback was called inside CarveMark itself.
        Assert.Equal(1, calls);
        Assert.Null(app.endDStage);
    }

    /// <summary>
    /// At 60 frames a second these are 5.2 s with full motion and 2.4 s with reduced motion.
    /// </summary>
    [Theory]
    [InlineData(false, 312)]
    [InlineData(true, 144)]
    public void TheMarkRisesUnderItsSweepAndTheBookEndsAside(bool reduced, int frames)
    {
        GameUI.ReducedMotion = reduced;
        GiveDrawing();
        Element? first = null;
        // The second run starts with the first one's stage still standing and checks that it is
        // destroyed.
        for (int run = 0; run < 2; run++)
        {
            int calls = 0;
            app.CarveMark(() => calls++);
            var stage = app.endDStage!;
            Assert.Equal("End B mark", stage.Name);
            if (first != null) Assert.True(first.IsDestroyed);
            first = stage;
            var book = stage.Find("Marked book")!;
            Assert.Equal(new Vector2(520, 598), book.SizeDelta);
            float seen = 0;
            bool sawLight = false;
            // Stops one frame short, so that the two checks on calls pin the callback to the exact
            // frame.
            for (int i = 0; i < frames - 1; i++)
            {
                f.Run();
                // The light is there for only part of the animation, so it is looked up each frame
                // and its highest alpha kept.
                if (stage.Find("Cover light") is { } light)
                {
                    sawLight = true;
                    seen = MathF.Max(seen, light.GetComponent<Image>()!.Color.a);
                    Assert.Equal(-22f, light.Rotation);
                }
            }
            Assert.Equal(0, calls);
            f.Run();
            Assert.Equal(1, calls);
            Assert.True(sawLight);
            if (!reduced) Assert.InRange(seen, 0.29f, 0.3f);
            Assert.Null(stage.Find("Cover light"));
            Assert.Equal(new Vector2(300, -160), book.AnchoredPosition);
            // The book keeps its size of 520 and is scaled instead, to 520 * 280 / 520 = 280 wide
            // on screen.
            Assert.Equal(280f / 520, book.Scale.X, 5);
            var marked = book.Find("Unmarked cover")!.Find("Marked cover")!;
            Assert.Equal(1f, marked.GetComponent<OpacityGroup>()!.Alpha);
            // Half a second more, to show that the callback is not repeated.
            f.Run(30);
            Assert.Equal(1, calls);
        }
    }

    [Fact]
    public void APageChangeStopsTheCarvingWithoutGoingOn()
    {
        GiveDrawing();
        int calls = 0;
        app.CarveMark(() => calls++);
        f.Run(30);
        app.pageVersion++;
        // Together with the 30 frames before, this outlasts the 312 of a full carving, so a
        // callback that was merely late would show up.
        f.Run(400);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void TheMarkShadowFallsOnTheCurrentStage()
    {
        app.Talk(["話。"], null, GameApp.TalkBottom);
        var fit = app.talk!.Find("Speaker")!.GetComponent<InhumanFit>()!;
        app.PlaceMarkShadow(app.talk!);
        // No stage has been built yet, so there is nothing for the shadow to fall on.
        Assert.Null(fit.ShadowRoot);
        var stage = app.EndingStage("End B mark");
        app.Talk(["話。"], null, GameApp.TalkBottom);
        // The second Talk made a new window, so its speaker is looked up again.
        fit = app.talk!.Find("Speaker")!.GetComponent<InhumanFit>()!;
        app.PlaceMarkShadow(app.talk!);
        Assert.Same(stage, fit.ShadowRoot);
    }
}
