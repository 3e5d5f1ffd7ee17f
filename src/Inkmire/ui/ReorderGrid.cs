/*
 * Keeps the tile order in one list, where an entry's index is its slot, and turns the dragged
 * tile's position into moves within that list. Setup comes first, since Add and Slot use its
 * measures. Add gives each tile a ReorderTile, which calls Lift, Begin, Drag and Drop as input
 * arrives. Drag and Update both go through Follow, which reorders the list and slides the other
 * tiles; Drop settles the tile and passes the ids to the callback.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// A grid of tiles inside a vertical scroll view whose order the player changes by dragging (a
/// long press first on touch screens); the others slide aside, the list scrolls near its edges,
/// and every drop reports the ids in their order.
/// </summary>
public sealed class ReorderGrid : Component
{
    ScrollView scroll = null!;
    Element content = null!;
    float left, top, cell, gap;
    int columns;
    Action<List<string>>? saved;
    readonly List<(Element rect, string id)> items = new();
    Element? lifted;
    /// <summary>
    /// The last pointer position on the screen, kept so that Update can scroll and follow even
    /// while the pointer rests.
    /// </summary>
    Vector2 pointer;
    Vector2 grab;

    public IReadOnlyList<(Element rect, string id)> Items => items;
    public Element? Lifted => lifted;

    public void Setup(ScrollView scroll, float left, float top, float cell, float gap, int columns, Action<List<string>>? saved)
    {
        this.scroll = scroll;
        content = Element;
        this.left = left;
        this.top = top;
        this.cell = cell;
        this.gap = gap;
        // At least one column, because Slot divides by this number.
        this.columns = Math.Max(1, columns);
        this.saved = saved;
    }

    public void Add(Element rect, string id)
    {
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Slot(items.Count);
        items.Add((rect, id));
        rect.AddComponent<ReorderTile>().Setup(this, scroll);
    }

    /// <summary>The centre of slot <paramref name="i"/>.</summary>
    public Vector2 Slot(int i) =>
        new(left + (cell + gap) * (i % columns) + cell / 2, -(top + (cell + gap) * (i / columns) + cell / 2));

    public void Lift(Element tile)
    {
        lifted = tile;
        tile.SetAsLastSibling();
        if (!GameUI.ReducedMotion) tile.Scale = new Vector2(1.06f, 1.06f);
    }

    public void Begin(Element tile, PointerEventData e)
    {
        // A long press has already lifted the tile by now; a mouse drag has not.
        if (lifted != tile) Lift(tile);
        pointer = e.Position;
        // The tile's offset from the pointer in content coordinates; Follow adds it back, so the
        // tile does not jump to centre itself on the pointer.
        grab = tile.AnchoredPosition - Local(e.Position);
        scroll.StopMovement();
    }

    public void Drag(PointerEventData e)
    {
        pointer = e.Position;
        Follow();
    }

    public void Follow()
    {
        if (lifted == null) return;
        var at = Local(pointer) + grab;
        SlideTo.Move(lifted, at, true);
        // Half of the gap on each side counts towards a slot: with left 0, cell 100 and gap 20, x
        // = 109 is column 0 and x = 110 is column 1.
        int column = Math.Clamp((int)MathF.Floor((at.X - left + gap / 2) / (cell + gap)), 0, columns - 1);
        int row = Math.Max(0, (int)MathF.Floor((-at.Y - top + gap / 2) / (cell + gap)));
        // A place past the last tile counts as the last slot.
        int index = Math.Clamp(column + columns * row, 0, items.Count - 1);
        int from = items.FindIndex(x => x.rect == lifted);
        if (from < 0 || index == from) return;
        var entry = items[from];
        items.RemoveAt(from);
        items.Insert(index, entry);
        for (int i = 0; i < items.Count; i++)
            if (items[i].rect != lifted) SlideTo.Move(items[i].rect, Slot(i));
    }

    public void Drop(Element tile)
    {
        // A tile that is not lifted is ignored, so a repeated call does not report the order
        // again.
        if (lifted != tile) return;
        lifted = null;
        tile.Scale = Vector2.One;
        int i = items.FindIndex(x => x.rect == tile);
        if (i >= 0) SlideTo.Move(tile, Slot(i));
        saved?.Invoke(items.Select(x => x.id).ToList());
    }

    /// <summary>A screen point in the content's coordinates (those of the tiles' positions).</summary>
    public Vector2 Local(Vector2 screen)
    {
        content.ScreenToLocal(screen, out var local);
        var r = content.Rect;
        return local - new Vector2(r.XMin, r.YMax);
    }

    protected override void Update()
    {
        if (lifted == null || scroll.Viewport is not { } viewport) return;
        if (!viewport.ScreenToLocal(pointer, out var local)) return;
        var view = viewport.Rect;
        float dt = Host?.Time.UnscaledDeltaTime ?? 0f;
        float fromTop = view.YMax - local.Y, fromBottom = local.Y - view.YMin;
        float move = 0;
        // Speed grows with depth into the 90-unit edge zone: 30 units from the top gives 12 * 60 =
        // 720 units a second towards the start of the list.
        if (fromTop < 90) move = -12 * (90 - fromTop) * dt;
        else if (fromBottom < 90) move = 12 * (90 - fromBottom) * dt;
        if (move != 0)
        {
            float limit = MathF.Max(0, content.Rect.Height - view.Height);
            var p = content.AnchoredPosition;
            content.AnchoredPosition = new Vector2(p.X, Math.Clamp(p.Y + move, 0, limit));
        }
        // Scrolling moves the content under a resting pointer, so the tile's place is worked out
        // again.
        Follow();
    }
}
