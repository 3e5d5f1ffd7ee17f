/*
 * Pins down the geometry of elements: where anchors, pivot, position, size, rotation and scale put
 * a rectangle, and how screen points map back into it. Most cases build a small tree of elements
 * by hand and compare world corners or bounds with numbers worked out beforehand. The canvas cases
 * need a HeadlessHost as well, because there the scale follows from the window's size. Coordinates
 * grow to the right and upwards.
 */
using System.Numerics;

namespace Inkmire.Engine.Tests;

public class RectModelTests
{
    private static Element Parent(float w = 200, float h = 100)
    {
        // With the pivot at zero the parent's bottom-left corner lies on the origin, so a child's
        // world bounds can be read as positions within the parent.
        var p = new Element("parent") { SizeDelta = new Vector2(w, h), Pivot = Vector2.Zero };
        return p;
    }

    /// <summary>
    /// The size is the anchors' span plus sizeDelta, and the pivot lies at its own fraction of that
    /// span, moved by anchoredPosition. In the last row the anchors span 50 to 150 and 25 to 75, so
    /// the size is 100 + 10 by 50 + 0 and the bottom-left corner is (50 + 3, 25 + 4).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world rectangle (parent 200 × 100 at the origin)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(20, 10), new Rect(90, 45, 20, 10) },
        // the builders' placement: (x, −y) from the top-left with pivot (0, 1)
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(30, 40), new Rect(10, 40, 30, 40) },
        // stretched to the parent less 10 / 5 on each side
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new Rect(10, 5, 180, 90) },
        // stretched horizontally only, pivot at the right
        { new(0, 0), new(1, 0), new(1, 0), new(-5, 5), new(0, 50), new Rect(-5, 5, 200, 50) },
        // anchors spanning the middle half, pivot bottom-left
        { new(0.25f, 0.25f), new(0.75f, 0.75f), Vector2.Zero, new(3, 4), new(10, 0), new Rect(53, 29, 110, 50) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotAndSizePlaceTheRectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        var child = new Element("c", Parent());
        child.Place(anchorMin, anchorMax, pivot, position, size);
        var b = child.WorldBounds;
        Assert.Equal(expected.X, b.X, 3);
        Assert.Equal(expected.Y, b.Y, 3);
        Assert.Equal(expected.Width, b.Width, 3);
        Assert.Equal(expected.Height, b.Height, 3);
    }

    [Fact]
    public void WorldCornersGoBottomLeftTopLeftTopRightBottomRight()
    {
        // Without a parent, the anchored position is the pivot's place in the world, here the
        // bottom-left corner.
        var e = new Element("e") { SizeDelta = new Vector2(40, 20), Pivot = Vector2.Zero, AnchoredPosition = new Vector2(100, 50) };
        Span<Vector2> c = stackalloc Vector2[4];
        e.GetWorldCorners(c);
        Assert.Equal(new Vector2(100, 50), c[0]);
        Assert.Equal(new Vector2(100, 70), c[1]);
        Assert.Equal(new Vector2(140, 70), c[2]);
        Assert.Equal(new Vector2(140, 50), c[3]);
    }

    [Fact]
    public void RotationTurnsCounterClockwiseAboutThePivotAndScaleStretches()
    {
        // The unequal scale reveals the order of the steps. Turning first and scaling afterwards
        // would send the bottom-left corner to (120, 80) instead of (110, 60).
        var e = new Element("e") { SizeDelta = new Vector2(40, 20), AnchoredPosition = new Vector2(100, 100), Rotation = 90, Scale = new Vector2(2, 1) };
        Span<Vector2> c = stackalloc Vector2[4];
        e.GetWorldCorners(c);
        // local bottom-left (-20, -10) scaled to (-40, -10), turned 90° to (10, -40)
        AssertNear(new Vector2(110, 60), c[0]);
        AssertNear(new Vector2(90, 60), c[1]);
        AssertNear(new Vector2(90, 140), c[2]);
        AssertNear(new Vector2(110, 140), c[3]);
    }

    [Fact]
    public void ScreenToLocalInvertsLocalToScreenThroughNestedTransforms()
    {
        var root = new Element("root") { SizeDelta = new Vector2(800, 600), AnchoredPosition = new Vector2(400, 300), Scale = new Vector2(0.5f, 0.5f) };
        var mid = new Element("mid", root) { Rotation = 30, AnchoredPosition = new Vector2(50, -20), SizeDelta = new Vector2(300, 200) };
        // The pivot at the top-left puts local zero on that corner, so y is negative inside the
        // leaf. That is why (1, -1) below is a hit and (-1, -1) a miss.
        var leaf = new Element("leaf", mid) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero, Pivot = new Vector2(0, 1), Scale = new Vector2(1.5f, 0.75f) };
        var local = new Vector2(37, -12);
        var screen = leaf.LocalToScreen(local);
        Assert.True(leaf.ScreenToLocal(screen, out var back));
        AssertNear(local, back);
        Assert.True(leaf.ContainsScreenPoint(leaf.LocalToScreen(new Vector2(1, -1))));
        Assert.False(leaf.ContainsScreenPoint(leaf.LocalToScreen(new Vector2(-1, -1))));
    }

    [Fact]
    public void AZeroScaleCannotBeInverted()
    {
        // A zero scale flattens the element to a point, so no single local point belongs to a
        // screen point; the calls must answer false and not return a meaningless result.
        var e = new Element("e") { Scale = Vector2.Zero };
        Assert.False(e.ScreenToLocal(Vector2.One, out _));
        Assert.False(e.ContainsScreenPoint(Vector2.Zero));
    }

    [Fact]
    public void KeepingTheWorldPlaceWhenReparentingLeavesCornersWhereTheyWere()
    {
        var a = new Element("a") { AnchoredPosition = new Vector2(300, 200), Rotation = 20, Scale = new Vector2(2, 2) };
        var b = new Element("b") { AnchoredPosition = new Vector2(-50, 80), Rotation = -35 };
        var e = new Element("e", a) { SizeDelta = new Vector2(30, 10), AnchoredPosition = new Vector2(5, 7) };
        Span<Vector2> before = stackalloc Vector2[4];
        Span<Vector2> after = stackalloc Vector2[4];
        e.GetWorldCorners(before);
        // The element goes from a parent turned 20° and doubled to one turned -35° and unscaled.
        // To stay in place it has to make up for both, for instance by turning 55° and doubling
        // itself.
        e.SetParent(b, keepWorldPlace: true);
        e.GetWorldCorners(after);
        for (int i = 0; i < 4; i++) AssertNear(before[i], after[i]);
    }

    /// <summary>
    /// The scale is the smaller of w / 1440 and h / 900, and the canvas size is the window divided
    /// by it. For 720 × 900 the ratios are 0.5 and 1, so the scale is 0.5 and the canvas 1440 ×
    /// 1800.
    /// </summary>
    [Theory]
    [InlineData(1440, 900, 1f, 1440f, 900f)]
    [InlineData(2880, 1800, 2f, 1440f, 900f)]
    [InlineData(1920, 900, 1f, 1920f, 900f)]      // wider: margin left and right
    [InlineData(1440, 1200, 1f, 1440f, 1200f)]    // taller: margin above and below
    [InlineData(720, 900, 0.5f, 1440f, 1800f)]
    public void TheCanvasKeepsTheWholeReferenceAreaVisible(int w, int h, float scale, float rw, float rh)
    {
        using var host = new HeadlessHost(w, h);
        var canvas = host.CreateCanvas();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(rw, rh), canvas.Element.Size);
        // The reference area's corners land inside the window, centred.
        var area = new Element("area", canvas.Element) { SizeDelta = new Vector2(1440, 900) };
        var b = area.WorldBounds;
        // Half of what the scaled area leaves over lies on each side: 240 to the left at 1920 ×
        // 900, and 225 below at 720 × 900.
        Assert.Equal((w - 1440 * scale) / 2, b.X, 2);
        Assert.Equal((h - 900 * scale) / 2, b.Y, 2);
        Assert.Equal(1440 * scale, b.Width, 2);
    }

    /// <summary>
    /// Rotations leave rounding errors, so points count as equal when less than 0.001 apart.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
