/*
 * Stages a connection reports; a Failed one can still become Closed.
 */
namespace Inkmire.Engine;

public enum PeerConnectionState
{
    New,
    Connecting,
    Connected,
    Disconnected,
    Failed,
    Closed,
}
