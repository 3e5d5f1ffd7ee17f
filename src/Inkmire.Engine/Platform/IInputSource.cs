namespace Inkmire.Engine;

/// <summary>Input devices as the frame loop sees them: polled first thing in every frame.</summary>
public interface IInputSource
{
    void Poll(Host host);
}
