namespace Inkmire.Engine;

/// <summary>
/// A peer-to-peer stack: makes peer connections whose data channels carry byte messages between two
/// processes. Every notification of its connections and channels, and every completion of their
/// operations, is delivered on the main thread through the dispatcher the stack was made with.
/// </summary>
public interface IPeerStack
{
    /// <summary>How much the stack itself writes to the error output.</summary>
    PeerLogLevel LogLevel { get; set; }

    /// <summary>A new connection; fails with <see cref="PeerException"/> when the stack cannot make one.</summary>
    IPeerConnection CreateConnection(PeerConnectionConfig config);
}
