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

    /// <summary>The creature id of the president's own page.</summary>
    public const string ThothId = "ent_thoth_alhazred";

    /// <summary>The open book: the spread picture's place and the two pages' columns.</summary>
    public const float SpreadX = 60, SpreadY = 118, SpreadW = 1300, SpreadH = 760, LeftPage = 84, RightPage = 714, PageW = 622, PageTop = 134;

    /// <summary>The book's state: the kind shown, the contents or a page, the contents page, the pending page motion.</summary>
    public int galleryKind;
    public bool galleryToc;
    public int galleryTocPage;
    public int bookMotion;

    /// <summary>The filled pages that count toward the story (all but the president's). A stand-in.</summary>
    public int StoryCount(HashSet<string> filled) => filled.Count - (filled.Contains(ThothId) ? 1 : 0);

    /// <summary>The prompts the book shows. A stand-in: every creature but the president's page.</summary>
    public List<DrawPrompt> VisiblePrompts => [.. RoomDirectory.In(Loc.Language).Where(p => p.id != ThothId)];

    /// <summary>The player's points (the preference "points"; anything but a whole number from 0 reads as 0). A stand-in.</summary>
    public int PointsHeld => int.TryParse(Pref("points"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>The book of creatures; the stand-in shows its page id only.</summary>
    public void ShowPracticeList(bool ending) => Begin("practice", back: true, backAction: () => ShowGalleryHub());

    /// <summary>The close button of a gallery page. A stand-in: the round "閉じる" at the top right, also the page's back action.</summary>
    public void GalleryClose(Action close, float bottom)
    {
        float s = P(64f, 100f);
        ui.IconButton(page!, "閉じる", 1386 - s, MathF.Min(P(40f, 34f), bottom - s), s, BrushArt.Icon("close", 0.6f * s), 0.6f * s, close);
        screenBack = close;
    }

    /// <summary>A page arrow of the book. A stand-in: a round button at the spread's side.</summary>
    public void BookArrow(bool previous, Action turn)
    {
        float s = P(72f, 100f);
        var button = ui.IconButton(page!, previous ? "前のページ" : "次のページ", previous ? 20 : 1420 - s, 480 - s / 2, s, BrushArt.Icon("right", 0.6f * s), 0.6f * s, turn);
        if (previous && button.Element.Find("Icon") is { } glyph)
        {
            glyph.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            glyph.AnchoredPosition = new System.Numerics.Vector2(s / 2, -s / 2);
            glyph.Scale = new System.Numerics.Vector2(-1, 1);
        }
    }

    /// <summary>Runs the page motion of a book build; the stand-in shows the page at once.</summary>
    public void BookMotion(int motion) { }

    /// <summary>A creature's number in the book. A stand-in: its place in the catalogue, from 1.</summary>
    public int GalleryNumber(DrawPrompt entry) => Math.Max(0, RoomDirectory.In(Loc.Language).ToList().FindIndex(p => p.id == entry.id)) + 1;
}
