/*
 * Checks how PeerImageBuffer rebuilds an image from the frames that PeerImageWire cuts it into. A
 * test makes a route for an image, builds frames for that route and feeds them to Add, which
 * accepts a frame only if it continues exactly where the received bytes end. Complete says that
 * the full length has arrived; Verified also compares the digest with the route's and gives null
 * until both hold.
 */
using Inkmire.Core;
using static Inkmire.Core.Tests.Peer.TestRoutes;

namespace Inkmire.Core.Tests.Peer;

public class PeerImageBufferTests
{
    /// <summary>
    /// The last frame carries what is left, so it may be shorter than ChunkSize. An empty image
    /// gives no frames.
    /// </summary>
    static List<byte[]> Frames(ImageRoute route, byte[] image)
    {
        var frames = new List<byte[]>();
        for (int at = 0; at < image.Length; at += PeerImageWire.ChunkSize)
            frames.Add(PeerImageWire.Packet(route, image, at, Math.Min(PeerImageWire.ChunkSize, image.Length - at)));
        return frames;
    }

    [Fact]
    public void FramesInOrderRebuildTheVerifiedImage()
    {
        var image = Image(40_000);
        var buffer = new PeerImageBuffer(Route(image));
        var frames = Frames(buffer.route, image);
        Assert.Equal(3, frames.Count);
        foreach (var f in frames) Assert.True(buffer.Add(f));
        Assert.True(buffer.Complete);
        Assert.Equal(image, buffer.Verified());
        // A full buffer takes nothing more, not even a frame it accepted before.
        Assert.False(buffer.Add(frames[0]));
    }

    [Fact]
    public void RepeatedOrEarlyFramesAreRefusedAndTheNextInOrderStillFits()
    {
        var image = Image(40_000);
        var buffer = new PeerImageBuffer(Route(image));
        var frames = Frames(buffer.route, image);
        // An early frame is refused, not kept for later, so frames[1] has to be added again once
        // frames[0] is in.
        Assert.False(buffer.Add(frames[1]));
        Assert.Equal(0, buffer.received);
        Assert.True(buffer.Add(frames[0]));
        Assert.False(buffer.Add(frames[0]));
        Assert.False(buffer.Add(frames[2]));
        Assert.Equal(PeerImageWire.ChunkSize, buffer.received);
        Assert.True(buffer.Add(frames[1]));
        Assert.Null(buffer.Verified());
        Assert.True(buffer.Add(frames[2]));
        Assert.NotNull(buffer.Verified());
    }

    /// <summary>
    /// Each entry yields a frame with one fault, mostly by spoiling a good one. They are functions
    /// because the route and image exist only once the test runs. "past the end" carries 101 data
    /// bytes for a 100-byte image.
    /// </summary>
    public static TheoryData<string, Func<ImageRoute, byte[], byte[]>> Unfit => new()
    {
        { "request", (r, _) => PeerImageWire.Request(r) },
        { "no data", (r, i) => PeerImageWire.Packet(r, i, 0, 1)[..PeerImageWire.Header] },
        { "kind", (r, i) => With(PeerImageWire.Packet(r, i, 0, 10), 0, 1) },
        { "total", (r, i) => With(PeerImageWire.Packet(r, i, 0, 10), 68, 0) },
        { "offset", (r, i) => With(PeerImageWire.Packet(r, i, 0, 10), 72, 1) },
        { "grant", (r, i) => With(PeerImageWire.Packet(r, i, 0, 10), 1, (byte)'3') },
        { "art", (r, i) => With(PeerImageWire.Packet(r, i, 0, 10), 64, (byte)'3') },
        { "past the end", (r, i) => PeerImageWire.Packet(r, i, 0, 100).Concat(new byte[1]).ToArray() },
        { "oversized", (r, i) => PeerImageWire.Packet(r, i, 0, 100).Concat(new byte[PeerImageWire.ChunkSize]).ToArray() },
        { "missing", (_, _) => null! },
    };

    /// <summary>
    /// Changes the given array itself and returns it, so pass a frame that is not used elsewhere.
    /// </summary>
    static byte[] With(byte[] frame, int at, byte value)
    {
        frame[at] = value;
        return frame;
    }

    [Theory]
    [MemberData(nameof(Unfit))]
    public void UnfitFramesChangeNothing(string why, Func<ImageRoute, byte[], byte[]> frame)
    {
        var image = Image(100);
        var buffer = new PeerImageBuffer(Route(image));
        Assert.False(buffer.Add(frame(buffer.route, image)), why);
        Assert.Equal(0, buffer.received);
        // Catches a frame that was copied in before being refused, which the received count alone
        // would miss.
        Assert.All(buffer.bytes, b => Assert.Equal(0, b));
    }

    [Fact]
    public void AOneByteImageIsCompleteAfterOneFrame()
    {
        var image = new byte[] { 42 };
        var buffer = new PeerImageBuffer(Route(image));
        Assert.False(buffer.Complete);
        Assert.True(buffer.Add(PeerImageWire.Packet(buffer.route, image, 0, 1)));
        Assert.True(buffer.Complete);
        Assert.Equal(image, buffer.Verified());
    }

    [Fact]
    public void ACompleteImageWithAnotherDigestIsNotVerified()
    {
        var image = Image(500);
        var route = Route(image);
        // The digest belongs to another image but the length still fits, so the frame is accepted
        // and only the final check can fail.
        route.sha256 = PeerImageWire.Hash(Image(501));
        var buffer = new PeerImageBuffer(route);
        Assert.True(buffer.Add(PeerImageWire.Packet(route, image, 0, 500)));
        Assert.True(buffer.Complete);
        Assert.Null(buffer.Verified());
    }
}
