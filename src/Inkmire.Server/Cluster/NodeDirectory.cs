namespace Inkmire.Server;

/// <summary>
/// The serving nodes, in memory: a directory lost with its node is filled again at once, since every node
/// tells it again whenever the cluster's members change.
/// </summary>
public sealed class NodeDirectory : Grain, INodeDirectory
{
    readonly HashSet<INodeObserver> nodes = [];

    public Task Serve(INodeObserver node)
    {
        nodes.Add(node);
        return Task.CompletedTask;
    }

    public Task Gone(INodeObserver node)
    {
        nodes.Remove(node);
        return Task.CompletedTask;
    }

    public Task<INodeObserver[]> Nodes() => Task.FromResult(nodes.ToArray());
}
