/*
 * Decides whether a gesture belongs to the grid or to the scroll view. OnPointerDown starts the
 * press, Update may turn it into a lift, and OnBeginDrag fixes the choice in reordering, which
 * OnDrag and OnEndDrag then obey.
 */
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// One tile of a <see cref="ReorderGrid"/>: a mouse drag moves it; on touch screens a drag
/// scrolls the list unless a long press (0.45 s) lifted the tile first.
/// </summary>
public sealed class ReorderTile : Component, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float LongPress = 0.45f;

    ReorderGrid grid = null!;
    ScrollView scroll = null!;
    PointerEventData? pressing;
    float downAt;
    bool touch, held, reordering;

    float Now => (float)(Host?.Time.UnscaledTime ?? 0);

    public void Setup(ReorderGrid grid, ScrollView scroll)
    {
        this.grid = grid;
        this.scroll = scroll;
    }

    public void OnPointerDown(PointerEventData e)
    {
        pressing = e;
        downAt = Now;
        held = false;
        // Pointer ids from 0 up are treated as touches, negative ones as the mouse.
        touch = e.PointerId >= 0;
    }

    protected override void Update()
    {
        if (pressing == null || !touch || held || reordering || pressing.Dragging) return;
        if (Now - downAt < LongPress) return;
        held = true;
        // Keeps the release after a long press from also counting as a click.
        pressing.EligibleForClick = false;
        grid.Lift(Element);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => scroll.OnInitializePotentialDrag(e);

    public void OnBeginDrag(PointerEventData e)
    {
        reordering = !touch || held;
        if (reordering) grid.Begin(Element, e);
        else scroll.OnBeginDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (reordering) grid.Drag(e);
        else scroll.OnDrag(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (reordering) grid.Drop(Element);
        else scroll.OnEndDrag(e);
        held = reordering = false;
    }

    public void OnPointerUp(PointerEventData e)
    {
        // A tile lifted but not dragged is put down here; during a reorder that is left to
        // OnEndDrag, which needs the flags intact.
        if (held && !reordering) grid.Drop(Element);
        if (!reordering) held = false;
        pressing = null;
    }

    protected override void OnDisable()
    {
        // Disabling the tile in mid-gesture drops it, so the grid does not keep it as lifted.
        if (held || reordering) grid.Drop(Element);
        held = reordering = false;
        pressing = null;
    }
}
