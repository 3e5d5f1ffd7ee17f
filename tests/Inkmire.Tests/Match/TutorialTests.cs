/*
 * Walks the first-run tutorial by clicking its buttons and moving the fixture's time, from the
 * language choice to the title, with shorter tests for skipping, replaying, running out of time
 * and wrong answers. Boot sets preferences and fills app, which the helpers below all use. Says
 * compares the current talk, Read and TypeOut move it on, and Hit clicks through whatever lies on
 * top. Order matters throughout: talks, clock and pages follow one another, so a test must finish
 * one talk before it expects the next. Waits such as 1.7 or 0.6 seconds let pauses and fades pass.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.MatchScreens;

/// <summary>The first-run tutorial on the real application, walked by clicks on its named buttons.</summary>
public sealed class TutorialTests : IDisposable
{
    readonly AppFixture f = new();
    /// <summary>
    /// Filled by Boot, or directly by the first-launch test; the helpers fail on null before that.
    /// </summary>
    GameApp app = null!;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Preferences are written before the application starts, so that it opens in Japanese with the
    /// terms accepted. The guide key marks the introduction as finished and is left out unless a
    /// test wants a returning player.
    /// </summary>
    GameApp Boot(bool phone = false, bool guide = false)
    {
        f.Prefs.SetString("lang", "ja");
        if (guide) f.Prefs.SetString(GameApp.GuideKey, "1");
        f.Prefs.SetString(GameApp.TermsKey, "1");
        app = f.Boot(diagonalInches: phone ? 6.1 : null);
        f.Run();
        return app;
    }

    [Theory]
    [InlineData("en", "Circle,Triangle,Square,Star")]
    [InlineData("zh", "圆形,三角,方形,星形")]
    [InlineData("ko", "원,삼각,사각,별")]
    public void ThePracticeCardsAreInThePlayersLanguage(string language, string cards)
    {
        Boot();
        // The language is changed before the page is built, because the cards take their text when
        // the practice is shown.
        app.UseLanguage(language);
        app.ShowGuessPractice(app.TutorialPrompt());
        f.Run();
        Assert.Equal(cards.Split(','), app.answerScreen!.s.candidates.Select(c => c.text));
    }

    // Every line the tutorial says on this device, with the window and size it is said in.
    static IEnumerable<(string line, Vector4 at, int size)> TutorialLines(bool phone)
    {
        // Grouped by window position and text size. Phone and PC differ only in the two lines that
        // explain picking a card and sizing a shape.
        string[] bottom = [.. GameApp.WelcomeLines, GameApp.AskName, GameApp.AskTutorial, GameApp.SkipTutorialLine, GameApp.ClubAccepted,
            .. GameApp.ClubLines, .. GameApp.ReviewLines, GameApp.ShapePraise, GameApp.ResumeExplanation, .. GameApp.GuessLines,
            phone ? GameApp.GuessPickPhone : GameApp.GuessPickPc, GameApp.GuessAllRight, GameApp.GuessMissed, GameApp.StartButtonLine];
        string[] drawing = [GameApp.ColorsLine, GameApp.ToolsLine, GameApp.ReopenPromptLine, GameApp.UndoClearLine, GameApp.StartLine,
            GameApp.DrawingSkipLine, .. GameApp.ShapeTutorialLines, phone ? GameApp.ShapeSizePhone : GameApp.ShapeSizePc, GameApp.BlankTutorialLine];
        foreach (var line in bottom) yield return (line, GameApp.TalkBottom, 32);
        foreach (var line in drawing) yield return (line, GameApp.TalkDrawing, 28);
        yield return (GameApp.GuessStartLine, GameApp.TalkTop, 32);
        yield return (GameApp.PromptLine, GameApp.TalkPrompt, 30);
    }

    [Theory]
    [MemberData(nameof(AppFixture.EveryLanguageAndLayout), MemberType = typeof(AppFixture))]
    public void EveryTutorialPageFitsItsWindow(string language, bool phone)
    {
        Boot(phone);
        app.UseLanguage(language);
        // Opens an intro page for the talk windows to be placed on.
        app.ShowClubStory();
        f.Run();
        var labels = new List<TextGraphic>();
        var overflowing = new List<string>();
        foreach (var (line, at, size) in TutorialLines(phone))
        {
            // A name of ten characters is the longest allowed, so lines that contain the name are
            // measured at their worst.
            var window = app.Talk([line], null, at, size, args: ["あいうえおかきくけこ"]);
            labels.Clear();
            window.Element.GetComponentsInChildren(labels, true);
            var label = labels[0];
            // The text starts a margin below the paper's top; its last line must end on the paper.
            float paper = window.Element.Rect.Height, top = (paper - label.Element.Rect.Height) / 2 - 4;
            foreach (var page in window.pages)
            {
                label.Text = page;
                // Overflowing pages are collected instead of failing at once, so that one run
                // lists all of them for this language and layout.
                if (top + label.PreferredHeight > paper + 0.5f) overflowing.Add(page);
            }
        }
        Assert.True(overflowing.Count == 0,
            $"pages overflowing their window in {language} {(phone ? "phone" : "pc")}:\n" + string.Join("\n--\n", overflowing));
    }

    string[] Pages => app.talking!.Pages;

    /// <summary>
    /// Drops whatever stands between 《 and 》 and all white space, including the full-width space,
    /// so that line breaks and page breaks do not affect a comparison.
    /// </summary>
    static string Flat(string t) => Regex.Replace(t, "《[^》]*》|[\\s　]", "");

    // Whether the current talk says exactly these lines, however its pages were broken.
    void Says(params string[] lines)
    {
        // Both sides are joined into one string: several lines passed together must make up the
        // whole talk, with nothing before, between or after them.
        Assert.Equal(string.Concat(lines.Select(l => Flat(Loc.T(l)))), string.Concat(Pages.Select(Flat)));
    }

    // Clicks the talk's "next" area until its last page is read and its continuation has run.
    void Read()
    {
        // The window is kept, since the last click may already put another talk into app.talking.
        // The limit of 60 clicks ends the loop if the talk never advances.
        var w = app.talking!;
        for (int i = 0; i < 60 && (w.Typing || w.Page + 1 < w.Pages.Length); i++) f.Click("Button 次へ");
        f.Click("Button 次へ");
        f.Run();
    }

    // Types the current page out and lets its shown hook run.
    void TypeOut()
    {
        // Clicks only while typing; on a finished page the same click would turn it or end the
        // talk.
        if (app.talking!.Typing) f.Click("Button 次へ");
        f.RunFor(0.5);
    }

    // Clicks where the pointer would land on the element's centre, through whatever covers it.
    Element? Hit(string name) => f.ClickAt(f.Shown(name).WorldBounds.Center);

    // Turns every page of the talk and gives the text of the pages spoken with the panic face (no other face but the normal one is shown).
    string PanicText()
    {
        // Needs a talk still on its first page, and leaves it open on its last one.
        var talk = app.talking!;
        string panic = "";
        for (int p = 0; p < talk.Pages.Length; p++)
        {
            while (talk.Page < p) talk.Advance();
            f.Run();
            var face = Face();
            if (face == "President_Panic") panic += talk.Pages[p];
            else Assert.Equal("President_Normal", face);
        }
        return panic;
    }

    string Face() => f.Shown("Speaker").GetComponent<RawImage>()!.Texture!.Name;

    /// <summary>
    /// Takes active elements only, so hidden labels do not count as shown.
    /// </summary>
    List<string> ShownTexts()
    {
        var texts = new List<TextGraphic>();
        app.root.GetComponentsInChildren(texts);
        return [.. texts.Where(t => t.Element.ActiveInHierarchy).Select(t => t.Text)];
    }

    /// <summary>
    /// Draws a stroke straight on the paper, which is enough for it to count as not blank.
    /// </summary>
    void Paint() => app.paint!.Stroke(new Vector2(120, 120), new Vector2(380, 340), GameApp.Palette[9], 12);

    InputField NameField()
    {
        var fields = new List<InputField>();
        f.Shown("Names").GetComponentsInChildren(fields);
        return fields[0];
    }

    /// <summary>
    /// Needs a booted application; reads the club story through to the prompt page.
    /// </summary>
    void ToPrompt()
    {
        app.ShowClubStory();
        f.Run();
        Read();
        Assert.Equal("tutorial-prompt", app.CurrentScreen);
    }

    /// <summary>
    /// Picks a colour and a thickness to pass the two lines that wait for them, then reads the undo
    /// line and the start line. The last Read ends the talk and starts the minute. This matches the
    /// PC order; a phone has one more line.
    /// </summary>
    void ToCrayonDrawing()
    {
        ToPrompt();
        Read();
        Assert.Equal("tutorial-drawing", app.CurrentScreen);
        Hit("Button 色5");
        Hit("Button 太");
        Read();
        Read();
        Assert.Null(app.talk);
    }

    /// <summary>
    /// Answers with one card. Two calls in a row fill both practice drawings in order; triangle
    /// then circle is the right pairing.
    /// </summary>
    void Link(string card) => f.Click("Button " + card);

    [Fact]
    public void AFirstLaunchWalksFromTheLanguageChoiceThroughEveryLessonToTheTitle()
    {
        // Only the terms are accepted beforehand. Boot is not used here because it would also fix
        // the language, which this test chooses by a click.
        f.Prefs.SetString(GameApp.TermsKey, "1");
        app = f.Boot();
        f.Run();
        app.ShowLanguageChoice();
        f.Run();
        f.Click("Button 日本語");
        f.RunFor(1.5);

        // The welcome, then the name question with its panel once typed out.
        Assert.Equal("intro", app.CurrentScreen);
        Says(GameApp.WelcomeLines);
        Assert.Equal("President_Open", Face());
        Read();
        Says(GameApp.AskName);
        // The panel must wait until the question is typed out.
        Assert.Null(f.Find("Names"));
        TypeOut();
        f.Shown("Names");
        // The window holds a question that has to be answered, so the player may not hide it.
        Assert.False(app.talking!.CanHide);
        Says(GameApp.AskName);

        // Refusals keep the panel and show their reason.
        NameField().Text = "";
        f.Click("Button 決定");
        Assert.Contains(GameApp.NameEmpty, ShownTexts());
        f.Shown("Names");
        // Eleven characters, one more than allowed. The call returns false and leaves the panel
        // open with its reason.
        Assert.False(app.SaveName("あいうえおかきくけこさ"));
        f.Run();
        Assert.Contains(GameApp.NameTooLong, ShownTexts());
        f.Shown("Names");
        NameField().Text = "ミナ";
        // Submitting from the field works like the button. The welcome is then opened again to
        // take the button's way as well.
        NameField().OnSubmit.Invoke("ミナ");
        f.Run();
        Assert.Equal("intro", app.CurrentScreen);
        Assert.Null(f.Find("Names"));
        app.ShowWelcome();
        f.Run();
        Read();
        TypeOut();
        NameField().Text = "ミナ";
        f.Click("Button 決定");
        Assert.Equal("ミナ", app.SavedName());
        // The saved name is filled into the line, so the expected text is written out in full.
        Says("ミナね。よろしく！\n美術部の活動について説明しようと思うんだけど、聞いていく？");
        TypeOut();
        Assert.NotNull(app.confirmation);
        f.Click("Button 聞く");

        // The club story: the accepted line, then the ten lines, the fifth in panic.
        Assert.Equal("intro", app.CurrentScreen);
        f.Shown("Button スキップ");
        Says([GameApp.ClubAccepted, .. GameApp.ClubLines]);
        Assert.Equal(Flat(GameApp.ClubLines[4]), Flat(PanicText()));
        Read();

        // The prompt page shows the tutorial's creature.
        Assert.Equal("tutorial-prompt", app.CurrentScreen);
        f.Shown("Prompt sheet");
        Says(GameApp.PromptLine);
        Read();

        // The crayon lesson: the ring waits at a full minute through every line.
        Assert.Equal("tutorial-drawing", app.CurrentScreen);
        Says(GameApp.ColorsLine);
        f.RunFor(3);
        Assert.Equal("1:00", app.countdown!.Text);
        Assert.Equal("Button 色5", Hit("Button 色5")?.Name);
        // Buttons are numbered from 1 and the palette from 0, so colour 5 is Palette[4].
        Assert.Equal(GameApp.Palette[4], app.paint!.Pigment);
        Says(GameApp.ToolsLine);
        Assert.Equal("Button 太", Hit("Button 太")?.Name);
        Says(GameApp.UndoClearLine);

        // The lit undo and clear advance the talk and neither undo nor clear.
        Paint();
        f.Run();
        // The line is still typing, so the first click below finishes it and the second one moves
        // on to the next talk.
        Assert.True(app.talking!.Typing);
        Assert.Equal("Button 次へ", Hit("Button 白紙")?.Name);
        Assert.Null(app.confirmation);
        Assert.Equal("Button 次へ", Hit("Button 戻す")?.Name);
        Assert.True(app.paint.HasMarks);
        Says(GameApp.StartLine, GameApp.DrawingSkipLine);
        // 0 means that no clock is running, so the two seconds that follow must leave the ring at
        // 1:00.
        Assert.Equal(0, app.tutorialEnd);
        f.RunFor(2);
        Assert.Equal("1:00", app.countdown!.Text);
        Read();
        Assert.Null(app.talk);
        Assert.True(app.tutorialEnd > 0);
        f.RunFor(30);
        Assert.Equal("0:30", app.countdown!.Text);
        // 30 + 30.2 seconds pass the minute by a little; the stop line shows first and the artwork
        // page follows within 1.7 seconds.
        f.RunFor(30.2);
        Assert.Contains(GameApp.StopLine, ShownTexts());
        f.RunFor(1.7);

        // The crayon drawing is praised, then the shape lesson.
        Assert.Equal("tutorial-art", app.CurrentScreen);
        Assert.NotNull(app.tutorialArt);
        Says(GameApp.ReviewLines[0]);
        Read();
        Assert.Equal("tutorial-shapes", app.CurrentScreen);
        Says(GameApp.ShapeTutorialLines[0]);
        Assert.Equal("Button 次へ", Hit("Button 丸")?.Name);
        Read();
        Says(GameApp.ShapeSizePc);

        // A pick while the size line types, or before its last page, only moves the line on.
        var sizeLine = app.talking!;
        Assert.True(sizeLine.Typing);
        // The steps below need at least two pages: the picks finish page one, turn to page two and
        // finish that. Only the fourth is taken as the choice of a shape and brings the next line.
        Assert.True(sizeLine.Pages.Length > 1);
        Assert.Equal("Button 丸", Hit("Button 丸")?.Name);
        Assert.Same(sizeLine, app.talking);
        Assert.False(sizeLine.Typing);
        Hit("Button 星");
        Assert.Same(sizeLine, app.talking);
        Assert.Equal(1, sizeLine.Page);
        Hit("Button 星");
        Assert.Same(sizeLine, app.talking);
        Assert.False(sizeLine.Typing);
        Hit("Button 星");
        Says(GameApp.ShapeTutorialLines[1]);
        Read();
        Assert.True(app.tutorialEnd > 0);
        // Puts a mark on the paper, since a blank one would bring the reminder instead of the
        // artwork page.
        app.paint!.StampShape(2, new Vector2(256, 256), 120, GameApp.Palette[9]);

        // Finishing early through the skip button ends it as the clock would.
        f.Click("Button スキップ");
        f.Click("Button 描き終える");
        // Stopping early also clears the clock, so it cannot run out a second time on the next
        // page.
        Assert.Equal(0, app.tutorialEnd);
        f.RunFor(1.7);
        Assert.Equal("tutorial-art", app.CurrentScreen);
        Says(GameApp.ShapePraise);
        Read();
        // The story's own talk over the moving picture comes between, once the picture has moved.
        f.RunFor(6);
        Says(GameApp.MovedLines);
        Read();
        Says(GameApp.ResumeExplanation, GameApp.ReviewLines[1], GameApp.ReviewLines[2]);
        Read();

        // The practice: two drawings, four cards, no countdown; the lit strips hold their clicks.
        Assert.Equal("tutorial-answer", app.CurrentScreen);
        Assert.Null(app.countdown);
        Assert.Equal(["丸", "三角", "四角", "星"], app.answerScreen!.s.candidates.Select(c => c.text));
        Assert.Equal(2, app.answerScreen.s.arts.Length);
        Says(GameApp.GuessLines[0], GameApp.GuessPickPc);
        Read();
        Says(GameApp.GuessStartLine);
        // The click lands on the talk's strip, not on the card below it, so no guess is recorded.
        Assert.Equal("Button 次へ", Hit("Button practice-circle")?.Name);
        Assert.Empty(app.guesses);
        Read();
        Assert.Null(app.talk);
        // The right pairing. The page stays for a moment after the second card before the reveal
        // opens.
        Link("practice-triangle");
        Link("practice-circle");
        Assert.Equal("tutorial-answer", app.CurrentScreen);
        f.RunFor(0.9);

        // All right: two badges, the praise, then the scoring talk and the title.
        Assert.Equal("tutorial-reveal", app.CurrentScreen);
        Assert.Equal(2, ShownTexts().Count(t => t == "正解"));
        f.RunFor(1.7);
        Says(GameApp.GuessAllRight);
        Read();
        f.RunFor(0.6);
        Assert.Equal("intro", app.CurrentScreen);
        // The review lines before ScoringFrom belong to the earlier talks; this one takes the rest
        // and ends with the line about the start button.
        Says([.. GameApp.ReviewLines[GameApp.ScoringFrom..], GameApp.StartButtonLine]);
        Read();
        f.RunFor(0.6);
        Assert.Equal("title", app.CurrentScreen);
        Assert.Equal("1", app.Pref(GameApp.GuideKey));
        Assert.False(app.tutorialReplay);

        // Nothing of the tutorial's drawings was kept.
        f.RunFor(1);
        // The store's folder may not exist at all, which counts as nothing kept.
        Assert.Empty(Directory.Exists(app.store.Root) ? Directory.EnumerateFiles(app.store.Root, "*", SearchOption.AllDirectories) : []);
    }

    [Fact]
    public void DecliningTheExplanationShowsOneLineAndEndsAtTheTitle()
    {
        Boot();
        app.ShowTutorialChoice();
        f.Run();
        TypeOut();
        f.Click("Button 聞かない");
        Says(GameApp.SkipTutorialLine);
        Read();
        Assert.Equal("title", app.CurrentScreen);
        // Declining counts as finishing the introduction, just like walking through it.
        Assert.Equal("1", app.Pref(GameApp.GuideKey));
    }

    [Fact]
    public void AReplayStartsAtTheClubStoryWithoutTheWelcomeNameOrAcceptedLine()
    {
        Boot(guide: true);
        app.ReplayTutorial();
        // The replay opens through a fade, so time has to pass before the story is there.
        f.RunFor(0.6);
        Assert.Equal("intro", app.CurrentScreen);
        Says(GameApp.ClubLines);
        Assert.Null(f.Find("Names"));
        Assert.Equal(Flat(GameApp.ClubLines[4]), Flat(PanicText()));

        // Skipping a replay returns to the title without touching the guide.
        f.Click("Button スキップ");
        f.Click("Button スキップする");
        Assert.Equal("title", app.CurrentScreen);
        Assert.False(app.tutorialReplay);
    }

    [Fact]
    public void SkippingOnFirstLaunchFinishesTheIntroduction()
    {
        Boot();
        ToPrompt();
        f.Click("Button スキップ");
        f.Click("Button スキップする");
        Assert.Equal("title", app.CurrentScreen);
        // A confirmed skip on a first launch sets the guide key too, although the lessons were not
        // seen.
        Assert.Equal("1", app.Pref(GameApp.GuideKey));
    }

    [Fact]
    public void OnAPhoneThePromptButtonLineComesBetweenTheToolsAndUndo()
    {
        Boot(phone: true);
        ToPrompt();
        Read();

        // A colour picked while the colours line is still typing moves on at once.
        Assert.True(app.talking!.Typing);
        // Unlike the shape size line, the colours line does not have to be typed out before a pick
        // counts.
        Hit("Button 色5");
        Says(GameApp.ToolsLine);
        Hit("Button 太");
        Says(GameApp.ReopenPromptLine);
        Read();
        Says(GameApp.UndoClearLine);
    }

    [Fact]
    public void TheMinuteRunningOutOnBlankPaperClosesTheSkipQuestionAndBringsTheReminderAndAFreshMinute()
    {
        Boot();
        ToCrayonDrawing();
        // 10 + 50.2 seconds pass the minute while the skip question is open, so the clock keeps
        // running beneath it and its end closes the question.
        f.RunFor(10);
        f.Click("Button スキップ");
        Assert.NotNull(app.confirmation);
        f.RunFor(50.2);
        Assert.Null(app.confirmation);
        Assert.Equal("tutorial-drawing", app.CurrentScreen);
        Says(GameApp.BlankTutorialLine);
        // The paper stays locked while the reminder is read, and the new minute starts only after
        // that.
        Assert.True(app.paint!.Locked);
        Read();
        Assert.Null(app.talk);
        Assert.False(app.paint.Locked);
        f.Run();
        Assert.Equal("1:00", app.countdown!.Text);

        // A second blank minute asks again; a drawn one goes on to the artwork page.
        f.RunFor(60.2);
        Says(GameApp.BlankTutorialLine);
        Read();
        Paint();
        f.RunFor(60.2);
        f.RunFor(1.7);
        Assert.Equal("tutorial-art", app.CurrentScreen);
    }

    [Fact]
    public void ANewPageStopsTheTutorialClock()
    {
        Boot();
        ToCrayonDrawing();
        // The clock is a pair: tutorialEnd holds its end and tutorialTimeUp what to do then.
        // Opening a page must clear both, or the old action would fire on the title.
        Assert.NotNull(app.tutorialTimeUp);
        app.ShowTitle();
        Assert.Equal(0, app.tutorialEnd);
        Assert.Null(app.tutorialTimeUp);
        Assert.False(app.UpdateTutorialCountdown());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheShapeArtworkMovesBeforeTheExplanationOnlyWithTheStoryOnAndADrawingShown(bool story, bool readable)
    {
        Boot();
        // A store path set for RuntimeQA switches the story off, so the talk goes straight from
        // the praise to the explanation.
        if (!story) RuntimeQA.StorePath = f.Folder;
        // The readable picture is dark all over; the other is four bytes that cannot be decoded,
        // which leaves the page without a drawing or its light.
        byte[] png = readable ? PaintSurface.EncodePng(Enumerable.Repeat(new Color32(20, 20, 20, 255), PaintSurface.Size * PaintSurface.Size).ToArray()) : [1, 2, 3, 4];
        app.ShowTutorialArtwork(app.TutorialPrompt(), png, true);
        f.Run();
        Assert.Equal(readable, app.tutorialArt != null);
        Assert.Equal(readable, f.Find("Light") != null);
        if (story && readable)
        {
            Says(GameApp.ShapePraise);
            Read();
            // The story's own talk over the moving picture comes between, once the picture has moved.
            f.RunFor(6);
            Says(GameApp.MovedLines);
            Read();
            Says(GameApp.ResumeExplanation, GameApp.ReviewLines[1], GameApp.ReviewLines[2]);
        }
        else Says(GameApp.ShapePraise, GameApp.ReviewLines[1], GameApp.ReviewLines[2]);
        Read();
        Assert.Equal("tutorial-answer", app.CurrentScreen);
    }

    [Fact]
    public void ACatalogueWithoutTheTutorialCreatureGivesItsFirst()
    {
        Boot();
        Assert.Equal(GameApp.TutorialCreature, app.TutorialPrompt().id);
        var other = new DrawPrompt { id = "ent_other", name = "他", text = "一つ目", texts = ["一つ目", "二つ目"] };
        // Replaces the catalogue with one that lacks the tutorial's creature; the first entry is
        // then used, with the first of its texts.
        app.prompts = [other];
        Assert.Equal("ent_other", app.TutorialPrompt().id);
        Assert.Equal("一つ目", app.TutorialPrompt().text);
    }

    [Fact]
    public void AWrongPairingOffersOnceMoreWithoutLinesOrLinksAndGoingOnFadesOnce()
    {
        Boot();
        var p = app.TutorialPrompt();
        app.ShowGuessPractice(p);
        f.Run();
        // Two talks come before the cards: the explanation and the line that starts the practice.
        Read();
        Read();
        // The two right answers swapped, so neither drawing earns a badge but both chosen names
        // are shown.
        Link("practice-circle");
        Link("practice-triangle");
        f.RunFor(0.9);
        Assert.Equal("tutorial-reveal", app.CurrentScreen);
        Assert.DoesNotContain("正解", ShownTexts());
        Assert.Contains("三角", ShownTexts());
        Assert.Contains("丸", ShownTexts());
        f.RunFor(1.7);
        Says(GameApp.GuessMissed);
        TypeOut();
        f.Click("Button もう一度");

        Assert.Equal("tutorial-answer", app.CurrentScreen);
        Assert.Null(app.talk);
        Assert.Empty(app.guesses);
        // The first answer is right and the second wrong, so the second try is not a full success
        // either, yet it offers the way onward.
        Link("practice-triangle");
        Link("practice-square");
        f.RunFor(0.9);
        f.RunFor(1.7);
        TypeOut();
        f.Click("Button 次に進む");
        // A second click during the fade must not start another one; there may be just one curtain
        // that is not destroyed.
        f.Click("Button 次に進む");
        Assert.Single(app.root.Children, c => c.Name == "Curtain" && !c.IsDestroyed);
        f.RunFor(0.6);
        Assert.Equal("intro", app.CurrentScreen);
    }

    [Fact]
    public void ThePracticeFinishesOnceAndItsDrawingsArePaintedOnceAndKept()
    {
        Boot();
        var textures = app.PracticeTextures();
        // The same object comes back, so the drawings are painted once and then reused.
        Assert.Same(textures, app.PracticeTextures());
        Assert.Equal(["practice-art-1", "practice-art-2"], textures.Keys);
        // Painting needs a paper for a moment, and none may be left on the page afterwards.
        Assert.Null(f.Find("Practice paper"));
        foreach (var t in textures.Values)
        {
            Assert.Equal(TextureWrap.Clamp, t.Wrap);
            // Pixels are stored row by row, so row 256, column 256 is at 256 * Size + 256.
            var centre = t.Pixels[256 * PaintSurface.Size + 256];
            Assert.True(centre.r < 80 && centre.g < 80, "the shape is stamped in dark ink at the centre");
        }
        Assert.Equal(25f, GameApp.PracticeSeconds);

        int done = 0;
        var practice = new GameApp.AnswerPractice { Done = () => done++ };
        // Called twice on purpose: the first call locks the practice and runs Done, and the second
        // must do nothing, or the reveal would be opened twice.
        practice.Finish();
        practice.Finish();
        Assert.Equal(1, done);
        Assert.True(practice.Locked);
    }
}
