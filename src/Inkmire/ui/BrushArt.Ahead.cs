using System.Collections;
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
        string? resource = settingsSpriteKeys.Contains(key) ? "SettingsSprites/" + FileName(key)
            : shippedIndex.Value.Contains(key) ? "BakedSprites/" + FileName(key)
            : null;
        if (resource == null) return false;
        asked.Add(resource);
        return true;
    }

    /// <summary>
    /// Paints the cone of <paramref name="w"/> × <paramref name="h"/> a band of whole rows a step, each
    /// of about <paramref name="texels"/> texels (one row at least), for a scene readying it a step a
    /// frame (its whole painting in one frame cost that frame some milliseconds, and a band's cost goes
    /// with its texels): the rows go into the job that <see cref="Cone"/> then finishes and makes its
    /// sprite of, so its pixels are the same as painted at once, and a painting left part-way is
    /// finished by the cone's next lookup. Every step paints a band, the last row's included, so that
    /// the lookup after them paints nothing; nothing to paint (no step) for a cone made, shipped or
    /// painted already.
    /// </summary>
    public static IEnumerator ConePainting(int w, int h, int texels)
    {
        var spec = ConeSpec(w, h);
        if (Ready(spec.Key, out _)) yield break;
        var art = Art;
        if (!art.pending.TryGetValue(spec.Key, out var job)) art.pending[spec.Key] = job = new Job(spec);
        int rows = Math.Max(1, texels / Math.Max(1, job.Width));
        while (!job.Complete && art.pending.TryGetValue(spec.Key, out var held) && held == job)
        {
            job.Draw(rows);
            yield return null;
        }
    }
}
