using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Inkmire.Core;

/// <summary>
/// The artwork image format: a 512 × 512, 8-bit RGBA, non-interlaced PNG of at most 1,700,000 bytes.
/// <see cref="Valid"/> is its one strict test; <see cref="Compact"/> and <see cref="Blank"/> write the two kinds
/// of PNG the system makes without an image encoder. Raw deflate is the base library's; the end of its stream
/// and the Adler-32 are checked here.
/// </summary>
public static class PngArtwork
{
    /// <summary>Bytes that passed <see cref="Valid"/>; holding one proves they were checked.</summary>
    public sealed class CheckedImage
    {
        public readonly byte[] Bytes;

        internal CheckedImage(byte[] bytes) => Bytes = bytes;
    }

    public const int Side = 512;
    /// <summary>One row as stored: its filter byte, then 512 RGBA pixels.</summary>
    public const int RowLength = 1 + Side * 4;
    /// <summary>The uncompressed image data: 512 filtered rows, 1,049,088 bytes.</summary>
    public const int RawLength = Side * RowLength;
    public const int MaxLength = 1_700_000;
    /// <summary>A signature, an IHDR, an empty IDAT and an IEND.</summary>
    public const int MinLength = 57;

    const int PixelRow = Side * 4;
    const uint IHDR = 0x49484452, IDAT = 0x49444154, IEND = 0x49454E44;

    static readonly byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] crcTable = BuildCrcTable();
    static readonly byte[] zeroRow = new byte[PixelRow];
    static byte[]? blank;

    public static ReadOnlySpan<byte> Signature => signature;

    /// <summary>The standard 256-entry table of the PNG CRC-32.</summary>
    public static ReadOnlySpan<uint> CrcTable => crcTable;

    static uint[] BuildCrcTable()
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

    public static uint Read32(byte[] bytes, int at) => BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at, 4));

    public static void Write32(byte[] bytes, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at, 4), value);

    /// <summary>The CRC-32 of a range (0 for an empty one).</summary>
    public static uint Crc(byte[] bytes, int at, int length) => Crc(bytes.AsSpan(at, length));

    // The same CRC-32 as the table's, computed many bytes at a time with carry-less multiplication.
    static uint Crc(ReadOnlySpan<byte> data) => ChunkCrc.Of(data);

    public static uint Adler(byte[] bytes) => Adler(bytes.AsSpan());

    /// <summary>The Adler-32 of the first <paramref name="length"/> bytes.</summary>
    public static uint Adler(byte[] bytes, int length) => Adler(bytes.AsSpan(0, length));

    static uint Adler(ReadOnlySpan<byte> data) => Adler32.Of(data);

    /// <summary>Writes one chunk (length, type, data, CRC over type and data) in a single write.</summary>
    public static void Chunk(Stream stream, string type, ReadOnlySpan<byte> data)
    {
        if (type is not { Length: 4 } || type.Any(c => c > 0x7F)) throw new ArgumentException("A chunk type is 4 ASCII characters", nameof(type));
        var chunk = new byte[12 + data.Length];
        Write32(chunk, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) chunk[4 + i] = (byte)type[i];
        data.CopyTo(chunk.AsSpan(8));
        Write32(chunk, 8 + data.Length, Crc(chunk.AsSpan(4, 4 + data.Length)));
        stream.Write(chunk);
    }

    /// <summary>The PNG row predictor of a filter type; an unknown type predicts 0.</summary>
    public static int Predict(int filter, int left, int up, int corner) => filter switch
    {
        1 => left,
        2 => up,
        3 => (left + up) >> 1,
        4 => Paeth(left, up, corner),
        _ => 0,
    };

    static int Paeth(int left, int up, int corner)
    {
        int p = left + up - corner;
        int pa = Math.Abs(p - left), pb = Math.Abs(p - up), pc = Math.Abs(p - corner);
        if (pa <= pb && pa <= pc) return left;
        return pb <= pc ? up : corner;
    }

    /// <summary>Whether the bytes are an artwork image. Never throws for bad input.</summary>
    public static bool Valid([NotNullWhen(true)] byte[]? png)
    {
        if (png is null || png.Length < MinLength || png.Length > MaxLength) return false;
        if (!png.AsSpan(0, 8).SequenceEqual(signature)) return false;
        if (!Walk(png, out int firstIdat, out int idatCount, out int idatTotal)) return false;

        if (idatCount == 1) return ValidStream(png, firstIdat + 8, idatTotal);
        byte[] gathered = ArrayPool<byte>.Shared.Rent(idatTotal);
        try
        {
            Gather(png, gathered);
            return ValidStream(gathered, 0, idatTotal);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(gathered);
        }
    }

    /// <summary>The checked form of bytes that pass <see cref="Valid"/>, else null.</summary>
    public static CheckedImage? Check(byte[]? png) => Valid(png) ? new CheckedImage(png) : null;

    // The chunk rules, from the first chunk to IEND; finds the IDAT chunks on the way.
    static bool Walk(byte[] png, out int firstIdat, out int idatCount, out int idatTotal)
    {
        firstIdat = -1;
        idatCount = 0;
        idatTotal = 0;
        bool header = false;
        int t = 8;
        while (t + 12 <= png.Length)
        {
            uint declared = Read32(png, t);
            if (declared > (uint)(png.Length - t - 12)) return false;
            int length = (int)declared;
            if (Crc(png.AsSpan(t + 4, 4 + length)) != Read32(png, t + 8 + length)) return false;
            uint type = Read32(png, t + 4);
            if (!header && type != IHDR) return false;
            switch (type)
            {
                case IHDR:
                    if (header || length != 13) return false;
                    if (Read32(png, t + 8) != Side || Read32(png, t + 12) != Side) return false;
                    if (png[t + 16] != 8 || png[t + 17] != 6 || png[t + 18] != 0 || png[t + 19] != 0 || png[t + 20] != 0) return false;
                    header = true;
                    break;
                case IDAT:
                    if (idatCount++ == 0) firstIdat = t;
                    idatTotal += length;
                    break;
                case IEND:
                    return length == 0 && t + 12 == png.Length && idatCount > 0;
                default:
                    if (png[t + 4] is >= (byte)'A' and <= (byte)'Z') return false;
                    break;
            }
            t += 12 + length;
        }
        return false;
    }

    // Chunks of a file that passed Walk: offset of each, in order.
    static IEnumerable<int> Chunks(byte[] png)
    {
        for (int t = 8; t < png.Length; t += 12 + (int)Read32(png, t)) yield return t;
    }

    static void Gather(byte[] png, byte[] into)
    {
        int filled = 0;
        for (int t = 8; t < png.Length; t += 12 + (int)Read32(png, t))
        {
            if (Read32(png, t + 4) != IDAT) continue;
            int length = (int)Read32(png, t);
            Buffer.BlockCopy(png, t + 8, into, filled, length);
            filled += length;
        }
    }

    // The zlib stream of the image data: header, exactly the raw image when inflated, its Adler-32, row filters.
    // Stored blocks alone (the largest drawings) are read in place; anything else goes through the inflater.
    internal static bool ValidStream(byte[] data, int at, int length, bool storedInPlace = true)
    {
        if (length < 6) return false;
        byte cmf = data[at], flg = data[at + 1];
        if ((cmf & 0x0F) != 8 || (flg & 0x20) != 0 || ((cmf << 8) | flg) % 31 != 0) return false;
        uint declared = Read32(data, at + length - 4);
        if (storedInPlace && StoredBlocks.TryCheck(data.AsSpan(at + 2, length - 6), declared, out bool valid)) return valid;
        byte[] work = ArrayPool<byte>.Shared.Rent(RawLength);
        try
        {
            if (!Inflate(data, at + 2, length - 6, work, out uint adler) || adler != declared) return false;
            for (int row = 0; row < Side; row++)
                if (work[row * RowLength] > 4) return false;
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(work);
        }
    }

    // The inflater must give exactly RawLength bytes and then reach the end of its deflate stream, which must be
    // the end of the data. The inflater takes running out of input for the end, so its input tells them apart.
    // The Adler-32 is summed piece by piece as the inflater hands them over, while they are still in the cache.
    static bool Inflate(byte[] data, int at, int length, byte[] work, out uint adler)
    {
        uint a = 1, b = 0;
        adler = 0;
        try
        {
            var input = new InflaterInput(data, at, length);
            using var inflater = new DeflateStream(input, CompressionMode.Decompress);
            int filled = 0;
            while (filled < RawLength)
            {
                int n = inflater.Read(work, filled, RawLength - filled);
                if (n == 0) return false;
                Adler32.Add(ref a, ref b, work.AsSpan(filled, n));
                filled += n;
            }
            adler = Adler32.Value(a, b);
            Span<byte> further = stackalloc byte[1];
            return inflater.Read(further) == 0 && !input.AskedPastEnd && input.TookAll;
        }
        catch (InvalidDataException) { return false; }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// A smaller re-encoding of a valid image (best row filter per row, one IDAT, ancillary chunks kept),
    /// or the argument itself when it is not valid or cannot be made smaller. Meant for a worker thread.
    /// </summary>
    [return: NotNullIfNotNull(nameof(png))]
    public static byte[]? Compact(byte[]? png)
    {
        if (!Valid(png)) return png;
        var data = new byte[Chunks(png).Where(t => Read32(png, t + 4) == IDAT).Sum(t => (int)Read32(png, t))];
        Gather(png, data);
        var raw = new byte[RawLength];
        if (!Inflate(data, 2, data.Length - 6, raw, out _)) return png;
        var pixels = Unfilter(raw);
        Refilter(pixels, raw);
        byte[] stream = Zlib(raw);

        using var output = new MemoryStream(png.Length);
        output.Write(signature);
        bool written = false;
        foreach (int t in Chunks(png))
        {
            int length = (int)Read32(png, t);
            if (Read32(png, t + 4) != IDAT) output.Write(png, t, 12 + length);
            else if (!written)
            {
                Chunk(output, "IDAT", stream);
                written = true;
            }
        }
        return output.Length < png.Length ? output.ToArray() : png;
    }

    static byte[] Unfilter(byte[] raw)
    {
        var pixels = new byte[Side * PixelRow];
        for (int y = 0; y < Side; y++)
        {
            ReadOnlySpan<byte> stored = raw.AsSpan(y * RowLength + 1, PixelRow);
            var row = pixels.AsSpan(y * PixelRow, PixelRow);
            ReadOnlySpan<byte> above = y == 0 ? zeroRow : pixels.AsSpan((y - 1) * PixelRow, PixelRow);
            switch (raw[y * RowLength])
            {
                case 1:
                    stored[..4].CopyTo(row);
                    for (int x = 4; x < PixelRow; x++) row[x] = (byte)(stored[x] + row[x - 4]);
                    break;
                case 2:
                    for (int x = 0; x < PixelRow; x++) row[x] = (byte)(stored[x] + above[x]);
                    break;
                case 3:
                    for (int x = 0; x < 4; x++) row[x] = (byte)(stored[x] + (above[x] >> 1));
                    for (int x = 4; x < PixelRow; x++) row[x] = (byte)(stored[x] + ((row[x - 4] + above[x]) >> 1));
                    break;
                case 4:
                    for (int x = 0; x < 4; x++) row[x] = (byte)(stored[x] + above[x]);
                    for (int x = 4; x < PixelRow; x++) row[x] = (byte)(stored[x] + Paeth(row[x - 4], above[x], above[x - 4]));
                    break;
                default:
                    stored.CopyTo(row);
                    break;
            }
        }
        return pixels;
    }

    // Per row, the filter whose output has the lowest sum of byte distances from zero; ties keep the lower filter.
    static void Refilter(byte[] pixels, byte[] raw)
    {
        Span<byte> candidate = stackalloc byte[PixelRow];
        for (int y = 0; y < Side; y++)
        {
            ReadOnlySpan<byte> row = pixels.AsSpan(y * PixelRow, PixelRow);
            ReadOnlySpan<byte> above = y == 0 ? zeroRow : pixels.AsSpan((y - 1) * PixelRow, PixelRow);
            var target = raw.AsSpan(y * RowLength + 1, PixelRow);
            int best = -1, bestCost = int.MaxValue;
            for (int filter = 0; filter <= 4; filter++)
            {
                int cost = FilterRow(filter, row, above, candidate);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = filter;
                    candidate.CopyTo(target);
                }
            }
            raw[y * RowLength] = (byte)best;
        }
    }

    // One filter over one row, with the cost of its output. The left and corner neighbours come from the
    // unfiltered pixels, so every byte is independent and the row goes 16 bytes a step where the CPU allows.
    static int FilterRow(int filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> into)
    {
        int cost = FilterScalar(filter, row, above, into, 0, 4);
        int x = 4;
        if (Vector128.IsHardwareAccelerated)
        {
            ref byte r = ref MemoryMarshal.GetReference(row);
            ref byte u = ref MemoryMarshal.GetReference(above);
            ref byte o = ref MemoryMarshal.GetReference(into);
            var sums = Vector128<ushort>.Zero;
            for (; x + 16 <= PixelRow; x += 16)
            {
                var here = Vector128.LoadUnsafe(ref r, (nuint)x);
                var up = Vector128.LoadUnsafe(ref u, (nuint)x);
                var left = Vector128.LoadUnsafe(ref r, (nuint)(x - 4));
                var prediction = filter switch
                {
                    0 => Vector128<byte>.Zero,
                    1 => left,
                    2 => up,
                    3 => (left & up) + Vector128.ShiftRightLogical(left ^ up, 1),
                    _ => Paeth(left, up, Vector128.LoadUnsafe(ref u, (nuint)(x - 4))),
                };
                var v = here - prediction;
                v.StoreUnsafe(ref o, (nuint)x);
                // |(sbyte)v| is min(v, 256 - v); 128 stays 0x80, which reads back as 128.
                var (low, high) = Vector128.Widen(Vector128.Abs(v.AsSByte()).AsByte());
                sums += low + high;
            }
            var (a, b) = Vector128.Widen(sums);
            cost += (int)Vector128.Sum(a + b);
        }
        return cost + FilterScalar(filter, row, above, into, x, PixelRow);
    }

    static Vector128<byte> Paeth(Vector128<byte> left, Vector128<byte> up, Vector128<byte> corner)
    {
        var (l0, l1) = Vector128.Widen(left);
        var (u0, u1) = Vector128.Widen(up);
        var (c0, c1) = Vector128.Widen(corner);
        return Vector128.Narrow(Paeth(l0.AsInt16(), u0.AsInt16(), c0.AsInt16()).AsUInt16(), Paeth(l1.AsInt16(), u1.AsInt16(), c1.AsInt16()).AsUInt16());
    }

    static Vector128<short> Paeth(Vector128<short> left, Vector128<short> up, Vector128<short> corner)
    {
        var pa = Vector128.Abs(up - corner);
        var pb = Vector128.Abs(left - corner);
        var pc = Vector128.Abs(left + up - corner - corner);
        var takeLeft = Vector128.LessThanOrEqual(pa, pb) & Vector128.LessThanOrEqual(pa, pc);
        var takeUp = Vector128.LessThanOrEqual(pb, pc);
        return Vector128.ConditionalSelect(takeLeft, left, Vector128.ConditionalSelect(takeUp, up, corner));
    }

    static int FilterScalar(int filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> into, int from, int to)
    {
        int cost = 0;
        for (int x = from; x < to; x++)
        {
            int left = x >= 4 ? row[x - 4] : 0;
            int corner = x >= 4 ? above[x - 4] : 0;
            cost += Cost(into[x] = (byte)(row[x] - Predict(filter, left, above[x], corner)));
        }
        return cost;
    }

    // The distance of a filtered byte from zero, modulo 256: min(v, 256 - v).
    static int Cost(byte v) => Math.Abs((int)(sbyte)v);

    // A zlib stream: the default-compression header, raw deflate at the given level, the Adler-32.
    static byte[] Zlib(byte[] raw, CompressionLevel level = CompressionLevel.Optimal)
    {
        // Room for deflate's worst case (stored blocks), so the stream never grows by copying.
        using var output = new MemoryStream(raw.Length + (raw.Length >> 11) + 64);
        output.WriteByte(0x78);
        output.WriteByte(0x9C);
        using (var deflater = new DeflateStream(output, level, leaveOpen: true))
            deflater.Write(raw);
        Span<byte> adler = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(adler, Adler(raw));
        output.Write(adler);
        return output.ToArray();
    }

    /// <summary>The opaque white canvas (every pixel byte 255). The same array every time: do not change it.</summary>
    public static byte[] Blank()
    {
        if (blank is { } cached) return cached;
        var raw = new byte[RawLength];
        raw.AsSpan().Fill(255);
        for (int y = 0; y < Side; y++) raw[y * RowLength] = 0;
        // Rooms on several server threads may get here at once; the first array stored wins, so callers
        // that recognise the blank by identity all see the same one.
        return Interlocked.CompareExchange(ref blank, Encode(raw), null) ?? blank;
    }

    /// <summary>
    /// A 512 × 512 RGBA PNG of <paramref name="raw"/>, the <see cref="RawLength"/> bytes of its filtered
    /// rows (each a filter byte and the row's pixels), in one IDAT deflated at <paramref name="level"/>.
    /// </summary>
    public static byte[] Encode(byte[] raw, CompressionLevel level = CompressionLevel.Optimal)
    {
        if (raw.Length != RawLength) throw new ArgumentException($"raw image data is {RawLength} bytes, not {raw.Length}", nameof(raw));
        var header = new byte[13];
        Write32(header, 0, Side);
        Write32(header, 4, Side);
        header[8] = 8;
        header[9] = 6;
        using var output = new MemoryStream();
        output.Write(signature);
        Chunk(output, "IHDR", header);
        Chunk(output, "IDAT", Zlib(raw, level));
        Chunk(output, "IEND", []);
        return output.ToArray();
    }
}
