namespace Inkmire.Engine;

/// <summary>Called when a press lands on an element that can be dragged, before the threshold is passed.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData e);
}
