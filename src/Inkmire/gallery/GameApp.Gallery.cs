using System.Globalization;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The creature book's model: which creatures it lists, in which order and under which number, the
// points the player holds and the descriptions bought with them. Nothing here is cached: every call
// reads the catalogue and the preferences afresh.
public sealed partial class GameApp
{
    /// <summary>The six kinds of the book in tab order; they are the values of <see cref="DrawPrompt.kind"/>.</summary>
    public static readonly string[] GalleryKinds = ["存在", "魔導書", "印", "遺物", "場所", "特殊"];

    /// <summary>The kind every story page gets, whatever the catalogue says.</summary>
    public const string SpecialKind = "特殊";

    /// <summary>The creature ids of the story's own book pages, in book order.</summary>
    public static readonly string[] StoryPages = [SilverKeyId, ElderSignId, ContractSignId, ThothId];

    public const string ThothId = "ent_thoth_alhazred";
    public const string ContractSignId = "ent_contract_sign";
    public const string SilverKeyId = "ent_silver_key";
    public const string ElderSignId = "ent_elder_sign";

    /// <summary>Points for one description of a creature.</summary>
    public const int VariantUnlockCost = 10;

    /// <summary>Points for a locked creature (buys its description 0).</summary>
    public const int CreatureUnlockCost = 100;

    public const string PointsKey = "points";
    public const string UnlockedKey = "unlocked";

    /// <summary>The name shown for what is not known yet.</summary>
    public const string Unknown = "？？？";

    /// <summary>Index into <see cref="GalleryKinds"/> of the tab shown.</summary>
    public int galleryKind;

    /// <summary>True: the kind's contents spread is shown; false: a creature page.</summary>
    public bool galleryToc = true;

    /// <summary>Contents spread within the kind; a negative value ~i asks for the spread that lists entry i.</summary>
    public int galleryTocPage;

    /// <summary>The creature page shown, or last shown.</summary>
    public string galleryCreature = "";

    /// <summary>The description selected on the creature page.</summary>
    public int galleryVariant;

    /// <summary>Which of the creature page's works is shown.</summary>
    public int galleryArt;

    /// <summary>The drawn key bought a moment ago, greeted once by the next creature page that shows it.</summary>
    public string justUnlocked = "";

    /// <summary>The creatures the book shows: the president's page only once her ending was seen, or while an ending lists it.</summary>
    public DrawPrompt[] VisiblePrompts =>
        ThothShown || endingListsThoth ? prompts : Array.FindAll(prompts, p => p.id != ThothId);

    /// <summary>The book kind of a prompt: every story page is special.</summary>
    public static string GalleryKindOf(DrawPrompt p) => Array.IndexOf(StoryPages, p.id) >= 0 ? SpecialKind : p.kind;

    /// <summary>
    /// Every loaded prompt, hidden ones included, by kind (an unknown kind first) and then by story
    /// page; the sort is stable, so ties keep the catalogue's order.
    /// </summary>
    public DrawPrompt[] GalleryAll =>
        [.. prompts.OrderBy(p => Array.IndexOf(GalleryKinds, GalleryKindOf(p))).ThenBy(p => Array.IndexOf(StoryPages, p.id))];

    /// <summary><see cref="GalleryAll"/> restricted to the visible creatures, in its order.</summary>
    public DrawPrompt[] GalleryOrder
    {
        get
        {
            var visible = new HashSet<DrawPrompt>(VisiblePrompts, ReferenceEqualityComparer.Instance);
            return Array.FindAll(GalleryAll, visible.Contains);
        }
    }

    /// <summary>A creature's number in the book: its place in <see cref="GalleryAll"/>, from 1, hidden pages counted.</summary>
    public int GalleryNumber(DrawPrompt p) => Array.IndexOf(GalleryAll, p) + 1;

    /// <summary>The contract sign and the president are drawn only when the story asks; their descriptions are not for sale.</summary>
    public static bool StoryDrawnOnly(string id) => id is ContractSignId or ThothId;

    /// <summary>A story page: not for sale, and unknown until the story opens it.</summary>
    public static bool StoryLocked(string id) => Array.IndexOf(StoryPages, id) >= 0;

    /// <summary>The points held (the preference "points"); unreadable or negative text reads as 0, and 0 is the least stored.</summary>
    public int Points
    {
        get => ParsePoints(Pref(PointsKey));
        set => SetPref(PointsKey, Math.Max(0, value).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Points from their stored text: a whole number of at least 0, else 0.</summary>
    public static int ParsePoints(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : 0;

    /// <summary>The drawn keys bought with points, without repeats, in the order they were first added.</summary>
    public List<string> Unlocked() =>
        [.. Pref(UnlockedKey).Split(',', StringSplitOptions.RemoveEmptyEntries).Distinct(StringComparer.Ordinal)];

    /// <summary>Adds a bought drawn key to the stored set.</summary>
    public void Unlock(string key)
    {
        var keys = Unlocked();
        if (!keys.Contains(key, StringComparer.Ordinal)) keys.Add(key);
        SetPref(UnlockedKey, string.Join(",", keys));
    }

    /// <summary>What is open in the book, from one listing of the saved artworks.</summary>
    public BookSnapshot Snapshot(List<ArtworkRecord>? saved)
    {
        var works = GalleryWorks(saved);
        var drawn = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in works) drawn.Add(RoomHost.DrawnKey(r.creatureId, ArtworkStore.VariantOf(r)));
        return new BookSnapshot(FilledPages(saved ?? []), drawn, new HashSet<string>(Unlocked(), StringComparer.Ordinal), works);
    }

    /// <summary>The saved artworks, or none when the folder cannot be listed (saying so when <paramref name="tell"/>).</summary>
    public List<ArtworkRecord> ListedOrNone(bool tell = false)
    {
        try
        {
            return store.List();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (tell) Notice(ListFailedNotice);
            return [];
        }
    }

    public const string ListFailedNotice = "作品一覧を開けませんでした。";

    /// <summary>
    /// Buys description <paramref name="variant"/> of <paramref name="id"/>: the points are read again
    /// here, so a dialog opened with enough of them can never overdraw them. Then the book turns to it.
    /// </summary>
    public void BuyDescription(string id, int variant, int cost)
    {
        if (Points < cost) return;
        Points = Points - cost;
        var key = RoomHost.DrawnKey(id, variant);
        Unlock(key);
        justUnlocked = key;
        OpenCreature(id, variant);
    }

    /// <summary>Opens a creature's page when the loaded catalogue knows it, else the book's contents.</summary>
    public void ShowGallery(string creature, int variant)
    {
        if (Array.Exists(prompts, p => p.id == creature)) OpenCreature(creature, variant);
        else ShowPracticeList(false);
    }

    /// <summary>The round close button of a gallery page; <paramref name="close"/> is also the page's back action.</summary>
    public Button GalleryClose(Action close, float bottom)
    {
        float s = P(64f, 100f);
        var button = ui.IconButton(page!, "閉じる", 1386 - s, MathF.Min(P(40f, 34f), bottom - s), s, BrushArt.Icon("close", 0.6f * s), 0.6f * s, close);
        screenBack = close;
        return button;
    }
}
