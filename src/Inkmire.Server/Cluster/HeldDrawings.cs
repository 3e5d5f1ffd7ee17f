using System.Collections.Concurrent;
using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// The drawings this node fetched from the rooms, by art id, each held only for as long as something on the node
/// still holds it: the queues of the connections it is being sent to, above all. A room asked for a drawing the
/// node holds answers with its digest alone when the drawing is still the same, so every relay of one drawing
/// through this node shares one array, as on a single server; without that, each slow reader's queue would fill
/// with copies of its own, each as large as the drawing.
/// </summary>
public sealed class HeldDrawings
{
    /// <summary>Entries kept before the first look for the ones whose drawing was let go.</summary>
    const int FirstPurge = 256;

    sealed class Held(string sha256, byte[] png)
    {
        public readonly string Sha256 = sha256;
        public readonly WeakReference<byte[]> Png = new(png);
    }

    readonly ConcurrentDictionary<string, Held> held = new(StringComparer.Ordinal);
    readonly Lock purging = new();
    int purgeAt = FirstPurge;

    /// <summary>Drawings known here, some perhaps let go since the last purge.</summary>
    public int Count => held.Count;

    /// <summary>The drawing held for <paramref name="artId"/> with its digest, or none.</summary>
    public (string sha256, byte[] png)? Get(string artId) =>
        held.TryGetValue(artId, out var h) && h.Png.TryGetTarget(out var png) ? (h.Sha256, png) : null;

    /// <summary>What a room's answer comes to: the bytes it sent, now held here, or, when it sent only the digest of
    /// the drawing it was asked about, the one held here under that digest.</summary>
    /// <exception cref="RoomError">the room sent no bytes for a drawing not held here (a room never does)</exception>
    public byte[] Take(string artId, DrawingCopy copy, (string sha256, byte[] png)? had)
    {
        if (copy.Png is null)
        {
            if (had is { } h && h.sha256 == copy.Sha256) return h.png;
            throw new RoomError(ServerText.NoArt);
        }
        held[artId] = new Held(copy.Sha256, copy.Png);
        if (held.Count >= Volatile.Read(ref purgeAt)) Purge();
        return copy.Png;
    }

    // The entries whose drawings went are dropped once the table has doubled since the last purge, so it stays within
    // twice the drawings still held here, at a cost spread over the entries added.
    void Purge()
    {
        lock (purging)
        {
            if (held.Count < purgeAt) return;
            foreach (var entry in held)
                if (!entry.Value.Png.TryGetTarget(out _)) held.TryRemove(entry);
            Volatile.Write(ref purgeAt, Math.Max(FirstPurge, held.Count * 2));
        }
    }
}
