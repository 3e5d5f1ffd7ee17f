using System.Buffers.Binary;
using System.Text;

namespace Inkmire.Core;

/// <summary>
/// The two binary messages of the server link, big-endian: the drawing upload (request id, colour count,
/// the 32-character art id, the PNG) and the relay download (request id, art id, PNG).
/// </summary>
public static class LinkFrames
{
    public const int UploadHeader = 40;
    public const int RelayHeader = 36;
    const int IdLength = 32;

    public static byte[] Upload(int id, int colors, string artId, byte[] png)
    {
        var frame = new byte[UploadHeader + png.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, id);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), colors);
        Encoding.ASCII.GetBytes(artId.AsSpan(0, IdLength), frame.AsSpan(8, IdLength));
        png.CopyTo(frame, UploadHeader);
        return frame;
    }

    public static byte[] Relay(int id, string artId, byte[] png)
    {
        var frame = new byte[RelayHeader + png.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, id);
        Encoding.ASCII.GetBytes(artId.AsSpan(0, IdLength), frame.AsSpan(4, IdLength));
        png.CopyTo(frame, RelayHeader);
        return frame;
    }

    /// <summary>The request id at the start of either frame (at least 4 bytes).</summary>
    public static int Id(byte[] frame) => BinaryPrimitives.ReadInt32BigEndian(frame);
}
