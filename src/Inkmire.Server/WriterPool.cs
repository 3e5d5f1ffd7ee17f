using System.Collections.Concurrent;

namespace Inkmire.Server;

/// <summary>Envelope writers shared by every connection: one is needed only while a message is written and sent.</summary>
public sealed class WriterPool
{
    const int Kept = 1024;

    readonly ConcurrentBag<EnvelopeWriter> idle = [];
    // Counted apart: the bag's own count stops every thread's use of the bag while it counts, on every send.
    int kept;

    internal EnvelopeWriter Rent()
    {
        if (!idle.TryTake(out var w)) return new EnvelopeWriter();
        Interlocked.Decrement(ref kept);
        return w;
    }

    internal void Return(EnvelopeWriter writer)
    {
        writer.Release();
        if (Interlocked.Increment(ref kept) <= Kept) idle.Add(writer);
        else Interlocked.Decrement(ref kept);
    }
}
