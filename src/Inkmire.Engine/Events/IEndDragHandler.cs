namespace Inkmire.Engine;

/// <summary>Called when the press that dragged ends.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}
