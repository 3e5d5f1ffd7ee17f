namespace Inkmire.Server;

/// <summary>Open connections in total and by source address, each within its cap.</summary>
public sealed class ConnectionLimits(ServerOptions options)
{
    readonly Shares bySource = new();
    int total;

    public int Total => Volatile.Read(ref total);

    public int From(string source) => bySource.Of(source);

    /// <summary>Counts one more connection from <paramref name="source"/>; false, and nothing counted, past a cap.</summary>
    public bool TryOpen(string source)
    {
        if (Interlocked.Increment(ref total) <= options.MaxConnections && bySource.TryTake(source, options.MaxConnectionsPerSource)) return true;
        Interlocked.Decrement(ref total);
        return false;
    }

    public void Closed(string source)
    {
        Interlocked.Decrement(ref total);
        bySource.Give(source);
    }
}
