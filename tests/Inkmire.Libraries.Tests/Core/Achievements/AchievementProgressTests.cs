/*
 * Feeds AchievementProgress hand-built room states and checks the counters, receipts and unlock
 * list it keeps. A test passes states to Drawing, Reveal or Complete in the order a match would,
 * reads metrics back through Value, and turns them into achievement ids with Evaluate. The
 * progress object carries state from call to call (last room, last round, remembered drawing), so
 * the order of calls within a test is part of what it checks. Whole records are compared as JSON
 * text, which covers the serialised fields at once.
 */
using Inkmire.Core;

namespace Inkmire.Core.Tests.Achievements;

public class AchievementProgressTests
{
    /// <summary>
    /// Stands both in selfId and as the id of the first player, which is how a state says whose
    /// total is the player's own.
    /// </summary>
    const string Me = "self";

    static PlayerView[] Players(int count, int myTotal = 0) =>
        Enumerable.Range(0, count).Select(i => new PlayerView { id = i == 0 ? Me : "p" + i, total = i == 0 ? myTotal : 0 }).ToArray();

    /// <summary>
    /// The defaults give an adopted drawing that nobody linked correctly, so a plain Own raises
    /// "adopted" and leaves "unanimous" alone.
    /// </summary>
    static ArtView Own(string id, bool adopted = true, bool disqualified = false, int correct = 0) =>
        new() { id = id, mine = true, adopted = adopted, disqualified = disqualified, correctCount = correct };

    /// <summary>
    /// A new id for each call keeps several other drawings in one state distinct.
    /// </summary>
    static ArtView Other(bool guessed = true, bool right = true) =>
        new() { id = Guid.NewGuid().ToString("N"), hasMyGuess = guessed, myGuessCorrect = right };

    /// <summary>
    /// Two players by default, too few for "unanimous", and no other drawings, too few for
    /// "allCorrect", so a test has to ask for those cases. Round 5 is the last, as rounds is 5.
    /// </summary>
    static RoomState Reveal(int round, ArtView own, string code = "ROOM22", string mode = "oil", string order = "", int players = 2,
        params ArtView[] others) => new()
    {
        code = code, phase = "reveal", round = round, rounds = 5, mode = mode, order = order, selfId = Me,
        players = Players(players), arts = [own, .. others],
    };

    [Fact]
    public void ANewRecordSerialisesEmpty()
    {
        // The exact text pins names, order and defaults: a field renamed, moved or given another
        // default fails here.
        Assert.Equal(
            """{"metrics":[],"unlocked":[],"roundReceipts":[],"matchReceipts":[],"room":"","drawnArtId":"","drawnOrder":"","lastRound":0,"adoptedRounds":0}""",
            RecordJson.Write(new AchievementProgress()));
    }

    [Fact]
    public void RecordRoundTripsWithMetricObjects()
    {
        var p = new AchievementProgress();
        p.Add("matches");
        p.AtLeast("pages", 12);
        p.Evaluate();
        string json = RecordJson.Write(p);
        Assert.Contains("""{"key":"matches","value":1}""", json);
        var back = RecordJson.Read<AchievementProgress>(json)!;
        // Comparing the text written again covers the lists inside the record, which an equality
        // check on the object might compare by reference.
        Assert.Equal(json, RecordJson.Write(back));
        Assert.True(back.Has("ACH_PAGES_10"));
    }

    [Fact]
    public void ARecordWithMissingOrNullListsStillWorks()
    {
        // The JSON nulls replace whatever the constructor set, and other lists are left out
        // altogether. Reading a metric and recording a reveal must both cope with that.
        var p = RecordJson.Read<AchievementProgress>("""{"metrics":null,"unlocked":null,"room":null}""")!;
        Assert.Equal(0, p.Value("matches"));
        p.Reveal(Reveal(1, Own("a")));
        Assert.Equal(1, p.Value("adopted"));
        Assert.Equal(["ACH_ADOPTED_1"], p.Evaluate());
    }

    [Fact]
    public void CountersRiseAndSaturate()
    {
        var p = new AchievementProgress();
        p.AtLeast("pages", 5);
        // AtLeast only raises: 3 after 5 leaves 5.
        p.AtLeast("pages", 3);
        Assert.Equal(5, p.Value("pages"));
        // A negative value is held at 0, yet the metric still gets its entry in the list.
        p.AtLeast("variants", -4);
        Assert.Equal(0, p.Value("variants"));
        Assert.Contains(p.metrics, m => m.key == "variants");
        // One below the maximum: the first Add reaches int.MaxValue and the second must stay there
        // instead of wrapping to a negative number.
        p.AtLeast("matches", int.MaxValue - 1);
        p.Add("matches");
        p.Add("matches");
        Assert.Equal(int.MaxValue, p.Value("matches"));
        Assert.Equal(0, p.Value("unknown"));
        // Metrics stay in the order of their first use, and asking for "unknown" has not added an
        // entry.
        Assert.Equal(["pages", "variants", "matches"], p.metrics.Select(m => m.key));
    }

    [Fact]
    public void ReceiptsKeepTheNewestUpToTheLimit()
    {
        var list = new List<string>();
        Assert.False(AchievementProgress.Receipt(list, "", 2));
        Assert.False(AchievementProgress.Receipt(list, null, 2));
        Assert.True(AchievementProgress.Receipt(list, "a", 2));
        Assert.False(AchievementProgress.Receipt(list, "a", 2));
        Assert.True(AchievementProgress.Receipt(list, "b", 2));
        // With a limit of 2 the third receipt pushes out the oldest, "a". That is why "a" counts
        // as new again at the end.
        Assert.True(AchievementProgress.Receipt(list, "c", 2));
        Assert.Equal(["b", "c"], list);
        Assert.True(AchievementProgress.Receipt(list, "a", 2));
    }

    [Fact]
    public void TheSameRevealCountsOnce()
    {
        var p = new AchievementProgress();
        var s = Reveal(1, Own("a"), mode: "shapes");
        p.Reveal(s);
        p.Reveal(s);
        Assert.Equal((1, 1, 0), (p.Value("adopted"), p.Value("shapes"), p.Value("oil")));
    }

    [Fact]
    public void FiveAdoptedRoundsOfOneMatch()
    {
        var p = new AchievementProgress();
        for (int round = 1; round <= 5; round++)
        {
            // Checked before each reveal, so the metric may not rise after four rounds; only the
            // fifth brings it to 1.
            Assert.Equal(0, p.Value("fiveAdopted"));
            p.Reveal(Reveal(round, Own("r" + round)));
        }
        Assert.Equal(1, p.Value("fiveAdopted"));
        Assert.Equal(5, p.Value("oil"));
    }

    [Fact]
    public void AMissedRevealBreaksTheFive()
    {
        var p = new AchievementProgress();
        // Round 3 is left out. Four adopted drawings are still counted one by one, but the run
        // within the match is broken.
        foreach (int round in new[] { 1, 2, 4, 5 }) p.Reveal(Reveal(round, Own("r" + round)));
        Assert.Equal(0, p.Value("fiveAdopted"));
        Assert.Equal(4, p.Value("adopted"));
    }

    [Fact]
    public void AnotherRoomStartsTheMatchOver()
    {
        var p = new AchievementProgress();
        for (int round = 1; round <= 4; round++) p.Reveal(Reveal(round, Own("r" + round)));
        // Round 5 follows round 4 by number, but the other room code starts a new run, so
        // adoptedRounds is 1 and not 5.
        p.Reveal(Reveal(5, Own("other5"), code: "OTHER2"));
        Assert.Equal(0, p.Value("fiveAdopted"));
        Assert.Equal(("OTHER2", 5, 1), (p.room, p.lastRound, p.adoptedRounds));
    }

    [Fact]
    public void ADisqualifiedDrawingCountsForNeitherAdoptedNorUnanimous()
    {
        var p = new AchievementProgress();
        // Two correct links among three players would be unanimous, and adopted is set, so only
        // the disqualification can hold both counters at 0.
        p.Reveal(Reveal(1, Own("a", adopted: true, disqualified: true, correct: 2), players: 3));
        Assert.Equal((0, 0), (p.Value("adopted"), p.Value("unanimous")));
    }

    /// <summary>
    /// Everyone but the player must be right, and there must be at least two of them: 3 players
    /// need 2 correct, while 1 correct of 2 players is not enough. The drawing is not adopted here,
    /// so the rule does not depend on that.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 0)]
    [InlineData(3, 2, 1)]
    [InlineData(3, 1, 0)]
    [InlineData(4, 3, 1)]
    public void Unanimous(int players, int correct, int expected)
    {
        var p = new AchievementProgress();
        p.Reveal(Reveal(1, Own("a", adopted: false, correct: correct), players: players));
        Assert.Equal(expected, p.Value("unanimous"));
    }

    [Fact]
    public void AllCorrectNeedsAtLeastTwoOtherDrawingsAllLinkedRight()
    {
        var p = new AchievementProgress();
        p.Reveal(Reveal(1, Own("a"), others: [Other()]));
        Assert.Equal(0, p.Value("allCorrect"));
        p.Reveal(Reveal(2, Own("b"), others: [Other(), Other(right: false)]));
        Assert.Equal(0, p.Value("allCorrect"));
        // The second drawing has myGuessCorrect set but no guess, so the flag alone must not
        // count.
        p.Reveal(Reveal(3, Own("c"), others: [Other(), Other(guessed: false)]));
        Assert.Equal(0, p.Value("allCorrect"));
        p.Reveal(Reveal(4, Own("d"), others: [Other(), Other()]));
        Assert.Equal(1, p.Value("allCorrect"));
    }

    [Fact]
    public void OrdersCountFromTheRevealOrFromTheRememberedDrawingPhase()
    {
        var p = new AchievementProgress();
        p.Reveal(Reveal(1, Own("a"), order: "mono"));
        Assert.Equal(1, p.Value("orders"));

        // This reveal carries no order of its own. The one remembered from the drawing phase
        // counts because its art id, "b", is the id of the revealed drawing.
        p.Drawing(new RoomState { phase = "drawing", ownArtId = "b", order = "ink" });
        Assert.Equal(("b", "ink"), (p.drawnArtId, p.drawnOrder));
        p.Reveal(Reveal(2, Own("b")));
        Assert.Equal(2, p.Value("orders"));

        p.Drawing(new RoomState { phase = "drawing", ownArtId = "c", order = "" });
        p.Reveal(Reveal(3, Own("c")));
        // An order is remembered for "d" but "e" is revealed, so it must not be credited; the
        // empty order of "c" adds nothing either.
        p.Drawing(new RoomState { phase = "drawing", ownArtId = "d", order = "ink" });
        p.Reveal(Reveal(4, Own("e")));
        Assert.Equal(2, p.Value("orders"));
    }

    /// <summary>
    /// Each state goes through Drawing, Reveal and Complete alike; the first value is only the
    /// label shown when a case fails.
    /// </summary>
    public static TheoryData<string, RoomState?> Ignored => new()
    {
        { "missing", null },
        { "waiting", WithWaiting(Reveal(1, Own("a"))) },
        { "other phase", WithPhase(Reveal(1, Own("a")), "answering") },
        { "no own drawing", new RoomState { phase = "reveal", round = 1, arts = [Other(), Other()] } },
        { "no arts", new RoomState { phase = "reveal", round = 1, arts = null! } },
    };

    static RoomState WithWaiting(RoomState s) { s.waiting = true; return s; }
    static RoomState WithPhase(RoomState s, string phase) { s.phase = phase; return s; }

    [Theory]
    [MemberData(nameof(Ignored))]
    public void StatesThatChangeNothing(string why, RoomState? s)
    {
        var p = new AchievementProgress();
        string before = RecordJson.Write(p);
        p.Drawing(s);
        p.Reveal(s);
        p.Complete(s);
        Assert.True(before == RecordJson.Write(p), why);
    }

    [Fact]
    public void DrawingNeedsAnOwnArtIdAndAPresentPlayer()
    {
        var p = new AchievementProgress();
        // Each of the three states breaks one condition: no own art id, a waiting player, a phase
        // other than drawing.
        p.Drawing(new RoomState { phase = "drawing", ownArtId = "", order = "ink" });
        p.Drawing(new RoomState { phase = "drawing", ownArtId = "x", order = "ink", waiting = true });
        p.Drawing(new RoomState { phase = "answering", ownArtId = "x", order = "ink" });
        Assert.Equal(("", ""), (p.drawnArtId, p.drawnOrder));
    }

    /// <summary>
    /// The first total belongs to the player and the rest to p1, p2 and so on.
    /// </summary>
    static RoomState Results(string ownArt, int round = 5, params int[] totals) => new()
    {
        code = "ROOM22", phase = "results", round = round, selfId = Me,
        players = totals.Select((t, i) => new PlayerView { id = i == 0 ? Me : "p" + i, total = t }).ToArray(),
        arts = [Own(ownArt), Other()],
    };

    [Fact]
    public void MatchesAndWinsCountOncePerMatch()
    {
        var p = new AchievementProgress();
        // 8, 8, 3 shares the top total, which still counts as a win; the second Complete of the
        // same state adds nothing.
        var s = Results("last", 5, 8, 8, 3);
        p.Complete(s);
        p.Complete(s);
        Assert.Equal((1, 1), (p.Value("matches"), p.Value("wins")));

        // New drawings make this another match though room and round are the same. At 0 to 0 the
        // player shares the top, but a total of zero wins nothing.
        p.Complete(Results("next", 5, 0, 0));
        Assert.Equal((2, 1), (p.Value("matches"), p.Value("wins")));
        p.Complete(Results("lost", 5, 4, 9));
        Assert.Equal((3, 1), (p.Value("matches"), p.Value("wins")));
        // Round 4 is too early to be the end of a match, so even a leading total is not counted.
        p.Complete(Results("early", 4, 9, 1));
        Assert.Equal(3, p.Value("matches"));
    }

    [Fact]
    public void ResultsWithoutThePlayerCountNothing()
    {
        var p = new AchievementProgress();
        var s = Results("x", 5, 5, 1);
        // No player has this id, so there is no own total to judge.
        s.selfId = "someone else";
        p.Complete(s);
        Assert.Equal(0, p.Value("matches"));
    }

    [Fact]
    public void EvaluateUnlocksInCatalogueOrderOnce()
    {
        var p = new AchievementProgress();
        // The metrics are raised in another order than the expected ids, so the result shows the
        // catalogue's order. Pages at 30 pass both 10 and 25, and matches at 10 pass both 1 and
        // 10.
        p.AtLeast("fiveAdopted", 1);
        p.AtLeast("matches", 10);
        p.AtLeast("pages", 30);
        Assert.Equal(["ACH_PAGES_10", "ACH_PAGES_25", "ACH_MATCH_1", "ACH_MATCH_10", "ACH_FIVE_ADOPTED"], p.Evaluate());
        Assert.Empty(p.Evaluate());
        p.AtLeast("endC", 1);
        Assert.Equal(["ACH_END_C"], p.Evaluate());
        Assert.Equal(["ACH_PAGES_10", "ACH_PAGES_25", "ACH_MATCH_1", "ACH_MATCH_10", "ACH_FIVE_ADOPTED", "ACH_END_C"], p.unlocked);
        Assert.True(p.Has("ACH_END_C"));
        Assert.False(p.Has("ACH_END_D"));
    }
}
