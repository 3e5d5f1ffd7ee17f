using System.Buffers.Binary;
using System.IO.Compression;

namespace Inkmire.Engine.Tests;

/// <summary>
/// What the encoder writes reads back, by the general decoder, as the pixels it was given, and its data is
/// the plain scanlines of those pixels under their own checksum: for a picture of one colour (written
/// without the compressor) at every size a row allows and past it, and for one whose single other pixel
/// must send it the compressor's way.
/// </summary>
public class PngEncodeTests
{
    public static TheoryData<int, int, string, string> Pictures()
    {
        var rows = new TheoryData<int, int, string, string>();
        // Rows whose copies end on each side of a full copy, the widest row a copy reaches and one past it.
        (int, int)[] sizes = [(1, 1), (1, 7), (2, 1), (3, 3), (64, 64), (65, 3), (66, 2), (1440, 900), (8191, 2), (8192, 2)];
        foreach (var (w, h) in sizes)
            foreach (var colour in new[] { "clear", "white", "mixed" })
                rows.Add(w, h, colour, "none");
        foreach (var odd in new[] { "first", "middle", "last" })
        {
            rows.Add(3, 3, "mixed", odd);
            rows.Add(64, 64, "clear", odd);
        }
        return rows;
    }

    static Color32 Colour(string name) => name switch
    {
        "clear" => new Color32(0, 0, 0, 0),
        "white" => new Color32(255, 255, 255, 255),
        // Bytes on both sides of 144, where the fixed codes change length.
        _ => new Color32(200, 30, 144, 143),
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void WhatIsWrittenReadsBackAsItsPixelsAndItsDataIsThePlainScanlines(int width, int height, string colour, string odd)
    {
        var pixels = new Color32[width * height];
        Array.Fill(pixels, Colour(colour));
        int at = odd switch { "first" => 0, "middle" => pixels.Length / 2 + width / 3, "last" => pixels.Length - 1, _ => -1 };
        if (at >= 0) pixels[at] = new Color32(9, 250, 77, 128);

        var png = Png.Encode(width, height, pixels);

        var (w, h, decoded) = Png.DecodeAny(png, int.MaxValue);
        Assert.Equal((width, height), (w, h));
        Assert.True(decoded.AsSpan().SequenceEqual(pixels), "the pixels read back differ");

        var stream = Data(png);
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(new MemoryStream(stream), CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = Scanlines(width, height, pixels);
        Assert.True(inflated.ToArray().AsSpan().SequenceEqual(raw), "the data is not the plain scanlines");
        Assert.Equal(Adler(raw), BinaryPrimitives.ReadUInt32BigEndian(stream.AsSpan(stream.Length - 4)));
    }

    /// <summary>The rows top first, each after its filter byte 0.</summary>
    static byte[] Scanlines(int width, int height, Color32[] pixels)
    {
        var raw = new byte[(width * 4 + 1) * height];
        int i = 0;
        for (int y = height - 1; y >= 0; y--)
        {
            raw[i++] = 0;
            for (int x = 0; x < width; x++)
            {
                var p = pixels[y * width + x];
                (raw[i], raw[i + 1], raw[i + 2], raw[i + 3]) = (p.r, p.g, p.b, p.a);
                i += 4;
            }
        }
        return raw;
    }

    /// <summary>The image data chunks of a file, joined.</summary>
    static byte[] Data(byte[] png)
    {
        using var data = new MemoryStream();
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (png.AsSpan(at + 4, 4).SequenceEqual("IDAT"u8)) data.Write(png, at + 8, length);
            at += 12 + length;
        }
        return data.ToArray();
    }

    /// <summary>Adler-32 by its definition.</summary>
    static uint Adler(byte[] data)
    {
        uint a = 1, b = 0;
        foreach (var x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return b << 16 | a;
    }
}
