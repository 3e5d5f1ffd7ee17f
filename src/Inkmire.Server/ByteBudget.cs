namespace Inkmire.Server;

/// <summary>
/// Bytes that every connection together holds for one purpose: queued to send, or received of a message still
/// arriving. Each connection has a cap of its own; this one keeps many connections, each within its cap, from
/// holding more than the server can spare.
/// </summary>
public sealed class ByteBudget(long capacity)
{
    long used;

    public long Capacity => capacity;

    /// <summary>Bytes held now.</summary>
    public long Queued => Interlocked.Read(ref used);

    /// <summary>Takes <paramref name="bytes"/> from the budget; false, and nothing taken, when that would pass the capacity.</summary>
    public bool TryTake(long bytes)
    {
        long now = Interlocked.Add(ref used, bytes);
        if (now <= capacity) return true;
        Interlocked.Add(ref used, -bytes);
        return false;
    }

    /// <summary>Gives back what was taken once it is sent, handled or dropped.</summary>
    public void Give(long bytes) => Interlocked.Add(ref used, -bytes);
}
