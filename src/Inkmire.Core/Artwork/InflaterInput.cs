namespace Inkmire.Core;

/// <summary>
/// Raw deflate data handed to an inflater in a way that shows where its stream ended. An inflater reads
/// more input only once it has used up what it holds; so the data goes out in large reads except its last
/// byte, which goes out alone. The inflater then takes that byte only when its stream had not ended before
/// it, and asks past it only when the data ran out before its stream ended.
/// </summary>
sealed class InflaterInput(byte[] data, int at, int length) : Stream
{
    int served;

    /// <summary>The inflater asked for input after the last byte: the deflate stream was cut.</summary>
    public bool AskedPastEnd { get; private set; }

    /// <summary>The inflater took every byte, the last one included.</summary>
    public bool TookAll => served == length;

    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty) return 0;
        int left = length - served;
        if (left == 0)
        {
            AskedPastEnd = true;
            return 0;
        }
        int n = left == 1 ? 1 : Math.Min(buffer.Length, left - 1);
        data.AsSpan(at + served, n).CopyTo(buffer);
        served += n;
        return n;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
