namespace Inkmire.Engine;

/// <summary>The settings of a new peer connection: the ICE servers it may use to find its addresses.</summary>
public sealed class PeerConnectionConfig
{
    public List<IceServer> iceServers = [];
}
