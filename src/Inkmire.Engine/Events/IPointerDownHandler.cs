namespace Inkmire.Engine;

/// <summary>Called when a press starts over the element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}
