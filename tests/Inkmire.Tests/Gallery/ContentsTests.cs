/*
 * Drives the book's contents through real clicks and keys and checks what is listed, locked and
 * reachable. Most tests call Contents, which sets the kind and the spread on GameApp and then
 * builds the screen; Turn presses an arrow and waits for the page to settle. A spread has two
 * columns of 15 rows on the wide layout and 9 on the phone, so entry n of a kind lies on spread n
 * / 30 or n / 18, rounded down. The expected numbers depend on the shipped catalogue, whose first
 * kind fills three spreads on the wide layout.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Gallery;

/// <summary>The contents spreads: how a kind splits into spreads, the turns across kinds, and the three kinds of row.</summary>
public sealed class ContentsTests : IDisposable
{
    readonly BookFixture b = new();
    public void Dispose() => b.Dispose();

    [Theory]
    [InlineData(0, 15, "0:0+0")]
    [InlineData(1, 15, "0:1+0")]
    [InlineData(15, 15, "0:15+0")]
    [InlineData(16, 15, "0:15+1")]
    [InlineData(30, 15, "0:15+15")]
    [InlineData(31, 15, "0:15+15 30:1+0")]
    [InlineData(60, 15, "0:15+15 30:15+15")]
    [InlineData(69, 9, "0:9+9 18:9+9 36:9+9 54:9+6")]
    public void AKindSplitsIntoSpreadsWithNoEmptyOneAfterAnExactMultiple(int count, int rows, string spreads)
    {
        // Each spread prints as start:left+right, and the left column fills first. With 69 entries
        // and 9 rows, three full spreads take 54 and the last holds 15 as 9+6. A kind with no
        // entries still gets one empty spread, but 30 entries at 15 rows do not get a second.
        Assert.Equal(spreads, string.Join(" ", GameApp.TocSpreads(count, rows).Select(s => $"{s.start}:{s.left}+{s.right}")));
    }

    [Theory]
    [InlineData(false, 15)]
    [InlineData(true, 9)]
    public void RowsPerColumnFollowTheLayout(bool phone, int rows)
    {
        b.Boot(phone);
        // TocRows takes no argument and follows the layout of the booted game, so Boot has to run
        // first.
        Assert.Equal(rows, GameApp.TocRows());
    }

    /// <summary>
    /// The three fields must be set before ShowPracticeList, which builds the page from them. The
    /// spread may also be the complement of an entry's index, which the page turns into a spread
    /// number.
    /// </summary>
    void Contents(GameApp app, int kind, int spread)
    {
        app.galleryToc = true;
        app.galleryKind = kind;
        app.galleryTocPage = spread;
        app.ShowPracticeList();
        b.f.Run();
    }

    void Turn(string arrow)
    {
        b.f.Click("Button " + arrow);
        // Lets 0.7 seconds pass so that the turn has finished before a test reads the new page or
        // presses the next arrow.
        b.f.RunFor(0.7);
    }

    [Fact]
    public void TurnsWalkTheSpreadsAcrossKindsAndStopAtTheBooksEnds()
    {
        var app = b.Boot();
        Contents(app, 0, 0);
        Assert.Null(b.Find("Button 前のページ"));
        Turn("次のページ");
        Turn("次のページ");
        // Two turns reach the third and last spread of the first kind; the next one moves on to
        // the first spread of the second kind.
        Assert.Equal((0, 2), (app.galleryKind, app.galleryTocPage));
        Turn("次のページ");
        Assert.Equal((1, 0), (app.galleryKind, app.galleryTocPage));
        Assert.Equal("魔導書", b.Text("Heading"));
        Turn("前のページ");
        // Turning back lands on the last spread of the previous kind, not on its first, so back
        // undoes the turn before it.
        Assert.Equal((0, 2), (app.galleryKind, app.galleryTocPage));

        // The arrow keys turn as well, and the last spread of the last kind has no way on.
        Contents(app, 5, 0);
        Assert.Null(b.Find("Button 次のページ"));
        // The handler is called directly because there is no button left to click: it must refuse
        // the turn itself, as the arrow keys reach it without a button.
        app.bookTurn!(1);
        Assert.Equal(5, app.galleryKind);
        b.f.Tap(Key.Left);
        b.f.RunFor(0.7);
        Assert.Equal(4, app.galleryKind);
    }

    [Fact]
    public void AKindWithoutVisibleCreaturesIsSkipped()
    {
        var app = b.Boot();
        // Removing every grimoire empties kind 1, so the turns must go from kind 0 to kind 2 and
        // back again. The kind numbers themselves do not shift.
        app.prompts = [.. app.prompts.Where(p => GameApp.GalleryKindOf(p) != "魔導書")];
        Contents(app, 0, 2);
        Turn("次のページ");
        Assert.Equal(2, app.galleryKind);
        Turn("前のページ");
        Assert.Equal((0, 2), (app.galleryKind, app.galleryTocPage));
    }

    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(false, 29, 0)]
    [InlineData(false, 30, 1)]
    [InlineData(false, 68, 2)]
    [InlineData(true, 36, 2)]
    [InlineData(true, 35, 1)]
    public void AComplementedEntryOpensTheSpreadThatListsIt(bool phone, int entry, int spread)
    {
        var app = b.Boot(phone);
        // The complement of an index is negative (~0 is -1, ~30 is -31), so it cannot be mistaken
        // for a spread number. Entry 30 opens spread 30 / 30 = 1; on the phone entry 35 opens 35 /
        // 18 = 1 and entry 36 opens 2.
        Contents(app, 0, ~entry);
        Assert.Equal(spread, app.galleryTocPage);
    }

    [Fact]
    public void TheContentsButtonOfACreaturePageReturnsToTheSpreadThatListsIt()
    {
        var app = b.Boot();
        var beings = app.GalleryOrder.Where(p => GameApp.GalleryKindOf(p) == "存在").ToArray();
        // The drawing is needed because a page that is not open would show the contents straight
        // away. Index 40 lies on spread 40 / 30 = 1.
        b.Save(beings[40].id);
        app.OpenCreature(beings[40].id, -1);
        b.f.Run();
        Assert.False(app.galleryToc);
        b.f.Click("Button 目次");
        Assert.True(app.galleryToc);
        Assert.Equal(1, app.galleryTocPage);
        Assert.NotNull(b.Find("Button " + beings[40].name));
    }

    [Fact]
    public void RowsAreOpenLockedOrStoryLocked()
    {
        var app = b.Boot();
        var beings = app.GalleryOrder.Where(p => GameApp.GalleryKindOf(p) == "存在").ToArray();
        // One drawing opens the first row and leaves the second locked, so both kinds of row stand
        // on the same spread.
        b.Save(beings[0].id);
        Contents(app, 0, 0);

        var open = b.Shown("Button " + beings[0].name);
        Assert.Null(open.Find("Lock"));
        Assert.Equal(GameApp.ShortName(beings[0].name), open.Find("Name")!.GetComponent<TextGraphic>()!.Text);
        Assert.Equal(GameUI.PaperInk, open.Find("Name")!.GetComponent<TextGraphic>()!.Color);
        Assert.Equal("1", open.Find("Number")!.GetComponent<TextGraphic>()!.Text);

        var locked = b.Shown("Button " + beings[1].name);
        Assert.NotNull(locked.Find("Lock"));
        Assert.Equal("2", locked.Find("Number")!.GetComponent<TextGraphic>()!.Text);
        // A locked row does not open its page but asks whether to buy it, here for 100 points.
        b.f.Click("Button " + beings[1].name);
        Assert.Equal("Confirmation", app.confirmation?.Name);
        Assert.Contains(Loc.F("{0}を解放しますか？", GameApp.ShortName(beings[1].name)), BookFixture.Texts(app.confirmation!));
        Assert.NotNull(app.confirmation!.FindDeep("Button 100 Pt で解放"));
        app.CloseConfirmation();

        b.f.Click("Button " + beings[0].name);
        Assert.False(app.galleryToc);
        Assert.Equal(beings[0].id, app.galleryCreature);

        // A story page the story has not opened: "？？？", its number, no lock, no reaction.
        Contents(app, 5, 0);
        var key = b.Prompt(GameApp.SilverKeyId);
        // The element keeps the creature's real name, so the test can find the row, while the
        // visible label hides it.
        var storyRow = b.Shown("Button " + key.name);
        Assert.Null(storyRow.Find("Lock"));
        Assert.Equal("？？？", storyRow.Find("Name")!.GetComponent<TextGraphic>()!.Text);
        Assert.Equal(app.GalleryNumber(key).ToString(), storyRow.Find("Number")!.GetComponent<TextGraphic>()!.Text);
        // The row has no button and its image takes no hits, so the click at its centre finds no
        // target and the contents stay up.
        Assert.Null(storyRow.GetComponent<Button>());
        Assert.False(storyRow.GetComponent<Image>()!.RaycastTarget);
        Assert.Null(b.f.ClickAt(Centre(storyRow)));
        Assert.True(app.galleryToc);

        // Once the story opens it, the row opens the page.
        app.SetPref("storyOpened", GameApp.SilverKeyId);
        // The contents are built again so that the row reflects the changed story preference.
        Contents(app, 5, 0);
        Assert.Equal(GameApp.ShortName(key.name), b.Shown("Button " + key.name).Find("Name")!.GetComponent<TextGraphic>()!.Text);
        b.f.Click("Button " + key.name);
        Assert.Equal(GameApp.SilverKeyId, app.galleryCreature);
    }

    /// <summary>
    /// The middle of the element's world bounds, used to click at a position where no button can be
    /// found by name.
    /// </summary>
    static System.Numerics.Vector2 Centre(Element e)
    {
        var r = e.WorldBounds;
        return new((r.XMin + r.XMax) / 2, (r.YMin + r.YMax) / 2);
    }

    [Fact]
    public void TheCounterCountsEveryFilledPageAgainstTheVisibleCreatures()
    {
        var app = b.Boot();
        b.Save(b.FirstOf("存在").id);
        b.Save(b.FirstOf("存在").id, 1);
        // The president is still hidden, yet her drawing counts: two drawings of one creature make
        // one filled page and hers makes the second. The total after the slash leaves her out.
        b.Save(GameApp.ThothId);
        app.Points = 70;
        Contents(app, 0, 0);
        var labels = BookFixture.Texts(app.page!);
        Assert.Contains("2", labels);
        Assert.Contains("/ " + (app.prompts.Length - 1), labels);
        Assert.Equal("70 Pt", b.Text("Points"));
        Assert.Equal("practice", app.CurrentScreen);
        b.f.Tap(Key.Escape);
        Assert.Equal("gallery-hub", app.CurrentScreen);
    }

    [Fact]
    public void TabsSelectTheirKindsContents()
    {
        var app = b.Boot();
        Contents(app, 0, 2);
        b.f.Click("Button 場所");
        // Choosing a tab starts at the kind's first spread, although the test began on spread 2.
        Assert.Equal((4, 0, true), (app.galleryKind, app.galleryTocPage, app.galleryToc));
        // The chosen tab stands 8 units further right than the others.
        Assert.Equal(1364, AppFixture.Placed(b.Shown("Button 場所")).X, 1f);
        Assert.Equal(1356, AppFixture.Placed(b.Shown("Button 存在")).X, 1f);
        Assert.Equal(GameApp.GalleryKindColors[4], b.Shown("Button 場所").GetComponent<Image>()!.Color);
    }
    [Theory]
    [MemberData(nameof(AppFixture.EveryLanguageAndLayout), MemberType = typeof(AppFixture))]
    public void EveryRowsNameEndsBeforeItsLeaderInEveryLanguage(string lang, bool phone)
    {
        // The language is set before Boot so that the game starts in it.
        b.f.Prefs.SetString("lang", lang);
        var app = b.Boot(phone);
        int rows = 0;
        for (int kind = 0; kind < GameApp.GalleryKinds.Length; kind++)
        {
            int count = app.GalleryOrder.Count(p => GameApp.GalleryKindOf(p) == GameApp.GalleryKinds[kind]);
            // Every spread of every kind is opened, because a name that is too long shows up only
            // on the spread that lists it.
            for (int spread = 0; spread < GameApp.TocSpreads(count, GameApp.TocRows()).Count; spread++)
            {
                Contents(app, kind, spread);
                foreach (var leader in Named(app.page!, "Leader"))
                {
                    var name = leader.Parent!.Find("Name")!.GetComponent<TextGraphic>()!;
                    // The width the name is drawn at: its text at the size the fit chose.
                    var drawn = name.GetGenerationSettings(name.Element.Rect.Size);
                    // The fitted size replaces the nominal one and fitting is switched off, so the
                    // measurement uses the size on screen and does not choose another.
                    drawn.fontSize = name.FontSizeUsed;
                    drawn.bestFit = false;
                    float end = AppFixture.Placed(name.Element).X + TextLayout.PreferredWidth(name.Text, drawn);
                    Assert.True(end <= AppFixture.Placed(leader).X + 0.5f,
                        $"{lang}{(phone ? " phone" : "")}: \"{name.Text}\" runs to {end}, its leader starts at {AppFixture.Placed(leader).X}");
                    rows++;
                }
            }
        }
        // Without this floor the test would pass even if no leader had been found.
        Assert.True(rows > 100, $"only {rows} rows were shown");
    }

    /// <summary>
    /// Searches all levels below the element lazily, parents before children; the element itself is
    /// not tested.
    /// </summary>
    static IEnumerable<Element> Named(Element e, string name)
    {
        foreach (var child in e.Children)
        {
            if (child.Name == name) yield return child;
            foreach (var deeper in Named(child, name)) yield return deeper;
        }
    }
}
