using Inkmire.Engine;

namespace Inkmire;

public static partial class BrushArt
{
    /// <summary>
    /// Decodes on the thread pool the shipped pictures that the sprites <paramref name="requests"/>
    /// asks the makers for would be read from (the warm-up's requests: the first screens' sprites),
    /// into the process's cache of shipped pictures, where an application's lookup takes each or waits
    /// for the one still decoding: the program starts it while the window opens. The requests run at
    /// once on this thread in a state of their own, off every host; nothing is painted, no texture is
    /// made and no application's caches change. The task ends when every picture is decoded.
    /// </summary>
    public static Task DecodeAhead(Action requests) =>
        Task.WhenAll(AheadNames(requests).Select(name => Task.Run(() => ShippedPicture(name))));

    /// <summary>The shipped pictures, each once, that the lookups of <paramref name="requests"/> would read, found as <see cref="DecodeAhead"/> finds them.</summary>
    internal static List<string> AheadNames(Action requests)
    {
        var names = new List<string>();
        ToolkitState.Apart(() =>
        {
            var art = Art;
            art.asked = names;
            // What has no shipped picture would be painted: it is queued here and dropped with the state.
            art.collecting = [];
            requests();
        });
        return [.. names.Distinct(StringComparer.Ordinal)];
    }

    // A look-ahead's lookup: names the shipped picture a key would be read from and finds it there,
    // as an empty sprite, so that nothing else is asked for in its place; a key without one is not found.
    private static bool Name(List<string> asked, string key, out Sprite? sprite)
    {
        sprite = null;
        if (ShippedResource(key) is not { } resource) return false;
        asked.Add(resource);
        return true;
    }

    // The shipped picture a key's sprite is read from, or null when it has none (it is painted).
    private static string? ShippedResource(string key) =>
        settingsSpriteKeys.Contains(key) ? "SettingsSprites/" + FileName(key)
        : shippedIndex.Value.Contains(key) ? "BakedSprites/" + FileName(key)
        : null;

    /// <summary>
    /// The making of the cones of <paramref name="sizes"/> not made yet in this application, to run on a
    /// task ahead of the frames that make them: a shipped cone's picture decoded, any other painted,
    /// into the process's caches of shipped and painted pixels (where <see cref="Cone"/> takes them, the
    /// same pixels as its own would be), so that those frames only make and send their textures (a
    /// cone painted there cost each some milliseconds). Null when there is nothing to make, or where this
    /// application's sprites are not read from the shipped pictures.
    /// </summary>
    public static Action? ConesAhead(IEnumerable<(int w, int h)> sizes)
    {
        if (!Art.Shipped) return null;
        var (decode, paint) = ConeWork(sizes);
        if (decode.Count + paint.Count == 0) return null;
        return () =>
        {
            foreach (var name in decode) ShippedPicture(name);
            foreach (var spec in paint)
            {
                if (paintedOnce.ContainsKey(spec.Key)) continue;
                var job = new Job(spec);
                job.Draw(job.Height);
                paintedOnce.TryAdd(spec.Key, new Painted(new Pixels(job.Width, job.Height, job.Pixels!), spec.Ppu, spec.Border, spec.Mip));
            }
        };
    }

    /// <summary>
    /// What <see cref="ConesAhead"/> makes of <paramref name="sizes"/>, each cone once: the shipped
    /// pictures to decode, and the specs of those without one, not painted yet, to paint.
    /// </summary>
    internal static (List<string> decode, List<Spec> paint) ConeWork(IEnumerable<(int w, int h)> sizes)
    {
        var art = Art;
        var decode = new List<string>();
        var paint = new List<Spec>();
        foreach (var (w, h) in sizes)
        {
            var spec = ConeSpec(w, h);
            if (art.cache.ContainsKey(spec.Key)) continue;
            if (ShippedResource(spec.Key) is { } resource)
            {
                if (!decode.Contains(resource)) decode.Add(resource);
            }
            else if (!paintedOnce.ContainsKey(spec.Key) && !paint.Exists(s => s.Key == spec.Key)) paint.Add(spec);
        }
        return (decode, paint);
    }
}
