/*
 * Drives GameApp through the ways a due chapter can reach the player and checks what the talk, the
 * buttons and the stored preferences then show. A test typically sets progress on the rig with See
 * and Fill, enters through StoryCall, ShowGalleryHub or StoryAfterDrawing, and lets frames run
 * before it looks. Answers need an order: Type brings the question's line to its end, and the
 * answer buttons can be clicked after that. Two records carry over between entries: the
 * storyCalled preference, which keeps a call from repeating, and deferredStory, which holds back a
 * chapter that was put off.
 */
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Story;

/// <summary>The president's three approaches: call lines after a match, the question after a drawing, the gallery entrance; deferral and the lead-in.</summary>
public sealed class StoryCallTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so the rig, its preferences
    /// and the counter below start afresh and Dispose ends them with the case.
    /// </summary>
    readonly StoryRig r = new();
    GameApp App => r.App;
    /// <summary>
    /// Counts how often StoryCall handed control back. It adds up over several Call() runs in one
    /// test, so a second call that goes straight on is expected to read 2.
    /// </summary>
    int nexts;

    public void Dispose() => r.Dispose();

    /// <summary>
    /// Pages carry line breaks from the layout, while the expected call lines are compared without
    /// them.
    /// </summary>
    static string Flat(string page) => page.Replace("\n", "", StringComparison.Ordinal);

    /// <summary>
    /// Starts from a settled title page, so a test that still finds "title" afterwards knows that
    /// StoryCall left the screen alone.
    /// </summary>
    void Call()
    {
        App.ShowTitle();
        r.F.Run();
        App.StoryCall(() => nexts++);
        r.F.Run();
    }

    [Fact]
    public void AfterAMatchTheDueChaptersCallLinesComeOnceThroughTheCue()
    {
        r.Fill(3);
        Call();
        Assert.Equal("results-story", App.CurrentScreen);
        var cue = r.F.Find("Story cue");
        Assert.NotNull(cue);
        Assert.Null(App.talk);
        // The chapter is marked as called while the cue is still showing, before any line is
        // spoken.
        Assert.Contains("invite", App.PrefSet("storyCalled"));
        // Samples the cue at 0.3 seconds, while it is faint, and again at 0.7 seconds in all, when
        // it must be gone and the talk open.
        r.F.RunFor(0.3);
        Assert.InRange(cue!.GetComponent<Image>()!.Color.a, 0.05f, 0.25f);
        r.F.RunFor(0.4);
        Assert.NotNull(App.talk);
        Assert.True(cue.IsDestroyed);
        Assert.Equal(GameApp.InviteCallLines, r.Pages.Select(Flat));
        Assert.Equal(0, nexts);
        r.Say();
        Assert.Equal(1, nexts);

        // With "invite" already in storyCalled nothing is left to announce, so the continuation
        // runs at once and nexts goes from 1 to 2.
        Call();
        Assert.Equal(2, nexts);
        Assert.Equal("title", App.CurrentScreen);
    }

    [Fact]
    public void WithNothingDueTheMatchGoesOnAtOnce()
    {
        Call();
        Assert.Equal(1, nexts);
        Assert.Equal("", r.Pref("storyCalled"));
    }

    [Fact]
    public void TheHintIsNarratedOnceWithoutTheCue()
    {
        // With these seven chapters seen and two pages short of the full prompt count, the hint is
        // what comes due instead of a chapter.
        r.See("invite", "contract", "heir", "key", "ruler", "keyuse", "endA");
        r.Fill(App.prompts.Length - 2);
        Call();
        Assert.Null(r.F.Find("Story cue"));
        Assert.Equal(GameApp.HintLines, r.Pages.Select(Flat));
        Assert.Null(StoryRig.Child(App.talk, "Speaker"));
        Assert.Contains("hint", App.PrefSet("storyCalled"));
        // The continuation is due after the whole narration, which takes two advances here; the
        // next Call() then finds "hint" recorded and passes straight through.
        r.Say();
        r.Say();
        Assert.Equal(1, nexts);
        Call();
        Assert.Equal(2, nexts);
    }

    [Fact]
    public void TheEntranceStartsTheFirstChapterWithoutAQuestionAndWithoutTheCue()
    {
        // One filled page with no chapter seen makes "invite" due, and that chapter starts from
        // the entrance without asking.
        r.Fill(1);
        App.ShowGalleryHub();
        r.F.Run();
        Assert.Null(r.F.Find("Story cue"));
        Assert.Null(r.F.Find("Button いいですよ"));
        Assert.True(App.storyShowsGallery);
        Assert.Equal(MusicPlayer.Pool.Tutorial, App.storyPool);
        Assert.NotNull(App.talk);
        Assert.Contains("invite", App.PrefSet("storyCalled"));
    }

    [Fact]
    public void TheEntranceAsksAndYesStartsTheChapter()
    {
        r.See("invite");
        r.Fill(25);
        App.ShowGalleryHub();
        r.F.Run();
        Assert.Equal([Loc.F(GameApp.WelcomeAskLine, "ミナ")], r.Pages);
        Assert.NotNull(StoryRig.Child(App.talk, "BackdropTalk"));
        Assert.Null(App.talk!.GetComponent<PageIntro>());
        // The answer buttons must be absent while the line is still being typed; Type() below
        // finishes it and brings them up.
        Assert.Null(r.F.Find("Button いいですよ"));
        r.Type();
        var yes = r.F.Shown("Button いいですよ");
        // ClickAt returns the element it hit, so equality shows that nothing lies over the button
        // and takes the click.
        Assert.Equal(yes, r.F.ClickAt(yes.WorldBounds.Center));
        Assert.Equal(MusicPlayer.Pool.StoryUneasy, App.storyPool);
        Assert.False(App.storyInTalk);
        Assert.False(App.storyShowsGallery);
        Assert.NotNull(StoryRig.Child(App.talkLayer, "Ending room"));
        // Once the chapter plays in its room, the gallery's own elements must be switched off,
        // leaving the talk layer as the page's one active child.
        Assert.DoesNotContain(App.page!.Children, c => c != App.talkLayer && c.ActiveSelf);
    }

    [Fact]
    public void ADeferredChapterIsNotAskedAgainInsideTheGalleryButIsFromOutside()
    {
        r.See("invite");
        r.Fill(25);
        App.ShowGalleryHub();
        r.F.Run();
        r.Type();
        r.F.Click("Button いまはちょっと");
        Assert.Equal([Loc.T(GameApp.DeferLine)], r.Pages);
        Assert.Equal("contract", App.deferredStory);
        r.Say();
        Assert.Null(App.talk);

        // Coming back from another gallery page keeps the deferral, so the entrance stays silent.
        App.Begin("favorites");
        App.ShowGalleryHub();
        r.F.Run();
        Assert.Null(App.talk);

        // Passing through the title counts as coming from outside: the next entrance clears
        // deferredStory and asks again with the welcome line.
        App.ShowTitle();
        App.ShowGalleryHub();
        r.F.Run();
        Assert.Null(App.deferredStory);
        Assert.Equal([Loc.F(GameApp.WelcomeAskLine, "ミナ")], r.Pages);
    }

    /// <summary>
    /// The screen being left picks the wording: after "practice-complete" the question is AskLine,
    /// while an entry from outside gets WelcomeAskLine.
    /// </summary>
    [Fact]
    public void ReturningFromAGalleryPageAsksWithTheShortLine()
    {
        r.See("invite");
        r.Fill(25);
        App.Begin("practice-complete");
        App.ShowGalleryHub();
        r.F.Run();
        Assert.Equal([Loc.F(GameApp.AskLine, "ミナ")], r.Pages);
    }

    [Fact]
    public void TheSilverKeysChapterStartsAloneOnTimelineAAndIsAskedOnB()
    {
        r.See("invite", "contract", "heir", "key", "ruler");
        // The ruler's chapter came at a hundred filled pages.
        r.Fill(100);
        App.Timeline = "A";
        App.ShowGalleryHub();
        r.F.Run();
        Assert.Null(r.F.Find("Button いいですよ"));
        Assert.Equal(MusicPlayer.Pool.Tutorial, App.storyPool);

        // Clears what the first half left behind, so the second entrance is judged on timeline B
        // alone.
        App.storyPool = MusicPlayer.Pool.None;
        App.Timeline = "B";
        App.ShowTitle();
        App.ShowGalleryHub();
        r.F.Run();
        r.Type();
        Assert.NotNull(r.F.Find("Button いいですよ"));
    }

    [Fact]
    public void AFinalEndingAsksThroughTheGuideAndCancellingDefersIt()
    {
        r.See("invite", "contract", "heir", "key", "ruler", "keyuse", "endA", "endB");
        App.Timeline = "A";
        // The page with the id ThothPage is left out of the count, so the ending must come due
        // without it.
        r.Fill(App.prompts.Count(p => p.id != GameApp.ThothPage));
        App.ShowGalleryHub();
        r.F.Run();
        r.Type();
        r.F.Click("Button いいですよ");
        // Yes does not start a final ending directly: the guide's confirmation opens first, and
        // cancelling there defers the chapter just as refusing the question would.
        Assert.NotNull(App.confirmation);
        var text = string.Join("", StoryRig.Texts(App.confirmation));
        Assert.Contains("協力しなかった", text);
        Assert.Contains("進むと、\n", text);
        r.F.Click("Button やめる");
        Assert.Equal("endC", App.deferredStory);
        Assert.Null(App.talk);
        Assert.Null(App.confirmation);
    }

    /// <summary>
    /// The progress is the same as for ending C; timeline B alone turns the due chapter into
    /// "endD".
    /// </summary>
    [Fact]
    public void EndingDIsAskedOverItsOwnBackdropWhichTheDeferralTakesDown()
    {
        r.See("invite", "contract", "heir", "key", "ruler", "keyuse", "endA", "endB");
        App.Timeline = "B";
        r.Fill(App.prompts.Count(p => p.id != GameApp.ThothPage));
        App.ShowGalleryHub();
        r.F.Run();
        Assert.NotNull(App.storyBackdrop);
        // This question brings its own storyBackdrop, so the usual BackdropTalk must be missing,
        // and the page intro that the ordinary entrance question lacks is present.
        Assert.Null(StoryRig.Child(App.talk, "BackdropTalk"));
        Assert.NotNull(App.talk!.GetComponent<PageIntro>());
        Assert.Same(App.Face("true-normal"), StoryRig.Child(App.talk, "Speaker")!.GetComponent<Inkmire.Engine.RawImage>()!.Texture);
        r.Type();
        r.F.Click("Button いまはちょっと");
        r.Say();
        Assert.Null(App.storyBackdrop);
        Assert.Null(App.talk);
        Assert.Equal("endD", App.deferredStory);
        // The gallery elements hidden behind the backdrop must be active again after the deferral.
        // Destroyed ones may still be listed among the children, so they are let through.
        Assert.True(App.page!.Children.Where(c => c != App.talkLayer).All(c => c.ActiveSelf || c.IsDestroyed));
    }

    /// <summary>
    /// The flag stands for both breaks together, after "進むと、" and after "ときは、"; one alone would not
    /// satisfy the Japanese case.
    /// </summary>
    [Theory]
    [InlineData("ja", "endD", "協力した", true)]
    [InlineData("en", "endC", "did not help", false)]
    public void TheGuideBreaksItsLinesInJapaneseOnly(string lang, string id, string part, bool broken)
    {
        App.UseLanguage(lang);
        App.ShowTitle();
        App.TrueEndGuide(id, () => { }, () => { });
        var text = string.Join("", StoryRig.Texts(App.confirmation));
        Assert.Contains(part, text);
        Assert.Equal(broken, text.Contains("進むと、\n", StringComparison.Ordinal) && text.Contains("ときは、\n", StringComparison.Ordinal));
    }

    [Fact]
    public void ADrawingThatMakesAChapterDueAsksAndYesOpensTheEntranceWithIt()
    {
        r.See("invite");
        r.Fill(24);
        // Taken at 24 pages, before the drawing counts. At 25 "contract" becomes due, and
        // StoryAfterDrawing speaks up because the pending chapter differs from this earlier value.
        var before = App.PendingStory();
        r.Fill(25);
        App.Begin("practice-complete");
        App.StoryAfterDrawing(before);
        r.F.RunFor(1);
        Assert.Equal([Loc.F(GameApp.AskLine, "ミナ")], r.Pages);
        Assert.Contains("contract", App.PrefSet("storyCalled"));
        r.Type();
        r.F.Click("Button いいですよ");
        Assert.Equal("gallery-hub", App.CurrentScreen);
        Assert.Equal(MusicPlayer.Pool.StoryUneasy, App.storyPool);
    }

    [Fact]
    public void AChaptersFirstFaceIsReadWhileItsQuestionShowsAndItsFirstLineTakesItOver()
    {
        r.See("invite");
        r.Fill(24);
        var before = App.PendingStory();
        r.Fill(25);
        App.Begin("practice-complete");
        // The contract's first line shows her open face; the question shows only her normal one.
        Assert.False(App.faces.ContainsKey("Open") || App.faceLoads.ContainsKey("Open"));
        App.StoryAfterDrawing(before);
        // Reading the face starts with the question itself, so it has the time the player takes to
        // answer. The dictionaries use the key "Open" for the mood "open".
        Assert.True(App.faceLoads.ContainsKey("Open"));
        r.F.RunFor(1);
        Assert.NotNull(App.FaceIfReady("open"));
        r.Type();
        r.F.Click("Button いいですよ");
        r.F.Run();
        // Using the face moves its entry from faceLoads to faces, so the finished read is taken
        // over instead of being started again.
        Assert.False(App.faceLoads.ContainsKey("Open"));
        Assert.Same(App.faces["Open"], StoryRig.Child(App.talk, "Speaker")!.GetComponent<RawImage>()!.Texture);
    }

    [Fact]
    public void ADrawingThatMadeNothingNewDueAsksNothing()
    {
        r.See("invite");
        r.Fill(25);
        App.Begin("practice-complete");
        // "contract" was already pending before this drawing and still is, so there is no change
        // to ask about and storyCalled stays empty.
        App.StoryAfterDrawing("contract");
        r.F.RunFor(1);
        Assert.Null(App.talk);
        Assert.Equal("", r.Pref("storyCalled"));
    }

    [Fact]
    public void TheFirstDrawingOpensTheEntranceWithTheFirstChapter()
    {
        r.Fill(1);
        App.Begin("practice-complete");
        // Null means that nothing was pending before. The first page makes the opening chapter
        // due, and the game goes to the entrance without a question.
        App.StoryAfterDrawing(null);
        r.F.Run();
        Assert.Equal("gallery-hub", App.CurrentScreen);
        Assert.True(App.storyShowsGallery);
        Assert.NotNull(App.talk);
    }
}
