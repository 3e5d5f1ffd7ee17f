/*
 * Checks PngArtwork from its checksums and row predictors up to whole images: which are valid,
 * what Encode, Compact and Blank produce, and how a chunk is written. Most images are built in
 * layers, from a pixel function to filtered rows, then a zlib stream, then chunks, and a test
 * breaks one layer so that one rule decides the verdict. Results are judged against plain
 * reference code here or by decoding back to pixels. The tests share one good image, so each must
 * copy it before changing a byte. Random inputs use fixed seeds and repeat on every run.
 */
using System.IO.Compression;
using System.Text;
using Inkmire.Core;
using Inkmire.Tests;
using static Inkmire.Core.Tests.Artwork.TestPng;

namespace Inkmire.Core.Tests.Artwork;

public class PngArtworkTests
{
    /// <summary>
    /// Here x counts bytes within a row, four to a pixel: every fourth byte is an opaque alpha and
    /// the other three share one value, so y = 2, x = 5 gives 2 + 1 = 3.
    /// </summary>
    static readonly byte[] Gradient = Pixels((y, x) => (byte)(x % 4 == 3 ? 255 : (y + x / 4) & 0xFF));
    /// <summary>
    /// Must stay below Gradient, because static fields are initialised in the order they are
    /// written. Tests also compare this array by reference.
    /// </summary>
    static readonly byte[] Good = Image(Gradient, CompressionLevel.Fastest);

    /// <summary>
    /// Read from the build output, so the fixture files have to be copied there with the test
    /// assembly.
    /// </summary>
    static byte[] Fixture(string name) => System.IO.File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Artwork", "Fixtures", name));

    [Theory]
    [InlineData("rgba.png", true)]
    [InlineData("rgb.png", false)]
    [InlineData("rgba16.png", false)]
    [InlineData("palette.png", false)]
    [InlineData("interlaced.png", false)]
    [InlineData("narrow.png", false)]
    public void ImagesOfACommonEncoder(string name, bool valid) => Assert.Equal(valid, PngArtwork.Valid(Fixture(name)));

    [Fact]
    public void Checksums()
    {
        // The customary check input for CRC-32, whose known result is 0xCBF43926.
        var check = Encoding.ASCII.GetBytes("123456789");
        Assert.Equal(0xCBF43926u, PngArtwork.Crc(check, 0, 9));
        Assert.Equal(0u, PngArtwork.Crc(check, 3, 0));
        // The leading "x" shows that the offset is honoured: the result is the CRC that ends every
        // empty IEND chunk.
        Assert.Equal(0xAE426082u, PngArtwork.Crc(Encoding.ASCII.GetBytes("xIEND"), 1, 4));
        Assert.Equal(0x11E60398u, PngArtwork.Adler(Encoding.ASCII.GetBytes("Wikipedia")));
        Assert.Equal(PngArtwork.Adler(Encoding.ASCII.GetBytes("Wiki")), PngArtwork.Adler(Encoding.ASCII.GetBytes("Wikipedia"), 4));
        Assert.Equal(1u, PngArtwork.Adler([]));
        // Index 128 is shifted right seven times until its only bit is the lowest, and the eighth
        // step then yields the bare polynomial.
        Assert.Equal(0xEDB88320u, PngArtwork.CrcTable[128]);

        // Long runs of 255 exercise the modulo of both sums; the base library's zlib trailer is the reference.
        var raw = new byte[PngArtwork.RawLength];
        raw.AsSpan().Fill(255);
        var z = Zlib(raw);
        Assert.Equal(PngArtwork.Read32(z, z.Length - 4), PngArtwork.Adler(raw));
    }

    // The two checksums as their definitions read: a bit at a time, and both sums reduced after every byte.
    static uint PlainCrc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            // 0 minus the low bit is all ones or zero, so the polynomial is mixed in only when the
            // bit shifted out is 1.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (0u - (crc & 1)));
        }
        return ~crc;
    }

    static uint PlainAdler(ReadOnlySpan<byte> data)
    {
        // The first sum starts at 1, so leading zero bytes still change the result. A single byte
        // 5 gives a = 6 and b = 6, which is 0x00060006.
        uint a = 1, b = 0;
        foreach (var x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return (b << 16) | a;
    }

    [Fact]
    public void ChecksumsEqualTheirPlainDefinitionsAtAnyLengthAndOffset()
    {
        var random = new Random(5);
        // The 64 spare bytes leave room for the longest length, 70,000, at the largest offset, 63.
        var noise = new byte[70_000 + 64];
        random.NextBytes(noise);
        var full = new byte[noise.Length];
        full.AsSpan().Fill(255);
        // Random lengths, and the edges of the vector steps and of the 5,552-byte blocks.
        int[] lengths = [.. Enumerable.Range(0, 60).Select(_ => random.Next(70_001)),
            0, 1, 2, 15, 16, 17, 31, 32, 33, 63, 64, 65, 127, 128, 129, 255, 256, 257, 383, 384, 385,
            5_535, 5_536, 5_551, 5_552, 5_553, 5_584, 11_104, 11_105, 70_000];
        // Noise is the ordinary case; bytes of 255 make the Adler sums grow fastest, which shows a
        // reduction that comes too late.
        foreach (var data in new[] { noise, full })
            foreach (int length in lengths)
            {
                // A random start puts the data at varying alignments for the vector code.
                int at = random.Next(64);
                var range = data.AsSpan(at, length);
                uint crc = PlainCrc(range);
                Assert.Equal(crc, PngArtwork.Crc(data, at, length));
                // The folding and the plain path are both called for, so neither is left out
                // because of the length.
                Assert.True(crc == ChunkCrc.Of(range, fold: false) && crc == ChunkCrc.Of(range, fold: true), $"CRC at {at}, {length} bytes");
                uint adler = PlainAdler(range);
                foreach (var kernel in Enum.GetValues<Adler32.Kernel>())
                    Assert.True(adler == Adler32.Of(range, kernel), $"{kernel} at {at}, {length} bytes");
                // In pieces of any size, as the inflater hands them over.
                uint a = 1, b = 0;
                // The two sums carry over from piece to piece, and pieces of 1 to 8,999 bytes fall
                // on either side of the 5,552-byte block. For length 0 the loop does not run and
                // the start values must give 1.
                for (int done = 0, n; done < length; done += n)
                {
                    n = Math.Min(length - done, random.Next(1, 9000));
                    Adler32.Add(ref a, ref b, range.Slice(done, n));
                }
                Assert.True(adler == Adler32.Value(a, b), $"pieces at {at}, {length} bytes");
                // This overload counts from the start of the array and not from the random offset,
                // so it needs a reference value of its own.
                Assert.Equal(PlainAdler(data.AsSpan(0, length)), PngArtwork.Adler(data, length));
            }
        Assert.Equal(PlainAdler(noise), PngArtwork.Adler(noise));
    }

    [Fact]
    public void TheCrcTableDrivesThePlainCrcAByteAStep()
    {
        var data = new byte[1000];
        new Random(9).NextBytes(data);
        var table = PngArtwork.CrcTable;
        Assert.Equal(256, table.Length);
        uint crc = ~0u;
        // One lookup stands for eight single-bit steps: the low byte of crc ^ b picks the entry,
        // and the other bits move down by eight.
        foreach (var b in data) crc = table[(int)((crc ^ b) & 0xFF)] ^ (crc >> 8);
        Assert.Equal(PlainCrc(data), ~crc);
    }

    [Fact]
    public void ReadAndWriteAreBigEndianAndUnsigned()
    {
        var b = new byte[6];
        // The highest bit is set, so a signed reading would come out negative; the zeros on both
        // sides show that only four bytes are written.
        PngArtwork.Write32(b, 1, 0xFFFFFFFE);
        Assert.Equal(new byte[] { 0, 0xFF, 0xFF, 0xFF, 0xFE, 0 }, b);
        Assert.Equal(0xFFFFFFFEu, PngArtwork.Read32(b, 1));
    }

    /// <summary>
    /// Filter 3 averages without byte overflow: (255 + 254) / 2 = 254. Filter 4 takes the neighbour
    /// nearest to left + up - corner: 10, 20, 15 gives 15, the corner itself. For 0, 30, 10 the
    /// target is 20, and up and corner are both 10 away, so up wins the tie. An unknown filter
    /// predicts 0.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 20, 30, 0)]
    [InlineData(1, 10, 20, 30, 10)]
    [InlineData(2, 10, 20, 30, 20)]
    [InlineData(3, 255, 254, 0, 254)]
    [InlineData(4, 10, 20, 30, 10)]
    [InlineData(4, 50, 50, 50, 50)]
    [InlineData(4, 100, 10, 90, 10)]
    [InlineData(4, 10, 100, 90, 10)]
    [InlineData(4, 10, 20, 15, 15)]
    [InlineData(4, 0, 30, 10, 30)]
    [InlineData(4, 20, 10, 5, 20)]
    [InlineData(4, 5, 10, 20, 5)]
    [InlineData(4, 30, 10, 20, 20)]
    [InlineData(5, 10, 20, 30, 0)]
    public void Predictors(int filter, int left, int up, int corner, int expected) =>
        Assert.Equal(expected, PngArtwork.Predict(filter, left, up, corner));

    [Theory]
    [InlineData(CompressionLevel.Fastest)]
    [InlineData(CompressionLevel.Optimal)]
    public void EncodedRowsAreAValidImageOfThosePixels(CompressionLevel level)
    {
        // Encode takes rows that already carry their filter bytes, hence Raw around the pixels.
        // Any other length has to be rejected, as the last assertion shows with one byte too few.
        var png = PngArtwork.Encode(Raw(Gradient), level);
        Assert.True(PngArtwork.Valid(png));
        Assert.Equal(Gradient, Decode(png));
        Assert.Throws<ArgumentException>(() => PngArtwork.Encode(new byte[PngArtwork.RawLength - 1]));
    }

    [Fact]
    public void AWellFormedImageIsValidAndChecked()
    {
        Assert.True(PngArtwork.Valid(Good));
        // The checked image holds the very array it was given, not a copy, so changing that array
        // later also changes what was checked.
        Assert.Same(Good, PngArtwork.Check(Good)!.Bytes);
        Assert.Null(PngArtwork.Check(Good[..^1]));
        Assert.False(PngArtwork.Valid(null));
    }

    /// <summary>
    /// Changes the rows before they are compressed, so the zlib trailer fits the changed rows and
    /// cannot be the reason for a refusal. The array is resized first, so the change sees the new
    /// length; added bytes are zero.
    /// </summary>
    static byte[] WithRaw(Action<byte[]> change, int extra = 0)
    {
        var raw = Raw(Gradient);
        Array.Resize(ref raw, raw.Length + extra);
        change(raw);
        return Image(Zlib(raw));
    }

    /// <summary>
    /// Changes the finished zlib stream before the image is built around it, so the fault lies in
    /// the stream and not in the chunks.
    /// </summary>
    static byte[] WithZlib(Func<byte[], byte[]> change) => Image(change(Zlib(Raw(Gradient))));

    /// <summary>
    /// Turns over the lowest bit of one byte, in a copy because the good image is shared.
    /// </summary>
    static byte[] Flip(byte[] png, int at)
    {
        var copy = (byte[])png.Clone();
        copy[at] ^= 1;
        return copy;
    }

    /// <summary>
    /// The position of a chunk's length field: the type is at +4, the data at +8 and the CRC right
    /// after the data. Throws when the image has no such chunk.
    /// </summary>
    static int ChunkAt(byte[] png, string type) => Chunks(png).First(c => c.type == type).at;

    // Rows carry only the name of their image: the images are built when a case runs, never at discovery.
    static readonly Dictionary<string, Func<byte[]>> refused = new()
    {
        ["too short"] = () => Good[..56],
        ["too long"] = () => Good.Concat(new byte[PngArtwork.MaxLength + 1 - Good.Length]).ToArray(),
        ["signature"] = () => Flip(Good, 3),
        ["inflates one byte more"] = () => WithRaw(_ => { }, extra: 1),
        ["inflates one byte less"] = () => WithRaw(_ => { }, extra: -1),
        ["inflates one byte more, trailer of the first 1,049,088"] = OneByteMore,
        ["row filter 5"] = () => WithRaw(r => r[300 * PngArtwork.RowLength] = 5),
        ["wrong adler"] = () => WithZlib(z => { z[^1] ^= 1; return z; }),
        ["cut deflate"] = () => WithZlib(z => z[..(z.Length / 2)].Concat(z[^4..]).ToArray()),
        ["corrupt deflate"] = () => WithZlib(z => { z[2] = 0xFF; z[3] = 0xFF; return z; }),
        ["method not deflate"] = () => WithZlib(z => { z[0] = 0x77; z[1] = 0x09; return z; }),
        ["preset dictionary"] = () => WithZlib(z => { z[0] = 0x78; z[1] = 0xBB; return z; }),
        ["header check"] = () => WithZlib(z => { z[1] ^= 1; return z; }),
        ["image data under 6 bytes"] = () => Image([0x78, 0x9C, 3, 0, 0]),
        ["IHDR crc"] = () => Flip(Good, ChunkAt(Good, "IHDR") + 20),
        ["IDAT crc"] = () => Flip(Good, ChunkAt(Good, "IEND") - 1),
        ["IEND crc"] = () => Flip(Good, Good.Length - 1),
        ["byte after IEND"] = () => Good.Append((byte)0).ToArray(),
        ["no IEND"] = () => File(C("IHDR", Header()), C("IDAT", GoodZlib())),
        ["cut inside a chunk"] = () => Good[..^6],
        ["IEND with data"] = () => File(C("IHDR", Header()), C("IDAT", GoodZlib()), C("IEND", [0])),
        ["IEND before IDAT"] = () => File(C("IHDR", Header()), C("IEND", []), C("IDAT", GoodZlib())),
        ["no IDAT"] = () => File(C("IHDR", Header()), C("tEXt", new byte[60]), C("IEND", [])),
        ["second IHDR"] = () => File(C("IHDR", Header()), C("IHDR", Header()), C("IDAT", GoodZlib()), C("IEND", [])),
        ["ancillary before IHDR"] = () => File(C("gAMA", [0, 0, 0, 1]), C("IHDR", Header()), C("IDAT", GoodZlib()), C("IEND", [])),
        ["palette"] = () => File(C("IHDR", Header()), C("PLTE", [0, 0, 0]), C("IDAT", GoodZlib()), C("IEND", [])),
        ["unknown critical chunk"] = () => File(C("IHDR", Header()), C("IDAT", GoodZlib()), C("ZZZZ", []), C("IEND", [])),
        ["IHDR of 14 bytes"] = () => File(C("IHDR", Header().Append((byte)0).ToArray()), C("IDAT", GoodZlib()), C("IEND", [])),
        ["height 511"] = () => File(C("IHDR", Header(height: 511)), C("IDAT", GoodZlib()), C("IEND", [])),
        ["compression method"] = () => File(C("IHDR", Changed(Header(), 10, 1)), C("IDAT", GoodZlib()), C("IEND", [])),
        ["filter method"] = () => File(C("IHDR", Changed(Header(), 11, 1)), C("IDAT", GoodZlib()), C("IEND", [])),
        ["length past the end without overflow"] = () =>
        {
            var huge = (byte[])Good.Clone();
            // Read as a signed number this length is -16, so careless arithmetic would step
            // backwards in the file instead of seeing a chunk that runs past its end.
            PngArtwork.Write32(huge, ChunkAt(huge, "IDAT"), 0xFFFFFFF0);
            return huge;
        },
    };

    public static TheoryData<string> Refused => new(refused.Keys);

    static byte[] GoodZlib() => Zlib(Raw(Gradient));

    // Only the inflater's end can tell this stream from a good one: its trailer fits the expected length.
    static byte[] OneByteMore()
    {
        var raw = Raw(Gradient);
        var z = Zlib(raw.Append((byte)0).ToArray());
        // The trailer covered 1,049,089 bytes; it now covers the 1,049,088 of a proper image, so
        // the checksum of the expected part is right.
        PngArtwork.Write32(z, z.Length - 4, PngArtwork.Adler(raw));
        return Image(z);
    }

    static byte[] Changed(byte[] b, int at, byte value)
    {
        var c = (byte[])b.Clone();
        c[at] = value;
        return c;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void RefusedImages(string rule) => Assert.False(PngArtwork.Valid(refused[rule]()), rule);

    [Fact]
    public void AnySingleByteChangeIsRefused()
    {
        var rng = new Random(7);
        // A sample of 400 places from a fixed seed, not every byte of the image.
        for (int i = 0; i < 400; i++)
        {
            int at = rng.Next(Good.Length);
            var bad = (byte[])Good.Clone();
            // The mask is 1 to 255 and never 0, so the byte really changes.
            bad[at] ^= (byte)rng.Next(1, 256);
            Assert.False(PngArtwork.Valid(bad), $"byte {at}");
        }
    }

    [Fact]
    public void LengthLimitsAreInclusive()
    {
        var zlib = Zlib(Raw(Gradient));
        // A chunk takes 12 bytes besides its data, for length, type and CRC, so the padding is
        // what total leaves after the good image and those 12. The sum comes out exactly only
        // while this zlib stream is as long as the one inside Good. The lower-case first letter of
        // zPAD marks the chunk as one a reader may skip.
        byte[] Padded(int total) => File(C("IHDR", Header()), C("IDAT", zlib), C("zPAD", new byte[total - Good.Length - 12]), C("IEND", []));
        Assert.True(PngArtwork.Valid(Padded(PngArtwork.MaxLength)));
        Assert.False(PngArtwork.Valid(Padded(PngArtwork.MaxLength + 1)));
    }

    /// <summary>
    /// Cuts the stream into three IDAT chunks, the first of only 7 bytes, with a tIME chunk between
    /// the first and the second. The validator has to join the pieces before it can inflate them.
    /// </summary>
    static byte[] Split(byte[] zlib) => File(
        C("IHDR", Header()), C("tEXt", Encoding.ASCII.GetBytes("Title\0split")), C("IDAT", zlib[..7]),
        C("tIME", new byte[7]), C("IDAT", zlib[7..(zlib.Length / 2)]), C("IDAT", zlib[(zlib.Length / 2)..]), C("IEND", []));

    [Fact]
    public void SplitImageDataIsValidAndCompactsIntoOneChunkAtTheFirstPlace()
    {
        // Stored without compression, so that Compact has something to gain and does not hand the
        // input back.
        var png = Split(Zlib(Raw(Gradient), CompressionLevel.NoCompression));
        Assert.True(PngArtwork.Valid(png));
        var compact = PngArtwork.Compact(png);
        Assert.True(compact.Length < png.Length);
        Assert.True(PngArtwork.Valid(compact));
        // The joined data stands where the first IDAT stood, so tIME, once between the pieces, now
        // follows all of it.
        Assert.Equal(["IHDR", "tEXt", "IDAT", "tIME", "IEND"], Chunks(compact).Select(c => c.type));
        Assert.Equal(Gradient, Decode(compact));
    }

    [Fact]
    public void CompactKeepsPixelsAndAncillaryChunksByteForByte()
    {
        // All four channels vary, alpha included, and every fifth pixel column is mixed with 0x55,
        // so a slip in the filtering shows up in the decoded pixels.
        var pixels = Pixels((y, x) => (byte)((x * 7 + y * 3) % 251 ^ (x / 4 % 5 == 0 ? 0x55 : 0)));
        var gamma = new byte[] { 0, 0, 0xB1, 0x8F };
        var png = File(C("IHDR", Header()), C("gAMA", gamma), C("IDAT", Zlib(Raw(pixels), CompressionLevel.NoCompression)),
            C("tEXt", Encoding.ASCII.GetBytes("Comment\0kept")), C("IEND", []));
        var compact = PngArtwork.Compact(png);
        Assert.True(compact.Length < png.Length);
        Assert.True(PngArtwork.Valid(compact));
        Assert.Equal(pixels, Decode(compact));
        foreach (var type in new[] { "IHDR", "gAMA", "tEXt", "IEND" })
        {
            var a = Chunks(png).First(c => c.type == type);
            var b = Chunks(compact).First(c => c.type == type);
            // The length plus 12 spans the whole chunk, so its length field, type and CRC are
            // compared along with the data.
            Assert.Equal(png.AsSpan(a.at, a.length + 12).ToArray(), compact.AsSpan(b.at, b.length + 12).ToArray());
        }
        // A second pass finds nothing smaller and returns the same array.
        Assert.Same(compact, PngArtwork.Compact(compact));
    }

    [Fact]
    public void CompactUndoesEveryFilterOfTheInput()
    {
        // The Compact output of one image, re-encoded by the compactor again from its own filtered rows.
        var noisy = Pixels((y, x) => (byte)((x * x + y * 31) % 256));
        var first = PngArtwork.Compact(Image(noisy, CompressionLevel.NoCompression));
        // The first byte of each row is its filter. Were only one filter in use, the test would
        // prove little, so the assertion below guards the choice of pixels.
        var filters = Inflated(first).Where((_, i) => i % PngArtwork.RowLength == 0).Distinct().Count();
        Assert.True(filters > 1, "the image should need several filters");
        // Keeps the filtered rows as they are and only stores them uncompressed. Compact then
        // reads rows of several filters and must undo each correctly before choosing anew.
        var padded = File(Chunks(first).Select(c => c.type == "IDAT"
            ? C("IDAT", Zlib(Inflated(first), CompressionLevel.NoCompression))
            : C(c.type, first.AsSpan(c.at + 8, c.length).ToArray())).ToArray());
        var again = PngArtwork.Compact(padded);
        Assert.Equal(noisy, Decode(again));
    }

    [Fact]
    public void RowFiltersAreChosenByLowestCostWithTiesToTheLowerFilter()
    {
        var flat = PngArtwork.Compact(Image(Pixels((_, _) => 200), CompressionLevel.NoCompression));
        var raw = Inflated(flat);
        // Row 0 has nothing above it, so filter 1 leaves only the first pixel, at a cost of 4 × 56
        // = 224. Filter 4 predicts the same there, and the lower number wins the tie. From row 1
        // on, filter 2 leaves all zeros at cost 0; filter 4 ties again and loses.
        Assert.Equal(1, raw[0]);
        for (int y = 1; y < PngArtwork.Side; y++) Assert.Equal(2, raw[y * PngArtwork.RowLength]);

        var zeros = Image(Pixels((_, _) => 0), CompressionLevel.NoCompression);
        raw = Inflated(PngArtwork.Compact(zeros));
        // Every filter costs 0 on zeros, so the lowest number, 0, is kept.
        for (int y = 0; y < PngArtwork.Side; y++) Assert.Equal(0, raw[y * PngArtwork.RowLength]);
    }

    // The rule written plainly: every filter tried on every row, cost min(v, 256 - v), the first lowest wins.
    static byte[] ReferenceRows(byte[] pixels)
    {
        var raw = new byte[PngArtwork.RawLength];
        for (int y = 0; y < PngArtwork.Side; y++)
        {
            int bestCost = int.MaxValue;
            for (int filter = 0; filter <= 4; filter++)
            {
                var row = new byte[Row];
                int cost = 0;
                for (int x = 0; x < Row; x++)
                {
                    // Neighbours outside the image count as 0; the one to the left is 4 bytes
                    // back, the same channel of the previous pixel.
                    int at(int yy, int xx) => yy < 0 || xx < 0 ? 0 : pixels[yy * Row + xx];
                    // The difference wraps to a byte: 10 - 20 gives 246, which then costs 256 -
                    // 246 = 10, the same as a difference of +10.
                    int v = (pixels[y * Row + x] - PngArtwork.Predict(filter, at(y, x - 4), at(y - 1, x), at(y - 1, x - 4))) & 0xFF;
                    row[x] = (byte)v;
                    cost += Math.Min(v, 256 - v);
                }
                // An equal cost does not replace the earlier filter, which is what gives ties to
                // the lower number.
                if (cost >= bestCost) continue;
                bestCost = cost;
                raw[y * PngArtwork.RowLength] = (byte)filter;
                row.CopyTo(raw, y * PngArtwork.RowLength + 1);
            }
        }
        return raw;
    }

    [Fact]
    public void CompactFiltersEveryRowAsThePlainRuleDoes()
    {
        var random = new Random(11);
        // Eight bands of 64 rows, each with its own pattern, so that different filters win in
        // different bands.
        var pixels = Pixels((y, x) => (y / 64) switch
        {
            0 => (byte)(x * 3 + y),
            1 => (byte)random.Next(256),
            2 => (byte)(y * 5 - x),
            3 => (byte)((x / 4 + y) % 3 * 120),
            4 => (byte)(x % 4 == 3 ? 255 : (x * x / 64 + y * 7) & 0xFF),
            5 => (byte)(random.Next(2) * 255),
            6 => (byte)(255 - y - x / 4),
            _ => (byte)((x ^ y) & 0xF0),
        });
        var compact = PngArtwork.Compact(Image(pixels, CompressionLevel.NoCompression));
        var raw = Inflated(compact);
        Assert.Equal(ReferenceRows(pixels), raw);
        // Confirms that the bands bring out all five filters; otherwise the comparison above would
        // leave some of them untried.
        Assert.Equal(5, raw.Where((_, i) => i % PngArtwork.RowLength == 0).Distinct().Count());
    }

    [Fact]
    public void CompactReturnsWhatItCannotImprove()
    {
        Assert.Null(PngArtwork.Compact(null));
        var bad = Good[..^1];
        // An invalid image comes back as the same array instead of raising an error, so a result
        // from Compact is no proof of validity.
        Assert.Same(bad, PngArtwork.Compact(bad));
        // Noise compressed as tightly as the library can leaves no smaller version to find, so the
        // input itself is returned.
        var best = Image(Noise(3), CompressionLevel.SmallestSize);
        Assert.Same(best, PngArtwork.Compact(best));
    }

    [Fact]
    public void BlankIsOneSharedOpaqueWhiteCanvas()
    {
        var blank = PngArtwork.Blank();
        // Every call hands out the same array, so a caller must not write to it.
        Assert.Same(blank, PngArtwork.Blank());
        Assert.True(PngArtwork.Valid(blank));
        // Alpha is among the decoded bytes, so 255 throughout means opaque as well as white.
        Each.Holds(Decode(blank), b => b == 255);
    }

    [Fact]
    public void ChunkIsWrittenInOneWrite()
    {
        var stream = new CountingStream();
        PngArtwork.Chunk(stream, "tEXt", [1, 2, 3]);
        Assert.Equal(1, stream.writes);
        var bytes = stream.ToArray();
        Assert.Equal(15, bytes.Length);
        // The 15 bytes are length, type, 3 bytes of data and CRC. The CRC covers type and data, 7
        // bytes from offset 4, and is stored right after them at 11.
        Assert.Equal(PngArtwork.Crc(bytes, 4, 7), PngArtwork.Read32(bytes, 11));
    }

    /// <summary>
    /// Counts both forms of Write, so it does not matter which one the code under test uses. The
    /// bytes go straight to the inner stream, so a call is not counted twice. WriteByte is not
    /// overridden; the base class passes it on to Write, where it counts too.
    /// </summary>
    sealed class CountingStream : Stream
    {
        readonly MemoryStream inner = new();
        public int writes;
        public byte[] ToArray() => inner.ToArray();
        public override void Write(byte[] buffer, int offset, int count) { writes++; inner.Write(buffer, offset, count); }
        public override void Write(ReadOnlySpan<byte> buffer) { writes++; inner.Write(buffer); }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
