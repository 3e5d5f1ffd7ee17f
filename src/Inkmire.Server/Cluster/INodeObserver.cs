using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>What a room on the cluster hands to the node that holds a member's connection.</summary>
[Alias("Inkmire.INodeObserver")]
public interface INodeObserver : IGrainObserver
{
    /// <summary>A member's new state, the room's <paramref name="revision"/> of it, as the message that carries it
    /// (written whole by the room: its node sends the bytes as they are), with its peer list when its connection has
    /// the peer way on.</summary>
    [Alias("Push")] Task Push(string key, string code, int revision, Orleans.Concurrency.Immutable<byte[]> message, PeerRoom? peers);

    /// <summary>A signal for a member from its current peer, the sender named by player id.</summary>
    [Alias("Signal")] Task Signal(string key, PeerSignal signal);

    /// <summary>The author may send its drawing straight to the route's recipient.</summary>
    [Alias("Grant")] Task Grant(string key, ImageRoute route);

    /// <summary>The members no longer sit in the room: it closed, or they left.</summary>
    [Alias("Unseated")] Task Unseated(string code, string[] keys);

    /// <summary>The member connected again through another node: its connection here, if any, is an older one.</summary>
    [Alias("Superseded")] Task Superseded(string key);

    /// <summary>Drawings a reveal showed, kept for the reports of the members they were shown to.</summary>
    [Alias("Exhibits")] Task Exhibits(ReportEvidence[] exhibits, string[] recipients);
}

/// <summary>Where a member's connection is: the node to push to, and whether the peer way is on for it.</summary>
[GenerateSerializer, Alias("Inkmire.MemberLink")]
public sealed record MemberLink([property: Id(0)] INodeObserver Node, [property: Id(1)] bool Peer, [property: Id(2)] ServerHello? Hello)
{
    /// <summary>The link as the room keeps it: the hello configures the seat once and is not kept.</summary>
    public MemberLink Stored => Hello is null ? this : this with { Hello = null };
}

/// <summary>A room's answer: its result, or the text it refused with. A result is made for the answer (a view, a
/// drawing's bytes) and never changed after it: a call on the same node hands it over as it is, where a copy of a
/// room state through its JSON form cost more than the room's own work.</summary>
[GenerateSerializer, Immutable, Alias("Inkmire.Answer`1")]
public readonly record struct Answer<T>([property: Id(0)] T? Value, [property: Id(1)] string? Refused)
{
    /// <summary>The result, or the room's refusal raised here.</summary>
    public T Take() => Refused is null ? Value! : throw new RoomError(Refused);
}

/// <summary>An image ticket as the room keeps it, so a node other than the one that issued it can honour it.</summary>
[GenerateSerializer, Alias("Inkmire.TicketRecord")]
public sealed record TicketRecord(
    [property: Id(0)] string Ticket, [property: Id(1)] string Recipient, [property: Id(2)] string RecipientId,
    [property: Id(3)] string ArtId, [property: Id(4)] string Sha256, [property: Id(5)] int Length, [property: Id(6)] long Expires);

/// <summary>A drawing as a room hands it to a node: its digest, and its bytes unless the node holds them already.</summary>
[GenerateSerializer, Alias("Inkmire.DrawingCopy")]
public sealed record DrawingCopy([property: Id(0)] string Sha256, [property: Id(1)] byte[]? Png);
