namespace Inkmire.Engine;

/// <summary>The input source of a host without devices: only synthesized input reaches the frame.</summary>
public sealed class HeadlessInput : IInputSource
{
    public void Poll(Host host)
    {
        host.InputState.BeginFrame();
        host.InputState.ApplyQueued();
    }
}
