using System.Numerics;

namespace Inkmire.Engine;

/// <summary>The state of one pointer (a mouse button, a gamepad cursor, a synthesized press) as events see it.</summary>
public sealed class PointerEventData : EventData
{
    /// <summary>−1 for the left mouse button; other pointers choose their own ids.</summary>
    public int PointerId = -1;

    public MouseButton Button = MouseButton.Left;

    /// <summary>Screen pixels, origin at the bottom-left, y up.</summary>
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public Vector2 ScrollDelta;

    /// <summary>The topmost hit under the pointer, or none.</summary>
    public RaycastHit? CurrentRaycast;
    public RaycastHit? PressRaycast;

    /// <summary>The element the pointer is over (the topmost hit).</summary>
    public Element? PointerEnter;

    /// <summary>The element that took the press (its down or click handler), or none.</summary>
    public Element? PointerPress;

    /// <summary>The topmost element under the press, whether or not it handles it.</summary>
    public Element? RawPointerPress;

    /// <summary>The element that receives drag events of this press.</summary>
    public Element? PointerDrag;

    public bool Dragging;

    /// <summary>Whether the release would still count as a click; a drag that starts clears it.</summary>
    public bool EligibleForClick;

    public int ClickCount;
    public double ClickTime;

    /// <summary>Every element the pointer is over, from the topmost hit up to its root.</summary>
    public readonly List<Element> Hovered = new();

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public PointerEventData(EventSystem? system = null) => EventSystem = system;
}
