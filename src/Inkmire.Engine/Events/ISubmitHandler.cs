namespace Inkmire.Engine;

/// <summary>Called when the submit button is pressed while the element is selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit(EventData e);
}
