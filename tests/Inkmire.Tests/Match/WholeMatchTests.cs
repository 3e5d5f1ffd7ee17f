/*
 * Drives the app through MatchHarness as a player would, pressing buttons by their element names
 * and stepping until a screen or room state appears. One test hosts a room, changes two settings,
 * plays five rounds and votes to play again; the other takes the random room as far as its first
 * round call. PlayTo carries the long stretch between lobby and final points page. The harness's
 * Shown log holds "round/screen" entries such as "2/prompt", so the order and presence of pages
 * are checked after the match and not while it runs.
 */
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.MatchScreens;

/// <summary>Whole matches of the player against simulated members, from the online page to the lobby again.</summary>
public sealed class WholeMatchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for a test, so the tests share no harness, room or
    /// log.
    /// </summary>
    readonly MatchHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Pages PlayTo ends with Skip. The waiting page is left out because it ends when the simulated
    /// members draw, and the reveal and results pages because they are left by a button.
    /// </summary>
    static readonly string[] Staged = ["roll", "round-call", "order-call", "prompt", "drawing", "answer"];

    // Plays the match on: stage pages and answering are cut short once seen, the reveal is voted on.
    void PlayTo(string screen, int limit = 60000)
    {
        var app = h.App;
        // A poll is one call of the condition below. since counts polls on the current page, and
        // -1 makes the first page count as new.
        int version = -1, since = 0;
        h.Until(() =>
        {
            if (app.pageVersion != version)
            {
                version = app.pageVersion;
                since = 0;
            }
            // A new page resets since to 0 and this line raises it to 1 in the same poll, so the
            // action comes on the 20th poll, when the page has been seen. Results pages, book-call
            // and madness-call are tried again at 40, 60 and so on; the others get a single try.
            // The increment must stay in the first operand, since the later ones read the raised
            // value.
            if (++since == 20 || (since % 20 == 0 && app.screen.StartsWith("results", StringComparison.Ordinal)) || (since % 20 == 0 && app.screen is "book-call" or "madness-call"))
            {
                if (Array.IndexOf(Staged, app.screen) >= 0) h.Skip();
                else if (app.screen is "results-call" or "book-call" or "results-heal" or "madness-call" or "results-last" or "results-winner")
                    h.Press("Button 次へ");
                else if (app.screen == "results" && screen != "results") h.Press("Button 次へ");
                else if (app.screen == "book" && screen != "book") h.Press("Button 本を閉じる");
                else if (app.screen == "reveal" && h.F.Find("Button 次のラウンドへ")?.GetComponent<Button>() is { } b && b.IsInteractable())
                    h.Press("Button 次のラウンドへ");
            }
            // Checked after the action, in the same poll. No branch above handles results-points,
            // so the match rests there once reached.
            return app.screen == screen;
        }, "the screen " + screen, limit);
    }

    [Fact]
    public void TheHostCreatesARoomPlaysFiveRoundsWithOrdersAndReturnsToTheLobby()
    {
        var app = h.Boot();
        app.ShowConnection();
        h.Run(2);
        h.Press("Button 友達と遊ぶ");
        Assert.Equal("connect", app.screen);
        h.Press("Button 部屋をつくる");
        Assert.True(app.online.Connected, $"not connected; modal {app.confirmation?.Name}, toast {app.toast != null}, name '{app.SavedName()}', terms '{app.Pref("termsAcceptedV1")}'");
        h.Until(() => app.screen == "lobby", "the lobby");
        Assert.True(app.online.State!.isHost);

        // Members draw only once the player's drawing is in, so the waiting page shows.
        h.Join(3, _ => app.online.State is { submitted: true } or { phase: not "drawing" });
        // A missing button gives null, which is not equal to true, so the wait goes on until the
        // button exists and can be pressed.
        h.Until(() => app.online.State!.players.Length == 4 && h.F.Find("Button ゲームを始める")?.GetComponent<Button>()!.IsInteractable() == true,
            "four players and the start button enabled");

        h.Press("Button あり");
        h.Until(() => app.online.State!.difficulty == "hard", "the orders on");
        h.Press("Button 30秒");
        h.Until(() => app.online.State!.duration == 30, "the 30-second drawing");
        // Lets the lobby redraw from the new state before the button faces are read.
        h.Run(2);
        Assert.Equal("lobby", app.screen);
        Assert.Equal(Color.White, Face("Button あり"));
        Assert.Equal(Color.White, Face("Button 30秒"));

        h.Press("Button ゲームを始める");
        PlayTo("results-points");
        Assert.Empty(h.Errors);
        // Five rounds with six pages make 30 entries that must be in the log.
        for (int r = 1; r <= 5; r++)
            foreach (var screen in new[] { "round-call", "prompt", "drawing", "waiting", "answer", "reveal" })
                Assert.Contains($"{r}/{screen}", h.Shown);
        // The second argument of Range is a count, so this covers rounds 2 to 5. One or two of
        // them must have had an order call, and round 1 none.
        var ordered = Enumerable.Range(2, 4).Where(r => h.Shown.Contains($"{r}/order-call")).ToList();
        Assert.InRange(ordered.Count, 1, 2);
        Assert.DoesNotContain("1/order-call", h.Shown);
        Assert.DoesNotContain(h.Shown, s => s.EndsWith("/roll", StringComparison.Ordinal));

        // Within a round the stages only move forward.
        var round2 = h.Shown.Where(s => s.StartsWith("2/", StringComparison.Ordinal)).Select(s => s[2..]).ToList();
        // IndexOf gives -1 for an absent page, which would pass as earlier, but the loop above has
        // already proved that these pages were shown in round 2.
        Assert.True(round2.IndexOf("round-call") < round2.IndexOf("prompt") && round2.IndexOf("prompt") < round2.IndexOf("drawing"));

        // The end of the match walks its pages in order and credits the points once.
        var end = h.Shown.SkipWhile(s => s != "5/results-last").Select(s => s[2..]).ToList();
        // The list starts at the last round's results-last entry with the "5/" cut off. Had that
        // page not been shown, the list would be empty and this index would throw.
        Assert.Equal("results-last", end[0]);
        Assert.Contains("results", end);
        Assert.Equal("results-points", app.screen);
        // The total is kept and the points page drawn a second time; a credit tied to drawing the
        // page would raise it.
        int credited = app.Points;
        Assert.True(credited >= GameApp.ClubPoints);
        app.ShowEarnedPoints();
        Assert.Equal(credited, app.Points);

        h.Press("Button もう一度遊ぶ");
        Assert.True(app.replayVoted);
        // The vote alone must not leave the page during these steps; the return to the lobby is
        // awaited only after the Skip.
        h.Run(5);
        Assert.Equal("results-points", app.screen);
        h.Skip();
        h.Until(() => app.screen == "lobby", "the lobby after playing again");
        Assert.Equal(0, app.online.State!.round);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void ARandomRoomOpensWithTheRoll()
    {
        var app = h.Boot();
        app.ShowConnection();
        h.Run(2);
        h.Press("Button 対戦相手を探す");
        h.Until(() => app.screen == "lobby" && app.online.State?.random == true, "the random lobby");
        // One simulated member makes two players, enough for the countdown to begin.
        h.Join(1);
        h.Until(() => app.online.State!.players.Length == 2 && app.online.State.limit > 0, "the countdown to the start");
        Assert.NotNull(h.F.Find("Countdown group"));
        h.Skip();
        h.Until(() => app.screen == "roll", "the roll");
        Assert.Equal("1/roll", h.Shown[^1]);
        // No Skip here: the roll has to give way to the round call by itself within the limit.
        h.Until(() => app.screen == "round-call", "the round call after the roll", 3000);
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// Throws when the button, its Face child or the image is missing, so a renamed element fails
    /// the test. White is the colour the tests expect on a chosen setting.
    /// </summary>
    Color Face(string button) => h.F.Find(button)!.Find("Face")!.GetComponent<Image>()!.Color;
}
