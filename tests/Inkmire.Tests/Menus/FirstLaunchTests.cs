/*
 * Checks how the introduction and tutorial end: what is stored, which screen follows and whether
 * the terms question appears. Tests put preferences in place, boot through the local Boot helper,
 * then either call the app's methods directly or click buttons by their Japanese names. Question
 * reads the open dialog, so one assertion covers both its presence and its wording. The guide and
 * terms keys carry the outcome, with "1" for done or agreed and blank for not yet.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Menus;

/// <summary>Finishing the introduction, the terms question, the tutorial's replay, its skip button and its two questions.</summary>
public sealed class FirstLaunchTests : IDisposable
{
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The language is stored before booting because the tests find buttons by Japanese labels. A
    /// 6-inch diagonal gives the phone layout, null the desktop one, and the single step lets the
    /// first page settle.
    /// </summary>
    GameApp Boot(bool phone = false)
    {
        f.Prefs.SetString("lang", "ja");
        var app = f.Boot(diagonalInches: phone ? 6 : null);
        f.Run();
        return app;
    }

    /// <summary>
    /// Returns null when no dialog is open. Otherwise it takes the first text in the dialog's tree,
    /// so the question must stay ahead of the button labels there.
    /// </summary>
    string? Question(GameApp app)
    {
        if (app.confirmation == null) return null;
        var texts = new List<TextGraphic>();
        app.confirmation.GetComponentsInChildren(texts);
        return texts[0].Text;
    }

    /// <summary>
    /// The question appears only in the first row. Terms already stored as "1" suppress it, and so
    /// does a self-check run, even with the terms blank.
    /// </summary>
    [Theory]
    [InlineData("", false, "利用規約に同意しますか？")]
    [InlineData("1", false, null)]
    [InlineData("", true, null)]
    public void FinishingTheIntroductionStoresTheGuideShowsTheTitleAndAsksForTheTermsOnce(string terms, bool selfCheck, string? asked)
    {
        f.Prefs.SetString(GameApp.TermsKey, terms);
        var app = Boot();
        // The case is switched on by StorePath, which is set after booting and before FinishIntro,
        // the call that decides whether to ask.
        if (selfCheck) RuntimeQA.StorePath = f.Folder;
        app.FinishIntro();
        f.Run();
        Assert.Equal("title", app.CurrentScreen);
        Assert.Equal("1", app.Pref(GameApp.GuideKey));
        Assert.Equal(asked, Question(app));
    }

    [Fact]
    public void AgreeingStoresTheTermsAndContinues()
    {
        var app = Boot();
        int continued = 0;
        app.AskTerms(() => continued++);
        f.Click("Button 同意する");
        Assert.Equal("1", f.Prefs.GetString(GameApp.TermsKey));
        // The callback counter shows that agreeing continues exactly once; a plain flag would miss
        // a second call.
        Assert.Equal(1, continued);
        Assert.Null(app.confirmation);
    }

    [Fact]
    public void CancellingStoresNothingAndTheQuestionReturnsAfterTheNextIntroduction()
    {
        var app = Boot();
        int continued = 0;
        app.AskTerms(() => continued++);
        f.Click("Button キャンセル");
        // The blank default makes an unset key and a blank one pass alike. Since nothing was
        // stored, FinishIntro has to ask again.
        Assert.Equal("", f.Prefs.GetString(GameApp.TermsKey, ""));
        Assert.Equal(0, continued);
        app.FinishIntro();
        Assert.Equal("利用規約に同意しますか？", Question(app));
    }

    [Fact]
    public void TheTermsLinkOpensTheReaderAboveTheQuestionWhichStaysOpen()
    {
        var app = Boot();
        app.AskTerms(() => { });
        // Holding on to the dialog lets Same tell the original question from one closed and
        // rebuilt behind the reader.
        var question = app.confirmation!;
        f.Click("Button 利用規約");
        Assert.NotNull(app.reader);
        Assert.Same(question, app.confirmation);
        Assert.True(app.reader!.SiblingIndex > question.SiblingIndex);
        // Escape must close only the reader on top; the question below stays and can still be
        // agreed to.
        f.Tap(Key.Escape);
        Assert.Null(app.reader);
        Assert.Same(question, app.confirmation);
        f.Click("Button 同意する");
        Assert.Equal("1", f.Prefs.GetString(GameApp.TermsKey));
    }

    [Fact]
    public void ReplayingTheTutorialFadesIntoTheClubStory()
    {
        f.Prefs.SetString(GameApp.GuideKey, "1");
        var app = Boot();
        f.Click("Button チュートリアル");
        Assert.True(app.tutorialReplay);
        Assert.NotNull(app.curtain);
        // The new page is built when the curtain is fully black, about half a second in, so 0.55
        // seconds lands just after the change.
        f.RunFor(0.55);
        Assert.Equal("intro", app.CurrentScreen);
    }

    /// <summary>
    /// On desktop the button takes the asked x. The phone rows fit asked x plus 56, held to at most
    /// 1066: 900 gives 956, while 1100 would give 1156 and is held back. At 1066 the 200-wide
    /// button ends at 1266, which is GearLeft. Both sizes keep their middle at y 78, as 48 + 30 and
    /// 28 + 50.
    /// </summary>
    [Theory]
    [InlineData(false, 1166, 1166, 48, 140, 60)]
    [InlineData(true, 1166, 1066, 28, 200, 100)]
    [InlineData(true, 1100, 1066, 28, 200, 100)]
    [InlineData(true, 900, 956, 28, 200, 100)]
    public void TheSkipButtonStandsWhereItsLayoutPutsIt(bool phone, float askedX, float x, float y, float w, float h)
    {
        var app = Boot(phone);
        app.Begin("tutorial-drawing", back: false);
        app.TutorialSkip(askedX);
        Assert.Equal(new Vector4(x, y, w, h), AppFixture.Placed(f.Shown("Button スキップ")));
        Assert.NotNull(app.talkLayer);
        Assert.Contains(f.Shown("Button スキップ"), app.tutorialChrome);
        if (phone) Assert.Equal(1266, GameApp.GearLeft);
    }

    [Fact]
    public void DuringTheTimedDrawingSkipOffersToFinishTheDrawing()
    {
        var app = Boot();
        app.Begin("tutorial-drawing", back: false);
        app.TutorialSkip();
        int ended = 0;
        // Set after the button is placed, so the button must look at the waiting time-up when
        // clicked, not when built.
        app.tutorialTimeUp = () => ended++;
        app.tutorialEnd = 30;
        f.Click("Button スキップ");
        Assert.Equal("ここで描き終えますか？", Question(app));
        f.Click("Button 描き終える");
        Assert.Equal(1, ended);
        // Finishing early runs the handler once, then clears both handler and end time so that the
        // time-up cannot run again. The page itself does not change.
        Assert.Null(app.tutorialTimeUp);
        Assert.Equal(0, app.tutorialEnd);
        Assert.Equal("tutorial-drawing", app.CurrentScreen);
    }

    /// <summary>
    /// A replay neither stores the guide nor asks for the terms, even when they are blank. A first
    /// run stores the guide and asks only while the terms are blank.
    /// </summary>
    [Theory]
    [InlineData(true, "", null)]
    [InlineData(false, "", "利用規約に同意しますか？")]
    [InlineData(false, "1", null)]
    public void SkippingTheWholeTutorialReturnsToTheTitle(bool replay, string terms, string? asked)
    {
        f.Prefs.SetString(GameApp.TermsKey, terms);
        var app = Boot();
        app.tutorialReplay = replay;
        app.Begin("tutorial-answer", back: false);
        app.TutorialSkip();
        // On the answering page the whole tutorial is skipped even while a time-up waits.
        app.tutorialTimeUp = () => { };
        f.Click("Button スキップ");
        Assert.Equal("チュートリアルをスキップしますか？", Question(app));
        f.Click("Button スキップする");
        Assert.Equal("title", app.CurrentScreen);
        Assert.False(app.tutorialReplay);
        Assert.Equal(replay ? "" : "1", f.Prefs.GetString(GameApp.GuideKey, ""));
        Assert.Equal(asked, Question(app));
    }

    [Fact]
    public void RaisingTheTalkPutsTheTalkLayerThenTheTutorialControlsInFront()
    {
        var app = Boot();
        app.Begin("tutorial-reveal", back: false);
        app.TutorialSkip();
        // Both elements are added after the talk layer and skip button and so start in front of
        // them. Only the second joins tutorialChrome, so RaiseTalk must bring that one forward and
        // leave "Later" behind.
        var later = app.ui.Rect(app.page!, "Later", 0, 0, 10, 10);
        var other = app.ui.Rect(app.page!, "Control", 0, 0, 10, 10);
        app.tutorialChrome.Add(other);
        app.RaiseTalk();
        var order = app.page!.Children.Select(c => c.Name).ToList();
        // Children run from back to front, so the last three names are the frontmost. The controls
        // keep their order in tutorialChrome.
        Assert.Equal(["Talk layer", "Button スキップ", "Control"], order.TakeLast(3));
        Assert.True(later.SiblingIndex < app.talkLayer!.SiblingIndex);
    }
}
