namespace Inkmire.Engine;

/// <summary>
/// The wire between in-memory peer stacks of one process, with the faults tests need: refusing to
/// make connections, holding messages back, rewriting or dropping them in transit.
/// </summary>
public sealed class MemoryPeerNetwork
{
    readonly Dictionary<int, MemoryPeerConnection> connections = [];
    readonly List<Action> held = [];
    int next;
    bool hold;

    /// <summary>Stacks on this network fail to make connections.</summary>
    public bool RefuseConnections;

    /// <summary>The largest message a channel carries.</summary>
    public int MaxMessage = 65_536;

    /// <summary>Sees every message as it is sent: gives the bytes to deliver, or null to drop it.</summary>
    public Func<byte[], byte[]?>? Filter;

    /// <summary>Every connection made on this network, in order.</summary>
    public readonly List<MemoryPeerConnection> Made = [];

    /// <summary>While set, sent messages stay buffered at their sender.</summary>
    public bool Hold
    {
        get => hold;
        set
        {
            hold = value;
            if (value) return;
            var release = held.ToArray();
            held.Clear();
            foreach (var deliver in release) deliver();
        }
    }

    internal MemoryPeerConnection Add(MemoryPeerStack stack)
    {
        var connection = new MemoryPeerConnection(this, stack, ++next);
        connections[connection.Id] = connection;
        Made.Add(connection);
        return connection;
    }

    internal MemoryPeerConnection? Find(int id) => connections.GetValueOrDefault(id);

    internal void Carry(Action deliver)
    {
        if (hold) held.Add(deliver);
        else deliver();
    }
}
