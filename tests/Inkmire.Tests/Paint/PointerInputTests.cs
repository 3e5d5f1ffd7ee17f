/*
 * Drives the drawing surface with hand-made pointer events and reads back its pixels and state.
 * PaperScene builds the scene and turns canvas coordinates into screen positions; Press, MoveTo
 * and Release then pass each event to the EventSystem at once, so painting can be checked without
 * running a frame. One PointerEventData serves a whole gesture, because it carries the pointer's
 * id and last position from step to step. The brush cursor is different: its test runs a frame
 * after each change before looking at it.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Paint;

/// <summary>A 512-unit paper in the middle of a 1440 × 900 canvas at scale 1, with a headless event system.</summary>
public sealed class PaperScene : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly EventSystem Events;
    public readonly Element Root;
    public readonly PaintSurface Surface;
    public readonly RawImage Image;
    /// <summary>
    /// The surface's clock reads this field at each call and Press passes it on as the press time,
    /// so changing it moves both together.
    /// </summary>
    public float Now = 20f;

    public PaperScene(int madness = 0)
    {
        Events = new EventSystem(Host) { ProcessMouse = false };
        Root = Host.CreateCanvas().Element;
        var element = new Element("Paint surface", Root) { SizeDelta = new Vector2(512, 512) };
        Image = element.AddComponent<RawImage>();
        // The tests that press at x = -6 and x = 518 rely on this margin: both points are 6 units
        // outside the paper and would miss it otherwise.
        Image.HitMargin = new Vector4(8, 8, 8, 8);
        Surface = element.AddComponent(new PaintSurface { Clock = () => Now, Madness = madness });
        Host.RunFrames(1);
    }

    /// <summary>The screen point (y up) where canvas pixel coordinates are shown.</summary>
    public static Vector2 Screen(float x, float y) => new(720 - 256 + x, 450 - 256 + y);

    /// <summary>
    /// The position is stored in screen coordinates: canvas (100, 100) becomes (564, 294).
    /// </summary>
    public PointerEventData Pointer(int id, Vector2 canvas) => new(Events) { PointerId = id, Position = Screen(canvas.X, canvas.Y) };

    /// <summary>
    /// Takes the first element the raycast lists, or null when the point hits nothing.
    /// </summary>
    public Element? Hit(Vector2 screen)
    {
        var hits = new List<RaycastHit>();
        Events.RaycastAll(screen, hits);
        return hits.Count > 0 ? hits[0].Element : null;
    }

    public void Press(PointerEventData e) => Events.Press(e, Hit(e.Position), Now);

    public void MoveTo(PointerEventData e, Vector2 canvas)
    {
        var screen = Screen(canvas.X, canvas.Y);
        // The delta needs the old position, so it is taken before the position is overwritten; in
        // the other order it would be zero.
        e.Delta = screen - e.Position;
        e.Position = screen;
        Events.DragStep(e);
    }

    /// <summary>
    /// The target is looked up where the pointer is now, which after a MoveTo may differ from where
    /// it was pressed.
    /// </summary>
    public void Release(PointerEventData e) => Events.Release(e, Hit(e.Position));

    public void Dispose() => Host.Dispose();
}

public class PointerInputTests
{
    /// <summary>
    /// Pixels are stored row by row: (100, 200) is at 200 * 512 + 100 = 102500.
    /// </summary>
    static int At(int x, int y) => y * PaintSurface.Size + x;

    [Fact]
    public void APointerPressAndDragPaintWhereTheyAreShown()
    {
        using var scene = new PaperScene();
        var pointer = scene.Pointer(-1, new Vector2(100, 100));
        scene.Press(pointer);
        Assert.NotEqual(0, scene.Surface.Pixels[At(100, 100)].a);
        scene.MoveTo(pointer, new Vector2(300, 120));
        scene.Release(pointer);
        // (200, 110) is halfway between the two pointer positions and no event names it, so paint
        // there shows that the drag joins them.
        Assert.NotEqual(0, scene.Surface.Pixels[At(200, 110)].a);
        Assert.NotEqual(0, scene.Surface.Pixels[At(300, 120)].a);
        Assert.Equal(0, scene.Surface.Pixels[At(200, 200)].a);
        Assert.False(scene.Surface.Gesturing);
    }

    [Fact]
    public void APressInTheWidenedHitAreaStartsOffTheCanvasButAShapeIsClampedOntoIt()
    {
        using var scene = new PaperScene();
        var brush = scene.Pointer(-1, new Vector2(-6, 300));
        scene.Press(brush);
        Assert.Equal(-6, scene.Surface.PreviousDab.X, 3);
        Assert.NotEqual(0, scene.Surface.Pixels[At(2, 300)].a);
        scene.Release(brush);

        // Clears the brush's paint so that the pixels read below can only come from the shape.
        scene.Surface.ClearCanvas();
        scene.Surface.Shapes = true;
        scene.Surface.Shape = 0;
        scene.Surface.Radius = 4;
        var shape = scene.Pointer(-1, new Vector2(518, 300));
        scene.Press(shape);
        scene.Release(shape);
        Assert.Equal(255, scene.Surface.Pixels[At(511, 300)].a);
        // Pixel 504 is 7 from the last column but 14 from the pressed 518, and 502 just beyond is
        // blank, so the shape was placed from the clamped point.
        Assert.Equal(255, scene.Surface.Pixels[At(504, 300)].a);
        Assert.Equal(0, scene.Surface.Pixels[At(502, 300)].a);
    }

    [Fact]
    public void ASecondTouchIsIgnoredWhileTheFirstDraws()
    {
        using var scene = new PaperScene();
        var first = scene.Pointer(1, new Vector2(100, 100));
        var second = scene.Pointer(2, new Vector2(400, 400));
        scene.Press(first);
        scene.Press(second);
        scene.MoveTo(second, new Vector2(400, 300));
        scene.Release(second);
        // Halfway along the second touch's path, where a drag would have painted. Its release must
        // not end the first touch's gesture either.
        Assert.Equal(0, scene.Surface.Pixels[At(400, 350)].a);
        Assert.True(scene.Surface.Gesturing);
        scene.MoveTo(first, new Vector2(100, 300));
        Assert.NotEqual(0, scene.Surface.Pixels[At(100, 200)].a);
    }

    [Fact]
    public void OnBentPaperStrokesLandWhereThePaperShowsThem()
    {
        using var scene = new PaperScene();
        var warp = scene.Surface.Element.AddComponent(new MeshWarp { Amplitude = 18, Seed = 0.7f, TimeSource = () => 3f });
        var canvas = new Vector2(200, 300);
        // The warp works in coordinates from the paper's centre, hence the shift by half of 512.
        var local = canvas - new Vector2(256, 256);
        var shown = local + warp.Offset(local);
        var screen = new Vector2(720, 450) + shown;
        Assert.True(Vector2.Distance(canvas, scene.Surface.CanvasPoint(screen)) < 0.05f);
        // The unbent point maps more than a pixel away, which proves that the warp matters here
        // and the check above is not met by chance.
        Assert.True(Vector2.Distance(canvas, scene.Surface.CanvasPoint(new Vector2(720, 450) + local)) > 1f);
    }

    [Fact]
    public void TheBrushCursorFollowsThePointerAndShowsTheBrushSize()
    {
        using var scene = new PaperScene();
        var cursor = scene.Surface.BrushCursor!;
        Assert.False(cursor.ActiveSelf);
        var pointer = scene.Pointer(-1, new Vector2(100, 400));
        scene.Events.SetHovered(pointer, scene.Hit(pointer.Position));
        scene.Surface.Radius = 26;
        scene.Host.RunFrames(1);
        Assert.True(cursor.ActiveInHierarchy);
        // Measured from the paper's centre: 100 - 256 = -156 and 400 - 256 = 144.
        Assert.Equal(new Vector2(-156, 144), cursor.AnchoredPosition);
        var ring = cursor.Find("Radius")!;
        // The ring is as wide as the brush's diameter, 2 * 26 = 52.
        Assert.Equal(new Vector2(52, 52), ring.SizeDelta);
        Assert.False(cursor.Find("Horizontal")!.ActiveSelf);

        scene.Surface.Shapes = true;
        scene.Host.RunFrames(1);
        Assert.False(ring.ActiveSelf);
        Assert.True(cursor.Find("Vertical")!.ActiveSelf);

        scene.Surface.Locked = true;
        scene.Host.RunFrames(1);
        Assert.False(cursor.ActiveSelf);
        // Unlocked again first, so that the last check can only pass because the pointer has left.
        scene.Surface.Locked = false;
        scene.Events.SetHovered(pointer, null);
        scene.Host.RunFrames(1);
        Assert.False(cursor.ActiveSelf);
    }

    [Fact]
    public void DisablingTheSurfaceEndsTheGesture()
    {
        using var scene = new PaperScene();
        var pointer = scene.Pointer(-1, new Vector2(100, 100));
        scene.Press(pointer);
        // No release is sent: disabling alone must end the gesture, and at once, without a frame.
        scene.Surface.Enabled = false;
        Assert.False(scene.Surface.Gesturing);
        Assert.False(scene.Surface.PointerOver);
    }
}
