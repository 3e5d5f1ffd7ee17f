using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// The hub of the game server: the rooms by code, which room each device sits in, the live connection
/// of each device, random matching, image tickets, the form limits and the regular sweep of every room.
/// Everything it holds belongs to a live connection, a live room or a bounded pool.
/// </summary>
public sealed class GameServer : IDisposable
{
    /// <summary>How long the server remembers that a device's match ended while it was away.</summary>
    const double ReturnedSeconds = 3600;

    /// <summary>Seconds between purges of the form limits.</summary>
    const double PurgeSeconds = 60;

    /// <summary>Seconds between trims of the frame pool.</summary>
    const double TrimSeconds = 5;

    /// <summary>Bytes the frame pool lets go of before the collector is asked to hand them back to the system.</summary>
    const long ReclaimBytes = 16L << 20;

    /// <summary>Seconds at least between two such collections: each holds every thread for a moment.</summary>
    const double ReclaimSeconds = 20;

    /// <summary>Seconds without anything turned away after which a flood counts as over.</summary>
    const double QuietSeconds = 15;

    readonly ConcurrentDictionary<string, RoomActor> rooms = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, RoomActor> seats = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Session> sessions = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<Session, byte> open = new();
    readonly ConcurrentDictionary<string, double> returned = new(StringComparer.Ordinal);
    readonly ConditionalWeakTable<byte[], string> digests = new();
    readonly object matching = new();
    readonly CancellationTokenSource stop = new();
    readonly Task sweeping;

    // The departure and the end against connections that open meanwhile: a connection accepted just before the
    // server began to leave may start its session only after the goodbyes went out, or even after the end.
    readonly Lock leaving = new();
    bool departing, ended;
    readonly TaskCompletionSource departed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    double purged;
    long trimmed, reclaimed, lastFlood;
    long reclaimable;

    readonly ILogger<GameServer> log;

    /// <param name="forms">The form limits: a cluster's, or none for this server's own.</param>
    public GameServer(ServerOptions options, PromptCatalogue catalogue, DeviceRegistry devices, ILogger<GameServer> log, IFormLimits? forms = null)
    {
        this.log = log;
        Options = options;
        Catalogue = catalogue;
        Devices = devices;
        Tickets = new ImageTickets(options);
        Exhibits = new ExhibitBook(options.Clock);
        Forms = forms ?? new FormLimits(options);
        Outgoing = new ByteBudget(options.TotalSendQueueBytes);
        Arriving = new ByteBudget(options.TotalReceiveBytes);
        ArrivingReserve = new ByteBudget(options.ReceiveReserveBytes);
        Connections = new SourceLimits(options.MaxConnections, options.MaxConnectionsPerSource);
        ReportBodies = new SourceLimits(options.ReportBodies, options.ReportBodiesPerSource);
        ReportBytes = new ByteBudget((long)options.ReportBodies * (ServerApp.ReportBody + FramePool.Largest));
        if (options.Diagnostics) Diagnostics = new ServerDiagnostics(options.Clock);
        var started = options.Clock.GetTimestamp();
        var scale = options.TimeScale > 0 ? options.TimeScale : 1;
        Seconds = () => options.Clock.GetElapsedTime(started).TotalSeconds * scale;
        PeerOn = key => SessionOf(key) is { PeerEnabled: true };
        Rooms = new LocalRooms(this);
        sweeping = SweepLoop();
    }

    /// <summary>The rooms the connections play in: this process's own, unless the server runs on a cluster.</summary>
    public IRoomFront Rooms { get; internal set; }

    /// <summary>Whether a member's live connection here has the peer way on.</summary>
    public Func<string, bool> PeerOn { get; }

    public ServerOptions Options { get; }
    public PromptCatalogue Catalogue { get; }
    public DeviceRegistry Devices { get; }
    public ImageTickets Tickets { get; }
    public IFormLimits Forms { get; }

    /// <summary>What every connection together has queued to send.</summary>
    public ByteBudget Outgoing { get; }

    /// <summary>What every connection together holds of messages still arriving.</summary>
    public ByteBudget Arriving { get; }

    /// <summary>First arrays of messages that arrive while <see cref="Arriving"/> is spent.</summary>
    public ByteBudget ArrivingReserve { get; }

    /// <summary>The arrays that arriving messages and report bodies are read into.</summary>
    public FramePool Frames { get; } = new();

    /// <summary>Open connections, in total and by source address.</summary>
    public SourceLimits Connections { get; }

    /// <summary>Report bodies being read, in total and by source address.</summary>
    public SourceLimits ReportBodies { get; }

    /// <summary>What the report bodies being read hold.</summary>
    public ByteBudget ReportBytes { get; }

    /// <summary>The inner timings a benchmark reads, when the server runs with them.</summary>
    public ServerDiagnostics? Diagnostics { get; }

    /// <summary>The envelope writers the connections share.</summary>
    public WriterPool Writers { get; } = new();

    /// <summary>The drawings shown at reveals in the last day, which reports are checked against.</summary>
    public ExhibitBook Exhibits { get; }

    /// <summary>The rooms' clock, in seconds.</summary>
    public Func<double> Seconds { get; }

    public int RoomCount => rooms.Count;
    public int SessionCount => open.Count;

    /// <summary>Hellos held: one per connection that said hello and is still open.</summary>
    public int HelloCount => sessions.Count;

    /// <summary>Devices remembered as having lost their match while away.</summary>
    public int ReturnedCount => returned.Count;

    public RoomActor? Room(string code) => rooms.TryGetValue(code, out var r) ? r : null;
    public RoomActor? RoomOf(string key) => seats.TryGetValue(key, out var r) ? r : null;
    public Session? SessionOf(string key) => sessions.TryGetValue(key, out var s) ? s : null;

    /// <summary>The route of a drawing to a member, with its ticket when the pools allow one.</summary>
    internal ImageRoute Issue(string key, string artId, RouteFacts facts, string source)
    {
        var route = Tickets.Issue(facts.Code, key, facts.RecipientId, facts.AuthorId, artId, facts.Sha256, facts.Length, source);
        route.direct = route.direct && facts.Direct;
        return route;
    }

    /// <summary>The author's copy of a direct route: the recipient's ticket stays with the recipient.</summary>
    internal static ImageRoute Grant(ImageRoute route)
    {
        var grant = RecordJson.Read<ImageRoute>(RecordJson.Write(route))!;
        grant.ticket = "";
        return grant;
    }

    /// <summary>The SHA-256 of a drawing's bytes, worked out once per drawing however often it is routed.</summary>
    public string Digest(byte[] png) => digests.GetValue(png, static p => PeerImageWire.Hash(p));

    /// <summary>Logs a fault of the server's own making that a connection met and survived by closing.</summary>
    internal void Fault(Exception e) => log.LogError(e, "A connection closed on an unexpected fault");

    /// <summary>
    /// Tracks every open connection, whether or not it has said hello. One that opens while the server goes away
    /// is told goodbye as the others were, and one that opens after the server's end is closed at once.
    /// </summary>
    internal void Opened(Session session)
    {
        bool depart, abort;
        lock (leaving)
        {
            open[session] = 0;
            depart = departing;
            abort = ended;
        }
        if (abort) session.Abort();
        else if (depart) _ = session.Depart();
    }

    /// <summary>The connection has let go of everything it held.</summary>
    internal void Ended(Session session)
    {
        lock (leaving)
        {
            open.TryRemove(session, out _);
            if (departing && open.IsEmpty) departed.TrySetResult();
        }
    }

    /// <summary>Makes <paramref name="session"/> the device's live connection; an older one is closed.</summary>
    public void Attach(string key, Session session)
    {
        Session? old = null;
        sessions.AddOrUpdate(key, session, (_, prior) =>
        {
            old = prior;
            return session;
        });
        if (old is not null && !ReferenceEquals(old, session)) old.Abort();
        if (RoomOf(key) is { } room) Configure(room, key);
    }

    /// <summary>The connection ended: the member keeps its seat but is offline, and its hello goes with the connection.</summary>
    public void Detach(string key, Session session)
    {
        if (!sessions.TryRemove(new KeyValuePair<string, Session>(key, session))) return;
        if (RoomOf(key) is { } room)
        {
            try { room.Run(key, r => r.Disconnect(key)); }
            catch (RoomError) { }
        }
    }

    void Configure(RoomActor room, string key)
    {
        if (SessionOf(key)?.Hello is not { } h) return;
        room.Run(key, r => RoomCalls.Configure(r, key, h));
    }

    /// <summary>Enters a room by "create", "join" or "random"; the member's first state.</summary>
    /// <exception cref="RoomError">the room refused the entry</exception>
    public RoomState Enter(string key, string action, ActionRequest request)
    {
        returned.TryRemove(key, out _);
        var lang = Language(request);
        if (action == "join")
        {
            var code = (request.code ?? "").Trim().ToUpperInvariant();
            var room = Room(code);
            RoomHost.Fail(room is not null, ServerText.RoomNotFound);
            if (!ReferenceEquals(RoomOf(key), room)) LeaveSeat(key);
            room!.Run(key, r =>
            {
                RoomHost.Fail(r.Phase != "closed", ServerText.RoomNotFound);
                r.Join(key, request.name, lang);
                seats[key] = room;
            });
            Configure(room, key);
            return room.Run(key, r => r.View(key));
        }
        LeaveSeat(key);
        if (action == "random")
        {
            lock (matching)
            {
                foreach (var open in rooms.Values)
                {
                    if (!open.Random) continue;
                    try
                    {
                        open.Run(key, r =>
                        {
                            RoomHost.Fail(r.Phase == "lobby" && r.PlayerCount < RoomHost.MaxPlayers, ServerText.RoomNotFound);
                            r.Join(key, request.name, lang);
                            seats[key] = open;
                        });
                        Configure(open, key);
                        return open.Run(key, r => r.View(key));
                    }
                    catch (RoomError) { }
                }
                return Create(key, request, lang, random: true);
            }
        }
        RoomHost.Fail(action == "create", "操作が見つかりません。");
        return Create(key, request, lang, random: false);
    }

    RoomState Create(string key, ActionRequest request, string lang, bool random)
    {
        RoomHost host;
        do host = NewRoom(Options, Catalogue, key, request.name, lang, random, null, Seconds);
        while (rooms.ContainsKey(host.Code));
        var actor = new RoomActor(host, this, TimeSpan.FromSeconds(Options.RequestDeadline));
        rooms[host.Code] = actor;
        seats[key] = actor;
        Configure(actor, key);
        return actor.Run(key, r => r.View(key));
    }

    /// <summary>A new room with its first member, on <paramref name="clock"/>; a fresh code unless one is given.</summary>
    internal static RoomHost NewRoom(ServerOptions options, PromptCatalogue catalogue, string key, string? name, string lang, bool random,
        string? code, Func<double> clock)
    {
        // The rooms' clock may run sped up; the grace and the limits on a lost connection are real seconds.
        double real = Math.Max(1, options.TimeScale);
        return new RoomHost(catalogue.Deck, key, name!, lang, random, code, clock, catalogue.Localized)
        {
            GraceSeconds = RoomHost.Grace * real,
            AbandonAfterSeconds = RoomHost.AbandonSeconds * real,
            TimeoutSeconds = RoomHost.Timeout * real,
            HostTimeoutSeconds = RoomHost.HostTimeout * real,
        };
    }

    /// <summary>The language a request names, or Japanese.</summary>
    internal static string Language(ActionRequest request) => request.lang is "en" or "zh" or "ko" ? request.lang : "ja";

    /// <summary>The room of a reconnected member; refusals say whether its match ended meanwhile.</summary>
    /// <exception cref="RoomError">no room, or the match was lost while the member was away</exception>
    public RoomActor Seat(string key)
    {
        if (RoomOf(key) is { } room) return room;
        throw new RoomError(returned.ContainsKey(key) ? RoomHost.ReturnedMessage : ServerText.RoomNotFound);
    }

    /// <summary>Leaves the current room for good, if any.</summary>
    public void LeaveSeat(string key)
    {
        if (!seats.TryRemove(key, out var room)) return;
        try { room.Run(key, r => r.Leave(key)); }
        catch (RoomError) { }
    }

    /// <summary>A member left through the room's own "leave".</summary>
    public void Left(string key, RoomActor room) => seats.TryRemove(new KeyValuePair<string, RoomActor>(key, room));

    internal void MatchAbandoned(string[] leavers)
    {
        var now = Seconds();
        foreach (var key in leavers) returned[key] = now;
    }

    /// <summary>A room closed: it and its seats are forgotten (called under the room's gate).</summary>
    internal void Closed(RoomActor room, string[] members)
    {
        rooms.TryRemove(new KeyValuePair<string, RoomActor>(room.Code, room));
        var now = Seconds();
        foreach (var key in members)
        {
            if (seats.TryRemove(new KeyValuePair<string, RoomActor>(key, room)) && !sessions.ContainsKey(key))
                returned.TryAdd(key, now);
        }
    }

    /// <summary>Runs the rooms' clocks forward, closes connections that went silent and lets old records go.</summary>
    public void Sweep()
    {
        // The dictionaries are walked as they stand: their Keys and Values would lock every writer out to copy them.
        foreach (var (_, room) in rooms)
        {
            // A call that returns something: the form without a result wraps each call in a closure of its own.
            try { room.Run(null, static r => { r.Sweep(); return true; }); }
            catch (RoomError) { }
        }
        foreach (var (session, _) in open) session.CheckSilence();
        Tickets.Purge();
        TrimFrames();
        var now = Seconds();
        if (now - purged < PurgeSeconds * Math.Max(1, Options.TimeScale)) return;
        purged = now;
        Forms.Purge();
        Devices.Purge();
        foreach (var (key, at) in returned)
            if (now - at > ReturnedSeconds * Math.Max(1, Options.TimeScale)) returned.TryRemove(new KeyValuePair<string, double>(key, at));
    }

    // After a flood (of large or slow messages, report bodies, connections or registrations past their bounds) what
    // it took lies unused: the pool lets its arrays go, and once the flood has been over for a while, one full
    // collection hands the memory back to the system. Left to itself the collector keeps what it freed as room for
    // the next allocations, and an idle server may not run a full collection for a long while.
    void TrimFrames()
    {
        long at = Options.Clock.GetTimestamp();
        if (trimmed != 0 && Options.Clock.GetElapsedTime(trimmed, at).TotalSeconds < TrimSeconds) return;
        trimmed = at;
        Frames.Trim();
        reclaimable += Frames.TakeDropped();
        if (reclaimable >= ReclaimBytes)
        {
            reclaimable = 0;
            Flooded();
        }
        long flood = Interlocked.Read(ref lastFlood);
        if (flood == 0 || Options.Clock.GetElapsedTime(flood, at).TotalSeconds < QuietSeconds) return;
        if (Arriving.Queued > ReclaimBytes || ReportBytes.Queued > 0) return;
        if (reclaimed != 0 && Options.Clock.GetElapsedTime(reclaimed, at).TotalSeconds < ReclaimSeconds) return;
        Interlocked.CompareExchange(ref lastFlood, 0, flood);
        reclaimed = at;
        Reclaims++;
        if (Options.ReclaimMemory) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Notes that a bound turned something away, or a flood's arrays were let go: once it is quiet again, the memory goes back.</summary>
    internal void Flooded() => Interlocked.Exchange(ref lastFlood, Options.Clock.GetTimestamp());

    /// <summary>Times the memory of a flood was handed back.</summary>
    public int Reclaims { get; private set; }

    async Task SweepLoop()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Options.SweepSeconds), Options.Clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token)) Sweep();
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Says goodbye on every open connection, as a server shutting down, and waits for them to end, those that
    /// open meanwhile included, at most <see cref="ServerOptions.DepartSeconds"/> of real time: a bound on the
    /// shutdown, whatever the rooms' clock.
    /// </summary>
    public void Depart()
    {
        Session[] told;
        lock (leaving)
        {
            departing = true;
            told = [.. open.Keys];
            if (told.Length == 0) departed.TrySetResult();
        }
        foreach (var s in told) _ = s.Depart();
        departed.Task.Wait(TimeSpan.FromSeconds(Options.DepartSeconds));
    }

    /// <summary>Stops the sweep and closes every connection still open, and any that opens after.</summary>
    public void Dispose()
    {
        Session[] left;
        lock (leaving)
        {
            if (ended) return;
            ended = true;
            left = [.. open.Keys];
        }
        stop.Cancel();
        foreach (var s in left) s.Abort();
        try { sweeping.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        Diagnostics?.Dispose();
    }
}
