/*
 * Checks the parts the ending scenes are built from, by calling GameApp's builders directly
 * instead of playing a whole ending. Boot brings up the gallery hub and makes the stage the pages
 * hang on, so a test that uses app or stage must call it first; the tests of SpreadUv and
 * EmbossedMark are plain calculations and do without it. The fixture f then runs frames, finds
 * elements by name and measures them. xUnit makes a new instance for each test case, so fixture,
 * app and stage are not shared between tests.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>The book inside the endings: frozen snapshots of the gallery's pages, the turn, the new row's place, the counter, the spread and the cover.</summary>
public sealed class EndingPagesTests : IDisposable
{
    readonly AppFixture f = new();
    GameApp app = null!;
    Element stage = null!;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A diagonal of 6 inches together with the mobile flag gives the phone layout, a null diagonal
    /// the other one. One frame runs after the stage is made, before a test builds on it.
    /// </summary>
    void Boot(bool phone = false)
    {
        app = f.BootOnGalleryHub(diagonalInches: phone ? 6 : null, mobile: phone);
        stage = app.EndingStage("Ending record");
        f.Run();
    }

    /// <summary>
    /// The id must be in the "ja" directory, else First throws. A flat 8 × 8 picture is enough,
    /// since these tests look at elements and state and not at the drawing.
    /// </summary>
    ArtworkRecord Save(string id)
    {
        var prompt = RoomDirectory.In("ja").First(p => p.id == id);
        var t = new Texture(8, 8);
        Array.Fill(t.Pixels, new Color32(20, 20, 20, 255));
        return app.store.Save(id, prompt.name, t.EncodePng(), null, "oil", prompt.Variant(0), 0, "");
    }

    (string, int, int, bool, int, string) GalleryState() =>
        (app.galleryCreature, app.galleryKind, app.galleryTocPage, app.galleryToc, app.bookMotion, app.practiceMode);

    [Fact]
    public void AContentsSnapshotKeepsItsTabsHidesThePagingAndIgnoresClicksAndPutsTheBookBack()
    {
        Boot();
        // Marks the live gallery with values the snapshot has to hand back. GalleryState returns a
        // tuple, compared by value, so a single changed field fails the test.
        app.galleryCreature = "ent_x";
        app.galleryKind = 2;
        app.galleryTocPage = 1;
        app.bookMotion = 1;
        var before = GalleryState();
        var page = app.page;
        var toc = app.EndingTocPage(stage, "ent_elder_sign");
        f.Run();
        Assert.Equal(before, GalleryState());
        Assert.Same(page, app.page);
        Assert.Equal("Necronomicon contents", toc.Name);
        foreach (var kind in GameApp.GalleryKinds) Assert.NotNull(f.Find("Button " + kind));
        Assert.Null(f.Find("Button 前のページ"));
        Assert.Null(f.Find("Button 次のページ"));
        Assert.NotNull(f.Find("Button 旧神の印（きゅうしんのしるし）"));
        var buttons = new List<Button>();
        toc.GetComponentsInChildren(buttons, false);
        Assert.All(buttons, b => Assert.False(b.Interactable));
        var graphics = new List<Graphic>();
        toc.GetComponentsInChildren(graphics, false);
        Assert.All(graphics, g => Assert.False(g.RaycastTarget));
        // The layout is 900 high and clicks count y from the bottom, so 900 - 300 is a point 300
        // below the top. Null means that nothing took the click.
        Assert.Null(f.ClickAt(new Vector2(400, 900 - 300)));
        Assert.Null(f.ClickAt(new Vector2(200, 900 - 80)));
    }

    [Fact]
    public void ACreatureSnapshotPutsTheBookBackAlsoWhenItsBuildFails()
    {
        Boot();
        var work = Save("ent_elder_sign");
        app.galleryKind = 4;
        var before = GalleryState();
        var page = app.EndingCollectionPage(stage, work);
        Assert.Equal(before, GalleryState());
        Assert.False(app.buildingEndingPage);
        // The creature page names its picture after the work.
        Assert.NotNull(page.Find("Button " + work.id));
        // A missing button and an inactive one both count as hidden.
        Assert.False(page.Find("Button お気に入り")?.ActiveSelf ?? false);
        // The null work makes the build throw. State and flag must be back even then, or the live
        // gallery would go on with the snapshot's settings.
        Assert.ThrowsAny<Exception>(() => app.EndingCollectionPage(stage, null!));
        Assert.Equal(before, GalleryState());
        Assert.False(app.buildingEndingPage);
    }

    [Fact]
    public void TheTurnLeavesNothingBehind()
    {
        Boot();
        var work = Save("ent_elder_sign");
        var toc = app.EndingTocPage(stage, "ent_elder_sign");
        var page = app.EndingCollectionPage(stage, work);
        // Collected before the turn, because the turn moves these elements to the back of the leaf
        // and returns them to the page at its end.
        var left = GameApp.OnPage(page, true);
        Assert.NotEmpty(left);
        bool done = false;
        IEnumerator<object?> Run()
        {
            yield return app.EndingTurn(stage, toc, page, 1.2f, false);
            done = true;
        }
        app.Direct(Run());
        // Two frames in, the turn is under way; the 90 frames after that go past its end, which
        // done confirms.
        f.Run(2);
        Assert.All(left, e => Assert.Equal("Leaf back", e.Parent!.Name));
        f.Run(90);
        Assert.True(done);
        f.Run();
        Assert.All(left, e => Assert.Same(page, e.Parent));
        Assert.True(toc.IsDestroyed);
        Assert.Null(f.Find("Necronomicon page turn"));
    }

    [Fact]
    public void TheFirstPromptOfTheBookGetsNoNewRow()
    {
        Boot();
        var first = app.GalleryAll[0];
        var toc = app.EndingTocPage(stage, first.id);
        // An iterator's body does not start before MoveNext, so the false result shows that it ran
        // and ended without a single wait.
        var run = app.EndingNewTocRow(toc, first.id, false);
        Assert.False(run.MoveNext());
        Assert.Null(f.Find("New row"));
        Assert.Null(f.Find("Pen light"));
    }

    /// <summary>
    /// A row holds the frame's x, y and side, the counter's x, y and height, then the total's x and
    /// y. Both texts are 300 wide and share one height.
    /// </summary>
    [Theory]
    [InlineData(false, 62, 46, 36, 108, 30, 68, 198, 36)]
    [InlineData(true, 62, 47, 44, 116, 24, 90, 216, 32)]
    public void TheCounterSitsAtTheTopLeftOnBothLayouts(bool phone, float fx, float fy, float fs, float cx, float cy, float ch, float tx, float ty)
    {
        Boot(phone);
        var counter = app.EndingCounter(stage, 7);
        Assert.Equal("7", counter.Text);
        Assert.Equal(new Vector4(fx, fy, fs, fs), AppFixture.Placed(f.Shown("Count frame")));
        Assert.Equal(new Vector4(cx, cy, 300, ch), AppFixture.Placed(counter.Element));
        // The total is taken as the last text among the stage's direct children, so it has to be
        // added after the counter.
        var total = stage.Children.Select(c => c.GetComponent<TextGraphic>()).Last(t => t != null)!;
        Assert.Equal("/ " + app.VisiblePrompts.Length, total.Text);
        Assert.Equal(new Vector4(tx, ty, 300, ch), AppFixture.Placed(total.Element));
    }

    /// <summary>
    /// The middle row is the whole spread, 1300 × 760 at (60, 118), and maps to the full 0 to 1
    /// range. The others are fractions of it: for the first, u = (84 - 60) / 1300 = 0.0185, v = 16
    /// / 760 = 0.0211, and the size is 622 / 1300 by 728 / 760.
    /// </summary>
    [Theory]
    [InlineData(84, 134, 622, 728, 0.0185f, 0.0211f, 0.4785f, 0.9579f)]
    [InlineData(60, 118, 1300, 760, 0f, 0f, 1f, 1f)]
    [InlineData(714, 134, 622, 728, 0.5031f, 0.0211f, 0.4785f, 0.9579f)]
    public void ASpreadPieceShowsTheSpreadUnderIt(float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var uv = GameApp.SpreadUv(x, y, w, h);
        Assert.Equal(u, uv.X, 0.0005f);
        Assert.Equal(v, uv.Y, 0.0005f);
        Assert.Equal(uw, uv.Width, 0.0005f);
        Assert.Equal(vh, uv.Height, 0.0005f);
    }

    [Fact]
    public void TheCoverShowsTheGalleryBookOrThePlainOneWithTheMarkEmbossed()
    {
        Boot();
        var plain = app.EndingCover(stage, "Cover", null, 100, 100, 200);
        Assert.Equal("GalleryBook", plain.Texture!.Name);
        Assert.Equal(new Vector4(100, 100, 200, 230), AppFixture.Placed(plain.Element));
        var sign = new Texture(64, 64);
        var own = app.EndingCover(stage, "Own cover", sign, 100, 100, 200);
        Assert.Equal("GalleryBookPlain", own.Texture!.Name);
        var mark = own.Element.Find("Mark")!;
        var placed = AppFixture.Placed(mark);
        // At width 200 the cover's inner measures are halved: x is 100 + 0.5 × 95.0845 = 147.542.
        Assert.Equal(100 + 0.5f * (137.0845f - 42), placed.X, 0.001f);
        Assert.Equal(100 + 0.5f * 119.591705f, placed.Y, 0.001f);
        Assert.Equal(new Vector2(88, 88), new Vector2(placed.Z, placed.W));
        Assert.Contains(mark.GetComponent<RawImage>()!.Texture!, app.ownedTextures);
    }

    [Fact]
    public void TheEmbossLightsTheInkEdgeAndLeavesTheBorderClear()
    {
        const int S = 64;
        var ink = new float[S * S];
        for (int y = 20; y < 44; y++)
            for (int x = 20; x < 44; x++)
                ink[y * S + x] = 1;
        var px = new Color32[S * S];
        GameApp.EmbossedMark(ink, S, S, px);
        for (int i = 0; i < S; i++)
        {
            Assert.Equal(default, px[i]);
            Assert.Equal(default, px[i * S]);
        }
        Assert.Equal(255, px[32 * S + 32].a);
        // Column 19 lies just left of the ink, which starts at 20, so alpha here can come only
        // from the emboss.
        Assert.True(px[32 * S + 19].a > 1, "the pressed rim shows beside the ink");
    }
}
