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

/// <summary>
/// Stored blocks alone are read in place rather than inflated; on every stream, well formed or not, that
/// reading and the inflater's give the same verdict.
/// </summary>
public class PngArtworkStoredBlockTests
{
    static readonly byte[] Raw = TestPng.Raw(Pixels((y, x) => (byte)(x % 4 == 3 ? 255 : (y * 7 + x / 4) & 0xFF)));

    static byte[] Zlib(byte[] deflate, uint? adler = null)
    {
        var z = new byte[2 + deflate.Length + 4];
        z[0] = 0x78;
        z[1] = 0x01;
        deflate.CopyTo(z, 2);
        PngArtwork.Write32(z, z.Length - 4, adler ?? PngArtwork.Adler(Raw));
        return z;
    }

    static byte[] Blocks(byte[] raw, int most, Action<DeflateWriter>? after = null)
    {
        var w = new DeflateWriter();
        w.Stored(raw, final: after is null, most);
        after?.Invoke(w);
        return w.ToArray();
    }

    // Blocks a byte shorter than a row: every row's filter byte sits at another place in its block.
    static byte[] Odd => Blocks(Raw, PngArtwork.RowLength - 1);

    // The image with an unknown filter on one row, in blocks of the given size, with its own Adler-32: only the filter is wrong.
    static byte[] UnknownFilter(int row, int most)
    {
        var raw = (byte[])Raw.Clone();
        raw[row * PngArtwork.RowLength] = 5;
        return Zlib(Blocks(raw, most), PngArtwork.Adler(raw));
    }

    static byte[] With(byte[] deflate, int at, byte value)
    {
        var copy = (byte[])deflate.Clone();
        copy[at] = value;
        return copy;
    }

    static readonly Dictionary<string, (Func<byte[]> zlib, bool valid)> cases = new()
    {
        ["blocks of the largest size"] = (() => Zlib(Blocks(Raw, 65_535)), true),
        ["blocks that end inside rows"] = (() => Zlib(Odd), true),
        ["blocks of 100 bytes"] = (() => Zlib(Blocks(Raw, 100)), true),
        ["padding bits set in a block's header"] = (() => Zlib(With(Odd, 0, 0xF8)), true),
        ["stored, then a final fixed block"] = (() => Zlib(Blocks(Raw[..^10], 4096, w => w.Fixed(Raw.AsSpan(Raw.Length - 10), final: true))), true),
        ["a length that is not its complement's"] = (() => Zlib(With(Odd, 3, (byte)(Odd[3] ^ 1))), false),
        ["a block longer than the data left"] = (() => Zlib(With(Blocks(Raw, 65_535), 1, 0xFF)[..^100]), false),
        ["one byte short of the image"] = (() => Zlib(Blocks(Raw[..^1], 65_535), PngArtwork.Adler(Raw[..^1])), false),
        ["one byte more than the image"] = (() => Zlib(Blocks([.. Raw, 0], 65_535), PngArtwork.Adler([.. Raw, 0])), false),
        ["an unknown row filter at a block's start"] = (() => UnknownFilter(5, PngArtwork.RowLength), false),
        ["an unknown row filter at a block's end"] = (() => UnknownFilter(1, PngArtwork.RowLength + 1), false),
        ["an unknown row filter inside a block"] = (() => UnknownFilter(40, 65_535), false),
        ["an unknown filter on the last row"] = (() => UnknownFilter(PngArtwork.Side - 1, PngArtwork.RowLength - 1), false),
        ["a wrong Adler-32"] = (() => Zlib(Blocks(Raw, 65_535), PngArtwork.Adler(Raw) ^ 0x100), false),
        ["the last block not final"] = (() => Zlib(Blocks(Raw, 65_535, _ => { })), false),
        ["stored, then a reserved block type"] = (() => Zlib([.. Blocks(Raw, 65_535, _ => { }), 0b111]), false),
        ["one empty final block"] = (() => Zlib(Blocks([], 65_535)), false),
    };

    public static TheoryData<string> Cases => new(cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void ReadInPlaceAndInflatedAlike(string what)
    {
        var (zlib, valid) = cases[what];
        byte[] z = zlib();
        Assert.Equal(valid, PngArtwork.Valid(Image(z)));
        Assert.Equal(valid, PngArtwork.ValidStream(z, 0, z.Length, storedInPlace: false));
    }

    /// <summary>Any byte of any block header changed, to any value: both readings still agree.</summary>
    [Fact]
    public void ChangedBlockHeadersAreJudgedAlike()
    {
        const int most = 40_000;
        byte[] deflate = Blocks(Raw, most);
        int blocks = (Raw.Length + most - 1) / most;
        var random = new Random(41);
        int valid = 0;
        for (int round = 0; round < 300; round++)
        {
            var changed = (byte[])deflate.Clone();
            int at = random.Next(blocks) * (most + 5) + random.Next(5);
            changed[at] = (byte)random.Next(256);
            byte[] z = Zlib(changed);
            bool inPlace = PngArtwork.ValidStream(z, 0, z.Length);
            Assert.True(inPlace == PngArtwork.ValidStream(z, 0, z.Length, storedInPlace: false), $"byte {at} set to {changed[at]}");
            if (inPlace) valid++;
        }
        // Padding bits and unchanged values keep some streams whole; most changes break them.
        Assert.InRange(valid, 1, 299);
    }
}
