using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// Who may open peer channels with whom, and which drawings may travel directly: only members whose
/// connection has the peer way on, never the member itself, and only between current peers of one room.
/// Members are named to each other by player id; a device id never leaves the server this way.
/// </summary>
public static class PeerRouting
{
    /// <summary>The peer list of <paramref name="key"/> in the room (call under the room's gate); none without the peer way.</summary>
    public static PeerRoom? Room(GameServer server, RoomHost room, string key, int round)
    {
        if (server.SessionOf(key) is not { PeerEnabled: true } || room.PlayerOf(key) is not { } self) return null;
        return new PeerRoom
        {
            code = room.Code,
            selfId = self,
            round = round,
            peers = Peers(server, room, key).Select(k => room.PlayerOf(k)!).ToArray(),
        };
    }

    static IEnumerable<string> Peers(GameServer server, RoomHost room, string key) =>
        room.PeerKeys(key).Where(k => k != key && server.SessionOf(k) is { PeerEnabled: true });

    /// <summary>Whether the member <paramref name="from"/> may signal the member <paramref name="to"/> now (keys; call under the room's gate).</summary>
    public static bool MaySignal(GameServer server, RoomHost room, string from, string to) =>
        room.Has(from) && room.Has(to) && server.SessionOf(from) is { PeerEnabled: true }
        && Peers(server, room, from).Contains(to) && room.PeerKeys(to).Contains(from);

    /// <summary>Whether a drawing of <paramref name="author"/> may go straight to <paramref name="recipient"/> (keys).</summary>
    public static bool Direct(GameServer server, RoomHost room, string recipient, string author) =>
        author != recipient && MaySignal(server, room, recipient, author) && MaySignal(server, room, author, recipient);
}
