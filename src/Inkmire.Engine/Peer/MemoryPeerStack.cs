namespace Inkmire.Engine;

/// <summary>A peer stack whose connections live in this process, on a shared <see cref="MemoryPeerNetwork"/>; for tests.</summary>
public sealed class MemoryPeerStack(MemoryPeerNetwork network, Action<Action> post) : IPeerStack
{
    internal readonly Action<Action> Post = post;

    public PeerLogLevel LogLevel { get; set; }

    /// <summary>The configuration of every connection made, in order.</summary>
    public readonly List<PeerConnectionConfig> Configs = [];

    public IPeerConnection CreateConnection(PeerConnectionConfig config)
    {
        if (network.RefuseConnections) throw new PeerException("The peer stack cannot make a connection");
        Configs.Add(config);
        return network.Add(this);
    }
}
