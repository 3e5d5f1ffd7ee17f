using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>What a route to a drawing needs of its room: who drew it, for whom, the digest of its bytes, and whether it may go directly.</summary>
[GenerateSerializer, Alias("Inkmire.RouteFacts")]
public sealed record RouteFacts(
    [property: Id(0)] string Code, [property: Id(1)] string AuthorKey, [property: Id(2)] string AuthorId,
    [property: Id(3)] string RecipientId, [property: Id(4)] string Sha256, [property: Id(5)] int Length, [property: Id(6)] bool Direct);

/// <summary>A drawing handed to its room: an upload for <see cref="ArtId"/>, or one sent as text (<see cref="Text"/>),
/// whose picture was checked beforehand when <see cref="Looks"/>.</summary>
[GenerateSerializer, Alias("Inkmire.DrawCall")]
public sealed record DrawCall(
    [property: Id(0)] string? ArtId, [property: Id(1)] byte[]? Checked, [property: Id(2)] bool Looks,
    [property: Id(3)] int Colors, [property: Id(4)] ActionRequest? Text);

/// <summary>
/// The calls a member's connection makes on its room, as one room runs them whichever machine holds it.
/// Each runs in the room's turn; <c>peer</c> tells whose connection has the peer way on.
/// </summary>
public static class RoomCalls
{
    const string BlockRefused = "操作を送れませんでした。";
    const string BlockLimit = "ブロックできる人数の上限に達しました。";

    /// <summary>Joins by code: the room must still be open.</summary>
    public static RoomState Join(RoomHost r, string key, ActionRequest request, string lang)
    {
        RoomHost.Fail(r.Phase != "closed", ServerText.RoomNotFound);
        return r.Join(key, request.name, lang);
    }

    /// <summary>The member's state when it still holds a seat here, without bringing it back online.</summary>
    public static RoomState Seat(RoomHost r, string key)
    {
        RoomHost.Fail(r.Has(key), ServerText.RoomNotFound);
        return r.View(key);
    }

    /// <summary>Joins a random room still gathering, or refuses.</summary>
    public static RoomState JoinRandom(RoomHost r, string key, ActionRequest request, string lang)
    {
        RoomHost.Fail(r.Phase == "lobby" && r.PlayerCount < RoomHost.MaxPlayers, ServerText.RoomNotFound);
        return r.Join(key, request.name, lang);
    }

    public static RoomState? Act(RoomHost r, string key, string action, ActionRequest? data, int maxBlocked)
    {
        if (action == "block") CheckBlock(r, key, data, maxBlocked);
        return r.Act(key, action, data);
    }

    /// <summary>A block names a member key as the server gives it, and a member blocks at most as many authors as the game keeps.</summary>
    static void CheckBlock(RoomHost r, string key, ActionRequest? data, int maxBlocked)
    {
        RoomHost.Fail(PeerImageWire.Hex(data?.playerId, 32), BlockRefused);
        var blocked = r.Auth(key).blocked;
        RoomHost.Fail(!data!.block || blocked.Contains(data.playerId) || blocked.Count < maxBlocked, BlockLimit);
    }

    public static RoomState Draw(RoomHost r, string key, DrawCall call, PngArtwork.CheckedImage? image)
    {
        if (call.Text is { } data) return call.Looks && !r.Auth(key).absent ? r.DrawChecked(key, image, data.colors) : r.Act(key, "draw", data)!;
        RoomHost.Fail(r.View(key).ownArtId == call.ArtId, ServerText.NoArt);
        return r.DrawChecked(key, image, call.Colors);
    }

    public static RouteFacts Route(RoomHost r, string key, string artId, Func<string, bool> peer, Func<byte[], string> digest)
    {
        var author = r.ImageAuthor(key, artId);
        var png = r.Image(key, artId);
        return new RouteFacts(r.Code, author, r.ImageAuthorId(key, artId), r.PlayerOf(key)!, digest(png), png.Length,
            r.Has(author) && PeerRouting.Direct(peer, r, key, author));
    }

    /// <summary>Where a signal goes: the current peer's key and the sender's player id, or nothing.</summary>
    public static (string? to, string? from) Signal(RoomHost r, string key, string toPlayer, Func<string, bool> peer)
    {
        var target = r.KeyOf(toPlayer);
        return target is not null && PeerRouting.MaySignal(peer, r, key, target) ? (target, r.PlayerOf(key)) : (null, null);
    }

    public static void Configure(RoomHost r, string key, ServerHello h) =>
        r.ConfigurePeer(key, h.steamId, h.blocked, [.. h.drawn], h.knowsWaitAll);
}
