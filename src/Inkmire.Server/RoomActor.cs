using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// One room and the gate that serialises every call on it. Rooms share nothing but the server's
/// registries, so each could live on a node of its own behind the same calls.
/// </summary>
public sealed class RoomActor
{
    readonly object gate = new();
    readonly RoomHost room;
    readonly GameServer server;
    readonly TimeSpan deadline;
    bool changed;
    bool revealKept;
    string? quiet;

    public RoomActor(RoomHost room, GameServer server, TimeSpan deadline)
    {
        this.room = room;
        this.server = server;
        this.deadline = deadline;
        room.Changed += () => changed = true;
        room.Abandoned += server.MatchAbandoned;
    }

    public string Code => room.Code;

    public bool Random => room.Random;

    /// <summary>Runs one call on the room, then pushes the change (if any) to every member but <paramref name="caller"/>.</summary>
    /// <param name="answer">Given the call's result, once it succeeded: the caller's reply is queued here, before the
    /// pushes, so the one who acted hears first and its reply keeps its place among the room's states.</param>
    /// <exception cref="RoomError">the room refused, or stayed busy past the request deadline</exception>
    public T Run<T>(string? caller, Func<RoomHost, T> work, Action<T>? answer = null)
    {
        if (!Monitor.TryEnter(gate, deadline)) throw new RoomError(ServerText.Busy);
        try
        {
            changed = false;
            quiet = caller;
            bool done = false;
            T result = default!;
            try
            {
                result = work(room);
                done = true;
                return result;
            }
            finally
            {
                if (done) answer?.Invoke(result);
                if (changed) Push();
                KeepExhibits();
                if (room.Phase == "closed") server.Closed(this, room.RecipientKeys());
            }
        }
        finally { Monitor.Exit(gate); }
    }

    public void Run(string? caller, Action<RoomHost> work) => Run<bool>(caller, r =>
    {
        work(r);
        return true;
    });

    // Once per reveal, the drawings it shows are kept with the members they are shown to.
    void KeepExhibits()
    {
        if (room.Phase != "reveal")
        {
            revealKept = false;
            return;
        }
        if (revealKept) return;
        revealKept = true;
        server.Exhibits.Add(room.Exhibits(), room.RecipientKeys());
    }

    // Pushed under the gate, so every member receives the states in the order they were made; the JSON is
    // written later by each member's own connection.
    void Push()
    {
        long since = server.Diagnostics is not null && quiet is not null && server.SessionOf(quiet) is { } caller ? caller.Received : 0;
        foreach (var key in room.RecipientKeys())
        {
            if (key == quiet) continue;
            var session = server.SessionOf(key);
            if (session is null || !ReferenceEquals(server.RoomOf(key), this)) continue;
            var view = room.View(key);
            session.Push(view, since);
            if (session.PeerEnabled) session.Peers(PeerRouting.Room(server.PeerOn, room, key, view.round));
        }
    }
}
