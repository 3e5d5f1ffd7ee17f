using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// Pointer events in, gestures in canvas coordinates: a press starts a stroke or a shape, drags of
// the same pointer continue it, its release ends it. Only one pointer draws at a time. The
// toolkit, the gamepad cursor and scripted runs all come through these handlers.
public sealed partial class PaintSurface : IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    int activePointer = NoPointer;
    Vector2 last;
    bool pointerOver;
    PointerEventData? hovering;

    public void OnPointerEnter(PointerEventData e)
    {
        pointerOver = true;
        hovering = e;
        MoveCursor(e.Position);
    }

    public void OnPointerExit(PointerEventData e)
    {
        pointerOver = false;
        hovering = null;
    }

    public void OnPointerMove(PointerEventData e) => MoveCursor(e.Position);

    public void OnPointerDown(PointerEventData e)
    {
        MoveCursor(e.Position);
        Press(e.PointerId, CanvasPoint(e.Position));
    }

    public void OnDrag(PointerEventData e)
    {
        MoveCursor(e.Position);
        Drag(e.PointerId, CanvasPoint(e.Position));
    }

    public void OnPointerUp(PointerEventData e) => Release(e.PointerId);

    internal bool Gesturing => activePointer != NoPointer;
    internal bool PointerOver => pointerOver;

    /// <summary>A press at a canvas point (not clamped) by pointer <paramref name="pointer"/>.</summary>
    internal void Press(int pointer, Vector2 point)
    {
        if (Locked || activePointer != NoPointer) return;
        last = point;
        activePointer = pointer;
        Checkpoint();
        NextStroke();
        if (Shapes) PressShape(point);
        else
        {
            LoadBrush();
            Dab(last, Cap);
        }
        Changed?.Invoke();
    }

    /// <summary>A drag of the pressing pointer to a canvas point (not clamped).</summary>
    internal void Drag(int pointer, Vector2 point)
    {
        if (Locked || pointer != activePointer) return;
        if (Shapes)
        {
            PreviewShape(point);
            if (shapeBase is not null) Changed?.Invoke();
        }
        // The draft must learn of every change, not only of presses: otherwise the tail of a stroke
        // is lost if the game stops before the next press.
        else if (DragDabs(point)) Changed?.Invoke();
    }

    /// <summary>The release of the pressing pointer; a gesture always ends, locked or not.</summary>
    internal void Release(int pointer)
    {
        if (pointer != activePointer) return;
        ReleaseShape();
        activePointer = NoPointer;
    }

    // Disabling ends the gesture as clearing and undoing do: a shape left half-placed would
    // otherwise be re-placed from its stale base over whatever is drawn next.
    void DropPointer()
    {
        pointerOver = false;
        hovering = null;
        EndGesture();
    }

    void EndGesture()
    {
        activePointer = NoPointer;
        shapeBase = null;
    }
}
