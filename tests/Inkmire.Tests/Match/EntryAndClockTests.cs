/*
 * Checks how a player gets into a room and what the lobby and the match clock show, using the
 * application started by a MatchHarness. Entry tests press buttons by element name, then wait with
 * h.Until for a lobby or an error to arrive, since joining takes several frames. Layout tests skip
 * the connection and hand a RoomState built by Lobby straight to ShowLobby. The ring tests open a
 * bare page and call Ring with chosen seconds, and the roll test feeds its state through a
 * FakeLink. The harness is the only state the tests share, and it is new for each case.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.MatchScreens;

/// <summary>
/// The way into a room on in-process rooms (the terms and name conditions, the code input, invite
/// codes, refusals, copying the code), the lobby's seats and random lines, and the match clock's ring
/// and roll, on the real application.
/// </summary>
public sealed class EntryAndClockTests : IDisposable
{
    /// <summary>
    /// Created anew for every case because xUnit makes one class instance per test; Dispose then
    /// closes it.
    /// </summary>
    readonly MatchHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Starts with a saved name, so the entry is not held up by the name dialog.
    /// </summary>
    GameApp OnFriendsPage(string? name = "Mika")
    {
        var app = h.Boot(name);
        app.ShowFriendConnection();
        h.Run(2);
        return app;
    }

    /// <summary>
    /// Returns whole label texts, so Contains on the list matches a complete label and not a part
    /// of one.
    /// </summary>
    List<string> Texts(Element e)
    {
        var labels = new List<TextGraphic>();
        e.GetComponentsInChildren(labels);
        return [.. labels.Select(l => l.Text)];
    }

    [Fact]
    public void MakingARoomBeforeTheTermsAsksThemAndAcceptingGoesOnWithoutASecondPress()
    {
        var app = OnFriendsPage();
        // Takes the acceptance back after booting, so the next press meets the terms first.
        app.SetPref("termsAcceptedV1", "0");
        h.Press("Button 部屋をつくる");
        // The press has opened the terms and not yet connected; the request to make a room is kept
        // until they are accepted.
        Assert.False(app.online.Connected);
        Assert.NotNull(h.F.Find("Button 同意する"));
        h.Press("Button 同意する");
        Assert.Equal("1", app.Pref("termsAcceptedV1"));
        h.Until(() => app.screen == "lobby", "the lobby after accepting the terms");
        // Being host shows that the room was made by the first press, carried on after the
        // acceptance.
        Assert.True(app.online.State!.isHost);
    }

    [Fact]
    public void WithoutANameTheEntryAsksForOneAndIsNotRetriedOnceItIsSaved()
    {
        var app = h.Boot(name: null);
        app.ShowConnection();
        h.Run(2);
        h.Press("Button 対戦相手を探す");
        // Looking for opponents without a name opens the dialog and says why in a toast.
        Assert.Equal(GameApp.PlainQuestion, app.confirmationKind);
        Assert.Contains(Loc.T(GameApp.NameEmpty), Texts(app.toast!));
        var field = app.confirmation!.FindDeep("Input 名前")!.GetComponent<InputField>()!;
        field.Text = "Rin";
        h.Press("Button 決定");
        Assert.Null(app.confirmation);
        Assert.Equal("Rin", app.SavedName());
        Assert.Equal("connect", app.screen);
        // Five frames in which a retried search would connect. Saving the name only closes the
        // dialog; the player has to press the search button again.
        h.Run(5);
        Assert.False(app.online.Connected);
        Assert.Null(app.online.State);
    }

    [Fact]
    public void ARefusedNameKeepsTheDialogAndItsTextAndAGoodOneRunsTheContinuationOnce()
    {
        var app = h.Boot(name: null);
        app.ShowConnection();
        h.Run(2);
        // Counts the continuation's runs, so both a call after a refusal and a double call would
        // show.
        int done = 0;
        app.ShowNameDialog(() => done++, "");
        h.Run(1);
        // Enter while the input is not being edited decides through the dialog's confirm action.
        app.confirmation!.FindDeep("Input 名前")!.GetComponent<InputField>()!.DeactivateInputField();
        h.F.Tap(Key.Enter);
        Assert.Equal(GameApp.PlainQuestion, app.confirmationKind);
        Assert.Contains(Loc.T(GameApp.NameEmpty), Texts(app.toast!));
        // An empty name is refused: the dialog stays open and the continuation has not run.
        Assert.Equal(0, done);
        var field = app.confirmation!.FindDeep("Input 名前")!.GetComponent<InputField>()!;
        Assert.Equal("", field.Text);
        field.Text = "Aya";
        h.Press("Button 決定");
        Assert.Null(app.confirmation);
        Assert.Equal(1, done);
        Assert.Equal("Aya", app.SavedName());

        // A dialog asked for while another modal is open is not opened.
        app.ShowRoomMenu();
        var menu = app.confirmation;
        app.ShowNameDialog(() => done++);
        // The open menu stays the current confirmation. Replacing it would lose the choice the
        // player was being asked to make.
        Assert.Same(menu, app.confirmation);
    }

    [Fact]
    public void TheCodeInputFoldsLettersAndDigitsAndEnablesJoiningAtSixAndARefusedCodeKeepsThePage()
    {
        var app = OnFriendsPage();
        var join = h.F.Find("Button 参加する")!.GetComponent<Button>()!;
        Assert.False(join.IsInteractable());
        // Full-width １ and Ｃ become 1 and C, small letters become capitals, and the hyphen, space
        // and dot are dropped. That leaves A, B, 1, C, D and 9; the x would be a seventh character
        // and is cut off.
        Input.State.Type("ab１Ｃ- d.9x");
        h.Run(1);
        Assert.Equal("AB1CD9", app.codeInput!.Text);
        Assert.True(join.IsInteractable());
        h.F.Tap(Key.Backspace);
        Assert.Equal("AB1CD", app.codeInput.Text);
        Assert.False(join.IsInteractable());
        // Submitting five characters does nothing.
        h.F.Tap(Key.Enter);
        h.Run(3);
        Assert.Empty(h.Errors);
        // Not busy means that no request was started for the short code.
        Assert.False(app.online.Busy);

        // Submitting ended the edit: the field takes typing again once activated.
        app.codeInput.ActivateInputField();
        // The sixth character again, making AB1CDQ, a code that no room here has.
        Input.State.Type("Q");
        h.Run(1);
        Assert.True(join.IsInteractable());
        h.Press("Button 参加する");
        h.Until(() => h.Errors.Count > 0, "the refusal of a room that does not exist", 600);
        // The refusal appears as a notice above the page, and the card for making a new room is
        // still there, so the player can try again without navigating back.
        Assert.Equal(GameApp.ConnectionNotice, app.confirmationKind);
        Assert.Equal("connect", app.screen);
        Assert.NotNull(h.F.Find("Card 新しい部屋"));
        Assert.False(app.online.Connected);
    }

    [Fact]
    public void InStreamerModeTheCodeBoxesShowDotsAndANewRoomsCodeIsCopiedOnce()
    {
        var app = h.Boot();
        app.StreamerMode = true;
        app.ShowFriendConnection();
        h.Run(2);
        Input.State.Type("K7Q");
        h.Run(1);
        // Three typed characters give exactly three dots, and none of the letters or digits shows
        // through.
        var boxes = Texts(h.F.Find("Input 部屋コード")!);
        Assert.Equal(3, boxes.Count(t => t == "●"));
        Assert.DoesNotContain(boxes, t => t is "K" or "7" or "Q");

        // Emptied first, so the code found later can only have come from making this room.
        Clipboard.Text = "";
        h.Press("Button 部屋をつくる");
        h.Until(() => app.screen == "lobby", "the lobby");
        var code = app.online.State!.code;
        Assert.Equal(code, Clipboard.Text);
        // The flag allows one copy and is cleared by it; showing the same lobby again leaves the
        // clipboard alone.
        Assert.False(app.copyNewCode);
        Assert.Contains(Loc.T(GameApp.CodeCopied), Texts(app.toast!));
        // The code itself is hidden on the page until shown.
        Assert.DoesNotContain(code, Texts(app.page!));

        Clipboard.Text = "";
        app.ShowLobby(app.online.State);
        Assert.Equal("", Clipboard.Text);
    }

    [Fact]
    public void AnInviteCodeJoinsFromOutsideARoomAndIsDroppedInsideOneClearingThePendingCodeAlways()
    {
        var app = h.Boot();
        app.ShowFriendConnection();
        h.Run(2);
        h.Press("Button 部屋をつくる");
        h.Until(() => app.screen == "lobby", "the lobby");
        var code = app.online.State!.code;
        // The pending code is set by hand so that both paths can be seen to clear it, the one that
        // drops the invite and the one that uses it.
        app.steam.PendingCode = "ZZZZZZ";
        app.AcceptInviteCode("ZZZZZZ");
        Assert.Equal("", app.steam.PendingCode);
        h.Run(5);
        Assert.Equal("lobby", app.screen);
        // Still the same room after five frames, so the invite neither left it nor started a join.
        Assert.Equal(code, app.online.State!.code);
        Assert.Empty(h.Errors);

        // Outside a room: an empty code does nothing; a code opens the online page and joins by it.
        app.ShowExitConfirmation();
        h.Press("Button はい");
        Assert.Equal("title", app.screen);
        app.AcceptInviteCode("");
        Assert.Equal("title", app.screen);
        app.steam.PendingCode = "ZZZZZZ";
        app.AcceptInviteCode("ZZZZZZ");
        Assert.Equal("", app.steam.PendingCode);
        Assert.Equal("connect", app.screen);
        // An error about the unknown room proves that the join was really attempted with the code.
        h.Until(() => h.Errors.Count > 0, "the refusal of the unknown room", 600);
        Assert.Equal("connect", app.screen);
    }

    /// <summary>
    /// The local player p0 is host, and the second player, p1, is the only one offline, which the
    /// seat test uses for its waiting label. With fewer than two players nobody is offline.
    /// </summary>
    static RoomState Lobby(int players, bool random = false) => new()
    {
        code = "K7QX2M", phase = "lobby", selfId = "p0", isHost = true, mode = "oil", difficulty = "easy", duration = 60, rounds = 5,
        random = random, revision = 1,
        players = [.. Enumerable.Range(0, players).Select(i => new PlayerView { id = "p" + i, name = "N" + i, online = i != 1, isHost = i == 0 })],
    };

    [Theory]
    [InlineData(false, "ja")]
    [InlineData(true, "ja")]
    [InlineData(false, "en")]
    [InlineData(true, "en")]
    [InlineData(true, "ko")]
    public void EverySettingsSegmentLabelKeepsToOneLineAtItsRowsSizeWhereThatFits(bool phone, string language)
    {
        // A 6.1 inch diagonal stands for the phone; null leaves the fixture's default.
        var app = h.F.Boot(diagonalInches: phone ? 6.1 : null);
        app.SetPref("guide", "1");
        app.UseLanguage(language);
        app.ShowLobby(Lobby(2));
        h.Run(1);
        foreach (var row in new[] { GameApp.ModeLabels, GameApp.DifficultyLabels, GameApp.AnswerTimeLabels, GameApp.RevealLabels })
        {
            var labels = row.Select(l => h.F.Shown("Button " + l).Find("Text")!.GetComponent<TextGraphic>()!).ToList();
            // The largest maximum among the labels serves as the size the whole row is meant to
            // have.
            int largest = labels.Max(l => l.MaxSize);
            foreach (var label in labels)
            {
                Assert.True(label.Layout.lines.Count == 1, $"{label.Text} takes {label.Layout.lines.Count} lines");
                // Half a unit of tolerance absorbs rounding in the text measurement.
                Assert.True(label.Layout.size.X <= label.Element.SizeDelta.X + 0.5f, $"{label.Text} is wider than its segment");
                // Only a label that does not fit at the row's size is smaller than its neighbours.
                var settings = label.GetGenerationSettings(label.Element.SizeDelta);
                // Best fit is turned off and the row's size forced, so the width measured is what
                // the label would need without shrinking. Only if that fits must the label really
                // use the row's size.
                settings.bestFit = false;
                settings.fontSize = largest;
                if (TextLayout.PreferredWidth(label.Text, settings) <= label.Element.SizeDelta.X) Assert.Equal(largest, label.FontSizeUsed);
            }
        }
    }

    /// <summary>
    /// The eight places fill row by row. On the desktop place 3 lies in the second column of the
    /// second row, at x = 690 + 340 = 1030 and y = 244 + 78 = 322.
    /// </summary>
    [Theory]
    [InlineData(false, 5, 690, 244, 316, 62, 340, 78)]
    [InlineData(true, 3, 646, 196, 370, 104, 390, 124)]
    public void SeatsLieInTwoColumnsPlayersFirstThenEmptySlots(bool phone, int players, float x, float y, float w, float hgt, float col, float row)
    {
        var app = h.F.Boot(diagonalInches: phone ? 6.1 : null);
        app.SetPref("guide", "1");
        var s = Lobby(players);
        s.isHost = false;
        app.ShowLobby(s);
        h.Run(1);
        var seats = new List<Element>();
        var empty = new List<Element>();
        Collect(app.page!, seats, empty);
        Assert.Equal(players, seats.Count);
        Assert.Equal(8 - players, empty.Count);
        for (int i = 0; i < 8; i++)
        {
            var b = (i < players ? seats[i] : empty[i - players]).WorldBounds;
            Assert.Equal(x + (i % 2) * col, b.XMin, 0.5f);
            // World y grows upward while the expected values count from the top, so the top edge
            // is taken from the page height of 900.
            Assert.Equal(y + (i / 2) * row, 900 - b.YMax, 0.5f);
            Assert.Equal(w, b.Width, 0.5f);
            Assert.Equal(hgt, b.Height, 0.5f);
        }
        // The offline player's seat says so; the others do not.
        Assert.Contains(Loc.T("接続待ち"), Texts(seats[1]));
        Assert.DoesNotContain(Loc.T("接続待ち"), Texts(seats[0]));

        // Walks parents before children, so both lists keep the order of the tree and the index
        // matches the place in the grid.
        static void Collect(Element e, List<Element> seats, List<Element> empty)
        {
            if (e.Name == "Seat") seats.Add(e);
            else if (e.Name == "Empty seat") empty.Add(e);
            foreach (var c in e.Children) Collect(c, seats, empty);
        }
    }

    [Fact]
    public void AlonePlayerInARandomRoomHearsTheSearchAndThenThatNobodyIsThere()
    {
        var app = h.Boot();
        app.ShowConnection();
        h.Run(2);
        h.Press("Button 対戦相手を探す");
        h.Until(() => app.screen == "lobby" && h.F.Find("Speech card") != null, "the president's waiting line");
        Assert.Contains(Loc.T(OnlineClient.RandomSearchingLine), Texts(h.F.Find("Speech card")!));
        // 1.5 s beyond the retry interval, so at least one new search has come due before the
        // empty-room line is awaited.
        h.F.RunFor(OnlineClient.RandomRetrySeconds + 1.5);
        h.Until(() => h.F.Find("Speech card") is { } c && Texts(c).Contains(Loc.T(OnlineClient.RandomEmptyLine)), "the empty-room line", 600);

        // A second player ends the waiting line.
        h.Join(1);
        h.Until(() => app.online.State!.players.Length == 2, "the second player");
        h.Run(3);
        Assert.Null(h.F.Find("Speech card"));
    }

    /// <summary>
    /// Seconds are rounded up, so 75.2 reads 1:16 and 8.2 reads 0:09. The fill is left / total held
    /// between 0 and 1, with 0 for a total of 0. Warning and stamp colour need more than 0 and at
    /// most 10 s; urgent is set at 4.2 but not at 5.5. The banner comes on the drawing page at 10
    /// and 8.2, no longer at 7.5 and not on the answer page.
    /// </summary>
    public static TheoryData<float, float, string, string, float, bool, bool, bool, bool> RingCases => new()
    {
        // left, total, screen, text, fill, hot (stamp), warned, urgent, "10 s left" banner
        { 75.2f, 100, "drawing", "1:16", 0.752f, false, false, false, false },
        { 10f, 60, "drawing", "0:10", 10 / 60f, true, true, false, true },
        { 9.5f, 60, "answer", "0:10", 9.5f / 60, true, true, false, false },
        { 8.2f, 60, "drawing", "0:09", 8.2f / 60, true, true, false, true },
        { 7.5f, 60, "drawing", "0:08", 7.5f / 60, true, true, false, false },
        { 5.5f, 60, "prompt", "0:06", 5.5f / 60, true, true, false, false },
        { 4.2f, 60, "drawing", "0:05", 4.2f / 60, true, true, true, false },
        { 0f, 60, "drawing", "0:00", 0, false, false, false, false },
        { -3f, 0, "drawing", "0:00", 0, false, false, false, false },
        { 700f, 600, "lobby", "11:40", 1, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(RingCases))]
    public void TheRingShowsWholeSecondsItsShareAndTurnsStampInTheLastTen(float left, float total, string screen, string text, float fill,
        bool hot, bool warned, bool urgent, bool banner)
    {
        var app = h.Boot();
        // The page is opened under the case's screen name because the banner depends on it, and
        // the countdown has to be added before Ring can write to it.
        app.Begin(screen, "", back: false);
        app.AddCountdown();
        app.Ring(left, total);
        Assert.Equal(text, app.countdown!.Text);
        Assert.Equal(fill, app.countdownFill!.FillAmount, 3);
        Assert.Equal(hot ? GameUI.Stamp : GameUI.Cream, app.countdownFill.Color);
        Assert.Equal(warned, app.countdownWarned);
        Assert.Equal(urgent, app.countdownUrgent);
        // The call may never have been made or may be gone already, so both are ruled out before
        // its text is read.
        bool called = app.phaseCall is { IsDestroyed: false } call && Texts(call).Contains(Loc.T("残り10秒！"));
        Assert.Equal(banner, called);

        // Once warned, the banner is not called again in the same countdown.
        if (banner)
        {
            // The banner is removed and the ring moved on by half a second. If it were called
            // again, phaseCall would hold a new element that is not destroyed.
            app.phaseCall!.Destroy();
            app.Ring(left - 0.5f, total);
            Assert.True(app.phaseCall.IsDestroyed);
        }
    }

    [Fact]
    public void TheRingsTimeStaysInsideTheRing()
    {
        var app = h.Boot();
        app.Begin("drawing", "", back: false);
        app.AddCountdown();
        // These read 0:00, 0:09, 0:48 and 9:59, each four characters long but of different widths.
        foreach (var left in new[] { 0f, 9f, 48f, 599f })
        {
            app.Ring(left, 600);
            Assert.True(app.countdown!.PreferredWidth <= GameApp.RingInner, $"{app.countdown.Text} is {app.countdown.PreferredWidth} wide");
        }
        Assert.InRange(app.countdown!.FontSize, 24, 34);
    }

    [Fact]
    public void TheRollSpinsThroughTheModesThenStopsOnTheRoomsOneAndMarksIt()
    {
        var app = h.Boot();
        // A scripted link, so no running room can replace the state while the card turns.
        app.online.Attach(new Inkmire.Tests.Online.FakeLink(app.online));
        var s = Lobby(2, random: true);
        s.phase = "drawing";
        s.round = 1;
        s.mode = "shapes";
        s.duration = 30;
        // 49 s remain of a 30 s round. In this random room's first round the surplus holds the
        // roll and then the round call.
        s.remaining = 30 + 19;
        s.ownArtId = new string('a', 32);
        app.online.Accept(s);
        Assert.Equal("roll", app.screen);
        var card = h.F.Find("Roll card")!;
        var face = card.GetComponentInChildrenOf<TextGraphic>();
        var chosen = card.Find("Chosen")!;
        var faces = new HashSet<string>();
        // The card stops 1.6 s in; until then it turns through the modes.
        for (int i = 0; i < 90; i++)
        {
            // Checked before each of the 90 frames, all of them short of the stop at 1.6 s.
            Assert.False(chosen.ActiveSelf);
            faces.Add(face.Text);
            h.F.Run();
        }
        // Exactly two different faces appeared, so the card went through both modes and showed
        // nothing else.
        Assert.Equal([Loc.T("クレヨン"), Loc.T("図形")], faces.Order());
        // Steps over the moment of the stop, so the next 60 frames check a card that stays on the
        // room's mode.
        h.F.RunFor(0.2);
        for (int i = 0; i < 60; i++)
        {
            Assert.True(chosen.ActiveSelf);
            Assert.Equal(Loc.T("図形"), face.Text);
            h.F.Run();
        }
        h.F.RunFor(2.5);
        Assert.Equal("round-call", app.screen);
    }
}

static class ElementSearch
{
    /// <summary>The first component of the type on the element's descendants.</summary>
    public static T GetComponentInChildrenOf<T>(this Element e) where T : class
    {
        var list = new List<T>();
        e.GetComponentsInChildren(list);
        // Throws when there is none, so a missing component fails the test here and not later on a
        // null.
        return list[0];
    }
}
