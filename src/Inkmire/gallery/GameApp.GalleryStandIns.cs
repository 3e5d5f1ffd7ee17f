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

    /// <summary>
    /// The filled pages: the creatures with a saved drawing (read from the store when
    /// <paramref name="records"/> is null; a failed read counts as none) and the creature pages the
    /// story opened. A stand-in until the book's own count lands.
    /// </summary>
    public HashSet<string> FilledPages(List<ArtworkRecord>? records = null)
    {
        if (records == null)
            try
            {
                records = store.List();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                records = [];
            }
        var filled = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in GalleryWorks(records)) filled.Add(r.creatureId);
        var known = new HashSet<string>(prompts.Select(p => p.id), StringComparer.Ordinal);
        foreach (var id in PrefSet("storyOpened"))
            if (known.Contains(id)) filled.Add(id);
        return filled;
    }

    /// <summary>The filled pages the story counts: all but the president's own.</summary>
    public static int StoryCount(HashSet<string> filled) => filled.Count(id => id != ThothPage);

    /// <summary>The gallery entrance from the title.</summary>
    public void ShowGalleryHub() => ShowGalleryHub(null, false);

    /// <summary>
    /// The gallery entrance; the stand-in shows its heading only, then, unless
    /// <paramref name="quiet"/>, starts <paramref name="startStory"/> on a new talk layer or lets the
    /// story offer what is due.
    /// </summary>
    public void ShowGalleryHub(string? startStory, bool quiet)
    {
        var before = screen;
        bool returning = before.StartsWith("gallery", StringComparison.Ordinal) || before.StartsWith("practice", StringComparison.Ordinal)
            || before == "favorites" || before == "artwork";
        Begin("gallery-hub", "ギャラリー");
        if (quiet) return;
        if (startStory != null)
        {
            talkLayer = ui.Rect(page!, "Talk layer", 0, 0, 1440, 900);
            StartStory(startStory, false, null);
            return;
        }
        StoryHubOpened(returning);
    }

    /// <summary>A creature's drawing prompt page; the stand-in shows the creature's name only.</summary>
    public void ShowGalleryPrompt(DrawPrompt entry)
    {
        Begin("practice-prompt", "", back: storyDrawing == null);
        PromptSheet(entry, 200, 28, 160);
    }

    /// <summary>Opens the gallery book at a creature's page; the stand-in shows the book's heading only.</summary>
    public void OpenCreature(string id, int variant) => Begin("gallery", "ギャラリー");

    /// <summary>The achievements screen; the stand-in shows its heading only.</summary>
    public void ShowAchievements() => Begin("achievements", "実績");

    /// <summary>The entrance's book picture.</summary>
    public static readonly System.Numerics.Vector4 HubBook = new(292, 221, 366, 450);

    /// <summary>The entrance's points label; the stand-in entrance shows none, so it stays where the desktop's label sits.</summary>
    public System.Numerics.Vector4 hubPoints = new(1214, 46, 190, 56);

    /// <summary>The book's kinds, also the labels of its kind tabs.</summary>
    public static readonly string[] GalleryKinds = ["存在", "魔導書", "印", "遺物", "場所", "特殊"];

    /// <summary>The book's state: its kind, the contents or a page, the contents page, and whether the next build turns a page.</summary>
    public int galleryKind;
    public bool galleryToc;
    public int galleryTocPage;
    public int bookMotion;

    /// <summary>A prompt's kind in the book; a stand-in that files an unknown kind under the last one.</summary>
    public static string GalleryKindOf(DrawPrompt e) => Array.IndexOf(GalleryKinds, e.kind) >= 0 ? e.kind : GalleryKinds[^1];

    /// <summary>The book's creatures in order; a stand-in that orders the loaded prompts by kind only.</summary>
    public List<DrawPrompt> GalleryOrder =>
        prompts.Where(p => p.id != ThothPage || ThothShown).OrderBy(p => Array.IndexOf(GalleryKinds, GalleryKindOf(p))).ToList();

    /// <summary>The saved drawings of known creatures, newest first; a failed read shows the notice and gives none.</summary>
    public List<ArtworkRecord> GalleryWorks()
    {
        try
        {
            return GalleryWorks(store.List()).OrderByDescending(r => r.createdAt, StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notice("作品一覧を開けませんでした。", true);
            return [];
        }
    }

    /// <summary>The gallery book page; the stand-in shows the book's heading only.</summary>
    public void ShowPracticeList() => Begin("practice", "ギャラリー");
}
