using System.Collections.Concurrent;

namespace Inkmire.Server;

/// <summary>
/// The server's own arrays for messages as they arrive and for the bodies of reports, in sizes from 4 KiB to
/// 256 KiB. It keeps what the traffic of the last while used and no more: each trim lets go of the arrays that
/// lay unused since the trim before, so that after a flood of large or slow messages the memory goes back,
/// where a shared pool would keep its largest arrays for the life of the process.
/// </summary>
public sealed class FramePool
{
    public const int Smallest = 4096;
    public const int Classes = 7;
    public const int Largest = Smallest << (Classes - 1);

    /// <summary>Idle arrays kept of one size at most, whatever the trims say.</summary>
    const int MostKept = 256;

    readonly ConcurrentStack<byte[]>[] idle = [.. Enumerable.Range(0, Classes).Select(_ => new ConcurrentStack<byte[]>())];
    // Counted apart from the stacks, and the least count since the last trim: what lay unused all the while.
    readonly int[] count = new int[Classes], least = new int[Classes];
    long dropped;

    /// <summary>An array of size class <paramref name="size"/> (0 for 4 KiB, each next one twice as large).</summary>
    public byte[] Rent(int size)
    {
        if (!idle[size].TryPop(out var array)) return new byte[Smallest << size];
        int left = Interlocked.Decrement(ref count[size]);
        if (left < Volatile.Read(ref least[size])) Volatile.Write(ref least[size], left);
        return array;
    }

    public void Return(byte[] array)
    {
        int size = System.Numerics.BitOperations.Log2((uint)(array.Length / Smallest));
        if (Smallest << size != array.Length) return;
        if (Interlocked.Increment(ref count[size]) <= MostKept) idle[size].Push(array);
        else
        {
            Interlocked.Decrement(ref count[size]);
            Interlocked.Add(ref dropped, array.Length);
        }
    }

    /// <summary>Idle bytes held now.</summary>
    public long IdleBytes
    {
        get
        {
            long bytes = 0;
            for (int i = 0; i < Classes; i++) bytes += (long)Volatile.Read(ref count[i]) * (Smallest << i);
            return bytes;
        }
    }

    /// <summary>Lets go of the arrays that lay unused since the last trim.</summary>
    public void Trim()
    {
        for (int i = 0; i < Classes; i++)
        {
            int unused = Volatile.Read(ref least[i]);
            for (int n = 0; n < unused && idle[i].TryPop(out var array); n++)
            {
                Interlocked.Decrement(ref count[i]);
                Interlocked.Add(ref dropped, array.Length);
            }
            Volatile.Write(ref least[i], Volatile.Read(ref count[i]));
        }
    }

    /// <summary>Bytes let go to the collector since the last call.</summary>
    public long TakeDropped() => Interlocked.Exchange(ref dropped, 0);
}
