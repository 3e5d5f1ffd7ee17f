using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Inkmire.Engine;

/// <summary>PNG decoding and encoding for textures; pixel arrays on our side are bottom row first.</summary>
public static class Png
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The most pixels a decoded image may have unless the caller allows more.</summary>
    public const int DefaultMaxPixels = 4096 * 4096;

    /// <summary>Decodes any PNG (other formats too) to 8-bit RGBA, bottom row first.</summary>
    /// <exception cref="InvalidDataException">
    /// The bytes are not a readable image, or the header announces more than <paramref name="maxPixels"/> pixels
    /// (checked before anything is allocated, so a small file cannot ask for a huge buffer).
    /// </exception>
    public static (int width, int height, Color32[] pixels) Decode(ReadOnlySpan<byte> data, int maxPixels = DefaultMaxPixels)
    {
        ImageResult image;
        try
        {
            var bytes = data.ToArray();
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is not { } size || size.Width <= 0 || size.Height <= 0 || (long)size.Width * size.Height > maxPixels)
                    throw new InvalidDataException("The image could not be read.");
            }
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("The image could not be read.", e);
        }
        if (image == null || image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
            throw new InvalidDataException("The image could not be read.");
        var top = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, image.Width * image.Height * 4));
        return (image.Width, image.Height, PixelRows.Flipped(top, image.Width, image.Height));
    }

    /// <summary>
    /// The size a PNG file's header announces, or false when the bytes do not open as a PNG (its
    /// signature, then the IHDR chunk). Reads nothing past the header.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 24 || !data[..8].SequenceEqual(Signature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        return true;
    }

    /// <summary>Encodes 8-bit RGBA pixels (bottom row first) as a PNG file shown upright.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException("The pixel count does not match the size.");
        // The scanlines, top row first, each after its filter byte (0: none), straight from the pixels'
        // rows; a screen-sized buffer is borrowed rather than made for every picture.
        int stride = width * 4, length = (stride + 1) * height;
        var raw = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels);
            for (int y = 0; y < height; y++)
            {
                int at = y * (stride + 1);
                raw[at] = 0;
                bytes.Slice((height - 1 - y) * stride, stride).CopyTo(raw.AsSpan(at + 1));
            }
            return Wrap(width, height, raw.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(raw);
        }
    }

    private static byte[] Wrap(int width, int height, ReadOnlySpan<byte> raw)
    {
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(file, "IHDR"u8, header);
        WriteChunk(file, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        WriteChunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
