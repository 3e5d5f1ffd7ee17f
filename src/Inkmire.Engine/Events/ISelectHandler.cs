namespace Inkmire.Engine;

/// <summary>Called when the element becomes the selected one.</summary>
public interface ISelectHandler
{
    void OnSelect(EventData e);
}
