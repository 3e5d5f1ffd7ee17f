namespace Inkmire.Engine;

/// <summary>Textures destroyed this frame, whose GPU copies the window backend frees at the end of the frame.</summary>
internal static class TextureReleases
{
    private static readonly Lock Gate = new();
    private static readonly List<Texture> Pending = new();

    public static void Queue(Texture t)
    {
        if (t.Native == null) return;
        lock (Gate) Pending.Add(t);
    }

    public static void Drain(Action<Texture> release)
    {
        if (Pending.Count == 0) return;
        lock (Gate)
        {
            foreach (var t in Pending) release(t);
            Pending.Clear();
        }
    }
}
