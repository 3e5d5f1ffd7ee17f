namespace Inkmire;

// The one definition of which saved drawings belong in the book, which pages are filled, how many
// count toward the story and which chapters were seen. Each is computed afresh on every call.
public sealed partial class GameApp
{
    /// <summary>
    /// The gallery works among <paramref name="saved"/>, in its order: drawings of a loaded prompt
    /// whose description is one that creature has. An absent list counts as empty.
    /// </summary>
    public List<ArtworkRecord> GalleryWorks(List<ArtworkRecord>? saved)
    {
        var works = new List<ArtworkRecord>();
        if (saved == null || saved.Count == 0) return works;
        var known = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in prompts) known.TryAdd(p.id, p.Variants);
        foreach (var r in saved)
        {
            if (r == null || !known.TryGetValue(r.creatureId, out var variants)) continue;
            int v = ArtworkStore.VariantOf(r);
            if (v >= 0 && v < variants) works.Add(r);
        }
        return works;
    }

    /// <summary>The gallery works of the store; a folder that cannot be listed says so and gives none.</summary>
    public List<ArtworkRecord> GalleryWorks() => GalleryWorks(ListedOrNone(tell: true));

    /// <summary>
    /// The filled pages: the creatures of the gallery works, and the story's opened pages that are
    /// loaded prompts. Without a list the store is listed; a failed listing counts as no artwork.
    /// </summary>
    public HashSet<string> FilledPages(List<ArtworkRecord>? saved = null)
    {
        saved ??= ListedOrNone();
        var filled = new HashSet<string>(StringComparer.Ordinal);
        foreach (var w in GalleryWorks(saved)) filled.Add(w.creatureId);
        foreach (var id in PrefSet("storyOpened"))
            if (Array.Exists(prompts, p => p.id == id)) filled.Add(id);
        return filled;
    }

    /// <summary>The filled pages that count toward the story's chapters: all but the president's portrait page.</summary>
    public static int StoryCount(HashSet<string> filled) => filled.Count(id => id != ThothId);

    /// <summary>Whether the chapter <paramref name="id"/> is among those played (the preference set "story").</summary>
    public bool Seen(string id) => InPrefSet("story", id);

    /// <summary>Whether the comma-separated preference <paramref name="key"/> holds <paramref name="value"/>; reads without allocating, as the portrait asks every frame.</summary>
    public bool InPrefSet(string key, string value)
    {
        var set = Pref(key).AsSpan();
        foreach (var range in set.Split(','))
            if (set[range].SequenceEqual(value)) return true;
        return false;
    }
}
