/*
 * Collects bytes for a writer that asks for space, fills it and calls Advance, growing by renting
 * a larger array when needed. Spans and memory handed out earlier go stale once it grows or is
 * released.
 */
using System.Buffers;

namespace Inkmire.Server;

/// <summary>A growable byte buffer on pooled arrays that holds nothing between uses: <see cref="Release"/> hands its array back.</summary>
sealed class PooledBuffer : IBufferWriter<byte>
{
    byte[]? array;
    int written;

    public ReadOnlySpan<byte> WrittenSpan => array.AsSpan(0, written);
    public ReadOnlyMemory<byte> WrittenMemory => array.AsMemory(0, written);

    public void Advance(int count) => written += count;

    public Memory<byte> GetMemory(int sizeHint = 0) => Ensure(sizeHint).AsMemory(written);

    public Span<byte> GetSpan(int sizeHint = 0) => Ensure(sizeHint).AsSpan(written);

    byte[] Ensure(int sizeHint)
    {
        int need = written + Math.Max(sizeHint, 256);
        if (array is not null && array.Length >= need) return array;
        // With 4000 bytes written in a 4096-byte array, a hint of 500 needs 4500, so at least 8192
        // are rented.
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(need, array is null ? 4096 : array.Length * 2));
        if (array is not null)
        {
            array.AsSpan(0, written).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(array);
        }
        return array = bigger;
    }

    public void Release()
    {
        if (array is not null) ArrayPool<byte>.Shared.Return(array);
        // Forgetting the array keeps a second Release from returning it twice.
        array = null;
        written = 0;
    }
}
