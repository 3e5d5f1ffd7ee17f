/*
 * Drives the application through the end of a match: the madness call, healing, winners, board,
 * replay, point credit and the match book. Screen tests begin with InRoom (WithBook goes through
 * it), which boots the fixture and attaches a FakeLink, then push a hand-built RoomState through
 * app.online.Accept or call a Show method directly. Time passes only through f.Run and f.RunFor,
 * and the outcome is read from app.screen, the element tree and the requests recorded in the link.
 * The link exists only after InRoom, so Sent cannot be used earlier. Other tests call static
 * GameApp functions with plain values and need no boot.
 */
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Online;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.MatchScreens;

/// <summary>The madness call, the healing and the end of a match on the real application, fed scripted states through a link the test answers.</summary>
public sealed class EndOfMatchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so every test gets its own fixture
    /// and the state below is not shared between cases.
    /// </summary>
    readonly AppFixture f = new();
    /// <summary>
    /// Stays null until InRoom assigns it; tests of the static functions do without it.
    /// </summary>
    FakeLink link = null!;

    /// <summary>
    /// ReducedMotion is static and would outlive the test that switched it on, so it is reset here
    /// for whichever test runs next.
    /// </summary>
    public void Dispose()
    {
        GameUI.ReducedMotion = false;
        f.Dispose();
    }

    /// <summary>
    /// The preference is written before Boot so the application already finds it when it starts.
    /// Attaching the link brings no room state with it: the phase changes only once a test accepts
    /// a state.
    /// </summary>
    GameApp InRoom()
    {
        f.Prefs.SetString("guide", "1");
        var app = f.Boot();
        link = new FakeLink(app.online);
        app.online.Attach(link);
        return app;
    }

    /// <summary>
    /// The default name is "N" plus the id, so player a is shown as "Na", the text the healing test
    /// looks for on the winners page.
    /// </summary>
    static PlayerView Player(string id, int total = 0, int madness = 0, string? name = null) =>
        new() { id = id, name = name ?? "N" + id, online = true, total = total, madness = madness };

    /// <summary>
    /// The local player is always "a". Without explicit players a has 4 and b has 2, which makes a
    /// the only winner. presentCount stays 2 however many players are passed, so a test that
    /// depends on it sets it itself.
    /// </summary>
    static RoomState State(string phase, int round = 5, params PlayerView[] players) => new()
    {
        code = "ROOM01", phase = phase, round = round, rounds = 5, revision = 1, selfId = "a", duration = 30, remaining = 12,
        players = players.Length > 0 ? players : [Player("a", 4), Player("b", 2)], presentCount = 2,
    };

    static ArtView Art(string id, bool adopted = false, string description = "古い本の余白に住む生き物。") =>
        new() { id = id, creatureName = "深きもの（幼体）", description = description, authorName = "Rin", adopted = adopted };

    /// <summary>
    /// Counts requests whether or not they were answered. The name must match in full; a drawing's
    /// request carries its id, as in "image x1".
    /// </summary>
    int Sent(string action) => link.Requests.Count(r => r.what == action);

    // Clicks the page's "Button 次へ" until the screen changes (a talk takes a click to finish typing and one to advance).
    void ReadThrough(GameApp app, int limit = 40)
    {
        var start = app.screen;
        // Two frames follow each click so a page change can take effect. The limit turns a talk
        // that never ends into a failed assertion below instead of an endless loop.
        for (int i = 0; i < limit && app.screen == start; i++)
        {
            f.Click("Button 次へ");
            f.Run(2);
        }
        Assert.NotEqual(start, app.screen);
    }

    // ---- The madness call ----

    [Theory]
    [InlineData("reveal", false, 3.0f, 2.4f)]
    [InlineData("reveal", false, 0.5f, 1.5f)]
    [InlineData("reveal", false, 30f, 5.5f)]
    [InlineData("reveal", true, 3.0f, 5.5f)]
    [InlineData("drawing", false, 3.0f, 5.5f)]
    public void TheCallFitsIntoWhatIsLeftOfTheReveal(string phase, bool waitAll, float left, float length)
    {
        // The call is shortened only in a reveal that does not wait for everyone: 3 s left gives
        // 2.4, 0.5 s left is held at the floor of 1.5, and 30 s left reaches the full 5.5. A
        // waiting room or another phase gives 5.5 whatever is left.
        var s = State(phase);
        s.waitAll = waitAll;
        Assert.Equal(length, GameApp.MadnessCallLength(s, left), 3);
        // Without a state there is no deadline to fit into, so the full length applies.
        Assert.Equal(5.5f, GameApp.MadnessCallLength(null, left));
    }

    /// <summary>
    /// The first eye is centred on x = 720 in both rows: 660 + 120 / 2 and 650 + 140 / 2. Its
    /// neighbours lie one eye plus one gap away, for example 660 − 148 = 512 and 660 + 148 = 808.
    /// </summary>
    [Theory]
    [InlineData(120f, 28f, 660f, 512f, 808f)]
    [InlineData(140f, 32f, 650f, 478f, 822f)]
    public void TheFirstEyeSitsInTheMiddleTheSecondLeftTheThirdRight(float e, float gap, float first, float second, float third)
    {
        Assert.Equal(first, GameApp.MadnessEyeX(0, e, gap));
        Assert.Equal(second, GameApp.MadnessEyeX(1, e, gap));
        Assert.Equal(third, GameApp.MadnessEyeX(2, e, gap));
    }

    [Fact]
    public void AnEyeStretchesOpenOvershootsAndSettlesButOnlyFadesWithReducedMotion()
    {
        // The scale starts at 0.06, peaks at 1.15 when 0.92 of the time is gone and falls back to
        // 1. Halfway to the peak, at 0.46, only a quarter of the 1.09 rise is done (0.3325), so
        // the opening starts slowly. At 0.96, halfway down, it is (1.15 + 1) / 2 = 1.075.
        Assert.Equal(0.06f, GameApp.OpenEyeScale(0, false), 4);
        Assert.Equal(0.06f + 1.09f * 0.25f, GameApp.OpenEyeScale(0.46f, false), 4);
        Assert.Equal(1.15f, GameApp.OpenEyeScale(0.92f, false), 3);
        Assert.Equal(1.075f, GameApp.OpenEyeScale(0.96f, false), 3);
        Assert.Equal(1f, GameApp.OpenEyeScale(1f, false), 4);
        foreach (var a in new[] { 0f, 0.5f, 0.92f, 1f }) Assert.Equal(1f, GameApp.OpenEyeScale(a, true));
        // Smooth clamps its input, so times before the start or after the end give exactly 0 and
        // 1.
        Assert.Equal(0f, GameApp.Smooth(-1));
        Assert.Equal(0.5f, GameApp.Smooth(0.5f), 4);
        Assert.Equal(1f, GameApp.Smooth(2));
    }

    [Fact]
    public void FromOneToThreeTwoEyesOpenAClickHurriesAndASecondClickEndsTheCallWithTheVote()
    {
        var app = InRoom();
        var s = State("reveal", 3);
        // Three seconds left in a room that does not wait shorten the call to 2.4 s, which gives
        // the pace of 2.4 / 5.5 checked below.
        s.remaining = 3.0f;
        app.online.Accept(s);
        app.madness = 1;
        app.madnessPending = 3;
        app.ShowMadnessCall(true);
        Assert.Equal("madness-call", app.screen);
        // Showing the call takes over the pending level and clears it, while app.madness keeps the
        // old level until the eyes begin to open. The difference, 3 − 1, is the number of fresh
        // eyes, and they stay inactive until then.
        Assert.Equal(0, app.madnessPending);
        var call = app.madnessCall!;
        Assert.Equal(2.4f / 5.5f, call.pace, 3);
        Assert.Equal(2, call.fresh.Count);
        Assert.All(call.fresh, e => Assert.False(e.ActiveSelf));
        Assert.Equal(1, app.madness);

        // 0.2 × pace in, the level rises and the new eyes begin to open, stretched thin.
        f.RunFor(0.12);
        // 0.2 × 2.4 / 5.5 is about 0.09 s, so 0.12 s lands just after the opening starts and well
        // before the eyes have settled.
        Assert.Equal(3, app.madness);
        Assert.All(call.fresh, e => Assert.True(e.ActiveSelf && e.Scale.Y < 1));
        Assert.False(call.opened);

        // The first click jumps to the end of the opening: full scale and the new number. It must
        // not vote yet, or a player hurrying the animation would skip the call.
        f.Click("Button 次へ");
        f.Run();
        Assert.True(call.opened && call.rush[0]);
        Assert.All(call.fresh, e => Assert.Equal(Vector2.One, e.Scale));
        Assert.Equal("3", f.Shown("Madness degree").Find("Madness number")!.GetComponent<TextGraphic>()!.Text);
        Assert.Equal(0, Sent("next"));

        f.Click("Button 次へ");
        // The click marks the call as gone at once, but the vote is checked only after the next
        // frame.
        Assert.True(call.gone);
        f.Run();
        Assert.Equal(1, Sent("next"));
        // The round of the vote is remembered; after round 4 arrives the count of "next" is still
        // 1.
        Assert.Equal(3, app.nextSentRound);
        // The room does not wait for everyone: the call stays until the next round begins.
        f.RunFor(1);
        Assert.Equal("madness-call", app.screen);
        var drawing = State("drawing", 4);
        // 44 s remain of a round that lasts 30. With this surplus the new round opens on its call,
        // not on the drawing page.
        drawing.remaining = 30 + 14;
        app.online.Accept(drawing);
        f.Run(2);
        Assert.Equal("round-call", app.screen);
        Assert.Equal(1, Sent("next"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheVeilOfTheOldRoomFadesOutAlongTheCurveWhileTheEyesOpen(bool reduced)
    {
        var app = InRoom();
        GameUI.ReducedMotion = reduced;
        // The drawing phase gives the full length and so a pace of 1, which lets the test use
        // MadnessOpenDelay and MadnessOpenSeconds as plain seconds.
        app.online.Accept(State("drawing", 2));
        app.madnessPending = 2;
        app.ShowMadnessCall(false);
        var call = app.madnessCall!;
        Assert.Equal(1f, call.pace);
        // The veil is created only when the opening starts, not when the call is shown.
        Assert.Null(app.dimmedBare!.Find("Madness veil"));
        // Halfway through the cross-fade: the veil at 1 − smooth(0.5), the eyes half faded in.
        f.RunFor(GameApp.MadnessOpenDelay + GameApp.MadnessOpenSeconds / 2);
        var veil = app.dimmedBare.Find("Madness veil")!;
        // The expected value is 0.5, compared to one decimal because whole frames do not land
        // exactly on the halfway point.
        Assert.Equal(1 - GameApp.Smooth(0.5f), veil.GetComponent<OpacityGroup>()!.Alpha, 1);
        // Index 0 is the level before the call, so the veil carries the old room's tint and fades
        // away over the new one.
        Assert.Equal(Madness.BackdropTint[0], veil.GetComponent<RawImage>()!.Color);
        Assert.Equal(1 / 1.08f, veil.Scale.X, 3);
        foreach (var eye in call.fresh)
        {
            // The eyes' own opacity is already full here. What differs is the vertical scale:
            // still on its way with normal motion, but 1 from the start with reduced motion.
            Assert.Equal(1f, eye.GetComponent<OpacityGroup>()!.Alpha);
            if (reduced) Assert.Equal(Vector2.One, eye.Scale);
            else Assert.InRange(eye.Scale.Y, 0.2f, 0.6f);
        }
        // The second half of the opening plus 0.1 s of slack; by then the veil has been removed
        // from the tree, not just made transparent.
        f.RunFor(GameApp.MadnessOpenSeconds / 2 + 0.1);
        Assert.Null(app.dimmedBare.Find("Madness veil"));
        Assert.True(call.opened);
        Assert.All(call.fresh, e => Assert.Equal(Vector2.One, e.Scale));
        // The room sways only without reduced motion.
        f.RunFor(0.3);
        if (reduced) Assert.Equal(0f, app.dimmedBare.Rotation);
        else Assert.True(app.dimmedBare.Rotation < 0);
        // The sway is temporary: a second later the rotation is back at exactly 0, so the pages
        // that follow are not tilted.
        f.RunFor(1);
        Assert.Equal(0f, app.dimmedBare.Rotation);
    }

    /// <summary>
    /// A room that does not wait keeps the call up until its round changes, with or without a vote.
    /// A waiting room keeps it only when this player's vote completes the count: 1 + 1 of 2 holds,
    /// while 0 + 1 of 3, or no vote at 1 of 2, returns to the reveal.
    /// </summary>
    [Theory]
    // vote, waits for everyone, voted before this player, present → the call holds on (true) or hands back (false)
    [InlineData(false, false, 0, 2, true)]
    [InlineData(true, false, 0, 2, true)]
    [InlineData(false, true, 1, 2, false)]
    [InlineData(true, true, 0, 3, false)]
    [InlineData(true, true, 1, 2, true)]
    public void TheEndOfTheCallWaitsForTheNextRoundOnlyWhereItShould(bool vote, bool waitAll, int voted, int present, bool holds)
    {
        var app = InRoom();
        var s = State("reveal", 2);
        s.waitAll = waitAll;
        s.votedCount = voted;
        s.presentCount = present;
        s.remaining = 10;
        app.online.Accept(s);
        app.madness = 0;
        app.madnessPending = 1;
        app.ShowMadnessCall(vote);
        // 5.6 s outlasts the full call of 5.5 s, so the call ends by its own clock without a
        // click.
        f.RunFor(5.6);
        Assert.Equal(vote ? 1 : 0, Sent("next"));
        Assert.Equal(holds ? "madness-call" : "reveal", app.screen);
    }

    [Fact]
    public void TheLastVoterOfARoomThatWaitsHoldsOnlyOnceTheVoteHasGoneOutAndReturnsWhenTheRoomDroppedIt()
    {
        var app = InRoom();
        var s = State("reveal", 2);
        s.waitAll = true;
        s.votedCount = 1;
        s.presentCount = 2;
        app.online.Accept(s);
        app.madnessPending = 1;
        // A request still out keeps the client busy, so the queued vote waits and the call with it.
        app.online.Act("state");
        app.ShowMadnessCall(true);
        f.RunFor(5.6);
        Assert.Equal(0, Sent("next"));
        // The call has ended, yet the vote is only queued under its round number. The screen holds
        // because the queued vote would be the last one missing.
        Assert.Equal(2, app.nextQueuedRound);
        Assert.Equal("madness-call", app.screen);

        // Answering the outstanding request frees the client, and within two frames the queued
        // vote goes out.
        link.Answer(0, s);
        f.Run(2);
        Assert.Equal(1, Sent("next"));
        Assert.Equal("madness-call", app.screen);
        // The send failed: the room never counted the vote, so the player is handed back to the reveal.
        link.Fail(link.Requests.FindIndex(r => r.what == "next"), "lost");
        f.Run(3);
        Assert.Equal("reveal", app.screen);
    }

    /// <summary>
    /// The submitted flag splits the drawing phase: a player who has handed in goes to the waiting
    /// page, the others to the round call. An empty phase stands for having left the room and leads
    /// to the title.
    /// </summary>
    [Theory]
    [InlineData("reveal", false, "reveal")]
    [InlineData("drawing", false, "round-call")]
    [InlineData("drawing", true, "waiting")]
    [InlineData("results", false, "results-last")]
    [InlineData("lobby", false, "lobby")]
    [InlineData("answering", false, "answer")]
    [InlineData("", false, "title")]
    public void AfterTheCallTheRoomsPhaseShows(string phase, bool submitted, string screen)
    {
        var app = InRoom();
        var s = State(phase, 2);
        s.submitted = submitted;
        s.remaining = 30 + 14;
        // No phase: the player left the room while the call waited.
        if (phase == "") app.online.Leave();
        else app.online.Accept(s);
        // Accept may already have changed the page, so the screen is set back to the call by hand.
        // The screen checked afterwards is then the work of ResumeAfterMadness alone.
        app.Begin("madness-call", back: false);
        app.ResumeAfterMadness();
        Assert.Equal(screen, app.screen);
        // For the results the state is also kept in resultsState, which the points page reads
        // later.
        if (phase == "results") Assert.Same(s, app.resultsState);
    }

    // ---- Healing ----

    [Fact]
    public void APlayerAtLevelZeroGoesFromTheClosingCallStraightToTheBoardWhenNoOneScored()
    {
        var app = InRoom();
        // Totals of 0 and −2 give no winner, and madness 0 leaves nothing to heal, so both
        // in-between pages are skipped.
        var s = State("results", 5, Player("a", 0), Player("b", -2));
        app.online.Accept(s);
        Assert.Equal("results-last", app.screen);
        f.Click("Button 次へ");
        Assert.Equal("results", app.screen);
        // The timer of the closing call finds its page gone and does nothing.
        int v = app.pageVersion;
        // pageVersion reveals any page being built again, even one with the same screen name, so
        // an unchanged value proves the old timer did nothing.
        f.RunFor(3);
        Assert.Equal(v, app.pageVersion);
    }

    [Fact]
    public void TheHealingTalksGlimpsesHealsAtTheTalksCloseNarratesAndNamesTheWinners()
    {
        var app = InRoom();
        var s = State("results", 5);
        s.players[0].madness = 2;
        app.madness = 2;
        app.online.Accept(s);
        // Set again after Accept, so the level is 2 when the healing starts whatever accepting the
        // state did to it.
        app.madness = 2;
        // No click this time: the closing call runs out by itself and the player's level leads to
        // the healing.
        f.RunFor(2.5);
        Assert.Equal("results-heal", app.screen);
        Assert.Equal(2, app.Deranged(app.screen));

        // Through both lines; the glimpse then holds the true face before the healing.
        for (int i = 0; i < 30 && f.Find("Glimpse split") == null && f.Find("Glimpse dark") == null; i++)
        {
            // The flicker can show either element first, so either one ends the loop. Thirty
            // rounds bound it if the glimpse never starts.
            f.Click("Button 次へ");
            f.Run(2);
        }
        // The level must still be 2 during the glimpse; the healing comes only when the glimpse
        // has closed.
        Assert.Equal(2, app.madness);
        var portrait = app.talk!.Find("Speaker")!.GetComponent<RawImage>()!;
        // SpeakerFace is switched off while the glimpse sets the portrait's texture itself.
        Assert.False(portrait.GetComponent<SpeakerFace>()!.Enabled);
        // 0.7 s carries the glimpse past its flicker into the held true face; the next 0.5 s ends
        // it and sets the level to 0.
        f.RunFor(0.7);
        Assert.NotNull(f.Find("Glimpse dark"));
        Assert.Same(app.Face("tentacle"), portrait.Texture);
        f.RunFor(0.5);
        Assert.Null(f.Find("Glimpse dark"));
        Assert.Equal(0, app.madness);
        Assert.Equal(0, app.madnessPending);
        Assert.Equal("results-heal", app.screen);
        Assert.NotNull(f.Find("Madness veil") ?? app.dimmedBare!.Find("Madness veil"));

        ReadThrough(app);
        Assert.Equal("results-call", app.screen);
        ReadThrough(app);
        Assert.Equal("results-winner", app.screen);
        // Only player a, with 4 against 2, is named.
        Assert.Equal("Na", f.Shown("Winner 0").GetComponent<TextGraphic>()!.Text);
        f.RunFor(3.6);
        Assert.Equal("results", app.screen);
        f.RunFor(3);
        Assert.Null(app.dimmedBare!.Find("Madness veil"));
    }

    [Fact]
    public void WithReducedMotionTheTrueFaceIsHeldWithoutFlickerOrShadowAndAMissingPortraitGoesStraightOn()
    {
        var app = InRoom();
        GameUI.ReducedMotion = true;
        var s = State("results", 5);
        app.online.Accept(s);
        app.madness = 1;
        app.ShowHeal();
        // Switched on by hand so the glimpse starts from a portrait with an active SpeakerFace,
        // whatever ShowHeal left behind.
        app.talk!.Find("Speaker")!.GetComponent<SpeakerFace>()!.Enabled = true;
        bool done = false;
        var run = app.Glimpse(() => done = true);
        app.StartRoutine(run);
        f.Run();
        Assert.Null(f.Find("Glimpse split"));
        Assert.Null(f.Find("Glimpse dark"));
        Assert.Same(app.Face("tentacle"), app.talk!.Find("Speaker")!.GetComponent<RawImage>()!.Texture);
        f.RunFor(0.5);
        Assert.True(done);

        // No portrait beside the talk: done at once.
        app.Begin("results-heal", back: false);
        bool straight = false;
        app.StartRoutine(app.Glimpse(() => straight = true));
        // No frame runs in between: StartRoutine carries out the first step at once, and without a
        // portrait that step already calls back.
        Assert.True(straight);
    }

    [Fact]
    public void TheFlickerRepeatsAndShiftsTowardTheTrueFace()
    {
        // The sequence depends only on the frame step, so two calls give equal lists and the
        // flicker can be tested without fixing a seed.
        var a = GameApp.GlimpseSequence(1 / 60f);
        var b = GameApp.GlimpseSequence(1 / 60f);
        Assert.Equal(a, b);
        Assert.InRange(a.Count, 6, 12);
        var early = a.Where(x => x.clock < 0.3f).ToList();
        var late = a.Where(x => x.clock >= 0.3f).ToList();
        // Math.Max(1, …) keeps an empty half from dividing by zero; its share is then 0.
        double Share(List<(float clock, GameApp.GlimpseFrame frame)> l) => l.Count(x => x.frame.TrueFace) / (double)Math.Max(1, l.Count);
        Assert.True(Share(late) >= Share(early), $"early {Share(early)} late {Share(late)}");
        // The bounds work out to 4.2 and 21.4.
        Assert.All(a, x => Assert.InRange(x.frame.SplitShift, 0.7f * 6, 0.7f * 22 + 6));
    }

    // ---- Outstanding members and the board ----

    [Fact]
    public void WinnersAreTheBestPositiveTotalsInTheStatesOrder()
    {
        // A best total of 0 wins nothing, so a match without points has no winners. Ties are all
        // returned in the order of the state: c and a with 6 each, without b.
        Assert.Empty(GameApp.Winners(null));
        Assert.Empty(GameApp.Winners(State("results", 5, Player("a", 0), Player("b", 0))));
        Assert.Equal(["c", "a"], GameApp.Winners(State("results", 5, Player("c", 6), Player("b", 3), Player("a", 6))).Select(p => p.id));
    }

    [Theory]
    [InlineData(1, 1, 1, 150f, 90)]
    [InlineData(4, 1, 4, 110f, 66)]
    [InlineData(5, 2, 3, 146.66667f, 88)]
    [InlineData(8, 2, 4, 110f, 66)]
    [InlineData(9, 3, 3, 146.66667f, 88)]
    public void TheNamesGridSetsFiveToEightInTwoColumns(int n, int columns, int rows, float h, int size)
    {
        // The rows share a height of 440 with a cap of 150 each: four rows give 110, three give
        // 146.67, one gives 150. The font size is 60 % of the row height, so 110 gives 66. With
        // five names the last stands alone and starts at 100 + 310 + 10 = 420.
        var g = GameApp.WinnerGrid(n);
        Assert.Equal((columns, rows, size), (g.columns, g.rows, g.size));
        Assert.Equal(h, g.rowHeight, 3);
        // A short last row is centred.
        if (n == 5) Assert.Equal(100 + (1240 - 620) / 2f + 10, GameApp.WinnerCell(4, 5).X, 3);
    }

    [Theory]
    [InlineData(1, 1, 1, 170f)]
    [InlineData(5, 4, 2, 161f)]
    [InlineData(8, 4, 2, 161f)]
    public void TheBoardGridPlacesOneFiveAndEightDrawings(int n, int columns, int rows, float z)
    {
        var g = GameApp.BoardGrid(n);
        Assert.Equal((columns, rows), (g.columns, g.rows));
        Assert.Equal(z, g.z, 3);
        if (n == 5)
        {
            // The second row's one drawing is centred in the 700-wide area.
            var last = GameApp.BoardCell(4, 5);
            // With z = 161 this is 54 + 350 − 80.5 = 323.5.
            Assert.Equal(54 + 700 / 2f - z / 2, last.X, 3);
            // Rows are 265 high, and the drawing plus 38 below it is centred in its row: 158 + 265
            // + (265 − 161 − 38) / 2 = 456.
            Assert.Equal(158 + 265 + (265 - z - 38) / 2, last.Y, 3);
        }
    }

    [Fact]
    public void TiesShareARankAndTheTopRowsShowTheCrownWithTheBadgeOnlyAboveZero()
    {
        var s = State("results", 5, Player("a", 5), Player("b", 9), Player("c", 9));
        // Two players on 9 share rank 1 and the next gets 3, not 2. Tied players keep the order of
        // the state.
        Assert.Equal([("b", 1), ("c", 1), ("a", 3)], GameApp.Standings(s).Select(x => (x.player.id, x.rank)));

        var app = InRoom();
        s.arts = [Art("x1", adopted: true), Art("x2")];
        app.ShowResults(s);
        Assert.Equal(2, Count(app.page!, "Top"));
        Assert.Equal(2, Count(app.page!, "Badge"));
        Assert.Equal("ROUND 5 / 5", Texts(app.page!).First(t => t.StartsWith("ROUND", StringComparison.Ordinal)));
        Assert.Equal(1, Count(app.page!, "Adopted"));
        Assert.Equal(2, Count(app.page!, "Result artwork"));
        // Each drawing's image is requested once when the board is built.
        Assert.Equal(2, Sent("image x1") + Sent("image x2"));

        // Rank 1 at a total of 0 still marks both rows as top, but the badge needs a total above
        // 0.
        app.ShowResults(State("results", 5, Player("a", 0), Player("b", 0), Player("c", -1)));
        Assert.Equal(2, Count(app.page!, "Top"));
        Assert.Equal(0, Count(app.page!, "Badge"));
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    [InlineData("zh")]
    [InlineData("ko")]
    public void TheAdoptionStampsWordStaysInsideItsRing(string language)
    {
        var app = InRoom();
        // The language is switched before the board is built, so the stamp is laid out with that
        // language's word.
        app.UseLanguage(language);
        var s = State("results", 5, Player("a", 5), Player("b", 9));
        s.arts = [Art("x1", adopted: true)];
        app.ShowResults(s);
        var stamp = Find(app.page!, "Adopted")!;
        var word = stamp.Children.Select(c => c.GetComponent<TextGraphic>()).First(t => t != null)!;
        float size = stamp.Rect.Size.X;
        float width = TextLayout.PreferredWidth(word.Text, BookLayout.Settings(word.Font, size, word.FontSize));
        // The word may take at most 70 % of the ring's width; the lower bound of 1 rules out an
        // empty word passing.
        Assert.InRange(width, 1, 0.7f * size);
    }

    /// <summary>
    /// Depth-first and including e itself. It also finds inactive elements, unlike Count.
    /// </summary>
    static Element? Find(Element e, string name) => e.Name == name ? e : e.Children.Select(c => Find(c, name)).FirstOrDefault(x => x != null);

    /// <summary>
    /// Inactive children are left out together with everything below them, so only what is switched
    /// on is counted. The starting element is counted without that check.
    /// </summary>
    static int Count(Element e, string name) => (e.Name == name ? 1 : 0) + e.Children.Sum(c => c.ActiveSelf ? Count(c, name) : 0);

    /// <summary>
    /// Yields texts in tree order, parents before children, so First on the result picks the
    /// earliest label on the page.
    /// </summary>
    static IEnumerable<string> Texts(Element e)
    {
        if (e.GetComponent<TextGraphic>() is { } t) yield return t.Text;
        foreach (var c in e.Children)
            foreach (var s in Texts(c)) yield return s;
    }

    /// <summary>
    /// The card stays centred on y = 450: 450 − 194 / 2 = 353, 450 − 274 / 2 = 313 and 450 − 324 /
    /// 2 = 288. The first sub-line adds 80 to the height and the second 50.
    /// </summary>
    [Theory]
    [InlineData("", 0, 194f, 353f)]
    [InlineData("今日は三枚目！", 1, 274f, 313f)]
    [InlineData("さあ！ 描きましょう", 2, 324f, 288f)]
    public void TheCallCardGrowsWithItsSubLines(string sub, int lines, float height, float top)
    {
        Assert.Equal(lines, GameApp.SubLines(sub).Count);
        var app = InRoom();
        app.Begin("round-call", back: false);
        app.PresidentPage("open", "1枚目！", sub);
        var card = f.Shown("Call card");
        Assert.Equal(height, card.SizeDelta.Y, 2);
        Assert.Equal(-(top + 20), card.AnchoredPosition.Y, 0);
    }

    // ---- Play again and leave ----

    [Fact]
    public void PlayingAgainVotesInTheResultsShowsARoomsLobbyAndSearchesAnewFromARandomRoom()
    {
        var app = InRoom();
        // Without a room state the vote is noted, but there is nothing to send it to.
        app.Replay();
        Assert.True(app.replayVoted);
        Assert.Empty(link.Requests);

        app.online.Accept(State("results"));
        app.Replay();
        Assert.Equal(1, Sent("replay"));

        var lobby = State("lobby", 0);
        lobby.revision = 7;
        link.Answer(link.Requests.FindIndex(r => r.what == "replay"), lobby);
        f.Run();
        Assert.Equal("lobby", app.screen);
        // Leaves the lobby page for the points page, so that Replay has to find the way back. The
        // room is already in its lobby, so it shows that lobby, revision 7.
        app.ShowEarnedPoints();
        app.Replay();
        Assert.Equal("lobby", app.screen);
        Assert.Equal(7, app.lobbyRevision);

        // A random room is not replayed: the link is closed and phase and round are cleared.
        var random = State("results");
        random.random = true;
        random.revision = 8;
        app.online.Accept(random);
        app.Replay();
        Assert.True(link.IsClosed);
        Assert.Equal("", app.phase);
        Assert.Equal(0, app.round);
    }

    // ---- Earned points ----

    [Theory]
    [InlineData(-3, false, 0, 0, 10)]
    [InlineData(7, true, 7, 10, 27)]
    [InlineData(5, false, 5, 0, 15)]
    public void TheMatchEarnsTakingPartTheTotalAndTheBonus(int total, bool best, int match, int bonus, int earned)
    {
        // Player b is placed one point below or above a, which decides the bonus. The sum is 10
        // for taking part, plus the total when positive, plus 10 for the best: 7 gives 7 + 10 + 10
        // = 27, and −3 gives just 10.
        var s = State("results", 5, Player("a", total), Player("b", best ? total - 1 : total + 1));
        Assert.Equal((match, bonus, earned), GameApp.MatchPoints(s));
        Assert.Equal((0, 0, 10), GameApp.MatchPoints(null));
    }

    [Fact]
    public void TheMatchKeyIsTheCodeAndTheDrawingIds()
    {
        // Code, slash and the ids joined by commas. The ids keep two matches in the same room
        // apart, which the credit test relies on.
        var s = State("results");
        s.arts = [Art("x1"), Art("x2")];
        Assert.Equal("ROOM01/x1,x2", GameApp.MatchKey(s));
        s.arts = [];
        Assert.Equal("ROOM01/", GameApp.MatchKey(s));
        Assert.Equal("", GameApp.MatchKey(null));
    }

    [Fact]
    public void PointsAreCreditedOncePerMatchAcrossShowingsAndRestarts()
    {
        var app = InRoom();
        app.Points = 100;
        var s = State("results", 5, Player("a", 7), Player("b", 3));
        s.arts = [Art("x1"), Art("x2")];
        app.resultsState = s;
        app.ShowEarnedPoints();
        // 100 + 7 + 10 + 10. The points are credited as soon as the page is shown, while the label
        // starts at 100 and only counts up to 127.
        Assert.Equal(127, app.Points);
        Assert.Equal(100, app.earnedBefore);
        Assert.Equal("ROOM01/x1,x2", app.Pref(GameApp.PointsGameKey));
        Assert.Equal(3, Enumerable.Range(0, 4).Count(i => f.Find("Earned " + i) != null));
        Assert.Equal("100 Pt", f.Shown("Points").GetComponent<TextGraphic>()!.Text);
        f.RunFor(2.5);
        Assert.Equal("127 Pt", f.Shown("Points").GetComponent<TextGraphic>()!.Text);

        // The same match again in this run, and after points were spent meanwhile: nothing moves.
        app.Points = 20;
        app.ShowEarnedPoints();
        Assert.Equal(20, app.Points);
        Assert.Equal(100, app.earnedBefore);

        // A restart: the preferences read again from the same folder still hold the key.
        var reopened = PlatformServices.In(f.Folders, "inkmire-test", useKeyring: false).Preferences;
        Assert.Equal("ROOM01/x1,x2", reopened.GetString(GameApp.PointsGameKey, ""));
        // Forgetting the key held in memory imitates a fresh run. Only the stored preference is
        // left to prevent a second credit, and earnedBefore is then 0.
        app.earnedGame = "";
        app.ShowEarnedPoints();
        Assert.Equal(20, app.Points);
        Assert.Equal(0, app.earnedBefore);

        // The next match in the same room has other drawings and is credited.
        var next = State("results", 5, Player("a", -3), Player("b", 3));
        next.arts = [Art("y1")];
        app.resultsState = next;
        app.ShowEarnedPoints();
        // A total of −3 takes nothing away and b is ahead, so only the 10 for taking part is added
        // to 20. Without a bonus there are two lines, not three.
        Assert.Equal(30, app.Points);
        Assert.Equal(2, Enumerable.Range(0, 4).Count(i => f.Find("Earned " + i) != null));

        // Without a state nothing is credited.
        app.resultsState = null;
        app.ShowEarnedPoints();
        Assert.Equal(30, app.Points);
        // Still the value from the match before; a missing state leaves it untouched.
        Assert.Equal(20, app.earnedBefore);
    }

    [Fact]
    public void AnUnreadablePointsPreferenceReadsAsZeroAndTheCountRoundsHalvesToEven()
    {
        var app = InRoom();
        app.SetPref("points", "lots");
        Assert.Equal(0, app.Points);
        // Negative points are stored as 0.
        app.Points = -5;
        Assert.Equal("0", app.Pref("points"));
        Assert.Equal(0, GameApp.CountValue(0, 10, 0));
        Assert.Equal(2, GameApp.CountValue(1, 4, 0.4f)); // 2.5 → 2
        // A time past the end of the count stays at the final value instead of running beyond it.
        Assert.Equal(10, GameApp.CountValue(0, 10, 5));

        // With reduced motion the final number, 0 + 27, stands after a single frame.
        GameUI.ReducedMotion = true;
        app.resultsState = State("results", 5, Player("a", 7), Player("b", 3));
        app.ShowEarnedPoints();
        f.Run();
        Assert.Equal("27 Pt", f.Shown("Points").GetComponent<TextGraphic>()!.Text);
    }

    // ---- The match book ----

    GameApp WithBook(int pages)
    {
        // Pages carry rounds 1, 2, 3 and so on. The second page gets three bytes that are no PNG,
        // so turning to it exercises the failed decode.
        var app = InRoom();
        app.resultsState = State("results");
        for (int i = 0; i < pages; i++)
            app.book.Add(new GameApp.BookPage { art = Art("b" + i, true), round = i + 1, png = i == 1 ? [1, 2, 3] : PngArtwork.Blank() });
        return app;
    }

    /// <summary>
    /// Looks the label up on each read, because turning a page can replace the element.
    /// </summary>
    string Counter => f.Shown("Book counter").GetComponent<TextGraphic>()!.Text;

    [Fact]
    public void TheBookClampsItsIndexAndShowsArrowsOnlyTowardMorePages()
    {
        var app = WithBook(3);
        // An index past the end lands on the last page, and a negative one on the first.
        app.ShowBook(7);
        Assert.Equal("3 / 3", Counter);
        Assert.NotNull(f.Find("Button 左へ"));
        Assert.Null(f.Find("Button 右へ"));
        Assert.Contains("ROUND 3", Texts(app.page!));
        app.ShowBook(-2);
        Assert.Equal("1 / 3", Counter);
        Assert.Null(f.Find("Button 左へ"));
        Assert.NotNull(f.Find("Button 右へ"));

        f.Run();
        f.Tap(Key.Right);
        f.Run();
        Assert.Equal("2 / 3", Counter);
        // A PNG that does not decode leaves the square empty and the page whole.
        Assert.Null(f.Shown("Artwork").GetComponent<RawImage>()!.Texture);
        Assert.NotNull(f.Find("Button 本を閉じる"));
        // Calls the swipe's handler directly; 1 turns forward like the right arrow key.
        app.page!.Find("Book")!.GetComponent<Swipe>()!.Turned!(1);
        Assert.Equal("3 / 3", Counter);
        Assert.NotNull(f.Shown("Artwork").GetComponent<RawImage>()!.Texture);
        // Turning forward on the last page stays there instead of wrapping round.
        app.bookTurn!(1);
        Assert.Equal("3 / 3", Counter);
        f.Tap(Key.Left);
        f.Run();
        Assert.Equal("2 / 3", Counter);
    }

    [Fact]
    public void ABookOfOnePageHasNoArrowsAndAnEmptyBookShowsTheBoard()
    {
        var app = WithBook(1);
        app.ShowBook(0);
        Assert.Null(f.Find("Button 左へ"));
        Assert.Null(f.Find("Button 右へ"));
        // With one page a turn in either direction must not even rebuild it, hence the check on
        // pageVersion.
        int v = app.pageVersion;
        app.bookTurn!(1);
        app.bookTurn!(-1);
        Assert.Equal(v, app.pageVersion);
        f.Click("Button 本を閉じる");
        Assert.Equal("results-points", app.screen);

        app.book.Clear();
        app.ShowBook(0);
        Assert.Equal("results", app.screen);
    }

    [Fact]
    public void ALongDescriptionShrinksRatherThanBeingCut()
    {
        var app = WithBook(1);
        // 640 − 166 − 44 − 60 leaves 370 for the text.
        float space = 640 - (76 + 90) - 44 - 60;
        int shortSize = app.BookTextSize("短い説明。", space, out _, out _, out _);
        Assert.Equal(26, shortSize);
        // Fourteen repeats cannot fit at 26, so the size has to drop, though not below 16. The
        // readings in 《》 are taken out of the text and come back as spans.
        var longText = string.Concat(Enumerable.Repeat("深淵《しんえん》の底で眠る古き神の眷属《けんぞく》は、夜ごと書物の余白を這い回る。", 14));
        int size = app.BookTextSize(longText, space, out var text, out var spans, out _);
        Assert.InRange(size, 16, 24);
        Assert.NotEmpty(spans);
        Assert.DoesNotContain("《", text);
    }
}
