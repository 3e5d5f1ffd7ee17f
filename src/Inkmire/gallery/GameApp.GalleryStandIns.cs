using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// Stand-ins until the gallery and the achievements land.
public sealed partial class GameApp
{
    /// <summary>The next page begins while the turned book page stays shown.</summary>
    public bool keepTurned;

    /// <summary>The page kept from a book page turn, and the textures it owns.</summary>
    public Element? turnedPage;
    public List<Texture> turnedTextures = [];

    /// <summary>Removes a page kept from a book page turn, with its textures.</summary>
    public void DropTurned()
    {
        if (turnedPage != null)
        {
            turnedPage.Destroy();
            turnedPage = null;
        }
        foreach (var t in turnedTextures) t.Destroy();
        turnedTextures.Clear();
    }

    /// <summary>
    /// The saved drawings that belong in the book: those of creatures the catalogue knows, with a
    /// description of theirs. A stand-in until the book's own rule lands.
    /// </summary>
    public List<ArtworkRecord> GalleryWorks(List<ArtworkRecord> records)
    {
        var known = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in RoomDirectory.In(Loc.Language)) known.TryAdd(p.id, p.Variants);
        var works = new List<ArtworkRecord>();
        foreach (var r in records)
        {
            if (!known.TryGetValue(r.creatureId, out var variants)) continue;
            int v = ArtworkStore.VariantOf(r);
            if (v >= 0 && v < variants) works.Add(r);
        }
        return works;
    }

    /// <summary>The creature ids of the story's own book pages.</summary>
    public static readonly string[] StoryPages = ["ent_silver_key", "ent_elder_sign", "ent_contract_sign", "ent_thoth_alhazred"];

    /// <summary>
    /// The creature ids with a saved drawing in the book, plus those the story opened. A stand-in
    /// until the book's own count lands.
    /// </summary>
    public HashSet<string> FilledPages(List<ArtworkRecord>? records)
    {
        var filled = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in GalleryWorks(records ?? [])) filled.Add(r.creatureId);
        return filled;
    }

    /// <summary>The gallery entrance; the stand-in shows its heading only.</summary>
    public void ShowGalleryHub() => Begin("gallery-hub", "ギャラリー");
}
