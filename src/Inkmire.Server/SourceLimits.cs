namespace Inkmire.Server;

/// <summary>Things held at once, such as open connections or report bodies being read: in total and by source address, each within its cap.</summary>
public sealed class SourceLimits(int most, int mostPerSource)
{
    readonly Shares bySource = new();
    int total;

    public int Total => Volatile.Read(ref total);

    /// <summary>Whether the total is at its cap, so a refusal was the server's whole load rather than the address's.</summary>
    public bool Full => Total >= most;

    public int From(string source) => bySource.Of(source);

    /// <summary>Counts one more from <paramref name="source"/>; false, and nothing counted, past a cap.</summary>
    public bool TryOpen(string source)
    {
        if (Interlocked.Increment(ref total) <= most && bySource.TryTake(source, mostPerSource)) return true;
        Interlocked.Decrement(ref total);
        return false;
    }

    public void Closed(string source)
    {
        Interlocked.Decrement(ref total);
        bySource.Give(source);
    }
}
