namespace Inkmire.Engine;

/// <summary>The data of one event; a handler that marks it used keeps later handlers from acting on it.</summary>
public class EventData
{
    public EventSystem? EventSystem;

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;
}
