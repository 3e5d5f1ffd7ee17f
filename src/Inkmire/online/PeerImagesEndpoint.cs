/*
 * Holds the state of one connection and of one incoming drawing, which the signalling and transfer
 * code share and change directly.
 */
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

public sealed partial class PeerImages
{
    /// <summary>One peer connection and what waits on it.</summary>
    internal sealed class Endpoint(string id, string session, IPeerConnection connection)
    {
        public readonly string id = id;
        public readonly string session = session;
        public readonly IPeerConnection connection = connection;
        public IDataChannel? channel;
        public bool remoteSet;
        public bool localSent;
        /// <summary>
        /// Final once set, whereas failed is cleared when the connection reports Connected.
        /// </summary>
        public bool dead;
        public bool failed;
        /// <summary>
        /// Our own candidates, held until localSent; the queue below holds the peer's until
        /// remoteSet.
        /// </summary>
        public readonly Queue<PeerSignal> localCandidates = new();
        public readonly Queue<PeerSignal> candidates = new();
        public readonly HashSet<string> sending = new(StringComparer.Ordinal);
    }

    /// <summary>One drawing being received from its author.</summary>
    internal sealed class Download(Endpoint endpoint, PeerImageBuffer buffer)
    {
        public readonly Endpoint endpoint = endpoint;
        public readonly PeerImageBuffer buffer = buffer;
        public bool failed;
        public bool started;
    }
}
