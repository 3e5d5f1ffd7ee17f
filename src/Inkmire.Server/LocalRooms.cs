using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>The rooms of this process, each behind its own gate: every call completes before it returns.</summary>
public sealed class LocalRooms(GameServer server) : IRoomFront
{
    public ValueTask<RoomState> Enter(string key, string action, ActionRequest request) => new(server.Enter(key, action, request));

    public ValueTask<RoomState> Reconnect(string key) => new(server.Seat(key).Run(key, r => r.Reconnect(key)));

    public ValueTask<RoomState> View(string key) => new(server.Seat(key).Run(key, r => r.View(key)));

    public ValueTask<RoomState> Seat(string key) => new(server.Seat(key).Run(key, r => RoomCalls.Seat(r, key)));

    public ValueTask<RoomState?> Act(string key, string action, ActionRequest? data, Action<RoomState?> answer)
    {
        var room = server.Seat(key);
        var state = room.Run(key, r => RoomCalls.Act(r, key, action, data, server.Options.MaxBlocked), answer);
        if (action == "leave") server.Left(key, room);
        return new(state);
    }

    public ValueTask<RoomState> Draw(string key, DrawCall call, PngArtwork.CheckedImage? image, Action<RoomState>? answer = null) =>
        new(server.Seat(key).Run(key, r => RoomCalls.Draw(r, key, call, image), answer));

    public ValueTask<byte[]> Image(string key, string artId) => new(server.Seat(key).Run(key, r => r.Image(key, artId)));

    public ValueTask<ImageRoute> Route(string key, string artId, string source)
    {
        var facts = server.Seat(key).Run(key, r => RoomCalls.Route(r, key, artId, server.PeerOn, server.Digest));
        var route = server.Issue(key, artId, facts, source);
        // The author hears of the grant first, so it can answer the recipient's first request.
        if (route.direct) server.SessionOf(facts.AuthorKey)?.Grant(GameServer.Grant(route));
        return new(route);
    }

    public ValueTask Signal(string key, PeerSignal signal)
    {
        var (to, from) = server.Seat(key).Run(key, r => RoomCalls.Signal(r, key, signal.to, server.PeerOn));
        if (to is not null && server.SessionOf(to) is { } peer)
        {
            signal.from = from!;
            peer.Signal(RelayText.Envelope("peer-signal", signal));
        }
        return default;
    }

    public ValueTask Peers(string key, Session session)
    {
        // Queued under the room's gate, as its pushes are: a list made before another member's join and queued after
        // that join's push would leave the member with the older list.
        if (server.RoomOf(key) is { } room) room.Run(key, r => PeerRouting.Room(server.PeerOn, r, key, r.Round), session.Peers);
        return default;
    }

    public ValueTask Attached(string key, Session session)
    {
        server.Attach(key, session);
        return default;
    }

    public ValueTask Detached(string key, Session session)
    {
        server.Detach(key, session);
        return default;
    }

    public ValueTask<byte[]?> Redeem(ImageRoute? route)
    {
        var ticket = server.Tickets.Redeem(route);
        if (ticket is null || server.Room(ticket.Room) is not { } room) return default;
        byte[] png;
        try { png = room.Run(ticket.Recipient, r => r.Image(ticket.Recipient, ticket.ArtId)); }
        catch (RoomError) { return default; }
        // The ticket stands for the bytes it was issued for; a drawing replaced since is not handed out under it.
        return new(png.Length == ticket.Length && server.Digest(png) == ticket.Sha256 ? png : null);
    }
}
