using System.Buffers.Binary;
using System.IO.Hashing;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The painted pictures the screens load by name ("UI/BackdropFar", "UI/President_Normal", ...):
/// a texture named after the last part of the name, or none when the picture is missing or its
/// file is damaged or cut short, so the element that shows it draws nothing and the screen goes on.
/// </summary>
public static class Pictures
{
    /// <summary>Loads a picture resource; none when it is missing or unreadable.</summary>
    public static Texture? Load(string name) => FromFile(name, Resources.LoadBytes(name, Resources.ImageExtensions));

    /// <summary>
    /// The texture of a picture's file bytes, named after <paramref name="name"/>; none for missing or
    /// unreadable bytes. Decoded by the current host (the window's native loader, the managed decoder
    /// headless or without a host). Once on the GPU its pixels leave main memory: the file's bytes
    /// stay, and decode them again by the same decoder whenever they are needed.
    /// </summary>
    public static Texture? FromFile(string name, byte[]? bytes)
    {
        if (bytes is null || !Complete(bytes)) return null;
        var host = Host.Current;
        try
        {
            var (w, h, pixels) = host != null ? host.DecodePixels(bytes) : Png.Decode(bytes);
            return Wrap(name, bytes, w, h, pixels, host);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// The texture of pixels decoded from a picture's file <paramref name="bytes"/> (by
    /// <paramref name="decoder"/>'s decoder, the managed one without), on the current host: named,
    /// clamped, and letting its pixels go once uploaded, to be decoded again from the bytes.
    /// </summary>
    public static Texture Wrap(string name, byte[] bytes, int width, int height, Color32[] pixels, Host? decoder)
    {
        var texture = new Texture(width, height, pixels)
        {
            Name = name[(name.LastIndexOf('/') + 1)..],
            Wrap = TextureWrap.Clamp,
        };
        texture.Apply();
        texture.ReleaseAfterUpload(() => (decoder != null ? decoder.DecodePixels(bytes) : Png.Decode(bytes)).pixels);
        return texture;
    }

    /// <summary>
    /// Whether PNG bytes hold the whole file: the signature, every chunk with its checksum, and the
    /// closing chunk. The decoder fills a picture cut short with zeros rather than refusing it.
    /// </summary>
    public static bool Complete(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (png.Length < 8 || !png[..8].SequenceEqual(signature)) return false;
        int at = 8;
        while (at + 12 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > (uint)(png.Length - at - 12)) return false;
            var typed = png.Slice(at + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]);
            if (Crc32.HashToUInt32(typed) != crc) return false;
            if (typed[..4].SequenceEqual("IEND"u8)) return true;
            at += 12 + (int)length;
        }
        return false;
    }
}
