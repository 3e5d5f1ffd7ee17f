using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// Who may open peer channels with whom, and which drawings may travel directly: only members whose
/// connection has the peer way on, never the member itself, and only between current peers of one room.
/// Members are named to each other by player id; a device id never leaves the server this way.
/// </summary>
public static class PeerRouting
{
    /// <summary>The peer list of <paramref name="key"/>, where <paramref name="peer"/> tells whose connection has the peer way on in the room (call under the room's gate); none without the peer way.</summary>
    public static PeerRoom? Room(Func<string, bool> peer, RoomHost room, string key, int round)
    {
        if (!peer(key) || room.PlayerOf(key) is not { } self) return null;
        return new PeerRoom
        {
            code = room.Code,
            selfId = self,
            round = round,
            peers = Peers(peer, room, key).Select(k => room.PlayerOf(k)!).ToArray(),
        };
    }

    static IEnumerable<string> Peers(Func<string, bool> peer, RoomHost room, string key) =>
        room.PeerKeys(key).Where(k => k != key && peer(k));

    /// <summary>Whether the member <paramref name="from"/> may signal the member <paramref name="to"/> now (keys; call under the room's gate).</summary>
    public static bool MaySignal(Func<string, bool> peer, RoomHost room, string from, string to) =>
        room.Has(from) && room.Has(to) && peer(from)
        && Peers(peer, room, from).Contains(to) && room.PeerKeys(to).Contains(from);

    /// <summary>Whether a drawing of <paramref name="author"/> may go straight to <paramref name="recipient"/> (keys).</summary>
    public static bool Direct(Func<string, bool> peer, RoomHost room, string recipient, string author) =>
        author != recipient && MaySignal(peer, room, recipient, author) && MaySignal(peer, room, author, recipient);
}
