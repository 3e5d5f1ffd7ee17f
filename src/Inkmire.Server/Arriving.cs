using System.Buffers;

namespace Inkmire.Server;

/// <summary>
/// One message as it arrives, in arrays of the server's pool: 4 KiB first, each next one twice the one before
/// up to the pool's largest, so a small message takes one small array and a large one no copies as it grows.
/// Every array counts against the server's budget for messages still arriving until the message is handled.
/// A message's first array may come from <paramref name="reserve"/> once the budget is spent, so connections
/// holding large unfinished messages keep nobody else's small ones out: a player's action still arrives while
/// a flood holds the budget, and only a message that needs a second array is refused.
/// </summary>
sealed class Arriving(FramePool pool, ByteBudget budget, ByteBudget? reserve = null)
{
    readonly List<byte[]> parts = [];
    int filled;
    long charged, reserved;

    /// <summary>Bytes received so far.</summary>
    public int Length { get; private set; }

    /// <summary>Room for at most <paramref name="most"/> next bytes; false when the budget cannot spare the array it needs.</summary>
    public bool Space(int most, out Memory<byte> space)
    {
        if (parts.Count == 0 || filled == parts[^1].Length)
        {
            int size = Math.Min(parts.Count, FramePool.Classes - 1);
            int bytes = FramePool.Smallest << size;
            if (budget.TryTake(bytes)) charged += bytes;
            else if (parts.Count == 0 && reserve is not null && reserve.TryTake(bytes)) reserved += bytes;
            else
            {
                space = default;
                return false;
            }
            parts.Add(pool.Rent(size));
            filled = 0;
        }
        var last = parts[^1];
        space = last.AsMemory(filled, Math.Min(last.Length - filled, most));
        return true;
    }

    public void Advance(int count)
    {
        filled += count;
        Length += count;
    }

    /// <summary>The whole message in one span: its own array when it took one, else a copy in <paramref name="rented"/>,
    /// which goes back to the pool after use. Only for messages of at most the pool's largest array.</summary>
    public ReadOnlySpan<byte> Whole(out byte[]? rented)
    {
        rented = null;
        if (parts.Count <= 1) return parts.Count == 0 ? [] : parts[0].AsSpan(0, Length);
        int size = 0;
        while ((FramePool.Smallest << size) < Length) size++;
        rented = pool.Rent(size);
        CopyTo(0, rented.AsSpan(0, Length));
        return rented.AsSpan(0, Length);
    }

    /// <summary>The bytes received so far, in place, valid until <see cref="Release"/>.</summary>
    public ReadOnlySequence<byte> Sequence()
    {
        if (parts.Count == 0) return ReadOnlySequence<byte>.Empty;
        if (parts.Count == 1) return new ReadOnlySequence<byte>(parts[0], 0, Length);
        Piece first = new(parts[0], 0), last = first;
        for (int i = 1; i < parts.Count; i++) last = last.Then(i == parts.Count - 1 ? parts[i].AsMemory(0, filled) : parts[i]);
        return new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length);
    }

    sealed class Piece : ReadOnlySequenceSegment<byte>
    {
        public Piece(ReadOnlyMemory<byte> memory, long at)
        {
            Memory = memory;
            RunningIndex = at;
        }

        public Piece Then(ReadOnlyMemory<byte> memory)
        {
            var next = new Piece(memory, RunningIndex + Memory.Length);
            Next = next;
            return next;
        }
    }

    /// <summary>Copies the message's bytes from <paramref name="from"/> on into <paramref name="into"/>, as many as it holds.</summary>
    public void CopyTo(int from, Span<byte> into)
    {
        int at = 0;
        foreach (var part in parts)
        {
            if (into.IsEmpty) return;
            int length = Math.Min(part.Length, Length - at);
            if (from < at + length)
            {
                int start = Math.Max(0, from - at);
                var piece = part.AsSpan(start, Math.Min(length - start, into.Length));
                piece.CopyTo(into);
                into = into[piece.Length..];
            }
            at += length;
        }
    }

    /// <summary>Hands the arrays back and the bytes to the budget.</summary>
    public void Release()
    {
        foreach (var part in parts) pool.Return(part);
        parts.Clear();
        budget.Give(charged);
        reserve?.Give(reserved);
        charged = reserved = 0;
        filled = 0;
        Length = 0;
    }
}
