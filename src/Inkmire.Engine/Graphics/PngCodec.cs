using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace Inkmire.Engine;

/// <summary>
/// PNG reading and writing of RGBA pictures. Pictures in memory are bottom row first (y up) while
/// PNG files are top row first; this is the one place where rows are turned over for files.
/// </summary>
public static class PngCodec
{
    /// <summary>Largest width or height a decode accepts, so a hostile header cannot ask for gigabytes.</summary>
    public const int MaxSide = 8192;

    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// Encodes a bottom-row-first picture as an 8-bit RGBA, non-interlaced PNG with exactly one IHDR,
    /// one IDAT and IEND. Alpha is written as it is. Safe on any thread.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException("Picture size does not match its pixel count.", nameof(pixels));
        var bytes = MemoryMarshal.AsBytes(pixels);
        int stride = width * 4;
        byte[] raw = ArrayPool<byte>.Shared.Rent((stride + 1) * height);
        try
        {
            // Row 0 subtracts its left neighbour, every later row the row above: cheap, and drawings
            // with large flat areas deflate well either way.
            for (int row = 0; row < height; row++)
            {
                var src = bytes.Slice((height - 1 - row) * stride, stride);
                int at = row * (stride + 1);
                var dst = raw.AsSpan(at + 1, stride);
                if (row == 0)
                {
                    raw[at] = 1;
                    src[..4].CopyTo(dst);
                    for (int x = 4; x < stride; x++) dst[x] = (byte)(src[x] - src[x - 4]);
                }
                else
                {
                    raw[at] = 2;
                    var up = bytes.Slice((height - row) * stride, stride);
                    for (int x = 0; x < stride; x++) dst[x] = (byte)(src[x] - up[x]);
                }
            }

            var output = new MemoryStream(64 * 1024);
            output.Write(Signature);
            Span<byte> header = stackalloc byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, width);
            BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
            header[8] = 8;
            header[9] = 6;
            WriteChunk(output, "IHDR"u8, header);

            var compressed = new MemoryStream(64 * 1024);
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
                zlib.Write(raw, 0, (stride + 1) * height);
            WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
            WriteChunk(output, "IEND"u8, []);
            return output.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(raw);
        }
    }

    /// <summary>
    /// Decodes any PNG (or other image format the decoder knows) into 8-bit RGBA, bottom row first.
    /// False for bytes that do not decode or exceed <see cref="MaxSide"/>; never throws for bad input.
    /// </summary>
    public static bool TryDecode(byte[]? data, out Color32[] pixels, out int width, out int height)
    {
        pixels = [];
        width = height = 0;
        if (data is null || data.Length == 0) return false;
        try
        {
            using (var peek = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(peek);
                if (info is null || info.Value.Width <= 0 || info.Value.Height <= 0
                    || info.Value.Width > MaxSide || info.Value.Height > MaxSide)
                    return false;
            }
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image is null || image.Data.Length < image.Width * image.Height * 4) return false;
            width = image.Width;
            height = image.Height;
            pixels = new Color32[width * height];
            var dst = MemoryMarshal.AsBytes(pixels.AsSpan());
            int stride = width * 4;
            for (int row = 0; row < height; row++)
                image.Data.AsSpan(row * stride, stride).CopyTo(dst.Slice((height - 1 - row) * stride, stride));
            return true;
        }
        catch (Exception)
        {
            // The decoder reports corrupt data with plain exceptions of several kinds; every one of
            // them means the same thing here: not a picture.
            pixels = [];
            width = height = 0;
            return false;
        }
    }

    static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
