/*
 * Carries byte messages between two ends in one process. Pair links both ends and opens them;
 * until then Send throws. Send hands a copy to the network, which carries a callback to the other
 * end's stack, where Message is raised. Close shuts this end without an event and drops the other,
 * which posts Closed on its own stack.
 */
namespace Inkmire.Engine;

/// <summary>One end of an in-memory data channel: messages reach the other end through its stack's dispatcher.</summary>
public sealed class MemoryDataChannel : IDataChannel
{
    readonly MemoryPeerNetwork network;
    readonly MemoryPeerStack stack;
    long buffered;

    internal MemoryDataChannel(MemoryPeerNetwork network, MemoryPeerStack stack, string label)
    {
        this.network = network;
        this.stack = stack;
        Label = label;
        MaxMessage = network.MaxMessage;
    }

    internal MemoryDataChannel? Peer { get; private set; }

    public string Label { get; }

    public DataChannelState ReadyState { get; private set; }

    public long BufferedAmount => buffered;

    public int MaxMessage { get; }

    /// <summary>Messages sent on this end, as handed to <see cref="Send"/>.</summary>
    public int Sent { get; private set; }

    public event Action<byte[]>? Message;
    public event Action? Closed;
    public event Action<string>? Failed;

    internal void Pair(MemoryDataChannel other)
    {
        Peer = other;
        other.Peer = this;
        ReadyState = other.ReadyState = DataChannelState.Open;
    }

    public void Send(byte[] message)
    {
        if (ReadyState != DataChannelState.Open || Peer is not { } peer) throw new PeerException("The channel is not open");
        if (message.Length > MaxMessage) throw new PeerException("The message is larger than the channel carries");
        Sent++;
        buffered += message.Length;
        // Kept apart from the delivered array, which the filter may replace with one of another
        // size, so the count falls by exactly what it rose.
        int length = message.Length;
        var copy = (byte[])message.Clone();
        // A filter returning null loses the message, yet its bytes still leave the buffered count.
        var delivered = network.Filter is { } filter ? filter(copy) : copy;
        // The receiver's state is checked on delivery, so a message under way when that end closes
        // is discarded.
        network.Carry(() => peer.stack.Post(() =>
        {
            buffered -= length;
            if (delivered != null && peer.ReadyState == DataChannelState.Open) peer.Message?.Invoke(delivered);
        }));
    }

    /// <summary>The connection under the channel broke: this end closes and says so.</summary>
    internal void Drop()
    {
        // An end that is already closed, by its own Close for instance, reports nothing.
        if (ReadyState == DataChannelState.Closed) return;
        ReadyState = DataChannelState.Closed;
        stack.Post(() => Closed?.Invoke());
    }

    /// <summary>Fails this end as a stack error would.</summary>
    public void Fault(string error)
    {
        ReadyState = DataChannelState.Closed;
        stack.Post(() => Failed?.Invoke(error));
    }

    public void Close()
    {
        if (ReadyState == DataChannelState.Closed) return;
        ReadyState = DataChannelState.Closed;
        // Drop does not call back, so two closing ends cannot loop; an unpaired end has nobody to
        // tell.
        Peer?.Drop();
    }

    public void Dispose() => Close();
}
