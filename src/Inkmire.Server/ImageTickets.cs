using System.Collections.Concurrent;
using System.Security.Cryptography;
using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// The tickets of image routes: each names one drawing of one room for one recipient, with the digest of
/// the bytes it was issued for, and runs out after a while. The server holds a bounded number of them, and
/// each member a bounded share, so that one member cannot use up the pool.
/// </summary>
public sealed class ImageTickets(ServerOptions options)
{
    /// <summary>One live ticket: <paramref name="Recipient"/> is the member key, <paramref name="RecipientId"/> the player id the route names.</summary>
    public sealed record Ticket(string Room, string Recipient, string RecipientId, string ArtId, string Sha256, int Length, long Expires);

    readonly ConcurrentDictionary<string, Ticket> tickets = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, int> held = new(StringComparer.Ordinal);
    int count;

    long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Live tickets.</summary>
    public int Count => Volatile.Read(ref count);

    /// <summary>Live tickets of one member.</summary>
    public int HeldBy(string recipient) => held.GetValueOrDefault(recipient);

    /// <summary>
    /// A route for the drawing's bytes, naming players by their player ids; its ticket is registered unless
    /// the server or the recipient holds too many, in which case the route offers no HTTPS way.
    /// </summary>
    public ImageRoute Issue(string room, string recipient, string recipientId, string authorId, string artId, string sha256, int length)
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
        if (route.http && TakeShare(recipient))
        {
            if (Interlocked.Increment(ref count) <= options.MaxTickets)
            {
                route.ticket = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
                tickets[route.ticket] = new Ticket(room, recipient, recipientId, artId, sha256, length, route.expires);
                return route;
            }
            Interlocked.Decrement(ref count);
            GiveShare(recipient);
        }
        route.http = false;
        return route;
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
            GiveShare(t.Recipient);
        }
    }

    bool TakeShare(string recipient)
    {
        while (true)
        {
            if (!held.TryGetValue(recipient, out int n))
            {
                if (options.MemberTickets <= 0) return false;
                if (held.TryAdd(recipient, 1)) return true;
                continue;
            }
            if (n >= options.MemberTickets) return false;
            if (held.TryUpdate(recipient, n + 1, n)) return true;
        }
    }

    void GiveShare(string recipient)
    {
        while (held.TryGetValue(recipient, out int n))
        {
            if (n <= 1)
            {
                if (held.TryRemove(new KeyValuePair<string, int>(recipient, n))) return;
            }
            else if (held.TryUpdate(recipient, n - 1, n)) return;
        }
    }
}
