/*
 * Builds small PNG files byte by byte and holds the straight decoder, Png.TryDecodePlain, against
 * the general one, Png.DecodeAny. Picture makes the samples, File filters, compresses and frames
 * them with Chunk, and PlainFile and OtherFile turn a case's name into arguments for File. For the
 * plain names both decoders must give equal pixels. For the other names the straight decoder must
 * decline, and Png.Decode must then end as the general decoder does, with the same pixels or an
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Inkmire.Engine.Tests;

/// <summary>
/// The plain PNG that the game's tools write is decoded straight, to exactly the general decoder's
/// pixels; every other kind of file, and every damaged one, is still decoded or refused by the general decoder.
/// </summary>
public class PngPlainTests
{
    /// <summary>
    /// With 23 rows, the longest filter list, of five, is run through four times and begun a fifth,
    /// so its filters meet different rows.
    /// </summary>
    const int Width = 37, Height = 23;

    /// <summary>A picture with edges, gradients and every alpha, so each filter has something to predict.</summary>
    static byte[] Picture(int channels)
    {
        var bytes = new byte[Width * Height * channels];
        // The fixed seed gives the same bytes on every call, so a failing case can be repeated.
        var random = new Random(5);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * channels;
                // The casts wrap: at x = 36, y = 22 the first pattern is 252 + 66 = 318, stored as
                // 62, which gives sharp edges inside a gradient. With eight bytes to a pixel, the
                // four patterns are used twice.
                for (int c = 0; c < channels; c++)
                    bytes[i + c] = (c % 4) switch
                    {
                        0 => (byte)(x * 7 + y * 3),
                        1 => (byte)(x < Width / 2 ? 250 - y * 9 : random.Next(256)),
                        2 => (byte)(x * y),
                        _ => (byte)((x + y) % 5 == 0 ? 0 : x * 11),
                    };
            }
        return bytes;
    }

    /// <summary>A PNG of <see cref="Picture"/>: each row filtered by <paramref name="filters"/> in turn, its data in chunks of at most <paramref name="chunk"/> bytes, with extra chunks before the data.</summary>
    static byte[] File(int colour, int channels, byte[] filters, int chunk = int.MaxValue, int depth = 8, int interlace = 0, (string Type, byte[] Data)[]? extra = null, Func<byte[], byte[]>? damage = null)
    {
        // Here channels means bytes per pixel and must fit colour and depth, which is not checked:
        // sixteen-bit RGBA passes 8, a palette picture 1.
        var picture = Picture(channels);
        int stride = Width * channels;
        var raw = new byte[(stride + 1) * Height];
        for (int y = 0; y < Height; y++)
        {
            byte filter = filters[y % filters.Length];
            raw[y * (stride + 1)] = filter;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are left, above and above left, counted as 0 outside the picture.
                // They come from the unfiltered samples, since those are what a decoder has
                // restored by the time it needs them.
                int a = i >= channels ? picture[y * stride + i - channels] : 0, b = y > 0 ? picture[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? picture[(y - 1) * stride + i - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // For filter 4 the order of the comparisons settles ties: left wins, then above.
                // With a = 10, b = 20, c = 15, p is 15 and the distances are 5, 5 and 0, so c is
                // predicted. An unknown filter such as 5 predicts 0, leaving the row's bytes
                // unchanged under a number the format does not define.
                int predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                // The difference wraps modulo 256: a sample of 3 predicted as 250 is stored as 9,
                // and 9 + 250 wraps back to 3.
                raw[y * (stride + 1) + 1 + i] = (byte)(picture[y * stride + i] - predicted);
            }
        }
        using var packed = new MemoryStream();
        // The compressor has to be disposed before packed is read, because closing it writes the
        // last block and the checksum; leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        var deflated = damage?.Invoke(packed.ToArray()) ?? packed.ToArray();
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only values the format
        // defines.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        (header[8], header[9], header[12]) = ((byte)depth, (byte)colour, (byte)interlace);
        Chunk(file, "IHDR", header);
        foreach (var (type, data) in extra ?? []) Chunk(file, type, data);
        // The last piece may be shorter than chunk. With the default of int.MaxValue everything
        // goes into one piece, and at steps from 0 to that value without overflowing.
        for (int at = 0; at < deflated.Length; at += chunk) Chunk(file, "IDAT", deflated.AsSpan(at, Math.Min(chunk, deflated.Length - at)).ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFFu;
        // The checksum covers the type and the data but not the length, hence the skip of four
        // bytes.
        foreach (var b in head.AsSpan(4).ToArray().Concat(data))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    public static TheoryData<string> Plain() => ["rgba none", "rgba sub", "rgba up", "rgba average", "rgba paeth", "rgba mixed", "rgb mixed", "rgb paeth", "split data", "ancillary chunks"];

    /// <summary>
    /// The last arm serves "ancillary chunks" and also catches any name without an arm, so a name
    /// added to Plain needs an arm here to test anything new.
    /// </summary>
    static byte[] PlainFile(string name) => name switch
    {
        "rgba none" => File(6, 4, [0]),
        "rgba sub" => File(6, 4, [1]),
        "rgba up" => File(6, 4, [2]),
        "rgba average" => File(6, 4, [3]),
        "rgba paeth" => File(6, 4, [4]),
        "rgba mixed" => File(6, 4, [4, 0, 3, 1, 2]),
        "rgb mixed" => File(2, 3, [2, 4, 1, 3, 0]),
        "rgb paeth" => File(2, 3, [4]),
        "split data" => File(6, 4, [4, 1], chunk: 61),
        _ => File(6, 4, [3, 4], extra: [("gAMA", [0, 0, 177, 143]), ("tEXt", "Title\0Inkmire"u8.ToArray())]),
    };

    [Theory]
    [MemberData(nameof(Plain))]
    public void ThePlainKindDecodesStraightToTheGeneralDecodersPixels(string name)
    {
        var png = PlainFile(name);
        Assert.True(Png.TryDecodePlain(png, Png.DefaultMaxPixels, out var plain));
        var general = Png.DecodeAny(png);
        Assert.Equal((general.width, general.height), (plain.width, plain.height));
        Assert.Equal(general.pixels, plain.pixels);
        Assert.Equal(general.pixels, Png.Decode(png).pixels);
    }

    public static TheoryData<string> Other() =>
        ["palette", "transparency key", "sixteen bits", "interlaced", "unknown critical chunk", "unknown filter", "cut short", "data past the picture", "damaged stream", "too many pixels"];

    /// <summary>
    /// "interlaced" sets only the header's flag and leaves the rows in plain order, so the file
    /// need not decode; the test accepts either outcome. The last arm is an ordinary file, refused
    /// only through the limit that the test passes for "too many pixels".
    /// </summary>
    static byte[] OtherFile(string name) => name switch
    {
        "palette" => File(3, 1, [0], extra: [("PLTE", Enumerable.Range(0, 768).Select(i => (byte)i).ToArray())]),
        "transparency key" => File(2, 3, [1], extra: [("tRNS", [0, 7, 0, 250, 0, 0])]),
        "sixteen bits" => File(6, 8, [0], depth: 16),
        "interlaced" => File(6, 4, [0], interlace: 1),
        "unknown critical chunk" => File(6, 4, [0], extra: [("CgBI", [0, 0, 0, 0])]),
        "unknown filter" => File(6, 4, [5]),
        "cut short" => File(6, 4, [1], damage: z => z[..(z.Length / 2)]),
        "data past the picture" => File(6, 4, [1], damage: Longer),
        "damaged stream" => File(6, 4, [1], damage: z => { z[z.Length / 3] ^= 0x5A; z[z.Length / 3 + 1] ^= 0xA5; return z; }),
        _ => File(6, 4, [0]),
    };

    /// <summary>The stream of a picture one row taller than its header says.</summary>
    static byte[] Longer(byte[] deflated)
    {
        using var z = new ZLibStream(new MemoryStream(deflated), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        // One more row is a filter byte of 0 and 37 × 4 zero samples, 149 bytes in all. It is
        // compressed again so that the stream itself stays valid and only its length is wrong.
        raw.Write(new byte[Width * 4 + 1]);
        using var packed = new MemoryStream();
        using (var back = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) back.Write(raw.ToArray());
        return packed.ToArray();
    }

    [Theory]
    [MemberData(nameof(Other))]
    public void EveryOtherKindIsLeftToTheGeneralDecoder(string name)
    {
        var png = OtherFile(name);
        // The picture has 37 × 23 = 851 pixels, so a limit of 850 is the largest that must refuse
        // it.
        int max = name == "too many pixels" ? Width * Height - 1 : Png.DefaultMaxPixels;
        Assert.False(Png.TryDecodePlain(png, max, out _));
        // Whatever the general decoder makes of it, decoding gives: the same pixels, or the same refusal.
        (int, int, Color32[])? general = null;
        // Only InvalidDataException counts as a refusal; any other exception fails the test.
        try { general = Png.DecodeAny(png, max); }
        catch (InvalidDataException) { }
        if (general is { } g) Assert.Equal(g.Item3, Png.Decode(png, max).pixels);
        else Assert.Throws<InvalidDataException>(() => Png.Decode(png, max));
    }
}
