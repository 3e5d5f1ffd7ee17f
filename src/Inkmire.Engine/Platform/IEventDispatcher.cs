namespace Inkmire.Engine;

/// <summary>The pointer, selection and key event system: the frame loop calls it after polling input, before updates.</summary>
public interface IEventDispatcher
{
    void Dispatch(Host host);
}
