using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// The tickets of image routes: each names one drawing of one room for one recipient, with the digest of
/// the bytes it was issued for, and runs out after a while. The server holds a bounded number of them, and
/// each member and each source address a bounded share, so that neither one member nor one address can use up the pool.
/// </summary>
public sealed class ImageTickets(ServerOptions options)
{
    /// <summary>One live ticket: <paramref name="Recipient"/> is the member key, <paramref name="RecipientId"/> the player id the route names.</summary>
    public sealed record Ticket(string Room, string Recipient, string RecipientId, string ArtId, string Sha256, int Length, long Expires, string Source);

    readonly ConcurrentDictionary<string, Ticket> tickets = new(StringComparer.Ordinal);
    readonly Shares held = new(), sources = new();
    int count;

    long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Live tickets.</summary>
    public int Count => Volatile.Read(ref count);

    /// <summary>Live tickets of one member.</summary>
    public int HeldBy(string recipient) => held.Of(recipient);

    /// <summary>Live tickets issued to connections from one source address.</summary>
    public int HeldFrom(string source) => sources.Of(source);

    /// <summary>
    /// A route for the drawing's bytes, naming players by their player ids; its ticket is registered unless
    /// the server or the recipient holds too many, in which case the route offers no HTTPS way.
    /// </summary>
    public ImageRoute Issue(string room, string recipient, string recipientId, string authorId, string artId, string sha256, int length, string source = "")
    {
        var route = new ImageRoute
        {
            artId = artId,
            authorId = authorId,
            recipientId = recipientId,
            grant = RoomHost.Id(),
            sha256 = sha256,
            length = length,
            expires = Now + (long)(options.TicketSeconds * 1000),
            direct = options.PeerImages && authorId != recipientId,
            http = options.HttpImages,
        };
        // Fresh devices are cheap, so one address holds a bounded share too, whatever members it brings.
        if (route.http && held.TryTake(recipient, options.MemberTickets))
        {
            if (sources.TryTake(source, options.SourceTickets))
            {
                if (Interlocked.Increment(ref count) <= options.MaxTickets)
                {
                    route.ticket = NewTicket(room);
                    tickets[route.ticket] = new Ticket(room, recipient, recipientId, artId, sha256, length, route.expires, source);
                    return route;
                }
                Interlocked.Decrement(ref count);
                sources.Give(source);
            }
            held.Give(recipient);
        }
        route.http = false;
        return route;
    }

    // On a cluster a ticket starts with its room's code, so any node finds the room that keeps it.
    string NewTicket(string room)
    {
        var random = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        if (!options.Clustered || room.Length != CodeLength) return random;
        return Convert.ToHexStringLower(Encoding.ASCII.GetBytes(room)) + random[(CodeLength * 2)..];
    }

    const int CodeLength = 6;

    /// <summary>The room a cluster's ticket names, or none.</summary>
    public static string? RoomOf(string? ticket)
    {
        if (!PeerImageWire.Hex(ticket, 64)) return null;
        var code = Encoding.ASCII.GetString(Convert.FromHexString(ticket.AsSpan(0, CodeLength * 2)));
        return code.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c)) ? code : null;
    }

    /// <summary>The live ticket that the route presents, when the route matches what it was issued for.</summary>
    public Ticket? Redeem(ImageRoute? route)
    {
        if (route is null || !PeerImageWire.Hex(route.ticket, 64)) return null;
        if (!tickets.TryGetValue(route.ticket, out var t)) return null;
        if (t.Expires < Now || t.ArtId != route.artId || t.RecipientId != route.recipientId) return null;
        return t;
    }

    public void Purge()
    {
        long now = Now;
        foreach (var (key, t) in tickets)
        {
            if (t.Expires >= now || !tickets.TryRemove(key, out _)) continue;
            Interlocked.Decrement(ref count);
            held.Give(t.Recipient);
            sources.Give(t.Source);
        }
    }
}
