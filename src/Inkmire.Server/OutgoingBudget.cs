namespace Inkmire.Server;

/// <summary>
/// The bytes that every connection together has queued to send. Each connection has a cap of its own; this
/// one keeps many connections, each within its cap, from holding more than the server can spare.
/// </summary>
public sealed class OutgoingBudget(long capacity)
{
    long queued;

    public long Capacity => capacity;

    /// <summary>Bytes queued now.</summary>
    public long Queued => Interlocked.Read(ref queued);

    /// <summary>Takes <paramref name="bytes"/> from the budget; false, and nothing taken, when that would pass the capacity.</summary>
    public bool TryTake(long bytes)
    {
        long now = Interlocked.Add(ref queued, bytes);
        if (now <= capacity) return true;
        Interlocked.Add(ref queued, -bytes);
        return false;
    }

    /// <summary>Gives back what was taken once it is sent or dropped.</summary>
    public void Give(long bytes) => Interlocked.Add(ref queued, -bytes);
}
