using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>One room on the cluster, keyed by its code: every call runs in the room's turn, one at a time.</summary>
[Alias("Inkmire.IRoomGrain")]
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Opens the room with its first member; no value when the code is already in play.</summary>
    [Alias("Create")] Task<Answer<RoomState?>> Create(string key, ActionRequest request, string lang, bool random, MemberLink link);

    /// <summary>Joins by code, or (<paramref name="random"/>) as random matching does: only a gathering room.</summary>
    [Alias("Join")] Task<Answer<RoomState>> Join(string key, ActionRequest request, string lang, bool random, MemberLink link);

    [Alias("Reconnect")] Task<Answer<RoomState>> Reconnect(string key, MemberLink link);
    [Alias("View")] Task<Answer<RoomState>> View(string key);
    [Alias("Seat")] Task<Answer<RoomState>> Seat(string key);
    [Alias("Act")] Task<Answer<RoomState?>> Act(string key, string action, ActionRequest? data);
    [Alias("Draw")] Task<Answer<RoomState>> Draw(string key, DrawCall call);
    /// <summary>A drawing the member may see; its bytes only when they are not the ones of digest <paramref name="held"/>, which the caller's node holds.</summary>
    [Alias("Image")] Task<Answer<DrawingCopy>> Image(string key, string artId, string held);
    [Alias("Route")] Task<Answer<RouteFacts>> Route(string key, string artId);

    /// <summary>Keeps a ticket issued for a route, and hands the grant to the author when the route is direct.</summary>
    [Alias("Issued")] Task Issued(TicketRecord ticket, string authorKey, ImageRoute? grant);

    /// <summary>The drawing a live ticket of this room stands for, its bytes only when they are not the ones of digest <paramref name="held"/>.</summary>
    [Alias("Redeem")] Task<DrawingCopy?> Redeem(ImageRoute route, string held);

    [Alias("Signal")] Task<Answer<bool>> Signal(string key, PeerSignal signal);
    [Alias("Peers")] Task<PeerRoom?> Peers(string key);

    /// <summary>A connection said hello for the member here: pushes go to its node, and the hello configures its seat.</summary>
    [Alias("Attach")] Task Attach(string key, MemberLink link);

    /// <summary>The member's connection on <paramref name="node"/> ended.</summary>
    [Alias("Detach")] Task Detach(string key, INodeObserver node);

    /// <summary>A push to the member's node failed: the node is gone, and so is the member's connection.</summary>
    [Alias("Lost")] Task Lost(string key, INodeObserver node);

    [Alias("Leave")] Task Leave(string key);

    /// <summary>Runs the room's clock forward; also what brings a room back after its node was lost.</summary>
    [Alias("Sweep")] Task Sweep();
}

/// <summary>Which room a device sits in, wherever its connection lands; kept, so it outlives the node that wrote it.</summary>
[Alias("Inkmire.IMemberGrain")]
public interface IMemberGrain : IGrainWithStringKey
{
    [Alias("Seat")] Task<string?> Seat();

    /// <summary>Whether the device's match ended while it was away, within the last hour.</summary>
    [Alias("Returned")] Task<bool> Returned();

    /// <summary>The device sits in <paramref name="code"/> now; its earlier seat, if another.</summary>
    [Alias("Take")] Task<string?> Take(string code);

    /// <summary>The device left the room, or the room closed (<paramref name="away"/>: while it was offline).</summary>
    [Alias("Left")] Task Left(string code, bool away);

    /// <summary>The device's match was abandoned while it was away.</summary>
    [Alias("Abandoned")] Task Abandoned();
}

/// <summary>Random matching for the whole cluster: the open random rooms, kept so the queue outlives any node.</summary>
[Alias("Inkmire.IMatchGrain")]
public interface IMatchGrain : IGrainWithStringKey
{
    [Alias("Match")] Task<Answer<RoomState>> Match(string key, ActionRequest request, string lang, MemberLink link);
}

/// <summary>The nodes of the cluster, as their observers: what every node must hear of reaches them all through it.</summary>
[Alias("Inkmire.INodeDirectory")]
public interface INodeDirectory : IGrainWithIntegerKey
{
    /// <summary>A node serves now; it says so again whenever the cluster's members change.</summary>
    [Alias("Serve")] Task Serve(INodeObserver node);

    /// <summary>A node did not answer: it is gone until it says it serves again.</summary>
    [Alias("Gone")] Task Gone(INodeObserver node);

    [Alias("Nodes")] Task<INodeObserver[]> Nodes();
}
