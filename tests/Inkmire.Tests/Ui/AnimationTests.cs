/*
 * Plays the kit's entrance, turning, looping and viewport components on a headless page and checks
 * what they leave after chosen stretches of time. A test builds elements through Ui, adds the
 * component, then moves time on by hand: scene.Run takes a number of frames and a step in seconds,
 * scene.RunFor a length of time and a step. Time passes at no other moment, so what is asserted
 * straight after Setup, Run or Burst is the work of that call itself. Several components remove
 * themselves or their element when done, which the tests read through GetComponent and
 * IsDestroyed.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has a scene of its own,
    /// disposed after it.
    /// </summary>
    readonly KitScene scene = new();
    GameUI Ui => scene.Ui;

    public void Dispose() => scene.Dispose();

    Element Item(float x = 100, float y = 100) => Ui.Box(scene.Page, "Item", x, y, 200, 100, GameUI.Cream).Element;

    /// <summary>
    /// One frame of 0.1 s lands on Ease.Out(0.5), which makes the fade 0.2 s long; two more frames
    /// bring it to 0.3 s, past the end, where the component has gone.
    /// </summary>
    [Fact]
    public void PageIntroFadesInAndRemovesItself()
    {
        var page = Item();
        page.AddComponent<PageIntro>();
        var group = page.GetComponent<OpacityGroup>()!;
        Assert.Equal(0, group.Alpha);
        scene.Run(1, 0.1);
        Assert.Equal(Ease.Out(0.5f), group.Alpha, 4);
        scene.Run(2, 0.1);
        Assert.Equal(1, group.Alpha);
        Assert.Null(page.GetComponent<PageIntro>());
    }

    [Fact]
    public void OrderIntroWaitsThenArrives()
    {
        var e = Item();
        var home = e.AnchoredPosition;
        // The second argument is a wait in seconds, the first an offset from home. The element is
        // moved aside and transparent through the wait, so after 0.5 s it still stands 300 to the
        // left; another 0.35 s is enough for the whole arrival.
        e.AddComponent<OrderIntro>().Setup(new Vector2(-300, 0), 0.5f);
        var group = e.GetComponent<OpacityGroup>()!;
        scene.RunFor(0.5, 0.05);
        Assert.Equal(0, group.Alpha, 4);
        Assert.Equal(home.X - 300, e.AnchoredPosition.X, 2);
        scene.RunFor(0.35, 0.05);
        Assert.Equal(1, group.Alpha);
        Assert.Equal(home, e.AnchoredPosition);
        Assert.Null(e.GetComponent<OrderIntro>());
    }

    [Fact]
    public void ItemIntroRisesAndFinishJumpsToTheEnd()
    {
        var e = Item();
        var home = e.AnchoredPosition;
        var intro = e.AddComponent<ItemIntro>();
        intro.Setup(1f);
        // Y grows upwards in AnchoredPosition, so 12 less than home is lower on the screen and the
        // item rises into place.
        Assert.Equal(home.Y - 12, e.AnchoredPosition.Y);
        scene.Run(2);
        // Finish is called after two frames, long before the entrance would end by itself; the
        // frame after it must find the item home, opaque and without its component.
        intro.Finish();
        scene.Run(1);
        Assert.Equal(home, e.AnchoredPosition);
        Assert.Equal(1, e.GetComponent<OpacityGroup>()!.Alpha);
        Assert.Null(e.GetComponent<ItemIntro>());
    }

    /// <summary>
    /// A length of zero must not divide by zero or wait for a second frame: one frame gives the end
    /// values and calls back.
    /// </summary>
    [Fact]
    public void ZeroLengthEntrancesAndCurtainsFinishOnTheirFirstFrame()
    {
        var e = Item();
        e.AddComponent<ItemIntro>().Setup(0, 0);
        var curtain = Ui.Box(scene.Page, "Curtain", 0, 0, 1440, 900, Color.Black).Element.AddComponent<Curtain>();
        int done = 0;
        curtain.Run(1, 0, 0, () => done++);
        scene.Run(1);
        Assert.Equal(1, e.GetComponent<OpacityGroup>()!.Alpha);
        Assert.Equal(1, done);
        Assert.Equal(0, curtain.Element.GetComponent<Image>()!.Color.a);
        // Two further frames show that the callback is not repeated once the fade has ended.
        scene.Run(2);
        Assert.Equal(1, done);
    }

    [Fact]
    public void CurtainFadesWithSmoothstep()
    {
        var curtain = Ui.Box(scene.Page, "Curtain", 0, 0, 1440, 900, Color.White).Element.AddComponent<Curtain>();
        int done = 0;
        // Run takes the starting alpha, the final alpha, the seconds and the callback. It also
        // sets the picture to its starting colour at once, so the white box is transparent black
        // before a frame has passed.
        curtain.Run(0, 1, 1, () => done++);
        var image = curtain.Element.GetComponent<Image>()!;
        Assert.Equal(new Color(0, 0, 0, 0), image.Color);
        scene.Run(1, 0.25);
        Assert.Equal(Ease.Smooth(0.25f), image.Color.a, 4);
        scene.Run(3, 0.25);
        Assert.Equal(1, done);
        Assert.Equal(1, image.Color.a);
    }

    [Fact]
    public void PopInShowsWithinHalfItsTimeAndShrinksToOne()
    {
        var e = Item();
        var before = scene.Placed(e);
        e.AddComponent<PopIn>();
        // At 0.14 s the fade is complete while the scale is still above one; at 0.42 s the scale
        // has settled and the component has left. The rectangle must then be where it was before,
        // whatever the scaling did to the element meanwhile.
        scene.Run(1, 0.14);
        Assert.Equal(1, e.GetComponent<OpacityGroup>()!.Alpha, 4);
        Assert.True(e.Scale.X > 1);
        scene.Run(2, 0.14);
        Assert.Equal(Vector2.One, e.Scale);
        KitScene.Near(before, scene.Placed(e));
        Assert.Null(e.GetComponent<PopIn>());
        // With reduced motion the scale stays at one but the fade remains: 0.07 s is half of its
        // 0.14 s, hence an alpha of 0.5.
        GameUI.ReducedMotion = true;
        var still = Item();
        still.AddComponent<PopIn>();
        scene.Run(1, 0.07);
        Assert.Equal(Vector2.One, still.Scale);
        Assert.Equal(0.5f, still.GetComponent<OpacityGroup>()!.Alpha, 3);
    }

    [Fact]
    public void PageTurnEndsAfterTwoFoldsAndAFade()
    {
        var turn = Ui.Rect(scene.Page, "Turn", 0, 0, 1440, 900);
        var first = Ui.Box(turn, "First", 0, 0, 600, 800, Color.White);
        var second = Ui.Box(turn, "Second", 600, 0, 600, 800, Color.White);
        var mask = turn.AddComponent<RectMask>();
        int finished = 0;
        var pageTurn = turn.AddComponent<PageTurn>();
        pageTurn.Setup(first.Element, second.Element, [first], mask, 600, 0.3f, () => finished++);
        // Setup folds the second side to a sliver straight away and masks off the 600 to the left,
        // so neither shows before the first frame.
        Assert.Equal(0.0001f, second.Element.Scale.X);
        Assert.Equal(new Vector4(600, 0, 0, 0), mask.Padding);
        // Six frames of 0.05 s make up the first 0.3 s fold: the first side is a sliver, and its
        // picture, passed in the list to shade, has darkened from 1 to 0.7.
        scene.Run(6, 0.05);
        Assert.Equal(0.0001f, first.Element.Scale.X, 4);
        Assert.Equal(0.7f, first.Color.r, 3);
        // The total is now 0.7 s, past both folds (0.6 s) but within the fade. The next frame, at
        // 0.75 s, ends it: the callback runs once, the turn is destroyed, and the second side is
        // left at full scale.
        scene.Run(8, 0.05);
        Assert.Equal(0, finished);
        scene.Run(1, 0.05);
        Assert.Equal(1, finished);
        Assert.True(turn.IsDestroyed);
        Assert.Equal(Vector2.One, second.Element.Scale);
    }

    /// <summary>
    /// The names are what the test switches on. One that matches no branch gets the plain opaque
    /// arrangement, so a renamed case must be renamed in the test too.
    /// </summary>
    public static TheoryData<string, bool> Beneath() => new()
    {
        { "opaque page over all of it", true },
        { "page with a see-through texel", false },
        { "page tinted see-through", false },
        { "page turned aslant", false },
        { "a child reaching past the page", false },
        { "a mask among it", false },
    };

    // The page that stays under a turn is hidden from the frame the next page's side has unfolded whole
    // over it, and that side is marked steady until the turn ends; only where that side is an opaque
    // picture at full alpha, square to the screen, over every vertex of what lies beneath.
    [Theory]
    [MemberData(nameof(Beneath))]
    public void PageTurnHidesWhatTheUnfoldedPageCoversWhole(string what, bool hidden)
    {
        var turn = Ui.Rect(scene.Page, "Turn", 0, 0, 1440, 900);
        var first = Ui.Box(turn, "First", 714, 134, 622, 728, Color.White);
        var rest = Ui.Rect(turn, "Rest", 84, 134, 622, 728);
        rest.AddComponent<RawImage>().Texture = Square(255);
        var text = Ui.Box(rest, "Line", 40, 300, 500, 40, GameUI.Ink);
        var second = Ui.Rect(turn, "Back", 84, 134, 622, 728);
        var page = second.AddComponent<RawImage>();
        page.Texture = Square(what == "page with a see-through texel" ? (byte)254 : (byte)255);
        // The pivot moves to the top right corner so that the side unfolds from its right edge.
        // The position then has to be that corner, 84 + 622 = 706 across, to keep the side exactly
        // over the rest.
        second.Pivot = new Vector2(1, 1);
        second.AnchoredPosition = new Vector2(84 + 622, -134);
        switch (what)
        {
            case "page tinted see-through": page.Color = Color.White.WithAlpha(0.99f); break;
            case "page turned aslant": second.Rotation = 1; break;
            // The line starts 40 into the page, so a width of 700 takes it to 740, beyond the
            // page's 622.
            case "a child reaching past the page": text.Element.SizeDelta = new Vector2(700, 40); break;
            case "a mask among it": text.Element.AddComponent<RectMask>(); break;
        }
        var pageTurn = turn.AddComponent<PageTurn>();
        // The element to hide is named before Setup starts the turn.
        pageTurn.HideOnceCovered(rest);
        pageTurn.Setup(first.Element, second, [], null, 710, 0.3f, null);
        // Still unfolding: what it turns over shows.
        scene.Run(9, 0.05);
        Assert.True(rest.ActiveSelf);
        Assert.False(second.Steady);
        // Thirteen frames make 0.65 s: the second fold ended at 0.6 s, but the turn is still
        // fading, which is the stretch in which the covered page may be hidden.
        scene.Run(4, 0.05);
        Assert.Equal(Vector2.One, second.Scale);
        Assert.Equal(!hidden, rest.ActiveSelf);
        Assert.Equal(hidden, second.Steady);
        // Finish has to take the steady mark off, or the side would stay marked after the turn
        // that justified it.
        pageTurn.Finish();
        Assert.False(second.Steady);
    }

    // A 4 × 4 picture of one colour at the given alpha in its last texel.
    static Texture Square(byte lastAlpha)
    {
        var pixels = new Color32[16];
        Array.Fill(pixels, new Color32(200, 190, 170, 255));
        pixels[15].a = lastAlpha;
        return new Texture(4, 4, pixels);
    }

    /// <summary>
    /// Setup itself calls back and destroys the turn; no frame is run. One element can stand for
    /// both sides because nothing is folded.
    /// </summary>
    [Fact]
    public void PageTurnUnderReducedMotionFinishesAtOnce()
    {
        GameUI.ReducedMotion = true;
        var turn = Ui.Rect(scene.Page, "Turn", 0, 0, 1440, 900);
        var a = Ui.Box(turn, "A", 0, 0, 10, 10, Color.White);
        int finished = 0;
        turn.AddComponent<PageTurn>().Setup(a.Element, a.Element, [], null, 0, 0.3f, () => finished++);
        Assert.Equal(1, finished);
        Assert.True(turn.IsDestroyed);
    }

    [Fact]
    public void ConfettiFliesFadesAndGoes()
    {
        // A fixed seed gives the same burst on each run.
        SharedRandom.Seed(3);
        var holder = Ui.Rect(scene.Page, "Confetti", 0, 0, 1440, 900);
        var confetti = holder.AddComponent<Confetti>();
        confetti.Burst(20);
        // Burst makes two pieces for each one asked for: 20 gives 40.
        Assert.Equal(40, holder.Children.Count);
        Assert.All(holder.Children, c => Assert.Equal("Confetti piece", c.Name));
        var piece = confetti.Pieces[0];
        var start = piece.position;
        scene.Run(1, 0.5);
        // A long frame moves the pieces by only 0.05 s of physics.
        if (piece.delay < 0.5f) Assert.True(Vector2.Distance(start, piece.position) < 1900 * 0.051f);
        // The clock counts long frames in full, though the physics do not. At 3 s a piece has 0.4
        // s left, so its alpha is 0.4 / FadeOut; at 3.5 s the burst is over and its holder
        // destroyed.
        scene.Run(5, 0.5);
        Assert.Equal(0.4f / Confetti.FadeOut, piece.image.Color.a, 3);
        scene.Run(1, 0.5);
        Assert.True(holder.IsDestroyed);
    }

    [Fact]
    public void ConfettiUnderReducedMotionShowsNothing()
    {
        GameUI.ReducedMotion = true;
        var holder = Ui.Rect(scene.Page, "Confetti", 0, 0, 1440, 900);
        holder.AddComponent<Confetti>().Burst(20);
        Assert.True(holder.IsDestroyed);
        Assert.Empty(holder.Children);
    }

    [Fact]
    public void LoopingMotionsStandStillUnderReducedMotion()
    {
        GameUI.ReducedMotion = true;
        var e = Item();
        var home = e.AnchoredPosition;
        e.AddComponent<PointerBob>().Direction = new Vector2(0, 1);
        var pulse = e.AddComponent<Pulse>();
        scene.RunFor(0.3);
        Assert.Equal(home, e.AnchoredPosition);
        Assert.Equal(1, e.GetComponent<Image>()!.Color.a);
        // The setting is switched back with the components still attached: they must look at it as
        // they run, not just when added.
        GameUI.ReducedMotion = false;
        scene.RunFor(0.3);
        Assert.NotEqual(home, e.AnchoredPosition);
        Assert.InRange(e.GetComponent<Image>()!.Color.a, 0.2f, 1f);
    }

    [Fact]
    public void OpeningStartCueBreathes()
    {
        var cue = Ui.Rect(scene.Page, "Cue", 0, 0, 400, 60);
        var group = cue.AddComponent<OpacityGroup>();
        var left = Ui.Rect(cue, "L", 0, 0, 20, 20);
        var right = Ui.Rect(cue, "R", 380, 0, 20, 20);
        cue.AddComponent<OpeningStartCue>().Setup(left, right);
        // After 54 frames of the default step the two marks have each moved 10 inwards, from 0 to
        // 10 and from 380 to 370.
        scene.Run(54);
        Assert.Equal(10, left.AnchoredPosition.X, 1);
        Assert.Equal(370, right.AnchoredPosition.X, 1);
        Assert.Equal(0.82f, group.Alpha, 2);
    }

    [Fact]
    public void ViewportPinAndFillFollowTheWindow()
    {
        scene.Host.SetWindowSize(1920, 900);
        // A frame is run first so that the new window size is in force before Setup measures it.
        scene.Run(1);
        var pinned = Item();
        var home = pinned.AnchoredPosition;
        pinned.AddComponent<ViewportPin>().Setup(scene.Root, new Vector2(1, 0));
        // The window is 1920 wide and the page 1440, which leaves 480 over, 240 on each side; the
        // direction (1, 0) moves the item right by one such share. The frames after must not add
        // it again.
        Assert.Equal(home + new Vector2(240, 0), pinned.AnchoredPosition);
        scene.Run(2);
        Assert.Equal(home + new Vector2(240, 0), pinned.AnchoredPosition);
        var fill = Ui.Rect(scene.Root, "Back", 0, 0, 10, 10);
        fill.AddComponent<ViewportFill>().Setup(scene.Root, new Vector2(2400, 1350));
        Assert.Equal(new Vector2(2400, 1350), fill.SizeDelta);
        var small = Ui.Rect(scene.Root, "Small", 0, 0, 10, 10);
        small.AddComponent<ViewportFill>().Setup(scene.Root, new Vector2(960, 600));
        // The fill keeps its proportions and grows by the larger ratio: 1920 / 960 = 2 against 900
        // / 600 = 1.5, so 960 × 600 becomes 1920 × 1200. The 2400 × 1350 one already covers the
        // window and is not shrunk.
        Assert.Equal(new Vector2(1920, 1200), small.SizeDelta);
    }
}
