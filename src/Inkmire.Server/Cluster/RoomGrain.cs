using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// One room on the cluster. The room is written to the cluster's store at every change of phase, round, seats
/// or drawings and after every scored action, before anyone hears of it, so a room whose node is lost comes back
/// elsewhere with every finished round, drawing and point; lesser changes (settings, readiness, a member back
/// online) are written within <see cref="LazySeconds"/>. Its deadlines are times on a clock every node shares,
/// so the sweep that brings it back finds them due. It opens on the node of the member who opened it, whose
/// actions then reach it without a hop between nodes; placed by the nodes' load instead, two rooms in three
/// were on another node than their host's, and each of its actions took two messages more.
/// </summary>
[Orleans.Placement.PreferLocalPlacement]
public sealed class RoomGrain(
    [PersistentState("room", ClusterSetup.Storage)] IPersistentState<RoomRecord> record,
    [PersistentState("art", ClusterSetup.Storage)] IPersistentState<RoomArt> art,
    ServerOptions options, PromptCatalogue catalogue, GameServer server, ILogger<RoomGrain> log) : Grain, IRoomGrain
{
    /// <summary>The room's JSON form without its drawings, which are kept apart and written only when they change.</summary>
    static readonly JsonSerializerOptions Stored = new(RecordJson.Options)
    {
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { WithoutPictures } },
    };

    static void WithoutPictures(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var p = info.Properties[i];
            if (p.AttributeProvider is not System.Reflection.FieldInfo || (info.Type == typeof(RoomHost.Art) && p.Name == "png")) info.Properties.RemoveAt(i);
        }
    }

    /// <summary>Seconds a lesser change may wait to be written, so a room busy with them costs the store a write every few seconds at most.</summary>
    const double LazySeconds = 2;

    /// <summary>Actions that score nothing and move no phase by themselves.</summary>
    static bool Lesser(string action) => action is "settings" or "ready" or "loaded" or "block";

    readonly Dictionary<string, TicketRecord> tickets = new(StringComparer.Ordinal);
    readonly ConditionalWeakTable<byte[], string> digests = new();
    readonly List<string> abandoned = [];
    RoomHost? room;
    IGrainTimer? sweeping;
    bool changed, revealKept, dirty;
    long written;
    string? quiet;

    Dictionary<string, MemberLink> Links => record.State.Links;

    bool PeerOn(string key) => Links.TryGetValue(key, out var l) && l.Peer;

    string Digest(byte[] png) => digests.GetValue(png, static p => PeerImageWire.Hash(p));

    public override Task OnActivateAsync(CancellationToken cancel)
    {
        if (record.State.Room is { } json)
        {
            var saved = JsonSerializer.Deserialize<RoomHost.Saved>(json, Stored)!;
            foreach (var a in saved.arts) a.png = art.State.Pngs.GetValueOrDefault(a.id);
            Open(RoomHost.Restore(catalogue.Deck, saved, ClusterSetup.RoomSeconds(options), catalogue.Localized));
            log.LogInformation("Room {Code} came back from the store at {Phase}, round {Round}", saved.code, saved.phase, saved.round);
        }
        return Task.CompletedTask;
    }

    void Open(RoomHost host)
    {
        room = host;
        host.Changed += () => changed = true;
        host.Abandoned += leavers => abandoned.AddRange(leavers);
        var period = TimeSpan.FromSeconds(options.SweepSeconds);
        // Kept alive by its timer while it is in play: a room idle in its lobby still has its timeouts to keep.
        sweeping = this.RegisterGrainTimer(static (g, _) => g.Sweep(), this,
            new GrainTimerCreationOptions { DueTime = TimeSpan.Zero, Period = period, KeepAlive = true, Interleave = false });
    }

    // What a write may not wait for: the phase, the round, the seats and the drawings.
    (string, int, int, int, long) Mark() => (room!.Phase, room.Round, room.PlayerCount, room.RecipientKeys().Length, room.ArtBytes);

    /// <summary>Runs one call on the room: on a change the room is written (a <paramref name="lesser"/> one soon, unless
    /// it moved what a write may not wait for), then every member but the caller is told.</summary>
    async Task<Answer<T>> Turn<T>(string? caller, Func<RoomHost, T> work, bool lesser = false)
    {
        if (room is null)
        {
            // A code no room holds costs nothing once refused.
            DeactivateOnIdle();
            return new(default, ServerText.RoomNotFound);
        }
        changed = false;
        quiet = caller;
        var before = Mark();
        Answer<T> answer;
        try { answer = new(work(room), null); }
        catch (RoomError e) { answer = new(default, e.Message); }
        await Settle(lesser && Mark() == before);
        return answer;
    }

    async Task Settle(bool lesser = false)
    {
        if (room is null) return;
        await KeepExhibits();
        if (changed)
        {
            changed = false;
            if (lesser) dirty = true;
            else await Persist();
            Push();
        }
        if (dirty && options.Clock.GetElapsedTime(written).TotalSeconds >= LazySeconds * Math.Max(1, options.TimeScale)) await Persist();
        foreach (var key in abandoned) _ = GrainFactory.GetGrain<IMemberGrain>(key).Abandoned();
        abandoned.Clear();
        if (room.Phase == "closed") await Close();
    }

    async Task Persist()
    {
        var saved = room!.Save();
        var pngs = art.State.Pngs;
        bool drawings = saved.arts.Count(a => a.png is not null) != pngs.Count
            || saved.arts.Any(a => a.png is { } p && !(pngs.TryGetValue(a.id, out var kept) && ReferenceEquals(kept, p)));
        if (drawings)
        {
            art.State.Pngs = saved.arts.Where(a => a.png is not null).ToDictionary(a => a.id, a => a.png!, StringComparer.Ordinal);
            await art.WriteStateAsync();
        }
        record.State.Room = JsonSerializer.Serialize(saved, Stored);
        await record.WriteStateAsync();
        dirty = false;
        written = options.Clock.GetTimestamp();
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancel)
    {
        // A node shutting down hands its rooms on: what waited to be written goes first.
        if (room is not null && dirty) await Persist();
    }

    // Each member's node gets its states in the order the room made them; a node that no longer answers
    // has lost the member's connection. Each state goes as the message its member is sent, written here once:
    // as a record it was written to the grain call's JSON, read back on the member's node and written again there.
    // A member whose connection is on this room's own node is handed its state here, without a grain call.
    void Push()
    {
        var here = server.Rooms as ClusterRooms;
        foreach (var key in room!.RecipientKeys())
        {
            if (key == quiet || !Links.TryGetValue(key, out var link)) continue;
            var view = room.View(key);
            var peers = link.Peer ? PeerRouting.Room(PeerOn, room, key, view.round) : null;
            var writer = server.Writers.Rent();
            byte[] message;
            try { message = writer.Write(0, "push", view, "").ToArray(); }
            finally { server.Writers.Return(writer); }
            var written = new Orleans.Concurrency.Immutable<byte[]>(message);
            if (here is not null && link.Node.Equals(here.Node)) ((INodeObserver)here).Push(key, view.code, view.revision, written, peers);
            else Deliver(link.Node.Push(key, view.code, view.revision, written, peers), key, link.Node);
        }
    }

    void Deliver(Task sent, string key, INodeObserver node)
    {
        if (sent.IsCompletedSuccessfully) return;
        var self = this.AsReference<IRoomGrain>();
        // Only a node that is gone has lost the connection: a push slow to be answered on a busy node was still delivered.
        sent.ContinueWith(t =>
        {
            if (t.Exception?.InnerException is OrleansMessageRejectionException or SiloUnavailableException) _ = self.Lost(key, node);
        }, TaskScheduler.Default);
    }

    // Once per reveal, the drawings it shows are kept on every node, for the members they are shown to: a
    // report of one may come in through any node. The members' own nodes have them before any member hears of
    // the reveal, so a report sent at once finds them there: calls to two of an observer's methods keep no
    // order between them. A node that does not answer holds the room up a moment at most.
    async Task KeepExhibits()
    {
        if (room!.Phase != "reveal")
        {
            revealKept = false;
            return;
        }
        if (revealKept) return;
        revealKept = true;
        var exhibits = room.Exhibits();
        var recipients = room.RecipientKeys();
        var directory = GrainFactory.GetGrain<INodeDirectory>(0);
        var members = new HashSet<INodeObserver>(Links.Values.Select(l => l.Node));
        var sent = members.Select(node => Exhibit(directory, node, exhibits, recipients)).ToArray();
        _ = ExhibitElsewhere(directory, members, exhibits, recipients);
        try { await Task.WhenAll(sent).WaitAsync(TimeSpan.FromSeconds(1)); }
        catch (Exception e) when (e is TimeoutException or OrleansException) { }
    }

    async Task ExhibitElsewhere(INodeDirectory directory, HashSet<INodeObserver> members, ReportEvidence[] exhibits, string[] recipients)
    {
        INodeObserver[] nodes;
        try { nodes = await directory.Nodes(); }
        catch (Exception e) when (e is OrleansException or TimeoutException) { return; }
        foreach (var node in nodes)
            if (!members.Contains(node)) _ = Exhibit(directory, node, exhibits, recipients);
    }

    static Task Exhibit(INodeDirectory directory, INodeObserver node, ReportEvidence[] exhibits, string[] recipients)
    {
        var sent = node.Exhibits(exhibits, recipients);
        _ = sent.ContinueWith(t =>
        {
            if (t.Exception?.InnerException is OrleansMessageRejectionException or SiloUnavailableException) _ = directory.Gone(node);
        }, TaskScheduler.Default);
        return sent;
    }

    async Task Close()
    {
        var members = room!.RecipientKeys();
        foreach (var key in members) _ = GrainFactory.GetGrain<IMemberGrain>(key).Left(this.GetPrimaryKeyString(), !Links.ContainsKey(key));
        foreach (var group in Links.GroupBy(l => l.Value.Node)) _ = group.Key.Unseated(room.Code, group.Select(l => l.Key).ToArray());
        sweeping?.Dispose();
        sweeping = null;
        room = null;
        tickets.Clear();
        await record.ClearStateAsync();
        await art.ClearStateAsync();
        record.State = new RoomRecord();
        art.State = new RoomArt();
        DeactivateOnIdle();
    }

    /// <summary>The room would push to the member elsewhere, or otherwise, than it does now.</summary>
    bool Moved(string key, MemberLink link) => !Links.TryGetValue(key, out var was) || !Equals(was, link.Stored);

    // The member's connection is on another node now: the one it had there is an older one, and is closed as a
    // second connection of one device always is.
    void Relink(string key, MemberLink link)
    {
        if (Links.TryGetValue(key, out var was) && !was.Node.Equals(link.Node)) _ = was.Node.Superseded(key);
        Links[key] = link.Stored;
    }

    public async Task<Answer<RoomState?>> Create(string key, ActionRequest request, string lang, bool random, MemberLink link)
    {
        if (room is not null) return new(null, null);
        RoomHost host;
        try { host = GameServer.NewRoom(options, catalogue, key, request.name, lang, random, this.GetPrimaryKeyString(), ClusterSetup.RoomSeconds(options)); }
        catch (RoomError e) { return new(null, e.Message); }
        Open(host);
        return await Turn(key, r =>
        {
            changed = true;
            Relink(key, link);
            if (link.Hello is { } hello) RoomCalls.Configure(r, key, hello);
            return (RoomState?)r.View(key);
        });
    }

    public Task<Answer<RoomState>> Join(string key, ActionRequest request, string lang, bool random, MemberLink link) => Turn(key, r =>
    {
        var state = random ? RoomCalls.JoinRandom(r, key, request, lang) : RoomCalls.Join(r, key, request, lang);
        Relink(key, link);
        if (link.Hello is { } hello) RoomCalls.Configure(r, key, hello);
        return link.Hello is null ? state : r.View(key);
    });

    public async Task<Answer<RoomState>> Reconnect(string key, MemberLink link)
    {
        bool moved = Moved(key, link);
        return await Turn(key, r =>
        {
            var state = r.Reconnect(key);
            Relink(key, link);
            return state;
        }, lesser: !moved);
    }

    public Task<Answer<RoomState>> View(string key) => Turn(key, r => r.View(key));

    public Task<Answer<RoomState>> Seat(string key) => Turn(key, r => RoomCalls.Seat(r, key));

    public Task<Answer<RoomState?>> Act(string key, string action, ActionRequest? data) => Turn(key, r =>
    {
        var state = RoomCalls.Act(r, key, action, data, options.MaxBlocked);
        if (action == "leave" && !r.Has(key)) Unlink(key);
        return state;
    }, Lesser(action));

    void Unlink(string key)
    {
        if (!Links.Remove(key, out var link)) return;
        _ = link.Node.Unseated(room!.Code, [key]);
        _ = GrainFactory.GetGrain<IMemberGrain>(key).Left(room.Code, false);
        changed = true;
    }

    public Task<Answer<RoomState>> Draw(string key, DrawCall call) => Turn(key, r =>
        // The node checked the picture outside the room's turn; what it hands over is the checked bytes.
        RoomCalls.Draw(r, key, call, call.Checked is { } bytes ? new PngArtwork.CheckedImage(bytes) : null));

    public Task<Answer<DrawingCopy>> Image(string key, string artId, string held) => Turn(key, r => Copy(r.Image(key, artId), held));

    // The bytes go only to a node that does not hold them: what a drawing relayed again and again costs is its digest.
    DrawingCopy Copy(byte[] png, string held)
    {
        var sha = Digest(png);
        return new DrawingCopy(sha, sha == held ? null : png);
    }

    public Task<Answer<RouteFacts>> Route(string key, string artId) => Turn(key, r => RoomCalls.Route(r, key, artId, PeerOn, Digest));

    public Task Issued(TicketRecord ticket, string authorKey, ImageRoute? grant)
    {
        long now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var (t, kept) in tickets)
            if (kept.Expires < now) tickets.Remove(t);
        tickets[ticket.Ticket] = ticket;
        if (grant is not null && Links.TryGetValue(authorKey, out var link)) Deliver(link.Node.Grant(authorKey, grant), authorKey, link.Node);
        return Task.CompletedTask;
    }

    public Task<DrawingCopy?> Redeem(ImageRoute route, string held)
    {
        if (room is null || !tickets.TryGetValue(route.ticket, out var t)) return Task.FromResult<DrawingCopy?>(null);
        if (t.Expires < options.Clock.GetUtcNow().ToUnixTimeMilliseconds() || t.ArtId != route.artId || t.RecipientId != route.recipientId)
            return Task.FromResult<DrawingCopy?>(null);
        byte[] png;
        try { png = room.Image(t.Recipient, t.ArtId); }
        catch (RoomError) { return Task.FromResult<DrawingCopy?>(null); }
        // The ticket stands for the bytes it was issued for; a drawing replaced since is not handed out under it.
        return Task.FromResult(png.Length == t.Length && Digest(png) == t.Sha256 ? Copy(png, held) : null);
    }

    public Task<Answer<bool>> Signal(string key, PeerSignal signal) => Turn(key, r =>
    {
        var (to, from) = RoomCalls.Signal(r, key, signal.to, PeerOn);
        if (to is null || !Links.TryGetValue(to, out var link)) return false;
        signal.from = from!;
        Deliver(link.Node.Signal(to, signal), to, link.Node);
        return true;
    });

    public async Task<PeerRoom?> Peers(string key) => (await Turn(key, r => PeerRouting.Room(PeerOn, r, key, r.Round))).Value;

    public async Task Attach(string key, MemberLink link)
    {
        if (room is null || !room.Has(key)) return;
        changed = false;
        quiet = key;
        // A new place to push to is kept at once, even when the room itself did not change.
        bool moved = Moved(key, link);
        Relink(key, link);
        if (link.Hello is { } hello) RoomCalls.Configure(room, key, hello);
        if (moved) changed = true;
        await Settle(lesser: !moved);
    }

    public Task Detach(string key, INodeObserver node) => Gone(key, node);

    public Task Lost(string key, INodeObserver node)
    {
        log.LogInformation("Room {Code} lost the node of a member", this.GetPrimaryKeyString());
        return Gone(key, node);
    }

    // Only the connection the room pushes to counts: one that a newer connection replaced says nothing.
    async Task Gone(string key, INodeObserver node)
    {
        if (room is null || !Links.TryGetValue(key, out var link) || !link.Node.Equals(node)) return;
        await Turn(key, r =>
        {
            Links.Remove(key);
            r.Disconnect(key);
            changed = true;
            return true;
        });
    }

    public Task Leave(string key) => Turn(key, r =>
    {
        r.Leave(key);
        Unlink(key);
        return true;
    });

    public Task Sweep() => Turn<bool>(null, static r =>
    {
        r.Sweep();
        return true;
    }, lesser: true);
}
