/*
 * Drives the answering page, where a player links drawings to text cards, from the deal of the
 * tiles to the sent answer. InRoom boots the app on a fake link, Answering makes a room state, and
 * accepting that state builds the page held in app.answerScreen. The page's requests collect in
 * link.Requests until Deliver answers the images and Reply the room actions; both mark what they
 * handled with " done". Nothing moves by itself: time passes when a test runs frames, so a check
 * on an animation depends on the frames run before it. Most tests then compare the page's links,
 * targets and reveal flags with app.guesses or the sent data.
 */
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Online;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.MatchScreens;

/// <summary>The answering page on the real application, fed scripted states through a fake link whose images and replies the tests give.</summary>
public sealed class AnswerScreenTests : IDisposable
{
    readonly AppFixture f = new();
    FakeLink link = null!;

    public void Dispose() => f.Dispose();

    const string Short = "短い説明。";
    static readonly string Long = string.Concat(Enumerable.Repeat("深い海の底で、青白い光を放つ巨大な目がゆっくりと開き、こちらを見つめている。", 12));

    GameApp InRoom(bool phone = false, bool reduced = false)
    {
        // The preferences are written before Boot so that the app finds them when it starts.
        f.Prefs.SetString("guide", "1");
        if (reduced) f.Prefs.SetString("reducedMotion", "1");
        // A diagonal of 6.1 inches gives the phone layout, which the card width test confirms
        // through GameUI.Phone.
        var app = f.Boot(diagonalInches: phone ? 6.1 : null);
        link = new FakeLink(app.online);
        app.online.Attach(link);
        return app;
    }

    // A round in phase "answering": the viewer "a" drew art1; each other player drew art2, art3…; the
    // cards are c0… with the given texts. The answer time begins after <paramref name="loading"/> seconds.
    static RoomState Answering(int others, string[]? texts = null, float loading = 3, int round = 2, string code = "ROOM01")
    {
        // By default there is one card more than there are drawings: with 3 others the drawings
        // are art1 to art4 and the cards c0 to c4, so a card is left over even when all are
        // linked.
        texts ??= [.. Enumerable.Repeat(Short, others + 2)];
        return new RoomState
        {
            code = code, phase = "answering", round = round, rounds = 5, revision = 1, selfId = "a", duration = 60, answerTime = "",
            remaining = RoomHost.AnswerSeconds(others, "") + loading,
            players = [.. Enumerable.Range(0, others + 1).Select(i => new PlayerView { id = ((char)('a' + i)).ToString(), name = "N" + i, online = true })],
            arts = [.. Enumerable.Range(1, others + 1).Select(i => new ArtView { id = "art" + i, number = i, mine = i == 1, creatureId = "c" + (i - 1) })],
            candidates = [.. texts.Select((t, c) => new CandidateView { id = "c" + c, text = t })],
        };
    }

    /// <summary>
    /// Indexes are returned because link.Answer takes one. The match is exact, so a request marked
    /// " done" no longer counts as pending.
    /// </summary>
    List<int> Pending(string what) => [.. link.Requests.Select((r, i) => (r, i)).Where(p => p.r.what == what).Select(p => p.i)];

    // Every image request answered with a blank drawing (or failed for the ids given).
    void Deliver(params string[] failing)
    {
        // Count is read again on each pass, so a request added while an earlier one is being
        // answered is reached as well.
        for (int i = 0; i < link.Requests.Count; i++)
        {
            var r = link.Requests[i];
            if (!r.what.StartsWith("image ", StringComparison.Ordinal) || r.what.EndsWith(" done", StringComparison.Ordinal)) continue;
            // The prefix "image " has six characters, so "image art2" gives "art2".
            var id = r.what[6..];
            if (failing.Contains(id)) link.Fail(i, "no image");
            else link.Answer(i, PngArtwork.Blank());
            // Without the mark a later Deliver would answer the same request a second time.
            r.what += " done";
        }
        f.Run(2);
    }

    // Room actions answered with the client's own state, so it is free again.
    void Reply(GameApp app)
    {
        for (int i = 0; i < link.Requests.Count; i++)
        {
            var r = link.Requests[i];
            if (r.what.StartsWith("image ", StringComparison.Ordinal) || r.what.EndsWith(" done", StringComparison.Ordinal)) continue;
            // Needs a state accepted earlier. Sending that same state back frees the client
            // without bringing the page anything new.
            link.Answer(i, app.online.State!);
            r.what += " done";
        }
        f.Run(1);
    }

    /// <summary>
    /// Leaves the page dealt, turned and unlocked: 4.5 s outlasts the usual 3 s of loading and the
    /// turns after it. The second Reply clears room actions sent during that time, so the test can
    /// send its own.
    /// </summary>
    GameApp.AnswerScreen Open(GameApp app, RoomState s, float settle = 4.5f)
    {
        app.online.Accept(s);
        Deliver();
        Reply(app);
        f.RunFor(settle);
        Reply(app);
        return app.answerScreen!;
    }

    /// <summary>
    /// This is the clock that openedAt and flipStarted are compared with. RunUntil stops at the
    /// first frame at or past its time, so exact checks must use Now and not the time asked for.
    /// </summary>
    float Now => (float)f.Host.Time.UnscaledTime;

    // Runs frames until <paramref name="t"/> seconds after the page opened.
    void RunUntil(GameApp.AnswerScreen a, double t)
    {
        while (Now < a.openedAt + t) f.Run();
    }

    /// <summary>
    /// Measures a text the way the card test expects the page to: broken to the width first, then
    /// rounded up to a whole unit. Callers pass the card's width less 48.
    /// </summary>
    static float Height(GameApp app, string text, float width, int size)
    {
        var broken = app.Book(text, width, size, out _, out var line);
        return MathF.Ceiling(TextLayout.PreferredHeight(broken, app.BookSettings(width, size, null, line)));
    }

    [Theory]
    [InlineData(false, "short")]
    [InlineData(true, "short")]
    [InlineData(false, "none")]
    [InlineData(true, "none")]
    [InlineData(false, "long")]
    [InlineData(true, "long")]
    [InlineData(false, "medium")]
    [InlineData(true, "medium")]
    public void CardsWidenBy30UntilTheTallestTextFitsOrTheyAreWidest(bool phone, string kind)
    {
        var app = InRoom(phone);
        Assert.Equal(phone, GameUI.Phone);
        string medium = string.Concat(Enumerable.Repeat("古い灯台の上で、霧の中から長い腕が伸びてくる。", 4));
        string[] texts = kind switch
        {
            "none" => [],
            "long" => [Short, Long, Short],
            "medium" => [Short, medium, Short],
            _ => [Short, Short, Short],
        };
        app.online.Accept(Answering(2, texts));
        var a = app.answerScreen!;
        float first = phone ? 400 : 290, widest = phone ? 760 : 460, mini = phone ? 76 : 64;
        float cardsY = phone ? 434 : 446, top = phone ? 22 + 76 + 18 : 18 + 64 + 14, bottom = phone ? 28 : 20;
        Assert.Equal(cardsY, a.cardsY);
        // The most height a text may take in the tallest card: 850 - 446 - 6 - 96 - 20 = 282 on
        // the wide screen and 850 - 434 - 6 - 116 - 28 = 266 on the phone.
        float limit = 850 - cardsY - 6 - top - bottom;
        switch (kind)
        {
            case "short" or "none":
                Assert.Equal(first, a.cardW);
                // Short or missing texts leave the card at its least height, 224 on the wide
                // screen and 276 on the phone.
                Assert.Equal(mini + (phone ? 200 : 160), a.cardH);
                break;
            case "long":
                // Steps of 30 may overshoot the widest value: 290 goes through 440 to 470, past
                // 460, while 400 reaches 760 exactly. Hence the range of 29 above it.
                Assert.InRange(a.cardW, widest, widest + 29);
                Assert.Equal(850 - cardsY - 6, a.cardH);
                Assert.True(Height(app, Long, a.cardW - 48, a.textSize) > limit);
                break;
            default:
                Assert.InRange(a.cardW, first + 30, widest - 1);
                Assert.True(Height(app, medium, a.cardW - 48, a.textSize) <= limit);
                // The text fits at the chosen width but not one step narrower, which proves that
                // the widening stopped at the first width that works.
                Assert.True(Height(app, medium, a.cardW - 30 - 48, a.textSize) > limit);
                Assert.Equal(MathF.Max(mini + (phone ? 200 : 160), top + Height(app, medium, a.cardW - 48, a.textSize) + bottom), a.cardH);
                break;
        }
        Assert.Equal(a.cardW + 16, a.column);
        var (arts, cards) = (a.Bounds().Item1, a.Bounds().Item2);
        // The wide screen leaves 92 free at both sides (92 + 1256 + 92 = 1440) and has scroll
        // buttons; the phone uses the whole width and has none.
        Assert.Equal(new Rect(phone ? 0 : 92, 140, phone ? 1440 : 1256, a.tile + 40), arts);
        Assert.Equal(new Rect(phone ? 0 : 92, cardsY, phone ? 1440 : 1256, a.cardH + 6), cards);
        Assert.Equal(phone, f.Find("Button 左へ") == null);
        Assert.Equal(phone, f.Find("Button 右へ") == null);
    }

    [Fact]
    public void LinksOrderThePairsAndTheRestFollowAfterTheGap()
    {
        var app = InRoom();
        var a = Open(app, Answering(3));
        Assert.True(app.answerVisualReady);
        // Indexes count the drawings of others, so 0 is art2, 1 is art3 and 2 is art4. The current
        // one is named 作品 and the rest 絵, which is why the button names change as links are made.
        Assert.Equal(0, a.current);
        Assert.NotNull(f.Find("Button 作品 2"));
        Assert.NotNull(f.Find("Button 絵 3"));

        f.Click("Button c3");
        Assert.Equal(["art2"], a.pairs);
        Assert.Equal(1, a.current);
        float inset = 20;
        // A linked tile is centred over its card's column. The 20 taken off is the margin between
        // the target's left edge and the tile within it.
        Assert.Equal(inset + (a.cardW - a.tile) / 2 - 20, a.artTargets[0]);
        Assert.Equal(inset, a.cardTargets[3]);
        float start = inset + a.column + 40;
        Assert.Equal(start - 20, a.artTargets[1]);
        Assert.Equal(start + a.pitch - 20, a.artTargets[2]);
        // The cards without a link close up in their old order behind the gap, skipping c3, which
        // has moved to the first pair column.
        Assert.Equal([start, start + a.column, start + 2 * a.column, a.cardTargets[3], start + 3 * a.column], a.cardTargets);
        Assert.NotNull(f.Find("Button 作品 3"));
        Assert.NotNull(f.Find("Button 絵 2"));

        // art3 takes c1; then art4 takes c3 away from art2, which returns to the unlinked drawings.
        f.Click("Button c1");
        f.Click("Button c3");
        Assert.Equal(["art3", "art4"], a.pairs);
        Assert.Null(app.GuessOf("art2"));
        Assert.Equal(0, a.current);
        // Two pairs now stand in front, so the freed art2 begins two columns and the gap of 40
        // further on.
        Assert.Equal(inset + 2 * a.column + 40 - 20, a.artTargets[0]);

        // Choosing art3 and pressing its own card again moves its pair to the end.
        f.Click("Button 絵 3");
        Assert.Equal(1, a.current);
        f.Click("Button c1");
        Assert.Equal(["art4", "art3"], a.pairs);
        Assert.Equal(inset + a.column, a.cardTargets[1]);
        Assert.Equal(0, a.current);

        // The last link: the current drawing stays, its card's frame shows.
        f.Click("Button c0");
        // No unlinked drawing is left to move on to, so the choice stays on art2.
        Assert.Equal(0, a.current);
        Assert.Equal(["art4", "art3", "art2"], a.pairs);
        Assert.True(a.cardFrames[0].ActiveInHierarchy);
        Assert.False(a.cardFrames[1].ActiveInHierarchy);
        // The guesses must keep the order of the pairs, since the answer is sent from them.
        Assert.Equal(["art4:c3", "art3:c1", "art2:c0"], app.guesses.Select(g => g.artId + ":" + g.creatureId));

        // Pressing the current tile enlarges it; the back key closes the view.
        f.Click("Button 作品 2");
        Assert.NotNull(f.Find("Button 拡大"));
        Assert.Equal("art2", a.zoomedId);
        f.Tap(Key.Escape);
        f.Run();
        Assert.Null(f.Find("Button 拡大"));
        // Escape is used up by the enlarged view and does not leave the page.
        Assert.Equal("answer", app.screen);
    }

    [Fact]
    public void ARebuildKeepsTheLinksOfDrawingsStillThereAndStartsAtTheFirstUnlinked()
    {
        var app = InRoom();
        var s = Answering(3);
        // A guess that comes with the state is taken over as a link, so the page opens with art3
        // already paired.
        s.guesses = [new Guess { artId = "art3", creatureId = "c2" }];
        var a = Open(app, s);
        Assert.Equal(["art3"], a.pairs);
        Assert.Equal(0, a.current);
        f.Click("Button c4");
        // From art2 the choice skips art3, which is linked, and lands on art4.
        Assert.Equal(2, a.current);

        // art2's author leaves: the page is built again from the new set of drawings.
        var next = Answering(3);
        next.revision = 5;
        next.arts = [.. next.arts.Where(x => x.id != "art2")];
        int version = app.pageVersion;
        app.online.Accept(next);
        Assert.NotEqual(version, app.pageVersion);
        var b = app.answerScreen!;
        Assert.Equal(["art3"], b.pairs);
        Assert.Equal(["art3:c2"], app.guesses.Select(g => g.artId + ":" + g.creatureId));
        // With art2 gone the indexes shift: art3 is now 0 and linked, so the first unlinked
        // drawing is art4 at 1. The link of art2 to c4 went with its drawing.
        Assert.Equal(1, b.current);
        Assert.Equal(GameApp.AnswerArts(next), app.answerArts);
    }

    [Fact]
    public void NothingLinksWhileFaceDownLockedOrWithoutAnImage()
    {
        var app = InRoom();
        app.online.Accept(Answering(3));
        Deliver("art3");
        Reply(app);
        var a = app.answerScreen!;

        // Still dealing: the tiles are face down and the page locked.
        f.Click("Button c1");
        f.Click("Button 絵 3");
        Assert.Empty(app.guesses);
        Assert.False(app.AnswerClockRunning);

        f.RunFor(4.5);
        // A failed image does not hold the page up: it becomes ready and the clock runs, while the
        // tile of art3 keeps its back showing.
        Assert.True(app.answerVisualReady);
        Assert.True(app.AnswerClockRunning);
        Assert.True(a.revealed[0]);
        Assert.False(a.revealed[1]);
        Assert.NotNull(a.backs[1]);
        Assert.True(a.backs[1]!.ActiveSelf);

        // art3's image failed: it cannot be chosen, and while it is current no card links it.
        f.Click("Button 絵 3");
        Assert.Equal(0, a.current);
        f.Click("Button c1");
        f.Click("Button c2");
        Assert.Equal(["art2:c1"], app.guesses.Select(g => g.artId + ":" + g.creatureId));
        // The choice moves on to art3 by itself although it cannot be chosen by a press, so the
        // presses on c2 and c4 meet a drawing without an image.
        Assert.Equal(1, a.current);
        f.Click("Button c4");
        Assert.Equal(["art2:c1"], app.guesses.Select(g => g.artId + ":" + g.creatureId));
        f.Click("Button 絵 4");
        Assert.Equal(2, a.current);

        // The time is up: the marks go, the cards turn off and presses do nothing.
        app.answerClosed = true;
        app.answerRefresh!();
        Assert.False(a.frames[2].ActiveInHierarchy);
        Assert.False(a.dims[0].ActiveInHierarchy);
        // Closing the time takes away the marks for choosing, but the mark of a link already made
        // stays.
        Assert.True(a.chosen[0].ActiveInHierarchy);
        Assert.False(a.cardButtons[0].Interactable);
        // Link is called directly to get past the disabled button: the page's own lock has to
        // refuse it too.
        a.Link(0);
        Assert.Single(app.guesses);
    }

    [Fact]
    public void LinkLinesRunFromTileToCardAsTheStripsScroll()
    {
        var app = InRoom();
        // Six others give eight cards, wide enough together to overflow the strip, so there is
        // room to scroll by 100.
        var a = Open(app, Answering(6));
        f.Click("Button c2");
        f.RunFor(1);
        var line = a.linkLines[0];
        Assert.True(line.Element.ActiveSelf);
        Assert.False(a.linkLines[1].Element.ActiveSelf);
        // The pair stands centred over column 0: the line is vertical, from the tile's foot to the card's top.
        float length = a.cardsY - 140 + 2 - (20 + a.tile);
        Assert.Equal(length, line.Element.SizeDelta.X, 2);
        Assert.Equal(3, line.Element.SizeDelta.Y);
        // A line is a bar whose X size is its length and whose Y size is its thickness, turned
        // into place. Either sign of 90 degrees is vertical.
        Assert.Equal(90, MathF.Abs(line.Element.Rotation), 2);
        Assert.Equal(20 + a.cardW / 2, line.Element.AnchoredPosition.X, 2);
        Assert.Equal(0.45f, line.Color.a, 3);

        // Scrolled by 100 within the pair column, both strips move together and so does the line.
        a.artsStrip.Hold(100);
        f.Run(2);
        Assert.Equal(100, a.cardsStrip.X, 1);
        Assert.Equal(20 + a.cardW / 2 - 100, line.Element.AnchoredPosition.X, 2);
        // The bar is placed by its middle, half its length below the tile's foot; anchored y is
        // negative downwards.
        Assert.Equal(-(20 + a.tile + length / 2), line.Element.AnchoredPosition.Y, 2);

        // Only the drawings strip scrolled: the line leans to join the two.
        a.cardsStrip.Hold(0);
        a.artsStrip.Hold(100);
        a.cardsStrip.Hold(0);
        // No frame is run between the holds and this call, because a frame would let the cards
        // strip follow the drawings again, as it did above.
        a.RefreshLines();
        float dx = 100;
        // The ends are now 100 apart sideways, so the length is the long side of a right triangle.
        Assert.Equal(MathF.Sqrt(dx * dx + length * length), line.Element.SizeDelta.X, 1);

        // Choosing the linked drawing makes its line the thick, solid one.
        f.Click("Button 絵 2");
        Assert.Equal(7, line.Element.SizeDelta.Y);
        Assert.Equal(1f, line.Color.a, 3);
    }

    [Fact]
    public void TilesAreDealtThenTurnOneAfterAnotherWhenTheAnswerTimeBegins()
    {
        var app = InRoom();
        app.online.Accept(Answering(3, loading: 3));
        var a = app.answerScreen!;
        float rest = 20 + a.tile / 2;
        // A tile not yet dealt is hidden by a zero width.
        Assert.Equal(0, a.papers[0].Scale.X);
        Deliver();
        Reply(app);
        // Tile 2 is dealt from 0.3 s on; about 0.33 s in, tile 1 is half way through its deal, (1 − p)³ of the travel still to go.
        RunUntil(a, 0.2);
        // Deals start 0.15 s apart: at 0.2 s tile 1 is on its way, while tile 2 waits for 0.3 s.
        Assert.Equal(1, a.papers[1].Scale.X);
        Assert.Equal(0, a.papers[2].Scale.X);
        RunUntil(a, 0.33);
        // Taken from the real frame time. At exactly 0.33 s p is 0.5 and e is 0.125, which leaves
        // tile 1 52.5 right of its place and tilted by -1 degree.
        float p = (Now - a.openedAt - 0.15f) / 0.36f, e = (1 - p) * (1 - p) * (1 - p);
        Assert.InRange(p, 0.4f, 0.6f);
        Assert.Equal(rest + 420 * e, a.papers[1].AnchoredPosition.X, 1);
        Assert.Equal(-8 * e, a.papers[1].Rotation, 2);
        f.RunFor(1);
        Assert.All(a.papers, p => Assert.Equal(rest, p.AnchoredPosition.X, 3));
        // flipStarted stays at -1 until the turns begin, even with the deal over and the images
        // in.
        Assert.Equal(-1, a.flipStarted);
        Assert.False(app.answerVisualReady);

        // The answer time begins 3 s after the page opened: the turns start there, 0.12 s apart.
        RunUntil(a, 3.12);
        Assert.InRange(a.flipStarted - a.openedAt, 2.95f, 3.1f);
        RunUntil(a, a.flipStarted - a.openedAt + 0.2);
        Assert.True(a.revealed[0]);
        // The turn of tile 2 starts 0.24 s after the first, so 0.2 s in it has not begun, while
        // tile 0 already shows its face.
        Assert.False(a.revealed[2]);
        Assert.False(app.answerVisualReady);
        f.RunFor(0.5);
        Assert.All(a.revealed, Assert.True);
        Assert.True(app.answerVisualReady);
        Assert.All(a.papers, p => Assert.Equal(1, p.Scale.X, 3));
    }

    [Fact]
    public void APageBuiltLateTurnsItsTilesFromPointSixSecondsAfterItOpened()
    {
        var app = InRoom();
        app.online.Accept(Answering(3, loading: -5));
        var a = app.answerScreen!;
        // The answer time began 5 s before the page opened, so the start of the turns is fixed at
        // once and leaves time for the deal.
        Assert.Equal(a.openedAt + 0.6f, a.flipStarted, 3);
        Deliver();
        // This is 0.32 s after the turns start: tile 1 has turned for 0.2 s and shows its face,
        // tile 2 for 0.08 s and does not.
        RunUntil(a, 0.92);
        Assert.True(a.revealed[0]);
        Assert.True(a.revealed[1]);
        Assert.False(a.revealed[2]);
    }

    [Fact]
    public void UnderReducedMotionTheTilesLieInPlaceAndTurnAtOnce()
    {
        var app = InRoom(reduced: true);
        app.online.Accept(Answering(3, loading: 1));
        var a = app.answerScreen!;
        float rest = 20 + a.tile / 2;
        Assert.All(a.papers, p => Assert.Equal(new Vector2(rest, -rest), p.AnchoredPosition));
        Assert.All(a.papers, p => Assert.Equal(1, p.Scale.X));
        Deliver();
        // Having the images is not enough; the page also waits for the answer time to begin.
        Assert.False(app.answerVisualReady);
        // Two frames past the start are enough because the turns are neither staggered nor
        // animated here.
        f.RunFor(1 + 2 * AppFixture.Frame);
        Assert.True(app.answerVisualReady);
        Assert.All(a.revealed, Assert.True);
    }

    [Fact]
    public void LoadedGoesOnceWhenEveryImageIsInAndWaitsForAFreeClient()
    {
        var app = InRoom();
        app.online.Accept(Answering(2));
        Assert.Empty(Pending("loaded"));
        Assert.Equal(2, Pending("image art2").Count + Pending("image art3").Count);

        // A request in flight keeps the client busy while the images arrive.
        app.online.Act("state");
        // The failed art3 counts as settled, so "loaded" need not wait for a picture that will not
        // come. Deliver leaves the "state" request open, which keeps the client busy.
        Deliver("art3");
        f.Run(3);
        Assert.Empty(Pending("loaded"));
        Reply(app);
        f.Run(2);
        Assert.Single(Pending("loaded"));
        Reply(app);
        f.RunFor(2);
        Assert.Empty(Pending("loaded"));
        // The prefix also matches requests marked " done", so this counts all that were sent
        // during the test.
        Assert.Single(link.Requests, r => r.what.StartsWith("loaded", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void WithoutImagesToWaitForLoadedGoesAtOnce(int others)
    {
        var app = InRoom();
        var s = Answering(others);
        // With two others the drawings exist but are hidden, so there is no image to ask for; with
        // none there is no drawing to link at all.
        foreach (var art in s.arts) art.hidden = !art.mine;
        app.online.Accept(s);
        Assert.Single(Pending("loaded"));
        Assert.DoesNotContain(link.Requests, r => r.what.StartsWith("image ", StringComparison.Ordinal));
        if (others == 0)
        {
            Assert.Null(f.Find("Button 絵 2"));
            app.answerScreen!.Link(0);
            Assert.Empty(app.guesses);
            // Without pairs the cards begin at the inset of 20, with no gap before them.
            Assert.Equal(20, app.answerScreen.cardTargets[0]);
        }
        else Assert.NotNull(f.Find("Button 作品 2"));
    }

    [Fact]
    public void ALateImageIsDestroyedAndOneThatComesInTimeBelongsToThePage()
    {
        var app = InRoom();
        app.online.Accept(Answering(2));
        var a = app.answerScreen!;
        link.Answer(Pending("image art2")[0], PngArtwork.Blank());
        f.Run(2);
        Assert.Contains(a.loaded["art2"], app.ownedTextures);
        // The page is left while art3 is still on its way, so its image arrives with no page to
        // own it.
        app.ShowConnection();
        f.Run(2);
        // Counted after the page's own textures have had time to go, so a rise could come only
        // from the late image.
        int live = f.Host.LiveTextures;
        link.Answer(Pending("image art3")[0], PngArtwork.Blank());
        f.Run(2);
        Assert.Equal(live, f.Host.LiveTextures);
    }

    [Fact]
    public void TheAnswerCarriesTheLinksInTheOrderTheyWereMade()
    {
        var app = InRoom();
        var a = Open(app, Answering(3));
        app.submitAnswer!();
        // An answer without links is still sent, with an empty list.
        Assert.Empty(link.Requests.Last(r => r.what.StartsWith("answer", StringComparison.Ordinal)).data!.guesses);
        // The first answer must be replied to before the second, or the client would still be
        // busy.
        Reply(app);

        f.Click("Button 絵 4");
        f.Click("Button c4");
        f.Click("Button c0");
        // A guess for a drawing that is not on the page is left out of what is sent.
        app.guesses.Add(new Guess { artId = "gone", creatureId = "c1" });
        app.submitAnswer!();
        var sent = link.Requests.Last(r => r.what.StartsWith("answer", StringComparison.Ordinal)).data!;
        Assert.Equal(["art4:c4", "art2:c0"], sent.guesses.Select(g => g.artId + ":" + g.creatureId));
        Assert.Equal("", sent.png);
        Assert.Equal(a.Version, app.pageVersion);
    }

    [Fact]
    public void TheMatchClockClosesTheTimeAndSubmits()
    {
        var app = InRoom();
        var a = Open(app, Answering(2, loading: 1));
        f.Click("Button c3");
        // Read after the page has settled, so the run reaches the end of the time whatever the
        // length of the answer time.
        float left = app.online.Remaining;
        f.RunFor(left + 0.5);
        Assert.True(app.answerClosed);
        Assert.False(a.cardButtons[0].Interactable);
        // No button was pressed: running out of time sent the links made so far.
        var sent = link.Requests.Last(r => r.what.StartsWith("answer", StringComparison.Ordinal)).data!;
        Assert.Equal(["art2:c3"], sent.guesses.Select(g => g.artId + ":" + g.creatureId));

        // Accepted: the page is built again, titled as waiting, and stays locked.
        var answered = Answering(2, loading: 0);
        answered.revision = 9;
        answered.remaining = 0;
        answered.answered = true;
        // The accepted state carries the guess back, so the rebuilt page can still mark the chosen
        // card.
        answered.guesses = [new Guess { artId = "art2", creatureId = "c3" }];
        int version = app.pageVersion;
        app.online.Accept(answered);
        Assert.NotEqual(version, app.pageVersion);
        Assert.True(app.answerScreen!.Locked);
        Assert.NotNull(f.Find("Chosen"));
    }

    [Fact]
    public void ThePracticePageShowsItsDrawingsAtOnceAndFinishesWhenAllAreLinked()
    {
        f.Prefs.SetString("guide", "1");
        var app = f.Boot();
        var s = Answering(2);
        // Practice has no link to fetch images from, so the drawings are handed over by id; art1,
        // the viewer's own, needs none.
        var textures = new Dictionary<string, Texture>(StringComparer.Ordinal) { ["art2"] = Texture.White, ["art3"] = Texture.White };
        int done = 0;
        var practice = new GameApp.AnswerPractice { Textures = textures, Done = () => done++ };
        var (arts, cards) = app.ShowAnswer(s, practice);
        var a = app.answerScreen!;
        Assert.Equal("tutorial-answer", app.screen);
        Assert.Null(f.Find("Countdown group"));
        Assert.Null(f.Find("Answer back"));
        Assert.Equal(44, a.textSize);
        // Ready before a frame has run: practice has no deal and no wait for the clock.
        Assert.True(app.answerVisualReady);
        Assert.Null(app.submitAnswer);
        Assert.Equal(140, arts.Y);
        Assert.Equal(a.cardsY, cards.Y);
        Assert.Same(Texture.White, a.images[0].Texture);

        f.Click("Button c2");
        Assert.Equal(0, done);
        f.Click("Button c0");
        // Done is called when both drawings are linked, though two of the four cards remain free.
        Assert.Equal(1, done);
        Assert.True(practice.Locked);
        // Locked: presses change nothing and the record finishes once.
        a.Link(3);
        // Called directly, like Link above it, so the lock itself is tested and not the state of
        // the buttons.
        a.Choose(0);
        Assert.Equal(["art2:c2", "art3:c0"], app.guesses.Select(g => g.artId + ":" + g.creatureId));
        // Finishing again must not call Done a second time.
        practice.Finish();
        Assert.Equal(1, done);
    }
}
