using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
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
        if (TryDecodePlain(data, maxPixels, out var plain)) return plain;
        return DecodeAny(data, maxPixels);
    }

    /// <summary>The general decoder behind <see cref="Decode"/>: every format it knows, and its refusals.</summary>
    internal static (int width, int height, Color32[] pixels) DecodeAny(ReadOnlySpan<byte> data, int maxPixels = DefaultMaxPixels)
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
    /// The plain PNG that the game's own tools write, decoded straight: 8 bits a channel, RGB or RGBA,
    /// not interlaced, inflated by the runtime's zlib and unfiltered here, bottom row first. Its pixels
    /// are the general decoder's. Anything else (a palette, a transparency key, other depths,
    /// interlacing, an unknown critical chunk) and anything out of order (a short or damaged stream, a
    /// bad filter, data past the picture) is left to the general decoder, which decodes or refuses it
    /// as it always has.
    /// </summary>
    internal static bool TryDecodePlain(ReadOnlySpan<byte> data, int maxPixels, out (int width, int height, Color32[] pixels) result)
    {
        result = default;
        if (!TryReadSize(data, out int width, out int height) || BinaryPrimitives.ReadInt32BigEndian(data[8..]) != 13 || data.Length < 33) return false;
        if (width <= 0 || height <= 0 || (long)width * height > maxPixels) return false;
        byte depth = data[24], colour = data[25], compression = data[26], filtering = data[27], interlace = data[28];
        if (depth != 8 || (colour != 2 && colour != 6) || compression != 0 || filtering != 0 || interlace != 0) return false;
        int channels = colour == 6 ? 4 : 3;
        long stride = (long)width * channels;
        long rawLength = (stride + 1) * height;
        if (rawLength > Array.MaxLength) return false;

        // The chunks after the header: the image data, gathered; ancillary chunks that do not change the pixels, passed over.
        var compressed = new MemoryStream();
        bool ended = false;
        for (int at = 33; !ended;)
        {
            if (data.Length - at < 12) return false;
            int length = BinaryPrimitives.ReadInt32BigEndian(data[at..]);
            if (length < 0 || data.Length - at - 12 < length) return false;
            var type = data.Slice(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8)) compressed.Write(data.Slice(at + 8, length));
            else if (type.SequenceEqual("IEND"u8)) ended = true;
            else if (type.SequenceEqual("tRNS"u8) || type.SequenceEqual("PLTE"u8) || (type[0] & 0x20) == 0) return false;
            at += 12 + length;
        }
        if (compressed.Length == 0) return false;

        var raw = new byte[rawLength];
        try
        {
            compressed.Position = 0;
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            z.ReadExactly(raw);
            // The stream ends with the picture, its checksum read.
            if (z.Read(new byte[1]) != 0) return false;
        }
        catch (InvalidDataException) { return false; }
        catch (EndOfStreamException) { return false; }

        var pixels = new Color32[width * height];
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan());
        int line = (int)stride;
        for (int y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * (line + 1) + 1, line);
            var above = y > 0 ? raw.AsSpan((y - 1) * (line + 1) + 1, line) : default;
            if (!Unfilter(raw[y * (line + 1)], row, above, channels)) return false;
            var target = bytes.Slice((height - 1 - y) * width * 4, width * 4);
            if (channels == 4) row.CopyTo(target);
            else
                for (int x = 0, i = 0, o = 0; x < width; x++, i += 3, o += 4)
                {
                    target[o] = row[i];
                    target[o + 1] = row[i + 1];
                    target[o + 2] = row[i + 2];
                    target[o + 3] = 255;
                }
        }
        result = (width, height, pixels);
        return true;
    }

    /// <summary>Undoes one row's filter in place against the row above (empty for the first row); false for an unknown filter.</summary>
    /// <summary>
    /// Undoes a row's filter in place, byte for byte as the format defines it (every sum wraps at 256).
    /// The row and the one above are walked without bounds checks; with four bytes a pixel, Sub and
    /// Average add a whole pixel at once with its bytes kept apart, Up adds many bytes at a time, and
    /// Paeth picks its predictor without branches.
    /// </summary>
    private static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        int n = row.Length;
        ref byte r = ref MemoryMarshal.GetReference(row);
        ref byte b = ref MemoryMarshal.GetReference(above);
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                Sub(ref r, n, bpp);
                return true;
            case 2:
                if (!above.IsEmpty) Up(ref r, ref b, n);
                return true;
            case 3:
                Average(ref r, ref b, above.IsEmpty, n, bpp);
                return true;
            case 4:
                PaethRow(ref r, ref b, above.IsEmpty, n, bpp);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The Up filter undone: each byte plus the one above, many at a time.</summary>
    private static void Up(ref byte r, ref byte b, int n)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
            for (; i + 32 <= n; i += 32)
                (Vector256.LoadUnsafe(ref r, (nuint)i) + Vector256.LoadUnsafe(ref b, (nuint)i)).StoreUnsafe(ref r, (nuint)i);
        for (; i + 16 <= n; i += 16)
            (Vector128.LoadUnsafe(ref r, (nuint)i) + Vector128.LoadUnsafe(ref b, (nuint)i)).StoreUnsafe(ref r, (nuint)i);
        for (; i < n; i++) Unsafe.Add(ref r, i) += Unsafe.Add(ref b, i);
    }

    /// <summary>The Average filter undone: each byte plus the mean of the one to its left and the one above.</summary>
    private static void Average(ref byte r, ref byte b, bool top, int n, int bpp)
    {
        if (bpp == 4 && n % 4 == 0)
        {
            // floor((a + b) / 2) of each byte: the bits both share, and half of those only one has.
            uint left = 0;
            for (int at = 0; at < n; at += 4)
            {
                uint up = top ? 0 : Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref b, at));
                uint mean = (left & up) + (((left ^ up) & 0xFEFEFEFEu) >> 1);
                left = AddBytes(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref r, at)), mean);
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref r, at), left);
            }
            return;
        }
        if (top)
        {
            for (int at = bpp; at < n; at++) Unsafe.Add(ref r, at) += (byte)(Unsafe.Add(ref r, at - bpp) >> 1);
            return;
        }
        if (bpp == 3 && n % 3 == 0)
        {
            // The pixel to the left kept in registers rather than read back from the row.
            int l0 = 0, l1 = 0, l2 = 0;
            for (int at = 0; at < n; at += 3)
            {
                ref byte o = ref Unsafe.Add(ref r, at);
                ref byte u = ref Unsafe.Add(ref b, at);
                l0 = (byte)(o + ((l0 + u) >> 1));
                l1 = (byte)(Unsafe.Add(ref o, 1) + ((l1 + Unsafe.Add(ref u, 1)) >> 1));
                l2 = (byte)(Unsafe.Add(ref o, 2) + ((l2 + Unsafe.Add(ref u, 2)) >> 1));
                o = (byte)l0;
                Unsafe.Add(ref o, 1) = (byte)l1;
                Unsafe.Add(ref o, 2) = (byte)l2;
            }
            return;
        }
        for (int at = 0; at < bpp && at < n; at++) Unsafe.Add(ref r, at) += (byte)(Unsafe.Add(ref b, at) >> 1);
        for (int at = bpp; at < n; at++)
            Unsafe.Add(ref r, at) += (byte)((Unsafe.Add(ref r, at - bpp) + Unsafe.Add(ref b, at)) >> 1);
    }

    /// <summary>The Paeth filter undone: each byte plus the nearest of its left, upper and upper-left neighbours' guess.</summary>
    private static void PaethRow(ref byte r, ref byte b, bool top, int n, int bpp)
    {
        // On the first row the left byte is always the nearest guess (Sub); on the others the
        // first pixel's is the byte above (Up).
        if (top)
        {
            Sub(ref r, n, bpp);
            return;
        }
        if (bpp == 4 && n % 4 == 0 && Sse41.IsSupported)
        {
            PaethPixels(ref r, ref b, n);
            return;
        }
        if ((bpp == 3 || bpp == 4) && n % bpp == 0)
        {
            // The pixel to the left and the one above it kept in registers, a channel each.
            int a0 = 0, a1 = 0, a2 = 0, a3 = 0, c0 = 0, c1 = 0, c2 = 0, c3 = 0;
            for (int at = 0; at < n; at += bpp)
            {
                ref byte o = ref Unsafe.Add(ref r, at);
                ref byte u = ref Unsafe.Add(ref b, at);
                int u0 = u, u1 = Unsafe.Add(ref u, 1), u2 = Unsafe.Add(ref u, 2);
                a0 = (byte)(o + Paeth(a0, u0, c0));
                a1 = (byte)(Unsafe.Add(ref o, 1) + Paeth(a1, u1, c1));
                a2 = (byte)(Unsafe.Add(ref o, 2) + Paeth(a2, u2, c2));
                o = (byte)a0;
                Unsafe.Add(ref o, 1) = (byte)a1;
                Unsafe.Add(ref o, 2) = (byte)a2;
                (c0, c1, c2) = (u0, u1, u2);
                if (bpp == 4)
                {
                    int u3 = Unsafe.Add(ref u, 3);
                    a3 = (byte)(Unsafe.Add(ref o, 3) + Paeth(a3, u3, c3));
                    Unsafe.Add(ref o, 3) = (byte)a3;
                    c3 = u3;
                }
            }
            return;
        }
        for (int at = 0; at < bpp && at < n; at++) Unsafe.Add(ref r, at) += Unsafe.Add(ref b, at);
        for (int at = bpp; at < n; at++)
            Unsafe.Add(ref r, at) += (byte)Paeth(Unsafe.Add(ref r, at - bpp), Unsafe.Add(ref b, at), Unsafe.Add(ref b, at - bpp));
    }

    /// <summary>
    /// The Paeth filter undone on a row of four-byte pixels, a pixel's four bytes at once (each widened
    /// to an integer of its own). With p = a + b − c the three distances are |b − c|, |a − c| and
    /// |(a − c) + (b − c)|; the nearest guess is picked as <see cref="Paeth"/> picks it, ties the same
    /// way, so every byte is what the byte-by-byte walk makes. What does not hang on the pixel to the
    /// left (the pixel above, the one before it, their difference) is read ahead of it.
    /// </summary>
    private static void PaethPixels(ref byte r, ref byte b, int n)
    {
        var bytesOfLanes = Vector128.Create((byte)0, 4, 8, 12, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80);
        var low = Vector128.Create(0xFF);
        Vector128<int> a = Vector128<int>.Zero, c = Vector128<int>.Zero;
        for (int at = 0; at < n; at += 4)
        {
            var up = Sse41.ConvertToVector128Int32(Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref b, at))).AsByte());
            var raw = Sse41.ConvertToVector128Int32(Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref r, at))).AsByte());
            var upLeft = up - c;
            var pa = Vector128.Abs(upLeft);
            var left = a - c;
            var pb = Vector128.Abs(left);
            var pc = Vector128.Abs(left + upLeft);
            var takeA = Vector128.LessThanOrEqual(pa, pb) & Vector128.LessThanOrEqual(pa, pc);
            var guess = Vector128.ConditionalSelect(Vector128.LessThanOrEqual(pb, pc), up, c);
            a = (raw + Vector128.ConditionalSelect(takeA, a, guess)) & low;
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref r, at), Ssse3.Shuffle(a.AsByte(), bytesOfLanes).AsUInt32().ToScalar());
            c = up;
        }
    }

    /// <summary>The Sub filter undone: each byte plus the one a pixel to its left.</summary>
    private static void Sub(ref byte r, int n, int bpp)
    {
        if (bpp == 4 && n % 4 == 0)
        {
            uint left = n > 0 ? Unsafe.ReadUnaligned<uint>(ref r) : 0;
            for (int at = 4; at < n; at += 4)
            {
                left = AddBytes(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref r, at)), left);
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref r, at), left);
            }
            return;
        }
        for (int at = bpp; at < n; at++) Unsafe.Add(ref r, at) += Unsafe.Add(ref r, at - bpp);
    }

    /// <summary>The Paeth predictor of a byte from the one to its left, the one above and the one above that.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Paeth(int a, int b, int c)
    {
        // pa ≤ pb and pa ≤ pc picks a, else pb ≤ pc picks b, else c; worked out with masks (the
        // differences are small, so a shift by 31 gives all ones exactly when one is negative), as
        // which of them wins changes from byte to byte and a branch would guess it wrong.
        int p = a + b - c, pa = Abs(p - a), pb = Abs(p - b), pc = Abs(p - c);
        int guess = b ^ ((b ^ c) & ((pc - pb) >> 31));
        int least = pc + ((pb - pc) & ((pb - pc) >> 31));
        return a ^ ((a ^ guess) & ((least - pa) >> 31));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Abs(int x) => (x ^ (x >> 31)) - (x >> 31);

    /// <summary>The four bytes of <paramref name="x"/> and <paramref name="y"/> added one by one, each wrapping at 256.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint AddBytes(uint x, uint y) => ((x & 0x7F7F7F7Fu) + (y & 0x7F7F7F7Fu)) ^ ((x ^ y) & 0x80808080u);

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
        // A picture of one colour (a blank sheet, a screen that shows nothing) is written without the
        // compressor: every row is the one before it again.
        if (pixels.Length > 0 && width * 4 + 1 <= OneColour.MaxRow
            && MemoryMarshal.Cast<Color32, uint>(pixels).IndexOfAnyExcept(MemoryMarshal.Cast<Color32, uint>(pixels)[0]) < 0)
            return Wrapped(width, height, OneColour.Stream(width, height, pixels[0]));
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
        return Wrapped(width, height, packed.GetBuffer().AsSpan(0, (int)packed.Length));
    }

    // The file around a zlib stream of the scanlines: the signature, the header, the data in one chunk and the end.
    private static byte[] Wrapped(int width, int height, ReadOnlySpan<byte> stream)
    {
        var file = new byte[Signature.Length + 12 + 13 + 12 + stream.Length + 12];
        Signature.CopyTo(file);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = 6;
        int at = Signature.Length;
        at = WriteChunk(file, at, "IHDR"u8, header);
        at = WriteChunk(file, at, "IDAT"u8, stream);
        WriteChunk(file, at, "IEND"u8, []);
        return file;
    }

    private static int WriteChunk(Span<byte> file, int at, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        BinaryPrimitives.WriteInt32BigEndian(file[at..], data.Length);
        type.CopyTo(file[(at + 4)..]);
        data.CopyTo(file[(at + 8)..]);
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(file[(at + 8 + data.Length)..], crc);
        return at + 12 + data.Length;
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

    /// <summary>
    /// The zlib stream of a picture of one colour, made by hand: one block of the fixed codes, whose first
    /// row is the filter byte and the colour's four bytes as they are and then the colour again as a copy
    /// of the four bytes before; every later row is a copy of the row above. Each copy is at most 258
    /// bytes and reaches back at most 32 768, so a row may be at most that long.
    /// </summary>
    internal static class OneColour
    {
        public const int MaxRow = 32768;

        static ReadOnlySpan<ushort> LengthBase => [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
        static ReadOnlySpan<byte> LengthExtra => [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
        static ReadOnlySpan<ushort> DistanceBase => [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577];
        static ReadOnlySpan<byte> DistanceExtra => [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];

        public static byte[] Stream(int width, int height, Color32 colour)
        {
            int row = width * 4 + 1;
            long copied = (long)(height - 1) * row + (row - 5);
            // At most 8 + 5 + 5 + 13 bits a copy (its length's code and extra bits, its distance's), and a copy at
            // least every 256 bytes but for the last two of each run.
            var bits = new Bits(new byte[2 + 4 + 8 + (int)((copied / 256 + 4) * 39 / 8)]);
            bits.Out[0] = 0x78;
            bits.Out[1] = 0x01;
            bits.At = 2;
            bits.Put(1, 1); // the last block
            bits.Put(1, 2); // of the fixed codes
            Span<byte> first = [0, colour.r, colour.g, colour.b, colour.a];
            foreach (var b in first) Literal(ref bits, b);
            Copy(ref bits, row - 5, 4);
            Copy(ref bits, (long)(height - 1) * row, row);
            Code(ref bits, 0, 7); // the end of the block
            bits.Flush();

            // The checksum of the whole stream, from its first row's, once for each row.
            uint rowSum = Adler(first, row), sum = rowSum;
            for (int y = 1; y < height; y++) sum = Combine(sum, rowSum, row);
            var result = bits.Out.AsSpan(0, bits.At + 4).ToArray();
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(bits.At), sum);
            return result;
        }

        static void Literal(ref Bits bits, int value)
        {
            if (value < 144) Code(ref bits, 0x30 + value, 8);
            else Code(ref bits, 0x190 + value - 144, 9);
        }

        // Copies of <paramref name="length"/> bytes in all from <paramref name="distance"/> back, each of 3 to 258.
        static void Copy(ref Bits bits, long length, int distance)
        {
            // All but the last two are of 258 bytes, each the same bits.
            var (full, fullLength) = CopyBits(258, distance);
            for (; length > 258 + 2; length -= 258) bits.Put(full, fullLength);
            while (length > 0)
            {
                // What is left is split so that neither copy is under three.
                int n = length <= 258 ? (int)length : length - 258 < 3 ? (int)length - 3 : 258;
                var (code, codeLength) = CopyBits(n, distance);
                bits.Put(code, codeLength);
                length -= n;
            }
        }

        // The bits of one copy, in the order they go out: its length's code and extra bits, its distance's.
        static (uint bits, int length) CopyBits(int n, int distance)
        {
            int l = 0, d = 0;
            while (l + 1 < LengthBase.Length && LengthBase[l + 1] <= n) l++;
            while (d + 1 < DistanceBase.Length && DistanceBase[d + 1] <= distance) d++;
            var bits = new Bits(null!);
            int symbol = 257 + l;
            if (symbol < 280) Code(ref bits, symbol - 256, 7);
            else Code(ref bits, 0xC0 + symbol - 280, 8);
            bits.Put((uint)(n - LengthBase[l]), LengthExtra[l]);
            Code(ref bits, d, 5);
            bits.Put((uint)(distance - DistanceBase[d]), DistanceExtra[d]);
            return bits.Held;
        }

        // A code of the fixed table goes out from its highest bit; extra bits from their lowest.
        static void Code(ref Bits bits, int code, int length)
        {
            uint reversed = 0;
            for (int i = 0; i < length; i++) reversed |= (uint)((code >> i) & 1) << (length - 1 - i);
            bits.Put(reversed, length);
        }

        // The checksum of one row: its first five bytes and then the colour's four again until its end.
        static uint Adler(ReadOnlySpan<byte> first, int row)
        {
            uint a = 1, b = 0;
            for (int i = 0; i < row; i++)
            {
                a = (a + first[i < 5 ? i : 1 + (i - 1) % 4]) % 65521;
                b = (b + a) % 65521;
            }
            return b << 16 | a;
        }

        // The checksum of two streams one after the other, from each one's and the second one's length.
        static uint Combine(uint first, uint second, int length)
        {
            const uint Base = 65521;
            uint rem = (uint)(length % Base);
            uint sum1 = first & 0xffff;
            uint sum2 = (uint)((ulong)rem * sum1 % Base);
            sum1 += (second & 0xffff) + Base - 1;
            sum2 += (first >> 16) + (second >> 16) + Base - rem;
            if (sum1 >= Base) sum1 -= Base;
            if (sum1 >= Base) sum1 -= Base;
            if (sum2 >= Base << 1) sum2 -= Base << 1;
            if (sum2 >= Base) sum2 -= Base;
            return sum1 | sum2 << 16;
        }

        struct Bits(byte[] output)
        {
            public readonly byte[] Out = output;
            public int At;
            ulong pending;
            int count;

            /// <summary>What was put and not yet written out: all of it where there is no output.</summary>
            public readonly (uint bits, int length) Held => ((uint)pending, count);

            public void Put(uint value, int length)
            {
                pending |= (ulong)value << count;
                count += length;
                while (count >= 8 && Out != null)
                {
                    Out[At++] = (byte)pending;
                    pending >>= 8;
                    count -= 8;
                }
            }

            public void Flush()
            {
                if (count > 0) Out[At++] = (byte)pending;
                pending = 0;
                count = 0;
            }
        }
    }
}
