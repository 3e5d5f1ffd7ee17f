using Inkmire.Engine;

namespace Inkmire;

/// <summary>Pointing at a menu button selects it for keyboard and gamepad navigation; selection shows as focus.</summary>
public sealed class MenuFocus : Component, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public void OnPointerEnter(PointerEventData e) => EventSystem.Current?.SetSelected(Element);

    public void OnPointerExit(PointerEventData e)
    {
        var events = EventSystem.Current;
        if (events != null && events.Selected == Element) events.ClearSelection();
    }

    public void OnSelect(EventData e)
    {
        var look = Element.GetComponent<ButtonLook>();
        if (look != null) look.Focused = true;
    }

    public void OnDeselect(EventData e)
    {
        var look = Element.GetComponent<ButtonLook>();
        if (look != null) look.Focused = false;
    }
}
