namespace Inkmire.Core;

/// <summary>The reassembly of one drawing received over a peer data channel, in order, then checked by its digest.</summary>
public sealed class PeerImageBuffer
{
    public readonly ImageRoute route;
    public readonly byte[] bytes;
    public int received;

    public PeerImageBuffer(ImageRoute route)
    {
        if (!PeerImageWire.Valid(route)) throw new ArgumentException("Invalid image route");
        this.route = route;
        bytes = new byte[route.length];
    }

    public bool Complete => received == bytes.Length;

    /// <summary>Appends the frame's data when it is the next piece of this image; anything else is refused unchanged.</summary>
    public bool Add(byte[]? frame)
    {
        if (Complete) return false;
        if (frame is null || frame.Length <= PeerImageWire.Header) return false;
        if (!PeerImageWire.Matches(frame, route)) return false;
        if (frame[0] != PeerImageWire.DataKind) return false;
        if (PeerImageWire.Total(frame) != (uint)bytes.Length) return false;
        if (PeerImageWire.Offset(frame) != (uint)received) return false;
        int count = frame.Length - PeerImageWire.Header;
        if (count > bytes.Length - received) return false;
        Buffer.BlockCopy(frame, PeerImageWire.Header, bytes, received, count);
        received += count;
        return true;
    }

    /// <summary>The image once complete and matching the route's SHA-256, else null.</summary>
    public byte[]? Verified() => Complete && PeerImageWire.Hash(bytes) == route.sha256 ? bytes : null;
}
