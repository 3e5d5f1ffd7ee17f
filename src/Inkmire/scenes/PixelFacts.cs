using System.Runtime.CompilerServices;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Something worked out from a picture's pixels (its clear parts, the reach of its disc), once a texture
/// version while its pixels are in main memory (a picture's upload lets them go), on whichever thread
/// decoded it: each texture's value is read and written under its own lock, and a texture gone takes
/// its value with it.
/// </summary>
public sealed class PixelFacts<T>(Func<Color32[], int, int, T> work)
{
    sealed class Entry
    {
        public int Version = -1;
        public T Value = default!;
    }

    readonly ConditionalWeakTable<Texture, Entry> known = new();

    /// <summary>Works it out for <paramref name="texture"/> when its pixels are in main memory and it is not known yet.</summary>
    public void Measure(Texture texture) => Later(texture)?.Invoke();

    /// <summary>
    /// The working out for <paramref name="texture"/>, to run on any thread later (its pixels as they are
    /// now are kept for it); null when its pixels are not in main memory or it is known already.
    /// </summary>
    public Action? Later(Texture texture)
    {
        if (texture.IsDestroyed || !texture.PixelsHeld) return null;
        var entry = known.GetOrCreateValue(texture);
        int version = texture.Version, width = texture.Width, height = texture.Height;
        lock (entry)
            if (entry.Version == version) return null;
        var pixels = texture.Pixels;
        return () =>
        {
            var value = work(pixels, width, height);
            lock (entry)
            {
                entry.Value = value;
                entry.Version = version;
            }
        };
    }

    /// <summary>The value worked out for the texture as it is now; false while it is not known.</summary>
    public bool Known(Texture texture, out T value)
    {
        value = default!;
        if (!known.TryGetValue(texture, out var entry)) return false;
        lock (entry)
        {
            if (entry.Version != texture.Version) return false;
            value = entry.Value;
            return true;
        }
    }
}
