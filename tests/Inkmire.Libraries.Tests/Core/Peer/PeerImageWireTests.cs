/*
 * Checks how artwork images travel between peers: the route that describes an image, the frames
 * that ask for it or carry a piece of it, and the JSON records around them. The frame tests take
 * an image and a matching route from TestRoutes, build a frame with Request or Packet, then
 * compare its bytes or hand it to Matches. The layout they pin is a header of 73 bytes, made of
 * one kind byte, 32 characters of grant, 32 of art id, and four bytes each for total and offset,
 * with the data behind it.
 */
using System.Text.Json;
using Inkmire.Core;
using static Inkmire.Core.Tests.Peer.TestRoutes;

namespace Inkmire.Core.Tests.Peer;

public class PeerImageWireTests
{
    static string[] Keys(string json) => JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void RecordKeysFollowDeclarationOrder()
    {
        Assert.Equal(["enabled", "httpImages", "stunUrls"], Keys(RecordJson.Write(new PeerConfig())));
        Assert.Equal(["code", "selfId", "round", "peers"], Keys(RecordJson.Write(new PeerRoom())));
        Assert.Equal(["from", "to", "session", "kind", "sdp", "candidate", "mid", "line"], Keys(RecordJson.Write(new PeerSignal())));
        Assert.Equal(["artId", "authorId", "recipientId", "grant", "sha256", "ticket", "length", "expires", "direct", "http"],
            Keys(RecordJson.Write(new ImageRoute())));
        // Fields missing from the JSON keep their defaults, so direct reads as false. 9999999999
        // is past the int limit of 2147483647, so expires needs a wider type.
        var route = RecordJson.Read<ImageRoute>("""{"artId":"x","length":5,"expires":9999999999,"http":true}""")!;
        Assert.Equal(("x", 5, 9999999999L, true, false), (route.artId, route.length, route.expires, route.http, route.direct));
    }

    /// <summary>
    /// The length must match exactly and only lower-case digits count, so 15 digits, a g or upper
    /// case fail. Null gives false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef", 16, true)]
    [InlineData("0123456789ABCDEF", 16, false)]
    [InlineData("0123456789abcdeg", 16, false)]
    [InlineData("0123456789abcde", 16, false)]
    [InlineData(null, 16, false)]
    [InlineData("", 0, true)]
    public void HexDigits(string? value, int length, bool hex) => Assert.Equal(hex, PeerImageWire.Hex(value, length));

    [Fact]
    public void HashIsLowerCaseSha256()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", PeerImageWire.Hash("abc"u8.ToArray()));
    }

    /// <summary>
    /// Each entry spoils one field of a well-formed route: the grant is cut to 31 digits, for
    /// instance, while the art id keeps its 32 characters but starts with z.
    /// </summary>
    public static TheoryData<string, Action<ImageRoute>> BrokenRoutes => new()
    {
        { "upper-case digest", r => r.sha256 = r.sha256.ToUpperInvariant() },
        { "length 0", r => r.length = 0 },
        { "length past the largest image", r => r.length = PeerImageWire.MaxImage + 1 },
        { "short grant", r => r.grant = r.grant[1..] },
        { "art id", r => r.artId = "z" + r.artId[1..] },
        { "author", r => r.authorId = "" },
        { "recipient", r => r.recipientId = null! },
    };

    [Theory]
    [MemberData(nameof(BrokenRoutes))]
    public void BrokenRoutesAreRefusedEverywhere(string broken, Action<ImageRoute> change)
    {
        var image = Image(100);
        var route = Route(image);
        // The frame must be built while the route is still valid, because change alters the same
        // object. The header holds no digest, author or recipient, so for those entries Matches
        // can refuse only by checking the route itself.
        var frame = PeerImageWire.Packet(route, image, 0, 100);
        change(route);
        Assert.False(PeerImageWire.Valid(route), broken);
        Assert.False(PeerImageWire.Matches(frame, route));
        Assert.Equal("Invalid image packet", Assert.Throws<ArgumentException>(() => PeerImageWire.Request(route)).Message);
        Assert.Equal("Invalid image route", Assert.Throws<ArgumentException>(() => new PeerImageBuffer(route)).Message);
    }

    [Fact]
    public void TheTicketIsNotPartOfValidity()
    {
        var route = Route(Image(10));
        route.ticket = "not hex";
        Assert.True(PeerImageWire.Valid(route));
        // MaxImage itself is still accepted; the limit is inclusive, as BrokenRoutes refuses
        // MaxImage + 1.
        Assert.True(PeerImageWire.Valid(new ImageRoute { artId = Art, grant = Grant, authorId = Art, recipientId = Art, sha256 = new string('0', 64), length = PeerImageWire.MaxImage }));
        Assert.False(PeerImageWire.Valid(null));
    }

    [Fact]
    public void RequestFrame()
    {
        var route = Route(Image(500));
        var frame = PeerImageWire.Request(route);
        Assert.Equal(PeerImageWire.Header, frame.Length);
        Assert.Equal(PeerImageWire.RequestKind, frame[0]);
        Assert.Equal(Grant, System.Text.Encoding.ASCII.GetString(frame, 1, 32));
        Assert.Equal(Art, System.Text.Encoding.ASCII.GetString(frame, 33, 32));
        // A request fills total and offset with zeros instead of leaving them out, so it is still
        // a full header long.
        Assert.All(frame[65..73], b => Assert.Equal(0, b));
        Assert.True(PeerImageWire.Matches(frame, route));
    }

    [Fact]
    public void DataFramesCarryTotalOffsetAndData()
    {
        var image = Image(40_000);
        var route = Route(image);
        var full = PeerImageWire.Packet(route, image, 0, PeerImageWire.ChunkSize);
        Assert.Equal(PeerImageWire.Header + PeerImageWire.ChunkSize, full.Length);
        var last = PeerImageWire.Packet(route, image, 32_768, 7_232);
        Assert.Equal(PeerImageWire.DataKind, last[0]);
        // Total and offset are big-endian: 0x9C40 is 40000 and 0x8000 is 32768, which leaves 40000
        // - 32768 = 7232 bytes for this last piece.
        Assert.Equal(new byte[] { 0, 0, 0x9C, 0x40, 0, 0, 0x80, 0 }, last[65..73]);
        Assert.Equal(image[32_768..], last[73..]);
        Assert.True(PeerImageWire.Matches(last, route));
    }

    /// <summary>
    /// 39990 + 11 = 40001 is one byte past the end. int.MaxValue + 16 wraps to a negative number in
    /// int arithmetic, so a plain comparison of offset + count with the length would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0, PeerImageWire.ChunkSize + 1)]
    [InlineData(0, 0)]
    [InlineData(-1, 10)]
    [InlineData(39_990, 11)]
    [InlineData(int.MaxValue, 16)]
    public void BadPacketArguments(int offset, int count)
    {
        var image = Image(40_000);
        var route = Route(image);
        Assert.Equal("Invalid image packet", Assert.Throws<ArgumentException>(() => PeerImageWire.Packet(route, image, offset, count)).Message);
    }

    [Fact]
    public void APacketOfAnotherImageLengthOrDataWithoutAnImageIsRefused()
    {
        var image = Image(100);
        var route = Route(image);
        // Bytes 0 to 9 exist in both images, so it is the length of 99 against the route's 100
        // that is refused.
        Assert.Throws<ArgumentException>(() => PeerImageWire.Packet(route, Image(99), 0, 10));
        Assert.Throws<ArgumentException>(() => PeerImageWire.Packet(route, null, 0, 10));
    }

    [Fact]
    public void MatchesLooksAtSizeGrantAndArt()
    {
        var image = Image(100);
        var route = Route(image);
        var frame = PeerImageWire.Packet(route, image, 0, 100);
        Assert.False(PeerImageWire.Matches(frame[..72], route));
        Assert.False(PeerImageWire.Matches(new byte[PeerImageWire.Header + PeerImageWire.ChunkSize + 1], route));
        Assert.False(PeerImageWire.Matches(null, route));
        var other = Route(image);
        other.grant = new string('9', 32);
        Assert.False(PeerImageWire.Matches(frame, other));
        // The kind byte is not compared, so a caller must tell requests from data by looking at it
        // separately.
        frame[0] = 77;
        Assert.True(PeerImageWire.Matches(frame, route));
    }
}
