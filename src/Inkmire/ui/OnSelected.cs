using Inkmire.Engine;

namespace Inkmire;

/// <summary>Calls <see cref="Selected"/> when its element receives the keyboard or gamepad selection.</summary>
public sealed class OnSelected : Component, ISelectHandler
{
    public Action? Selected;

    public void OnSelect(EventData e) => Selected?.Invoke();
}
