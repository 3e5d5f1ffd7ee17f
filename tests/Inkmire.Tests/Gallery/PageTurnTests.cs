/*
 * Checks how the gallery book moves between spreads: a leaf that turns, a cover that swings open,
 * and the page that is left afterwards. The Contents helper sets the app's book fields and builds
 * the page, and RunFor then advances the motion to the moment under test. While a turn runs, the
 * old page stays beside the new one and parts of the pages hang on the moving pieces; at the end
 * they must return to their places. Shape records a page's children and input flags, so a page
 * after a motion can be compared with one built without it.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Gallery;

/// <summary>The book's paper: page membership, the pieces of a turn and of the cover, what a turn puts back, and its timing.</summary>
public sealed class PageTurnTests : IDisposable
{
    readonly BookFixture b = new();
    public void Dispose() => b.Dispose();

    void Contents(int kind, int spread, int motion = 0)
    {
        // The build reads these fields, so they are set before ShowPracticeList. A motion of 1
        // turns forward, -1 backward, 2 opens the cover and 0 shows the spread at once.
        b.app.galleryToc = true;
        b.app.galleryKind = kind;
        b.app.galleryTocPage = spread;
        b.app.bookMotion = motion;
        b.app.ShowPracticeList();
    }

    /// <summary>
    /// Counts the living book pages under the root: two while a turn runs, one when it is over.
    /// </summary>
    List<Element> Pages() => b.app.root.Children.Where(c => c.Name == "Page practice" && !c.IsDestroyed).ToList();

    [Fact]
    public void PageMembershipTakesTheFourCornersInTheRootsOwnSpace()
    {
        var app = b.Boot();
        // The holder is shifted and halved so that screen positions differ from its own
        // coordinates; the result is right only if corners are measured in the holder's space.
        var holder = app.ui.Rect(app.root, "Holder", 300, 200, 1440, 900);
        holder.Scale = new Vector2(0.5f, 0.5f);
        holder.Rotation = 0;
        var left = app.ui.Rect(holder, "Left", 84, 134, 622, 728);
        // The left page covers x 84 to 706 and y 134 to 862. This one reaches 80 to 710 and 130 to
        // 866, 4 units over on each side, and still belongs to it.
        var edge = app.ui.Rect(holder, "Edge", 80, 130, 630, 736);
        var right = app.ui.Rect(holder, "Right", 760, 200, 100, 40);
        var spine = app.ui.Rect(holder, "Spine", 600, 200, 200, 40);
        var above = app.ui.Rect(holder, "Above", 100, 100, 100, 40);
        var tab = app.ui.Rect(holder, "Tab", 1356, 170, 76, 56);
        // One unit further out than Edge, x 79 is past the allowed 4 and belongs to neither page.
        // Spine covers x 600 to 800 and so lies on both, and Above starts at y 100, over the top
        // edge.
        var past = app.ui.Rect(holder, "Past", 79, 300, 100, 40);
        Assert.Equal(["Left", "Edge"], GameApp.OnPage(holder, true).Select(e => e.Name));
        Assert.Equal(["Right"], GameApp.OnPage(holder, false).Select(e => e.Name));
        Assert.NotNull(spine);
        Assert.NotNull(above);
        Assert.NotNull(tab);
        Assert.NotNull(past);
        Assert.NotNull(left);
        Assert.NotNull(edge);
        Assert.NotNull(right);
    }

    static Color32 Sample(RawImage piece, float u, float v)
    {
        var t = piece.Texture!;
        var uv = piece.UvRect;
        // Maps u from the piece's 0 to 1 range into its part of the texture. The clamp matters at
        // the far edge, where u = 1 could give t.Width, one past the last column.
        int x = Math.Clamp((int)((uv.X + u * uv.Width) * t.Width), 0, t.Width - 1);
        int y = Math.Clamp((int)((uv.Y + v * uv.Height) * t.Height), 0, t.Height - 1);
        return t.GetPixel(x, y);
    }

    [Fact]
    public void ATurnCutsThreePiecesOfTheSpreadWithUpwardTextureCoordinates()
    {
        var app = b.Boot();
        Contents(0, 0);
        b.f.Run();
        Contents(0, 1, 1);
        var turn = app.page!.Find("Page turn")!;
        var rest = turn.Find("Rest")!.GetComponent<RawImage>()!;
        var leaf = turn.Find("Leaf")!.GetComponent<RawImage>()!;
        var back = turn.Find("Leaf back")!.GetComponent<RawImage>()!;
        // The spread picture measures 1300 × 760. The piece begins 24 from the left and 16 from
        // the top, so its lower edge is 16 + 728 = 744 down; with v counted upward that is 1 - 744
        // / 760, about 0.02.
        Assert.Equal(new Engine.Rect(24 / 1300f, 1 - 744 / 760f, 622 / 1300f, 728 / 760f), rest.UvRect);
        Assert.Equal(new Engine.Rect(654 / 1300f, 1 - 744 / 760f, 622 / 1300f, 728 / 760f), leaf.UvRect);
        Assert.Equal(rest.UvRect, back.UvRect);
        // Going forward the leaf hinges on its left edge and its back on its right edge, so both
        // narrow toward the spine.
        Assert.Equal(new Vector2(0, 1), leaf.Element.Pivot);
        Assert.Equal(new Vector2(1, 1), back.Element.Pivot);
        Assert.Equal(new Vector4(84, 134, 622, 728), AppFixture.Placed(rest.Element));
        Assert.Equal(new Vector4(714, 134, 622, 728), AppFixture.Placed(leaf.Element));

        // Near each piece's top its quadrant's colour: the picture and the coordinates are both y up.
        Assert.Equal(BookFixture.TopLeft, Sample(rest, 0.05f, 0.95f));
        Assert.Equal(BookFixture.BottomLeft, Sample(rest, 0.05f, 0.05f));
        Assert.Equal(BookFixture.TopRight, Sample(leaf, 0.95f, 0.95f));
        Assert.Equal(BookFixture.BottomRight, Sample(leaf, 0.95f, 0.05f));

        // Backward, the leaf is on the left and hinges on the spine.
        b.f.RunFor(0.7);
        Contents(0, 0, -1);
        turn = app.page!.Find("Page turn")!;
        Assert.Equal(new Vector2(1, 1), turn.Find("Leaf")!.Pivot);
        Assert.Equal(new Vector2(0, 1), turn.Find("Leaf back")!.Pivot);
        Assert.Equal(new Vector4(714, 134, 622, 728), AppFixture.Placed(turn.Find("Rest")!));
    }

    // The page's children by name with the input flags of their graphics.
    static List<string> Shape(Element page)
    {
        // Order counts too: a part put back at another place among its siblings makes the lists
        // differ, even when the names and flags are the same.
        var shape = new List<string>();
        var graphics = new List<Graphic>();
        foreach (var c in page.Children)
        {
            if (c.IsDestroyed) continue;
            graphics.Clear();
            c.GetComponentsInChildren(graphics, true);
            shape.Add(c.Name + ":" + string.Concat(graphics.Select(g => g.RaycastTarget ? "1" : "0")));
        }
        return shape;
    }

    [Fact]
    public void ATurnPutsBackExactlyWhatItMovedAndBlocksInputMeanwhile()
    {
        var app = b.Boot();
        b.Save(b.FirstOf("存在").id);
        // Reduced motion builds the target spread without a turn, which gives the shape that the
        // turned page must end up with.
        GameUI.ReducedMotion = true;
        Contents(0, 1);
        b.f.Run();
        var expected = Shape(app.page!);
        GameUI.ReducedMotion = false;
        Contents(0, 0);
        b.f.Run();

        Contents(0, 1, 1);
        b.f.RunFor(0.1);
        Assert.Equal(2, Pages().Count);
        var turn = app.page!.Find("Page turn")!;
        var moving = new List<Graphic>();
        turn.GetComponentsInChildren(moving, true);
        Assert.All(moving, g => Assert.False(g.RaycastTarget));
        Assert.NotEmpty(turn.Find("Leaf back")!.Children);
        Assert.NotEmpty(turn.Find("Leaf")!.Children);
        // What spans the spine or lies outside both pages stays on the page.
        Assert.Same(app.page, b.Shown("Book").Parent);
        Assert.Same(app.page, b.Shown("Button 存在").Parent);
        // The layout counts y from the top and the click from the bottom, so 498 down becomes 900
        // - 498 = 402. The same point must hit something once the turn is over.
        Assert.Null(b.f.ClickAt(new Vector2(84 + 22, 900 - 498)));
        // The leaf going away darkens as it narrows.
        var leafColor = turn.Find("Leaf")!.GetComponent<RawImage>()!.Color;
        Assert.InRange(leafColor.r, 0.7f, 0.99f);

        b.f.RunFor(0.5);
        Assert.Single(Pages());
        Assert.Null(app.page!.Find("Page turn"));
        Assert.Equal(expected, Shape(app.page!));
        Assert.NotNull(b.f.ClickAt(new Vector2(84 + 22, 900 - 498)));
    }

    [Fact]
    public void ATurnLastsFiveEightHundredthsOfASecondOnUnscaledTime()
    {
        var app = b.Boot();
        Contents(0, 0);
        b.f.Run();
        Contents(0, 1, 1);
        // The checks at 0.55 and 0.60 seconds bracket the length of the turn.
        b.f.RunFor(0.55);
        Assert.NotNull(app.page!.Find("Page turn"));
        b.f.RunFor(0.05);
        Assert.Null(app.page!.Find("Page turn"));
    }

    [Fact]
    public void ASecondTurnFinishesTheFirstAndOnlyOneOldPageIsKept()
    {
        var app = b.Boot();
        Contents(0, 0);
        b.f.Run();
        var first = app.page!;
        Contents(0, 1, 1);
        var second = app.page!;
        b.f.RunFor(0.1);
        // The first turn is only 0.1 seconds old here. It must be completed at once, so that its
        // old page goes and the page it led to becomes the old page of the new turn.
        Contents(0, 2, 1);
        b.f.Run();
        Assert.True(first.IsDestroyed);
        Assert.Equal(2, Pages().Count);
        Assert.Contains(second, Pages());
        Assert.Contains(app.page!, Pages());
        Assert.Null(second.Find("Page turn"));
        Assert.Single(app.page!.Children, c => c.Name == "Page turn" && !c.IsDestroyed);
        b.f.RunFor(0.6);
        Assert.Equal([app.page!], Pages());
        Assert.Null(app.turnedPage);
    }

    [Fact]
    public void AnotherPageDuringATurnTakesTheOldPageAndItsTexturesWithIt()
    {
        var app = b.Boot();
        var beings = app.GalleryOrder.Where(p => GameApp.GalleryKindOf(p) == "存在").ToArray();
        b.Save(beings[0].id);
        b.Save(beings[1].id);
        app.OpenCreature(beings[0].id, -1);
        b.f.Run();
        var texture = app.ownedTextures.Single();
        b.f.Click("Button 次のページ");
        Assert.Equal(beings[1].id, app.galleryCreature);
        // The old page is still drawn during the turn, so its texture must outlive the click and
        // go only with that page.
        Assert.False(texture.IsDestroyed);
        app.ShowSettings(null);
        b.f.Run();
        Assert.True(texture.IsDestroyed);
        Assert.Empty(Pages());
    }

    [Fact]
    public void WithReducedMotionEveryBuildShowsTheNewPageAtOnce()
    {
        var app = b.Boot();
        GameUI.ReducedMotion = true;
        Contents(0, 0);
        b.f.Run();
        var old = app.page!;
        Contents(0, 1, 1);
        Assert.True(old.IsDestroyed);
        Assert.Null(app.page!.Find("Page turn"));
        Contents(0, 0, 2);
        Assert.Null(app.page!.Find("Book open"));
        Assert.Single(Pages());
    }

    [Fact]
    public void WithoutTheSpreadPictureTheBookIsDarkBrownAndNeverMoves()
    {
        b.f.PictureFiles.Remove("UI/GallerySpread");
        b.f.MissingPictures.Add("UI/GallerySpread");
        var app = b.Boot();
        Contents(0, 0, 2);
        Assert.Equal(GameApp.SpreadGround, b.Shown("Book").GetComponent<RawImage>()!.Color);
        Assert.Null(app.page!.Find("Book open"));
        var old = app.page!;
        Contents(0, 1, 1);
        Assert.True(old.IsDestroyed);
        Assert.Null(app.page!.Find("Page turn"));
    }

    [Fact]
    public void TheCoverSwingsOpenOverTheFirstSpreadAndPutsTheBookBack()
    {
        var app = b.Boot();
        GameUI.ReducedMotion = true;
        Contents(0, 0);
        b.f.Run();
        var expected = Shape(app.page!);
        GameUI.ReducedMotion = false;

        Contents(0, 0, 2);
        var open = app.page!.Find("Book open")!;
        var cover = open.Find("Cover")!.GetComponent<RawImage>()!;
        // Takes the left 82.5 % of the cover picture and leaves out the lowest 2/23, as v counts
        // upward. At 400 × 460 that is 330 × 420 from the top left corner.
        Assert.Equal(new Engine.Rect(0, 2f / 23, 0.825f, 21f / 23), cover.UvRect);
        Assert.Equal(new Vector4(710, 118, 650, 760), AppFixture.Placed(cover.Element));
        Assert.Equal("GalleryBook", cover.Texture!.Name);
        var inside = open.Find("Inside")!;
        Assert.Equal(new Vector2(1, 1), inside.Pivot);
        Assert.NotEmpty(inside.Children);
        var body = app.page!.Find("Book body")!;
        Assert.NotNull(body.Find("Book"));
        Assert.NotNull(body.Find("Button 存在"));
        // 710 is the spine, halfway between the left page's end at 706 and the right page's start
        // at 714, and also the cover's left edge.
        Assert.Equal(710, body.GetComponent<RectMask>()!.Padding.X);
        Assert.NotNull(app.page!.Find("Points"));

        b.f.RunFor(0.3);
        Assert.True(cover.Element.Scale.X < 0.05f);
        // 0.3 + 0.42 = 0.72 seconds and the cover is still there; after 0.05 more, at 0.77, it
        // must be gone.
        b.f.RunFor(0.42);
        Assert.NotNull(app.page!.Find("Book open"));
        b.f.RunFor(0.05);
        Assert.Null(app.page!.Find("Book open"));
        Assert.Null(app.page!.Find("Book body"));
        Assert.Equal(expected, Shape(app.page!));
    }

    [Fact]
    public void WithoutTheCoverPictureTheBookShowsOpenAtOnce()
    {
        b.f.MissingPictures.Add("UI/GalleryBook");
        var app = b.Boot();
        GameUI.ReducedMotion = true;
        Contents(0, 0);
        var expected = Shape(app.page!);
        GameUI.ReducedMotion = false;
        Contents(0, 0, 2);
        Assert.Null(app.page!.Find("Book open"));
        Assert.Equal(expected, Shape(app.page!));
    }
}
