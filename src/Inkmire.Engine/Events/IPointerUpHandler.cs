namespace Inkmire.Engine;

/// <summary>Called when the press that started on the element ends.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}
