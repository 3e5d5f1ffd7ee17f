/*
 * Feeds hand-made room states to a booted GameApp and checks which screen, toast, menu, music and
 * madness level come out. InRoom boots the application and attaches a FakeLink, and S and P build
 * the states. A test hands them over in one of two ways: straight to OnState, or through
 * online.Accept when the outcome depends on the countdown kept by the client. Revisions rise along
 * a test to mark a state as new. xUnit builds a new instance of the class for each test case, so
 * no state passes from one case to the next through f.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Online;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.MatchScreens;

/// <summary>The dispatcher, the room menu, the entry and the screen tables on the real application, fed scripted states.</summary>
public sealed class DispatcherTests : IDisposable
{
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The preference is written before the boot so that the application finds it from its start,
    /// and the link is attached last because it needs the client the boot created.
    /// </summary>
    GameApp InRoom()
    {
        f.Prefs.SetString("guide", "1");
        var app = f.Boot();
        app.online.Attach(new FakeLink(app.online));
        return app;
    }

    static PlayerView P(string id, int madness = 0, bool online = true) => new() { id = id, name = "N" + id, online = online, madness = madness };

    /// <summary>
    /// Ids run from "a" upwards, so the player's own entry, selfId "a", is the first in the list;
    /// with players: 0 the list is empty and the player is missing from it too. The default 200
    /// seconds left exceed the duration of 30, so tests that care about the stage set remaining
    /// themselves.
    /// </summary>
    static RoomState S(string phase, int round = 1, int revision = 1, int players = 3, string code = "ROOM01") => new()
    {
        code = code, phase = phase, round = round, rounds = 5, revision = revision, selfId = "a", duration = 30, remaining = 200,
        players = [.. Enumerable.Range(0, players).Select(i => P(((char)('a' + i)).ToString()))],
    };

    /// <summary>
    /// The page version counts rebuilt pages: the same revision leaves it alone, and a new lobby
    /// revision raises it by exactly one. During the round call even a new revision must not raise
    /// it, or the call would start over in front of the player.
    /// </summary>
    [Fact]
    public void AChangeRoutesAndARepeatOnlyRefreshes()
    {
        var app = InRoom();
        app.OnState(S("lobby"));
        Assert.Equal("lobby", app.screen);
        int v = app.pageVersion;
        app.OnState(S("lobby"));
        Assert.Equal(v, app.pageVersion);
        app.OnState(S("lobby", revision: 2));
        Assert.Equal(v + 1, app.pageVersion);

        var drawing = S("drawing", revision: 3);
        // Fourteen seconds more than the drawing lasts: this surplus places the state in the round
        // call, before the drawing itself.
        drawing.remaining = 30 + 14;
        // The stage is read from the client's countdown, so this state arrives through the client.
        app.online.Accept(drawing);
        Assert.Equal("round-call", app.screen);
        v = app.pageVersion;
        drawing.revision = 4;
        app.OnState(drawing);
        Assert.Equal(v, app.pageVersion);
    }

    /// <summary>
    /// Both halves first send three players and then one, so that the second state shows the others
    /// leaving. In play this disconnects, returns to the title and resets phase, round and roster,
    /// with a toast to tell the player why the match ended.
    /// </summary>
    [Fact]
    public void APlayerLeftAloneInPlayLeavesButNotInTheLobby()
    {
        var app = InRoom();
        app.OnState(S("lobby"));
        app.OnState(S("lobby", revision: 2, players: 1));
        Assert.Equal("lobby", app.screen);
        app.OnState(S("answering", revision: 3));
        app.OnState(S("answering", revision: 4, players: 1));
        Assert.Equal("title", app.screen);
        Assert.False(app.online.Connected);
        Assert.Equal("", app.phase);
        Assert.Equal(0, app.round);
        Assert.Null(app.roster);
        Assert.NotNull(app.toast);
    }

    /// <summary>
    /// The two GameApp constants stand for a loss the player is taken away from at once. Another
    /// reason, here a sentence from the room, has to be read first, so the page stays up and the
    /// link stays attached until the button is pressed.
    /// </summary>
    [Theory]
    [InlineData(GameApp.LostOpponents, "title")]
    [InlineData(GameApp.LostConnection, "title")]
    [InlineData("部屋が閉じられました。", "closed")]
    public void AClosedRoomLeavesForALostConnectionAndShowsTheClosedPageOtherwise(string reason, string screen)
    {
        var app = InRoom();
        app.OnState(S("drawing"));
        var closed = S("closed", revision: 9, players: 0);
        closed.reason = reason;
        app.OnState(closed);
        Assert.Equal(screen, app.screen);
        Assert.Equal(screen == "closed", app.online.Connected);
        if (screen == "closed")
        {
            f.Run();
            f.Click("Button タイトルへ");
            Assert.Equal("title", app.screen);
            Assert.False(app.online.Connected);
        }
    }

    /// <summary>
    /// Four players become three in the same phase and round, so the departure is the change under
    /// test. Round 5 is the last of the five that S sets: someone leaving while its answers are
    /// given goes unmentioned, but in round 4, or during the drawing of round 5, a toast appears.
    /// </summary>
    [Theory]
    [InlineData("drawing", 5, true)]
    [InlineData("answering", 5, false)]
    [InlineData("answering", 4, true)]
    [InlineData("lobby", 2, false)]
    public void LeaversAreToldExceptInTheLobbyAndFromRoundFiveOutsideTheDrawing(string phase, int round, bool told)
    {
        var app = InRoom();
        app.OnState(S(phase, round, players: 4));
        // The first state may raise a toast of its own, which would be mistaken for the notice
        // about the leaver.
        if (app.toast != null) app.toast.Destroy();
        app.toast = null;
        app.OnState(S(phase, round, revision: 2, players: 3));
        Assert.Equal(told, app.toast != null);
    }

    [Fact]
    public void MadnessIsTakenAtTheDrawingAndRevealsMoveAfterIntoBefore()
    {
        var app = InRoom();
        var drawing = S("drawing");
        drawing.players[0].madness = 7;
        app.OnState(drawing);
        // The state said 7, and the level is capped at 3.
        Assert.Equal(3, app.madness);

        var reveal = S("reveal", revision: 2);
        reveal.arts = [new ArtView { id = new string('1', 32), authorDeviceId = "dev1", madness = 2 }];
        app.OnState(reveal);
        Assert.Empty(app.madnessBefore);
        Assert.Equal(2, app.madnessAfter["dev1"]);
        // A second state of the same reveal must not shift the levels, or madnessBefore would
        // already hold this round's 2 and the change could no longer be shown.
        reveal.revision = 3;
        app.OnState(reveal);
        Assert.Empty(app.madnessBefore);

        var reveal2 = S("reveal", 2, revision: 5);
        reveal2.arts = [new ArtView { id = new string('2', 32), authorDeviceId = "dev1", madness = 3 }];
        // The drawing of round 2 goes in first although reveal2 was built earlier; its revision 4
        // lies below the reveal's 5.
        app.OnState(S("drawing", 2, revision: 4));
        app.OnState(reveal2);
        Assert.Equal(2, app.madnessBefore["dev1"]);
        Assert.Equal(3, app.madnessAfter["dev1"]);

        app.OnState(S("lobby", 0, revision: 6));
        Assert.Equal(0, app.madness);
        Assert.Empty(app.madnessAfter);
    }

    /// <summary>
    /// Of the three drawings just the first is booked: the second was not adopted, and the third is
    /// adopted but hidden. Sending the same arts again under a new revision adds nothing, and a
    /// state with another room code clears the book and takes over that code.
    /// </summary>
    [Fact]
    public void AdoptedDrawingsAreBookedOnceAndANewRoomEmptiesTheBook()
    {
        var app = InRoom();
        var reveal = S("reveal");
        reveal.arts =
        [
            new ArtView { id = new string('a', 32), adopted = true, authorDeviceId = "x" },
            new ArtView { id = new string('b', 32), adopted = false, authorDeviceId = "y" },
            new ArtView { id = new string('c', 32), adopted = true, hidden = true, authorDeviceId = "z" },
        ];
        app.OnState(reveal);
        var again = S("reveal", revision: 2);
        again.arts = reveal.arts;
        app.OnState(again);
        Assert.Single(app.book);
        Assert.Equal(new string('a', 32), app.book[0].art.id);
        app.OnState(S("lobby", 0, revision: 3, code: "OTHER1"));
        Assert.Empty(app.book);
        Assert.Equal("OTHER1", app.bookCode);
    }

    /// <summary>
    /// The room returns to the lobby while the player may still be reading the results, so the
    /// lobby state is held back. Once replayVoted is set, the next lobby state is let through.
    /// </summary>
    [Fact]
    public void TheLobbyWaitsBehindTheEndOfTheMatchUntilThePlayerPlaysAgain()
    {
        var app = InRoom();
        app.OnState(S("results", 5));
        Assert.Equal("results-last", app.screen);
        Assert.False(app.replayVoted);
        app.ShowResults(app.resultsState);
        app.OnState(S("lobby", 0, revision: 2));
        Assert.Equal("results", app.screen);
        app.replayVoted = true;
        app.OnState(S("lobby", 0, revision: 3));
        Assert.Equal("lobby", app.screen);
    }

    /// <summary>
    /// The players in this state carry madness 0, so the 2 reached at the end can come from
    /// madnessPending alone. The pending value is used up when the call opens, so it cannot trigger
    /// a second one.
    /// </summary>
    [Fact]
    public void APendingMadnessTurnsTheNextDrawingIntoTheMadnessCall()
    {
        var app = InRoom();
        app.OnState(S("reveal"));
        app.madnessPending = 2;
        var drawing = S("drawing", 2, revision: 2);
        drawing.remaining = 44;
        app.online.Accept(drawing);
        Assert.Equal("madness-call", app.screen);
        Assert.Equal(0, app.madnessPending);
        // The full-length call raises the level as its eyes open, then returns to the stage the time gives.
        f.RunFor(GameApp.MadnessCallSeconds + 0.1);
        Assert.Equal(2, app.madness);
        Assert.Equal("prompt", app.screen);
    }

    /// <summary>
    /// The third button is the one for leaving. Enter must not close the menu or press anything by
    /// accident, whereas Escape both opens and closes it.
    /// </summary>
    [Theory]
    [InlineData("lobby", 3)]
    [InlineData("waiting", 3)]
    [InlineData("drawing", 2)]
    [InlineData("answer", 2)]
    [InlineData("reveal", 2)]
    public void TheRoomMenuOffersLeavingOnlyInTheLobbyAndWhileWaiting(string screen, int buttons)
    {
        var app = InRoom();
        app.Begin(screen);
        f.Run();
        f.Tap(Key.Escape);
        Assert.Equal(GameApp.RoomMenu, app.confirmationKind);
        var names = new List<Button>();
        app.confirmation!.GetComponentsInChildren(names);
        Assert.Equal(buttons, names.Count);
        f.Tap(Key.Enter);
        Assert.NotNull(app.confirmation);
        f.Tap(Key.Escape);
        Assert.Null(app.confirmation);
    }

    /// <summary>
    /// A menu left open across the phase change would still offer leaving during play. It therefore
    /// stays open with the same kind but loses that button; the search is limited to the menu's own
    /// elements.
    /// </summary>
    [Fact]
    public void TheMenuOpenedInTheLobbyIsRebuiltWithoutLeaveInTheDrawing()
    {
        var app = InRoom();
        app.OnState(S("lobby"));
        app.ShowRoomMenu();
        Assert.NotNull(f.Find("Button 退出"));
        var drawing = S("drawing", revision: 2);
        drawing.remaining = 44;
        app.online.Accept(drawing);
        Assert.Equal(GameApp.RoomMenu, app.confirmationKind);
        Assert.Null(app.confirmation!.FindDeep("Button 退出"));
    }

    [Fact]
    public void LeavingThroughTheMenuAsksAndThenShowsTheTitle()
    {
        var app = InRoom();
        app.OnState(S("lobby"));
        f.Run();
        // The lobby is reached without a call to ShowRoomMenu, and the click raises a plain
        // question instead of leaving at once.
        f.Click("Button 退出");
        Assert.Equal(GameApp.PlainQuestion, app.confirmationKind);
        f.Click("Button はい");
        Assert.Equal("title", app.screen);
        Assert.False(app.online.Connected);
        Assert.Equal("", app.phase);
    }

    /// <summary>
    /// Madness changes the music of the drawing alone, at level 3 and while connected: level 1, or
    /// level 3 without a link, gives the ordinary drawing pool, and the lobby keeps its own at
    /// level 3.
    /// </summary>
    [Theory]
    [InlineData("drawing", 3, true, MusicPlayer.Pool.Madness3)]
    [InlineData("drawing", 1, true, MusicPlayer.Pool.Drawing)]
    [InlineData("lobby", 3, true, MusicPlayer.Pool.Lobby)]
    [InlineData("reveal", 2, true, MusicPlayer.Pool.Answer)]
    [InlineData("results", 3, true, MusicPlayer.Pool.Results)]
    [InlineData("results-points", 0, false, MusicPlayer.Pool.Menu)]
    [InlineData("connect", 0, false, MusicPlayer.Pool.Menu)]
    [InlineData("drawing", 3, false, MusicPlayer.Pool.Drawing)]
    [InlineData("tutorial-drawing", 0, false, MusicPlayer.Pool.Tutorial)]
    [InlineData("favorites", 0, false, MusicPlayer.Pool.Gallery)]
    public void ScreensHaveTheirMusic(string screen, int madness, bool connected, MusicPlayer.Pool pool)
    {
        f.Prefs.SetString("guide", "1");
        var app = f.Boot();
        if (connected) app.online.Attach(new FakeLink(app.online));
        app.madness = madness;
        Assert.Equal(pool, app.MusicFor(screen));
    }

    /// <summary>
    /// The stored level stays 2 in all cases; Deranged decides from the screen name and the
    /// connection whether it shows. The results-last and results-heal screens still count as part
    /// of the match, results-call and results do not.
    /// </summary>
    [Theory]
    [InlineData("drawing", true, 2)]
    [InlineData("results-last", true, 2)]
    [InlineData("results-heal", true, 2)]
    [InlineData("results-call", true, 0)]
    [InlineData("results", true, 0)]
    [InlineData("lobby", true, 0)]
    [InlineData("drawing", false, 0)]
    public void MadnessShowsOnlyOnScreensOfAMatchInARoom(string screen, bool connected, int shown)
    {
        f.Prefs.SetString("guide", "1");
        var app = f.Boot();
        if (connected) app.online.Attach(new FakeLink(app.online));
        app.madness = 2;
        Assert.Equal(shown, app.Deranged(screen));
    }

    /// <summary>
    /// The level is clamped to 0 to 3 before drawing, so 5 gives three eyes and -1 gives none.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(2, 2)]
    [InlineData(-1, 0)]
    public void EyesDrawOnePerLevel(int level, int eyes)
    {
        f.Prefs.SetString("guide", "1");
        var app = f.Boot();
        app.Eyes(app.page!, level, 0, 0, 24);
        Assert.Equal(eyes, app.page!.Children.Count(c => c.Name == "Madness"));
    }
}
