/*
 * Puts a channel's sends on the queue of its TcpPeerConnection and raises events for what that
 * connection hands back. Send adds to the buffered count and the connection's write loop takes it
 * off through Written, on another thread, hence the Interlocked calls. Receive and Ended are
 * called by the connection when frames arrive or the link ends.
 */
namespace Inkmire.Engine;

/// <summary>One data channel of a <see cref="TcpPeerConnection"/>; its state changes and notifications happen on the main thread.</summary>
public sealed class TcpDataChannel : IDataChannel
{
    readonly TcpPeerConnection connection;
    long buffered;

    internal TcpDataChannel(TcpPeerConnection connection, int id, string label, DataChannelState state, int maxMessage)
    {
        this.connection = connection;
        Id = id;
        Label = label;
        ReadyState = state;
        MaxMessage = maxMessage;
    }

    internal int Id { get; }

    public string Label { get; }

    public DataChannelState ReadyState { get; internal set; }

    public long BufferedAmount => Interlocked.Read(ref buffered);

    public int MaxMessage { get; }

    public event Action<byte[]>? Message;
    public event Action? Closed;
    public event Action<string>? Failed;

    public void Send(byte[] message)
    {
        if (ReadyState != DataChannelState.Open) throw new PeerException("The channel is not open");
        if (message.Length > MaxMessage) throw new PeerException("The message is larger than the channel carries");
        // Counted before queuing: the write loop may call Written at once, and the count would
        // otherwise dip below zero.
        Interlocked.Add(ref buffered, message.Length);
        connection.Write(TcpPeerWire.MessageKind, this, message);
    }

    /// <summary>Called by the writer once the bytes are on the socket.</summary>
    internal void Written(int count) => Interlocked.Add(ref buffered, -count);

    internal void Receive(byte[] message)
    {
        if (ReadyState == DataChannelState.Open) Message?.Invoke(message);
    }

    /// <summary>The other side closed the channel or the connection ended.</summary>
    internal void Ended(string? error)
    {
        // At most one of Failed and Closed is raised, and neither after a local Close.
        if (ReadyState == DataChannelState.Closed) return;
        ReadyState = DataChannelState.Closed;
        if (error != null) Failed?.Invoke(error);
        else Closed?.Invoke();
    }

    public void Close()
    {
        if (ReadyState == DataChannelState.Closed) return;
        // A channel still Connecting was never announced to the other side, so there is nothing to
        // tell it.
        bool told = ReadyState == DataChannelState.Open;
        ReadyState = DataChannelState.Closed;
        if (told) connection.Write(TcpPeerWire.CloseKind, this, []);
    }

    public void Dispose() => Close();
}
