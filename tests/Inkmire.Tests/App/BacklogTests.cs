/*
 * Checks the message backlog of a booted GameApp: which pages and answers enter it, how its view
 * is laid out and scrolled, and which input opens or closes it. The constructor boots the app in
 * Japanese and moves it to the settings screen, so each test starts on a live page with its own
 * fixture. A test then opens talks, feeds input or time through the fixture, and reads the app's
 * state back. The last tests cover delayed actions, rectangle helpers and the ground behind a
 * button. Some tests also change static settings such as the language or GameUI.Phone.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.App;

/// <summary>The backlog, its view, the player's answers, the keys and wheel around it, delayed steps and the layout helpers.</summary>
public sealed class BacklogTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;

    public BacklogTests()
    {
        // Stored ahead of Boot, so that the app already finds the language when it starts.
        f.Prefs.SetString("lang", "ja");
        app = f.Boot();
        f.Run();
        app.Begin("settings");
        f.Run();
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheBacklogKeepsTheNewest300ShownPagesInOrder()
    {
        // Each new Talk moves the page shown before it into the backlog, so after the loop only
        // the last one is still open and KeepBacklog has to add it. That makes 301 entries for 300
        // places: 行0 drops out and 行1 becomes the oldest.
        for (int i = 0; i < 301; i++) app.Talk(["行" + i], null, GameApp.TalkBottom);
        app.KeepBacklog();
        Assert.Equal(300, app.backlog.Count);
        Assert.Equal("行1", app.backlog[0].text);
        Assert.Equal("行300", app.backlog[^1].text);
        Assert.All(app.backlog, e => Assert.False(e.mine));
        Assert.Null(app.talking);
    }

    [Fact]
    public void OnlyPagesUpToTheShownOneAndNoEmptyOnesAreKept()
    {
        var talk = app.Talk(["一。", "", "三。", "四。"], null, GameApp.TalkBottom);
        while (talk.page < 2) talk.Advance();
        // The talk stands on page index 2, so pages 0 to 2 count as shown. Page 1 is empty and is
        // skipped, and page 3 was never reached, which leaves two entries.
        app.KeepBacklog();
        Assert.Equal([("一。", false), ("三。", false)], app.backlog);
        // The first call let go of the talk, so a second one finds nothing to add and makes no
        // duplicates.
        app.KeepBacklog();
        Assert.Equal(2, app.backlog.Count);
    }

    [Fact]
    public void AnAnswerKeepsTheTalkLogsTheTranslatedLabelAsThePlayersAndGoesOn()
    {
        Loc.Use("en");
        int went = 0;
        app.Talk(["トース部長"], null, GameApp.TalkBottom);
        // Answer only wraps the action. Nothing is logged or run until the returned delegate is
        // called, as the empty backlog below shows.
        var answer = app.Answer("ログ", () => went++);
        Assert.Empty(app.backlog);
        answer();
        Assert.Equal([("President Thoth", false), ("Log", true)], app.backlog);
        Assert.Equal(1, went);
        Assert.Null(app.talking);
    }

    [Fact]
    public void TheViewShowsTheBacklogAndTheOpenWindowScrolledToTheEndWithOwnAnswersInTheirColour()
    {
        // Every fifth entry, starting with the first, is marked as the player's own, so labels 0
        // and 1 must differ in colour.
        for (int i = 0; i < 40; i++) app.backlog.Add(("前の話 " + i, i % 5 == 0));
        var talk = app.Talk(["今の話。", "次の話。"], null, GameApp.TalkBottom);
        f.Run();
        app.ShowBacklog();
        Assert.NotNull(app.backlogView);
        Assert.Equal("Backlog", app.backlogView!.Name);
        Assert.True(MessageWindow.Held);
        var dialog = app.backlogView.Find("Dialog")!;
        Assert.Equal(new Vector2(1100, 800), dialog.SizeDelta);
        var content = dialog.FindDeep("Content")!;
        var labels = content.Children.Select(c => c.GetComponent<TextGraphic>()!).ToList();
        // 40 stored entries plus the open talk's current page make 41; its second page has not
        // been shown and is left out.
        Assert.Equal(41, labels.Count);
        Assert.Equal("今の話。", labels[^1].Text);
        Assert.Equal(GameApp.OwnAnswer, labels[0].Color);
        Assert.Equal(GameUI.Cream, labels[1].Color);
        Assert.All(labels, l => Assert.Equal(24, l.FontSize));

        // Each entry is as high as its wrapped text plus 8, the next one 28 lower; the end shows.
        float y = 10;
        foreach (var l in labels)
        {
            Assert.Equal(-y, l.Element.AnchoredPosition.Y);
            Assert.Equal(MathF.Ceiling(l.PreferredHeight) + 8, l.Element.SizeDelta.Y, 0.01f);
            y += l.Element.SizeDelta.Y + 28;
        }
        // The viewport is 800 - 68 - 120 = 612 high. After the loop y holds the top margin of 10,
        // the entries and a gap of 28 after each, so the content's height is y + 10. Scrolled to
        // the end, the content is moved up by what does not fit: a height of 2000 would give 1388.
        float visible = 800 - 68 - 120, height = y + 20 - 10;
        Assert.Equal(height - visible, content.AnchoredPosition.Y, 0.01f);

        // The windows are held: keys do not advance them until the view closes.
        f.Tap(Key.Enter);
        // The first page is still typing, so this Enter had no effect; the same key ends the
        // typing once the view is closed.
        Assert.True(talk.Typing);
        f.Click("Button 閉じる");
        Assert.Null(app.backlogView);
        Assert.False(MessageWindow.Held);
        f.Tap(Key.Enter);
        Assert.False(talk.Typing);
    }

    [Fact]
    public void OnPhonesTheViewIsLargerAndAShortBacklogDoesNotScroll()
    {
        GameUI.Phone = true;
        app.backlog.Add(("ひとこと。", true));
        app.ShowBacklog();
        var dialog = app.backlogView!.Find("Dialog")!;
        Assert.Equal(new Vector2(1300, 860), dialog.SizeDelta);
        // Half the dialog's size is taken off 1720 and 1450, which puts its position at (1070,
        // -1020).
        Assert.Equal(new Vector2(1720 - 650, -(1450 - 430)), dialog.AnchoredPosition);
        var content = dialog.FindDeep("Content")!;
        // A single entry is shorter than the viewport, so the offset stays at 0 instead of
        // becoming negative.
        Assert.Equal(0, content.AnchoredPosition.Y);
        Assert.Equal(32, content.Children[0].GetComponent<TextGraphic>()!.FontSize);
        Assert.Equal(new Vector2(520, 100), dialog.Find("Button 閉じる")!.SizeDelta);
    }

    [Fact]
    public void TheViewDoesNotOpenTwiceEmptyOrOverAHiddenWindow()
    {
        // With no talk open and no entries there is nothing to show, so the call neither creates a
        // view nor holds the windows.
        app.ShowBacklog();
        Assert.Null(app.backlogView);
        Assert.False(MessageWindow.Held);

        app.Begin("gallery-hub");
        f.Run();
        var talk = app.Talk(["見せない。"], null, GameApp.TalkBottom);
        talk.ToggleVisibility();
        Assert.True(talk.hidden);
        app.ShowBacklog();
        Assert.Null(app.backlogView);
        f.Run();
        // Showing the window again is all that changes before the next call, so the hidden window
        // alone was what kept the view shut.
        talk.ToggleVisibility();

        app.ShowBacklog();
        var first = app.backlogView;
        Assert.NotNull(first);
        app.ShowBacklog();
        Assert.Same(first, app.backlogView);
        // Counting the live children catches a second view that was added to the root without
        // being stored in backlogView.
        Assert.Single(app.root.Children, c => c.Name == "Backlog" && !c.IsDestroyed);
    }

    [Fact]
    public void EscapeClosesTheBacklogFirstThenTheModalAndTheWheelOpensOnlyOne()
    {
        app.Talk(["話。"], null, GameApp.TalkBottom);
        f.Wheel(1);
        var view = app.backlogView;
        Assert.NotNull(view);
        f.Wheel(1);
        Assert.Same(view, app.backlogView);
        f.Tap(Key.Escape);
        Assert.Null(app.backlogView);
        Assert.NotNull(app.talk);

        var cancelled = 0;
        app.Confirm("本当に？", "はい", null, cancelAction: () => cancelled++);
        // The wheel does not open the backlog over a modal, while a direct ShowBacklog does. This
        // puts both on screen, and each Escape then closes one layer: first the view, then the
        // confirmation, whose cancel action runs once.
        f.Wheel(1);
        Assert.Null(app.backlogView);
        app.ShowBacklog();
        Assert.NotNull(app.backlogView);
        f.Tap(Key.Escape);
        Assert.Null(app.backlogView);
        Assert.NotNull(app.confirmation);
        f.Tap(Key.Escape);
        Assert.Null(app.confirmation);
        Assert.Equal(1, cancelled);
        // With a talk open, Escape leaves the page alone.
        f.Tap(Key.Escape);
        Assert.Equal("settings", app.screen);
    }

    [Fact]
    public void TheLogButtonOpensTheView()
    {
        app.Talk(["話。"], null, GameApp.TalkBottom);
        f.Click("Button ログ");
        Assert.NotNull(app.backlogView);
    }

    [Fact]
    public void AfterBeatRunsOnlyOnItsOwnPage()
    {
        var ran = new List<string>();
        // A delay of zero or less runs the action inside the call itself; no frame passes before
        // the assertion.
        app.AfterBeat(0, () => ran.Add("now"));
        Assert.Equal(["now"], ran);
        app.AfterBeat(-1, () => ran.Add("before"));
        Assert.Equal(["now", "before"], ran);

        // After 1.5 s the action is still waiting, and at 1.7 s in total it has run.
        app.AfterBeat(1.6f, () => ran.Add("kept"));
        f.RunFor(1.5);
        Assert.Equal(2, ran.Count);
        f.RunFor(0.2);
        Assert.Equal("kept", ran[^1]);

        // The page changes after 1 s of the 1.6 s delay. The action is dropped with its page, even
        // though 3 s pass in all.
        app.AfterBeat(1.6f, () => ran.Add("lost"));
        f.RunFor(1);
        app.Begin("credits");
        f.RunFor(2);
        Assert.DoesNotContain("lost", ran);
    }

    [Fact]
    public void AroundGrowsARectangleAndOverlapIsStrict()
    {
        // The vector holds x, y, width and height. A margin of 10 moves the corner from (100, 200)
        // to (90, 190) and adds 20 to each side length, from 200 by 100 to 220 by 120.
        Assert.Equal(new Vector4(90, 190, 220, 120), GameApp.Around(new Vector4(100, 200, 200, 100), 10));
        // A spans 100 to 200 on both axes. B and C start exactly at 200 and only share an edge,
        // which does not count, while D starts at 199 and reaches in by one unit.
        var a = app.ui.Rect(app.page!, "A", 100, 100, 100, 100);
        var touching = app.ui.Rect(app.page!, "B", 200, 100, 50, 50);
        var below = app.ui.Rect(app.page!, "C", 100, 200, 50, 50);
        var inside = app.ui.Rect(app.page!, "D", 199, 199, 50, 50);
        Assert.False(GameApp.Overlap(a, touching));
        Assert.False(GameApp.Overlap(a, below.AddComponent<OpacityGroup>()));
        Assert.True(GameApp.Overlap(a, inside));
        Assert.True(GameApp.Overlap(inside, a));
    }

    [Fact]
    public void GroundedPutsADarkPillBehindTheFace()
    {
        var button = app.ui.Button(app.page!, "別の道", 100, 100, 300, 70, () => { });
        // Grounded returns the button it was given, so a call can wrap the button's creation.
        Assert.Same(button, app.Grounded(button));
        // The ground takes child index 1 and Face follows at index 2; this order keeps the face in
        // front of the pill.
        var ground = button.Element.Children[1];
        Assert.Equal("Ground", ground.Name);
        Assert.Equal(new Vector2(300, 70), ground.SizeDelta);
        var image = ground.GetComponent<Image>()!;
        Assert.False(image.RaycastTarget);
        Assert.Equal(GameUI.Deep, image.Color);
        Assert.Equal("Face", button.Element.Children[2].Name);
    }
}
