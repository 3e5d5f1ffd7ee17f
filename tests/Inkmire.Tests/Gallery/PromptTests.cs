/*
 * Checks the drawing prompt of a creature and the ways into the gallery: by creature, by contents,
 * with its close button, or built inside an ending's page. Tests boot the app through the fixture,
 * call a screen method or click buttons by their names, usually run a frame, and then read
 * positions, the mode and the current screen. Several set the app's fields by hand to stage a
 * situation, and those assignments must come before the call that builds the page.
 */
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Gallery;

/// <summary>The drawing prompt of a creature, its mode choice and its ways on and back; and the gallery's openers.</summary>
public sealed class PromptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for a test case, so the fixture is not shared
    /// between cases and Dispose ends it with its case.
    /// </summary>
    readonly BookFixture b = new();
    public void Dispose() => b.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSheetStandsBetweenTheBackButtonAndTheControls(bool phone)
    {
        var app = b.Boot(phone);
        app.ShowGalleryPrompt(b.FirstOf("存在").Pick(0));
        b.f.Run();
        // In a placed rectangle Y is the top edge and W the height, so Y + W is the bottom, with y
        // growing downwards.
        var sheet = AppFixture.Placed(b.Shown("Prompt sheet"));
        var back = AppFixture.Placed(b.Shown("Button 戻る"));
        var start = AppFixture.Placed(b.Shown("Button 描き始める"));
        Assert.True(sheet.Y >= back.Y + back.W, $"the sheet's top {sheet.Y} is under the back button's bottom {back.Y + back.W}");
        Assert.True(sheet.Y + sheet.W <= start.Y, $"the sheet's bottom {sheet.Y + sheet.W} reaches the start button at {start.Y}");
    }

    [Fact]
    public void ThePromptOffersTheModeAndLeadsToTheDrawingOrBackToThePage()
    {
        var app = b.Boot();
        var e = b.FirstOf("存在");
        b.Save(e.id, 1);
        app.OpenCreature(e.id, 1);
        b.f.Run();
        b.f.Click("Button 描く");
        Assert.Equal("practice-prompt", app.CurrentScreen);
        Assert.NotNull(b.Find("Button クレヨン"));
        var start = AppFixture.Placed(b.Shown("Button 描き始める"));
        // With the mode choice on the page the start button stands at 690, against 520 on the
        // prompts that have no choice.
        Assert.Equal(720 - 370 + 340, start.X, 1f);

        b.f.Click("Button 図形");
        Assert.Equal("shapes", app.practiceMode);
        Assert.Equal("practice-prompt", app.CurrentScreen);
        // Back on the page, whose only work is in crayon, the mode follows the work.
        b.f.Click("Button 戻る");
        Assert.Equal(("practice", e.id, 1, "oil"), (app.CurrentScreen, app.galleryCreature, app.galleryVariant, app.practiceMode));

        b.f.Click("Button 描く");
        b.f.Click("Button 描き始める");
        Assert.Equal("practice-drawing", app.CurrentScreen);
    }

    [Fact]
    public void StoryPagesAreDrawnInCrayonWithoutAChoice()
    {
        var app = b.Boot();
        // Starting from shapes makes the prompt's own change to oil visible.
        app.practiceMode = "shapes";
        app.ShowGalleryPrompt(b.Prompt(GameApp.ElderSignId).Pick(0));
        b.f.Run();
        Assert.Equal("oil", app.practiceMode);
        Assert.Null(b.Find("Button クレヨン"));
        Assert.Equal(520, AppFixture.Placed(b.Shown("Button 描き始める")).X, 1f);
        Assert.NotNull(b.Find("Button 戻る"));
    }

    [Fact]
    public void AStoryRequestWithThePenHidesTheChoiceAndTheWayBack()
    {
        var app = b.Boot();
        // The handler may be empty because the test stops at the prompt.
        app.storyDrawing = _ => { };
        app.storyPen = true;
        app.ShowGalleryPrompt(b.FirstOf("存在").Pick(0));
        b.f.Run();
        Assert.Null(b.Find("Button クレヨン"));
        Assert.Null(b.Find("Button 戻る"));
        // The button and the back action are checked apart, since a hidden button alone would
        // leave the back key working.
        Assert.Null(app.screenBack);
        Assert.Equal(520, AppFixture.Placed(b.Shown("Button 描き始める")).X, 1f);
    }

    [Fact]
    public void AnUnknownModeShowsCrayonSelectedAndKeepsTheValue()
    {
        var app = b.Boot();
        app.practiceMode = "ink";
        app.ShowGalleryPrompt(b.FirstOf("存在").Pick(2));
        b.f.Run();
        // A white face marks the selected mode, so the crayon button looks chosen while
        // practiceMode keeps the unknown value.
        Assert.Equal(Color.White, b.Shown("Button クレヨン").Find("Face")!.GetComponent<Image>()!.Color);
        Assert.Equal("ink", app.practiceMode);
    }

    [Fact]
    public void ShowGalleryOpensAKnownCreatureElseTheContents()
    {
        var app = b.Boot();
        var e = b.FirstOf("印");
        b.Save(e.id);
        app.ShowGallery(e.id, 0);
        Assert.Equal((false, e.id), (app.galleryToc, app.galleryCreature));
        app.galleryToc = true;
        // A kind set beforehand shows that falling back to the contents leaves it alone.
        app.galleryKind = 3;
        app.ShowGallery("ent_nobody", 0);
        Assert.Equal(("practice", true, 3), (app.CurrentScreen, app.galleryToc, app.galleryKind));
    }

    /// <summary>
    /// The rows are not plain shifts of one another: lowering bottom from 110 to 60 raises the
    /// button by 44, and the phone row lies 36 further left and 30 higher.
    /// </summary>
    [Theory]
    [InlineData(false, 110, 1322, 40)]
    [InlineData(true, 110, 1286, 10)]
    [InlineData(false, 60, 1322, -4)]
    public void TheCloseButtonSitsTopRightAndIsThePagesBackAction(bool phone, float bottom, float x, float y)
    {
        var app = b.Boot(phone);
        // Begin is asked for no back action, so the Escape below has to reach the one that
        // GalleryClose sets.
        app.Begin("practice", back: false);
        bool closed = false;
        app.GalleryClose(() => closed = true, bottom);
        b.f.Run();
        var at = AppFixture.Placed(b.Shown("Button 閉じる"));
        Assert.Equal(x, at.X, 1f);
        Assert.Equal(y, at.Y, 1f);
        b.f.Tap(Key.Escape);
        Assert.True(closed);
    }

    [Fact]
    public void AnEndingBuildsTheBookIntoItsOwnPageAndKeepsItsBackAction()
    {
        var app = b.Boot();
        var e = b.FirstOf("存在");
        b.Save(e.id);
        app.Begin("gallery-hub", back: false);
        // The delegate is kept in a variable so that Assert.Same can recognise it after the build.
        Action back = () => { };
        app.screenBack = back;
        var stage = app.page!;
        app.galleryToc = false;
        app.galleryCreature = e.id;
        app.bookTurn = null;
        app.ShowPracticeList(true);
        Assert.Same(stage, app.page);
        Assert.Equal("gallery-hub", app.CurrentScreen);
        Assert.Same(back, app.screenBack);
        Assert.Null(app.bookTurn);
        // The search starts from the old stage, so the book must have been built inside it and not
        // on a new page.
        Assert.NotNull(stage.Find("Book"));
        Assert.NotNull(stage.Find("Button お気に入り"));
    }
}
