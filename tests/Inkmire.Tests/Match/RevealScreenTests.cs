/*
 * Drives the reveal page with made-up room states and checks its layout, texts, sounds and vote.
 * InRoom boots the application and attaches a FakeLink, which records requests and leaves them
 * open until a test answers them. Reveal builds a state in which the player is "a"; tests alter
 * it, then either call ShowReveal directly for layout or pass it through online.Accept to go the
 * way a server's state does. The vote tests follow nextQueuedRound and nextSentRound, which keep a
 * vote that waits for the client apart from one that has gone out.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Online;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.MatchScreens;

/// <summary>The reveal page on the real application: column fitting, the guesser lines, eyes and score, the vote and its two mends.</summary>
public sealed class RevealScreenTests : IDisposable
{
    readonly AppFixture f = new();
    readonly StringWriter audio = new();
    /// <summary>
    /// Set by InRoom, so a test must call that before it uses the link or Sent.
    /// </summary>
    FakeLink link = null!;

    /// <summary>
    /// The log is attached before any boot, so that it holds the sounds from the start.
    /// </summary>
    public RevealScreenTests() => f.Host.AudioLog = new AudioLog(audio);

    public void Dispose() => f.Dispose();

    GameApp InRoom(bool phone = false)
    {
        f.Prefs.SetString("guide", "1");
        var app = f.Boot(diagonalInches: phone ? 6.1 : null);
        link = new FakeLink(app.online);
        app.online.Attach(link);
        return app;
    }

    /// <summary>
    /// Player i has id 'a' + i, total 10 + i, delta 2 + i and madness i, so the player's own values
    /// are 10, 2 and 0. The revision is ten times the round, which makes round 3 (30) newer than
    /// round 2 (20) and leaves room for updates between them.
    /// </summary>
    static RoomState Reveal(int players, string description = "短い説明。", string[]? guessers = null, int round = 2, string code = "ROOM01")
    {
        var s = new RoomState
        {
            code = code, phase = "reveal", round = round, rounds = 5, revision = round * 10, selfId = "a", duration = 60, remaining = 15,
            presentCount = players, votedCount = 1,
            players = [.. Enumerable.Range(0, players).Select(i => new PlayerView
            {
                id = ((char)('a' + i)).ToString(), name = "N" + i, online = true, total = 10 + i, delta = 2 + i, madness = i,
            })],
        };
        // Drawing i belongs to player i and, unless guessers are given, is guessed by the next
        // player round: with three players N1, N2 and N0.
        s.arts = [.. Enumerable.Range(0, players).Select(i => new ArtView
        {
            id = "art" + i, number = i + 1, mine = i == 0, authorName = "N" + i, authorDeviceId = "dev" + i, creatureId = "c" + i,
            creatureName = "生き物" + i, description = description, guessedBy = guessers ?? ["N" + ((i + 1) % players)],
        })];
        return s;
    }

    /// <summary>
    /// Gives positions in link.Requests, not the requests themselves, because Answer takes a
    /// position.
    /// </summary>
    List<int> Sent(string what) => [.. link.Requests.Select((r, i) => (r, i)).Where(p => p.r.what == what).Select(p => p.i)];

    /// <summary>
    /// Breaks the text just as the page does before measuring it, and rounds up, so that the result
    /// can be held against the page's textRoom.
    /// </summary>
    static float Height(GameApp app, string text, float width, int size)
    {
        var broken = app.Book(text, width, size, out _, out var line);
        return MathF.Ceiling(TextLayout.PreferredHeight(broken, app.BookSettings(width, size, null, line)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ColumnsWidenThenTheDescriptionsShrinkThenTheGuessers(bool phone)
    {
        var app = InRoom(phone);
        // The three widths are the start, the limit with few guesser lines and the limit with more
        // than two.
        float start = phone ? 400 : 300, wide = phone ? 640 : 440, wider = phone ? 760 : 560;
        int size = phone ? 26 : 18, least = phone ? 20 : 13;

        app.ShowReveal(Reveal(3));
        var r = app.revealScreen!;
        Assert.Equal(start, r.columnWidth);
        Assert.Equal(size, r.textSize);
        Assert.Equal(phone ? 646 - 196 - 10 : 404, r.cardH);
        Assert.Equal(phone ? 146 : 114, r.textTop);

        // A longer description: the first width of the steps where it fits.
        string medium = "";
        // Adds one sentence at a time until the starting width no longer holds the text, so the
        // test does not depend on exact font metrics.
        for (int reps = 1; reps < 12; reps++)
        {
            medium = string.Concat(Enumerable.Repeat("霧の深い夜、古い灯台の上から長い腕が伸びてくる。", reps));
            app.ShowReveal(Reveal(3, medium));
            r = app.revealScreen!;
            if (r.columnWidth > start) break;
        }
        // Columns grow by 30, and the last step may pass the limit by up to 29. On the PC layout
        // the steps from 300 reach 420, then 450 as the first at or over 440.
        Assert.InRange(r.columnWidth, start + 30, wide + 29);
        Assert.Equal(size, r.textSize);
        Assert.True(Height(app, medium, r.columnWidth - 2 * r.cardPadding, size) <= r.textRoom);
        // One step narrower must not fit; without this check, columns that widened too far would
        // pass.
        Assert.True(Height(app, medium, r.columnWidth - 30 - 2 * r.cardPadding, size) > r.textRoom);

        // Too long at the widest: the description text shrinks, then the guessers', never below the least size.
        string huge = string.Concat(Enumerable.Repeat("霧の深い夜、古い灯台の上から長い腕が伸びてくる。", 40));
        app.ShowReveal(Reveal(3, huge));
        r = app.revealScreen!;
        // The width is used up before any text shrinks, so it has to stand at its limit here.
        Assert.InRange(r.columnWidth, wide, wide + 29);
        Assert.Equal(least, r.textSize);
        Assert.Equal(least, r.guessSize);
        // The line height follows the guessers' size: 13 * 1.3 = 16.9, rounded up to 17.
        Assert.Equal(MathF.Ceiling(least * 1.3f), r.lineH);

        // More than two guesser lines let the columns grow further.
        string[] many = [.. Enumerable.Range(0, 12).Select(i => "とても長い名前の部員" + i)];
        // Twelve long names cannot fit in two lines, which raises the width limit from wide to
        // wider.
        app.ShowReveal(Reveal(3, huge, many));
        r = app.revealScreen!;
        Assert.True(r.guessLines[0].Count > 2);
        Assert.InRange(r.columnWidth, wider, wider + 29);

        // A description that fits at the widest columns only once its text is a size or more smaller.
        bool found = false;
        for (int reps = 1; reps < 40 && !found; reps++)
        {
            string tight = string.Concat(Enumerable.Repeat("霧の深い夜、古い灯台の上から長い腕が伸びてくる。", reps));
            app.ShowReveal(Reveal(3, tight));
            r = app.revealScreen!;
            // Skips lengths that fit at full size and those already at the least size; only a size
            // in between shows where the shrinking stops.
            if (r.textSize == size || r.textSize == least) continue;
            found = true;
            Assert.InRange(r.columnWidth, wide, wide + 29);
            // The guessers' text keeps its full size while the description still has room to
            // shrink.
            Assert.Equal(phone ? 26 : 17, r.guessSize);
            Assert.True(Height(app, tight, r.columnWidth - 2 * r.cardPadding, r.textSize) <= r.textRoom);
            // One size larger must overflow, which shows that the chosen size is the largest that
            // fits.
            Assert.True(Height(app, tight, r.columnWidth - 2 * r.cardPadding, r.textSize + 1) > r.textRoom);
        }
        // Without this the loop could pass over all lengths and the checks inside it would never
        // run.
        Assert.True(found);
    }

    [Fact]
    public void GuesserLinesBreakAtNamesAndFitLineShrinksToOneLine()
    {
        var app = InRoom();
        // Nobody guessing, whether null or empty, still gives one line, holding a dash.
        Assert.Equal(["—"], app.GuesserLines(null, 300, 17));
        Assert.Equal(["—"], app.GuesserLines([], 300, 17));
        Assert.Equal(["Ada、Bea、Cy"], app.GuesserLines(["Ada", "Bea", "Cy"], 300, 17));

        // At a width of 200 the names need several lines. The long run of W is wider than a line
        // by itself and must stay whole on its own line instead of being cut.
        var lines = app.GuesserLines(["Ada Lovelace", "Beatrice Ashworth", "Cy", "WWWWWWWWWWWWWWWWWWWWWWWWWW", "Dee"], 200, 17);
        // Joining the lines gives back the full list, so breaking loses no name and no separator.
        Assert.Equal("Ada Lovelace、Beatrice Ashworth、Cy、WWWWWWWWWWWWWWWWWWWWWWWWWW、Dee", string.Join("", lines));
        Assert.Contains("WWWWWWWWWWWWWWWWWWWWWWWWWW、", lines);
        // The separator closes a line and never opens the next; the last line ends with a name.
        Assert.All(lines, l => Assert.True(l.EndsWith('、') || l == lines[^1]));

        var label = app.ui.Label(app.page!, "", 0, 0, 200, 30, 17, null, TextAnchor.MiddleLeft, app.ui.OnlineName);
        label.Text = "WWWWWWWWWWWWWWWWWWWWWWWWWW、";
        GameApp.FitLine(label, 200, 12);
        Assert.Equal(HorizontalWrapMode.Overflow, label.HorizontalOverflow);
        // The size has to drop from 17 but may not pass the least size, 12.
        Assert.InRange(label.FontSize, 12, 16);
        label.Text = "Ab";
        // FitLine lowered the size above, so it is set again to show that a text that already fits
        // is left alone.
        label.FontSize = 17;
        GameApp.FitLine(label, 200, 12);
        Assert.Equal(17, label.FontSize);
        label.Text = string.Concat(Enumerable.Repeat("W", 200));
        GameApp.FitLine(label, 200, 12);
        // Shrinking stops at 12 even though 200 letters are still too wide.
        Assert.Equal(12, label.FontSize);
    }

    [Fact]
    public void EyesShowTheLevelOfThePreviousRevealNeverAboveTheOneNow()
    {
        var app = InRoom();
        var s = Reveal(3);
        app.madness = 1;
        app.madnessBefore["dev1"] = 2;
        // For the player's own drawing the earlier level is app.madness, here 1: the smaller of 1
        // and 3 is 1, and of 1 and 0 is 0.
        Assert.Equal(1, app.RevealEyes(s, new ArtView { mine = true, madness = 3 }));
        Assert.Equal(0, app.RevealEyes(s, new ArtView { mine = true, madness = 0 }));
        // With no author device to look up, the drawing's own level is used, clamped from 7 to 3.
        Assert.Equal(3, app.RevealEyes(s, new ArtView { madness = 7 }));
        // For other authors the earlier level comes from madnessBefore: 2 against 3 now gives 2,
        // and 2 against 1 now gives 1. A device not in the table counts as 0.
        Assert.Equal(2, app.RevealEyes(s, new ArtView { authorDeviceId = "dev1", madness = 3 }));
        Assert.Equal(1, app.RevealEyes(s, new ArtView { authorDeviceId = "dev1", madness = 1 }));
        Assert.Equal(0, app.RevealEyes(s, new ArtView { authorDeviceId = "dev9", madness = 3 }));
    }

    static string Value(GameApp app, string caption, AppFixture f)
    {
        // A term's value is the label right under its caption.
        var labels = new List<TextGraphic>();
        app.page!.GetComponentsInChildren(labels, false);
        // Only direct children of the page are considered, so equal text inside a column is not
        // taken for the caption.
        var head = labels.First(l => l.Text == Loc.T(caption) && l.Element.Parent == app.page);
        // Caption and value share their x, and the value row sits at y = -830; both are compared
        // within half a unit.
        var at = head.Element.AnchoredPosition;
        return labels.First(l => l.Element.Parent == app.page && Math.Abs(l.Element.AnchoredPosition.X - at.X) < 0.5f
            && Math.Abs(l.Element.AnchoredPosition.Y + 830) < 0.5f).Text;
    }

    [Fact]
    public void TheScoreLineCountsTheRoundAndIgnoresADisqualifiedOwnDrawing()
    {
        var app = InRoom();
        var s = Reveal(3, guessers: ["N1", "N2"]);
        // One correct guess and one wrong one, so the count of correct guesses must be 1 and not
        // 2.
        s.arts[1].hasMyGuess = s.arts[1].myGuessCorrect = true;
        s.arts[2].hasMyGuess = true;
        app.ShowReveal(s);
        Assert.Equal("2", Value(app, "当ててもらった", f));
        Assert.Equal("1", Value(app, "当てた", f));
        Assert.Equal("10", Value(app, "合計", f));
        Assert.Equal("+2", f.Shown("Round points").GetComponent<TextGraphic>()!.Text);

        // The two guessers stay listed in the column, but they no longer count towards the
        // player's score line.
        s.arts[0].disqualified = true;
        app.ShowReveal(s);
        Assert.Equal("0", Value(app, "当ててもらった", f));
        var column = f.Shown("Reveal column 1");
        var texts = new List<TextGraphic>();
        column.GetComponentsInChildren(texts, false);
        Assert.Contains(texts, t => t.Text == "N1、N2");
        Assert.Contains(texts, t => t.Text == Loc.T("失格"));

        // The player's own drawing is now absent, so the first column is N1's, which the player
        // guessed correctly.
        s.arts = s.arts[1..];
        app.ShowReveal(s);
        Assert.Equal("0", Value(app, "当ててもらった", f));
        texts.Clear();
        f.Shown("Reveal column 1").GetComponentsInChildren(texts, false);
        Assert.Contains(texts, t => t.Text == Loc.T("正解"));
    }

    [Fact]
    public void TheJingleAndThePhaseCallComeOnTheFirstShowOnly()
    {
        var app = InRoom();
        app.online.Accept(Reveal(3, round: 3));
        f.Run();
        Assert.Contains(audio.ToString().Split('\n'), l => l.Contains("Audio/Jingle/" + MusicPlayer.OddRoundJingle, StringComparison.Ordinal));
        Assert.NotNull(app.phaseCall);
        // Remembers where the log ends, so that the later checks look only at sounds added after
        // this point.
        int before = audio.ToString().Length;
        // Removing the call by hand lets the next check tell a new call from the old one.
        app.phaseCall!.Destroy();
        app.phaseCall = null;
        // The same round is shown again, as happens when the page is rebuilt, so neither the
        // jingle nor the call may come back.
        app.ShowReveal(app.online.State!);
        f.Run();
        Assert.DoesNotContain("Audio/Jingle/", audio.ToString()[before..], StringComparison.Ordinal);
        Assert.Null(app.phaseCall);

        // Leaving the reveal and showing round 4 counts as a first show again, now with the jingle
        // for even rounds.
        app.ShowConnection();
        app.ShowReveal(Reveal(3, round: 4));
        f.Run();
        Assert.Contains("Audio/Jingle/" + MusicPlayer.EvenRoundJingle, audio.ToString()[before..], StringComparison.Ordinal);
    }

    [Fact]
    public void TheVoteGoesOutOnceTheClientIsIdleAndOnlyThenCountsAsSent()
    {
        var app = InRoom();
        app.online.Accept(Reveal(3));
        var vote = f.Shown("Button 次のラウンドへ").GetComponent<Button>()!;
        Assert.True(vote.Interactable);
        Assert.NotNull(f.Find("Countdown group"));

        // An open request keeps the client busy, so the vote clicked next has to wait in the
        // queue.
        app.online.Act("state");
        f.Click("Button 次のラウンドへ");
        // The button goes off with the click, while nextSentRound stays at -1 until the request
        // has really left.
        Assert.False(vote.Interactable);
        Assert.Empty(Sent("next"));
        Assert.Equal(-1, app.nextSentRound);

        // Answering the open request frees the client, and the queued vote leaves within the next
        // frames.
        link.Answer(Sent("state")[0], app.online.State!);
        f.Run(2);
        Assert.Single(Sent("next"));
        Assert.Equal(2, app.nextSentRound);

        // Built again in the same round (after a madness call), the button stays off.
        app.ShowReveal(app.online.State!);
        Assert.False(f.Shown("Button 次のラウンドへ").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void AQueuedVoteIsDroppedWhenTheRevealEnds()
    {
        var app = InRoom();
        app.online.Accept(Reveal(3));
        app.online.Act("state");
        f.Click("Button 次のラウンドへ");
        // The reply says that round 3 is already being drawn, so a vote for round 2's reveal would
        // come too late.
        var drawing = Reveal(3, round: 3);
        drawing.phase = "drawing";
        drawing.arts = [];
        link.Answer(Sent("state")[0], drawing);
        f.Run(3);
        Assert.Empty(Sent("next"));
        Assert.Equal(-1, app.nextSentRound);
        Assert.Equal(-1, app.nextQueuedRound);
    }

    [Fact]
    public void ANewMatchOrRoomStartsTheVoteButtonEnabled()
    {
        var app = InRoom();
        // Round 5 of 5 is the last, so the button leads to the final result. The client is idle,
        // so the vote goes out with the click.
        app.online.Accept(Reveal(3, round: 5));
        f.Click("Button 最終結果へ");
        Assert.Equal(5, app.nextSentRound);
        Assert.Equal(0, app.madnessPending);

        var first = Reveal(3, round: 1);
        first.phase = "drawing";
        // The round number falls from 5 to 1, but the revision rises from 50 to 100, so the state
        // reads as a newer one in the same room.
        first.revision = 100;
        app.OnState(first);
        Assert.Equal(-1, app.nextSentRound);

        // The sent round equals the new room's round, so the room code alone has to clear it.
        app.nextSentRound = 1;
        var other = Reveal(3, round: 1, code: "ROOM02");
        app.OnState(other);
        Assert.Equal(-1, app.nextSentRound);
    }

    [Fact]
    public void AWaitingRoomShowsTheVoteCountAndItsButtonFollowsTheVotedFlag()
    {
        var app = InRoom();
        var s = Reveal(3);
        s.waitAll = true;
        // Pretends that round 2's vote was sent. In a waiting room the button must still be on,
        // because the state's voted flag decides.
        app.nextSentRound = 2;
        app.online.Accept(s);
        Assert.Equal("1 / 3", GameApp.VoteCount(s));
        Assert.Equal("1 / 3", app.revealVotes!.Text);
        Assert.Null(f.Find("Countdown group"));
        Assert.True(app.revealVote!.Interactable);

        var voted = Reveal(3);
        voted.waitAll = true;
        voted.voted = true;
        voted.votedCount = 2;
        // A higher revision for the same round makes this an update of the reveal on show.
        voted.revision = s.revision + 1;
        app.online.Accept(voted);
        Assert.Equal("2 / 3", app.revealVotes.Text);
        Assert.False(app.revealVote.Interactable);
    }

    [Fact]
    public void MadnessPendingRisesEachRoundAndTheButtonCallsTheMadnessFirst()
    {
        var app = InRoom();
        var s = Reveal(3);
        s.players[0].madness = 2;
        app.online.Accept(s);
        // The pending level follows the player's own level but only rises within the reveal: 2
        // stays 2 when the state says 1, and 9 is clamped to 3.
        Assert.Equal(2, app.madnessPending);
        s.players[0].madness = 1;
        app.ShowReveal(s);
        Assert.Equal(2, app.madnessPending);
        s.players[0].madness = 9;
        app.ShowReveal(s);
        Assert.Equal(3, app.madnessPending);

        // Risen: the button leads to the madness call, which votes for the player and presents the new level.
        f.Click("Button 次のラウンドへ");
        Assert.Equal("madness-call", app.screen);
        // Runs past the end of the madness call, after which exactly one vote has been sent,
        // without a second click.
        f.RunFor(GameApp.MadnessCallSeconds + 1);
        Assert.Equal(3, app.madness);
        Assert.Single(Sent("next"));
        Assert.Equal(2, app.nextSentRound);
    }

    [Fact]
    public void AHiddenDrawingHasNoEnlargedViewAndAnEmptyPaper()
    {
        var app = InRoom();
        var s = Reveal(3);
        s.arts[2].hidden = true;
        app.online.Accept(s);
        // The picture of a hidden drawing is not even requested, which is why its paper has no
        // texture at the end.
        Assert.DoesNotContain(link.Requests, r => r.what == "image art2");
        var r = app.revealScreen!;
        app.ZoomRevealArt(s.arts[2], null);
        // A null texture alone does not block the enlarged view, since the next drawing opens with
        // null too; the hidden flag does.
        Assert.Null(f.Find("Button 拡大"));
        app.ZoomRevealArt(s.arts[1], null);
        Assert.NotNull(f.Find("Button 拡大"));
        Assert.NotNull(app.closeOverlay);
        f.Click("Button 拡大");
        Assert.Null(f.Find("Button 拡大"));
        Assert.Null(app.closeOverlay);
        Assert.Null(r.images[2].Texture);
    }
}
