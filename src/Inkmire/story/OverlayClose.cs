using Inkmire.Engine;

namespace Inkmire;

/// <summary>Closes an overlay on a click on its own shade; a click on anything shown over it (which would bubble up here) is left alone.</summary>
public sealed class OverlayClose : Component, IPointerClickHandler
{
    public Action? Close;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.RawPointerPress == Element) Close?.Invoke();
    }
}
