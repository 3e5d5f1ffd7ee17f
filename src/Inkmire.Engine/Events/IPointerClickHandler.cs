namespace Inkmire.Engine;

/// <summary>Called when a press and release on the same element that did not become a drag.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}
