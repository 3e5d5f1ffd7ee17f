using System.Net;

namespace Inkmire.Engine;

/// <summary>
/// A peer stack over plain TCP between processes. The offering side listens on a host address and
/// offers it as its only candidate; the answering side dials it. There is no NAT traversal: ICE
/// servers are accepted and not used. Each side puts a fresh secret in its description, and a socket
/// becomes the connection only after both sides prove they know both secrets, so no other process
/// can speak on it. Notifications are handed to <paramref name="post"/> for the main thread.
/// </summary>
public sealed class TcpPeerStack(Action<Action> post, IPAddress? address = null) : IPeerStack
{
    internal readonly Action<Action> Post = post;

    /// <summary>The address the offering side listens on: loopback unless told otherwise.</summary>
    internal readonly IPAddress Address = address ?? IPAddress.Loopback;

    /// <summary>The largest message a channel carries.</summary>
    public int MaxMessage { get; init; } = 65_536;

    /// <summary>Message bytes a sender may have on their way before the receiver gives credit back.</summary>
    public int Window { get; init; } = 262_144;

    /// <summary>How long a dialled or accepted socket has to prove itself.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public PeerLogLevel LogLevel { get; set; } = PeerLogLevel.Errors;

    public IPeerConnection CreateConnection(PeerConnectionConfig config) => new TcpPeerConnection(this);

    internal void Log(PeerLogLevel level, string text)
    {
        if (level >= LogLevel && LogLevel != PeerLogLevel.None) Console.Error.WriteLine("peer: " + text);
    }
}
