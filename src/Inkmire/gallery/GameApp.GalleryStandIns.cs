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

    /// <summary>The achievement progress in memory, read on first use; none is read yet.</summary>
    public AchievementProgress? achievements;

    /// <summary>The stored text <see cref="achievements"/> was read from.</summary>
    public string? achievementsJson;

    /// <summary>Titles of unlocked achievements waiting to be announced.</summary>
    public Queue<string> achievementNotices = new();

    /// <summary>The entry selected on the achievements screen.</summary>
    public int achievementSelected;

    /// <summary>Forgets the achievements held in memory (the full reset erased what was stored).</summary>
    public void ForgetAchievements()
    {
        achievements = null;
        achievementsJson = null;
        achievementNotices.Clear();
        achievementSelected = 0;
    }

    /// <summary>Re-checks the collection achievements; none are counted yet.</summary>
    public void CheckCollectionAchievements(bool notify) { }

    /// <summary>Checks the achievements of a finished match; none are counted yet.</summary>
    public void CheckMatchAchievements(RoomState s) { }

    /// <summary>The gallery's points total (a stand-in for the book's own): "points" read as a whole number, 0 when unreadable; never stored below 0.</summary>
    public int Points
    {
        get => int.TryParse(Pref("points"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? Math.Max(0, v) : 0;
        set => SetPref("points", Math.Max(0, value).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Checks the achievements of a new drawing phase; none are counted yet.</summary>
    public void CheckDrawingAchievements(RoomState s) { }

    /// <summary>Checks the achievements of a reveal; none are counted yet.</summary>
    public void CheckRoundAchievements(RoomState s) { }

    /// <summary>Shows a queued achievement notice; none are queued yet.</summary>
    public void AchievementNotice() { }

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

    /// <summary>The drawing mode of every drawing outside a match, "oil" or "shapes"; a stand-in field until the gallery's prompt sets it.</summary>
    public string practiceMode = "oil";

    /// <summary>The index of the artwork a creature page shows first; a stand-in field until the creature page reads it.</summary>
    public int galleryArt;

    /// <summary>Opens a creature's gallery page; the stand-in shows the book's heading only.</summary>
    public void ShowGallery(string creature, int variant) => Begin("practice", "ギャラリー", back: true, backAction: ShowGalleryHub);

    /// <summary>Turns the book to a creature's page; the stand-in shows the book's heading only.</summary>
    public void OpenCreature(string id, int variant) => Begin("practice", "ギャラリー", back: true, backAction: ShowGalleryHub);

    /// <summary>The gallery entrance; the stand-in shows its heading only.</summary>
    public void ShowGalleryHub() => Begin("gallery-hub", "ギャラリー");

    /// <summary>The achievements screen; the stand-in shows its heading only.</summary>
    public void ShowAchievements() => Begin("achievements", "実績");
}
