using System.IO.Compression;
using Inkmire.Core;
using static Inkmire.Core.Tests.Artwork.TestPng;

namespace Inkmire.Core.Tests.Artwork;

/// <summary>
/// The image data must be exactly one deflate stream that reaches its own end, followed by the Adler-32 and
/// nothing between: a stream cut anywhere (even where every pixel is already out) or followed by stray bytes is
/// refused. Every cut keeps the trailer of the whole image, so only the end of the deflate data can tell.
/// </summary>
public class PngArtworkStreamEndTests
{
    static readonly byte[] Raw = TestPng.Raw(Pixels((y, x) => (byte)(x % 4 == 3 ? 255 : (y * 3 + x / 4) & 0xFF)));
    // The last bytes of the image go into a Huffman block; the rest before it is stored.
    const int Tail = 301;

    /// <summary>A zlib stream around raw deflate data: header, data, the Adler-32 of the whole image.</summary>
    static byte[] Zlib(byte[] deflate)
    {
        var z = new byte[2 + deflate.Length + 4];
        z[0] = 0x78;
        z[1] = 0x01;
        deflate.CopyTo(z, 2);
        PngArtwork.Write32(z, z.Length - 4, PngArtwork.Adler(Raw));
        return z;
    }

    static byte[] Png(byte[] deflate) => Image(Zlib(deflate));

    /// <summary>The first <paramref name="bits"/> bits' bytes of a stream, as written.</summary>
    static byte[] Cut(byte[] deflate, long bits) => deflate[..DeflateWriter.BytesFor(bits)];

    // Every pixel in stored blocks, none of them final, then an empty final stored block.
    static readonly Lazy<(byte[] deflate, long finalBlock)> stored = new(() =>
    {
        var w = new DeflateWriter();
        w.Stored(Raw, final: false);
        long final = w.Bits;
        w.Stored([], final: true);
        return (w.ToArray(), final);
    });

    static readonly Lazy<(byte[] deflate, long block, long end)> @fixed = new(() =>
    {
        var w = new DeflateWriter();
        w.Stored(Raw.AsSpan(0, Raw.Length - Tail), final: false);
        long block = w.Bits;
        long end = w.Fixed(Raw.AsSpan(Raw.Length - Tail), final: true);
        // The fixed end-of-block code is 7 zero bits: with 7 bits left in the byte where it starts, that byte
        // alone would hold it and the cut below would be no cut.
        Assert.NotEqual(1, end % 8);
        return (w.ToArray(), block, end);
    });

    static readonly Lazy<(byte[] deflate, long lengths, long end)> dynamic = new(() =>
    {
        var w = new DeflateWriter();
        w.Stored(Raw.AsSpan(0, Raw.Length - Tail), final: false);
        var (lengths, end) = w.Dynamic(Raw.AsSpan(Raw.Length - Tail), final: true);
        return (w.ToArray(), lengths, end);
    });

    static (byte[] deflate, long finalBlock) Stored => stored.Value;
    static (byte[] deflate, long block, long end) Fixed => @fixed.Value;
    static (byte[] deflate, long lengths, long end) Dynamic => dynamic.Value;

    static byte[] Compressed(CompressionLevel level)
    {
        using var ms = new MemoryStream();
        using (var d = new DeflateStream(ms, level, leaveOpen: true)) d.Write(Raw);
        return ms.ToArray();
    }

    static readonly Lazy<byte[]> smallest = new(() => Compressed(CompressionLevel.SmallestSize));

    static readonly Dictionary<string, Func<byte[]>> whole = new()
    {
        ["stored blocks and an empty final one"] = () => Png(Stored.deflate),
        ["a final fixed Huffman block"] = () => Png(Fixed.deflate),
        ["a final dynamic Huffman block"] = () => Png(Dynamic.deflate),
        ["the compressor's stored blocks"] = () => Png(Compressed(CompressionLevel.NoCompression)),
        ["the compressor's dynamic blocks"] = () => Png(smallest.Value),
    };

    public static TheoryData<string> Whole => new(whole.Keys);

    /// <summary>The uncut streams of the cases below pass: what is refused there is the cut alone.</summary>
    [Theory]
    [MemberData(nameof(Whole))]
    public void AStreamThatEndsRightBeforeTheTrailerIsValid(string stream) => Assert.True(PngArtwork.Valid(whole[stream]()), stream);

    static readonly Dictionary<string, Func<byte[]>> cut = new()
    {
        ["inside a stored block's data"] = () => Png(Stored.deflate[..300_000]),
        ["after the stored blocks, before the final block"] = () => Png(Cut(Stored.deflate, Stored.finalBlock)),
        ["inside the final stored block's header"] = () => Png(Stored.deflate[..^2]),
        ["inside a fixed Huffman block"] = () => Png(Cut(Fixed.deflate, (Fixed.block + Fixed.end) / 2)),
        ["just before a fixed end-of-block code"] = () => Png(Cut(Fixed.deflate, Fixed.end)),
        ["inside a dynamic block's code lengths"] = () => Png(Cut(Dynamic.deflate, Dynamic.lengths + 100)),
        ["inside a dynamic Huffman block"] = () => Png(Cut(Dynamic.deflate, (Dynamic.lengths + Dynamic.end) / 2)),
        ["just before a dynamic end-of-block code"] = () => Png(Cut(Dynamic.deflate, Dynamic.end)),
        ["the compressor's dynamic stream, last byte"] = () => Png(smallest.Value[..^1]),
        ["the compressor's dynamic stream, in half"] = () => Png(smallest.Value[..(smallest.Value.Length / 2)]),
        ["no deflate data at all"] = () => Png([]),
        ["the whole trailer missing"] = () => Image(Zlib(Dynamic.deflate)[..^4]),
    };

    public static TheoryData<string> Cuts => new(cut.Keys);

    [Theory]
    [MemberData(nameof(Cuts))]
    public void AStreamCutAnywhereIsRefused(string where) => Assert.False(PngArtwork.Valid(cut[where]()), where);

    static readonly Dictionary<string, Func<byte[]>> stray = new()
    {
        ["one zero byte"] = () => Png([.. Dynamic.deflate, 0]),
        ["an empty final block"] = () => Png([.. Fixed.deflate, 0x03, 0x00]),
        ["a byte after stored blocks"] = () => Png([.. Stored.deflate, 0xFF]),
        ["a second copy of the stream"] = () => Png([.. Compressed(CompressionLevel.Fastest), .. Compressed(CompressionLevel.Fastest)]),
    };

    public static TheoryData<string> Strays => new(stray.Keys);

    [Theory]
    [MemberData(nameof(Strays))]
    public void BytesBetweenTheEndOfTheStreamAndTheTrailerAreRefused(string what) => Assert.False(PngArtwork.Valid(stray[what]()), what);
}
