using System.Collections.Concurrent;
using Inkmire.Core;
using Orleans.Runtime;

namespace Inkmire.Server;

/// <summary>
/// The rooms on the cluster, as this node's connections reach them: each call goes to the room's grain,
/// wherever it lives, and the room's pushes come back through this node's observer. A call that a lost node
/// refused is tried again with a growing pause until the cluster has moved the room, then refused as busy.
/// </summary>
public sealed class ClusterRooms : IRoomFront, INodeObserver, IDisposable
{
    const string NoAction = "操作が見つかりません。";

    readonly GameServer server;
    readonly IGrainFactory grains;
    readonly IClusterMembershipService membership;
    readonly ILogger<ClusterRooms> log;
    readonly Lazy<INodeObserver> node;
    // The room each member connected here sits in, as far as this node knows.
    readonly ConcurrentDictionary<string, string> seats = new(StringComparer.Ordinal);
    // The last state pushed to each member: one older than it, overtaken on the way, is dropped.
    readonly ConcurrentDictionary<string, (string code, int revision)> pushed = new(StringComparer.Ordinal);
    readonly CancellationTokenSource stop = new();

    /// <summary>The drawings fetched from the rooms that this node's connections are still sending.</summary>
    public HeldDrawings Drawings { get; } = new();

    /// <summary>What this node's rooms push to members on other nodes, gathered per node.</summary>
    public PushOutbox Outbox { get; } = new();

    /// <summary>This node's silo, as the links of its members name it.</summary>
    public SiloAddress Silo { get; }

    public ClusterRooms(GameServer server, IGrainFactory grains, IClusterMembershipService membership, ILocalSiloDetails silo, ILogger<ClusterRooms> log)
    {
        this.server = server;
        this.grains = grains;
        this.membership = membership;
        this.log = log;
        Silo = silo.SiloAddress;
        // Made once the silo runs; held here for the node's life, as the runtime holds it only weakly.
        node = new(() => grains.CreateObjectReference<INodeObserver>(this));
    }

    /// <summary>This node's observer, as rooms push to it.</summary>
    public INodeObserver Node => node.Value;

    IRoomGrain Room(string code) => grains.GetGrain<IRoomGrain>(code);

    IMemberGrain Member(string key) => grains.GetGrain<IMemberGrain>(key);

    MemberLink LinkOf(string key, bool hello = true) => new(Node, server.PeerOn(key), hello ? server.SessionOf(key)?.Hello : null, Silo);

    /// <summary>Runs a call on the cluster; a refusal by a node that is gone is retried until the room has moved.</summary>
    async Task<T> Call<T>(Func<Task<T>> call)
    {
        var waited = TimeSpan.Zero;
        var pause = TimeSpan.FromMilliseconds(50);
        while (true)
        {
            try { return await call(); }
            catch (Exception e) when (e is OrleansMessageRejectionException or SiloUnavailableException)
            {
                if (waited.TotalSeconds >= server.Options.FailoverSeconds) throw new RoomError(ServerText.Busy);
                await Task.Delay(pause, TimeProvider.System);
                waited += pause;
                pause = TimeSpan.FromMilliseconds(Math.Min(pause.TotalMilliseconds * 2, 1000));
            }
            // Whatever else failed on the way or in the room (its store, above all) is the cluster's, not the member's:
            // the call is refused as busy, and the connection keeps serving.
            catch (Exception e) when (e is not RoomError)
            {
                log.LogWarning("A room call failed: {Type}: {Message}", ClusterCallException.TypeOf(e), e.Message);
                throw new RoomError(ServerText.Busy);
            }
        }
    }

    Task Call(Func<Task> call) => Call(async () =>
    {
        await call();
        return true;
    });

    /// <summary>The member's room; refusals say whether its match ended meanwhile.</summary>
    /// <remarks>A connection new to this node looks its seat up at its first call on its room, not at its hello, and
    /// its room learns then where the connection is and what its hello told.</remarks>
    async Task<string> SeatOf(string key)
    {
        if (seats.TryGetValue(key, out var code)) return code;
        var member = Member(key);
        if (await Call(() => member.Seat()) is not { } seat)
            throw new RoomError(await Call(() => member.Returned()) ? RoomHost.ReturnedMessage : ServerText.RoomNotFound);
        await Call(() => Room(seat).Attach(key, LinkOf(key)));
        return seats[key] = seat;
    }

    /// <summary>Runs a call on the member's room; a room that is gone lets go of the seat.</summary>
    async Task<T> OnSeat<T>(string key, Func<IRoomGrain, Task<Answer<T>>> call)
    {
        var code = await SeatOf(key);
        var room = Room(code);
        var answer = await Call(() => call(room));
        if (answer.Refused == ServerText.RoomNotFound) seats.TryRemove(new KeyValuePair<string, string>(key, code));
        return answer.Take();
    }

    public async ValueTask<RoomState> Enter(string key, string action, ActionRequest request)
    {
        var lang = GameServer.Language(request);
        var link = LinkOf(key);
        var member = Member(key);
        var prior = await Call(() => member.Seat());
        RoomState state;
        if (action == "join")
        {
            var code = (request.code ?? "").Trim().ToUpperInvariant();
            // The code names a grain: only what a room code can be reaches one.
            RoomHost.Fail(code.Length is > 0 and <= 16 && code.All(char.IsAsciiLetterOrDigit), ServerText.RoomNotFound);
            if (prior is not null && prior != code) await Leave(key, prior);
            state = (await Call(() => Room(code).Join(key, request, lang, random: false, link))).Take();
        }
        else
        {
            RoomHost.Fail(action is "create" or "random", NoAction);
            if (prior is not null) await Leave(key, prior);
            state = action == "random"
                ? (await Call(() => grains.GetGrain<IMatchGrain>("random").Match(key, request, lang, link))).Take()
                : await Create(key, request, lang, link);
        }
        await Call(() => member.Take(state.code));
        seats[key] = state.code;
        return state;
    }

    async Task<RoomState> Create(string key, ActionRequest request, string lang, MemberLink link)
    {
        while (true)
        {
            var room = Room(RoomHost.MakeCode());
            // A code in play answers with no room: another is drawn.
            if ((await Call(() => room.Create(key, request, lang, random: false, link))).Take() is { } state) return state;
        }
    }

    async Task Leave(string key, string code)
    {
        seats.TryRemove(new KeyValuePair<string, string>(key, code));
        try { await Call(() => Room(code).Leave(key)); }
        catch (RoomError) { }
    }

    public async ValueTask<RoomState> Reconnect(string key) => await OnSeat(key, r => r.Reconnect(key, LinkOf(key, hello: false)));

    public async ValueTask<RoomState> View(string key) => await OnSeat(key, r => r.View(key));

    public async ValueTask<RoomState> Seat(string key) => await OnSeat(key, r => r.Seat(key));

    public async ValueTask<RoomState?> Act(string key, string action, ActionRequest? data, Action<RoomState?> answer)
    {
        var state = await OnSeat(key, r => r.Act(key, action, data));
        answer(state);
        return state;
    }

    public async ValueTask<RoomState> Draw(string key, DrawCall call, PngArtwork.CheckedImage? image, Action<RoomState>? answer = null)
    {
        var state = await OnSeat(key, r => r.Draw(key, call));
        answer?.Invoke(state);
        return state;
    }

    public async ValueTask<byte[]> Image(string key, string artId)
    {
        var had = Drawings.Get(artId);
        return Drawings.Take(artId, await OnSeat(key, r => r.Image(key, artId, had?.sha256 ?? "")), had);
    }

    public async ValueTask<ImageRoute> Route(string key, string artId, string source)
    {
        var facts = await OnSeat(key, r => r.Route(key, artId));
        var route = server.Issue(key, artId, facts, source);
        // The room keeps the ticket, so another node can honour it, and hands the author its grant first.
        if (route.http || route.direct)
        {
            var ticket = new TicketRecord(route.ticket, key, route.recipientId, artId, facts.Sha256, facts.Length, route.expires);
            await Call(() => Room(facts.Code).Issued(ticket, facts.AuthorKey, route.direct ? GameServer.Grant(route) : null));
        }
        return route;
    }

    public async ValueTask Signal(string key, PeerSignal signal) => await OnSeat(key, r => r.Signal(key, signal));

    public async ValueTask Peers(string key, Session session)
    {
        if (seats.TryGetValue(key, out var code)) session.Peers(await Call(() => Room(code).Peers(key)));
    }

    public async ValueTask Attached(string key, Session session)
    {
        server.Attach(key, session);
        pushed.TryRemove(key, out _);
        // A connection that replaced one still open here tells its room at once; any other at its first call there.
        if (seats.TryGetValue(key, out var code)) await Call(() => Room(code).Attach(key, LinkOf(key)));
    }

    public async ValueTask Detached(string key, Session session)
    {
        bool live = ReferenceEquals(server.SessionOf(key), session);
        server.Detach(key, session);
        if (!live) return;
        pushed.TryRemove(key, out _);
        if (seats.TryRemove(key, out var code)) await Call(() => Room(code).Detach(key, Node));
    }

    public async ValueTask<byte[]?> Redeem(ImageRoute? route)
    {
        if (route is null || ImageTickets.RoomOf(route.ticket) is not { } code) return null;
        var artId = route.artId ?? "";
        var had = Drawings.Get(artId);
        try { return await Call(() => Room(code).Redeem(route, had?.sha256 ?? "")) is { } copy ? Drawings.Take(artId, copy, had) : null; }
        catch (RoomError) { return null; }
    }

    /// <summary>Sweeps the rooms of the members connected here: what a test does in place of the rooms' timers.</summary>
    public Task Sweep() => Task.WhenAll(seats.Values.Distinct().Select(code => Call(() => Room(code).Sweep())));

    /// <summary>Tells the directory of nodes that this one serves, and wakes the rooms of this node's members whenever a
    /// node is declared dead: their rooms come back at once elsewhere and keep their deadlines, even while no member acts.</summary>
    internal void Watch()
    {
        _ = WatchAsync();
        _ = ServeAgain();
    }

    /// <summary>Seconds between the times a node tells the directory again that it serves.</summary>
    const double ServeSeconds = 15;

    // While the cluster forms, a grain may briefly have a second activation, and what that one heard goes with it:
    // every node says again, now and then, that it serves.
    async Task ServeAgain()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(ServeSeconds), TimeProvider.System);
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token))
            {
                try { await Call(() => grains.GetGrain<INodeDirectory>(0).Serve(Node)); }
                catch (RoomError) { }
            }
        }
        catch (OperationCanceledException) { }
    }

    async Task WatchAsync()
    {
        var dead = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stop.Token))
            {
                // The directory of nodes may have been on a node that went: each node tells it again.
                try
                {
                    await Call(() => grains.GetGrain<INodeDirectory>(0).Serve(Node));
                    serving.TrySetResult();
                }
                catch (RoomError) { }
                bool lost = false;
                foreach (var (silo, m) in snapshot.Members)
                    if (m.Status == SiloStatus.Dead && dead.Add(silo)) lost = true;
                if (!lost) continue;
                try { await Sweep(); }
                catch (RoomError) { }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Completes once this node is in the directory of nodes.</summary>
    public Task Serving => serving.Task;

    readonly TaskCompletionSource serving = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Dispose() => stop.Cancel();

    // What the rooms push here.

    Task INodeObserver.Pushes(Orleans.Concurrency.Immutable<MemberPush[]> pushes)
    {
        foreach (var push in pushes.Value) Push(push);
        return Task.CompletedTask;
    }

    /// <summary>Sends a member connected here its new state, unless a later one of the same room was sent already.</summary>
    internal void Push(in MemberPush push)
    {
        if (server.SessionOf(push.Key) is not { } session) return;
        var fresh = true;
        var (code, revision) = (push.Code, push.Revision);
        pushed.AddOrUpdate(push.Key, (code, revision), (_, last) =>
        {
            fresh = last.code != code || last.revision <= revision;
            return fresh ? (code, revision) : last;
        });
        if (!fresh) return;
        session.Push(push.Message);
        if (session.PeerEnabled) session.Peers(push.Peers);
    }

    Task INodeObserver.Signal(string key, PeerSignal signal)
    {
        server.SessionOf(key)?.Signal(RelayText.Envelope("peer-signal", signal));
        return Task.CompletedTask;
    }

    Task INodeObserver.Grant(string key, ImageRoute route)
    {
        server.SessionOf(key)?.Grant(route);
        return Task.CompletedTask;
    }

    Task INodeObserver.Unseated(string code, string[] keys)
    {
        foreach (var key in keys) seats.TryRemove(new KeyValuePair<string, string>(key, code));
        return Task.CompletedTask;
    }

    Task INodeObserver.Superseded(string key)
    {
        seats.TryRemove(key, out _);
        server.SessionOf(key)?.Abort();
        return Task.CompletedTask;
    }

    Task INodeObserver.Exhibits(ReportEvidence[] exhibits, string[] recipients)
    {
        server.Exhibits.Add(exhibits, recipients);
        return Task.CompletedTask;
    }
}
