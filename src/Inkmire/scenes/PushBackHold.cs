using Inkmire.Engine;

namespace Inkmire;

/// <summary>The press-and-hold area of the push-back: whether a pointer is down on it, whether one ever was, and the charge the scene keeps.</summary>
public sealed class PushBackHold : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool Held;
    public bool Touched;
    public float Charge;

    public void OnPointerDown(PointerEventData e)
    {
        Held = true;
        Touched = true;
    }

    public void OnPointerUp(PointerEventData e) => Held = false;

    protected override void OnDisable() => Held = false;
}
