using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Inkmire.Engine;

/// <summary>
/// The byte form of the TCP peer stack: the descriptions and candidates, the handshake proofs, and
/// the frames of a connection (kind, channel id and length, big-endian, then the payload). A credit
/// frame's 4-byte payload gives back message bytes the receiver's main thread has consumed: a sender
/// keeps at most one window of message bytes unconsumed, so the channel's buffered amount reflects
/// how fast the other side really takes them.
/// </summary>
static class TcpPeerWire
{
    public const string DescriptionMagic = "inkmire-tcp-peer 1";
    public const string CandidatePrefix = "tcp host ";
    public const int SecretLength = 32;
    public const int FrameHeader = 9;
    public const int MaxLabel = 256;
    public const byte OpenKind = 1, MessageKind = 2, CloseKind = 3, CreditKind = 4;

    static readonly byte[] Magic = "IKP1"u8.ToArray();
    public static int ProofLength => Magic.Length + 32;

    public static string Describe(byte[] secret) => DescriptionMagic + "\nsecret " + Convert.ToHexStringLower(secret) + "\n";

    /// <summary>The secret of a description, or null when the text is not one of ours.</summary>
    public static byte[]? SecretOf(string sdp)
    {
        var lines = sdp.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length < 2 || lines[0] != DescriptionMagic) return null;
        foreach (var line in lines.Skip(1))
        {
            if (!line.StartsWith("secret ", StringComparison.Ordinal)) continue;
            var hex = line["secret ".Length..];
            if (hex.Length != SecretLength * 2) return null;
            try { return Convert.FromHexString(hex); }
            catch (FormatException) { return null; }
        }
        return null;
    }

    /// <summary>What the dialling side sends (<paramref name="accept"/> false) or the listening side answers.</summary>
    public static byte[] Proof(bool accept, byte[] key, byte[] other)
    {
        var text = new byte[7 + other.Length];
        Encoding.ASCII.GetBytes(accept ? "accept:" : "dialed:", text);
        other.CopyTo(text, 7);
        return [.. Magic, .. HMACSHA256.HashData(key, text)];
    }

    public static bool Same(byte[] a, byte[] b) => CryptographicOperations.FixedTimeEquals(a, b);

    public static byte[] Header(byte kind, int channel, int length)
    {
        var header = new byte[FrameHeader];
        header[0] = kind;
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(1), channel);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(5), length);
        return header;
    }

    public static (byte kind, int channel, int length) Read(ReadOnlySpan<byte> header) =>
        (header[0], BinaryPrimitives.ReadInt32BigEndian(header[1..]), BinaryPrimitives.ReadInt32BigEndian(header[5..]));
}
