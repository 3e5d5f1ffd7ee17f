/*
 * Judges a drag only by its start and end points, so the path between them has no effect.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>Reports a horizontal swipe as a page turn: +1 for leftward, −1 for rightward.</summary>
public sealed class Swipe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<int>? Turned;
    Vector2 start;

    public void OnBeginDrag(PointerEventData e) => start = e.Position;

    public void OnDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e)
    {
        float dx = e.Position.X - start.X, dy = e.Position.Y - start.Y;
        float width = Host?.Width ?? Engine.Host.Current?.Width ?? 0;
        // On a width of 1000, dx must exceed 50 and also outweigh dy; without a host the width is
        // 0, leaving only the second test.
        if (MathF.Abs(dx) > 0.05f * width && MathF.Abs(dx) > MathF.Abs(dy)) Turned?.Invoke(dx < 0 ? 1 : -1);
    }
}
