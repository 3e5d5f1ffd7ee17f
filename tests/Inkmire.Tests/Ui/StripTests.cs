/*
 * Exercises horizontally scrolling strips, their arrow buttons and links, along with eased moves,
 * swipes and a grid whose tiles can be dragged into a new order. Strip assembles a scroll view,
 * two buttons and a StripScroll on the page of a KitScene; tests then call the components or send
 * pointer events and let simulated frames pass. X is a strip's current offset and Target its
 * pending destination, with -1 for none. Pointer positions measure Y from the bottom of the page,
 * unlike the y given to the builders.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

public sealed class StripTests : IDisposable
{
    readonly KitScene scene = new();
    GameUI Ui => scene.Ui;

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// HScroll returns the content element; the strip component belongs two levels up, on the
    /// scroll view itself. Step is set before Setup, and 0 means free scrolling without tiles. A
    /// second strip takes another y so that the two do not overlap.
    /// </summary>
    StripScroll Strip(float width, float content, float step, out Button left, out Button right, float y = 0)
    {
        var c = Ui.HScroll(scene.Page, 0, y, width, 200, content);
        left = Ui.Button(scene.Page, "左", 0, y + 220, 80, 60, () => { });
        right = Ui.Button(scene.Page, "右", 100, y + 220, 80, 60, () => { });
        var strip = c.Parent!.Parent!.AddComponent<StripScroll>();
        strip.Step = step;
        strip.Setup(left, right);
        return strip;
    }

    /// <summary>
    /// The view is 1000 wide. Tiles of 250 page by four, 1000; a tile of 1200 is wider than the
    /// view and still moves by one; without a step a page is 80% of the width, 800.
    /// </summary>
    [Theory]
    [InlineData(250f, 1000f)]
    [InlineData(1200f, 1200f)]
    [InlineData(0f, 800f)]
    public void PagingMovesWholeTilesOrMostOfAWidth(float step, float expected)
    {
        var strip = Strip(1000, 5000, step, out _, out _);
        strip.Page(1);
        scene.RunFor(2);
        Assert.Equal(expected, strip.X, 3);
        Assert.Equal(-1, strip.Target);
    }

    [Fact]
    public void ArrowsPageFromThePendingDestinationAndDimAtTheEnds()
    {
        var strip = Strip(1000, 2250, 250, out var left, out var right);
        scene.Run(2);
        Assert.False(left.Interactable);
        Assert.Equal(0.25f, left.Element.GetComponent<OpacityGroup>()!.Alpha);
        Assert.True(right.Interactable);
        scene.Events.Click(right.Element.Find("Face")!);
        scene.Run(1);
        // The second click comes while the first move is still under way. It adds to the pending
        // 1000, not to the offset reached so far, and the sum of 2000 is cut to the limit of 2250
        // - 1000 = 1250.
        scene.Events.Click(right.Element.Find("Face")!);
        Assert.Equal(1250, strip.Target);
        scene.RunFor(2);
        Assert.Equal(1250, strip.X, 3);
        Assert.True(left.Interactable);
        Assert.False(right.Interactable);
    }

    [Fact]
    public void MovesClampAndNarrowContentHasNothingToScroll()
    {
        var strip = Strip(1000, 1800, 0, out _, out _);
        strip.MoveTo(5000);
        Assert.Equal(800, strip.Target);
        strip.MoveTo(-10);
        Assert.Equal(0, strip.Target);
        // Content narrower than the view gives a limit of 0, not -400, and both arrows are
        // disabled.
        var narrow = Strip(1000, 600, 0, out var l, out var r, 400);
        scene.Run(1);
        Assert.Equal(0, narrow.Max);
        Assert.False(l.Interactable);
        Assert.False(r.Interactable);
    }

    [Fact]
    public void SmallWheelTicksAccumulateOnAStep()
    {
        var strip = Strip(1000, 5000, 250, out _, out _);
        var tick = new PointerEventData { ScrollDelta = new Vector2(0, -0.5f) };
        // Half a tick is too little for a step, so nothing moves yet, but the event is still
        // consumed. The next half completes one tick and targets the following tile at 250.
        strip.OnScroll(tick);
        Assert.Equal(-1, strip.Target);
        strip.OnScroll(new PointerEventData { ScrollDelta = new Vector2(0, -0.5f) });
        Assert.Equal(250, strip.Target);
        Assert.True(tick.Used);
        var free = Strip(1000, 5000, 0, out _, out _, 400);
        // Without a step the wheel moves the offset at once, 35 units a tick, with no pending
        // target.
        free.OnScroll(new PointerEventData { ScrollDelta = new Vector2(0, -2) });
        Assert.Equal(70, free.X);
    }

    [Fact]
    public void StepsSnapBackOnceStill()
    {
        var strip = Strip(1000, 5000, 250, out _, out _);
        // 330 lies between the tiles at 250 and 500; 250 is nearer, so the strip settles there
        // once it is at rest.
        strip.Hold(330);
        scene.RunFor(2);
        Assert.Equal(250, strip.X, 3);
    }

    [Fact]
    public void ReducedMotionJumps()
    {
        GameUI.ReducedMotion = true;
        var strip = Strip(1000, 5000, 250, out _, out _);
        strip.Page(1);
        Assert.Equal(1000, strip.X);
        // To show 3300 the offset must be at least 2300; the next multiple of 250 is 2500, which
        // still leaves 3100 in view.
        strip.Show(3100, 3300);
        Assert.Equal(2500, strip.X);
        var e = Ui.Rect(scene.Page, "E", 0, 0, 10, 10);
        SlideTo.Move(e, new Vector2(50, -50));
        Assert.Equal(new Vector2(50, -50), e.AnchoredPosition);
    }

    /// <summary>
    /// The offset changes only if the range is outside the view, and then just enough: 1300 - 1000
    /// = 300. With a step it is rounded so that the range stays whole, down from 200 to 0 for tiles
    /// of 600 and up from 1100 to 1250 for tiles of 250.
    /// </summary>
    [Theory]
    [InlineData(0f, 1200f, 1300f, 300f)]
    [InlineData(0f, 100f, 300f, 0f)]
    [InlineData(600f, 200f, 400f, 0f)]
    [InlineData(250f, 1900f, 2100f, 1250f)]
    public void ShowScrollsAsLittleAsNeeded(float step, float from, float to, float expected)
    {
        GameUI.ReducedMotion = true;
        var strip = Strip(1000, 5000, step, out _, out _);
        strip.Hold(step > 0 ? 600 : 0);
        strip.Show(from, to);
        Assert.Equal(expected, strip.X);
    }

    [Fact]
    public void SlideToEasesAndSnaps()
    {
        var e = Ui.Rect(scene.Page, "E", 0, 0, 10, 10);
        SlideTo.Move(e, new Vector2(100, 0));
        scene.Run(1);
        float first = e.AnchoredPosition.X;
        // The remaining distance shrinks by exp(-14 × time), so a frame of 1/60 s covers about
        // 20.8 of 100. Such a curve never quite arrives; the exact equality after two seconds
        // shows the final snap.
        Assert.Equal(100 * (1 - MathF.Exp(-14 / 60f)), first, 2);
        scene.RunFor(2);
        Assert.Equal(new Vector2(100, 0), e.AnchoredPosition);
    }

    /// <summary>
    /// Dragging left turns forward (1), dragging right turns back (-1). A drag of 60 is too short,
    /// and one that goes 300 up for 100 across is too steep.
    /// </summary>
    [Theory]
    [InlineData(-200f, 0f, 1)]
    [InlineData(200f, 10f, -1)]
    [InlineData(60f, 0f, 0)]
    [InlineData(100f, 300f, 0)]
    public void SwipesTurnOnlyWhenWideAndFlat(float dx, float dy, int turned)
    {
        var swipe = Ui.Rect(scene.Page, "Book", 0, 0, 1440, 900).AddComponent<Swipe>();
        int got = 0;
        swipe.Turned = d => got = d;
        swipe.OnBeginDrag(new PointerEventData { Position = new Vector2(700, 400) });
        swipe.OnEndDrag(new PointerEventData { Position = new Vector2(700 + dx, 400 + dy) });
        Assert.Equal(turned, got);
    }

    [Fact]
    public void LinkedStripsFollowUpToTheSharedLimit()
    {
        var a = Strip(1000, 5000, 0, out _, out _);
        var b = Strip(1000, 5000, 0, out _, out _, 400);
        // The callback gives the offset up to which both strips move together.
        StripLink.Link(a, b, () => 600);
        scene.Run(1);
        a.Hold(300);
        scene.Run(1);
        Assert.Equal(300, b.X);
        a.Hold(900);
        scene.Run(2);
        Assert.Equal(600, b.X);
        // Strip a already stands at 900, past the shared limit of 600, so b moving to 1500 does
        // not pull it back. Once b returns to 200, below the limit, a follows again.
        b.Hold(1500);
        scene.Run(2);
        Assert.Equal(900, a.X);
        b.Hold(200);
        scene.Run(2);
        Assert.Equal(200, a.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEasedMoveOfEitherLinkedStripCarriesTheOther(bool secondLeads)
    {
        var a = Strip(1000, 5000, 0, out _, out _);
        var b = Strip(1000, 5000, 0, out _, out _, 400);
        StripLink.Link(a, b, () => 3000);
        scene.Run(1);
        var (leader, follower) = secondLeads ? (b, a) : (a, b);
        leader.MoveTo(1200);
        scene.RunFor(2);
        Assert.Equal(1200, leader.X, 3);
        Assert.Equal(1200, follower.X, 3);
    }

    [Fact]
    public void OnSelectedAndPaperMask()
    {
        var e = Ui.Rect(scene.Page, "E", 0, 0, 10, 10);
        int n = 0;
        e.AddComponent<OnSelected>().Selected = () => n++;
        scene.Events.SetSelected(e);
        Assert.Equal(1, n);
        // The point is far outside the 10 by 10 element, yet the mask accepts it.
        Assert.True(e.AddComponent<DrawingPaperMask>().AcceptsHit(new Vector2(-500, -500)));
    }

    [Fact]
    public void ReorderGridMovesADraggedTileAndReportsTheOrder()
    {
        var content = Ui.Scroll(scene.Page, 0, 0, 600, 400, 1000);
        var view = content.Parent!.Parent!.GetComponent<ScrollView>()!;
        var grid = content.AddComponent<ReorderGrid>();
        List<string>? order = null;
        grid.Setup(view, 10, 10, 100, 20, 3, ids => order = ids);
        var tiles = new List<Element>();
        foreach (var id in new[] { "a", "b", "c", "d" })
        {
            var tile = Ui.Box(content, "Tile " + id, 0, 0, 100, 100, GameUI.Cream);
            tile.RaycastTarget = true;
            grid.Add(tile.Element, id);
            tiles.Add(tile.Element);
        }
        // Slots are addressed by their centre: with margin 10, size 100 and gap 20, column 1 is at
        // 10 + 120 + 50 = 180 and row 0 at -(10 + 50) = -60.
        Assert.Equal(new Vector2(180, -60), tiles[1].AnchoredPosition);
        var tileA = tiles[0].GetComponent<ReorderTile>()!;
        // Mouse: a drag from a's centre to the third slot's centre.
        var e = new PointerEventData { PointerId = -1, Position = new Vector2(60, 840) };
        tileA.OnPointerDown(e);
        tileA.OnBeginDrag(e);
        Assert.Equal(new Vector2(1.06f, 1.06f), tiles[0].Scale);
        // 300 is the centre of column 2 (10 + 240 + 50). The items reorder during the drag itself;
        // the callback's order is checked after the release.
        e.Position = new Vector2(300, 840);
        tileA.OnDrag(e);
        Assert.Equal(["b", "c", "a", "d"], grid.Items.Select(x => x.id));
        tileA.OnPointerUp(e);
        tileA.OnEndDrag(e);
        Assert.Equal(["b", "c", "a", "d"], order);
        scene.RunFor(1);
        Assert.Equal(grid.Slot(0), tiles[1].AnchoredPosition);
        Assert.Equal(grid.Slot(2), tiles[0].AnchoredPosition);
        Assert.Equal(Vector2.One, tiles[0].Scale);
    }

    [Fact]
    public void TouchDragsScrollUnlessLongPressed()
    {
        var content = Ui.Scroll(scene.Page, 0, 0, 600, 400, 1000);
        var view = content.Parent!.Parent!.GetComponent<ScrollView>()!;
        var grid = content.AddComponent<ReorderGrid>();
        grid.Setup(view, 10, 10, 100, 20, 3, null);
        var tile = Ui.Box(content, "Tile", 0, 0, 100, 100, GameUI.Cream).Element;
        grid.Add(tile, "a");
        var reorder = tile.GetComponent<ReorderTile>()!;
        var e = new PointerEventData { PointerId = 0, Position = new Vector2(60, 840) };
        reorder.OnPointerDown(e);
        // A touch (pointer 0) that drags at once is left to scrolling, so no tile is lifted; the
        // mouse (pointer -1) lifts without waiting.
        reorder.OnBeginDrag(e);
        Assert.Null(grid.Lifted);
        reorder.OnEndDrag(e);
        reorder.OnPointerUp(e);
        reorder.OnPointerDown(e);
        // Held still for half a second, the same touch lifts the tile and loses its right to a
        // click, so letting go does not also press the tile.
        scene.RunFor(0.5);
        Assert.Same(tile, grid.Lifted);
        Assert.False(e.EligibleForClick);
        reorder.OnPointerUp(e);
        Assert.Null(grid.Lifted);
    }
}
