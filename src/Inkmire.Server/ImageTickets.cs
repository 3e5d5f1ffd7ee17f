using System.Collections.Concurrent;
using System.Security.Cryptography;
using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// The tickets of image routes: each names one drawing of one room for one recipient, with the digest of
/// the bytes it was issued for, and runs out after a while.
/// </summary>
public sealed class ImageTickets(ServerOptions options)
{
    public sealed record Ticket(string Room, string Recipient, string ArtId, string Sha256, int Length, long Expires);

    readonly ConcurrentDictionary<string, Ticket> tickets = new(StringComparer.Ordinal);

    long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A route for the drawing's bytes; its ticket is registered unless the server holds too many.</summary>
    public ImageRoute Issue(string room, string recipient, string author, string artId, byte[] png)
    {
        var route = new ImageRoute
        {
            artId = artId,
            authorId = author,
            recipientId = recipient,
            grant = RoomHost.Id(),
            sha256 = PeerImageWire.Hash(png),
            length = png.Length,
            expires = Now + (long)(options.TicketSeconds * 1000),
            direct = options.PeerImages && author != recipient,
            http = options.HttpImages,
        };
        if (route.http && tickets.Count < options.MaxTickets)
        {
            route.ticket = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            tickets[route.ticket] = new Ticket(room, recipient, artId, route.sha256, route.length, route.expires);
        }
        else route.http = false;
        return route;
    }

    /// <summary>The live ticket that the route presents, when the route matches what it was issued for.</summary>
    public Ticket? Redeem(ImageRoute? route)
    {
        if (route is null || !PeerImageWire.Hex(route.ticket, 64)) return null;
        if (!tickets.TryGetValue(route.ticket, out var t)) return null;
        if (t.Expires < Now || t.ArtId != route.artId || t.Recipient != route.recipientId) return null;
        return t;
    }

    public void Purge()
    {
        long now = Now;
        foreach (var (key, t) in tickets)
            if (t.Expires < now) tickets.TryRemove(key, out _);
    }
}
