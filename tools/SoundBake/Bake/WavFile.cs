/*
 * Lays 16-bit samples out as a WAV file in memory, and hashes such samples for the index. Both
 * methods write little-endian explicitly, so the bytes do not depend on the machine. Stereo
 * samples must arrive interleaved, as the channel count only shapes the header.
 */
using System.Buffers.Binary;

namespace Inkmire.Tools.SoundBake;

/// <summary>The plain 44-byte-header PCM WAV the platform reads: 16-bit, 44.1 kHz.</summary>
public static class WavFile
{
    public static byte[] Encode(short[] pcm, int channels)
    {
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // RIFF counts what follows its first 8 bytes: the other 36 of the header and the data.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], Audio.Rate);
        // Bytes per second: 88200 for mono, 176400 for stereo.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(Audio.Rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], pcm[i]);
        return bytes;
    }

    /// <summary>SHA-256 of the samples as little-endian 16-bit words: the digest the index records.</summary>
    public static string Digest(short[] pcm)
    {
        // The header stays out, so the digest speaks for the samples alone, not the channel count.
        var bytes = new byte[pcm.Length * 2];
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), pcm[i]);
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
    }
}
