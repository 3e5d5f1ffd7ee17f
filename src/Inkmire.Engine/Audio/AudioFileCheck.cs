using System.Buffers.Binary;

namespace Inkmire.Engine;

/// <summary>
/// Checks that a WAV or Ogg file is whole before it reaches the decoder, which would otherwise play
/// the readable start of a damaged file: a WAV's chunks must lie inside the file, and every Ogg page
/// must be complete with a matching checksum, the last one marked as the end of the stream.
/// </summary>
public static class AudioFileCheck
{
    /// <summary>Why the file cannot be played, or null when it is whole.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 4 && data[..4].SequenceEqual("RIFF"u8)) return WavProblem(data);
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return OggProblem(data);
        return "the file is neither WAV nor Ogg";
    }

    static string? WavProblem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data.Slice(8, 4).SequenceEqual("WAVE"u8)) return "the file has no WAVE header";
        long riff = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        if (riff + 8 > data.Length) return "the file ends before its declared size";
        bool format = false;
        int at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            if (at + 8 + size > data.Length) return id.SequenceEqual("data"u8) ? "the file ends inside its sound data" : "the file ends inside a chunk";
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return "the format chunk is too short";
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(data[(at + 8)..]);
                if (tag is not (1 or 3 or 0xFFFE)) return "the samples are not PCM";
                format = true;
            }
            else if (id.SequenceEqual("data"u8))
                return format ? null : "the sound data comes before its format";
            at += 8 + (int)size + (int)(size & 1);
        }
        return "the file has no sound data";
    }

    static string? OggProblem(ReadOnlySpan<byte> data)
    {
        int at = 0;
        bool ended = false;
        while (at < data.Length)
        {
            if (ended) return "the file goes on after the end of its stream";
            if (at + 27 > data.Length || !data.Slice(at, 4).SequenceEqual("OggS"u8)) return "a page is cut short or damaged";
            int segments = data[at + 26];
            if (at + 27 + segments > data.Length) return "a page is cut short";
            int body = 0;
            for (int i = 0; i < segments; i++) body += data[at + 27 + i];
            int length = 27 + segments + body;
            if (at + length > data.Length) return "the file ends inside a page";
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 22)..]);
            if (Crc(data.Slice(at, length)) != stored) return "a page fails its checksum";
            ended = (data[at + 5] & 4) != 0;
            at += length;
        }
        return ended ? null : "the stream has no end page";
    }

    static readonly uint[] table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    /// <summary>The Ogg page checksum, computed with the checksum field itself taken as zero.</summary>
    static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ table[(crc >> 24) ^ b];
        }
        return crc;
    }
}
