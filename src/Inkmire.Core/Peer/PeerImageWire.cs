using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Inkmire.Core;

/// <summary>
/// The binary frame of a drawing on a peer data channel: kind (1 request, 2 data), the route's grant and art id
/// as 32 ASCII characters each, the PNG's total length and this frame's offset (big-endian), then the data.
/// </summary>
public static class PeerImageWire
{
    public const byte RequestKind = 1;
    public const byte DataKind = 2;
    /// <summary>Bytes before the data.</summary>
    public const int Header = 73;
    /// <summary>Most data bytes in one frame.</summary>
    public const int ChunkSize = 16_384;
    public const int MaxImage = 1_700_000;

    const int GrantAt = 1, ArtAt = 33, TotalAt = 65, OffsetAt = 69, IdLength = 32;

    /// <summary>Whether the text is exactly <paramref name="length"/> lower-case hexadecimal digits.</summary>
    public static bool Hex(string? value, int length)
    {
        if (value is null || value.Length != length) return false;
        foreach (char c in value)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }

    /// <summary>The SHA-256 of the bytes as 64 lower-case hexadecimal digits.</summary>
    public static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Whether a route can be used: its ids, digest and length are well formed (the ticket is not looked at).</summary>
    public static bool Valid(ImageRoute? route) =>
        route is not null && Hex(route.artId, IdLength) && Hex(route.grant, IdLength) && Hex(route.authorId, IdLength)
        && Hex(route.recipientId, IdLength) && Hex(route.sha256, 64) && route.length is >= 1 and <= MaxImage;

    /// <summary>The request frame a recipient sends to the author.</summary>
    public static byte[] Request(ImageRoute route) => Packet(route, null, 0, 0);

    /// <summary>
    /// A data frame of <paramref name="count"/> bytes of the image from <paramref name="offset"/>, or a request
    /// frame when there is no image.
    /// </summary>
    public static byte[] Packet(ImageRoute route, byte[]? image, int offset, int count)
    {
        if (!Valid(route)) throw new ArgumentException("Invalid image packet");
        if (image is null ? count != 0
            : offset < 0 || count is < 1 or > ChunkSize || (long)offset + count > image.Length || image.Length != route.length)
            throw new ArgumentException("Invalid image packet");
        var frame = new byte[Header + count];
        frame[0] = image is null ? RequestKind : DataKind;
        for (int i = 0; i < IdLength; i++)
        {
            frame[GrantAt + i] = (byte)route.grant[i];
            frame[ArtAt + i] = (byte)route.artId[i];
        }
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(TotalAt), image?.Length ?? 0);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(OffsetAt), offset);
        if (image is not null) Buffer.BlockCopy(image, offset, frame, Header, count);
        return frame;
    }

    /// <summary>Whether a frame of a plausible size names this route's grant and art id (its kind is not looked at).</summary>
    public static bool Matches(byte[]? frame, ImageRoute? route)
    {
        if (frame is null || frame.Length < Header || frame.Length > Header + ChunkSize || !Valid(route)) return false;
        for (int i = 0; i < IdLength; i++)
            if (frame[GrantAt + i] != route!.grant[i] || frame[ArtAt + i] != route.artId[i]) return false;
        return true;
    }

    internal static uint Total(byte[] frame) => BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(TotalAt));

    internal static uint Offset(byte[] frame) => BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(OffsetAt));
}
