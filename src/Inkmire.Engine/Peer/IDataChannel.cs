namespace Inkmire.Engine;

/// <summary>
/// An ordered channel of byte messages over a peer connection. Notifications arrive on the main thread.
/// </summary>
public interface IDataChannel : IDisposable
{
    string Label { get; }

    DataChannelState ReadyState { get; }

    /// <summary>Bytes handed to <see cref="Send"/> and not yet written to the connection.</summary>
    long BufferedAmount { get; }

    /// <summary>The largest message the channel carries.</summary>
    int MaxMessage { get; }

    event Action<byte[]>? Message;

    /// <summary>The other side closed the channel or the connection ended.</summary>
    event Action? Closed;

    event Action<string>? Failed;

    /// <summary>Queues one message; fails with <see cref="PeerException"/> unless open, or when it is over <see cref="MaxMessage"/>.</summary>
    void Send(byte[] message);

    /// <summary>Closes the channel; the other side is told, this side gets no notification.</summary>
    void Close();
}
