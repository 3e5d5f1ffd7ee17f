using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Pictures read and decoded on the thread pool ahead of their first use: the program starts the
/// first page's pictures while the window is still opening, and the application takes each when it
/// first asks for it (<see cref="Take"/>), waiting only for what is not done yet. A picture not taken
/// by the time <see cref="Forget"/> is called is dropped.
/// </summary>
public sealed class PictureDecodes
{
    sealed record Decoded(byte[] Bytes, int Width, int Height, Color32[] Pixels);

    readonly Dictionary<string, Task<Decoded?>> decodes = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading each picture resource of <paramref name="names"/> and decoding it with
    /// <paramref name="decode"/> (bottom row first), each on a task of its own.
    /// </summary>
    public static PictureDecodes Start(IEnumerable<string> names, Func<byte[], (int width, int height, Color32[] pixels)> decode)
    {
        var started = new PictureDecodes();
        foreach (var name in names)
            started.decodes.TryAdd(name, Task.Run(() =>
            {
                var bytes = Resources.LoadBytes(name, Resources.ImageExtensions);
                if (bytes == null || !Pictures.Complete(bytes)) return null;
                try
                {
                    var (w, h, pixels) = decode(bytes);
                    return new Decoded(bytes, w, h, pixels);
                }
                catch (InvalidDataException)
                {
                    return null;
                }
            }));
        return started;
    }

    /// <summary>The names started and not taken yet.</summary>
    public IReadOnlyCollection<string> Pending => decodes.Keys;

    /// <summary>
    /// Whether <paramref name="name"/> was started here; if so it is taken (waited for when still
    /// decoding) into <paramref name="texture"/> on the current host, the texture
    /// <see cref="Pictures.FromFile"/> would give, or null when it is missing or unreadable.
    /// </summary>
    public bool Take(string name, out Texture? texture)
    {
        texture = null;
        if (!decodes.Remove(name, out var decode)) return false;
        if (decode.GetAwaiter().GetResult() is { } d)
            texture = Pictures.Wrap(name, d.Bytes, d.Width, d.Height, d.Pixels, Host.Current);
        return true;
    }

    /// <summary>Drops the pictures not taken (their decoding, if still running, finishes unseen).</summary>
    public void Forget() => decodes.Clear();
}
