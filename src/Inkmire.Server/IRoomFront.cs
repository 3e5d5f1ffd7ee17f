using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// The rooms as a member's connection reaches them: in this process, or on rooms spread over a cluster.
/// Each call runs in its room's turn; a connection makes its next call once the last one is done, so a
/// member's calls keep their order. <paramref name="answer"/> callbacks are given the result before any
/// other member hears of the change where the rooms can keep that order.
/// </summary>
/// <exception cref="RoomError">from every call: the room refused, or could not be reached in time</exception>
public interface IRoomFront
{
    /// <summary>Enters a room by "create", "join" or "random"; the member's first state.</summary>
    ValueTask<RoomState> Enter(string key, string action, ActionRequest request);

    /// <summary>The member is back: its room marks it online; its state.</summary>
    ValueTask<RoomState> Reconnect(string key);

    ValueTask<RoomState> View(string key);

    /// <summary>
    /// Whether the member still holds a seat, asked by a game started again after it lost its room: its
    /// state, refused when it has no seat; the member stays offline, so asking tells the others nothing.
    /// </summary>
    ValueTask<RoomState> Seat(string key);

    ValueTask<RoomState?> Act(string key, string action, ActionRequest? data, Action<RoomState?> answer);

    ValueTask<RoomState> Draw(string key, DrawCall call, PngArtwork.CheckedImage? image, Action<RoomState>? answer = null);

    /// <summary>The bytes of a drawing the member may see.</summary>
    ValueTask<byte[]> Image(string key, string artId);

    /// <summary>A route to a drawing, its ticket issued against <paramref name="source"/>; the author hears of a direct one first.</summary>
    ValueTask<ImageRoute> Route(string key, string artId, string source);

    /// <summary>Relays a peer's signal, already checked, to its current peer, naming the sender by player id; whether it went.</summary>
    ValueTask Signal(string key, PeerSignal signal);

    /// <summary>Sends the member's peer list to its connection, which has the peer way on.</summary>
    ValueTask Peers(string key, Session session);

    /// <summary>A connection said hello for the member: its room learns what the hello tells.</summary>
    ValueTask Attached(string key, Session session);

    /// <summary>The member's connection ended: it keeps its seat but is offline.</summary>
    ValueTask Detached(string key, Session session);

    /// <summary>The bytes an image ticket stands for, when it is live and the drawing still the one it was issued for.</summary>
    ValueTask<byte[]?> Redeem(ImageRoute? route);
}
