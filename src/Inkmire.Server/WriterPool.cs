using System.Collections.Concurrent;

namespace Inkmire.Server;

/// <summary>Envelope writers shared by every connection: one is needed only while a message is written and sent.</summary>
public sealed class WriterPool
{
    const int Kept = 1024;

    readonly ConcurrentBag<EnvelopeWriter> idle = [];

    internal EnvelopeWriter Rent() => idle.TryTake(out var w) ? w : new EnvelopeWriter();

    internal void Return(EnvelopeWriter writer)
    {
        writer.Release();
        if (idle.Count < Kept) idle.Add(writer);
    }
}
